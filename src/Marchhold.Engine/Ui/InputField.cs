/*
 * Edits and draws a single line of text, keeping the caret and anchor as UTF-16 indices into
 * _text. The canvas sends keys to HandleKey and characters to HandleText; changes they make end in
 * Edit, which stores the text, collapses the selection and raises OnChanged. The Text setter
 * bypasses Edit, so it stays silent. Pointer presses and drags turn an x into an index through
 * IndexAt. That depends on _scrollX, which Draw updates, so hits are measured against the text as
 * last drawn.
 */
using System.Numerics;
using System.Text;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>
/// One line of editable text: caret, selection (Shift+arrows, Shift+Home/End, pointer drag, Ctrl+A), Backspace/Delete,
/// clipboard (Ctrl+C/X/V through the canvas), a character limit, password mode and a placeholder. Setting
/// <see cref="Text"/> from code does not raise <see cref="OnChanged"/>; Enter raises <see cref="OnSubmit"/>.
/// </summary>
public class InputField : Widget
{
    private static readonly ITextMeasurer Fallback = new EstimatingTextMeasurer();

    private string _text = "";
    private int _caret;
    /// <summary>
    /// The fixed end of the selection, while _caret is the end that moves; equal values mean
    /// nothing is selected. Both must stay within 0 to _text.Length, or the slices below throw.
    /// </summary>
    private int _anchor;
    private int _limit;
    private float _blink;
    private float _scrollX;
    /// <summary>
    /// Cached password stars, built on demand by DisplayText. Code that replaces _text must null
    /// this, or the stars keep the old length and Width can slice past their end.
    /// </summary>
    private string? _stars;

    public InputField(string name = "", string placeholder = "") : base(name)
    {
        BlocksPointer = true;
        Focusable = true;
        Placeholder = placeholder;
    }

    public string Text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "", _limit);
            _stars = null;
            _caret = _anchor = _text.Length;
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Assigning the text to itself runs Clean with the new limit. It also moves the caret
            // to the end and raises no OnChanged.
            if (_limit > 0 && _text.Length > _limit) Text = _text;
        }
    }

    /// <summary>Shows one '*' per character and keeps the text off the clipboard.</summary>
    public bool Password { get; set; }

    public string Placeholder { get; set; }

    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    /// <summary>
    /// Returns the real characters even in password mode, so callers check Password before copying
    /// it.
    /// </summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public float FontSize { get; set; } = 24;
    public float Padding { get; set; } = 10;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(255, 255, 255, 110);
    public Color BackgroundColor { get; set; } = new(22, 25, 34, 240);
    public Color BorderColor { get; set; } = new(110, 120, 140);
    public Color FocusColor { get; set; } = new(255, 220, 120);
    public Color SelectionColor { get; set; } = new(90, 140, 220, 150);
    public float CornerRadius { get; set; } = 6;

    public event Action<string>? OnChanged;
    public event Action<string>? OnSubmit;

    protected internal override bool ReceivesPointer => true;
    /// <summary>
    /// The canvas looks for a drag handler from the pressed widget upwards, so dragging here
    /// selects text before an enclosing scroll view can take the drag.
    /// </summary>
    protected internal override bool HandlesDrag => true;
    protected internal override bool FocusOnPointer => true;

    /// <summary>What is drawn: the text, or a star per character in password mode.</summary>
    public string DisplayText => Password ? _stars ??= new string('*', _text.Length) : _text;

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection's other end stays.</summary>
    public void SetCaret(int position, bool extend = false)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        // A position between the two halves of a surrogate pair moves past the pair: in "a", a
        // pair, "b" (length 4), position 2 becomes 3.
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret]) && char.IsHighSurrogate(_text[_caret - 1])) _caret++;
        if (!extend) _anchor = _caret;
        _blink = 0;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        _blink = 0;
    }

    /// <summary>Replaces the selection with typed or pasted text, as far as the limit allows.</summary>
    public void Insert(string s)
    {
        s = Clean(s, 0);
        var start = SelectionStart;
        var end = SelectionEnd;
        // Selected characters count as free because they are about to be replaced: with limit 10,
        // 8 characters and 3 selected, room is 10 - (8 - 3) = 5.
        var room = _limit > 0 ? _limit - (_text.Length - (end - start)) : int.MaxValue;
        if (room <= 0 && end == start) return;
        if (s.Length > room)
        {
            var cut = Math.Max(0, room);
            // A cut just after a high surrogate would keep half a pair, so that half goes too.
            if (cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut];
        }
        // Empty input still goes on when there is a selection; Backspace, Delete and Ctrl+X call
        // Insert("") to remove it.
        if (s.Length == 0 && end == start) return;
        Edit(_text[..start] + s + _text[end..], start + s.Length);
    }

    private void Edit(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        _stars = null;
        _caret = _anchor = Math.Clamp(caret, 0, _text.Length);
        _blink = 0;
        // Raised last, so a handler sees the new text and caret. It may set Text without
        // recursing, since the setter raises nothing. Replacing a selection with identical text
        // raises no event.
        if (changed) OnChanged?.Invoke(_text);
    }

    /// <summary>Drops control characters (a pasted line break); keeps at most <paramref name="limit"/> characters.</summary>
    private static string Clean(string s, int limit)
    {
        var clean = s;
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                // The builder is made only once a control character turns up. The inner loop then
                // filters the whole string, which is why the outer one can break.
                var sb = new StringBuilder(s.Length);
                foreach (var ch in s)
                {
                    if (!char.IsControl(ch)) sb.Append(ch);
                }
                clean = sb.ToString();
                break;
            }
        }
        if (limit > 0 && clean.Length > limit)
        {
            var cut = limit;
            // Avoids keeping half a surrogate pair, so the result can be one shorter than the
            // limit.
            if (char.IsHighSurrogate(clean[cut - 1])) cut--;
            clean = clean[..cut];
        }
        return clean;
    }

    /// <summary>
    /// Steps back over a surrogate pair as one, from 3 to 1 when the pair sits at 1 and 2; Next
    /// mirrors this going forward.
    /// </summary>
    private int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    protected internal override bool HandleKey(InputEvent e)
    {
        var shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        var ctrl = (e.Modifiers & KeyModifiers.Control) != 0;
        switch (e.Key)
        {
            case Key.Left:
                // Without Shift, an arrow key first collapses the selection to its edge instead of
                // moving: with 2 to 5 selected, Left gives 2 and Right gives 5.
                if (HasSelection && !shift) SetCaret(SelectionStart);
                else SetCaret(Prev(_caret), shift);
                return true;
            case Key.Right:
                if (HasSelection && !shift) SetCaret(SelectionEnd);
                else SetCaret(Next(_caret), shift);
                return true;
            case Key.Home: SetCaret(0, shift); return true;
            case Key.End: SetCaret(_text.Length, shift); return true;
            case Key.Backspace:
                if (HasSelection) Insert("");
                else if (_caret > 0) Edit(_text[..Prev(_caret)] + _text[_caret..], Prev(_caret));
                return true;
            case Key.Delete:
                if (HasSelection) Insert("");
                else if (_caret < _text.Length) Edit(_text[.._caret] + _text[Next(_caret)..], _caret);
                return true;
            case Key.Enter:
                OnSubmit?.Invoke(_text);
                return true;
            // Without Ctrl these letters fall to the default and return false; their characters
            // arrive separately through HandleText. With Ctrl they return true even when nothing
            // is copied, which keeps them from UnhandledKey.
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C when ctrl:
                if (HasSelection && !Password && Canvas is { } c) c.Clipboard.Set(SelectedText);
                return true;
            case Key.X when ctrl:
                if (HasSelection && !Password && Canvas is { } cx)
                {
                    cx.Clipboard.Set(SelectedText);
                    Insert("");
                }
                return true;
            case Key.V when ctrl:
                if (Canvas is { } cv) Insert(cv.Clipboard.Get() ?? "");
                return true;
            default:
                return false;
        }
    }

    protected internal override bool HandleText(char c)
    {
        // Control characters are reported as not taken. Others return true even when the field is
        // full and Insert changes nothing.
        if (char.IsControl(c)) return false;
        Insert(c.ToString());
        return true;
    }

    protected internal override void HandleFocusChanged(bool focused)
    {
        _blink = 0;
        // Losing focus drops the selection but keeps the caret where it was.
        if (!focused) _anchor = _caret;
    }

    protected internal override void OnUpdate(float unscaledDelta)
    {
        if (IsFocused) _blink = (_blink + unscaledDelta) % 1f;
    }

    /// <summary>The caret shows for the first half of every second while focused.</summary>
    public bool CaretVisible => IsFocused && _blink < 0.5f;

    /// <summary>
    /// Widths are estimates until the field belongs to a canvas, which supplies the host's
    /// measurer.
    /// </summary>
    private ITextMeasurer Measurer => Canvas?.Measurer ?? Fallback;

    /// <summary>
    /// Measures DisplayText rather than _text, so password positions follow the stars. Both have
    /// the same length, so one index serves either.
    /// </summary>
    private float Width(int chars) => chars <= 0 ? 0 : Measurer.Measure(DisplayText[..chars], FontSize, false).X;

    private RectF TextBox => new(Bounds.X + Padding, Bounds.Y, Math.Max(0, Bounds.Width - 2 * Padding), Bounds.Height);

    /// <summary>The character boundary nearest a canvas x.</summary>
    public int IndexAt(float x)
    {
        // Undoes the padding and scroll: with the box at 100 and scroll 30, a pointer at 150 is 80
        // into the text.
        var local = x - TextBox.X + _scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i = Next(i))
        {
            var d = Math.Abs(Width(i) - local);
            // The strict comparison gives a tie to the earlier boundary.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
            // Next returns the length unchanged at the end of the text, so the loop would never
            // finish without this break.
            if (i == _text.Length) break;
        }
        return best;
    }

    protected internal override void HandlePointerDown(PointerEvent e)
    {
        base.HandlePointerDown(e);
        // A plain press sets caret and anchor together, and HandleDrag then extends from that
        // anchor. Shift keeps the existing anchor.
        SetCaret(IndexAt(e.Position.X), (e.Modifiers & KeyModifiers.Shift) != 0);
    }

    protected internal override void HandleDrag(PointerEvent e)
    {
        base.HandleDrag(e);
        SetCaret(IndexAt(e.Position.X), extend: true);
    }

    public override void Draw(DrawList list)
    {
        var b = Bounds;
        var dim = InteractableInHierarchy ? 1f : 0.5f;
        list.Rect(b, BackgroundColor.WithAlpha(dim), CornerRadius);
        list.Outline(b, IsFocused ? FocusColor : BorderColor.WithAlpha(dim), 2);
        var box = TextBox;

        // keep the caret in sight when the text is wider than the box
        var caretX = Width(_caret);
        // Scrolls just enough to reach the caret: at 250 in a box 200 wide, the scroll becomes 50.
        if (caretX - _scrollX > box.Width) _scrollX = caretX - box.Width;
        if (caretX < _scrollX) _scrollX = caretX;
        var full = Width(_text.Length);
        // Pulls the scroll back after text is deleted; text 100 wide in a box of 200 allows only
        // 0.
        _scrollX = Math.Clamp(_scrollX, 0, Math.Max(0, full - box.Width + 2));

        list.PushClip(box);
        var y = box.Y + (box.Height - FontSize) / 2;
        var x = box.X - _scrollX;
        if (_text.Length == 0)
        {
            if (!string.IsNullOrEmpty(Placeholder)) list.Text(new Vector2(box.X, y), Placeholder, FontSize, PlaceholderColor.WithAlpha(dim));
        }
        else
        {
            // Drawn before the text so the highlight lies beneath it.
            if (HasSelection && IsFocused)
            {
                var sx = Width(SelectionStart);
                var ex = Width(SelectionEnd);
                list.Rect(new RectF(x + sx, y, ex - sx, FontSize), SelectionColor);
            }
            list.Text(new Vector2(x, y), DisplayText, FontSize, TextColor.WithAlpha(dim));
        }
        if (CaretVisible) list.Rect(new RectF(x + caretX, y, 2, FontSize), TextColor);
        list.PopClip();
    }
}
