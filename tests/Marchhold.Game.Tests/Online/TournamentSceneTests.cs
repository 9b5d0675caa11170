using Marchhold.Backend;
using Marchhold.Engine.Ui;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.TestSupport;

namespace Marchhold.Game.Tests.Online;

public sealed class TournamentSceneTests
{
    private static LeaderboardEntry Entry(int i) => new("a" + i, "Player " + i, i, 1000 - i);

    public static TheoryData<int, int, int> Slices() => new()
    {
        // entries in the slice, the player's place in it, opponents chosen
        { 9, 4, 8 },
        { 9, 0, 8 },
        { 1, 0, 0 },
        { 4, 3, 3 },
        { 0, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void The_opponents_are_the_slice_without_the_player(int count, int player, int chosen)
    {
        var entries = Enumerable.Range(0, count).Select(Entry).ToList();
        var opponents = SessionManagement.ChooseOpponents(entries, player < 0 ? null : "a" + player);
        Assert.Equal(chosen, opponents.Count);
        Assert.DoesNotContain(opponents, e => e.PlayerAccountId == "a" + player);
        Assert.Equal(opponents.Count, opponents.Select(e => e.PlayerAccountId).Distinct().Count());
    }

    public static TheoryData<string?, string?, int, int, string> Days() => new()
    {
        // stored day, stored battles left, the server's day: battles left and the line shown
        { null, null, 7, 25, "Remaining battles: 25" },
        { "7", "3", 7, 3, "Remaining battles: 3" },
        { "6", "0", 7, 25, "Remaining battles: 25" },
        { "7", "0", 7, 0, "No battles left. Time to reset: " },
        { "7", "not a number", 7, 25, "Remaining battles: 25" },
        { "0", "0", 0, 25, "Remaining battles: 25" },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_day_of_the_server_decides_the_battles_left(string? storedDay, string? storedLeft, int day, int left, string shown)
    {
        using var game = new TestGame();
        game.OpenScreen(ScreenNames.Tournament, d =>
        {
            if (storedDay is not null) d.OtherParameters["currentDayOfTournament"] = storedDay;
            if (storedLeft is not null) d.OtherParameters["remainingDailyTournamentBattles"] = storedLeft;
        });
        var controller = (TournamentController)game.Context.OpenController!;

        controller.ApplyDay(day);

        Assert.Equal(left, controller.remainingDailyTournamentBattles);
        Assert.StartsWith(shown, controller.Layout.RemainingBattles.Text);
        Assert.False(controller.Layout.AttackButton.Interactable);
        var stored = game.Context.SaveSystem.LoadPlayer().OtherParameters!;
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), stored["remainingDailyTournamentBattles"]);
    }

    [Fact]
    public void Every_troop_stands_whole_between_its_level_and_its_name()
    {
        using var game = new TestGame();
        game.OpenScreen(ScreenNames.Tournament);
        var controller = (TournamentController)game.Context.OpenController!;
        var scene = game.Engine.Scenes.Active!;
        var stage = TournamentLayout.FigureStage;
        var level = controller.Layout.TroopLevel.Bounds;
        var name = controller.Layout.StrongestTroopName.Bounds;
        Assert.True(level.Bottom <= stage.Y && stage.Bottom <= name.Y, "the stage lies between the two captions");
        Assert.False(controller.Layout.StrongestTroopCaption.Visible); // no opponent chosen: nothing to name
        foreach (var type in Marchhold.Game.Battle.TroopCatalogue.TroopTypes)
        {
            controller.ShowStrongestTroop(new Troop { TroopType = type, Level = 3 });
            game.Host.RunFrames(1);
            Assert.True(controller.Layout.StrongestTroopCaption.Visible);
            var figure = scene.Find("StrongestTroopFigure");
            Assert.NotNull(figure);
            var rect = TournamentController.ScreenRect(figure, scene.Camera, game.Engine.Meshes)!.Value;
            Assert.True(rect.X >= stage.X - 1 && rect.Right <= stage.Right + 1 && rect.Y >= stage.Y - 1 && rect.Bottom <= stage.Bottom + 1,
                $"{type} covers {rect}, outside {stage}");
            // shrunk only as far as it has to be: a troop made smaller fills the stage's height or width
            Assert.True(figure.LocalScale.X >= 0.999f || rect.Height >= stage.Height * 0.9f || rect.Width >= stage.Width * 0.9f,
                $"{type} shrunk to {figure.LocalScale.X} and covers only {rect}");
        }
    }

    [Fact]
    public void Without_a_backend_the_screen_says_so_and_stays_open()
    {
        using var game = new TestGame();
        game.Backend.Unreachable();
        game.OpenScreen(ScreenNames.Tournament);
        game.Host.RunUntil(() => game.Context.OpenController is TournamentController c && c.Layout.ErrorPanel.IsShown, 40, "the error panel");
        Assert.Equal(ScreenNames.Tournament, game.Active);
        Assert.False(((TournamentController)game.Context.OpenController!).Layout.AttackButton.Interactable);
    }

    /// <summary>Frames until the condition holds (for at most the seconds of game time given), every backend call answered before each frame.</summary>
    private static void Run(TestGame game, BackendClient client, Func<bool> done, float seconds, string what)
    {
        for (var frame = 0; !done(); frame++)
        {
            if (frame * game.Host.FrameDelta > seconds) throw new TimeoutException("Waited " + what);
            Settle.All(game, client);
            game.Host.RunFrames(1);
        }
    }

    private static TournamentController OpenTournament(TestGame game, BackendClient client)
    {
        Run(game, client, () => game.Active == ScreenNames.Tournament && game.Context.OpenController is TournamentController, 20, "the tournament");
        return (TournamentController)game.Context.OpenController!;
    }

    /// <summary>
    /// The backend inside the game seeded its rivals in the first week; the game is played in the next, after the
    /// tournament started again on Monday: the screen lists rivals, with their seeded trophies, and no "no opponents".
    /// </summary>
    [Fact]
    public async Task A_week_after_the_seeding_the_screen_lists_the_rivals_again()
    {
        using var folder = new TempFolder();
        using var game = new TestGame(folder);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero)); // a Thursday
        await using var transport = InProcessBackendTransport.OpenDataFolder(folder.Path, new BackendOptions { PasswordIterations = 1000 },
            async service =>
            {
                await new RivalSeeder().SeedOnceAsync(service, 12, 3);
                clock.Now = new DateTimeOffset(2026, 12, 29, 15, 0, 0, TimeSpan.Zero); // the Tuesday after
            }, clock: clock);
        var client = new BackendClient(transport, game.Engine.MainThread, InlineBackendRunner.Instance);
        game.Context.Backend = client;
        game.Host.FrameDelta = 1f / 20;
        game.OpenScreen(ScreenNames.Tournament);

        var controller = OpenTournament(game, client);
        Run(game, client, () => controller.Shown.Count > 0 || controller.Layout.NoOpponents.Visible, 20, "the opponents");
        Assert.False(controller.Layout.NoOpponents.Visible);
        var seeded = Enumerable.Range(0, 12).Select(i => RivalSeeder.TrophiesOf(i, 12).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        var items = controller.Layout.Items.Where(i => i.Root.Visible).ToList();
        Assert.Equal(8, items.Count);
        Assert.All(items, i => Assert.StartsWith("Rival ", i.Name.Text, StringComparison.Ordinal));
        Assert.All(items, i => Assert.Contains(i.Score.Text, seeded));
    }

    /// <summary>
    /// From the tournament screen against the backend inside the game: two battles against seeded rivals, each
    /// checked and counted by the server, the trophies moving on both ends, the day's count going down.
    /// </summary>
    [Fact]
    public async Task Fetched_rivals_are_fought_and_the_server_counts_each()
    {
        using var folder = new TempFolder();
        using var game = new TestGame(folder);
        await using var transport = InProcessBackendTransport.OpenDataFolder(folder.Path, new BackendOptions { PasswordIterations = 1000 },
            service => new RivalSeeder().SeedAsync(service, 12, 3));
        // each call runs to its answer when it is made (its answer still reaches the game at the next frame), so the
        // test never waits for a thread of the pool, which a loaded machine holds back for seconds
        var client = new BackendClient(transport, game.Engine.MainThread, InlineBackendRunner.Instance);
        game.Context.Backend = client;
        // the screens wait on the backend once a second and the battle runs at its fastest: a frame of a twentieth of a
        // second plays the same game time, and the same fixed steps, in a third of the frames
        game.Host.FrameDelta = 1f / 20;
        game.Context.Prefs.SetFloat(PrefStore.PreferredSpeed, 2);
        game.OpenScreen(ScreenNames.Tournament);

        var trophies = new List<int>();
        for (var battle = 0; battle < 2; battle++)
        {
            var controller = OpenTournament(game, client);
            Run(game, client, () => controller.Shown.Count > 0, 20, "the opponents");
            controller.SelectOpponent(battle % controller.Shown.Count);
            Run(game, client, () => controller.Layout.AttackButton.Interactable, 20, "the opponent's details and the own rank");
            Assert.StartsWith("Troops: ", controller.Layout.NumberOfTroops.Text);
            Assert.NotNull(game.Engine.Scenes.Active!.Find("StrongestTroopFigure"));

            game.Host.Press(TournamentLayout.Names.Attack);
            Run(game, client, () => game.Active?.StartsWith("Combat", StringComparison.Ordinal) == true, 20, "the battle");
            // the fetch named the side the game fights with: the server plays it should the report never come
            var open = await transport.Service.Store.FindOpenTournamentBattlesAsync(client.PlayerAccountId!, long.MaxValue);
            Assert.Contains("\"troops\"", Assert.Single(open).PlayerArmy, StringComparison.Ordinal);
            var ui = game.Engine.Scenes.Active!.Ui;
            Widget? Result() => ui.Find("VictoryOtherPlayerPanel") is { VisibleInHierarchy: true } won ? won
                : ui.Find("DefeatOtherPlayerPanel") is { VisibleInHierarchy: true } lost ? lost : null;
            Run(game, client, () => Result() is not null, 200, "the result");
            Assert.DoesNotContain(game.Log.ErrorLines, l => l.Contains("Backend error", StringComparison.Ordinal));
            trophies.Add(game.Context.SaveSystem.LoadGameData().Trophies);
            var next = Result()!.Find(Result()!.Name.StartsWith("Victory", StringComparison.Ordinal) ? "VictoryNext" : "DefeatNext")!;
            game.Host.Click(next.Bounds.X + next.Bounds.Width / 2, next.Bounds.Y + next.Bounds.Height / 2);
            Run(game, client, () => game.Active == ScreenNames.Town, 20, "the town");
            game.Engine.Scenes.Load(ScreenNames.Tournament);
        }

        var last = OpenTournament(game, client);
        Run(game, client, () => last.Layout.PlayerScore.Text != "-" && last.DailyBattlesChecked, 20, "the own rank");
        Assert.Equal(trophies[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), last.Layout.PlayerScore.Text);
        Assert.NotEqual(1000, trophies[0]);
        Assert.Equal(23, last.remainingDailyTournamentBattles);
    }
}
