/*
 * Creates the widgets of the adventure field and connects them to an AdventureController, in two
 * steps that must run in order. Build adds everything to the scene's Ui in one pass and returns a
 * record holding the widgets that change or get pressed later; Bind then subscribes the
 * controller's methods to the buttons. Between the two steps the buttons exist but do nothing.
 * Several arrays are tied together only by index: score names with ScoreLooks, speed names with
 * Speeds and captions, mode buttons with BattleModes.Table, and lots with
 * AdventureRecruitment.Prices. Reordering one of them means reordering its partners.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army.Adventure;

/// <summary>
/// The adventure field's widgets: the score display ("LevelText", the power "Slider", the five "Score…" counters),
/// the level buttons before a fight, the battle controls during one, the grid buttons and army list while arranging,
/// the recruitment panels and the victory and defeat panels.
/// </summary>
public sealed record AdventureLayout : IScreenLayout<AdventureController>
{
    /// <summary>
    /// The widget names Build assigns. Names for mode buttons and recruitment lots are put together
    /// from data by the two methods at the end, so a new table row gets its name without a new
    /// constant here.
    /// </summary>
    public static class Names
    {
        public const string OverlayLayer = "AdventureOverlayLayer";
        public const string ScoreDisplay = "ScoreDisplay";
        public const string LevelText = "LevelText";
        public const string Slider = "Slider";
        public const string LevelButtons = "levelButtons";
        public const string Start = "StartButton";
        public const string Arrange = "ArmyGridButton";
        public const string Recruit = "RecruitButton";
        public const string Leave = "LeaveButton";
        public const string UtilButtons = "utilButtons";
        public const string GridButtons = "gridButtons";
        public const string ReturnToBattle = "ReturnToBattleButton";
        public const string ToggleLevels = "ToggleLevelsButton";
        public const string ArmyList = "ArmyList";
        public const string EmptyReserve = "EmptyReserve";
        public const string RecruitScreen = "RecruitScreen";
        public const string CloseRecruit = "CloseRecruitButton";
        public const string ConfirmRecruitScreen = "ConfirmRecruitScreen";
        public const string ConfirmRecruitText = "ConfirmRecruitText";
        public const string ConfirmRecruit = "ConfirmRecruitButton";
        public const string CancelRecruit = "CancelRecruitButton";
        public const string NotEnoughResourcesScreen = "NotEnoughResourcesScreen";
        public const string NotEnoughOk = "NotEnoughOkButton";
        public const string RecruitedTroopsScreen = "RecruitedTroopsScreen";
        public const string RecruitedContent = "Content";
        public const string HideRecruited = "HideRecruitedButton";
        public const string VictoryScreen = "VictoryScreen";
        public const string DefeatScreen = "DefeatScreen";
        public const string VictoryNext = "VictoryNext";
        public const string Victory3x = "Victoryx3Btn";
        public const string DefeatNext = "DefeatNext";
        public const string Defeat3x = "Defeatx3Btn";

        /// <summary>The counters of the score display, each with its text (name + "Text").</summary>
        public static readonly string[] Scores = ["ScoreGold", "ScoreFood", "ScoreWood", "ScoreIron", "ScoreCrystals"];

        /// <summary>
        /// Kept in step with Speeds and SpeedCaptions by index: Build loops over these names to
        /// create buttons, while Bind loops over Speeds to subscribe them. With one more speed than
        /// names Bind would index past the buttons; with one fewer the last button would do
        /// nothing.
        /// </summary>
        public static readonly string[] SpeedButtons = ["PauseSpeedBtn", "HalfSpeedBtn", "NormalSpeedBtn", "DoubleSpeedBtn"];

        /// <summary>The level button of a mode ("MineLevelButton"): the field of that mode at its level.</summary>
        public static string Mode(string mode) => mode + "LevelButton";

        /// <summary>A recruitment lot's button ("Recruit10").</summary>
        public static string RecruitLot(int amount) => "Recruit" + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The values passed to ChangeTimeSpeed: Speeds[i] belongs to the button Names.SpeedButtons[i],
    /// so index 0 is the pause and index 2 is normal speed.
    /// </summary>
    public static readonly float[] Speeds = [0, 0.5f, 1, 2];
    private static readonly string[] SpeedCaptions = ["II", "x0.5", "x1", "x2"];

    /// <summary>Resource captions of the score display and of the result panels, in <see cref="Names.Scores"/> order.</summary>
    public static IReadOnlyList<(string Caption, Color Chip)> ScoreLooks => Battle.CombatLayout.ScoreLooks;

    /// <summary>The order the result panels list the score in: gold, wood, food, iron, crystals.</summary>
    public static readonly int[] PanelOrder = [0, 2, 1, 3, 4];

    /// <summary>
    /// The properties from here on are required, so an initialiser that forgets one does not
    /// compile. They are init-only too: which widget a property refers to is settled in Build, and
    /// later changes go to the widget itself.
    /// </summary>
    public required Widget OverlayLayer { get; init; }
    public required ResourceBar Resources { get; init; }
    public required Widget ScoreDisplay { get; init; }
    public required Label LevelText { get; init; }
    public required ProgressBar Slider { get; init; }
    /// <summary>
    /// In Names.Scores order, as is ScoreTexts: ScoreCounters[i] is the whole box to show or hide
    /// and ScoreTexts[i] the number inside it.
    /// </summary>
    public required Widget[] ScoreCounters { get; init; }
    public required Label[] ScoreTexts { get; init; }
    public required Widget LevelButtons { get; init; }
    public required Button StartButton { get; init; }
    public required Button ArrangeButton { get; init; }
    public required Button RecruitButton { get; init; }
    public required Button LeaveButton { get; init; }
    /// <summary>
    /// One button per row of BattleModes.Table, in that order; Bind relies on it to find a button's
    /// mode id.
    /// </summary>
    public required Button[] ModeButtons { get; init; }
    public required Widget UtilButtons { get; init; }
    public required Button[] SpeedButtons { get; init; }
    public required Widget GridButtons { get; init; }
    public required Button ReturnToBattleButton { get; init; }
    public required Button ToggleLevelsButton { get; init; }
    public required ScrollView ArmyList { get; init; }
    public required Label EmptyReserve { get; init; }
    public required Modal RecruitScreen { get; init; }
    /// <summary>
    /// One button per row of AdventureRecruitment.Prices, in that order; Bind relies on it to find
    /// a button's amount.
    /// </summary>
    public required Button[] RecruitLots { get; init; }
    public required Button CloseRecruitButton { get; init; }
    public required Modal ConfirmRecruitScreen { get; init; }
    public required Label ConfirmRecruitText { get; init; }
    public required Button ConfirmRecruitButton { get; init; }
    public required Button CancelRecruitButton { get; init; }
    public required Modal NotEnoughResourcesScreen { get; init; }
    public required Button NotEnoughOkButton { get; init; }
    public required Modal RecruitedTroopsScreen { get; init; }
    public required ScrollView RecruitedList { get; init; }
    public required Button HideRecruitedButton { get; init; }
    public required ResultPanel Victory { get; init; }
    public required ResultPanel Defeat { get; init; }

    /// <summary>A victory or defeat panel: its five score texts in panel order, its plain and its advert button.</summary>
    public sealed record ResultPanel(Modal Screen, Label[] Texts, Button Next, Button Triple);

    /// <summary>
    /// Only creates and places widgets; no click handler is attached until Bind is called on the
    /// result. What is visible at the start is decided here: the level buttons are left showing,
    /// while the power slider, score counters, resource bar, battle controls and grid buttons are
    /// hidden.
    /// </summary>
    public static AdventureLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        // Added as an empty layer: Build puts no child in it and only hands it out through
        // OverlayLayer.
        var overlay = ui.Add(new Widget(Names.OverlayLayer)).Stretch();

        var display = ui.Add(new Widget(Names.ScoreDisplay)).Stretch();
        var power = display.Add(new Panel("PowerPanel", new Color(20, 22, 30, 190)) { CornerRadius = 12 }).Anchored(Anchor.Top, 0, 10, 520, 84);
        var level = power.Add(Theme.Text(Names.LevelText, "", 28, color: Theme.Gold, bold: true)).StretchX(4, 36, 10, 10);
        // The fill is blue over a red background, so the bar reads as two shares of one whole: 0.5
        // is an even split, and a higher value gives blue more of the width.
        var slider = power.Add(new ProgressBar(Names.Slider) { FillColor = new Color(60, 125, 255), BackgroundColor = new Color(235, 55, 45), CornerRadius = 6, Value = 0.5f })
            .At(30, 50, 460, 20);
        slider.Visible = false;
        var counters = new Widget[Names.Scores.Length];
        var texts = new Label[Names.Scores.Length];
        // Counters stack downwards in steps of 44 with a height of 38, which leaves gaps of 6: the
        // tops are 16, 60, 104, 148 and 192. They start hidden with the text "0".
        for (var i = 0; i < Names.Scores.Length; i++)
        {
            var (caption, chip) = ScoreLooks[i];
            var counter = display.Add(new Panel(Names.Scores[i], new Color(20, 22, 30, 190)) { CornerRadius = 10, Visible = false }).At(16, 16 + i * 44, 200, 38);
            // Caption and number share the same box and are kept apart by alignment alone: the
            // number starts at the left edge, the caption ends at the right.
            counter.Add(Theme.Text("", caption, 16, TextAlign.Right, Theme.Muted)).Stretch(0, 0, 12, 0);
            texts[i] = counter.Add(Theme.Text(Names.Scores[i] + "Text", "0", 22, TextAlign.Left, chip, bold: true)).Stretch(12, 0, 12, 0);
            counters[i] = counter;
        }
        var resources = ResourceBar.Build(ui);
        resources.Root.Visible = false;

        var levelButtons = ui.Add(new Widget(Names.LevelButtons)).Stretch();
        var start = levelButtons.Add(Theme.PrimaryButton(Names.Start, "Fight!", 34)).Anchored(Anchor.Bottom, 0, -36, 240, 72);
        var arrange = levelButtons.Add(Theme.SecondaryButton(Names.Arrange, "Arrange army", 22)).Anchored(Anchor.BottomRight, -230, -40, 190, 60);
        var recruit = levelButtons.Add(Theme.SecondaryButton(Names.Recruit, "Recruit", 22)).Anchored(Anchor.BottomRight, -30, -40, 190, 60);
        var leave = levelButtons.Add(Theme.SecondaryButton(Names.Leave, "Leave", 22)).Anchored(Anchor.BottomLeft, 30, -40, 150, 60);
        var modes = new Button[Battle.BattleModes.Table.Count];
        // Buttons run down the right edge in table order, 58 apart and 50 high: the first sits at
        // 20, the second at 78, the third at 136.
        for (var i = 0; i < modes.Length; i++)
        {
            var mode = Battle.BattleModes.Table[i];
            modes[i] = levelButtons.Add(Theme.SecondaryButton(Names.Mode(mode.Id), mode.DisplayName, 18)).Anchored(Anchor.TopRight, -20, 20 + i * 58, 200, 50);
        }

        // The speed buttons take the bottom right corner that Recruit and Arrange army use in the
        // level buttons, and the grid buttons below take the top right corner of the mode buttons.
        // Whoever switches these groups has to hide one before showing another, or they overlap.
        var utilButtons = ui.Add(new Widget(Names.UtilButtons) { Visible = false }).Stretch();
        var speeds = new Button[Names.SpeedButtons.Length];
        for (var i = 0; i < speeds.Length; i++)
        {
            // Offsets count back from the right edge so that the buttons read left to right in
            // array order. With four buttons, index 0 lies at -30 - 3 * 104 = -342 and index 3 at
            // -30; a width of 96 leaves gaps of 8.
            speeds[i] = utilButtons.Add(Theme.SecondaryButton(Names.SpeedButtons[i], SpeedCaptions[i], 24)).Anchored(Anchor.BottomRight, -30 - (speeds.Length - 1 - i) * 104, -30, 96, 56);
            // the speed in force cannot be pressed again: it stands out as the battle screen's chosen speed does
            speeds[i].DisabledColor = Theme.Primary;
        }

        var gridButtons = ui.Add(new Widget(Names.GridButtons) { Visible = false }).Stretch();
        var done = gridButtons.Add(Theme.PrimaryButton(Names.ReturnToBattle, "Back to the field", 24)).Anchored(Anchor.TopRight, -30, 30, 250, 64);
        var levels = gridButtons.Add(Theme.SecondaryButton(Names.ToggleLevels, "Levels", 22)).Anchored(Anchor.TopRight, -30, 110, 250, 56);
        // on a dark card like the reserve's: on the bright field a bare text could hardly be read
        gridButtons.Add(new Panel("", new Color(20, 22, 30, 200)) { CornerRadius = 10 }).Anchored(Anchor.TopRight, -30, 180, 250, 150)
            .Add(Theme.Text("", "Drag a troop onto a cell, onto an equal troop to merge them, or down off the grid to the reserve. Tap a reserve troop to deploy it.", 18, valign: TextVAlign.Top))
            .Stretch(12);
        var listPanel = gridButtons.Add(new Panel("ArmyListPanel", new Color(20, 22, 30, 200)) { CornerRadius = 10 }).StretchX(590, 120, 20, 20);
        var list = listPanel.Add(new ScrollView(Names.ArmyList, vertical: false, horizontal: true)).Stretch(6);
        // Fills the same area as the army list, so it should be visible only while the list holds
        // no troop.
        var emptyReserve = listPanel.Add(Theme.Text(Names.EmptyReserve, "No troops in reserve: drag one down here to keep it out of the fight.", 20, color: Theme.Muted)).Stretch(6);

        var (recruitScreen, recruitCard) = Theme.Dialog(ui, Names.RecruitScreen, 760, 470);
        recruitCard.Add(Theme.Title("", "Recruit troops", 34)).StretchX(16, 48);
        var lots = new Button[AdventureRecruitment.Prices.Count];
        // Lots fill two columns row by row: index 3 gives column 1 and row 1, so x = 24 + 362 =
        // 386 and y = 76 + 78 = 154. Eight lots fit, as the fourth row ends at 310 + 68 = 378; a
        // fifth row would start at 388 and run into the Close button at 400.
        for (var i = 0; i < lots.Length; i++)
        {
            var (amount, price) = AdventureRecruitment.Prices[i];
            lots[i] = recruitCard.Add(Theme.SecondaryButton(Names.RecruitLot(amount), LotCaption(amount, price), 17))
                .At(24 + i % 2 * 362, 76 + i / 2 * 78, 350, 68);
        }
        var closeRecruit = recruitCard.Add(Theme.SecondaryButton(Names.CloseRecruit, "Close", 22)).At(300, 400, 160, 52);

        var (confirm, confirmCard) = Theme.Dialog(ui, Names.ConfirmRecruitScreen, 560, 260);
        confirmCard.Add(Theme.Title("", "Recruit?", 34)).StretchX(18, 50);
        // Empty until the lot is known: the text has to be set before this dialog is shown.
        var confirmText = confirmCard.Add(Theme.Text(Names.ConfirmRecruitText, "", 22, valign: TextVAlign.Top)).StretchX(80, 70, 24, 24);
        var yes = confirmCard.Add(Theme.PrimaryButton(Names.ConfirmRecruit, "Recruit", 24)).At(40, 180, 220, 56);
        var no = confirmCard.Add(Theme.SecondaryButton(Names.CancelRecruit, "Cancel", 24)).At(300, 180, 220, 56);

        var (notEnough, notEnoughCard) = Theme.Dialog(ui, Names.NotEnoughResourcesScreen, 520, 240);
        notEnoughCard.Add(Theme.Title("", "Not enough resources", 32)).StretchX(20, 50);
        notEnoughCard.Add(Theme.Text("", "Win more battles, then recruit again.", 22, valign: TextVAlign.Top)).StretchX(86, 50, 30, 30);
        var ok = notEnoughCard.Add(Theme.PrimaryButton(Names.NotEnoughOk, "OK")).At(180, 160, 160, 56);

        var (recruited, recruitedCard) = Theme.Dialog(ui, Names.RecruitedTroopsScreen, 900, 360);
        recruitedCard.Add(Theme.Title("", "New troops", 34)).StretchX(16, 48);
        var recruitedList = recruitedCard.Add(new ScrollView("Scroll View", vertical: false, horizontal: true)).StretchX(76, 180, 20, 20);
        // The scroll view makes its own content widget, so the name is set afterwards to let the
        // content be found by it.
        recruitedList.Content.Name = Names.RecruitedContent;
        var hideRecruited = recruitedCard.Add(Theme.PrimaryButton(Names.HideRecruited, "OK", 24)).At(370, 280, 160, 56);

        // The two result panels are built inside this initialiser, which makes them the last
        // dialogs added to the Ui.
        return new AdventureLayout
        {
            OverlayLayer = overlay, Resources = resources, ScoreDisplay = display, LevelText = level, Slider = slider,
            ScoreCounters = counters, ScoreTexts = texts, LevelButtons = levelButtons, StartButton = start,
            ArrangeButton = arrange, RecruitButton = recruit, LeaveButton = leave, ModeButtons = modes, UtilButtons = utilButtons, SpeedButtons = speeds,
            GridButtons = gridButtons, ReturnToBattleButton = done, ToggleLevelsButton = levels, ArmyList = list, EmptyReserve = emptyReserve,
            RecruitScreen = recruitScreen, RecruitLots = lots, CloseRecruitButton = closeRecruit,
            ConfirmRecruitScreen = confirm, ConfirmRecruitText = confirmText, ConfirmRecruitButton = yes, CancelRecruitButton = no,
            NotEnoughResourcesScreen = notEnough, NotEnoughOkButton = ok,
            RecruitedTroopsScreen = recruited, RecruitedList = recruitedList, HideRecruitedButton = hideRecruited,
            Victory = ResultPanelOf(ui, Names.VictoryScreen, "Victory!", Names.VictoryNext, Names.Victory3x),
            Defeat = ResultPanelOf(ui, Names.DefeatScreen, "Defeat", Names.DefeatNext, Names.Defeat3x),
        };
    }

    /// <summary>
    /// Two lines: the troop count, then the cost. Gold is listed even when it is zero, the other
    /// resources only when above zero. For amount 10 with gold 500, wood 200 and no iron or
    /// crystals it gives "10 troops", then K(500) gold and K(200) wood; amount 1 takes the singular
    /// "troop".
    /// </summary>
    private static string LotCaption(int amount, AdventurePrice price)
    {
        static string K(int v) => AbbrevationUtility.AbbreviateNumber(v);
        var cost = K(price.Gold) + " gold";
        if (price.Wood > 0) cost += ", " + K(price.Wood) + " wood";
        if (price.Iron > 0) cost += ", " + K(price.Iron) + " iron";
        if (price.Crystals > 0) cost += ", " + K(price.Crystals) + " crystals";
        return amount.ToString(CultureInfo.InvariantCulture) + (amount == 1 ? " troop" : " troops") + "\n" + cost;
    }

    /// <summary>
    /// Builds the victory and the defeat panel alike. Texts[i] shows the score numbered
    /// PanelOrder[i], not score i: Texts[1] is wood, which is index 2 in Names.Scores. Code that
    /// fills the panel must go through PanelOrder too. The label names "Text1" to "Text5" occur in
    /// both panels, so a search by name has to start from one panel's Screen.
    /// </summary>
    private static ResultPanel ResultPanelOf(Widget ui, string name, string title, string next, string triple)
    {
        var (screen, card) = Theme.Dialog(ui, name, 600, 420);
        // The back action must not dismiss a result: the panel is left through its buttons, whose
        // handlers let the controller finish the battle. For the same reason Bind sets no OnBack
        // on these two screens.
        screen.ClosesOnBack = false;
        card.Add(Theme.Title("", title, 46)).StretchX(16, 64);
        var texts = new Label[PanelOrder.Length];
        for (var i = 0; i < PanelOrder.Length; i++)
        {
            // The rows are 38 apart from 92, so the fifth ends at 92 + 4 * 38 + 34 = 278, just
            // above the buttons at 300.
            var (caption, chip) = ScoreLooks[PanelOrder[i]];
            card.Add(Theme.Text("", caption, 22, TextAlign.Right, Theme.Muted)).At(80, 92 + i * 38, 200, 34);
            texts[i] = card.Add(Theme.Text("Text" + (i + 1).ToString(CultureInfo.InvariantCulture), "0", 26, TextAlign.Left, chip, bold: true)).At(300, 92 + i * 38, 220, 34);
        }
        var plain = card.Add(Theme.PrimaryButton(next, "Continue", 24)).At(30, 300, 260, 64);
        var tripled = card.Add(Theme.SecondaryButton(triple, "x3 with an advert", 22)).At(310, 300, 260, 64);
        return new ResultPanel(screen, texts, plain, tripled);
    }

    /// <summary>
    /// Call once per layout: the click handlers are added with +=, so a second call would run the
    /// controller's methods twice for one click.
    /// </summary>
    public void Bind(AdventureController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        StartButton.OnClick += controller.StartCombat;
        ArrangeButton.OnClick += controller.ShowArmyGrid;
        RecruitButton.OnClick += controller.ShowRecruitScreen;
        LeaveButton.OnClick += () => controller.LoadScene(ScreenNames.AdventureSelection);
        for (var i = 0; i < ModeButtons.Length; i++)
        {
            // Copied into a local of the loop body so that each handler keeps its own id; a
            // handler reading i itself would see the final value, one past the end, by the time of
            // the click.
            var mode = Battle.BattleModes.Table[i].Id;
            ModeButtons[i].OnClick += () => controller.LoadLevel(mode);
        }
        for (var i = 0; i < Speeds.Length; i++)
        {
            var speed = Speeds[i];
            SpeedButtons[i].OnClick += () => controller.ChangeTimeSpeed(speed);
        }
        ReturnToBattleButton.OnClick += controller.ReturnToBattleFromArmyGrid;
        ToggleLevelsButton.OnClick += controller.ToggleTroopLevels;
        for (var i = 0; i < RecruitLots.Length; i++)
        {
            // The handler passes the troop amount, not the index, so the controller has to find
            // the price by amount. Amounts in the price table must therefore differ from one
            // another.
            var amount = AdventureRecruitment.Prices[i].Amount;
            RecruitLots[i].OnClick += () => controller.RecruitTroop(amount);
        }
        CloseRecruitButton.OnClick += controller.HideRecruitScreen;
        // Back runs the same controller method as the Close button, so both ways out do the same
        // work. The three dialogs below follow the same rule.
        RecruitScreen.OnBack = controller.HideRecruitScreen;
        ConfirmRecruitButton.OnClick += controller.ConfirmRecruitTroop;
        CancelRecruitButton.OnClick += controller.HideConfirmRecruitScreen;
        ConfirmRecruitScreen.OnBack = controller.HideConfirmRecruitScreen;
        NotEnoughOkButton.OnClick += controller.HideNotEnoughResourcesScreen;
        NotEnoughResourcesScreen.OnBack = controller.HideNotEnoughResourcesScreen;
        HideRecruitedButton.OnClick += controller.HideRecruitedTroopScreen;
        RecruitedTroopsScreen.OnBack = controller.HideRecruitedTroopScreen;
        Victory.Next.OnClick += controller.Victory;
        Defeat.Next.OnClick += controller.Defeat;
        // The advert buttons get no OnClick here: Attach receives the button together with the
        // method to run once the advert has been watched.
        var victory = RewardedAdsButton.Attach(controller.Context, controller.Scene, Victory.Triple, controller.VictoryAdvertWatched);
        var defeat = RewardedAdsButton.Attach(controller.Context, controller.Scene, Defeat.Triple, controller.DefeatAdvertWatched);
        // with adverts off the plain button stands alone, in the middle
        if (victory is null) Victory.Next.At(170, 300, 260, 64);
        // Centres the button on the 600 wide card: (600 - 260) / 2 = 170. Each panel is decided by
        // its own Attach result.
        if (defeat is null) Defeat.Next.At(170, 300, 260, 64);
        // Comes last because it needs both results; either may be null, so the controller has to
        // accept that.
        controller.AttachAdverts(victory, defeat);
    }
}
