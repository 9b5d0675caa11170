/*
 * Checks how the game waits for an online answer and what the error panel does when none comes.
 * OnlineWait polls a condition and calls either its success or its timeout action;
 * StartOrShowError puts the ErrorPanel up on a timeout. The constructor opens a scene that builds
 * the panel, and the tests then drive time, keys and buttons through the host.
 */
using Marchhold.Engine.Input;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class OnlineWaitTests : IDisposable
{
    private readonly TestGame _game = new();
    private ErrorPanel _panel = null!;

    public OnlineWaitTests()
    {
        // The builder runs as the scene loads and sets _panel, so the scene must be registered
        // first and loaded before a test uses the panel.
        _game.Engine.Scenes.Register("OnlineScene", scene => _panel = ErrorPanel.Build(scene.Ui, _game.Engine));
        _game.Engine.Scenes.Load("OnlineScene");
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(2.5f, 30, "answered", 3f)]  // tested once a second: seen at the third test
    [InlineData(0f, 30, "answered", 0f)]    // already there: no wait at all
    [InlineData(99f, 5, "timed out", 5f)]   // never within the limit
    public void The_answer_is_tested_once_a_second_up_to_the_limit(float answerAt, int limit, string outcome, float after)
    {
        var clock = 0f;
        string? heard = null;
        // Minus one lies outside every expected range, so an outcome that was never reported
        // cannot pass as one at zero seconds.
        float heardAt = -1;
        // Adds up frame time, giving the condition and both callbacks the same clock. An answer at
        // 2.5 s is missed by the test at 2 s and seen at 3 s.
        _game.Engine.Updated += _ => clock += _game.Host.FrameDelta;
        OnlineWait.Start(_game.Engine.Scenes.Active!, () => clock >= answerAt, limit,
            () => (heard, heardAt) = ("answered", clock), () => (heard, heardAt) = ("timed out", clock));
        _game.Host.RunSeconds(limit + 1);
        Assert.Equal(outcome, heard);
        Assert.InRange(heardAt, after - 0.05f, after + 0.05f);
    }

    [Fact]
    public void A_timeout_shows_the_panel_with_retry_and_exit_and_each_button_does_its_part()
    {
        var answered = false;
        var tries = 0;
        // Retry calls Try again, which starts a fresh three-second wait with the same panel; that
        // is why the panel can come back after the first retry.
        void Try() => OnlineWait.StartOrShowError(_game.Engine.Scenes.Active!, _panel, () => answered, 3, () => { }, () => { tries++; Try(); });
        Try();
        // Half a second beyond the limit of three, so the timeout has certainly been handled.
        _game.Host.RunSeconds(3.5f);
        Assert.Equal(OnlineWait.TimeoutMessage, _game.Host.Text(ErrorPanel.Names.Message));
        Assert.Equal((true, false, true), (_game.Host.CanPress(ErrorPanel.Names.Retry), _game.Host.CanPress(ErrorPanel.Names.Accept), _game.Host.CanPress(ErrorPanel.Names.Exit)));

        _game.Host.Key(Key.Back); // must be answered: no "Accept" offered, so the back key leaves it up
        Assert.True(_panel.IsShown);
        _game.Host.Press(ErrorPanel.Names.Retry);
        Assert.Equal(1, tries);
        Assert.False(_panel.IsShown);
        _game.Host.RunSeconds(3.5f);
        Assert.True(_panel.IsShown);
        _game.Host.Press(ErrorPanel.Names.Exit);
        Assert.True(_game.Engine.QuitRequested);
    }

    [Fact]
    public void Accept_and_the_back_key_put_the_panel_away_and_run_the_accept_action()
    {
        var accepted = 0;
        // Shown directly, without a wait. With Accept on offer the back key counts as pressing it,
        // so the two rounds, one by key and one by button, add up to two.
        _panel.Show("Name taken", ErrorChoices.Accept, accept: () => accepted++);
        _game.Host.RunFrames(1);
        Assert.False(_game.Host.Find(ErrorPanel.Names.Retry)!.Visible);
        _game.Host.Key(Key.Back);
        _panel.Show("Name taken", ErrorChoices.Accept, accept: () => accepted++);
        _game.Host.Press(ErrorPanel.Names.Accept);
        Assert.Equal(2, accepted);
        Assert.False(_panel.IsShown);
    }
}
