using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>The root of a scene's UI: a 1280 by 720 reference canvas scaled to fit the window.</summary>
public sealed class Canvas : Widget
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;

    public Canvas(ITextMeasurer measurer) : base("Canvas")
    {
        Measurer = measurer;
        Bounds = new RectF(0, 0, ReferenceWidth, ReferenceHeight);
    }

    public ITextMeasurer Measurer { get; }
    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Scale = Math.Min(width / ReferenceWidth, height / ReferenceHeight);
        Offset = new Vector2((width - ReferenceWidth * Scale) / 2, (height - ReferenceHeight * Scale) / 2);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Offset) / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>Routes one input event to the widgets; true when a widget took it.</summary>
    public bool Dispatch(InputEvent e) => false;

    public void Update(float unscaledDelta) { }

    public void BuildDrawList(DrawList list)
    {
        list.Clear();
        DrawTree(this, list);
    }

    private static void DrawTree(Widget w, DrawList list)
    {
        if (!w.Visible) return;
        w.Draw(list);
        foreach (var c in w.Children) DrawTree(c, list);
    }
}
