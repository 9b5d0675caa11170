using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle.Balance;

/// <summary>
/// The battles a balance run is made of, laid out as the game lays them out. Type against type puts a block of
/// one type on each side, the opposing block mirrored as another player's army is, with no equipment on either side;
/// so a type against itself is one army on both sides, and its win rate measures the side bias of the battle loop.
/// </summary>
public static class BalanceArmies
{
    /// <summary><paramref name="count"/> troops of one type and level, filling the grid from the front row.</summary>
    public static Dictionary<int, Troop> Block(string type, int level, int count)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Battlefield.MaxTroopsPerSide);
        var troops = new Dictionary<int, Troop>(count);
        for (var i = 0; i < count; i++)
        {
            var row = Battlefield.NumRows - 1 - i / Battlefield.NumColumns;
            troops[i] = new Troop { Id = i, TroopType = type, Level = level, Rarity = 0, Position = new GridPosition(row, i % Battlefield.NumColumns) };
        }
        return troops;
    }

    public static BattleSimulation TypeAgainstType(string player, string enemy, int level, int count, int seed)
    {
        var log = new MemoryLog();
        var simulation = BattleDeployment.NewSimulation(new GameData(), null, seed);
        BattleDeployment.DeployFriendArmy(simulation, Block(player, level, count), log);
        BattleDeployment.DeployArmyFromOtherPlayer(simulation, new ArmyData("", 0) { Troops = Block(enemy, level, count) }, log);
        return BattleDeployment.Ready(simulation);
    }

    /// <summary>A player's army, raised by their equipment, against the army a mode generates at a level.</summary>
    public static BattleSimulation ArmyAgainstMode(PlayerData player, IReadOnlyDictionary<int, Troop> army, string mode, int level, int seed)
    {
        ArgumentNullException.ThrowIfNull(player);
        var gameData = new GameData(player);
        var battleMode = BattleModes.Find(mode) ?? throw new ArgumentException("no battle mode " + mode, nameof(mode));
        battleMode.SetLevel(gameData, level);
        return BattleDeployment.Create(new BattleRequest { Mode = mode, GameData = gameData, PlayerTroops = army, Seed = seed }, new MemoryLog());
    }

    /// <summary>A player's army, raised by their equipment, against another player's save, as a tournament battle lays it out.</summary>
    public static BattleSimulation ArmyAgainstSave(PlayerData player, IReadOnlyDictionary<int, Troop> army, AllData opponent, int seed)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(opponent);
        return BattleDeployment.Create(new BattleRequest
        {
            Mode = BattleModes.EnemyKingdom, GameData = new GameData(player), PlayerTroops = army,
            EnemyArmy = opponent.ArmyDatas[0] ?? new ArmyData(ArmyData.DefaultName, 0), EnemyData = opponent.PlayerData ?? new PlayerData(), Seed = seed,
        }, new MemoryLog());
    }

    /// <summary>The army a mode generates at a level on both sides: on the player's side turned about the middle of
    /// the field, each figure with the same timer offset as its twin.</summary>
    public static BattleSimulation MirroredMode(string mode, int level, int levelEnemies, int seed)
    {
        var army = EnemyArmyGenerator.DeployEnemyArmy(mode, levelEnemies, level, 0);
        var simulation = BattleDeployment.NewSimulation(new GameData(), null, seed);
        const float middleX = Battlefield.XOffset + (Battlefield.NumColumns - 1) / 2f;
        const float middleZ = Battlefield.ZOffset + (Battlefield.NumRows - 1 + Battlefield.FactionsSeparation) / 2f;
        var id = 0;
        foreach (var t in army) simulation.AddFigure(BattleSide.Player, t.Type, t.Level, id++, 2 * middleX - t.X, 2 * middleZ - t.Z, t.TimerOffset);
        id = 0;
        foreach (var t in army) simulation.AddFigure(BattleSide.Enemy, t.Type, t.Level, id++, t.X, t.Z, t.TimerOffset);
        return BattleDeployment.Ready(simulation);
    }
}
