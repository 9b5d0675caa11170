using Marchhold.Engine.Time;

namespace Marchhold.Engine.Core;

/// <summary>Logic attached to a node. Start runs once before the first update of either kind.</summary>
public abstract class Behaviour
{
    private bool _started;
    private bool _destroyed;
    private List<TimerHandle>? _timers;

    public Node Node { get; internal set; } = null!;

    /// <summary>A disabled behaviour gets no updates; its own timers go on.</summary>
    public bool Enabled { get; set; } = true;

    public Scene? Scene => Node?.Scene;
    public bool IsDestroyed => _destroyed;

    /// <summary>Enabled, not destroyed, and its node active in the tree: it gets updates.</summary>
    internal bool IsLive => Enabled && !_destroyed && Node is { } n && n.ActiveInHierarchy;

    protected virtual void Start() { }
    protected virtual void Update(float deltaTime) { }
    protected virtual void FixedUpdate(float fixedDeltaTime) { }
    protected virtual void OnDestroy() { }

    /// <summary>A repeating timer of this behaviour's scene that is cancelled when the behaviour is destroyed.</summary>
    protected TimerHandle Repeat(float firstDelay, float period, Action action, bool realTime = false) =>
        Own(SceneTimers().Repeat(firstDelay, period, action, realTime));

    /// <summary>A one-off of this behaviour's scene that is cancelled when the behaviour is destroyed.</summary>
    protected TimerHandle After(float delay, Action action, bool realTime = false) =>
        Own(SceneTimers().After(delay, action, realTime));

    /// <summary>A timed sequence of this behaviour's scene that is cancelled when the behaviour is destroyed.</summary>
    protected TimerHandle Run(IEnumerable<Wait> steps) => Own(SceneTimers().Run(steps));

    private TimerService SceneTimers() =>
        Scene?.Timers ?? throw new InvalidOperationException("A behaviour needs its node in a scene to start timers");

    private TimerHandle Own(TimerHandle handle)
    {
        if (_destroyed)
        {
            handle.Cancel();
            return handle;
        }
        _timers ??= [];
        if (_timers.Count >= 16) _timers.RemoveAll(h => !h.IsActive);
        _timers.Add(handle);
        return handle;
    }

    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    internal void RunUpdate(float dt)
    {
        EnsureStarted();
        if (IsLive) Update(dt);
    }

    internal void RunFixedUpdate(float dt)
    {
        EnsureStarted();
        if (IsLive) FixedUpdate(dt);
    }

    internal void RunDestroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_timers is not null)
        {
            foreach (var h in _timers) h.Cancel();
            _timers = null;
        }
        OnDestroy();
    }
}
