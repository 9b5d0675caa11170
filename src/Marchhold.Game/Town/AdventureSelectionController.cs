using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The battle-mode selection screen: the next battle of one of the four modes, or a five-battle expedition paid
/// in gold and food (or by an advert), with the count-up of what the last battle paid and the announcements.
/// </summary>
public sealed class AdventureSelectionController : IScreenController, IHasBackAction
{
    public const int ExpeditionBattles = 5;

    private readonly GameContext _context;
    private readonly Scene _scene;
    /// <summary>
    /// Set only when the scene switcher accepts a change. After a refusal it stays false, so
    /// another start is still possible.
    /// </summary>
    private bool _leaving;

    public GameContext Context => _context;
    public Scene Scene => _scene;

    public AdventureSelectionController(GameContext context, Scene scene, AdventureSelectionLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
        InfoController = new InfoController(context, layout.Info);
        SoundController = SoundController.AddTo(scene, context);
    }

    public AdventureSelectionLayout Layout { get; }
    public InfoController InfoController { get; }
    /// <summary>
    /// Holds a fresh object until Open replaces it with the loaded one. Prices are checked against
    /// and taken from this copy, and reach the save only through SaveData.
    /// </summary>
    public GameData GameData { get; private set; } = new();

    /// <summary>The mode chosen on the expedition confirmation panel.</summary>
    public string ExpeditionType { get; private set; } = "";

    public float LerpDuration { get; set; } = ResourceCountUp.DefaultLerpDuration;

    /// <summary>What the screen does as it opens.</summary>
    public void Open()
    {
        var prefs = _context.Prefs;
        prefs.SetInt(PrefStore.RestartMusic, 1);
        PlayMusic();
        GameData = _context.SaveSystem.LoadGameData();
        // the battle just fought shows in the rankings (at most every 30 s)
        _context.Statistics.StartCloudUpdatePlayerStats();
        UpdateTexts();
        InfoController.RefreshInfo();
        ResourceCountUp.AnimateRewards(_scene, prefs, PlayRewardEffect, LerpDuration);
        // the next battle is against a generated army unless the tournament hands one over again
        _context.SaveSystem.ClearOpponent();
        _scene.Timers.After(2.5f, () => prefs.Flush());
    }

    /// <summary>The screen's sounds: the campaign's music, the reward's effect.</summary>
    public SoundController SoundController { get; }

    private void PlayMusic() => SoundController.PlayMusic(Tracks.Campaign);

    private void PlayRewardEffect() => SoundController.PlaySound(Sfx.Reward);

    public void UpdateTexts()
    {
        Layout.Resources.Show(GameData);
        foreach (var card in Layout.Cards)
            card.Level.Text = "Level " + card.Mode.GetLevel(GameData).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>True when there is a town to go back to.</summary>
    public bool CanGoToTown => _context.Engine.Scenes.IsRegistered(ScreenNames.Town);

    /// <summary>The back key and the town button: back to the town.</summary>
    public void Back()
    {
        if (CanGoToTown) LoadScene(ScreenNames.Town);
    }

    /// <summary>A mode's battle: no expedition, no training, then through the switcher.</summary>
    public void LoadScene(string sceneName)
    {
        if (_leaving) return;
        // Zeroing both values keeps an earlier expedition or training from carrying over into this
        // battle. They are written before the switch so that the new scene finds them.
        _context.Prefs.SetInt(PrefStore.RemainingExpeditionBattles, 0);
        _context.Prefs.SetInt(PrefStore.TrainingLevel, 0);
        if (_context.SceneSwitcher.LoadScene(sceneName)) _leaving = true;
    }

    public void ShowConfirmExpeditionScreen(string expeditionType)
    {
        // Kept for the start methods, which take no argument and read the battle scene from it;
        // this has to run before either of them.
        ExpeditionType = expeditionType;
        Layout.ConfirmExpeditionScreen.Show();
        var (gold, food) = Price();
        // Holding exactly the price is enough, but both resources must reach it: at 200 gold and
        // 50 food, a player with 200 and 49 is refused.
        var affordable = GameData.Gold >= gold && GameData.Food >= food;
        Layout.AcceptExpeditionButton.Interactable = affordable && !_leaving;
        Layout.NotAffordableHint.Visible = !affordable;
        Layout.ExpeditionGold.Text = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Layout.ExpeditionFood.Text = food.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Layout.ExpeditionTitle.Text = "Expedition: " + BattleModes.DisplayName(expeditionType);
    }

    public void HideConfirmExpeditionScreen() => Layout.ConfirmExpeditionScreen.Hide();

    public void ShowNotEnoughResourcesScreen() => Layout.NotEnoughResourcesScreen.Show();

    public void HideNotEnoughResourcesScreen() => Layout.NotEnoughResourcesScreen.Hide();

    public void ShowInfoScreen() => InfoController.ShowInfoScreen();

    public void HideInfoScreen() => InfoController.HideInfoScreen();

    /// <summary>Pays the price and starts the expedition; the funds are checked again and a second press does nothing.</summary>
    public void StartExpedition()
    {
        if (_leaving) return;
        var (gold, food) = Price();
        if (GameData.Gold < gold || GameData.Food < food)
        {
            HideConfirmExpeditionScreen();
            ShowNotEnoughResourcesScreen();
            return;
        }
        if (!_context.Engine.Scenes.IsRegistered(ScreenNames.Combat(ExpeditionType)))
        {
            _context.Log.Error($"No battle screen for the expedition \"{ExpeditionType}\"");
            return;
        }
        GameData.Gold -= gold;
        GameData.Food -= food;
        SaveData();
        BeginExpedition();
    }

    /// <summary>The expedition the advert paid for: nothing is taken.</summary>
    public void StartExpeditionWithRewardedAd()
    {
        if (_leaving) return;
        BeginExpedition();
    }

    private void BeginExpedition()
    {
        var prefs = _context.Prefs;
        prefs.SetInt(PrefStore.RemainingExpeditionBattles, ExpeditionBattles);
        prefs.SetInt(PrefStore.ExpeditionVictories, 0);
        prefs.SetInt(PrefStore.ExpeditionDefeats, 0);
        prefs.SetInt(PrefStore.TrainingLevel, 0);
        prefs.Flush();
        Layout.AcceptExpeditionButton.Interactable = false;
        Layout.AcceptRewarded.Interactable = false;
        if (_context.SceneSwitcher.LoadScene(ScreenNames.Combat(ExpeditionType))) _leaving = true;
    }

    public void SaveData() => _context.SaveSystem.SavePlayer(new PlayerData(GameData));

    /// <summary>
    /// Loads the army on each call and derives both amounts from the same power, so gold and food
    /// always belong to one state of the army.
    /// </summary>
    private (int Gold, int Food) Price()
    {
        var power = ExpeditionPrice.CalculateArmyPower(_context.SaveSystem.LoadArmy());
        return (ExpeditionPrice.CalculateExpeditionGold(power), ExpeditionPrice.CalculateExpeditionFood(power));
    }
}
