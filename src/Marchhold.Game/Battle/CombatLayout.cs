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
public sealed class CombatLayout
{
    public const string ScoreDisplayName = "ScoreDisplay";
    public static readonly string[] ScoreNames = ["ScoreGold", "ScoreFood", "ScoreWood", "ScoreIron", "ScoreCrystals"];
    public static readonly string[] SpeedButtons = ["PauseSpeedBtn", "HalfSpeedBtn", "NormalSpeedBtn", "DoubleSpeedBtn"];

    private static readonly (string Caption, Color Chip)[] ScoreLooks =
    [
        ("Gold", new Color(250, 204, 84)), ("Food", new Color(236, 150, 110)), ("Wood", new Color(170, 120, 70)),
        ("Iron", new Color(170, 180, 196)), ("Crystals", new Color(150, 120, 255)),
    ];

    public required Widget ScoreDisplay { get; init; }
    public required Label LevelText { get; init; }
    public required ProgressBar Slider { get; init; }
    public required Label FriendPower { get; init; }
    public required Label EnemyPower { get; init; }
    public required Widget[] ScoreCounters { get; init; }
    public required Label[] ScoreTexts { get; init; }
    public required Widget LevelButtons { get; init; }
    public required Widget UtilButtons { get; init; }
    public required Widget ConfirmExitScreen { get; init; }
    public required Widget EndBanner { get; init; }
    public required Label EndTitle { get; init; }
    public required Label EndText { get; init; }

    /// <summary>Builds the widgets on the screen's canvas and binds them to the controller's operations.</summary>
    public static CombatLayout Build(Scene scene, CombatEnemyKingdomController controller, Widget overlay)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(controller);
        var ui = scene.Ui;
        ui.Add(overlay);

        // the score display holds the level, the troop-count bar and the five counters the mode can earn
        var display = ui.Add(new Widget(ScoreDisplayName)).Stretch();
        var power = display.Add(new Panel("PowerPanel", new Color(20, 22, 30, 190)) { CornerRadius = 12 }).Anchored(Anchor.Top, 0, 10, 620, 92);
        var level = power.Add(Theme.Text("LevelText", "", 28, TextAlign.Center, color: Theme.Gold, bold: true, valign: TextVAlign.Middle, rich: true)).StretchX(4, 36, 10, 10);
        var friend = power.Add(Theme.Text("FriendPower", "0", 24, TextAlign.Right, color: new Color(120, 170, 255), bold: true, valign: TextVAlign.Middle)).At(10, 48, 70, 32);
        var slider = power.Add(new ProgressBar("Slider") { FillColor = new Color(60, 125, 255), BackgroundColor = new Color(235, 55, 45), CornerRadius = 6, Value = 0.5f }).At(92, 54, 436, 20);
        var enemy = power.Add(Theme.Text("EnemyPower", "0", 24, TextAlign.Left, color: new Color(255, 130, 110), bold: true, valign: TextVAlign.Middle)).At(540, 48, 70, 32);

        var counters = new Widget[ScoreNames.Length];
        var texts = new Label[ScoreNames.Length];
        for (var i = 0; i < ScoreNames.Length; i++)
        {
            var (caption, chip) = ScoreLooks[i];
            // shown counters stack from the top; their places are set when the mode is known
            var counter = display.Add(new Panel(ScoreNames[i], new Color(20, 22, 30, 190)) { CornerRadius = 10, Visible = false }).At(16, 16, 200, 38);
            counter.Add(Theme.Text("", caption, 16, TextAlign.Right, color: Theme.Muted, valign: TextVAlign.Middle)).Stretch(0, 0, 12, 0);
            texts[i] = counter.Add(Theme.Text(ScoreNames[i] + "Text", "0", 22, TextAlign.Left, color: chip, bold: true, valign: TextVAlign.Middle)).Stretch(12, 0, 12, 0);
            counters[i] = counter;
        }

        var levelButtons = ui.Add(new Widget("levelButtons")).Stretch();
        var start = levelButtons.Add(Theme.PrimaryButton("StartButton", "Fight!", 34)).Anchored(Anchor.Bottom, 0, -40, 260, 76);
        start.OnClick += controller.StartCombat;
        var leaveBefore = levelButtons.Add(Theme.SecondaryButton("LeaveButton", "Leave", 24)).Anchored(Anchor.BottomLeft, 30, -40, 160, 60);
        leaveBefore.OnClick += controller.ExitBattle;

        var utilButtons = ui.Add(new Widget("utilButtons") { Visible = false }).Stretch();
        float[] speeds = [0, 0.5f, 1, 2];
        string[] captions = ["II", "x0.5", "x1", "x2"];
        for (var i = 0; i < SpeedButtons.Length; i++)
        {
            var speed = speeds[i];
            var x = -30 - (SpeedButtons.Length - 1 - i) * 104;
            var plain = utilButtons.Add(Theme.SecondaryButton(SpeedButtons[i], captions[i], 24)).Anchored(Anchor.BottomRight, x, -30, 96, 56);
            plain.OnClick += () => controller.ChangeTimeSpeed(speed);
            var on = utilButtons.Add(Theme.PrimaryButton(SpeedButtons[i].Replace("Btn", "OnBtn", StringComparison.Ordinal), captions[i], 24)).Anchored(Anchor.BottomRight, x, -30, 96, 56);
            on.Visible = false;
            on.OnClick += () => controller.ChangeTimeSpeed(speed);
        }
        var exit = utilButtons.Add(Theme.SecondaryButton("ExitButton", "Leave", 24)).Anchored(Anchor.BottomLeft, 30, -30, 160, 56);
        exit.OnClick += controller.ShowConfirmExitScreen;

        var (confirm, card) = Theme.Dialog(ui, "ConfirmExitScreen", 560, 260);
        card.Add(Theme.Title("", "Leave the battle?", 34)).StretchX(20, 50);
        card.Add(Theme.Text("", "You will leave without any reward.", 22, TextAlign.Center, color: Theme.Ink, valign: TextVAlign.Top)).StretchX(86, 40, 20, 20);
        var yes = card.Add(Theme.PrimaryButton("ConfirmExitButton", "Leave", 24)).At(40, 170, 220, 60);
        yes.OnClick += controller.ExitBattle;
        var no = card.Add(Theme.SecondaryButton("CancelExitButton", "Stay", 24)).At(300, 170, 220, 60);
        no.OnClick += controller.HideConfirmExitScreen;

        var (banner, bannerCard) = Theme.Dialog(ui, "EndBanner", 560, 280);
        var title = bannerCard.Add(Theme.Title("EndTitle", "", 48)).StretchX(20, 70);
        var text = bannerCard.Add(Theme.Text("EndText", "", 22, TextAlign.Center, color: Theme.Ink, valign: TextVAlign.Top)).StretchX(100, 70, 20, 20);
        var go = bannerCard.Add(Theme.PrimaryButton("LeaveBattleButton", "Continue", 26)).At(170, 190, 220, 64);
        go.OnClick += controller.ExitBattle;

        return new CombatLayout
        {
            ScoreDisplay = display, LevelText = level, Slider = slider, FriendPower = friend, EnemyPower = enemy,
            ScoreCounters = counters, ScoreTexts = texts, LevelButtons = levelButtons, UtilButtons = utilButtons,
            ConfirmExitScreen = confirm, EndBanner = banner, EndTitle = title, EndText = text,
        };
    }

    public Widget Speed(string name) => UtilButtons.Find(name) ?? throw new InvalidOperationException("no control " + name);

    /// <summary>Stacks the shown counters from the top left, in their order.</summary>
    public void PlaceCounters()
    {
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
    public static void RegisterAll(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var mode in BattleModes.All)
        {
            context.Engine.Scenes.Register(ScreenNames.Combat(mode), scene => Outcome.BattleResultFlow.Attach(context, scene, CombatEnemyKingdomController.Open(context, scene, mode)));
            context.Engine.Scenes.Register(ScreenNames.Train(mode), scene => Outcome.BattleResultFlow.Attach(context, scene, CombatEnemyKingdomController.Open(context, scene, mode)));
        }
    }
}
