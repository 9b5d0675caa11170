/*
 * Tests ScrollView with a list of buttons: wheel and drag scrolling, clamping, masking, and who
 * gets the pointer when a row, the list and a drag compete. The constructor builds the list with a
 * button below it for each test, and clicks are recorded by name in _clicked. Events go through
 * the canvas, and the tests then read the scroll position, bounds or recorded clicks. Two tests
 * build another list of their own, one of them inside a scene run by HeadlessHost.
 */
using System.Numerics;
using Marchhold.Engine.Hosting;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiScrollViewTests
{
    private readonly Canvas _canvas = new(new EstimatingTextMeasurer());
    private readonly ScrollView _list;
    private readonly List<string> _clicked = [];

    public UiScrollViewTests()
    {
        // a 300-high viewport over 20 rows of 50 (1000 high): it scrolls 0..700
        _list = _canvas.Add(new ScrollView("TroopList")).At(100, 100, 400, 300);
        // Fitting makes the content as long as its rows, which is what sets the scroll range and
        // lets it shrink when rows are removed.
        _list.Content.Stack = StackLayout.Vertical(fit: true);
        for (var i = 0; i < 20; i++)
        {
            // Declared inside the loop so that each handler captures its own name; capturing i
            // would make them share its final value.
            var name = "Row" + i;
            _list.Content.Add(new Button(name, name)).Row(50).OnClick += () => _clicked.Add(name);
        }
        // This starts 20 units under the viewport's bottom edge at 400, where rows scrolled out of
        // view would lie.
        _canvas.Add(new Button("Below", "Below")).At(100, 420, 400, 50).OnClick += () => _clicked.Add("Below");
        _canvas.Layout();
    }

    private void Wheel(float amount) => _canvas.Dispatch(InputEvent.Scroll(new Vector2(300, 250), amount));

    /// <summary>
    /// One notch is 60 units and a negative amount scrolls down. -100 asks for 6000 and stops at
    /// 700; 3 asks for -180 and stops at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 60)]
    [InlineData(-5, 300)]
    [InlineData(-100, 700)]
    [InlineData(3, 0)]
    public void The_wheel_scrolls_and_stops_at_the_ends_of_the_content(float notches, float expected)
    {
        Wheel(notches);
        Assert.Equal(expected, _list.ScrollPosition.Y);
    }

    [Fact]
    public void The_scroll_position_stays_clamped_when_set_or_when_the_content_shrinks()
    {
        Assert.Equal(new Vector2(400, 1000), _list.ContentSize);
        // The content is no wider than the viewport, so the horizontal range is 0 and the 50 is
        // dropped.
        _list.ScrollPosition = new Vector2(50, 5000);
        Assert.Equal(new Vector2(0, 700), _list.ScrollPosition);

        // Going from the end keeps the remaining indexes valid. Eight rows stay, 400 high, so the
        // furthest scroll is 400 - 300 = 100.
        for (var i = 19; i >= 8; i--) _list.Content.Remove(_list.Content.Children[i]);
        _canvas.Layout();
        Assert.Equal(100, _list.ScrollPosition.Y);
        // The first row is at 100 - 100 = 0, so the rows were placed with the clamped position and
        // not the old 700.
        Assert.Equal(new RectF(100, 0, 400, 50), _list.Content.Children[0].Bounds);

        for (var i = 7; i >= 2; i--) _list.Content.Remove(_list.Content.Children[i]);
        _canvas.Layout();
        Assert.Equal(0, _list.ScrollPosition.Y);
        // a list that fits passes the wheel on
        Assert.False(_canvas.Dispatch(InputEvent.Scroll(new Vector2(300, 250), -1)));
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_the_list_and_does_not_click_the_row()
    {
        _canvas.Dispatch(InputEvent.Down(new Vector2(300, 325)));
        // Five units are too few to count as a drag, so the press still belongs to the row.
        _canvas.Dispatch(InputEvent.Move(new Vector2(300, 320)));
        Assert.Equal(0, _list.ScrollPosition.Y);
        var row = (Button)_canvas.Find("Row4")!;
        var released = 0;
        row.PointerUp += _ => released++;
        _canvas.Dispatch(InputEvent.Move(new Vector2(300, 205)));
        // The scroll is measured from the press, 325 - 205 = 120, so the first five units are not
        // lost when the drag takes hold.
        Assert.Equal(120, _list.ScrollPosition.Y);
        Assert.False(row.IsPressed);
        _canvas.Dispatch(InputEvent.Up(new Vector2(300, 205)));
        Assert.Empty(_clicked);
        // the row hears the release, so a long press it started cannot stay armed
        Assert.Equal(1, released);

        // a tap without movement is a click on the row under it
        UiLayoutTests.Click(_canvas, new Vector2(300, 205));
        // Row4 began at 300..350 and now lies at 180..230, so y 205 is on it again. The list holds
        // one entry, which shows that the drag added none.
        Assert.Equal(["Row4"], _clicked);
    }

    [Fact]
    public void Rows_outside_the_mask_are_neither_hit_nor_drawn_over_the_viewport_edge()
    {
        _list.ScrollPosition = new Vector2(0, 50);
        _canvas.Layout();
        // Row7 lies at 100 - 50 + 350 = 400..450, under the viewport's bottom edge and over "Below"
        Assert.Equal(400, _canvas.Find("Row7")!.Bounds.Y);
        UiLayoutTests.Click(_canvas, new Vector2(300, 430));
        Assert.Equal(["Below"], _clicked);

        var list = new DrawList();
        _canvas.BuildDrawList(list);
        var push = list.Commands.First(c => c.Kind == DrawKind.PushClip);
        // The mask is the whole viewport and no more, so a row that crosses its edge is cut there.
        Assert.Equal(_list.Bounds, push.Rect);
    }

    [Fact]
    public void The_headless_host_refuses_a_row_scrolled_out_of_view_until_the_player_scrolls_to_it()
    {
        var engine = new GameEngine(new Core.MemoryLog());
        var picked = "";
        engine.Scenes.Register("ListScene", scene =>
        {
            var list = scene.Ui.Add(new ScrollView("TroopList")).At(100, 100, 400, 300);
            list.Content.Stack = StackLayout.Vertical(fit: true);
            for (var i = 0; i < 20; i++)
            {
                var name = "Troop" + i;
                list.Content.Add(new Button(name, name)).Row(50).OnClick += () => picked = name;
            }
        });
        engine.Scenes.Load("ListScene");
        var host = new HeadlessHost(engine);
        host.RunFrames(1);

        // Troop12 lies at 100 + 12 * 50 = 700, past the viewport's end at 400. Eight notches
        // scroll 480 and bring it to 220..270, fully in view.
        Assert.Contains("scrolled out of view", host.WhyNotPressable("Troop12"), StringComparison.Ordinal);
        host.Scroll("TroopList", -8);
        host.Press("Troop12");
        Assert.Equal("Troop12", picked);
    }

    [Fact]
    public void A_draggable_icon_keeps_its_drag_from_the_list_and_finds_the_slot_under_it()
    {
        var slot = _canvas.Add(new Panel("Slot")).At(700, 100, 100, 100);
        var icon = _canvas.Find("Row2")!;
        icon.Draggable = true;
        Widget? dropped = null;
        // the game lifts a dragged icon out of the list so it shows over everything
        icon.DragStarted += _ => _canvas.Add(icon);
        // Subtracting 20 centres the 40 by 40 icon on the pointer.
        icon.Dragged += e => icon.Bounds = new RectF(e.Position.X - 20, e.Position.Y - 20, 40, 40);
        // The icon is right under the pointer by now, so without ignore the hit test would return
        // the icon and not the slot.
        icon.DragEnded += e => dropped = _canvas.HitTest(e.Position, ignore: icon);
        _canvas.Layout();

        _canvas.Dispatch(InputEvent.Down(new Vector2(300, 225)));
        _canvas.Dispatch(InputEvent.Move(new Vector2(500, 180)));
        _canvas.Dispatch(InputEvent.Move(new Vector2(750, 150)));
        Assert.Same(icon, _canvas.HitTest(new Vector2(750, 150)));
        _canvas.Dispatch(InputEvent.Up(new Vector2(750, 150)));

        Assert.Same(slot, dropped);
        // The pointer rose from 225 to 150, enough to scroll a list, so 0 shows that the draggable
        // row kept the drag to itself.
        Assert.Equal(0, _list.ScrollPosition.Y);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void Labels_that_follow_their_text_give_a_list_its_length()
    {
        var news = _canvas.Add(new ScrollView("News")).At(600, 100, 200, 100);
        news.Content.Stack = new StackLayout { Spacing = 10, FitContent = true, Padding = new Edges(10, 0, 10, 0) };
        // font 20 at 11 units a character in 180 units: 16 characters a line, 24 units a line
        var first = news.Content.Add(new Label("First", "one two three four five six seven") { FontSize = 20, AutoHeight = true }).Row(0);
        var second = news.Content.Add(new Label("Second", "short") { FontSize = 20, AutoHeight = true }).Row(0);
        _canvas.Layout();

        // "one two three" and "four five six" are 13 characters each, and a further word would
        // pass 16, so "seven" gets a third line. AutoHeight then replaces the row height of 0 with
        // 3 * 24 = 72.
        Assert.Equal(3, first.Lines.Count);
        Assert.Equal(new RectF(610, 100, 180, 72), first.Bounds);
        Assert.Equal(new RectF(610, 182, 180, 24), second.Bounds);
        // The content is 72 + 10 + 24 = 106 long in a viewport of 100.
        Assert.Equal(6, news.MaxScroll.Y);
    }
}
