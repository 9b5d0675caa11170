/*
 * Pins down two rules of BackendClient: handlers run only when the main thread's queue is drained,
 * and only certain refusals end the login. Each test puts a client over a ScriptedTransport, makes
 * a call, takes it with Next and answers it by hand. The answer then waits in the queue until a
 * frame or Settle.All drains it.
 */
using Marchhold.Backend;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests.Online;

public sealed class BackendClientTests
{
    [Fact]
    public void Handlers_run_on_the_main_thread_at_the_next_frame_never_inside_the_call()
    {
        using var game = new TestGame();
        var transport = new ScriptedTransport();
        var client = transport.Client(game);
        int? handledOn = null;
        client.LoginWithDevice("device-1", true, _ => handledOn = Environment.CurrentManagedThreadId, _ => { });
        // The reply is given on this thread and the client's handling runs inline as far as the
        // queue, so the checks below need no waiting.
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());

        // the answer waits in the main thread's queue, not handled inside the reply
        Assert.Equal(1, game.Engine.MainThread.Pending);
        Assert.Null(handledOn);
        Assert.False(client.IsLoggedIn);

        game.Host.RunFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, handledOn);
        Assert.True(client.IsLoggedIn);
        Assert.Equal("ACCOUNT1", client.PlayerAccountId);
    }

    [Theory]
    [InlineData(BackendErrorCode.SessionExpired, false)]
    [InlineData(BackendErrorCode.NotAuthenticated, false)]
    [InlineData(BackendErrorCode.Forbidden, true)]
    public void Only_a_ticket_the_backend_no_longer_knows_is_dropped(BackendErrorCode code, bool stillLoggedIn)
    {
        using var game = new TestGame();
        var transport = new ScriptedTransport();
        var client = transport.Client(game);
        client.LoginWithDevice("device-1", true, _ => { }, _ => { });
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        // The login has to be handled first, or IsLoggedIn would be false in every case and
        // Forbidden could not be told apart.
        Settle.All(game, client);

        BackendError? seen = null;
        client.GetStatistics(null, _ => { }, e => seen = e);
        transport.Next(BackendApi.GetStatistics).Reply.SetException(new BackendException(code, "refused"));
        Settle.All(game, client);
        // A refusal by the backend keeps its code and message and does not count as a network
        // error.
        Assert.Equal((code, "refused", false), (seen!.Code, seen.ErrorMessage, seen.IsNetworkError));
        Assert.Equal(stillLoggedIn, client.IsLoggedIn);
    }
}
