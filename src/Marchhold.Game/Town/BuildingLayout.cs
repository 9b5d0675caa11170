/*
 * Builds the widget tree of one building's screen and connects it to its BuildingController. Build
 * comes first: it places the room, adds the cards this building needs, adds the dialogs whatever
 * the building is, and returns the references as one record. A controller is then constructed from
 * that record, and Bind attaches the widgets' events to its methods. Cards that don't apply leave
 * null or empty members, which Bind and the controller test before use. The controller reaches
 * some widgets through this record and others by name through the scene's UI, so the strings in
 * Names are part of the contract.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// A building screen's widgets over its room: the title, the resource bar where the building deals in resources,
/// the equipment it sells, its free-troop clock, the treasure's sliders or the barracks' training, and the panels.
/// </summary>
public sealed record BuildingLayout : IScreenLayout<BuildingController>
{
    /// <summary>The element names the controller, a player or a test looks the widgets up by.</summary>
    public static class Names
    {
        public const string Title = "BuildingTitle";
        public const string ShowInfo = "ShowInfoButton";
        public const string Back = "BackButton";
        public const string ConfirmScreen = "ConfirmScreen";
        public const string ConfirmText = "ConfirmText";
        public const string AcceptUpgrade = "AcceptUpgradeButton";
        public const string CancelUpgrade = "CancelUpgradeButton";
        public const string NotEnoughResourcesScreen = "NotEnoughResourcesScreen";
        public const string NotEnoughText = "NotEnoughText";
        public const string NotEnoughOk = "NotEnoughOkButton";
        public const string InfoScreen = "InfoScreen";
        public const string InfoOk = "InfoOkButton";
        public const string EnterTrainingScreen = "EnterTrainingScreen";
        public const string EnemiesLevel = "EnemiesLevel";
        public const string CancelTraining = "CancelTrainingButton";
        public const string Training = "TrainingButton";
        public const string ManageArmy = "ManageArmyButton";
        public const string RecruitTroops = "RecruitTroopsButton";
        public const string WaitScreen = "WaitScreen";
        /// <summary>
        /// The controller finds this label by the same literal string, and its SetText does nothing
        /// when no label matches. Changing the value here alone would leave the clock's text blank
        /// without an error.
        /// </summary>
        public const string RecruitTroopText = "RecruitTroopText";
        public const string RecruitSlider = "RecruitSlider";
        public const string Recruit = "RecruitButton";
        /// <summary>
        /// Written by name from the controller, like the message below it, so both values must
        /// match the literals used there.
        /// </summary>
        public const string RemainingTreasureTime = "RemainingTreasureTime";
        public const string TreasureMessage = "TreasureMessage";
        public const string Collect = "CollectButton";
        public const string CollectX2 = "CollectX2Button";

        /// <summary>The four treasure resources in the order of their rows.</summary>
        public static readonly string[] TreasureRows = ["Gold", "Food", "Wood", "Iron"];

        /// <summary>
        /// Gives "SliderGold" for "Gold". The controller reads the positions under these names and
        /// takes a slider it can't find as 0, so a mismatch would turn into a saved share of 0.
        /// </summary>
        public static string Slider(string resource) => "Slider" + resource;
        public static string Stored(string resource) => "Stored" + resource;
        /// <summary>
        /// The resource comes first here, unlike the two names above: "GoldPerHour", not
        /// "PerHourGold".
        /// </summary>
        public static string PerHour(string resource) => resource + "PerHour";

        /// <summary>"AcceptEnemiesBtn", "AcceptBanditsBtn", "AcceptMineBtn", "AcceptForestBtn".</summary>
        public static string TrainingMode(string mode) => mode == BattleModes.EnemyKingdom ? "AcceptEnemiesBtn" : "Accept" + mode + "Btn";
    }

    /// <summary>An item's row: its level label and its upgrade button with a label per price part.</summary>
    public sealed record ItemRow(EquipmentItem Item, Label Level, Button Upgrade, IReadOnlyList<(PricePart Part, Label Label)> Prices);

    /// <summary>The treasure's row of one resource.</summary>
    public sealed record TreasureRow(string Resource, Slider Slider, Label PerHour, Label Stored);

    /// <summary>
    /// The controller copies this at construction and chooses its clock, its treasure handling and
    /// its back action from it.
    /// </summary>
    public required string Building { get; init; }
    /// <summary>
    /// Null for a building that neither sells equipment nor is the treasure; the controller then
    /// skips the resource labels.
    /// </summary>
    public ResourceBar? Resources { get; init; }
    public required Button InfoButton { get; init; }
    public required Button BackButton { get; init; }
    /// <summary>
    /// Empty when the building sells nothing, so the loops that bind and refresh the rows do no
    /// work.
    /// </summary>
    public required IReadOnlyList<ItemRow> Items { get; init; }
    public required Modal ConfirmScreen { get; init; }
    public required Label ConfirmText { get; init; }
    public required Button AcceptUpgradeButton { get; init; }
    public required Button CancelUpgradeButton { get; init; }
    public required Modal NotEnoughResourcesScreen { get; init; }
    public required Label NotEnoughText { get; init; }
    public required Button NotEnoughOkButton { get; init; }
    public required Modal InfoScreen { get; init; }
    public required Button InfoOkButton { get; init; }
    public required Modal WaitScreen { get; init; }

    // the free-troop clock (barracks, blacksmith, beast trainer, mage tower)
    public Label? RecruitTroopText { get; init; }
    /// <summary>
    /// Null together with the button below when the building has no free-troop clock. It displays
    /// progress and takes no input here, despite its name.
    /// </summary>
    public ProgressBar? RecruitSlider { get; init; }
    public Button? RecruitButton { get; init; }

    // the barracks
    public Button? TrainingButton { get; init; }
    public Button? ManageArmyButton { get; init; }
    public Button? RecruitTroopsButton { get; init; }
    /// <summary>
    /// Required because Build makes the training dialog for any building, although the button that
    /// opens it exists in the barracks alone.
    /// </summary>
    public required Modal EnterTrainingScreen { get; init; }
    public required InputField EnemiesLevel { get; init; }
    public required IReadOnlyList<(string Mode, Button Button)> TrainingButtons { get; init; }
    public required Button CancelTrainingButton { get; init; }

    // the treasure
    public IReadOnlyList<TreasureRow> TreasureRows { get; init; } = [];
    public Label? RemainingTreasureTime { get; init; }
    public Label? TreasureMessage { get; init; }
    public Button? CollectButton { get; init; }
    public Button? CollectX2Button { get; init; }

    /// <summary>The screen's title and the text of its information panel, by building.</summary>
    public static (string Title, string Info) Describe(string building) => building switch
    {
        EquipmentItems.Blacksmith => ("Blacksmith", "The blacksmith forges bows, arrows, swords, spears and armour. Every level makes the troops that use them stronger; each level costs twice the one before. He also trains a free troop every 7 hours."),
        EquipmentItems.BeastTrainer => ("Beast trainer", "The beast trainer breeds faster horses and trains your beasts' agility, attack and defence. Each level costs twice the one before. A free troop is ready every 17 hours."),
        EquipmentItems.MageTower => ("Mage tower", "The mages study offensive, defensive and support spells and make wands and robes for your casters. Each level costs twice the one before. A free troop is ready every 11 hours."),
        EquipmentItems.Barracks => ("Barracks", "Your soldiers drill here. Fight training battles at any level you like, without reward and without risk. A free troop is ready every 5 hours."),
        EquipmentItems.Treasure => ("Treasure", "Your people work for the treasure while you are away. Share them between gold, food, wood and iron with the sliders. The treasure fills for up to 8 hours after each collection; watch an advert to collect twice as much."),
        _ => (building, ""),
    };

    /// <summary>Builds the widgets of <paramref name="building"/>'s screen over its room; nothing is wired yet.</summary>
    public static BuildingLayout Build(Scene scene, string building)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildingInteriors.Place(scene, scene.Engine, building);
        var ui = scene.Ui;
        var (title, info) = Describe(building);
        // Decided by the item list itself, so a building given its first item gets the equipment
        // card and the resource bar without a change here.
        var sellsEquipment = EquipmentItems.Of(building).Any();
        var resources = sellsEquipment || building == EquipmentItems.Treasure ? ResourceBar.Build(ui) : null;
        // The banner moves down when the resource bar is there: it covers 76 to 140 with the bar
        // and 16 to 80 without. The info button follows it, 4 lower so that its 56 sits centred in
        // the banner's 64.
        var top = resources is null ? 16 : 76;
        var banner = ui.Add(new Panel("TitleBanner", new Color(20, 18, 16, 200)) { CornerRadius = 12 }).At(30, top, 420, 64);
        banner.Add(Theme.Title(Names.Title, title, 38)).Stretch(4);
        var infoButton = ui.Add(Theme.SecondaryButton(Names.ShowInfo, "?", 30)).At(462, top + 4, 56, 56);
        var back = ui.Add(Theme.SecondaryButton(Names.Back, "Back to town", 24)).Anchored(Anchor.BottomRight, -30, -24, 230, 60);

        var items = sellsEquipment ? EquipmentCard(ui, building) : [];
        // For a tuple, default means that each part is null, so the record below receives nulls
        // for a card that wasn't built. The two lines after this one rely on the same thing.
        var clock = FreeTroopClocks.Of(building) is not null ? ClockCard(ui) : default;
        var barracks = building == EquipmentItems.Barracks ? BarracksCard(ui) : default;
        var treasure = building == EquipmentItems.Treasure ? TreasureCard(ui) : default;

        var (confirm, confirmCard) = Theme.Dialog(ui, Names.ConfirmScreen, 600, 300);
        confirmCard.Add(Theme.Title("", "Upgrade", 34)).StretchX(18, 50);
        // Starts empty because UpgradeElement writes the question, with the item, its next level
        // and the price, just before it shows the dialog.
        var confirmText = confirmCard.Add(Theme.Text(Names.ConfirmText, "", 24, valign: TextVAlign.Top)).StretchX(80, 100, 30, 30);
        var accept = confirmCard.Add(Theme.PrimaryButton(Names.AcceptUpgrade, "Upgrade", 24)).At(60, 210, 220, 60);
        var cancel = confirmCard.Add(Theme.SecondaryButton(Names.CancelUpgrade, "Cancel", 24)).At(320, 210, 220, 60);

        var (notEnough, notEnoughCard) = Theme.Dialog(ui, Names.NotEnoughResourcesScreen, 560, 270);
        notEnoughCard.Add(Theme.Title("", "Not enough resources", 32)).StretchX(18, 50);
        // Filled by the controller for each refusal, with either the price or another reason.
        var notEnoughText = notEnoughCard.Add(Theme.Text(Names.NotEnoughText, "", 22, valign: TextVAlign.Top)).StretchX(80, 90, 30, 30);
        var ok = notEnoughCard.Add(Theme.PrimaryButton(Names.NotEnoughOk, "OK")).At(200, 186, 160, 56);

        var (infoScreen, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 640, 360);
        infoCard.Add(Theme.Title("", title, 34)).StretchX(18, 50);
        infoCard.Add(Theme.Text("InfoText", info, 22, valign: TextVAlign.Top)).StretchX(80, 180, 30, 30);
        var infoOk = infoCard.Add(Theme.PrimaryButton(Names.InfoOk, "OK")).At(240, 280, 160, 56);

        var (training, trainingCard) = Theme.Dialog(ui, Names.EnterTrainingScreen, 700, 400);
        trainingCard.Add(Theme.Title("", "Training battle", 34)).StretchX(18, 50);
        trainingCard.Add(Theme.Text("", "Type the level of the enemy army (1 to " + TrainingLevels.MaxLevel.ToString("N0", CultureInfo.InvariantCulture) + "), then choose the enemy.", 22))
            .StretchX(74, 60, 30, 30);
        // The field accepts any text of up to 12 characters. The level is worked out by
        // TrainingLevels.Parse when a mode button is pressed, not while the player types.
        var level = trainingCard.Add(new InputField(Names.EnemiesLevel, "Level") { FontSize = 28, CharacterLimit = 12 }).At(250, 140, 200, 56);
        var modes = new List<(string, Button)>();
        for (var i = 0; i < BattleModes.Table.Count; i++)
        {
            var mode = BattleModes.Table[i];
            // Buttons are 157 wide in steps of 167, leaving gaps of 10. The fourth starts at 521
            // and ends at 678 inside the 700-wide card; a fifth would start at 688 and run over
            // the edge, so another mode needs new spacing.
            modes.Add((mode.Id, trainingCard.Add(Theme.PrimaryButton(Names.TrainingMode(mode.Id), mode.DisplayName, 20)).At(20 + i * 167, 230, 157, 60)));
        }
        var cancelTraining = trainingCard.Add(Theme.SecondaryButton(Names.CancelTraining, "Cancel", 22)).At(260, 316, 180, 56);

        var (wait, waitCard) = Theme.Dialog(ui, Names.WaitScreen, 420, 160);
        waitCard.Add(Theme.Title("WaitText", "Collecting...", 32)).Stretch(20);
        // The back action must not dismiss this panel while a collection is waiting for server
        // time. The controller hides it itself when the collection is refused or the scene switch
        // fails.
        wait.ClosesOnBack = false;

        // Rows is null when there is no treasure card, so it is replaced by an empty list and Bind
        // can loop over it without a test.
        return new BuildingLayout
        {
            Building = building, Resources = resources, InfoButton = infoButton, BackButton = back, Items = items,
            ConfirmScreen = confirm, ConfirmText = confirmText, AcceptUpgradeButton = accept, CancelUpgradeButton = cancel,
            NotEnoughResourcesScreen = notEnough, NotEnoughText = notEnoughText, NotEnoughOkButton = ok,
            InfoScreen = infoScreen, InfoOkButton = infoOk, WaitScreen = wait,
            RecruitTroopText = clock.Text, RecruitSlider = clock.Slider, RecruitButton = clock.Button,
            TrainingButton = barracks.Training, ManageArmyButton = barracks.Army, RecruitTroopsButton = barracks.Recruit,
            EnterTrainingScreen = training, EnemiesLevel = level, TrainingButtons = modes, CancelTrainingButton = cancelTraining,
            TreasureRows = treasure.Rows ?? [], RemainingTreasureTime = treasure.Remaining, TreasureMessage = treasure.Message,
            CollectButton = treasure.Collect, CollectX2Button = treasure.CollectX2,
        };
    }

    /// <summary>
    /// Call this once for each layout, with the controller that was constructed from it. The click
    /// and slider handlers are added with +=, so a second call would make one press run its action
    /// twice.
    /// </summary>
    public void Bind(BuildingController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        foreach (var row in Items)
        {
            // This name is what UpgradeElement looks up, and the controller keeps it as the
            // pending upgrade until the confirmation is accepted.
            var name = row.Item.Name;
            row.Upgrade.OnClick += () => controller.UpgradeElement(name);
        }
        // Takes no item: ConfirmUpgrade acts on the element the last upgrade button stored, then
        // clears it, so a repeated press finds nothing pending.
        AcceptUpgradeButton.OnClick += controller.ConfirmUpgrade;
        CancelUpgradeButton.OnClick += controller.HideConfirmScreen;
        ConfirmScreen.OnBack = controller.HideConfirmScreen;
        NotEnoughOkButton.OnClick += controller.HideNotEnoughResourcesScreen;
        NotEnoughResourcesScreen.OnBack = controller.HideNotEnoughResourcesScreen;
        InfoButton.OnClick += controller.ShowInfoScreen;
        InfoOkButton.OnClick += controller.HideInfoScreen;
        InfoScreen.OnBack = controller.HideInfoScreen;
        if (RecruitButton is { } recruit) recruit.OnClick += controller.RecruitTroop;
        // Present in the barracks alone. The mode buttons are made clickable each time the panel
        // is opened.
        if (TrainingButton is { } train)
            train.OnClick += () =>
            {
                controller.ShowEnterTrainingScreen();
                controller.EnableTrainingButtons();
            };
        foreach (var (mode, button) in TrainingButtons) button.OnClick += () => controller.EnterTraining(mode);
        CancelTrainingButton.OnClick += controller.HideEnterTrainingScreen;
        EnterTrainingScreen.OnBack = controller.HideEnterTrainingScreen;
        // Registration is checked here, once. A scene registered later stays unreachable from this
        // screen until the screen is built and bound again.
        Offer(ManageArmyButton, ScreenNames.ManageArmy, controller);
        Offer(RecruitTroopsButton, ScreenNames.RecruitTroops, controller);
        // The slider's own value is ignored because the controller reads all four positions and
        // recomputes the four rates together.
        foreach (var row in TreasureRows) row.Slider.OnChanged += _ => controller.ChangeTreasureSliders();
        if (CollectButton is { } collect) collect.OnClick += controller.CollectStoredTreasure;
        // The condition handed over is false while the server time is unknown or the stored
        // amounts are all zero.
        if (CollectX2Button is { } x2) RewardedAdsButton.Attach(controller.Context, controller.Scene, x2, controller.CollectStoredTreasureX2,
            worthWatching: controller.HasStoredTreasure);
        // Shares the controller's Back method, so the treasure's slider positions are saved before
        // the scene changes.
        BackButton.OnClick += controller.Back;
        // HomeScene falls back to the battle selection when no town is registered, and then "Back
        // to town" would name the wrong place.
        if (controller.HomeScene != ScreenNames.Town) BackButton.Label.Text = "Back";
    }

    // a way to a screen that may not be there yet: hidden until it is
    private static void Offer(Button? button, string sceneName, BuildingController controller)
    {
        // Null in buildings without the barracks card.
        if (button is null) return;
        if (controller.Context.Engine.Scenes.IsRegistered(sceneName)) button.OnClick += () => controller.LoadScene(sceneName);
        else button.Hide();
    }

    /// <summary>
    /// Makes one row per item, in the order EquipmentItems.Of returns them. The labels get their
    /// real values when the controller's RefreshTexts walks the returned rows.
    /// </summary>
    private static List<ItemRow> EquipmentCard(Widget ui, string building)
    {
        var items = EquipmentItems.Of(building).ToList();
        const float rowHeight = 88;
        // The height follows the item count, with 12 spare above and below the rows: four items
        // give 24 + 4 * 88 = 376.
        var card = ui.Add(Theme.CardPanel("EquipmentCard")).At(700, 84, 550, 24 + rowHeight * items.Count);
        var rows = new List<ItemRow>();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var y = 12 + i * rowHeight;
            // The "1" is a placeholder until RefreshTexts writes LevelText followed by the saved
            // level.
            var level = card.Add(Theme.Text(item.LevelLabel, item.LevelText + "1", 22, TextAlign.Left, bold: true)).At(18, y, 270, rowHeight - 12);
            // The button's own caption stays empty because the price parts are laid over its face.
            var button = card.Add(Theme.PrimaryButton(item.UpgradeButton, "", 18)).At(300, y + 6, 232, rowHeight - 22);
            var price = button.Add(new Widget("Price")).Stretch();
            var labels = new List<(PricePart, Label)>();
            var parts = item.Parts.ToList();
            for (var p = 0; p < parts.Count; p++)
            {
                // The Town prefix is needed: inside this record, plain Resources means the
                // ResourceBar property, not the type with KeyName. Each price part must map to a
                // known resource, since a null from Find would throw here while the screen is
                // being built.
                var chip = GameResources.Find(Town.Resources.KeyName(parts[p].Resource))!.Chip;
                // The chip lets the pointer through so that a click on it still reaches the
                // upgrade button. Parts are 112 apart: the second label spans 142 to 226 of the
                // button's 232, and a third chip would start at 236, outside it.
                price.Add(new Panel("", chip) { CornerRadius = 5, BlocksPointer = false }).At(12 + p * 112, 22, 12, 22);
                var label = price.Add(Theme.Text(parts[p].LabelName, "100", 22, TextAlign.Left, bold: true)).At(30 + p * 112, 8, 84, 50);
                labels.Add((parts[p], label));
            }
            rows.Add(new ItemRow(item, level, button, labels));
        }
        return rows;
    }

    private static (TreasureRow[]? Rows, Label? Remaining, Label? Message, Button? Collect, Button? CollectX2) TreasureCard(Widget ui)
    {
        var card = ui.Add(Theme.CardPanel("TreasureCard")).At(640, 84, 610, 520);
        card.Add(Theme.Text("", "Workers", 18, TextAlign.Left, Theme.Muted)).At(140, 10, 200, 24);
        card.Add(Theme.Text("", "Per hour", 18, TextAlign.Right, Theme.Muted)).At(360, 10, 110, 24);
        card.Add(Theme.Text("", "Stored", 18, TextAlign.Right, Theme.Muted)).At(480, 10, 110, 24);
        // Sized from Names.TreasureRows, whose order is also the order on screen.
        var rows = new TreasureRow[Names.TreasureRows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var r = Names.TreasureRows[i];
            // Rows start at 40, 118, 196 and 274. The last ends at 336, just above the remaining
            // time at 356, so a fifth row would overlap it.
            var y = 40 + i * 78;
            var chip = GameResources.Find(r)!.Chip;
            card.Add(new Panel("", chip) { CornerRadius = 6 }).At(18, y + 14, 14, 34);
            card.Add(Theme.Text("", r, 24, TextAlign.Left, bold: true)).At(40, y, 100, 62);
            // The starting position is replaced when the controller opens the treasure and sets
            // the saved shares. A saved share above the slider's maximum raises that maximum, so
            // 14 would extend it to 14 instead of being cut.
            var slider = card.Add(new Slider(Names.Slider(r), 0, 10, 3) { WholeNumbers = true, FillColor = chip }).At(140, y + 18, 210, 26);
            var perHour = card.Add(Theme.Text(Names.PerHour(r), "0/h", 22, TextAlign.Right)).At(360, y, 110, 62);
            var stored = card.Add(Theme.Text(Names.Stored(r), "0", 26, TextAlign.Right, Theme.Gold, bold: true)).At(480, y, 110, 62);
            rows[i] = new TreasureRow(r, slider, perHour, stored);
        }
        // Tall enough for two lines, because the controller puts a line break between "Treasure
        // full in:" and the time.
        var remaining = card.Add(Theme.Text(Names.RemainingTreasureTime, "", 24, bold: true)).StretchX(356, 64, 20, 20);
        // Stays empty until a collection is refused, and is cleared again when the next one
        // begins.
        var message = card.Add(Theme.Text(Names.TreasureMessage, "", 18, color: Theme.Warning)).StretchX(420, 26, 20, 20);
        var collect = card.Add(Theme.PrimaryButton(Names.Collect, "Collect", 26)).At(30, 452, 260, 56);
        var x2 = card.Add(Theme.SecondaryButton(Names.CollectX2, "Advert: collect x2", 22)).At(320, 452, 260, 56);
        return (rows, remaining, message, collect, x2);
    }

    private static (Label? Text, ProgressBar? Slider, Button? Button) ClockCard(Widget ui)
    {
        var card = ui.Add(Theme.CardPanel("RecruitCard")).Anchored(Anchor.BottomLeft, 30, -24, 600, 150);
        var text = card.Add(Theme.Text(Names.RecruitTroopText, "", 24, TextAlign.Left, bold: true)).At(20, 12, 560, 40);
        var bar = card.Add(new ProgressBar(Names.RecruitSlider) { FillColor = Theme.Gold }).At(20, 60, 560, 16);
        var recruit = card.Add(Theme.PrimaryButton(Names.Recruit, "Take your free troop", 22)).At(20, 88, 300, 50);
        // Hidden until UpdateFreeTroopClock finds the troop ready, so it isn't offered before the
        // first tick or while the server time is unknown.
        recruit.Hide();
        return (text, bar, recruit);
    }

    /// <summary>
    /// Bind may hide the army and recruit buttons. Positions are fixed, so the others stay where
    /// they are and a hidden button leaves a gap.
    /// </summary>
    private static (Button? Training, Button? Army, Button? Recruit) BarracksCard(Widget ui)
    {
        var card = ui.Add(Theme.CardPanel("BarracksCard")).At(820, 40, 430, 330);
        card.Add(Theme.Title("", "Your soldiers", 30)).StretchX(14, 44);
        card.Add(Theme.Text("", "Train against an army of any level, without reward and without risk.", 20)).StretchX(60, 56, 20, 20);
        var training = card.Add(Theme.PrimaryButton(Names.Training, "Training battle", 24)).StretchX(124, 56, 40, 40);
        var army = card.Add(Theme.SecondaryButton(Names.ManageArmy, "Manage army", 22)).StretchX(192, 52, 40, 40);
        var recruit = card.Add(Theme.SecondaryButton(Names.RecruitTroops, "Recruit troops", 22)).StretchX(256, 52, 40, 40);
        return (training, army, recruit);
    }
}
