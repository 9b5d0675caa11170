using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A UI element on the reference canvas. Found by name; laid out, drawn and hit-tested in tree order.</summary>
public partial class Widget
{
    private readonly List<Widget> _children = [];

    public Widget(string name = "") => Name = name;

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => _children;
    public bool Visible { get; set; } = true;

    public bool VisibleInHierarchy => Visible && (Parent?.VisibleInHierarchy ?? true);

    /// <summary>The canvas this widget hangs under, or null while it is detached.</summary>
    public Canvas? Canvas
    {
        get
        {
            var w = this;
            while (w.Parent is not null) w = w.Parent;
            return w as Canvas;
        }
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public T Add<T>(T child) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this) || IsDescendantOf(this, child))
            throw new InvalidOperationException($"Widget \"{child.Name}\" cannot be added under itself");
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    /// <summary>
    /// Adds <paramref name="child"/> right after <paramref name="sibling"/>, one of this widget's children, so it is
    /// drawn and hit over the sibling and under whatever came after it (a dialog made earlier).
    /// </summary>
    public T AddAfter<T>(Widget sibling, T child) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(sibling);
        if (!ReferenceEquals(sibling.Parent, this)) throw new InvalidOperationException($"Widget \"{sibling.Name}\" is not a child of \"{Name}\"");
        Add(child);
        _children.Remove(child);
        _children.Insert(_children.IndexOf(sibling) + 1, child);
        return child;
    }

    /// <summary>Adds <paramref name="child"/> before every other child: drawn under them all, hit after them all.</summary>
    public T AddFirst<T>(T child) where T : Widget
    {
        Add(child);
        _children.Remove(child);
        _children.Insert(0, child);
        return child;
    }

    public void Remove(Widget child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children.Clear();
    }

    /// <summary>True when this widget is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsSelfOrDescendantOf(Widget ancestor) => ReferenceEquals(this, ancestor) || IsDescendantOf(this, ancestor);

    private static bool IsDescendantOf(Widget w, Widget ancestor)
    {
        for (var p = w.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor)) return true;
        }
        return false;
    }

    /// <summary>The first widget with this name in tree order (this one included); empty names never match.</summary>
    public Widget? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.Find(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    /// <summary>Every widget with this name in tree order, for screens that reuse a name in several panels.</summary>
    public List<Widget> FindAll(string name)
    {
        var list = new List<Widget>();
        Collect(this, w => w.Name == name, list);
        return list;
    }

    /// <summary>This widget and all under it, in tree (painter's) order.</summary>
    public IEnumerable<Widget> Descendants()
    {
        var stack = new Stack<Widget>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var w = stack.Pop();
            yield return w;
            for (var i = w._children.Count - 1; i >= 0; i--) stack.Push(w._children[i]);
        }
    }

    private static void Collect(Widget w, Func<Widget, bool> match, List<Widget> into)
    {
        if (match(w)) into.Add(w);
        foreach (var c in w._children) Collect(c, match, into);
    }

    /// <summary>Adds this widget's own drawing; children are drawn after it by the canvas.</summary>
    public virtual void Draw(DrawList list) { }

    /// <summary>Drawing that goes over the children (a scroll bar, a focus ring).</summary>
    public virtual void DrawOverlay(DrawList list) { }

    /// <summary>Called once a frame by the canvas for visible widgets, with real (unscaled) seconds.</summary>
    protected internal virtual void OnUpdate(float unscaledDelta) { }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
