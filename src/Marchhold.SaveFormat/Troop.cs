namespace Marchhold.Game.State;

/// <summary>One troop of an army, keyed in <see cref="ArmyData.Troops"/> by its <see cref="Id"/>.</summary>
public sealed class Troop
{
    public Troop() { }

    /// <summary>A copy that shares nothing with <paramref name="other"/>: the position, when there is one, is a new
    /// cell with the same row and column, so moving the copy never moves the source.</summary>
    public Troop(Troop other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Id = other.Id;
        TroopType = other.TroopType;
        Level = other.Level;
        Rarity = other.Rarity;
        Amount = other.Amount;
        Position = other.Position is { } p ? new GridPosition(p.Row, p.Column) : null;
    }

    /// <summary>Identifier within its army; equal to its key in the army's map.</summary>
    public int Id { get; set; }

    /// <summary>Name of the troop type as the catalogue knows it ("Spearman"); stored as "prefab".</summary>
    public string? TroopType { get; set; }

    /// <summary>Merge level; two equal troops merge into one of the next level.</summary>
    public int Level { get; set; }

    /// <summary>Rarity tier, 0 (lowest) to 4.</summary>
    public int Rarity { get; set; }

    /// <summary>Cell on the army grid, or none while the troop waits in reserve.</summary>
    public GridPosition? Position { get; set; }

    /// <summary>How many undeployed troops share this type and level, set by the army screen's reserve list; it
    /// means nothing in stored data.</summary>
    public int Amount { get; set; }

    public const int MaxRarity = 4;
}
