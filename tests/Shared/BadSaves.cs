using System.Text;
using Marchhold.Game.State;

namespace Marchhold.TestSupport;

/// <summary>
/// One spoiled save: what spoils it, what the backend and "save check" answer (a part of the refusal, or null when
/// the save is taken), and what the game's validator reports when it loads it (a part of the mend, or null when
/// nothing is mended) with the test of the mended record.
/// </summary>
public sealed record BadSave(string Name, string? Refused, string? Mended, Func<AllData, bool>? Holds = null)
{
    public Action<AllData>? Spoil { get; init; }

    /// <summary>Spoils the written bytes instead of the record.</summary>
    public Func<byte[], byte[]>? SpoilBytes { get; init; }

    /// <summary>True where the mended save is still refused at upload: the mend keeps what the backend will not take
    /// (a troop of a type the catalogue does not know stays the player's, in the reserve).</summary>
    public bool StillRefused { get; init; }

    /// <summary>False where the save writer cannot write the spoiled record (a null the file never holds).</summary>
    public bool Writable { get; init; } = true;

    public AllData Data()
    {
        var data = BadSaves.Sound();
        Spoil?.Invoke(data);
        return data;
    }

    public byte[] Bytes()
    {
        var bytes = SaveWriter.Write(Data());
        return SpoilBytes is null ? bytes : SpoilBytes(bytes);
    }

    public override string ToString() => Name;
}

/// <summary>The table of bad saves every check of saves is tried with: upload, "save check" and loading.</summary>
public static class BadSaves
{
    /// <summary>A sound save: a new player's, with a second army in slot 4.</summary>
    public static AllData Sound()
    {
        var data = AllData.NewPlayer(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        var army = ArmyData.StartingArmy();
        army.SavePosition = 4;
        data.ArmyDatas[4] = army;
        return data;
    }

    private static Troop First(AllData data, int slot = 0) => data.ArmyDatas[slot]!.Troops[0];

    private static readonly string RichName = "<color=#FF0000><size=400>" + new string('W', 20_000) + "</size></color>";

    public static IReadOnlyList<BadSave> All { get; } =
    [
        // values no client writes: refused at upload, and mended should such a file be loaded anyway
        new("troop at the top of int", "past the cap of 15", "had level 2147483647, set to the cap of 15", d => First(d).Level == 15)
            { Spoil = d => First(d).Level = int.MaxValue },
        new("chapter 2e9", "chapter 2000000000 is past the last", "currentChapter was 2000000000, set to 22", d => d.PlayerData!.CurrentChapter == 22)
            { Spoil = d => d.PlayerData!.CurrentChapter = 2_000_000_000 },
        new("20,000-character rich-text name", "name longer than 256", "armyName had markup", d => d.ArmyDatas[0]!.ArmyName == new string('W', 24))
            { Spoil = d => d.ArmyDatas[0]!.ArmyName = RichName },
        new("type as a path", "troop 0 is of no known type", "unknown type \"../../../etc/passwd\", moved from (8, 5) to the reserve",
            d => First(d) is { TroopType: "../../../etc/passwd", Position: null, Level: 1 } && d.ArmyDatas[0]!.Troops.Count == ArmyData.StartingArmy().Troops.Count)
            { Spoil = d => First(d).TroopType = "../../../etc/passwd", StillRefused = true },
        new("no type", "of no known type", "troop 0 has no type, left out", d => !d.ArmyDatas[0]!.Troops.ContainsKey(0))
            { Spoil = d => First(d).TroopType = null },
        new("empty type", "of no known type", "troop 0 has no type, left out", d => !d.ArmyDatas[0]!.Troops.ContainsKey(0))
            { Spoil = d => First(d).TroopType = "" },
        new("cell (99, -5)", "stands off the grid at (99, -5)", "stood off the grid at (99, -5), moved to the reserve", d => First(d).Position is null)
            { Spoil = d => First(d).Position = new GridPosition(99, -5) },
        new("negative cell", "off the grid", "stood off the grid", d => First(d).Position is null)
            { Spoil = d => First(d).Position = new GridPosition(0, -1) },
        new("rarity 9", "rarity 9, outside 0 to 4", "had rarity 9, set to 4", d => First(d).Rarity == 4) { Spoil = d => First(d).Rarity = 9 },
        new("rarity -2", "rarity -2", "had rarity -2, set to 0", d => First(d).Rarity == 0) { Spoil = d => First(d).Rarity = -2 },
        new("further value of 300 characters", "longer than 256 characters", null)
            { Spoil = d => d.PlayerData!.OtherParameters[new string('k', 300)] = "1" },
        new("foreign record", "a record the save does not use: System.Diagnostics.Process", null) { SpoilBytes = WithForeignRecord },
        new("record nothing refers to", "a record nothing refers to: GridPosition", null) { SpoilBytes = WithUnreachableCell },

        // what an older client may really have stored: taken at upload, mended on load
        new("gold -2e9", null, "playerData.gold was -2000000000, set to 0", d => d.PlayerData!.Gold == 0)
            { Spoil = d => d.PlayerData!.Gold = -2_000_000_000 },
        new("negative trophies", null, "playerData.trophies was -50, set to 0", d => d.PlayerData!.Trophies == 0) { Spoil = d => d.PlayerData!.Trophies = -50 },
        new("two troops on one cell", null, "troop 1 shared the cell (8, 5), moved to the reserve",
            d => d.ArmyDatas[0]!.Troops[1].Position is null && First(d).Position is not null)
            { Spoil = d => d.ArmyDatas[0]!.Troops[1].Position = new GridPosition(8, 5) },
        new("name with markup", null, "now \"Reds\"", d => d.ArmyDatas[0]!.ArmyName == "Reds") { Spoil = d => d.ArmyDatas[0]!.ArmyName = "<color=red>Reds</color>" },
        new("name with control characters", null, "now \"Red guard\"", d => d.ArmyDatas[0]!.ArmyName == "Red guard")
            { Spoil = d => d.ArmyDatas[0]!.ArmyName = "Red\u0007 guard\u202E\n" },
        new("name of 30 characters", null, "more than 24 characters", d => d.ArmyDatas[0]!.ArmyName == "The long march of the no")
            { Spoil = d => d.ArmyDatas[0]!.ArmyName = "The long march of the northmen" },
        new("treasure shares all 0", null, "treasure shares were all 0", d => d.PlayerData!.SliderGoldValue == 3 && d.PlayerData.SliderIronValue == 3)
            { Spoil = d => d.PlayerData!.SliderGoldValue = d.PlayerData.SliderFoodValue = d.PlayerData.SliderWoodValue = d.PlayerData.SliderIronValue = 0 },
        new("id off its key", null, "troop 0 had id 77", d => First(d).Id == 0) { Spoil = d => First(d).Id = 77 },
        new("slot number", null, "armyDatas[4].savePosition was 12", d => d.ArmyDatas[4]!.SavePosition == 4) { Spoil = d => d.ArmyDatas[4]!.SavePosition = 12 },
        new("level 0", null, "had level 0, set to 1", d => First(d).Level == 1) { Spoil = d => First(d).Level = 0 },
        new("mode level", null, "playerData.levelBandits was -40, set to 1", d => d.PlayerData!.LevelBandits == 1) { Spoil = d => d.PlayerData!.LevelBandits = -40 },
        new("equipment level", null, "playerData.armorLevel was 0", d => d.PlayerData!.ArmorLevel == 1) { Spoil = d => d.PlayerData!.ArmorLevel = 0 },
        new("chapter 0", null, "playerData.currentChapter was 0", d => d.PlayerData!.CurrentChapter == 1) { Spoil = d => d.PlayerData!.CurrentChapter = 0 },

        // nulls a file never holds, met only by records made in memory
        new("empty troop", null, "troop 0 was empty", d => !d.ArmyDatas[0]!.Troops.ContainsKey(0)) { Spoil = d => d.ArmyDatas[0]!.Troops[0] = null!, Writable = false },
        new("no troop map", null, "armyDatas[4].troops was missing", d => d.ArmyDatas[4]!.Troops.Count == 0) { Spoil = d => d.ArmyDatas[4]!.Troops = null!, Writable = false },
        new("no further values", null, "otherParameters was missing", d => d.PlayerData!.OtherParameters.Count == 0) { Spoil = d => d.PlayerData!.OtherParameters = null!, Writable = false },
    ];

    public static BadSave Named(string name) => All.Single(b => b.Name == name);

    public static TheoryData<string> Names(Func<BadSave, bool> where) => [.. All.Where(where).Select(b => b.Name)];

    public static TheoryData<string> Writable() => Names(b => b.Writable);

    public static TheoryData<string> Mending() => Names(b => b.Mended is not null);

    // ---- stray records, written by hand as another client's serialiser would put them in the stream ------------

    /// <summary>An unreferenced record of a platform class: every platform serialiser would build it.</summary>
    private static byte[] WithForeignRecord(byte[] save) => BeforeEnd(save, w =>
    {
        w.Write((byte)12); // library
        w.Write(900_001);
        w.Write("System, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089");
        w.Write((byte)5); // class with members and types
        w.Write(900_002);
        w.Write("System.Diagnostics.Process");
        w.Write(0); // no members
        w.Write(900_001);
    });

    /// <summary>A cell of the save's own class that no troop refers to.</summary>
    private static byte[] WithUnreachableCell(byte[] save) => BeforeEnd(save, w =>
    {
        w.Write((byte)5);
        w.Write(900_003);
        w.Write("GridPosition");
        w.Write(2);
        w.Write("row");
        w.Write("column");
        w.Write((byte)0); // primitive
        w.Write((byte)0);
        w.Write((byte)8); // int32
        w.Write((byte)8);
        w.Write(2); // the save's own library
        w.Write(4);
        w.Write(4);
    });

    private static byte[] BeforeEnd(byte[] save, Action<BinaryWriter> write)
    {
        if (save[^1] != 11) throw new InvalidOperationException("a save stream ends with its end record");
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(save, 0, save.Length - 1);
            write(w);
            w.Write((byte)11);
        }
        return stream.ToArray();
    }
}
