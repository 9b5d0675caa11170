using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Replays;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// One tournament battle as both ends see it: the client reports its side and how the fight ended, and the server
/// lays out the same battle from that side, the opponent's save as it was handed out and the server's seed, and plays
/// it to its end. Both build it through <see cref="BattleDeployment"/>, so the two runs are one battle.
/// </summary>
public static class TournamentBattle
{
    /// <summary>The player's side as the report carries it: the troops on the grid, in the army's order, and the equipment.</summary>
    public static TournamentArmy ArmyOf(GameData gameData, IReadOnlyDictionary<int, Troop> troops, ILog log)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        var deployed = BattleDeployment.Deployable(troops, "player's army", log)
            .Select(t => new TournamentTroop(t.Troop.Id, t.Troop.TroopType ?? "", t.Troop.Level, t.Cell.Row, t.Cell.Column))
            .ToList();
        var equipment = JsonSerializer.SerializeToElement(EquipmentLevels.From(gameData), TournamentScripts.Json)
            .Deserialize<Dictionary<string, int>>(TournamentScripts.Json)!;
        return new TournamentArmy(deployed, equipment);
    }

    /// <summary>The report of a fought battle.</summary>
    public static TournamentBattleReport ReportOf(TournamentBattleTicket ticket, TournamentArmy player, BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(simulation);
        var outcome = simulation.Outcome ?? throw new InvalidOperationException("The battle has not ended");
        return new TournamentBattleReport(ticket.BattleId, outcome.PlayerWon ? "Player" : "Enemy", simulation.StartStep,
            BattleReplay.HashText(simulation.StateHash()), player);
    }

    /// <summary>
    /// Plays the battle of <paramref name="player"/> against the save's current army to its end, the fight started at
    /// <paramref name="startStep"/>. Throws <see cref="InvalidDataException"/> for a side no save could hold.
    /// </summary>
    public static BattleSimulation Play(TournamentArmy player, byte[] opponentSave, int seed, long startStep)
    {
        ArgumentNullException.ThrowIfNull(player);
        var opponent = SaveReader.Read(opponentSave);
        SaveValidator.Repair(opponent, TimeZoneInfo.Utc);
        var gameData = new GameData();
        EquipmentOf(player).ApplyTo(gameData);
        var troops = new Dictionary<int, Troop>(player.Troops.Count);
        foreach (var t in player.Troops)
        {
            if (t is null || !TroopCatalogue.IsTroopType(t.Type)) throw new InvalidDataException("A troop of the report is of no known type");
            if (t.Level is < 1 or > MaxTroopLevel) throw new InvalidDataException("A troop of the report has a level no merge gives");
            if (!troops.TryAdd(t.Id, new Troop { Id = t.Id, TroopType = t.Type, Level = t.Level, Position = new GridPosition(t.Row, t.Column) }))
                throw new InvalidDataException("Two troops of the report share an id");
        }
        var simulation = BattleDeployment.Create(new BattleRequest
        {
            Mode = BattleModes.EnemyKingdom, GameData = gameData, PlayerTroops = troops,
            EnemyArmy = opponent.ArmyDatas[0] ?? new ArmyData(ArmyData.DefaultName, 0), EnemyData = opponent.PlayerData ?? new PlayerData(),
            Seed = seed,
        }, new MemoryLog());
        while (simulation.Steps < startStep) simulation.Advance();
        simulation.StartCombat();
        simulation.RunToEnd();
        return simulation;
    }

    private static EquipmentLevels EquipmentOf(TournamentArmy player)
    {
        var levels = JsonSerializer.SerializeToElement(player.Equipment, TournamentScripts.Json).Deserialize<EquipmentLevels>(TournamentScripts.Json);
        foreach (var (name, level) in player.Equipment)
            if (level is < 0 or > EquipmentLimit) throw new InvalidDataException("The equipment level " + name + " is out of range");
        return levels;
    }

    /// <summary>The level cap of merges.</summary>
    private const int MaxTroopLevel = 15;

    /// <summary>Far above any level the buildings sell in a lifetime of play; the rule saturates anyway.</summary>
    private const int EquipmentLimit = 1000;
}
