/*
 * Checks how SceneSwitcher moves between screens and what it remembers. LoadScene darkens the old
 * screen, records it under PreviousScene, opens the new one and lets a fader lift the dark there;
 * ReturnToPreviousScene goes to the recorded name. LoadDirect and SceneFader.FadeAndLoadScene
 * switch without recording. Empty scenes are enough, since only the active scene, the stored name
 * and the fade are examined.
 */
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class SceneSwitcherTests : IDisposable
{
    private readonly TestGame _game = new();

    public SceneSwitcherTests()
    {
        foreach (var name in new[] { "TownScene", "BarracksScene", "StoryScene" })
            _game.Engine.Scenes.Register(name, _ => { });
        _game.Engine.Scenes.Load("TownScene");
    }

    public void Dispose() => _game.Dispose();

    private SceneSwitcher Switcher => _game.Context.SceneSwitcher;
    private string? Active => _game.Engine.Scenes.Active?.Name;
    private string Previous => _game.Context.Prefs.GetString(PrefStore.PreviousScene);

    [Fact]
    public void PreviousScene_names_the_screen_open_before_each_switch()
    {
        Assert.True(Switcher.LoadScene("BarracksScene"));
        // By default the switch comes after 0.3 s and the new screen then clears for 0.8 s, so at
        // 0.5 s the screen has changed but is still lightening. The next request must work even
        // so.
        _game.Host.RunSeconds(0.5f);
        Assert.Equal("BarracksScene", Active);
        Assert.Equal("TownScene", Previous);

        Switcher.LoadScene("StoryScene");
        _game.Host.RunSeconds(0.5f);
        Assert.Equal("StoryScene", Active);
        Assert.Equal("BarracksScene", Previous);

        Switcher.ReturnToPreviousScene();
        _game.Host.RunSeconds(0.5f);
        Assert.Equal("BarracksScene", Active);
        // Going back is recorded like any other switch, so a second return would lead to
        // StoryScene again.
        Assert.Equal("StoryScene", Previous);
    }

    [Fact]
    public void A_screen_that_switches_on_as_it_opens_after_a_cross_fade_goes_on_to_its_own_target()
    {
        // The new builder asks for the next switch while the first one is still opening its
        // screen; finishing the first must not wipe out that request.
        _game.Engine.Scenes.Replace("BarracksScene", _ => Switcher.LoadScene("StoryScene"));
        Switcher.LoadScene("BarracksScene");
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("StoryScene", Active);
        Assert.Equal("BarracksScene", Previous);
    }

    [Fact]
    public void A_direct_switch_records_nothing_so_return_goes_to_the_last_recorded_screen()
    {
        Switcher.LoadScene("BarracksScene");
        _game.Host.RunSeconds(0.5f);
        Switcher.LoadDirect("StoryScene");
        Assert.Equal("StoryScene", Active);

        Switcher.ReturnToPreviousScene();
        _game.Host.RunSeconds(0.5f);
        // LoadDirect left TownScene on record, so the return passes over BarracksScene, although
        // that was the screen open just before.
        Assert.Equal("TownScene", Active);
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("")]
    public void An_unknown_screen_is_logged_and_the_current_screen_stays(string name)
    {
        // A known value is stored first, so that a failed switch that overwrites it is noticed.
        _game.Context.Prefs.SetString(PrefStore.PreviousScene, "StoryScene");
        var town = _game.Engine.Scenes.Active;

        Assert.False(Switcher.LoadScene(name));
        _game.Host.RunSeconds(1);

        // The same object, not just the same name: the town must not have been reloaded.
        Assert.Same(town, _game.Engine.Scenes.Active);
        Assert.Equal("StoryScene", Previous);
        Assert.Contains(_game.Log.ErrorLines, l => l.Contains("Unknown scene", StringComparison.Ordinal));
        Assert.False(Switcher.IsSwitching);
    }

    [Fact]
    public void The_cross_fade_darkens_the_old_screen_then_lifts_on_the_new_one_in_real_time()
    {
        // A paused battle: game time stands still, the fade must not.
        _game.Engine.Clock.TimeScale = 0;
        var town = _game.Engine.Scenes.Active!;
        Switcher.LoadScene("BarracksScene");

        // Half of the 0.3 s darkening, so the overlay on the old screen should be near 0.5.
        _game.Host.RunSeconds(0.15f);
        var darkening = town.Ui.Find<FadeOverlay>("Scene Transition")!;
        Assert.Equal("TownScene", Active);
        Assert.InRange(darkening.Alpha, 0.3f, 0.7f);
        Assert.True(Switcher.IsSwitching);

        // Now at 0.35 s: the new screen is open and 0.05 s into its 0.8 s of clearing, so its own
        // fader is still almost black.
        _game.Host.RunSeconds(0.2f);
        Assert.Equal("BarracksScene", Active);
        var fader = _game.Host.Find(FadeOverlay.DefaultName) as FadeOverlay;
        Assert.NotNull(fader);
        Assert.True(fader.Visible);
        Assert.InRange(fader.Alpha, 0.8f, 1f);

        // At 0.75 s, 0.45 of the 0.8 s have passed, leaving an alpha of about 0.44. The last step
        // goes beyond the end at 1.1 s.
        _game.Host.RunSeconds(0.4f);
        Assert.InRange(fader.Alpha, 0.3f, 0.7f);

        _game.Host.RunSeconds(0.5f);
        Assert.False(fader.Visible);
        Assert.False(Switcher.IsSwitching);
    }

    [Fact]
    public void A_screen_opened_straight_or_by_the_engine_has_a_fader_of_its_own()
    {
        Switcher.LoadDirect("StoryScene");
        var story = Switcher.Fader;
        Assert.NotNull(story);
        Assert.Same(_game.Engine.Scenes.Active, story.Scene);
        // Asking twice gives the same fader, so reading the property does not stack overlays on a
        // screen.
        Assert.Same(story, Switcher.Fader);

        // This load bypasses the switcher, which must notice the new screen and not hand out the
        // fader of the closed one.
        _game.Engine.Scenes.Load("BarracksScene");
        Assert.Same(_game.Engine.Scenes.Active, Switcher.Fader!.Scene);
    }

    [Fact]
    public void Fade_timings_are_set_per_screen()
    {
        Switcher.SetTimings("TownScene", transitionTime: 1f, fadeSpeed: 0.8f); // the town is left slowly
        Switcher.SetTimings("StoryScene", transitionTime: 0.3f, fadeSpeed: 2f); // the story lifts its dark slowly
        // The darkening takes its time from the screen being left, 1 s for the town, and the
        // clearing from the one being opened, 2 s for the story.
        Switcher.LoadScene("StoryScene");

        _game.Host.RunSeconds(0.6f);
        Assert.Equal("TownScene", Active); // the default 0.3 s would have switched by now
        _game.Host.RunSeconds(0.6f);
        Assert.Equal("StoryScene", Active);
        Assert.Equal(2f, Switcher.Fader!.FadeSpeed);
        // About 2.2 s in all: the story began to clear at 1 s and needs until 3 s, so it is still
        // fading. At the default 0.8 s it would have finished.
        _game.Host.RunSeconds(1f);
        Assert.True(Switcher.Fader.IsFading);
        Assert.Equal((0.3f, 0.8f), Switcher.TimingsOf("BarracksScene"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Switcher.SetTimings("BarracksScene", float.NaN, 1));
    }

    [Fact]
    public void A_second_request_during_the_fade_redirects_it_and_keeps_the_first_screen_as_previous()
    {
        Switcher.LoadScene("BarracksScene");
        // Three frames are about 0.05 s, well inside the darkening, so BarracksScene never opens
        // and must not be recorded as previous.
        _game.Host.RunFrames(3);
        Switcher.LoadScene("StoryScene");
        _game.Host.RunSeconds(0.5f);

        Assert.Equal("StoryScene", Active);
        Assert.Equal("TownScene", Previous);
    }

    [Fact]
    public void FadeAndLoadScene_switches_when_the_fade_ends_without_recording()
    {
        var fader = new SceneFader(_game.Context, _game.Engine.Scenes.Active!) { FadeSpeed = 0.5f };
        // In darkens here: with a FadeSpeed of 0.5 s the alpha is about 0.8 at 0.4 s, and the
        // switch follows when it is full.
        fader.FadeAndLoadScene(FadeDirection.In, "StoryScene");

        _game.Host.RunSeconds(0.4f);
        Assert.Equal("TownScene", Active);
        Assert.InRange(fader.Overlay.Alpha, 0.7f, 0.9f);
        _game.Host.RunSeconds(0.2f);
        Assert.Equal("StoryScene", Active);
        Assert.False(_game.Context.Prefs.HasKey(PrefStore.PreviousScene));
    }
}
