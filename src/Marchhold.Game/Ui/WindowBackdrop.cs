using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>
/// A screen's flat background: laid out on the canvas like any panel, drawn and hit over the whole window, so a
/// window of another shape shows no strip of the scene behind it above, below or beside the canvas.
/// </summary>
public sealed class WindowBackdrop : Panel
{
    public WindowBackdrop(string name, Color color) : base(name, color) { }

    private RectF Area => Canvas?.WindowRect ?? Bounds;

    protected override bool Covers(Vector2 p) => Area.Contains(p.X, p.Y);

    public override void Draw(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (Color.A > 0) list.Rect(Area, Color);
    }
}
