namespace Marchhold.Game.State;

/// <summary>
/// The player's state as the stored record and the live record both hold it, with a new player's values. One list
/// of fields, and one copy of them, serves both.
/// </summary>
public abstract class PlayerState
{
    public int LevelEnemies { get; set; } = 1;
    public int LevelBandits { get; set; } = 1;
    public int LevelMonsters { get; set; } = 1;
    public int LevelMagic { get; set; } = 1;
    public int Trophies { get; set; } = 1000;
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
        ArgumentNullException.ThrowIfNull(source);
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
        OtherParameters = source.OtherParameters;
    }
}
