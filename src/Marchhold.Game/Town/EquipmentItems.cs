/*
 * Ties equipment upgrades to the player's record through a table of delegates, so that one piece
 * of code can price and raise the level of any item. A row names an item, its building and its
 * widgets, and carries getters and setters for a level and two price amounts. EquipmentUpgrade
 * takes such a row, checks the amounts reached through Parts, charges what Price returns, then
 * writes the new level and doubled amounts back through the setters. The table is built once and
 * holds no player data: levels and prices live in the PlayerState passed to the delegates.
 */
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>One part of an item's price: a resource and the record field that holds its amount.</summary>
public sealed record PricePart(string Resource, Func<PlayerState, int> Get, Action<PlayerState, int> Set)
{
    /// <summary>The label inside the upgrade button's "Price" that shows this part ("PriceGold").</summary>
    public string LabelName => "Price" + Resources.KeyName(Resource);
}

/// <summary>
/// An equipment item a building sells: its upgrade name (the argument of <c>UpgradeElement</c>), its level field,
/// the two parts of its next price, and the names and text of its level label and upgrade button.
/// </summary>
public sealed record EquipmentItem(
    string Name,
    string Building,
    Func<PlayerState, int> GetLevel,
    Action<PlayerState, int> SetLevel,
    PricePart First,
    PricePart Second,
    string LevelLabel,
    string UpgradeButton,
    string LevelText)
{
    /// <summary>
    /// First comes before Second, and a new sequence is built on each access.
    /// EquipmentUpgrade.Check refuses the item if either part is negative or at int.MaxValue, and
    /// Buy doubles both.
    /// </summary>
    public IEnumerable<PricePart> Parts => [First, Second];

    /// <summary>The price of the next level, as the record holds it.</summary>
    public ResourcePrice Price(PlayerState data)
    {
        // Resources the item does not use stay at zero and so add nothing to the price. With 100
        // gold and 50 wood stored for Longbows, the result is (100, 50, 0, 0, 0).
        int gold = 0, wood = 0, iron = 0, food = 0, crystals = 0;
        // The two parts must name different resources, as they do in every row of the table:
        // amounts are assigned, not added, so a repeated resource would keep only the second
        // amount.
        foreach (var part in Parts)
        {
            // Read from the record at the time of the call, with no range check here. Buy
            // therefore has to take the price before it doubles the parts, or the player would pay
            // the next level's price.
            var amount = part.Get(data);
            // There is no default case: a part with any other resource would be left out of the
            // price, though Buy would still double its field. A new resource needs its own case
            // here.
            switch (part.Resource)
            {
                case Resources.Gold: gold = amount; break;
                case Resources.Wood: wood = amount; break;
                case Resources.Iron: iron = amount; break;
                case Resources.Food: food = amount; break;
                case Resources.Crystals: crystals = amount; break;
            }
        }
        // The arguments are positional and all of type int, so the compiler would not notice two
        // of them swapped.
        return new(gold, wood, iron, food, crystals);
    }
}

/// <summary>The fourteen items of the blacksmith, the beast trainer and the mage tower, in each building's order.</summary>
public static class EquipmentItems
{
    /// <summary>
    /// These building names are keys as well as text: Of and FreeTroopClocks.Of compare them
    /// exactly, including case and spaces.
    /// </summary>
    public const string Blacksmith = "Blacksmith";
    public const string BeastTrainer = "Beast trainer";
    public const string MageTower = "Mage tower";
    /// <summary>
    /// No item in the table belongs to this building, so Of returns an empty sequence for it; the
    /// name serves as the key of its free-troop clock.
    /// </summary>
    public const string Barracks = "Barracks";
    public const string Treasure = "Treasure";

    /// <summary>
    /// Row order is what Of returns for a building, and names must stay unique because Find stops
    /// at the first match. In each row a getter and its setter must address the same field, since
    /// Buy reads through one and writes through the other. Widget names and captions are spelled
    /// out because they do not always follow the item name: BeastAgility uses UpgradeAgilityButton,
    /// and Spears shows "Polearms level: ".
    /// </summary>
    public static IReadOnlyList<EquipmentItem> All { get; } =
    [
        new("Longbows", Blacksmith, d => d.LongbowsLevel, (d, v) => d.LongbowsLevel = v,
            Part(Resources.Gold, d => d.LongbowsGold, (d, v) => d.LongbowsGold = v), Part(Resources.Wood, d => d.LongbowsWood, (d, v) => d.LongbowsWood = v),
            "LongbowsText", "UpgradeLongbowsButton", "Bows level: "),
        new("Arrows", Blacksmith, d => d.ArrowsLevel, (d, v) => d.ArrowsLevel = v,
            Part(Resources.Wood, d => d.ArrowsWood, (d, v) => d.ArrowsWood = v), Part(Resources.Iron, d => d.ArrowsIron, (d, v) => d.ArrowsIron = v),
            "ArrowsText", "UpgradeArrowsButton", "Projectiles level: "),
        new("Swords", Blacksmith, d => d.SwordsLevel, (d, v) => d.SwordsLevel = v,
            Part(Resources.Gold, d => d.SwordsGold, (d, v) => d.SwordsGold = v), Part(Resources.Iron, d => d.SwordsIron, (d, v) => d.SwordsIron = v),
            "SwordsText", "UpgradeSwordsButton", "Swords level: "),
        new("Spears", Blacksmith, d => d.SpearsLevel, (d, v) => d.SpearsLevel = v,
            Part(Resources.Wood, d => d.SpearsWood, (d, v) => d.SpearsWood = v), Part(Resources.Iron, d => d.SpearsIron, (d, v) => d.SpearsIron = v),
            "SpearsText", "UpgradeSpearsButton", "Polearms level: "),
        new("Armor", Blacksmith, d => d.ArmorLevel, (d, v) => d.ArmorLevel = v,
            Part(Resources.Gold, d => d.ArmorGold, (d, v) => d.ArmorGold = v), Part(Resources.Iron, d => d.ArmorIron, (d, v) => d.ArmorIron = v),
            "ArmorText", "UpgradeArmorButton", "Armor level: "),
        new("Horses", BeastTrainer, d => d.HorsesLevel, (d, v) => d.HorsesLevel = v,
            Part(Resources.Food, d => d.HorsesFood, (d, v) => d.HorsesFood = v), Part(Resources.Iron, d => d.HorsesIron, (d, v) => d.HorsesIron = v),
            "HorsesText", "UpgradeHorsesButton", "Horses level: "),
        new("BeastAgility", BeastTrainer, d => d.BeastAgilityLevel, (d, v) => d.BeastAgilityLevel = v,
            Part(Resources.Food, d => d.BeastAgilityFood, (d, v) => d.BeastAgilityFood = v), Part(Resources.Crystals, d => d.BeastAgilityCrystals, (d, v) => d.BeastAgilityCrystals = v),
            "BeastAgilityText", "UpgradeAgilityButton", "Agility level: "),
        new("BeastAttack", BeastTrainer, d => d.BeastAttackLevel, (d, v) => d.BeastAttackLevel = v,
            Part(Resources.Gold, d => d.BeastAttackGold, (d, v) => d.BeastAttackGold = v), Part(Resources.Crystals, d => d.BeastAttackCrystals, (d, v) => d.BeastAttackCrystals = v),
            "BeastAttackText", "UpgradeAttackButton", "Attack level: "),
        new("BeastDefence", BeastTrainer, d => d.BeastDefenceLevel, (d, v) => d.BeastDefenceLevel = v,
            Part(Resources.Gold, d => d.BeastDefenceGold, (d, v) => d.BeastDefenceGold = v), Part(Resources.Iron, d => d.BeastDefenceIron, (d, v) => d.BeastDefenceIron = v),
            "BeastDefenceText", "UpgradeDefenceButton", "Defence level: "),
        new("OffensiveSpells", MageTower, d => d.OffensiveSpellsLevel, (d, v) => d.OffensiveSpellsLevel = v,
            Part(Resources.Gold, d => d.OffensiveSpellsGold, (d, v) => d.OffensiveSpellsGold = v), Part(Resources.Crystals, d => d.OffensiveSpellsCrystals, (d, v) => d.OffensiveSpellsCrystals = v),
            "OffensiveSpellsText", "UpgradeOffensiveSpellsButton", "Offensive spells level: "),
        new("DefensiveSpells", MageTower, d => d.DefensiveSpellsLevel, (d, v) => d.DefensiveSpellsLevel = v,
            Part(Resources.Gold, d => d.DefensiveSpellsGold, (d, v) => d.DefensiveSpellsGold = v), Part(Resources.Crystals, d => d.DefensiveSpellsCrystals, (d, v) => d.DefensiveSpellsCrystals = v),
            "DefensiveSpellsText", "UpgradeDefensiveSpellsButton", "Defensive spells level: "),
        new("SupportSpells", MageTower, d => d.SupportSpellsLevel, (d, v) => d.SupportSpellsLevel = v,
            Part(Resources.Gold, d => d.SupportSpellsGold, (d, v) => d.SupportSpellsGold = v), Part(Resources.Crystals, d => d.SupportSpellsCrystals, (d, v) => d.SupportSpellsCrystals = v),
            "SupportSpellsText", "UpgradeSupportSpellsButton", "Support spells level: "),
        new("MagicWands", MageTower, d => d.MagicWandsLevel, (d, v) => d.MagicWandsLevel = v,
            Part(Resources.Wood, d => d.MagicWandsWood, (d, v) => d.MagicWandsWood = v), Part(Resources.Crystals, d => d.MagicWandsCrystals, (d, v) => d.MagicWandsCrystals = v),
            "MagicWandsText", "UpgradeMagicWandsButton", "Magic wands level: "),
        new("Robes", MageTower, d => d.RobesLevel, (d, v) => d.RobesLevel = v,
            Part(Resources.Food, d => d.RobesFood, (d, v) => d.RobesFood = v), Part(Resources.Crystals, d => d.RobesCrystals, (d, v) => d.RobesCrystals = v),
            "RobesText", "UpgradeRobesButton", "Robes level: "),
    ];

    /// <summary>The item of an upgrade name; null for a name no building sells.</summary>
    public static EquipmentItem? Find(string? name) => All.FirstOrDefault(i => i.Name == name);

    /// <summary>The items a building sells, in its order; empty for a building without equipment.</summary>
    public static IEnumerable<EquipmentItem> Of(string building) => All.Where(i => i.Building == building);

    /// <summary>
    /// Keeps the rows short and gives the lambdas their delegate types. The resource should be one
    /// of the constants that Price switches on.
    /// </summary>
    private static PricePart Part(string resource, Func<PlayerState, int> get, Action<PlayerState, int> set) => new(resource, get, set);
}
