using System.Numerics;

namespace Marchhold.Engine.World;

/// <summary>A perspective camera looking from a position at a target (right-handed, y up).</summary>
public sealed class Camera
{
    public Vector3 Position { get; set; } = new(0, 10, -10);
    public Vector3 Target { get; set; } = Vector3.Zero;
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>
    /// Vertical field of view in degrees (kept within 1 to 179) of a 16:9 frame, the shape of the UI's reference
    /// canvas. A taller window keeps the frame's width and sees more above and below it (see
    /// <see cref="VerticalFieldOfView"/>), so the canvas, centred in the window, lies over the same view whatever the
    /// window's shape, and texts placed over the world on the canvas stay on what they name.
    /// </summary>
    public float FieldOfView { get; set; } = 60;

    /// <summary>The aspect of the frame <see cref="FieldOfView"/> is given for: the UI's reference canvas.</summary>
    public const float FrameAspect = 16f / 9f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000;

    /// <summary>The unit direction the camera looks in.</summary>
    public Vector3 Forward
    {
        get
        {
            var d = Target - Position;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitZ;
        }
    }

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Position + Forward, SafeUp());

    public Matrix4x4 Projection(float aspect)
    {
        var near = Near > 0 ? Near : 0.01f;
        var far = Far > near ? Far : near * 2;
        var a = aspect > 0 && float.IsFinite(aspect) ? aspect : 1;
        return Matrix4x4.CreatePerspectiveFieldOfView(float.DegreesToRadians(VerticalFieldOfView(a)), a, near, far);
    }

    /// <summary>
    /// The vertical field of view in degrees a screen of this aspect (width over height) is drawn with: the given
    /// one for a 16:9 screen or a wider one (the canvas then fills its height), widened for a taller one so that its
    /// 16:9 band across the middle sees what a 16:9 screen sees.
    /// </summary>
    public float VerticalFieldOfView(float aspect)
    {
        var fov = Math.Clamp(FieldOfView, 1, 179);
        if (!(aspect > 0) || !float.IsFinite(aspect) || aspect >= FrameAspect) return fov;
        var tan = MathF.Tan(float.DegreesToRadians(fov) / 2) * (FrameAspect / aspect);
        return Math.Clamp(float.RadiansToDegrees(2 * MathF.Atan(tan)), 1, 179);
    }

    // an up along the line of sight makes no view; any other up will do then
    private Vector3 SafeUp()
    {
        var up = Up.LengthSquared() > 1e-12f ? Vector3.Normalize(Up) : Vector3.UnitY;
        if (Math.Abs(Vector3.Dot(up, Forward)) < 0.9999f) return up;
        return Math.Abs(Forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
    }

    /// <summary>The ray from the eye through a screen point (pixels, y downwards), starting at the eye.</summary>
    /// <remarks>
    /// Worked out from the camera's own axes rather than by inverting the projection, so it stays exact far from
    /// the origin (the battlefield lies near x = 500, z = 1050) and whatever the near and far planes.
    /// </remarks>
    public Ray ScreenPointToRay(Vector2 screen, float width, float height)
    {
        CheckSize(width, height);
        var (right, up, forward, tanY) = Basis(width / height);
        var tanX = tanY * (width / height);
        var ndcX = 2 * screen.X / width - 1;
        var ndcY = 1 - 2 * screen.Y / height;
        var dir = Vector3.Normalize(forward + right * (ndcX * tanX) + up * (ndcY * tanY));
        return new Ray(Position, dir);
    }

    /// <summary>Where a screen point looks onto the ground plane y = height, or null (looking above the horizon).</summary>
    public Vector3? ScreenPointToGround(Vector2 screen, float width, float height, float groundHeight = 0) =>
        ScreenPointToRay(screen, width, height).HitGround(groundHeight);

    /// <summary>Where a world point lands on the screen (pixels, y downwards); null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, float width, float height)
    {
        CheckSize(width, height);
        var (right, up, forward, tanY) = Basis(width / height);
        var v = world - Position;
        var z = Vector3.Dot(v, forward);
        if (!(z > 1e-6f)) return null;
        var tanX = tanY * (width / height);
        var ndcX = Vector3.Dot(v, right) / (z * tanX);
        var ndcY = Vector3.Dot(v, up) / (z * tanY);
        return new Vector2((ndcX + 1) * 0.5f * width, (1 - ndcY) * 0.5f * height);
    }

    private (Vector3 Right, Vector3 Up, Vector3 Forward, float TanHalfFov) Basis(float aspect)
    {
        var forward = Forward;
        var right = Vector3.Normalize(Vector3.Cross(forward, SafeUp()));
        var up = Vector3.Cross(right, forward);
        var tan = MathF.Tan(float.DegreesToRadians(VerticalFieldOfView(aspect)) / 2);
        return (right, up, forward, tan);
    }

    private static void CheckSize(float width, float height)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a size above 0");
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane y = height; null when it runs parallel or away.</summary>
    public Vector3? HitGround(float height = 0)
    {
        if (Math.Abs(Direction.Y) < 1e-6f) return null;
        var t = (height - Origin.Y) / Direction.Y;
        return t < 0 ? null : Origin + Direction * t;
    }
}
