using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Game.Online;

namespace Marchhold.Game.Platform;

/// <summary>
/// The backend running inside the game over an SQLite file in the data folder: the desktop game's default, so a
/// player needs no server. It goes through the same operation table as the HTTP server.
/// </summary>
public sealed class InProcessBackendTransport : IBackendTransport
{
    public const string DatabaseFileName = "backend.db";

    private readonly BackendOperations _api;
    private readonly IBackendStore? _ownedStore;
    private readonly Task _ready;

    public InProcessBackendTransport(BackendOperations api, Task? ready = null)
    {
        _api = api;
        _ready = ready ?? Task.CompletedTask;
    }

    private InProcessBackendTransport(BackendOperations api, IBackendStore store, Task ready) : this(api, ready) => _ownedStore = store;

    public BackendService Service => _api.Service;

    /// <summary>
    /// Opens (creating when missing) the backend file of a data folder; its tables are made in the background. The
    /// backend keeps its time by <paramref name="clock"/> (the system's when none is given).
    /// </summary>
    public static InProcessBackendTransport OpenDataFolder(string dataDirectory, BackendOptions? options = null, Func<BackendService, Task>? prepare = null,
        ISocialTokenVerifier? social = null, TimeProvider? clock = null)
    {
        var store = new SqliteBackendStore(Path.Combine(dataDirectory, DatabaseFileName));
        var service = new BackendService(store, options, clock, social: social, fileCheck: Game.Online.SaveUploadCheck.Check) { TournamentJudge = new GameTournamentJudge() };
        return new InProcessBackendTransport(new BackendOperations(service), store, Task.Run(async () =>
        {
            await service.InitializeAsync().ConfigureAwait(false);
            await SetMinimumVersionOnceAsync(service).ConfigureAwait(false);
            if (prepare is not null) await prepare(service).ConfigureAwait(false);
        }));
    }

    /// <summary>
    /// The desktop game's own backend: "backend.db" in the game's data folder, seeded with rival accounts at its
    /// first start so every tournament has opponents (rivals an older game seeded are made again by the present rule
    /// at the first start of this one), and with this build's version as the lowest it lets in. With an OpenID
    /// provider configured, the game logs into it in the system browser and this backend checks its ID tokens; with
    /// none, no social login is offered.
    /// </summary>
    public static BackendClient ClientFor(GameContext game, OpenIdSettings? openId = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ISocialTokenVerifier? social = null;
        if (openId is { IsConfigured: true })
        {
            social = new OpenIdTokenVerifier(openId);
            game.SocialProvider = new Game.Online.Social.OpenIdSocialProvider(openId, game.Links, game.Engine.MainThread);
        }
        return new BackendClient(OpenDataFolder(game.DataDirectory, social: social,
            prepare: service => new RivalSeeder().SeedOnceAsync(service, RivalSeeder.DefaultRivals, 1)), game.Engine.MainThread);
    }

    /// <summary>A backend that has no "minimumVersion" would keep every start on its error panel.</summary>
    public static async Task SetMinimumVersionOnceAsync(BackendService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var data = await service.GetTitleDataAsync(new GetTitleDataRequest(["minimumVersion"])).ConfigureAwait(false);
        if (!data.Data.ContainsKey("minimumVersion")) await service.SetTitleDataAsync("minimumVersion", GameContext.VersionText).ConfigureAwait(false);
    }

    public async Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class
    {
        await _ready.ConfigureAwait(false);
        return await _api.InvokeAsync<TRequest, TResult>(operation, request, sessionTicket, ct).ConfigureAwait(false);
    }

    public async Task PutAsync(string address, byte[] content, CancellationToken ct)
    {
        await _ready.ConfigureAwait(false);
        await _api.Service.PutUploadAsync(BackendService.ParseUploadAddress(address), content, ct).ConfigureAwait(false);
    }

    public async Task<byte[]> GetAsync(string address, CancellationToken ct)
    {
        await _ready.ConfigureAwait(false);
        return await _api.Service.DownloadAsync(address, ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownedStore is not null)
        {
            try
            {
                await _ready.ConfigureAwait(false);
            }
            finally
            {
                await _ownedStore.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}
