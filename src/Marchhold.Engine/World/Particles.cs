using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.World;

/// <summary>
/// How an effect looks: a burst of particles when it starts, optionally a steady stream while it plays (a glow
/// that stays on), each particle with a life, a speed, a spread and colours and sizes over its life.
/// </summary>
public sealed record ParticleEffect
{
    public required string Name { get; init; }

    /// <summary>Particles in the burst when the effect starts.</summary>
    public int Count { get; init; } = 20;

    /// <summary>Particles per second while an emitter plays it; 0 for a burst only.</summary>
    public float Rate { get; init; }

    /// <summary>Seconds an emitter streams before stopping by itself; 0 or less streams until stopped.</summary>
    public float Duration { get; init; }

    public float Lifetime { get; init; } = 0.8f;
    public float Speed { get; init; } = 2f;
    /// <summary>0 shoots straight up, 1 spreads over a full sphere.</summary>
    public float Spread { get; init; } = 1f;
    public float Gravity { get; init; } = -4f;
    public float StartSize { get; init; } = 0.15f;
    public float EndSize { get; init; } = 0.02f;
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0);
}

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public ParticleEffect Effect;

    public readonly float T => Life <= 0 ? 1 : Age / Life;
    public readonly Color Color => Color.Lerp(Effect.StartColor, Effect.EndColor, T);
    public readonly float Size => Effect.StartSize + (Effect.EndSize - Effect.StartSize) * T;
}

/// <summary>
/// Live particles of a scene, advanced in fixed steps of game time (paused with the battle, the same at any frame
/// rate, and the same for the same seed); the host draws them.
/// </summary>
public sealed class ParticleSystem
{
    private readonly List<Particle> _live = [];
    private readonly GameRandom _random;

    public ParticleSystem(int seed = 7) => _random = new GameRandom(seed);

    public IReadOnlyList<Particle> Live => _live;

    public int MaxParticles { get; set; } = 4000;

    /// <summary>Emits the effect's burst at a point.</summary>
    public void Emit(ParticleEffect effect, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Emit(effect, at, effect.Count);
    }

    /// <summary>Emits a number of the effect's particles at a point (up to <see cref="MaxParticles"/> alive).</summary>
    public void Emit(ParticleEffect effect, Vector3 at, int count)
    {
        ArgumentNullException.ThrowIfNull(effect);
        for (var i = 0; i < count && _live.Count < MaxParticles; i++)
        {
            var dir = new Vector3(_random.Range(-1f, 1f) * effect.Spread, _random.Range(0.2f, 1f), _random.Range(-1f, 1f) * effect.Spread);
            if (dir.LengthSquared() > 0) dir = Vector3.Normalize(dir);
            _live.Add(new Particle
            {
                Position = at,
                Velocity = dir * effect.Speed * _random.Range(0.5f, 1f),
                Life = effect.Lifetime * _random.Range(0.7f, 1f),
                Effect = effect,
            });
        }
    }

    public void Update(float dt)
    {
        if (dt <= 0) return;
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _live[i] = _live[^1];
                _live.RemoveAt(_live.Count - 1);
                continue;
            }
            p.Velocity.Y += p.Effect.Gravity * dt;
            p.Position += p.Velocity * dt;
            _live[i] = p;
        }
    }

    public void Clear() => _live.Clear();
}

/// <summary>Plays an effect at its node: the burst on <see cref="Play"/>, then the stream while it plays.</summary>
public sealed class ParticleEmitter : Behaviour
{
    private double _owed;
    private double _played;

    public ParticleEmitter(ParticleEffect effect, bool playOnStart = false)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Effect = effect;
        PlayOnStart = playOnStart;
    }

    public ParticleEffect Effect { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        _owed = 0;
        _played = 0;
        if (Scene is { } scene) scene.Particles.Emit(Effect, Node.Position);
    }

    /// <summary>Stops the stream; particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected override void FixedUpdate(float fixedDeltaTime)
    {
        if (!IsPlaying || Scene is not { } scene) return;
        if (Effect.Rate <= 0)
        {
            IsPlaying = false;
            return;
        }
        _played += fixedDeltaTime;
        _owed += Effect.Rate * fixedDeltaTime;
        // a hair of slack so that float steps adding up to a whole particle (or the whole duration) count as one
        var n = (int)(_owed + 1e-6);
        _owed -= n;
        if (n > 0) scene.Particles.Emit(Effect, Node.Position, n);
        if (Effect.Duration > 0 && _played >= Effect.Duration - 1e-6) IsPlaying = false;
    }
}
