/*
 * Plays the combat screen on a headless host: starting, pausing, changing speed, leaving, and the
 * variants for expeditions, training and battles against another player. What kind of battle opens
 * depends on the scene name and on what preferences and saves hold at that moment, so tests store
 * those first and call Open afterwards. Open returns the controller, through which they compare
 * the simulation with what the labels and buttons show.
 */
using Marchhold.Engine.Input;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

public class CombatScreenTests
{
    private static CombatEnemyKingdomController Open(TestGame game, string scene)
    {
        CombatEnemyKingdomController? controller = null;
        // Swaps the scene's builder for one that keeps the controller. It runs only when the scene
        // is loaded, so the variable is still null until the frame below has passed.
        game.Engine.Scenes.Replace(scene, s => controller = CombatEnemyKingdomController.Open(game.Context, s, ModeOf(scene), 11));
        game.Engine.Scenes.Load(scene);
        game.Host.RunFrames(1);
        return controller!;
    }

    /// <summary>
    /// Finds the mode whose name occurs in the scene name, which works for the Combat and the Train
    /// scenes alike. First throws if no mode matches.
    /// </summary>
    private static string ModeOf(string scene) => BattleModes.All.First(m => scene.Contains(m, StringComparison.Ordinal));

    [Fact]
    public void The_screen_opens_with_both_armies_and_plays_the_fight_to_its_end()
    {
        using var game = new TestGame();
        var battle = Open(game, "CombatEnemyKingdomScene");
        var host = game.Host;
        Assert.Equal("Level 1", host.Text("LevelText"));
        Assert.Equal(("5", "1"), (host.Text("FriendPower"), host.Text("EnemyPower")));
        Assert.Equal(["ScoreGold", "ScoreFood"], CombatLayout.Names.Scores.Where(n => host.Find(n)!.Visible));
        // The speed buttons can be pressed only once the fight has started, and the start button
        // only before.
        Assert.False(host.CanPress("PauseSpeedBtn"));
        Assert.Equal(5, battle.View.FigureNodes.Count(n => n?.Tag == "Player"));

        host.Press("StartButton");
        Assert.True(battle.CurrentlyFighting());
        Assert.True(host.CanPress("NormalSpeedOnBtn"));
        Assert.False(host.CanPress("StartButton"));
        var ended = new List<BattleOutcome>();
        // Subscribed after the start and before any further frame, so the end cannot be missed.
        battle.BattleEnded += ended.Add;
        // Stops after 3600 frames, one minute, so a fight that never ends fails at the assertion
        // below instead of hanging the run.
        for (var i = 0; i < 60 * 60 && ended.Count == 0; i++) host.RunFrames(1);
        // Also proves that the end is announced only once.
        var outcome = Assert.Single(ended);
        Assert.True(outcome.PlayerWon);
        Assert.NotEqual("0", host.Text("ScoreGoldText"));
        Assert.Equal("0", host.Text("EnemyPower"));
    }

    [Fact]
    public void Pause_freezes_the_fight_and_a_chosen_speed_is_kept_for_the_next_battle()
    {
        using var game = new TestGame();
        var battle = Open(game, "CombatMineScene");
        game.Host.Press("StartButton");
        game.Host.Press("PauseSpeedBtn");
        var steps = battle.Simulation.Steps;
        var hash = battle.Simulation.StateHash();
        game.Host.RunFrames(120);
        // The state hash is compared along with the step count, so a figure that changed without a
        // step being counted would be noticed.
        Assert.Equal((steps, hash), (battle.Simulation.Steps, battle.Simulation.StateHash()));
        Assert.True(game.Host.CanPress("PauseSpeedOnBtn"));
        Assert.Equal(1f, game.Context.Prefs.GetFloat(PrefStore.PreferredSpeed, 1)); // pausing is never stored

        game.Host.Press("DoubleSpeedBtn");
        steps = battle.Simulation.Steps;
        game.Host.RunFrames(60);
        // 120 frames at normal speed would make the same 100 steps. The margin of 2 allows for a
        // step falling just before or after the last frame.
        Assert.Equal(steps + 100, battle.Simulation.Steps, 2f); // two seconds of game time in one second of frames
        Assert.Equal(2f, game.Context.Prefs.GetFloat(PrefStore.PreferredSpeed, 1));

        // Opens a new battle in the same game; the stored speed takes effect when this one is
        // started.
        battle = Open(game, "CombatMineScene");
        game.Host.Press("StartButton");
        Assert.Equal(2f, game.Engine.Clock.TimeScale);
        Assert.True(game.Host.CanPress("DoubleSpeedOnBtn"));
    }

    /// <summary>
    /// A stored 0 would leave the fight standing still, so a value is used only if it is one of the
    /// speeds on offer.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(7f)]
    public void A_stored_speed_that_is_not_offered_starts_the_battle_at_normal_speed(float stored)
    {
        using var game = new TestGame();
        game.Context.Prefs.SetFloat(PrefStore.PreferredSpeed, stored);
        Open(game, "CombatForestScene");
        game.Host.Press("StartButton");
        Assert.Equal(1f, game.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the back key asks and cancels as the buttons do
    public void Leaving_asks_first_stops_time_meanwhile_and_goes_back_to_the_mode_selection(bool backKey)
    {
        using var game = new TestGame();
        var opened = new List<string>();
        // Registers a bare scene that only notes its name, so the test needs no real selection
        // screen.
        game.Engine.Scenes.Register("AdventureSelectionScene", s => opened.Add(s.Name));
        Open(game, "CombatBanditsScene");
        game.Host.Press("StartButton");
        Ask();
        // The question stops the clock, and cancelling must bring back the speed from before it.
        Assert.Equal(0f, game.Engine.Clock.TimeScale);
        // Back has two meanings here: it opens the question, and pressed again while the question
        // is open it cancels.
        if (backKey) game.Host.Key(Key.Back);
        else game.Host.Press("CancelExitButton");
        Assert.Equal(1f, game.Engine.Clock.TimeScale);
        Assert.False(game.Host.Find("ConfirmExitScreen")!.Visible);
        Ask();
        game.Host.Press("ConfirmExitButton");
        game.Host.RunFrames(1);
        // Exactly one entry, so neither the cancelled question nor a second load opened the
        // selection.
        Assert.Equal(["AdventureSelectionScene"], opened);
        Assert.Equal("CombatBanditsScene", game.Context.Prefs.GetString(PrefStore.PreviousScene));

        void Ask()
        {
            if (backKey) game.Host.Key(Key.Back);
            else game.Host.Press("ExitButton");
        }
    }

    /// <summary>
    /// The preference counts the battles left including this one, so the number shown is 6 minus
    /// it: 5 left is battle 1, 1 left is battle 5. With 0 the addition is dropped.
    /// </summary>
    [Theory]
    [InlineData(5, "Level 1 · expedition battle 1 of 5")]
    [InlineData(1, "Level 1 · expedition battle 5 of 5")]
    [InlineData(0, "Level 1")] // no expedition
    public void During_an_expedition_the_battle_says_which_of_the_five_it_is(int remaining, string shown)
    {
        using var game = new TestGame();
        game.Context.Prefs.SetInt(PrefStore.RemainingExpeditionBattles, remaining);
        Open(game, "CombatBanditsScene");
        Assert.Equal(shown, game.Host.Text("LevelText"));
    }

    [Theory]
    [InlineData("ordinary", CombatEnemyKingdomController.LeaveWithoutReward)]
    [InlineData("expedition", CombatEnemyKingdomController.LeaveExpedition)]
    [InlineData("training", CombatEnemyKingdomController.LeaveTraining)]
    [InlineData("tournament", CombatEnemyKingdomController.LeaveTournament)] // the server counts it all the same
    public void The_question_before_leaving_tells_what_leaving_costs(string kind, string told)
    {
        using var game = new TestGame();
        if (kind == "tournament")
        {
            // A tournament battle takes all three: the rival's army, the rival's data and the
            // ticket. They must be saved before the screen opens.
            game.Context.SaveSystem.SaveEnemyArmy(Rival(deployed: true));
            game.Context.SaveSystem.SaveEnemyData(new PlayerData());
            game.Context.SaveSystem.SaveEnemyBattle(new Marchhold.Backend.TournamentBattleTicket("b1", 7));
        }
        if (kind == "expedition") game.Context.Prefs.SetInt(PrefStore.RemainingExpeditionBattles, 3);
        if (kind == "training") game.Context.Prefs.SetInt(PrefStore.TrainingLevel, 3);
        Open(game, kind == "training" ? ScreenNames.Train(BattleModes.Mine) : ScreenNames.Combat(BattleModes.Mine));
        // The battle has not been started, and the question is asked all the same.
        game.Host.Key(Key.Back);
        Assert.True(game.Host.Find("ConfirmExitScreen")!.Visible);
        Assert.Equal(told, game.Host.Text(CombatLayout.Names.ConfirmExitText));
    }

    [Fact]
    public void Leaving_a_training_battle_reaches_the_barracks()
    {
        using var game = new TestGame();
        // Registers the real screens, so that the barracks exist to return to. It comes before
        // Open, which then replaces the builder of the training scene.
        game.RegisterScreens();
        game.Context.Prefs.SetInt(PrefStore.TrainingLevel, 3);
        Open(game, ScreenNames.Train(BattleModes.Bandits));
        game.Host.Press("StartButton");
        game.Host.Press("ExitButton");
        game.Host.Press("ConfirmExitButton");
        game.Host.RunSeconds(1);
        Assert.Equal(ScreenNames.Barracks, game.Engine.Scenes.Active?.Name);
        // A screen that fails to open could go unnoticed, so the log must hold no error either.
        Assert.Equal([], game.Log.ErrorLines);
    }

    [Fact]
    public void A_training_battle_fights_the_training_level_with_no_counters()
    {
        using var game = new TestGame();
        game.Context.Prefs.SetInt(PrefStore.TrainingLevel, 30);
        var battle = Open(game, "TrainBanditsScene");
        Assert.Equal("Level 30", game.Host.Text("LevelText"));
        // The stored training level decides the opponents, whatever level the player has reached
        // in the mode.
        Assert.Equal(32, battle.Simulation.MemberCount(BattleSide.Enemy));
        Assert.All(CombatLayout.Names.Scores, n => Assert.False(game.Host.Find(n)!.Visible));
    }

    /// <summary>
    /// Two equal Grunts that share one cell when deployed, which makes a single figure on the
    /// field. Otherwise both are in reserve and nobody stands.
    /// </summary>
    private static ArmyData Rival(bool deployed)
    {
        var rival = new ArmyData();
        var cell = deployed ? new GridPosition(8, 0) : (GridPosition?)null;
        rival.Troops[0] = new Troop { Id = 0, TroopType = "Grunt", Level = 2, Position = cell };
        rival.Troops[1] = new Troop { Id = 1, TroopType = "Grunt", Level = 2, Position = cell };
        return rival;
    }

    [Fact]
    public void A_player_without_a_nick_name_fights_as_you()
    {
        using var game = new TestGame();
        game.Context.SaveSystem.SaveEnemyArmy(Rival(deployed: true));
        game.Context.SaveSystem.SaveEnemyData(new PlayerData());
        game.Context.SaveSystem.SaveEnemyName("Rex");
        Open(game, "CombatEnemyKingdomScene");
        Assert.Equal("You vs Rex", game.Host.Text("LevelText"));
    }

    /// <summary>
    /// The count is kept as text and lowered by one when the battle starts, not when it ends. It is
    /// held at 0, so -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("3", "2")]
    [InlineData("0", "0")] // never below 0
    [InlineData("-4", "0")]
    [InlineData("three", "three")] // text that is not a number is left alone
    public void Against_another_player_the_names_are_shown_as_typed_and_a_daily_battle_is_counted(string before, string after)
    {
        using var game = new TestGame();
        var saves = game.Context.SaveSystem;
        // Set before Open, because the screen takes its game data when it is built.
        saves.LoadGameData().OtherParameters["remainingDailyTournamentBattles"] = before;
        game.Context.Prefs.SetString(PrefStore.DisplayName, "Ann");
        saves.SaveEnemyArmy(Rival(deployed: true));
        saves.SaveEnemyData(new PlayerData());
        saves.SaveEnemyName("<#FF0000>Rex</color>");

        var battle = Open(game, "CombatEnemyKingdomScene");
        // Markup in a name is part of the text and must come out unchanged.
        Assert.Equal("Ann vs <#FF0000>Rex</color>", game.Host.Text("LevelText"));
        Assert.All(CombatLayout.Names.Scores, n => Assert.False(game.Host.Find(n)!.Visible));
        // Both Grunts stand in cell (8, 0), and they appear as one figure at x 508, z 1062, the
        // nearest row of the opposing grid.
        var enemy = Assert.Single(battle.Simulation.Members(BattleSide.Enemy).ToArray());
        Assert.Equal((508f, 1062f), (battle.Simulation.Figures[enemy].X, battle.Simulation.Figures[enemy].Z));

        game.Host.Press("StartButton");
        // Starting uses up the saved rival, so the same army cannot be met again by opening the
        // screen anew.
        Assert.Null(saves.LoadEnemyArmy());
        Assert.Equal(after, battle.GameData.OtherParameters["remainingDailyTournamentBattles"]);
        // Only the text that is no number leaves an error in the log; the values held at 0 do not.
        Assert.Equal(before == "three", game.Log.ErrorLines.Any(l => l.Contains("is not a number", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_started_battle_against_another_player_cannot_be_restarted_as_a_generated_one()
    {
        using var game = new TestGame();
        game.Context.SaveSystem.SaveEnemyArmy(Rival(deployed: true));
        game.Context.SaveSystem.SaveEnemyData(new PlayerData());
        var battle = Open(game, "CombatEnemyKingdomScene");
        var scene = game.Engine.Scenes.Active;
        game.Host.Press("StartButton");

        // The saved rival is gone once the battle has started, so a reload would find none and set
        // up a generated enemy. The request must therefore do nothing.
        battle.RestartLevel();
        game.Host.RunSeconds(2);

        // Compares the scene object and not its name, since a reload would bring a new scene with
        // the same name.
        Assert.Same(scene, game.Engine.Scenes.Active);
        Assert.True(battle.CombatOtherPlayer);
    }

    [Fact]
    public void Two_empty_sides_leave_the_bar_even()
    {
        using var game = new TestGame();
        var saves = game.Context.SaveSystem;
        // The player's army has to be saved as well, or the starting army would stand on the
        // field.
        saves.SaveArmy(Rival(deployed: false)); // everything in reserve on both sides: nothing stands
        saves.SaveEnemyArmy(Rival(deployed: false));
        saves.SaveEnemyData(new PlayerData());

        Open(game, "CombatEnemyKingdomScene");

        Assert.Equal(("0", "0"), (game.Host.Text("FriendPower"), game.Host.Text("EnemyPower")));
        // With a power of 0 on both sides there is no share to work out, and the bar rests in the
        // middle.
        Assert.Equal(0.5f, ((Marchhold.Engine.Ui.ProgressBar)game.Host.Find(CombatLayout.Names.Slider)!).Value);
    }
}
