/*
 * Drives the adventure selection screen through its buttons and keys and checks what it shows,
 * saves and opens. One class covers the battle cards, the paid expeditions, the back key and the
 * count-up of rewards; the other covers the announcements of newly available buildings and troops.
 * In both, a test writes its player into the save first and loads the scene afterwards, because
 * the screen works from saved data. Results are read back from the save, the preferences and the
 * active scene's name.
 */
using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

/// <summary>
/// The battle scenes are replaced by empty ones, so a test sees which scene was opened and what was
/// left for it in the preferences, without a battle running.
/// </summary>
public sealed class AdventureSelectionTests : IDisposable
{
    private readonly TestGame _game = new();

    public AdventureSelectionTests()
    {
        GameScenes.RegisterAll(_game.Context);
        _game.Context.SaveSystem.SaveAllData(AllData.NewPlayer(DateTime.UnixEpoch), saveToCloud: false);
        foreach (var mode in BattleModes.All) _game.Engine.Scenes.Replace(ScreenNames.Combat(mode), _ => { });
    }

    public void Dispose() => _game.Dispose();

    private PrefStore Prefs => _game.Context.Prefs;
    private string? Active => _game.Engine.Scenes.Active?.Name;

    /// <summary>
    /// Saves the edited player, and an army if one is given, before loading the scene; an edit made
    /// after the load would not be in what the screen opened with. Without an army the saved one
    /// stays as it is.
    /// </summary>
    private void Open(Action<GameData>? edit = null, ArmyData? army = null)
    {
        var data = _game.Context.SaveSystem.LoadGameData();
        edit?.Invoke(data);
        _game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        if (army is not null) _game.Context.SaveSystem.SaveArmy(army);
        _game.Engine.Scenes.Load(ScreenNames.AdventureSelection);
        _game.Host.RunFrames(1);
    }

    /// <summary>
    /// Builds the army that sets the expedition's price: ten of these troops give the 1000 gold and
    /// 400 food expected below.
    /// </summary>
    private static ArmyData ArmyOfPower(int levelOneTroops)
    {
        var army = new ArmyData();
        for (var i = 0; i < levelOneTroops; i++) army.AddTroop(new Troop { TroopType = "Spearman", Level = 1, Rarity = 0, Amount = 1 });
        return army;
    }

    [Fact]
    public void Opening_shows_resources_levels_and_clears_the_opponent()
    {
        var saves = _game.Context.SaveSystem;
        saves.SaveEnemyArmy(ArmyData.StartingArmy());
        saves.SaveEnemyData(new PlayerData());
        saves.SaveEnemyName("Rival");
        Open(d => { d.Gold = 12345; d.LevelBandits = 7; });
        // Large amounts are shortened to thousands with two decimals: 12345 is 12.345 thousand,
        // shown as 12.35 K.
        Assert.Equal("12.35 K", _game.Host.Text("GoldText"));
        Assert.Equal("Level 7", _game.Host.Text("BanditsLevel"));
        // all three together: an old opponent's equipment never meets a later army
        Assert.Equal((null, null, ""), (saves.LoadEnemyArmy(), saves.LoadEnemyData(), saves.GetEnemyName()));
        Assert.Equal(1, Prefs.GetInt(PrefStore.RestartMusic));
    }

    [Fact]
    public void A_mode_battle_cancels_any_expedition_and_training_and_opens_its_screen()
    {
        Open();
        // Set once the screen is open, so the zeros checked below come from pressing the button
        // and not from the opening.
        Prefs.SetInt(PrefStore.RemainingExpeditionBattles, 3);
        Prefs.SetInt(PrefStore.TrainingLevel, 12);
        _game.Host.Press("MineButton");
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("CombatMineScene", Active);
        Assert.Equal(0, Prefs.GetInt(PrefStore.RemainingExpeditionBattles));
        Assert.Equal(0, Prefs.GetInt(PrefStore.TrainingLevel));
        Assert.Equal(ScreenNames.AdventureSelection, Prefs.GetString(PrefStore.PreviousScene));
    }

    /// <summary>
    /// The rows sit on the border: the exact price is enough, and one gold or one food less closes
    /// the button, so each resource is checked on its own.
    /// </summary>
    [Theory]
    [InlineData(1000, 400, true)]   // exactly the price: pays and leaves both at 0
    [InlineData(999, 400, false)]
    [InlineData(1000, 399, false)]
    public void The_expedition_can_be_paid_only_with_enough_gold_and_food(int gold, int food, bool pays)
    {
        Open(d => { d.Gold = gold; d.Food = food; }, ArmyOfPower(10));
        _game.Host.Press("ForestExpeditionButton");
        Assert.Equal("1000", _game.Host.Text("ExpeditionGold"));
        Assert.Equal("400", _game.Host.Text("ExpeditionFood"));
        Assert.Equal(pays, _game.Host.CanPress("AcceptExpeditionButton"));
        if (!pays) return;

        _game.Host.Press("AcceptExpeditionButton");
        Assert.False(_game.Host.CanPress("AcceptExpeditionButton")); // a second tap cannot pay again
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("CombatForestScene", Active);
        var saved = _game.Context.SaveSystem.LoadGameData();
        // 1000 - 1000 gold and 400 - 400 food: the price is taken from the save by the time the
        // battle opens.
        Assert.Equal((0, 0), (saved.Gold, saved.Food));
        Assert.Equal(AdventureSelectionController.ExpeditionBattles, Prefs.GetInt(PrefStore.RemainingExpeditionBattles));
    }

    [Fact]
    public void Escape_closes_the_dialog_on_top_first_then_goes_back_to_the_town()
    {
        var town = 0;
        // Counts the loads of the town, so the check at the end also shows that the way back loads
        // it exactly once.
        _game.Engine.Scenes.Replace(ScreenNames.Town, _ => town++);
        Open();
        _game.Host.Press("BanditsExpeditionButton");
        Assert.False(_game.Host.CanPress("BanditsButton")); // the dialog covers the cards

        _game.Host.Key(Key.Back);
        Assert.True(_game.Host.CanPress("BanditsButton"));
        Assert.Equal(ScreenNames.AdventureSelection, Active);

        _game.Host.Key(Key.Back);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal((ScreenNames.Town, 1), (Active, town));
    }

    [Fact]
    public void Rewarded_resources_count_up_from_before_to_after()
    {
        // A reward leaves three preferences behind: a flag that something was granted, and the
        // amounts before and after. The save already holds the 15, so the 10 shown first can only
        // come from these.
        Prefs.SetInt(PrefStore.GrantedKey(PrefStore.Gold), 1);
        Prefs.SetInt(PrefStore.BeforeKey(PrefStore.Gold), 10);
        Prefs.SetInt(PrefStore.AfterKey(PrefStore.Gold), 15);
        Open(d => d.Gold = 15);
        Assert.Equal("10", _game.Host.Text("GoldText"));
        // The flag is used up on opening; left in place, it would play the same count-up at the
        // next visit.
        Assert.False(Prefs.HasKey(PrefStore.GrantedKey(PrefStore.Gold)));
        var seen = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            _game.Host.RunFrames(1);
            seen.Add(int.Parse(_game.Host.Text("GoldText"), System.Globalization.CultureInfo.InvariantCulture));
        }
        // The number may neither fall below the start nor run past the end on the way, and it has
        // to stop on the saved amount.
        Assert.All(seen, v => Assert.InRange(v, 10, 15));
        Assert.Equal(15, seen[^1]);
    }
}

/// <summary>
/// Announcements depend on the levels reached in each mode, and accepting one sets the enabled flag
/// in the save that keeps it from showing again.
/// </summary>
public sealed class AnnouncementTests : IDisposable
{
    private readonly TestGame _game = new();

    public AnnouncementTests()
    {
        GameScenes.RegisterAll(_game.Context);
        _game.Context.SaveSystem.SaveAllData(AllData.NewPlayer(DateTime.UnixEpoch), saveToCloud: false);
    }

    public void Dispose() => _game.Dispose();

    private void Open(Action<GameData> edit)
    {
        var data = _game.Context.SaveSystem.LoadGameData();
        edit(data);
        _game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        _game.Engine.Scenes.Load(ScreenNames.AdventureSelection);
        _game.Host.RunFrames(1);
    }

    /// <summary>Accepts announcements until none shows; the titles in the order they came.</summary>
    private List<string> AcceptAll()
    {
        var titles = new List<string>();
        // The limit of 40 ends the loop if accepting does not move the panel on, so the test fails
        // on its titles instead of hanging.
        while (_game.Host.Find("InfoScreen")!.Visible && titles.Count < 40)
        {
            titles.Add(_game.Host.Text("InfoTitle"));
            _game.Host.Press("AcceptButton");
        }
        return titles;
    }

    [Fact]
    public void Buildings_come_first_then_troops_in_table_order_each_once()
    {
        Open(d => { d.LevelEnemies = 11; d.LevelBandits = 20; });
        Assert.Equal(["Barracks available", "Blacksmith available", "Head hunter available!", "Grunt available!", "Warlock available!"], AcceptAll());
        var saved = _game.Context.SaveSystem.LoadGameData();
        Assert.True(saved.BarracksEnabled && saved.BlacksmithEnabled && saved.WarlockEnabled);
        Assert.False(saved.BerserkerEnabled);

        // Loading the scene again with the same levels shows nothing, because the flags were saved
        // as the announcements were accepted.
        _game.Engine.Scenes.Load(ScreenNames.AdventureSelection);
        _game.Host.RunFrames(1);
        Assert.False(_game.Host.Find("InfoScreen")!.Visible);
    }

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(0, 20, 0)]
    [InlineData(0, 0, 4)]
    public void Nothing_is_due_below_the_thresholds(int enemies, int monsters, int magic)
    {
        // Enabled flags stand for announcements already given. Setting these three takes them out
        // of the count, so the levels in each row are tested against what is left.
        Open(d => { d.LevelEnemies = enemies; d.LevelMonsters = monsters; d.LevelMagic = magic; d.CrossbowmanEnabled = true; d.SkeletonWarriorEnabled = true; d.LichEnabled = true; });
        Assert.Empty(AcceptAll());
    }

    [Fact]
    public void Leaving_without_accepting_shows_it_again_and_a_troop_shows_only_its_own_icon()
    {
        Open(d => d.LevelMagic = 10);
        Assert.Equal("Elf ranger available!", _game.Host.Text("InfoTitle"));
        Assert.False(_game.Host.Find("InfoImage")!.Visible);
        // Leaves without accepting: nothing is marked as given, so the same title has to come
        // first again.
        _game.Engine.Scenes.Load(ScreenNames.AdventureSelection);
        _game.Host.RunFrames(1);
        Assert.Equal("Elf ranger available!", _game.Host.Text("InfoTitle"));
        _game.Host.Press("AcceptButton");
        Assert.Equal("Treeant available!", _game.Host.Text("InfoTitle"));
        // The second troop's icon has to replace the first one's; icons that piled up would give
        // two children here.
        Assert.Single(_game.Host.Find("TroopIconPanel")!.Children);
    }
}
