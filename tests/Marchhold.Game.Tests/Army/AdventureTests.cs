/*
 * Follows the adventure battle from the enemy army that a level brings, through the fight and its
 * payment, to the player's army kept in slot 0. Most tests write a save, open the screen on it
 * with Open, press buttons by their layout names or call the controller, and then load the save
 * again to see what was stored. The tests of the enemy army and of the bare simulation need no
 * screen. Payment, level and recruits are the places where an action repeated by mistake would
 * count twice, so several tests repeat it on purpose.
 */
using Marchhold.Game.Army.Adventure;
using Marchhold.Game.Battle;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Army;

public class AdventureTests
{
    /// <summary>
    /// Show keeps the callback and does not call it, so the test decides when an advert ends, with
    /// what result and how many times.
    /// </summary>
    private sealed class FakeAdverts : IAdvertisingService
    {
        public List<Action<AdvertResult>> Shown { get; } = [];
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => true;
        public void Show(string placementId, Action<AdvertResult> finished) => Shown.Add(finished);
    }

    /// <summary>
    /// AddTroop numbers the troops from 0 in the order given here; tests use those numbers to move
    /// a troop.
    /// </summary>
    private static ArmyData ArmyOf(params (string Type, int Level, int Row, int Column)[] troops)
    {
        var army = new ArmyData(ArmyData.DefaultName, 0);
        foreach (var (type, level, row, column) in troops)
            army.AddTroop(new Troop { TroopType = type, Level = level, Position = new GridPosition(row, column) });
        return army;
    }

    /// <summary>The field opened on a save with <paramref name="army"/> in slot 0 (none: an empty slot).</summary>
    private static AdventureController Open(TestGame game, ArmyData? army, Action<GameData>? edit = null, FakeAdverts? adverts = null)
    {
        // The service is put into the context before the screen opens, so the controller finds the
        // fake from its first frame.
        if (adverts is not null) game.Context.Adverts = adverts;
        game.RegisterScreens();
        ScreenFixture.WriteSave(game.Context, edit, army);
        // An empty army is saved explicitly, so slot 0 exists but holds no troops.
        if (army is null)
        {
            var empty = new ArmyData(ArmyData.DefaultName, 0);
            game.Context.SaveSystem.SaveArmy(empty);
        }
        AdventureController? controller = null;
        // Replacing the screen's builder lets the test keep the controller that Load creates, and
        // fixes its seed so that a fight runs the same way on each run.
        game.Engine.Scenes.Replace(ScreenNames.Adventure, s => controller = Screen.Open(game.Context, s, AdventureLayout.Build, (c, sc, l) => new AdventureController(c, sc, l) { Seed = 7 }));
        game.Engine.Scenes.Load(ScreenNames.Adventure);
        game.Host.RunFrames(1);
        return controller!;
    }

    /// <summary>
    /// Settled is reached by victory and defeat alike, so callers check Won themselves.
    /// </summary>
    private static void FightToTheEnd(TestGame game, AdventureController field)
    {
        game.Host.Press(AdventureLayout.Names.Start);
        game.Host.RunUntil(() => field.State == AdventureState.Settled, 200, "the fight to be settled");
    }

    // ---- the enemy army ----

    public static TheoryData<int, int, int, int, int, int> Formations() => new()
    {
        // seed, melee, ranged, magic, enemy level, first column of the widest row
        { 0, 1, 0, 0, 1, 4 },
        { 1, 1, 0, 0, 1, 4 },
        { 3, 1, 1, 0, 1, 4 },
        { 6, 1, 1, 1, 1, 4 },
        { 30, 3, 3, 3, 1, 3 },
        { 150, 34, 34, 34, 1, -4 }, // rows of 17, two a role, past the grid's nine columns
        { 243, 81, 81, 81, 83, -9 }, // the widest: rows of 27 from column -9 to 17, three a role
        { -40, 1, 0, 0, 1, 4 }, // a damaged save's negative level meets level 0's army
    };

    [Theory]
    [MemberData(nameof(Formations))]
    public void The_enemy_army_of_a_seed_has_its_roles_in_centred_rows_in_front_of_the_grid(int seed, int melee, int ranged, int magic, int level, int firstColumn)
    {
        var army = AdventureEnemyArmy.Create(seed, AdventureEnemyArmy.Kingdom);
        // The three roles are counted separately, so a wrong split shows even when the total is
        // right.
        Assert.Equal((melee, ranged, magic), (army.Count(e => e.Kind == "melee"), army.Count(e => e.Kind == "ranged"), army.Count(e => e.Kind == "magic")));
        Assert.All(army, e => Assert.Equal(level, e.Level));
        Assert.Equal(firstColumn, army.Min(e => e.Column));
        // centred: as far past column 8 as before column 0
        Assert.Equal(8 - firstColumn, army.Max(e => e.Column));
        // One cell is one world unit. The enemy's rows start beyond the distance between the
        // factions and grow away from the player.
        Assert.All(army, e => Assert.Equal((Battlefield.XOffset + e.Column, Battlefield.ZOffset + Battlefield.FactionsSeparation + e.Row), (e.X, e.Z)));
        // roles in order, front to back
        Assert.Equal(army.OrderBy(e => e.Row).Select(e => e.Kind), army.Select(e => e.Kind));
        Assert.All(army.Where(e => e.Kind == "melee"), e => Assert.Contains(e.Type, AdventureEnemyArmy.Kingdom.Melee));
    }

    [Fact]
    public void A_level_always_meets_the_same_army_and_other_modes_send_swordmen_and_archers()
    {
        var first = AdventureEnemyArmy.Create(30, AdventureEnemyArmy.Kingdom);
        // A second call gives an equal army, so nothing is carried over from one call to the next.
        // The names below pin the actual draw for level 30: drawing the random numbers in another
        // order would change the armies players meet and fail here.
        Assert.Equal(first, AdventureEnemyArmy.Create(30, AdventureEnemyArmy.Kingdom));
        Assert.Equal(["Swordman", "Swordman", "Halfling chief"], first.Take(3).Select(e => e.Type));
        Assert.Contains(first, e => e.Type == "War mage");
        var mine = AdventureEnemyArmy.Create(30, AdventureEnemyArmy.TypesFor(BattleModes.Mine, AdventureEnemyArmy.Kingdom));
        Assert.All(mine, e => Assert.Contains(e.Type, new[] { "Swordman", "Archer" }));
        // A mode name without an entry of its own gets the very list passed in, not a copy.
        Assert.Same(AdventureEnemyArmy.Kingdom, AdventureEnemyArmy.TypesFor("Sea", AdventureEnemyArmy.Kingdom));
    }

    // ---- the adventure's own soldiers ----

    [Fact]
    public void The_adventure_types_have_numbers_but_stay_out_of_the_main_lists()
    {
        // These types need stats to fight with, but must not be offered as recruits or accepted as
        // stored troops. The type is given as the message so that a failure on the stats names it.
        foreach (var type in TroopCatalogue.AdventureTypes)
        {
            Assert.True(TroopsInfo.GetBaseStats(type).Health > 0, type);
            Assert.DoesNotContain(type, TroopCatalogue.TroopTypes);
            Assert.DoesNotContain(type, Marchhold.Game.Army.Adventure.AdventureRecruitment.TierTypes.SelectMany(t => t));
            Assert.False(TroopTypeNames.IsStored(type));
            Assert.False(TroopCatalogue.IsTroopType(type));
        }
    }

    // ---- the fight, the result, the rewards ----

    [Fact]
    public void A_strong_army_wins_once_is_paid_its_kill_rewards_once_and_the_mode_goes_up_a_level()
    {
        using var game = new TestGame();
        // At level 6 the enemy is one figure of each role, three in all, against a single level 4
        // Crusader. Gold and food start at 100, so the test shows that the reward is added and
        // does not replace them.
        var field = Open(game, ArmyOf(("Crusader", 4, 8, 4)), d => { d.LevelEnemies = 6; d.Gold = 100; d.Food = 100; });
        var settled = 0;
        field.Simulation.FactionWins += _ => settled++;
        Assert.Equal(3, field.Simulation.MemberCount(BattleSide.Enemy));
        FightToTheEnd(game, field);
        // The extra second gives a second win event time to appear; the count must still be 1.
        game.Host.RunSeconds(1);
        Assert.Equal(1, settled);
        Assert.True(field.Won);
        Assert.True(game.Host.Find(AdventureLayout.Names.VictoryScreen)!.Visible);
        // each of the three enemies paid what its type pays at its level, in the kingdom's gold and food
        var expected = AdventureEnemyArmy.Create(6, AdventureEnemyArmy.Kingdom).Select(e => AdventureRewards.For(BattleModes.EnemyKingdom, e.Type, e.Level)).ToList();
        Assert.Equal((expected.Sum(r => r.Gold), expected.Sum(r => r.Food)), (field.ScoreGold, field.ScoreFood));
        Assert.True(field.ScoreGold > 0);
        Assert.Equal(0, field.ScoreIron + field.ScoreWood + field.ScoreCrystals);

        var (gold, food) = (field.ScoreGold, field.ScoreFood);
        field.Victory3x(); // no advert watched: nothing
        Assert.Equal(AdventureState.Settled, field.State);
        // This press pays the score and leaves the screen. The two direct calls after it stand for
        // late or doubled actions and must change nothing, so the save gains the score once and
        // the level goes from 6 to 7.
        game.Host.Press(AdventureLayout.Names.VictoryNext);
        field.Victory();
        field.Add3xScore();
        game.Host.RunFrames(2);
        var saved = game.Context.SaveSystem.LoadGameData();
        Assert.Equal((100 + gold, 100 + food, 7), (saved.Gold, saved.Food, saved.LevelEnemies));
        Assert.Equal(ScreenNames.AdventureSelection, game.Active);
        // The selection screen can tell from this setting where the player came from.
        Assert.Equal(ScreenNames.Adventure, game.Context.Prefs.GetString(PrefStore.PreviousScene));
    }

    [Fact]
    public void The_fight_shows_the_speed_in_force_from_its_start_and_after_each_change()
    {
        using var game = new TestGame();
        var field = Open(game, ArmyOf(("Crusader", 4, 8, 4)), d => d.LevelEnemies = 60);
        // The button of the speed in force is the one that cannot be pressed. Joining the names
        // makes the comparison fail both when none is marked and when two are.
        string InForce() => string.Join(",", field.Layout.SpeedButtons.Where(b => !b.Interactable).Select(b => b.Name));
        game.Host.Press(AdventureLayout.Names.Start);
        Assert.Equal("NormalSpeedBtn", InForce());
        game.Host.Press("DoubleSpeedBtn");
        // The marked button and the clock are checked together, since either could change without
        // the other.
        Assert.Equal(("DoubleSpeedBtn", 2f), (InForce(), game.Engine.Clock.TimeScale));
    }

    [Fact]
    public void A_weak_army_loses_is_paid_nothing_more_than_its_score_and_keeps_its_level()
    {
        using var game = new TestGame();
        // Only the monsters' level is set to 7. Choosing the mine must then show that number,
        // which proves that each mode reads its own level.
        var field = Open(game, ArmyOf(("Slave", 1, 8, 4)), d => d.LevelMonsters = 7);
        game.Host.Press(BattleModes.Mine + "LevelButton");
        Assert.Equal("Level 7", game.Host.Text(AdventureLayout.Names.LevelText));
        FightToTheEnd(game, field);
        Assert.False(field.Won);
        Assert.True(game.Host.Find(AdventureLayout.Names.DefeatScreen)!.Visible);
        field.Victory(); // the wrong panel's action does nothing
        Assert.Equal(AdventureState.Settled, field.State);
        game.Host.Press(AdventureLayout.Names.DefeatNext);
        game.Host.RunFrames(2);
        // A defeat leaves the level at 7, whereas a victory would have made it 8.
        Assert.Equal(7, game.Context.SaveSystem.LoadGameData().LevelMonsters);
        Assert.Equal(ScreenNames.AdventureSelection, game.Active);
    }

    [Fact]
    public void A_watched_advert_triples_the_score_once_and_the_plain_button_then_pays_nothing_more()
    {
        using var game = new TestGame();
        var adverts = new FakeAdverts();
        // Gold starts at 0, so the saved amount is the payment alone and must be exactly three
        // times the score.
        var field = Open(game, ArmyOf(("Crusader", 4, 8, 4)), d => { d.LevelEnemies = 3; d.Gold = 0; d.Food = 0; }, adverts);
        FightToTheEnd(game, field);
        game.Host.RunSeconds(1.2f);
        var gold = field.ScoreGold;
        Assert.True(gold > 0);
        game.Host.Press(AdventureLayout.Names.Victory3x);
        // Single also proves that one advert was asked for. The callback is run twice, and the
        // plain victory and the tripling are called after it, yet the save must show one triple
        // payment and one step from level 3 to 4.
        adverts.Shown.Single()(AdvertResult.Completed);
        adverts.Shown.Single()(AdvertResult.Completed);
        field.Victory();
        field.Add3xScore();
        game.Host.RunFrames(2);
        var saved = game.Context.SaveSystem.LoadGameData();
        Assert.Equal((3 * gold, 4), (saved.Gold, saved.LevelEnemies));
    }

    [Fact]
    public void A_fight_that_won_nothing_offers_no_advert_to_triple_it()
    {
        using var game = new TestGame();
        // a druid heals and never strikes: it falls without a kill
        var field = Open(game, ArmyOf(("Druid", 1, 8, 4)), d => d.LevelEnemies = 30, new FakeAdverts());
        FightToTheEnd(game, field);
        game.Host.RunSeconds(1.2f);
        Assert.False(field.Won);
        Assert.Equal(0, field.ScoreGold + field.ScoreFood + field.ScoreWood + field.ScoreIron + field.ScoreCrystals);
        // The fake reports its adverts as ready, so the button is disabled because of the empty
        // score and not for want of an advert.
        Assert.Contains("disabled", game.Host.WhyNotPressable(AdventureLayout.Names.Defeat3x), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_figures_finding_nobody_in_one_step_settle_the_battle_once_and_the_bar_of_two_empty_sides_is_even()
    {
        // No enemy is added, so both figures look for a target and find none in the same step.
        // Each could declare the victory, but it may be announced only once.
        var simulation = new BattleSimulation(new TroopsInfo(() => new GameData(), () => null), new GameData(), 3) { Rules = BattleRules.Adventure };
        simulation.AddFigure(BattleSide.Player, "Swordman", 1, 0, 500, 1050);
        simulation.AddFigure(BattleSide.Player, "Archer", 1, 1, 501, 1050);
        var outcomes = new List<BattleOutcome>();
        simulation.FactionWins += outcomes.Add;
        // Two empty sides have no power between them, so a plain ratio would be 0 divided by 0;
        // the bar has to show one half.
        Assert.Equal(0.5f, AdventureController.PowerShare(new BattleSimulation(new TroopsInfo(() => new GameData(), () => null), new GameData(), 1)));
        simulation.StartCombat();
        simulation.Advance();
        // A step after the battle is decided must not announce it again.
        simulation.Advance();
        var outcome = Assert.Single(outcomes);
        Assert.True(outcome.PlayerWon);
    }

    // ---- the army and slot 0 ----

    [Fact]
    public void With_an_empty_slot_the_starting_band_fights_and_only_recruits_reach_slot_0()
    {
        using var game = new TestGame();
        var field = Open(game, null, d => { d.Gold = 10_000; d.Wood = 0; });
        // Slot 0 is empty, so the controller supplies a band of four, numbered 0 to 3. It fights
        // and can be moved, but it belongs to the screen and not to the save.
        Assert.Equal(["Swordman", "Swordman", "Swordman", "Archer"], field.Army.Troops.Values.Select(t => t.TroopType));
        game.Host.Press(AdventureLayout.Names.Arrange);
        field.DropTroop(0, GridPicker.CentreOf(new GridPosition(8, 8)));
        game.Host.Press(AdventureLayout.Names.ReturnToBattle);
        // Arranging the band and going back to the battle stores none of it; a missing army and
        // one without troops both count as 0 here.
        Assert.Equal(0, game.Context.SaveSystem.LoadArmy(0)?.Troops.Count ?? 0);

        field.RecruitTroop(10); // 45,000 gold: refused, nothing changes
        Assert.True(game.Host.Find(AdventureLayout.Names.NotEnoughResourcesScreen)!.Visible);
        game.Host.Press(AdventureLayout.Names.NotEnoughOk);
        // This only asks; the gold is taken and the troop added when the confirm button is
        // pressed. That costs 5,000 of the 10,000, and a second confirmation taken as a new order
        // would leave 0.
        field.RecruitTroop(1);
        game.Host.Press(AdventureLayout.Names.ConfirmRecruit);
        field.ConfirmRecruitTroop(); // a second confirmation recruits nothing
        var stored = game.Context.SaveSystem.LoadArmy(0)!;
        var recruit = Assert.Single(stored.Troops.Values);
        // The number follows on from the band's 0 to 3, although the band is not in the slot, so a
        // recruit cannot share a number with a troop on the field.
        Assert.Equal(4, recruit.Id);
        Assert.Equal(5_000, game.Context.SaveSystem.LoadGameData().Gold);
        // The field shows the band of four and the recruit, while slot 0 holds the recruit alone.
        Assert.Equal(5, field.Army.Troops.Count);
    }

    [Fact]
    public void While_recruiting_the_resource_bar_is_clear_of_the_field_s_buttons_which_come_back_after()
    {
        using var game = new TestGame();
        var field = Open(game, null);
        game.Host.Press(AdventureLayout.Names.Recruit);
        var bar = field.Layout.Resources.Root.Bounds;
        // Only an overlap with some area counts, so a button that merely touches the bar's edge is
        // allowed. Names are collected so that a failure says which button is in the way.
        var over = game.Engine.Scenes.Active!.Ui.Descendants().OfType<Marchhold.Engine.Ui.Button>()
            .Where(b => b.VisibleInHierarchy && b.Bounds.Intersect(bar) is { Width: > 0, Height: > 0 }).Select(b => b.Name).ToList();
        Assert.Equal([], over);
        field.HideRecruitScreen();
        Assert.All(field.Layout.ModeButtons, b => Assert.True(b.VisibleInHierarchy));
    }

    [Fact]
    public void The_player_s_army_is_arranged_and_merged_on_the_grid_and_stored_in_slot_0()
    {
        using var game = new TestGame();
        var field = Open(game, ArmyOf(("Spearman", 1, 8, 4), ("Spearman", 1, 8, 5), ("Longbowman", 2, 6, 0)));
        game.Host.Press(AdventureLayout.Names.Arrange);
        Assert.Equal(AdventureState.Arranging, field.State);
        field.DropTroop(1, GridPicker.CentreOf(new GridPosition(8, 5))); // onto the equal spearman: they merge
        // The merge used up troops 0 and 1 and made a new one, numbered 3 after the three that
        // ArmyOf added; the later steps must use that number.
        field.DropTroop(3, GridPicker.CentreOf(new GridPosition(2, 2)));
        field.DropTroop(2, new System.Numerics.Vector3(502, 0, 1040)); // down off the grid: to the reserve
        var stored = game.Context.SaveSystem.LoadArmy(0)!.Troops;
        Assert.Equal([2, 3], stored.Keys.Order());
        // A troop in the reserve stays in the army with its level and has no position.
        Assert.Equal((2, (GridPosition?)null), (stored[2].Level, stored[2].Position));
        Assert.Equal((2, 2), (stored[3].Position!.Row, stored[3].Position!.Column));
        Assert.NotNull(game.Host.Find(AdventureController.IconName(2)));
        game.Host.Press(AdventureController.IconName(2)); // a tap deploys it on the first free cell
        var placed = game.Context.SaveSystem.LoadArmy(0)!.Troops[2].Position!;
        // The merged troop stands at row 2, so row 8 is empty; the search begins in that row at
        // column 0.
        Assert.Equal((8, 0), (placed.Row, placed.Column));
        game.Host.Press(AdventureLayout.Names.ReturnToBattle);
        // The battle is set up again from the new arrangement: the merged spearman and the
        // longbowman, two figures in place of the first three.
        Assert.Equal(2, field.Simulation.MemberCount(BattleSide.Player));
    }
}
