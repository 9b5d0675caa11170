using System.Numerics;

namespace Marchhold.Engine.World;

/// <summary>A perspective camera looking from a position at a target.</summary>
public sealed class Camera
{
    public Vector3 Position { get; set; } = new(0, 10, -10);
    public Vector3 Target { get; set; } = Vector3.Zero;
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000;

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Target, Up);

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(float.DegreesToRadians(Math.Clamp(FieldOfView, 1, 179)), aspect, Near, Far);

    /// <summary>The ray from the eye through a screen point (pixels, y downwards).</summary>
    public Ray ScreenPointToRay(Vector2 screen, float width, float height)
    {
        var ndc = new Vector2(2 * screen.X / width - 1, 1 - 2 * screen.Y / height);
        Matrix4x4.Invert(View * Projection(width / height), out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>Where a world point lands on the screen; null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection(width / height));
        if (clip.W <= 0) return null;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector2((ndc.X + 1) * 0.5f * width, (1 - ndc.Y) * 0.5f * height);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>Where the ray meets the horizontal plane y = height; null when it runs parallel or away.</summary>
    public Vector3? HitGround(float height = 0)
    {
        if (Math.Abs(Direction.Y) < 1e-6f) return null;
        var t = (height - Origin.Y) / Direction.Y;
        return t < 0 ? null : Origin + Direction * t;
    }
}
