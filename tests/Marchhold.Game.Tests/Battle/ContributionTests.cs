/*
 * Checks the per-figure counters (damage dealt and taken, kills, healing, seconds alive) that the
 * simulation returns from Contribution. One test plays whole seeded battles, balances the totals
 * of the two sides against each other and compares them with the table that
 * ContributionTable.ByType builds from the same simulation. The other two call ReceiveDamage and
 * RestoreHealthPercentage directly on a small fixture, so that the credit for a single blow or
 * heal can be stated exactly.
 */
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class ContributionTests
{
    private const BattleSide P = BattleSide.Player;
    private const BattleSide E = BattleSide.Enemy;

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(2024)]
    public void Counters_add_up_over_a_full_battle(int seed)
    {
        var sim = BenchArmies.FullBattle(seed);
        sim.StartCombat();
        Assert.NotNull(sim.RunToEnd());
        // Indexed by the numeric value of BattleSide, so the totals and the cross-checks below
        // need the two sides to be 0 and 1.
        var dealt = new long[2];
        var taken = new long[2];
        var kills = new int[2];
        var deaths = new int[2];
        long healing = 0;
        for (var i = 0; i < sim.FigureCount; i++)
        {
            var c = sim.Contribution(i);
            var side = (int)sim.Figures[i].Side;
            dealt[side] += c.DamageDealt;
            taken[side] += c.DamageTaken;
            kills[side] += c.Kills;
            healing += c.Healing;
            if (!sim.Figures[i].IsAlive) deaths[side]++;
            Assert.InRange(c.SecondsAlive, 0, sim.FightSeconds + 1e-9);
            // A survivor's time must equal the whole fight; a fallen figure is held only to the
            // range above.
            if (sim.Figures[i].IsAlive) Assert.Equal(sim.FightSeconds, c.SecondsAlive, 9);
        }
        // every health point lost was dealt by a figure of the other side, every death was somebody's kill
        Assert.Equal(dealt[0], taken[1]);
        Assert.Equal(dealt[1], taken[0]);
        Assert.Equal(deaths[1], kills[0]);
        Assert.Equal(deaths[0], kills[1]);
        Assert.True(dealt[0] > 0 && dealt[1] > 0);
        Assert.True(healing > 0, "the mixed army's druids heal");

        var table = ContributionTable.ByType(sim);
        Assert.Equal(sim.FigureCount, table.Sum(r => r.Figures));
        Assert.Equal(dealt[0], table.Where(r => r.Side == P).Sum(r => r.DamageDealt));
        // Compared with its own descending sort: the table must list the player's rows by damage
        // dealt, highest first.
        var player = table.Where(r => r.Side == P).Select(r => r.DamageDealt).ToList();
        Assert.Equal(player.OrderByDescending(d => d), player);
    }

    [Fact]
    public void Only_health_actually_lost_counts_and_the_kill_goes_to_the_finishing_blow()
    {
        var b = new BattleFixture();
        var first = b.Add(P, "Grunt", 0, 0);
        var second = b.Add(P, "Grunt", 1, 0);
        var victim = b.Add(E, "Grunt", 0, 1);
        b.Start();
        var health = b[victim].CurrentHealth;
        // Adding the victim's defense lets exactly health - 10 through, which leaves 10 for the
        // second attacker.
        b.Sim.ReceiveDamage(victim, health - 10 + b[victim].Defense, AttackType.Melee, first);
        b.Sim.ReceiveDamage(victim, 1_000_000, AttackType.Melee, second); // overkill: only the 10 left count
        b.Sim.ReceiveDamage(victim, 1_000_000, AttackType.Melee, first); // on a corpse: nothing more

        Assert.Equal((health - 10, 0), (b.Sim.Contribution(first).DamageDealt, b.Sim.Contribution(first).Kills));
        Assert.Equal((10L, 1), (b.Sim.Contribution(second).DamageDealt, b.Sim.Contribution(second).Kills));
        Assert.Equal(health, b.Sim.Contribution(victim).DamageTaken);
        // The test lets no time pass between Start and the killing blow.
        Assert.Equal(0, b.Sim.Contribution(victim).SecondsAlive);
    }

    [Fact]
    public void A_heal_counts_what_it_restored_up_to_full_health()
    {
        var b = new BattleFixture();
        var druid = b.Add(P, "Druid", 0, 0);
        var ally = b.Add(P, "Grunt", 1, 0);
        b.Add(E, "Grunt", 0, 9);
        b.Start();
        // Set by hand after Start, so the expected healing does not depend on the Grunt's own
        // health.
        b[ally].InitialHealth = 1000;
        b[ally].CurrentHealth = 900;
        b.Sim.RestoreHealthPercentage(ally, 0.2f, druid); // 200 offered, 100 missing
        b.Sim.RestoreHealthPercentage(ally, 0.2f, druid); // already full
        Assert.Equal(100, b.Sim.Contribution(druid).Healing);
    }
}
