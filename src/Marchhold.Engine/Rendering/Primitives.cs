/*
 * Immutable colour and rectangle values for drawing, clipping and point tests; operations return
 * new values, so a copy held elsewhere never changes.
 */
namespace Marchhold.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the current alpha rather than replacing it, so fades compound: 200 at 0.5 gives 100,
    /// and again gives 50.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(A * alpha, 0, 255) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeping t within 0 to 1 keeps each channel between its two ends, so the byte casts can't
        // wrap; fractions are cut, so 0 to 255 at 0.5 gives 127.
        t = Math.Clamp(t, 0, 1);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or "#RGB"; null when the text is not a colour.</summary>
    public static Color? ParseHex(ReadOnlySpan<char> text)
    {
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        static int Hex(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        Span<int> v = stackalloc int[8];
        // Checked after the optional # is dropped and before the loop, which would otherwise index
        // past the eight slots.
        if (text.Length is not (3 or 6 or 8)) return null;
        for (var i = 0; i < text.Length; i++)
        {
            v[i] = Hex(text[i]);
            if (v[i] < 0) return null;
        }
        // Times 17 repeats the digit, as in CSS: F gives 255 and 8 gives 136 (88 in hex).
        if (text.Length == 3) return new((byte)(v[0] * 17), (byte)(v[1] * 17), (byte)(v[2] * 17));
        var a = text.Length == 8 ? (byte)(v[6] * 16 + v[7]) : (byte)255;
        return new((byte)(v[0] * 16 + v[1]), (byte)(v[2] * 16 + v[3]), (byte)(v[4] * 16 + v[5]), a);
    }
}

/// <summary>An axis-aligned rectangle in canvas units, y downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    /// <summary>
    /// Right and bottom edges are excluded, so adjoining rectangles never both claim a point on
    /// their shared edge, and an empty one contains nothing.
    /// </summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Without the floor at 0, disjoint rectangles would give a negative size: spans 0 to 10
        // and 20 to 30 give x 20, width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}
