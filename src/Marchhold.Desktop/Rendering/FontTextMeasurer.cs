using System.Numerics;
using Marchhold.Engine.Rendering;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// The engine's text measurer for the window: it is handed to the engine before the window exists, estimates until
/// the fonts are loaded, and from then on measures with the very atlases the UI is drawn with.
/// </summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly EstimatingTextMeasurer _estimate = new();

    public FontFace? Regular { get; private set; }
    public FontFace? Bold { get; private set; }

    public void Attach(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public void Detach()
    {
        Regular = null;
        Bold = null;
    }

    public FontFace? For(bool bold) => bold ? Bold : Regular;

    public Vector2 Measure(string text, float size, bool bold)
    {
        var atlas = For(bold);
        return atlas is null ? _estimate.Measure(text ?? "", size, bold) : atlas.Measure(text, size);
    }
}
