using System.Text.Json;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend.Tests;

/// <summary>
/// The service over a test store of one kind, on a clock the test moves and with a cheap password hash, and the calls
/// the tests of its rules make again and again: a player logged in by his device, a script run, his statistics, a
/// tournament fight handed out and reported.
/// </summary>
public sealed class ServiceRig : IAsyncDisposable
{
    private ServiceRig(TestStore db, BackendService service, ManualClock clock)
    {
        Db = db;
        Service = service;
        Clock = clock;
    }

    public TestStore Db { get; }
    public BackendService Service { get; }
    public ManualClock Clock { get; }

    public static async Task<ServiceRig> StartAsync(StoreKind kind, DateTimeOffset now, ITournamentJudge? judge = null, ISocialTokenVerifier? social = null)
    {
        var db = await TestStore.CreateAsync(kind);
        var clock = new ManualClock(now);
        var service = new BackendService(db.Store, new BackendOptions { PasswordIterations = 1000 }, clock, social: social) { TournamentJudge = judge };
        await service.InitializeAsync();
        return new ServiceRig(db, service, clock);
    }

    public async Task<(LoginResult Login, Caller Caller)> PlayerAsync(string device)
    {
        var login = await Service.LoginWithDeviceAsync(new LoginWithDeviceRequest(device, true));
        return (login, await Service.AuthenticateAsync(login.SessionTicket));
    }

    public async Task<JsonElement> RunAsync(Caller caller, string script, object? argument = null, EntityKey? entity = null) =>
        (await Service.ExecuteScriptAsync(caller, new ExecuteScriptRequest(script,
            argument is null ? null : JsonSerializer.SerializeToElement(argument), entity))).FunctionResult!.Value;

    public async Task<Dictionary<string, int>> StatisticsAsync(Caller caller) =>
        (await Service.GetStatisticsAsync(caller, new GetStatisticsRequest())).Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    /// <summary>The opponent's save fetched to fight him: the battle as the server recorded it.</summary>
    public async Task<TournamentBattleRecord> FightAsync(Caller player, string opponentEntity)
    {
        var argument = JsonSerializer.SerializeToElement(new { Entity = new { Id = opponentEntity, Type = EntityKey.TitlePlayerAccount }, Fight = true });
        var reply = await Service.ExecuteScriptAsync(player, new ExecuteScriptRequest(TournamentScripts.GetShareFile, argument));
        var ticket = reply.FunctionResult!.Value.GetProperty("Battle").Deserialize<TournamentBattleTicket>(TournamentScripts.Json)!;
        return (await Db.Store.FindTournamentBattleAsync(ticket.BattleId))!;
    }

    public async Task<TournamentBattleResult> ReportWonAsync(Caller player, TournamentBattleRecord battle)
    {
        var report = new TournamentBattleReport(battle.BattleId, "Player", TournamentScripts.StartStep, "won", new TournamentArmy([], new Dictionary<string, int>()));
        var reply = await Service.ExecuteScriptAsync(player, new ExecuteScriptRequest(TournamentScripts.ReportTournamentBattle,
            JsonSerializer.SerializeToElement(report, TournamentScripts.Json)));
        return reply.FunctionResult!.Value.Deserialize<TournamentBattleResult>(TournamentScripts.Json)!;
    }

    public ValueTask DisposeAsync() => Db.DisposeAsync();
}

/// <summary>Every battle the server plays again ends as the report says, a victory with the state "won": the rules of the count, not of the battle.</summary>
public sealed class WonJudge : ITournamentJudge
{
    public TournamentVerdict Judge(TournamentArmy player, byte[] opponentSave, int seed, long startStep) => new(true, "won");
}
