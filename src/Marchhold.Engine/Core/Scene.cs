using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;

namespace Marchhold.Engine.Core;

/// <summary>A named screen: a node tree, a UI canvas, a camera and the timers that die with it.</summary>
public sealed class Scene
{
    private readonly List<Behaviour> _scratch = [];

    internal Scene(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
        Root = new Node(name);
        Root.SetScene(this);
        Timers = new TimerService(engine.Clock);
        Ui = new Canvas(engine.TextMeasurer);
        Particles = new ParticleSystem();
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public Node Root { get; }
    public Canvas Ui { get; }
    public Camera Camera { get; } = new();
    public TimerService Timers { get; }
    public ParticleSystem Particles { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Colour the host clears the frame with before the world is drawn.</summary>
    public Rendering.Color Background { get; set; } = new(30, 34, 44);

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
        Collect();
        for (var i = 0; i < _scratch.Count && !IsDestroyed; i++)
        {
            var b = _scratch[i];
            // what an earlier behaviour switched off or destroyed in this pass is skipped
            if (b.IsLive) b.RunFixedUpdate(dt);
        }
        _scratch.Clear();
        if (!IsDestroyed) Particles.Update(dt);
    }

    internal void Update(float dt)
    {
        Collect();
        for (var i = 0; i < _scratch.Count && !IsDestroyed; i++)
        {
            var b = _scratch[i];
            if (b.IsLive) b.RunUpdate(dt);
        }
        _scratch.Clear();
    }

    private void Collect()
    {
        _scratch.Clear();
        Root.CollectBehaviours(_scratch);
    }

    /// <summary>Closes the scene: its timers are cancelled, its behaviours get OnDestroy, its particles go.</summary>
    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Timers.CancelAll();
        Root.Destroy();
        Particles.Clear();
    }
}
