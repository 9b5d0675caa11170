/*
 * Paints four building facades pixel by pixel and registers each in the image library under a
 * "Story/" key. Register hands Add one painter per building; Add wraps it in a function that walks
 * the picture and takes sky or grass from Ground wherever the painter returns null. A painter
 * tests its shapes in turn and the first hit wins, so what stands in front must come before what
 * it covers. Painters work in plan units, 200 across and 140 down, with y growing downwards.
 */
using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Content;

/// <summary>
/// The pictures the announcements show of a newly opened building ("Story/barracks", "Story/blacksmith",
/// "Story/beastTrainer", "Story/mageTower"): a facade painted pixel by pixel under an evening sky.
/// </summary>
public static class BuildingPictures
{
    // painted on a 200 by 140 plan and stored square, as the announcement panel shows its pictures
    private const int Plan = 200;
    private const int Width = 140;
    private const int Height = 140;

    public static void Register(ImageLibrary images)
    {
        ArgumentNullException.ThrowIfNull(images);
        Add(images, "barracks", Barracks);
        Add(images, "blacksmith", Blacksmith);
        Add(images, "beastTrainer", BeastTrainer);
        Add(images, "mageTower", MageTower);
    }

    private static void Add(ImageLibrary images, string name, Func<int, int, Color?> paint)
    {
        var key = "Story/" + name;
        // A key that is already present keeps its picture, so a second Register changes nothing
        // for it.
        if (images.Contains(key)) return;
        images.Register(key, () =>
        {
            var rgba = new byte[Width * Height * 4];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    // Seven stored columns cover ten of the plan, so plan columns ending in 3, 6
                    // or 9 are never asked for, and a detail one column wide would be lost there.
                    var px = x * Plan / Width;
                    var c = paint(px, y) ?? Ground(px, y);
                    var i = (y * Width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
                }
            return new ImageData(Width, Height, rgba);
        });
    }

    // sky fading to the horizon, grass below
    private static Color Ground(int x, int y)
    {
        if (y >= 112) return new Color(70, (byte)(120 - (y - 112)), 60);
        var t = y / 112f;
        return new Color((byte)(80 + 150 * t), (byte)(110 + 90 * t), (byte)(170 + 40 * t));
    }

    /// <summary>
    /// Right and bottom edges are excluded, so neighbours can share an edge value without
    /// overlapping, as the flag pole and the banner do at 151.
    /// </summary>
    private static bool In(int x, int y, int left, int top, int right, int bottom) => x >= left && x < right && y >= top && y < bottom;

    // a roof rising from the eaves at y0 to its ridge at y1 over left..right
    private static bool Gable(int x, int y, int left, int right, int eaves, int ridge)
    {
        if (y < ridge || y >= eaves) return false;
        // The half width grows evenly from 0 at the ridge: for 36 to 164 with ridge 28 and eaves
        // 64, row 46 gives 64 * 18 / 36 = 32, so x runs from 68 to 132. Equal eaves and ridge have
        // already returned false, so the divisor is not zero here.
        var half = (right - left) / 2f * (y - ridge) / (eaves - ridge);
        var mid = (left + right) / 2f;
        return Math.Abs(x - mid) <= half;
    }

    private static Color? Barracks(int x, int y)
    {
        if (In(x, y, 148, 18, 151, 70)) return new Color(80, 60, 40);          // the flag pole
        if (In(x, y, 151, 20, 178, 38)) return new Color(60, 125, 255);        // the army's banner
        if (In(x, y, 88, 84, 112, 116)) return new Color(70, 46, 30);          // door
        foreach (var wx in new[] { 50, 136 })
            if (In(x, y, wx, 82, wx + 16, 96)) return new Color(250, 220, 120);
        if (In(x, y, 30, 70, 170, 116)) return (x / 12 + y / 8) % 2 == 0 ? new Color(150, 146, 138) : new Color(136, 132, 124);
        // Blocks 12 wide every 20 leave gaps of 8, where the null below lets the sky through.
        for (var bx = 30; bx < 170; bx += 20)                                    // battlements
            if (In(x, y, bx, 58, bx + 12, 70)) return new Color(140, 136, 128);
        return null;
    }

    private static Color? Blacksmith(int x, int y)
    {
        if (In(x, y, 130, 20, 146, 50)) return new Color(90, 86, 84);          // chimney
        // The remainder test makes diagonal stripes; points between them match no later shape and
        // show the sky.
        if (In(x, y, 128, 12, 148, 20) && (x + y) % 5 < 3) return new Color(120, 120, 120); // smoke
        if (Gable(x, y, 36, 164, 64, 28)) return new Color(70, 52, 40);
        if (In(x, y, 64, 84, 104, 116)) return new Color(255, 130, 40);        // the forge's glow through the door
        if (In(x, y, 118, 96, 150, 104)) return new Color(60, 62, 70);         // anvil
        if (In(x, y, 128, 104, 140, 116)) return new Color(60, 62, 70);
        if (In(x, y, 44, 64, 156, 116)) return (y / 10) % 2 == 0 ? new Color(130, 90, 56) : new Color(118, 80, 50);
        return null;
    }

    private static Color? BeastTrainer(int x, int y)
    {
        if (Gable(x, y, 30, 170, 60, 22)) return new Color(110, 74, 46);
        if (In(x, y, 80, 72, 120, 116))
        {
            var u = x - 80; var v = y - 72;
            // The door is 40 by 44, so the factor 40 / 44 turns height into width and both bars
            // run from corner to corner, crossing at u = 20, v = 22.
            if (Math.Abs(u - v * 40 / 44) < 3 || Math.Abs(u - (44 - v) * 40 / 44) < 3) return new Color(240, 230, 210); // the barn door's cross
            return new Color(150, 50, 40);
        }
        if (In(x, y, 136, 100, 164, 116)) return new Color(220, 190, 100);     // hay bale
        if (In(x, y, 40, 60, 160, 116)) return x % 10 == 0 ? new Color(150, 50, 40) : new Color(176, 62, 50);
        return null;
    }

    private static Color? MageTower(int x, int y)
    {
        const int mid = 100;
        // The half width reaches 35 * 30 / 36 = 29 in the last row, 43, so the roof starts at x =
        // 71 and overhangs the wall, which starts at 74.
        if (y >= 8 && y < 44 && Math.Abs(x - mid) <= (y - 8) * 30 / 36) return new Color(110, 70, 170); // the cone roof
        if (In(x, y, 96, 56, 104, 70)) return new Color(255, 230, 120);                               // a lit window
        if (In(x, y, 92, 96, 108, 116)) return new Color(60, 40, 70);                                  // door
        if (In(x, y, 74, 44, 126, 116)) return (x / 10 + y / 7) % 2 == 0 ? new Color(150, 150, 166) : new Color(134, 134, 150);
        if (Math.Abs(x - 152) + Math.Abs(y - 24) < 5) return new Color(255, 250, 200);                 // a star
        return null;
    }
}
