/*
 * Checks which figure the battle simulation picks as a target, and which figures it finds around a
 * point. Each test places figures in a BattleFixture and asks the simulation directly; only the
 * fallback test runs the fight, because it needs a figure that has died and been hidden. Rules
 * that draw at random are repeated over many seeds.
 */
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class TargetFinderTests
{
    private const BattleSide P = BattleSide.Player;
    private const BattleSide E = BattleSide.Enemy;

    /// <summary>
    /// The Spearman takes the nearest, the Steam machine the farthest and the Minion the weakest,
    /// so for two equal Grunts the Minion keeps the first although the second is closer. The Drake
    /// and the Death rider pass over a Grunt at 2 for a Priest or a Longbowman at 14 or more.
    /// </summary>
    [Theory]
    // seeker, then the two candidates (type, x, z); the expected one; ties keep the first in the side's order
    [InlineData("Spearman", "Grunt", 2f, 5f, "Grunt", -2f, 5f, 0)]
    [InlineData("Spearman", "Grunt", 2f, 9f, "Grunt", -1f, 5f, 1)]
    [InlineData("Steam machine", "Grunt", 3f, 9f, "Grunt", -3f, 9f, 0)]
    [InlineData("Steam machine", "Grunt", 0f, 4f, "Grunt", 0f, 9f, 1)]
    [InlineData("Minion", "Grunt", 0f, 9f, "Warlock", 0f, 4f, 1)]
    [InlineData("Minion", "Grunt", 0f, 9f, "Grunt", 0f, 4f, 0)]
    [InlineData("Drake", "Grunt", 0f, 2f, "Priest", 0f, 14f, 1)]
    [InlineData("Death rider", "Grunt", 0f, 2f, "Longbowman", 5f, 14f, 1)]
    public void Nearest_farthest_and_weakest_pick_by_strict_comparison(string seeker, string first, float x1, float z1,
        string second, float x2, float z2, int expected)
    {
        var b = new BattleFixture();
        var s = b.Add(P, seeker, 0, 0);
        var candidates = new[] { b.Add(E, first, x1, z1), b.Add(E, second, x2, z2) };
        Assert.Equal(candidates[expected], b.Sim.FindTarget(s));
    }

    [Fact]
    public void Without_a_matching_candidate_the_fallback_draws_only_shown_figures()
    {
        // A Drake finds no preferred type among a Grunt and a Spearman, so it draws at random.
        // Over 40 seeds a draw that counted the hidden figure would almost surely pick it at least
        // once.
        for (var seed = 0; seed < 40; seed++)
        {
            var b = new BattleFixture(seed);
            var drake = b.Add(P, "Drake", 0, 0);
            var dead = b.Add(E, "Grunt", 0, 3);
            var alive = b.Add(E, "Spearman", 0, 12);
            b.Start();
            b.Sim.InstantKill(dead);
            b.RunSeconds(1.1); // the dead one is hidden now, but still in the side's map
            Assert.False(b[dead].Shown);
            Assert.Equal(alive, b.Sim.FindTarget(drake));
        }
    }

    [Fact]
    public void A_head_hunter_never_picks_a_ranged_or_magic_troop_while_a_melee_one_is_shown()
    {
        var picked = new HashSet<int>();
        for (var seed = 0; seed < 30; seed++)
        {
            var b = new BattleFixture(seed);
            var hunter = b.Add(P, "Head hunter", 0, 0);
            b.Add(E, "Longbowman", 0, 8);
            var grunt = b.Add(E, "Grunt", 1, 8);
            b.Add(E, "Priest", 2, 8);
            var spearman = b.Add(E, "Spearman", 3, 8);
            var target = b.Sim.FindTarget(hunter);
            Assert.Contains(target, new[] { grunt, spearman });
            picked.Add(target);
        }
        // With an even draw, 30 seeds that all give the same troop are practically impossible, so
        // one result here means that the choice is not random.
        Assert.Equal(2, picked.Count); // a uniform draw over both
    }

    /// <summary>
    /// The slave itself is at distance 0 and has to be left out. The Grunt is as close as the
    /// nearer ally, so distance alone would not settle the choice.
    /// </summary>
    [Fact]
    public void A_slave_seeks_the_nearest_other_figure_of_its_own_side()
    {
        var b = new BattleFixture();
        var slave = b.Add(P, "Slave", 0, 0);
        var near = b.Add(P, "Longbowman", 1, 0);
        b.Add(P, "Longbowman", 3, 0);
        b.Add(E, "Grunt", 0, 1);
        Assert.Equal(near, b.Sim.FindTarget(slave));
    }

    [Fact]
    public void Area_queries_take_shown_figures_strictly_within_the_radius_centre_included()
    {
        var b = new BattleFixture();
        var centre = b.Add(E, "Grunt", 0, 10);
        var inside = b.Add(E, "Grunt", 2.9f, 10);
        b.Add(E, "Grunt", 3f, 10);
        b.Add(P, "Grunt", 0, 11);
        // The figure at 2.9 is in and the one at exactly 3 is out. The player's figure at distance
        // 1 is left out because only the enemy side is asked for.
        Assert.Equal([centre, inside], b.Sim.FindTargetsNear(centre, E, 3f));
    }
}
