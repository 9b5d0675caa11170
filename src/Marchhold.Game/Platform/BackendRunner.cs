namespace Marchhold.Game.Platform;

/// <summary>
/// Where the backend client runs its requests. Their outcomes always come back through the main thread's queue;
/// the runner only decides where the waiting happens: on the thread pool in the game, on the caller's thread in a
/// test whose scripted backend answers at once, so the test is the same every run and never waits on the clock.
/// </summary>
public interface IBackendRunner
{
    void Run(Func<Task> request);
}

/// <summary>The game's runner: every request on the thread pool, the frame loop never waits.</summary>
public sealed class ThreadPoolBackendRunner : IBackendRunner
{
    public static readonly ThreadPoolBackendRunner Instance = new();

    private ThreadPoolBackendRunner() { }

    public void Run(Func<Task> request) => _ = Task.Run(request);
}

/// <summary>Runs a request on the caller's thread up to its first wait (all of it, with a backend that answers at once).</summary>
public sealed class InlineBackendRunner : IBackendRunner
{
    public static readonly InlineBackendRunner Instance = new();

    private InlineBackendRunner() { }

    public void Run(Func<Task> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _ = request();
    }
}
