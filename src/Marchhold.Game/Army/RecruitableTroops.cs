using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// Which troop types recruitment can hand out: the five rarity lists of a paid recruitment and the four buildings'
/// candidate lists, each filtered by the player's progress. Eight types are always available; each of the other 24
/// opens when one battle mode's level reaches a threshold.
/// </summary>
public static class RecruitableTroops
{
    public const string Barracks = "Barracks";
    public const string Blacksmith = "Blacksmith";
    public const string BeastTrainer = "Beast trainer";
    public const string MageTower = "Mage tower";

    public const int Basic = 0;
    public const int Advanced = 1;
    public const int Rare = 2;
    public const int Special = 3;
    public const int Mythical = 4;

    private readonly record struct Unlock(Func<PlayerState, int> Level, int AtLeast);

    private static readonly Func<PlayerState, int> Bandits = p => p.LevelBandits;
    private static readonly Func<PlayerState, int> Mine = p => p.LevelMonsters;
    private static readonly Func<PlayerState, int> Forest = p => p.LevelMagic;

    private static readonly Dictionary<string, Unlock> Unlocks = new(StringComparer.Ordinal)
    {
        ["Head hunter"] = new(Bandits, 5), ["Grunt"] = new(Bandits, 10),
        ["Crossbowman"] = new(Mine, 5), ["Skeleton warrior"] = new(Mine, 10),
        ["Elf ranger"] = new(Forest, 5), ["Treeant"] = new(Forest, 10),
        ["Warlock"] = new(Bandits, 20), ["Berserker"] = new(Bandits, 35),
        ["Lich"] = new(Mine, 20), ["Death knight"] = new(Mine, 35),
        ["Druid"] = new(Forest, 20), ["Demon hunter"] = new(Forest, 35),
        ["Hog rider"] = new(Bandits, 50), ["Minion"] = new(Bandits, 60),
        ["Death rider"] = new(Mine, 50), ["Slave"] = new(Mine, 60),
        ["Dryad"] = new(Forest, 50), ["Knome"] = new(Forest, 60),
        ["Bandwagon"] = new(Bandits, 75), ["Siege engine"] = new(Mine, 75), ["Rock golem"] = new(Forest, 75),
        ["Drake"] = new(Bandits, 100), ["Gargolye"] = new(Mine, 100), ["Battle owl"] = new(Forest, 100),
    };

    /// <summary>The rarity lists by rarity (basic first), every type in the order it is appended when open.</summary>
    private static readonly string[][] Tiers =
    [
        ["Longbowman", "Spearman", "Head hunter", "Grunt", "Crossbowman", "Skeleton warrior", "Elf ranger", "Treeant"],
        ["Priest", "Crusader", "Warlock", "Berserker", "Lich", "Death knight", "Druid", "Demon hunter"],
        ["Lancer", "Dwarf miner", "Hog rider", "Minion", "Death rider", "Slave", "Dryad", "Knome"],
        ["Steam machine", "Bandwagon", "Siege engine", "Rock golem"],
        ["Griffin", "Drake", "Gargolye", "Battle owl"],
    ];

    private static readonly Dictionary<string, string[]> Buildings = new(StringComparer.Ordinal)
    {
        [Barracks] = ["Longbowman", "Crossbowman", "Grunt", "Elf ranger", "Head hunter", "Minion", "Skeleton warrior", "Slave", "Spearman"],
        [Blacksmith] = ["Berserker", "Crusader", "Death knight", "Bandwagon", "Steam machine", "Siege engine", "Dwarf miner"],
        [BeastTrainer] = ["Battle owl", "Griffin", "Drake", "Gargolye", "Death rider", "Hog rider", "Lancer"],
        [MageTower] = ["Rock golem", "Demon hunter", "Druid", "Knome", "Lich", "Priest", "Treeant", "Warlock", "Dryad"],
    };

    /// <summary>The four buildings that grant a free troop, by the name stored under "ComesFromABuilding".</summary>
    public static IReadOnlyCollection<string> BuildingNames => Buildings.Keys;

    /// <summary>True for an always-available type and for one whose mode level has reached its threshold.</summary>
    public static bool IsAvailable(string type, PlayerState progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        return !Unlocks.TryGetValue(type, out var unlock) || unlock.Level(progress) >= unlock.AtLeast;
    }

    /// <summary>The types a paid recruitment can draw at <paramref name="rarity"/> (0 to 4); never empty.</summary>
    public static List<string> ForRarity(int rarity, PlayerState progress) =>
        AddTroopsIfAvailable(Tiers[Math.Clamp(rarity, Basic, Mythical)], progress);

    /// <summary>The open candidates of a building's free troop, in list order (never empty); null for a name that
    /// is not one of the four buildings.</summary>
    public static List<string>? ForBuilding(string? building, PlayerState progress) =>
        building is not null && Buildings.TryGetValue(building, out var candidates) ? AddTroopsIfAvailable(candidates, progress) : null;

    public static List<string> AddTroopsIfAvailable(IEnumerable<string> listToAdd, PlayerState progress) =>
        listToAdd.Where(type => IsAvailable(type, progress)).ToList();

    /// <summary>The rarity a type is stored with: its list's (0 basic to 4 mythical), and 0 for any other text.</summary>
    public static int GetRarityForTroop(string? troop)
    {
        for (var rarity = 0; rarity < Tiers.Length; rarity++)
        {
            if (Array.IndexOf(Tiers[rarity], troop) >= 0) return rarity;
        }
        return Basic;
    }
}
