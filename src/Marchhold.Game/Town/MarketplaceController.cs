/*
 * Runs the marketplace screen, from choosing two resources to saving the finished trade. Open
 * loads the saved game and clears the choices, so it has to run before any click is handled. The
 * two resource clicks and the slider lead to SliderIsMoved, which refreshes the quoted amounts;
 * ShowConfirmationScreen puts that quote to the player, and ConfirmTrade carries it out on
 * GameData, saves, and calls Open again. The arithmetic is left to Market and the widgets to the
 * layout.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The marketplace: one resource sold for another at fixed rates less a tenth. The trade is quoted again from the
/// stocks at confirmation, and its count-up keys go to the marketplace's own store ("settings.dat").
/// </summary>
public sealed class MarketplaceController : IScreenController, IHasBackAction
{
    private readonly GameContext _context;
    private readonly Scene _scene;
    /// <summary>
    /// Set once a scene change has been accepted, so further back presses do nothing.
    /// </summary>
    private bool _leaving;

    /// <summary>
    /// Only keeps its parts and adds the sound controller; no save is read and no handler attached
    /// until Open and the layout's Bind are called.
    /// </summary>
    public MarketplaceController(GameContext context, Scene scene, MarketplaceLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
        SoundController = SoundController.AddTo(scene, context);
    }

    public GameContext Context => _context;
    public Scene Scene => _scene;
    public MarketplaceLayout Layout { get; }
    public SoundController? SoundController { get; set; }
    /// <summary>
    /// Empty until Open, which puts a newly loaded object here each time; a reference kept from
    /// before a trade is therefore out of date after it.
    /// </summary>
    public GameData GameData { get; private set; } = new();

    /// <summary>
    /// Null while nothing is chosen on that side. Only names that pass IsTradeable are stored, and
    /// Open clears both.
    /// </summary>
    public string? originResourceType { get; private set; }
    public string? destinationResourceType { get; private set; }
    /// <summary>
    /// Figures for the labels and the confirmation's question. ConfirmTrade does not use them:
    /// Market.Trade works out its own.
    /// </summary>
    public int originResourceAmount { get; private set; }
    public int destinationResourceAmount { get; private set; }

    public float lerpDuration { get; set; } = ResourceCountUp.DefaultLerpDuration;

    /// <summary>
    /// The town if that scene is registered, otherwise the adventure selection. The layout also
    /// reads it to word the back button.
    /// </summary>
    public string HomeScene => _context.Engine.Scenes.IsRegistered(ScreenNames.Town) ? ScreenNames.Town : ScreenNames.AdventureSelection;

    private PrefStore Store => _context.StoredSettings;

    /// <summary>What the screen does as it opens, and again after each trade.</summary>
    public void Open()
    {
        // Reads the save afresh, so a change to GameData that was not saved first is lost here.
        GameData = _context.SaveSystem.LoadGameData();
        Layout.Resources.Show(GameData);
        foreach (var c in Layout.Origins) c.Active.Hide();
        Layout.OriginImage.Hide();
        foreach (var c in Layout.Destinations) c.Active.Hide();
        Layout.DestinationImage.Hide();
        originResourceType = null;
        destinationResourceType = null;
        Layout.TradeButton.Interactable = false;
        ResourceCountUp.AnimateRewards(_scene, Store, () => SoundController?.PlaySound(Sfx.Reward), lerpDuration);
    }

    public void ClickOriginResource(string resource)
    {
        foreach (var c in Layout.Origins) c.Active.Visible = c.Resource == resource;
        if (!Resources.IsTradeable(resource)) return;
        originResourceType = resource;
        Layout.OriginImage.ImageKey = ResourceIcons.Key(resource);
        Layout.OriginImage.Show();
        // A visible image stands for a choice made on that side, since Open hides both and only a
        // valid click shows one. The amounts are worked out once both sides are chosen.
        if (Layout.DestinationImage.Visible) SliderIsMoved();
    }

    public void ClickDestinationResource(string resource)
    {
        foreach (var c in Layout.Destinations) c.Active.Visible = c.Resource == resource;
        if (!Resources.IsTradeable(resource)) return;
        destinationResourceType = resource;
        Layout.DestinationImage.ImageKey = ResourceIcons.Key(resource);
        Layout.DestinationImage.Show();
        if (Layout.OriginImage.Visible) SliderIsMoved();
    }

    /// <summary>
    /// The slider is built for whole numbers from 0 to 100, so the cast drops nothing.
    /// </summary>
    private int Percent => (int)Layout.TradeSlider.Value;

    /// <summary>The trade the slider's percentage would make now.</summary>
    public void SliderIsMoved()
    {
        Layout.PercentText.Text = Percent.ToString(CultureInfo.InvariantCulture) + " %";
        // With 250 iron in stock and the slider at 40, the origin amount is 250 * 40 / 100 = 100,
        // which buys 149 wood.
        if (originResourceType is { } origin)
            originResourceAmount = Market.OriginAmount(Percent, Resources.Get(GameData, origin));
        Layout.OriginAmountText.Text = originResourceAmount.ToString(CultureInfo.InvariantCulture);
        // A side not yet chosen is passed as null, for which the rate is 0, so the label reads 0.
        destinationResourceAmount = Market.DestinationAmount(originResourceType, destinationResourceType, originResourceAmount);
        Layout.DestinationAmountText.Text = destinationResourceAmount.ToString(CultureInfo.InvariantCulture);
        Layout.TradeButton.Interactable = originResourceType is not null && destinationResourceType is not null;
    }

    public void ShowConfirmationScreen()
    {
        if (originResourceType is not { } origin || destinationResourceType is not { } destination) return;
        // Quotes again first, so the question below is worded from the slider and stocks of this
        // moment.
        SliderIsMoved();
        Layout.ConfirmText.Text = "Sell " + originResourceAmount.ToString(CultureInfo.InvariantCulture) + " " + origin + " for " +
            destinationResourceAmount.ToString(CultureInfo.InvariantCulture) + " " + destination + "?";
        // Arms the accept button again, which ConfirmTrade switches off after one use.
        Layout.AcceptTradeButton.Interactable = true;
        Layout.ConfirmScreen.Show();
    }

    public void HideConfirmationScreen() => Layout.ConfirmScreen.Hide();
    public void ShowInfoScreen() => Layout.InfoScreen.Show();
    public void HideInfoScreen() => Layout.InfoScreen.Hide();

    /// <summary>The confirmation's accept: the trade, quoted again from the stocks as they are now, made once.</summary>
    public void ConfirmTrade()
    {
        // The button's own state is the guard against a second trade: it is switched off before
        // anything changes, so a repeated call ends here.
        if (!Layout.AcceptTradeButton.Interactable || originResourceType is not { } origin || destinationResourceType is not { } destination) return;
        Layout.AcceptTradeButton.Interactable = false;
        // Must come before the trade, which changes GameData in place; afterwards the old stocks
        // would be gone.
        Rewards.SaveResourcesBefore(GameData, Store);
        var trade = Market.Trade(GameData, origin, destination, Percent);
        if (trade is null) return;
        // Both sides are marked, the one sold as well as the one bought, under the capitalised
        // name ("Gold" for "gold").
        Store.SetInt(PrefStore.GrantedKey(Resources.KeyName(origin)), 1);
        Store.SetInt(PrefStore.GrantedKey(Resources.KeyName(destination)), 1);
        Layout.TradeButton.Interactable = false;
        // Has to precede Open, which reloads from the save and would otherwise bring back the
        // stocks from before the trade.
        _context.SaveSystem.SavePlayer(new PlayerData(GameData));
        Rewards.SaveResourcesAfter(GameData, Store);
        HideConfirmationScreen();
        Open();
    }

    public void Back()
    {
        if (_leaving) return;
        // The flag is set only if the switch was accepted, so a refused one can be tried again.
        if (_context.SceneSwitcher.LoadScene(HomeScene)) _leaving = true;
    }
}
