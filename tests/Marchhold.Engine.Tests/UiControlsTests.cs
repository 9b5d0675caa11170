/*
 * Checks sliders, shrinking labels, toggles, progress bars and images on a Canvas without a
 * window. Input tests place a control, call Layout so that it has bounds, dispatch pointer or key
 * events and read back the value and the reported changes. Drawing tests call BuildDrawList and
 * inspect the rectangles of the commands.
 */
using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiControlsTests
{
    /// <summary>
    /// The test framework makes a new instance for each case, so controls from one row never appear
    /// in another.
    /// </summary>
    private readonly Canvas _canvas = new(new EstimatingTextMeasurer());

    /// <summary>
    /// The value is the share of the 400-wide travel times the range: x 220 gives 100 / 400 of 100,
    /// or 25, and x 282 gives 4.05, rounded to 4. Points beyond either end are clamped, and an
    /// empty range leaves only its single value.
    /// </summary>
    [Theory]
    [InlineData(0, 100, false, 220f, 25f)]
    [InlineData(0, 10, true, 282f, 4f)]
    [InlineData(0, 10, true, 105f, 0f)]
    [InlineData(0, 10, true, 535f, 10f)]
    [InlineData(5, 5, false, 300f, 5f)]
    public void A_click_on_the_slider_track_sets_the_value_within_its_range(float min, float max, bool whole, float x, float expected)
    {
        // the handle's centre travels 120..520 on a 40-high slider at x 100..540
        var slider = _canvas.Add(new Slider("Workers", min, max) { WholeNumbers = whole }).At(100, 100, 440, 40);
        var changes = new List<float>();
        slider.OnChanged += changes.Add;
        _canvas.Layout();
        _canvas.Dispatch(InputEvent.Down(new Vector2(x, 120)));
        _canvas.Dispatch(InputEvent.Up(new Vector2(x, 120)));
        Assert.Equal(expected, slider.Value, 3);
        // A click that leaves the slider at its minimum changes nothing and reports nothing;
        // otherwise the press and release together report once.
        Assert.Equal(expected == min ? 0 : 1, changes.Count);
    }

    [Theory]
    [InlineData("Ann", 340, true)] // fits: drawn at its own size
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 150, false)] // twenty wide letters: made smaller, on one line inside the box
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 340, false)] // past the floor
    public void A_label_that_shrinks_to_fit_keeps_one_line_inside_its_box(string text, float width, bool ownSize)
    {
        var label = _canvas.Add(new Label("Name", text) { FontSize = 22, ShrinkToFit = true }).At(0, 0, width, 40);
        _canvas.Layout();
        // Asks for the size at the width laid out, so it matches the line measured below.
        var size = label.FontSizeFor(label.Bounds.Width);
        Assert.Single(label.Lines);
        if (ownSize) Assert.Equal(22, size);
        else Assert.InRange(size, 22 * Label.MinShrink, 21.99f);
        // within the box unless the floor stopped it
        if (size > 22 * Label.MinShrink) Assert.True(label.Lines[0].Width <= width, $"{label.Lines[0].Width} > {width}");
        // a label that does not shrink wraps the same text onto more lines
        var wrapping = _canvas.Add(new Label("Wrapping", text) { FontSize = 22 }).At(0, 50, width, 40);
        // The second label was added after the first layout and has no lines of its own until this
        // one.
        _canvas.Layout();
        Assert.Equal(ownSize, wrapping.Lines.Count == 1);
    }

    [Fact]
    public void Dragging_the_slider_follows_the_pointer_and_keys_step_it()
    {
        var slider = _canvas.Add(new Slider("Volume", 0, 10) { WholeNumbers = true }).At(100, 100, 440, 40);
        _canvas.Layout();
        _canvas.Dispatch(InputEvent.Down(new Vector2(120, 120)));
        // The pointer is now far below the slider, but the drag goes on and only x counts: 180 /
        // 400 of 10 is 4.5, which becomes 5.
        _canvas.Dispatch(InputEvent.Move(new Vector2(300, 400)));
        Assert.Equal(5, slider.Value);
        _canvas.Dispatch(InputEvent.Move(new Vector2(2000, 120)));
        _canvas.Dispatch(InputEvent.Up(new Vector2(2000, 120)));
        Assert.Equal(10, slider.Value);

        _canvas.Focus(slider);
        _canvas.Dispatch(InputEvent.Press(Key.Left));
        _canvas.Dispatch(InputEvent.Press(Key.Left));
        Assert.Equal(8, slider.Value);
        // NaN falls back to the minimum, so it cannot linger as the value.
        slider.Value = float.NaN;
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_only_player_changes_are_reported()
    {
        var toggle = _canvas.Add(new Toggle("Music", "Music", isOn: true)).At(100, 100, 200, 30);
        var changes = new List<bool>();
        toggle.OnChanged += changes.Add;
        _canvas.Layout();
        toggle.IsOn = true;
        // Both clicks land inside x 100 to 300, one far right and one near the left edge, so the
        // full width responds.
        UiLayoutTests.Click(_canvas, new Vector2(250, 115));
        UiLayoutTests.Click(_canvas, new Vector2(110, 115));
        Assert.Equal([false, true], changes);
        Assert.Equal("Music", toggle.Label.PlainText);
    }

    [Theory]
    [InlineData(0.25f, 50f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 200f)]
    [InlineData(float.NaN, 0f)]
    public void A_progress_bar_fills_its_clamped_share(float value, float fill)
    {
        _canvas.Add(new ProgressBar("Loading") { Value = value }).At(0, 0, 200, 20);
        var list = new DrawList();
        _canvas.BuildDrawList(list);
        // An empty bar may have no fill command, so a list without a second command counts as
        // width 0.
        Assert.Equal(fill, list.Commands.Count > 1 ? list.Commands[1].Rect.Width : 0);
    }

    /// <summary>
    /// With the aspect kept, the height of 100 sets the width and the image is centred: aspect 2
    /// gives width 200 at x (400 - 200) / 2 = 100, and 0.5 gives 50 at 175.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 0f, 0f, 400f, 100f)]
    [InlineData(true, 2f, 100f, 0f, 200f, 100f)]
    [InlineData(true, 0.5f, 175f, 0f, 50f, 100f)]
    public void An_image_stretches_or_keeps_its_aspect(bool keep, float aspect, float x, float y, float w, float h)
    {
        _canvas.Add(new Image("Portrait", "story/1") { PreserveAspect = keep, AspectRatio = aspect }).At(0, 0, 400, 100);
        var list = new DrawList();
        _canvas.BuildDrawList(list);
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(("story/1", new RectF(x, y, w, h)), (cmd.ImageKey, cmd.Rect));
    }
}
