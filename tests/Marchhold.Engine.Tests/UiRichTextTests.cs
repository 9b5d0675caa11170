/*
 * Covers rich text from parsing to drawing: which tags are read, what plain text remains, how runs
 * are styled, and how Label wraps and aligns lines. The fixed tests compare RichText results and
 * label lines with hand-worked values. The fuzz class feeds random mixes of tags and fragments to
 * one label and checks that its drawn pieces match its plain text. LinesOf lays a label out on a
 * throwaway canvas so that wrapping can be read as strings.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiRichTextTests
{
    /// <summary>
    /// A tag that cannot be read stays in the text. In "&lt;b&lt;b&gt;x&lt;/b&gt;" the first
    /// "&lt;b" meets another "&lt;" before any "&gt;", so it is shown, and the second "&lt;b&gt;"
    /// is read as a tag. Entities turn into characters without being read again as tags, so
    /// "&amp;lt;b&amp;gt;" shows "&lt;b&gt;".
    /// </summary>
    public static TheoryData<string, string> PlainTexts => new()
    {
        { "<b>Bold</b> plain", "Bold plain" },
        { "Attack <#AAFFFFFF>+5</color>", "Attack +5" },
        { "<color=#FF000080>red</color>", "red" },
        { "<color=red>named</color>", "named" },
        { "<size=80%>small</size><size=40>big</size>", "smallbig" },
        { "<size=120%><align=\"center\"><smallcaps><b>Title</b></smallcaps></align></size>\n\n", "Title\n\n" },
        { "<b>never closed", "never closed" },
        // broken or unknown tags are shown as written
        { "a < b > c", "a < b > c" },
        { "<i>italic</i>", "<i>italic</i>" },
        { "</b>stray close", "</b>stray close" },
        { "<color=#zz>x</color>", "<color=#zz>x</color>" },
        { "<size=abc>x", "<size=abc>x" },
        { "<size=-3>x", "<size=-3>x" },
        { "<b", "<b" },
        { "<>", "<>" },
        { "<b<b>x</b>", "<bx" },
        { "&lt;b&gt; is shown", "<b> is shown" },
    };

    [Theory]
    [MemberData(nameof(PlainTexts))]
    public void Tags_are_read_or_shown_and_the_plain_text_is_what_a_player_reads(string text, string plain)
    {
        Assert.Equal(plain, RichText.Plain(text));
        Assert.Equal(plain, new Label("L", text).PlainText);
    }

    [Fact]
    public void Runs_carry_bold_colour_and_size_and_nested_tags_close_in_order()
    {
        // Inner runs inherit what is still open: "s" keeps the bold and the colour and adds a size
        // factor of 0.5. The last colour tag is left unclosed and holds to the end of the text.
        var runs = RichText.Parse("n<b>B<#AAFFFF80>c<size=50%>s</size></color></b><color=#102030>x");
        Assert.Equal(
        [
            new TextRun("n", false, null, null, 1, false, null),
            new TextRun("B", true, null, null, 1, false, null),
            new TextRun("c", true, new Color(0xAA, 0xFF, 0xFF, 0x80), null, 1, false, null),
            new TextRun("s", true, new Color(0xAA, 0xFF, 0xFF, 0x80), null, 0.5f, false, null),
            new TextRun("x", false, new Color(0x10, 0x20, 0x30), null, 1, false, null),
        ], runs);
    }

    [Theory]
    [InlineData("<b>Ann</b>")]
    [InlineData("Rex & <color=#FF0000>Co</color> &lt;")]
    [InlineData("<size=400>")]
    public void An_escaped_player_name_shows_exactly_as_typed(string name)
    {
        // The second name already contains "&lt;" as typed, so Escape has to treat the ampersand
        // too, or the player would see "<" instead.
        Assert.Equal(name, RichText.Plain(RichText.Escape(name)));
        Assert.Equal(name, new Label("L", name) { RichText = false }.PlainText);
        // the game's own tag around it still works
        var runs = RichText.Parse("<#AAFFFFFF>" + RichText.Escape(name) + "</color>");
        // Were the name's own tags still live, one of them could end the colour set around it.
        Assert.All(runs, r => Assert.NotNull(r.Color));
    }

    /// <summary>The estimating measurer: 0.55 of the size per character, so size 20 is 11 units a character.</summary>
    private static List<string> Lines(string text, float width) =>
        new Label("L", text) { FontSize = 20 }.At(0, 0, width, 200).LinesOf();

    /// <summary>
    /// At 11 units a character, "aaa bbb" is 77 and fits in 80, while the full text is 121. Four
    /// letters are exactly 44 and still fit. "Spearman" stays whole because the end of a bold run
    /// inside a word is no place to break. A trailing newline gives an empty last line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 80, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 1000, new[] { "aaa bbb ccc" })]
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("end\n", 1000, new[] { "end", "" })]
    [InlineData("abcdefghij", 44, new[] { "abcd", "efgh", "ij" })]
    [InlineData("<b>Spear</b>man of the realm", 100, new[] { "Spearman", "of the", "realm" })]
    [InlineData("  indented", 1000, new[] { "  indented" })]
    public void Text_wraps_at_spaces_breaks_at_newlines_and_cuts_long_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    /// <summary>
    /// The free space is 222 - 44 = 178 across and 100 - 24 = 76 down: none of it goes before the
    /// text for left and top, half for the middle, all for right and bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, TextVAlign.Top, 0, 0)]
    [InlineData(TextAlign.Center, TextVAlign.Middle, 89, 38)]
    [InlineData(TextAlign.Right, TextVAlign.Bottom, 178, 76)]
    public void Alignment_places_the_line_in_the_box(TextAlign h, TextVAlign v, float x, float y)
    {
        var label = new Label("L", "Gold") { FontSize = 20, LineSpacing = 1.2f, HAlign = h, VAlign = v, Color = Color.White }.At(0, 0, 222, 100);
        var canvas = new Canvas(new EstimatingTextMeasurer());
        canvas.Add(label);
        var list = new DrawList();
        canvas.BuildDrawList(list);
        var cmd = Assert.Single(list.Commands);
        Assert.Equal("Gold", cmd.Text);
        // "Gold" is 44 wide; a line is 24 high with 2 units above the glyphs
        Assert.Equal(new Vector2(x, y + 2), new Vector2(cmd.Rect.X, cmd.Rect.Y));
    }

    [Fact]
    public void An_align_tag_overrides_the_label_for_its_lines()
    {
        var label = new Label("L", "<align=center>Title</align>\nbody") { FontSize = 20 }.At(0, 0, 300, 100);
        var canvas = new Canvas(new EstimatingTextMeasurer());
        canvas.Add(label);
        var list = new DrawList();
        canvas.BuildDrawList(list);
        // "Title" is 5 characters or 55 units wide, so it starts at 122.5. The next line is
        // outside the tag and falls back to the label's own left alignment.
        Assert.Equal((300 - 55) / 2f, list.Commands[0].Rect.X);
        Assert.Equal(0, list.Commands[1].Rect.X);
    }
}

public class UiRichTextFuzzTests
{
    /// <summary>
    /// Whole tags stand beside loose fragments, so joins can form valid, broken or nested tags by
    /// chance. The last piece is one character stored as two chars, which wrapping must not split.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "<", ">", "/", "b", "<b>", "</b>", "<#AAFFFFFF>", "</color>", "<color=", "#", "FF", "<size=", "50%", "</size>", "=",
        "<smallcaps>", "Spear", "man", " ", "  ", "\n", "&lt;", "&", "x", "\"", "<align=right>", "\uD83D\uDE00",
    ];

    [Fact]
    public void Any_mix_of_tags_and_text_lays_out_without_losing_or_inventing_a_character()
    {
        // A fixed seed makes a failure repeat, and the assert messages carry the text that caused
        // it.
        var random = new Random(20_240_601);
        var canvas = new Canvas(new EstimatingTextMeasurer());
        var label = canvas.Add(new Label("L") { FontSize = 20 }).At(0, 0, 60, 400);
        var list = new DrawList();
        for (var n = 0; n < 2000; n++)
        {
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 14)).Select(_ => Pieces[random.Next(Pieces.Length)]));
            label.Text = text;
            canvas.BuildDrawList(list);
            // Wrapping may drop spaces and newlines, so these are left out of the comparison.
            // Upper-casing both sides keeps a change of case in drawing, as small capitals make,
            // from counting as a difference.
            static string Ink(string s) => new(s.Where(c => c is not (' ' or '\n')).Select(char.ToUpperInvariant).ToArray());
            var drawn = string.Concat(label.Lines.SelectMany(l => l.Pieces).Select(p => p.Text));
            Assert.True(Ink(label.PlainText) == Ink(drawn), $"\"{text}\" drew \"{drawn}\" for \"{label.PlainText}\"");
            // At full size, 60 units hold five characters. A wider line is accepted if it holds at
            // most two chars, which leaves room for one surrogate pair that cannot be cut.
            Assert.True(label.Lines.All(l => l.Width <= 60 || l.Pieces.Sum(p => p.Text.Length) <= 2), $"\"{text}\" overflows");
        }
    }
}

internal static class LabelTestExtensions
{
    public static List<string> LinesOf(this Label label)
    {
        var canvas = new Canvas(new EstimatingTextMeasurer());
        canvas.Add(label);
        // Lines is read after Layout, since the wrapping depends on the label's width. Pieces of a
        // line are joined, so style changes within it do not show in the result.
        canvas.Layout();
        return label.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToList();
    }
}
