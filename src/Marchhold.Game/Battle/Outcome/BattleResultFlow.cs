using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Battle.Outcome;

/// <summary>What kind of battle ended, and where it came from.</summary>
public sealed record BattleSetup
{
    public required string Mode { get; init; }

    /// <summary>The battle screen's own name, reopened for the next expedition battle.</summary>
    public required string SceneName { get; init; }

    /// <summary>Above 0 for a training battle at that level.</summary>
    public int LevelToTest { get; init; }

    /// <summary>Expedition battles left, this one included.</summary>
    public int RemainingExpeditionBattles { get; init; }

    public bool CombatOtherPlayer { get; init; }
}

/// <summary>
/// The end of a battle and the player's choice on its result panel: the panel that fits the battle, the scores paid
/// once (three or ten times after an advert), the level rise, the save, the reward hand-over keys and the way back
/// with its detours. Every result action runs at most once per battle: the first switches off every result control
/// and later calls, late advert results included, do nothing.
/// </summary>
public sealed class BattleResultFlow
{
    public const string TimeoutMessage = OnlineWait.TimeoutMessage;

    private readonly GameContext _context;
    private readonly Scene _scene;
    private readonly Func<BattleScores> _scores;
    private bool _ended;
    private bool _reporting;
    private bool _playerWon;

    public BattleResultFlow(GameContext context, Scene scene, BattleSetup setup, GameData gameData, Func<BattleScores> scores, ResultPanels panels)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(scores);
        ArgumentNullException.ThrowIfNull(panels);
        _context = context;
        _scene = scene;
        Setup = setup;
        GameData = gameData;
        _scores = scores;
        Panels = panels;
        Random = context.NewRandom();
        RemainingExpeditionBattles = setup.RemainingExpeditionBattles;
        Bind();
    }

    public BattleSetup Setup { get; }
    public GameData GameData { get; }
    public ResultPanels Panels { get; }

    /// <summary>Draws the population detour; replaceable so a test can fix it.</summary>
    public GameRandom Random { get; set; }

    /// <summary>Leaves the battle without any result (the training panels' control).</summary>
    public Action? ExitBattle { get; set; }

    /// <summary>The report of a tournament battle, which the server checks and counts before the trophies are sent.</summary>
    public Func<Backend.TournamentBattleReport?>? TournamentReport { get; set; }

    /// <summary>The battle fought, whose counters the victory and defeat panels chart.</summary>
    public Func<BattleSimulation>? Battle { get; set; }

    /// <summary>
    /// Plays the battle's replay on the field and calls back once it has been watched; returns why it cannot be
    /// shown, or null when it plays.
    /// </summary>
    public Func<Action, string?>? WatchReplay { get; set; }

    public bool IsVictory { get; private set; }
    public bool IsExpedition { get; private set; }
    public int RemainingExpeditionBattles { get; private set; }

    /// <summary>True once a result action ran: nothing more will be paid.</summary>
    public bool Settled { get; private set; }

    /// <summary>The screen the battle left for, once it left.</summary>
    public string? LeftFor { get; private set; }

    private ITrophyReport Report => _context.TrophyReport;
    private PrefStore Prefs => _context.Prefs;

    /// <summary>
    /// Puts the result panels on a battle screen and hands them the end of its fight. The screen itself plays the
    /// end's sounds and music.
    /// </summary>
    public static BattleResultFlow Attach(GameContext context, Scene scene, CombatEnemyKingdomController battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        var setup = new BattleSetup
        {
            Mode = battle.TypeOfCombat,
            SceneName = scene.Name,
            LevelToTest = battle.LevelToTest,
            RemainingExpeditionBattles = battle.RemainingExpeditionBattles,
            CombatOtherPlayer = battle.CombatOtherPlayer,
        };
        var flow = new BattleResultFlow(context, scene, setup, battle.GameData, () => BattleScores.Of(battle.Simulation), ResultPanels.Build(scene.Ui))
        {
            ExitBattle = battle.ExitBattle,
            Battle = () => battle.Simulation,
            WatchReplay = battle.WatchReplay,
            TournamentReport = battle.TournamentReport,
        };
        battle.BattleEnded += outcome => flow.FactionWins(outcome.PlayerWon);
        return flow;
    }

    /// <summary>The battle is over; decided once.</summary>
    public void FactionWins(bool playerWon)
    {
        if (_ended) return;
        _ended = true;
        _playerWon = playerWon;
        if (!Setup.CombatOtherPlayer)
        {
            if (playerWon) DelayedVictory(2f);
            else DelayedDefeat(2f);
            return;
        }
        GameData.Trophies = playerWon
            ? Rewards.SaturatingAdd(GameData.Trophies, CalculateTrophiesWon())
            : Math.Max(0, GameData.Trophies - CalculateTrophiesLost());
        SaveData();
        UpdateTrophies(playerWon);
    }

    public int CalculateTrophiesWon() => Report.TournamentScoringVersion == 0
        ? TrophyFormulas.CalculateTrophiesWon_Old(Prefs.GetInt(PrefStore.PlayerPosition), Prefs.GetInt(PrefStore.OpponentPosition))
        : TrophyFormulas.CalculateTrophiesWon(Prefs.GetInt(PrefStore.PlayerPoints), Prefs.GetInt(PrefStore.OpponentPoints));

    public int CalculateTrophiesLost() => Report.TournamentScoringVersion == 0
        ? TrophyFormulas.CalculateTrophiesLost_Old(Prefs.GetInt(PrefStore.PlayerPosition), Prefs.GetInt(PrefStore.OpponentPosition))
        : TrophyFormulas.CalculateTrophiesLost(Prefs.GetInt(PrefStore.PlayerPoints), Prefs.GetInt(PrefStore.OpponentPoints));

    public void DelayedVictory(float delay) => _scene.Timers.After(delay, () => ShowResult(true));

    public void DelayedDefeat(float delay) => _scene.Timers.After(delay, () => ShowResult(false));

    private void ShowResult(bool won)
    {
        if (Setup.LevelToTest > 0)
        {
            if (won) ShowVictoryTrainingScreen(); else ShowDefeatTrainingScreen();
        }
        else if (RemainingExpeditionBattles > 0)
        {
            if (won) ShowExpeditionVictoryScreen(); else ShowExpeditionDefeatScreen();
        }
        else if (Setup.CombatOtherPlayer)
        {
            if (won) ShowVictoryCombatOtherPlayerScreen(); else ShowDefeatCombatOtherPlayerScreen();
        }
        else if (won) ShowVictoryScreen();
        else ShowDefeatScreen();
    }

    public void ShowVictoryScreen()
    {
        if (Battle?.Invoke() is { } battle) Panels.VictoryChart.Show(battle);
        ShowScores(Panels.VictoryScreen, true);
    }

    public void ShowDefeatScreen()
    {
        if (Battle?.Invoke() is { } battle) Panels.DefeatChart.Show(battle);
        ShowScores(Panels.DefeatScreen, false);
    }
    public void ShowVictoryTrainingScreen() => Panels.VictoryTrainingScreen.Show();
    public void ShowDefeatTrainingScreen() => Panels.DefeatTrainingScreen.Show();
    public void ShowVictoryCombatOtherPlayerScreen() => ShowTrophies(Panels.VictoryCombatOtherPlayerScreen, "+" + Number(_countedChange ?? CalculateTrophiesWon()));
    public void ShowDefeatCombatOtherPlayerScreen() => ShowTrophies(Panels.DefeatCombatOtherPlayerScreen, "-" + Number(_countedChange ?? CalculateTrophiesLost()));

    /// <summary>The trophies the server counted for a tournament battle, shown instead of the local count.</summary>
    private int? _countedChange;
    public void ShowExpeditionVictoryScreen() => ShowExpedition(Panels.ExpeditionVictoryScreen, true);
    public void ShowExpeditionDefeatScreen() => ShowExpedition(Panels.ExpeditionDefeatScreen, false);

    public void HideVictoryScreen() => Panels.VictoryScreen.Hide();
    public void HideDefeatScreen() => Panels.DefeatScreen.Hide();
    public void HideVictoryTrainingScreen() => Panels.VictoryTrainingScreen.Hide();
    public void HideDefeatTrainingScreen() => Panels.DefeatTrainingScreen.Hide();
    public void HideVictoryCombatOtherPlayerScreen() => Panels.VictoryCombatOtherPlayerScreen.Hide();
    public void HideDefeatCombatOtherPlayerScreen() => Panels.DefeatCombatOtherPlayerScreen.Hide();
    public void HideExpeditionVictoryScreen() => Panels.ExpeditionVictoryScreen.Hide();
    public void HideExpeditionDefeatScreen() => Panels.ExpeditionDefeatScreen.Hide();
    public void HideErrorPanel() => Panels.ErrorPanel.Hide();

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void ShowScores(Widget panel, bool won)
    {
        IsVictory = won;
        ResultPanels.WriteScores(panel, _scores());
        OfferWhatWasTaken(panel);
        panel.Show();
    }

    private void ShowTrophies(Widget panel, string text)
    {
        _context.Engine.Clock.TimeScale = 1;
        OfferWhatWasTaken(panel);
        panel.Show();
        if (panel.Find("NumberOfTrophies") is Label label) label.Text = text;
        if (panel.Find(ResultPanels.SpoilsName) is Label spoils) spoils.Text = ResultPanels.SpoilsText(_scores());
    }

    /// <summary>
    /// A battle that took nothing has nothing to collect or to multiply: its plain control reads "Continue" and its
    /// advert is not offered (three or ten times nothing) and is retired, so a late advert result grants nothing;
    /// otherwise "Collect", and the advert where adverts are on.
    /// </summary>
    private void OfferWhatWasTaken(Widget panel)
    {
        var nothing = _scores() == default;
        var inPanel = panel.Descendants().ToHashSet();
        foreach (var ad in _adverts)
        {
            if (!inPanel.Contains(ad.Button)) continue;
            ad.Button.Visible = !nothing;
            if (nothing) ad.Retire();
        }
        foreach (var b in Panels.ResultButtons)
            if (inPanel.Contains(b) && b.Name is "VictoryNext" or "DefeatNext" or "ExpeditionNext") b.Text = nothing ? "Continue" : "Collect";
        Panels.SpreadRows(panel);
    }

    private void ShowExpedition(Widget panel, bool won)
    {
        IsVictory = won;
        panel.Show();
        ResultPanels.WriteScores(panel, _scores());
        var victories = Prefs.GetInt(PrefStore.ExpeditionVictories);
        var defeats = Prefs.GetInt(PrefStore.ExpeditionDefeats);
        if (won) Prefs.SetInt(PrefStore.ExpeditionVictories, ++victories);
        else Prefs.SetInt(PrefStore.ExpeditionDefeats, ++defeats);
        if (panel.Find("VictoriesText") is Label v) v.Text = "Victories: " + Number(victories);
        if (panel.Find("DefeatsText") is Label d) d.Text = "Defeats: " + Number(defeats);
        if (panel.Find("SliderVictories") is ProgressBar sv) sv.Value = victories / (float)Town.AdventureSelectionController.ExpeditionBattles;
        if (panel.Find("SliderDefeats") is ProgressBar sd) sd.Value = defeats / (float)Town.AdventureSelectionController.ExpeditionBattles;
        if (won) IncrementLevel();
        RemainingExpeditionBattles--;
        Prefs.SetInt(PrefStore.RemainingExpeditionBattles, RemainingExpeditionBattles);
        Prefs.Flush();
        if (RemainingExpeditionBattles <= 0)
        {
            IsExpedition = true;
            var inner = panel.Find(won ? "VictoryScreen" : "DefeatScreen")?.Find("Translucent")?.Find("Background");
            inner?.Find("ExpeditionNext")?.Show();
            // the advert only where adverts are on (a button they left hidden stays so) and the last battle took something
            OfferWhatWasTaken(panel);
            if (panel.Find("NextBattleText") is Label next) next.Text = "The expedition is over.";
            return;
        }
        NextExpeditionBattle(3f);
    }

    /// <summary>After the delay: pays this battle's scores once, saves, and reopens the battle screen for the next one.</summary>
    public void NextExpeditionBattle(float delay) => _scene.Timers.After(delay, () =>
    {
        if (!Settle()) return;
        AddScore(1);
        SaveData();
        LeaveTo(Setup.SceneName);
    });

    public void Victory() => Win(1);
    public void Victory3x() => Win(3);
    public void Defeat() => Lose(1);
    public void Defeat3x() => Lose(3);
    public void FinishExpedition() => Finish(1);
    public void FinishExpedition10x() => Finish(10);

    private void Win(int times)
    {
        if (!Settle()) return;
        Pay(times);
        if (Setup.CombatOtherPlayer)
        {
            SaveData();
            LeaveTo(ScreenNames.Town);
            return;
        }
        IncrementLevel();
        SaveData();
        Prefs.SetInt(PrefStore.RewardsGranted, 1);
        LoadScene(ScreenNames.AdventureSelection, true);
    }

    private void Lose(int times)
    {
        if (!Settle()) return;
        Pay(times);
        SaveData();
        if (Setup.CombatOtherPlayer)
        {
            LeaveTo(ScreenNames.Town);
            return;
        }
        Prefs.SetInt(PrefStore.RewardsGranted, 1);
        LoadScene(ScreenNames.AdventureSelection, false);
    }

    private void Finish(int times)
    {
        if (!Settle()) return;
        Pay(times);
        SaveData();
        Prefs.SetInt(PrefStore.RewardsGranted, 1);
        LoadScene(ScreenNames.AdventureSelection, IsVictory);
    }

    /// <summary>"Watch again": the panel steps aside while the replay plays and comes back when it is over.</summary>
    public void WatchAgain(Widget panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (Settled || LeftFor is not null) return;
        var note = panel.Find(ResultPanels.ReplayNoteName) as Label;
        var why = WatchReplay is null ? "There is no replay of this battle." : WatchReplay(() =>
        {
            if (!Settled && LeftFor is null) panel.Show();
        });
        if (why is null)
        {
            if (note is not null) note.Text = "";
            panel.Hide();
        }
        else if (note is not null)
        {
            note.Text = why;
        }
    }

    /// <summary>The latch: true for the first result action of the battle only.</summary>
    private bool Settle()
    {
        if (Settled || LeftFor is not null) return false;
        Settled = true;
        foreach (var b in Panels.ResultButtons) b.Interactable = false;
        foreach (var ad in _adverts) ad.Retire();
        return true;
    }

    private void Pay(int times)
    {
        _context.Engine.Clock.TimeScale = 1;
        SaveResourcesBefore();
        AddScore(times);
        SaveResourcesAfter();
    }

    public void AddScore(int times) => Rewards.AddScore(GameData, _scores(), Prefs, times);

    public void SaveResourcesBefore() => Rewards.SaveResourcesBefore(GameData, Prefs);

    public void SaveResourcesAfter() => Rewards.SaveResourcesAfter(GameData, Prefs);

    public void IncrementLevel() => Rewards.IncrementLevel(GameData, Setup.Mode);

    public void SaveData() => _context.SaveSystem.SavePlayer(new PlayerData(GameData));

    /// <summary>True with probability 0.1: the population screen comes first.</summary>
    public bool AddPopulation() => Random.Value() <= 0.1f;

    public bool AdvanceStory() => StoryProgress.AdvanceStory(Setup.Mode, GameData);

    public void LoadScene(string sceneName) => LoadScene(sceneName, false);

    /// <summary>Leaves for the screen, through the population screen or a due chapter after a victory.</summary>
    public void LoadScene(string sceneName, bool victory)
    {
        Prefs.SetString(PrefStore.PreviousScene, _scene.Name);
        var target = sceneName;
        if (victory)
        {
            if (AddPopulation())
            {
                if (IsExpedition) Prefs.SetInt(PrefStore.IsExpedition, 1);
                Prefs.SetString(PrefStore.TypeOfCombat, Setup.Mode);
                Prefs.SetString(PrefStore.NextScene, sceneName);
                target = ScreenNames.AddPopulation;
            }
            else if (AdvanceStory())
            {
                Prefs.SetString(PrefStore.NextScene, sceneName);
                target = ScreenNames.Story;
            }
        }
        // until the population and story screens exist, the detour goes straight on
        if (!_context.Engine.Scenes.IsRegistered(target)) target = sceneName;
        Prefs.Flush();
        LeaveTo(target);
    }

    private void LeaveTo(string sceneName)
    {
        // the town arrives with its own screen; until then a battle against another player returns to the selection
        if (!_context.Engine.Scenes.IsRegistered(sceneName)) sceneName = ScreenNames.AdventureSelection;
        LeftFor = sceneName;
        _context.SceneSwitcher.LoadDirect(sceneName);
    }

    /// <summary>
    /// Reports the battle (the server counts a tournament battle's trophies itself; the trophies of any other battle
    /// against a player are sent), then refreshes the ranking, polling each once a second for up to 9 s.
    /// </summary>
    public void UpdateTrophies(bool playerVictory)
    {
        if (_reporting) return; // a retry while a report runs would answer the old request twice
        _reporting = true;
        HideErrorPanel();
        _scene.Timers.Run(Reporting(playerVictory));
    }

    private IEnumerable<Wait> Reporting(bool playerVictory)
    {
        if (TournamentReport?.Invoke() is { } report)
        {
            // the server plays the battle again and decides the trophies; its count replaces the one made here
            var session = _context.SessionManagement;
            session.ReportTournamentBattle(report);
            foreach (var wait in OnlineWait.Until(() => session.tournamentReportFinished, PollSeconds)) yield return wait;
            if (!session.tournamentReportFinished || session.tournamentReportError)
            {
                if (session.tournamentReportFinished) Fail(session.ErrorMessage ?? "The server refused the battle.", playerVictory, ResultPanels.NotCountedTitle);
                else Fail(TimeoutMessage, playerVictory);
                yield break;
            }
            _countedChange = session.tournamentBattleResult?.Change;
            if (session.tournamentBattleResult is { } counted && counted.Battles != GameData.Trophies)
            {
                _context.Log.Info("Battle: the server counted " + counted.Battles.ToString(CultureInfo.InvariantCulture) + " trophies");
                GameData.Trophies = counted.Battles;
                SaveData();
            }
        }
        else
        {
            // a battle the server did not hand out: the trophies are only sent, and the server decides what it takes
            var trophies = Report.UpdatePlayerTrophies(GameData.Trophies);
            foreach (var wait in OnlineWait.Until(() => Report.UpdatePlayerTrophiesFinished(trophies) || Report.UpdatePlayerTrophiesError(trophies), PollSeconds)) yield return wait;
            if (!Answered(() => Report.UpdatePlayerTrophiesFinished(trophies), () => Report.UpdatePlayerTrophiesError(trophies), "trophy", playerVictory, ResultPanels.NotCountedTitle))
                yield break;
        }

        var ranking = Report.UpdateTournamentRanking();
        foreach (var wait in OnlineWait.Until(() => Report.UpdateTournamentRankingFinished(ranking) || Report.UpdateTournamentRankingError(ranking), PollSeconds)) yield return wait;
        if (!Answered(() => Report.UpdateTournamentRankingFinished(ranking), () => Report.UpdateTournamentRankingError(ranking), "ranking", playerVictory, ResultPanels.RankingTitle))
            yield break;

        _reporting = false;
        if (playerVictory) DelayedVictory(0.1f);
        else DelayedDefeat(0.1f);
    }

    /// <summary>Each step is tested once a second; the tenth test without an answer gives up, so a step waits at most 9 s.</summary>
    private const int PollSeconds = 9;

    /// <summary>True when the step succeeded; otherwise the error panel shows the timeout or the backend's message.</summary>
    private bool Answered(Func<bool> finished, Func<bool> error, string what, bool playerVictory, string refusedTitle)
    {
        if (error())
        {
            Fail(Report.ErrorMessage ?? $"The server refused the {what} update.", playerVictory, refusedTitle);
            return false;
        }
        if (!finished())
        {
            Fail(TimeoutMessage, playerVictory);
            return false;
        }
        return true;
    }

    /// <summary>The report ended without a count: the panel says whether the server could not be reached or said no.</summary>
    private void Fail(string message, bool playerVictory, string title = ResultPanels.ConnectionTitle)
    {
        _reporting = false;
        ShowErrorPanel(message, playerVictory);
        Panels.ErrorTitle.Text = title;
    }

    /// <summary>The error panel with Retry; Continue shows the result anyway (the change is saved and goes out later).</summary>
    public void ShowErrorPanel(string message, bool playerVictory)
    {
        Panels.ErrorMessage.Text = message;
        Panels.ErrorTitle.Text = ResultPanels.ConnectionTitle;
        if (Panels.RetryButton.Find("ButtonText") is Label text) text.Text = "Retry";
        _retryVictory = playerVictory;
        Panels.ErrorPanel.Show();
    }

    private bool _retryVictory;
    private readonly List<RewardedAdsButton> _adverts = [];

    private void Bind()
    {
        Click("VictoryNext", Victory);
        Click("DefeatNext", Defeat);
        Click("ExpeditionNext", FinishExpedition);
        Click("TrainingLeave", () => ExitBattle?.Invoke());
        foreach (var b in Panels.ResultButtons)
        {
            var ad = b.Name switch
            {
                "Victoryx3Btn" => RewardedAdsButton.Attach(_context, _scene, b, Victory3x),
                "Defeatx3Btn" => RewardedAdsButton.Attach(_context, _scene, b, Defeat3x),
                "Expeditionx10Btn" => RewardedAdsButton.Attach(_context, _scene, b, FinishExpedition10x),
                _ => null,
            };
            if (ad is not null) _adverts.Add(ad);
        }
        foreach (var watch in Panels.WatchAgainButtons)
        {
            var panel = Panels.All.First(p => p.Descendants().Contains(watch));
            watch.OnClick += () => WatchAgain(panel);
        }
        Panels.RetryButton.OnClick += () => UpdateTrophies(_retryVictory);
        Panels.ContinueButton.OnClick += () =>
        {
            if (_reporting) return;
            HideErrorPanel();
            if (_retryVictory) DelayedVictory(0.1f); else DelayedDefeat(0.1f);
        };
    }

    private void Click(string name, Action action)
    {
        foreach (var b in Panels.ResultButtons)
        {
            if (b.Name == name) b.OnClick += action;
        }
    }
}
