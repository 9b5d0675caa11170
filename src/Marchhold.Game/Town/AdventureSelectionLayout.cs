using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>The selection screen's widgets: the resource bar, four mode cards and the three panels.</summary>
public sealed record AdventureSelectionLayout : IScreenLayout<AdventureSelectionController>
{
    /// <summary>The element names a player, a test or another screen looks the widgets up by.</summary>
    public static class Names
    {
        public const string Title = "SelectionTitle";
        public const string Town = "TownButton";
        public const string ConfirmExpeditionScreen = "ConfirmExpeditionScreen";
        public const string ExpeditionTitle = "ExpeditionTitle";
        public const string ExpeditionGold = "ExpeditionGold";
        public const string ExpeditionFood = "ExpeditionFood";
        public const string NotAffordableHint = "NotAffordableHint";
        public const string AcceptExpedition = "AcceptExpeditionButton";
        public const string AcceptRewarded = "AcceptRewarded";
        public const string CancelExpedition = "CancelExpeditionButton";
        public const string NotEnoughResourcesScreen = "NotEnoughResourcesScreen";
        public const string NotEnoughOk = "NotEnoughOkButton";
        public const string InfoScreen = "InfoScreen";
        public const string AdventureCard = "AdventureCard";
        public const string Adventure = "AdventureButton";

        /// <summary>A mode's fight button ("MineButton").</summary>
        public static string Fight(string mode) => mode + "Button";

        /// <summary>A mode's expedition button ("MineExpeditionButton").</summary>
        public static string Expedition(string mode) => mode + "ExpeditionButton";

        /// <summary>A mode's level text ("MineLevel").</summary>
        public static string Level(string mode) => mode + "Level";
    }

    /// <summary>One mode's card: its level and its two buttons.</summary>
    public sealed record ModeCard(BattleMode Mode, Label Level, Button Fight, Button Expedition);

    public required ResourceBar Resources { get; init; }
    public required ModeCard[] Cards { get; init; }
    public required Button TownButton { get; init; }
    public required Modal ConfirmExpeditionScreen { get; init; }
    public required Label ExpeditionTitle { get; init; }
    public required Label ExpeditionGold { get; init; }
    public required Label ExpeditionFood { get; init; }
    public required Label NotAffordableHint { get; init; }
    public required Button AcceptExpeditionButton { get; init; }
    public required Button AcceptRewarded { get; init; }
    public required Button CancelExpeditionButton { get; init; }
    public required Modal NotEnoughResourcesScreen { get; init; }
    public required Button NotEnoughOkButton { get; init; }
    public required InfoPanel Info { get; init; }
    public required Panel AdventureCard { get; init; }
    public required Button AdventureButton { get; init; }

    /// <summary>Builds the screen's widgets on its canvas; nothing is wired yet.</summary>
    public static AdventureSelectionLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = Theme.Backdrop;
        ui.Add(new Panel("Background", Theme.Backdrop)).Stretch();
        var resources = ResourceBar.Build(ui);
        ui.Add(Theme.Title(Names.Title, "Choose your battle")).StretchX(78, 56);

        var cards = new ModeCard[BattleModes.Table.Count];
        for (var i = 0; i < cards.Length; i++)
        {
            var mode = BattleModes.Table[i];
            var card = ui.Add(Theme.CardPanel(mode.Id + "Card")).At(40 + i * 305, 150, 290, 440);
            var banner = card.Add(new Panel(mode.Id + "Banner", mode.CardColour) { CornerRadius = 10 }).StretchX(12, 150, 12, 12);
            banner.Add(Theme.Text("", mode.DisplayName, 30, bold: true)).Stretch(6);
            var level = card.Add(Theme.Text(Names.Level(mode.Id), "Level 1", 30, color: Theme.Gold, bold: true)).StretchX(178, 44);
            card.Add(Theme.Text("", "The next battle of this mode", 18, color: Theme.Muted)).StretchX(224, 28, 12, 12);
            var fight = card.Add(Theme.PrimaryButton(Names.Fight(mode.Id), "Fight")).StretchX(268, 64, 24, 24);
            var expedition = card.Add(Theme.SecondaryButton(Names.Expedition(mode.Id), "Expedition")).StretchX(350, 56, 24, 24);
            cards[i] = new ModeCard(mode, level, fight, expedition);
        }
        var town = ui.Add(Theme.SecondaryButton(Names.Town, "Back to town")).Anchored(Anchor.BottomRight, -40, -30, 240, 60);
        // the adventure field: the player's own army against bands that grow with every victory
        var adventureCard = ui.Add(Theme.CardPanel(Names.AdventureCard)).Anchored(Anchor.BottomLeft, 40, -16, 640, 96);
        adventureCard.Add(Theme.Text("", "Adventure", 30, TextAlign.Left, Theme.Gold, bold: true)).At(20, 8, 260, 40);
        adventureCard.Add(Theme.Text("", "Arrange, recruit and fight on an open field", 18, TextAlign.Left, Theme.Muted)).At(20, 50, 380, 32);
        var adventure = adventureCard.Add(Theme.PrimaryButton(Names.Adventure, "Explore", 24)).At(440, 18, 180, 60);

        // expedition confirmation
        var (confirm, confirmCard) = Theme.Dialog(ui, Names.ConfirmExpeditionScreen, 620, 440);
        var title = confirmCard.Add(Theme.Title(Names.ExpeditionTitle, "Expedition", 34)).StretchX(18, 50);
        confirmCard.Add(Theme.Text("", "Five battles in a row in this mode. The price grows with the strength of your whole army.", 22, valign: TextVAlign.Top))
            .StretchX(80, 64, 30, 30);
        confirmCard.Add(Theme.Text("", "Gold", 22, TextAlign.Right, Theme.Muted)).At(60, 160, 200, 40);
        var gold = confirmCard.Add(Theme.Text(Names.ExpeditionGold, "0", 30, TextAlign.Left, Theme.Gold, bold: true)).At(280, 160, 240, 40);
        confirmCard.Add(Theme.Text("", "Food", 22, TextAlign.Right, Theme.Muted)).At(60, 206, 200, 40);
        var food = confirmCard.Add(Theme.Text(Names.ExpeditionFood, "0", 30, TextAlign.Left, new Color(236, 150, 110), bold: true)).At(280, 206, 240, 40);
        var hint = confirmCard.Add(Theme.Text(Names.NotAffordableHint, "Not enough gold or food for this expedition", 20, color: Theme.Warning))
            .StretchX(252, 30);
        var accept = confirmCard.Add(Theme.PrimaryButton(Names.AcceptExpedition, "Pay and start", 24)).At(30, 296, 270, 56);
        var rewarded = confirmCard.Add(Theme.SecondaryButton(Names.AcceptRewarded, "Watch an advert", 22)).At(320, 296, 270, 56);
        var cancel = confirmCard.Add(Theme.SecondaryButton(Names.CancelExpedition, "Cancel", 20)).At(230, 372, 160, 44);

        // not enough resources
        var (notEnough, notEnoughCard) = Theme.Dialog(ui, Names.NotEnoughResourcesScreen, 520, 260);
        notEnoughCard.Add(Theme.Title("", "Not enough resources", 32)).StretchX(20, 50);
        notEnoughCard.Add(Theme.Text("", "Win more battles or collect your treasure, then try again.", 22, valign: TextVAlign.Top)).StretchX(86, 60, 30, 30);
        var ok = notEnoughCard.Add(Theme.PrimaryButton(Names.NotEnoughOk, "OK")).At(180, 180, 160, 56);

        // announcements
        var (info, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 640, 460);
        var infoTitle = infoCard.Add(Theme.Title("InfoTitle", "", 34)).StretchX(18, 50);
        var picture = infoCard.Add(new Image("InfoImage") { PreserveAspect = true }).At(220, 78, 200, 140);
        var iconPanel = infoCard.Add(new Widget("TroopIconPanel")).At(260, 78, 120, 120);
        var description = infoCard.Add(Theme.Text("InfoDescription", "", 22, valign: TextVAlign.Top)).StretchX(232, 130, 30, 30);
        var acceptInfo = infoCard.Add(Theme.PrimaryButton("AcceptButton", "Accept")).At(230, 380, 180, 56);

        return new AdventureSelectionLayout
        {
            Resources = resources, Cards = cards, TownButton = town,
            ConfirmExpeditionScreen = confirm, ExpeditionTitle = title, ExpeditionGold = gold, ExpeditionFood = food,
            NotAffordableHint = hint, AcceptExpeditionButton = accept, AcceptRewarded = rewarded, CancelExpeditionButton = cancel,
            NotEnoughResourcesScreen = notEnough, NotEnoughOkButton = ok,
            Info = new InfoPanel(info, picture, iconPanel, infoTitle, description, acceptInfo),
            AdventureCard = adventureCard, AdventureButton = adventure,
        };
    }

    public void Bind(AdventureSelectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        foreach (var card in Cards)
        {
            var mode = card.Mode.Id;
            card.Fight.OnClick += () => controller.LoadScene(ScreenNames.Combat(mode));
            card.Expedition.OnClick += () => controller.ShowConfirmExpeditionScreen(mode);
        }
        if (controller.Context.Engine.Scenes.IsRegistered(ScreenNames.Adventure) && controller.Context.Engine.Scenes.IsRegistered(ScreenNames.ManageArmy))
            AdventureButton.OnClick += () => controller.LoadScene(ScreenNames.Adventure);
        else AdventureCard.Hide();
        if (controller.CanGoToTown) TownButton.OnClick += controller.Back;
        else TownButton.Hide();
        AcceptExpeditionButton.OnClick += controller.StartExpedition;
        CancelExpeditionButton.OnClick += controller.HideConfirmExpeditionScreen;
        ConfirmExpeditionScreen.OnBack = controller.HideConfirmExpeditionScreen;
        NotEnoughOkButton.OnClick += controller.HideNotEnoughResourcesScreen;
        NotEnoughResourcesScreen.OnBack = controller.HideNotEnoughResourcesScreen;
        Info.Root.OnBack = controller.HideInfoScreen;
        RewardedAdsButton.Attach(controller.Context, controller.Scene, AcceptRewarded, controller.StartExpeditionWithRewardedAd);
    }
}
