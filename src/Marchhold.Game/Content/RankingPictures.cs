/*
 * Registers the ranking screen's icons and medals as functions that give a pixel's colour from its
 * position. ResourceIcons calls them at pixel centres from -31.5 to 31.5, with y growing downward,
 * and null leaves a pixel clear. Painting waits until a picture is first used, so the painters
 * depend only on their arguments and captured values. Icon and Medal build the keys for both
 * registering and lookup.
 */
using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Content;

/// <summary>
/// The leaderboard's pictures, painted pixel by pixel: a trophy ("battles"), a star ("overall"), a sword ("levels"),
/// a lightning bolt ("power") and the gold, silver and bronze medals of the first three places.
/// </summary>
public static class RankingPictures
{
    public static string Icon(string stat) => "Ranking/" + stat;
    /// <summary>
    /// Positions count from 0, so "Ranking/medal0" is gold.
    /// </summary>
    public static string Medal(int position) => "Ranking/medal" + position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(ImageLibrary images)
    {
        ArgumentNullException.ThrowIfNull(images);
        Add(images, Icon("battles"), Trophy);
        Add(images, Icon("overall"), (x, y) => Star(x, y, 28) ? new Color(250, 214, 90) : null);
        Add(images, Icon("levels"), Sword);
        Add(images, Icon("power"), Bolt);
        Color[] medals = [new(250, 204, 60), new(200, 206, 216), new(196, 124, 64)];
        for (var i = 0; i < medals.Length; i++)
        {
            // The painter runs after the loop has ended, so it needs its own copy; capturing i
            // would index past the array.
            var c = medals[i];
            Add(images, Medal(i), (x, y) =>
                y < -8 && Math.Abs(x) < 8 - (y + 32) / 6 ? new Color(180, 40, 40)
                : x * x + (y - 8) * (y - 8) <= 22 * 22 ? (x * x + (y - 8) * (y - 8) <= 16 * 16 ? c : Dark(c)) : null);
        }
    }

    private static void Add(ImageLibrary images, string key, Func<float, float, Color?> paint) => ResourceIcons.RegisterPainted(images, key, paint);

    private static Color Dark(Color c) => new((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4));

    private static Color? Trophy(float x, float y)
    {
        var gold = new Color(250, 204, 60);
        if (y is > 18 and < 26 && Math.Abs(x) < 16) return Dark(gold); // the foot
        if (y is > 6 and <= 18 && Math.Abs(x) < 4) return gold; // the stem
        // The half-width narrows from 18 at the rim to 9 at the stem.
        if (y is > -24 and <= 6 && Math.Abs(x) < 18 * (1 - (y + 24) / 60f)) return gold; // the cup
        var handle = MathF.Sqrt((Math.Abs(x) - 18) * (Math.Abs(x) - 18) + (y + 12) * (y + 12));
        return handle is > 5 and < 9 && Math.Abs(x) > 16 ? Dark(gold) : null;
    }

    private static bool Star(float x, float y, float r)
    {
        var angle = MathF.Atan2(y, x) + MathF.PI / 2;
        // The second modulo lifts negative angles, as % keeps the sign. The sector is 0 along a
        // point's axis and ±π/5 in the notches, so for r = 28 the edge falls from 28 to about 15.
        var sector = (angle % (2 * MathF.PI / 5) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5) - MathF.PI / 5;
        var edge = r * 0.45f / MathF.Cos(sector * 0.95f) + r * 0.55f * (1 - Math.Abs(sector) / (MathF.PI / 5));
        return MathF.Sqrt(x * x + y * y) <= edge;
    }

    private static Color? Sword(float x, float y)
    {
        // along the diagonal from the hilt (bottom left) to the point (top right)
        var u = (x - y) / MathF.Sqrt(2);
        var v = (x + y) / MathF.Sqrt(2);
        // The half-width stays 4 up to u = 20, then shrinks to 0 at u = 28.
        if (u > -14 && u < 28 && Math.Abs(v) < 4 - Math.Max(0, u - 20) / 2) return new Color(214, 220, 230);
        if (u is > -18 and <= -14 && Math.Abs(v) < 12) return new Color(180, 140, 60);
        if (u is > -28 and <= -18 && Math.Abs(v) < 3) return new Color(120, 80, 40);
        return null;
    }

    private static Color? Bolt(float x, float y)
    {
        // two slanted bars meeting in the middle
        var upper = y is > -28 and <= 2 && x > -10 + (y + 28) * -0.3f - 2 && x < 12 + (y + 28) * -0.45f;
        // Both bars cover y from -4 to 2, which joins them without a gap.
        var lower = y is > -4 and < 28 && x > -12 + (y + 4) * -0.1f + 6 && x < 10 - (y + 4) * 0.45f + 6;
        return upper || lower ? new Color(255, 226, 80) : null;
    }
}
