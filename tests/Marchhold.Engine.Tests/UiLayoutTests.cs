/*
 * Checks how Canvas and Widget turn placements into bounds, how screen points map onto them, and
 * which widget then receives a click. Most tests build a tree on a fresh canvas from NewCanvas,
 * call Layout, and then compare bounds or dispatch pointer events. Expected rectangles are in
 * canvas units, while dispatched events carry screen coordinates. Click does that conversion and
 * is shared with the input field and scroll view tests.
 */
using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiLayoutTests
{
    private static Canvas NewCanvas(int width = 1280, int height = 720)
    {
        var canvas = new Canvas(new EstimatingTextMeasurer());
        canvas.SetScreenSize(width, height);
        return canvas;
    }

    /// <summary>
    /// Worked out against a parent at (100, 50) sized 400 by 300. Centered gives x = 100 + (400 -
    /// 50) / 2 + 15 = 290, bottom-right gives x = 500 - 30 - 50 = 420, and stretch gives a width of
    /// 400 - 10 - 20 = 370.
    /// </summary>
    public static TheoryData<string, RectF> Placements => new()
    {
        { "at", new RectF(110, 70, 50, 40) },
        { "stretch", new RectF(110, 60, 370, 270) },
        { "centered", new RectF(290, 200, 50, 40) },
        { "bottom-right", new RectF(420, 300, 50, 40) },
        { "band", new RectF(105, 80, 390, 30) },
        { "column", new RectF(400, 55, 20, 290) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placement_helpers_put_a_widget_where_their_names_say(string placement, RectF expected)
    {
        var canvas = NewCanvas();
        var parent = canvas.Add(new Widget("Parent")).At(100, 50, 400, 300);
        var w = parent.Add(new Widget("W"));
        // The last arm takes any name without an arm of its own, so a row added to Placements
        // needs an arm here or it is laid out as "column".
        _ = placement switch
        {
            "at" => w.At(10, 20, 50, 40),
            "stretch" => w.Stretch(10, 10, 20, 20),
            "centered" => w.Centered(50, 40, 15, 20),
            "bottom-right" => w.Anchored(Anchor.BottomRight, -30, -10, 50, 40),
            "band" => w.StretchX(30, 30, 5, 5),
            _ => w.StretchY(300, 20, 5, 5),
        };
        canvas.Layout();
        Assert.Equal(expected, w.Bounds);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 800 by 600 that is min(0.625, 0.833) = 0.625; the canvas is then 450 high, and
    /// (600 - 450) / 2 = 75 is the top offset.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(800, 600, 0.625f, 0f, 75f)]
    [InlineData(2000, 720, 1f, 360f, 0f)]
    public void The_canvas_letterboxes_and_a_click_lands_on_the_widget_drawn_there(int width, int height, float scale, float ox, float oy)
    {
        var canvas = NewCanvas(width, height);
        Assert.Equal(scale, canvas.Scale);
        Assert.Equal(new Vector2(ox, oy), canvas.Offset);

        var clicks = 0;
        var corner = canvas.Add(new Button("Corner", "Menu")).Anchored(Anchor.BottomRight, -20, -20, 100, 50);
        corner.OnClick += () => clicks++;
        canvas.Layout();
        // Bounds stay in canvas units whatever the window: 1280 - 20 - 100 = 1160 and 720 - 20 -
        // 50 = 650.
        Assert.Equal(new RectF(1160, 650, 100, 50), corner.Bounds);

        // the screen pixel under the button's centre (1210, 675 on the canvas)
        var screen = new Vector2(ox + 1210 * scale, oy + 675 * scale);
        canvas.Dispatch(InputEvent.Down(screen));
        canvas.Dispatch(InputEvent.Up(screen));
        Assert.Equal(1, clicks);

        // the letterbox bar beside or below the canvas is not the button, though it is nearby on screen
        var outside = new Vector2(ox + 1210 * scale, oy + 725 * scale);
        // Canvas y 725 is 5 units below the canvas's bottom edge at 720. False means that no
        // widget took the event.
        Assert.False(canvas.Dispatch(InputEvent.Down(outside)));
        canvas.Dispatch(InputEvent.Up(outside));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_stack_places_visible_children_in_turn_and_can_fit_its_length_to_them()
    {
        var canvas = NewCanvas();
        // FitContent replaces the height of 0 given to At below with the length of the children.
        var list = canvas.Add(new Widget("List") { Stack = new StackLayout { Spacing = 10, Padding = new Edges(5, 8, 5, 8), FitContent = true } })
            .At(100, 100, 300, 0);
        var a = list.Add(new Panel("A")).Row(40);
        list.Add(new Panel("Hidden") { Visible = false }).Row(500);
        var b = list.Add(new Panel("B")).Row(60);
        var narrow = list.Add(new Panel("Narrow")).Anchored(Anchor.TopRight, 0, 0, 50, 20);
        canvas.Layout();

        // Padding moves the first row to (105, 108) and narrows it to 300 - 5 - 5 = 290. The next
        // starts at 108 + 40 + 10 = 158, so the hidden row takes neither its 500 nor a spacing.
        // Narrow keeps its own width and ends at the right padding, 395 - 50 = 345.
        Assert.Equal(new RectF(105, 108, 290, 40), a.Bounds);
        Assert.Equal(new RectF(105, 158, 290, 60), b.Bounds);
        Assert.Equal(new RectF(345, 228, 50, 20), narrow.Bounds);
        Assert.Equal(8 + 40 + 10 + 60 + 10 + 20 + 8, list.Bounds.Height);
    }

    [Fact]
    public void Hit_testing_takes_the_top_most_visible_blocking_widget()
    {
        var canvas = NewCanvas();
        var back = canvas.Add(new Panel("Back")).At(0, 0, 400, 400);
        var front = canvas.Add(new Panel("Front")).At(100, 100, 100, 100);
        // a hidden panel and a label on top do not take the pointer
        canvas.Add(new Panel("Ghost") { Visible = false }).At(100, 100, 100, 100);
        canvas.Add(new Label("Caption", "over everything")).At(0, 0, 400, 400);
        canvas.Layout();

        // Later siblings lie on top, so Front wins over Back where both contain the point.
        Assert.Same(front, canvas.HitTest(new Vector2(150, 150)));
        Assert.Same(back, canvas.HitTest(new Vector2(50, 50)));
        Assert.Null(canvas.HitTest(new Vector2(500, 500)));
        // The flag takes effect at the next hit test, with no Layout call in between.
        front.BlocksPointer = false;
        Assert.Same(back, canvas.HitTest(new Vector2(150, 150)));
    }

    [Fact]
    public void A_decoration_inside_a_button_does_not_steal_its_click_but_a_disabled_button_swallows_it()
    {
        var canvas = NewCanvas();
        var under = 0;
        var pressed = 0;
        var floor = canvas.Add(new Panel("Floor")).Stretch();
        floor.Clicked += _ => under++;
        var button = canvas.Add(new Button("Buy")).At(100, 100, 200, 80);
        button.OnClick += () => pressed++;
        button.Add(new Panel("Badge")).At(5, 5, 30, 30);
        canvas.Layout();

        // The point (120, 120) is inside the badge, which covers 105..135 both ways, yet the click
        // has to count for the button around it.
        Click(canvas, new Vector2(120, 120));
        Assert.Equal((1, 0), (pressed, under));
        button.Interactable = false;
        // The floor's count must stay 0 as well: a disabled button still takes the pointer, so a
        // click on it does not fall through to what lies beneath.
        Click(canvas, new Vector2(120, 120));
        Assert.Equal((1, 0), (pressed, under));
        // Clicking bare floor proves that its handler works, so the zeros above mean something.
        Click(canvas, new Vector2(600, 600));
        Assert.Equal((1, 1), (pressed, under));
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_widget()
    {
        var canvas = NewCanvas();
        var clicks = 0;
        var a = canvas.Add(new Button("A")).At(0, 0, 100, 100);
        canvas.Add(new Button("B")).At(200, 0, 100, 100);
        a.OnClick += () => clicks++;
        canvas.Layout();
        canvas.Dispatch(InputEvent.Down(new Vector2(50, 50)));
        Assert.True(a.IsPressed);
        // The release lands on B, so neither button is clicked, but the canvas must still forget
        // the pressed widget or later events would act on a stale one.
        canvas.Dispatch(InputEvent.Up(new Vector2(250, 50)));
        Assert.Equal(0, clicks);
        Assert.Null(canvas.Pressed);
    }

    [Fact]
    public void Building_the_draw_list_lays_out_and_masks_in_painters_order()
    {
        var canvas = NewCanvas();
        canvas.Add(new Panel("Back", Color.Black));
        var scroll = canvas.Add(new ScrollView("List")).At(100, 100, 200, 100);
        scroll.Content.Size = new Vector2(0, 400);
        scroll.Content.Add(new Panel("Row", Color.White)).Row(50);
        var list = new DrawList();
        // There is no Layout call before this, so correct rectangles show that building the list
        // lays out first.
        canvas.BuildDrawList(list);

        var kinds = list.Commands.Select(c => c.Kind).ToArray();
        // The row's rectangle stands between the push and the pop, so it is masked by the
        // viewport. The last rectangle comes after the pop and is drawn unmasked, over the rows.
        Assert.Equal([DrawKind.Rect, DrawKind.PushClip, DrawKind.Rect, DrawKind.PopClip, DrawKind.Rect], kinds);
        Assert.Equal(new RectF(100, 100, 200, 100), list.Commands[1].Rect);
        Assert.Equal(new RectF(100, 100, 200, 50), list.Commands[2].Rect);
    }

    [Fact]
    public void A_widget_cannot_be_put_under_itself_and_moving_one_leaves_its_old_parent()
    {
        var canvas = NewCanvas();
        var outer = canvas.Add(new Widget("Outer"));
        var inner = outer.Add(new Widget("Inner"));
        // Either call would make a widget its own ancestor, and a walk along parents or children
        // would then not end.
        Assert.Throws<InvalidOperationException>(() => inner.Add(outer));
        Assert.Throws<InvalidOperationException>(() => outer.Add(outer));
        // Add moves a widget that already has a parent, so callers need no Remove first and a
        // widget sits in one child list at a time.
        canvas.Add(inner);
        Assert.Empty(outer.Children);
        Assert.Same(canvas, inner.Parent);
    }

    internal static void Click(Canvas canvas, Vector2 canvasPoint)
    {
        // Tests give canvas points, while Dispatch expects screen points. The move comes first so
        // that the pointer is already over the target when the button goes down.
        var s = canvas.CanvasToScreen(canvasPoint);
        canvas.Dispatch(InputEvent.Move(s));
        canvas.Dispatch(InputEvent.Down(s));
        canvas.Dispatch(InputEvent.Up(s));
    }
}
