/*
 * Runs the backend service behind HTTP. Build translates the arguments, registers the services,
 * lets the caller's hook change them and hands the finished app to Map, which lays the pipeline. A
 * request passes the forwarded-header step (if proxies are named), then Guarded, then
 * RequestLimits, then its endpoint, which calls BackendService and writes the result. Code below
 * Guarded refuses by throwing BackendException, and Guarded turns that into a JSON error, so a
 * step placed outside it loses that answer. BackendStartup prepares the service while the host
 * starts and then cleans up hourly; StoreHealthCheck feeds /health.
 */
using System.Diagnostics;
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;

namespace Marchhold.Server;

/// <summary>Request limits of the HTTP host ("Limits:…" in the configuration), counted by each process on its own.</summary>
public sealed class ServerLimits
{
    /// <summary>
    /// A key missing under "Limits" leaves the initial value given here in force, since binding
    /// overwrites just what is configured.
    /// </summary>
    public int RequestsPerAddressPerMinute { get; set; } = 6000;
    public int RequestsPerAccountPerMinute { get; set; } = 600;
    public int LoginsPerAddressPerMinute { get; set; } = 60;

    /// <summary>Largest JSON request; the largest real one (a script argument) is a few hundred bytes.</summary>
    public int MaxJsonBytes { get; set; } = 64 * 1024;

    /// <summary>Load balancers whose X-Forwarded-For names the client (comma-separated addresses); none by default.</summary>
    public string? TrustedProxies { get; set; }
}

/// <summary>Builds the backend's HTTP host: the same for `dotnet run`, `marchhold server`, the benchmark and the tests.</summary>
public static class ServerApp
{
    public const string DefaultSqliteFile = "marchhold-server.db";

    // numbers are numbers: "5" for 5 is refused, as a client of ours never sends it
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    /// <summary>
    /// The hook runs after the default registrations and before the container is built. A service
    /// it registers again replaces the default, because the last registration of a type is the one
    /// resolved.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The arguments are translated first because the builder reads them as configuration at
        // once; a later translation would not reach the settings.
        var builder = WebApplication.CreateBuilder(TranslateArgs(args));
        var config = builder.Configuration;

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
        // the framework's own request lines carry query strings (download signatures); ours name the operation only
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.Services.Configure<ServerLimits>(config.GetSection("Limits"));
        // Made on first use, not here, so settings the hook adds to the configuration are still
        // bound.
        builder.Services.AddSingleton(_ =>
        {
            var options = new BackendOptions();
            config.GetSection("Backend").Bind(options);
            return options;
        });
        // The OpenID verifier and the backend service both take their time from this registration,
        // so replacing it in the hook moves both clocks together.
        builder.Services.AddSingleton<TimeProvider>(TimeProvider.System);
        // The store is chosen when first asked for. A hook can therefore change the "Storage"
        // settings or register another store without the default one being opened.
        builder.Services.AddSingleton<IBackendStore>(_ => CreateStore(config));
        // social login through the OpenID provider named in "Oidc:Issuer" and "Oidc:ClientId", refused without one
        // (checked now for a clear refusal to start, and read again when made, with every setting in)
        _ = OpenIdSettingsOf(config);
        builder.Services.AddSingleton<ISocialTokenVerifier>(sp => OpenIdSettingsOf(config) is { IsConfigured: true } oidc
            ? new OpenIdTokenVerifier(oidc, clock: sp.GetRequiredService<TimeProvider>())
            : new NoSocialLogin());
        // One instance serves all requests of the process at the same time, so whatever is handed
        // to it here must bear concurrent use.
        builder.Services.AddSingleton(sp => new BackendService(
            sp.GetRequiredService<IBackendStore>(), sp.GetRequiredService<BackendOptions>(), sp.GetRequiredService<TimeProvider>(),
            social: sp.GetRequiredService<ISocialTokenVerifier>(), fileCheck: Game.Online.SaveUploadCheck.Check)
        {
            TournamentJudge = new Game.Online.GameTournamentJudge(),
        });
        builder.Services.AddSingleton(sp => new BackendOperations(sp.GetRequiredService<BackendService>()));
        builder.Services.AddSingleton<RequestLimits>();
        builder.Services.AddHostedService<BackendStartup>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        // The outer cap of 1,048,576 bytes, which Kestrel applies to any body. ReadBodyAsync sets
        // the tighter cap per endpoint; a MaxFileBytes above this figure has no effect unless this
        // is raised too.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1024 * 1024);

        configure?.Invoke(builder);
        var app = builder.Build();
        Map(app);
        return app;
    }

    /// <summary>
    /// "--db FILE" and "--postgres CONN" are the friendly forms of the storage settings, "--oidc-issuer URL" and
    /// "--oidc-client-id ID" those of the OpenID provider's.
    /// </summary>
    public static string[] TranslateArgs(string[] args)
    {
        var list = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A flag and its value become one setting: "--db", "x.db" gives
            // "--Storage:Sqlite=x.db", and ++i steps over the value so that it is not read as an
            // argument itself. A flag that comes last, with no value after it, fails the length
            // test and is passed on unchanged.
            if (args[i] == "--db" && i + 1 < args.Length) list.Add("--Storage:Sqlite=" + args[++i]);
            else if (args[i] == "--postgres" && i + 1 < args.Length) list.Add("--Storage:Postgres=" + args[++i]);
            else if (args[i] == "--oidc-issuer" && i + 1 < args.Length) list.Add("--Oidc:Issuer=" + args[++i]);
            else if (args[i] == "--oidc-client-id" && i + 1 < args.Length) list.Add("--Oidc:ClientId=" + args[++i]);
            else list.Add(args[i]);
        }
        return [.. list];
    }

    /// <summary>The "Oidc" settings; a half or unsafe configuration is refused with the reason.</summary>
    public static OpenIdSettings OpenIdSettingsOf(IConfiguration config)
    {
        var oidc = new OpenIdSettings();
        config.GetSection("Oidc").Bind(oidc);
        // Problem() returns the reason or null. Build calls this once while starting and again
        // when the verifier is made, so a bad setting added by the hook is refused there as well.
        return oidc.Problem() is { } problem ? throw new ArgumentException("Oidc: " + problem) : oidc;
    }

    /// <summary>
    /// PostgreSQL wins when both stores are configured, and a blank connection string counts as not
    /// set. Without a SQLite path either, the default file is used, relative to the working
    /// directory.
    /// </summary>
    public static IBackendStore CreateStore(IConfiguration config)
    {
        var postgres = config["Storage:Postgres"];
        if (!string.IsNullOrWhiteSpace(postgres)) return new PostgresBackendStore(postgres);
        return new SqliteBackendStore(config["Storage:Sqlite"] is { Length: > 0 } file ? file : DefaultSqliteFile);
    }

    private static void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marchhold.Server");
        // behind a load balancer every request comes from it: the client's own address is taken from the
        // forwarded header, but only from the proxies named ("Limits:TrustedProxies=10.0.0.5,10.0.0.6")
        var proxies = app.Services.GetRequiredService<IOptions<ServerLimits>>().Value.TrustedProxies;
        // Read once while the app is built, so a change to the proxies takes a restart.
        if (!string.IsNullOrWhiteSpace(proxies))
        {
            // A limit of 1 takes just the last entry of the header, the one the nearest proxy
            // appended: of "A, B" it takes B. Earlier entries are whatever the client sent.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The framework's defaults accept loopback senders; both lists are emptied so that the
            // configured proxies replace them instead of adding to them.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            // An entry that is not an IP address, such as a host name, makes Parse throw, and the
            // server does not start.
            foreach (var proxy in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            // Has to stand before the request limits, or they would count the load balancer's
            // address in place of the client's.
            app.UseForwardedHeaders(forwarded);
        }
        // Placed around the limits and the endpoints, so that a refusal from either is answered
        // and logged in the same way.
        app.Use((ctx, next) => Guarded(ctx, next, log));
        app.Use((ctx, next) => ctx.RequestServices.GetRequiredService<RequestLimits>().RunAsync(ctx, next));

        app.MapHealthChecks("/health", new HealthCheckOptions
        {
            ResponseWriter = (ctx, report) =>
            {
                // The reply carries the overall status alone. The exception that StoreHealthCheck
                // attaches to its result is not written to the client.
                ctx.Response.ContentType = "application/json";
                return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { status = report.Status.ToString() }, Json));
            },
        });

        app.MapPost("/api/{operation}", async (HttpContext ctx, string operation) =>
        {
            // Looked up before the body is read, so an unknown operation costs no reading or
            // parsing. The entry found decides the request type and whether a session is needed.
            if (!BackendOperations.Operations.TryGetValue(operation, out var op))
                throw new BackendException(BackendErrorCode.UnknownOperation, $"Unknown operation {operation}");
            var limits = ctx.RequestServices.GetRequiredService<IOptions<ServerLimits>>().Value;
            var body = await ReadBodyAsync(ctx, limits.MaxJsonBytes, BackendErrorCode.RequestTooLarge, "The request body is too large").ConfigureAwait(false);
            var request = ParseRequest(body, op.RequestType);
            // An operation that needs no session runs with a null caller, even when the request
            // carries one.
            var caller = op.NeedsSession ? RequestLimits.CallerOf(ctx) : null;
            var service = ctx.RequestServices.GetRequiredService<BackendService>();
            // The result is complete before a byte of the reply is written, so a failure up to
            // here can still be answered with its own status.
            var result = await op.Run(service, caller, new RequestFrom(RequestLimits.TicketOf(ctx), RequestLimits.AddressOf(ctx)), request, ctx.RequestAborted).ConfigureAwait(false);
            await WriteJsonAsync(ctx, 200, result).ConfigureAwait(false);
        });

        app.MapPut("/uploads/{token}", async (HttpContext ctx, string token) =>
        {
            var service = ctx.RequestServices.GetRequiredService<BackendService>();
            // The cap comes from the backend's options, not from ServerLimits, and has its own
            // error code so that a client can tell a large file from a large request.
            var body = await ReadBodyAsync(ctx, service.Options.MaxFileBytes, BackendErrorCode.FileTooLarge,
                $"Files may be at most {service.Options.MaxFileBytes} bytes").ConfigureAwait(false);
            await service.PutUploadAsync(token, body, ctx.RequestAborted).ConfigureAwait(false);
            ctx.Response.StatusCode = 200;
        });

        app.MapGet("/files/{entity}/{file}", async (HttpContext ctx, string entity, string file) =>
        {
            var service = ctx.RequestServices.GetRequiredService<BackendService>();
            // NumberStyles.None takes bare digits. A missing, signed or malformed value leaves
            // expires at 0, which is passed on for DownloadAsync to judge.
            _ = long.TryParse(ctx.Request.Query["expires"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var expires);
            // The whole file is in memory before the headers are set, so a refused download still
            // becomes a JSON error.
            var bytes = await service.DownloadAsync(entity, file, expires, ctx.Request.Query["sig"].ToString(), ctx.RequestAborted).ConfigureAwait(false);
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
        });
    }

    /// <summary>Every refusal becomes a JSON error with its status; anything unforeseen is logged and answered 500, never a crash.</summary>
    private static async Task Guarded(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BackendException e)
        {
            await WriteErrorAsync(ctx, e).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel reports its own body cap as status 413. That gets the same code and text as
            // the cap in ReadBodyAsync, so the client sees one kind of refusal; other protocol
            // errors count as an invalid request.
            var code = e.StatusCode == 413 ? BackendErrorCode.RequestTooLarge : BackendErrorCode.InvalidRequest;
            await WriteErrorAsync(ctx, new BackendException(code, e.StatusCode == 413 ? "The request body is too large" : "Bad request: " + e.Message)).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client went away; nothing to answer
        }
#pragma warning disable CA1031 // the one place where every failure is turned into an answer
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The details go to the log, and the client gets a fixed text.
            log.LogError(e, "Request {Operation} failed", OperationOf(ctx));
            await WriteErrorAsync(ctx, new BackendException(BackendErrorCode.Unknown, "Internal server error")).ConfigureAwait(false);
        }
        // Reached after handled failures and abandoned requests too; the latter are logged with
        // whatever status the response had at that moment.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (log.IsEnabled(LogLevel.Information))
            log.LogInformation("Handled {Operation} with {Status} in {ElapsedMs:0.0} ms for {Account}",
                OperationOf(ctx), ctx.Response.StatusCode, elapsed, RequestLimits.AccountOf(ctx) ?? "-");
    }

    /// <summary>A name for the log that never holds a token or a signature.</summary>
    private static string OperationOf(HttpContext ctx)
    {
        // The first five characters are "/api/", so "/api/Login" is logged as "Login". Uploads and
        // downloads get a fixed name because their paths hold a token or a file.
        var path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith("/api/", StringComparison.Ordinal)) return path[5..];
        if (path.StartsWith("/uploads/", StringComparison.Ordinal)) return "Upload";
        if (path.StartsWith("/files/", StringComparison.Ordinal)) return "Download";
        return path;
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContext ctx, int max, BackendErrorCode tooLarge, string message)
    {
        // Refuses by the announced length before reading. Without a Content-Length the comparison
        // with null is false, and the loop below does the counting.
        if (ctx.Request.ContentLength > max) throw new BackendException(tooLarge, message);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is stored, so the buffer never grows past max. A body of
            // exactly max bytes passes; one byte more is refused.
            if (buffer.Length + n > max) throw new BackendException(tooLarge, message);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static object ParseRequest(byte[] body, Type type)
    {
        // No body at all is fine for an operation without parameters, and an error for the others.
        // A body holding the JSON word null ends in the same refusal further down.
        if (body.Length == 0)
        {
            if (type == typeof(EmptyRequest)) return new EmptyRequest();
            throw new BackendException(BackendErrorCode.InvalidRequest, "The request body is missing");
        }
        try
        {
            return JsonSerializer.Deserialize(body, type, Json)
                ?? throw new BackendException(BackendErrorCode.InvalidRequest, "The request body is missing");
        }
        catch (JsonException e)
        {
            throw new BackendException(BackendErrorCode.InvalidRequest, "Malformed JSON: " + FirstLine(e.Message));
        }
        catch (NotSupportedException e)
        {
            throw new BackendException(BackendErrorCode.InvalidRequest, "Malformed JSON: " + FirstLine(e.Message));
        }
    }

    private static string FirstLine(string text)
    {
        // Keeps the error reply to a single line when the serializer's message has several.
        var i = text.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? text : text[..i];
    }

    internal static Task WriteErrorAsync(HttpContext ctx, BackendException e)
    {
        // Once the headers are sent the status can no longer change, and JSON appended here would
        // corrupt the body already under way. The failure is then left to the log.
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        return WriteJsonAsync(ctx, e.HttpStatus, e.ToReply());
    }

    private static async Task WriteJsonAsync(HttpContext ctx, int status, object value)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        // The runtime type is named because the static type is object. A null value would fail
        // here, so callers pass a real reply.
        await JsonSerializer.SerializeAsync(ctx.Response.Body, value, value.GetType(), Json, ctx.RequestAborted).ConfigureAwait(false);
    }
}

/// <summary>Creates the tables and the address key before the first request, and clears expired sessions and old failed logins hourly.</summary>
internal sealed class BackendStartup(BackendService service, ILogger<BackendStartup> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // Awaited before the base call, which starts ExecuteAsync, so the cleanup cannot run ahead
        // of the tables. If it throws, the host fails to start.
        await service.InitializeAsync(cancellationToken).ConfigureAwait(false);
        if (log.IsEnabled(LogLevel.Information)) log.LogInformation("Backend ready on {Store}", service.Store.GetType().Name);
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first cleanup comes an hour after the start. Runs cannot overlap, since the next
        // tick is awaited only after both deletions; on shutdown the wait is cancelled, which ends
        // the loop.
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            var removed = await service.DeleteExpiredSessionsAsync(stoppingToken).ConfigureAwait(false);
            var forgotten = await service.DeleteOldLoginFailuresAsync(stoppingToken).ConfigureAwait(false);
            if (log.IsEnabled(LogLevel.Information)) log.LogInformation("Removed {Count} expired sessions and {Failures} old failed logins", removed, forgotten);
        }
    }
}

/// <summary>Healthy when the store answers one trivial query; nothing is read from a table.</summary>
internal sealed class StoreHealthCheck(IBackendStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // A return without an exception is the whole test. A failure becomes an unhealthy
            // result, for which the health endpoint by default answers 503.
            await store.PingAsync(cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy();
        }
#pragma warning disable CA1031 // any failure of the store is an unhealthy answer
        catch (Exception e)
#pragma warning restore CA1031
        {
            return HealthCheckResult.Unhealthy("The store does not answer", e);
        }
    }
}
