// The save records as the stored format names them: global classes in an assembly named "Assembly-CSharp",
// members in stored order. Compiled by the .NET SDK and by Mono's mcs alike, so it keeps to plain C#.
using System;
using System.Collections.Generic;

/// <summary>
/// BinaryFormatter stores type and field names in the stream, so renaming a class or field in these
/// records, or turning a field into a property, breaks the match with existing saves. This is a
/// class, not a struct, so that a troop's position can be null.
/// </summary>
[Serializable]
public class GridPosition
{
    public int row;
    public int column;
}

[Serializable]
public class Troop
{
    public int id;
    /// <summary>
    /// Troop type by name, such as "Spearman"; it may be null.
    /// </summary>
    public string prefab;
    public int level;
    public int rarity;
    /// <summary>
    /// Null for a troop that has no place on the grid.
    /// </summary>
    public GridPosition position;
    public int amount;
}

/// <summary>
/// The initial values in these records apply only to objects made with new. BinaryFormatter creates
/// objects without running constructors or initialisers, so after reading a save the fields hold
/// what the stream gave, which can include a null name or null troops.
/// </summary>
[Serializable]
public class ArmyData
{
    public string armyName = "default";
    public int savePosition;
    /// <summary>
    /// The samples use the troop's id as its key, but nothing here enforces that.
    /// </summary>
    public Dictionary<int, Troop> troops = new Dictionary<int, Troop>();
}

/// <summary>
/// The initial values describe a new record: levels and the chapter start at 1, upgrade costs at
/// 100, or 10 where the cost is in crystals, and stocks at 0. Changing one changes the sample
/// files, because Samples sets only a few fields itself.
/// </summary>
[Serializable]
public class PlayerData
{
    public int levelEnemies = 1;
    public int levelBandits = 1;
    public int levelMonsters = 1;
    public int levelMagic = 1;
    public int battlesLost;
    public int trophies = 1000;
    public int gold;
    public int iron;
    public int wood;
    public int food;
    public int crystals;
    public int population = 100;
    public int blacksmithLevel = 1;
    public int longbowsLevel = 1;
    public int arrowsLevel = 1;
    public int swordsLevel = 1;
    public int spearsLevel = 1;
    public int armorLevel = 1;
    public int longbowsGold = 100;
    public int longbowsWood = 100;
    public int arrowsWood = 100;
    public int arrowsIron = 100;
    public int swordsGold = 100;
    public int swordsIron = 100;
    public int spearsWood = 100;
    public int spearsIron = 100;
    public int armorGold = 100;
    public int armorIron = 100;
    public int horsesLevel = 1;
    public int horsesFood = 100;
    public int horsesIron = 100;
    public int beastAgilityLevel = 1;
    public int beastAgilityFood = 100;
    public int beastAgilityCrystals = 10;
    public int beastAttackLevel = 1;
    public int beastAttackCrystals = 10;
    public int beastAttackGold = 100;
    public int beastDefenceLevel = 1;
    public int beastDefenceIron = 100;
    public int beastDefenceGold = 100;
    public int offensiveSpellsLevel = 1;
    public int offensiveSpellsGold = 100;
    public int offensiveSpellsCrystals = 10;
    public int defensiveSpellsLevel = 1;
    public int defensiveSpellsGold = 100;
    public int defensiveSpellsCrystals = 10;
    public int supportSpellsLevel = 1;
    public int supportSpellsGold = 100;
    public int supportSpellsCrystals = 10;
    public int magicWandsLevel = 1;
    public int magicWandsWood = 100;
    public int magicWandsCrystals = 10;
    public int robesLevel = 1;
    public int robesFood = 100;
    public int robesCrystals = 10;
    public int currentChapter = 1;
    public int sliderGoldValue = 3;
    public int sliderFoodValue = 3;
    public int sliderWoodValue = 3;
    public int sliderIronValue = 3;
    /// <summary>
    /// Without an assignment this is DateTime.MinValue with kind Unspecified. The kind is stored
    /// along with the ticks, so both matter in a comparison.
    /// </summary>
    public DateTime lastCollected;
    public bool barracksEnabled;
    public bool blacksmithEnabled;
    public bool beastTrainerEnabled;
    public bool mageTowerEnabled;
    public bool headHunterEnabled;
    public bool gruntEnabled;
    public bool warlockEnabled;
    public bool berserkerEnabled;
    public bool hogRiderEnabled;
    public bool minionEnabled;
    public bool bandwagonEnabled;
    public bool drakeEnabled;
    public bool crossbowmanEnabled;
    public bool skeletonWarriorEnabled;
    public bool lichEnabled;
    public bool deathKnightEnabled;
    public bool deathRiderEnabled;
    public bool slaveEnabled;
    public bool siegeEngineEnabled;
    /// <summary>
    /// This spelling is both the stored field name and the JSON key, so it has to stay as it is.
    /// </summary>
    public bool gargolyeEnabled;
    public bool elfRangerEnabled;
    public bool treeantEnabled;
    public bool druidEnabled;
    public bool demonHunterEnabled;
    public bool dryadEnabled;
    public bool knomeEnabled;
    public bool rockGolemEnabled;
    public bool battleOwlEnabled;
    /// <summary>
    /// Values are text even when they hold numbers, for example "25" for a count.
    /// </summary>
    public Dictionary<string, string> otherParameters = new Dictionary<string, string>();
}

[Serializable]
public class AllData
{
    public PlayerData playerData = new PlayerData();
    /// <summary>
    /// Nine slots, all null at first; a slot is empty until an ArmyData is put in it.
    /// </summary>
    public ArmyData[] armyDatas = new ArmyData[9];
}
