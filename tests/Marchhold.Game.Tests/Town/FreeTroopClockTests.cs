/*
 * Checks the clocks that train a free troop in each building. A clock keeps its start as UTC
 * ticks, written as text in the player's `OtherParameters` under its own key, and `Read` compares
 * that start with the server time passed in. `Read` can also write: when the start is missing,
 * unreadable or in the future it stores the given time and reports through its out value that the
 * clock was started. The times are fixed, so no test waits for or depends on the real clock.
 */
using System.Globalization;
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class FreeTroopClockTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 6, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string, int> Buildings => new()
    {
        { "Barracks", 5 }, { "Blacksmith", 7 }, { "Beast trainer", 17 }, { "Mage tower", 11 },
    };

    private static PlayerData Started(FreeTroopClock clock, DateTime at)
    {
        var data = new PlayerData();
        clock.Restart(data, at);
        return data;
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void EachClockIsReadyExactlyItsHoursAfterItStartedInServerTime(string building, int hours)
    {
        var clock = FreeTroopClocks.Of(building)!;
        var data = Started(clock, Start);
        // Invariant formatting keeps the stored digits the same under every device language.
        Assert.Equal(Start.Ticks.ToString(CultureInfo.InvariantCulture), data.OtherParameters[clock.Key]);

        // One second early is not ready and exactly on the hour is, so the limit itself counts as
        // due.
        var justBefore = clock.Read(data, Start.AddHours(hours).AddSeconds(-1), out _);
        Assert.False(justBefore.Ready);
        Assert.Equal("New troop trained in: 0h 0m 1s", justBefore.Text);
        var due = clock.Read(data, Start.AddHours(hours), out var started);
        // The last value is false because reading a due clock does not start it again; that takes
        // a `Restart`.
        Assert.Equal((true, "Troop trained!", 1f, false), (due.Ready, due.Text, due.Progress, started));
    }

    [Fact]
    public void TheCountdownReadsHoursMinutesAndSecondsAndItsSliderFills()
    {
        var clock = FreeTroopClocks.Of("Barracks")!;
        var data = Started(clock, Start);
        var state = clock.Read(data, Start.AddSeconds(53), out _);
        // Five hours are 18,000 seconds; less 53 leaves 17,947, which is 4h 59m 7s. The progress
        // is 53 / 18,000, about 0.00294.
        Assert.Equal("New troop trained in: 4h 59m 7s", state.Text);
        Assert.InRange(state.Progress, 0.0029f, 0.003f);
    }

    /// <summary>
    /// The last value is one tick beyond `DateTime.MaxValue`, so it parses as a number but cannot
    /// become a date.
    /// </summary>
    [Theory]
    [InlineData(null)]                    // never seen
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("3155378976000000000")]  // past the calendar
    public void AMissingOrBrokenStartBeginsTheClockAtServerTimeNow(string? stored)
    {
        var clock = FreeTroopClocks.Of("Mage tower")!;
        var data = new PlayerData();
        if (stored is not null) data.OtherParameters[clock.Key] = stored;
        var state = clock.Read(data, Start, out var started);
        Assert.True(started);
        Assert.False(state.Ready);
        Assert.Equal(TimeSpan.FromHours(11), state.Remaining);
        Assert.Equal(Start.Ticks.ToString(CultureInfo.InvariantCulture), data.OtherParameters[clock.Key]);
    }

    [Fact]
    public void AStartInTheFutureCountsAsNowAndNoClockIsShorterThanAnHour()
    {
        var clock = FreeTroopClocks.Of("Blacksmith")!;
        var data = Started(clock, Start.AddDays(3)); // written while a device clock was days ahead
        var state = clock.Read(data, Start, out var started);
        Assert.Equal((TimeSpan.FromHours(7), 0f), (state.Remaining, state.Progress));
        // started again from now and stored, so the troop comes 7 hours on, not 7 hours after those three days
        Assert.True(started);
        Assert.True(clock.Read(data, Start.AddHours(7), out _).Ready);

        // A clock given 0 hours still runs for one hour: not ready after 59 minutes, ready after
        // 60.
        var zero = new FreeTroopClock("Barracks", OtherParameterKeys.LastTimeRecruitedInBarracks, 0);
        var fresh = Started(zero, Start);
        Assert.False(zero.Read(fresh, Start.AddMinutes(59), out _).Ready);
        Assert.True(zero.Read(fresh, Start.AddHours(1), out _).Ready);
        Assert.Null(FreeTroopClocks.Of("Treasure"));
    }
}
