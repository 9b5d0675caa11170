using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>The six groups the reserve list is ordered by; <see cref="None"/> for a type the lists do not know.</summary>
public enum TroopCategory
{
    None,
    Basic,
    Advanced,
    Rare,
    Special,
    Mythical,
    Leader,
}

/// <summary>Which category a troop type belongs to, by its exact (case-sensitive) type text.</summary>
public static class TroopCategories
{
    private static readonly Dictionary<string, TroopCategory> ByType = Build();

    private static Dictionary<string, TroopCategory> Build()
    {
        var map = new Dictionary<string, TroopCategory>(StringComparer.Ordinal);
        void Add(TroopCategory category, params string[] types)
        {
            foreach (var type in types) map.Add(type, category);
        }
        Add(TroopCategory.Basic, "Longbowman", "Spearman", "Head hunter", "Grunt", "Crossbowman", "Skeleton warrior", "Elf ranger", "Treeant");
        Add(TroopCategory.Advanced, "Priest", "Crusader", "Warlock", "Berserker", "Lich", "Death knight", "Druid", "Demon hunter");
        Add(TroopCategory.Rare, "Lancer", "Dwarf miner", "Hog rider", "Minion", "Death rider", "Slave", "Dryad", "Knome");
        Add(TroopCategory.Special, "Steam machine", "Bandwagon", "Siege engine", "Rock golem");
        Add(TroopCategory.Mythical, "Griffin", "Drake", "Gargolye", "Battle owl");
        Add(TroopCategory.Leader, "Scipio");
        return map;
    }

    public static TroopCategory Of(string? troopType) =>
        troopType is not null && ByType.TryGetValue(troopType, out var category) ? category : TroopCategory.None;

    public static bool IsBasic(Troop troop) => Of(troop?.TroopType) == TroopCategory.Basic;
    public static bool IsAdvanced(Troop troop) => Of(troop?.TroopType) == TroopCategory.Advanced;
    public static bool IsRare(Troop troop) => Of(troop?.TroopType) == TroopCategory.Rare;
    public static bool IsSpecial(Troop troop) => Of(troop?.TroopType) == TroopCategory.Special;
    public static bool IsMythical(Troop troop) => Of(troop?.TroopType) == TroopCategory.Mythical;
    public static bool IsLeader(Troop troop) => Of(troop?.TroopType) == TroopCategory.Leader;

    /// <summary>Place of a category in the reserve list: leader first, basic last, and a type no list knows after
    /// all of them, so such a troop can still be seen and deployed.</summary>
    public static int DisplayRank(TroopCategory category) => category switch
    {
        TroopCategory.Leader => 0,
        TroopCategory.Mythical => 1,
        TroopCategory.Special => 2,
        TroopCategory.Rare => 3,
        TroopCategory.Advanced => 4,
        TroopCategory.Basic => 5,
        _ => 6,
    };
}
