using Marchhold.Engine.World;

namespace Marchhold.Game.Content;

/// <summary>The animation names a figure's template gives; <see cref="TroopAnimator.Play"/> knows these.</summary>
public static class TroopAnimations
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Attack = "Attack";
    public const string Death = "Death";
    public const string Victory = "Victory";
    /// <summary>The cheering loop after the victory jump.</summary>
    public const string Cheer = "Cheer";
}

/// <summary>
/// What a troop type's figure template carries besides its model: animation names, the kill reward, the effect it
/// plays on its target and the projectiles it throws.
/// </summary>
public sealed record TroopLook
{
    public required string TroopType { get; init; }
    public string IdleAnimation { get; init; } = TroopAnimations.Idle;
    public string RunAnimation { get; init; } = TroopAnimations.Walk;
    public string AttackAnimation { get; init; } = TroopAnimations.Attack;
    public string DieAnimation { get; init; } = TroopAnimations.Death;
    public string VictoryAnimation { get; init; } = TroopAnimations.Victory;
    public string VictoryMaintainAnimation { get; init; } = TroopAnimations.Cheer;
    /// <summary>What the player scores when a figure of this type falls on the opposing side, at level 1.</summary>
    public Battle.KillScore Reward { get; init; }
    /// <summary>Played on the target at each attack (magic, area blows, buffs); null for plain strikers.</summary>
    public ParticleEffect? MagicEffect { get; init; }
    /// <summary>Projectile kind this type fires (see <see cref="TroopEffects.ProjectileKinds"/>); null when it fires none.</summary>
    public string? ProjectileKind { get; init; }
    /// <summary>Height of the model's top in world units, where the level label goes.</summary>
    public float Height { get; init; }
}
