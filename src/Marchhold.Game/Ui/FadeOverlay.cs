using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>
/// A full-screen image in one colour whose alpha the fader animates; drawn over everything of its screen. While it
/// shows, it takes every tap, so nothing is pressed on a screen that is fading away.
/// </summary>
public sealed class FadeOverlay : Widget
{
    public const string DefaultName = "Scene Fader";

    public FadeOverlay(string name = DefaultName) : base(name) => BlocksPointer = true;

    protected override RectF ComputeBounds(RectF parent) => Canvas.ReferenceRect;

    // the whole window, past the canvas in a window of another shape
    private RectF Window => Canvas?.WindowRect ?? Canvas.ReferenceRect;

    protected override bool Covers(System.Numerics.Vector2 p) => Window.Contains(p.X, p.Y);

    protected override bool ReceivesPointer => true;

    /// <summary>Red, green and blue of the image; the alpha comes from <see cref="Alpha"/>.</summary>
    public Color Color { get; set; } = Color.Black;

    /// <summary>0 transparent, 1 opaque.</summary>
    public float Alpha { get; set; }

    public override void Draw(DrawList list)
    {
        var a = Math.Clamp(Alpha, 0f, 1f);
        if (a <= 0f) return;
        // a little past the canvas so no letterbox edge shows through at full scale
        var w = Window;
        list.Rect(new RectF(w.X - 2, w.Y - 2, w.Width + 4, w.Height + 4), Color with { A = (byte)MathF.Round(a * 255f) });
    }
}
