/*
 * Plays the tutorial through the real screens of a test game. The stored tutorial step is the
 * state that links them: each expected action moves it on, and the tests compare it with the
 * active scene after every move. `GameScenes.RegisterAll` and `FirstRunTutorial.Attach` run before
 * a scene is loaded. One test follows the whole route and then starts a second game on the same
 * folder, the other leaves through the tutorial's own skip button.
 */
using Marchhold.Game.State;
using Marchhold.Game.Army;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town;

public sealed class FirstRunTutorialTests
{
    /// <summary>
    /// Each step depends on the one before it, so the presses cannot be reordered: the town's
    /// message, the army's move and merge, the fight, then recruitment.
    /// </summary>
    [Fact]
    public void A_new_player_is_walked_from_the_town_through_the_army_a_fight_and_recruitment_and_never_again()
    {
        using var folder = new TempFolder();
        // This game is disposed before the second one opens the same folder, so the second sees
        // only what was stored there.
        using (var game = new TestGame(folder))
        {
            game.Context.AdvertsEnabled = false;
            GameScenes.RegisterAll(game.Context);
            FirstRunTutorial.Attach(game.Context);
            var host = game.Host;
            var session = game.Context.PlayerSession;
            string? Active() => game.Engine.Scenes.Active?.Name;
            bool Panel() => host.Find(TutorialBehaviour.PanelName) is not null;
            // Gives a scene change time to finish before the next scene or button is looked at.
            void Settle() => host.RunSeconds(1.5f);

            game.Engine.Scenes.Load(ScreenNames.Initial);
            game.ReadTheFirstChapter();
            Assert.Equal((ScreenNames.Town, FirstRunTutorial.Welcome), (Active(), session.GetTutorialStep()));
            Assert.True(Panel());
            host.Click(640, 360);
            host.Click(640, 360); // a second tap in the same moment skips nothing
            host.RunFrames(1);
            Assert.Equal(FirstRunTutorial.OpenArmy, session.GetTutorialStep());

            host.Press(TownLayout.Names.Army);
            Settle();
            Assert.Equal((ScreenNames.ManageArmy, FirstRunTutorial.MoveTroop), (Active(), session.GetTutorialStep()));
            var army = Assert.IsType<ManageArmyController>(game.Context.OpenController);
            // The frames around each army change let the tutorial show its step and then notice
            // the change; the step is compared only after they have run.
            host.RunFrames(2);
            Assert.True(army.Army.Move(0, 7, 5));
            host.RunFrames(2);
            Assert.Equal(FirstRunTutorial.MergeTroops, session.GetTutorialStep());
            host.RunFrames(2);
            Assert.True(army.Army.Merge(1, 2));
            host.RunFrames(2);
            Assert.Equal(FirstRunTutorial.LeaveArmy, session.GetTutorialStep());
            host.Press(ManageArmyLayout.Names.Back);
            Settle();

            Assert.Equal((ScreenNames.Town, FirstRunTutorial.ToBattle), (Active(), session.GetTutorialStep()));
            host.Press(TownLayout.Names.Battle);
            Settle();
            host.Press(AdventureSelectionLayout.Names.Fight(Game.Battle.BattleModes.EnemyKingdom));
            Settle();
            Assert.Equal(FirstRunTutorial.Fight, session.GetTutorialStep());
            host.Press(Game.Battle.CombatLayout.Names.Start);
            // The loop stops at either result panel and gives up after 60 * 200 = 12,000 frames,
            // so a fight that never ends cannot hang the test.
            for (var i = 0; i < 60 * 200 && !host.Find("VictoryPanel")!.Visible && !host.Find("DefeatPanel")!.Visible; i++) host.RunFrames(1);
            // The tutorial goes on after a defeat as well as a victory, so the test does not
            // depend on who wins.
            host.Press(host.Find("VictoryPanel")!.Visible ? "VictoryNext" : "DefeatNext");
            Settle();
            game.ContinueThroughTheDetour();
            Assert.Equal((ScreenNames.AdventureSelection, FirstRunTutorial.BackToTown), (Active(), session.GetTutorialStep()));
            host.Press(AdventureSelectionLayout.Names.Town);
            game.ReachTheTown();
            host.Press(TownLayout.Names.Recruit);
            Settle();
            Assert.Equal((ScreenNames.RecruitTroops, FirstRunTutorial.Recruit), (Active(), session.GetTutorialStep()));
            // The last message is closed by a tap, and that alone finishes the tutorial.
            host.Click(640, 360);
            host.RunFrames(2);
            Assert.True(TownTutorial.IsFinished(session));
        }

        // the next start: nothing of the tutorial shows
        using var again = new TestGame(folder);
        // The tutorial is attached again exactly as on a first start; only the finished state read
        // from the folder keeps its panel away.
        GameScenes.RegisterAll(again.Context);
        FirstRunTutorial.Attach(again.Context);
        again.Engine.Scenes.Load(ScreenNames.Town);
        again.Host.RunFrames(3);
        Assert.Null(again.Host.Find(TutorialBehaviour.PanelName));
        Assert.True(TownTutorial.IsFinished(again.Context.PlayerSession));
    }

    [Theory]
    [InlineData(FirstRunTutorial.Welcome)] // a message tapped away
    [InlineData(FirstRunTutorial.OpenArmy)] // a button shown through a hole in the dimming
    public void The_tutorial_is_skipped_from_its_own_message_while_the_settings_lie_out_of_reach_under_it(int step)
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        FirstRunTutorial.Attach(game.Context);
        // The step is set before the town loads, so the tutorial starts in the middle at the step
        // under test.
        game.Context.PlayerSession.Session = new PlayerSessionDto { TutorialStep = step };
        ScreenFixture.WriteSave(game.Context, d => d.CurrentChapter = 2, null); // past the first chapter, which the story tells
        game.Engine.Scenes.Load(ScreenNames.Town);
        game.Host.RunSeconds(1.5f);
        // The reason given for the blocked press must name the tutorial, which proves that its
        // overlay covers the settings button and not some other obstacle.
        Assert.Contains("Tutorial", game.Host.WhyNotPressable(TownLayout.Names.Settings), StringComparison.Ordinal);

        game.Host.Press(FirstRunTutorial.SkipName);
        game.Host.RunFrames(2);
        Assert.True(TownTutorial.IsFinished(game.Context.PlayerSession));
        Assert.Null(game.Host.Find(TutorialBehaviour.PanelName));
        // The same button that was blocked before can now be pressed, and the settings no longer
        // offer to skip a tutorial that is finished.
        game.Host.Press(TownLayout.Names.Settings);
        Assert.False(game.Host.Find(TownLayout.Names.SkipTutorial)!.Visible);
    }
}
