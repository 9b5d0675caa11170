/*
 * Pairs each stored name with two delegates that read and write one property of a PlayerState, so
 * that code can walk the fields as data. Ints and Bools hold one value type each; the date and the
 * string map fit neither, so they appear as name constants only. PlayerState.CopyStateFrom walks
 * both tables, skips StoredOnly entries, and then assigns the date and the map itself. The
 * battlesLost entry tests the runtime type, because only PlayerData declares that property: on a
 * GameData it reads 0 and a write does nothing. The compiler does not check that the name, getter
 * and setter of an entry belong to the same property.
 */
namespace Marchhold.Game.State;

/// <summary>
/// The plain members of <see cref="PlayerData"/> by their stored names, in stored order: the save format, the JSON
/// view, the validation and the copy between the stored and the live record walk these tables instead of naming
/// ninety fields over and over.
/// </summary>
public static class PlayerFields
{
    /// <param name="StoredOnly">Held by the stored record alone (<see cref="PlayerData.BattlesLost"/>): never copied to or from a live record.</param>
    public readonly record struct IntField(string Name, Func<PlayerState, int> Get, Action<PlayerState, int> Set, bool StoredOnly = false);

    /// <summary>
    /// One flag: its stored name and the delegates that reach it. The delegates take the base type
    /// PlayerState, so the same entry reads from a PlayerData and writes to a GameData, or the
    /// reverse. There is no StoredOnly switch as in IntField, because the 28 flags are all declared
    /// on PlayerState and both records have them; a flag declared on PlayerData alone would need
    /// such a switch and a type test in its delegates. Name is a plain string, not tied to the
    /// property, so renaming a property leaves the stored name as it was. A default BoolField has
    /// null delegates, and invoking one throws.
    /// </summary>
    public readonly record struct BoolField(string Name, Func<PlayerState, bool> Get, Action<PlayerState, bool> Set);

    /// <summary>The 60 integer members, from "levelEnemies" to "sliderIronValue".</summary>
    public static readonly IReadOnlyList<IntField> Ints =
    [
        new("levelEnemies", p => p.LevelEnemies, (p, v) => p.LevelEnemies = v),
        new("levelBandits", p => p.LevelBandits, (p, v) => p.LevelBandits = v),
        new("levelMonsters", p => p.LevelMonsters, (p, v) => p.LevelMonsters = v),
        new("levelMagic", p => p.LevelMagic, (p, v) => p.LevelMagic = v),
        new("battlesLost", p => p is PlayerData d ? d.BattlesLost : 0, (p, v) => { if (p is PlayerData d) d.BattlesLost = v; }, StoredOnly: true),
        new("trophies", p => p.Trophies, (p, v) => p.Trophies = v),
        new("gold", p => p.Gold, (p, v) => p.Gold = v),
        new("iron", p => p.Iron, (p, v) => p.Iron = v),
        new("wood", p => p.Wood, (p, v) => p.Wood = v),
        new("food", p => p.Food, (p, v) => p.Food = v),
        new("crystals", p => p.Crystals, (p, v) => p.Crystals = v),
        new("population", p => p.Population, (p, v) => p.Population = v),
        new("blacksmithLevel", p => p.BlacksmithLevel, (p, v) => p.BlacksmithLevel = v),
        new("longbowsLevel", p => p.LongbowsLevel, (p, v) => p.LongbowsLevel = v),
        new("arrowsLevel", p => p.ArrowsLevel, (p, v) => p.ArrowsLevel = v),
        new("swordsLevel", p => p.SwordsLevel, (p, v) => p.SwordsLevel = v),
        new("spearsLevel", p => p.SpearsLevel, (p, v) => p.SpearsLevel = v),
        new("armorLevel", p => p.ArmorLevel, (p, v) => p.ArmorLevel = v),
        new("longbowsGold", p => p.LongbowsGold, (p, v) => p.LongbowsGold = v),
        new("longbowsWood", p => p.LongbowsWood, (p, v) => p.LongbowsWood = v),
        new("arrowsWood", p => p.ArrowsWood, (p, v) => p.ArrowsWood = v),
        new("arrowsIron", p => p.ArrowsIron, (p, v) => p.ArrowsIron = v),
        new("swordsGold", p => p.SwordsGold, (p, v) => p.SwordsGold = v),
        new("swordsIron", p => p.SwordsIron, (p, v) => p.SwordsIron = v),
        new("spearsWood", p => p.SpearsWood, (p, v) => p.SpearsWood = v),
        new("spearsIron", p => p.SpearsIron, (p, v) => p.SpearsIron = v),
        new("armorGold", p => p.ArmorGold, (p, v) => p.ArmorGold = v),
        new("armorIron", p => p.ArmorIron, (p, v) => p.ArmorIron = v),
        new("horsesLevel", p => p.HorsesLevel, (p, v) => p.HorsesLevel = v),
        new("horsesFood", p => p.HorsesFood, (p, v) => p.HorsesFood = v),
        new("horsesIron", p => p.HorsesIron, (p, v) => p.HorsesIron = v),
        new("beastAgilityLevel", p => p.BeastAgilityLevel, (p, v) => p.BeastAgilityLevel = v),
        new("beastAgilityFood", p => p.BeastAgilityFood, (p, v) => p.BeastAgilityFood = v),
        new("beastAgilityCrystals", p => p.BeastAgilityCrystals, (p, v) => p.BeastAgilityCrystals = v),
        new("beastAttackLevel", p => p.BeastAttackLevel, (p, v) => p.BeastAttackLevel = v),
        new("beastAttackCrystals", p => p.BeastAttackCrystals, (p, v) => p.BeastAttackCrystals = v),
        new("beastAttackGold", p => p.BeastAttackGold, (p, v) => p.BeastAttackGold = v),
        new("beastDefenceLevel", p => p.BeastDefenceLevel, (p, v) => p.BeastDefenceLevel = v),
        new("beastDefenceIron", p => p.BeastDefenceIron, (p, v) => p.BeastDefenceIron = v),
        new("beastDefenceGold", p => p.BeastDefenceGold, (p, v) => p.BeastDefenceGold = v),
        new("offensiveSpellsLevel", p => p.OffensiveSpellsLevel, (p, v) => p.OffensiveSpellsLevel = v),
        new("offensiveSpellsGold", p => p.OffensiveSpellsGold, (p, v) => p.OffensiveSpellsGold = v),
        new("offensiveSpellsCrystals", p => p.OffensiveSpellsCrystals, (p, v) => p.OffensiveSpellsCrystals = v),
        new("defensiveSpellsLevel", p => p.DefensiveSpellsLevel, (p, v) => p.DefensiveSpellsLevel = v),
        new("defensiveSpellsGold", p => p.DefensiveSpellsGold, (p, v) => p.DefensiveSpellsGold = v),
        new("defensiveSpellsCrystals", p => p.DefensiveSpellsCrystals, (p, v) => p.DefensiveSpellsCrystals = v),
        new("supportSpellsLevel", p => p.SupportSpellsLevel, (p, v) => p.SupportSpellsLevel = v),
        new("supportSpellsGold", p => p.SupportSpellsGold, (p, v) => p.SupportSpellsGold = v),
        new("supportSpellsCrystals", p => p.SupportSpellsCrystals, (p, v) => p.SupportSpellsCrystals = v),
        new("magicWandsLevel", p => p.MagicWandsLevel, (p, v) => p.MagicWandsLevel = v),
        new("magicWandsWood", p => p.MagicWandsWood, (p, v) => p.MagicWandsWood = v),
        new("magicWandsCrystals", p => p.MagicWandsCrystals, (p, v) => p.MagicWandsCrystals = v),
        new("robesLevel", p => p.RobesLevel, (p, v) => p.RobesLevel = v),
        new("robesFood", p => p.RobesFood, (p, v) => p.RobesFood = v),
        new("robesCrystals", p => p.RobesCrystals, (p, v) => p.RobesCrystals = v),
        new("currentChapter", p => p.CurrentChapter, (p, v) => p.CurrentChapter = v),
        new("sliderGoldValue", p => p.SliderGoldValue, (p, v) => p.SliderGoldValue = v),
        new("sliderFoodValue", p => p.SliderFoodValue, (p, v) => p.SliderFoodValue = v),
        new("sliderWoodValue", p => p.SliderWoodValue, (p, v) => p.SliderWoodValue = v),
        new("sliderIronValue", p => p.SliderIronValue, (p, v) => p.SliderIronValue = v),
    ];

    /// <summary>
    /// Stored name of PlayerState.LastCollected, placed between the tables because its stored
    /// position is after "sliderIronValue" and before "barracksEnabled". It is a DateTime, which
    /// neither IntField nor BoolField can carry, so a loop over Ints and Bools never meets it. Code
    /// that handles a whole record has to deal with it as a separate step between the two loops if
    /// it keeps the stored order; CopyStateFrom, where order does not matter, assigns it after
    /// both. The text starts with a small letter, unlike the property, so nameof would give a
    /// different string under an ordinal comparison.
    /// </summary>
    public const string LastCollected = "lastCollected";

    /// <summary>The 28 announcement flags, from "barracksEnabled" to "battleOwlEnabled".</summary>
    public static readonly IReadOnlyList<BoolField> Bools =
    [
        new("barracksEnabled", p => p.BarracksEnabled, (p, v) => p.BarracksEnabled = v),
        new("blacksmithEnabled", p => p.BlacksmithEnabled, (p, v) => p.BlacksmithEnabled = v),
        new("beastTrainerEnabled", p => p.BeastTrainerEnabled, (p, v) => p.BeastTrainerEnabled = v),
        new("mageTowerEnabled", p => p.MageTowerEnabled, (p, v) => p.MageTowerEnabled = v),
        new("headHunterEnabled", p => p.HeadHunterEnabled, (p, v) => p.HeadHunterEnabled = v),
        new("gruntEnabled", p => p.GruntEnabled, (p, v) => p.GruntEnabled = v),
        new("warlockEnabled", p => p.WarlockEnabled, (p, v) => p.WarlockEnabled = v),
        new("berserkerEnabled", p => p.BerserkerEnabled, (p, v) => p.BerserkerEnabled = v),
        new("hogRiderEnabled", p => p.HogRiderEnabled, (p, v) => p.HogRiderEnabled = v),
        new("minionEnabled", p => p.MinionEnabled, (p, v) => p.MinionEnabled = v),
        new("bandwagonEnabled", p => p.BandwagonEnabled, (p, v) => p.BandwagonEnabled = v),
        new("drakeEnabled", p => p.DrakeEnabled, (p, v) => p.DrakeEnabled = v),
        new("crossbowmanEnabled", p => p.CrossbowmanEnabled, (p, v) => p.CrossbowmanEnabled = v),
        new("skeletonWarriorEnabled", p => p.SkeletonWarriorEnabled, (p, v) => p.SkeletonWarriorEnabled = v),
        new("lichEnabled", p => p.LichEnabled, (p, v) => p.LichEnabled = v),
        new("deathKnightEnabled", p => p.DeathKnightEnabled, (p, v) => p.DeathKnightEnabled = v),
        new("deathRiderEnabled", p => p.DeathRiderEnabled, (p, v) => p.DeathRiderEnabled = v),
        new("slaveEnabled", p => p.SlaveEnabled, (p, v) => p.SlaveEnabled = v),
        new("siegeEngineEnabled", p => p.SiegeEngineEnabled, (p, v) => p.SiegeEngineEnabled = v),
        new("gargolyeEnabled", p => p.GargolyeEnabled, (p, v) => p.GargolyeEnabled = v),
        new("elfRangerEnabled", p => p.ElfRangerEnabled, (p, v) => p.ElfRangerEnabled = v),
        new("treeantEnabled", p => p.TreeantEnabled, (p, v) => p.TreeantEnabled = v),
        new("druidEnabled", p => p.DruidEnabled, (p, v) => p.DruidEnabled = v),
        new("demonHunterEnabled", p => p.DemonHunterEnabled, (p, v) => p.DemonHunterEnabled = v),
        new("dryadEnabled", p => p.DryadEnabled, (p, v) => p.DryadEnabled = v),
        new("knomeEnabled", p => p.KnomeEnabled, (p, v) => p.KnomeEnabled = v),
        new("rockGolemEnabled", p => p.RockGolemEnabled, (p, v) => p.RockGolemEnabled = v),
        new("battleOwlEnabled", p => p.BattleOwlEnabled, (p, v) => p.BattleOwlEnabled = v),
    ];

    /// <summary>
    /// Stored name of the PlayerState.OtherParameters map, the last member in stored order. Like
    /// the date it has no table entry, so whoever walks the tables must handle it separately. This
    /// constant names the map as a whole; the names inside it come from OtherParameterKeys, so a
    /// value such as "currentDayOfTournament" is an entry of the map and not a member beside
    /// "gold". A further value of that kind needs a new key there but no change to Ints or Bools,
    /// and it reaches the other record without extra copying code, because CopyStateFrom hands over
    /// the map itself.
    /// </summary>
    public const string OtherParameters = "otherParameters";
}
