using Marchhold.Backend.Storage;

namespace Marchhold.Backend.Tests;

/// <summary>
/// The seeded rivals belong to the server: no player logs into one (to empty its army for free wins, or give it a name
/// everyone sees), whether it was seeded now or by an older server that gave it a guessable device, and the
/// tournament still ranks, hands out and counts fights against them.
/// </summary>
public sealed class RivalAccountTests
{
    private static readonly DateTimeOffset Wednesday = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset NextMonday = new(2026, 3, 9, 0, 5, 0, TimeSpan.Zero);

    /// <summary>A social network whose tokens name their own subject.</summary>
    private sealed class PlainTokens : ISocialTokenVerifier
    {
        public bool Accepts(string provider) => provider == "Test";

        public Task<SocialIdentity> VerifyAsync(string provider, string token, CancellationToken ct) => Task.FromResult(new SocialIdentity(provider, token));
    }

    private static Task<ServiceRig> RigAsync(StoreKind kind) => ServiceRig.StartAsync(kind, Wednesday, new WonJudge(), social: new PlainTokens());

    /// <summary>A rival as the seeder makes it now (a key and no login), or as an older one did (a device of its seed and number).</summary>
    private static SeedAccount Rival(BackendService service, string name, int trophies, string? device = null, string? key = null, bool entersWeekly = true) =>
        new(service.NewAccountRecord(name), device,
            [new(GameStatistics.Battles, trophies), .. entersWeekly ? [new StatisticUpdate(GameStatistics.EntryTrophies, trophies)] : Array.Empty<StatisticUpdate>()],
            [("alldata.fun", [1, 2, 3])], key);

    private static async Task<BackendErrorCode> Refused(Func<Task> action)
    {
        var e = await Assert.ThrowsAsync<BackendException>(action);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        return e.Code;
    }

    [Theory, SqliteData, PostgresData]
    public async Task No_way_in_reaches_a_rival_and_the_tournament_still_fights_them(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        // an older server's rivals: one seeded before rivals entered each week (its device alone tells it), one after
        await rig.Service.SeedAccountsAsync([
            Rival(rig.Service, "Rival 00001-1", 1400, device: "rival-1-0", entersWeekly: false),
            Rival(rig.Service, "Rival 00002-1", 1600, device: "rival-1-1")]);
        var (_, player) = await rig.PlayerAsync("phone-1");
        await rig.Service.AddUsernamePasswordAsync(player, new AddUsernamePasswordRequest("keeper", "keeper@example.com", "keeper-password"));
        // someone guessed the first rival's device and made it his own every way he could
        var (taken, taker) = await rig.PlayerAsync("rival-1-0");
        await rig.Service.AddUsernamePasswordAsync(taker, new AddUsernamePasswordRequest("taker", "taker@example.com", "taker-password"));
        await rig.Service.LinkSocialAsync(taker, new LinkSocialRequest("Test", "taker-subject"));
        // the store opened by this server, and rivals seeded by it
        await rig.Db.ExecuteAsync("DELETE FROM store_settings");
        await rig.Db.Store.InitializeAsync();
        await rig.Service.SeedAccountsAsync([Rival(rig.Service, "Rival 00001-2", 1200, key: "rival-2-0")]);
        // a rival is never seeded with a device
        await Assert.ThrowsAsync<ArgumentException>(() => rig.Service.SeedAccountsAsync([Rival(rig.Service, "Rival 00002-2", 1300, device: "rival-2-1", key: "rival-2-1")]));

        // a device an older server sharing the store gave a rival after this one closed them
        var later = (await rig.Db.Store.FindRivalAsync("rival-1-1"))!;
        await rig.Db.ExecuteAsync($"INSERT INTO device_logins (device_id, account_id) VALUES ('rival-1-1-again', '{later.AccountId}')");

        var ways = new (string Way, Func<Task> Login, BackendErrorCode Code)[]
        {
            ("a device left on a rival", () => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("rival-1-1-again", false)), BackendErrorCode.Forbidden),
            ("an older rival's device", () => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("rival-1-0", false)), BackendErrorCode.AccountNotFound),
            ("that device as a new one", () => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("rival-1-0", true)), BackendErrorCode.Forbidden),
            ("the later older rival's device", () => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("rival-1-1", true)), BackendErrorCode.Forbidden),
            ("a new rival's key as a device", () => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("rival-2-0", true)), BackendErrorCode.Forbidden),
            ("the next rival's key, unseeded", () => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("rival-2-1", false)), BackendErrorCode.AccountNotFound),
            ("the e-mail the taker added", () => rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("taker@example.com", "taker-password")), BackendErrorCode.InvalidCredentials),
            ("the social account he linked", () => rig.Service.LoginWithSocialAsync(new LoginWithSocialRequest("Test", "taker-subject", false)), BackendErrorCode.AccountNotFound),
            ("the session he held", () => rig.Service.AuthenticateAsync(taken.SessionTicket), BackendErrorCode.NotAuthenticated),
        };
        foreach (var (way, login, code) in ways)
        {
            var refused = await Refused(login);
            Assert.True(refused == code, $"{way}: {refused}, expected {code}");
        }
        // the name and address he took are free again; the player's own logins are as they were
        await rig.Service.AddUsernamePasswordAsync((await rig.PlayerAsync("phone-2")).Caller, new AddUsernamePasswordRequest("taker", "taker@example.com", "other-password"));
        Assert.Equal(player.AccountId, (await rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-1", false))).PlayerAccountId);
        Assert.Equal(player.AccountId, (await rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("keeper@example.com", "keeper-password"))).PlayerAccountId);

        // the server still ranks, hands out and counts them; each is found by its key, and each is marked
        var top = await rig.Service.GetLeaderboardAsync(player, new GetLeaderboardRequest(GameStatistics.Battles, 0, 10));
        Assert.Equal(["Rival 00002-1", "Rival 00001-1", "Rival 00001-2"], top.Leaderboard.Where(e => e.PlayerAccountId != player.AccountId).Select(e => e.DisplayName));
        foreach (var (key, trophies) in new[] { ("rival-1-0", 1400), ("rival-1-1", 1600), ("rival-2-0", 1200) })
        {
            var rival = (await rig.Db.Store.FindRivalAsync(key))!;
            Assert.True(rival.Rival);
            Assert.Null(rival.Email);
            var battle = await rig.FightAsync(player, rival.EntityId);
            Assert.Equal((rival.AccountId, trophies), (battle.OpponentAccountId, battle.OpponentPoints));
            Assert.True((await rig.ReportWonAsync(player, battle)).Change > 0, key);
        }
        Assert.Null(await rig.Db.Store.FindRivalAsync("rival-2-1"));
        Assert.False((await rig.Db.Store.FindAccountAsync(player.AccountId))!.Rival);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_player_without_trophies_this_week_is_ranked_and_fought_at_those_everyone_enters_with(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var rivals = new[] { 200, 300, 400, 900, 1100, 2500, 3000 };
        await rig.Service.SeedAccountsAsync([.. rivals.Select((t, i) => Rival(rig.Service, "Rival " + t, t, key: "rival-9-" + i))]);
        var (_, lastWeeks) = await rig.PlayerAsync("phone-last-week");
        await rig.Service.WriteStatisticsAsync(lastWeeks.AccountId, [new StatisticUpdate(GameStatistics.Battles, 1700), new StatisticUpdate(GameStatistics.Power, 40)]);
        rig.Clock.Now = NextMonday;
        var (_, newcomer) = await rig.PlayerAsync("phone-new");

        // neither has trophies in this week's tournament: each enters it at 1000, between the rivals at 1100 and 900
        // (at 0 each would stand last, beside the weakest, and be scored by that place)
        foreach (var player in new[] { lastWeeks, newcomer })
        {
            var around = await rig.Service.GetLeaderboardAroundPlayerAsync(player, new GetLeaderboardAroundPlayerRequest(GameStatistics.Battles, 3));
            Assert.Equal([("Rival 1100", 2, 1100), (null, 3, 1000), ("Rival 900", 4, 900)],
                around.Leaderboard.Select(e => (e.PlayerAccountId == player.AccountId ? null : e.DisplayName, e.Position, e.StatValue)));
            var fetched = await rig.FightAsync(player, (await rig.Db.Store.FindRivalAsync("rival-9-6"))!.EntityId);
            Assert.Equal((1000, 3, 3000, 0), (fetched.PlayerPoints, fetched.PlayerPosition, fetched.OpponentPoints, fetched.OpponentPosition));
        }
        // any other statistic has no such entry value: without one this week, a player has none and stands last
        var power = await rig.Service.GetLeaderboardAroundPlayerAsync(newcomer, new GetLeaderboardAroundPlayerRequest(GameStatistics.Power, 1));
        Assert.Equal((0, 1), (power.Leaderboard.Single().StatValue, power.Leaderboard.Single().Position));
    }
}
