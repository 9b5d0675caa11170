namespace Marchhold.Game.State;

/// <summary>
/// The player's stored state, held inside <see cref="AllData"/> and written to the save file. A new record has the
/// values a new player starts with.
/// </summary>
public sealed class PlayerData : PlayerState
{
    /// <summary>A new player's record; the treasure counts from the Unix epoch until the save system stamps it.</summary>
    public PlayerData() : this(DateTime.UnixEpoch) { }

    /// <summary>A new player's record whose treasure was last collected at <paramref name="lastCollected"/> (UTC now).</summary>
    public PlayerData(DateTime lastCollected)
    {
        LastCollected = lastCollected;
    }

    /// <summary>The stored shape of a live record: the fields by name, <see cref="BattlesLost"/> 0, and the very
    /// same <see cref="OtherParameters"/> map (not a copy).</summary>
    public PlayerData(GameData source)
    {
        CopyStateFrom(source);
        BattlesLost = 0;
    }

    public int BattlesLost { get; set; }
}
