using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>One troop type that a battle mode's level opens: from <paramref name="AtLeast"/> on, recruitment can
/// hand it out.</summary>
public sealed record TroopUnlock(string Type, string Mode, int AtLeast)
{
    /// <summary>The mode's level in the player's state.</summary>
    public int Level(PlayerState progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        return (BattleModes.Find(Mode) ?? BattleModes.Table[^1]).GetLevel(progress);
    }

    public bool IsOpen(PlayerState progress) => Level(progress) >= AtLeast;
}

/// <summary>
/// Which level of which battle mode opens each of the 24 troop types that are not open from the start: the one
/// table that recruitment's lists, the troop browser's notes and the announcements all follow. The eight others
/// ("Longbowman", "Spearman", "Priest", "Crusader", "Lancer", "Dwarf miner", "Steam machine", "Griffin") are always
/// open.
/// </summary>
public static class TroopUnlocks
{
    /// <summary>The thresholds every mode opens its eight types at, in order.</summary>
    private static readonly int[] Thresholds = [5, 10, 20, 35, 50, 60, 75, 100];

    /// <summary>Mode by mode (bandits, the mine, the forest), each in the order of its thresholds.</summary>
    public static IReadOnlyList<TroopUnlock> All { get; } =
    [
        .. Mode(BattleModes.Bandits, "Head hunter", "Grunt", "Warlock", "Berserker", "Hog rider", "Minion", "Bandwagon", "Drake"),
        .. Mode(BattleModes.Mine, "Crossbowman", "Skeleton warrior", "Lich", "Death knight", "Death rider", "Slave", "Siege engine", "Gargolye"),
        .. Mode(BattleModes.Forest, "Elf ranger", "Treeant", "Druid", "Demon hunter", "Dryad", "Knome", "Rock golem", "Battle owl"),
    ];

    private static readonly Dictionary<string, TroopUnlock> ByType = All.ToDictionary(u => u.Type, StringComparer.Ordinal);

    private static IEnumerable<TroopUnlock> Mode(string mode, params string[] types) =>
        types.Select((type, i) => new TroopUnlock(type, mode, Thresholds[i]));

    /// <summary>What opens <paramref name="type"/> (its exact name), or null for a type open from the start or unknown.</summary>
    public static TroopUnlock? Of(string? type) => type is not null && ByType.TryGetValue(type, out var unlock) ? unlock : null;

    /// <summary>True for an always-open type and for one whose mode level has reached its threshold.</summary>
    public static bool IsAvailable(string? type, PlayerState progress) => Of(type)?.IsOpen(progress) ?? true;
}
