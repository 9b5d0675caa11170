/*
 * Drives BattleResultFlow inside a test game to check what a finished battle pays, which panel and
 * buttons it shows, how trophies are reported and which scene follows. The constructor saves a new
 * player and replaces the combat scenes with BuildBattle, which makes the result panels and a new
 * flow whenever such a scene loads. A test first sets the shared fields and prefs, then calls
 * Fight, which loads the scene, declares the outcome and waits for the result. After that it
 * presses buttons and reads the save, the prefs and the panels.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle.Outcome;

public sealed class BattleResultFlowTests : IDisposable
{
    private const string BattleScene = "CombatEnemyKingdomScene";
    private readonly TestGame _game = new();
    /// <summary>
    /// Handed to the flow as a delegate, so it is read when the flow asks. _setup is copied when
    /// the scene is built and must be set before the load.
    /// </summary>
    private BattleScores _scores = new(Gold: 10, Iron: 0, Wood: 0, Food: 4, Crystals: 0);
    private BattleSetup _setup = new() { Mode = BattleModes.EnemyKingdom, SceneName = BattleScene };
    /// <summary>
    /// Null until a combat scene has been built; each load replaces it, so after several battles it
    /// belongs to the latest one.
    /// </summary>
    private BattleResultFlow? _flow;
    private float _populationDraw = 0.5f;
    private Backend.TournamentBattleReport? _tournamentReport;

    /// <summary>A trophy report that answers only when the test says so.</summary>
    private sealed class SlowReport : ITrophyReport
    {
        /// <summary>
        /// With Answer and Refuse both false a request is neither finished nor failed, which is how
        /// a test provokes the timeout.
        /// </summary>
        public bool Answer { get; set; }
        public bool Refuse { get; set; }
        public int Started { get; private set; }
        public int TournamentScoringVersion => 1;
        public string? ErrorMessage => Refuse ? "Trophies could not be saved" : null;
        /// <summary>
        /// The returned request number is also the count of reports sent, starting at 1.
        /// </summary>
        public int UpdatePlayerTrophies(int trophies) => ++Started;
        public bool UpdatePlayerTrophiesFinished(int request) => Answer && !Refuse;
        public bool UpdatePlayerTrophiesError(int request) => Refuse;
        public int UpdateTournamentRanking() => ++RankingsStarted;
        /// <summary>
        /// Requests count from 1 and those up to RankingsRefused fail: with 1, the first refresh is
        /// refused and the second succeeds.
        /// </summary>
        public bool UpdateTournamentRankingFinished(int request) => request > RankingsRefused;
        public bool UpdateTournamentRankingError(int request) => request <= RankingsRefused;

        /// <summary>The first this many ranking refreshes are refused.</summary>
        public int RankingsRefused { get; set; }
        public int RankingsStarted { get; private set; }
    }

    /// <summary>
    /// Supplies a generator whose first draw lies on the same side of 0.1 as the wanted value, not
    /// one that draws the value itself: 0.5 stands for any first draw above 0.1, 0.05 for any at or
    /// below it.
    /// </summary>
    private sealed class FixedRandomSeed(float value)
    {
        public GameRandom Make()
        {
            // find a seed whose first draw lies on the wanted side of 0.1
            for (var seed = 0; ; seed++)
            {
                var r = new GameRandom(seed);
                // The probe has used up its first draw, so a new generator with the same seed is
                // returned to repeat it.
                if ((r.Value() <= 0.1f) == (value <= 0.1f)) return new GameRandom(seed);
            }
        }
    }

    public BattleResultFlowTests()
    {
        // BuildBattle loads this save, so it has to exist before a battle scene is built.
        _game.Context.SaveSystem.SaveAllData(AllData.NewPlayer(DateTime.UnixEpoch), saveToCloud: false);
        _game.Context.Adverts = new NeverReadyAdverts();
        GameScenes.RegisterAll(_game.Context);
        // Comes after RegisterAll so that these builders take the place of the registered combat
        // scenes.
        foreach (var mode in BattleModes.All)
            _game.Engine.Scenes.Replace(ScreenNames.Combat(mode), BuildBattle);
        // the selection screen would count the rewards up and take the hand-over keys at once
        _game.Engine.Scenes.Replace(ScreenNames.AdventureSelection, _ => { });
    }

    /// <summary>
    /// Reports each placement as ready. Show only keeps the callback in Pending, so an advert ends
    /// when the test invokes it with a result.
    /// </summary>
    private sealed class NeverReadyAdverts : IAdvertisingService
    {
        public Action<AdvertResult>? Pending { get; private set; }
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => true;
        public void Show(string placementId, Action<AdvertResult> finished) => Pending = finished;
    }

    /// <summary>
    /// Runs at each load of a combat scene, so the flow gets the save, the setup and the population
    /// draw as they stand at that moment.
    /// </summary>
    private void BuildBattle(Scene scene)
    {
        var data = _game.Context.SaveSystem.LoadGameData();
        var panels = ResultPanels.Build(scene.Ui);
        _flow = new BattleResultFlow(_game.Context, scene, _setup with { SceneName = scene.Name }, data, () => _scores, panels)
        {
            Random = new FixedRandomSeed(_populationDraw).Make(),
            ExitBattle = () => _game.Context.SceneSwitcher.LoadDirect("AdventureSelectionScene"),
            TournamentReport = () => _tournamentReport,
        };
    }

    public void Dispose() => _game.Dispose();

    private PrefStore Prefs => _game.Context.Prefs;
    private GameData Saved => _game.Context.SaveSystem.LoadGameData();
    private string? Active => _game.Engine.Scenes.Active?.Name;

    /// <summary>
    /// Brings one battle to its result panel. The edit is saved before the load because the flow
    /// receives its data when the scene is built, and the 2.1 seconds at the end just outlast the
    /// two seconds the result waits.
    /// </summary>
    private void Fight(bool won, Action<GameData>? edit = null)
    {
        if (edit is not null)
        {
            var d = _game.Context.SaveSystem.LoadGameData();
            edit(d);
            _game.Context.SaveSystem.SavePlayer(new PlayerData(d));
        }
        _game.Engine.Scenes.Load(BattleScene);
        _game.Host.RunFrames(1);
        _flow!.FactionWins(won);
        _game.Host.RunSeconds(2.1f);
    }

    [Fact]
    public void Victory_pays_once_raises_the_level_and_hands_the_rewards_over()
    {
        Fight(true);
        Assert.True(_game.Host.Find("VictoryPanel")!.Visible);
        Assert.Equal("10", _game.Host.Text("GoldScore"));
        Assert.Equal("4", _game.Host.Text("FoodScore"));
        _game.Host.Press("VictoryNext");
        _flow!.Victory(); // a second tap or a late advert: nothing more
        _flow.Victory3x();
        Assert.Equal((10, 4, 2), (Saved.Gold, Saved.Food, Saved.LevelEnemies));
        // Only resources that were won get a granted key: Iron was 0, so its key must be absent.
        Assert.Equal(1, Prefs.GetInt(PrefStore.GrantedKey(PrefStore.Gold)));
        Assert.Equal(1, Prefs.GetInt(PrefStore.GrantedKey(PrefStore.Food)));
        Assert.False(Prefs.HasKey(PrefStore.GrantedKey(PrefStore.Iron)));
        Assert.Equal(1, Prefs.GetInt(PrefStore.RewardsGranted));
        Assert.Equal((0, 10), (Prefs.GetInt(PrefStore.BeforeKey(PrefStore.Gold)), Prefs.GetInt(PrefStore.AfterKey(PrefStore.Gold))));
        _game.Host.RunFrames(2);
        Assert.Equal("AdventureSelectionScene", Active);
    }

    /// <summary>
    /// Three times 10 gold and 4 food is 30 and 12 for either outcome; only the victory lifts the
    /// level from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 12, 2)]
    [InlineData(false, 30, 12, 1)]
    public void The_advert_triples_the_scores_of_a_victory_or_a_defeat(bool won, int gold, int food, int level)
    {
        Fight(won);
        _game.Host.RunSeconds(0.2f);
        _game.Host.Press(won ? "Victoryx3Btn" : "Defeatx3Btn");
        ((NeverReadyAdverts)_game.Context.Adverts).Pending!(AdvertResult.Completed);
        if (won) _flow!.Victory(); else _flow!.Defeat(); // the plain action after the advert pays nothing more
        Assert.Equal((gold, food, level), (Saved.Gold, Saved.Food, Saved.LevelEnemies));
    }

    [Theory]
    [InlineData(true, "Victoryx3Btn", "VictoryNext")]
    [InlineData(false, "Defeatx3Btn", "DefeatNext")]
    public void A_battle_that_won_nothing_offers_no_advert_to_multiply_it(bool won, string advert, string collect)
    {
        _scores = default;
        Fight(won);
        _game.Host.RunSeconds(0.5f); // past the offer's readiness checks
        Assert.False(_game.Host.CanPress(advert)); // not offered, and retired: a late advert result grants nothing
        Assert.True(_game.Host.CanPress(collect));
    }

    [Theory]
    [InlineData(true, true, "VictoryPanel", "VictoryNext", "Victoryx3Btn")]
    [InlineData(true, false, "DefeatPanel", "DefeatNext", "Defeatx3Btn")]
    [InlineData(false, false, "DefeatPanel", "DefeatNext", "Defeatx3Btn")] // a defeat that took nothing
    [InlineData(false, true, "VictoryOtherPlayerPanel", "VictoryNext", "Victoryx3Btn")]
    public void An_advert_is_offered_only_for_something_taken(bool took, bool won, string panelName, string plain, string advert)
    {
        if (!took) _scores = default;
        // The panel name also chooses the kind of battle. Report and setup must be in place before
        // Fight builds the flow.
        if (panelName.Contains("OtherPlayer", StringComparison.Ordinal))
        {
            _game.Context.TrophyReport = new OfflineTrophyReport { TournamentScoringVersion = 1 };
            _setup = _setup with { CombatOtherPlayer = true };
        }
        Fight(won);
        var panel = _game.Host.Find(panelName)!;
        Assert.True(panel.Visible);
        // Searched within this panel because panels share button names: VictoryNext is in both
        // VictoryPanel and VictoryOtherPlayerPanel.
        var buttons = panel.Descendants().OfType<Marchhold.Engine.Ui.Button>().ToList();
        Assert.Equal(took ? "Collect" : "Continue", buttons.Single(b => b.Name == plain).Text);
        Assert.Equal(took, buttons.Single(b => b.Name == advert).Visible);
        // the row's shown buttons stand side by side, with no hole where the offer was
        var row = buttons.Where(b => b.Visible).OrderBy(b => b.Position.X).ToList();
        // The gap runs from one button's right edge to the next one's left edge and must be 20; a
        // single visible button leaves nothing to compare.
        for (var i = 1; i < row.Count; i++) Assert.Equal(20, row[i].Position.X - (row[i - 1].Position.X + row[i - 1].Size.X), 0.01);
    }

    [Fact]
    public void Defeat_pays_what_was_earned_and_keeps_the_level()
    {
        Fight(false);
        Assert.True(_game.Host.Find("DefeatPanel")!.Visible);
        _game.Host.Press("DefeatNext");
        Assert.Equal((10, 4, 1), (Saved.Gold, Saved.Food, Saved.LevelEnemies));
    }

    [Fact]
    public void Training_shows_its_own_panel_and_grants_nothing()
    {
        // Setting LevelToTest makes this a training battle: the scores still hold 10 gold, yet the
        // save stays at 0 gold and level 1.
        _setup = _setup with { LevelToTest = 12 };
        Fight(true);
        Assert.True(_game.Host.Find("VictoryTrainingPanel")!.Visible);
        _game.Host.Press("TrainingLeave");
        Assert.Equal((0, 1), (Saved.Gold, Saved.LevelEnemies));
    }

    [Fact]
    public void Result_waits_two_seconds_of_game_time_so_half_speed_takes_four()
    {
        // Fight would wait only 2.1 seconds. At half speed 3.8 seconds are 1.9 of game time, too
        // few for the result, and 0.4 more bring it to 2.1.
        _game.Engine.Scenes.Load(BattleScene);
        _game.Engine.Clock.TimeScale = 0.5f;
        _flow!.FactionWins(true);
        _game.Host.RunSeconds(3.8f);
        Assert.False(_game.Host.Find("VictoryPanel")!.Visible);
        _game.Host.RunSeconds(0.4f);
        Assert.True(_game.Host.Find("VictoryPanel")!.Visible);
    }

    [Fact]
    public void An_expedition_pays_each_battle_once_and_multiplies_only_the_last()
    {
        // The test writes this count only once. Each round reads it back into the setup, so the
        // game itself has to lower it after a battle for it to reach 0 at the end.
        Prefs.SetInt(PrefStore.RemainingExpeditionBattles, 5);
        for (var battle = 1; battle <= 5; battle++)
        {
            _setup = _setup with { RemainingExpeditionBattles = Prefs.GetInt(PrefStore.RemainingExpeditionBattles) };
            Fight(battle != 2); // the second is lost
            Assert.True(_game.Host.Find(battle != 2 ? "ExpeditionVictoryPanel" : "ExpeditionDefeatPanel")!.Visible);
            if (battle < 5)
            {
                Assert.False(_game.Host.Find("ExpeditionNext")!.Visible);
                _game.Host.RunSeconds(3.2f); // the next battle opens by itself
                continue;
            }
            Assert.Equal("Victories: 4", _game.Host.Text("VictoriesText"));
            Assert.Equal("Defeats: 1", _game.Host.Text("DefeatsText"));
            Assert.True(_flow!.IsExpedition);
            Assert.True(_game.Host.CanPress("ExpeditionNext"));
            Assert.True(_game.Host.Find("ExpeditionVictoryPanel")!.Find("Expeditionx10Btn")!.Visible);
            // Gold comes to 4 x 10 + 10 x 10 = 140 and food to 4 x 4 + 10 x 4 = 56. The lost
            // battle pays like the others but leaves the level alone, which ends at 1 + 4 = 5.
            _flow.FinishExpedition10x();
        }
        // four battles paid once each, the last ten times; four victories raise the level four times
        Assert.Equal((140, 56, 5), (Saved.Gold, Saved.Food, Saved.LevelEnemies));
        Assert.Equal(0, Prefs.GetInt(PrefStore.RemainingExpeditionBattles));
    }

    [Theory]
    [InlineData(false, true)] // adverts switched off: the offer never shows, not even at the end
    [InlineData(true, false)] // the last battle took nothing: nothing to multiply
    public void The_end_of_an_expedition_offers_no_advert_it_cannot_keep(bool advertsOn, bool took)
    {
        _game.Context.AdvertsEnabled = advertsOn;
        if (!took) _scores = default;
        // One battle remaining makes this the last, so the closing button can be pressed straight
        // after Fight.
        Prefs.SetInt(PrefStore.RemainingExpeditionBattles, 1);
        _setup = _setup with { RemainingExpeditionBattles = 1 };
        Fight(true);
        var panel = _game.Host.Find("ExpeditionVictoryPanel")!;
        Assert.True(_game.Host.CanPress("ExpeditionNext"));
        // The label follows what was taken and not the advert setting: with adverts off but spoils
        // won it still reads Collect.
        Assert.Equal(took ? "Collect" : "Continue", ((Marchhold.Engine.Ui.Button)panel.Find("ExpeditionNext")!).Text);
        Assert.False(panel.Find("Expeditionx10Btn")!.Visible);
    }

    [Fact]
    public void Without_a_scoring_version_in_the_title_data_the_position_formula_counts()
    {
        _setup = _setup with { CombatOtherPlayer = true };
        Prefs.SetInt(PrefStore.PlayerPosition, 10);
        Prefs.SetInt(PrefStore.OpponentPosition, 4);
        Prefs.SetInt(PrefStore.PlayerPoints, 1000);
        Prefs.SetInt(PrefStore.OpponentPoints, 2000);
        Fight(true, d => d.Trophies = 1000);
        // The formula adds 3 x 6 + 1 = 19, giving 1019; the points set above do not enter into it.
        Assert.Equal(1000 + 3 * (10 - 4) + 1, Saved.Trophies);
    }

    [Fact]
    public void Against_another_player_the_trophies_change_and_are_saved_before_the_report()
    {
        // With a scoring version the points count instead of the positions: 1000 against 2000
        // earns 45.
        _game.Context.TrophyReport = new OfflineTrophyReport { TournamentScoringVersion = 1 };
        _setup = _setup with { CombatOtherPlayer = true };
        Prefs.SetInt(PrefStore.PlayerPoints, 1000);
        Prefs.SetInt(PrefStore.OpponentPoints, 2000);
        Fight(true, d => d.Trophies = 1000);
        // Checked before a button is pressed: the trophies are saved without one, while the spoils
        // wait for Collect.
        Assert.Equal(1045, Saved.Trophies);
        Assert.True(_game.Host.Find("VictoryOtherPlayerPanel")!.Visible);
        Assert.Equal("+45", _game.Host.Text("NumberOfTrophies"));
        Assert.Equal("Spoils: 10 gold, 4 food", _game.Host.Text(ResultPanels.SpoilsName)); // what Collect pays
        _game.Host.Press("VictoryNext");
        Assert.Equal((10, 1), (Saved.Gold, Saved.LevelEnemies)); // paid, but no level against a player
    }

    [Fact]
    public void A_loss_never_takes_the_trophies_below_zero()
    {
        _game.Context.TrophyReport = new OfflineTrophyReport { TournamentScoringVersion = 1 };
        _setup = _setup with { CombatOtherPlayer = true };
        Prefs.SetInt(PrefStore.PlayerPoints, 1000);
        Prefs.SetInt(PrefStore.OpponentPoints, 100);
        _scores = default;
        Fight(false, d => d.Trophies = 10);
        // The panel names the full loss of 30, but the save stops at 0 instead of 10 - 30 = -20.
        Assert.Equal(0, Saved.Trophies);
        Assert.Equal("No spoils taken", ((Marchhold.Engine.Ui.Label)_game.Host.Find("DefeatOtherPlayerPanel")!.Find(ResultPanels.SpoilsName)!).Text);
        Assert.Equal("-30", ((Marchhold.Engine.Ui.Label)_game.Host.Find("DefeatOtherPlayerPanel")!.Find("NumberOfTrophies")!).Text);
    }

    [Fact]
    public void A_report_that_never_answers_times_out_and_retry_sends_it_again()
    {
        var report = new SlowReport();
        _game.Context.TrophyReport = report;
        _setup = _setup with { CombatOtherPlayer = true };
        Fight(true);
        // Counted from FactionWins, the error panel is still hidden after 8.1 seconds and must be
        // visible after 10.1.
        _game.Host.RunSeconds(6f);
        Assert.False(_game.Host.Find("ErrorPanel")!.Visible);
        _flow!.UpdateTrophies(true); // a retry while the report runs is ignored
        _game.Host.RunSeconds(2f);
        Assert.True(_game.Host.Find("ErrorPanel")!.Visible);
        Assert.Equal(BattleResultFlow.TimeoutMessage, _game.Host.Text("ErrorMessage"));
        Assert.Equal(ResultPanels.ConnectionTitle, _game.Host.Text("ErrorPanelTitle"));
        Assert.Equal("Retry", _game.Host.Text("ButtonText"));
        // Neither the early retry nor the timeout has sent a second report; only the Retry button
        // does.
        Assert.Equal(1, report.Started);

        report.Refuse = true;
        _game.Host.Press("RetryButton");
        _game.Host.RunFrames(2);
        Assert.Equal("Trophies could not be saved", _game.Host.Text("ErrorMessage"));
        // the server answered, with a no: not a connection problem
        Assert.Equal(ResultPanels.NotCountedTitle, _game.Host.Text("ErrorPanelTitle"));
        Assert.Equal(2, report.Started);

        // Continue leads on to the result panel although the report was refused.
        _game.Host.Press("ContinueButton");
        _game.Host.RunSeconds(0.3f);
        Assert.True(_game.Host.Find("VictoryOtherPlayerPanel")!.Visible);
    }

    [Theory]
    [InlineData(0.5f, "StoryScene")]
    [InlineData(0.05f, "AddPopulationScene")]
    public void A_victory_may_detour_through_the_story_or_the_population_screen(float draw, string detour)
    {
        _populationDraw = draw;
        // Chapter 2 is set in both rows, so the draw alone decides: the low one leads to the
        // population screen even though the story is due.
        Fight(true, d => d.CurrentChapter = 2);
        _game.Host.Press("VictoryNext");
        _game.Host.RunFrames(2);
        Assert.Equal(detour, Active);
        // The detour screen finds in the prefs where to go next and which scene came before it.
        Assert.Equal("AdventureSelectionScene", Prefs.GetString(PrefStore.NextScene));
        Assert.Equal(BattleScene, Prefs.GetString(PrefStore.PreviousScene));
    }

    [Fact]
    public void A_tournament_battle_takes_the_servers_count_and_sends_none_of_its_own_even_when_it_is_reported_again()
    {
        // Refusing only the first ranking refresh forces one retry, so the battle is reported
        // twice.
        var report = new SlowReport { RankingsRefused = 1 };
        _game.Context.TrophyReport = report;
        _setup = _setup with { CombatOtherPlayer = true };
        // Supplying this report sends the battle to the server's script in place of
        // UpdatePlayerTrophies, so report.Started stays 0.
        _tournamentReport = new Backend.TournamentBattleReport("battle-1", "Player", Backend.TournamentScripts.StartStep, "hash",
            new Backend.TournamentArmy([], new Dictionary<string, int>()));
        var reports = 0;
        _game.Backend.Answer<Backend.ExecuteScriptRequest, Backend.ScriptResult>(Backend.BackendApi.ExecuteScript, r =>
        {
            // the server's count of the battle, answered again for the same battle whenever it is reported
            Assert.Equal(Backend.TournamentScripts.ReportTournamentBattle, r.FunctionName);
            reports++;
            return new Backend.ScriptResult(r.FunctionName, System.Text.Json.JsonSerializer.SerializeToElement(
                new Backend.TournamentBattleResult(true, 17, 1017), Backend.TournamentScripts.Json));
        });
        Prefs.SetInt(PrefStore.PlayerPoints, 1000);
        Prefs.SetInt(PrefStore.OpponentPoints, 1000);

        Fight(true);
        // the ranking refresh failed: Retry reports the same battle again, which the server answers with its count
        Assert.True(_game.Host.Find("ErrorPanel")!.Visible);
        _game.Host.Press("RetryButton");
        _game.Host.RunSeconds(3f);

        Assert.Equal((2, 0), (reports, report.Started));
        Assert.False(_game.Host.Find("ErrorPanel")!.Visible);
        // The server's total is stored as it stands, so the second report does not add another 17.
        Assert.Equal(1017, Saved.Trophies);
        Assert.Equal("+17", ((Marchhold.Engine.Ui.Label)_game.Host.Find("VictoryOtherPlayerPanel")!.Find("NumberOfTrophies")!).Text);
    }

    [Fact]
    public void Resources_saturate_instead_of_wrapping()
    {
        _scores = new(Gold: int.MaxValue, Iron: 0, Wood: 0, Food: 0, Crystals: 0);
        // The purse is 5 below the limit and the victory adds the limit itself; a plain int sum
        // would wrap to -7.
        Fight(true, d => d.Gold = int.MaxValue - 5);
        _game.Host.Press("VictoryNext");
        Assert.Equal(int.MaxValue, Saved.Gold);
    }
}
