using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Engine.Core;
using Marchhold.Game.Online;
using Marchhold.Game.State;
using Marchhold.TestSupport;

namespace Marchhold.Game.Tests.Online;

/// <summary>
/// The seeded rivals in the weeks after their first: the tournament starts again each Monday in server time, and the
/// rivals are there again in it, with their seeded trophies, to be ranked beside a player and fought.
/// </summary>
public sealed class RivalWeeksTests : IDisposable
{
    private const int Count = 12;

    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero)); // a Thursday

    public void Dispose() => _folder.Dispose();

    private async Task<BackendService> BackendAsync(string file = "backend.db")
    {
        var service = new BackendService(new SqliteBackendStore(Path.Combine(_folder.Path, file)), new BackendOptions { PasswordIterations = 1000 }, _clock)
        {
            TournamentJudge = new GameTournamentJudge(),
        };
        await service.InitializeAsync();
        return service;
    }

    private static async Task<Caller> LoginAsync(BackendService service, string device)
    {
        var login = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest(device, true));
        return new Caller(login.PlayerAccountId, login.EntityKey.Id);
    }

    /// <summary>What the town sends at each opening: the statistics, which enter the player in the running tournament.</summary>
    private static Task PublishAsync(BackendService service, Caller player) => service.ExecuteScriptAsync(player, new ExecuteScriptRequest("UpdatePlayerStats",
        JsonSerializer.SerializeToElement(new { levels = 0, power = 0, overall = 0, battles = 1000 })));

    private static async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(BackendService service, Caller player) =>
        (await service.GetLeaderboardAsync(player, new GetLeaderboardRequest("battles", 0, 100))).Leaderboard;

    private static HashSet<(string, int)> SeededRanking(int seed) =>
        [.. Enumerable.Range(0, Count).Select(i => ("Rival " + (i + 1).ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "-" + seed, RivalSeeder.TrophiesOf(i, Count)))];

    private static async Task<int> FightFetchedAsync(BackendService service, Caller player, string rivalEntity)
    {
        var argument = JsonSerializer.SerializeToElement(new { Entity = new { Id = rivalEntity, Type = EntityKey.TitlePlayerAccount }, Fight = true });
        var reply = await service.ExecuteScriptAsync(player, new ExecuteScriptRequest(TournamentScripts.GetShareFile, argument));
        var ticket = reply.FunctionResult!.Value.GetProperty("Battle").Deserialize<TournamentBattleTicket>(TournamentScripts.Json)!;
        return (await service.Store.FindTournamentBattleAsync(ticket.BattleId))!.OpponentPoints;
    }

    [Fact]
    public async Task In_every_week_the_rivals_stand_around_a_player_at_the_start_and_are_fought_at_their_trophies()
    {
        var service = await BackendAsync();
        await new RivalSeeder().SeedAsync(service, Count, 3);
        // the rivals are the server's: their keys log into nothing
        foreach (var i in new[] { 0, Count - 1 })
            Assert.Equal(BackendErrorCode.Forbidden, (await Assert.ThrowsAsync<BackendException>(() => LoginAsync(service, RivalSeeder.KeyOf(3, i)))).Code);
        var player = await LoginAsync(service, "player-device");
        var rivals = (await TopAsync(service, player)).ToDictionary(e => e.PlayerAccountId, e => e.StatValue);
        var entities = await service.GetEntityKeysAsync(player, new GetEntityKeysRequest([.. rivals.Keys]));

        // the first week; the second from its first minute; the third first seen on its Wednesday, by a fight
        foreach (var moment in new[] { _clock.Now, new DateTimeOffset(2026, 12, 28, 0, 1, 0, TimeSpan.Zero), new DateTimeOffset(2027, 1, 6, 9, 0, 0, TimeSpan.Zero) })
        {
            _clock.Now = moment;
            await PublishAsync(service, player);
            // fought before anything of the week was read: the rival is scored by his trophies of this week
            var (opponent, trophies) = rivals.First(r => r.Value > 1000);
            Assert.Equal(trophies, await FightFetchedAsync(service, player, entities.EntityKeys[opponent].Id));

            Assert.Equal(SeededRanking(3), (await TopAsync(service, player)).Where(e => e.PlayerAccountId != player.AccountId).Select(e => (e.DisplayName!, e.StatValue)).ToHashSet());
            var around = await service.GetLeaderboardAroundPlayerAsync(player, new GetLeaderboardAroundPlayerRequest("battles", 9));
            var opponents = SessionManagement.ChooseOpponents(around.Leaderboard, player.AccountId);
            Assert.Equal(8, opponents.Count);
            Assert.Contains(opponents, o => o.StatValue > 1000);
            Assert.Contains(opponents, o => o.StatValue < 1000);
            Assert.Equal(1000, around.Leaderboard.Single(e => e.PlayerAccountId == player.AccountId).StatValue);
        }
    }

    /// <summary>A too strong army for every rival, as the game of before made them at every trophy count.</summary>
    private static AllData StrongRival(int trophies)
    {
        var data = RivalSaves.Make(new GameRandom(99), RivalSeeder.HighestTrophies);
        data.PlayerData!.Trophies = trophies;
        return data;
    }

    /// <summary>
    /// The backend an older game left: rivals seeded once with their trophies of that week, nothing to enter again
    /// with, each logged into by a device of its seed and number; the game opens it again as the new game would.
    /// </summary>
    private static async Task SeedAsTheOlderGameDidAsync(BackendService service)
    {
        var accounts = Enumerable.Range(0, Count).Select(i =>
        {
            var save = StrongRival(RivalSeeder.TrophiesOf(i, Count));
            var power = Game.Town.ExpeditionPrice.CalculateArmyPower(save.ArmyDatas[0]);
            return new SeedAccount(service.NewAccountRecord("Rival " + (i + 1).ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "-1"),
                RivalSeeder.KeyOf(1, i),
                [new("battles", RivalSeeder.TrophiesOf(i, Count)), new("power", power), new("levels", 100), new("overall", 100 + power)],
                [("alldata.fun", SaveWriter.Write(save))]);
        }).ToList();
        await service.SeedAccountsAsync(accounts);
        await service.SetTitleDataAsync(RivalSeeder.SeededMarker, Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + ((SqliteBackendStore)service.Store).Path))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM store_settings";
            await cmd.ExecuteNonQueryAsync();
        }
        await service.Store.InitializeAsync();
    }

    private static async Task<(byte[]? Save, int Power, string AccountId)> RivalAsync(BackendService service, int index)
    {
        var account = (await RivalSeeder.FindAsync(service, 1, index))!;
        var save = await service.Store.GetFileContentAsync(account.EntityId, "alldata.fun");
        var power = (await service.Store.GetStatisticsAsync(account.AccountId)).Single(s => s.StatisticName == "power").Value;
        return (save, power, account.AccountId);
    }

    [Fact]
    public async Task An_older_games_backend_gets_the_fair_rivals_in_their_own_accounts_and_they_enter_every_week()
    {
        var older = await BackendAsync();
        await SeedAsTheOlderGameDidAsync(older);
        var player = await LoginAsync(older, "player-device");
        await PublishAsync(older, player);
        var playerStatistics = await older.Store.GetStatisticsAsync(player.AccountId);
        var before = await RivalAsync(older, 3);

        // the new game starts on it in a later week, when those rivals have long left the tournament (and this week's
        // tournament was read already, so its entries were made without them)
        _clock.Now = new DateTimeOffset(2027, 1, 13, 10, 0, 0, TimeSpan.Zero);
        Assert.Empty(await TopAsync(older, player));
        await new RivalSeeder().SeedOnceAsync(older, RivalSeeder.DefaultRivals, 1);
        var fresh = await BackendAsync("fresh.db");
        await new RivalSeeder().SeedOnceAsync(fresh, Count, 1);

        // the rivals a new game would have, in the accounts of before, and in this week's tournament
        for (var i = 0; i < Count; i++)
        {
            var (save, power, accountId) = await RivalAsync(older, i);
            var made = await RivalAsync(fresh, i);
            Assert.Equal(made.Save, save);
            Assert.Equal(made.Power, power);
            if (i == 3) Assert.Equal(before.AccountId, accountId);
        }
        Assert.True(before.Power > 10 * (await RivalAsync(older, 3)).Power, "the army of before was far too strong for its 963 trophies");
        Assert.Equal(SeededRanking(1), (await TopAsync(older, player)).Where(e => e.PlayerAccountId != player.AccountId).Select(e => (e.DisplayName!, e.StatValue)).ToHashSet());
        // the player is left as he was, and the devices the older game gave its rivals log into nothing
        Assert.Equal(playerStatistics, await older.Store.GetStatisticsAsync(player.AccountId));
        Assert.Equal(BackendErrorCode.AccountNotFound, (await Assert.ThrowsAsync<BackendException>(
            () => older.LoginWithDeviceAsync(new LoginWithDeviceRequest(RivalSeeder.KeyOf(1, 3), false)))).Code);
        _clock.Advance(TimeSpan.FromDays(7));
        Assert.Equal(SeededRanking(1), (await TopAsync(older, player)).Select(e => (e.DisplayName!, e.StatValue)).ToHashSet());

        // once made again, a later start leaves them be
        var files = await older.Store.GetFilesAsync((await RivalSeeder.FindAsync(older, 1, 0))!.EntityId);
        await new RivalSeeder().SeedOnceAsync(older, RivalSeeder.DefaultRivals, 1);
        Assert.Equal(files!.FilesVersion, (await older.Store.GetFilesAsync((await RivalSeeder.FindAsync(older, 1, 0))!.EntityId))!.FilesVersion);
    }
}
