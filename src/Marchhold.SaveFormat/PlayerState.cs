/*
 * Holds the fields shared by PlayerData and GameData, together with the copy that moves them from
 * one to the other. The initialisers run for both subclasses before their constructor bodies, so a
 * GameData that has not been filled yet shows a new player's values rather than zeros.
 * CopyStateFrom finds the integers and flags through the PlayerFields tables and assigns the date
 * and the map directly. A property added here therefore also needs a table entry, or its own line
 * in that method, to be carried across.
 */
namespace Marchhold.Game.State;

/// <summary>
/// The player's state as the stored record and the live record both hold it, with a new player's values. One list
/// of fields, and one copy of them, serves both.
/// </summary>
public abstract class PlayerState
{
    /// <summary>
    /// An integer without an entry in PlayerFields.Ints would keep its initial value in the target
    /// without any error: a SliderGoldValue of 5, for example, would arrive as 3.
    /// </summary>
    public int LevelEnemies { get; set; } = 1;
    public int LevelBandits { get; set; } = 1;
    public int LevelMonsters { get; set; } = 1;
    public int LevelMagic { get; set; } = 1;
    public int Trophies { get; set; } = 1000;
    /// <summary>
    /// Gold, iron, wood, food and crystals have no initialiser, so a new player starts with 0 of
    /// each.
    /// </summary>
    public int Gold { get; set; }
    public int Iron { get; set; }
    public int Wood { get; set; }
    public int Food { get; set; }
    public int Crystals { get; set; }
    public int Population { get; set; } = 100;
    public int BlacksmithLevel { get; set; } = 1;
    public int LongbowsLevel { get; set; } = 1;
    public int ArrowsLevel { get; set; } = 1;
    public int SwordsLevel { get; set; } = 1;
    public int SpearsLevel { get; set; } = 1;
    public int ArmorLevel { get; set; } = 1;
    public int LongbowsGold { get; set; } = 100;
    public int LongbowsWood { get; set; } = 100;
    public int ArrowsWood { get; set; } = 100;
    public int ArrowsIron { get; set; } = 100;
    public int SwordsGold { get; set; } = 100;
    public int SwordsIron { get; set; } = 100;
    public int SpearsWood { get; set; } = 100;
    public int SpearsIron { get; set; } = 100;
    public int ArmorGold { get; set; } = 100;
    public int ArmorIron { get; set; } = 100;
    public int HorsesLevel { get; set; } = 1;
    public int HorsesFood { get; set; } = 100;
    public int HorsesIron { get; set; } = 100;
    public int BeastAgilityLevel { get; set; } = 1;
    public int BeastAgilityFood { get; set; } = 100;
    public int BeastAgilityCrystals { get; set; } = 10;
    public int BeastAttackLevel { get; set; } = 1;
    public int BeastAttackCrystals { get; set; } = 10;
    public int BeastAttackGold { get; set; } = 100;
    public int BeastDefenceLevel { get; set; } = 1;
    public int BeastDefenceIron { get; set; } = 100;
    public int BeastDefenceGold { get; set; } = 100;
    public int OffensiveSpellsLevel { get; set; } = 1;
    public int OffensiveSpellsGold { get; set; } = 100;
    public int OffensiveSpellsCrystals { get; set; } = 10;
    public int DefensiveSpellsLevel { get; set; } = 1;
    public int DefensiveSpellsGold { get; set; } = 100;
    public int DefensiveSpellsCrystals { get; set; } = 10;
    public int SupportSpellsLevel { get; set; } = 1;
    public int SupportSpellsGold { get; set; } = 100;
    public int SupportSpellsCrystals { get; set; } = 10;
    public int MagicWandsLevel { get; set; } = 1;
    public int MagicWandsWood { get; set; } = 100;
    public int MagicWandsCrystals { get; set; } = 10;
    public int RobesLevel { get; set; } = 1;
    public int RobesFood { get; set; } = 100;
    public int RobesCrystals { get; set; } = 10;
    public int CurrentChapter { get; set; } = 1;
    public int SliderGoldValue { get; set; } = 3;
    public int SliderFoodValue { get; set; } = 3;
    public int SliderWoodValue { get; set; } = 3;
    public int SliderIronValue { get; set; } = 3;

    /// <summary>Last collection of the treasure, UTC.</summary>
    public DateTime LastCollected { get; set; }

    /// <summary>
    /// The flags start false, and each needs its entry in PlayerFields.Bools to be copied.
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

    /// <summary>Further named values by key (see <see cref="OtherParameterKeys"/>); decimal text.</summary>
    public Dictionary<string, string> OtherParameters { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Takes every field of <paramref name="source"/>; <see cref="OtherParameters"/> becomes the very same
    /// map, so keys added on the live record show in the stored one too.</summary>
    protected void CopyStateFrom(PlayerState source)
    {
        // Checked before the first write, so a null source leaves this record unchanged.
        ArgumentNullException.ThrowIfNull(source);
        foreach (var field in PlayerFields.Ints)
        {
            // Skips battlesLost, which only PlayerData has. Without the test, filling a PlayerData
            // from a GameData would write the 0 that the getter returns for a live record.
            if (!field.StoredOnly) field.Set(this, field.Get(source));
        }
        foreach (var field in PlayerFields.Bools) field.Set(this, field.Get(source));
        // Absent from both tables, so it is copied by hand; the value is taken as it stands, with
        // no conversion of its time zone kind.
        LastCollected = source.LastCollected;
        // Copies the reference, not the entries: afterwards a key set through either record is
        // seen by both, until one of them is given another map. The map this record held before is
        // dropped, not merged.
        OtherParameters = source.OtherParameters;
    }
}
