/*
 * Exercises InputField by sending key, text and pointer events to a real Canvas and reading back
 * the text, caret, selection and clipboard. The constructor runs anew for each test and leaves one
 * laid-out, focused field, with its change events collected in _changes. Play turns a short script
 * into key and text events, which reach the field through canvas focus. Down, Move and Up send
 * pointer events at a fixed height inside the field. The expected numbers rest on the estimating
 * measurer's fixed character width.
 */
using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiInputFieldTests
{
    /// <summary>
    /// The in-memory clipboard keeps copy and paste inside the test, away from the system
    /// clipboard.
    /// </summary>
    private readonly Canvas _canvas = new(new EstimatingTextMeasurer(), new MemoryClipboard());
    private readonly InputField _field;
    private readonly List<string> _changes = [];

    public UiInputFieldTests()
    {
        // font 20: every character is 11 units wide; the text starts 10 units in
        _field = _canvas.Add(new InputField("Name", "Army name") { FontSize = 20, Padding = 10 }).At(100, 100, 400, 40);
        _field.OnChanged += _changes.Add;
        // Layout gives the field its bounds, which the pointer tests need before their first
        // event.
        _canvas.Layout();
        _canvas.Focus(_field);
    }

    /// <summary>
    /// Plays a script: plain words are typed, "Left", "S+Home", "C+V" and the like are keys (S = Shift, C = Control).
    /// </summary>
    private void Play(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var mods = KeyModifiers.None;
            var name = step;
            // Strips modifier prefixes one at a time, so they can be combined. "S+Left" adds Shift
            // and leaves "Left"; a prefix letter other than S counts as Control.
            while (name.Length > 2 && name[1] == '+')
            {
                mods |= name[0] == 'S' ? KeyModifiers.Shift : KeyModifiers.Control;
                name = name[2..];
            }
            // A single letter without a modifier is typed even where it is also a key name, so "x"
            // is text while "C+V" presses V. A longer word that matches a Key name, such as
            // "Home", is sent as a key and cannot be typed through a script.
            if (Enum.TryParse<Key>(name, out var key) && (name.Length > 1 || mods != KeyModifiers.None))
                _canvas.Dispatch(InputEvent.Press(key, mods));
            else
            {
                // The script is split on spaces, so an underscore stands for a typed space:
                // "ab_cd" enters "ab cd".
                foreach (var c in name.Replace('_', ' ')) _canvas.Dispatch(InputEvent.Type(c));
            }
        }
    }

    /// <summary>
    /// The numbers are caret, selection start and selection end. In "abcd Left S+Left S+Left" the
    /// caret goes 4, 3, 2, 1 while the anchor stays at 3, giving 1, 1, 3, and Backspace then
    /// removes "bc". With a selection, a plain Left or Right collapses it to that end instead of
    /// moving one step further.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", 3, 3, 3)]
    [InlineData("abc Left Left x", "axbc", 2, 2, 2)]
    [InlineData("abc Home x End y", "xabcy", 5, 5, 5)]
    [InlineData("abcd Left S+Left S+Left", "abcd", 1, 1, 3)]
    [InlineData("abcd Left S+Left S+Left Backspace", "ad", 1, 1, 1)]
    [InlineData("abcd S+Home Right", "abcd", 4, 4, 4)]
    [InlineData("abcd S+Home Left", "abcd", 0, 0, 0)]
    [InlineData("abcd Home Delete Delete", "cd", 0, 0, 0)]
    [InlineData("abcd Backspace Backspace", "ab", 2, 2, 2)]
    [InlineData("Home Backspace End Delete", "", 0, 0, 0)]
    [InlineData("abcd C+A z", "z", 1, 1, 1)]
    [InlineData("ab S+Left S+Right S+Right", "ab", 2, 2, 2)]
    [InlineData("ab_cd Left S+Home", "ab cd", 0, 0, 4)]
    public void Editing_keys_move_the_caret_and_selection_and_change_the_text(string script, string text, int caret, int start, int end)
    {
        Play(script);
        Assert.Equal(text, _field.Text);
        Assert.Equal((caret, start, end), (_field.CaretPosition, _field.SelectionStart, _field.SelectionEnd));
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_paste_drops_line_breaks()
    {
        Play("Hello_Rex S+Left S+Left S+Left C+C");
        Assert.Equal("Rex", _canvas.Clipboard.Get());
        // Copying left the selection in place, so the cut acts on the same "Rex".
        Play("C+X");
        Assert.Equal("Hello ", _field.Text);
        Play("Home C+V");
        Assert.Equal("RexHello ", _field.Text);

        // Both characters of the line break are dropped with no space put in, which leaves 8
        // characters and the caret after the last.
        _canvas.Clipboard.Set("two\r\nlines");
        Play("C+A C+V");
        Assert.Equal("twolines", _field.Text);
        Assert.Equal(8, _field.CaretPosition);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_setting()
    {
        _field.CharacterLimit = 5;
        Play("abcdefg");
        Assert.Equal("abcde", _field.Text);

        // a paste over a selection may use the selection's room, and is cut to fit
        _canvas.Clipboard.Set("WXYZ");
        // Left puts the caret at 4 and S+Left selects the "d". Replacing it frees one place, so
        // just the "W" of the clipboard goes in.
        Play("Left S+Left C+V");
        Assert.Equal("abcWe", _field.Text);
        // With the field full and nothing selected there is no room at all, and the paste changes
        // nothing.
        Play("End C+V");
        Assert.Equal("abcWe", _field.Text);

        _field.Text = "far too long a name";
        Assert.Equal("far t", _field.Text);
        // Lowering the limit cuts the text already there, without waiting for the next edit.
        _field.CharacterLimit = 3;
        Assert.Equal("far", _field.Text);
    }

    [Fact]
    public void A_password_draws_stars_and_never_reaches_the_clipboard()
    {
        _field.Password = true;
        _canvas.Clipboard.Set("before");
        // The cut must be refused as a whole: had it removed the text without copying it, the
        // password would be lost.
        Play("s3cret C+A C+C C+X");
        Assert.Equal("s3cret", _field.Text);
        Assert.Equal("before", _canvas.Clipboard.Get());

        var list = new DrawList();
        _canvas.BuildDrawList(list);
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(["******"], texts);
    }

    [Fact]
    public void Edits_raise_changed_once_each_and_setting_the_text_raises_nothing()
    {
        _field.Text = "Ann";
        // Setting the text left the caret at the end, so "x" gives "Annx". Five Lefts over four
        // characters stop at 0, where Backspace has nothing to remove and so reports no change.
        Play("x Left Left Left Left Left Backspace C+A C+C");
        Assert.Equal(["Annx"], _changes);
        Play("Enter");
        Assert.Equal(["Annx"], _changes);
    }

    [Fact]
    public void Clicking_places_the_caret_and_dragging_selects()
    {
        _field.Text = "abcdefgh";
        // characters are 11 wide from x = 110: boundary 2 is at 132, boundary 6 at 176
        Down(133);
        Assert.Equal(2, _field.CaretPosition);
        Move(150);
        // 175 is one unit short of boundary 6, so the caret has to go to the nearest boundary.
        // Rounding down would stop at 165 and select "cde".
        Move(175);
        Up(175);
        Assert.Equal((2, 6), (_field.SelectionStart, _field.SelectionEnd));
        Assert.Equal("cdef", _field.SelectedText);
    }

    [Fact]
    public void Clicking_a_field_focuses_it_and_clicking_elsewhere_lets_go()
    {
        // The constructor already focused the field, so focus is dropped first to let the click
        // prove itself.
        _canvas.Focus(null);
        Down(200);
        Up(200);
        Assert.True(_field.IsFocused);
        UiLayoutTests.Click(_canvas, new Vector2(900, 600));
        Assert.False(_field.IsFocused);
        Play("ignored");
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_the_placeholder_shows_when_empty()
    {
        Assert.True(_field.CaretVisible);
        // At 0.6 seconds the caret is in its off phase, and at 1.1 seconds in all it is on again.
        _canvas.Update(0.6f);
        Assert.False(_field.CaretVisible);
        _canvas.Update(0.5f);
        Assert.True(_field.CaretVisible);

        var list = new DrawList();
        _canvas.BuildDrawList(list);
        Assert.Contains(list.Commands, c => c.Kind == DrawKind.Text && c.Text == "Army name");
    }

    /// <summary>
    /// The x goes in as a screen coordinate without conversion, which works here because screen and
    /// canvas units agree. The y of 120 is the middle of the field, which spans 100..140.
    /// </summary>
    private void Down(float x) => _canvas.Dispatch(InputEvent.Down(new Vector2(x, 120)));
    private void Move(float x) => _canvas.Dispatch(InputEvent.Move(new Vector2(x, 120)));
    private void Up(float x) => _canvas.Dispatch(InputEvent.Up(new Vector2(x, 120)));
}
