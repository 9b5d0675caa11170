namespace Marchhold.Engine.Core;

/// <summary>Logic attached to a node. Start runs once before the first update of either kind.</summary>
public abstract class Behaviour
{
    private bool _started;
    private bool _destroyed;

    public Node Node { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    public Scene? Scene => Node?.Scene;

    protected virtual void Start() { }
    protected virtual void Update(float deltaTime) { }
    protected virtual void FixedUpdate(float fixedDeltaTime) { }
    protected virtual void OnDestroy() { }

    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    internal void RunUpdate(float dt)
    {
        EnsureStarted();
        if (!_destroyed) Update(dt);
    }

    internal void RunFixedUpdate(float dt)
    {
        EnsureStarted();
        if (!_destroyed) FixedUpdate(dt);
    }

    internal void RunDestroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        OnDestroy();
    }
}
