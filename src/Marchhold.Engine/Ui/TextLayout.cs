/*
 * Turns styled runs into measured lines of drawable pieces. Build walks the characters and
 * collects each word as a list of parts, since a word may cross runs or styles, and holds the
 * spaces before it apart until it is known whether the word stays on the line. LineBuilder keeps
 * the open line and its width, decides where to wrap, and turns the line into a TextLine in
 * EndLine. Finish has to come last, as it closes the line still open.
 */
using System.Globalization;
using System.Text;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A piece of one line in one style; X is from the line's start.</summary>
public readonly record struct TextPiece(float X, float Width, string Text, float Size, bool Bold, Color Color);

/// <summary>One laid-out line: its pieces, width and height, and the alignment a tag asked for.</summary>
public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Height, float MaxSize, TextAlign? Align);

/// <summary>Breaks styled runs into lines: at "\n" always, and at spaces (or inside over-long words) to fit a width.</summary>
public static class TextLayout
{
    /// <summary>
    /// Compared by value when a line ends: neighbours with equal styles merge into one piece. Align
    /// takes part, so runs that differ only in alignment stay separate pieces.
    /// </summary>
    private readonly record struct Style(float Size, bool Bold, Color Color, TextAlign? Align);

    private readonly record struct Part(string Text, Style Style);

    public static List<TextLine> Build(IReadOnlyList<TextRun> runs, float baseSize, bool baseBold, Color baseColor,
        float maxWidth, bool wrap, float lineSpacing, ITextMeasurer measurer)
    {
        // An infinite width makes every overflow test false, so without wrapping only "\n" ends a
        // line. With wrapping the width is at least 1, even for a zero or negative maxWidth.
        var lines = new LineBuilder(measurer, lineSpacing, wrap ? Math.Max(1, maxWidth) : float.PositiveInfinity);
        var word = new List<Part>();
        var spaces = new List<Part>();
        foreach (var run in runs)
        {
            var style = new Style((run.Size ?? baseSize) * run.Scale, run.Bold || baseBold, run.Color ?? baseColor, run.Align);
            foreach (var part in SmallCaps(run, style))
            {
                var text = part.Text;
                var start = 0;
                for (var i = 0; i < text.Length; i++)
                {
                    var c = text[i];
                    if (c != ' ' && c != '\n') continue;
                    if (i > start) word.Add(part with { Text = text[start..i] });
                    start = i + 1;
                    // Empties both lists, but returns at once when there is no word, so the spaces
                    // of a double space add up until the next word.
                    lines.PlaceWord(word, spaces);
                    if (c == ' ') spaces.Add(part with { Text = " " });
                    else
                    {
                        // With no word before the "\n", pending spaces are still here and would
                        // turn into an indent on the next line.
                        spaces.Clear();
                        // The size only counts for a blank line, which takes its height from the
                        // style the "\n" is in.
                        lines.EndLine(part.Style.Size, explicitBreak: true);
                    }
                }
                if (start < text.Length) word.Add(part with { Text = text[start..] });
            }
        }
        // A word that runs to the end of the text has no space after it to trigger placing. Spaces
        // left over at the end are never placed.
        lines.PlaceWord(word, spaces);
        lines.Finish(baseSize * (runs.Count > 0 ? runs[^1].Scale : 1));
        return lines.Lines;
    }

    /// <summary>Small capitals: lower-case letters drawn as capitals at 80% size.</summary>
    private static IEnumerable<Part> SmallCaps(TextRun run, Style style)
    {
        if (!run.SmallCaps)
        {
            yield return new Part(run.Text, style);
            yield break;
        }
        // At size 20, "Hello" becomes "H" at 20 and "ELLO" at 16. Spaces, digits and "\n" are not
        // lower case, so they keep the full size.
        var small = style with { Size = style.Size * 0.8f };
        var sb = new StringBuilder();
        var lower = false;
        foreach (var c in run.Text)
        {
            var isLower = char.IsLower(c);
            if (sb.Length > 0 && lower != isLower)
            {
                yield return new Part(sb.ToString(), lower ? small : style);
                sb.Clear();
            }
            lower = isLower;
            sb.Append(isLower ? char.ToUpper(c, CultureInfo.InvariantCulture) : c);
        }
        if (sb.Length > 0) yield return new Part(sb.ToString(), lower ? small : style);
    }

    private sealed class LineBuilder(ITextMeasurer measurer, float lineSpacing, float maxWidth)
    {
        private readonly List<(Part Part, float Width)> _line = [];
        private readonly StringBuilder _sb = new();
        private float _width;
        /// <summary>
        /// Set by an explicit break and cleared by the next append, so Finish can tell an empty
        /// last line from no line at all.
        /// </summary>
        private bool _afterBreak;

        public List<TextLine> Lines { get; } = [];

        private float Measure(Part p) => measurer.Measure(p.Text, p.Style.Size, p.Style.Bold).X;

        /// <summary>Places a finished word and the spaces before it; spaces at a wrap are dropped.</summary>
        public void PlaceWord(List<Part> word, List<Part> spaces)
        {
            if (word.Count == 0) return;
            float w = 0;
            foreach (var p in word) w += Measure(p);
            float sw = 0;
            foreach (var s in spaces) sw += Measure(s);
            // With maxWidth 100, a line at 70, a space of 5 and a word of 30 make 105, so the word
            // starts the next line without its space. On an empty line the spaces are kept, which
            // preserves an indent.
            if (_line.Count > 0 && _width + sw + w > maxWidth) EndLine(0, explicitBreak: false);
            else
            {
                foreach (var s in spaces) Append(s, Measure(s));
            }
            spaces.Clear();
            if (_width + w > maxWidth) PlaceLongWord(word);
            else
            {
                foreach (var p in word) Append(p, Measure(p));
            }
            word.Clear();
        }

        /// <summary>A word wider than the line is cut between characters.</summary>
        private void PlaceLongWord(List<Part> word)
        {
            foreach (var p in word)
            {
                var text = p.Text;
                var start = 0;
                while (start < text.Length)
                {
                    var k = Next(text, start);
                    while (k < text.Length && _width + Measure(p with { Text = text[start..Next(text, k)] }) <= maxWidth) k = Next(text, k);
                    var piece = p with { Text = text[start..k] };
                    var pw = Measure(piece);
                    // Not even one character fits in the rest of this line, so the same start is
                    // tried again on a fresh one. On an empty line the piece is placed however
                    // wide it is, which keeps the loop moving.
                    if (_line.Count > 0 && _width + pw > maxWidth)
                    {
                        EndLine(0, explicitBreak: false);
                        continue;
                    }
                    Append(piece, pw);
                    start = k;
                    // The last piece leaves its line open for the next part or word: 25 characters
                    // of width 10 at maxWidth 100 give lines of 10 and 10, then 5 on the open
                    // line.
                    if (start < text.Length) EndLine(0, explicitBreak: false);
                }
            }
        }

        /// <summary>The index after the character at i, keeping surrogate pairs whole.</summary>
        private static int Next(string text, int i) =>
            char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

        private void Append(Part p, float width)
        {
            _line.Add((p, width));
            _width += width;
            _afterBreak = false;
        }

        public void Finish(float emptySize)
        {
            // "a\n" ends with an empty line; "" has none
            if (_line.Count > 0 || _afterBreak) EndLine(emptySize, explicitBreak: false);
        }

        public void EndLine(float emptySize, bool explicitBreak)
        {
            var pieces = new List<TextPiece>();
            float x = 0, maxSize = 0;
            TextAlign? align = null;
            for (var i = 0; i < _line.Count;)
            {
                var style = _line[i].Part.Style;
                if (i == 0) align = style.Align;
                _sb.Clear();
                float width = 0;
                var j = i;
                // neighbours in one style become one draw command
                for (; j < _line.Count && _line[j].Part.Style == style; j++)
                {
                    _sb.Append(_line[j].Part.Text);
                    // Summed from the widths used for wrapping, not measured again on the joined
                    // text, so the pieces add up to the line's width.
                    width += _line[j].Width;
                }
                pieces.Add(new TextPiece(x, width, _sb.ToString(), style.Size, style.Bold, style.Color));
                maxSize = Math.Max(maxSize, style.Size);
                x += width;
                i = j;
            }
            // Only a line without a sized piece gets here; it falls back to the caller's size,
            // then to the line above.
            if (maxSize <= 0) maxSize = emptySize > 0 ? emptySize : Lines.Count > 0 ? Lines[^1].MaxSize : 0;
            Lines.Add(new TextLine(pieces, _width, maxSize * lineSpacing, maxSize, align));
            _line.Clear();
            _width = 0;
            _afterBreak = explicitBreak;
        }
    }
}
