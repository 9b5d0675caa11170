using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A filled rectangle with rounded corners and an optional outline; it stops the pointer.</summary>
public class Panel : Widget
{
    public Panel(string name = "", Color? color = null) : base(name)
    {
        Color = color ?? new Color(40, 46, 60, 235);
        BlocksPointer = true;
    }

    public Color Color { get; set; }
    public float CornerRadius { get; set; }
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2;

    public override void Draw(DrawList list)
    {
        if (Color.A > 0) list.Rect(Bounds, Color, CornerRadius);
        if (OutlineColor is { } o && OutlineWidth > 0) list.Outline(Bounds, o, OutlineWidth);
    }
}
