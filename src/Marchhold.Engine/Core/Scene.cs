using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;

namespace Marchhold.Engine.Core;

/// <summary>A named screen: a node tree, a UI canvas, a camera and the timers that die with it.</summary>
public sealed class Scene
{
    // every behaviour of the tree in tree order, rebuilt only at the start of a pass after the tree's shape changed,
    // so nothing changes it under a pass; a pass checks at call time what was switched off or destroyed meanwhile,
    // and what was added meanwhile waits for the next pass
    private readonly List<Behaviour> _behaviours = [];
    private bool _treeChanged = true;

    internal Scene(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
        Root = new Node(name);
        Root.SetScene(this);
        Timers = new TimerService(engine.Clock);
        Ui = new Canvas(engine.TextMeasurer);
        Particles = new ParticleSystem();
        World = new WorldInput(this);
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public Node Root { get; }
    public Canvas Ui { get; }
    public Camera Camera { get; } = new();
    public TimerService Timers { get; }
    public ParticleSystem Particles { get; }

    /// <summary>The pointer on the world: presses the UI does not take, as rays from the camera.</summary>
    public WorldInput World { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Colour the host clears the frame with before the world is drawn.</summary>
    public Rendering.Color Background { get; set; } = new(30, 34, 44);

    /// <summary>The world's light; null for the host's own daylight.</summary>
    public Rendering.WorldLighting? Lighting { get; set; }

    public Node Add(Node node) => Root.AddChild(node);

    public Node? Find(string name) => Root.Find(name);

    public Node? FindByPrefix(string prefix) => Root.FindByPrefix(prefix);

    public List<Node> FindAllByPrefix(string prefix)
    {
        var list = new List<Node>();
        Root.FindAllByPrefix(prefix, list);
        return list;
    }

    /// <summary>One fixed step: behaviours' fixed updates, then the particles (game time, the same at any frame rate).</summary>
    internal void FixedStep(float dt)
    {
        var pass = Collect();
        for (var i = 0; i < pass.Count && !IsDestroyed; i++)
        {
            var b = pass[i];
            // what an earlier behaviour switched off or destroyed in this pass is skipped
            if (b.IsLive) b.RunFixedUpdate(dt);
        }
        if (!IsDestroyed) Particles.Update(dt);
    }

    internal void Update(float dt)
    {
        var pass = Collect();
        for (var i = 0; i < pass.Count && !IsDestroyed; i++)
        {
            var b = pass[i];
            if (b.IsLive) b.RunUpdate(dt);
        }
    }

    internal void TreeChanged() => _treeChanged = true;

    private List<Behaviour> Collect()
    {
        if (_treeChanged)
        {
            _treeChanged = false;
            _behaviours.Clear();
            Root.CollectBehaviours(_behaviours);
        }
        return _behaviours;
    }

    /// <summary>Every node whose name begins with the prefix, in tree order, added to the list (no allocation).</summary>
    public void FindAllByPrefix(string prefix, List<Node> into) => Root.FindAllByPrefix(prefix, into);

    /// <summary>Closes the scene: its timers are cancelled, its behaviours get OnDestroy, its particles go.</summary>
    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Timers.Close();
        Root.Destroy();
        Particles.Clear();
        _behaviours.Clear();
    }
}
