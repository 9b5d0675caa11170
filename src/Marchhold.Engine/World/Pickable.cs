using System.Numerics;
using Marchhold.Engine.Core;

namespace Marchhold.Engine.World;

/// <summary>A pointer event on the world, in screen pixels and world space.</summary>
/// <param name="Screen">Where the pointer is, in screen pixels.</param>
/// <param name="Ray">The camera's ray through that point.</param>
/// <param name="Ground">Where the ray meets the ground, or null when it looks above the horizon.</param>
/// <param name="Over">The pickable under the pointer (on a drop: under the dropped one), or null.</param>
public readonly record struct WorldPointerEvent(Vector2 Screen, Ray Ray, Vector3? Ground, PickableBehaviour? Over);

/// <summary>
/// Makes its node answer the pointer in the world: a sphere round the node (<see cref="Offset"/> above its place,
/// <see cref="Radius"/> wide) that the camera's ray can hit. A press on it is a down; movement past the drag
/// threshold makes drags and a drop at the release; a release without a drag is a tap.
/// </summary>
public class PickableBehaviour : Behaviour
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Offset { get; set; } = new(0, 0.5f, 0);

    /// <summary>False keeps the node tappable but never dragged.</summary>
    public bool Draggable { get; set; } = true;

    public event Action<WorldPointerEvent>? Down;
    public event Action<WorldPointerEvent>? Drag;
    public event Action<WorldPointerEvent>? Drop;
    public event Action<WorldPointerEvent>? Tap;

    /// <summary>The centre of the pick sphere in the world.</summary>
    public Vector3 PickCentre => Node.Position + Offset;

    /// <summary>Enabled, not destroyed and its node active in the scene: the pointer can reach it.</summary>
    public bool IsPickable => IsLive;

    /// <summary>How far along the ray the sphere is first met, or null when the ray misses it.</summary>
    public float? HitDistance(Ray ray)
    {
        var toCentre = PickCentre - ray.Origin;
        var along = Vector3.Dot(toCentre, ray.Direction);
        var offLineSquared = toCentre.LengthSquared() - along * along;
        var r2 = Radius * Radius;
        if (offLineSquared > r2) return null;
        var half = MathF.Sqrt(r2 - offLineSquared);
        var near = along - half;
        if (near >= 0) return near;
        return along + half >= 0 ? 0 : null; // the eye inside the sphere
    }

    internal void RaiseDown(in WorldPointerEvent e) => Down?.Invoke(e);
    internal void RaiseDrag(in WorldPointerEvent e) => Drag?.Invoke(e);
    internal void RaiseDrop(in WorldPointerEvent e) => Drop?.Invoke(e);
    internal void RaiseTap(in WorldPointerEvent e) => Tap?.Invoke(e);
}
