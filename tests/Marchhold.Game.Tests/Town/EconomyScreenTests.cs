/*
 * Checks the screens where resources are earned and spent: blacksmith, treasure, barracks,
 * marketplace and the town's welcome-back panel. A test sets the server's clock, edits the saved
 * player, opens a screen, presses its controls and then compares the stored player with the
 * expected amounts. Device time and server time are separate clocks here, so a test can move one
 * and leave the other. Amounts that count up on a later screen are checked in the preferences, or
 * in the stored settings for the market.
 */
using System.Globalization;
using Marchhold.Game.Battle;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class EconomyScreenTests : IDisposable
{
    /// <summary>
    /// The starting point of both clocks and of the new player's last collection, so the time a
    /// test adds to the server clock is the time the treasure has been filling.
    /// </summary>
    private static readonly DateTime Collected = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly FixedClock _device = new(Collected);
    private readonly FixedServerTime _server = new(Collected);
    private readonly TestGame _game;

    public EconomyScreenTests()
    {
        _game = new TestGame(deviceClock: _device);
        _game.Context.ServerTime = _server;
        // Adverts are off unless a test supplies its own service and turns them on.
        _game.Context.AdvertsEnabled = false;
        GameScenes.RegisterAll(_game.Context);
        var save = AllData.NewPlayer(Collected);
        save.PlayerData!.CurrentChapter = 2; // past the opening chapter, which the story screen tells
        _game.Context.SaveSystem.SaveAllData(save, saveToCloud: false);
        // Recruitment and the training battle become empty scenes: the tests only check that they
        // were opened and with which preferences.
        foreach (var name in new[] { ScreenNames.RecruitTroops, ScreenNames.Train(BattleModes.Mine) })
            _game.Engine.Scenes.Replace(name, _ => { });
    }

    public void Dispose() => _game.Dispose();

    private PrefStore Prefs => _game.Context.Prefs;
    private string? Active => _game.Engine.Scenes.Active?.Name;
    private GameData Live => _game.Context.SaveSystem.LoadGameData();
    /// <summary>
    /// Loads the player anew at each use, so a check sees what was really saved and not what a
    /// screen still holds in memory.
    /// </summary>
    private PlayerData Stored => _game.Context.SaveSystem.LoadPlayer();

    private void Open(string screen, Action<GameData>? edit = null)
    {
        var data = _game.Context.SaveSystem.LoadGameData();
        edit?.Invoke(data);
        _game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        _game.Engine.Scenes.Load(screen);
        _game.Host.RunFrames(10);
    }

    [Fact]
    public void AnUpgradeBoughtAtTheBlacksmithIsPaidOnceSavedAndMakesTheTroopsStronger()
    {
        Open(ScreenNames.Blacksmith, d => { d.Gold = 150; d.Wood = 500; });
        var archer = TroopCatalogue.TroopTypes.First(t => TroopsInfo.GetBaseStats(t).UsesBows);
        var before = _game.Context.TroopsInfo.GetUpgradedTroopStats(archer);
        _game.Host.Press("UpgradeLongbowsButton");
        Assert.True(_game.Host.Find("ConfirmScreen")!.Visible);
        _game.Host.Press("AcceptUpgradeButton");
        Assert.False(_game.Host.CanPress("AcceptUpgradeButton")); // closed: no second payment

        var button = _game.Host.Find("UpgradeLongbowsButton")!;
        Assert.Equal("Bows level: 2", _game.Host.Text("LongbowsText"));
        Assert.Equal(("200", "200"), (((Engine.Ui.Label)button.Find("PriceGold")!).Text, ((Engine.Ui.Label)button.Find("PriceWood")!).Text));
        // The first upgrade costs 100 of each: 150 - 100 = 50 gold and 500 - 100 = 400 wood. The
        // level goes from 1 to 2 and the price of the next one, 200, is saved with it.
        Assert.Equal((50, 400, 2, 200), (Stored.Gold, Stored.Wood, Stored.LongbowsLevel, Stored.LongbowsGold));
        // the next battle reads the saved levels: the archers reach further and shoot sooner
        var after = _game.Context.TroopsInfo.GetUpgradedTroopStats(archer);
        Assert.True(after.HitRadius > before.HitRadius && after.AttackDelay < before.AttackDelay);

        // the next level costs 200 gold: the panel says why nothing happens
        _game.Host.Press("UpgradeLongbowsButton");
        Assert.True(_game.Host.Find("NotEnoughResourcesScreen")!.Visible);
        Assert.Contains("200 gold and 200 wood", _game.Host.Text("NotEnoughText"), StringComparison.Ordinal);
        // 50 gold does not cover the 200 asked, so the level stays where the first purchase left
        // it.
        Assert.Equal(2, Stored.LongbowsLevel);
    }

    [Fact]
    public void TheNextBattleFightsWithTheEquipmentBoughtAsTheStatsCommandReckonsIt()
    {
        // Exactly the price of one upgrade, so the battle below starts with bows at level 2.
        Open(ScreenNames.Blacksmith, d => { d.Gold = 100; d.Wood = 100; });
        _game.Host.Press("UpgradeLongbowsButton");
        _game.Host.Press("AcceptUpgradeButton");

        CombatEnemyKingdomController? battle = null;
        var combat = ScreenNames.Combat(BattleModes.EnemyKingdom);
        // The battle is built by the test's own scene function, which keeps the controller so that
        // the figures of its simulation can be looked at.
        _game.Engine.Scenes.Replace(combat, s => battle = CombatEnemyKingdomController.Open(_game.Context, s, BattleModes.EnemyKingdom, 11));
        _game.Engine.Scenes.Load(combat);
        _game.Host.RunFrames(1);
        var bowman = battle!.Simulation.Figures.ToArray().First(f => f.Side == BattleSide.Player && f.Name == "Longbowman");
        // what "marchhold stats Longbowman --set longbowsLevel=2" prints
        var reckoned = TroopsInfo.Upgrade(TroopsInfo.GetBaseStats("Longbowman"), EquipmentLevels.From(new PlayerData { LongbowsLevel = 2 }));
        Assert.Equal(reckoned.HitRadius, bowman.CurrentHitRadius);
        // Equality alone would also hold if neither side applied the upgrade; being above the base
        // value rules that out.
        Assert.True(bowman.CurrentHitRadius > TroopsInfo.GetBaseStats("Longbowman").HitRadius);
    }

    [Fact]
    public void TheTreasureShowsItsCappedAmountsInServerTimeAndCollectsOnce()
    {
        // Twenty hours is well past the eight it takes to fill up: gold comes at 75 an hour, so it
        // stops at 8 x 75 = 600 instead of reaching 1500.
        _server.Now = Collected.AddHours(20);
        Open(ScreenNames.Treasure);
        Assert.Equal(("600", "400", "200", "200"), (_game.Host.Text("StoredGold"), _game.Host.Text("StoredFood"), _game.Host.Text("StoredWood"), _game.Host.Text("StoredIron")));
        Assert.Equal("Treasure is full!", _game.Host.Text("RemainingTreasureTime"));

        _game.Host.SetSlider("SliderIron", 0);
        // With iron set to 0 its share goes to the other resources, so gold rises from 75 to 99 an
        // hour. The new rate counts from the next collection on.
        Assert.Equal(("99/h", "0/h"), (_game.Host.Text("GoldPerHour"), _game.Host.Text("IronPerHour")));
        Assert.Equal("600", _game.Host.Text("StoredGold")); // moving a slider changes nothing stored

        _game.Host.Press("CollectButton");
        Assert.False(_game.Host.CanPress("CollectButton")); // under the wait panel
        _game.Host.RunSeconds(2);
        Assert.Equal((600, 400, 200, 200), (Stored.Gold, Stored.Food, Stored.Wood, Stored.Iron));
        // The slider positions are saved together with the collection, including the one moved to
        // 0.
        Assert.Equal((3, 0), (Stored.SliderGoldValue, Stored.SliderIronValue));
        Assert.Equal(Collected.AddHours(20), Stored.LastCollected);
        // Collecting leaves the gold from before and after in the preferences, for a count-up from
        // 0 to 600.
        Assert.Equal((0, 600), (Prefs.GetInt(PrefStore.GoldBefore), Prefs.GetInt(PrefStore.GoldAfter)));
        Assert.Equal(ScreenNames.Town, Active);
    }

    /// <summary>
    /// An advert that ends only when the test says so: Show keeps the callback, and the test calls
    /// it when it wants the advert finished. Once one has been shown, the service reports itself as
    /// not ready.
    /// </summary>
    private sealed class HeldAdverts : IAdvertisingService
    {
        public Action<AdvertResult>? Pending { get; private set; }
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => Pending is null;
        public void Show(string placementId, Action<AdvertResult> finished) => Pending = finished;
    }

    [Theory]
    [InlineData(false, 1200)] // the advert watched to the end: twice the treasure
    [InlineData(true, 600)]   // the plain button pressed while the advert played: one collection, paid once
    public void AnAdvertsCompletionAndThePlainButtonTogetherPayOnce(bool pressPlainFirst, int gold)
    {
        var adverts = new HeldAdverts();
        _game.Context.Adverts = adverts;
        _game.Context.AdvertsEnabled = true;
        // Eight hours fill the treasure exactly, to 600 gold, so the doubled collection pays 1200.
        _server.Now = Collected.AddHours(8);
        Open(ScreenNames.Treasure);
        _game.Host.Press("CollectX2Button");
        if (pressPlainFirst) _game.Host.Press("CollectButton");
        // The advert finishes after the plain button has collected in the second row. That late
        // completion must add nothing, so the gold stays at 600.
        adverts.Pending!(AdvertResult.Completed);
        _game.Host.RunSeconds(2);
        Assert.Equal(gold, Stored.Gold);
        Assert.Equal(Collected.AddHours(8), Stored.LastCollected);
    }

    [Fact]
    public void AnEmptyTreasureOffersNoAdvertToDoubleIt()
    {
        _game.Context.Adverts = new HeldAdverts();
        _game.Context.AdvertsEnabled = true;
        _server.Now = Collected; // just collected: nothing stored
        Open(ScreenNames.Treasure);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("0", _game.Host.Text("StoredGold"));
        Assert.False(_game.Host.CanPress("CollectX2Button"));
        _server.Now = Collected.AddHours(1);
        // The treasure is worked out again only at intervals, so the hour added to the clock shows
        // up after this wait and not at once.
        _game.Host.RunSeconds(11); // the next computation, and the offer's own look at it
        Assert.True(_game.Host.CanPress("CollectX2Button"), _game.Host.WhyNotPressable("CollectX2Button"));
    }

    [Fact]
    public void WithTheDeviceClockMovedByDaysTheTreasureStillCountsServerTime()
    {
        _server.Now = Collected.AddHours(2);
        Open(ScreenNames.Treasure);
        var shown = _game.Host.Text("StoredGold");
        // Five days on the device would fill the treasure many times over; the server's clock does
        // not move.
        _device.UtcNow = _device.UtcNow.AddDays(5);
        _game.Host.RunSeconds(11); // the next computation
        // One comparison for two facts: two hours at 75 gold gave 150 at first, and the text is
        // still the same after the jump.
        Assert.Equal(("150", shown), (shown, _game.Host.Text("StoredGold")));
        // Eight hours to fill less the two gone by leaves six.
        Assert.Equal("Treasure full in:\n6h 0m", _game.Host.Text("RemainingTreasureTime"));
    }

    [Fact]
    public void TheFreeTroopIsHandedToRecruitmentAndItsClockStartsAgain()
    {
        var clock = FreeTroopClocks.Of("Blacksmith")!;
        // Seven hours is the full training time, as the countdown further down shows: five seconds
        // after the restart it reads 6h 59m 55s.
        _server.Now = Collected.AddHours(7);
        Open(ScreenNames.Blacksmith, d => clock.Restart(d, Collected));
        Assert.Equal("Troop trained!", _game.Host.Text("RecruitTroopText"));
        _game.Host.Press("RecruitButton");
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.RecruitTroops, Active);
        Assert.Equal("Blacksmith", Prefs.GetString(PrefStore.ComesFromABuilding));
        // The clock is stored as the server time's ticks, written as text under its own key. It
        // starts from the moment of recruiting and not from when the troop became ready.
        Assert.Equal(Collected.AddHours(7).Ticks.ToString(CultureInfo.InvariantCulture), Stored.OtherParameters[clock.Key]);

        _server.Now = Collected.AddHours(7).AddSeconds(5);
        Open(ScreenNames.Blacksmith);
        Assert.Equal("New troop trained in: 6h 59m 55s", _game.Host.Text("RecruitTroopText"));
        Assert.False(_game.Host.Find("RecruitButton")!.Visible);
    }

    /// <summary>
    /// Only the digits of the typed text count, an empty field means level 1, and a number that is
    /// too large is cut to 10,000.
    /// </summary>
    [Theory]
    [InlineData("Lv 12", 12)]
    [InlineData("", 1)]
    [InlineData("999999999", 10_000)]
    public void ATrainingBattleStartsAtTheTypedLevel(string typed, int level)
    {
        Open(ScreenNames.Barracks);
        _game.Host.Press("TrainingButton");
        // typed straight away: the field has the keys as the panel opens
        foreach (var c in typed) _game.Engine.QueueInput(Engine.Input.InputEvent.Type(c));
        _game.Host.RunFrames(1);
        _game.Host.Press("AcceptMineBtn");
        _game.Host.RunSeconds(1.5f);
        Assert.Equal((ScreenNames.Train(BattleModes.Mine), level, 0), (Active, Prefs.GetInt(PrefStore.TrainingLevel), Prefs.GetInt(PrefStore.RemainingExpeditionBattles)));
    }

    [Fact]
    public void AMarketTradeTakesTheLossAndLeavesItsCountUpInItsOwnStore()
    {
        Open(ScreenNames.Marketplace, d => d.Gold = 1000);
        // Nothing can be traded until an origin, a destination and an amount are chosen.
        Assert.False(_game.Host.CanPress("TradeButton"));
        _game.Host.Press("goldOrigin");
        _game.Host.Press("woodDestination");
        // The slider is a percentage of what the player owns: 50 of 1000 gold is 500. The market
        // pays out 45 percent of that, 225 wood.
        _game.Host.SetSlider("tradeSlider", 50);
        Assert.Equal(("500", "225"), (_game.Host.Text("originAmountText"), _game.Host.Text("destinationAmountText")));
        _game.Host.Press("TradeButton");
        _game.Host.Press("AcceptTradeButton");
        _game.Host.RunFrames(2);

        Assert.Equal((500, 225), (Stored.Gold, Stored.Wood));
        // The market writes its count-up to the stored settings; the same key in the preferences,
        // which the treasure uses, has to stay empty.
        Assert.Equal((1000, 500), (_game.Context.StoredSettings.GetInt(PrefStore.GoldBefore), _game.Context.StoredSettings.GetInt(PrefStore.GoldAfter)));
        Assert.False(Prefs.HasKey(PrefStore.GoldAfter));
        Assert.False(_game.Host.CanPress("TradeButton"));
    }

    [Fact]
    public void TheWelcomeBackPanelShowsWhatItsCollectionThenPays()
    {
        _server.Now = Collected.AddMinutes(185);
        Open(ScreenNames.Town);
        _game.Host.RunSeconds(1);
        Assert.True(_game.Host.Find(WelcomeBackPanel.Names.Screen)!.Visible);
        Assert.Equal("You were away for 3h 5m.", _game.Host.Text(WelcomeBackPanel.Names.Away));
        var shown = new[] { "Gold", "Food", "Wood", "Iron" }.Select(r => _game.Host.Text(WelcomeBackPanel.Names.Amount(r))).ToArray();
        // 185 minutes at 75, 50, 25 and 25 an hour, rounded down: gold is 231.25, food 154.17,
        // wood and iron 77.08 each.
        Assert.Equal(new[] { "+231", "+154", "+77", "+77" }, shown);

        _game.Host.Press(WelcomeBackPanel.Names.Collect);
        // The clock has not moved since the panel opened, so the amounts paid must equal the ones
        // shown, to the unit.
        Assert.Equal((231, 154, 77, 77), (Stored.Gold, Stored.Food, Stored.Wood, Stored.Iron));
        Assert.False(_game.Host.Find(WelcomeBackPanel.Names.Screen)!.Visible);

        // once a run: back on the screen, no second showing
        Open(ScreenNames.Town);
        _game.Host.RunSeconds(1);
        Assert.False(_game.Host.Find(WelcomeBackPanel.Names.Screen)!.Visible);
    }
}
