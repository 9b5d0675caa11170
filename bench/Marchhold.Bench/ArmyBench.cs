using BenchmarkDotNet.Attributes;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Bench;

/// <summary>
/// The army screen's whole-army operations. Targets: upgrade-all of 81 deployed and 1,000 reserve troops under 5 ms
/// (measured with the copy the screen works on, which each run needs afresh because upgrade-all removes troops);
/// auto deploy of 1,000 reserve troops under 1 ms, for each kind of rule.
/// </summary>
[MemoryDiagnoser]
public class ArmyBench
{
    private static readonly string[] Types =
        ["Spearman", "Longbowman", "Grunt", "Druid", "Griffin", "Hog rider", "Rock golem", "Battle owl", "Lich", "Crusader", "Knome", "Slave"];

    private ArmyData _full = null!;
    private WorkingArmy _reserve = null!;

    [GlobalSetup]
    public void Setup()
    {
        _full = Army(81, 1000);
        _reserve = new WorkingArmy(Army(0, 1000));
    }

    /// <summary>A fixed mix of types, levels 1 to 6 and rarities; the first <paramref name="deployed"/> troops on the grid.</summary>
    public static ArmyData Army(int deployed, int reserve)
    {
        var army = new ArmyData();
        var random = new Random(20261224);
        for (var id = 0; id < deployed + reserve; id++)
        {
            army.Troops.Add(id, new Troop
            {
                Id = id,
                TroopType = Types[random.Next(Types.Length)],
                Level = 1 + random.Next(6),
                Rarity = random.Next(5),
                Position = id < deployed ? new GridPosition(8 - id / 9, id % 9) : null,
            });
        }
        return army;
    }

    [Benchmark]
    public int UpgradeAll81DeployedAnd1000Reserve() => new WorkingArmy(_full).UpgradeAllTroops(16);

    [Benchmark]
    public int CopyOnly81DeployedAnd1000Reserve() => new WorkingArmy(_full).DeployedCount;

    [Benchmark]
    public int AutoDeploySmart1000() => _reserve.AutoDeploy(WorkingArmy.SmartRule);

    [Benchmark]
    public int AutoDeployLevel1000() => _reserve.AutoDeploy(WorkingArmy.LevelRule);

    [Benchmark]
    public int AutoDeployRarity1000() => _reserve.AutoDeploy("rarity");
}
