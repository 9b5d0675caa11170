using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// Keeps recruitment inside what a save may hold. The game puts no limit on an army's size, but a save past the
/// format's caps (troops per army, bytes per file) could no longer be read back, here or by another player's game,
/// so a recruitment that would go past them is refused instead. Encoding the whole save for every recruit would
/// be slow, so the room is tracked as an upper bound: the measured size plus the most a recruited troop can add,
/// measured again only when that bound reaches the cap.
/// </summary>
public sealed class SaveRoom
{
    /// <summary>
    /// The most one recruited troop adds to the file: its record in reserve (no cell) with the longest type name
    /// recruitment hands out, its map entry and key, with room to spare.
    /// </summary>
    public const int MaxBytesPerRecruit = 160;

    private readonly Func<long> _measure;
    private long? _bound;

    /// <param name="measure">The save's size in the file as it stands, in bytes.</param>
    public SaveRoom(Func<long> measure) => _measure = measure ?? throw new ArgumentNullException(nameof(measure));

    /// <summary>A room measured by encoding <paramref name="data"/>.</summary>
    public static SaveRoom Of(AllData data) => new(() => SaveWriter.Write(data).Length);

    /// <summary>
    /// True when <paramref name="adding"/> more troops fit in <paramref name="army"/> and in the file; the room is
    /// then counted as taken, so call it just before adding them.
    /// </summary>
    public bool TryTake(ArmyData army, int adding)
    {
        ArgumentNullException.ThrowIfNull(army);
        if (adding < 0) throw new ArgumentOutOfRangeException(nameof(adding), adding, "a recruitment adds troops");
        if (army.Troops.Count + (long)adding > SaveFormat.MaxTroopsPerArmy) return false;
        var growth = (long)adding * MaxBytesPerRecruit;
        var bound = _bound ?? _measure();
        if (bound + growth > SaveFormat.MaxFileBytes)
        {
            bound = _measure();
            if (bound + growth > SaveFormat.MaxFileBytes)
            {
                _bound = bound;
                return false;
            }
        }
        _bound = bound + growth;
        return true;
    }
}
