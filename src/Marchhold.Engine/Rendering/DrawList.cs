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
    private readonly List<RectF> _clips = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void Rect(RectF rect, Color color, float radius = 0) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = rect, Color = color, Radius = radius });

    public void Outline(RectF rect, Color color, float width = 2) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = rect, Color = color, Radius = width, Outline = true });

    /// <summary>A run of text drawn from the rectangle's top-left corner.</summary>
    public void Text(Vector2 position, string text, float size, Color color, bool bold = false) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Rect = new RectF(position.X, position.Y, 0, size), Text = text, FontSize = size, Color = color, Bold = bold });

    public void Image(RectF rect, string key, Color tint) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Image, Rect = rect, ImageKey = key, Color = tint });

    /// <summary>Masks what follows to a rectangle. Nested clips are already intersected: a host sets the rectangle as is.</summary>
    public void PushClip(RectF rect)
    {
        if (_clips.Count > 0) rect = _clips[^1].Intersect(rect);
        _clips.Add(rect);
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = rect });
    }

    /// <summary>Ends the innermost clip; the command carries the clip that applies again (empty size when none).</summary>
    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Rect = _clips.Count > 0 ? _clips[^1] : default });
    }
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
