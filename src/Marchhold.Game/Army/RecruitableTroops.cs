using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// Which troop types recruitment can hand out: the five rarity lists of a paid recruitment and the four buildings'
/// candidate lists, each filtered by the player's progress (<see cref="TroopUnlocks"/>).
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

    /// <summary>The types a paid recruitment can draw at <paramref name="rarity"/> (0 to 4); never empty.</summary>
    public static List<string> ForRarity(int rarity, PlayerState progress) =>
        AddTroopsIfAvailable(Tiers[Math.Clamp(rarity, Basic, Mythical)], progress);

    /// <summary>The open candidates of a building's free troop, in list order (never empty); null for a name that
    /// is not one of the four buildings.</summary>
    public static List<string>? ForBuilding(string? building, PlayerState progress) =>
        building is not null && Buildings.TryGetValue(building, out var candidates) ? AddTroopsIfAvailable(candidates, progress) : null;

    public static List<string> AddTroopsIfAvailable(IEnumerable<string> listToAdd, PlayerState progress) =>
        listToAdd.Where(type => TroopUnlocks.IsAvailable(type, progress)).ToList();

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
