/*
 * Builds the recruitment screen's widget tree and wires its buttons to a controller, while
 * deciding nothing about prices or troops itself. Build must run first: it adds the choosing view,
 * the presentation and the dialogs to the scene's UI in that order, then returns a layout holding
 * the widgets that other code needs. Bind then attaches the controller's methods to that layout's
 * buttons. Price, confirmation and troop texts are left empty here, so they show nothing until
 * something outside this class fills them in.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// The recruitment screen's widgets: the resource bar and four tier cards of two options each over the backdrop,
/// the confirm, not-enough-resources and tier information panels, and the presentation's layer: the single and
/// ten-troop labels, the skip, and the controls after it.
/// </summary>
public sealed record RecruitTroopsLayout : IScreenLayout<RecruitTroopsController>
{
    /// <summary>
    /// Names given to the widgets when Build creates them. The per-tier names start with the tier's
    /// own name, so tiers need distinct names to avoid duplicates. A few names are put together
    /// elsewhere: Build appends "Card", "Banner" and "InfoClose" to the tier name itself, and an
    /// option's button takes its name from the option.
    /// </summary>
    public static class Names
    {
        public const string Background = "Background";
        public const string Title = "RecruitTitle";
        public const string RecruitScreen = "RecruitScreen";
        public const string Back = "BackButton";
        public const string ConfirmRecruitScreen = "ConfirmRecruitScreen";
        public const string ConfirmText = "ConfirmRecruitText";
        public const string Confirm = "ConfirmRecruitButton";
        public const string CancelConfirm = "CancelRecruitButton";
        public const string NotEnoughResourcesScreen = "NotEnoughResourcesScreen";
        public const string NotEnoughTitle = "NotEnoughResourcesTitle";
        public const string NotEnoughText = "NotEnoughResourcesText";
        public const string NotEnoughOk = "NotEnoughOkButton";
        public const string RecruitedTroopScreen = "RecruitedTroopScreen";
        public const string TroopInfo1 = "troopInfo1";
        public const string TroopInfo10 = "troopInfo10";
        public const string Skip = "SkipButton";
        public const string ButtonsRecruitMore = "buttonsRecruitMore";
        public const string CanRecruitMore = "canRecruitMore";
        public const string CannotRecruitMore = "cannotRecruitMore";
        public const string RecruitMore = "RecruitMoreButton";
        public const string RecruitMoreDone = "RecruitMoreDoneButton";
        public const string Done = "DoneButton";

        /// <summary>
        /// The index is the label's position in Labels, so "TroopName0" belongs to the single troop
        /// and "TroopName1" to the first of ten. Invariant formatting keeps the names independent
        /// of the player's locale.
        /// </summary>
        public static string TroopName(int index) => "TroopName" + index.ToString(CultureInfo.InvariantCulture);
        public static string TroopLevel(int index) => "TroopLevel" + index.ToString(CultureInfo.InvariantCulture);
        public static string Ribbon(int index) => "Ribbon" + index.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// Here the number comes first: option code 3 gives "3Price".
        /// </summary>
        public static string Price(int code) => code.ToString(CultureInfo.InvariantCulture) + "Price";
        public static string TierInfo(RecruitTier tier) => tier.Name + "InfoButton";
        public static string TierInfoScreen(RecruitTier tier) => tier.Name + "InfoScreen";
    }

    /// <summary>One troop's label on the presentation: the ribbon in its rarity's colour, its name and its level.</summary>
    public sealed record TroopLabel(ScaleBox Ribbon, Panel Band, Label Name, Label Level, float NameSize, float LevelSize);

    /// <summary>An option's button and its price label.</summary>
    public sealed record OptionButton(RecruitOption Option, Button Button, Label Price);

    /// <summary>A tier's information panel and its close button.</summary>
    public sealed record TierInfo(RecruitTier Tier, Button Open, Modal Screen, Button Close);

    /// <summary>
    /// The properties are required, so adding one without also setting it in Build's initializer
    /// stops the code from compiling.
    /// </summary>
    public required ResourceBar Resources { get; init; }
    public required Panel Background { get; init; }
    public required Widget RecruitScreen { get; init; }
    public required OptionButton[] Options { get; init; }
    public required TierInfo[] Tiers { get; init; }
    public required Button BackButton { get; init; }
    public required Modal ConfirmRecruitScreen { get; init; }
    public required Label ConfirmText { get; init; }
    public required Button ConfirmButton { get; init; }
    public required Button CancelConfirmButton { get; init; }
    public required Modal NotEnoughResourcesScreen { get; init; }
    public required Label NotEnoughTitle { get; init; }
    public required Label NotEnoughText { get; init; }
    public required Button NotEnoughOkButton { get; init; }
    public required Widget RecruitedTroopScreen { get; init; }
    public required Widget TroopInfo1 { get; init; }
    public required Widget TroopInfo10 { get; init; }
    /// <summary>Index 0 is the single troop's label; 1 to 10 the ten troops'.</summary>
    public required TroopLabel[] Labels { get; init; }
    public required Button SkipButton { get; init; }
    public required Widget ButtonsRecruitMore { get; init; }
    public required ScaleBox CanRecruitMore { get; init; }
    public required ScaleBox CannotRecruitMore { get; init; }
    public required Button RecruitMoreButton { get; init; }
    public required Button RecruitMoreDoneButton { get; init; }
    public required Button DoneButton { get; init; }

    public static readonly Color RevealSky = new(22, 20, 38);

    /// <summary>
    /// Adds a fresh set of widgets to the scene and changes the scene's background colour. A second
    /// call on the same scene would add a second set under the same names. A null scene throws
    /// before anything is touched.
    /// </summary>
    public static RecruitTroopsLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = RevealSky;
        var background = ui.Add(new WindowBackdrop(Names.Background, Theme.Backdrop)).Stretch();

        // choosing
        var recruit = ui.Add(new Widget(Names.RecruitScreen)).Stretch();
        // The bar is added to the UI root and not to the recruit widget, so hiding the choosing
        // view does not hide it.
        var resources = ResourceBar.Build(ui);
        recruit.Add(Theme.Title(Names.Title, "Recruit troops")).StretchX(78, 56);
        var options = new List<OptionButton>();
        // Pairs a tier with its opening button until the information dialogs are built further
        // down, where the two are joined with the panel in a TierInfo.
        var tiers = new List<(RecruitTier Tier, Button Open)>();
        for (var i = 0; i < RecruitTier.All.Count; i++)
        {
            var tier = RecruitTier.All[i];
            // Cards are 290 wide and start 305 apart, which leaves a gap of 15. The fourth card (i
            // = 3) starts at 40 + 915 = 955 and ends at 1245, so a fifth would begin at 1260.
            var card = recruit.Add(Theme.CardPanel(tier.Name + "Card")).At(40 + i * 305, 146, 290, 466);
            var banner = card.Add(new Panel(tier.Name + "Banner", tier.Colour) { CornerRadius = 10 }).StretchX(12, 92, 12, 12);
            banner.Add(Theme.Text("", tier.Title, 30, bold: true)).StretchX(8, 40);
            banner.Add(Theme.Text("", tier.Caption, 18, color: Theme.Ink)).StretchX(48, 30);
            var open = card.Add(Theme.SecondaryButton(Names.TierInfo(tier), "Chances", 18)).StretchX(114, 36, 70, 70);
            // Top of the first option inside the card, 16 below the Chances button, which ends at
            // 150. An option takes 60 for its button, a gap of 4 and 56 for its price, and the
            // next starts 144 lower. Two options start at 166 and 310, and the second price ends
            // at 430 in a card 466 high; a third would start at 454 and run out of the card.
            var y = 166f;
            foreach (var option in tier.Options)
            {
                var label = option.TroopCount == 1 ? "1 troop" : option.TroopCount.ToString(CultureInfo.InvariantCulture) + " troops";
                var button = card.Add(Theme.PrimaryButton(option.ButtonName, label, 24)).StretchX(y, 60, 24, 24);
                var price = card.Add(Theme.Text(Names.Price(option.Code), "", 18, color: Theme.Gold, rich: true)).StretchX(y + 64, 56, 12, 12);
                // The list is flat, in tier order and then in the tier's option order. The option
                // travels with its widgets, so Bind can read its code without knowing the tier.
                options.Add(new OptionButton(option, button, price));
                y += 144;
            }
            tiers.Add((tier, open));
        }
        var back = recruit.Add(Theme.SecondaryButton(Names.Back, "Back")).Anchored(Anchor.BottomRight, -40, -30, 240, 60);

        // the presentation
        var presented = ui.Add(new Widget(Names.RecruitedTroopScreen)).Stretch();
        var one = presented.Add(new Widget(Names.TroopInfo1)).Stretch();
        var ten = presented.Add(new Widget(Names.TroopInfo10)).Stretch();
        // One slot more than the largest group, because index 0 is taken by the single troop's
        // label.
        var labels = new TroopLabel[RevealStage.MaxTroops + 1];
        labels[0] = Label(one, 0, RevealStage.LabelPoint(0, 1), 320, 32, 22);
        // Labels count from 1 but reveal positions from 0, hence n - 1: label 1 stands at position
        // 0 and the last label at position MaxTroops - 1.
        for (var n = 1; n <= RevealStage.MaxTroops; n++)
            labels[n] = Label(ten, n, RevealStage.LabelPoint(n - 1, RevealStage.MaxTroops), 200, 17, 14);
        var skip = presented.Add(Theme.SecondaryButton(Names.Skip, "Skip", 22)).Anchored(Anchor.TopRight, -30, 24, 150, 50);
        // in the corner, clear of the figure below the rows
        var controls = presented.Add(new Widget(Names.ButtonsRecruitMore)).Anchored(Anchor.BottomRight, -24, -24, 300, 150);
        // Two alternative sets of buttons stretched over the same corner: one offers another
        // recruitment, the other only Done. Both are built visible within the controls, so
        // whichever does not apply has to be hidden.
        var can = controls.Add(new ScaleBox(Names.CanRecruitMore)).Stretch();
        var again = can.Add(Theme.PrimaryButton(Names.RecruitMore, "Recruit again", 20)).At(0, 0, 300, 64);
        var doneMore = can.Add(Theme.SecondaryButton(Names.RecruitMoreDone, "Done", 24)).At(60, 86, 180, 64);
        var cannot = controls.Add(new ScaleBox(Names.CannotRecruitMore)).Stretch();
        // Same position and size as the Done button in the other box, so Done does not move
        // between the two cases. It is centred in the 300 wide corner (60 + 180 + 60) and ends at
        // its bottom edge, 86 + 64 = 150.
        var done = cannot.Add(Theme.PrimaryButton(Names.Done, "Done", 24)).At(60, 86, 180, 64);
        // The screen starts on the choosing view. Neither Build nor Bind shows this layer again,
        // so that is left to the code running the presentation.
        presented.Hide();

        // panels over the choosing view
        var (confirm, confirmCard) = Theme.Dialog(ui, Names.ConfirmRecruitScreen, 600, 300);
        confirmCard.Add(Theme.Title("", "Recruit?", 34)).StretchX(18, 50);
        var confirmText = confirmCard.Add(Theme.Text(Names.ConfirmText, "", 22, rich: true)).StretchX(80, 110, 30, 30);
        // The two buttons fill the 600 wide card evenly: 60 margin, 220, 40 gap, 220, 60 margin.
        var confirmButton = confirmCard.Add(Theme.PrimaryButton(Names.Confirm, "Recruit", 24)).At(60, 212, 220, 60);
        var cancel = confirmCard.Add(Theme.SecondaryButton(Names.CancelConfirm, "Cancel", 22)).At(320, 212, 220, 60);

        var (notEnough, notEnoughCard) = Theme.Dialog(ui, Names.NotEnoughResourcesScreen, 540, 270);
        // Title and text are both kept on the layout, so the panel can carry another message. The
        // title has a default, but the text starts empty and needs setting before the panel is
        // shown.
        var notEnoughTitle = notEnoughCard.Add(Theme.Title(Names.NotEnoughTitle, "Not enough resources", 32)).StretchX(20, 50);
        var notEnoughText = notEnoughCard.Add(Theme.Text(Names.NotEnoughText, "", 22, valign: TextVAlign.Top)).StretchX(86, 80, 30, 30);
        var ok = notEnoughCard.Add(Theme.PrimaryButton(Names.NotEnoughOk, "OK")).At(190, 190, 160, 56);

        var infos = new List<TierInfo>();
        foreach (var (tier, open) in tiers)
        {
            var (screen, card) = Theme.Dialog(ui, Names.TierInfoScreen(tier), 560, 420);
            card.Add(Theme.Title("", tier.Title + " recruits", 34)).StretchX(18, 50);
            // The description is read once, while building; a later change to what it returns
            // would not reach this panel.
            card.Add(Theme.Text("", tier.Description(), 22, valign: TextVAlign.Top, rich: true)).StretchX(80, 250, 36, 36);
            var close = card.Add(Theme.PrimaryButton(tier.Name + "InfoClose", "OK")).At(200, 340, 160, 56);
            infos.Add(new TierInfo(tier, open, screen, close));
        }

        return new RecruitTroopsLayout
        {
            Resources = resources, Background = background, RecruitScreen = recruit, Options = [.. options], Tiers = [.. infos],
            BackButton = back, ConfirmRecruitScreen = confirm, ConfirmText = confirmText, ConfirmButton = confirmButton,
            CancelConfirmButton = cancel, NotEnoughResourcesScreen = notEnough, NotEnoughTitle = notEnoughTitle, NotEnoughText = notEnoughText, NotEnoughOkButton = ok,
            RecruitedTroopScreen = presented, TroopInfo1 = one, TroopInfo10 = ten, Labels = labels, SkipButton = skip,
            ButtonsRecruitMore = controls, CanRecruitMore = can, CannotRecruitMore = cannot, RecruitMoreButton = again,
            RecruitMoreDoneButton = doneMore, DoneButton = done,
        };
    }

    /// <summary>
    /// Makes one hidden label whose top centre lies at the given point: x is moved left by half the
    /// width, while y is used as it is. The name and level sizes are returned with the widgets, so
    /// the built sizes stay known if the text is later resized.
    /// </summary>
    private static TroopLabel Label(Widget parent, int index, System.Numerics.Vector2 at, float width, float nameSize, float levelSize)
    {
        // The 14 is the sum of the spacing below: 4 above the name, 4 extra for its line, 2 extra
        // for the level's line and 4 underneath. With sizes 32 and 22 the height is 68: the name
        // spans 4 to 40 and the level 40 to 64. Change these offsets together.
        var height = nameSize + levelSize + 14;
        var ribbon = parent.Add(new ScaleBox(Names.Ribbon(index))).At(at.X - width / 2, at.Y, width, height);
        // White is only the starting colour; the rarity's colour has to be set along with the name
        // and level before the ribbon is shown.
        var band = ribbon.Add(new Panel("", Color.White) { CornerRadius = 6 }).Stretch();
        // Wrapping is off because the height leaves room for just one line of name and one of
        // level.
        var name = band.Add(Theme.Text(Names.TroopName(index), "", nameSize, color: new Color(20, 18, 28), bold: true, wrap: false, rich: false))
            .StretchX(4, nameSize + 4, 4, 4);
        var level = band.Add(Theme.Text(Names.TroopLevel(index), "", levelSize, color: new Color(34, 30, 44), wrap: false, rich: false))
            .StretchX(nameSize + 8, levelSize + 2, 4, 4);
        ribbon.Hide();
        return new TroopLabel(ribbon, band, name, level, nameSize, levelSize);
    }

    /// <summary>
    /// Call once per layout. Click handlers are added with +=, so binding twice would run an action
    /// twice for one click, while OnBack is assigned and simply replaced.
    /// </summary>
    public void Bind(RecruitTroopsController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        foreach (var option in Options)
        {
            var code = option.Option.Code;
            // Only the option's code is passed on, which is also what RecruitmentSession takes to
            // look up the option and test its price.
            option.Button.OnClick += () => controller.RecruitTroop(code);
        }
        foreach (var info in Tiers)
        {
            var tier = info.Tier;
            info.Open.OnClick += () => controller.ShowTierInfoScreen(tier);
            info.Close.OnClick += () => controller.HideTierInfoScreen(tier);
            // Going back closes the panel just as its OK button does.
            info.Screen.OnBack = () => controller.HideTierInfoScreen(tier);
        }
        BackButton.OnClick += controller.Back;
        ConfirmButton.OnClick += controller.ConfirmRecruitTroop;
        CancelConfirmButton.OnClick += controller.HideConfirmRecruitScreen;
        // Going back counts as cancelling, so a recruitment starts only from the confirm button.
        ConfirmRecruitScreen.OnBack = controller.HideConfirmRecruitScreen;
        NotEnoughOkButton.OnClick += controller.HideNotEnoughResourcesScreen;
        NotEnoughResourcesScreen.OnBack = controller.HideNotEnoughResourcesScreen;
        SkipButton.OnClick += controller.SkipReveal;
        RecruitMoreButton.OnClick += controller.RecruitMore;
        // Both Done buttons close the presentation through the same method, since only their
        // surrounding box differs.
        RecruitMoreDoneButton.OnClick += controller.HideRecruitedTroopScreen;
        DoneButton.OnClick += controller.HideRecruitedTroopScreen;
    }
}
