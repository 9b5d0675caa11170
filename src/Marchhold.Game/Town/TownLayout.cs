/*
 * Builds the town screen's widgets in code and connects them to the controller. Build comes first:
 * it lays out the strip of buildings, the side buttons, the toast and the panels under the scene's
 * Ui, and returns them, without handlers, in one record. A controller is then constructed over
 * that record, and Bind adds the handlers for clicks, taps, toggles and the back key. From then on
 * the controller works through the properties, filling in texts and showing or hiding widgets,
 * while the choices about game state stay with it. ArrangeBuildingButtons can be run again
 * whenever the set of visible building buttons changes.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The town's widgets over the town in 3D: the resource bar, the building buttons along the bottom (an open and a
/// locked one each, with their alerts), the way to the other screens down the right, the small buttons under the
/// bar, the toast, and the panels: information, settings, exit, wait, log and error.
/// </summary>
public sealed record TownLayout : IScreenLayout<TownController>
{
    /// <summary>
    /// Build hands these strings to the widgets as their names, so a widget found by name depends
    /// on the value, not on the C# identifier. The casing is mixed ("townButtons", "BattleButton")
    /// and has to be kept exactly when a value is copied elsewhere.
    /// </summary>
    public static class Names
    {
        public const string TownButtons = "townButtons";
        public const string ResourcesButtons = "resourcesButtons";
        public const string TownBackground = "townBackground";
        public const string Battle = "BattleButton";
        public const string Army = "ArmyButton";
        public const string Recruit = "RecruitButton";
        public const string Tournament = "tournamentButton";
        public const string Settings = "SettingsButton";
        public const string Info = "InfoButton";
        public const string Exit = "ExitButton";

        public const string InfoScreen = "infoScreen";
        public const string HideInfo = "HideInfoButton";
        public const string StoryScenes = "StoryScenesButton";
        public const string GameTips = "GameTipsButton";
        public const string Attributions = "AttributionsButton";
        public const string SettingsScreen = "settingsScreen";
        public const string ToggleMusic = "ToggleMusic";
        public const string ToggleSound = "ToggleSound";
        public const string ToggleFanfare = "ToggleFanfare";
        public const string ToggleEffects = "ToggleEffects";
        public const string NickNameText = "NickNameText";
        public const string GameVersionText = "GameVersionText";
        public const string Logout = "LogoutButton";
        public const string SkipTutorial = "SkipTutorialButton";
        public const string ShowLogs = "ShowLogsButton";
        public const string HideSettings = "HideSettingsButton";
        public const string ConfirmExitScreen = "confirmExitScreen";
        public const string AcceptExit = "AcceptExitButton";
        public const string CancelExit = "CancelExitButton";
        public const string WaitScreen = "waitScreen";
        public const string WaitScreen2 = "waitScreen2";
        public const string CanvasLog = "canvasLog";
        public const string LogText = "logText";
        public const string HideLogs = "HideLogsButton";
        public const string ErrorPanel = "errorPanel";
        public const string ErrorMessage = "errorMessage";
        public const string RetryButton = "retryButton";
        public const string ButtonText = "ButtonText";
        public const string ToastContainer = "toastContainer";
        public const string RewardAnimation = "rewardAnimation";
        public const string ToastText = "ToastText";
        public const string ToastBackground = "RawImage";

        /// <summary>A building's alert ("barracksAlert").</summary>
        public static string Alert(string button) => button + "Alert";
    }

    /// <summary>One building's pair of buttons and its alert, if it has one.</summary>
    public sealed record BuildingButtons(TownBuilding Building, Button Open, Button Locked, Widget? Alert);

    /// <summary>
    /// The required members are filled by the initialiser at the end of Build. A widget added here
    /// but forgotten there is a compile error, not a null met at run time.
    /// </summary>
    public required Scene Scene { get; init; }
    public required TownScenery Scenery { get; init; }
    public required ResourceBar Resources { get; init; }
    /// <summary>
    /// The strip that holds the building buttons and their alerts as children. The controller hides
    /// this one widget to take the whole row away when the town opens without a network.
    /// </summary>
    public required Widget TownButtons { get; init; }
    /// <summary>
    /// Filled in the order of Ui.TownButtons.All, which is also the order from left to right on the
    /// strip.
    /// </summary>
    public required IReadOnlyList<BuildingButtons> Buildings { get; init; }
    public required Button BattleButton { get; init; }
    public required Button ArmyButton { get; init; }
    public required Button RecruitButton { get; init; }
    public required Button TournamentButton { get; init; }
    public required Button SettingsButton { get; init; }
    public required Button InfoButton { get; init; }
    public required Button ExitButton { get; init; }
    public required Modal InfoScreen { get; init; }
    public required Button HideInfoButton { get; init; }

    /// <summary>The information screens the information panel leads to: the story scenes, the tips and the credits.</summary>
    public required IReadOnlyList<(Button Button, string Screen)> InformationButtons { get; init; }
    public required Modal SettingsScreen { get; init; }
    public required Toggle ToggleMusic { get; init; }
    public required Toggle ToggleSound { get; init; }
    public required Toggle ToggleFanfare { get; init; }
    public required Toggle ToggleEffects { get; init; }
    public required Label NickNameText { get; init; }
    public required Label GameVersionText { get; init; }
    public required Button LogoutButton { get; init; }
    public required Button SkipTutorialButton { get; init; }
    public required Button ShowLogsButton { get; init; }
    public required Button HideSettingsButton { get; init; }
    public required Modal ConfirmExitScreen { get; init; }
    public required Button AcceptExitButton { get; init; }
    public required Button CancelExitButton { get; init; }
    public required Modal WaitScreen { get; init; }
    public required Modal WaitScreen2 { get; init; }
    public required Modal CanvasLog { get; init; }
    public required Label LogText { get; init; }
    public required Button HideLogsButton { get; init; }
    public required Modal ErrorPanel { get; init; }
    public required Label ErrorMessage { get; init; }
    public required Button RetryButton { get; init; }
    public required Widget ToastContainer { get; init; }

    /// <summary>The battle's rewards arriving in town: a banner that swells once and goes.</summary>
    public required RewardImage RewardAnimation { get; init; }
    public required Label ToastText { get; init; }
    public required Panel ToastBackground { get; init; }
    public required SaveNoticePanel SaveNotice { get; init; }

    /// <summary>
    /// Looks a building up by its button name, with an exact, case-sensitive match. An unknown name
    /// gives null, which the controller's alert methods accept: no alert is set, and IsAlertShown
    /// answers false.
    /// </summary>
    public BuildingButtons? Building(string button) => Buildings.FirstOrDefault(b => b.Building.Button == button);

    /// <summary>
    /// Shared by Build and ArrangeBuildingButtons, so that the first layout and a later
    /// rearrangement use the same measures.
    /// </summary>
    private const float ButtonWidth = 132, ButtonGap = 8;

    /// <summary>Sets the buttons that show side by side, centred along the strip, with no gaps for hidden ones.</summary>
    public void ArrangeBuildingButtons()
    {
        // A building counts as shown if either button of its pair is visible. One with both hidden
        // gets no place, and those after it move up.
        var shown = Buildings.Where(b => b.Open.Visible || b.Locked.Visible).ToList();
        // Three shown buttons take 3 * 132 + 2 * 8 = 412, and half of what is left of the
        // reference width goes on each side. Math.Max keeps the gap count at 0 when nothing is
        // shown, where shown.Count - 1 would be -1.
        var left = (Canvas.ReferenceWidth - (shown.Count * ButtonWidth + Math.Max(0, shown.Count - 1) * ButtonGap)) / 2;
        for (var i = 0; i < shown.Count; i++)
        {
            var x = left + i * (ButtonWidth + ButtonGap);
            shown[i].Open.At(x, 12, ButtonWidth, 60);
            // Both buttons of a pair get the same rectangle, so a building that changes from
            // locked to open stays where it was.
            shown[i].Locked.At(x, 12, ButtonWidth, 60);
            // The alert sits on the button's top right corner: it runs from x + 114 to x + 136
            // while the button ends at x + 132, so it reaches 4 into the gap of 8 and stays clear
            // of the next button. Build uses the same offsets; change both together.
            shown[i].Alert?.At(x + ButtonWidth - 18, 4, 22, 22);
        }
    }

    /// <summary>
    /// Slightly transparent, so the town in 3D still shows behind the strip.
    /// </summary>
    private static readonly Color Bar = new(24, 20, 18, 215);
    private static readonly Color AlertRed = new(214, 52, 40);

    /// <summary>
    /// Creates the widgets and returns them unbound: until Bind has run, a click here reaches no
    /// controller method. Texts that depend on the player or the moment (nick, version, log, error,
    /// toast) start empty or as a bare prefix, and are written when their panel is shown.
    /// </summary>
    public static TownLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        // every building starts as a site; the buttons' refresh puts up the open ones
        var scenery = TownScenery.Build(scene, _ => false);
        var resources = ResourceBar.Build(ui);
        resources.Root.Name = Names.ResourcesButtons;

        // the building buttons along the bottom
        var strip = ui.Add(new Panel(Names.TownButtons, Bar)).StretchX(636, 84);
        var buildings = new List<BuildingButtons>();
        // Written with Ui. in front because TownButtons alone would mean this record's own widget
        // property.
        var all = Ui.TownButtons.All;
        const float width = ButtonWidth, gap = ButtonGap;
        // Gives every building a place, shown or not. ArrangeBuildingButtons does the same sum
        // later for the visible ones only.
        var left = (Canvas.ReferenceWidth - (all.Count * width + (all.Count - 1) * gap)) / 2;
        for (var i = 0; i < all.Count; i++)
        {
            var building = all[i];
            var x = left + i * (width + gap);
            var open = strip.Add(Theme.PrimaryButton(building.OpenName, building.Title, 20)).At(x, 12, width, 60);
            var locked = strip.Add(Theme.SecondaryButton(building.LockedName, building.Title + "\nlocked", 17)).At(x, 12, width, 60);
            // The locked button is dimmed by colour alone and not disabled, because clicking it is
            // how the player gets to read what opens the building.
            locked.NormalColor = new Color(70, 66, 72);
            locked.HoverColor = new Color(86, 82, 90);
            locked.Label.Color = Theme.Muted;
            // Each building starts locked, in step with the scenery's sites above. The two buttons
            // lie on top of each other, so only one of a pair should be visible at a time.
            open.Hide();
            Widget? alert = null;
            // Buildings without an alert keep null here, and the controller's SetAlert passes over
            // them.
            if (HasAlert(building.Button))
            {
                // A corner radius of 11 on a 22 by 22 panel makes it round. The alert overlaps the
                // button's corner, so BlocksPointer is false to let a click there through to the
                // button beneath.
                alert = strip.Add(new Panel(Names.Alert(building.Button), AlertRed) { CornerRadius = 11, BlocksPointer = false }).At(x + width - 18, 4, 22, 22);
                alert.Add(Theme.Text("", "!", 18, bold: true)).Stretch();
                // Hidden until one of the controller's repeating checks finds something to tell,
                // and then shown only while the building's open button is visible.
                alert.Hide();
            }
            buildings.Add(new BuildingButtons(building, open, locked, alert));
        }

        // the way to the other screens
        var battle = ui.Add(Theme.PrimaryButton(Names.Battle, "To battle!", 28)).Anchored(Anchor.TopRight, -20, 84, 220, 70);
        // The column keeps 12 between buttons: 84 + 70 + 12 = 166, then 166 + 56 + 12 = 234, then
        // 234 + 56 + 12 = 302. The places are fixed, so a button hidden because its screen is not
        // registered leaves its space empty.
        var army = ui.Add(Theme.SecondaryButton(Names.Army, "Army", 24)).Anchored(Anchor.TopRight, -20, 166, 220, 56);
        var recruit = ui.Add(Theme.SecondaryButton(Names.Recruit, "Recruit", 24)).Anchored(Anchor.TopRight, -20, 234, 220, 56);
        var tournament = ui.Add(Theme.SecondaryButton(Names.Tournament, "Tournament", 24)).Anchored(Anchor.TopRight, -20, 302, 220, 56);

        var settings = ui.Add(Theme.SecondaryButton(Names.Settings, "Settings", 20)).At(20, 80, 130, 44);
        var info = ui.Add(Theme.SecondaryButton(Names.Info, "How to play", 20)).At(160, 80, 150, 44);
        var exit = ui.Add(Theme.SecondaryButton(Names.Exit, "Exit", 20)).At(320, 80, 90, 44);

        // the toast, over the town above the buttons
        var toast = ui.Add(new Widget(Names.ToastContainer)).Centered(620, 56, 0, 200);
        var toastBackground = toast.Add(new Panel(Names.ToastBackground, new Color(18, 16, 14, 225)) { CornerRadius = 12 }).Stretch();
        var toastText = toast.Add(Theme.Text(Names.ToastText, "", 22)).Stretch(8);
        // The text and its container are hidden separately, so showing a toast takes both.
        toastText.Hide();
        toast.Hide();

        // the battle's rewards, shown while the counters climb
        var rewardAnimation = ui.Add(new RewardImage(Names.RewardAnimation) { FinalScale = 1.15f, Duration = ResourceCountUp.DefaultLerpDuration })
            .Centered(420, 64, 0, -180);
        // The panel lets the pointer through, as the banner lies over a town that stays in use.
        // The banner's duration is the default count-up time, set here once; giving the controller
        // another lerpDuration does not change it.
        rewardAnimation.Add(new Panel("", new Color(40, 32, 20, 230)) { CornerRadius = 14, OutlineColor = Theme.Gold, OutlineWidth = 2, BlocksPointer = false }).Stretch()
            .Add(Theme.Title("", "Battle rewards!", 32)).Stretch(6);
        // The controller shows and plays the banner when rewards were granted, then hides it after
        // the banner's own Duration.
        rewardAnimation.Hide();

        // information
        var (infoScreen, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 760, 500);
        infoCard.Add(Theme.Title("", "Marchhold", 38)).StretchX(18, 50);
        // The text area ends at 82 + 270 = 352, just above the row of buttons at 358. A longer
        // HowToPlay needs a smaller font or a taller card.
        infoCard.Add(Theme.Text("", HowToPlay, 21, TextAlign.Left, valign: TextVAlign.Top)).StretchX(82, 270, 36, 36);
        (Button, string)[] information =
        [
            (infoCard.Add(Theme.SecondaryButton(Names.StoryScenes, "Story scenes", 20)).At(60, 358, 200, 50), ScreenNames.StoryScenes),
            (infoCard.Add(Theme.SecondaryButton(Names.GameTips, "Game tips", 20)).At(280, 358, 200, 50), ScreenNames.GameTips),
            (infoCard.Add(Theme.SecondaryButton(Names.Attributions, "Credits", 20)).At(500, 358, 200, 50), ScreenNames.Attributions),
        ];
        var hideInfo = infoCard.Add(Theme.PrimaryButton(Names.HideInfo, "Close", 22)).At(290, 428, 180, 56);

        // settings
        var (settingsScreen, settingsCard) = Theme.Dialog(ui, Names.SettingsScreen, 620, 560);
        settingsCard.Add(Theme.Title("", "Settings", 38)).StretchX(16, 50);
        // The toggles carry no state yet: ShowSettingsScreen copies the current settings into them
        // each time the panel opens.
        var music = settingsCard.Add(new Toggle(Names.ToggleMusic, "Music")).At(70, 90, 220, 40);
        var sound = settingsCard.Add(new Toggle(Names.ToggleSound, "Sound")).At(330, 90, 220, 40);
        var fanfare = settingsCard.Add(new Toggle(Names.ToggleFanfare, "Battle fanfare")).At(70, 146, 240, 40);
        var effects = settingsCard.Add(new Toggle(Names.ToggleEffects, "Visual effects")).At(330, 146, 240, 40);
        // These toggles are made directly and not through a Theme helper, so their label colour is
        // set by hand.
        foreach (var t in new[] { music, sound, fanfare, effects }) t.Label.Color = Theme.Ink;
        var nick = settingsCard.Add(Theme.Text(Names.NickNameText, "Nick: ", 22, TextAlign.Left, Theme.Muted)).StretchX(214, 32, 70, 30);
        var version = settingsCard.Add(Theme.Text(Names.GameVersionText, "Game version: ", 22, TextAlign.Left, Theme.Muted)).StretchX(250, 32, 70, 30);
        var logout = settingsCard.Add(Theme.SecondaryButton(Names.Logout, "Log out", 20)).At(70, 300, 220, 50);
        logout.Hide();
        // Takes the same place as the log out button (70, 300), so the two must not show together.
        // Log out is hidden here and again each time the settings open, while this one shows only
        // until the tutorial is finished.
        var skip = settingsCard.Add(Theme.SecondaryButton(Names.SkipTutorial, "Skip the tutorial", 20)).At(70, 300, 230, 50);
        var logs = settingsCard.Add(Theme.SecondaryButton(Names.ShowLogs, "Show the log", 20)).At(320, 300, 230, 50);
        var hideSettings = settingsCard.Add(Theme.PrimaryButton(Names.HideSettings, "Done", 24)).At(220, 470, 180, 60);

        // leaving the game
        var (exitScreen, exitCard) = Theme.Dialog(ui, Names.ConfirmExitScreen, 520, 260);
        exitCard.Add(Theme.Title("", "Leave Marchhold?", 34)).StretchX(24, 50);
        exitCard.Add(Theme.Text("", "Your town and army are saved.", 22, color: Theme.Muted)).StretchX(86, 40);
        var acceptExit = exitCard.Add(Theme.PrimaryButton(Names.AcceptExit, "Leave", 24)).At(60, 170, 180, 60);
        var cancelExit = exitCard.Add(Theme.SecondaryButton(Names.CancelExit, "Stay", 24)).At(280, 170, 180, 60);

        // waiting
        var (wait, waitCard) = Theme.Dialog(ui, Names.WaitScreen, 420, 140);
        waitCard.Add(Theme.Text("", "Please wait...", 28)).Stretch();
        // The back key must not dismiss a wait that is still going on; the panel goes when the
        // controller hides it. The second wait panel follows the same rule and is shown and hidden
        // on its own.
        wait.ClosesOnBack = false;
        var (wait2, wait2Card) = Theme.Dialog(ui, Names.WaitScreen2, 420, 140);
        wait2Card.Add(Theme.Text("", "Talking to the realm...", 28)).Stretch();
        wait2.ClosesOnBack = false;

        // the log
        var (log, logCard) = Theme.Dialog(ui, Names.CanvasLog, 900, 560);
        logCard.Add(Theme.Title("", "Log", 32)).StretchX(12, 44);
        // Rich text is off so that markup-like characters in a log row appear as written. Text is
        // aligned to the bottom, where the newest row stands. The controller keeps at most 20
        // rows, which leaves 410 / 20 = 20.5 of height for each at font size 16; raising LogRows
        // needs more room here.
        var logText = logCard.Add(Theme.Text(Names.LogText, "", 16, TextAlign.Left, Theme.Muted, valign: TextVAlign.Bottom, rich: false)).StretchX(62, 410, 24, 24);
        var hideLogs = logCard.Add(Theme.PrimaryButton(Names.HideLogs, "Close", 22)).At(360, 486, 180, 56);

        // errors: one button whose words and action follow the error
        var (error, errorCard) = Theme.Dialog(ui, Names.ErrorPanel, 620, 300);
        errorCard.Add(Theme.Title("", "Something went wrong", 32)).StretchX(18, 48);
        var errorMessage = errorCard.Add(Theme.Text(Names.ErrorMessage, "", 22, valign: TextVAlign.Top)).StretchX(80, 120, 30, 30);
        // "Accept" is only the starting text: ShowErrorPanel sets the words and the action
        // together each time.
        var retry = errorCard.Add(Theme.PrimaryButton(Names.RetryButton, "Accept", 24)).At(220, 216, 180, 60);
        retry.Label.Name = Names.ButtonText;
        // Back does not close an error, so the player leaves it through its button and the action
        // that belongs to it, such as Retry, is not passed by.
        error.ClosesOnBack = false;

        // what became of an unreadable save, or that progress is not being saved
        var saveNotice = SaveNoticePanel.Build(ui);

        return new TownLayout
        {
            Scene = scene, Scenery = scenery, Resources = resources, TownButtons = strip, Buildings = buildings,
            BattleButton = battle, ArmyButton = army, RecruitButton = recruit, TournamentButton = tournament,
            SettingsButton = settings, InfoButton = info, ExitButton = exit,
            InfoScreen = infoScreen, HideInfoButton = hideInfo, InformationButtons = information,
            SettingsScreen = settingsScreen, ToggleMusic = music, ToggleSound = sound, ToggleFanfare = fanfare, ToggleEffects = effects,
            NickNameText = nick, GameVersionText = version, LogoutButton = logout, SkipTutorialButton = skip, ShowLogsButton = logs,
            HideSettingsButton = hideSettings,
            ConfirmExitScreen = exitScreen, AcceptExitButton = acceptExit, CancelExitButton = cancelExit,
            WaitScreen = wait, WaitScreen2 = wait2, CanvasLog = log, LogText = logText, HideLogsButton = hideLogs,
            ErrorPanel = error, ErrorMessage = errorMessage, RetryButton = retry,
            ToastContainer = toast, RewardAnimation = rewardAnimation, ToastText = toastText, ToastBackground = toastBackground, SaveNotice = saveNotice,
        };
    }

    /// <summary>
    /// Must cover each button the controller sets an alert for: the four recruitment halls, the
    /// treasure and the ranking. One left out gets no alert widget, and SetAlert then does nothing
    /// for it without any error. The pattern accepts only compile-time constants.
    /// </summary>
    private static bool HasAlert(string button) => button is Ui.TownButtons.Barracks or Ui.TownButtons.Blacksmith
        or Ui.TownButtons.BeastTrainer or Ui.TownButtons.MageTower or Ui.TownButtons.Treasure or Ui.TownButtons.Ranking;

    /// <summary>
    /// The eight hours repeat the treasure's filling time as plain text, so a change to that rule
    /// has to be made here by hand.
    /// </summary>
    private const string HowToPlay =
        "Your town is the heart of your realm. Win battles to raise your levels: each new building opens as your " +
        "army proves itself.\n\n" +
        "To battle: pick one of four foes and watch your army fight on its own.\n" +
        "Army: place your troops on the grid and merge two equal troops into a stronger one.\n" +
        "Recruit: spend resources on new troops.\n" +
        "The treasure fills for up to eight hours; the barracks and the other halls train a free troop now and then.";

    /// <summary>
    /// Call it once for each layout, with the controller that was built over this same layout,
    /// since the handlers work on the controller's Layout. Clicks are added with +=, so a second
    /// call would run every action twice; the OnBack handlers are assigned and would merely be
    /// replaced.
    /// </summary>
    public void Bind(TownController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var buttons = controller.ButtonsController;
        foreach (var b in Buildings)
        {
            var building = b.Building;
            b.Open.OnClick += () => controller.OpenBuilding(building.Button);
            // Shows the hint directly, without the check in OpenBuilding for a registered screen.
            b.Locked.OnClick += () => buttons.ShowToast(building.LockedHint);
            // A building in the 3D scene has no open and locked pair, so a tap goes to
            // OpenBuilding in either state, and that method shows the hint if the building is
            // still locked. Where the scenery offers nothing to pick, only the buttons lead in.
            if (Scenery.Pick(building.Button) is { } pick) pick.Tap += _ => controller.OpenBuilding(building.Button);
        }
        // These go straight to LoadScene without asking whether the screen exists, because
        // ShowAvailableScreens hides the buttons of unregistered ones. Once a switch has been
        // accepted, LoadScene ignores further clicks.
        BattleButton.OnClick += () => controller.LoadScene(ScreenNames.AdventureSelection);
        ArmyButton.OnClick += () => controller.LoadScene(ScreenNames.ManageArmy);
        RecruitButton.OnClick += () => controller.LoadScene(ScreenNames.RecruitTroops);
        TournamentButton.OnClick += controller.ClickTournamentButton;
        SettingsButton.OnClick += controller.ShowSettingsScreen;
        InfoButton.OnClick += controller.ShowInfoScreen;
        ExitButton.OnClick += controller.ShowConfirmExitScreen;

        HideInfoButton.OnClick += controller.HideInfoScreen;
        // Goes through OpenInformation and not LoadScene, because the story scenes need their
        // music key set before the switch.
        foreach (var (button, screen) in InformationButtons) button.OnClick += () => controller.OpenInformation(screen);
        InfoScreen.OnBack = controller.HideInfoScreen;
        // The value passed by the event is ignored: the controller reads IsOn from the widget, so
        // the toggle must already hold its new state when OnChanged fires.
        ToggleMusic.OnChanged += _ => controller.ToggleMusic();
        ToggleSound.OnChanged += _ => controller.ToggleSound();
        ToggleFanfare.OnChanged += _ => controller.ToggleFanfare();
        ToggleEffects.OnChanged += _ => controller.ToggleEffects();
        SkipTutorialButton.OnClick += controller.SkipTutorial;
        ShowLogsButton.OnClick += controller.ShowLogs;
        HideSettingsButton.OnClick += controller.HideSettingsScreen;
        // Back has to take the same way as the Done button, because HideSettingsScreen also calls
        // Settings.Close; hiding the panel alone would skip that.
        SettingsScreen.OnBack = controller.HideSettingsScreen;
        AcceptExitButton.OnClick += controller.ExitGame;
        CancelExitButton.OnClick += controller.HideConfirmExitScreen;
        // Back in the town opens this panel and back again closes it, so pressing the key twice
        // never leaves the game.
        ConfirmExitScreen.OnBack = controller.HideConfirmExitScreen;
        HideLogsButton.OnClick += controller.HideLogs;
        CanvasLog.OnBack = controller.HideLogs;
        // Bound once for every kind of error: ClickErrorButton runs whatever action the last
        // ShowErrorPanel stored.
        RetryButton.OnClick += controller.ClickErrorButton;
        // Initialised is passed as a function because it only becomes true when the town opens
        // with a network; a plain value would be fixed at the moment of binding.
        WelcomeBackPanel.Attach(controller.Context, controller.Scene, controller.UpdateTexts, () => controller.Initialised);
        // Online stays null until this line, as attaching it needs a finished controller; code
        // that can run earlier has to allow for null.
        controller.Online = TownOnline.Attach(controller);
    }
}
