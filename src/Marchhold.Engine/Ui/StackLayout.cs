using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

public enum StackDirection : byte
{
    Vertical,
    Horizontal,
}

/// <summary>Margins on the four sides, in canvas units.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static Edges All(float value) => new(value, value, value, value);
}

/// <summary>
/// Places visible children one after another (lists, button rows). A child's <see cref="Widget.Size"/> along the
/// axis is its length; across the axis its own anchors apply inside the padded area.
/// </summary>
public sealed class StackLayout
{
    public StackDirection Direction { get; set; } = StackDirection.Vertical;
    public float Spacing { get; set; }
    public Edges Padding { get; set; }

    /// <summary>The owner's length along the axis follows its children (a scroll view's content).</summary>
    public bool FitContent { get; set; }

    public static StackLayout Vertical(float spacing = 0, bool fit = false) => new() { Direction = StackDirection.Vertical, Spacing = spacing, FitContent = fit };

    public static StackLayout Horizontal(float spacing = 0, bool fit = false) => new() { Direction = StackDirection.Horizontal, Spacing = spacing, FitContent = fit };

    /// <summary>The owner's length along the axis that fits its visible children, given its size across the axis.</summary>
    internal float ContentLength(Widget owner, float ownerCross)
    {
        var vertical = Direction == StackDirection.Vertical;
        float total = vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        var innerCross = Math.Max(0, ownerCross - (vertical ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom));
        var count = 0;
        var children = owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Visible) continue;
            total += c.StackLength(Direction, c.CrossSpan(Direction, innerCross));
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        return total;
    }

    internal void Arrange(Widget owner)
    {
        var b = owner.Bounds;
        var inner = new RectF(b.X + Padding.Left, b.Y + Padding.Top,
            Math.Max(0, b.Width - Padding.Left - Padding.Right), Math.Max(0, b.Height - Padding.Top - Padding.Bottom));
        var vertical = Direction == StackDirection.Vertical;
        var at = vertical ? inner.Y : inner.X;
        var children = owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Visible)
            {
                c.LayoutIn(inner);
                continue;
            }
            var cross = c.ComputeBoundsFor(inner);
            var length = Math.Max(0, c.StackLength(Direction, vertical ? cross.Width : cross.Height));
            var rect = vertical ? new RectF(cross.X, at, cross.Width, length) : new RectF(at, cross.Y, length, cross.Height);
            c.LayoutAt(rect);
            at += length + Spacing;
        }
    }
}
