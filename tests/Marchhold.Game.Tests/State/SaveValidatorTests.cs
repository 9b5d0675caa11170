/*
 * Tests SaveValidator.Repair, which puts a loaded save right in place and returns one line of text
 * for each reported mend. Each case starts from the sound save built by Save, spoils one thing,
 * and checks the report and the mended record. Damage that leaves no usable player or slot array
 * must throw instead. A further run over sound or already mended data must report nothing.
 */
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public class SaveValidatorTests
{
    /// <summary>
    /// Slot 0 is filled by NewPlayer, and slot 4 gets a second army so that mends beyond the first
    /// slot are tested too. SavePosition has to equal the slot's index, or the supposedly sound
    /// save would itself be mended.
    /// </summary>
    private static AllData Save()
    {
        var data = AllData.NewPlayer(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        var army = ArmyData.StartingArmy();
        army.SavePosition = 4;
        data.ArmyDatas[4] = army;
        return data;
    }

    /// <summary>
    /// Finds the troop by key 0, not by order, and returns the stored object itself, so that the
    /// cases can spoil it directly.
    /// </summary>
    private static Troop First(AllData data, int slot = 0) => data.ArmyDatas[slot]!.Troops[0];

    /// <summary>
    /// Each row holds a name, the damage, a part of the expected report and a check on the result;
    /// a null report means a silent mend. Numbers move to the nearest allowed value, so rarity 9
    /// becomes 4 and -2 becomes 0. A bad cell costs a troop only its position, and where two share
    /// (8, 5), troop 0 keeps it and troop 1 loses it. A troop that is empty or has no known type is
    /// removed.
    /// </summary>
    public static TheoryData<string, Action<AllData>, string?, Func<AllData, bool>> Mends() => new()
    {
        { "slot number", d => d.ArmyDatas[4]!.SavePosition = 12, "armyDatas[4].savePosition was 12", d => d.ArmyDatas[4]!.SavePosition == 4 },
        { "id off its key", d => First(d).Id = 77, "troop 0 had id 77", d => First(d).Id == 0 },
        { "level 0", d => First(d).Level = 0, "had level 0, set to 1", d => First(d).Level == 1 },
        { "rarity 9", d => First(d).Rarity = 9, "had rarity 9, set to 4", d => First(d).Rarity == 4 },
        { "rarity -2", d => First(d).Rarity = -2, "had rarity -2, set to 0", d => First(d).Rarity == 0 },
        { "cell off the grid", d => First(d).Position = new GridPosition(12, 3), "stood off the grid at (12, 3)", d => First(d).Position is null },
        { "negative cell", d => First(d).Position = new GridPosition(0, -1), "stood off the grid", d => First(d).Position is null },
        { "shared cell", d => d.ArmyDatas[0]!.Troops[1].Position = new GridPosition(8, 5), "troop 1 shared the cell (8, 5)", d => d.ArmyDatas[0]!.Troops[1].Position is null && First(d).Position is not null },
        { "unknown type", d => First(d).TroopType = "../../etc/passwd", "unknown type \"../../etc/passwd\", left out", d => !d.ArmyDatas[0]!.Troops.ContainsKey(0) && d.ArmyDatas[0]!.Troops.Count == 4 },
        { "no type", d => First(d).TroopType = null, "unknown type", d => !d.ArmyDatas[0]!.Troops.ContainsKey(0) },
        { "empty troop", d => d.ArmyDatas[0]!.Troops[0] = null!, "troop 0 was empty", d => !d.ArmyDatas[0]!.Troops.ContainsKey(0) },
        { "no troop map", d => d.ArmyDatas[4]!.Troops = null!, "armyDatas[4].troops was missing", d => d.ArmyDatas[4]!.Troops.Count == 0 },
        { "mode level", d => d.PlayerData!.LevelBandits = -40, "playerData.levelBandits was -40, set to 1", d => d.PlayerData!.LevelBandits == 1 },
        { "equipment level", d => d.PlayerData!.ArmorLevel = 0, "playerData.armorLevel was 0", d => d.PlayerData!.ArmorLevel == 1 },
        { "chapter", d => d.PlayerData!.CurrentChapter = 0, "playerData.currentChapter was 0", d => d.PlayerData!.CurrentChapter == 1 },
        { "no further values", d => d.PlayerData!.OtherParameters = null!, "otherParameters was missing", d => d.PlayerData!.OtherParameters.Count == 0 },
        { "unspecified time", d => d.PlayerData!.LastCollected = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Unspecified), null,
            d => d.PlayerData!.LastCollected == new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc) && d.PlayerData.LastCollected.Kind == DateTimeKind.Utc },
        { "local time", d => d.PlayerData!.LastCollected = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Local), null,
            d => d.PlayerData!.LastCollected == new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc) && d.PlayerData.LastCollected.Kind == DateTimeKind.Utc },
    };

    /// <summary>
    /// A fixed zone keeps the time cases independent of the machine's own: 09:00 local becomes
    /// 00:00 UTC, while 09:00 with no kind stays 09:00 and is only marked as UTC.
    /// </summary>
    private static readonly TimeZoneInfo NineHoursEast = TimeZoneInfo.CreateCustomTimeZone("nine", TimeSpan.FromHours(9), "nine", "nine");

    [Theory]
    [MemberData(nameof(Mends))]
    public void MendsWhatScreensCannotTrust(string because, Action<AllData> spoil, string? reported, Func<AllData, bool> mended)
    {
        var data = Save();
        spoil(data);
        var mends = SaveValidator.Repair(data, NineHoursEast);
        // A stored time zone is read as UTC without a report; every real mend is reported once.
        if (reported is null)
            Assert.Empty(mends);
        else
            Assert.True(mends.Count == 1 && mends[0].Contains(reported, StringComparison.Ordinal), because + ": " + string.Join(" | ", mends));
        Assert.True(mended(data), because);
        // A second run must find nothing left, so one repair is enough and mending one value may
        // not damage another.
        Assert.Empty(SaveValidator.Repair(data, NineHoursEast));
    }

    [Fact]
    public void SoundSavesNeedNoMending()
    {
        Assert.Empty(SaveValidator.Repair(Save(), TimeZoneInfo.Utc));
        var leader = Save();
        // The leader's type has to pass the check for known types; otherwise the leader would be
        // dropped from the army on loading.
        leader.ArmyDatas[0]!.Troops[0].TroopType = SaveValidator.LeaderType;
        Assert.Empty(SaveValidator.Repair(leader, TimeZoneInfo.Utc));
    }

    /// <summary>
    /// Eight and ten lie on either side of the required nine. A wrong count is refused, not padded
    /// or cut, since either would be a guess about which armies belong where.
    /// </summary>
    public static TheoryData<string, Action<AllData>, string> Unusable() => new()
    {
        { "no player", d => d.PlayerData = null, "no player record" },
        { "no slots", d => d.ArmyDatas = null!, "no army slots" },
        { "eight slots", d => d.ArmyDatas = new ArmyData?[8], "8 army slots, not 9" },
        { "ten slots", d => d.ArmyDatas = new ArmyData?[10], "10 army slots, not 9" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void RefusesSavesThatCannotBeMended(string because, Action<AllData> spoil, string reason)
    {
        var data = Save();
        spoil(data);
        // The same exception type the reader throws for spoiled bytes, so a caller can treat both
        // as an unreadable save.
        var error = Assert.Throws<SaveFormatException>(() => SaveValidator.Repair(data, TimeZoneInfo.Utc));
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), because + ": " + error.Message);
    }
}
