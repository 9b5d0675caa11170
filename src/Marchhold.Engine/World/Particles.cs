using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.World;

/// <summary>How an effect looks: a burst of particles with a life, a speed, a spread and colours over life.</summary>
public sealed record ParticleEffect
{
    public required string Name { get; init; }
    public int Count { get; init; } = 20;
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

/// <summary>Live particles of a scene, advanced in game time; the host draws them.</summary>
public sealed class ParticleSystem
{
    private readonly List<Particle> _live = [];
    private readonly GameRandom _random = new(7);

    public IReadOnlyList<Particle> Live => _live;

    public int MaxParticles { get; set; } = 4000;

    public void Emit(ParticleEffect effect, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(effect);
        for (var i = 0; i < effect.Count && _live.Count < MaxParticles; i++)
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
