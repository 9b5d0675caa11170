using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>The selection screen's widgets: the resource bar, four mode cards and the three panels.</summary>
public sealed record AdventureSelectionLayout(
    Widget ConfirmExpeditionScreen,
    Label ExpeditionTitle,
    Label ExpeditionGold,
    Label ExpeditionFood,
    Label NotAffordableHint,
    Button AcceptExpeditionButton,
    Button AcceptRewarded,
    Widget NotEnoughResourcesScreen,
    InfoPanel Info)
{
    private static readonly Color[] ModeColors =
    [
        new(70, 110, 180), // the kingdom's banners
        new(150, 90, 50),  // camp fires
        new(90, 90, 110),  // stone
        new(50, 130, 70),  // leaves
    ];

    /// <summary>Builds the screen and binds its controls to a new controller, which it opens.</summary>
    public static AdventureSelectionController Build(GameContext context, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = Theme.Backdrop;
        ui.Add(new Panel("Background", Theme.Backdrop)).Stretch();
        Theme.ResourceBar(ui);
        ui.Add(Theme.Title("SelectionTitle", "Choose your battle")).StretchX(78, 56);

        var cards = new List<(string Mode, Button Fight, Button Expedition)>();
        for (var i = 0; i < BattleModes.All.Length; i++)
        {
            var mode = BattleModes.All[i];
            var card = ui.Add(Theme.CardPanel(mode + "Card")).At(40 + i * 305, 150, 290, 440);
            var banner = card.Add(new Panel(mode + "Banner", ModeColors[i]) { CornerRadius = 10 }).StretchX(12, 150, 12, 12);
            banner.Add(new Label("", BattleModes.DisplayName(mode)) { FontSize = 30, Bold = true, Color = Theme.Ink, HAlign = TextAlign.Center, VAlign = TextVAlign.Middle }).Stretch(6);
            card.Add(new Label(mode + "Level", "Level 1") { FontSize = 30, Bold = true, Color = Theme.Gold, HAlign = TextAlign.Center, VAlign = TextVAlign.Middle }).StretchX(178, 44);
            card.Add(new Label("", "The next battle of this mode") { FontSize = 18, Color = Theme.Muted, HAlign = TextAlign.Center, VAlign = TextVAlign.Middle }).StretchX(224, 28, 12, 12);
            var fight = card.Add(Theme.PrimaryButton(mode + "Button", "Fight")).StretchX(268, 64, 24, 24);
            var expedition = card.Add(Theme.SecondaryButton(mode + "ExpeditionButton", "Expedition")).StretchX(350, 56, 24, 24);
            cards.Add((mode, fight, expedition));
        }
        var town = ui.Add(Theme.SecondaryButton("TownButton", "Back to town")).Anchored(Anchor.BottomRight, -40, -30, 240, 60);

        // expedition confirmation
        var (confirm, confirmCard) = Theme.Dialog(ui, "ConfirmExpeditionScreen", 620, 420);
        var title = confirmCard.Add(Theme.Title("ExpeditionTitle", "Expedition", 34)).StretchX(18, 50);
        confirmCard.Add(new Label("", "Five battles in a row in this mode. The price grows with the strength of your whole army.")
        { FontSize = 22, Color = Theme.Ink, HAlign = TextAlign.Center }).StretchX(80, 64, 30, 30);
        confirmCard.Add(new Label("", "Gold") { FontSize = 22, Color = Theme.Muted, HAlign = TextAlign.Right, VAlign = TextVAlign.Middle }).At(60, 160, 200, 40);
        var gold = confirmCard.Add(new Label("ExpeditionGold", "0") { FontSize = 30, Bold = true, Color = Theme.Gold, VAlign = TextVAlign.Middle }).At(280, 160, 240, 40);
        confirmCard.Add(new Label("", "Food") { FontSize = 22, Color = Theme.Muted, HAlign = TextAlign.Right, VAlign = TextVAlign.Middle }).At(60, 206, 200, 40);
        var food = confirmCard.Add(new Label("ExpeditionFood", "0") { FontSize = 30, Bold = true, Color = new Color(236, 150, 110), VAlign = TextVAlign.Middle }).At(280, 206, 240, 40);
        var hint = confirmCard.Add(new Label("NotAffordableHint", "Not enough gold or food for this expedition")
        { FontSize = 20, Color = new Color(255, 130, 110), HAlign = TextAlign.Center, VAlign = TextVAlign.Middle }).StretchX(252, 30);
        var accept = confirmCard.Add(Theme.PrimaryButton("AcceptExpeditionButton", "Pay and start", 24)).At(30, 300, 270, 56);
        var rewarded = confirmCard.Add(Theme.SecondaryButton("AcceptRewarded", "Watch an advert", 22)).At(320, 300, 270, 56);
        var cancel = confirmCard.Add(Theme.SecondaryButton("CancelExpeditionButton", "Cancel", 20)).At(230, 366, 160, 40);

        // not enough resources
        var (notEnough, notEnoughCard) = Theme.Dialog(ui, "NotEnoughResourcesScreen", 520, 260);
        notEnoughCard.Add(Theme.Title("", "Not enough resources", 32)).StretchX(20, 50);
        notEnoughCard.Add(new Label("", "Win more battles or collect your treasure, then try again.")
        { FontSize = 22, Color = Theme.Ink, HAlign = TextAlign.Center }).StretchX(86, 60, 30, 30);
        var ok = notEnoughCard.Add(Theme.PrimaryButton("NotEnoughOkButton", "OK")).At(180, 180, 160, 56);

        // announcements
        var (info, infoCard) = Theme.Dialog(ui, "InfoScreen", 640, 460);
        var infoTitle = infoCard.Add(Theme.Title("InfoTitle", "", 34)).StretchX(18, 50);
        var picture = infoCard.Add(new Image("InfoImage") { PreserveAspect = true }).At(220, 78, 200, 140);
        var iconPanel = infoCard.Add(new Widget("TroopIconPanel")).At(260, 78, 120, 120);
        var description = infoCard.Add(new Label("InfoDescription", "") { FontSize = 22, Color = Theme.Ink, HAlign = TextAlign.Center }).StretchX(232, 130, 30, 30);
        var acceptInfo = infoCard.Add(Theme.PrimaryButton("AcceptButton", "Accept")).At(230, 380, 180, 56);

        var layout = new AdventureSelectionLayout(confirm, title, gold, food, hint, accept, rewarded, notEnough,
            new InfoPanel(info, picture, iconPanel, infoTitle, description, acceptInfo));
        var controller = new AdventureSelectionController(context, scene, layout) { SoundController = SoundController.AddTo(scene, context) };

        foreach (var (mode, fight, expedition) in cards)
        {
            fight.OnClick += () => controller.LoadScene(ScreenNames.Combat(mode));
            expedition.OnClick += () => controller.ShowConfirmExpeditionScreen(mode);
        }
        if (context.Engine.Scenes.IsRegistered(ScreenNames.Town)) town.OnClick += () => controller.LoadScene(ScreenNames.Town);
        else town.Hide();
        accept.OnClick += controller.StartExpedition;
        cancel.OnClick += controller.HideConfirmExpeditionScreen;
        ok.OnClick += controller.HideNotEnoughResourcesScreen;
        RewardedAdsButton.Attach(context, scene, rewarded, controller.StartExpeditionWithRewardedAd);

        controller.Open();
        return controller;
    }
}
