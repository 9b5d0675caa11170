using System.Collections.Concurrent;
using System.Diagnostics;
using Marchhold.Backend;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests.Online;

/// <summary>
/// A transport whose replies the test gives, in the order it likes. With the client's inline runner a call arrives
/// here before the client's method returns, and a reply given by the test runs the client's handling on the test's
/// own thread up to the main thread's queue: no thread pool, nothing waits on the clock.
/// </summary>
public sealed class ScriptedTransport : IBackendTransport
{
    public sealed record Pending(string Operation, object Request, ScriptedReply Reply);

    private readonly ConcurrentQueue<Pending> _calls = new();

    public int Count => _calls.Count;

    public async Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class
    {
        var reply = new ScriptedReply();
        if (operation != BackendApi.Logout) _calls.Enqueue(new Pending(operation, request, reply));
        return (TResult)await reply.Task.ConfigureAwait(false);
    }

    /// <summary>Every file put, in order, with the bytes it carried.</summary>
    public ConcurrentQueue<(string Address, byte[] Content)> Puts { get; } = new();

    public Task PutAsync(string address, byte[] content, CancellationToken ct)
    {
        Puts.Enqueue((address, content));
        return Task.CompletedTask;
    }
    /// <summary>The files at their addresses; any other address holds no bytes.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public Task<byte[]> GetAsync(string address, CancellationToken ct) => Task.FromResult(Files.GetValueOrDefault(address, []));

    /// <summary>The next call the client made; with the inline runner it is here already, or was never made.</summary>
    public Pending Next(string operation)
    {
        if (!_calls.TryDequeue(out var call)) throw new InvalidOperationException("no call of " + operation + " was made");
        Assert.Equal(operation, call.Operation);
        return call;
    }

    /// <summary>A client over this transport that runs its requests on the caller's thread.</summary>
    public BackendClient Client(TestGame game) => new(this, game.Engine.MainThread, InlineBackendRunner.Instance);

    public static LoginResult Login(string account = "ACCOUNT1", string entity = "ENTITY1") =>
        new("ticket-" + account, account, new EntityKey(entity, EntityKey.TitlePlayerAccount), false, DateTimeOffset.UnixEpoch);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// The answer to one scripted call. Giving it runs the client's handling at once on the giving thread: the test
/// runner's synchronisation context is set aside meanwhile, as with it the runtime would hand the continuation to
/// the thread pool instead.
/// </summary>
public sealed class ScriptedReply
{
    private readonly TaskCompletionSource<object> _reply = new();

    public Task<object> Task => _reply.Task;

    public void SetResult(object result) => Inline(() => _reply.SetResult(result));

    public void SetException(Exception failure) => Inline(() => _reply.SetException(failure));

    private static void Inline(Action give)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            give();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}

public static class Settle
{
    // Only the backend running in this process over its SQLite file answers from another thread (it opens its
    // file on the thread pool); a scripted client has answered before the first drain and never waits here. The
    // bound is generous because a loaded machine can hold a pool thread back for seconds; it only ends a test
    // that has already failed.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>Runs the main thread's queue until every call of the client has been handled there (chained calls too).</summary>
    public static void All(TestGame game, BackendClient client) => Until(game, () => client.Pending == 0, "backend calls still pending");

    /// <summary>Runs the main thread's queue until the handler of an answered call has run.</summary>
    public static void Until(TestGame game, Func<bool> done) => Until(game, done, "the handler did not run");

    private static void Until(TestGame game, Func<bool> done, string failure)
    {
        game.Engine.MainThread.Drain();
        if (done()) return;
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Patience) throw new TimeoutException(failure);
            Thread.Sleep(1);
            game.Engine.MainThread.Drain();
        }
    }
}
