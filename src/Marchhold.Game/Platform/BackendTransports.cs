using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Backend.Storage;

namespace Marchhold.Game.Platform;

/// <summary>
/// How requests reach the backend. Refusals come back as <see cref="BackendException"/>; anything else thrown is a
/// network failure (the backend never answered).
/// </summary>
public interface IBackendTransport : IAsyncDisposable
{
    Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class;

    /// <summary>HTTP PUT of an upload address the backend gave.</summary>
    Task PutAsync(string address, byte[] content, CancellationToken ct);

    /// <summary>HTTP GET of a download address the backend gave.</summary>
    Task<byte[]> GetAsync(string address, CancellationToken ct);
}

/// <summary>The backend as a Marchhold.Server over HTTP with JSON ("--server URL").</summary>
public sealed class HttpBackendTransport : IBackendTransport
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private readonly bool _ownsClient;

    public HttpBackendTransport(Uri serverAddress) : this(new HttpClient { BaseAddress = serverAddress, Timeout = TimeSpan.FromSeconds(20) }, true) { }

    public HttpBackendTransport(HttpClient http, bool ownsClient = false)
    {
        _http = http;
        _ownsClient = ownsClient;
    }

    public async Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "api/" + operation)
        {
            Content = JsonContent.Create(request, options: Json),
        };
        if (sessionTicket is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionTicket);
        using var response = await _http.SendAsync(message, ct).ConfigureAwait(false);
        await ThrowIfRefusedAsync(response, ct).ConfigureAwait(false);
        return await response.Content.ReadFromJsonAsync<TResult>(Json, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.Unknown, "The backend sent an empty reply");
    }

    public async Task PutAsync(string address, byte[] content, CancellationToken ct)
    {
        using var body = new ByteArrayContent(content);
        using var response = await _http.PutAsync(Resolve(address), body, ct).ConfigureAwait(false);
        await ThrowIfRefusedAsync(response, ct).ConfigureAwait(false);
    }

    public async Task<byte[]> GetAsync(string address, CancellationToken ct)
    {
        using var response = await _http.GetAsync(Resolve(address), ct).ConfigureAwait(false);
        await ThrowIfRefusedAsync(response, ct).ConfigureAwait(false);
        return await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
    }

    // the backend gives addresses relative to itself
    private Uri Resolve(string address) => _http.BaseAddress is { } b ? new Uri(b, address) : new Uri(address, UriKind.RelativeOrAbsolute);

    private static async Task ThrowIfRefusedAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode) return;
        ErrorReply? reply = null;
        try
        {
            reply = await response.Content.ReadFromJsonAsync<ErrorReply>(Json, ct).ConfigureAwait(false);
        }
        catch (JsonException)
        {
        }
        catch (NotSupportedException)
        {
        }
        if (reply is not null && Enum.IsDefined(typeof(BackendErrorCode), reply.Code))
            throw new BackendException((BackendErrorCode)reply.Code, reply.ErrorMessage);
        // no answer of ours: a proxy or a server that is down, which is a network failure for the game
        throw new HttpRequestException($"The backend answered HTTP {(int)response.StatusCode}", null, response.StatusCode);
    }

    public ValueTask DisposeAsync()
    {
        if (_ownsClient) _http.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// The backend running inside the game over an SQLite file in the data folder: the desktop game's default, so a
/// player needs no server. It goes through the same operation table as the HTTP server.
/// </summary>
public sealed class InProcessBackendTransport : IBackendTransport
{
    public const string DatabaseFileName = "backend.db";

    private readonly BackendApi _api;
    private readonly IBackendStore? _ownedStore;
    private readonly Task _ready;

    public InProcessBackendTransport(BackendApi api, Task? ready = null)
    {
        _api = api;
        _ready = ready ?? Task.CompletedTask;
    }

    private InProcessBackendTransport(BackendApi api, IBackendStore store, Task ready) : this(api, ready) => _ownedStore = store;

    public BackendService Service => _api.Service;

    /// <summary>Opens (creating when missing) the backend file of a data folder; its tables are made in the background.</summary>
    public static InProcessBackendTransport OpenDataFolder(string dataDirectory, BackendOptions? options = null, Func<BackendService, Task>? prepare = null)
    {
        var store = new SqliteBackendStore(Path.Combine(dataDirectory, DatabaseFileName));
        var service = new BackendService(store, options, fileCheck: Online.SaveUploadCheck.Check);
        return new InProcessBackendTransport(new BackendApi(service), store, Task.Run(async () =>
        {
            await service.InitializeAsync().ConfigureAwait(false);
            if (prepare is not null) await prepare(service).ConfigureAwait(false);
        }));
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
