/*
 * Checks the test kit itself, since the other tests rely on its timing. One test shows that the
 * scripted backend holds each outcome, whether answer, refusal or missing script, until a frame
 * runs. The other shows that RunUntil counts game time in fixed frames and explains what it was
 * waiting for when it gives up. Each test drives its own TestGame through game.Host.
 */
using Marchhold.Backend;
using Marchhold.Engine.Hosting;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests;

public class TestKitTests
{
    [Fact]
    public void A_scripted_answer_or_refusal_reaches_its_handler_on_the_next_frame_and_never_before()
    {
        using var game = new TestGame();
        game.Backend.Answer<LoginWithDeviceRequest, LoginResult>(BackendApi.LoginWithDevice, r => Online.ScriptedTransport.Login(r.DeviceId))
            .Refuse(BackendApi.UpdateDisplayName, BackendErrorCode.InvalidArgument, "Name taken");
        var heard = new List<string>();
        var client = game.Context.Backend;

        client.LoginWithDevice("DEVICE7", true, r => heard.Add("in as " + r.PlayerAccountId), e => heard.Add("login failed"));
        client.UpdateDisplayName("Ann", _ => heard.Add("named"), e => heard.Add(e.Code + ": " + e.ErrorMessage));
        // No answer is scripted for this call, so it must end in its error handler as a network
        // error and not stay silent.
        client.GetTitleNews(5, _ => heard.Add("news"), e => heard.Add(e.IsNetworkError ? "offline" : "refused"));
        Assert.Empty(heard);

        game.Host.RunFrames(1);
        Assert.Equal(["in as DEVICE7", "InvalidArgument: Name taken", "offline"], heard);
        Assert.Equal([BackendApi.LoginWithDevice, BackendApi.UpdateDisplayName, BackendApi.GetTitleNews], game.Backend.Calls);
    }

    [Fact]
    public void Run_until_stops_as_soon_as_the_condition_holds_and_fails_naming_what_it_waited_for()
    {
        using var game = new TestGame();
        game.OpenScreen(ScreenNames.AdventureSelection);
        var frames = 0;
        game.Engine.Updated += _ => frames++;

        var took = game.Host.RunUntil(() => frames >= 30, 5, "thirty frames");
        // Thirty frames come to 0.5 s, so one frame is 1/60 s of game time.
        Assert.Equal(0.5f, took, 2);

        var e = Assert.Throws<UiActionException>(() => game.Host.RunUntil(() => false, 0.25f, "the town"));
        Assert.StartsWith("Waited 0.25 s for the town; on \"AdventureSelectionScene\". Visible: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("SelectionTitle", e.Message, StringComparison.Ordinal);
        // The failed wait of 0.25 s ran 15 frames more; a total of 45 also shows that the first
        // wait stopped at exactly 30.
        Assert.Equal(30 + 15, frames);
    }
}
