namespace Marchhold.Engine.Core;

/// <summary>Screens registered by name with a factory; one active scene, the old one destroyed on a switch.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _factories = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private string? _pending;
    private long _pendingAsked;
    private long _frame;
    private bool _switching;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public Scene? Active { get; private set; }
    public IEnumerable<string> Names => _factories.Keys.Order(StringComparer.Ordinal);

    /// <summary>Raised after a scene is built and made active.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Adds a screen; a name already registered is refused, so two screens never fight over one name.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_factories.TryAdd(name, build)) throw new InvalidOperationException($"A scene named \"{name}\" is already registered");
    }

    /// <summary>Puts a factory under a name whether or not one is there (a test standing in for a screen).</summary>
    public void Replace(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _factories[name] = build;
    }

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    /// <summary>
    /// Destroys the active scene and builds the named one now. An unknown name is logged and refused, with the
    /// active scene kept. A factory that throws is logged, its half-built scene destroyed, and the scene that was
    /// open before is built again in its place (no scene at all when that fails too, or when there was none);
    /// the result is false. A load asked for while a scene is being built or closed waits for the next frame.
    /// </summary>
    public bool Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_factories.ContainsKey(name))
        {
            _engine.Log.Error($"Unknown scene \"{name}\"");
            return false;
        }
        if (_switching)
        {
            _pending = name;
            _pendingAsked = _frame;
            return true;
        }
        _pending = null;
        var previous = Active?.Name;
        if (Build(name)) return true;
        if (previous is not null && previous != name && Build(previous))
        {
            _engine.Log.Error($"Scene \"{previous}\" was opened again instead");
        }
        return false;
    }

    private bool Build(string name)
    {
        var build = _factories[name];
        _switching = true;
        Scene scene;
        try
        {
            var old = Active;
            Active = null;
            old?.Destroy();
            scene = new Scene(name, _engine);
            Active = scene;
            scene.Ui.SetScreenSize(_engine.ScreenWidth, _engine.ScreenHeight);
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Scene \"{name}\" failed to build: {e}");
                Active = null;
                scene.Destroy();
                return false;
            }
        }
        finally
        {
            _switching = false;
        }
        Loaded?.Invoke(scene);
        return true;
    }

    /// <summary>The scene a <see cref="LoadNextFrame"/> will open, or null.</summary>
    public string? Pending => _pending;

    /// <summary>Loads at the start of the next frame, as a background load finishes; the last request wins.</summary>
    public bool LoadNextFrame(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_factories.ContainsKey(name))
        {
            _engine.Log.Error($"Unknown scene \"{name}\"");
            return false;
        }
        _pending = name;
        _pendingAsked = _frame;
        return true;
    }

    internal void BeginFrame() => _frame++;

    /// <summary>Opens the pending scene if it was asked for before this frame began (not by this frame's completions).</summary>
    internal void ApplyPending()
    {
        if (_pending is null || _pendingAsked >= _frame) return;
        var name = _pending;
        _pending = null;
        Load(name);
    }
}
