/*
 * Checks how BattleDeployment.Create turns a request into placed figures on both sides. Army
 * builds the troops from cells, Create wraps them in a request, and the tests read positions and
 * counts back from the simulation. Combat is not started, so the asserted state is the one
 * deployment leaves behind. A player's cell maps to X 500 plus the column and Z 1050 plus the row.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

public class BattleDeploymentTests
{
    private static Dictionary<int, Troop> Army(params (string Type, int Row, int Column)[] troops)
    {
        var army = new Dictionary<int, Troop>();
        // Key and Id are both read from Count before the entry goes in, so they agree and run 0,
        // 1, 2 in argument order.
        foreach (var (type, row, column) in troops)
            army[army.Count] = new Troop { Id = army.Count, TroopType = type, Level = 1, Position = new GridPosition(row, column) };
        return army;
    }

    /// <summary>
    /// With no enemy army the EnemyData stays null as well and the enemy side is generated;
    /// LevelEnemies 1 then gives a single spearman.
    /// </summary>
    private static BattleSimulation Create(Dictionary<int, Troop> player, ArmyData? enemy = null, MemoryLog? log = null) =>
        BattleDeployment.Create(new BattleRequest
        {
            Mode = BattleModes.EnemyKingdom, GameData = new GameData { LevelEnemies = 1 }, PlayerTroops = player,
            EnemyArmy = enemy, EnemyData = enemy is null ? null : new PlayerData(),
        }, log ?? new MemoryLog());

    [Fact]
    public void The_player_stands_on_the_grid_and_another_players_army_is_mirrored_facing_them()
    {
        var enemy = new ArmyData { Troops = Army(("Grunt", 8, 0), ("Slave", 0, 8), ("Slave", 1, 8)) };
        var sim = Create(Army(("Spearman", 8, 2)), enemy);
        var friend = sim.Figures[sim.Members(BattleSide.Player)[0]];
        Assert.Equal((502f, 1058f), (friend.X, friend.Z));
        var front = sim.Figures[sim.Members(BattleSide.Enemy)[0]];
        // Mirroring flips the column, so column 0 stands at X 508 instead of 500, and FaceZ -1
        // looks back towards the player's lower Z.
        Assert.Equal((508f, 1062f, -1f), (front.X, front.Z, front.FaceZ));
        Assert.True(front.IsOtherPlayer);
        // Two slaves at 20 spare projectiles each.
        Assert.Equal(40, sim.ExtraBulletsForEnemies);
        Assert.NotEqual(-1, friend.Target); // every figure has its first target before the start
    }

    [Fact]
    public void A_generated_army_is_deployed_when_no_other_player_is_fought()
    {
        var sim = Create(Army(("Spearman", 8, 2)));
        var enemy = sim.Figures[Assert.Single(sim.Members(BattleSide.Enemy).ToArray())];
        Assert.Equal(("Spearman", 504f, 1062f), (enemy.Name, enemy.X, enemy.Z));
    }

    [Fact]
    public void Troops_off_the_grid_on_a_taken_cell_or_beyond_81_are_skipped_and_logged()
    {
        var troops = new Dictionary<int, Troop>();
        for (var i = 0; i < 3000; i++)
        {
            // the first 81 fill the grid; the rest are reserve, off the grid or doubles
            var cell = i < 81 ? new GridPosition(i / 9, i % 9) : (i % 3) switch
            {
                0 => null,
                1 => new GridPosition(9 + i, -i),
                _ => new GridPosition(4, 4),
            };
            troops[i] = new Troop { Id = i, TroopType = "Grunt", Level = 1, Position = cell };
        }
        // A negative row must be refused just like one past 8.
        troops[3000] = new Troop { Id = 3000, TroopType = "Grunt", Level = 1, Position = new GridPosition(-1, 0) };
        var log = new MemoryLog();
        var enemy = new ArmyData { Troops = troops };
        // Both sides get the same troops, so the hand-placed and the mirrored path must each keep
        // exactly 81.
        var sim = Create(troops, enemy, log);
        Assert.Equal(81, sim.MemberCount(BattleSide.Player));
        Assert.Equal(81, sim.MemberCount(BattleSide.Enemy));
        Assert.Contains(log.ErrorLines, l => l.Contains("off the grid", StringComparison.Ordinal));
        Assert.Contains(log.ErrorLines, l => l.Contains("shares the cell", StringComparison.Ordinal));
        Assert.All(sim.Figures.ToArray(), f => Assert.InRange(f.X, 500f, 508f));
    }
}
