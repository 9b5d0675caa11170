using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle.Replays;

/// <summary>
/// The version of the battle rules, as a replay records it: the end state of one fixed battle of every troop type
/// on both sides, raised by equipment. Any change to the rules, the catalogue, the draws or their order changes it by
/// itself, so a replay made under other rules is recognised instead of quietly playing a different battle.
/// </summary>
public static class BattleRulesVersion
{
    private static readonly Lazy<string> Computed = new(Compute);

    public static string Current => Computed.Value;

    private static string Compute()
    {
        var gameData = new GameData();
        Equipment(4).ApplyTo(gameData);
        var opponent = new PlayerData();
        Equipment(2).ApplyTo(opponent);
        var simulation = BattleDeployment.NewSimulation(gameData, opponent, seed: 20_240_601);
        var log = new MemoryLog();
        BattleDeployment.DeployFriendArmy(simulation, BenchArmies.Mixed(3), log);
        var enemies = BenchArmies.Mixed(4);
        var reversed = new ArmyData("", 0) { Troops = enemies.ToDictionary(p => p.Key, p => new Troop(p.Value) { TroopType = enemies[enemies.Count - 1 - p.Key].TroopType }) };
        BattleDeployment.DeployArmyFromOtherPlayer(simulation, reversed, log);
        BattleDeployment.Ready(simulation).StartCombat();
        simulation.RunToEnd();
        return BattleReplay.HashText(simulation.StateHash());
    }

    private static EquipmentLevels Equipment(int level) => new()
    {
        LongbowsLevel = level, ArrowsLevel = level, SwordsLevel = level, SpearsLevel = level, ArmorLevel = level,
        HorsesLevel = level, BeastAgilityLevel = level, BeastAttackLevel = level, BeastDefenceLevel = level,
        OffensiveSpellsLevel = level, DefensiveSpellsLevel = level, SupportSpellsLevel = level, MagicWandsLevel = level,
        RobesLevel = level,
    };
}
