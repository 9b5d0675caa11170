using System.Numerics;

namespace Marchhold.Engine.Rendering;

/// <summary>
/// How a scene's world is lit: one far light (the sun or the moon) travelling along <see cref="Direction"/>, the
/// light that reaches every face, and the haze that fades the distance into the background.
/// </summary>
public sealed record WorldLighting(Vector3 Direction, Color Sun, Color Ambient)
{
    public float FogDensity { get; init; } = 0.012f;
    public float FogStart { get; init; } = 18f;
}
