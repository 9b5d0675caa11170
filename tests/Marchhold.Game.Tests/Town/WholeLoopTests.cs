/*
 * Plays the registered game screens through one long session on simulated input, to prove that no
 * path out of the town leaves the player stranded. It opens the story, visits each visible town
 * button and returns by the back key, then fights a battle and walks back to the town. The steps
 * share one game and its save, so each relies on the screen the step before it ended on.
 */
using Marchhold.Engine.Input;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town;

public sealed class WholeLoopTests
{
    [Fact]
    public void From_the_start_the_player_goes_everywhere_the_town_leads_and_always_gets_back_to_it()
    {
        using var game = new TestGame();
        game.Context.AdvertsEnabled = false;
        GameScenes.RegisterAll(game.Context);
        var host = game.Host;
        string? Active() => game.Engine.Scenes.Active?.Name;
        // One and a half seconds outlast the switcher's default cross-fade of 0.3 s out and 0.8 s
        // in, so the next press meets a settled screen.
        void Settle() => host.RunSeconds(1.5f);

        game.Engine.Scenes.Load(ScreenNames.Initial);
        game.ReadTheFirstChapter();
        Assert.Equal(ScreenNames.Town, Active());

        // every building the town shows a button for, and back by the back key
        var buttons = TownButtons.All.Select(b => b.OpenName).Where(n => host.Find(n)?.VisibleInHierarchy == true).ToList();
        Assert.Contains("treasureButton", buttons);
        foreach (var button in buttons)
        {
            host.Press(button);
            Settle();
            Assert.NotEqual(ScreenNames.Town, Active());
            host.Key(Key.Back);
            Settle();
            Assert.True(ScreenNames.Town == Active(), $"back from {button} led to {Active()}");
        }

        // the army and recruitment screens, once they are part of the game
        foreach (var button in new[] { TownLayout.Names.Army, TownLayout.Names.Recruit, TownLayout.Names.Tournament })
        {
            // A button that is missing gives null and a hidden one gives false; both are skipped.
            if (host.Find(button)?.VisibleInHierarchy != true) continue;
            host.Press(button);
            Settle();
            host.Key(Key.Back);
            Settle();
            Assert.True(ScreenNames.Town == Active(), $"back from {button} led to {Active()}");
        }

        // a battle, its result, the selection, and "Back to town"
        host.Press(TownLayout.Names.Battle);
        Settle();
        Assert.Equal(ScreenNames.AdventureSelection, Active());
        host.Press("EnemyKingdomButton");
        Settle();
        host.Press("StartButton");
        // Runs frame by frame until either result panel shows, for at most 12,000 frames, or 200
        // seconds at 60 frames a second, so a battle that never ends cannot hang the test.
        for (var i = 0; i < 60 * 200 && !host.Find("VictoryPanel")!.Visible && !host.Find("DefeatPanel")!.Visible; i++) host.RunFrames(1);
        host.Press(host.Find("VictoryPanel")!.Visible ? "VictoryNext" : "DefeatNext");
        Settle();
        game.ContinueThroughTheDetour();
        Assert.Equal(ScreenNames.AdventureSelection, Active());
        host.Press(AdventureSelectionLayout.Names.Town);
        game.ReachTheTown();
        Assert.Equal(ScreenNames.Town, Active());
        // Read back from the save, not from memory, so the level must have been stored on the way.
        // A defeat can walk the same route, but this line expects the raised level.
        Assert.Equal(2, game.Context.SaveSystem.LoadGameData().LevelEnemies);
    }
}
