/*
 * Checks how tutorial overlays follow the player's tutorial step. The constructor builds a town
 * with two buttons and attaches overlays for steps 0, 1 and 2, and then runs one frame so that the
 * first can open. The tests act through clicks, presses and time, and read back the step from the
 * player session and the number of open panels from the active scene. Overlays open and close as
 * frames run, so most checks need a frame between a step change and the look at the screen.
 */
using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

/// <summary>A small screen that leads a player through a message, a timed hint and a button to press.</summary>
public sealed class TutorialOverlayTests : IDisposable
{
    private readonly TestGame _game = new();
    /// <summary>
    /// Counts real clicks on the button, which shows whether an overlay let a tap through.
    /// </summary>
    private int _recruits;
    private int _others;

    public TutorialOverlayTests()
    {
        _game.Engine.Scenes.Register("TutorialTestScene", scene =>
        {
            var ui = scene.Ui;
            var town = ui.Add(new Panel("Town"));
            var recruit = town.Add(new Button("Recruit", "Recruit")).Anchored(Anchor.BottomRight, -40, -40, 200, 60);
            recruit.OnClick += () => _recruits++;
            var other = town.Add(new Button("Other", "Other")).Anchored(Anchor.TopLeft, 40, 40, 200, 60);
            other.OnClick += () => _others++;
            _ = new TutorialClick(_game.Context, town, 0, "Welcome to your town.");
            _ = new TutorialTimed(_game.Context, town, 1, "Your people gather.") { SecondsToWait = 2 };
            // Attached to the button itself, not to the town, because this step ends when that
            // button is pressed.
            _ = new TutorialButton(_game.Context, recruit, 2, "Recruit your first troops.");
        });
        _game.Engine.Scenes.Load("TutorialTestScene");
        _game.Host.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    private int Step => _game.Context.PlayerSession.GetTutorialStep();
    private int Panels => _game.Engine.Scenes.Active!.Ui.FindAll(TutorialBehaviour.PanelName).Count;

    [Fact]
    public void A_new_player_is_led_through_a_message_a_timed_hint_and_a_button()
    {
        Assert.Equal(1, Panels);
        Assert.Equal("Welcome to your town.", _game.Host.Text(TutorialBehaviour.TextName));
        // The dimmed screen takes the tap: the button under it is not pressed.
        Assert.False(_game.Host.CanPress("Other"));
        // The centre of the Other button: 40 + 200 / 2 = 140 and 40 + 60 / 2 = 70.
        _game.Host.Click(140, 70);
        Assert.Equal(0, _others);
        Assert.Equal(1, Step);

        _game.Host.RunFrames(1);
        Assert.Equal("Your people gather.", _game.Host.Text(TutorialBehaviour.TextName));
        // A tap does not move a timed hint on; its 2 seconds must pass.
        _game.Host.Click(600, 300);
        Assert.Equal(1, Step);
        _game.Host.RunSeconds(2.1f);
        Assert.Equal(2, Step);

        _game.Host.RunFrames(1);
        Assert.Equal("Recruit your first troops.", _game.Host.Text(TutorialBehaviour.TextName));
        Assert.NotNull(_game.Host.Find(TutorialButton.HoleName));
        // The same tap on Other is still swallowed, since the hole is cut for Recruit.
        _game.Host.Click(140, 70);
        Assert.Equal(0, _others);
        Assert.Equal(2, Step);

        // One press both reaches the button's own handler and moves the tutorial on. No overlay is
        // attached for step 3, so no panel remains.
        _game.Host.Press("Recruit");
        Assert.Equal(1, _recruits);
        Assert.Equal(3, Step);
        Assert.Equal(0, Panels);

        // The hooks went with the overlay: the button is an ordinary button again.
        _game.Host.Press("Recruit");
        Assert.Equal(2, _recruits);
        Assert.Equal(3, Step);
        // A fresh session over the same data directory reads 3, so the step was saved and not just
        // held in memory.
        Assert.Equal(3, new Game.State.PlayerSession(_game.DataDirectory, _game.Log).GetTutorialStep());
    }

    [Fact]
    public void Two_taps_before_the_frame_check_advance_one_step()
    {
        // Queued input takes screen coordinates, so the canvas point is converted first.
        var at = _game.Engine.Scenes.Active!.Ui.CanvasToScreen(new(600, 300));
        // Both taps wait in the queue and are handled in one frame. Counting each of them would
        // give step 2.
        for (var i = 0; i < 2; i++)
        {
            _game.Engine.QueueInput(InputEvent.Move(at));
            _game.Engine.QueueInput(InputEvent.Down(at));
            _game.Engine.QueueInput(InputEvent.Up(at));
        }
        _game.Host.RunFrames(1);

        Assert.Equal(1, Step);
    }

    [Fact]
    public void Hiding_the_element_closes_its_overlay_and_showing_it_again_opens_it_again()
    {
        var town = _game.Host.Find("Town")!;
        Assert.Equal(1, Panels); // step 0's message over the town
        town.Visible = false;
        _game.Host.RunFrames(2);
        Assert.Equal(0, Panels);

        town.Visible = true;
        _game.Host.RunFrames(2);
        Assert.Equal(1, Panels);
        // Closing an overlay by hiding its element does not count as finishing the step.
        Assert.Equal(0, Step);
    }

    [Fact]
    public void A_step_moved_on_elsewhere_closes_the_overlay_and_the_timer_does_not_advance_again()
    {
        // Finishes the message of step 0, so that the timed hint opens on the next frame.
        _game.Host.Click(600, 300);
        _game.Host.RunFrames(1);
        Assert.Equal(1, Panels);

        // another screen moves the tutorial on while the timed hint is open
        _game.Context.PlayerSession.IncrementTutorialStep();
        _game.Host.RunFrames(1);
        Assert.Equal(2, Step);

        // Longer than the hint's 2 seconds: a timer still running would have moved the step to 3.
        _game.Host.RunSeconds(2.5f);
        Assert.Equal(2, Step);
        Assert.Equal(1, Panels); // the button's overlay, and only it
    }

    [Fact]
    public void Overlays_of_one_step_each_open_their_own_panel_and_never_a_second()
    {
        var town = _game.Host.Find("Town")!;
        // A second overlay for step 0 on the same element, next to the one from the constructor.
        var second = new TutorialClick(_game.Context, town, 0, "A second word.");
        _game.Host.RunFrames(1);
        Assert.Equal(2, Panels);

        // Showing an overlay that is already open adds no panel and just logs a line.
        second.Show();
        Assert.Equal(2, Panels);
        Assert.Contains("You already have a tutorial panel going on", _game.Log.InfoLines);

        // Detaching closes this overlay's own panel and leaves the other. Hiding it afterwards
        // finds nothing to close and logs that.
        second.Detach();
        Assert.Equal(1, Panels);
        second.Hide();
        Assert.Contains("You don't have a tutorial panel going on", _game.Log.InfoLines);
    }
}
