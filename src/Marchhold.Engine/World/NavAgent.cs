using System.Numerics;
using Marchhold.Engine.Core;

namespace Marchhold.Engine.World;

/// <summary>The walkable part of the flat battlefield: a rectangle on the ground (x and z).</summary>
public sealed record NavSurface(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    /// <summary>The nearest walkable point, at the same height.</summary>
    public Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), p.Y, Math.Clamp(p.Z, MinZ, MaxZ));
}

/// <summary>
/// Walks its node over the flat battlefield towards a destination at a speed, stopping at the stopping distance.
/// Moves in fixed steps so a battle plays the same at any frame rate.
/// </summary>
/// <remarks>
/// It never overshoots: a step that would pass the stopping distance ends on it. A speed of 0 (or less) stands
/// still; a destination where it stands (or within the stopping distance) arrives at once. With a
/// <see cref="Surface"/>, destinations are kept on it, and an agent that is off it does not move.
/// </remarks>
public sealed class NavAgent : Behaviour
{
    private const float Epsilon = 1e-4f;
    private float _speed = 3.5f;
    private float _stoppingDistance;

    /// <summary>Units per second; negative and non-finite values count as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>How close to the destination counts as there; negative and non-finite values count as 0.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Holds the agent where it is; the destination is kept.</summary>
    public bool IsStopped { get; set; }

    public Vector3? Destination { get; private set; }

    /// <summary>Where the agent may walk; null is everywhere.</summary>
    public NavSurface? Surface { get; set; }

    public bool IsOnSurface => Surface?.Contains(Node.Position) ?? true;

    /// <summary>True once the agent stands within the stopping distance of its destination.</summary>
    public bool HasArrived { get; private set; }

    /// <summary>Movement of the last step, in units per second (zero when it did not move).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Turns the node to face where it walks (about the y axis, +z forward).</summary>
    public bool UpdateRotation { get; set; } = true;

    public void SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Z)) return;
        var d = destination with { Y = Node.Position.Y };
        Destination = Surface is { } s ? s.Clamp(d) : d;
        HasArrived = RemainingDistance <= _stoppingDistance + Epsilon;
    }

    public void ResetPath()
    {
        Destination = null;
        HasArrived = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the node there at once (a teleport), keeping the destination.</summary>
    public void Warp(Vector3 position)
    {
        Node.Position = Surface is { } s ? s.Clamp(position) : position;
        Velocity = Vector3.Zero;
        HasArrived = Destination is not null && RemainingDistance <= _stoppingDistance + Epsilon;
    }

    public float RemainingDistance => Destination is { } d ? Vector3.Distance(Flat(Node.Position), Flat(d)) : 0;

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>One step of movement; called from the fixed step, or directly by a simulation that owns the agent.</summary>
    public void Step(float dt)
    {
        Velocity = Vector3.Zero;
        if (Destination is not { } dest || !(dt > 0)) return;
        var pos = Node.Position;
        var to = Flat(dest) - Flat(pos);
        var dist = to.Length();
        if (dist <= _stoppingDistance + Epsilon)
        {
            HasArrived = true;
            return;
        }
        HasArrived = false;
        if (IsStopped || _speed <= 0 || !IsOnSurface) return;
        var move = Math.Min(_speed * dt, dist - _stoppingDistance);
        var dir = to / dist;
        Node.Position = pos + dir * move;
        Velocity = dir * (move / dt);
        if (UpdateRotation) Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        HasArrived = dist - move <= _stoppingDistance + Epsilon;
    }

    protected override void FixedUpdate(float fixedDeltaTime) => Step(fixedDeltaTime);
}
