/*
 * Checks buying equipment upgrades and reading a typed training level. An item is found by element
 * name, then checked or bought against a `PlayerData` that holds both the resources and each
 * item's own prices and level. A purchase takes the current price, doubles both parts for the next
 * one and raises one level; a refusal returns null and leaves the data as it was. Prices are held
 * inside the int range, and an item whose price has reached the cap or is negative is refused as
 * having no further level.
 */
using Marchhold.Game.Battle;
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class EquipmentUpgradeTests
{
    /// <summary>
    /// A million of each resource outlasts four purchases of one item, which cost at most 100 + 200
    /// + 400 + 800 = 1500 per part, so none is refused for lack of means.
    /// </summary>
    private static PlayerData Rich() => new() { Gold = 1_000_000, Wood = 1_000_000, Iron = 1_000_000, Food = 1_000_000, Crystals = 1_000_000 };

    // each item's two price parts as the buildings' tables give them, and the troop statistic's level it raises
    public static TheoryData<string, string, string, int, Func<EquipmentLevels, int>> Items => new()
    {
        { "Longbows", "gold", "wood", 100, l => l.LongbowsLevel },
        { "Arrows", "wood", "iron", 100, l => l.ArrowsLevel },
        { "Swords", "gold", "iron", 100, l => l.SwordsLevel },
        { "Spears", "wood", "iron", 100, l => l.SpearsLevel },
        { "Armor", "gold", "iron", 100, l => l.ArmorLevel },
        { "Horses", "food", "iron", 100, l => l.HorsesLevel },
        { "BeastAgility", "food", "crystals", 10, l => l.BeastAgilityLevel },
        { "BeastAttack", "gold", "crystals", 10, l => l.BeastAttackLevel },
        { "BeastDefence", "gold", "iron", 100, l => l.BeastDefenceLevel },
        { "OffensiveSpells", "gold", "crystals", 10, l => l.OffensiveSpellsLevel },
        { "DefensiveSpells", "gold", "crystals", 10, l => l.DefensiveSpellsLevel },
        { "SupportSpells", "gold", "crystals", 10, l => l.SupportSpellsLevel },
        { "MagicWands", "wood", "crystals", 10, l => l.MagicWandsLevel },
        { "Robes", "food", "crystals", 10, l => l.RobesLevel },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void EachUpgradeChargesItsOwnPartsDoublesThemAndRaisesOnlyItsLevel(string element, string first, string second, int secondPrice, Func<EquipmentLevels, int> level)
    {
        var data = Rich();
        var item = EquipmentItems.Find(element)!;
        var paid = new List<(int First, int Second)>();
        for (var i = 0; i < 4; i++)
        {
            // Read before the purchase because `Buy` takes from the same object; the difference
            // afterwards is what was really charged.
            var before = (Resources.Get(data, first), Resources.Get(data, second));
            Assert.NotNull(EquipmentUpgrade.Buy(item, data));
            paid.Add((before.Item1 - Resources.Get(data, first), before.Item2 - Resources.Get(data, second)));
        }
        Assert.Equal([(100, secondPrice), (200, secondPrice * 2), (400, secondPrice * 4), (800, secondPrice * 8)], paid);
        // nothing else was charged
        var untouched = Resources.Tradeable.Except([first, second]);
        Assert.All(untouched, r => Assert.Equal(1_000_000, Resources.Get(data, r)));

        var levels = EquipmentLevels.From(data);
        // Levels start at 1, so four purchases end at 5. The other 13 items stay at 1, which makes
        // the sum 5 + 13 = 18 and would expose a purchase that raised a second level.
        Assert.Equal(5, level(levels));
        Assert.Equal(5 + 13, Items.Sum(row => ((Func<EquipmentLevels, int>)row[4])(levels)));
    }

    [Fact]
    public void AnUnaffordableUpgradeIsRefusedAndChangesNothing()
    {
        // Food covers the first price of 100 many times over, but 9 crystals are one short of 10:
        // a single missing part refuses the whole purchase.
        var data = new PlayerData { Food = 1000, Crystals = 9 };
        var item = EquipmentItems.Find("BeastAgility");
        Assert.Equal(UpgradeRefusal.NotEnoughResources, EquipmentUpgrade.Check(item, data));
        Assert.Null(EquipmentUpgrade.Buy(item, data));
        Assert.Equal((1000, 9, 1, 100, 10), (data.Food, data.Crystals, data.BeastAgilityLevel, data.BeastAgilityFood, data.BeastAgilityCrystals));
        Assert.Equal(UpgradeRefusal.UnknownElement, EquipmentUpgrade.Check(EquipmentItems.Find("Shields"), data));
    }

    [Fact]
    public void APriceThatWouldDoublePastTheRangeStopsAtTheCapAndIsNotSoldAgain()
    {
        var data = new PlayerData { Gold = int.MaxValue, Iron = int.MaxValue, SwordsGold = 1 << 30, SwordsIron = 100 };
        var item = EquipmentItems.Find("Swords")!;
        // The price returned is the one paid, before doubling.
        Assert.Equal(new ResourcePrice(1 << 30, 0, 100, 0, 0), EquipmentUpgrade.Buy(item, data));
        // Twice 1 << 30 is 2,147,483,648, one more than an int holds, so gold stops at
        // `int.MaxValue` while iron doubles normally from 100 to 200.
        Assert.Equal((int.MaxValue, 200), (data.SwordsGold, data.SwordsIron));

        // enough to pay even the capped price, but the item is at its top: no wrap, no payment
        data.Gold = int.MaxValue;
        Assert.Equal(UpgradeRefusal.NoFurtherLevel, EquipmentUpgrade.Check(item, data));
        Assert.Null(EquipmentUpgrade.Buy(item, data));
        Assert.Equal((2, int.MaxValue), (data.SwordsLevel, data.Gold));

        // a broken save with a negative price would pay the player for buying
        var broken = new PlayerData { Gold = 0, Iron = 0, ArmorGold = -500 };
        // The player could not pay the iron either, yet the answer is `NoFurtherLevel`: the
        // price's range is judged before the resources.
        Assert.Equal(UpgradeRefusal.NoFurtherLevel, EquipmentUpgrade.Check(EquipmentItems.Find("Armor"), broken));
        // `int.MaxValue / 2 + 1` is 1 << 30, the smallest value whose double overflows.
        Assert.Equal(int.MaxValue, EquipmentUpgrade.Doubled(int.MaxValue / 2 + 1));
    }

    /// <summary>
    /// Non-digits are dropped, no digits at all gives 1, and the result is held between 1 and
    /// 10,000. The twenty-digit case is too large even for a 64-bit integer, so the limit has to
    /// hold without an overflow.
    /// </summary>
    [Theory]
    [InlineData("Lv 12", 12)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    [InlineData("0", 1)]
    [InlineData("level", 1)]
    [InlineData("0007", 7)]
    [InlineData("10000", 10_000)]
    [InlineData("999999999", 10_000)]
    [InlineData("99999999999999999999", 10_000)]
    public void ATypedTrainingLevelKeepsItsDigitsWithinOneToTenThousand(string? text, int level) =>
        Assert.Equal(level, TrainingLevels.Parse(text));
}
