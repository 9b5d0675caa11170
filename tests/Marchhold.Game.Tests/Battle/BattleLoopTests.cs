/*
 * Checks how a battle runs over time: when it ends and who wins, that equal inputs replay equally,
 * and how game speed maps to steps. The rule tests place a few figures through BattleFixture and
 * step the simulation directly. The replay and speed tests use the full armies from Mixed, and
 * Engine puts such a battle behind a BattleRunner so that host frames drive it. Time advances in
 * fixed steps, 50 to a second of game time, and the check for a finished battle comes at
 * half-second passes, which is why the run lengths stop just before or just after one.
 */
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Hosting;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

public class BattleLoopTests
{
    private const BattleSide P = BattleSide.Player;
    private const BattleSide E = BattleSide.Enemy;

    [Theory]
    // an empty side ends the fight at the first pass after the start; the player wins while one of theirs is shown
    [InlineData(true, false, BattleSide.Player)]
    [InlineData(false, true, BattleSide.Enemy)]
    [InlineData(false, false, BattleSide.Enemy)]
    public void A_battle_with_an_empty_side_ends_at_the_first_pass(bool friends, bool enemies, BattleSide winner)
    {
        var b = new BattleFixture();
        if (friends) b.Add(P, "Spearman", 0, 0);
        if (enemies) b.Add(E, "Spearman", 0, 30);
        b.Start();
        // 0.48 seconds is 24 steps, one short of the pass at 0.5; the next 0.04 carries the battle
        // over it. RunSeconds stops stepping once there is an outcome.
        b.RunSeconds(0.48);
        Assert.Null(b.Sim.Outcome);
        b.RunSeconds(0.04);
        var outcome = b.Sim.Outcome!.Value;
        Assert.Equal((winner, BattleEndReason.SideGone), (outcome.Winner, outcome.Reason));
        Assert.Equal(0.5, outcome.Seconds, 3);
        Assert.False(b.Sim.CurrentlyFighting);
    }

    [Fact]
    public void The_last_enemy_ends_the_battle_at_the_first_pass_after_its_figure_is_hidden()
    {
        var b = new BattleFixture();
        b.Add(P, "Spearman", 0, 0);
        var last = b.Add(E, "Grunt", 0, 20);
        var outcomes = new List<BattleOutcome>();
        b.Sim.FactionWins += outcomes.Add;
        b.Start();
        // Killed at 2.04, the grunt stays shown until about 3.04, so the passes at 2.5 and 3.0
        // still count it and the one at 3.5 ends the battle. Starting just past a pass keeps those
        // moments clear of each other.
        b.RunSeconds(2.04); // just past a pass
        b.Sim.InstantKill(last);
        b.RunSeconds(0.9);
        Assert.Empty(outcomes); // dead but shown for a second: still on its side
        b.RunSeconds(0.6);
        var outcome = Assert.Single(outcomes);
        Assert.True(outcome.PlayerWon);
        Assert.InRange(outcome.Seconds, 3.04, 3.52);
        Assert.Equal(0, b.Sim.MemberCount(E));
    }

    [Fact]
    public void Armies_that_cannot_hurt_each_other_lose_after_30_seconds_without_a_change_of_health()
    {
        var b = new BattleFixture();
        b.Add(P, "Druid", 0, 0);
        b.Add(E, "Druid", 0, 30);
        b.Start();
        // The two runs bracket the limit, at 29.9 and 30.1 seconds. A stalemate goes to the enemy,
        // so the player cannot win by waiting.
        b.RunSeconds(29.9);
        Assert.Null(b.Sim.Outcome);
        b.RunSeconds(0.2);
        Assert.Equal((BattleSide.Enemy, BattleEndReason.NoProgress), (b.Sim.Outcome!.Value.Winner, b.Sim.Outcome.Value.Reason));
    }

    [Fact]
    public void A_battle_still_going_after_180_seconds_is_lost()
    {
        var b = new BattleFixture();
        var treeant = b.Add(P, "Treeant", 0, 0);
        var priest = b.Add(E, "Priest", 0, 9); // it strikes from afar, the rooted treeant never reaches it
        b.Start();
        // Rooted and Sturdy come after Start because the start loads the statistics and would
        // overwrite them.
        b.Rooted(treeant);
        b.Rooted(priest);
        // The treeant must outlive three minutes of blows, while its falling health keeps the
        // 30-second rule from ending the battle first.
        b.Sturdy(treeant);
        b.RunSeconds(179.9);
        Assert.Null(b.Sim.Outcome);
        Assert.True(b[treeant].CurrentHealth < 1_000_000);
        b.RunSeconds(0.2);
        Assert.Equal((BattleSide.Enemy, BattleEndReason.TimeLimit), (b.Sim.Outcome!.Value.Winner, b.Sim.Outcome.Value.Reason));
        // The survivor celebrates although its side has lost.
        Assert.True(b[treeant].IsAlive && b[treeant].Celebrating);
    }

    [Fact]
    public void Spare_projectiles_are_recounted_when_a_slave_is_removed_and_miner_gold_falls_with_the_miner()
    {
        var b = new BattleFixture();
        var slave = b.Add(P, "Slave", 0, 0);
        b.Add(P, "Slave", 1, 0);
        var miner = b.Add(P, "Dwarf miner", 2, 0);
        var grunt = b.Add(E, "Grunt", 0, 40);
        // The second grunt keeps the enemy side occupied after the first one dies, so the battle
        // goes on for the later checks.
        b.Add(E, "Grunt", 1, 40);
        b.Start();
        Assert.Equal((40, 2), (b.Sim.ExtraBulletsForFriends, b.Sim.ExtraGoldPerDeadEnemy));
        // Using 30 of the 40 leaves 10. The 20 expected below therefore shows a fresh count, 20
        // for the one remaining slave, and not a subtraction from what was left.
        for (var i = 0; i < 30; i++) Assert.True(b.Sim.ConsumeExtraBullet(P));
        b.Sim.InstantKill(slave);
        b.Sim.InstantKill(grunt);
        // The miner's bonus is paid at the moment of the kill, before any further step.
        Assert.Equal(KillRewards.For("Grunt", 1).Gold + 2, b.Sim.ScoreGold);
        // 1.6 seconds covers the second a dead figure stays shown and the half second until the
        // next pass.
        b.RunSeconds(1.6);
        Assert.Equal(20, b.Sim.ExtraBulletsForFriends);
        b.Sim.InstantKill(miner);
        b.RunSeconds(1.6);
        Assert.Equal(0, b.Sim.ExtraGoldPerDeadEnemy);
    }

    /// <summary>
    /// Fills the player's 81 cells by cycling through the catalogue's types, against a generated
    /// army whose troop count comes from LevelToTest. The seed is the only thing that differs
    /// between calls with the same level.
    /// </summary>
    private static BattleSimulation Mixed(int seed, int level = 3)
    {
        var player = new GameData { LevelEnemies = 81 };
        var troops = new Dictionary<int, Troop>();
        var types = TroopCatalogue.TroopTypes;
        for (var i = 0; i < 81; i++)
            troops[i] = new Troop { Id = i, TroopType = types[i % types.Count], Level = level, Position = new GridPosition(i / 9, i % 9) };
        return BattleDeployment.Create(new BattleRequest
        {
            Mode = BattleModes.Forest, GameData = player, PlayerTroops = troops, LevelToTest = 81, Seed = seed,
        }, new MemoryLog());
    }

    [Fact]
    public void The_same_armies_and_seed_replay_the_same_battle_step_by_step()
    {
        var a = Mixed(42);
        var b = Mixed(42);
        a.StartCombat();
        b.StartCombat();
        for (var step = 0; step < 3000; step++)
        {
            a.Advance();
            b.Advance();
            // Comparing along the way places a first difference within 100 steps, where the final
            // hash alone would only show that there was one.
            if (step % 100 == 0) Assert.Equal(a.StateHash(), b.StateHash());
        }
        Assert.Equal(a.StateHash(), b.StateHash());
        Assert.Equal(a.RunToEnd(), b.RunToEnd());
        var other = Mixed(43);
        other.StartCombat();
        for (var step = 0; step < 3000; step++) other.Advance();
        Assert.NotEqual(a.StateHash(), other.StateHash());
    }

    [Fact]
    public void A_full_battle_replays_to_its_golden_state()
    {
        // Any change to the rules, the draws or their order shows here: update the figure only for an intended change.
        var sim = BenchArmies.FullBattle(seed: 42);
        sim.StartCombat();
        for (var step = 0; step < 1500; step++) sim.Advance();
        Assert.Equal(GoldenHash, sim.StateHash());
    }

    /// <summary>
    /// Belongs to seed 42, the FullBattle armies and exactly 1500 steps; changing one of these
    /// calls for a new figure as well.
    /// </summary>
    private const ulong GoldenHash = 16573537742902425883;

    /// <summary>
    /// Starts the battle before the runner takes it over, so frames alone move it on from here.
    /// </summary>
    private static (HeadlessHost Host, BattleRunner Runner) Engine(float speed)
    {
        var engine = new GameEngine(new MemoryLog());
        var sim = Mixed(5);
        sim.StartCombat();
        var runner = new BattleRunner(engine, sim);
        engine.Clock.TimeScale = speed;
        return (new HeadlessHost(engine), runner);
    }

    [Fact]
    public void Speed_0_freezes_the_battle_and_speed_2_plays_it_in_half_the_frames()
    {
        var (frozen, still) = Engine(0);
        var before = still.Simulation.StateHash();
        frozen.RunFrames(600);
        Assert.Equal(before, still.Simulation.StateHash());
        Assert.Equal(0, still.Simulation.Steps);

        var frames = new Dictionary<float, int>();
        foreach (var speed in new[] { 1f, 2f })
        {
            var (host, runner) = Engine(speed);
            var n = 0;
            while (runner.Simulation.Outcome is null) { host.RunFrames(1); n++; }
            frames[speed] = n;
            // The outcome must match a run without any engine, so speed may change how many frames
            // a battle takes but not its result.
            Assert.Equal(Mixed5Outcome(), runner.Simulation.Outcome);
        }
        // A battle need not end on an even frame: 3001 frames at normal speed allow 1499 to 1501
        // at double.
        Assert.InRange(frames[2], frames[1] / 2 - 1, frames[1] / 2 + 1);
    }

    private static BattleOutcome? Mixed5Outcome()
    {
        var sim = Mixed(5);
        sim.StartCombat();
        return sim.RunToEnd();
    }

    /// <summary>
    /// A value outside the offered speeds is not moved to the nearest one: 3 becomes 1, not 2, and
    /// so do zero, negatives and NaN.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(3f, 1f)]
    public void A_stored_speed_other_than_half_normal_or_double_counts_as_normal(float stored, float used) =>
        Assert.Equal(used, BattleRunner.ValidPreferredSpeed(stored));
}
