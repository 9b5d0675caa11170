using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Engine.Core;
using Marchhold.Game.Online;
using Marchhold.Game.State;
using Marchhold.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold bench server --accounts N --rps R --seconds S [--postgres CONN]</c>: starts the server on a loopback
/// port over a fresh store, seeds N accounts (the players that send with a save and army each, made by the rules the
/// rivals are) and the tournament's rivals, sends R requests a second for S seconds (device logins, statistic
/// updates, the leaderboard around a player, the steps of file uploads and downloads, and tournament battles: the fight
/// fetched with the player's army, the rival's save downloaded, the battle fought here and reported, which the server
/// plays again before it counts it), stops what it started and
/// prints the SQLite database and log sizes (db_mb, wal_mb, and wal_peak_mb, the largest the log grew; wal_restarts, how
/// often the log started again from its beginning, and writers_held_max_ms, the longest the writers waited for that), the load
/// average and <c>p50_ms=… p99_ms=… errors=… requests=…</c> last. The requests go out on schedule whatever the replies do,
/// so a slow server shows as latency rather than as a lower rate.
/// </summary>
public static class BenchServerCommand
{
    /// <summary>
    /// Used for request bodies and replies alike: camel-case names when writing, case-insensitive
    /// names when reading.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Adds "server" under the "bench" command, making "bench" when no other benchmark has yet.</summary>
    public static void AddTo(RootCommand root, TextWriter output, TextWriter error)
    {
        // Looks for an existing "bench" first, so the benchmarks can register in any order and
        // still share one parent command.
        var bench = root.Subcommands.FirstOrDefault(c => c.Name == "bench");
        if (bench is null)
        {
            bench = new Command("bench", "benchmarks");
            root.Subcommands.Add(bench);
        }
        bench.Subcommands.Add(Create(output, error));
    }

    public static Command Create(TextWriter output, TextWriter error)
    {
        var accounts = new Option<int>("--accounts") { Description = "accounts to seed", DefaultValueFactory = _ => 100_000 };
        var rps = new Option<int>("--rps") { Description = "requests per second", DefaultValueFactory = _ => 500 };
        var seconds = new Option<int>("--seconds") { Description = "length of the measured run", DefaultValueFactory = _ => 60 };
        var postgres = new Option<string>("--postgres") { Description = "PostgreSQL connection string (a schema of its own is made and dropped)" };
        var command = new Command("server", "load the backend server on loopback and print latency percentiles") { accounts, rps, seconds, postgres };
        command.SetAction(result =>
        {
            var n = result.GetValue(accounts);
            var r = result.GetValue(rps);
            var s = result.GetValue(seconds);
            if (n < 10 || r < 1 || s < 1 || r > 20_000 || s > 3600)
            {
                error.WriteLine("bench server: --accounts at least 10, --rps 1 to 20000, --seconds 1 to 3600");
                return 2;
            }
            return Task.Run(() => RunAsync(n, r, s, result.GetValue(postgres), output, error)).GetAwaiter().GetResult();
        });
        return command;
    }

    private static async Task<int> RunAsync(int accounts, int rps, int seconds, string? postgres, TextWriter output, TextWriter error)
    {
        var folder = Path.Combine(Path.GetTempPath(), "marchhold-bench-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Limits:RequestsPerAddressPerMinute=100000000",
            "--Limits:LoginsPerAddressPerMinute=100000000",
            "--Limits:RequestsPerAccountPerMinute=100000000",
            "--Logging:LogLevel:Default=Warning",
        };
        if (postgres is null)
        {
            Directory.CreateDirectory(folder);
            args.AddRange(["--db", Path.Combine(folder, "bench.db")]);
        }
        else
        {
            schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(postgres))
            {
                await c.OpenAsync().ConfigureAwait(false);
                await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            args.AddRange(["--postgres", new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 40 }.ToString()]);
        }

        var app = ServerApp.Build([.. args]);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var service = app.Services.GetRequiredService<BackendService>();
            error.WriteLine($"Server on {address} over {(postgres is null ? "SQLite" : "PostgreSQL")}");

            var seedWatch = Stopwatch.StartNew();
            var players = Math.Min(accounts / 2, 1000);
            var senders = new Sender[players];
            var seeds = new List<SeedAccount>(accounts);
            var random = new Random(20261223);
            for (var i = 0; i < accounts; i++)
            {
                var trophies = random.Next(0, 3000);
                var power = random.Next(0, 5000);
                // the players that send fight tournament battles, so each has a save and an army of a player of his
                // trophies; the others only fill the rankings
                IReadOnlyList<(string, byte[])> files = [];
                if (i < players)
                {
                    senders[i] = Sender.Make(i, trophies);
                    files = [("alldata.fun", senders[i].Save)];
                }
                seeds.Add(new SeedAccount(service.NewAccountRecord("Bench " + i.ToString(CultureInfo.InvariantCulture)), DeviceOf(i),
                    [new("battles", trophies), new("power", power)], files));
            }
            await service.SeedAccountsAsync(seeds).ConfigureAwait(false);
            var rivals = await SeedRivalsAsync(service, Math.Clamp(accounts / 100, 10, 1000)).ConfigureAwait(false);
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Seeded {accounts} accounts ({players} with an army) and {rivals.Count} rivals in {seedWatch.Elapsed.TotalSeconds:0.0} s"));

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
            var load = new Load(http, accounts, rps, senders, rivals);
            await load.WarmUpAsync().ConfigureAwait(false);
            var sqlite = service.Store as SqliteBackendStore;
            using var sizes = new StoreSizes(sqlite);
            var run = load.RunAsync(seconds);
            using (var progress = ProgressLine.OnTerminal(error, "bench server", "s"))
            {
                var clock = Stopwatch.StartNew();
                while (await Task.WhenAny(run, Task.Delay(200)).ConfigureAwait(false) != run) progress.Report((long)clock.Elapsed.TotalSeconds, seconds);
            }
            var (latencies, errors, firstError) = await run.ConfigureAwait(false);
            if (firstError is not null) error.WriteLine("First error: " + firstError);
            foreach (var line in load.KindLines()) output.WriteLine(line);
            error.WriteLine(load.FightsLine());
            if (sqlite is not null) output.WriteLine(sizes.Line());
            if (File.Exists("/proc/loadavg")) error.WriteLine("Load average: " + File.ReadAllText("/proc/loadavg").Trim());
            latencies.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"p50_ms={Percentile(latencies, 0.50):0.00} p99_ms={Percentile(latencies, 0.99):0.00} errors={errors} requests={latencies.Count + errors}"));
            return 0;
        }
        finally
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            if (schema is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync().ConfigureAwait(false);
                await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>The SQLite file and its log: the largest the log grew during the run, and both at its end.</summary>
    private sealed class StoreSizes : IDisposable
    {
        private readonly SqliteBackendStore? _store;
        private readonly Timer? _timer;
        private long _walPeak;

        public StoreSizes(SqliteBackendStore? store)
        {
            _store = store;
            store?.RestartLogCounts();
            if (store is not null) _timer = new Timer(_ => Sample(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(250));
        }

        private long Sample()
        {
            var wal = _store is null ? 0 : SizeOf(_store.WalPath);
            long peak;
            do peak = Interlocked.Read(ref _walPeak);
            while (wal > peak && Interlocked.CompareExchange(ref _walPeak, wal, peak) != peak);
            return wal;
        }

        public string Line()
        {
            var wal = Sample();
            var (restarts, longestHold) = _store!.LogRestarts;
            return string.Create(CultureInfo.InvariantCulture,
                $"db_mb={SizeOf(_store.Path) / 1048576.0:0.0} wal_mb={wal / 1048576.0:0.0} wal_peak_mb={Interlocked.Read(ref _walPeak) / 1048576.0:0.0} wal_restarts={restarts} writers_held_max_ms={longestHold.TotalMilliseconds:0.0}");
        }

        private static long SizeOf(string path)
        {
            var file = new FileInfo(path);
            return file.Exists ? file.Length : 0;
        }

        public void Dispose() => _timer?.Dispose();
    }

    private static string DeviceOf(int i) => "bench-" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Nearest rank, without interpolation: for 5 values and p = 0.5, Ceiling(2.5) - 1 is index 2,
    /// the third value; for 10 values and p = 0.99 it is index 9, the last. The list must be sorted
    /// ascending and p above 0. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>The seed of the rivals the benchmark's tournament is fought against.</summary>
    private const int RivalSeed = 1;

    /// <summary>A rival to fight: its game profile and its trophies as seeded.</summary>
    private sealed record Rival(string EntityId, int Trophies);

    /// <summary>Seeds the tournament's rivals as a new server is seeded (<c>server seed --rivals</c>), in trophy order.</summary>
    private static async Task<List<Rival>> SeedRivalsAsync(BackendService service, int count)
    {
        await new RivalSeeder().SeedAsync(service, count, RivalSeed).ConfigureAwait(false);
        var rivals = new List<Rival>(count);
        for (var i = 0; i < count; i++)
        {
            var account = await RivalSeeder.FindAsync(service, RivalSeed, i).ConfigureAwait(false)
                ?? throw new InvalidOperationException("A seeded rival has no account");
            rivals.Add(new Rival(account.EntityId, RivalSeeder.TrophiesOf(i, count)));
        }
        return rivals;
    }

    /// <summary>
    /// A player that sends: the save he uploads and the side he fights tournament battles with, made by the rules a
    /// rival of his trophies is made by, and taken as the game takes it (slot 0 on the grid, and the equipment).
    /// </summary>
    private sealed record Sender(int Trophies, byte[] Save, TournamentArmy Army)
    {
        public static Sender Make(int index, int trophies)
        {
            var save = RivalSaves.Make(new GameRandom(index + 1), trophies);
            var troops = save.ArmyDatas[0] is { Troops.Count: > 0 } army ? army.Troops : ArmyData.StartingArmy().Troops;
            return new Sender(trophies, SaveWriter.Write(save), TournamentBattle.ArmyOf(new GameData(save.PlayerData!), troops, new MemoryLog()));
        }
    }

    /// <summary>
    /// A logged-in player of the run, where its file round is (initiate, put, finalize, list, download) and where its
    /// tournament battle is (fetched with a battle handed out, the rival's save downloaded and fought, reported).
    /// </summary>
    private sealed class Player(LoginResult login, Sender sender, int index)
    {
        public LoginResult Login { get; set; } = login;
        public Sender Sender { get; } = sender;
        public int FileStep;
        public string? UploadUrl;
        public string? DownloadUrl;

        public int Trophies = sender.Trophies;
        public int TournamentStep;
        /// <summary>Battles handed out to him in the run; the game offers no more than the day's.</summary>
        public int Fought;
        public TournamentBattleTicket? Battle;
        public string? RivalUrl;
        public TournamentBattleReport? Report;
        private readonly Random _random = new(index);

        /// <summary>One of the nine rivals nearest his trophies, as the game offers the players around him in the ranking.</summary>
        public Rival ChooseRival(IReadOnlyList<Rival> rivals)
        {
            var at = 0;
            while (at < rivals.Count && rivals[at].Trophies < Trophies) at++;
            var around = Math.Min(9, rivals.Count);
            var from = Math.Clamp(at - around / 2, 0, rivals.Count - around);
            return rivals[from + _random.Next(around)];
        }
    }

    private sealed class Load(HttpClient http, int accounts, int rps, Sender[] senders, IReadOnlyList<Rival> rivals)
    {
        private readonly ConcurrentQueue<Player> _idle = new();
        private readonly ConcurrentQueue<Player> _fighting = new();

        /// <summary>
        /// The rolls (of 100) that are a step of a tournament battle: 3 in 100, so at 1,000 requests a second some 10
        /// battles a second are handed out and reported. A player sends a few hundred requests in a day's play (his
        /// statistics, the rankings at each visit, a save after each battle) and fights a few of the day's 25
        /// tournament battles, each three requests: the hand-out, the rival's save, the report.
        /// </summary>
        private const int TournamentFrom = 77, TournamentTo = 80;
        private readonly ConcurrentBag<double> _latencies = [];
        private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _byKind = new(StringComparer.Ordinal);

        /// <summary>Median and 99th percentile of each kind of request, to see which one is slow.</summary>
        /// <summary>The battles fought here before their reports: each is what the server plays again when it is reported.</summary>
        private readonly ConcurrentBag<double> _fights = [];

        public string FightsLine()
        {
            var sorted = _fights.Order().ToList();
            return string.Create(CultureInfo.InvariantCulture,
                $"Tournament battles fought before their reports (the server plays each again): n={sorted.Count} p50_ms={Percentile(sorted, 0.5):0.00} p99_ms={Percentile(sorted, 0.99):0.00} max_ms={(sorted.Count == 0 ? 0 : sorted[^1]):0.00}");
        }

        public IEnumerable<string> KindLines() => _byKind.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k =>
        {
            var sorted = k.Value.Order().ToList();
            return string.Create(CultureInfo.InvariantCulture, $"  {k.Key}: n={sorted.Count} p50_ms={Percentile(sorted, 0.5):0.00} p99_ms={Percentile(sorted, 0.99):0.00}");
        });
        private int _errors;
        private string? _firstError;

        private int _players;

        /// <summary>Logs in the players that send, then runs the mix unmeasured for a moment so nothing is cold.</summary>
        public async Task WarmUpAsync()
        {
            var players = _players = senders.Length;
            for (var start = 0; start < players; start += 50)
            {
                var first = start;
                var batch = await Task.WhenAll(Enumerable.Range(start, Math.Min(50, players - start))
                    .Select(i => LoginAsync(i, measure: false))).ConfigureAwait(false);
                for (var i = 0; i < batch.Length; i++) _idle.Enqueue(new Player(batch[i]!, senders[first + i], first + i));
            }
            await RunAsync(2).ConfigureAwait(false);
            _latencies.Clear();
            _byKind.Clear();
            _fights.Clear();
            _errors = 0;
            _firstError = null;
        }

        public async Task<(List<double> Latencies, int Errors, string? FirstError)> RunAsync(int seconds)
        {
            var total = rps * seconds;
            var inFlight = new List<Task>(total);
            var random = new Random(7);
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < total; i++)
            {
                var due = TimeSpan.FromSeconds(i / (double)rps);
                while (clock.Elapsed < due)
                {
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.FromMilliseconds(2)) Thread.Sleep(1);
                    else Thread.SpinWait(200);
                }
                var roll = random.Next(100);
                var account = random.Next(accounts);
                inFlight.Add(Task.Run(() => OneAsync(roll, account)));
            }
            await Task.WhenAll(inFlight).ConfigureAwait(false);
            return ([.. _latencies], _errors, _firstError);
        }

        private async Task OneAsync(int roll, int account)
        {
            if (roll < 20)
            {
                // any seeded account logs in; the players that send the rest keep their own accounts and sessions
                await LoginAsync(_players + (account % Math.Max(1, accounts - _players)), measure: true).ConfigureAwait(false);
                return;
            }
            // a tournament request goes on with a battle under way (its rival's save to download, or its report),
            // so a battle's three steps follow one another as the game sends them; otherwise an idle player fetches
            // a new one
            var tournament = roll is >= TournamentFrom and < TournamentTo;
            Player? player = null;
            if (!(tournament && _fighting.TryDequeue(out player)) && !_idle.TryDequeue(out player))
            {
                Fail("no idle player to send with");
                return;
            }
            try
            {
                var ticket = player.Login.SessionTicket;
                if (roll < 50)
                {
                    // the game's statistics go through the script that checks them, as the game sends them
                    var power = account % 4000;
                    await Send(HttpMethod.Post, "api/" + BackendApi.ExecuteScript, ticket, new ExecuteScriptRequest("UpdatePlayerStats",
                        JsonSerializer.SerializeToElement(new Dictionary<string, int> { ["levels"] = 0, ["power"] = power, ["overall"] = power, ["battles"] = 1000 })),
                        "ExecuteScript UpdatePlayerStats").ConfigureAwait(false);
                }
                else if (roll < TournamentFrom || (tournament && player.TournamentStep == 0 && player.Fought >= TournamentScripts.DailyBattles))
                {
                    // a player whose day's battles are fought reads the ranking instead
                    await Send(HttpMethod.Post, "api/" + BackendApi.GetLeaderboardAroundPlayer, ticket,
                        new GetLeaderboardAroundPlayerRequest("battles", 9)).ConfigureAwait(false);
                }
                else if (tournament)
                {
                    await TournamentStepAsync(player, ticket).ConfigureAwait(false);
                }
                else
                {
                    await FileStepAsync(player, ticket).ConfigureAwait(false);
                }
            }
            finally
            {
                (player.TournamentStep == 0 ? _idle : _fighting).Enqueue(player);
            }
        }

        private async Task FileStepAsync(Player player, string ticket)
        {
            var files = new FileNamesRequest(player.Login.EntityKey, ["alldata.fun"]);
            switch (player.FileStep)
            {
                case 0:
                    var started = await Send<InitiateUploadsResult>(HttpMethod.Post, "api/" + BackendApi.InitiateFileUploads, ticket, files).ConfigureAwait(false);
                    player.UploadUrl = started?.UploadDetails[0].UploadUrl;
                    player.FileStep = started is null ? 0 : 1;
                    break;
                case 1:
                    var put = await SendBytes(player.UploadUrl!, player.Sender.Save).ConfigureAwait(false);
                    player.FileStep = put ? 2 : 0;
                    break;
                case 2:
                    await Send(HttpMethod.Post, "api/" + BackendApi.FinalizeFileUploads, ticket, files).ConfigureAwait(false);
                    player.FileStep = 3;
                    break;
                case 3:
                    var listing = await Send<FilesResult>(HttpMethod.Post, "api/" + BackendApi.GetFiles, ticket, new GetFilesRequest(player.Login.EntityKey)).ConfigureAwait(false);
                    player.DownloadUrl = listing?.Metadata.GetValueOrDefault("alldata.fun")?.DownloadUrl;
                    player.FileStep = player.DownloadUrl is null ? 0 : 4;
                    break;
                default:
                    await Get(player.DownloadUrl!, "GET file").ConfigureAwait(false);
                    player.FileStep = 0;
                    break;
            }
        }

        /// <summary>
        /// A tournament battle by the game's road: "GetShareFile" with "Fight" and the player's army hands out the
        /// battle with the rival's save; the save is downloaded and the battle fought here, as the battle screen
        /// fights it; "ReportTournamentBattle" sends what the game reports, which the server plays again before it
        /// counts the trophies. A report it refuses is an error of the run.
        /// </summary>
        private async Task TournamentStepAsync(Player player, string ticket)
        {
            switch (player.TournamentStep)
            {
                case 0:
                    var rival = player.ChooseRival(rivals);
                    var argument = JsonSerializer.SerializeToElement(new Dictionary<string, object?>
                    {
                        ["Entity"] = new Dictionary<string, string> { ["Id"] = rival.EntityId, ["Type"] = EntityKey.TitlePlayerAccount },
                        ["Fight"] = true,
                        ["Army"] = player.Sender.Army,
                    }, TournamentScripts.Json);
                    var shared = await Send<ScriptResult>(HttpMethod.Post, "api/" + BackendApi.ExecuteScript, ticket,
                        new ExecuteScriptRequest(TournamentScripts.GetShareFile, argument), "ExecuteScript GetShareFile (fight)").ConfigureAwait(false);
                    if (shared is null) return;
                    player.Fought++;
                    if (ReadShare(shared.FunctionResult) is not ({ } url, { } battle))
                    {
                        Fail("GetShareFile handed out no battle with a rival's save");
                        return;
                    }
                    (player.RivalUrl, player.Battle, player.TournamentStep) = (url, battle, 1);
                    break;
                case 1:
                    var save = await Get(player.RivalUrl!, "GET rival save").ConfigureAwait(false);
                    if (save is null)
                    {
                        // the battle stays open: the server counts it when the next one is handed out, as a quit fight
                        player.TournamentStep = 0;
                        return;
                    }
                    var fightStarted = Stopwatch.GetTimestamp();
                    var fought = TournamentBattle.Play(player.Sender.Army, save, player.Battle!.Seed, TournamentScripts.StartStep);
                    _fights.Add(Stopwatch.GetElapsedTime(fightStarted).TotalMilliseconds);
                    player.Report = TournamentBattle.ReportOf(player.Battle, player.Sender.Army, fought);
                    player.TournamentStep = 2;
                    break;
                default:
                    var counted = await Send<ScriptResult>(HttpMethod.Post, "api/" + BackendApi.ExecuteScript, ticket,
                        new ExecuteScriptRequest(TournamentScripts.ReportTournamentBattle, JsonSerializer.SerializeToElement(player.Report, TournamentScripts.Json)),
                        "ExecuteScript ReportTournamentBattle").ConfigureAwait(false);
                    if (counted?.FunctionResult?.Deserialize<TournamentBattleResult>(TournamentScripts.Json) is { } result) player.Trophies = result.Battles;
                    player.TournamentStep = 0;
                    break;
            }
        }

        /// <summary>The rival save's address and the battle handed out with it, from the "GetShareFile" reply.</summary>
        private static (string? Url, TournamentBattleTicket? Battle) ReadShare(JsonElement? reply)
        {
            if (reply is not { ValueKind: JsonValueKind.Object } r) return (null, null);
            var url = r.TryGetProperty("Metadata", out var meta) && meta.ValueKind == JsonValueKind.Object
                && meta.TryGetProperty("alldata.fun", out var file) && file.ValueKind == JsonValueKind.Object
                && file.TryGetProperty("DownloadUrl", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            var battle = r.TryGetProperty("Battle", out var b) && b.ValueKind == JsonValueKind.Object
                ? b.Deserialize<TournamentBattleTicket>(TournamentScripts.Json) : null;
            return (url, battle);
        }

        private async Task<LoginResult?> LoginAsync(int account, bool measure)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.PostAsJsonAsync("api/" + BackendApi.LoginWithDevice, new LoginWithDeviceRequest(DeviceOf(account), true), Json).ConfigureAwait(false);
                var login = response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<LoginResult>(Json).ConfigureAwait(false) : null;
                if (measure) Record(started, response.IsSuccessStatusCode, response);
                return login;
            }
            catch (HttpRequestException e)
            {
                Fail(e.Message);
                return null;
            }
        }

        private async Task Send(HttpMethod method, string path, string ticket, object body, string? kind = null) =>
            await Send<JsonElement?>(method, path, ticket, body, kind).ConfigureAwait(false);

        /// <param name="kind">The name its figures are shown under; the operation's own by default.</param>
        private async Task<T?> Send<T>(HttpMethod method, string path, string ticket, object body, string? kind = null)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body, body.GetType(), options: Json) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var value = response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<T>(Json).ConfigureAwait(false) : default;
                Record(started, response.IsSuccessStatusCode, response, kind);
                return value;
            }
            catch (HttpRequestException e)
            {
                Fail(e.Message);
                return default;
            }
        }

        private async Task<bool> SendBytes(string url, byte[] save)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var content = new ByteArrayContent(save);
                using var response = await http.PutAsync(url, content).ConfigureAwait(false);
                Record(started, response.IsSuccessStatusCode, response);
                return response.IsSuccessStatusCode;
            }
            catch (HttpRequestException e)
            {
                Fail(e.Message);
                return false;
            }
        }

        private async Task<byte[]?> Get(string url, string kind)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.GetAsync(url).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                Record(started, response.IsSuccessStatusCode, response, kind);
                return response.IsSuccessStatusCode ? bytes : null;
            }
            catch (HttpRequestException e)
            {
                Fail(e.Message);
                return null;
            }
        }

        private void Record(long started, bool ok, HttpResponseMessage response, string? kind = null)
        {
            if (ok)
            {
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                _latencies.Add(ms);
                var path = response.RequestMessage?.RequestUri?.AbsolutePath ?? "";
                kind ??= path.StartsWith("/api/", StringComparison.Ordinal) ? path[5..]
                    : path.StartsWith("/uploads/", StringComparison.Ordinal) ? "PUT upload" : "GET file";
                _byKind.GetOrAdd(kind, _ => []).Add(ms);
                return;
            }
            Fail(string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} on {response.RequestMessage?.RequestUri?.AbsolutePath}"));
        }

        private void Fail(string message)
        {
            Interlocked.Increment(ref _errors);
            Interlocked.CompareExchange(ref _firstError, message, null);
        }
    }
}
