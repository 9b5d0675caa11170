using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Content;

/// <summary>
/// The resources' pictures ("Story/gold", "Story/wood", "Story/food", "Story/iron", "Story/crystals",
/// "Story/population"), painted pixel by pixel: a coin, a log, an apple, an ingot, a cut crystal and two townsfolk
/// on a clear ground.
/// </summary>
public static class ResourceIcons
{
    private const int Size = 64;

    public static string Key(string resource) => "Story/" + resource;

    /// <summary>Makes the five pictures known to the image library, once.</summary>
    public static void Register(ImageLibrary images)
    {
        ArgumentNullException.ThrowIfNull(images);
        Add(images, "gold", (x, y) => Disc(x, y, 26) ? (Disc(x, y, 20) ? Shade(250, 204, 60, y) : Shade(200, 150, 30, y)) : null);
        Add(images, "wood", (x, y) => Log(x, y));
        Add(images, "food", (x, y) => Apple(x, y));
        Add(images, "iron", (x, y) => Ingot(x, y));
        Add(images, "crystals", (x, y) => Crystal(x, y));
        Add(images, "population", (x, y) => Townsfolk(x, y));
    }

    private static void Add(ImageLibrary images, string resource, Func<float, float, Color?> paint) => RegisterPainted(images, Key(resource), paint);

    /// <summary>A 64-pixel picture painted pixel by pixel from its centre (null leaves a pixel clear), made on first use.</summary>
    internal static void RegisterPainted(ImageLibrary images, string key, Func<float, float, Color?> paint)
    {
        if (images.Contains(key)) return;
        images.Register(key, () =>
        {
            var rgba = new byte[Size * Size * 4];
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    if (paint(x - Size / 2 + 0.5f, y - Size / 2 + 0.5f) is not { } c) continue;
                    var i = (y * Size + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
                }
            return new ImageData(Size, Size, rgba);
        });
    }

    private static bool Disc(float x, float y, float r) => x * x + y * y <= r * r;

    // lighter at the top, as if lit from above
    private static Color Shade(int r, int g, int b, float y)
    {
        var f = 1.15f - (y + 32) / 64f * 0.35f;
        return new((byte)Math.Clamp(r * f, 0, 255), (byte)Math.Clamp(g * f, 0, 255), (byte)Math.Clamp(b * f, 0, 255));
    }

    private static Color? Log(float x, float y)
    {
        if (Math.Abs(y) > 14 || x < -26 || x > 26) return null;
        if (x > 16)
        {
            var ex = x - 16;
            if (ex * ex / 100f + y * y / 196f > 1) return null;
            var ring = (int)(MathF.Sqrt(ex * ex * 2 + y * y) / 4) % 2 == 0;
            return ring ? new Color(222, 180, 120) : new Color(190, 140, 86);
        }
        return Shade(130, 86, 48, y * 2);
    }

    private static Color? Apple(float x, float y)
    {
        if (x is > -2 and < 2 && y is > -28 and < -18) return new Color(90, 60, 30);
        if (Disc(x - 7, y + 22, 6) && x > 2) return new Color(80, 160, 60);
        var body = Disc(x - 9, y + 2, 19) || Disc(x + 9, y + 2, 19);
        return body ? Shade(210, 50, 40, y) : null;
    }

    private static Color? Ingot(float x, float y)
    {
        if (y < -12 || y > 14) return null;
        var half = 18 + (y + 12) / 26f * 10; // wider at the foot
        if (Math.Abs(x) > half) return null;
        return y < -4 ? new Color(200, 206, 216) : Shade(140, 148, 162, y);
    }

    private static Color? Crystal(float x, float y)
    {
        if (y < -24 || y > 26) return null;
        var half = y < -8 ? 14 + (y + 24) / 16f * 8 : 22 * (26 - y) / 34f;
        if (Math.Abs(x) > half) return null;
        return y < -8 ? new Color(190, 235, 255) : x < 0 ? new Color(120, 190, 240) : new Color(80, 150, 220);
    }

    // two townsfolk side by side, the nearer one larger
    private static Color? Townsfolk(float x, float y)
    {
        static Color? Person(float x, float y, float scale, Color tunic)
        {
            x /= scale;
            y /= scale;
            if (Disc(x, y + 14, 7)) return new Color(232, 186, 150);
            if (y > -6 && y < 22 && Math.Abs(x) < 6 + (y + 6) / 28f * 8) return Shade(tunic.R, tunic.G, tunic.B, y);
            return null;
        }
        return Person(x + 8, y + 2, 1.05f, new Color(70, 110, 170)) ?? Person(x - 12, y + 6, 0.85f, new Color(170, 80, 60));
    }
}
