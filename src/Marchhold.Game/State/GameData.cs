/*
 * Holds a player's progress as plain settable values that a screen reads and changes while it is
 * open. Values come in through FillFrom, which the second constructor also uses, and go back out
 * when a caller builds a PlayerData from this record and saves that, as ScreenFixture.WriteSave
 * does. Until then a changed number, flag or date exists only here. OtherParameters is the
 * exception: after a fill it is shared with the source record. The class checks no ranges and
 * raises no change events, so those who write the values keep them sensible.
 */
namespace Marchhold.Game.State;

/// <summary>
/// The live record of the open screen: the fields of <see cref="PlayerData"/> without <c>battlesLost</c>. It has no
/// initial values of its own; it is only ever made from a <see cref="PlayerData"/> or filled from one.
/// </summary>
public sealed class GameData
{
    /// <summary>An empty live record, to be filled by the save system (<see cref="FillFrom"/>).</summary>
    public GameData() { }

    /// <summary>
    /// A null source throws inside FillFrom, so no half-made record comes out of this constructor.
    /// The empty map from the property initializer exists by then and is replaced by the source's.
    /// </summary>
    public GameData(PlayerData source) => FillFrom(source);

    /// <summary>Takes every field of <paramref name="source"/>; <see cref="OtherParameters"/> becomes the very same
    /// map, so keys added on the live record show in the stored one too.</summary>
    public void FillFrom(PlayerData source)
    {
        // Checked before the first assignment, so a null source leaves a record that was already
        // filled as it was.
        ArgumentNullException.ThrowIfNull(source);
        // The copy is written out field by field, and nothing checks that it is complete. A
        // property added to this class without a line here still compiles, but keeps its default
        // in a new record, or its previous value in one that is filled again. Filling again
        // overwrites unsaved changes, while code holding this object sees the new values without
        // fetching another.
        LevelEnemies = source.LevelEnemies;
        LevelBandits = source.LevelBandits;
        LevelMonsters = source.LevelMonsters;
        LevelMagic = source.LevelMagic;
        Trophies = source.Trophies;
        Gold = source.Gold;
        Iron = source.Iron;
        Wood = source.Wood;
        Food = source.Food;
        Crystals = source.Crystals;
        Population = source.Population;
        BlacksmithLevel = source.BlacksmithLevel;
        LongbowsLevel = source.LongbowsLevel;
        ArrowsLevel = source.ArrowsLevel;
        SwordsLevel = source.SwordsLevel;
        SpearsLevel = source.SpearsLevel;
        ArmorLevel = source.ArmorLevel;
        LongbowsGold = source.LongbowsGold;
        LongbowsWood = source.LongbowsWood;
        ArrowsWood = source.ArrowsWood;
        ArrowsIron = source.ArrowsIron;
        SwordsGold = source.SwordsGold;
        SwordsIron = source.SwordsIron;
        SpearsWood = source.SpearsWood;
        SpearsIron = source.SpearsIron;
        ArmorGold = source.ArmorGold;
        ArmorIron = source.ArmorIron;
        HorsesLevel = source.HorsesLevel;
        HorsesFood = source.HorsesFood;
        HorsesIron = source.HorsesIron;
        BeastAgilityLevel = source.BeastAgilityLevel;
        BeastAgilityFood = source.BeastAgilityFood;
        BeastAgilityCrystals = source.BeastAgilityCrystals;
        BeastAttackLevel = source.BeastAttackLevel;
        BeastAttackCrystals = source.BeastAttackCrystals;
        BeastAttackGold = source.BeastAttackGold;
        BeastDefenceLevel = source.BeastDefenceLevel;
        BeastDefenceIron = source.BeastDefenceIron;
        BeastDefenceGold = source.BeastDefenceGold;
        OffensiveSpellsLevel = source.OffensiveSpellsLevel;
        OffensiveSpellsGold = source.OffensiveSpellsGold;
        OffensiveSpellsCrystals = source.OffensiveSpellsCrystals;
        DefensiveSpellsLevel = source.DefensiveSpellsLevel;
        DefensiveSpellsGold = source.DefensiveSpellsGold;
        DefensiveSpellsCrystals = source.DefensiveSpellsCrystals;
        SupportSpellsLevel = source.SupportSpellsLevel;
        SupportSpellsGold = source.SupportSpellsGold;
        SupportSpellsCrystals = source.SupportSpellsCrystals;
        MagicWandsLevel = source.MagicWandsLevel;
        MagicWandsWood = source.MagicWandsWood;
        MagicWandsCrystals = source.MagicWandsCrystals;
        RobesLevel = source.RobesLevel;
        RobesFood = source.RobesFood;
        RobesCrystals = source.RobesCrystals;
        CurrentChapter = source.CurrentChapter;
        SliderGoldValue = source.SliderGoldValue;
        SliderFoodValue = source.SliderFoodValue;
        SliderWoodValue = source.SliderWoodValue;
        SliderIronValue = source.SliderIronValue;
        // DateTime is a value type, so the copy carries both the moment and its Kind, and no time
        // zone conversion happens here.
        LastCollected = source.LastCollected;
        BarracksEnabled = source.BarracksEnabled;
        BlacksmithEnabled = source.BlacksmithEnabled;
        BeastTrainerEnabled = source.BeastTrainerEnabled;
        MageTowerEnabled = source.MageTowerEnabled;
        HeadHunterEnabled = source.HeadHunterEnabled;
        GruntEnabled = source.GruntEnabled;
        WarlockEnabled = source.WarlockEnabled;
        BerserkerEnabled = source.BerserkerEnabled;
        HogRiderEnabled = source.HogRiderEnabled;
        MinionEnabled = source.MinionEnabled;
        BandwagonEnabled = source.BandwagonEnabled;
        DrakeEnabled = source.DrakeEnabled;
        CrossbowmanEnabled = source.CrossbowmanEnabled;
        SkeletonWarriorEnabled = source.SkeletonWarriorEnabled;
        LichEnabled = source.LichEnabled;
        DeathKnightEnabled = source.DeathKnightEnabled;
        DeathRiderEnabled = source.DeathRiderEnabled;
        SlaveEnabled = source.SlaveEnabled;
        SiegeEngineEnabled = source.SiegeEngineEnabled;
        GargolyeEnabled = source.GargolyeEnabled;
        ElfRangerEnabled = source.ElfRangerEnabled;
        TreeantEnabled = source.TreeantEnabled;
        DruidEnabled = source.DruidEnabled;
        DemonHunterEnabled = source.DemonHunterEnabled;
        DryadEnabled = source.DryadEnabled;
        KnomeEnabled = source.KnomeEnabled;
        RockGolemEnabled = source.RockGolemEnabled;
        BattleOwlEnabled = source.BattleOwlEnabled;
        // Only the reference is copied. After a fill, setting Gold to 5 here leaves the source's
        // Gold alone, but OtherParameters["a"] = "1" can be read through the source at once, and a
        // removed key is gone from both. Copying the map instead would cut that link, and keys
        // added here would then reach the source only through a save.
        OtherParameters = source.OtherParameters;
    }

    /// <summary>
    /// The four battle levels are separate counters, one for each kind of opponent. The screen
    /// fixtures show two of the pairings: LevelEnemies = 40 gives the enemy kingdom's level 40, and
    /// LevelMagic = 10 is the forest at level 10.
    /// </summary>
    public int LevelEnemies { get; set; }
    public int LevelBandits { get; set; }
    public int LevelMonsters { get; set; }
    public int LevelMagic { get; set; }
    public int Trophies { get; set; }
    /// <summary>
    /// The setter takes any int, negative ones included, so code that spends must compare with the
    /// balance first. The same holds for the other resources.
    /// </summary>
    public int Gold { get; set; }
    public int Iron { get; set; }
    public int Wood { get; set; }
    public int Food { get; set; }
    public int Crystals { get; set; }
    public int Population { get; set; }
    public int BlacksmithLevel { get; set; }
    public int LongbowsLevel { get; set; }
    public int ArrowsLevel { get; set; }
    public int SwordsLevel { get; set; }
    public int SpearsLevel { get; set; }
    public int ArmorLevel { get; set; }
    /// <summary>
    /// The resources named beside each level differ from item to item: Longbows has gold and wood,
    /// Arrows wood and iron, BeastAttack crystals and gold. Code written for one item therefore
    /// cannot be reused for another by changing the prefix alone.
    /// </summary>
    public int LongbowsGold { get; set; }
    public int LongbowsWood { get; set; }
    public int ArrowsWood { get; set; }
    public int ArrowsIron { get; set; }
    public int SwordsGold { get; set; }
    public int SwordsIron { get; set; }
    public int SpearsWood { get; set; }
    public int SpearsIron { get; set; }
    public int ArmorGold { get; set; }
    public int ArmorIron { get; set; }
    public int HorsesLevel { get; set; }
    public int HorsesFood { get; set; }
    public int HorsesIron { get; set; }
    public int BeastAgilityLevel { get; set; }
    public int BeastAgilityFood { get; set; }
    public int BeastAgilityCrystals { get; set; }
    public int BeastAttackLevel { get; set; }
    public int BeastAttackCrystals { get; set; }
    public int BeastAttackGold { get; set; }
    public int BeastDefenceLevel { get; set; }
    public int BeastDefenceIron { get; set; }
    public int BeastDefenceGold { get; set; }
    public int OffensiveSpellsLevel { get; set; }
    public int OffensiveSpellsGold { get; set; }
    public int OffensiveSpellsCrystals { get; set; }
    public int DefensiveSpellsLevel { get; set; }
    public int DefensiveSpellsGold { get; set; }
    public int DefensiveSpellsCrystals { get; set; }
    public int SupportSpellsLevel { get; set; }
    public int SupportSpellsGold { get; set; }
    public int SupportSpellsCrystals { get; set; }
    public int MagicWandsLevel { get; set; }
    public int MagicWandsWood { get; set; }
    public int MagicWandsCrystals { get; set; }
    public int RobesLevel { get; set; }
    public int RobesFood { get; set; }
    public int RobesCrystals { get; set; }
    /// <summary>
    /// Points at the chapter that is due, not the last one told: the fixtures set 17 to have
    /// chapter 17 due, and 22 for a story told to its end.
    /// </summary>
    public int CurrentChapter { get; set; }
    public int SliderGoldValue { get; set; }
    public int SliderFoodValue { get; set; }
    public int SliderWoodValue { get; set; }
    public int SliderIronValue { get; set; }

    /// <summary>Last collection of the treasure, UTC.</summary>
    public DateTime LastCollected { get; set; }

    /// <summary>
    /// Every flag from here down is false in an empty record, so it shows all buildings and troops
    /// as not enabled until FillFrom has run. The flags are independent; setting one changes no
    /// other.
    /// </summary>
    public bool BarracksEnabled { get; set; }
    public bool BlacksmithEnabled { get; set; }
    public bool BeastTrainerEnabled { get; set; }
    public bool MageTowerEnabled { get; set; }
    public bool HeadHunterEnabled { get; set; }
    public bool GruntEnabled { get; set; }
    public bool WarlockEnabled { get; set; }
    public bool BerserkerEnabled { get; set; }
    public bool HogRiderEnabled { get; set; }
    public bool MinionEnabled { get; set; }
    public bool BandwagonEnabled { get; set; }
    public bool DrakeEnabled { get; set; }
    public bool CrossbowmanEnabled { get; set; }
    public bool SkeletonWarriorEnabled { get; set; }
    public bool LichEnabled { get; set; }
    public bool DeathKnightEnabled { get; set; }
    public bool DeathRiderEnabled { get; set; }
    public bool SlaveEnabled { get; set; }
    public bool SiegeEngineEnabled { get; set; }
    public bool GargolyeEnabled { get; set; }
    public bool ElfRangerEnabled { get; set; }
    public bool TreeantEnabled { get; set; }
    public bool DruidEnabled { get; set; }
    public bool DemonHunterEnabled { get; set; }
    public bool DryadEnabled { get; set; }
    public bool KnomeEnabled { get; set; }
    public bool RockGolemEnabled { get; set; }
    public bool BattleOwlEnabled { get; set; }

    /// <summary>
    /// Starts as an empty map so that a record not yet filled can be read without a null check.
    /// Ordinal comparison makes keys case-sensitive: "Key" and "key" are two entries. After a fill
    /// the source's map, with its own comparer, is in use. Assigning a new map here ends the
    /// sharing with the source, whereas adding or removing keys keeps it.
    /// </summary>
    public Dictionary<string, string> OtherParameters { get; set; } = new(StringComparer.Ordinal);
}
