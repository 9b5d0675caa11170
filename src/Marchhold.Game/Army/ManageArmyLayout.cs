/*
 * Builds the widgets of the army screen and connects them to its controller. Build creates the
 * side buttons, the power figures, the reserve list, the hint banner and the dialogs, and returns
 * them in one record without any behaviour attached. Bind then ties clicks, the back action,
 * scrolling and text submission to controller methods. From there on the controller works through
 * the record's properties: it shows and hides the dialogs, enables buttons and writes the texts,
 * while the layout holds no game state.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>The army screen's widgets: the grid's buttons and power, the reserve list under the grid, the hint banner
/// and the panels. The grid itself and its figures are in the world (<see cref="ArmyGridView"/>).</summary>
public sealed record ManageArmyLayout : IScreenLayout<ManageArmyController>
{
    /// <summary>
    /// The strings that Build gives to the widgets as their names, kept apart from the captions the
    /// player reads. They are identifiers, so a caption can change freely, but a changed name is a
    /// different control to whatever finds it by that name.
    /// </summary>
    public static class Names
    {
        public const string GridButtons = "GridButtons";
        public const string Power = "Power";
        public const string Health = "Health";
        public const string Attack = "Attack";
        public const string Defense = "Defense";
        public const string ArmyDeployScreen = "ArmyDeployScreen";
        public const string ScrollView = "Scroll View";
        public const string EmptyReserve = "EmptyReserveText";
        public const string BlockingImage = "blockingImage";
        public const string BlockingText = "Text";
        public const string AutoDeploy = "AutoDeployButton";
        public const string RemoveAll = "RemoveAllButton";
        public const string UpgradeAll = "UpgradeAllButton";
        public const string SaveArmy = "SaveArmyButton";
        public const string LoadArmy = "LoadArmyButton";
        /// <summary>
        /// Named for what a click does, not for the present state: LevelsOn is the "Show levels"
        /// button and is visible while the numbers are hidden, LevelsOff the reverse.
        /// </summary>
        public const string LevelsOn = "troopLevelsButtonOn";
        public const string LevelsOff = "troopLevelsButtonOff";
        public const string TroopsInfo = "TroopsInfoButton";
        public const string Info = "InfoButton";
        public const string Back = "BackButton";

        public const string TroopOptionsScreen = "troopOptionsScreen";
        public const string OptionsTitle = "TroopOptionsTitle";
        public const string DeployBtn = "DeployBtn";
        public const string MergeBtn = "MergeBtn";
        public const string SplitBtn = "SplitBtn";
        public const string CloseOptions = "CloseOptionsButton";

        public const string ConfirmMergeScreen = "confirmMergeScreen";
        public const string MergeText = "ConfirmMergeText";
        public const string ConfirmMerge = "ConfirmMergeButton";
        public const string CancelMerge = "CancelMergeButton";

        public const string ConfirmUpgradeAllScreen = "confirmUpgradeAllScreen";
        public const string Slider = "Slider";
        public const string LevelNumber = "LevelNumber";
        public const string ConfirmUpgradeAll = "ConfirmUpgradeAllButton";
        public const string CancelUpgradeAll = "CancelUpgradeAllButton";

        public const string ConfirmAutoDeployScreen = "confirmAutoDeployScreen";
        public const string CancelAutoDeploy = "CancelAutoDeployButton";

        public const string ConfirmRemoveAllScreen = "confirmRemoveAllScreen";
        public const string ConfirmRemoveAll = "ConfirmRemoveAllButton";
        public const string CancelRemoveAll = "CancelRemoveAllButton";

        public const string SaveArmyScreen = "saveArmyScreen";
        public const string CloseSaveArmy = "CloseSaveArmyButton";
        public const string ConfirmSaveArmyScreen = "confirmSaveArmyScreen";
        public const string ArmyName = "ArmyName";
        public const string ConfirmSaveArmy = "ConfirmSaveArmyButton";
        public const string CancelSaveArmy = "CancelSaveArmyButton";
        public const string LoadArmyScreen = "loadArmyScreen";
        public const string CloseLoadArmy = "CloseLoadArmyButton";
        public const string ConfirmLoadArmyScreen = "confirmLoadArmyScreen";
        /// <summary>
        /// The two load buttons differ in what comes back: this one leads to ConfirmLoadArmy, which
        /// puts the present troops in the saved places, and the next one to ConfirmLoadArmy_New,
        /// which replaces the whole army.
        /// </summary>
        public const string ConfirmLoadArrangement = "ConfirmLoadArmyButton";
        public const string ConfirmLoadWhole = "ConfirmLoadWholeArmyButton";
        public const string CancelLoadArmy = "CancelLoadArmyButton";

        public const string InfoScreen = "infoScreen";
        public const string CloseInfo = "CloseInfoButton";

        /// <summary>A slot's button on the save panel ("Button3").</summary>
        public static string SlotButton(int slot) => "Button" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>A slot's button on the load panel ("LoadButton3"): a name of its own, so each control is found alone.</summary>
        public static string LoadSlotButton(int slot) => "Load" + SlotButton(slot);

        /// <summary>The auto-deploy panel's button for a rule ("AutoDeploy smart").</summary>
        public static string AutoDeployRule(string rule) => "AutoDeploy " + rule;

        /// <summary>A reserve group's icon, by its representative's id ("TroopIcon4").</summary>
        public static string Icon(int troopId) => "TroopIcon" + troopId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The rules the auto-deploy panel offers, with their captions.</summary>
    public static readonly (string Rule, string Caption)[] AutoDeployRules =
        [(WorkingArmy.SmartRule, "Smart: melee in front"), (WorkingArmy.LevelRule, "Highest levels first"), ("rarity", "Rarest first")];

    public const float IconWidth = 100;
    public const float IconHeight = 132;

    /// <summary>
    /// These four labels start at "0" and are rewritten together by UpdateArmyPowerInfo whenever
    /// the reserve list is rebuilt.
    /// </summary>
    public required Label Power { get; init; }
    public required Label Health { get; init; }
    public required Label Attack { get; init; }
    public required Label Defense { get; init; }
    /// <summary>
    /// More than a background: a carried figure let go over this panel or any descendant of it goes
    /// to the reserve, because OverReserveList tests the hit widget against it. A widget placed
    /// inside the panel therefore becomes part of the drop area.
    /// </summary>
    public required Panel ArmyDeployScreen { get; init; }
    /// <summary>
    /// Only the frame is made here; the icons are put into its Content by ReserveIcons.Print each
    /// time the groups are rebuilt.
    /// </summary>
    public required ScrollView ReserveList { get; init; }
    public required Label EmptyReserve { get; init; }
    /// <summary>
    /// Despite the name it does not stop the pointer: Build sets BlocksPointer to false. It carries
    /// drag hints and the short messages of ShowBannerForAMoment.
    /// </summary>
    public required Panel BlockingImage { get; init; }
    public required Label BlockingText { get; init; }
    public required Button AutoDeploy { get; init; }
    public required Button RemoveAll { get; init; }
    public required Button UpgradeAll { get; init; }
    public required Button SaveArmy { get; init; }
    public required Button LoadArmy { get; init; }
    public required Button LevelsOn { get; init; }
    public required Button LevelsOff { get; init; }
    public required Button TroopsInfo { get; init; }
    public required Button Info { get; init; }
    public required Button BackButton { get; init; }

    public required Modal TroopOptionsScreen { get; init; }
    public required Label OptionsTitle { get; init; }
    public required Button DeployBtn { get; init; }
    public required Button MergeBtn { get; init; }
    public required Button SplitBtn { get; init; }
    public required Button CloseOptions { get; init; }
    public required Modal ConfirmMergeScreen { get; init; }
    public required Label MergeText { get; init; }
    public required Button ConfirmMerge { get; init; }
    public required Button CancelMerge { get; init; }
    public required Modal ConfirmUpgradeAllScreen { get; init; }
    public required Slider UpgradeSlider { get; init; }
    public required Label LevelNumber { get; init; }
    public required Button ConfirmUpgradeAll { get; init; }
    public required Button CancelUpgradeAll { get; init; }
    public required Modal ConfirmAutoDeployScreen { get; init; }
    /// <summary>
    /// Each button travels with the rule it stands for, so Bind can pass the rule to AutoDeploy
    /// without looking at names or positions.
    /// </summary>
    public required (string Rule, Button Button)[] AutoDeployButtons { get; init; }
    public required Button CancelAutoDeploy { get; init; }
    public required Modal ConfirmRemoveAllScreen { get; init; }
    public required Button ConfirmRemoveAll { get; init; }
    public required Button CancelRemoveAll { get; init; }
    public required Modal SaveArmyScreen { get; init; }
    /// <summary>
    /// Indexed by slot number minus one, as LoadSlotButtons is; both come from SlotPanel and so
    /// have the same length.
    /// </summary>
    public required Button[] SaveSlotButtons { get; init; }
    public required Button CloseSaveArmy { get; init; }
    public required Modal ConfirmSaveArmyScreen { get; init; }
    public required InputField ArmyName { get; init; }
    public required Button ConfirmSaveArmy { get; init; }
    public required Button CancelSaveArmy { get; init; }
    public required Modal LoadArmyScreen { get; init; }
    public required Button[] LoadSlotButtons { get; init; }
    public required Button CloseLoadArmy { get; init; }
    public required Modal ConfirmLoadArmyScreen { get; init; }
    public required Button ConfirmLoadArrangement { get; init; }
    public required Button ConfirmLoadWhole { get; init; }
    public required Button CancelLoadArmy { get; init; }
    public required Modal InfoScreen { get; init; }
    public required Button CloseInfo { get; init; }

    /// <summary>
    /// Creates every widget once, with the dialogs after the grid's buttons, the reserve panel and
    /// the banner. Nothing reacts to a click until Bind has run, and texts that depend on the army
    /// stay empty or at a placeholder until the controller fills them.
    /// </summary>
    public static ManageArmyLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = new Color(150, 186, 214);

        // the grid's buttons down the right, the power along the top
        var buttons = ui.Add(new Widget(Names.GridButtons)).Stretch();
        var powerInfo = buttons.Add(Theme.CardPanel("PowerInfo")).At(20, 14, 720, 58);
        // Adds one caption with its number below it and returns only the number's label, the part
        // that changes later. Cells are 176 apart and 170 wide, so index 3 starts at 10 + 3 * 176
        // = 538 and ends at 708, inside the 720 wide panel; a fifth would not fit.
        Label Stat(string box, string name, string caption, int i)
        {
            var cell = powerInfo.Add(new Widget(box)).At(10 + i * 176, 4, 170, 50);
            cell.Add(Theme.Text("", caption, 15, color: Theme.Muted)).StretchX(0, 20);
            return cell.Add(Theme.Text(name, "0", 24, color: i == 0 ? Theme.Gold : Theme.Ink, bold: true)).StretchX(20, 30);
        }
        var power = Stat("TotalPowerInfo", Names.Power, "Power", 0);
        var health = Stat("TotalHealthInfo", Names.Health, "Health", 1);
        var attack = Stat("TotalAttackInfo", Names.Attack, "Attack", 2);
        var defense = Stat("TotalDefenseInfo", Names.Defense, "Defence", 3); // spelt as the troops' own numbers are

        // Places a button in the right-hand column by its row. Rows are 56 apart and the buttons
        // 48 high, which leaves a gap of 8: row 0 starts at 14 and row 8 at 14 + 8 * 56 = 462.
        Button Side(string name, string caption, int i, bool primary = false) =>
            buttons.Add(primary ? Theme.PrimaryButton(name, caption, 20) : Theme.SecondaryButton(name, caption, 20)).At(1060, 14 + i * 56, 200, 48);
        var autoDeploy = Side(Names.AutoDeploy, "Auto deploy", 0, primary: true);
        var upgradeAll = Side(Names.UpgradeAll, "Upgrade all", 1, primary: true);
        var removeAll = Side(Names.RemoveAll, "Remove all", 2);
        var saveArmy = Side(Names.SaveArmy, "Save army", 3);
        var loadArmy = Side(Names.LoadArmy, "Load army", 4);
        var levelsOn = Side(Names.LevelsOn, "Show levels", 5);
        // Shares row 5 with levelsOn on purpose: the two take turns in one place, and
        // ToggleTroopLevels keeps exactly one of them visible.
        var levelsOff = Side(Names.LevelsOff, "Hide levels", 5);
        // Has to agree with the controller's ShowLevelNumbers, which starts as false; otherwise
        // both buttons would lie on each other until the first toggle.
        levelsOff.Hide();
        var troopsInfo = Side(Names.TroopsInfo, "Troop book", 6);
        var info = Side(Names.Info, "How it works", 7);
        var back = Side(Names.Back, "Back", 8);

        // the reserve list under the grid
        var deploy = ui.Add(new Panel(Names.ArmyDeployScreen, new Color(40, 34, 30, 225)) { CornerRadius = 12 }).Anchored(Anchor.BottomLeft, 10, -8, 1040, 160);
        deploy.Add(Theme.Text("", "Reserve", 16, TextAlign.Left, Theme.Muted)).At(14, 4, 200, 20);
        // The insets 24 and 4 leave 160 - 28 = 132 of the panel's height, which is exactly
        // IconHeight, and keep the list below the "Reserve" caption that ends at 24. Changing the
        // panel's height, the caption or the icon size means adjusting the others.
        var list = deploy.Add(new ScrollView(Names.ScrollView, vertical: false, horizontal: true)).Stretch(8, 24, 8, 4);
        // Lies over the same area as the list, and LoadInfoOnArmyScreen shows it only when there
        // are no reserve groups, so text and icons do not appear together.
        var empty = deploy.Add(Theme.Text(Names.EmptyReserve, "Every troop stands on the grid. Recruit more, or drag a troop here to send it to the reserve.", 18, color: Theme.Muted)).Stretch(20, 30, 20, 10);

        // the hint lies over the reserve list, where a dragged troop is let go to leave the grid; it only informs,
        // and the pointer passes through it to the list
        var blocking = ui.Add(new Panel(Names.BlockingImage, new Color(24, 20, 18, 232)) { CornerRadius = 12, BlocksPointer = false })
            .Anchored(Anchor.BottomLeft, 10, -8, 1040, 160);
        var blockingText = blocking.Add(Theme.Text(Names.BlockingText, "", 22, wrap: true)).Stretch(20);
        // Hidden until ShowBlockingImage sets the text and shows the panel.
        blocking.Hide();

        // troop options
        var (options, optionsCard) = Theme.Dialog(ui, Names.TroopOptionsScreen, 520, 300);
        // Left empty here because ShowTroopOptionsScreen writes the type and level of the tapped
        // troop into it before the dialog is shown.
        var optionsTitle = optionsCard.Add(Theme.Title(Names.OptionsTitle, "", 30)).StretchX(16, 44);
        // This widget and the one inside it are both stretched over the card without insets, so
        // the positions of the three buttons below still read as card coordinates.
        var translucent = optionsCard.Add(new Widget("Translucent")).Stretch();
        var background = translucent.Add(new Widget("Background")).Stretch();
        var deployBtn = background.Add(Theme.PrimaryButton(Names.DeployBtn, "Deploy", 22)).At(20, 90, 150, 60);
        var mergeBtn = background.Add(Theme.PrimaryButton(Names.MergeBtn, "Merge two", 22)).At(185, 90, 150, 60);
        var splitBtn = background.Add(Theme.SecondaryButton(Names.SplitBtn, "Split", 22)).At(350, 90, 150, 60);
        optionsCard.Add(Theme.Text("", "Merge joins two equal troops into one of the next level; split undoes one merge.", 17, color: Theme.Muted)).StretchX(166, 50, 20, 20);
        var closeOptions = optionsCard.Add(Theme.SecondaryButton(Names.CloseOptions, "Close", 20)).At(185, 230, 150, 48);

        var (merge, mergeCard) = Theme.Dialog(ui, Names.ConfirmMergeScreen, 520, 240);
        mergeCard.Add(Theme.Title("", "Merge these troops?", 30)).StretchX(16, 44);
        // Empty until a merge is proposed; the text depends on the troops concerned.
        var mergeText = mergeCard.Add(Theme.Text(Names.MergeText, "", 20)).StretchX(70, 60, 20, 20);
        var confirmMerge = mergeCard.Add(Theme.PrimaryButton(Names.ConfirmMerge, "Merge", 22)).At(60, 160, 180, 56);
        var cancelMerge = mergeCard.Add(Theme.SecondaryButton(Names.CancelMerge, "Cancel", 22)).At(280, 160, 180, 56);
        merge.ClosesOnBack = true;

        var (upgrade, upgradeCard) = Theme.Dialog(ui, Names.ConfirmUpgradeAllScreen, 560, 300);
        upgradeCard.Add(Theme.Title("", "Upgrade all", 30)).StretchX(16, 44);
        upgradeCard.Add(Theme.Text("", "Merge every pair of equal troops, on the grid and in reserve, up to the level:", 18)).StretchX(64, 50, 20, 20);
        var upgradeBackground = upgradeCard.Add(new Widget("Translucent")).Stretch().Add(new Widget("Background")).Stretch();
        // The range starts at 2 because that is the lowest level a merge can produce, from two
        // troops of level 1. WholeNumbers matches UpdateSlider, which casts the value to int. The
        // starting value 2 is only a placeholder: ShowConfirmUpgradeAllScreen sets one level above
        // the army's highest, held to the cap, so an army whose best troop is level 4 opens at 5.
        var slider = upgradeBackground.Add(new Slider(Names.Slider, 2, WorkingArmy.MaxTroopLevel, 2) { WholeNumbers = true }).At(40, 134, 380, 36);
        var levelNumber = upgradeBackground.Add(Theme.Text(Names.LevelNumber, "2", 32, color: Theme.Gold, bold: true)).At(440, 124, 80, 54);
        var confirmUpgrade = upgradeCard.Add(Theme.PrimaryButton(Names.ConfirmUpgradeAll, "Upgrade", 22)).At(80, 214, 180, 56);
        var cancelUpgrade = upgradeCard.Add(Theme.SecondaryButton(Names.CancelUpgradeAll, "Cancel", 22)).At(300, 214, 180, 56);

        var (auto, autoCard) = Theme.Dialog(ui, Names.ConfirmAutoDeployScreen, 520, 360);
        autoCard.Add(Theme.Title("", "Auto deploy", 30)).StretchX(16, 44);
        autoCard.Add(Theme.Text("", "Clear the grid and place the army again:", 18)).StretchX(62, 30, 20, 20);
        // One button per entry of AutoDeployRules, from the top down at 100, 162 and 224, the last
        // ending at 276 above the cancel button at 292. A fourth rule would start at 286 and run
        // into that button, so the card has to grow with the table.
        var autoButtons = AutoDeployRules.Select((r, i) =>
            (r.Rule, autoCard.Add(Theme.PrimaryButton(Names.AutoDeployRule(r.Rule), r.Caption, 20)).At(80, 100 + i * 62, 360, 52))).ToArray();
        var cancelAuto = autoCard.Add(Theme.SecondaryButton(Names.CancelAutoDeploy, "Cancel", 20)).At(170, 292, 180, 48);

        var (removeAllScreen, removeCard) = Theme.Dialog(ui, Names.ConfirmRemoveAllScreen, 520, 220);
        removeCard.Add(Theme.Title("", "Send every troop to the reserve?", 26)).StretchX(20, 50, 10, 10);
        var confirmRemove = removeCard.Add(Theme.PrimaryButton(Names.ConfirmRemoveAll, "Remove all", 22)).At(60, 130, 180, 56);
        var cancelRemove = removeCard.Add(Theme.SecondaryButton(Names.CancelRemoveAll, "Cancel", 22)).At(280, 130, 180, 56);

        // The save and load panels are built by the same method and differ in their slot names:
        // "Button3" here, "LoadButton3" on the other. That is why the naming function is passed
        // in.
        var (saveScreen, saveSlots, closeSave) = SlotPanel(ui, Names.SaveArmyScreen, "Save the army in a slot", Names.CloseSaveArmy, Names.SlotButton);
        var (confirmSave, confirmSaveCard) = Theme.Dialog(ui, Names.ConfirmSaveArmyScreen, 520, 260);
        confirmSaveCard.Add(Theme.Title("", "Name this army", 30)).StretchX(16, 44);
        // The limit comes from ArmySlots, so the field takes no more characters than the slot
        // rules name as the longest. The controller empties the field each time the dialog opens,
        // so a name typed for one slot does not carry over to the next.
        var armyName = confirmSaveCard.Add(new InputField(Names.ArmyName, "my army") { CharacterLimit = ArmySlots.MaxNameLength }).At(60, 80, 400, 52);
        var confirmSaveButton = confirmSaveCard.Add(Theme.PrimaryButton(Names.ConfirmSaveArmy, "Save", 22)).At(60, 170, 180, 56);
        var cancelSave = confirmSaveCard.Add(Theme.SecondaryButton(Names.CancelSaveArmy, "Cancel", 22)).At(280, 170, 180, 56);

        var (loadScreen, loadSlots, closeLoad) = SlotPanel(ui, Names.LoadArmyScreen, "Load a saved army", Names.CloseLoadArmy, Names.LoadSlotButton);
        var (confirmLoad, confirmLoadCard) = Theme.Dialog(ui, Names.ConfirmLoadArmyScreen, 620, 330);
        confirmLoadCard.Add(Theme.Title("", "Load this army?", 30)).StretchX(16, 44);
        confirmLoadCard.Add(Theme.Text("", "Your troops can take the saved places, or the saved army can come back whole: its troops and levels as they were, and troops gained since then are lost.", 18, valign: TextVAlign.Top))
            .StretchX(66, 90, 24, 24);
        var loadArrangement = confirmLoadCard.Add(Theme.PrimaryButton(Names.ConfirmLoadArrangement, "My troops, saved places", 19)).At(30, 180, 270, 56);
        var loadWhole = confirmLoadCard.Add(Theme.SecondaryButton(Names.ConfirmLoadWhole, "The whole saved army", 19)).At(320, 180, 270, 56);
        var cancelLoad = confirmLoadCard.Add(Theme.SecondaryButton(Names.CancelLoadArmy, "Cancel", 20)).At(220, 254, 180, 48);

        var (infoScreen, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 700, 420);
        infoCard.Add(Theme.Title("", "Your army", 30)).StretchX(16, 44);
        // The level cap is written out as 15 in this text, while the slider takes it from
        // WorkingArmy.MaxTroopLevel, so a change of the cap needs an edit here too. The "moment"
        // of holding an icon is the controller's LongPressSeconds.
        infoCard.Add(Theme.Text("", "Drag a troop to another cell to move it, onto an equal troop (same type and level) to merge the two into one of the next level, or down to the reserve to take it off the grid.\n\nHold a reserve icon for a moment, then drag it onto the grid to deploy it; tap it for its options.\n\nTroops that can merge with the one you carry glow. Levels go up to 15.", 19, valign: TextVAlign.Top))
            .StretchX(70, 260, 30, 30);
        var closeInfo = infoCard.Add(Theme.PrimaryButton(Names.CloseInfo, "OK", 22)).At(260, 346, 180, 52);

        // All these properties are required, so a widget added to the record but forgotten here is
        // a compile error rather than a null found later in Bind.
        return new ManageArmyLayout
        {
            Power = power, Health = health, Attack = attack, Defense = defense,
            ArmyDeployScreen = deploy, ReserveList = list, EmptyReserve = empty, BlockingImage = blocking, BlockingText = blockingText,
            AutoDeploy = autoDeploy, RemoveAll = removeAll, UpgradeAll = upgradeAll, SaveArmy = saveArmy, LoadArmy = loadArmy,
            LevelsOn = levelsOn, LevelsOff = levelsOff, TroopsInfo = troopsInfo, Info = info, BackButton = back,
            TroopOptionsScreen = options, OptionsTitle = optionsTitle, DeployBtn = deployBtn, MergeBtn = mergeBtn, SplitBtn = splitBtn, CloseOptions = closeOptions,
            ConfirmMergeScreen = merge, MergeText = mergeText, ConfirmMerge = confirmMerge, CancelMerge = cancelMerge,
            ConfirmUpgradeAllScreen = upgrade, UpgradeSlider = slider, LevelNumber = levelNumber, ConfirmUpgradeAll = confirmUpgrade, CancelUpgradeAll = cancelUpgrade,
            ConfirmAutoDeployScreen = auto, AutoDeployButtons = autoButtons, CancelAutoDeploy = cancelAuto,
            ConfirmRemoveAllScreen = removeAllScreen, ConfirmRemoveAll = confirmRemove, CancelRemoveAll = cancelRemove,
            SaveArmyScreen = saveScreen, SaveSlotButtons = saveSlots, CloseSaveArmy = closeSave,
            ConfirmSaveArmyScreen = confirmSave, ArmyName = armyName, ConfirmSaveArmy = confirmSaveButton, CancelSaveArmy = cancelSave,
            LoadArmyScreen = loadScreen, LoadSlotButtons = loadSlots, CloseLoadArmy = closeLoad,
            ConfirmLoadArmyScreen = confirmLoad, ConfirmLoadArrangement = loadArrangement, ConfirmLoadWhole = loadWhole, CancelLoadArmy = cancelLoad,
            InfoScreen = infoScreen, CloseInfo = closeInfo,
        };
    }

    // eight slot buttons, "Button1" to "Button8", inside "Background" inside "Translucent"
    private static (Modal Screen, Button[] Slots, Button Close) SlotPanel(Widget ui, string name, string title, string closeName, Func<int, string> slotName)
    {
        var (screen, card) = Theme.Dialog(ui, name, 620, 400);
        card.Add(Theme.Title("", title, 30)).StretchX(16, 44);
        var background = card.Add(new Widget("Translucent")).Stretch().Add(new Widget("Background")).Stretch();
        // The length is the last slot number because slots start at 1: slot 8 goes to index 7 and
        // no entry stays empty.
        var slots = new Button[ArmySlots.Last];
        for (var slot = ArmySlots.First; slot <= ArmySlots.Last; slot++)
        {
            var i = slot - 1;
            // Fills two columns row by row: i % 2 picks the column and i / 2, a whole-number
            // division, the row. Slot 3 has i = 2 and lands at (30, 138); slot 8 has i = 7 and
            // lands at (320, 262), ending at 314, above the close button at 336. EmptyText stands
            // only until the controller refreshes the buttons, which it does before showing the
            // panel.
            slots[i] = background.Add(Theme.SecondaryButton(slotName(slot), ArmySlots.EmptyText, 20)).At(30 + i % 2 * 290, 76 + i / 2 * 62, 270, 52);
        }
        var close = card.Add(Theme.SecondaryButton(closeName, "Close", 20)).At(220, 336, 180, 48);
        return (screen, slots, close);
    }

    /// <summary>
    /// Connects the widgets to one controller and is meant to run once per layout. The click
    /// handlers are added with +=, so a second call would run each action twice, and two toggles of
    /// the level numbers would cancel out. OnBack is assigned instead and holds a single action,
    /// the same one as the dialog's close or cancel button.
    /// </summary>
    public void Bind(ManageArmyController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        AutoDeploy.OnClick += controller.ShowConfirmAutoDeployScreen;
        RemoveAll.OnClick += controller.ShowConfirmRemoveAllScreen;
        UpgradeAll.OnClick += controller.ShowConfirmUpgradeAllScreen;
        SaveArmy.OnClick += controller.ShowSaveArmyScreen;
        LoadArmy.OnClick += controller.ShowLoadArmyScreen;
        LevelsOn.OnClick += controller.ToggleTroopLevels;
        // Both buttons call the same toggle, since only the one that fits the present state is
        // visible.
        LevelsOff.OnClick += controller.ToggleTroopLevels;
        // Goes through the controller's LoadScene and not straight to the scene switcher, so that
        // an open drag or merge is cancelled and the army stored before the screen is left.
        TroopsInfo.OnClick += () => controller.LoadScene(ScreenNames.TroopsInfo);
        Info.OnClick += controller.ShowInfoScreen;
        BackButton.OnClick += controller.Back;

        DeployBtn.OnClick += controller.DeployOneTroop;
        // Merges at once through UpgradeOneTroop; the merge dialog bound below is not part of this
        // path.
        MergeBtn.OnClick += controller.UpgradeOneTroop;
        SplitBtn.OnClick += controller.SplitOneTroop;
        CloseOptions.OnClick += controller.HideTroopOptionsScreen;
        TroopOptionsScreen.OnBack = controller.HideTroopOptionsScreen;

        ConfirmMerge.OnClick += controller.ConfirmMerge;
        CancelMerge.OnClick += controller.CancelMerge;
        // Going back has to cancel the merge and not merely hide the dialog, because the
        // controller keeps a pending merge that would otherwise stay open.
        ConfirmMergeScreen.OnBack = controller.CancelMerge;

        // The list scrolls sideways only, so the horizontal offset and the width of the view are
        // enough to tell which icons are in sight. Both are read at each scroll, not when the
        // handler is attached.
        ReserveList.Scrolled += at => ReserveIcons.ShowOnlyInView(ReserveList.Content, at.X, ReserveList.Bounds.Width);
        UpgradeSlider.OnChanged += _ => controller.UpdateSlider();
        // Wrapped in a lambda because UpgradeAllTroops returns the number of merges, which a click
        // has no use for; the method itself tells the player the result in the banner.
        ConfirmUpgradeAll.OnClick += () => controller.UpgradeAllTroops();
        CancelUpgradeAll.OnClick += controller.HideConfirmUpgradeAllScreen;
        ConfirmUpgradeAllScreen.OnBack = controller.HideConfirmUpgradeAllScreen;

        // Each pass of a foreach has its own rule variable, so each handler keeps the rule of its
        // own button.
        foreach (var (rule, button) in AutoDeployButtons) button.OnClick += () => controller.AutoDeploy(rule);
        CancelAutoDeploy.OnClick += controller.HideConfirmAutoDeployScreen;
        ConfirmAutoDeployScreen.OnBack = controller.HideConfirmAutoDeployScreen;

        ConfirmRemoveAll.OnClick += controller.RemoveAllTroops;
        CancelRemoveAll.OnClick += controller.HideConfirmRemoveAllScreen;
        ConfirmRemoveAllScreen.OnBack = controller.HideConfirmRemoveAllScreen;

        // One loop serves both arrays, which relies on their having equal length.
        for (var i = 0; i < SaveSlotButtons.Length; i++)
        {
            // The copy is needed: a for loop has a single i shared by all the lambdas, and by the
            // time of a click it would have run past the last button, so every button would pass
            // the same wrong slot.
            var slot = i + 1;
            SaveSlotButtons[i].OnClick += () => controller.ShowConfirmSaveArmyScreen(slot);
            LoadSlotButtons[i].OnClick += () => controller.ShowConfirmLoadArmyScreen(slot);
        }
        CloseSaveArmy.OnClick += controller.HideSaveArmyScreen;
        SaveArmyScreen.OnBack = controller.HideSaveArmyScreen;
        ConfirmSaveArmy.OnClick += controller.ConfirmSaveArmy;
        // Submitting the name field does the same as the Save button, and a refused name leaves
        // the dialog open in both cases.
        ArmyName.OnSubmit += _ => controller.ConfirmSaveArmy();
        CancelSaveArmy.OnClick += controller.HideConfirmSaveArmyScreen;
        // Returns to the slot panel, which was never hidden, and clears the chosen slot on the
        // way.
        ConfirmSaveArmyScreen.OnBack = controller.HideConfirmSaveArmyScreen;
        CloseLoadArmy.OnClick += controller.HideLoadArmyScreen;
        LoadArmyScreen.OnBack = controller.HideLoadArmyScreen;
        ConfirmLoadArrangement.OnClick += controller.ConfirmLoadArmy;
        ConfirmLoadWhole.OnClick += controller.ConfirmLoadArmy_New;
        CancelLoadArmy.OnClick += controller.HideConfirmLoadArmyScreen;
        // Like the cancel button, this also resets SavedArmyPosition to 0, which a plain hide of
        // the dialog would leave at the slot picked before.
        ConfirmLoadArmyScreen.OnBack = controller.HideConfirmLoadArmyScreen;

        CloseInfo.OnClick += controller.HideInfoScreen;
        InfoScreen.OnBack = controller.HideInfoScreen;
    }
}
