/*
 * Checks how a troop's numbers are worked out: a catalogue row is found by name, raised by its
 * owner's equipment and then grown by level. GetBaseStats(type) gives the bare row, the longer
 * overload adds equipment, and StatsAtLevel takes the result to a level, so a test can look at one
 * step or chain them. Catalogue builds a TroopsInfo from two sources, the live record and the
 * opponent's; Levels and SetItem prepare those records, and Numbers flattens stats for comparison.
 * Unknown names, levels below one and levels large enough to overflow are covered too.
 */
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

public class TroopsInfoTests
{
    /// <summary>
    /// Without arguments the live record has nothing bought and there is no opponent. Both go in as
    /// functions, so TroopsInfo asks for them when it needs them.
    /// </summary>
    private static TroopsInfo Catalogue(PlayerData? live = null, PlayerData? opponent = null) =>
        new(() => new GameData(live ?? new PlayerData()), () => opponent);

    private static PlayerData Levels(Action<PlayerData> set)
    {
        var data = new PlayerData();
        set(data);
        return data;
    }

    [Fact]
    public void Spearman_at_level_three_with_nothing_bought()
    {
        var stats = Catalogue().GetBaseStats("Spearman", "Player", null, false);
        // Growth is cut to whole points: defence is still 6 at level 2 and reaches 7 only here.
        Assert.Equal(new LevelStats(54, 7, 333), TroopsInfo.StatsAtLevel(stats, 3));
    }

    [Fact]
    public void Longbowman_with_longbows_three_and_arrows_two()
    {
        // Level n multiplies by 1.01^(n - 1). Longbows at 3 give 1.0201, so the radius is 15 ×
        // 1.0201 = 15.3015; arrows at 2 give 1.01, and 45 × 1.01 = 45.45 is cut to 45.
        var data = new GameData(Levels(p => { p.LongbowsLevel = 3; p.ArrowsLevel = 2; }));
        var stats = Catalogue().GetBaseStats("Longbowman", "Player", data, false);
        Assert.Equal(15.3015f, stats.HitRadius, 4);
        Assert.Equal(45, stats.Attack);
        // Longbows make the bowman shoot faster: 1.1 / 1.0201, where the unmended rule gave a slower 1.12211.
        Assert.Equal(1.07833f, stats.AttackDelay, 4);
    }

    [Fact]
    public void Each_factor_truncates_before_the_next()
    {
        // The Bandwagon uses both projectiles and blades, so the two items raise the same attack
        // one after the other.
        var data = new GameData(Levels(p => { p.ArrowsLevel = 2; p.SwordsLevel = 2; }));
        // 70 -> trunc(70.7) = 70 -> trunc(70.7) = 70; combining 1.01 x 1.01 first would give 71.
        Assert.Equal(70, Catalogue().GetBaseStats("Bandwagon", "Player", data, false).Attack);
    }

    /// <summary>
    /// Taken together, the rows of one item and type must name all the numbers it changes, since
    /// the test treats any other change as an error. The factor is about 1.1046: whole numbers are
    /// truncated (40 × 1.1046 = 44.18 gives 44), and delays are divided by it, so they get shorter.
    /// </summary>
    public static TheoryData<string, string, string, double> OneItemAtLevelEleven => new()
    {
        // item bought to level 11 (factor 1.01^10), type, the one number it changes, expected value
        { "longbows", "Longbowman", "hitRadius", 16.56933 },
        { "longbows", "Longbowman", "attackDelay", 0.99582 },
        { "arrows", "Longbowman", "attack", 49 },
        { "swords", "Grunt", "attack", 44 },
        { "spears", "Spearman", "attack", 38 },
        { "spears", "Spearman", "hitRadius", 2.76155 },
        { "armor", "Crusader", "defence", 27 },
        { "beastAttack", "Battle owl", "attack", 71 },
        { "beastDefence", "Battle owl", "defence", 11 },
        { "beastAgility", "Battle owl", "attackDelay", 0.45264 },
        { "beastAgility", "Battle owl", "movementSpeed", 3.59002 },
        { "horses", "Lancer", "movementSpeed", 6.07542 },
        { "offensiveSpells", "Lich", "attack", 27 },
        { "defensiveSpells", "Griffin", "defence", 16 },
        { "supportSpells", "Griffin", "health", 386 },
        { "magicWands", "Lich", "attackDelay", 1.81057 },
        { "magicWands", "Lich", "hitRadius", 27.61555 },
        { "robes", "Lich", "movementSpeed", 2.20924 },
    };

    [Theory]
    [MemberData(nameof(OneItemAtLevelEleven))]
    public void One_item_changes_only_its_own_numbers(string item, string type, string number, double expected)
    {
        var data = new GameData(Levels(p => SetItem(p, item, 11)));
        var upgraded = Numbers(Catalogue().GetBaseStats(type, "Player", data, false));
        var bare = Numbers(TroopsInfo.GetBaseStats(type));

        Assert.Equal(expected, upgraded[number], 4);
        // Gathers the sibling rows, because an item may change two numbers: longbows alter both
        // hitRadius and attackDelay, and neither row may report the other as a fault.
        var touched = OneItemAtLevelEleven.Where(r => (string)r[0] == item && (string)r[1] == type).Select(r => (string)r[2]).ToHashSet();
        // Compared exactly, without a tolerance, so even a tiny change to an unrelated number is
        // caught.
        foreach (var (name, value) in bare)
        {
            if (!touched.Contains(name)) Assert.True(value == upgraded[name], $"{item} changed {name} of {type}");
        }
    }

    [Fact]
    public void Items_for_other_kinds_leave_a_type_alone()
    {
        // The demon hunter uses none of the equipment; the slave neither, and keeps attack 0 whatever is bought.
        var everything = new GameData(Levels(p => { foreach (var item in Items) SetItem(p, item, 40); }));
        var info = Catalogue();
        foreach (var type in new[] { "Demon hunter", "Slave" })
        {
            Assert.Equal(Numbers(TroopsInfo.GetBaseStats(type)), Numbers(info.GetBaseStats(type, "Player", everything, false)));
        }
        var slave = info.GetBaseStats("Slave", "Player", everything, false);
        // Growth by level multiplies, so 0 stays 0 even at level 500; no least value is put into
        // the stats.
        Assert.Equal(0, TroopsInfo.StatsAtLevel(slave, 500).Attack);
    }

    [Fact]
    public void Nothing_bought_gives_the_catalogue_row_exactly()
    {
        var info = Catalogue();
        foreach (var type in TroopCatalogue.TroopTypes)
        {
            // Exact equality: equipment at its starting level is a factor of 1 and must not
            // disturb even the last digit of a float.
            Assert.Equal(Numbers(TroopsInfo.GetBaseStats(type)), Numbers(info.GetUpgradedTroopStats(type)));
        }
    }

    [Theory]
    [InlineData("Spearman", "Spearman")]
    [InlineData("Spearman(Clone)", "Spearman")]
    [InlineData("Spearman 17", "Spearman")]
    [InlineData("Death rider", "Death rider")]
    [InlineData("Death knight of the east", "Death knight")]
    [InlineData("Scipio", null)]
    [InlineData("spearman", null)]
    [InlineData(" Spearman", null)]
    [InlineData("Spear", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_name_finds_the_first_type_it_begins_with(string? name, string? type)
    {
        // The text must begin with a whole type name, so "Spearman 17" matches while "Spear" does
        // not. Case and leading spaces count, and null is accepted as a name that matches nothing.
        Assert.Equal(type, TroopCatalogue.FindType(name));
        var stats = TroopsInfo.GetBaseStats(name);
        if (type is null)
        {
            // An unknown name gives blank stats rather than an exception, so callers have to be
            // ready for zero numbers and null texts.
            Assert.Equal(Numbers(new TroopStats()), Numbers(stats));
            Assert.Null(stats.Belongs);
            Assert.Null(stats.TargetingStrategy);
            Assert.Null(stats.Description1);
        }
        else
        {
            Assert.Equal(Numbers(TroopsInfo.GetBaseStats(type)), Numbers(stats));
        }
    }

    [Fact]
    public void Only_exact_catalogue_names_pass_as_troop_types()
    {
        // Stricter than FindType, which ignores whatever follows the name: here any text after it
        // is refused.
        Assert.True(TroopCatalogue.IsTroopType("Battle owl"));
        Assert.False(TroopCatalogue.IsTroopType("Battle owl/../../Secrets"));
        Assert.False(TroopCatalogue.IsTroopType("Scipio"));
        Assert.False(TroopCatalogue.IsTroopType(null));
    }

    [Fact]
    public void The_save_format_knows_the_catalogue_s_types_and_the_leader()
    {
        // the save check knows type names without the battle's numbers: both lists must name the same troops
        Assert.Equal(TroopCatalogue.TroopTypes, Marchhold.Game.State.TroopTypeNames.Catalogue);
        Assert.Equal(TroopCatalogue.LeaderType, Marchhold.Game.State.TroopTypeNames.Leader);
    }

    [Fact]
    public void Rows_carry_their_traits_targeting_and_texts()
    {
        var knome = TroopsInfo.GetBaseStats("Knome");
        Assert.Equal(("Forest", "Random", "AnyFriend"), (knome.Belongs, knome.TargetingStrategy, knome.TargetType));
        Assert.True(knome.IsRangedUnit && knome.ShowEffectOnTarget && !knome.IsMeleeUnit);
        Assert.Equal("\n\n<#AAFFFFFF>Attack speed: +15%</color>\n<#AAFFFFFF>Radius: 3</color>", knome.Description2);

        var bandwagon = TroopsInfo.GetBaseStats("Bandwagon");
        Assert.True(bandwagon is { IsRangedUnit: true, ShowEffectOnTarget: true, UsesArmor: true, UsesProjectiles: true, UsesBlades: true, UsesBows: false });
        Assert.Equal(("Random", "AnyEnemy"), (bandwagon.TargetingStrategy, bandwagon.TargetType));

        // Description2 can be null, so code that shows it must check first, as the next test does.
        Assert.Null(TroopsInfo.GetBaseStats("Berserker").Description2);
        Assert.Equal("", TroopsInfo.GetBaseStats("Treeant").Description2);
        Assert.Equal("Farthest", TroopsInfo.GetBaseStats("Steam machine").TargetingStrategy);
    }

    [Fact]
    public void Highlighted_numbers_read_as_coloured_text_without_visible_tags()
    {
        foreach (var type in TroopCatalogue.TroopTypes)
        {
            var text = TroopsInfo.GetBaseStats(type).Description2;
            if (string.IsNullOrEmpty(text)) continue;
            Assert.DoesNotContain("<", Marchhold.Engine.Ui.RichText.Plain(text), StringComparison.Ordinal);
            // Runs of mere line breaks stand outside the colour tags and have no tint, so they are
            // left out of the colour check.
            var tinted = Marchhold.Engine.Ui.RichText.Parse(text).Where(r => r.Text.Trim().Length > 0);
            Assert.All(tinted, r => Assert.Equal(new Marchhold.Engine.Rendering.Color(0xAA, 0xFF, 0xFF, 0xFF), r.Color));
        }
    }

    [Fact]
    public void Undead_types_are_exactly_the_undead_faction()
    {
        // Both sides are sorted, so the membership of the two lists is compared and not their
        // order.
        var faction = TroopCatalogue.TroopTypes.Where(t => TroopsInfo.GetBaseStats(t).Belongs == "Undeads").Order(StringComparer.Ordinal);
        Assert.Equal(faction, TroopCatalogue.UndeadTypes.Order(StringComparer.Ordinal));
        // Goes by the beginning of the name, so a figure's "(Clone)" ending doesn't hide its type.
        Assert.True(TroopCatalogue.IsUndead("Lich(Clone)"));
        Assert.False(TroopCatalogue.IsUndead("Crusader"));
    }

    [Fact]
    public void Generated_enemies_fight_with_the_bare_numbers()
    {
        // Both the player and the opponent have raised equipment, so reading either record for a
        // generated enemy would show in the numbers.
        var strong = Levels(p => { foreach (var item in Items) SetItem(p, item, 30); });
        var info = Catalogue(live: strong, opponent: strong);
        foreach (var type in new[] { "Longbowman", "Battle owl", "Bandwagon" })
        {
            Assert.Equal(Numbers(TroopsInfo.GetBaseStats(type)), Numbers(info.GetBaseStats(type, "Enemy", null, false)));
        }
    }

    [Fact]
    public void Another_players_army_is_raised_by_that_players_equipment()
    {
        // The levels are far enough apart to tell whose record was used: 40 × 1.01^49 = 65.1 gives
        // 65 for the player, 40 × 1.01^10 = 44.2 gives 44 for the opponent.
        var mine = Levels(p => p.SwordsLevel = 50);
        var theirs = Levels(p => p.SwordsLevel = 11);
        var info = Catalogue(live: mine, opponent: theirs);

        Assert.Equal(44, info.GetBaseStats("Grunt", "Enemy", null, true).Attack);
        Assert.Equal(65, info.GetBaseStats("Grunt", "Player", null, false).Attack);
        Assert.Equal(44, TroopsInfo.GetUpgradedTroopStatsForOtherPlayer(TroopsInfo.GetBaseStats("Grunt"), theirs).Attack);
        // No record handed over: nothing to raise by.
        Assert.Equal(40, Catalogue(live: mine).GetBaseStats("Grunt", "Enemy", null, true).Attack);
    }

    [Fact]
    public void The_players_side_reads_the_live_record_when_none_is_given()
    {
        var asks = 0;
        var info = new TroopsInfo(() => { asks++; return new GameData(Levels(p => p.SwordsLevel = 11)); }, () => null);
        Assert.Equal(44, info.GetBaseStats("Grunt", "Player", null, false).Attack);
        Assert.Equal(44, info.GetUpgradedTroopStats("Grunt").Attack);
        // One request per call: the record isn't kept between calls, so equipment bought in the
        // meantime counts at once.
        Assert.Equal(2, asks);
    }

    /// <summary>
    /// Level 1 is the bare catalogue row, and levels below it count as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 35, 6, 170)]
    [InlineData(2, 43, 6, 238)]
    [InlineData(0, 35, 6, 170)]
    [InlineData(-5, 35, 6, 170)]
    public void Level_rule_at_low_levels(int level, int attack, int defence, int health)
    {
        Assert.Equal(new LevelStats(attack, defence, health), TroopsInfo.StatsAtLevel(TroopsInfo.GetBaseStats("Spearman"), level));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(100)]
    [InlineData(1_000)]
    [InlineData(int.MaxValue)]
    public void Extreme_levels_saturate_instead_of_wrapping(int level)
    {
        var stats = TroopsInfo.StatsAtLevel(TroopsInfo.GetBaseStats("Rock golem"), level);
        Assert.Equal(int.MaxValue, stats.Health);
        Assert.True(stats.Attack > 0 && stats.Defence > 0);
        // Attack need not have reached the limit at level 60, so it is held to at least the value
        // a level earlier; a wrapped number would fall below that.
        Assert.True(stats.Attack >= TroopsInfo.AttackAtLevel(75, 59));
    }

    [Theory]
    [InlineData(2_000)]
    [InlineData(int.MaxValue)]
    public void Extreme_equipment_saturates(int level)
    {
        var data = new GameData(Levels(p => { foreach (var item in Items) SetItem(p, item, level); }));
        var owl = Catalogue().GetBaseStats("Battle owl", "Player", data, false);
        Assert.Equal(int.MaxValue, owl.Attack);
        Assert.Equal(int.MaxValue, owl.Defence);
        // At int.MaxValue the factor itself grows past what a float can hold, so the speed has to
        // be limited to stay finite. The delay is divided by the factor and may therefore shrink
        // to 0.
        Assert.True(float.IsFinite(owl.MovementSpeed) && owl.MovementSpeed > 0);
        Assert.True(float.IsFinite(owl.AttackDelay) && owl.AttackDelay >= 0);
        // The attack is already at the limit when the level's growth is applied, and must stay
        // there instead of wrapping.
        Assert.Equal(int.MaxValue, TroopsInfo.StatsAtLevel(owl, 80).Attack);
    }

    [Fact]
    public void Equipment_below_level_one_counts_as_one()
    {
        // Taken literally, -3 would give 1.01^-4 and make the numbers smaller than the
        // catalogue's.
        var data = new GameData(Levels(p => { foreach (var item in Items) SetItem(p, item, -3); }));
        Assert.Equal(Numbers(TroopsInfo.GetBaseStats("Lancer")), Numbers(Catalogue().GetBaseStats("Lancer", "Player", data, false)));
    }

    /// <summary>
    /// Each name plus "Level" must be the name of an int field in PlayerFields, because SetItem
    /// looks it up that way. A new kind of equipment has to be added here for the tests that buy
    /// everything to cover it.
    /// </summary>
    private static readonly string[] Items =
    [
        "longbows", "arrows", "swords", "spears", "armor", "horses", "beastAgility", "beastAttack", "beastDefence",
        "offensiveSpells", "defensiveSpells", "supportSpells", "magicWands", "robes",
    ];

    private static void SetItem(PlayerData data, string item, int level)
    {
        // Single throws if no field or more than one has the name, so a misspelt item fails at
        // once instead of leaving the record unchanged.
        var field = PlayerFields.Ints.Single(f => f.Name == item + "Level");
        field.Set(data, level);
    }

    /// <summary>
    /// Puts the numbers under names, so that two sets of stats compare as a whole and a difference
    /// can be reported by name. The yes-or-no traits share one entry, a bit for each: a ranged
    /// beast has 1 + 16 = 17. Faction, targeting and texts are left out and need their own checks.
    /// </summary>
    private static Dictionary<string, double> Numbers(TroopStats s) => new()
    {
        ["attack"] = s.Attack,
        ["defence"] = s.Defence,
        ["health"] = s.Health,
        ["hitRadius"] = s.HitRadius,
        ["attackDelay"] = s.AttackDelay,
        ["movementSpeed"] = s.MovementSpeed,
        ["numberOfBullets"] = s.NumberOfBullets,
        ["areaOfEffectRadius"] = s.AreaOfEffectRadius,
        ["flags"] = (s.IsRangedUnit ? 1 : 0) | (s.IsMeleeUnit ? 2 : 0) | (s.IsMountedUnit ? 4 : 0) | (s.IsMagicUnit ? 8 : 0)
            | (s.IsBeast ? 16 : 0) | (s.ShowEffectOnTarget ? 32 : 0) | (s.UsesArmor ? 64 : 0) | (s.UsesProjectiles ? 128 : 0)
            | (s.UsesBows ? 256 : 0) | (s.UsesPolearms ? 512 : 0) | (s.UsesBlades ? 1024 : 0),
    };
}
