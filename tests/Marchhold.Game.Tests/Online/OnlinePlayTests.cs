/*
 * Plays whole games against a backend, checking what the player sees on screen and what the
 * account holds afterwards. Most tests open an in-process backend in a temporary folder, join a
 * game to it with Device and bring it to the town with StartToTown. Play then alternates between
 * settling backend calls and running one frame until a condition holds. The test of a silent
 * backend uses a ScriptedTransport and runs game seconds directly, and the row test needs no
 * backend answers at all.
 */
using System.Diagnostics;
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Online;

/// <summary>Games against one in-process backend (loopback of nothing: the service in this process), through their screens.</summary>
public sealed class OnlinePlayTests
{
    /// <param name="inline">Each call runs to its answer when it is made (the answer still reaches the game at the next
    /// frame), rather than on a thread of the pool, which a loaded machine holds back for seconds.</param>
    private static (TestGame Game, BackendClient Client) Device(InProcessBackendTransport transport, bool inline = false)
    {
        var game = new TestGame();
        var client = new BackendClient(transport, game.Engine.MainThread, inline ? InlineBackendRunner.Instance : null);
        game.Context.Backend = client;
        game.RegisterScreens();
        return (game, client);
    }

    /// <summary>Frames, each after every backend call so far was answered, until the condition holds.</summary>
    private static void Play(TestGame game, BackendClient client, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        // The condition is checked before anything runs, so a condition that already holds costs
        // no frame.
        while (!done())
        {
            // the backend here is a real file opened on the thread pool: the bound is generous for a loaded machine
            // and only ends a test that has already failed
            if (watch.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException(what + ": " + string.Join(" | ", game.Log.ErrorLines));
            // Calls are settled before the frame, so a slow backend uses up no game time and
            // cannot set off the game's own time-outs. The frame may make new calls, which the
            // next round settles.
            Settle.All(game, client);
            game.Host.RunFrames(1);
        }
    }

    private static InProcessBackendTransport Backend(TempFolder folder) =>
        InProcessBackendTransport.OpenDataFolder(folder.Path, new BackendOptions { PasswordIterations = 1000 });

    private static void StartToTown(TestGame game, BackendClient client)
    {
        game.Engine.Scenes.Load(ScreenNames.Initial);
        Play(game, client, () => game.Active == ScreenNames.Town, "the start-up reaches the town");
        // Both flags are needed: a save made during an upload waits its turn, so the end of one
        // upload does not mean the account is up to date. Tests that count uploads start from this
        // quiet state.
        Play(game, client, () => !game.Context.CloudSave.IsUploading && !game.Context.CloudSave.HasWaiting, "the first save is uploaded");
    }

    [Fact]
    public async Task A_save_made_on_one_device_is_restored_on_another_and_the_player_sees_their_row()
    {
        using var server = new TempFolder();
        await using var transport = Backend(server);
        var (a, ca) = Device(transport);
        // The tuple cannot be declared with using, so this second variable is what disposes the
        // game at the end of the test.
        using var _ = a;
        StartToTown(a, ca);
        Assert.Contains(a.Log.Lines, l => l.Line.Contains("alldata.fun file not found in the cloud. Generating a new one.", StringComparison.Ordinal));

        var player = a.Context.SaveSystem.LoadPlayer();
        player.Gold = 777;
        // The leaderboard score below derives from this: LevelEnemies 2 means one battle won,
        // shown as "1".
        player.LevelEnemies = 2;
        a.Context.SaveSystem.SavePlayer(player);
        var session = a.Context.SessionManagement;
        (session.userName, session.userEmail, session.userPassword) = ("Alba", "alba@example.com", "secret-1");
        session.RegisterWithForm();
        // Registering alone is not enough; the changed save must have reached the account before a
        // second device can restore it.
        Play(a, ca, () => session.registerStatus == SessionManagement.STATUS_REGISTERED && !a.Context.CloudSave.IsUploading && !a.Context.CloudSave.HasWaiting,
            "registered and saved");

        // the battle won shows on the leaderboard: the player's own row of "levels"
        a.Context.Statistics.StartCloudUpdatePlayerStats(forceUpdate: true);
        Play(a, ca, () => a.Context.Statistics.statsUpdateFinished, "the statistics are published");
        Assert.False(a.Context.Statistics.statsUpdateError, a.Context.Statistics.ErrorMessage);
        a.Engine.Scenes.Load(ScreenNames.Leaderboard);
        a.Host.RunFrames(1);
        var board = (LeaderboardController)a.Context.OpenController!;
        board.ClickRankingType("levels");
        // The own row must show and the wait panel be gone, as the texts are read straight after.
        Play(a, ca, () => board.Layout.PlayerRow.Root.Visible && !board.Layout.Wait.Visible, "the own row shows");
        Assert.Equal(("Alba", "1"), (board.Layout.PlayerRow.Name.Text, board.Layout.PlayerRow.Score.Text));

        // a second device with the e-mail login: no save of its own, the account's is restored
        var (b, cb) = Device(transport);
        using var __ = b;
        // The stored e-mail and password make the start-up log in to the registered account
        // instead of making one for this device.
        b.Context.Prefs.SetString(PrefStore.Email, "alba@example.com");
        b.Context.Prefs.SetString(PrefStore.Password, "secret-1");
        StartToTown(b, cb);
        Assert.Contains(b.Log.Lines, l => l.Line.Contains("alldata.fun file found in the cloud.", StringComparison.Ordinal));
        // Gold and level come from the first device's save; this game started with an empty folder
        // of its own.
        Assert.Equal((777, 2), (b.Context.SaveSystem.LoadPlayer().Gold, b.Context.SaveSystem.LoadPlayer().LevelEnemies));
        Assert.False(b.Context.SaveSystem.IsProvisional);
        Assert.Equal("777", b.Host.Text("GoldText"));
    }

    [Fact]
    public async Task Saves_made_while_an_upload_is_on_its_way_leave_the_newest_bytes_on_the_account()
    {
        using var server = new TempFolder();
        await using var transport = Backend(server);
        var (game, client) = Device(transport);
        using var _ = game;
        StartToTown(game, client);
        // The first save of the start has been uploaded already, so uploads are counted from here.
        var before = game.Context.CloudSave.UploadsDone;
        var saves = game.Context.SaveSystem;
        // No frame runs inside the loop, so the first upload cannot be completed between saves and
        // the later four pile up behind it.
        for (var gold = 1; gold <= 5; gold++)
        {
            var p = saves.LoadPlayer();
            p.Gold = gold;
            saves.SavePlayer(p);
        }
        Play(game, client, () => !game.Context.CloudSave.IsUploading && !game.Context.CloudSave.HasWaiting, "the uploads end");
        // the first went at once, the other four waited and went as one
        Assert.Equal(before + 2, game.Context.CloudSave.UploadsDone);
        // Reads the backend's store directly, past the game, to prove that the last bytes won:
        // gold 5, not an earlier value.
        var stored = await transport.Service.Store.GetFileContentAsync(client.EntityKey!.Id, "alldata.fun");
        Assert.Equal(5, SaveReader.Read(stored!).PlayerData!.Gold);
    }

    [Fact]
    public async Task Tournament_rewards_are_paid_once_whatever_is_tapped()
    {
        using var server = new TempFolder();
        await using var transport = Backend(server);
        var (game, client) = Device(transport, inline: true);
        using var _ = game;
        StartToTown(game, client);
        var account = client.PlayerAccountId!;
        // Writes the rewards on the server side, as a finished tournament would leave them, while
        // the game knows nothing of them yet.
        await transport.Service.WriteStatisticsAsync(account, [new StatisticUpdate("RewardCoins", 500), new StatisticUpdate("RewardCrystals", 3), new StatisticUpdate("battles", 1234)]);
        var gold = game.Context.SaveSystem.LoadPlayer().Gold;

        // The town is loaded again because the visit made by StartToTown came before the rewards
        // were written.
        game.Engine.Scenes.Load(ScreenNames.Town);
        game.Host.RunFrames(1);
        var town = (TownController)game.Context.OpenController!;
        Play(game, client, () => town.Online!.RewardsScreen.Visible, "the rewards panel shows");
        Assert.Equal(("x500", "x3"), (town.Online!.RewardGold.Text, town.Online.RewardCrystals.Text));
        // The open town takes its trophies from the "battles" statistic.
        Assert.Equal(1234, town.gameData.Trophies);
        town.Online.ClickClaimRewards();
        // The second tap comes before any frame, while the first claim is still unanswered in the
        // game, and must not pay again.
        town.Online.ClickClaimRewards();
        Play(game, client, () => !town.Online.RewardsScreen.Visible && game.Context.Statistics.markRewardsAsClaimed, "the claim is answered");
        Settle.All(game, client);

        var saved = game.Context.SaveSystem.LoadPlayer();
        // With a double payment gold would have risen by 1000 and crystals to 6. The saved
        // trophies are 1000, a new player's number, not the 1234 shown before the claim.
        Assert.Equal((gold + 500, 3, 1000), (saved.Gold, saved.Crystals, saved.Trophies));
        var left = (await transport.Service.Store.GetStatisticsAsync(account)).ToDictionary(s => s.StatisticName, s => s.Value);
        // The server's rewards are back at zero, which is what keeps a later visit from paying
        // them again.
        Assert.Equal((0, 0), (left["RewardCoins"], left["RewardCrystals"]));
        // a town opened again finds nothing to pay
        game.Engine.Scenes.Load(ScreenNames.Town);
        game.Host.RunFrames(1);
        var again = (TownController)game.Context.OpenController!;
        Play(game, client, () => game.Context.Statistics.rewardsInfoRetrieved, "the rewards are read again");
        // Gives the panel frames in which it could still appear, so that its absence means
        // something.
        game.Host.RunFrames(2);
        Assert.False(again.Online!.RewardsScreen.Visible);
    }

    [Fact]
    public void A_backend_that_never_answers_ends_each_wait_and_the_town_plays_on()
    {
        using var game = new TestGame();
        var transport = new ScriptedTransport();
        var client = transport.Client(game);
        game.Context.Backend = client;
        client.LoginWithDevice("device-1", true, _ => { }, _ => { });
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        Settle.All(game, client);

        // past the opening chapter, so the town stays open
        game.OpenScreen(ScreenNames.Town, g => g.CurrentChapter = 2);
        // Play cannot be used here: Settle.All would wait for calls that stay pending. Running
        // past the limit in game time lets the town's own time-out end the wait.
        game.Host.RunSeconds(TownOnline.LimitSeconds + 2);
        Assert.True(game.Host.Find(TownLayout.Names.ErrorPanel)!.Visible);
        Assert.Contains(TownOnline.RewardsError, game.Host.Text(TownLayout.Names.ErrorMessage), StringComparison.Ordinal);
        game.Host.Press(TownLayout.Names.RetryButton);
        // The retry is unanswered as well, and leaving for battle must still work.
        game.Host.Press(TownLayout.Names.Battle);
        game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.AdventureSelection, game.Active);

        game.Engine.Scenes.Load(ScreenNames.Leaderboard);
        game.Host.RunFrames(1);
        // The wait panel is seen first, so that its disappearance below is due to the time-out.
        Assert.True(game.Host.Find(LeaderboardLayout.Names.Wait)!.Visible);
        game.Host.RunSeconds(LeaderboardController.RankingLimitSeconds + 1);
        Assert.False(game.Host.Find(LeaderboardLayout.Names.Wait)!.Visible);
        Assert.Equal(OnlineWait.TimeoutMessage, game.Host.Text(LeaderboardLayout.Names.InfoMessage));
    }

    /// <summary>
    /// Positions count from 0: 0 to 2 show a medal and no text, while 3 is the first to show its
    /// place, "4".
    /// </summary>
    [Theory]
    [InlineData(0, "", "1", true)]
    [InlineData(2, "", "3", true)]
    [InlineData(3, "4", "", false)]
    public void A_row_shows_a_medal_for_the_first_three_and_the_place_after(int position, string placeText, string medalSuffix, bool medal)
    {
        using var game = new TestGame();
        game.OpenScreen(ScreenNames.Leaderboard);
        var row = ((LeaderboardController)game.Context.OpenController!).Layout.Rows[0];
        LeaderboardController.ShowEntry(row, new LeaderboardEntry("ACC1", null, position, 0), "levels");
        Assert.Equal((placeText, medal), (row.Position.Text, row.Medal.Visible));
        // The suffix in the data counts from 1 and the image key from 0, so "3" expects a key
        // ending in "medal2".
        if (medal) Assert.EndsWith("medal" + (int.Parse(medalSuffix, System.Globalization.CultureInfo.InvariantCulture) - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.Medal.ImageKey, StringComparison.Ordinal);
        // no name: the account, dimmed; a score of 0 reads "-"
        Assert.Equal(("ACC1", "-"), (row.Name.Text, row.Score.Text));
        // An alpha below 255 is how the dimming shows.
        Assert.True(row.Name.Color.A < 255);
    }
}
