using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A UI element on the reference canvas. Found by name; drawn and hit-tested in tree order.</summary>
public class Widget
{
    private readonly List<Widget> _children = [];

    public Widget(string name = "") => Name = name;

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => _children;
    public bool Visible { get; set; } = true;

    /// <summary>Placement in canvas units, worked out by layout.</summary>
    public RectF Bounds { get; set; }

    public bool VisibleInHierarchy => Visible && (Parent?.VisibleInHierarchy ?? true);

    public T Add<T>(T child) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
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

    public Widget? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.Find(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    /// <summary>Adds this widget's own drawing; children are drawn after it by the canvas.</summary>
    public virtual void Draw(DrawList list) { }
}
