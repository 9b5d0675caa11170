using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Engine.Core;
using Marchhold.Game.Online;
using Marchhold.Game.State;
using Marchhold.TestSupport;

namespace Marchhold.Game.Tests.Online;

/// <summary>
/// The server's side of tournament battles with the game's own judge: battles handed out a day at a time in server
/// time, reports checked by playing the battle again, each battle counted once.
/// </summary>
public sealed class TournamentServerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 24, 23, 58, 0, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    private sealed record World(BackendService Service, IBackendStore Store, Caller Player, EntityKey Rival, Caller Other);

    private async Task<World> NewWorld()
    {
        var store = new SqliteBackendStore(Path.Combine(_folder.Path, "backend.db"));
        var service = new BackendService(store, new BackendOptions { PasswordIterations = 1000 }, _clock) { TournamentJudge = new GameTournamentJudge() };
        await service.InitializeAsync();
        await new RivalSeeder().SeedAsync(service, 3, 5);
        var player = await Login(service, "player-device");
        var other = await Login(service, "other-device");
        var top = await service.GetLeaderboardAsync(player, new GetLeaderboardRequest("battles", 0, 3));
        // the middle one, at 1600: above what a new player beats, below a full grid of the strongest troops
        var rival = top.Leaderboard[1].PlayerAccountId;
        var keys = await service.GetEntityKeysAsync(player, new GetEntityKeysRequest([rival]));
        return new World(service, store, player, keys.EntityKeys[rival], other);
    }

    private static async Task<Caller> Login(BackendService service, string device)
    {
        var login = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest(device, true));
        return new Caller(login.PlayerAccountId, login.EntityKey.Id);
    }

    /// <summary>The starting army, as the game names its side when it fetches a fight.</summary>
    private static TournamentArmy StartingSide() => TournamentBattle.ArmyOf(new GameData(), ArmyData.StartingArmy().Troops, new MemoryLog());

    /// <summary>A full grid of crusaders at the highest level: no seeded rival of the fixture stands against it.</summary>
    private static TournamentArmy Overwhelming()
    {
        var troops = new Dictionary<int, Troop>();
        for (var i = 0; i < 81; i++) troops[i] = new Troop { Id = i, TroopType = "Crusader", Level = 15, Position = new GridPosition(i / 9, i % 9) };
        return TournamentBattle.ArmyOf(new GameData(), troops, new MemoryLog());
    }

    /// <summary>Fetches the rival to fight him; <paramref name="side"/> is the army named with the fetch, none for a client of before.</summary>
    private static async Task<TournamentBattleTicket?> HandOut(World w, Caller? who = null, TournamentArmy? side = null)
    {
        var argument = JsonSerializer.SerializeToElement(new { Entity = new { w.Rival.Id, w.Rival.Type }, Fight = true, Army = side });
        var reply = await w.Service.ExecuteScriptAsync(who ?? w.Player, new ExecuteScriptRequest(TournamentScripts.GetShareFile, argument));
        var battle = reply.FunctionResult!.Value.GetProperty("Battle");
        return battle.ValueKind == JsonValueKind.Null ? null : battle.Deserialize<TournamentBattleTicket>(TournamentScripts.Json);
    }

    /// <summary>The report an honest client sends: its army (the starting army) fought against the rival's save with the server's seed.</summary>
    private static async Task<TournamentBattleReport> HonestReport(World w, TournamentBattleTicket ticket, TournamentArmy? side = null)
    {
        var army = side ?? StartingSide();
        var save = await w.Store.GetFileContentAsync(w.Rival.Id, "alldata.fun");
        return TournamentBattle.ReportOf(ticket, army, TournamentBattle.Play(army, save!, ticket.Seed, TournamentScripts.StartStep));
    }

    private static async Task<TournamentBattleResult> Report(World w, TournamentBattleReport report, Caller? who = null)
    {
        var reply = await w.Service.ExecuteScriptAsync(who ?? w.Player,
            new ExecuteScriptRequest(TournamentScripts.ReportTournamentBattle, JsonSerializer.SerializeToElement(report, TournamentScripts.Json)));
        return reply.FunctionResult!.Value.Deserialize<TournamentBattleResult>(TournamentScripts.Json)!;
    }

    private static async Task<int> Trophies(World w)
    {
        var around = await w.Service.GetLeaderboardAroundPlayerAsync(w.Player, new GetLeaderboardAroundPlayerRequest("battles"));
        return around.Leaderboard.Single(e => e.PlayerAccountId == w.Player.AccountId).StatValue;
    }

    /// <summary>The game's first statistics: they enter the player in the ranking with the starting trophies.</summary>
    private static Task PublishStatistics(World w) => w.Service.ExecuteScriptAsync(w.Player, new ExecuteScriptRequest("UpdatePlayerStats",
        JsonSerializer.SerializeToElement(new { levels = 0, power = 0, overall = 0, battles = 1000 })));

    private static async Task<int> Day(World w) =>
        SessionManagement.ParseDay((await w.Service.ExecuteScriptAsync(w.Player, new ExecuteScriptRequest(TournamentScripts.GetDayOfTournament))).FunctionResult)!.Value;

    [Fact]
    public async Task The_day_allows_25_battles_and_the_next_day_in_server_time_allows_more()
    {
        var w = await NewWorld();
        var day = await Day(w);
        for (var i = 0; i < TournamentScripts.DailyBattles; i++) Assert.NotNull(await HandOut(w));
        var refused = await Assert.ThrowsAsync<BackendException>(() => HandOut(w));
        Assert.Equal(BackendErrorCode.Forbidden, refused.Code);
        // a look at the save is no battle: it is never refused for the count
        var look = await w.Service.ExecuteScriptAsync(w.Player, new ExecuteScriptRequest(TournamentScripts.GetShareFile,
            JsonSerializer.SerializeToElement(new { Entity = new { w.Rival.Id, w.Rival.Type } })));
        Assert.Equal(JsonValueKind.Null, look.FunctionResult!.Value.GetProperty("Battle").ValueKind);

        _clock.Advance(TimeSpan.FromMinutes(3)); // past midnight UTC
        Assert.Equal(day + 1, await Day(w));
        Assert.NotNull(await HandOut(w));
        // another player's day is his own
        Assert.NotNull(await HandOut(w, w.Other));
    }

    [Fact]
    public async Task A_battle_reported_twice_moves_the_trophies_once()
    {
        var w = await NewWorld();
        await PublishStatistics(w);
        Assert.Equal(1000, await Trophies(w));
        var ticket = (await HandOut(w))!;
        var report = await HonestReport(w, ticket);

        var first = await Report(w, report);
        var again = await Report(w, report);

        Assert.Equal(first, again);
        Assert.Equal(report.Winner == "Player", first.Won);
        Assert.True(first.Change >= 1);
        Assert.Equal(first.Won ? 1000 + first.Change : 1000 - first.Change, first.Battles);
        Assert.Equal(first.Battles, await Trophies(w));
    }

    public static TheoryData<string, BackendErrorCode> Forgeries() => new()
    {
        { "the other winner", BackendErrorCode.InvalidArgument },
        { "another final state", BackendErrorCode.InvalidArgument },
        { "a start of the client's choosing", BackendErrorCode.InvalidArgument },
        { "a troop of no known type", BackendErrorCode.InvalidArgument },
        { "another player's battle", BackendErrorCode.Forbidden },
        { "a battle never handed out", BackendErrorCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_report_the_battle_does_not_give_is_refused_and_counts_nothing(string forgery, BackendErrorCode code)
    {
        var w = await NewWorld();
        await PublishStatistics(w);
        var ticket = (await HandOut(w))!;
        var honest = await HonestReport(w, ticket);
        var who = w.Player;
        var forged = forgery switch
        {
            "the other winner" => honest with { Winner = honest.Winner == "Player" ? "Enemy" : "Player" },
            "another final state" => honest with { Hash = "0000000000000000" },
            "a start of the client's choosing" => honest with { StartStep = TournamentScripts.StartStep + 1 },
            "a troop of no known type" => honest with
            {
                Player = honest.Player with { Troops = [.. honest.Player.Troops.Select((t, i) => i == 0 ? t with { Type = "../Dragon" } : t)] },
            },
            "a battle never handed out" => honest with { BattleId = "nothing" },
            _ => honest,
        };
        if (forgery == "another player's battle") who = w.Other;

        var refused = await Assert.ThrowsAsync<BackendException>(() => Report(w, forged, who));
        Assert.Equal(code, refused.Code);
        Assert.Equal(1000, await Trophies(w));
        // the honest report of the same battle still counts
        Assert.Equal((await Report(w, honest)).Battles, await Trophies(w));
    }

    public static TheoryData<string, bool, bool> Quits() => new()
    {
        // how the battle was left, whether the fetch named the side, and whether that side wins the battle
        { "a new fight", true, true },
        { "a new fight", true, false },
        { "a new fight", false, true },
        { "the end of its day", true, true },
        { "the end of its day", false, true },
    };

    /// <summary>
    /// A battle quit before its result is counted by the server all the same: played again with the side named when
    /// it was fetched, or lost when none was named; the report that comes after it, and the next fight, move nothing more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quits))]
    public async Task A_battle_left_unreported_is_counted_by_the_server_once(string leftBy, bool named, bool strong)
    {
        var w = await NewWorld();
        await PublishStatistics(w);
        var side = strong ? Overwhelming() : StartingSide();
        var ticket = (await HandOut(w, side: named ? side : null))!;
        var honest = await HonestReport(w, ticket, side);
        Assert.Equal(strong ? "Player" : "Enemy", honest.Winner);

        if (leftBy == "a new fight")
        {
            Assert.NotNull(await HandOut(w, side: side));
        }
        else
        {
            _clock.Advance(TimeSpan.FromMinutes(3)); // past midnight: the next look at the statistics counts it
            await w.Service.GetStatisticsAsync(w.Player, new GetStatisticsRequest());
        }
        var trophies = await Trophies(w);
        var won = named && strong;
        Assert.Equal(won, trophies > 1000);
        Assert.NotEqual(1000, trophies);

        // the player's report arrives late: it answers the count, and moves nothing again
        var late = await Report(w, honest);
        Assert.Equal((won, trophies), (late.Won, late.Battles));
        Assert.Equal(1000 + (won ? late.Change : -late.Change), trophies);
        Assert.Equal(trophies, await Trophies(w));
        // open is only the new fight, if there is one
        Assert.Equal(leftBy == "a new fight" ? 1 : 0, (await w.Store.FindOpenTournamentBattlesAsync(w.Player.AccountId, long.MaxValue)).Count);
    }

    [Fact]
    public async Task A_battle_fetched_for_one_side_counts_no_report_of_another()
    {
        var w = await NewWorld();
        await PublishStatistics(w);
        var ticket = (await HandOut(w, side: StartingSide()))!;
        // the report of a stronger army than the fetch named, though true to its own battle
        var swapped = await HonestReport(w, ticket, Overwhelming());
        var refused = await Assert.ThrowsAsync<BackendException>(() => Report(w, swapped));
        Assert.Equal(BackendErrorCode.InvalidArgument, refused.Code);
        Assert.Equal(1000, await Trophies(w));
    }
}
