using System.Numerics;
using Marchhold.Engine.Core;

namespace Marchhold.Engine.World;

/// <summary>
/// Walks its node over the flat battlefield towards a destination at a speed, stopping at the stopping distance.
/// Moves in fixed steps so a battle plays the same at any frame rate.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed { get; set; } = 3.5f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }
    public Vector3? Destination { get; private set; }

    /// <summary>True once the agent stands within the stopping distance of its destination.</summary>
    public bool HasArrived { get; private set; }

    /// <summary>Turns the node to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    public void SetDestination(Vector3 destination)
    {
        Destination = destination with { Y = Node.Position.Y };
        HasArrived = false;
    }

    public void ResetPath()
    {
        Destination = null;
        HasArrived = false;
    }

    public float RemainingDistance => Destination is { } d ? Vector3.Distance(Flat(Node.Position), Flat(d)) : 0;

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>One step of movement; called from the fixed step, or directly by a simulation.</summary>
    public void Step(float dt)
    {
        if (IsStopped || Destination is not { } dest || dt <= 0) return;
        var pos = Node.Position;
        var to = Flat(dest) - Flat(pos);
        var dist = to.Length();
        if (dist <= StoppingDistance + 1e-4f)
        {
            HasArrived = true;
            return;
        }
        var move = Math.Min(Speed * dt, dist - StoppingDistance);
        var dir = to / dist;
        Node.Position = pos + dir * move;
        if (UpdateRotation && dist > 1e-4f) Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        HasArrived = dist - move <= StoppingDistance + 1e-4f;
    }

    protected override void FixedUpdate(float fixedDeltaTime) => Step(fixedDeltaTime);
}
