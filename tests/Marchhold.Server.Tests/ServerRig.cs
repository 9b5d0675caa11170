/*
 * Hosts the server inside the test process, with its settings and services overridden, and lets
 * tests reach it by HTTP client, by backend transport or directly through its service. The
 * constructor makes the folder before the client is created, because creating the client starts
 * the host. The GUID in the folder name gives each rig its own database, so rigs can run side by
 * side.
 */
using Marchhold.Backend;
using Marchhold.Game.Platform;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Marchhold.Server.Tests;

/// <summary>The server in memory over a fresh SQLite file, with a hand-moved clock and cheap password hashes.</summary>
public sealed class ServerRig : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "marchhold-server-" + Guid.NewGuid().ToString("N"));
    private readonly WebApplicationFactory<Program> _factory;

    public ServerRig(Dictionary<string, string>? settings = null)
    {
        Directory.CreateDirectory(_folder);
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("Storage:Sqlite", Path.Combine(_folder, "server.db"));
            b.UseSetting("Logging:LogLevel:Default", "Warning");
            // Applied last, so a caller's entry with the same key, such as "Storage:Sqlite",
            // replaces the value set above.
            foreach (var (key, value) in settings ?? []) b.UseSetting(key, value);
            b.ConfigureServices(s =>
            {
                s.AddSingleton<TimeProvider>(Clock);
                s.AddSingleton(new BackendOptions { PasswordIterations = 1000 });
            });
        });
        Http = _factory.CreateClient();
    }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
    public HttpClient Http { get; }
    public BackendService Service => _factory.Services.GetRequiredService<BackendService>();

    /// <summary>The game's two roads to the backend, over this one server's store.</summary>
    public IBackendTransport Transport(string kind) => kind switch
    {
        "http" => new HttpBackendTransport(_factory.CreateClient()),
        "in-process" => new InProcessBackendTransport(new BackendOperations(Service)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _factory.DisposeAsync();
        // Pooled connections can hold the database file open after the host is gone, so they are
        // closed before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
