namespace Marchhold.Engine.Core;

/// <summary>Screens registered by name with a factory; one active scene, the old one destroyed on a switch.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _factories = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private string? _pending;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public Scene? Active { get; private set; }
    public IEnumerable<string> Names => _factories.Keys.Order(StringComparer.Ordinal);

    /// <summary>Raised after a scene is built and made active.</summary>
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _factories[name] = build;
    }

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    /// <summary>Builds the scene now. False, with nothing changed, for an unknown name.</summary>
    public bool Load(string name)
    {
        if (!_factories.TryGetValue(name, out var build))
        {
            _engine.Log.Error($"Unknown scene \"{name}\"");
            return false;
        }
        _pending = null;
        Active?.Destroy();
        var scene = new Scene(name, _engine);
        Active = scene;
        scene.Ui.SetScreenSize(_engine.ScreenWidth, _engine.ScreenHeight);
        build(scene);
        Loaded?.Invoke(scene);
        return true;
    }

    /// <summary>Loads at the start of the next frame, as a background load finishes.</summary>
    public bool LoadNextFrame(string name)
    {
        if (!_factories.ContainsKey(name))
        {
            _engine.Log.Error($"Unknown scene \"{name}\"");
            return false;
        }
        _pending = name;
        return true;
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        Load(name);
    }
}
