using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Marchhold.Backend;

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

/// <summary>No backend at all: every request fails as a network failure, so the game plays offline.</summary>
public sealed class UnreachableBackendTransport : IBackendTransport
{
    private static HttpRequestException Unreachable() => new("No backend is set up for this game");

    public Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class => Task.FromException<TResult>(Unreachable());

    public Task PutAsync(string address, byte[] content, CancellationToken ct) => Task.FromException(Unreachable());

    public Task<byte[]> GetAsync(string address, CancellationToken ct) => Task.FromException<byte[]>(Unreachable());

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
