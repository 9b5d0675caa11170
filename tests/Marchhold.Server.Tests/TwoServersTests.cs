/*
 * Starts the built server twice, as separate operating system processes over one fresh PostgreSQL
 * schema, and checks that what is done through one holds at once on the other. The test creates
 * the schema, starts both processes, then sends its requests with Call, which demands success, or
 * with Send, where a refusal is the expected answer. Players, tickets and files are passed from
 * step to step, so the order of the steps matters. The processes are stopped before the schema is
 * dropped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Marchhold.Backend;

namespace Marchhold.Server.Tests;

/// <summary>Two server processes over one PostgreSQL database, as behind a load balancer.</summary>
public sealed class TwoServersTests
{
    /// <summary>
    /// Used for both requests and answers: the web defaults write camelCase names and read them
    /// without regard to case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public sealed class PostgresFactAttribute : FactAttribute
    {
        public PostgresFactAttribute()
        {
            // A Skip text makes xUnit report the test as skipped with that reason; when SkipReason
            // is null, Skip stays unset and the test runs.
            if (TestPostgres.SkipReason is { } reason) Skip = reason;
        }
    }

    /// <summary>A server process of the built server, on a loopback port of its own.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri address)
        {
            _process = process;
            // generous: two server processes and PostgreSQL share a machine that may be loaded
            Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(2) };
        }

        public HttpClient Http { get; }

        public static async Task<ServerProcess> StartAsync(string postgres)
        {
            int port;
            // Port 0 makes the system pick an unused port. The probe is disposed at the end of
            // this block, before the server starts, because the server has to bind the same port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            // Redirecting output requires UseShellExecute to be false. Arguments go in through
            // ArgumentList, which escapes each one, so a connection string with spaces arrives
            // whole.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { ServerDll(), "--postgres", postgres, "--urls", "http://127.0.0.1:" + port, "--Logging:LogLevel:Default=Warning" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // The output is thrown away, but it must still be read: a redirected pipe that nobody
            // drains fills up, and the server would then block while writing its log.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new ServerProcess(process, new Uri("http://127.0.0.1:" + port));
            var waited = Stopwatch.StartNew();
            // Asks /health about every 100 ms. A refused connection or an unsuccessful status only
            // means the server is not ready yet; the loop gives up when the process has exited or
            // three minutes have passed, and cleans up before it throws.
            while (true)
            {
                try
                {
                    using var health = await server.Http.GetAsync("/health");
                    if (health.IsSuccessStatusCode) return server;
                }
                catch (HttpRequestException)
                {
                }
                if (process.HasExited || waited.Elapsed > TimeSpan.FromMinutes(3))
                {
                    await server.DisposeAsync();
                    throw new InvalidOperationException("the server process did not start");
                }
                await Task.Delay(100);
            }
        }

        /// <summary>The server as the build made it, beside this test project in the same configuration.</summary>
        private static string ServerDll()
        {
            // The last two folders of the test's own output path name the framework and the
            // configuration: a path ending in bin/Debug/F gives F and Debug. The loop then climbs
            // towards the root until a parent holds the server's dll under src with the same pair.
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            for (var dir = here; dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Marchhold.Server", "bin", configuration, framework, "Marchhold.Server.dll");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("Marchhold.Server.dll: build the solution first");
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            // Kill returns before the process is gone, hence the wait below; killing the whole
            // tree also takes any child that dotnet started.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }

    private static async Task<T> Call<T>(HttpClient http, string operation, object body, string? ticket = null)
    {
        using var response = await Send(http, operation, body, ticket);
        // The answer's body goes into the failure message, so a refused operation shows the
        // server's own reason.
        Assert.True(response.IsSuccessStatusCode, operation + ": " + await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<T>(Json))!;
    }

    private static async Task<HttpResponseMessage> Send(HttpClient http, string operation, object body, string? ticket)
    {
        // The body is declared as object, so its runtime type is handed over to have the concrete
        // request's properties written.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/" + operation) { Content = JsonContent.Create(body, body.GetType(), options: Json) };
        // Without a ticket no Authorization header is sent, as for the logins.
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return await http.SendAsync(request);
    }

    [PostgresFact]
    public async Task A_logout_on_one_server_is_refused_at_once_on_the_other_and_both_read_the_same()
    {
        var (schema, postgres) = await TestPostgres.CreateSchemaAsync();
        try
        {
            // both start at once: the tables are made once, under the store's start-up lock
            var started = await Task.WhenAll(ServerProcess.StartAsync(postgres), ServerProcess.StartAsync(postgres));
            await using var a = started[0];
            await using var b = started[1];

            var me = await Call<LoginResult>(a.Http, BackendApi.LoginWithDevice, new LoginWithDeviceRequest("device-a", true));
            var rival = await Call<LoginResult>(b.Http, BackendApi.LoginWithDevice, new LoginWithDeviceRequest("device-b", true));
            // Power 40 against 9 fixes the order that the leaderboard check below expects: me
            // first, then the rival.
            await Call<ScriptResult>(a.Http, BackendApi.ExecuteScript, Stats(levels: 0, power: 40), me.SessionTicket);
            await Call<ScriptResult>(b.Http, BackendApi.ExecuteScript, Stats(levels: 0, power: 9), rival.SessionTicket);

            // the leaderboard reads the same on both
            var boards = await Task.WhenAll(new[] { a, b }.Select(s =>
                Call<LeaderboardResult>(s.Http, BackendApi.GetLeaderboard, new GetLeaderboardRequest("power"), rival.SessionTicket)));
            Assert.Equal(boards[0].Leaderboard, boards[1].Leaderboard);
            Assert.Equal([me.PlayerAccountId, rival.PlayerAccountId], boards[0].Leaderboard.Select(e => e.PlayerAccountId));

            // a save kept through one is listed and fetched through the other, with the other's signed address
            var files = new FileNamesRequest(me.EntityKey, ["alldata.fun"]);
            var save = Game.State.SaveWriter.Write(BadSaves.Sound());
            // Each step changes sides: a issues the upload address, b's client uses it, a
            // finalises, b lists the file, and a's client fetches it from the address b gave.
            var up = await Call<InitiateUploadsResult>(a.Http, BackendApi.InitiateFileUploads, files, me.SessionTicket);
            using (var put = await b.Http.PutAsync(up.UploadDetails[0].UploadUrl, new ByteArrayContent(save)))
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            await Call<FinalizeUploadsResult>(a.Http, BackendApi.FinalizeFileUploads, files, me.SessionTicket);
            var listing = await Call<FilesResult>(b.Http, BackendApi.GetFiles, new GetFilesRequest(me.EntityKey), me.SessionTicket);
            Assert.Equal(save, await a.Http.GetByteArrayAsync(listing.Metadata["alldata.fun"].DownloadUrl));

            // the ticket works on both until it is logged out on one; then neither takes it, with no delay
            await Call<StatisticsResult>(b.Http, BackendApi.GetStatistics, new GetStatisticsRequest(), me.SessionTicket);
            await Call<EmptyResult>(b.Http, BackendApi.Logout, new EmptyRequest(), me.SessionTicket);
            foreach (var server in new[] { a, b })
            {
                using var refused = await Send(server.Http, BackendApi.GetStatistics, new GetStatisticsRequest(), me.SessionTicket);
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            }

            // failed logins counted through one hold the address back on the other
            await Call<EmptyResult>(a.Http, BackendApi.AddUsernamePassword, new AddUsernamePasswordRequest("bran", "bran@example.com", "secret-1"), rival.SessionTicket);
            // The count comes from the default options, so the loop follows a changed limit. Each
            // wrong guess must still get a plain 401; the wait shows only on the next attempt.
            for (var i = 0; i < new BackendOptions().FailedLoginsBeforeWait; i++)
            {
                using var wrong = await Send(a.Http, BackendApi.LoginWithEmail, new LoginWithEmailRequest("bran@example.com", "guess-" + i), null);
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            }
            // The password is the right one this time, so a 429 shows that b holds the address
            // back because of the failures counted through a, and not because of this login.
            using var held = await Send(b.Http, BackendApi.LoginWithEmail, new LoginWithEmailRequest("bran@example.com", "secret-1"), null);
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        }
        finally
        {
            // Runs when an assertion fails too. Both servers were declared inside the try block,
            // so they are already stopped here; this process's own pooled connections are closed
            // next, and then the schema is dropped.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await TestPostgres.DropSchemaAsync(schema);
        }
    }

    /// <summary>
    /// The overall figure is derived from the other two: levels 0 and power 40 send overall 40,
    /// with battles fixed at 1000.
    /// </summary>
    private static ExecuteScriptRequest Stats(int levels, int power) => new("UpdatePlayerStats", System.Text.Json.JsonSerializer.SerializeToElement(
        new Dictionary<string, int> { ["levels"] = levels, ["power"] = power, ["overall"] = levels + power, ["battles"] = 1000 }));
}
