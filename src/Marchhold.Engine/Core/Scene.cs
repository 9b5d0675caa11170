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

    internal void FixedStep(float dt)
    {
        _scratch.Clear();
        Root.CollectBehaviours(_scratch);
        foreach (var b in _scratch)
        {
            if (!b.Node.IsDestroyed) b.RunFixedUpdate(dt);
        }
    }

    internal void Update(float dt)
    {
        _scratch.Clear();
        Root.CollectBehaviours(_scratch);
        foreach (var b in _scratch)
        {
            if (!b.Node.IsDestroyed) b.RunUpdate(dt);
        }
        Particles.Update(dt);
    }

    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Timers.CancelAll();
        Root.Destroy();
    }
}
