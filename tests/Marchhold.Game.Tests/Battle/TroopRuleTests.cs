/*
 * Pits a few figures against each other in a small simulation and checks what an attack does to
 * health, attack, defence, speed or target. Duel does the common set-up, an attacker and an idle
 * target that are both rooted and sturdy; tests that need other conditions build a BattleFixture
 * themselves. A test then sets the fields it cares about, runs on with RunUntilAttacks or
 * RunSeconds, and reads the figures back by index. Rules that depend on chance are tried over a
 * range of seeds, with a check that the wanted case did turn up.
 */
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class TroopRuleTests
{
    private const BattleSide P = BattleSide.Player;
    private const BattleSide E = BattleSide.Enemy;

    /// <summary>An attacker and its target side by side; both sturdy unless said otherwise.</summary>
    private static (BattleFixture B, int Attacker, int Target) Duel(string attacker, string target, float distance = 1f, int seed = 7,
        Action<BattleFixture>? more = null)
    {
        // Extra figures from more are added before Start, so they are on the field from the first
        // step. They are not rooted, made sturdy or idled here; a test that needs that must do it
        // itself after Duel returns.
        var b = new BattleFixture(seed);
        var a = b.Add(P, attacker, 0, 0);
        var t = b.Add(E, target, 0, distance);
        more?.Invoke(b);
        b.Start();
        b.Rooted(a);
        b.Rooted(t);
        b.Sturdy(t);
        b.Sturdy(a);
        b[t].Target = -1; // the target stands idle: only the attacker's blows change anything
        b[t].Strategy = TargetingStrategy.None;
        return (b, a, t);
    }

    [Theory]
    // a delay of 1 s strikes every fifth tick (1.25 s > 1), a delay of 0.5 s every third (0.75 s)
    [InlineData("Spearman", 5)]
    [InlineData("Elf ranger", 3)]
    public void The_attack_timer_counts_whole_ticks_strictly_past_the_delay(string type, int ticks)
    {
        var (b, a, _) = Duel(type, "Grunt");
        // The first attack and the gap between later ones are measured apart. For the Spearman
        // that is 4 × 0.25 = 1 s to the first blow and 1.25 s between blows; for the Elf ranger
        // 0.5 s and 0.75 s.
        b.RunUntilAttacks(a, 3);
        var times = b.Attacks.Where(x => x.Attacker == a).Select(x => x.Time).ToList();
        // ticks fall on whole steps of 0.02 s, so a period of 0.25 s shows as 0.24 or 0.26
        Assert.InRange(times[2] - times[1], ticks * 0.25 - 0.021, ticks * 0.25 + 0.021);
        // the first tick comes with the first step, so the first attack is at tick n, (n - 1) × 0.25 s in
        Assert.InRange(times[0], (ticks - 1) * 0.25 - 0.021, (ticks - 1) * 0.25 + 0.021);
    }

    /// <summary>
    /// The bonus is applied and truncated before defence is taken off: 35 × 1.5 = 52.5 becomes 52,
    /// less 8 is 44. Resistance comes after the least blow of 1 and truncates again, which is how a
    /// blow can end at 0.
    /// </summary>
    [Theory]
    // attacker, target, health lost by one blow: max(attack - defence, 1), then the receiver's resistance
    [InlineData("Spearman", "Grunt", 35 - 7)]
    [InlineData("Spearman", "Lancer", 52 - 8)] // +50% against mounted
    [InlineData("Crusader", "Skeleton warrior", 67 - 7)] // +50% against undead
    [InlineData("Crusader", "Grunt", 45 - 7)]
    [InlineData("Elf ranger", "Bandwagon", 11)] // trunc(15 × 0.75)
    [InlineData("Elf ranger", "Rock golem", 1)] // trunc(25 × 0.1)
    [InlineData("Longbowman", "Rock golem", 2)] // trunc(25 × 0.1)
    [InlineData("Grunt", "Gargolye", 2)] // trunc(25 × 0.1), melee
    [InlineData("Priest", "Hog rider", 4)] // trunc(9 × 0.5), magic
    [InlineData("Priest", "Griffin", 0)] // trunc(5 × 0.1), magic
    [InlineData("Grunt", "Griffin", 25)] // melee passes
    [InlineData("Warlock", "Crusader", 0)] // the warlock only weakens
    public void One_blow_follows_the_damage_rules(string attacker, string target, int lost)
    {
        var (b, a, t) = Duel(attacker, target);
        // Read after Duel has made the target sturdy, so the loss is the full blow and is not cut
        // short by a death.
        var before = b[t].CurrentHealth;
        b.RunUntilAttacks(a);
        Assert.Equal(lost, before - b[t].CurrentHealth);
    }

    [Fact]
    public void A_resisted_blow_can_come_to_nothing()
    {
        var (b, a, t) = Duel("Elf ranger", "Rock golem");
        b[a].Attack = 29; // 9 effective, × 0.1 truncates to 0
        b.RunUntilAttacks(a);
        Assert.Equal(1_000_000, b[t].CurrentHealth);
    }

    [Fact]
    public void Crossbow_darts_lower_defence_by_a_tenth_truncated()
    {
        var (b, a, t) = Duel("Crossbowman", "Drake");
        b.RunUntilAttacks(a);
        Assert.Equal(9, b[t].Defense);
        // 1 × 0.9 = 0.9 truncates to 0, so repeated darts can strip defence entirely; nothing
        // holds it at 1.
        b[t].Defense = 1;
        b.RunUntilAttacks(a);
        Assert.Equal(0, b[t].Defense);
    }

    [Fact]
    public void The_warlock_weakens_everyone_near_its_target_attack_never_below_5()
    {
        // Declared outside because the lambda fills it while Duel is still adding figures.
        var beside = 0;
        var (b, a, t) = Duel("Warlock", "Grunt", 5f, more: f => beside = f.Add(E, "Grunt", 1f, 5f));
        b.Rooted(beside);
        b[beside].Target = -1;
        b[beside].Strategy = TargetingStrategy.None;
        // Chosen just above the limits: 6 × 0.99 = 5.94 gives 5, and 3 × 0.99 = 2.97 gives 2.
        b[t].Attack = 6;
        b[t].Defense = 3;
        b.RunUntilAttacks(a);
        Assert.Equal((5, 2), (b[t].Attack, b[t].Defense));
        Assert.Equal((39, 6), (b[beside].Attack, b[beside].Defense)); // trunc(0.99 × 40), trunc(0.99 × 7)
        // Three more rounds take defence from 2 to 1 to 0, where it stays. Attack would become
        // trunc(4.95) = 4 but is held at 5, so the floor belongs to attack alone.
        for (var i = 0; i < 3; i++) b.RunUntilAttacks(a);
        Assert.Equal((5, 0), (b[t].Attack, b[t].Defense));
    }

    [Fact]
    public void Knome_herbs_stack_on_every_ally_near_its_target()
    {
        var ally = 0;
        var far = 0;
        var (b, knome, _) = Duel("Knome", "Grunt", 5f, more: f =>
        {
            ally = f.Add(P, "Grunt", 1, 0);
            // Eight away from the ally the herbs are thrown at, so it must keep its delay
            // unchanged.
            far = f.Add(P, "Grunt", 9, 0);
        });
        foreach (var i in new[] { ally, far }) { b.Rooted(i); b[i].Target = -1; b[i].Strategy = TargetingStrategy.None; }
        for (var i = 0; i < 3; i++)
        {
            // Set again before each attack, so that all three herbs go to the same ally whatever
            // target the Knome picks for itself.
            b[knome].Target = ally;
            b.RunUntilAttacks(knome);
        }
        // CurrentAttackSpeed holds a delay, so quickening multiplies it by 0.85: 0.7 becomes about
        // 0.43 after three herbs. The product is compared to five places because float rounding
        // depends on the order of the factors.
        Assert.Equal(0.7f * 0.85f * 0.85f * 0.85f, b[ally].CurrentAttackSpeed, 5);
        Assert.Equal(0.7f, b[far].CurrentAttackSpeed);
    }

    [Fact]
    public void A_druid_heal_fills_to_full_health_and_no_further()
    {
        var healed = false;
        // Chance decides between healing and quickening, so seeds are tried until one heals; the
        // assert after the loop fails if none of the ten does.
        for (var seed = 0; seed < 10 && !healed; seed++)
        {
            var ally = 0;
            var (b, druid, _) = Duel("Druid", "Grunt", 9f, seed, f => ally = f.Add(P, "Treeant", 1, 0));
            b.Rooted(ally);
            b[ally].Strategy = TargetingStrategy.None;
            // Only 100 health is missing, so a heal that went on past InitialHealth would leave
            // more than 1000.
            b[ally].InitialHealth = 1000;
            b[ally].CurrentHealth = 900;
            b[druid].Target = ally;
            b.RunUntilAttacks(druid);
            // half the time the druid quickens instead of healing
            healed = b[ally].CurrentHealth != 900;
            if (healed) Assert.Equal(1000, b[ally].CurrentHealth);
            else Assert.Equal(2 * 0.85f, b[ally].CurrentAttackSpeed, 5);
        }
        Assert.True(healed);
    }

    [Fact]
    public void A_lich_may_halve_health_to_zero_without_killing_and_the_next_blow_kills()
    {
        var halved = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var (b, lich, t) = Duel("Lich", "Grunt", 5f, seed);
            // Replaces the sturdy health from Duel. Half of 1 in whole numbers is 0, which leaves
            // a figure that has no health yet still stands.
            b[t].CurrentHealth = 1;
            b.RunUntilAttacks(lich);
            if (b[t].CurrentHealth != 0) continue; // a plain blow killed it: 25 - 7 ≥ 1
            if (!b[t].IsAlive) continue;
            halved++;
            // A blow of 0 is enough: with no health left, being hit at all makes the figure fall.
            b.Sim.ReceiveDamage(t, 0, AttackType.Melee);
            Assert.False(b[t].IsAlive);
        }
        // Requires the halving to happen at least once in 40 seeds, but in no more than half of
        // them.
        Assert.InRange(halved, 1, 20);
    }

    [Fact]
    public void Death_comes_once_whatever_hits_a_figure_with_no_health()
    {
        var (b, _, t) = Duel("Grunt", "Grunt");
        // Setting the field by hand kills nobody; the figure falls when it is next hit. Three hits
        // in a row must then record a single death.
        b[t].CurrentHealth = 0;
        b.Sim.ReceiveDamage(t, -1, AttackType.Melee);
        b.Sim.ReceiveDamage(t, 50, AttackType.Magic);
        b.Sim.InstantKill(t);
        Assert.Equal([t], b.Deaths);
        Assert.True(b.Sim.ScoreGold > 0);
        var once = b.Sim.ScoreGold;
        // Hitting the fallen figure again must not pay its gold a second time.
        b.Sim.ReceiveDamage(t, 50, AttackType.Magic);
        Assert.Equal(once, b.Sim.ScoreGold);
    }

    [Fact]
    public void Damage_is_worked_in_64_bits_so_a_tripled_huge_attack_never_wraps_to_a_scratch()
    {
        var outcomes = new HashSet<bool>();
        for (var seed = 0; seed < 40; seed++)
        {
            var (b, owl, t) = Duel("Battle owl", "Grunt", 1f, seed);
            // Tripled, this is 3,000,000,000, while an int ends at 2,147,483,647. Wrapped to 32
            // bits it would be negative, and the least blow of 1 would then replace it.
            b[owl].Attack = 1_000_000_000; // a critical blow triples it past 32 bits
            b[t].Defense = 0;
            // The greatest possible health tells the two cases apart: a plain blow leaves
            // 1,147,483,647, a critical one kills.
            b.Sturdy(t, int.MaxValue);
            b.RunUntilAttacks(owl);
            if (b[t].IsAlive) Assert.Equal(int.MaxValue - 1_000_000_000, b[t].CurrentHealth);
            outcomes.Add(b[t].IsAlive);
        }
        Assert.Equal(2, outcomes.Count); // plain blows and killing critical ones, never a wrapped blow of 1
    }

    [Fact]
    public void A_slave_walks_to_its_own_side_but_never_strikes_it()
    {
        var b = new BattleFixture();
        var slave = b.Add(P, "Slave", 0, 0);
        var ally = b.Add(P, "Longbowman", 1, 0);
        b.Add(E, "Grunt", 0, 30);
        b.Start();
        b.Rooted(ally);
        // The slave's attack is 0, but the least blow of 1 could still wear the ally down, so
        // unchanged health after eight turns shows that no blow is dealt.
        b.RunUntilAttacks(slave, 8);
        Assert.Equal(b[ally].InitialHealth, b[ally].CurrentHealth);
        Assert.Equal(ally, b[slave].Target);
    }

    [Fact]
    public void A_longbowman_out_of_arrows_shoots_the_sides_spares_then_fights_in_melee()
    {
        var slave = 0;
        var (b, bow, t) = Duel("Longbowman", "Grunt", 10f, more: f => slave = f.Add(P, "Slave", -5, 0));
        b.Rooted(slave);
        // The 20 spares come with the one slave on the field.
        Assert.Equal(20, b.Sim.ExtraBulletsForFriends);
        // the eighth shot spends the last own arrow and a spare one; every later shot a spare one
        for (var i = 0; i < 7 + 20; i++)
        {
            // Handed over again for every shot, because the longbowman drops its target after each
            // one.
            b[bow].Target = t;
            b.RunUntilAttacks(bow);
            Assert.True(b[bow].IsRangedUnit);
        }
        // Shots 8 to 27 took one spare each, 20 in all. The next shot finds none left and turns
        // the figure into a melee fighter, with the reach, targeting and attack type that go with
        // it.
        Assert.Equal(0, b.Sim.ExtraBulletsForFriends);
        b[bow].Target = t;
        b.RunUntilAttacks(bow);
        Assert.False(b[bow].IsRangedUnit);
        Assert.Equal((1.2f, TargetingStrategy.Nearest, AttackType.Melee), (b[bow].CurrentHitRadius, b[bow].Strategy, b[bow].AttackType));
    }

    [Fact]
    public void Death_rider_frights_paralyse_the_target_and_its_neighbours_for_two_seconds()
    {
        // A fright comes by chance, so seeds whose attack was a plain blow are skipped. The first
        // fright found is checked in full and ends the test.
        for (var seed = 0; seed < 60; seed++)
        {
            var beside = 0;
            var (b, rider, t) = Duel("Death rider", "Longbowman", 1f, seed, f => beside = f.Add(E, "Grunt", 1f, 1f));
            b[beside].Strategy = TargetingStrategy.None;
            b[beside].Target = -1;
            b.RunUntilAttacks(rider);
            if (!b[t].Paralyzed) continue;
            Assert.True(b[beside].Paralyzed);
            Assert.Equal(1_000_000, b[t].CurrentHealth); // a fright does no damage
            Assert.Equal(t, b[rider].Target);
            // Looks at 1.9 s and then 2.1 s, either side of the two seconds, so that a step or two
            // of timing doesn't matter.
            b.RunSeconds(1.9);
            Assert.True(b[t].Paralyzed);
            b.RunSeconds(0.2);
            Assert.False(b[t].Paralyzed);
            return;
        }
        Assert.Fail("no fright in 60 seeds");
    }

    [Fact]
    public void Dryads_strike_harder_for_every_shown_treeant_of_their_side()
    {
        var (b, dryad, t) = Duel("Dryad", "Grunt", 1f, more: f =>
        {
            f.Add(P, "Treeant", -3, 0);
            f.Add(P, "Treeant", -4, 0);
        });
        var before = b[t].CurrentHealth;
        b.RunUntilAttacks(dryad);
        // 1.1 for each of the two treeants: 1.21 × 45 = 54.45, truncated to 54 before the defence
        // of 7 is taken off, so 47 is lost.
        Assert.Equal((int)(MathF.Pow(1.1f, 2) * 45) - 7, before - b[t].CurrentHealth);
    }

    /// <summary>
    /// The multiplier acts on the attack before defence: 3 × 65 - 7 = 188, not 3 × 58 = 174. The
    /// Death knight's critical blow takes the whole sturdy health, so it kills outright.
    /// </summary>
    [Theory]
    // attacker, the plain blow, the critical one
    [InlineData("Battle owl", 65 - 7, 3 * 65 - 7)]
    [InlineData("Lancer", 50 - 7, 2 * 50 - 7)]
    [InlineData("Death knight", 45 - 7, 1_000_000)]
    public void Critical_blows_come_by_chance(string attacker, int plain, int critical)
    {
        var seen = new HashSet<int>();
        // Both amounts must appear over the 80 seeds, so a chance that always or never comes up
        // fails the test.
        for (var seed = 0; seed < 80; seed++)
        {
            var (b, a, t) = Duel(attacker, "Grunt", 1f, seed);
            b.RunUntilAttacks(a);
            var lost = 1_000_000 - b[t].CurrentHealth;
            Assert.Contains(lost, new[] { plain, critical });
            seen.Add(lost);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_blow_that_lands_before_the_targets_first_tick_is_not_undone_by_it()
    {
        var b = new BattleFixture();
        var attacker = b.Add(P, "Grunt", 0, 0);
        // the target's timers start late: its first tick comes long after the first blow
        var target = b.Sim.AddFigure(E, "Grunt", 1, 99, 500, 1050.8f, timerOffset: 5f);
        b.Start();
        b.Rooted(target);

        b.RunUntilAttacks(attacker);
        // Keeps the attacker from striking again, so that any later change in the target's health
        // must come from the target's own first tick.
        b[attacker].Paralyzed = true;
        b[attacker].ParalyzedUntil = 1e9f;
        var afterBlow = b[target].CurrentHealth;
        Assert.True(afterBlow < b[target].InitialHealth);

        // Long enough to pass the target's 5 s timer offset, so its first tick does happen.
        b.RunSeconds(6);
        Assert.Equal(afterBlow, b[target].CurrentHealth);
    }

    [Theory]
    [InlineData("Scipio")] // the army's leader: a figure, but no numbers
    [InlineData("Nobody")] // a name no row of the catalogue begins
    public void A_figure_without_numbers_stands_with_no_health_and_falls_at_the_first_blow(string type)
    {
        var b = new BattleFixture();
        var standing = b.Add(P, type, 0, 0);
        // Not rooted: it starts 5 away and has to walk up before it can strike.
        var grunt = b.Add(E, "Grunt", 0, 5);
        b.Start();
        // Being alive is a state of its own and does not follow from health above 0.
        Assert.True(b[standing].IsAlive);
        Assert.Equal((0, 0), (b[standing].InitialHealth, b[standing].CurrentHealth));

        b.RunUntilAttacks(grunt);

        Assert.False(b[standing].IsAlive);
    }

    [Fact]
    public void An_area_blow_strikes_everyone_strictly_within_reach_of_the_target_then_seeks_anew()
    {
        int near = 0, far = 0;
        var (b, berserker, t) = Duel("Berserker", "Grunt", 1f, more: f =>
        {
            // 1.1 from the target but about 1.49 from the berserker, so it is struck only if the
            // reach of 1.2 is measured from the target.
            near = f.Add(E, "Grunt", 1.1f, 1f);
            far = f.Add(E, "Grunt", -1.25f, 1f);
        });
        foreach (var i in new[] { near, far }) { b.Sturdy(i); b.Rooted(i); b[i].Target = -1; b[i].Strategy = TargetingStrategy.None; }
        // Noted before the blow, because the berserker's target is cleared to -1 afterwards.
        var struck = b[berserker].Target;
        b.RunUntilAttacks(berserker);
        Assert.Equal(t, struck);
        Assert.Equal(1_000_000 - 33, b[t].CurrentHealth); // 40 - 7 each
        Assert.Equal(1_000_000 - 33, b[near].CurrentHealth);
        Assert.Equal(1_000_000, b[far].CurrentHealth); // 1.25 from the target: beyond 1.2
        Assert.Equal(-1, b[berserker].Target);
    }

    [Fact]
    public void A_demon_hunter_jumps_next_to_its_target_and_a_longbowman_aims_anew_after_every_shot()
    {
        var (b, hunter, t) = Duel("Demon hunter", "Grunt", 12f);
        // Duel rooted the hunter, so it needs a speed again. Walking at 3 it would cover about 1.2
        // in 0.4 s, so standing 0.3 beside a target 12 away proves a jump.
        b[hunter].BaseMovementSpeed = 3;
        b.RunSeconds(0.4);
        Assert.Equal((b[t].X + 0.3f, b[t].Z), (b[hunter].X, b[hunter].Z));

        // ticks off the passes' beat, so no pass hands out a target in the step of the shot
        var bow = new BattleFixture();
        var archer = bow.Sim.AddFigure(P, "Longbowman", 1, 50, 500, 1050, timerOffset: 0.1f);
        var target = bow.Add(E, "Grunt", 0, 8);
        bow.Start();
        bow.Rooted(target);
        bow.RunUntilAttacks(archer);
        Assert.Equal(-1, bow[archer].Target);
    }

    [Fact]
    public void A_paralysed_figure_does_not_strike_until_the_fright_is_over()
    {
        var (b, a, _) = Duel("Grunt", "Grunt");
        b.Sim.Paralyze(a, 2f);
        // With its delay of 0.7 s a free Grunt would have struck well within this time.
        b.RunSeconds(1.9);
        Assert.DoesNotContain(b.Attacks, x => x.Attacker == a);
        b.RunSeconds(0.6);
        Assert.Contains(b.Attacks, x => x.Attacker == a);
    }
}
