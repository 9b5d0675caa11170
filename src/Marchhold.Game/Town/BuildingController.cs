using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// One building screen: the blacksmith, the beast trainer and the mage tower sell equipment; those three and the
/// barracks train a free troop on a clock and hand it to recruitment; the barracks offers training battles at a typed
/// level; the treasure turns the population into resources (the treasure members below). Every clock and every
/// amount is measured in server time.
/// </summary>
public sealed class BuildingController : IScreenController, IHasBackAction
{
    public const string WaitingForServerTime = "Waiting for the server's time...";

    private readonly GameContext _context;
    private readonly Scene _scene;
    private TreasureCollector? _collector;
    private bool _leaving;

    public BuildingController(GameContext context, Scene scene, BuildingLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        building = layout.Building;
        Layout = layout;
        SoundController = SoundController.AddTo(scene, context);
    }

    public GameContext Context => _context;
    public Scene Scene => _scene;

    /// <summary>"Blacksmith", "Beast trainer", "Mage tower", "Barracks", "Treasure", or a building with neither.</summary>
    public string building { get; }

    /// <summary>The back button and the back key: the treasure keeps the sliders' positions; every building goes home.</summary>
    public void Back()
    {
        if (building == EquipmentItems.Treasure) ReturnToTownFromTreasure();
        else LoadScene(HomeScene);
    }

    public BuildingLayout Layout { get; }
    public GameData GameData { get; private set; } = new();
    public SoundController? SoundController { get; set; }

    /// <summary>The pending upgrade's element and price.</summary>
    public string element { get; private set; } = "";

    public ResourcePrice PendingPrice { get; private set; }

    /// <summary>The production time of the treasure's last computation, 0 to 8 hours.</summary>
    public double ellapsedHours { get; private set; }

    /// <summary>Where the back button goes: the town, or the battle selection while there is no town.</summary>
    public string HomeScene => _context.Engine.Scenes.IsRegistered(ScreenNames.Town) ? ScreenNames.Town : ScreenNames.AdventureSelection;

    private Widget Ui => _scene.Ui;

    /// <summary>What the screen does as it opens.</summary>
    public void Open()
    {
        GameData = _context.SaveSystem.LoadGameData();
        var prefs = _context.Prefs;
        prefs.SetInt(PrefStore.RestartMusic, 0);
        if (prefs.GetInt(PrefStore.PlayCloseDoor, 0) == 1)
        {
            SoundController?.PlaySound(Sfx.DoorClose);
            prefs.SetInt(PrefStore.PlayCloseDoor, 0);
        }
        if (FreeTroopClocks.Of(building) is not null)
        {
            _context.ServerTime.GetUpdatedServerTime();
            _scene.Timers.Repeat(0.1f, 1f, UpdateFreeTroopClock);
        }
        if (building == EquipmentItems.Treasure)
        {
            _collector = new TreasureCollector(_context.ServerTime, prefs);
            _context.ServerTime.GetUpdatedServerTime();
            _scene.Timers.Repeat(0.1f, 10f, CalculateStoredTreasure);
            SetSliders(TreasureShares.Of(GameData));
            ChangeTreasureSliders();
        }
        RefreshTexts();
    }

    // ---- equipment ----

    /// <summary>The level and price labels of the building's items, then the resource labels.</summary>
    public void RefreshTexts()
    {
        foreach (var row in Layout.Items)
        {
            row.Level.Text = row.Item.LevelText + row.Item.GetLevel(GameData).ToString(CultureInfo.InvariantCulture);
            foreach (var (part, label) in row.Prices) label.Text = AbbrevationUtility.AbbreviateNumber(part.Get(GameData));
        }
        UpdateTexts();
    }

    /// <summary>The resource labels the screen has.</summary>
    public void UpdateTexts() => Layout.Resources?.Show(GameData);

    /// <summary>An upgrade button: the confirmation when the price can be paid, the not-enough panel otherwise.</summary>
    public void UpgradeElement(string elementToUpgrade)
    {
        element = elementToUpgrade;
        var item = EquipmentItems.Find(elementToUpgrade);
        PendingPrice = item?.Price(GameData) ?? default;
        var refusal = EquipmentUpgrade.Check(item, GameData);
        if (refusal != UpgradeRefusal.None)
        {
            ShowNotEnough(refusal);
            return;
        }
        Layout.ConfirmText.Text = "Upgrade " + Describe(item!) + " for " + PriceText(PendingPrice) + "?";
        Layout.AcceptUpgradeButton.Interactable = true;
        Layout.ConfirmScreen.Show();
    }

    /// <summary>The confirmation's accept: the price is read and checked again now, and a second press does nothing.</summary>
    public void ConfirmUpgrade()
    {
        var item = EquipmentItems.Find(element);
        element = "";
        if (item is null) return; // nothing pending: a second press of the same confirmation
        Layout.AcceptUpgradeButton.Interactable = false;
        var refusal = EquipmentUpgrade.Check(item, GameData);
        if (EquipmentUpgrade.Buy(item, GameData) is null)
        {
            HideConfirmScreen();
            ShowNotEnough(refusal);
            return;
        }
        SaveData();
        SoundController?.PlaySound(Sfx.Reward);
        RefreshTexts();
        HideConfirmScreen();
    }

    private void ShowNotEnough(UpgradeRefusal refusal)
    {
        Layout.NotEnoughText.Text = refusal == UpgradeRefusal.NotEnoughResources
            ? "This upgrade costs " + PriceText(PendingPrice) + ". Win battles, collect your treasure or trade at the marketplace."
            : EquipmentUpgrade.Describe(refusal, element) + ".";
        Layout.NotEnoughResourcesScreen.Show();
    }

    // "bows to level 4"
    private string Describe(EquipmentItem item) =>
        item.LevelText.Replace(" level: ", "", StringComparison.Ordinal).ToLowerInvariant() + " to level " +
        Battle.Outcome.Rewards.SaturatingAdd(item.GetLevel(GameData), 1).ToString(CultureInfo.InvariantCulture);

    private static string PriceText(ResourcePrice price)
    {
        var parts = new List<string>();
        void Add(int amount, string name)
        {
            if (amount > 0) parts.Add(AbbrevationUtility.AbbreviateNumber(amount) + " " + name);
        }
        Add(price.Gold, "gold");
        Add(price.Wood, "wood");
        Add(price.Iron, "iron");
        Add(price.Food, "food");
        Add(price.Crystals, "crystals");
        return parts.Count == 0 ? "nothing" : string.Join(" and ", parts);
    }

    public void HideConfirmScreen() => Layout.ConfirmScreen.Hide();
    public void ShowInfoScreen() => Layout.InfoScreen.Show();
    public void HideInfoScreen() => Layout.InfoScreen.Hide();
    public void HideNotEnoughResourcesScreen() => Layout.NotEnoughResourcesScreen.Hide();
    public void ShowWaitScreen() => Layout.WaitScreen.Show();
    public void HideWaitScreen() => Layout.WaitScreen.Hide();

    // ---- free troop ----

    /// <summary>The clock's text, slider and free-troop button, every second.</summary>
    public void UpdateFreeTroopClock()
    {
        var clock = FreeTroopClocks.Of(building);
        if (clock is null) return;
        var recruit = Layout.RecruitButton;
        if (_context.ServerTime.Now is not { } now)
        {
            SetText("RecruitTroopText", WaitingForServerTime);
            recruit?.Hide();
            return;
        }
        var state = clock.Read(GameData, now, out var started);
        // with no save yet (a screen opened before the start-up wrote one) the clock starts again next time
        if (started && !_context.SaveSystem.IsProvisional) SaveData();
        SetText("RecruitTroopText", state.Text);
        if (Layout.RecruitSlider is { } bar) bar.Value = state.Progress;
        if (recruit is null) return;
        recruit.Visible = state.Ready;
    }

    /// <summary>The free troop: recruitment grants one from this building's list, and the clock starts again.</summary>
    public void RecruitTroop()
    {
        var clock = FreeTroopClocks.Of(building);
        if (_leaving || clock is null || _context.ServerTime.Now is not { } now) return;
        if (!clock.Read(GameData, now, out _).Ready) return; // the button outlived its moment
        _context.Prefs.SetString(PrefStore.ComesFromABuilding, building);
        if (!Switch(ScreenNames.RecruitTroops))
        {
            _context.Prefs.DeleteKey(PrefStore.ComesFromABuilding);
            return;
        }
        clock.Restart(GameData, now);
        SaveData();
        Layout.RecruitButton?.Hide();
    }

    // ---- training ----

    public void ShowEnterTrainingScreen()
    {
        Layout.EnterTrainingScreen.Show();
        // the level is typed at once
        Layout.EnemiesLevel.Canvas?.Focus(Layout.EnemiesLevel);
    }
    public void HideEnterTrainingScreen() => Layout.EnterTrainingScreen.Hide();

    /// <summary>Makes the four training buttons clickable.</summary>
    public void EnableTrainingButtons()
    {
        foreach (var (_, button) in Layout.TrainingButtons) button.Interactable = true;
    }

    /// <summary>A training battle of the mode at the typed level (1 to 10,000).</summary>
    public void EnterTraining(string type)
    {
        if (_leaving) return;
        var level = TrainingLevels.Parse(Layout.EnemiesLevel.Text);
        _context.Prefs.SetInt(PrefStore.TrainingLevel, level);
        _context.Prefs.SetInt(PrefStore.RemainingExpeditionBattles, 0);
        LoadScene(ScreenNames.Train(type));
    }

    // ---- leaving ----

    /// <summary>Any button that leaves the building.</summary>
    public void LoadScene(string sceneName)
    {
        if (_leaving) return;
        if (sceneName == ScreenNames.StoryScenes) _context.Prefs.SetString(PrefStore.PlayScenesMusic, "");
        Switch(sceneName);
    }

    public void PlaySound(int sound)
    {
        SoundController?.PlaySound(sound);
        if (sound == 2) _context.Prefs.SetInt(PrefStore.PlayCloseDoor, 1);
    }

    public void SaveData() => _context.SaveSystem.SavePlayer(new PlayerData(GameData));

    private bool Switch(string sceneName)
    {
        _context.Prefs.SetString(PrefStore.PreviousScene, _scene.Name);
        if (!_context.SceneSwitcher.LoadScene(sceneName)) return false;
        _leaving = true;
        return true;
    }

    // ---- treasure ----

    /// <summary>The stored amounts and the time to full, from the saved shares, every 10 seconds.</summary>
    public void CalculateStoredTreasure()
    {
        if (_context.ServerTime.Now is not { } now)
        {
            SetText("RemainingTreasureTime", WaitingForServerTime);
            return;
        }
        ellapsedHours = Treasure.ElapsedHours(now, GameData.LastCollected);
        var stored = Treasure.Stored(GameData, now);
        SetText("StoredGold", stored.Gold.ToString(CultureInfo.InvariantCulture));
        SetText("StoredFood", stored.Food.ToString(CultureInfo.InvariantCulture));
        SetText("StoredWood", stored.Wood.ToString(CultureInfo.InvariantCulture));
        SetText("StoredIron", stored.Iron.ToString(CultureInfo.InvariantCulture));
        UpdateRemainingTimeToFullTreasure(now);
    }

    /// <summary>"Treasure full in:\n3h 5m", or "Treasure is full!".</summary>
    public void UpdateRemainingTimeToFullTreasure(DateTime serverNow)
    {
        var from = GameData.LastCollected > serverNow ? serverNow : GameData.LastCollected;
        var remaining = Treasure.FullAt(from) - serverNow;
        SetText("RemainingTreasureTime", remaining > TimeSpan.Zero
            ? string.Create(CultureInfo.InvariantCulture, $"Treasure full in:\n{(int)remaining.TotalHours}h {remaining.Minutes}m")
            : "Treasure is full!");
    }

    /// <summary>Any slider moved: the rates the positions would give. Nothing is saved until collection or leaving.</summary>
    public void ChangeTreasureSliders()
    {
        var rates = Treasure.RatesPerHour(SliderPositions(), GameData.Population);
        SetText("GoldPerHour", rates.Gold.ToString(CultureInfo.InvariantCulture) + "/h");
        SetText("FoodPerHour", rates.Food.ToString(CultureInfo.InvariantCulture) + "/h");
        SetText("WoodPerHour", rates.Wood.ToString(CultureInfo.InvariantCulture) + "/h");
        SetText("IronPerHour", rates.Iron.ToString(CultureInfo.InvariantCulture) + "/h");
    }

    public void CollectStoredTreasure() => Collect(1);

    /// <summary>The rewarded advert was watched to the end: the same collection, paid twice.</summary>
    public void CollectStoredTreasureX2() => Collect(2);

    /// <summary>Whether the treasure holds anything yet: doubling nothing is no reward for an advert.</summary>
    public bool HasStoredTreasure() => _context.ServerTime.Now is { } now && Treasure.Stored(GameData, now) != default;

    /// <summary>The back button: the slider positions become the saved shares.</summary>
    public void ReturnToTownFromTreasure()
    {
        if (_leaving) return;
        SliderPositions().SaveTo(GameData);
        SaveData();
        LoadScene(HomeScene);
    }

    private void Collect(int factor)
    {
        if (_collector is null || _leaving || !_collector.TryBegin(factor)) return;
        SetText("TreasureMessage", "");
        ShowWaitScreen();
        _scene.Timers.Run(Collecting());
    }

    private IEnumerable<Wait> Collecting()
    {
        var serverTime = _context.ServerTime;
        serverTime.GetUpdatedServerTime();
        for (var waited = 1; waited <= 3 && !serverTime.serverTimeUpdated && !serverTime.serverTimeError; waited++)
        {
            _context.Log.Info("Server time not updated yet. Elapsed seconds: " + waited.ToString(CultureInfo.InvariantCulture));
            yield return Wait.Real(1);
        }
        var paid = _collector!.Complete(GameData, SliderPositions(), out var refusal);
        if (paid is null)
        {
            HideWaitScreen();
            SetText("TreasureMessage", refusal ?? "");
            yield break;
        }
        SaveData();
        _collector.WriteAfter(GameData);
        if (!Switch(HomeScene)) HideWaitScreen();
    }

    private TreasureShares SliderPositions() => new(SliderValue("SliderGold"), SliderValue("SliderFood"), SliderValue("SliderWood"), SliderValue("SliderIron"));

    private float SliderValue(string name) => Ui.Find(name) is Slider slider ? slider.Value : 0;

    private void SetSliders(TreasureShares shares)
    {
        Set("SliderGold", shares.Gold);
        Set("SliderFood", shares.Food);
        Set("SliderWood", shares.Wood);
        Set("SliderIron", shares.Iron);
        void Set(string name, float value)
        {
            if (Ui.Find(name) is not Slider slider) return;
            if (value > slider.Max) slider.Max = value;
            slider.Value = value;
        }
    }

    private void SetText(string name, string text)
    {
        if (Ui.Find(name) is Label label) label.Text = text;
    }
}
