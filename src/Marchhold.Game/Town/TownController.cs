using Marchhold.Engine.Core;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The town ("TownScene"), the hub every screen returns to: it loads the record, hands over to the story when a
/// chapter is due, shows the six counters with the count-up of what changed, keeps the alerts (a free troop ready,
/// the treasure full, no display name yet) and opens the settings, information, exit, wait, log and error panels.
/// </summary>
public sealed class TownController : IScreenController, IHasBackAction
{
    /// <summary>The music plays anew on a town opened this soon after the game started.</summary>
    public const double FreshStartSeconds = 30;

    public const string NoConnection = "You need an Internet connection to play the game. Please check your connection and try again.";

    private readonly GameContext _context;
    private readonly Scene _scene;
    private readonly TownAlerts _alerts;
    private bool _leaving;

    public TownController(GameContext context, Scene scene, TownLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
        _alerts = new TownAlerts(context.Log);
        ButtonsController = new ButtonsController(context, layout);
        SoundController = SoundController.AddTo(scene, context);
        Settings = new TownSettings(context, SoundController);
    }

    public GameContext Context => _context;
    public Scene Scene => _scene;
    public TownLayout Layout { get; }
    public ButtonsController ButtonsController { get; }
    public SoundController SoundController { get; }

    /// <summary>The statistics, rewards and news panels and the way to the account.</summary>
    public TownOnline? Online { get; internal set; }
    public TownSettings Settings { get; }
    public GameData gameData { get; private set; } = new();

    public float lerpDuration { get; set; } = ResourceCountUp.DefaultLerpDuration;

    /// <summary>The four recruitment clocks' lengths in hours (tuning; at least one hour each).</summary>
    public int hoursToRecruitInBarracks => FreeTroopClocks.HoursToRecruitInBarracks;
    public int hoursToRecruitInBlacksmith => FreeTroopClocks.HoursToRecruitInBlacksmith;
    public int hoursToRecruitInBeastTrainer => FreeTroopClocks.HoursToRecruitInBeastTrainer;
    public int hoursToRecruitInMageTower => FreeTroopClocks.HoursToRecruitInMageTower;

#if DEBUG
    /// <summary>A developer's switch, in debug builds only: the town opens rich and at level 101 everywhere.</summary>
    public bool test { get; set; }
#endif

    /// <summary>True while the story screen is being opened in the town's place.</summary>
    public bool StoryDue { get; private set; }

    /// <summary>False when the town opened without a network: it shows only the connection message, whose Retry
    /// opens it again, and asks nothing of the backend.</summary>
    public bool Initialised { get; private set; }

    public void Open()
    {
        gameData = _context.SaveSystem.LoadGameData();
#if DEBUG
        if (test)
        {
            DeveloperBoost.Apply(gameData);
            SaveGameData();
        }
#endif
        var storyDue = TownStory.AdvanceStory(gameData);
        _context.SaveSystem.LoadArmy();
        Init();
        // what became of the save since the start-up told of it (a write that failed since, a record replaced)
        Layout.SaveNotice.ShowPending(_context.SaveSystem);
        if (storyDue) OpenStory();
        ResourceCountUp.AnimateRewards(_scene, _context.Prefs, () => SoundController.PlaySound(Sfx.Reward), lerpDuration);
        _scene.Timers.After(2.5f, () => _context.Prefs.Flush());
        // the clocks read server time; a run that has none yet asks the backend once
        if (_context.ServerTime.Now is null) _context.ServerTime.GetUpdatedServerTime();
        _scene.Timers.Repeat(0.2f, 4f, CalculateRemainingRecruitingTime);
        _scene.Timers.Repeat(0.4f, 3f, CalculateRemainingTimeToFullTreasure);
        _scene.Timers.Repeat(0.6f, 3f, CheckRegisteredUser);
        _scene.Timers.Run(FirstFrame());
    }

    /// <summary>The line the start-up timing script waits for: the town has been drawn.</summary>
    public const string FirstFrameLine = "Town: first frame drawn";

    private IEnumerable<Engine.Time.Wait> FirstFrame()
    {
        yield return Engine.Time.Wait.NextFrame;
        _context.Log.Info(FirstFrameLine);
    }

    private void Init()
    {
        _context.Log.Info("Starting Init()");
        if (!_context.Network.IsOnline)
        {
            // the counters and buildings wait for a connection: nothing here would reach the backend's copy
            Layout.Resources.Root.Hide();
            Layout.TownButtons.Hide();
            ShowErrorPanel(NoConnection, retry: true, exit: false);
            return;
        }
        Initialised = true;
        var prefs = _context.Prefs;
        if (prefs.GetInt(PrefStore.PlayCloseDoor, 0) == 1)
        {
            SoundController.PlaySound(Sfx.DoorClose);
            prefs.SetInt(PrefStore.PlayCloseDoor, 0);
        }
        if (_context.Engine.Clock.RealTime < FreshStartSeconds || !prefs.HasKey(PrefStore.RestartMusic) || prefs.GetInt(PrefStore.RestartMusic) == 1)
        {
            SoundController.PlayMusic(Tracks.Town);
            prefs.DeleteKey(PrefStore.RestartMusic);
        }
        prefs.SetInt(PrefStore.TrainingLevel, 0);
        ShowTownScreen();
        UpdateTexts();
        ButtonsController.RefreshInfo();
        ShowAvailableScreens();
        if (prefs.GetInt(PrefStore.RewardsGranted, 0) == 1)
        {
            prefs.DeleteKey(PrefStore.RewardsGranted);
            PlayRewardAnimation();
            SoundController.PlaySound(Sfx.Reward);
        }
    }

    private void PlayRewardAnimation()
    {
        var banner = Layout.RewardAnimation;
        banner.Show();
        banner.Play();
        _scene.Timers.After(banner.Duration, banner.Hide, realTime: true);
    }

    // the way to a screen that is not built is left out rather than leading nowhere
    private void ShowAvailableScreens()
    {
        Layout.BattleButton.Visible = HasScreen(ScreenNames.AdventureSelection);
        Layout.ArmyButton.Visible = HasScreen(ScreenNames.ManageArmy);
        Layout.RecruitButton.Visible = HasScreen(ScreenNames.RecruitTroops);
        Layout.TournamentButton.Visible = HasScreen(ScreenNames.Tournament);
        foreach (var (button, screen) in Layout.InformationButtons) button.Visible = HasScreen(screen);
    }

    public bool HasScreen(string name) => _context.Engine.Scenes.IsRegistered(name);

    private void OpenStory()
    {
        if (!HasScreen(ScreenNames.Story)) return; // told once the story screen is there; the chapter waits
        StoryDue = true;
        _context.Prefs.SetString(PrefStore.NextScene, ScreenNames.Town);
        LoadScene(ScreenNames.Story);
    }

    public void UpdateTexts() => Layout.Resources.Show(gameData);

    public void ShowTownScreen()
    {
        Layout.Resources.Root.Show();
        Layout.TownButtons.Show();
    }

    // ---- the ways out ---------------------------------------------------------------------------------------

    /// <summary>Records the open screen under "previousScene" and switches with the cross-fade.</summary>
    public void LoadScene(string sceneName)
    {
        if (_leaving) return;
        if (_context.SceneSwitcher.LoadScene(sceneName)) _leaving = true;
    }

    /// <summary>Enters a building: the door opens (and closes again on the way back), then its screen.</summary>
    public void OpenBuilding(string button)
    {
        if (TownButtons.Of(button) is not { Screen: { } screen } building || !HasScreen(screen)) return;
        if (!TownButtons.IsOpen(building, ButtonsController.GameData))
        {
            ButtonsController.ShowToast(building.LockedHint);
            return;
        }
        PlaySound(Sfx.DoorOpen);
        Enter(screen);
    }

    public void ClickTournamentButton() => LoadScene(ScreenNames.Tournament);

    /// <summary>One of the information screens; the story scenes play the story's music, as they do from a building.</summary>
    public void OpenInformation(string screen)
    {
        if (HasScreen(screen)) Enter(screen);
    }

    private void Enter(string screen)
    {
        if (screen == ScreenNames.StoryScenes) _context.Prefs.SetString(PrefStore.PlayScenesMusic, "");
        LoadScene(screen);
    }

    /// <summary>Plays an effect; the door opening also leaves word for the closing door on the other side.</summary>
    public void PlaySound(int sound)
    {
        SoundController.PlaySound(sound);
        if (sound == Sfx.DoorOpen) _context.Prefs.SetInt(PrefStore.PlayCloseDoor, 1);
    }

    /// <summary>The back key: ask before leaving the game, or close the panel that is open.</summary>
    public void Back() => ShowConfirmExitScreen();

    /// <summary>Closes the game cleanly: the settings and hand-over keys are written first.</summary>
    public void ExitGame()
    {
        _context.FlushStores();
        _context.Engine.RequestQuit();
    }

    // ---- panels -----------------------------------------------------------------------------------------------

    public void ShowInfoScreen() => Layout.InfoScreen.Show();
    public void HideInfoScreen() => Layout.InfoScreen.Hide();
    public void ShowConfirmExitScreen() => Layout.ConfirmExitScreen.Show();
    public void HideConfirmExitScreen() => Layout.ConfirmExitScreen.Hide();
    public void ShowWaitScreen() => Layout.WaitScreen.Show();
    public void HideWaitScreen() => Layout.WaitScreen.Hide();
    public void ShowWaitScreen2() => Layout.WaitScreen2.Show();
    public void HideWaitScreen2() => Layout.WaitScreen2.Hide();
    /// <summary>Rows the log panel shows, each cut to one line of the panel.</summary>
    public const int LogRows = 20, LogRowLength = 100;

    /// <summary>Shows the log panel with the game's last log rows, newest at the bottom.</summary>
    public void ShowLogs()
    {
        Layout.LogText.Text = string.Join('\n', Context.Engine.LastLogLines(LogRows).Select(Row));
        Layout.CanvasLog.Show();
    }

    public void HideLogs() => Layout.CanvasLog.Hide();

    /// <summary>Adds a line to the log panel; the panel keeps the last lines that fit.</summary>
    public void AddLog(string message)
    {
        var text = Layout.LogText.Text + "\n" + message;
        var lines = text.Split('\n').Select(Row).ToArray();
        Layout.LogText.Text = string.Join('\n', lines.Length > LogRows ? lines[^LogRows..] : lines);
    }

    private static string Row(string row) => row.Length <= LogRowLength ? row : row[..(LogRowLength - 1)] + "\u2026";

    public void ShowSettingsScreen()
    {
        Layout.SettingsScreen.Show();
        Layout.ToggleMusic.IsOn = Settings.Music;
        Layout.ToggleSound.IsOn = Settings.Sound;
        Layout.ToggleFanfare.IsOn = Settings.Fanfare;
        Layout.ToggleEffects.IsOn = Settings.Effects;
        Layout.LogoutButton.Hide();
        Layout.NickNameText.Text = Settings.NickText;
        Layout.GameVersionText.Text = TownSettings.VersionText;
        Layout.SkipTutorialButton.Visible = !TownTutorial.IsFinished(_context.PlayerSession);
    }

    public void HideSettingsScreen()
    {
        Layout.SettingsScreen.Hide();
        Settings.Close();
    }

    public void ToggleMusic() => Settings.ToggleMusic(Layout.ToggleMusic.IsOn);
    public void ToggleSound() => Settings.ToggleSound(Layout.ToggleSound.IsOn);
    public void ToggleFanfare() => Settings.ToggleFanfare(Layout.ToggleFanfare.IsOn);
    public void ToggleEffects() => Settings.ToggleEffects(Layout.ToggleEffects.IsOn);

    /// <summary>The player would rather find their own way: the tutorial is marked done and never shows again.</summary>
    public void SkipTutorial()
    {
        TownTutorial.Skip(_context.PlayerSession);
        Layout.SkipTutorialButton.Hide();
        ButtonsController.ShowToast("Tutorial skipped.");
    }

    /// <summary>
    /// The error panel: its one button reads "Retry" (opens the town again), "Exit" (closes the game) or "Accept"
    /// (closes the panel).
    /// </summary>
    public void ShowErrorPanel(string message, bool retry, bool exit)
    {
        Layout.ErrorPanel.Show();
        Layout.ErrorMessage.Text = message ?? "";
        var button = Layout.RetryButton;
        (button.Text, _errorAction) = retry ? ("Retry", () => _context.SceneSwitcher.LoadScene(ScreenNames.Town))
            : exit ? ("Exit", ExitGame)
            : ("Accept", (Action)(() => Layout.ErrorPanel.Hide()));
    }

    private Action? _errorAction;

    /// <summary>The error panel's one button: what the error it shows asks for.</summary>
    public void ClickErrorButton() => _errorAction?.Invoke();

    // ---- saving and the alerts --------------------------------------------------------------------------------

    public void SaveGameData() => _context.SaveSystem.SavePlayer(new PlayerData(gameData));

    private void CalculateRemainingRecruitingTime()
    {
        var ready = _alerts.RecruitmentReady(gameData, _context.ServerTime.Now, out var changed);
        if (changed) SaveGameData();
        string[] buttons = [Ui.TownButtons.Barracks, Ui.TownButtons.Blacksmith, Ui.TownButtons.BeastTrainer, Ui.TownButtons.MageTower];
        for (var i = 0; i < buttons.Length; i++) SetAlert(buttons[i], ready[i]);
    }

    private void CalculateRemainingTimeToFullTreasure()
    {
        var full = _alerts.TreasureFull(gameData, _context.ServerTime.Now, out var changed);
        if (changed) SaveGameData();
        SetAlert(Ui.TownButtons.Treasure, full);
    }

    private void CheckRegisteredUser() => SetAlert(Ui.TownButtons.Ranking, TownAlerts.NeedsDisplayName(_context.Prefs));

    // an alert shows on an open button only: a locked building has nothing to collect
    private void SetAlert(string button, bool shown)
    {
        if (Layout.Building(button) is { Alert: { } alert } pair) alert.Visible = shown && pair.Open.Visible;
    }

    /// <summary>Whether a building's alert shows now (tests, the tutorial).</summary>
    public bool IsAlertShown(string button) => Layout.Building(button)?.Alert?.Visible == true;
}
