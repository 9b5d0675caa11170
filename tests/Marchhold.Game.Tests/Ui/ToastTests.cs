/*
 * Checks the lifetime of a toast from fade in to hidden, using a small scene of one container,
 * background and label. The constructor registers and loads that scene, and loading runs the
 * builder that fills _toast. The tests then call ShowToast and drive the host by frames or
 * seconds, reading alpha, visibility and colours in between.
 */
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class ToastTests : IDisposable
{
    private static readonly Color Ink = new(250, 240, 220, 255);
    private static readonly Color Back = new(20, 20, 30, 200);
    private readonly TestGame _game = new();
    /// <summary>
    /// Assigned inside the scene builder, so it is null until Load has run in the constructor.
    /// </summary>
    private Toast _toast = null!;

    public ToastTests()
    {
        _game.Engine.Scenes.Register("ToastScene", scene =>
        {
            var container = scene.Ui.Add(new Widget("toastContainer") { Visible = false });
            var background = container.Add(new Panel("RawImage", Back));
            var text = container.Add(new Label("ToastText") { Color = Ink, Visible = false });
            _toast = new Toast(scene.Timers, scene.Engine.Clock, container, text, background);
        });
        _game.Engine.Scenes.Load("ToastScene");
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_toast_fades_in_stays_and_fades_out_then_puts_its_colours_back()
    {
        _toast.ShowToast("Barracks opens after level 10.");
        Assert.True(_toast.Container.Visible);
        _game.Host.RunFrames(1);
        // One frame into the fade the alpha is still near 0, far below the 255 the label was
        // given.
        Assert.True(_toast.Text.Color.A < 40);
        _game.Host.RunSeconds(1f);
        Assert.Equal((255, 255), (_toast.Text.Color.A, _toast.Background.Color.A));
        Assert.Equal("Barracks opens after level 10.", _toast.Text.Text);
        // About 2.8 seconds have run by now, so the toast is fading out. The next 0.3 passes its
        // end at about 3 seconds.
        _game.Host.RunSeconds(1.8f);
        Assert.True(_toast.Text.Color.A < 255 && _toast.IsShowing);
        _game.Host.RunSeconds(0.3f);
        Assert.False(_toast.IsShowing);
        Assert.False(_toast.Container.Visible);
        Assert.False(_toast.Text.Visible);
        Assert.Equal((Ink, Back), (_toast.Text.Color, _toast.Background.Color));
    }

    [Fact]
    public void A_second_toast_replaces_the_first_at_once_and_ends_with_the_colours_it_found()
    {
        _toast.ShowToast("first");
        _game.Host.RunSeconds(0.25f); // halfway through the fade in
        // These are half-faded colours, and the second toast must end on them, not on Ink and
        // Back.
        var found = (_toast.Text.Color, _toast.Background.Color);
        _toast.ShowToast("second");
        Assert.Equal("second", _toast.Text.Text);
        // 0.25 + 2.9 = 3.15 seconds since the first toast began, past its own end.
        _game.Host.RunSeconds(2.9f);
        Assert.True(_toast.IsShowing); // the first toast's end no longer applies
        _game.Host.RunSeconds(0.2f);
        Assert.False(_toast.Container.Visible);
        Assert.Equal(found, (_toast.Text.Color, _toast.Background.Color));
    }
}
