extern alias reference;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Marchhold.Game.State;

namespace Marchhold.Bench;

/// <summary>
/// A full save (nine armies of 81 troops, 300 reserve troops, a dozen further values) written and read by our
/// format code, against the platform's binary serialiser on the same records (the reference classes of
/// tests/SaveReference, which have the stored names and shape). Target: at least 3 times faster, at most a third of
/// the allocations.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private static readonly string[] Types = ["Spearman", "Longbowman", "Grunt", "Druid", "Griffin", "Hog rider", "Rock golem", "Battle owl", "Lich", "Crusader"];

    private AllData _ours = null!;
    private reference::AllData _theirs = null!;
    private byte[] _oursBytes = null!;
    private byte[] _theirBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's generated host does not carry the project's switch; the reference serialiser needs it.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _ours = FullSave();
        _oursBytes = SaveWriter.Write(_ours);
        _theirs = reference::Program.Deserialise(_oursBytes);
        _theirBytes = reference::Program.Serialise(_theirs);
    }

    public static AllData FullSave()
    {
        var data = new AllData(new DateTime(2026, 12, 23, 3, 0, 0, DateTimeKind.Utc));
        var player = data.PlayerData!;
        player.Gold = 1_234_567;
        player.LevelEnemies = 88;
        string[] keys = [OtherParameterKeys.CurrentDayOfTournament, OtherParameterKeys.RemainingDailyTournamentBattles,
            OtherParameterKeys.LastTimeRecruitedInBarracks, OtherParameterKeys.LastTimeRecruitedInBlacksmith,
            OtherParameterKeys.LastTimeRecruitedInBeastTrainer, OtherParameterKeys.LastTimeRecruitedInMageTower];
        for (var i = 0; i < 12; i++)
            player.OtherParameters[i < keys.Length ? keys[i] : "extra" + i] = (639_335_898_151_234_567L + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var slot = 0; slot < AllData.SlotCount; slot++)
        {
            var army = new ArmyData(slot == 0 ? "default" : "formation " + slot, slot);
            for (var cell = 0; cell < 81; cell++)
                army.AddTroop(new Troop { TroopType = Types[(cell + slot) % Types.Length], Level = 1 + cell % 15, Rarity = cell % 5, Position = new GridPosition(cell / 9, cell % 9) });
            if (slot == 0)
            {
                for (var i = 0; i < 300; i++)
                    army.AddTroop(new Troop { TroopType = Types[i % Types.Length], Level = 1 + i % 7, Rarity = i % 5 });
            }
            data.ArmyDatas[slot] = army;
        }
        return data;
    }

    [Benchmark]
    public byte[] WriteOurs() => SaveWriter.Write(_ours);

    [Benchmark]
    public byte[] WriteBinaryFormatter()
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, _theirs);
        return stream.ToArray();
    }

    [Benchmark]
    public AllData ReadOurs() => SaveReader.Read(_oursBytes);

    /// <summary>The general decoder alone (taken for streams in any other layout), for comparison.</summary>
    [Benchmark]
    public AllData ReadGeneral() => SaveReader.Read(_oursBytes, quickLayout: false);

    [Benchmark]
    public reference::AllData ReadBinaryFormatter() => (reference::AllData)new BinaryFormatter().Deserialize(new MemoryStream(_theirBytes));
}
