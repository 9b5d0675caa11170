using Marchhold.Backend;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests;

/// <summary>
/// The backend of a screen test: it answers at once with what the test scripted for an operation, refuses as
/// scripted, and is unreachable for every operation it was given nothing for (the game then plays offline).
/// Every call is recorded by its operation name.
/// </summary>
public sealed class ScriptedBackend : IBackendTransport
{
    private readonly Dictionary<string, Func<object, object>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BackendException> _refusals = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];

    public ScriptedBackend Answer<TRequest, TResult>(string operation, Func<TRequest, TResult> reply)
        where TRequest : class where TResult : notnull
    {
        _answers[operation] = request => reply((TRequest)request);
        _refusals.Remove(operation);
        return this;
    }

    public ScriptedBackend Refuse(string operation, BackendErrorCode code, string message)
    {
        _refusals[operation] = new BackendException(code, message);
        _answers.Remove(operation);
        return this;
    }

    public Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class
    {
        Calls.Add(operation);
        if (_refusals.TryGetValue(operation, out var refusal)) return Task.FromException<TResult>(refusal);
        if (_answers.TryGetValue(operation, out var answer)) return Task.FromResult((TResult)answer(request));
        return Task.FromException<TResult>(new HttpRequestException("No answer scripted for " + operation));
    }

    public Task PutAsync(string address, byte[] content, CancellationToken ct)
    {
        Calls.Add("PUT " + address);
        return Task.CompletedTask;
    }

    public Task<byte[]> GetAsync(string address, CancellationToken ct)
    {
        Calls.Add("GET " + address);
        return Task.FromException<byte[]>(new HttpRequestException("No file scripted at " + address));
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
