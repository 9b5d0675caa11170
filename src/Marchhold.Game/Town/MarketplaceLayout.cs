/*
 * Builds the marketplace's widgets and routes their events to the controller. Build places the
 * interior, then the resource bar, the trade card with its two rows of choices, and the two
 * dialogs, and returns the widgets that change or are clicked. Row makes the "Sell" and the "Buy"
 * side from the same list of resources, differing only in height and widget names. Bind is called
 * once after Build, since its += handlers would otherwise pile up. No amounts are worked out here;
 * the texts start at the values that suit a slider at 0.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>The marketplace's widgets over its square: the resource bar, the two rows of resources, the slider,
/// the amounts and the panels.</summary>
public sealed record MarketplaceLayout : IScreenLayout<MarketplaceController>
{
    /// <summary>
    /// Widget names, not captions. The methods at the end build one name per resource and side, so
    /// the ten choice buttons and their highlights can each be found by name.
    /// </summary>
    public static class Names
    {
        public const string Title = "MarketplaceTitle";
        public const string OriginImage = "originImage";
        public const string DestinationImage = "destinationImage";
        public const string OriginAmount = "originAmountText";
        public const string DestinationAmount = "destinationAmountText";
        public const string TradeSlider = "tradeSlider";
        public const string Percent = "PercentText";
        public const string Trade = "TradeButton";
        public const string ShowInfo = "ShowInfoButton";
        public const string Back = "BackButton";
        public const string ConfirmScreen = "confirmScreen";
        public const string ConfirmText = "ConfirmTradeText";
        public const string AcceptTrade = "AcceptTradeButton";
        public const string CancelTrade = "CancelTradeButton";
        public const string InfoScreen = "infoScreen";
        public const string InfoOk = "InfoOkButton";

        /// <summary>"goldOrigin", "goldOriginActive", "goldDestination", "goldDestinationActive" and so on.</summary>
        public static string Origin(string resource) => resource + "Origin";
        /// <summary>
        /// The matching button's name with "Active" added; Row gives it to the gold panel behind
        /// that button.
        /// </summary>
        public static string OriginActive(string resource) => resource + "OriginActive";
        public static string Destination(string resource) => resource + "Destination";
        public static string DestinationActive(string resource) => resource + "DestinationActive";
    }

    /// <summary>A resource's button on one side, with the highlight shown while it is chosen.</summary>
    public sealed record Choice(string Resource, Button Button, Panel Active);

    /// <summary>
    /// Inside this record the plain name Resources means this bar, which is why Row writes
    /// Town.Resources to reach the static class.
    /// </summary>
    public required ResourceBar Resources { get; init; }
    /// <summary>
    /// In the order of Town.Resources.Tradeable: gold, food, wood, iron, crystals. Destinations has
    /// the same order, so equal indices mean the same resource.
    /// </summary>
    public required IReadOnlyList<Choice> Origins { get; init; }
    public required IReadOnlyList<Choice> Destinations { get; init; }
    /// <summary>
    /// Built without a picture; the controller sets its key at the first valid click. Its
    /// visibility also tells the controller that an origin is chosen.
    /// </summary>
    public required Image OriginImage { get; init; }
    public required Image DestinationImage { get; init; }
    public required Label OriginAmountText { get; init; }
    public required Label DestinationAmountText { get; init; }
    /// <summary>
    /// Holds a percentage of the origin's stock, not an amount, so its range stays 0 to 100
    /// whatever the player owns.
    /// </summary>
    public required Slider TradeSlider { get; init; }
    public required Label PercentText { get; init; }
    public required Button TradeButton { get; init; }
    public required Button InfoButton { get; init; }
    public required Button BackButton { get; init; }
    public required Modal ConfirmScreen { get; init; }
    public required Label ConfirmText { get; init; }
    /// <summary>
    /// Its Interactable state doubles as the controller's guard against making one confirmed trade
    /// twice.
    /// </summary>
    public required Button AcceptTradeButton { get; init; }
    public required Button CancelTradeButton { get; init; }
    public required Modal InfoScreen { get; init; }
    public required Button InfoOkButton { get; init; }

    /// <summary>
    /// Creates the whole screen in one pass and leaves it unbound. The two images and the trade
    /// button are not put in their opening state here; the controller's Open does that.
    /// </summary>
    public static MarketplaceLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildingInteriors.Place(scene, scene.Engine, "Marketplace");
        var ui = scene.Ui;
        var resources = ResourceBar.Build(ui);
        var banner = ui.Add(new Panel("TitleBanner", new Color(20, 18, 16, 200)) { CornerRadius = 12 }).At(30, 76, 420, 64);
        banner.Add(Theme.Title(Names.Title, "Marketplace", 38)).Stretch(4);
        var infoButton = ui.Add(Theme.SecondaryButton(Names.ShowInfo, "?", 30)).At(462, 80, 56, 56);
        var back = ui.Add(Theme.SecondaryButton(Names.Back, "Back to town", 24)).Anchored(Anchor.BottomRight, -30, -24, 230, 60);

        // Widgets added to the card are placed relative to its corner, so moving the card moves
        // the whole trade form.
        var card = ui.Add(Theme.CardPanel("TradeCard")).At(640, 84, 610, 520);
        card.Add(Theme.Text("", "Sell", 24, TextAlign.Left, Theme.Muted, bold: true)).At(20, 12, 200, 30);
        // The two naming methods are passed as functions, which lets one helper build both sides.
        // This row spans 46 to 126, clear of the "Buy" heading at 140.
        var origins = Row(card, 46, Names.Origin, Names.OriginActive);
        card.Add(Theme.Text("", "Buy", 24, TextAlign.Left, Theme.Muted, bold: true)).At(20, 140, 200, 30);
        // Ends at 174 + 80 = 254, which leaves 20 above the images and amounts at 274.
        var destinations = Row(card, 174, Names.Destination, Names.DestinationActive);

        var originImage = card.Add(new Image(Names.OriginImage) { PreserveAspect = true }).At(60, 274, 72, 72);
        var originAmount = card.Add(Theme.Text(Names.OriginAmount, "0", 30, TextAlign.Left, bold: true)).At(140, 274, 150, 72);
        card.Add(Theme.Text("", "->", 34, color: Theme.Gold, bold: true, rich: false)).At(280, 274, 50, 72);
        var destinationImage = card.Add(new Image(Names.DestinationImage) { PreserveAspect = true }).At(340, 274, 72, 72);
        var destinationAmount = card.Add(Theme.Text(Names.DestinationAmount, "0", 30, TextAlign.Left, Theme.Gold, bold: true)).At(420, 274, 170, 72);

        // Whole steps from 0 to 100, starting at 0, to agree with the "0 %" and "0" the labels
        // begin with. The controller casts the value to int and relies on this range.
        var slider = card.Add(new Slider(Names.TradeSlider, 0, 100, 0) { WholeNumbers = true, FillColor = Theme.Gold }).At(40, 372, 420, 28);
        var percent = card.Add(Theme.Text(Names.Percent, "0 %", 24, TextAlign.Right, bold: true)).At(470, 362, 110, 48);
        // The tenth is written out here and in the info text, while the rate comes from
        // Market.MarketFactor (0.9); a change there needs both sentences changed too.
        card.Add(Theme.Text("", "Every trade keeps a tenth for the market.", 18, color: Theme.Muted)).StretchX(412, 26, 20, 20);
        var trade = card.Add(Theme.PrimaryButton(Names.Trade, "Trade", 26)).At(180, 450, 250, 56);

        // Dialog gives back two things: the modal, which is shown and hidden, and the card inside
        // it, which takes the contents.
        var (confirm, confirmCard) = Theme.Dialog(ui, Names.ConfirmScreen, 600, 280);
        confirmCard.Add(Theme.Title("", "Trade", 34)).StretchX(18, 50);
        // Empty until ShowConfirmationScreen writes the question, for example "Sell 100 iron for
        // 149 wood?".
        var confirmText = confirmCard.Add(Theme.Text(Names.ConfirmText, "", 24, valign: TextVAlign.Top)).StretchX(80, 90, 30, 30);
        // The two buttons sit evenly in the 600 wide card: 60 to 280 and 320 to 540, with 60 left
        // at either side.
        var accept = confirmCard.Add(Theme.PrimaryButton(Names.AcceptTrade, "Trade", 24)).At(60, 196, 220, 60);
        var cancel = confirmCard.Add(Theme.SecondaryButton(Names.CancelTrade, "Cancel", 24)).At(320, 196, 220, 60);

        var (info, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 640, 340);
        infoCard.Add(Theme.Title("", "Marketplace", 34)).StretchX(18, 50);
        // The prices quoted repeat Market's table by hand: crystals 500, iron 3.33, wood and food
        // 2. They are values before the market's tenth is taken.
        infoCard.Add(Theme.Text("", "Choose what to sell and what to buy, and with the slider how much of your stock to sell. Prices are fixed: a crystal is worth 500 gold, iron a little over 3, wood and food 2. The market keeps a tenth of every trade. Population cannot be traded.", 22, valign: TextVAlign.Top))
            .StretchX(80, 170, 30, 30);
        var infoOk = infoCard.Add(Theme.PrimaryButton(Names.InfoOk, "OK")).At(240, 262, 160, 56);

        return new MarketplaceLayout
        {
            Resources = resources, Origins = origins, Destinations = destinations,
            OriginImage = originImage, DestinationImage = destinationImage,
            OriginAmountText = originAmount, DestinationAmountText = destinationAmount,
            TradeSlider = slider, PercentText = percent, TradeButton = trade, InfoButton = infoButton, BackButton = back,
            ConfirmScreen = confirm, ConfirmText = confirmText, AcceptTradeButton = accept, CancelTradeButton = cancel,
            InfoScreen = info, InfoOkButton = infoOk,
        };
    }

    /// <summary>
    /// Makes one side's choices at height y of the card, one per tradeable resource, and returns
    /// them in that order. The two functions turn a resource into the names of its button and its
    /// highlight.
    /// </summary>
    private static Choice[] Row(Widget card, float y, Func<string, string> name, Func<string, string> active)
    {
        // Sized from the list, so a resource added there gets a button by itself; the width does
        // not adapt, though.
        var choices = new Choice[Town.Resources.Tradeable.Length];
        for (var i = 0; i < choices.Length; i++)
        {
            var resource = Town.Resources.Tradeable[i];
            // Buttons 104 wide at a step of 116 leave gaps of 12. The fifth starts at 484 and ends
            // at 588, inside the card's 610.
            var x = 20 + i * 116;
            // Added before the button and 4 larger on each side (112 by 88 round 104 by 80), so
            // that it lies behind and shows as a gold rim.
            var highlight = card.Add(new Panel(active(resource), Theme.Gold) { CornerRadius = 12 }).At(x - 4, y - 4, 112, 88);
            // Nothing is chosen at first; the controller's click handlers show the one that
            // matches.
            highlight.Hide();
            var button = card.Add(Theme.SecondaryButton(name(resource), "", 18)).At(x, y, 104, 80);
            button.Add(new Image("", ResourceIcons.Key(resource)) { PreserveAspect = true }).At(30, 6, 44, 44);
            // The caption is looked up under the capitalised name ("Gold" for "gold"). The !
            // states that an entry exists for each tradeable resource; without one, building the
            // screen would throw here.
            button.Add(Theme.Text("", GameResources.Find(Town.Resources.KeyName(resource))!.Caption, 16)).At(0, 50, 104, 26);
            choices[i] = new Choice(resource, button, highlight);
        }
        return choices;
    }

    /// <summary>
    /// Connects the widgets to an already constructed controller; its HomeScene is read here, once,
    /// for the back button's caption.
    /// </summary>
    public void Bind(MarketplaceController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Each handler captures its own choice, so the click passes on the resource that button
        // was built for.
        foreach (var o in Origins) o.Button.OnClick += () => controller.ClickOriginResource(o.Resource);
        foreach (var d in Destinations) d.Button.OnClick += () => controller.ClickDestinationResource(d.Resource);
        // The new value is ignored because the controller reads the slider itself, which lets it
        // run the same method after a resource click.
        TradeSlider.OnChanged += _ => controller.SliderIsMoved();
        TradeButton.OnClick += controller.ShowConfirmationScreen;
        AcceptTradeButton.OnClick += controller.ConfirmTrade;
        CancelTradeButton.OnClick += controller.HideConfirmationScreen;
        // Leaving the dialog by the back action does the same as Cancel: it closes and no trade is
        // made.
        ConfirmScreen.OnBack = controller.HideConfirmationScreen;
        InfoButton.OnClick += controller.ShowInfoScreen;
        InfoOkButton.OnClick += controller.HideInfoScreen;
        InfoScreen.OnBack = controller.HideInfoScreen;
        BackButton.OnClick += controller.Back;
        // When the way out leads to the adventure selection, "Back to town" would be untrue, so
        // the caption is shortened.
        if (controller.HomeScene != ScreenNames.Town) BackButton.Label.Text = "Back";
    }
}
