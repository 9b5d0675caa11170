/*
 * Tests the town's alerts by passing the server time in, so no test has to wait. Recruitment
 * clocks are stored as text ticks in GameData.OtherParameters, and the treasure counts from
 * LastCollected. The checks may start or correct a stored time in the data they are given, and
 * report that through their out value so that the caller can save.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class TownAlertsTests
{
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly MemoryLog _log = new();

    private static string Ticks(DateTime at) => at.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The index is the building's place in the array RecruitmentReady returns, such as 0 for the
    /// barracks and 3 for the mage tower; the hours are how long its clock runs.
    /// </summary>
    public static TheoryData<int, int> Buildings => new() { { 0, 5 }, { 1, 7 }, { 2, 17 }, { 3, 11 } };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void A_buildings_alert_shows_from_the_moment_its_clock_runs_out(int index, int hours)
    {
        var alerts = new TownAlerts(_log);
        var data = new GameData();
        // All clocks get the same start, so none is missing and changed stays false; only the
        // row's own building is checked.
        foreach (var clock in FreeTroopClocks.All) data.OtherParameters[clock.Key] = Ticks(Now.AddHours(-hours));

        var ready = alerts.RecruitmentReady(data, Now.AddSeconds(-1), out var changed);
        Assert.False(ready[index]);
        Assert.False(changed);
        // The limit itself counts: with 5 hours, the alert is off at 4:59:59 and on at 5:00:00.
        Assert.True(alerts.RecruitmentReady(data, Now, out _)[index]);
    }

    [Fact]
    public void Without_server_time_no_clock_alert_shows_and_nothing_is_stored()
    {
        var alerts = new TownAlerts(_log);
        // Three days would be more than enough to fill the treasure, so only the missing time
        // keeps its alert off.
        var data = new GameData { LastCollected = Now.AddDays(-3) };
        Assert.All(alerts.RecruitmentReady(data, null, out var changed), Assert.False);
        Assert.False(changed);
        Assert.False(alerts.TreasureFull(data, null, out _));
        Assert.Empty(data.OtherParameters);
    }

    [Fact]
    public void A_new_clock_starts_at_server_time_and_asks_for_a_save()
    {
        var data = new GameData();
        var ready = new TownAlerts(_log).RecruitmentReady(data, Now, out var changed);
        Assert.True(changed);
        Assert.All(ready, Assert.False);
        Assert.All(FreeTroopClocks.All, c => Assert.Equal(Ticks(Now), data.OtherParameters[c.Key]));
        // A clock that was never stored is normal for a new player and must not be logged as an
        // error.
        Assert.Empty(_log.ErrorLines);
    }

    /// <summary>
    /// One value is no number; the other is all digits but too large for the 64-bit ticks.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("99999999999999999999999")]
    public void Unreadable_ticks_are_logged_once_and_count_as_now(string stored)
    {
        var alerts = new TownAlerts(_log);
        var data = new GameData();
        data.OtherParameters[OtherParameterKeys.LastTimeRecruitedInBarracks] = stored;

        Assert.False(alerts.RecruitmentReady(data, Now, out var changed)[0]);
        Assert.True(changed);
        Assert.Equal(Ticks(Now), data.OtherParameters[OtherParameterKeys.LastTimeRecruitedInBarracks]);
        // The first call replaced the bad text with valid ticks, so this one finds nothing to log.
        alerts.RecruitmentReady(data, Now, out _);
        Assert.Single(_log.ErrorLines, e => e.Contains(stored, StringComparison.Ordinal));
    }

    [Fact]
    public void A_clock_set_back_neither_pays_early_nor_locks_the_building_for_years()
    {
        var alerts = new TownAlerts(_log);
        var data = new GameData { LastCollected = Now.AddYears(3) };
        data.OtherParameters[OtherParameterKeys.LastTimeRecruitedInMageTower] = Ticks(Now.AddYears(3));

        // The time three years ahead is replaced by Now inside data, and the later calls count
        // from there.
        Assert.False(alerts.RecruitmentReady(data, Now, out var changed)[3]);
        Assert.False(alerts.TreasureFull(data, Now, out var treasureChanged));
        Assert.True(changed && treasureChanged);
        // One line for the mage tower and one for the treasure; the other clocks are only missing,
        // which logs nothing.
        Assert.Equal(2, _log.ErrorLines.Count());
        // both run from now: the troop is ready after its 11 hours, the treasure full after 8
        Assert.True(alerts.RecruitmentReady(data, Now.AddHours(11), out _)[3]);
        Assert.False(alerts.TreasureFull(data, Now.AddHours(8).AddSeconds(-1), out _));
        Assert.True(alerts.TreasureFull(data, Now.AddHours(8), out _));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Aldric", false)]
    public void The_ranking_alert_shows_while_the_player_has_no_display_name(string? name, bool shown)
    {
        using var game = new TestGame();
        // With null the preference is never written, which keeps a missing name apart from a
        // stored empty one.
        if (name is not null) game.Context.Prefs.SetString(PrefStore.DisplayName, name);
        Assert.Equal(shown, TownAlerts.NeedsDisplayName(game.Context.Prefs));
    }
}
