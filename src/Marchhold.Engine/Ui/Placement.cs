using System.Numerics;

namespace Marchhold.Engine.Ui;

/// <summary>Anchor points for <see cref="Placement.Anchored{T}"/>.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>The common placements, chainable when a screen is built: <c>panel.Add(new Button("Ok")).Centered(200, 60)</c>.</summary>
public static class Placement
{
    /// <summary>A fixed rectangle from the parent's top-left corner.</summary>
    public static T At<T>(this T w, float x, float y, float width, float height) where T : Widget
    {
        w.SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(x, y), new(width, height));
        return w;
    }

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public static T Stretch<T>(this T w, float margin = 0) where T : Widget => w.Stretch(margin, margin, margin, margin);

    public static T Stretch<T>(this T w, float left, float top, float right, float bottom) where T : Widget
    {
        w.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new(left, top), new(-(left + right), -(top + bottom)));
        return w;
    }

    /// <summary>A band across the parent's width at a fixed height (rows, bars).</summary>
    public static T StretchX<T>(this T w, float y, float height, float left = 0, float right = 0) where T : Widget
    {
        w.SetPlacement(Vector2.Zero, new(1, 0), Vector2.Zero, new(left, y), new(-(left + right), height));
        return w;
    }

    /// <summary>A band down the parent's height at a fixed width (side bars, columns).</summary>
    public static T StretchY<T>(this T w, float x, float width, float top = 0, float bottom = 0) where T : Widget
    {
        w.SetPlacement(Vector2.Zero, new(0, 1), Vector2.Zero, new(x, top), new(width, -(top + bottom)));
        return w;
    }

    /// <summary>A fixed size centred in the parent, moved by an offset.</summary>
    public static T Centered<T>(this T w, float width, float height, float dx = 0, float dy = 0) where T : Widget
    {
        var c = new Vector2(0.5f, 0.5f);
        w.SetPlacement(c, c, c, new(dx, dy), new(width, height));
        return w;
    }

    /// <summary>
    /// Sticks to a point of the parent (a corner, an edge's middle) with the same point of the widget:
    /// <c>Anchored(Anchor.BottomRight, -20, -20, 120, 48)</c> keeps a 20-unit gap from the bottom-right corner.
    /// </summary>
    public static T Anchored<T>(this T w, Vector2 anchor, float x, float y, float width, float height) where T : Widget
    {
        w.SetPlacement(anchor, anchor, anchor, new(x, y), new(width, height));
        return w;
    }

    /// <summary>Sets only the size (the length of an item in a stack).</summary>
    public static T Sized<T>(this T w, float width, float height) where T : Widget
    {
        w.Size = new(width, height);
        return w;
    }

    /// <summary>An item of a vertical stack: full width, fixed height.</summary>
    public static T Row<T>(this T w, float height) where T : Widget
    {
        w.SetPlacement(Vector2.Zero, new(1, 0), Vector2.Zero, Vector2.Zero, new(0, height));
        return w;
    }

    /// <summary>An item of a horizontal stack: full height, fixed width.</summary>
    public static T Column<T>(this T w, float width) where T : Widget
    {
        w.SetPlacement(Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, new(width, 0));
        return w;
    }

    public static T Named<T>(this T w, string name) where T : Widget
    {
        w.Name = name;
        return w;
    }
}
