using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>What the battle screen knows when it opens: the mode, the levels, the player and the opponent.</summary>
public sealed record BattleRequest
{
    public required string Mode { get; init; }
    public required GameData GameData { get; init; }
    /// <summary>The player's troops by id (save slot 0), in the army's order.</summary>
    public required IReadOnlyDictionary<int, Troop> PlayerTroops { get; init; }
    /// <summary>Another player's army handed over by the tournament, or null for a generated one.</summary>
    public ArmyData? EnemyArmy { get; init; }
    /// <summary>The other player's record, whose equipment raises their troops.</summary>
    public PlayerData? EnemyData { get; init; }
    /// <summary>"TrainingLevel": above 0, a training battle at that level.</summary>
    public int LevelToTest { get; init; }
    public int Seed { get; init; }
}

/// <summary>
/// Puts both armies on the battlefield: the player's army on its grid, then another player's army mirrored, or the
/// army generated from the level. Saves from elsewhere are not trusted: only troops on the grid, one per cell and at
/// most 81 per side are deployed; the others are skipped with a log line. Generated armies keep their places even
/// beyond the ninth column, as positions on the field.
/// </summary>
public static class BattleDeployment
{
    /// <summary>The simulation of a battle ready to start: both sides placed, every figure with its first target,
    /// the spare projectiles counted.</summary>
    public static BattleSimulation Create(BattleRequest request, ILog log)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(log);
        var simulation = NewSimulation(request.GameData, request.EnemyData, request.Seed);
        DeployFriendArmy(simulation, request.PlayerTroops, log);
        if (request.EnemyArmy is { } army) DeployArmyFromOtherPlayer(simulation, army, log);
        else DeployEnemyArmy(simulation, request.Mode, request.GameData, request.LevelToTest);
        return Ready(simulation);
    }

    /// <summary>An empty battle: the player's equipment raises the player's side, the opponent's record (or none)
    /// another player's army.</summary>
    public static BattleSimulation NewSimulation(GameData gameData, PlayerData? enemyData, int seed)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        return new BattleSimulation(new TroopsInfo(() => gameData, () => enemyData), gameData, seed);
    }

    /// <summary>Both armies placed: every figure gets its first target and the spare projectiles are counted.</summary>
    public static BattleSimulation Ready(BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        simulation.FindTargets();
        simulation.UpdateExtraBullets();
        return simulation;
    }

    public static void DeployFriendArmy(BattleSimulation simulation, IReadOnlyDictionary<int, Troop> troops, ILog log)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(troops);
        foreach (var (_, troop, cell) in Deployable(troops, "player's army", log))
        {
            var (x, z) = Battlefield.PlayerCell(cell.Row, cell.Column);
            simulation.AddFigure(BattleSide.Player, troop.TroopType ?? "", troop.Level, troop.Id, x, z);
        }
    }

    public static void DeployArmyFromOtherPlayer(BattleSimulation simulation, ArmyData army, ILog log)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(army);
        foreach (var (_, troop, cell) in Deployable(army.Troops ?? [], "opponent's army", log))
        {
            var (x, z) = Battlefield.OtherPlayerCell(cell.Row, cell.Column);
            simulation.AddFigure(BattleSide.Enemy, troop.TroopType ?? "", troop.Level, troop.Id, x, z, isOtherPlayer: true);
        }
    }

    /// <summary>The generated army of the mode; figures are keyed (and identified) by their placing order.</summary>
    public static List<GeneratedTroop> DeployEnemyArmy(BattleSimulation simulation, string mode, GameData gameData, int levelToTest)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(gameData);
        var army = EnemyArmyGenerator.DeployEnemyArmy(mode, gameData.LevelEnemies, BattleModes.GetCurrentLevel(mode, gameData), levelToTest);
        var troopIndex = 0;
        foreach (var troop in army)
            simulation.AddFigure(BattleSide.Enemy, troop.Type, troop.Level, troopIndex++, troop.X, troop.Z, troop.TimerOffset);
        return army;
    }

    /// <summary>Troops with a cell on the grid, the first on each cell, at most 81, in the army's order.</summary>
    public static IEnumerable<(int Key, Troop Troop, GridPosition Cell)> Deployable(IEnumerable<KeyValuePair<int, Troop>> troops,
        string what, ILog log)
    {
        ArgumentNullException.ThrowIfNull(troops);
        ArgumentNullException.ThrowIfNull(log);
        var taken = new bool[Battlefield.NumRows * Battlefield.NumColumns];
        var placed = 0;
        foreach (var (key, troop) in troops)
        {
            if (troop?.Position is not { } cell) continue; // in reserve
            var where = "troop " + key.ToString(CultureInfo.InvariantCulture) + " of the " + what;
            if (!cell.IsOnGrid)
            {
                log.Error("Battle: " + where + " stands off the grid at " + cell + "; not deployed");
                continue;
            }
            var slot = cell.Row * Battlefield.NumColumns + cell.Column;
            if (taken[slot])
            {
                log.Error("Battle: " + where + " shares the cell " + cell + "; not deployed");
                continue;
            }
            if (placed == Battlefield.MaxTroopsPerSide)
            {
                log.Error("Battle: " + where + " is beyond 81 deployed troops; not deployed");
                continue;
            }
            taken[slot] = true;
            placed++;
            yield return (key, troop, cell);
        }
    }
}
