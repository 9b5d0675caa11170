/*
 * Tests the statistics and tournament scripts against a running backend service. Each test starts
 * its own ServiceRig, signs in players by device name, moves the rig's clock, runs scripts as the
 * player and then compares both the reply and the stored statistics. The clock decides much of the
 * outcome: it limits how fast levels may rise and when a tournament week ends, so the order of
 * clock moves and calls is part of each test. Tests marked with both data attributes run over
 * SQLite and PostgreSQL, the others over SQLite alone.
 */
using Marchhold.Backend.Storage;
using System.Text.Json;

namespace Marchhold.Backend.Tests;

/// <summary>The statistics scripts over each store: what a player may report, and what the server decides itself.</summary>
public sealed class GameScriptTests
{
    // a Wednesday: the third day of the week's tournament
    private static readonly DateTimeOffset Start = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The clock starts at Start and stands still until a test moves it. With WonJudge a report
    /// with an empty army can count as a win, which the trophies test relies on.
    /// </summary>
    private static Task<ServiceRig> RigAsync(StoreKind kind) => ServiceRig.StartAsync(kind, Start, new WonJudge());

    /// <summary>
    /// Gives all four names, since a report that lacks one is refused. The values are objects so
    /// that the refused cases can put a text or a fraction in the same shape.
    /// </summary>
    private static Dictionary<string, object> Stats(int levels, int power, int overall, int battles = 1000) =>
        new() { ["levels"] = levels, ["power"] = power, ["overall"] = overall, ["battles"] = battles };

    /// <summary>
    /// ThrowsAsync wants exactly BackendException, so another failure is not mistaken for a
    /// refusal. The code is returned for the caller to compare, and the message must at least say
    /// something.
    /// </summary>
    private static async Task<BackendErrorCode> Refused(Func<Task> action)
    {
        var e = await Assert.ThrowsAsync<BackendException>(action);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        return e.Code;
    }

    [Theory, SqliteData, PostgresData]
    public async Task Player_statistics_are_stored_and_the_trophies_stay_the_servers(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        // Levels may rise by 1 + seconds / 2, so 20 s leave room for 11, and the 8 reported below
        // pass.
        rig.Clock.Advance(TimeSpan.FromSeconds(20));
        // trophies a client could never have earned: the server keeps its own count, the start of the tournament
        var reply = await rig.RunAsync(me, "UpdatePlayerStats", Stats(levels: 8, power: 29, overall: 60, battles: int.MaxValue));
        // The client sent int.MaxValue; the reply shows the 1000 the server holds.
        Assert.Equal(1000, reply.GetProperty("battles").GetInt32());
        Assert.Contains("Levels: 8", reply.GetProperty("messageValue").GetString(), StringComparison.Ordinal);
        // Compares the whole set, so a statistic stored beside these four would fail the test as
        // well.
        Assert.Equal(new Dictionary<string, int> { ["battles"] = 1000, ["levels"] = 8, ["overall"] = 60, ["power"] = 29 }, await rig.StatisticsAsync(me));
        // Asks for one row around the player, and Single fails on none or several. This checks
        // that the leaderboard ranks by the server's count too.
        var own = (await rig.Service.GetLeaderboardAroundPlayerAsync(me, new GetLeaderboardAroundPlayerRequest("battles", 1))).Leaderboard.Single();
        Assert.Equal((me.AccountId, 1000), (own.PlayerAccountId, own.StatValue));
        // power may fall (merges); levels may stay
        await rig.RunAsync(me, "UpdatePlayerStats", Stats(levels: 8, power: 20, overall: 40));
        Assert.Equal(20, (await rig.StatisticsAsync(me))["power"]);
    }

    /// <summary>
    /// Each row is a name for the failure text, the argument and a part of the expected message.
    /// The rows are judged against a stored report of levels 10, power 3 and overall 13, made 100 s
    /// earlier. Levels 10 and power 5 add up to 15, so an overall of 14 is too low and 100,016 lies
    /// 100,001 above. Levels may reach 10 + 1 + 100 / 2 = 61, so 62 is refused, and 9 would be a
    /// step back.
    /// </summary>
    public static TheoryData<string, object, string> RefusedReports() => new()
    {
        { "unknown name", new Dictionary<string, object> { ["levels"] = 10, ["power"] = 1, ["overall"] = 11, ["battles"] = 0, ["gold"] = 5 }, "Unknown statistic" },
        { "missing name", new Dictionary<string, object> { ["levels"] = 10, ["power"] = 1, ["overall"] = 11 }, "missing" },
        { "number as text", new Dictionary<string, object> { ["levels"] = "10", ["power"] = 1, ["overall"] = 11, ["battles"] = 0 }, "whole number" },
        { "fraction", new Dictionary<string, object> { ["levels"] = 10.5, ["power"] = 1, ["overall"] = 11, ["battles"] = 0 }, "whole number" },
        { "negative power", Stats(10, -1, 10), "\"power\" must be" },
        { "power beyond any army", Stats(10, 22_500_001, 22_500_011), "\"power\" must be" },
        { "overall below its parts", Stats(10, 5, 14), "\"overall\" must be" },
        { "overall far above its parts", Stats(10, 5, 100_016), "\"overall\" must be" },
        { "levels going back", Stats(9, 1, 10), "cannot go down" },
        { "levels faster than battles", Stats(62, 1, 63), "cannot rise" },
    };

    [Theory, MemberData(nameof(RefusedReports))]
    public async Task Reports_no_player_could_make_are_refused_and_nothing_is_stored(string why, object argument, string message)
    {
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (_, me) = await rig.PlayerAsync("phone-1");
        rig.Clock.Advance(TimeSpan.FromSeconds(100));
        // The accepted report the refused ones are measured against; without it "levels going
        // back" would have nothing to go back from.
        await rig.RunAsync(me, "UpdatePlayerStats", Stats(levels: 10, power: 3, overall: 13));
        // 100 s later: at most 1 + 100 / 2 levels more
        rig.Clock.Advance(TimeSpan.FromSeconds(100));
        var e = await Assert.ThrowsAsync<BackendException>(() => rig.RunAsync(me, "UpdatePlayerStats", argument));
        // Assert.True is used for its message, which names the failing row.
        Assert.True(e.Code == BackendErrorCode.InvalidArgument, why);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The stored values are still the first report's. The clock does not move before the next
        // call, so the 61 levels accepted there also show that a refused report does not use up
        // the time allowed.
        Assert.Equal((10, 3, 13), ((await rig.StatisticsAsync(me))["levels"], (await rig.StatisticsAsync(me))["power"], (await rig.StatisticsAsync(me))["overall"]));
        // the most the time allows is taken
        await rig.RunAsync(me, "UpdatePlayerStats", Stats(levels: 61, power: 3, overall: 64));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Trophies_change_only_by_what_the_server_counted_and_an_update_is_taken_once_per_counted_battle(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        // No battle has been counted yet, so the update is forbidden whatever number it carries.
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.RunAsync(me, "UpdatePlayerTrophies", new Dictionary<string, int> { ["battles"] = 1010 })));

        // the rival's save fetched for a fight and reported, twice: nothing counts before its report
        var fight = await RivalToFightAsync(rig);
        // The same argument is used twice, and each fetch hands out a battle with its own id, so
        // two battles get counted.
        for (var i = 0; i < 2; i++)
        {
            var battle = await rig.RunAsync(me, "GetShareFile", fight);
            // Checked in the first round alone: in the second, the first battle is already counted
            // and has an update waiting, so the refusal would not be for want of a report.
            if (i == 0) Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.RunAsync(me, "UpdatePlayerTrophies", new Dictionary<string, int> { ["battles"] = 1010 })));
            var report = new TournamentBattleReport(battle.GetProperty("Battle").GetProperty("BattleId").GetString()!, "Player",
                TournamentScripts.StartStep, "won", new TournamentArmy([], new Dictionary<string, int>()));
            // Sent through the service directly, because the report has to be written with the
            // scripts' own JSON options.
            await rig.Service.ExecuteScriptAsync(me, new ExecuteScriptRequest(TournamentScripts.ReportTournamentBattle,
                JsonSerializer.SerializeToElement(report, TournamentScripts.Json)));
        }
        var counted = (await rig.StatisticsAsync(me))["battles"];
        // The exact gain is left open; the rest of the test works from whatever the server
        // counted.
        Assert.True(counted > 1000);

        // the count is the server's: not even a change one battle could give is taken from the client
        foreach (var other in new[] { counted + 1, counted - 1, counted + 100, counted - 50, counted + 101, int.MaxValue, -1 })
        {
            // InvalidArgument, not Forbidden: two updates are still due, so it is the number that
            // is refused. The two accepted calls after the loop show that these refusals used up
            // neither.
            Assert.Equal(BackendErrorCode.InvalidArgument, await Refused(() => rig.RunAsync(me, "UpdatePlayerTrophies", new Dictionary<string, int> { ["battles"] = other })));
            Assert.Equal(counted, (await rig.StatisticsAsync(me))["battles"]);
        }
        Assert.Equal(counted, (await rig.RunAsync(me, "UpdatePlayerTrophies", new Dictionary<string, int> { ["battles"] = counted })).GetProperty("battles").GetInt32());
        await rig.RunAsync(me, "UpdatePlayerTrophies", new Dictionary<string, int> { ["battles"] = counted });
        // two battles counted, two updates: a third counts nothing
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.RunAsync(me, "UpdatePlayerTrophies", new Dictionary<string, int> { ["battles"] = counted })));
        Assert.Equal(counted, (await rig.StatisticsAsync(me))["battles"]);
        // With both updates taken, the server's own counter of waiting battles must not show among
        // the player's statistics.
        Assert.DoesNotContain("PendingTournamentBattles", (await rig.StatisticsAsync(me)).Keys);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Tournament_rewards_are_paid_by_the_server_and_claimed_once(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        // Written past the scripts to set up a standing 150 above the start of 1000.
        await rig.Service.WriteStatisticsAsync(me.AccountId, [new StatisticUpdate("battles", 1150)]);
        // The week is still running on Wednesday, so there is nothing to claim yet.
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.RunAsync(me, "MarkRewardsAsClaimed")));

        // One second into Monday, when the tournament just played is over.
        rig.Clock.Now = new DateTimeOffset(2026, 3, 9, 0, 0, 1, TimeSpan.Zero);
        // two devices claim at once: one is paid, the other told there is nothing left
        var claims = await Task.WhenAll(Enumerable.Range(0, 2).Select(async _ =>
        {
            // Only the Forbidden refusal is turned into -1; another error would escape and fail
            // the test.
            try
            {
                return (await rig.RunAsync(me, "MarkRewardsAsClaimed")).GetProperty("RewardCoins").GetInt32();
            }
            catch (BackendException e) when (e.Code == BackendErrorCode.Forbidden)
            {
                return -1;
            }
        }));
        // Either call may win, so the results are sorted before comparing. The 150 trophies above
        // the start pay 100 coins each: 15,000.
        Assert.Equal([-1, 15_000], claims.Order());
        // Claiming empties both rewards and puts the trophies back to the start for the new week.
        Assert.Equal(new Dictionary<string, int> { ["RewardCoins"] = 0, ["RewardCrystals"] = 0, ["battles"] = 1000 }, await rig.StatisticsAsync(me));
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.RunAsync(me, "MarkRewardsAsClaimed")));
    }

    /// <summary>
    /// Signs in a second player and gives them a stored save, since there must be a file to fetch.
    /// The three upload calls depend on their order: initiating yields the address, its token takes
    /// the bytes, and finalizing publishes the same file names. Returns the argument for
    /// GetShareFile, where "Fight" marks the fetch as the opening of a battle.
    /// </summary>
    private static async Task<Dictionary<string, object>> RivalToFightAsync(ServiceRig rig)
    {
        var (rivalLogin, rival) = await rig.PlayerAsync("phone-2");
        var files = new FileNamesRequest(rivalLogin.EntityKey, ["alldata.fun"]);
        var upload = await rig.Service.InitiateUploadsAsync(rival, files);
        await rig.Service.PutUploadAsync(BackendService.ParseUploadAddress(upload.UploadDetails[0].UploadUrl), [1, 2, 3]);
        await rig.Service.FinalizeUploadsAsync(rival, files);
        return new Dictionary<string, object> { ["Entity"] = new { Id = rivalLogin.EntityKey.Id, Type = rivalLogin.EntityKey.Type }, ["Fight"] = true };
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_battle_quit_on_the_last_day_of_a_tournament_is_lost_before_its_rewards_are_paid(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        await rig.Service.SetTitleDataAsync("tournamentScoringVersion", "1");
        // Set before the player signs in and fetches, so that the battle falls in the week that
        // ends two minutes later.
        rig.Clock.Now = new DateTimeOffset(2026, 3, 8, 23, 58, 0, TimeSpan.Zero); // Sunday, the tournament's last minutes
        var (_, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.WriteStatisticsAsync(me.AccountId, [new StatisticUpdate("battles", 1150)]);
        // fetched to be fought by a client that names no side, and never reported: a plain loss
        await rig.RunAsync(me, "GetShareFile", await RivalToFightAsync(rig));

        rig.Clock.Now = new DateTimeOffset(2026, 3, 9, 0, 0, 1, TimeSpan.Zero);
        // Claiming has to settle the open battle first. The loss gives 1150 - 7 = 1143, and 143 x
        // 100 is 14,300 coins; paying before settling would give 15,000.
        var paid = await rig.RunAsync(me, "MarkRewardsAsClaimed");
        // 1150 less the 7 a loss costs at 1150 against 1000: 143 above the start
        Assert.Equal((14_300, 7), (paid.GetProperty("RewardCoins").GetInt32(), paid.GetProperty("RewardCrystals").GetInt32()));
        // The new week starts at 1000, not 993: the loss belongs to the week that was paid.
        Assert.Equal(1000, (await rig.StatisticsAsync(me))["battles"]);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_count_that_fails_part_way_writes_nothing_and_its_battle_stays_open(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.WriteStatisticsAsync(me.AccountId, [new StatisticUpdate("battles", 1200)]);
        var store = rig.Db.Store;
        // A settlement names the version of the statistic it read, so the test needs the current
        // one to write against.
        var version = (await store.GetStatisticsAsync(me.AccountId)).Single(v => v.StatisticName == "battles").Version;
        // handed out today: the service itself leaves it open
        await store.CreateTournamentBattleAsync(new TournamentBattleRecord("battle-1", me.AccountId, "rival", 5, 1200, 1000, 0, 1, [1],
            rig.Clock.GetUtcNow().ToUnixTimeMilliseconds(), null));

        // the trophies are written, then the second value fails: the battle's count and the trophies go together, or not at all
        await Assert.ThrowsAnyAsync<Exception>(() => store.SettleTournamentBattleAsync("battle-1", "{}", me.AccountId,
            [("battles", 1180, version), (null!, 1, null)]));
        // No result means the battle is still open. Together with the next two checks this shows
        // the whole settlement was rolled back, including the trophies listed ahead of the failing
        // value.
        Assert.Null((await store.FindTournamentBattleAsync("battle-1"))!.Result);
        // The latest possible time as the limit leaves no open battle out because of its age.
        Assert.Single(await store.FindOpenTournamentBattlesAsync(me.AccountId, long.MaxValue));
        Assert.Equal(1200, (await rig.StatisticsAsync(me))["battles"]);

        // The version read at the beginning still fits, which shows that the failed attempt did
        // not advance it.
        Assert.True(await store.SettleTournamentBattleAsync("battle-1", "{}", me.AccountId, [("battles", 1180, version)]));
        // A second settlement returns false instead of throwing, and its 1160 is not written: a
        // battle counts once.
        Assert.False(await store.SettleTournamentBattleAsync("battle-1", "{}", me.AccountId, [("battles", 1160, version)]));
        Assert.Equal(1180, (await rig.StatisticsAsync(me))["battles"]);
        Assert.Empty(await store.FindOpenTournamentBattlesAsync(me.AccountId, long.MaxValue));
    }

    [Fact]
    public async Task The_day_of_the_tournament_and_its_end_are_the_servers()
    {
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (_, me) = await rig.PlayerAsync("phone-1");
        var day = await rig.RunAsync(me, "GetDayOfTournament");
        Assert.Equal(3, day.GetProperty("day").GetInt32());
        // The reset is the coming Monday at midnight UTC, five days after this Wednesday's date.
        Assert.Equal(new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero), day.GetProperty("nextReset").GetDateTimeOffset());
        Assert.Equal(Start, day.GetProperty("serverTime").GetDateTimeOffset());
        // Exactly the announced reset, not a second later: the boundary itself already belongs to
        // day 1 of the new tournament.
        rig.Clock.Now = new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(1, (await rig.RunAsync(me, "GetDayOfTournament")).GetProperty("day").GetInt32());
    }
}
