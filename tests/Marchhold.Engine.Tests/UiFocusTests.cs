/*
 * Dispatches key and pointer events straight into a Canvas and checks which widget has the focus,
 * which modal answers and which keys are left over. xUnit makes a new instance for each test, so
 * the constructor's form starts fresh, with nothing focused and no press recorded. Tests add their
 * modals on top of that form, so the form's own buttons serve as the background that a modal must
 * shut off. A test that depends on the place of widgets it added calls Layout again first.
 */
using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiFocusTests
{
    private readonly Canvas _canvas = new(new EstimatingTextMeasurer());
    private readonly List<string> _pressed = [];

    public UiFocusTests()
    {
        // Between the four widgets that Tab should reach stand three that it must skip, each for a
        // different reason: a label, a button in a hidden group and a disabled button.
        var form = _canvas.Add(new Panel("Form")).At(0, 0, 600, 600);
        form.Add(new InputField("Email")).At(10, 10, 300, 40);
        form.Add(new InputField("Password") { Password = true }).At(10, 60, 300, 40);
        form.Add(new Label("Hint", "not focusable")).At(10, 110, 300, 40);
        // The button inside keeps its own visibility; only its parent is hidden, so the tab order
        // has to look at ancestors too.
        var hidden = form.Add(new Widget("HiddenGroup") { Visible = false });
        hidden.Add(new Button("HiddenButton"));
        form.Add(new Button("Disabled") { Interactable = false }).At(10, 160, 100, 40);
        form.Add(new Toggle("Remember")).At(10, 210, 200, 30);
        Add(form, "Login", 300);
        _canvas.Layout();
    }

    /// <summary>
    /// A click on the button writes its name to _pressed, so a test can tell which button fired and
    /// how often.
    /// </summary>
    private Button Add(Widget parent, string name, float y)
    {
        var b = parent.Add(new Button(name, name)).At(10, y, 200, 50);
        b.OnClick += () => _pressed.Add(name);
        return b;
    }

    /// <summary>
    /// Returns the name of the widget focused after the key press, or null when nothing has the
    /// focus.
    /// </summary>
    private string? Tab(KeyModifiers mods = KeyModifiers.None)
    {
        _canvas.Dispatch(InputEvent.Press(Key.Tab, mods));
        return _canvas.Focused?.Name;
    }

    [Fact]
    public void Tab_walks_visible_enabled_focusables_in_tree_order_and_wraps_both_ways()
    {
        // The order is that in which the constructor added the widgets. With nothing focused yet,
        // the first Tab lands on the first of them.
        Assert.Equal(["Email", "Password", "Remember", "Login"], _canvas.TabOrder().Select(w => w.Name));
        Assert.Equal("Email", Tab());
        Assert.Equal("Password", Tab());
        Assert.Equal("Remember", Tab());
        Assert.Equal("Login", Tab());
        Assert.Equal("Email", Tab());
        // The wrap has just put the focus on Email, the first entry, so one step back must come
        // round to Login, the last.
        Assert.Equal("Login", Tab(KeyModifiers.Shift));
        Assert.Equal("Remember", Tab(KeyModifiers.Shift));
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_space_flips_the_focused_toggle()
    {
        _canvas.Focus(_canvas.Find("Login"));
        _canvas.Dispatch(InputEvent.Press(Key.Enter));
        // The key press alone fires the click; no release is dispatched.
        Assert.Equal(["Login"], _pressed);

        var remember = _canvas.Find<Toggle>("Remember")!;
        var changes = new List<bool>();
        remember.OnChanged += changes.Add;
        _canvas.Focus(remember);
        _canvas.Dispatch(InputEvent.Press(Key.Space));
        Assert.True(remember.IsOn);
        Assert.Equal([true], changes);
    }

    [Fact]
    public void A_shown_modal_keeps_tab_inside_it_and_a_hidden_focus_is_dropped()
    {
        var modal = _canvas.Add(new Modal("ErrorModal"));
        var dialog = modal.Add(new Panel("ErrorPanel")).Centered(400, 300);
        Add(dialog, "Retry", 20);
        Add(dialog, "Exit", 100);
        _canvas.Layout();

        // Nothing is focused yet, so this Tab would land on Email if the modal did not confine it.
        Assert.Equal("Retry", Tab());
        Assert.Equal("Exit", Tab());
        Assert.Equal("Retry", Tab());

        modal.Hide();
        // The focus is checked after an Update that follows Hide. With it gone, the next Tab
        // starts again at the head of the form.
        _canvas.Update(0.016f);
        Assert.Null(_canvas.Focused);
        Assert.Equal("Email", Tab());
    }

    /// <summary>
    /// The 1280 by 720 canvas is scaled to fit and centred. At 800 by 600 the scale is 0.625, so
    /// the canvas is 450 high with bands of 75 above and below, and y = 20 is in the upper one. At
    /// 2560 by 1080 the scale is 1.5, the canvas is 1920 wide and the side bands are 320, so x = 60
    /// is outside.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 400, 20)] // above the canvas in a taller window
    [InlineData(2560, 1080, 60, 540)] // beside it in a wider one
    public void A_shown_modal_dims_and_blocks_the_whole_window_past_the_canvas(int width, int height, float x, float y)
    {
        _canvas.SetScreenSize(width, height);
        var modal = _canvas.Add(new Modal("ErrorModal"));
        modal.Add(new Panel("ErrorPanel")).Centered(400, 300);
        var outside = 0;
        modal.ClickedOutside += () => outside++;
        _canvas.Layout();

        // the point lies outside the canvas: it is the modal's all the same, and nothing reaches what lies under
        Assert.False(Canvas.ReferenceRect.Contains(_canvas.ScreenToCanvas(new Vector2(x, y)).X, _canvas.ScreenToCanvas(new Vector2(x, y)).Y));
        Assert.True(_canvas.Dispatch(InputEvent.Down(new Vector2(x, y))));
        _canvas.Dispatch(InputEvent.Up(new Vector2(x, y)));
        Assert.Equal(1, outside);

        // its dimming is drawn over the whole window, corner to corner
        var list = new DrawList();
        _canvas.BuildDrawList(list);
        // WindowRect is in canvas units and may start below zero: at 800 by 600 the 75-pixel band
        // is 120 units, so the rectangle runs from y = -120 to 840.
        var window = _canvas.WindowRect;
        var (topLeft, bottomRight) = (_canvas.CanvasToScreen(new Vector2(window.X, window.Y)), _canvas.CanvasToScreen(new Vector2(window.X + window.Width, window.Y + window.Height)));
        Assert.Equal(0, Vector2.Distance(topLeft, Vector2.Zero), 0.01f);
        Assert.Equal(0, Vector2.Distance(bottomRight, new Vector2(width, height)), 0.01f);
        Assert.Contains(list.Commands, c => c.Kind == DrawKind.Rect && c.Rect == window && c.Color == modal.Color);
    }

    [Fact]
    public void Keys_nobody_uses_reach_the_screen()
    {
        var seen = new List<Key>();
        _canvas.UnhandledKey += e => seen.Add(e.Key);
        _canvas.Dispatch(InputEvent.Press(Key.Back));
        // The focused field uses Left up, so Left is missing from the list below, but it lets Back
        // through.
        _canvas.Focus(_canvas.Find("Email"));
        _canvas.Dispatch(InputEvent.Press(Key.Left));
        _canvas.Dispatch(InputEvent.Press(Key.Back));
        Assert.Equal([Key.Back, Key.Back], seen);
    }

    [Fact]
    public void Back_closes_the_top_dialog_first_then_runs_the_screen_back_action()
    {
        var log = new List<string>();
        _canvas.BackAction = () => log.Add("screen");
        var lower = _canvas.Add(new Modal("Lower"));
        // The initializer sets the logging handler and += appends Hide, so one Back runs both in
        // that order. Lower has no handler and must be closed by the default behaviour, which
        // leaves nothing in the log.
        var upper = _canvas.Add(new Modal("Upper") { OnBack = () => log.Add("upper closes itself") });
        upper.OnBack += upper.Hide;
        // It is added last but starts hidden, so it must not catch the first three Backs.
        var forced = _canvas.Add(new Modal("MustAnswer") { ClosesOnBack = false, Visible = false });

        _canvas.Dispatch(InputEvent.Press(Key.Back));
        Assert.False(upper.Visible);
        Assert.True(lower.Visible);
        _canvas.Dispatch(InputEvent.Press(Key.Back));
        Assert.False(lower.Visible);
        _canvas.Dispatch(InputEvent.Press(Key.Back));
        Assert.Equal(["upper closes itself", "screen"], log);

        // a dialog that must be answered stays, and the screen behind it does not go back
        forced.Show();
        _canvas.Dispatch(InputEvent.Press(Key.Back));
        Assert.True(forced.Visible);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Tab_into_a_scroll_view_scrolls_the_focused_row_into_sight()
    {
        var modal = _canvas.Add(new Modal("ListModal"));
        var list = modal.Add(new ScrollView("List")).At(700, 100, 300, 200);
        list.Content.Stack = StackLayout.Vertical(fit: true);
        // Ten rows of 50 make 500 units of content in a 200-high viewport, so only Item0 to Item3
        // fit before any scrolling.
        for (var i = 0; i < 10; i++) list.Content.Add(new Button("Item" + i)).Row(50);
        _canvas.Layout();
        for (var i = 0; i < 7; i++) Tab();
        Assert.Equal("Item6", _canvas.Focused?.Name);
        // Item6 spans 300..350 of the content; the 200-high viewport ends with it
        Assert.Equal(new Vector2(0, 150), list.ScrollPosition);
    }
}
