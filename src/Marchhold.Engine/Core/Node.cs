using System.Numerics;

namespace Marchhold.Engine.Core;

/// <summary>An object of a scene: a transform, children and behaviours. Figures are found by the start of their name.</summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Behaviour> _behaviours = [];

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public bool ActiveSelf { get; set; } = true;
    public Node? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool ActiveInHierarchy => ActiveSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>World position; setting it keeps the parent's frame.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>Adopts the node (taking it from its old parent, keeping its local transform).</summary>
    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsDestroyed || child.IsDestroyed) throw new InvalidOperationException("A destroyed node cannot take or be given children");
        for (var a = this; a is not null; a = a.Parent)
        {
            if (ReferenceEquals(a, child)) throw new InvalidOperationException($"\"{child.Name}\" cannot become a child of itself or of its own subtree");
        }
        if (child.Scene is { } s && ReferenceEquals(child, s.Root)) throw new InvalidOperationException("A scene's root cannot be moved");
        child.Scene?.TreeChanged();
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        child.SetScene(Scene);
        Scene?.TreeChanged();
        return child;
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.Node is { } owner && !ReferenceEquals(owner, this)) throw new InvalidOperationException("The behaviour belongs to another node");
        if (_behaviours.Contains(behaviour)) return behaviour;
        behaviour.Node = this;
        _behaviours.Add(behaviour);
        Scene?.TreeChanged();
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T t) return t;
        }
        return null;
    }

    /// <summary>First node of this subtree (this included, inactive ones too) with the exact name, depth first.</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.Find(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every node of this subtree whose name begins with the prefix, in tree order.</summary>
    public void FindAllByPrefix(string prefix, List<Node> into)
    {
        if (Name.StartsWith(prefix, StringComparison.Ordinal)) into.Add(this);
        foreach (var c in _children) c.FindAllByPrefix(prefix, into);
    }

    public Node? FindByPrefix(string prefix)
    {
        if (Name.StartsWith(prefix, StringComparison.Ordinal)) return this;
        foreach (var c in _children)
        {
            var hit = c.FindByPrefix(prefix);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Destroys the subtree, children first: behaviours get OnDestroy (and lose their timers), the node leaves its
    /// parent. Safe during an update, and from an OnDestroy that destroys other nodes.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Scene?.TreeChanged();
        // each child leaves the list as it is destroyed, whatever its OnDestroy does to its siblings
        while (_children.Count > 0) _children[^1].Destroy();
        for (var i = 0; i < _behaviours.Count; i++) _behaviours[i].RunDestroy();
        Parent?._children.Remove(this);
        Parent = null;
        Scene = null;
    }

    internal void SetScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetScene(scene);
    }

    /// <summary>Every behaviour of the subtree in tree order, switched off or not (the caller checks at call time).</summary>
    internal void CollectBehaviours(List<Behaviour> into)
    {
        if (IsDestroyed) return;
        into.AddRange(_behaviours);
        foreach (var c in _children) c.CollectBehaviours(into);
    }
}
