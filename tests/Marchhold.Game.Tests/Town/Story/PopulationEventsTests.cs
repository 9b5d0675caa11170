/*
 * Draws population events from seeded GameRandom objects, so each run repeats the same sequence.
 * The tests hold every draw to its mode and range, and check that an unknown mode gives no event
 * and an amount of 0.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Town.Story;

namespace Marchhold.Game.Tests.Town.Story;

public sealed class PopulationEventsTests
{
    public static TheoryData<string, bool> Modes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var mode in BattleModes.All)
        {
            data.Add(mode, false);
            data.Add(mode, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_roll_and_both_ends_of_each_range_come_up_and_nothing_outside(string mode, bool expedition)
    {
        var random = new GameRandom(2024);
        // Amounts are kept with the expedition factor divided out, so both kinds of draw compare
        // with the same Minimum and Maximum.
        var seen = new HashSet<(int Roll, int Amount)>();
        for (var i = 0; i < 4000; i++)
        {
            var (found, amount) = PopulationEvents.Draw(random, mode, expedition);
            Assert.NotNull(found);
            Assert.Equal(mode, found.Mode);
            var factor = expedition ? PopulationEvents.ExpeditionFactor : 1;
            // Checked before dividing, because integer division would hide a remainder.
            Assert.Equal(0, amount % factor);
            Assert.InRange(amount / factor, found.Minimum, found.Maximum);
            seen.Add((found.Roll, amount / factor));
        }
        // Both ends must have been drawn, which catches a range that stops one short of its
        // Maximum.
        foreach (var e in PopulationEvents.All.Where(e => e.Mode == mode))
        {
            Assert.Contains((e.Roll, e.Minimum), seen);
            Assert.Contains((e.Roll, e.Maximum), seen);
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_event_and_amount()
    {
        var a = PopulationEvents.Draw(new GameRandom(7), BattleModes.Mine, false);
        var b = PopulationEvents.Draw(new GameRandom(7), BattleModes.Mine, false);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The expedition flag is on here, and the amount must still be 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Tournament")]
    [InlineData(null)]
    public void Anything_but_the_four_modes_brings_no_one(string? mode) =>
        Assert.Equal((null, 0), PopulationEvents.Draw(new GameRandom(1), mode, true));
}
