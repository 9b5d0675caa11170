using System.Collections.Concurrent;
using System.Diagnostics;
using Marchhold.Backend;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests.Online;

/// <summary>A transport whose replies the test gives, in the order it likes.</summary>
public sealed class ScriptedTransport : IBackendTransport
{
    public sealed record Pending(string Operation, object Request, TaskCompletionSource<object> Reply);

    private readonly ConcurrentQueue<Pending> _calls = new();

    public int Count => _calls.Count;

    public async Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class
    {
        var reply = new TaskCompletionSource<object>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (operation != BackendApi.Logout) _calls.Enqueue(new Pending(operation, request, reply));
        return (TResult)await reply.Task;
    }

    public Task PutAsync(string address, byte[] content, CancellationToken ct) => Task.CompletedTask;
    public Task<byte[]> GetAsync(string address, CancellationToken ct) => Task.FromResult(Array.Empty<byte>());

    /// <summary>The next call the client made, waiting for it to arrive from the thread pool.</summary>
    public Pending Next(string operation)
    {
        var watch = Stopwatch.StartNew();
        Pending? call;
        while (!_calls.TryDequeue(out call))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no call of " + operation);
            Thread.Sleep(1);
        }
        Assert.Equal(operation, call.Operation);
        return call;
    }

    public static LoginResult Login(string account = "ACCOUNT1", string entity = "ENTITY1") =>
        new("ticket-" + account, account, new EntityKey(entity, EntityKey.TitlePlayerAccount), false, DateTimeOffset.UnixEpoch);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

public static class Settle
{
    /// <summary>Runs frames until every call of the client has been handled on the main thread (chained calls too).</summary>
    public static void All(TestGame game, BackendClient client)
    {
        var watch = Stopwatch.StartNew();
        while (client.Pending > 0)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("backend calls still pending");
            Thread.Sleep(1);
            game.Engine.MainThread.Drain();
        }
    }

    /// <summary>Runs frames until the handler of an answered call has run.</summary>
    public static void Until(TestGame game, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the handler did not run");
            Thread.Sleep(1);
            game.Engine.MainThread.Drain();
        }
    }
}
