using System.Numerics;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>
/// A masked viewport over a <see cref="Content"/> widget that may be taller or wider than it. The wheel and pointer
/// drags scroll it; the scroll position always stays within the content. Add rows to <see cref="Content"/>; its length
/// is its <see cref="Widget.Size"/> along the scrolled axis, or follows a fitting <see cref="Widget.Stack"/>.
/// </summary>
public class ScrollView : Widget
{
    private Vector2 _scroll;
    private Vector2 _contentSize;
    private bool _measured;
    private Vector2 _dragStartScroll;

    public ScrollView(string name = "", bool vertical = true, bool horizontal = false) : base(name)
    {
        BlocksPointer = true;
        Vertical = vertical;
        Horizontal = horizontal;
        Content = Add(new Widget(name.Length > 0 ? name + "Content" : ""));
    }

    public Widget Content { get; }
    public bool Vertical { get; set; }
    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    public Color? BackgroundColor { get; set; }
    public Color BarColor { get; set; } = new(255, 255, 255, 90);

    /// <summary>How far the content is scrolled (0,0 shows its top-left), clamped to the content.</summary>
    public Vector2 ScrollPosition
    {
        get => _scroll;
        set => _scroll = _measured ? Clamp(value) : Vector2.Max(value, Vector2.Zero);
    }

    /// <summary>The largest scroll position: how much the content overhangs the viewport.</summary>
    public Vector2 MaxScroll => new(Math.Max(0, _contentSize.X - Bounds.Width), Math.Max(0, _contentSize.Y - Bounds.Height));

    public Vector2 ContentSize => _contentSize;

    /// <summary>Raised when the scroll position changes through the player.</summary>
    public event Action<Vector2>? Scrolled;

    protected internal override bool ReceivesPointer => true;
    protected internal override bool HandlesDrag => true;
    protected internal override bool ClipsChildren => true;

    private Vector2 Clamp(Vector2 v)
    {
        var max = MaxScroll;
        return new Vector2(Horizontal ? Math.Clamp(v.X, 0, max.X) : 0, Vertical ? Math.Clamp(v.Y, 0, max.Y) : 0);
    }

    public void ScrollBy(Vector2 delta)
    {
        var old = _scroll;
        ScrollPosition = _scroll + delta;
        if (_scroll != old) Scrolled?.Invoke(_scroll);
    }

    /// <summary>Scrolls the least distance that brings a widget inside the viewport.</summary>
    public void ScrollIntoView(Widget w)
    {
        if (!w.IsSelfOrDescendantOf(Content)) return;
        Canvas?.Layout();
        var v = Bounds;
        var b = w.Bounds;
        var d = Vector2.Zero;
        if (b.Y < v.Y) d.Y = b.Y - v.Y;
        else if (b.Bottom > v.Bottom) d.Y = Math.Min(b.Bottom - v.Bottom, b.Y - v.Y);
        if (b.X < v.X) d.X = b.X - v.X;
        else if (b.Right > v.Right) d.X = Math.Min(b.Right - v.Right, b.X - v.X);
        if (d != Vector2.Zero) ScrollPosition = _scroll + d;
    }

    protected override void LayoutChildren()
    {
        var v = Bounds;
        var w = Horizontal ? LengthOf(StackDirection.Horizontal, v.Width, v.Height) : v.Width;
        var h = Vertical ? LengthOf(StackDirection.Vertical, v.Height, w) : v.Height;
        _contentSize = new Vector2(w, h);
        _measured = true;
        _scroll = Clamp(_scroll);
        Content.LayoutAt(new RectF(v.X - _scroll.X, v.Y - _scroll.Y, w, h));
        for (var i = 0; i < Children.Count; i++)
        {
            if (!ReferenceEquals(Children[i], Content)) Children[i].LayoutIn(v);
        }
    }

    private float LengthOf(StackDirection axis, float viewport, float cross)
    {
        var own = Content.StackLength(axis, cross);
        return own > 0 ? own : viewport;
    }

    protected internal override bool HandleWheel(Vector2 position, float amount)
    {
        var max = MaxScroll;
        // a list that does not overhang lets the wheel go to whatever encloses it
        if (Vertical && max.Y > 0) ScrollBy(new Vector2(0, -amount * WheelStep));
        else if (Horizontal && max.X > 0) ScrollBy(new Vector2(-amount * WheelStep, 0));
        else return false;
        return true;
    }

    protected internal override void HandleDragStart(PointerEvent e)
    {
        base.HandleDragStart(e);
        _dragStartScroll = _scroll;
    }

    /// <summary>The content follows the pointer from where the press began, so the threshold is not lost.</summary>
    protected internal override void HandleDrag(PointerEvent e)
    {
        base.HandleDrag(e);
        var old = _scroll;
        ScrollPosition = _dragStartScroll - (e.Position - e.PressPosition);
        if (_scroll != old) Scrolled?.Invoke(_scroll);
    }

    public override void Draw(DrawList list)
    {
        if (BackgroundColor is { } bg && bg.A > 0) list.Rect(Bounds, bg);
    }

    public override void DrawOverlay(DrawList list)
    {
        var v = Bounds;
        var max = MaxScroll;
        if (Vertical && max.Y > 0 && _contentSize.Y > 0)
        {
            var len = Math.Max(20, v.Height * v.Height / _contentSize.Y);
            var y = v.Y + (v.Height - len) * (_scroll.Y / max.Y);
            list.Rect(new RectF(v.Right - 6, y, 4, len), BarColor, 2);
        }
        if (Horizontal && max.X > 0 && _contentSize.X > 0)
        {
            var len = Math.Max(20, v.Width * v.Width / _contentSize.X);
            var x = v.X + (v.Width - len) * (_scroll.X / max.X);
            list.Rect(new RectF(x, v.Bottom - 6, len, 4), BarColor, 2);
        }
    }
}
