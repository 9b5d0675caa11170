namespace Marchhold.Game.State;

/// <summary>
/// The troop type names a save may hold: the catalogue's 32 types, in its order, and the army leader. The save
/// format checks names against these without the battle's numbers; the catalogue is kept equal to this list.
/// </summary>
public static class TroopTypeNames
{
    /// <summary>The army leader: not a catalogue type, but a troop the army lists know.</summary>
    public const string Leader = "Scipio";

    public static IReadOnlyList<string> Catalogue { get; } = Array.AsReadOnly(
    [
        "Demon hunter", "Knome", "Battle owl", "Dryad", "Elf ranger", "Druid", "Treeant", "Rock golem",
        "Death knight", "Slave", "Gargolye", "Death rider", "Crossbowman", "Lich", "Skeleton warrior", "Siege engine",
        "Berserker", "Minion", "Drake", "Hog rider", "Head hunter", "Warlock", "Grunt", "Bandwagon",
        "Crusader", "Dwarf miner", "Griffin", "Lancer", "Longbowman", "Priest", "Spearman", "Steam machine",
    ]);

    private static readonly HashSet<string> Stored = new([.. Catalogue, Leader], StringComparer.Ordinal);

    /// <summary>True for one of the catalogue's names or the leader's, exactly.</summary>
    public static bool IsStored(string? name) => name is not null && Stored.Contains(name);
}
