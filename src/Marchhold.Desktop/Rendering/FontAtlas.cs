using System.Diagnostics;
using System.Numerics;
using Marchhold.Engine.Core;
using Raylib_cs;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// One TrueType face rasterised once at a large size into a mipmapped atlas, with its glyph metrics copied out so
/// that drawing and measuring look glyphs up in a table and agree to the pixel.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Rasterised large and filtered down, so every UI size from 12 to 72 stays smooth.</summary>
    public const int BaseSize = 64;

    // Dense table for the alphabets the game writes in; a few symbols beyond go to a dictionary.
    private const int DenseLimit = 0x500;

    private readonly int[] _dense = new int[DenseLimit];
    private readonly Dictionary<int, int> _sparse = [];
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;
    private readonly bool _owned;
    private Font _font;

    private struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Width, Height, Advance;
    }

    private FontAtlas(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        Array.Fill(_dense, -1);
        _glyphs = new Glyph[font.GlyphCount];
        var pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            _glyphs[i] = new Glyph
            {
                Source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                OffsetX = info.OffsetX - pad,
                OffsetY = info.OffsetY - pad,
                Width = rec.Width + 2 * pad,
                Height = rec.Height + 2 * pad,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            if (info.Value is >= 0 and < DenseLimit) _dense[info.Value] = i;
            else _sparse.TryAdd(info.Value, i);
        }
        _fallback = IndexOf('?');
        if (_fallback < 0) _fallback = 0;
        Scale = 1f / font.BaseSize;
    }

    /// <summary>Pixels of the atlas per unit of requested size.</summary>
    private float Scale { get; }

    public Texture2D Texture => _font.Texture;

    /// <summary>The code points loaded into the atlas: Latin with its accents, Greek, Cyrillic and the symbols the UI uses.</summary>
    public static int[] GameCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x391, 0x3A9);
        Range(0x3B1, 0x3C9);
        Range(0x400, 0x45F);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2717, 0x2764, 0x25B2, 0x25BC, 0x25CF]);
        return [.. list];
    }

    public static FontAtlas? LoadTrueType(string path, ILog log)
    {
        var codepoints = GameCodepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Glyphs == null)
        {
            log.Error($"Font \"{path}\" could not be loaded");
            return null;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontAtlas(font, owned: true);
    }

    public static FontAtlas RaylibDefault() => new(Raylib.GetFontDefault(), owned: false);

    /// <summary>Asks fontconfig for the file of a face ("DejaVu Sans", "DejaVu Sans:bold"); null when it cannot say.</summary>
    public static string? FindWithFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000) || process.ExitCode != 0) return null;
            var ext = Path.GetExtension(file);
            var trueType = ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
            return trueType && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private int IndexOf(int codepoint)
    {
        if (codepoint is >= 0 and < DenseLimit) return _dense[codepoint];
        return _sparse.TryGetValue(codepoint, out var i) ? i : -1;
    }

    private int GlyphFor(char c)
    {
        var i = IndexOf(c);
        return i >= 0 ? i : _fallback;
    }

    public const float LineSpacing = 1.2f;

    /// <summary>Width and height in units of <paramref name="size"/> (canvas units in, canvas units out).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        var k = size * Scale;
        float width = 0, line = 0;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                width = Math.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            if (c == '\r') continue;
            line += _glyphs[GlyphFor(c)].Advance * k;
        }
        width = Math.Max(width, line);
        return new Vector2(width, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>Draws a run of text from its top-left corner, in screen pixels.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var k = size * Scale;
        var x = position.X;
        var y = position.Y;
        var tex = _font.Texture;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                x = position.X;
                y += size * LineSpacing;
                continue;
            }
            if (c == '\r') continue;
            ref readonly var g = ref _glyphs[GlyphFor(c)];
            if (c != ' ' && c != '\t' && c != '\u00A0')
            {
                var dst = new Rectangle(x + g.OffsetX * k, y + g.OffsetY * k, g.Width * k, g.Height * k);
                Raylib.DrawTexturePro(tex, g.Source, dst, Vector2.Zero, 0, color);
            }
            x += g.Advance * k;
        }
    }

    public void Dispose()
    {
        if (_owned && _font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
    }
}
