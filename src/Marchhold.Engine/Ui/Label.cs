using System.Numerics;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>Text with rich-text tags, wrapped to its width and aligned in its box. Lets the pointer through.</summary>
public class Label : Widget
{
    private static readonly ITextMeasurer Fallback = new EstimatingTextMeasurer();

    private string _text;
    private bool _richText = true;
    private List<TextRun>? _runs;
    private string? _plain;
    private List<TextLine>? _lines;
    private (float Width, float Size, bool Bold, Color Color, bool Wrap, float Spacing, ITextMeasurer? Measurer) _linesKey;

    public Label(string name = "", string text = "") : base(name) => _text = text ?? "";

    /// <summary>The text as written, tags included.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>False shows tags as written (player-supplied text); true reads them.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            Invalidate();
        }
    }

    /// <summary>The text without tags, as a player reads it.</summary>
    public string PlainText => _plain ??= Ui.RichText.Plain(_richText ? _text : Ui.RichText.Escape(_text));

    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAlign HAlign { get; set; } = TextAlign.Left;
    public TextVAlign VAlign { get; set; } = TextVAlign.Top;
    public bool Wrap { get; set; } = true;

    /// <summary>The height follows the wrapped text (rows of news, a story page in a scroll view).</summary>
    public bool AutoHeight { get; set; }

    /// <summary>
    /// One line that never runs out of its box: a text wider than the box is drawn smaller until it fits, down to
    /// <see cref="MinShrink"/> of its size (player names, which can be as wide as twenty capital W's).
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest share of <see cref="FontSize"/> a text shrinks to; past it the line is wider than the box.</summary>
    public const float MinShrink = 0.5f;

    /// <summary>The size the text is drawn at in a box this wide: <see cref="FontSize"/>, or less when it shrinks to fit.</summary>
    public float FontSizeFor(float width)
    {
        if (!ShrinkToFit || width <= 0) return FontSize;
        var natural = PreferredWidth();
        if (natural <= width) return FontSize;
        // a little under the straight ratio: glyph widths do not scale exactly with the size
        return Math.Max(FontSize * MinShrink, FontSize * width / natural * 0.98f);
    }

    /// <summary>Line height as a multiple of the tallest font size on the line.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public IReadOnlyList<TextRun> Runs => _runs ??= Ui.RichText.Parse(_richText ? _text : Ui.RichText.Escape(_text));

    private ITextMeasurer Measurer => Canvas?.Measurer ?? Fallback;

    /// <summary>The lines at the current width.</summary>
    public IReadOnlyList<TextLine> Lines => LinesFor(Bounds.Width);

    /// <summary>Height the text needs at a given width (for lists of wrapped rows).</summary>
    public float PreferredHeight(float width)
    {
        float h = 0;
        foreach (var l in LinesFor(width)) h += l.Height;
        return h;
    }

    protected override float? HeightForWidth(float width) => AutoHeight ? PreferredHeight(width) : null;

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float PreferredWidth()
    {
        var runs = Runs;
        float w = 0;
        foreach (var l in TextLayout.Build(runs, FontSize, Bold, Color, 0, false, LineSpacing, Measurer)) w = Math.Max(w, l.Width);
        return w;
    }

    private List<TextLine> LinesFor(float width)
    {
        var size = FontSizeFor(width);
        var wrap = Wrap && !ShrinkToFit;
        var key = (width, size, Bold, Color, wrap, LineSpacing, (ITextMeasurer?)Measurer);
        // widths worked out by two routes differ in the last bits; that is the same box
        if (_lines is not null && Math.Abs(width - _linesKey.Width) < 0.01f) key.width = _linesKey.Width;
        if (_lines is null || key != _linesKey)
        {
            _lines = TextLayout.Build(Runs, size, Bold, Color, width, wrap, LineSpacing, Measurer);
            _linesKey = key;
        }
        return _lines;
    }

    private void Invalidate()
    {
        _runs = null;
        _plain = null;
        _lines = null;
    }

    /// <summary>Untagged text of a greyed-out control shows at half strength.</summary>
    public override void Draw(DrawList list) => DrawText(list, Bounds, InteractableInHierarchy ? Color : Color.WithAlpha(0.5f));

    /// <summary>Emits the lines into a box; a tint other than the label's colour recolours untagged text (disabled buttons).</summary>
    internal void DrawText(DrawList list, RectF box, Color tint)
    {
        var lines = LinesFor(box.Width);
        if (lines.Count == 0) return;
        float total = 0;
        for (var i = 0; i < lines.Count; i++) total += lines[i].Height;
        var y = VAlign switch
        {
            TextVAlign.Middle => box.Y + (box.Height - total) / 2,
            TextVAlign.Bottom => box.Bottom - total,
            _ => box.Y,
        };
        var recolour = tint != Color;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = (line.Align ?? HAlign) switch
            {
                TextAlign.Center => box.X + (box.Width - line.Width) / 2,
                TextAlign.Right => box.Right - line.Width,
                _ => box.X,
            };
            // half the spare line height above, so one line centres in its box
            var top = y + (line.Height - line.MaxSize) / 2;
            var pieces = line.Pieces;
            for (var pi = 0; pi < pieces.Count; pi++)
            {
                var p = pieces[pi];
                var color = recolour && p.Color == Color ? tint : p.Color;
                list.Text(new Vector2(x + p.X, top + (line.MaxSize - p.Size) * 0.8f), p.Text, p.Size, color, p.Bold);
            }
            y += line.Height;
        }
    }
}
