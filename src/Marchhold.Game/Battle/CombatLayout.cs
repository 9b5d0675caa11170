/*
 * Builds the battle screen's widget tree, wires its buttons to the controller, and registers that
 * screen under a combat and a training name for each battle mode. Build creates the widgets in a
 * fixed state, with counters, in-battle controls and lit speed buttons hidden, and returns them as
 * a record; Bind then connects clicks to controller methods, and PlaceCounters lays out whichever
 * counters have been made visible. Names, speeds, captions, counter looks and the widget arrays
 * are tied together only by index, so a change to one list must be matched in the others.
 * RegisterAll passes Build, a controller factory and an attach step to the screen registry.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Battle;

/// <summary>
/// The battle screen's widgets with the names the controller looks for: the score display ("ScoreDisplay" with
/// "LevelText", "Slider", "FriendPower", "EnemyPower" and the five "Score…" counters), the pre-battle controls
/// (start, leave), the in-battle controls (the eight speed buttons and leave), the leave confirmation and the end banner.
/// </summary>
public sealed record CombatLayout : IScreenLayout<CombatEnemyKingdomController>
{
    public static class Names
    {
        public const string OverlayLayer = "BattleOverlayLayer";
        public const string ScoreDisplay = "ScoreDisplay";
        public const string LevelText = "LevelText";
        public const string Slider = "Slider";
        public const string FriendPower = "FriendPower";
        public const string EnemyPower = "EnemyPower";
        public const string LevelButtons = "levelButtons";
        public const string UtilButtons = "utilButtons";
        public const string Start = "StartButton";
        public const string LeaveBefore = "LeaveButton";
        public const string Exit = "ExitButton";
        public const string ConfirmExitScreen = "ConfirmExitScreen";
        public const string ConfirmExit = "ConfirmExitButton";
        public const string ConfirmExitText = "ConfirmExitText";
        public const string CancelExit = "CancelExitButton";
        public const string EndBanner = "EndBanner";
        public const string EndTitle = "EndTitle";
        public const string EndText = "EndText";
        public const string LeaveBattle = "LeaveBattleButton";

        /// <summary>The counters in <see cref="BattleScore"/> order.</summary>
        public static readonly string[] Scores = ["ScoreGold", "ScoreFood", "ScoreWood", "ScoreIron", "ScoreCrystals"];

        /// <summary>The four speed controls; each has a lit twin whose name has "OnBtn" for "Btn".</summary>
        public static readonly string[] SpeedButtons = ["PauseSpeedBtn", "HalfSpeedBtn", "NormalSpeedBtn", "DoubleSpeedBtn"];

        /// <summary>
        /// Turns "PauseSpeedBtn" into "PauseSpeedOnBtn". A speed name without "Btn" would come back
        /// unchanged, giving both twins the same name.
        /// </summary>
        public static string SpeedOn(string speedButton) => speedButton.Replace("Btn", "OnBtn", StringComparison.Ordinal);
    }

    /// <summary>What each speed control sets, in <see cref="Names.SpeedButtons"/> order.</summary>
    public static readonly float[] Speeds = [0, 0.5f, 1, 2];

    /// <summary>
    /// Shared by the plain and the lit button of a speed, and read at the same index as the speed
    /// names, so an entry must show the value at its place in Speeds.
    /// </summary>
    private static readonly string[] SpeedCaptions = ["II", "x0.5", "x1", "x2"];

    /// <summary>Each counter's caption and colour, in <see cref="Names.Scores"/> order (the adventure field shows the same).</summary>
    internal static readonly (string Caption, Color Chip)[] ScoreLooks =
    [
        ("Gold", new Color(250, 204, 84)), ("Food", new Color(236, 150, 110)), ("Wood", new Color(170, 120, 70)),
        ("Iron", new Color(170, 180, 196)), ("Crystals", new Color(150, 120, 255)),
    ];

    /// <summary>Under every other widget: the figures' health bars go here once the battlefield stands.</summary>
    public required Widget OverlayLayer { get; init; }
    public required Widget ScoreDisplay { get; init; }
    public required Label LevelText { get; init; }
    public required ProgressBar Slider { get; init; }
    public required Label FriendPower { get; init; }
    public required Label EnemyPower { get; init; }
    /// <summary>
    /// The panels, in the order of the score names. Visibility and position are set on these, while
    /// the number is written to the label at the same index in ScoreTexts.
    /// </summary>
    public required Widget[] ScoreCounters { get; init; }
    public required Label[] ScoreTexts { get; init; }
    public required Widget LevelButtons { get; init; }
    public required Button StartButton { get; init; }
    public required Button LeaveButton { get; init; }
    public required Widget UtilButtons { get; init; }
    public required Button[] SpeedButtons { get; init; }
    /// <summary>
    /// Index i is the lit twin of SpeedButtons[i] and lies exactly over it, so one of the two
    /// should be hidden whenever the other is shown.
    /// </summary>
    public required Button[] SpeedOnButtons { get; init; }
    public required Button ExitButton { get; init; }
    public required Modal ConfirmExitScreen { get; init; }
    public required Button ConfirmExitButton { get; init; }
    /// <summary>What leaving costs, written as the question opens.</summary>
    public required Label ConfirmExitText { get; init; }
    public required Button CancelExitButton { get; init; }
    public required Modal EndBanner { get; init; }
    public required Label EndTitle { get; init; }
    public required Label EndText { get; init; }
    public required Button LeaveBattleButton { get; init; }

    /// <summary>
    /// Only creates and positions widgets. No click does anything until Bind has run on the
    /// returned layout.
    /// </summary>
    public static CombatLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        // Added ahead of the score display, the buttons and the dialogs; keep it first, since the
        // health bars placed in it must stay beneath them.
        var overlay = ui.Add(new Widget(Names.OverlayLayer)).Stretch();

        // the score display holds the level, the troop-count bar and the five counters the mode can earn
        var display = ui.Add(new Widget(Names.ScoreDisplay)).Stretch();
        var power = display.Add(new Panel("PowerPanel", new Color(20, 22, 30, 190)) { CornerRadius = 12 }).Anchored(Anchor.Top, 0, 10, 620, 92);
        var level = power.Add(Theme.Text(Names.LevelText, "", 28, color: Theme.Gold, bold: true, fit: true)).StretchX(4, 36, 10, 10);
        var friend = power.Add(Theme.Text(Names.FriendPower, "0", 24, TextAlign.Right, new Color(120, 170, 255), bold: true)).At(10, 48, 70, 32);
        // The blue fill is the friendly share and the red background behind it the enemy's, so 0.5
        // opens the bar evenly split. It spans x 92 to 528 of the 620 wide panel, between the
        // friendly number ending at 80 and the enemy number starting at 540.
        var slider = power.Add(new ProgressBar(Names.Slider) { FillColor = new Color(60, 125, 255), BackgroundColor = new Color(235, 55, 45), CornerRadius = 6, Value = 0.5f })
            .At(92, 54, 436, 20);
        var enemy = power.Add(Theme.Text(Names.EnemyPower, "0", 24, TextAlign.Left, new Color(255, 130, 110), bold: true)).At(540, 48, 70, 32);

        var counters = new Widget[Names.Scores.Length];
        var texts = new Label[Names.Scores.Length];
        for (var i = 0; i < Names.Scores.Length; i++)
        {
            // Looked up by the score's index, so a new score name without a matching look would
            // fail here with an index out of range.
            var (caption, chip) = ScoreLooks[i];
            // shown counters stack from the top; their places are set when the mode is known
            var counter = display.Add(new Panel(Names.Scores[i], new Color(20, 22, 30, 190)) { CornerRadius = 10, Visible = false }).At(16, 16, 200, 38);
            // The caption is aligned right and the number left, which lets both stretch over the
            // same 200 wide panel without separate columns.
            counter.Add(Theme.Text("", caption, 16, TextAlign.Right, Theme.Muted)).Stretch(0, 0, 12, 0);
            texts[i] = counter.Add(Theme.Text(Names.Scores[i] + "Text", "0", 22, TextAlign.Left, chip, bold: true)).Stretch(12, 0, 12, 0);
            counters[i] = counter;
        }

        var levelButtons = ui.Add(new Widget(Names.LevelButtons)).Stretch();
        var start = levelButtons.Add(Theme.PrimaryButton(Names.Start, "Fight!", 34)).Anchored(Anchor.Bottom, 0, -40, 260, 76);
        var leaveBefore = levelButtons.Add(Theme.SecondaryButton(Names.LeaveBefore, "Leave", 24)).Anchored(Anchor.BottomLeft, 30, -40, 160, 60);

        // The whole in-battle group starts hidden while the pre-battle group starts visible, so
        // switching between them takes only the two parents' Visible flags.
        var utilButtons = ui.Add(new Widget(Names.UtilButtons) { Visible = false }).Stretch();
        var speeds = new Button[Names.SpeedButtons.Length];
        var speedsOn = new Button[Names.SpeedButtons.Length];
        for (var i = 0; i < Names.SpeedButtons.Length; i++)
        {
            // Counts back from the right edge so that the last button sits at the margin. Each
            // step is 104, a 96 wide button and a gap of 8: with four buttons x runs -342, -238,
            // -134, -30.
            var x = -30 - (Names.SpeedButtons.Length - 1 - i) * 104;
            speeds[i] = utilButtons.Add(Theme.SecondaryButton(Names.SpeedButtons[i], SpeedCaptions[i], 24)).Anchored(Anchor.BottomRight, x, -30, 96, 56);
            speedsOn[i] = utilButtons.Add(Theme.PrimaryButton(Names.SpeedOn(Names.SpeedButtons[i]), SpeedCaptions[i], 24)).Anchored(Anchor.BottomRight, x, -30, 96, 56);
            speedsOn[i].Visible = false;
        }
        var exit = utilButtons.Add(Theme.SecondaryButton(Names.Exit, "Leave", 24)).Anchored(Anchor.BottomLeft, 30, -30, 160, 56);

        var (confirm, card) = Theme.Dialog(ui, Names.ConfirmExitScreen, 560, 260);
        card.Add(Theme.Title("", "Leave the battle?", 34)).StretchX(20, 50);
        var confirmText = card.Add(Theme.Text(Names.ConfirmExitText, "", 22, valign: TextVAlign.Top)).StretchX(80, 80, 20, 20);
        var yes = card.Add(Theme.PrimaryButton(Names.ConfirmExit, "Leave", 24)).At(40, 170, 220, 60);
        var no = card.Add(Theme.SecondaryButton(Names.CancelExit, "Stay", 24)).At(300, 170, 220, 60);

        var (banner, bannerCard) = Theme.Dialog(ui, Names.EndBanner, 560, 280);
        // The back action must not dismiss the result, because the banner's button is what calls
        // ExitBattle; closing it otherwise would leave a finished battle on screen.
        banner.ClosesOnBack = false;
        var title = bannerCard.Add(Theme.Title(Names.EndTitle, "", 48)).StretchX(20, 70);
        var text = bannerCard.Add(Theme.Text(Names.EndText, "", 22, valign: TextVAlign.Top)).StretchX(100, 70, 20, 20);
        var go = bannerCard.Add(Theme.PrimaryButton(Names.LeaveBattle, "Continue", 26)).At(170, 190, 220, 64);

        return new CombatLayout
        {
            OverlayLayer = overlay, ScoreDisplay = display, LevelText = level, Slider = slider, FriendPower = friend, EnemyPower = enemy,
            ScoreCounters = counters, ScoreTexts = texts, LevelButtons = levelButtons, StartButton = start, LeaveButton = leaveBefore,
            UtilButtons = utilButtons, SpeedButtons = speeds, SpeedOnButtons = speedsOn, ExitButton = exit,
            ConfirmExitScreen = confirm, ConfirmExitButton = yes, ConfirmExitText = confirmText, CancelExitButton = no,
            EndBanner = banner, EndTitle = title, EndText = text, LeaveBattleButton = go,
        };
    }

    /// <summary>
    /// Call this once per layout: the click handlers are added with +=, so a second call would make
    /// each click run its controller method twice.
    /// </summary>
    public void Bind(CombatEnemyKingdomController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        StartButton.OnClick += controller.StartCombat;
        LeaveButton.OnClick += controller.ExitBattle;
        // Indexes both button arrays by the length of Speeds, so neither array may be shorter than
        // it.
        for (var i = 0; i < Speeds.Length; i++)
        {
            // The value is copied into a local for the handlers to capture. Reading Speeds[i]
            // inside them would use the loop's shared i, which is 4 by the time of a click and
            // past the end of the array.
            var speed = Speeds[i];
            SpeedButtons[i].OnClick += () => controller.ChangeTimeSpeed(speed);
            SpeedOnButtons[i].OnClick += () => controller.ChangeTimeSpeed(speed);
        }
        // During the fight, leaving goes through the question first; ExitBattle is called directly
        // only before the fight, from the confirmation and from the end banner.
        ExitButton.OnClick += controller.ShowConfirmExitScreen;
        ConfirmExitButton.OnClick += controller.ExitBattle;
        CancelExitButton.OnClick += controller.HideConfirmExitScreen;
        // Going back from the question does the same as pressing "Stay", so both routes close it
        // through the controller.
        ConfirmExitScreen.OnBack = controller.HideConfirmExitScreen;
        LeaveBattleButton.OnClick += controller.ExitBattle;
    }

    /// <summary>Stacks the shown counters from the top left, in their order.</summary>
    public void PlaceCounters()
    {
        // Starts at the top margin and moves 44 per shown counter, 38 of height and a gap of 6.
        // Hidden ones take no space: with only gold and iron visible they land at y 16 and 60. Run
        // it again after any change of visibility, as positions aren't updated otherwise.
        var y = 16f;
        foreach (var counter in ScoreCounters)
        {
            if (!counter.Visible) continue;
            counter.At(16, y, 200, 38);
            y += 44;
        }
    }
}

/// <summary>Registers the eight battle screens: "Combat" + mode + "Scene" and "Train" + mode + "Scene".</summary>
public static class CombatScenes
{
    /// <summary>
    /// Call it before any battle screen is opened by name.
    /// </summary>
    public static void RegisterAll(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var mode in BattleModes.All)
        {
            // Each pass of foreach has its own mode variable, so the factory keeps the mode it was
            // registered with although it runs later. The training screen below differs only in
            // its name; layout, controller arguments and attach step are the same.
            Screen.Register(context, ScreenNames.Combat(mode), CombatLayout.Build, (c, s, l) => new CombatEnemyKingdomController(c, s, l, mode), Attach);
            Screen.Register(context, ScreenNames.Train(mode), CombatLayout.Build, (c, s, l) => new CombatEnemyKingdomController(c, s, l, mode), Attach);
        }

        // the result panels hang on the end of the fight
        void Attach(CombatEnemyKingdomController battle) => Outcome.BattleResultFlow.Attach(context, battle.Scene, battle);
    }
}
