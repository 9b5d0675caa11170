using System.Numerics;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>
/// Anchored placement. Anchors are fractions of the parent's rectangle (0,0 top-left, 1,1 bottom-right); the pivot is
/// the point of this widget that <see cref="Position"/> moves from the anchors' reference point; <see cref="Size"/> is
/// added to the span between the anchors. A new widget fills its parent.
/// </summary>
public partial class Widget
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _size;
    private RectF _bounds;
    private bool _pinned;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _pinned = false; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _pinned = false; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _pinned = false; } }

    /// <summary>Offset of the pivot from the anchors' reference point, in canvas units.</summary>
    public Vector2 Position { get => _position; set { _position = value; _pinned = false; } }

    /// <summary>Added to the anchors' span: the whole size for point anchors, a (negative) margin for stretched ones.</summary>
    public Vector2 Size { get => _size; set { _size = value; _pinned = false; } }

    /// <summary>Arranges the children in a row or column instead of by their own anchors.</summary>
    public StackLayout? Stack { get; set; }

    /// <summary>
    /// Placement in canvas units, worked out by layout from the canvas down. Setting it pins the widget there
    /// until an anchor property is set again.
    /// </summary>
    public RectF Bounds
    {
        get => _bounds;
        set { _bounds = value; _pinned = true; }
    }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _position = position;
        _size = size;
        _pinned = false;
    }

    /// <summary>Where this widget goes inside <paramref name="parent"/> by its anchors.</summary>
    protected virtual RectF ComputeBounds(RectF parent)
    {
        var x0 = parent.X + _anchorMin.X * parent.Width;
        var x1 = parent.X + _anchorMax.X * parent.Width;
        var y0 = parent.Y + _anchorMin.Y * parent.Height;
        var y1 = parent.Y + _anchorMax.Y * parent.Height;
        var w = x1 - x0 + _size.X;
        var h = y1 - y0 + _size.Y;
        if (Stack is { FitContent: true } s)
        {
            if (s.Direction == StackDirection.Vertical) h = s.ContentLength(this, w);
            else w = s.ContentLength(this, h);
        }
        else if (HeightForWidth(Math.Max(0, w)) is { } fitted)
        {
            h = fitted;
        }
        var x = x0 + (x1 - x0) * _pivot.X + _position.X - _pivot.X * w;
        var y = y0 + (y1 - y0) * _pivot.Y + _position.Y - _pivot.Y * h;
        return new RectF(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>Lays this widget out inside its parent's rectangle, then its children inside it.</summary>
    internal void LayoutIn(RectF parent)
    {
        if (!_pinned) _bounds = ComputeBounds(parent);
        LayoutChildren();
    }

    /// <summary>Lays this widget out at exactly this rectangle (a stack or a scroll view placed it).</summary>
    internal void LayoutAt(RectF rect)
    {
        if (!_pinned) _bounds = rect;
        LayoutChildren();
    }

    internal RectF ComputeBoundsFor(RectF parent) => ComputeBounds(parent);

    /// <summary>A height that follows the width (a label sized to its wrapped text), or null for a fixed one.</summary>
    protected virtual float? HeightForWidth(float width) => null;

    /// <summary>
    /// Length of this widget along a stack's axis, given its size across it: its fitted content, a height that
    /// follows its text, or its own size.
    /// </summary>
    internal float StackLength(StackDirection direction, float cross)
    {
        if (Stack is { FitContent: true } s && s.Direction == direction) return s.ContentLength(this, cross);
        if (direction == StackDirection.Vertical) return HeightForWidth(Math.Max(0, cross)) ?? _size.Y;
        return _size.X;
    }

    /// <summary>This widget's size across a stack's axis inside an area of the given cross size, by its anchors.</summary>
    internal float CrossSpan(StackDirection direction, float areaCross) =>
        direction == StackDirection.Vertical
            ? Math.Max(0, (_anchorMax.X - _anchorMin.X) * areaCross + _size.X)
            : Math.Max(0, (_anchorMax.Y - _anchorMin.Y) * areaCross + _size.Y);

    protected virtual void LayoutChildren()
    {
        if (Stack is { } stack)
        {
            stack.Arrange(this);
            return;
        }
        foreach (var c in _children) c.LayoutIn(_bounds);
    }

    /// <summary>Moves this widget and everything under it; used by scroll views after clamping.</summary>
    internal void Translate(Vector2 delta)
    {
        _bounds = new RectF(_bounds.X + delta.X, _bounds.Y + delta.Y, _bounds.Width, _bounds.Height);
        foreach (var c in _children) c.Translate(delta);
    }
}
