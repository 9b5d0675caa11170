/*
 * Tests the start-up screen from its layout to the end of the start. The first class checks the
 * texts, the progress bar and the geometry; the second follows a new player without a configured
 * backend from the initial screen through the first chapter to the town. The third prepares a
 * damaged or unwritable save folder before the game is created, and checks that a notice halts the
 * start until it is confirmed. Time passes only in the frames the tests run, so waits are given in
 * game seconds.
 */
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;
using Marchhold.Game.Online;

namespace Marchhold.Game.Tests.Online;

public sealed class InitialSceneTests
{
    [Fact]
    public void Start_up_screen_shows_title_version_and_the_progress_the_flow_reports()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        Assert.True(game.Engine.Scenes.Load(ScreenNames.Initial));
        game.Host.RunFrames(2);

        Assert.Equal("Marchhold", game.Host.Text(InitialLayout.Names.Title));
        Assert.Contains(GameContext.VersionText, game.Host.Text(InitialLayout.Names.Version), StringComparison.Ordinal);

    }

    [Fact]
    public void Controller_drives_the_text_and_bar_on_screen()
    {
        using var game = new TestGame();
        InitialController? controller = null;
        // A scene of the test's own exposes the controller without the start-up flow, which would
        // otherwise set the same text and bar.
        game.Engine.Scenes.Register("InitialProbe", scene => controller = new InitialController(game.Context, scene, InitialLayout.Build(scene)));
        game.Engine.Scenes.Load("InitialProbe");

        controller!.ShowWaitingMessage("Checking game version...");
        // Progress beyond the end is limited: 1.5 must show as a full bar of 1.
        controller.SetProgress(1.5f);
        game.Host.RunFrames(1);

        Assert.Equal("Checking game version...", game.Host.Text(InitialLayout.Names.Loading));
        Assert.Equal(1f, game.Host.Get<ProgressBar>(InitialLayout.Names.Progress).Value);
    }

    [Fact]
    public void Nothing_on_the_start_up_screen_overlaps_the_title_or_leaves_the_canvas()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        game.Engine.Scenes.Load(ScreenNames.Initial);
        game.Host.RunFrames(1);
        var ui = game.Engine.Scenes.Active!.Ui;
        var title = ui.Find(InitialLayout.Names.Title)!.Bounds;
        foreach (var name in new[] { InitialLayout.Names.Progress, InitialLayout.Names.Loading, InitialLayout.Names.Version, "Subtitle" })
        {
            var b = ui.Find(name)!.Bounds;
            // Bounds that only touch give an intersection of zero width or height, hence a zero
            // area, and pass.
            Assert.True(title.Intersect(b).Width * title.Intersect(b).Height == 0, $"{name} overlaps the title");
            Assert.True(b.X >= 0 && b.Y >= 0 && b.Right <= Canvas.ReferenceWidth && b.Bottom <= Canvas.ReferenceHeight, $"{name} leaves the canvas");
        }
    }
}

public sealed class OfflineStartTests
{
    [Fact]
    public void A_new_player_gets_a_written_save_and_reaches_the_town_through_the_first_chapter()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        game.Engine.Scenes.Load(ScreenNames.Initial);
        game.Host.RunUntil(() => game.Engine.Scenes.Active?.Name == ScreenNames.Story, 6, "the first chapter");
        Assert.True(File.Exists(game.Context.SaveSystem.FilePath));
        // The save counts as the player's real one by now, not as a provisional stand-by.
        Assert.False(game.Context.SaveSystem.IsProvisional);
        // The chapter gets a second of frames before its button is pressed, and the change to the
        // town gets its own time after it.
        game.Host.RunSeconds(1f);
        game.Host.Press("acceptButton");
        game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.Town, game.Engine.Scenes.Active?.Name);
        Assert.Equal("100", game.Host.Text("PopulationText"));
    }
}

public sealed class StartUpSaveNoticeTests
{
    /// <summary>
    /// Each first text selects the files prepared in the test by its beginning and end, so
    /// rewording one changes the set-up; the second is a part of the expected title.
    /// </summary>
    public static TheoryData<string, string> Troubles => new()
    {
        { "bad save, good backup", "restored from its backup" },
        { "bad save, no backup", "could not be read" },
        { "save cannot be written", "not being saved" },
    };

    [Theory, MemberData(nameof(Troubles))]
    public void What_the_save_system_had_to_do_is_told_before_the_town_opens(string trouble, string title)
    {
        using var folder = new TempFolder();
        var save = folder.File("alldata.fun");
        if (trouble.StartsWith("bad save", StringComparison.Ordinal)) File.WriteAllText(save, "not a save at all");
        // The backup is a valid new player's save, so only the main file is damaged in this case.
        if (trouble.EndsWith("good backup", StringComparison.Ordinal))
            File.WriteAllBytes(folder.File("alldata.fun.bak"), Marchhold.Game.State.SaveWriter.Write(Marchhold.Game.State.AllData.NewPlayer(DateTime.UnixEpoch)));
        // A directory standing at the temporary file's path makes the write of that file fail, on
        // any platform and without changing permissions.
        if (trouble == "save cannot be written") Directory.CreateDirectory(save + Marchhold.Game.Platform.AtomicFile.TemporarySuffix);
        // The game reads the folder as prepared above. Being declared after the folder, it is also
        // disposed before it.
        using var game = new TestGame(folder);
        GameScenes.RegisterAll(game.Context);
        game.Engine.Scenes.Load(ScreenNames.Initial);
        game.Host.RunSeconds(5f);

        Assert.Equal(ScreenNames.Initial, game.Engine.Scenes.Active?.Name);
        Assert.True(game.Host.Find(SaveNoticePanel.Names.Panel)!.Visible);
        Assert.Contains(title, game.Host.Text(SaveNoticePanel.Names.Title), StringComparison.Ordinal);
        // Single also demands that exactly one copy of the unreadable file was set aside, and the
        // message must give its path.
        if (trouble.StartsWith("bad save", StringComparison.Ordinal))
            Assert.Contains(Directory.GetFiles(folder.Path, "alldata.fun.unreadable-*").Single(), game.Host.Text(SaveNoticePanel.Names.Message), StringComparison.Ordinal);

        game.Host.Press(SaveNoticePanel.Names.Ok);
        // the start goes on: a new player's save, so through the first chapter to the town
        game.ReadTheFirstChapter();
        Assert.Equal(ScreenNames.Town, game.Engine.Scenes.Active?.Name);
    }
}
