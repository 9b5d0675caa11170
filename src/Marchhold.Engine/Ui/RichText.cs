/*
 * Turns tagged text into a flat list of styled runs. Parse walks the string once, collecting
 * characters in a buffer and keeping a list of the tags open at that point. When TryTag accepts a
 * tag, the buffered text is flushed as a run under the styles in force before it, and only then is
 * the list changed. Flush folds the open tags into one style per run, so a consumer needs no
 * knowledge of nesting. Anything TryTag or TryEntity rejects stays in the text as ordinary
 * characters.
 */
using System.Globalization;
using System.Text;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

public enum TextVAlign : byte
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A stretch of text in one style.</summary>
/// <param name="Text">The characters as written (before small capitals are applied).</param>
/// <param name="Size">An absolute font size, or null for the label's own.</param>
/// <param name="Scale">Percent sizes, multiplied onto <paramref name="Size"/> or the label's size.</param>
public readonly record struct TextRun(string Text, bool Bold, Color? Color, float? Size, float Scale, bool SmallCaps, TextAlign? Align);

/// <summary>
/// Reads the tags game texts use: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;#RRGGBBAA&gt; closed by &lt;/color&gt;,
/// &lt;size=N&gt; or &lt;size=N%&gt;, &lt;smallcaps&gt;, &lt;align="center"&gt;. A tag that is unknown, malformed or
/// closes nothing is shown as written. "&amp;lt;" shows a literal "&lt;" (see <see cref="Escape"/>).
/// </summary>
public static class RichText
{
    /// <summary>
    /// Colour names match in any case, unlike tag names: "&lt;color=RED&gt;" works while
    /// "&lt;Color=red&gt;" is shown as written.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(255, 255, 255), ["black"] = new(0, 0, 0), ["red"] = new(255, 0, 0), ["green"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 235, 4), ["orange"] = new(255, 128, 0), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["purple"] = new(160, 32, 240),
    };

    private enum TagKind : byte { Bold, Color, Size, SmallCaps, Align }

    /// <summary>
    /// One tag still in force. For a Size entry, a null Size marks a percentage held in Scale; the
    /// other kinds leave Scale at 1.
    /// </summary>
    private readonly record struct Open(TagKind Kind, Color? Color, float? Size, float Scale, TextAlign? Align);

    /// <summary>Makes player-supplied text (a display name) show as written inside a rich-text label.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOfAny(['<', '&']) < 0) return text;
        // The ampersand has to go first, or the one in each new "&lt;" would be escaped again.
        // "a<b&c" becomes "a&lt;b&amp;c".
        return text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
    }

    /// <summary>The text with its tags removed, as a player reads it.</summary>
    public static string Plain(string text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Null or empty text gives an empty list. Runs come in text order and are never empty, but
    /// neighbours may share a style, as when a tag is opened and closed around nothing.
    /// </summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var open = new List<Open>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '&' && TryEntity(text, i, out var ch, out var len))
            {
                // The decoded character goes straight to the buffer and is not scanned again, so
                // "&lt;b>" shows "<b>" instead of turning bold.
                sb.Append(ch);
                i += len;
                continue;
            }
            if (c == '<')
            {
                // The nearest '>' ends the candidate. In "a < b <b>c" the first candidate is " b
                // <b", which is rejected, so only that '<' is kept as text and the scan reaches
                // the real "<b>" later.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), open, out var change))
                {
                    // Flush must run before the change, since the buffered text was written under
                    // the old styles.
                    Flush(runs, sb, open);
                    change(open);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush(runs, sb, open);
        return runs;
    }

    private static bool TryEntity(string text, int i, out char ch, out int length)
    {
        var rest = text.AsSpan(i);
        (ch, length) = rest.StartsWith("&lt;", StringComparison.Ordinal) ? ('<', 4)
            : rest.StartsWith("&gt;", StringComparison.Ordinal) ? ('>', 4)
            : rest.StartsWith("&amp;", StringComparison.Ordinal) ? ('&', 5)
            : ('\0', 0);
        return length > 0;
    }

    /// <summary>
    /// Open tags are read from outermost to innermost, so the latest colour or alignment wins, and
    /// null means no such tag is open.
    /// </summary>
    private static void Flush(List<TextRun> runs, StringBuilder sb, List<Open> open)
    {
        if (sb.Length == 0) return;
        bool bold = false, caps = false;
        Color? color = null;
        float? size = null;
        float scale = 1;
        TextAlign? align = null;
        foreach (var o in open)
        {
            switch (o.Kind)
            {
                case TagKind.Bold: bold = true; break;
                case TagKind.SmallCaps: caps = true; break;
                case TagKind.Color: color = o.Color; break;
                case TagKind.Align: align = o.Align; break;
                case TagKind.Size:
                    // An absolute size discards the percentages outside it, while a percentage
                    // multiplies what is already there. "<size=20><size=50%>" gives size 20 at
                    // scale 0.5; in the reverse order it gives size 20 at scale 1.
                    if (o.Size is { } s)
                    {
                        size = s;
                        scale = 1;
                    }
                    else scale *= o.Scale;
                    break;
            }
        }
        runs.Add(new TextRun(sb.ToString(), bold, color, size, scale, caps, align));
        sb.Clear();
    }

    /// <summary>
    /// Decides whether the text between the angle brackets is a tag, without touching the open
    /// list. The edit is handed back as a delegate so that Parse can flush first.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, List<Open> open, out Action<List<Open>> change)
    {
        change = static _ => { };
        if (tag.IsEmpty) return false;
        if (tag[0] == '/')
        {
            TagKind? kind = tag[1..] switch
            {
                "b" => TagKind.Bold,
                "color" => TagKind.Color,
                "size" => TagKind.Size,
                "smallcaps" => TagKind.SmallCaps,
                "align" => TagKind.Align,
                _ => null,
            };
            if (kind is not { } k) return false;
            // Closes the latest open tag of that kind, even if others were opened after it: in
            // "<b><color=red>x</b>y" the y stays red. The index remains valid because the list is
            // not altered before the delegate runs.
            var at = open.FindLastIndex(o => o.Kind == k);
            if (at < 0) return false;
            change = list => list.RemoveAt(at);
            return true;
        }
        Open? opened = null;
        if (tag.SequenceEqual("b")) opened = new Open(TagKind.Bold, null, null, 1, null);
        else if (tag.SequenceEqual("smallcaps")) opened = new Open(TagKind.SmallCaps, null, null, 1, null);
        else if (tag[0] == '#')
        {
            // Shares the Color kind with "<color=...>", which is why "</color>" closes either
            // form.
            if (Color.ParseHex(tag) is { } hc) opened = new Open(TagKind.Color, hc, null, 1, null);
        }
        else if (Value(tag, "color") is { } cv)
        {
            var col = cv.Length > 0 && cv[0] == '#' ? Color.ParseHex(cv) : Named.TryGetValue(cv.ToString(), out var nc) ? nc : null;
            if (col is { } cc) opened = new Open(TagKind.Color, cc, null, 1, null);
        }
        else if (Value(tag, "size") is { } sv)
        {
            if (sv.Length > 1 && sv[^1] == '%')
            {
                // Invariant culture keeps "1.5" the same number on every machine. The range test
                // also turns away NaN and infinity; "150%" becomes a scale of 1.5.
                if (float.TryParse(sv[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) && pct > 0 && pct <= 1000)
                    opened = new Open(TagKind.Size, null, null, pct / 100f, null);
            }
            else if (float.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var abs) && abs > 0 && abs <= 1000)
            {
                opened = new Open(TagKind.Size, null, abs, 1, null);
            }
        }
        else if (Value(tag, "align") is { } av)
        {
            TextAlign? a = av switch { "left" => TextAlign.Left, "center" => TextAlign.Center, "right" => TextAlign.Right, _ => null };
            if (a is not null) opened = new Open(TagKind.Align, null, null, 1, a);
        }
        if (opened is not { } op) return false;
        change = list => list.Add(op);
        return true;
    }

    /// <summary>The value of "name=value" or "name=\"value\"", or null when the tag is not that one.</summary>
    private static string? Value(ReadOnlySpan<char> tag, string name)
    {
        // Needs at least one character after the '=', so "size=" is not a match.
        if (!tag.StartsWith(name, StringComparison.Ordinal) || tag.Length <= name.Length + 1 || tag[name.Length] != '=') return null;
        var v = tag[(name.Length + 1)..];
        // Quotes are stripped only as a matching pair. The length test keeps a lone quote from
        // being sliced past its end.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.Length > 0 ? v.ToString() : null;
    }
}
