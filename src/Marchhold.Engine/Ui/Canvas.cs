using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>
/// The root of a scene's UI: a 1280 by 720 reference canvas scaled to fit the window (letterboxed). It lays the tree
/// out, routes input to it and builds the draw list.
/// </summary>
public sealed partial class Canvas : Widget
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;
    public static readonly RectF ReferenceRect = new(0, 0, ReferenceWidth, ReferenceHeight);

    public Canvas(ITextMeasurer measurer, IClipboard? clipboard = null) : base("Canvas")
    {
        Measurer = measurer;
        Clipboard = clipboard ?? new MemoryClipboard();
        Bounds = ReferenceRect;
    }

    /// <summary>Font metrics from the host (the real font), or an estimate headless.</summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>The clipboard input fields copy to and paste from; the engine hands its own in.</summary>
    public IClipboard Clipboard { get; set; }

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    /// <summary>
    /// The whole window in canvas units: the reference rectangle in a 16:9 window, more above and below it in a
    /// taller one, more at the sides in a wider one. What covers the screen (a dialog's dimming) covers this.
    /// </summary>
    public RectF WindowRect { get; private set; } = ReferenceRect;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Scale = Math.Min(width / ReferenceWidth, height / ReferenceHeight);
        Offset = new Vector2((width - ReferenceWidth * Scale) / 2, (height - ReferenceHeight * Scale) / 2);
        WindowRect = new RectF(-Offset.X / Scale, -Offset.Y / Scale, width / Scale, height / Scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Offset) / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>Works out every widget's bounds from the canvas down.</summary>
    public void Layout() => LayoutIn(ReferenceRect);

    protected override RectF ComputeBounds(RectF parent) => ReferenceRect;

    /// <summary>Runs per-frame widget work (caret blink) and drops a focus that became unreachable.</summary>
    public void Update(float unscaledDelta)
    {
        if (Focused is { } f && (!f.VisibleInHierarchy || !f.InteractableInHierarchy || f.Canvas != this)) Focus(null);
        if (Hovered is { } h && (!h.VisibleInHierarchy || h.Canvas != this)) Hovered = null;
        UpdateTree(this, unscaledDelta);
    }

    private static void UpdateTree(Widget w, float dt)
    {
        if (!w.Visible) return;
        w.OnUpdate(dt);
        var children = w.Children;
        for (var i = 0; i < children.Count; i++) UpdateTree(children[i], dt);
    }

    /// <summary>Lays out and emits every visible widget in painter's order, masks as clip pushes and pops.</summary>
    public void BuildDrawList(DrawList list)
    {
        Layout();
        list.Clear();
        DrawTree(this, list);
    }

    private static void DrawTree(Widget w, DrawList list)
    {
        if (!w.Visible) return;
        w.Draw(list);
        var children = w.Children;
        if (children.Count > 0)
        {
            var clip = w.ClipsChildren;
            if (clip) list.PushClip(w.Bounds);
            for (var i = 0; i < children.Count; i++) DrawTree(children[i], list);
            if (clip) list.PopClip();
        }
        w.DrawOverlay(list);
    }

    /// <summary>True when a canvas point is inside every mask above the widget (it could be seen there).</summary>
    public static bool IsInsideMasks(Widget w, Vector2 p)
    {
        for (var a = w.Parent; a is not null; a = a.Parent)
        {
            if (a.ClipsChildren && !a.Bounds.Contains(p.X, p.Y)) return false;
        }
        return true;
    }
}
