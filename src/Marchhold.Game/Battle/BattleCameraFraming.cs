using System.Numerics;
using Marchhold.Engine.World;

namespace Marchhold.Game.Battle;

/// <summary>
/// Frames both armies whole: the camera keeps its slant over the player's ranks and moves back along it until every
/// figure, feet to head, lands inside the part of the screen the battle's bars and buttons leave free.
/// </summary>
public static class BattleCameraFraming
{
    /// <summary>Share of the canvas's height the level and power bar take at the top.</summary>
    public const float TopShare = 0.17f;

    /// <summary>Share of the canvas's height the pre-battle buttons ("Fight!", "Leave") take at the bottom.</summary>
    public const float BottomShare = 0.2f;

    /// <summary>Share of the canvas's width kept free at each side.</summary>
    public const float SideShare = 0.05f;

    private const float FigureHeight = 1.8f;
    private static readonly Vector3 Slant = Vector3.Normalize(new Vector3(0, 17f, -16f));
    private const float Nearest = 12f;
    private const float Farthest = 400f;

    /// <summary>Places <paramref name="camera"/> over the figures standing at <paramref name="feet"/>.</summary>
    public static void Frame(Camera camera, IReadOnlyList<Vector2> feet, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(feet);
        if (feet.Count == 0 || !(screenWidth > 0) || !(screenHeight > 0)) return;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in feet)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        var target = new Vector3((minX + maxX) / 2, FigureHeight / 2, (minZ + maxZ) / 2);
        camera.Target = target;
        float near = Nearest, far = Farthest;
        if (Fits(camera, target, near, feet, screenWidth, screenHeight))
        {
            Place(camera, target, near);
            return;
        }
        for (var i = 0; i < 40; i++)
        {
            var mid = (near + far) / 2;
            if (Fits(camera, target, mid, feet, screenWidth, screenHeight)) far = mid;
            else near = mid;
        }
        Place(camera, target, far);
    }

    private static void Place(Camera camera, Vector3 target, float distance) => camera.Position = target + Slant * distance;

    /// <summary>True when every figure seen from <paramref name="distance"/> lies inside the free part of the screen.</summary>
    public static bool Fits(Camera camera, Vector3 target, float distance, IReadOnlyList<Vector2> feet, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(feet);
        Place(camera, target, distance);
        // the bars and buttons sit on the canvas, which keeps its shape and is centred in the window
        var scale = MathF.Min(width / Engine.Ui.Canvas.ReferenceWidth, height / Engine.Ui.Canvas.ReferenceHeight);
        float canvasWidth = Engine.Ui.Canvas.ReferenceWidth * scale, canvasHeight = Engine.Ui.Canvas.ReferenceHeight * scale;
        float ox = (width - canvasWidth) / 2, oy = (height - canvasHeight) / 2;
        float left = ox + canvasWidth * SideShare, right = ox + canvasWidth * (1 - SideShare);
        float top = oy + canvasHeight * TopShare, bottom = oy + canvasHeight * (1 - BottomShare);
        foreach (var p in feet)
        {
            for (var y = 0f; y <= FigureHeight; y += FigureHeight)
            {
                if (camera.WorldToScreen(new Vector3(p.X, y, p.Y), width, height) is not { } s) return false;
                if (s.X < left || s.X > right || s.Y < top || s.Y > bottom) return false;
            }
        }
        return true;
    }
}
