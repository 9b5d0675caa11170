using Marchhold.Backend.Storage;

namespace Marchhold.Backend.Tests;

/// <summary>
/// The tournament starts again every Monday in server time, and the seeded rivals enter each new one with the trophies
/// they were seeded with, once per tournament whichever server process reads first; players' values stay their own.
/// </summary>
public sealed class TournamentPeriodTests
{
    private static readonly DateTimeOffset Wednesday = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset NextMonday = new(2026, 3, 9, 0, 0, 0, TimeSpan.Zero);

    private static readonly int[] Seeded = [200, 950, 1000, 1050, 3000];

    /// <summary>A backend on Wednesday of the first week, with rivals seeded as the seeder leaves them: trophies, and the trophies to enter with.</summary>
    private static async Task<ServiceRig> RigAsync(StoreKind kind)
    {
        var rig = await ServiceRig.StartAsync(kind, Wednesday);
        var service = rig.Service;
        await service.SeedAccountsAsync([.. Seeded.Select((t, i) => new SeedAccount(service.NewAccountRecord("Rival " + i), "rival-" + i,
            [new StatisticUpdate(GameStatistics.Battles, t), new StatisticUpdate(GameStatistics.EntryTrophies, t), new StatisticUpdate(GameStatistics.Power, 10 + i)], []))]);
        return rig;
    }

    private static BackendService ServiceOn(IBackendStore store, ManualClock clock) =>
        new(store, new BackendOptions { PasswordIterations = 1000 }, clock);

    private static async Task<LeaderboardResult> TopAsync(BackendService service, Caller caller) =>
        await service.GetLeaderboardAsync(caller, new GetLeaderboardRequest(GameStatistics.Battles, 0, 100));

    private static IEnumerable<(string? Name, int Value)> Ranked(LeaderboardResult top) => top.Leaderboard.Select(e => (e.DisplayName, e.StatValue));

    private static IEnumerable<(string? Name, int Value)> Rivals(params (string Name, int Value)[] players) =>
        Seeded.Select((t, i) => ((string?)("Rival " + i), t)).Concat(players.Select(p => ((string?)p.Name, p.Value))).OrderByDescending(e => e.Item2);

    /// <summary>Each account's own place, read through the buckets, is its place in the ranking as listed: no entry counted twice or lost.</summary>
    private static async Task EveryPlaceMatchesTheTop(BackendService service, Caller caller, LeaderboardResult top)
    {
        foreach (var entry in top.Leaderboard)
        {
            var own = await service.GetLeaderboardAroundPlayerAsync(caller, new GetLeaderboardAroundPlayerRequest(GameStatistics.Battles, 1, entry.PlayerAccountId));
            Assert.Equal(entry, own.Leaderboard.Single());
        }
    }

    [Theory, SqliteData, PostgresData]
    public async Task Rivals_enter_every_tournament_with_their_seeded_trophies_and_players_keep_their_own(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var keeper = (await rig.PlayerAsync("phone-keeper")).Caller;
        var early = (await rig.PlayerAsync("phone-early")).Caller;
        await rig.Service.UpdateDisplayNameAsync(keeper, new UpdateDisplayNameRequest("Keeper"));
        await rig.Service.UpdateDisplayNameAsync(early, new UpdateDisplayNameRequest("Early"));
        await rig.Service.WriteStatisticsAsync(keeper.AccountId, [new StatisticUpdate(GameStatistics.Battles, 1300)]);

        var week1 = await TopAsync(rig.Service, keeper);
        Assert.Equal(Rivals(("Keeper", 1300)), Ranked(week1));

        // the reset's own moment; a player's first trophies of the week land before anyone reads the ranking
        rig.Clock.Now = NextMonday;
        await rig.Service.WriteStatisticsAsync(early.AccountId, [new StatisticUpdate(GameStatistics.Battles, 1111)]);
        var week2 = await TopAsync(rig.Service, keeper);
        Assert.Equal(week1.Version + 1, week2.Version);
        Assert.Equal(Rivals(("Early", 1111)), Ranked(week2));
        await EveryPlaceMatchesTheTop(rig.Service, keeper, week2);
        // a player at the start meets rivals on both sides of him
        var around = await rig.Service.GetLeaderboardAroundPlayerAsync(keeper, new GetLeaderboardAroundPlayerRequest(GameStatistics.Battles, 5, early.AccountId));
        Assert.Equal([3000, 1111, 1050, 1000, 950], around.Leaderboard.Select(e => e.StatValue));

        // the keeper's trophies of the first week are still his, and pay that week's rewards: 300 above the start
        var kept = (await rig.Db.Store.GetStatisticsAsync(keeper.AccountId)).Single(s => s.StatisticName == GameStatistics.Battles);
        Assert.Equal((1300, week1.Version), (kept.Value, kept.Version));
        var rewards = await rig.Service.GetStatisticsAsync(keeper, new GetStatisticsRequest([GameStatistics.RewardCoins, GameStatistics.RewardCrystals]));
        Assert.Equal([30_000, 15], rewards.Statistics.Select(s => s.Value));

        // the third week, first read on its Thursday: the rivals are there again, the early player's week is over
        rig.Clock.Now = NextMonday.AddDays(10);
        var week3 = await TopAsync(rig.Service, keeper);
        Assert.Equal(week2.Version + 1, week3.Version);
        Assert.Equal(Rivals(), Ranked(week3));
        await EveryPlaceMatchesTheTop(rig.Service, keeper, week3);
        Assert.False(await rig.Db.Store.EnterPeriodAsync(GameStatistics.Battles, week3.Version, GameStatistics.EntryTrophies));
        // statistics that do not start again were never written by the entries
        Assert.Equal(10, (await rig.Db.Store.GetStatisticsAsync(week3.Leaderboard[^1].PlayerAccountId)).Single(s => s.StatisticName == GameStatistics.Power).Value);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Two_server_processes_reading_at_the_start_of_a_tournament_enter_the_rivals_once(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        await using var otherStore = await rig.Db.OpenAnotherAsync();
        var other = ServiceOn(otherStore, rig.Clock);
        await other.InitializeAsync();
        var me = (await rig.PlayerAsync("phone-1")).Caller;
        var week1 = await TopAsync(rig.Service, me);

        // requests of both processes at once, at the first moment of the new week: none sees it without its rivals
        rig.Clock.Now = NextMonday;
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => TopAsync(i % 2 == 0 ? rig.Service : other, me))));
        Assert.All(replies, r => Assert.Equal(Rivals(), Ranked(r)));
        Assert.All(replies, r => Assert.Equal(week1.Version + 1, r.Version));

        // the next week's entries asked for by both stores at once: one takes them, the others find them taken
        var next = week1.Version + 2;
        var taken = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            Task.Run(() => (i % 2 == 0 ? rig.Db.Store : otherStore).EnterPeriodAsync(GameStatistics.Battles, next, GameStatistics.EntryTrophies))));
        Assert.Equal(1, taken.Count(t => t));
        rig.Clock.Now = NextMonday.AddDays(7);
        var week3 = await TopAsync(other, me);
        Assert.Equal(next, week3.Version);
        Assert.Equal(Rivals(), Ranked(week3));
        await EveryPlaceMatchesTheTop(rig.Service, me, week3);
    }
}
