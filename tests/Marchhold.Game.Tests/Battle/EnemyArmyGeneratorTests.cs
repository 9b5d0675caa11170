/*
 * Checks the armies the game generates when no other player is fought: how many troops stand
 * where, which types and levels they get, and how the camera adapts. EnemyTypePools supplies the
 * types for a mode and level, and EnemyArmyGenerator fills the cells of a formation table from
 * them. The Army helper passes a training level of 0, so n alone picks the formation while
 * levelEnemies governs the pools. The returned list keeps the order of placement, which several
 * tests rely on.
 */
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class EnemyArmyGeneratorTests
{
    private static List<GeneratedTroop> Army(int n, string mode = BattleModes.EnemyKingdom, int levelEnemies = 200) =>
        EnemyArmyGenerator.DeployEnemyArmy(mode, levelEnemies, n, 0);

    [Theory]
    // The table's odd counts are kept as written: 11, 14, 19, 24 and 30 to 41 place more than n; 42 fewer than 41.
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(11, 12)]
    [InlineData(13, 13)]
    [InlineData(14, 15)]
    [InlineData(16, 16)]
    [InlineData(19, 20)]
    [InlineData(23, 23)]
    [InlineData(24, 25)]
    [InlineData(30, 32)]
    [InlineData(31, 32)]
    [InlineData(40, 41)]
    [InlineData(41, 42)]
    [InlineData(42, 36)]
    [InlineData(53, 45)]
    [InlineData(62, 54)]
    [InlineData(71, 63)]
    [InlineData(80, 72)]
    [InlineData(81, 81)]
    [InlineData(100000, 81)]
    public void The_formation_table_places_its_counts(int n, int placed) => Assert.Equal(placed, Army(n).Count);

    [Fact]
    public void Level_one_is_one_spearman_in_front_of_the_middle()
    {
        var troop = Assert.Single(Army(1, levelEnemies: 1));
        Assert.Equal(("Spearman", 1, EnemyKind.Melee, 0, 4), (troop.Type, troop.Level, troop.Kind, troop.Row, troop.Column));
        // Column 4 of 0 to 8 is the middle, at X 500 + 4; row 0 is the front row at Z 1062.
        Assert.Equal((504f, 1062f), (troop.X, troop.Z));
    }

    [Fact]
    public void A_row_places_its_middle_first_then_pairs_that_share_type_and_level()
    {
        var five = Army(5);
        // The front row of three starts at its middle, column 4, and then adds 3 and 5; the two
        // ranged troops follow behind it.
        Assert.Equal([(0, 4), (0, 3), (0, 5), (1, 4), (2, 4)], five.Select(t => (t.Row, t.Column)));
        Assert.Equal([EnemyKind.Melee, EnemyKind.Melee, EnemyKind.Melee, EnemyKind.Ranged, EnemyKind.Ranged], five.Select(t => t.Kind));
        // A row of 4 from column 3 splits into two rows of 2, each of two rows of 1.
        Assert.Equal([3, 4, 5, 6], Army(10).Where(t => t.Row == 0).Select(t => t.Column));
        // The pair at columns 3 and 5 of the front row is one choice, whatever the seed.
        for (var n = 3; n <= 9; n++)
        {
            // ToDictionary throws on a repeated key, so two troops on one front cell would fail
            // here as well.
            var front = Army(n).Where(t => t.Row == 0).ToDictionary(t => t.Column);
            Assert.Equal((front[3].Type, front[3].Level), (front[5].Type, front[5].Level));
        }
    }

    /// <summary>
    /// Generated troops are not held to the nine columns of a player's grid: column 10 gives X 510,
    /// past the 508 where that grid ends.
    /// </summary>
    [Fact]
    public void Levels_40_and_41_stand_beyond_the_ninth_column_on_the_battlefield()
    {
        Assert.Equal(9, Army(40).Max(t => t.Column));
        var last = Army(41).Where(t => t.Row == 5).Select(t => t.Column).Order().ToList();
        Assert.Equal(Enumerable.Range(1, 10), last);
        Assert.Equal(510f, Army(41).Max(t => t.X));
    }

    [Fact]
    public void From_72_troops_the_magic_rows_at_column_0_come_before_those_at_column_6()
    {
        // No sorting here: Take and Skip below split the list by the order in which the troops
        // were placed.
        var magic = Army(72).Where(t => t.Kind == EnemyKind.Magic).Select(t => (t.Row, t.Column)).ToList();
        Assert.Equal(18, magic.Count);
        Assert.All(magic.Take(9), cell => Assert.InRange(cell.Column, 0, 2));
        Assert.All(magic.Skip(9), cell => Assert.InRange(cell.Column, 6, 8));
        Assert.Equal([6, 6, 6, 7, 7, 7, 8, 8, 8], magic.Take(9).Select(c => c.Row));
    }

    /// <summary>
    /// The division is a whole-number one: 39 / 40 + 1 is 1 and 80 / 40 + 1 is 3. It uses n and not
    /// the troops placed, since n = 80 places only 72, which would give 2.
    /// </summary>
    [Theory]
    [InlineData(39, 1)]
    [InlineData(40, 2)]
    [InlineData(79, 2)]
    [InlineData(80, 3)]
    [InlineData(120, 4)]
    public void Troop_levels_are_drawn_up_to_n_over_40_plus_one(int n, int highest)
    {
        var levels = Army(n).Select(t => t.Level).ToHashSet();
        // The highest level must really be drawn, not just be allowed. That is a steady check
        // because the same n repeats the same army.
        Assert.Equal(highest, levels.Max());
        Assert.Equal(1, levels.Min());
    }

    [Fact]
    public void The_same_level_brings_the_same_army_and_another_level_another()
    {
        // No seed is passed in, so the draws have to follow from the arguments alone; the lists
        // are compared troop by troop, in order.
        Assert.Equal(Army(57), Army(57));
        Assert.NotEqual(Army(57).Select(t => t.Type), Army(58).Select(t => t.Type));
    }

    /// <summary>
    /// Levels 14 and 15 sit on either side of a tier: the Crusader joins at 15. The joined strings
    /// fix the order of each pool as well as its content.
    /// </summary>
    [Theory]
    // mode, levelEnemies, levelToTest, melee, ranged, magic
    [InlineData(BattleModes.EnemyKingdom, 14, 0, "Spearman", "Longbowman", "Priest")]
    [InlineData(BattleModes.EnemyKingdom, 15, 0, "Spearman Crusader", "Longbowman", "Priest")]
    [InlineData(BattleModes.Bandits, 1, 30, "Grunt Berserker Hog rider", "Head hunter", "Warlock")]
    [InlineData(BattleModes.Mine, 75, 0, "Skeleton warrior Death knight Death rider", "Crossbowman Siege engine", "Lich Slave")]
    [InlineData(BattleModes.Forest, 0, 100, "Treeant Demon hunter Dryad", "Elf ranger Rock golem", "Druid Knome Battle owl")]
    public void The_pools_grow_by_the_EnemyKingdom_level_or_the_training_level(string mode, int levelEnemies, int levelToTest,
        string melee, string ranged, string magic)
    {
        var pools = EnemyTypePools.LoadEnemyTypes(mode, levelEnemies, levelToTest)!;
        Assert.Equal(melee, Joined(pools.Melee));
        Assert.Equal(ranged, Joined(pools.Ranged));
        Assert.Equal(magic, Joined(pools.Magic));

        static string Joined(string[] types) => string.Join(" ", types);
    }

    [Fact]
    public void A_mode_without_pools_or_no_tier_reached_leaves_every_place_empty()
    {
        Assert.Null(EnemyTypePools.LoadEnemyTypes("Moon", 50, 0));
        Assert.Null(EnemyTypePools.LoadEnemyTypes(BattleModes.Mine, -1, -5));
        // Missing pools give an empty army, not an exception, even though 50 troops were asked
        // for.
        Assert.Empty(EnemyArmyGenerator.DeployEnemyArmy("Moon", 50, 50, 0));
        Assert.Empty(EnemyArmyGenerator.DeployEnemyArmy(BattleModes.Mine, -1, 20, -5));
    }

    [Fact]
    public void A_training_level_sets_the_troop_count()
    {
        // A training level of 9 replaces the count of 60; with 0 the 60 stands and the table
        // places 54 for it.
        Assert.Equal(9, EnemyArmyGenerator.DeployEnemyArmy(BattleModes.Forest, 1, 60, 9).Count);
        Assert.Equal(54, EnemyArmyGenerator.DeployEnemyArmy(BattleModes.Forest, 1, 60, 0).Count);
    }

    /// <summary>
    /// The change comes between 23 and 24 troops: from 24 on the given 60 comes back unchanged, and
    /// below that the view narrows to 48.
    /// </summary>
    [Theory]
    [InlineData(23, 48f)]
    [InlineData(24, 60f)]
    public void Small_armies_zoom_the_camera_in(int n, float fieldOfView) =>
        Assert.Equal(fieldOfView, EnemyArmyGenerator.CameraFieldOfView(60f, n));
}
