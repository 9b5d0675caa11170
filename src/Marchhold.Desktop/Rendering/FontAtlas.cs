using System.Diagnostics;
using System.Numerics;
using Marchhold.Engine.Core;
using Raylib_cs;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// One face's glyphs in an atlas texture, with their metrics copied out so that drawing and measuring look glyphs
/// up in the same table and agree to the pixel.
/// </summary>
internal sealed unsafe class FontFace
{
    // Dense table for the alphabets the game writes in; a few symbols beyond go to a dictionary.
    private const int DenseLimit = 0x500;

    public const float LineSpacing = 1.2f;

    private readonly int[] _dense = new int[DenseLimit];
    private readonly Dictionary<int, int> _sparse = [];
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;
    private readonly float _scale;
    private readonly int _padding;

    private struct Glyph
    {
        public Rectangle Rec;
        public float OffsetX, OffsetY, Advance;
    }

    public FontFace(Texture2D texture, GlyphInfo* infos, Rectangle* recs, int count, int baseSize, int padding)
    {
        Texture = texture;
        Array.Fill(_dense, -1);
        _glyphs = new Glyph[count];
        for (var i = 0; i < count; i++)
        {
            var info = infos[i];
            var rec = recs[i];
            _glyphs[i] = new Glyph
            {
                Rec = rec,
                OffsetX = info.OffsetX,
                OffsetY = info.OffsetY,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            if (info.Value is >= 0 and < DenseLimit) _dense[info.Value] = i;
            else _sparse.TryAdd(info.Value, i);
        }
        _fallback = Math.Max(0, IndexOf('?'));
        _scale = 1f / baseSize;
        _padding = padding;
    }

    /// <summary>Raylib's own small bitmap font, for a machine without our TrueType face.</summary>
    public static FontFace FromFont(Font font) =>
        new(font.Texture, font.Glyphs, font.Recs, font.GlyphCount, font.BaseSize, font.GlyphPadding);

    public Texture2D Texture { get; }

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

    /// <summary>Width and height of a run at a size, in the size's units.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        var k = size * _scale;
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
        var k = size * _scale;
        var x = position.X;
        var y = position.Y;
        var texture = Texture;
        // a glyph's quad reaches about one screen pixel into its padding, enough for the filter's edge and no more:
        // the padding itself is there so small mipmap levels do not bleed, and filling it would be wasted work
        var margin = Math.Min(_padding, 1.5f / Math.Max(k, 1e-3f));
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
            if (c is not (' ' or '\t' or '\u00A0'))
            {
                var r = g.Rec;
                var src = new Rectangle(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
                var dst = new Rectangle(x + (g.OffsetX - margin) * k, y + (g.OffsetY - margin) * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, color);
            }
            x += g.Advance * k;
        }
    }
}

/// <summary>
/// The UI's regular and bold faces rasterised once, large, into one mipmapped texture that also holds a white
/// patch for rectangles, so text of either weight and panels draw in the same batches.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Rasterised large and filtered down, so every UI size from 12 to 112 stays smooth.</summary>
    public const int BaseSize = 64;

    // room around each glyph so the smaller mipmap levels do not bleed neighbours into it
    private const int Padding = 8;

    private Texture2D _texture;

    private FontAtlas(Texture2D texture, FontFace regular, FontFace bold, Rectangle white)
    {
        _texture = texture;
        Regular = regular;
        Bold = bold;
        WhitePatch = white;
    }

    /// <summary>An opaque white texel of the atlas (Raylib leaves a 3 by 3 white square in its corner).</summary>
    public Rectangle WhitePatch { get; }

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public Texture2D Texture => _texture;

    /// <summary>The code points loaded: Latin with its accents, Greek, Cyrillic and the symbols the UI uses.</summary>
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

    /// <summary>Loads both faces (bold falls back to regular); null, logged, when the regular face cannot be read.</summary>
    public static FontAtlas? Load(string regularPath, string? boldPath, ILog log)
    {
        var codepoints = GameCodepoints();
        var regular = new Face { Glyphs = Rasterise(regularPath, codepoints, log), Count = codepoints.Length };
        if (regular.Glyphs == null) return null;
        var bold = new Face { Glyphs = boldPath is null ? null : Rasterise(boldPath, codepoints, log), Count = codepoints.Length };
        if (bold.Glyphs == null) bold.Glyphs = Rasterise(regularPath, codepoints, log);
        if (bold.Glyphs == null)
        {
            Raylib.UnloadFontData(regular.Glyphs, regular.Count);
            return null;
        }

        var total = regular.Count + bold.Count;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(regular.Glyphs, glyphs, total * sizeof(GlyphInfo), regular.Count * sizeof(GlyphInfo));
        Buffer.MemoryCopy(bold.Glyphs, glyphs + regular.Count, (total - regular.Count) * sizeof(GlyphInfo), bold.Count * sizeof(GlyphInfo));
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, total, BaseSize, Padding, 0);
        try
        {
            if (image.Data == null || recs == null)
            {
                log.Error("The font atlas could not be built");
                return null;
            }
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var regularFace = new FontFace(texture, glyphs, recs, regular.Count, BaseSize, Padding);
            var boldFace = new FontFace(texture, glyphs + regular.Count, recs + regular.Count, bold.Count, BaseSize, Padding);
            return new FontAtlas(texture, regularFace, boldFace, new Rectangle(image.Width - 2, image.Height - 2, 1, 1));
        }
        finally
        {
            // the glyph images belong to the per-face arrays; the combined array only borrowed them
            Raylib.UnloadFontData(regular.Glyphs, regular.Count);
            Raylib.UnloadFontData(bold.Glyphs, bold.Count);
            Raylib.MemFree(glyphs);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
        }
    }

    private struct Face
    {
        public GlyphInfo* Glyphs;
        public int Count;
    }

    private static GlyphInfo* Rasterise(string path, int[] codepoints, ILog log)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font \"{path}\" could not be read: {e.Message}");
            return null;
        }
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) log.Error($"Font \"{path}\" is not a font this game can read");
            return glyphs;
        }
    }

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

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
