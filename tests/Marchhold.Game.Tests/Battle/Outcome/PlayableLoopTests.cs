/*
 * Plays a new player's way through the scenes that GameScenes.RegisterAll sets up, by pressing
 * their buttons: first chapter, town, selection, battle, second chapter and selection again. The
 * steps form one chain, since each scene is reached from the one before, and the gold, level and
 * chapter checked at the end build up along the way. The waits after the presses give scene
 * changes and counting texts time to finish.
 */
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle.Outcome;

public sealed class PlayableLoopTests
{
    [Fact]
    public void From_the_start_through_the_first_chapter_the_town_a_battle_and_its_result_back_to_the_selection()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        var host = game.Host;
        game.Engine.Scenes.Load(ScreenNames.Initial);
        // a new player is told the first chapter, which pays its gold, before the town
        host.RunUntil(() => game.Engine.Scenes.Active?.Name == ScreenNames.Story, 6, "the first chapter");
        host.RunSeconds(1f);
        Assert.Equal("Arrival to town", host.Text("storyTitle"));
        host.Press("acceptButton");
        host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.Town, game.Engine.Scenes.Active?.Name);
        const int firstChapterGold = 20000;
        Assert.Equal(firstChapterGold, game.Context.SaveSystem.LoadPlayer().Gold);
        host.Press("BattleButton");
        host.RunSeconds(1.5f);
        Assert.Equal("AdventureSelectionScene", game.Engine.Scenes.Active?.Name);

        host.Press("EnemyKingdomButton");
        host.RunSeconds(1.5f);
        Assert.Equal("CombatEnemyKingdomScene", game.Engine.Scenes.Active?.Name);
        host.Press("StartButton");
        // Runs at most 12,000 frames and stops once either result panel shows; if neither does,
        // the assertion on won fails.
        for (var i = 0; i < 60 * 200 && !host.Find("VictoryPanel")!.Visible && !host.Find("DefeatPanel")!.Visible; i++) host.RunFrames(1);
        var won = host.Find("VictoryPanel")!.Visible;
        Assert.True(won, "the starting army beats the first enemy level");
        // Taken from the screen because the test does not fix the battle's loot; the saved gold is
        // checked against it further down.
        var gold = long.Parse(host.Text("GoldScore"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(gold > 0);

        // the first victory makes the second chapter due: it is told, paid, and the selection follows
        host.Press("VictoryNext");
        host.RunFrames(2);
        Assert.Equal(ScreenNames.Story, game.Engine.Scenes.Active?.Name);
        Assert.Equal("Mysterious voice", host.Text("storyTitle"));
        host.Press("acceptButton");
        host.RunSeconds(1.5f);
        Assert.Equal("AdventureSelectionScene", game.Engine.Scenes.Active?.Name);
        Assert.Equal("Level 2", host.Text("EnemyKingdomLevel"));
        var saved = game.Context.SaveSystem.LoadGameData();
        Assert.Equal((2, firstChapterGold + (int)gold, 100, 3), (saved.LevelEnemies, saved.Gold, saved.Crystals, saved.CurrentChapter));
        // Leaves time for the gold text to reach its final amount and for the granted key to
        // return to 0.
        host.RunSeconds(3.5f);
        Assert.Equal(Marchhold.Game.Ui.AbbrevationUtility.AbbreviateNumber(firstChapterGold + gold), host.Text("GoldText"));
        Assert.Equal(0, game.Context.Prefs.GetInt(PrefStore.GrantedKey(PrefStore.Gold)));
    }
}
