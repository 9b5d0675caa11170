using System.Numerics;

namespace Marchhold.Engine.Rendering;

public enum DrawKind : byte
{
    Rect,
    Text,
    Image,
    PushClip,
    PopClip,
}

/// <summary>One 2D drawing command in canvas units (1280 by 720 reference), in painter's order.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    /// <summary>Corner radius of a rectangle; outline width when <see cref="Outline"/>.</summary>
    public float Radius;
    public bool Outline;
    public string? Text;
    public float FontSize;
    public bool Bold;
    /// <summary>Key of an image the host knows (a procedural icon, a picture).</summary>
    public string? ImageKey;
}

/// <summary>What the UI draws this frame; the host replays it with the window's scale.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(512);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void Rect(RectF rect, Color color, float radius = 0) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = rect, Color = color, Radius = radius });

    public void Outline(RectF rect, Color color, float width = 2) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = rect, Color = color, Radius = width, Outline = true });

    /// <summary>A run of text drawn from the rectangle's top-left corner.</summary>
    public void Text(Vector2 position, string text, float size, Color color, bool bold = false) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Rect = new RectF(position.X, position.Y, 0, size), Text = text, FontSize = size, Color = color, Bold = bold });

    public void Image(RectF rect, string key, Color tint) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Image, Rect = rect, ImageKey = key, Color = tint });

    public void PushClip(RectF rect) => _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = rect });

    public void PopClip() => _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
}

/// <summary>Measures text as the host's font draws it; the headless measurer estimates.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size, bool bold);
}

/// <summary>A fixed estimate of glyph widths, so layout works without a font.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size, bool bold) =>
        new(text.Length * size * (bold ? 0.6f : 0.55f), size);
}
