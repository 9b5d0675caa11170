using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Game.Ui;

/// <summary>
/// The game's particle effects, as descriptions the host draws. Troop effects go through <see cref="Emit"/>, which
/// honours the "effectsOn" switch.
/// </summary>
public static class VisualEffects
{
    /// <summary>A figure that can be merged up: a slow rise of golden sparks.</summary>
    public static readonly ParticleEffect CanBeUpgraded = new()
    {
        Name = "CanBeUpgraded", Count = 4, Lifetime = 1.2f, Speed = 0.5f, Spread = 0.35f, Gravity = 0.6f,
        StartSize = 0.09f, EndSize = 0.02f, StartColor = new Color(255, 214, 90), EndColor = new Color(255, 250, 200, 0),
    };

    /// <summary>Two troops merged into one of a higher level: a bright burst.</summary>
    public static readonly ParticleEffect UpgradeEffect = new()
    {
        Name = "UpgradeEffect", Count = 40, Lifetime = 0.9f, Speed = 3f, Spread = 1f, Gravity = -2f,
        StartSize = 0.16f, EndSize = 0.03f, StartColor = new Color(255, 236, 150), EndColor = new Color(255, 160, 40, 0),
    };

    /// <summary>A spell landing on its target.</summary>
    public static readonly ParticleEffect MagicEffect = new()
    {
        Name = "MagicEffect", Count = 26, Lifetime = 0.7f, Speed = 2.2f, Spread = 1f, Gravity = 1f,
        StartSize = 0.14f, EndSize = 0.02f, StartColor = new Color(170, 120, 255), EndColor = new Color(90, 220, 255, 0),
    };

    /// <summary>Steel on steel.</summary>
    public static readonly ParticleEffect HitSparks = new()
    {
        Name = "HitSparks", Count = 14, Lifetime = 0.35f, Speed = 4f, Spread = 1f, Gravity = -6f,
        StartSize = 0.1f, EndSize = 0.01f, StartColor = new Color(255, 240, 200), EndColor = new Color(255, 120, 30, 0),
    };

    /// <summary>An arrow or dart striking home.</summary>
    public static readonly ParticleEffect ArrowHit = new()
    {
        Name = "ArrowHit", Count = 12, Lifetime = 0.45f, Speed = 1.8f, Spread = 0.8f, Gravity = -3f,
        StartSize = 0.11f, EndSize = 0.03f, StartColor = new Color(170, 140, 100), EndColor = new Color(120, 100, 80, 0),
    };

    /// <summary>Healing light on a friend.</summary>
    public static readonly ParticleEffect HealGlow = new()
    {
        Name = "HealGlow", Count = 14, Lifetime = 0.9f, Speed = 0.8f, Spread = 0.5f, Gravity = 1.2f,
        StartSize = 0.1f, EndSize = 0.02f, StartColor = new Color(140, 255, 150), EndColor = new Color(255, 255, 200, 0),
    };

    /// <summary>A fallen figure's dust.</summary>
    public static readonly ParticleEffect DeathDust = new()
    {
        Name = "DeathDust", Count = 18, Lifetime = 0.8f, Speed = 1.2f, Spread = 1f, Gravity = -0.5f,
        StartSize = 0.2f, EndSize = 0.35f, StartColor = new Color(150, 140, 125, 200), EndColor = new Color(120, 115, 105, 0),
    };

    /// <summary>Coins flung up when a reward is counted.</summary>
    public static readonly ParticleEffect RewardCoins = new()
    {
        Name = "RewardCoins", Count = 24, Lifetime = 1f, Speed = 3.5f, Spread = 0.6f, Gravity = -7f,
        StartSize = 0.12f, EndSize = 0.1f, StartColor = new Color(255, 210, 60), EndColor = new Color(220, 160, 30, 0),
    };

    /// <summary>Every effect by its name.</summary>
    public static IReadOnlyList<ParticleEffect> All { get; } =
        [CanBeUpgraded, UpgradeEffect, MagicEffect, HitSparks, ArrowHit, HealGlow, DeathDust, RewardCoins];

    public static ParticleEffect? Find(string name) => All.FirstOrDefault(e => e.Name == name);

    /// <summary>Emits a troop effect on the screen when the player keeps effects on. False when it was left out.</summary>
    public static bool Emit(GameContext context, Scene scene, ParticleEffect effect, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        if (!context.Sound.EffectsOn) return false;
        scene.Particles.Emit(effect, at);
        return true;
    }
}

/// <summary>
/// Keeps an effect going on its node (the "CanBeUpgraded" glow over a figure): a burst every
/// <see cref="Interval"/> seconds of game time while enabled and the player keeps effects on.
/// </summary>
public sealed class EffectEmitter : Behaviour
{
    private readonly GameContext _context;
    private float _wait;

    public EffectEmitter(GameContext context, ParticleEffect effect, float interval = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(effect);
        _context = context;
        Effect = effect;
        Interval = interval;
    }

    public ParticleEffect Effect { get; set; }
    public float Interval { get; set; }
    public Vector3 Offset { get; set; } = new(0, 0.8f, 0);

    protected override void Update(float deltaTime)
    {
        if (Scene is not { } scene || !Node.ActiveInHierarchy) return;
        _wait -= deltaTime;
        if (_wait > 0) return;
        _wait += Math.Max(Interval, 0.01f);
        if (_wait < 0) _wait = Interval;
        VisualEffects.Emit(_context, scene, Effect, Node.Position + Offset);
    }
}
