namespace Marchhold.Game.Battle;

/// <summary>
/// Combat numbers of one troop type, as the catalogue hands them out: a fresh record per ask, so a figure may change
/// its copy freely. A new record has every number 0, every flag false and every text null.
/// </summary>
public sealed class TroopStats
{
    public int Attack { get; set; }
    public int Defence { get; set; }
    public int Health { get; set; }
    public float HitRadius { get; set; }
    /// <summary>Seconds between two attacks; lower is faster.</summary>
    public float AttackDelay { get; set; }
    public float MovementSpeed { get; set; }
    public int NumberOfBullets { get; set; }
    public bool IsRangedUnit { get; set; }
    public bool IsMeleeUnit { get; set; }
    public bool IsMountedUnit { get; set; }
    public bool IsMagicUnit { get; set; }
    public float AreaOfEffectRadius { get; set; }
    public bool ShowEffectOnTarget { get; set; }
    public bool UsesArmor { get; set; }
    public bool UsesProjectiles { get; set; }
    public bool UsesBows { get; set; }
    public bool UsesPolearms { get; set; }
    public bool UsesBlades { get; set; }
    public bool IsBeast { get; set; }
    /// <summary>"Forest", "Undeads", "Orcs" or "Humans".</summary>
    public string? Belongs { get; set; }
    /// <summary>"Random", "Nearest", "Weakest" or "Farthest".</summary>
    public string? TargetingStrategy { get; set; }
    /// <summary>"AnyEnemy", "AnyFriend", "RangedEnemy", "MagicalEnemy" or "MeleeEnemy".</summary>
    public string? TargetType { get; set; }
    public string? Description1 { get; set; }
    /// <summary>The highlighted block of numbers; empty or null for types that have none.</summary>
    public string? Description2 { get; set; }
}

/// <summary>Attack, defence and health of a troop at its merge level.</summary>
public readonly record struct LevelStats(int Attack, int Defence, int Health);
