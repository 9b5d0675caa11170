using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Content;

/// <summary>
/// The ground each battle mode is fought on, built by code: the kingdom's fields with fences and a distant wall, the
/// bandits' camp of tents and fires, the mine's rock floor between cave walls with rails, and the forest's glade.
/// Wide enough for every place a generated army may take (columns up to 10) and for the figures' approach.
/// </summary>
public static class BattlefieldTerrain
{
    /// <summary>The middle of the field between the two armies.</summary>
    public static readonly Vector3 Centre = new(Battlefield.XOffset + 4.5f, 0, Battlefield.ZOffset + 10);

    /// <summary>Sky colour behind the field.</summary>
    public static Color Sky(string mode) => Look(mode).Sky;

    // anything but the four modes is fought in the kingdom's fields
    private static BattleMode Look(string mode) => BattleModes.Find(mode) ?? BattleModes.Table[0];

    private static readonly Dictionary<string, Action<MeshBuilder>> PropMakers = new(StringComparer.Ordinal)
    {
        ["fence"] = Fence, ["haystack"] = Haystack, ["oak"] = Oak, ["tower"] = Tower,
        ["tent"] = Tent, ["fire"] = Campfire, ["crate"] = Crate,
        ["rock"] = Boulder, ["pillar"] = Stalagmite, ["cart"] = MineCart, ["crystal"] = Crystal,
        ["pine"] = Pine, ["stump"] = Stump,
    };

    /// <summary>Adds the ground and the scenery of <paramref name="mode"/> to the scene.</summary>
    /// <param name="fieldHalfWidth">Half the width of the open field, from its middle: no scenery stands on it.</param>
    public static void Build(Scene scene, string mode, float fieldHalfWidth = 8)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var meshes = scene.Engine.Meshes;
        var look = Look(mode);
        var key = look.Id;
        var node = scene.Add(new Node("Ground"));
        node.LocalPosition = Centre;
        node.AddBehaviour(Ground(look, fieldHalfWidth));

        var random = new GameRandom(key.Length * 31 + 7);
        var props = look.Props;
        var ids = new int[props.Length];
        for (var i = 0; i < props.Length; i++)
        {
            var draw = PropMakers[props[i]];
            ids[i] = meshes.GetOrAdd("battlefield/" + key + "/" + props[i] + (i == props.Length - 1 ? "/end" : ""), () =>
            {
                // scenery stands on the ground, seen from above: coarse cut, no undersides
                var m = new MeshBuilder { Coarse = true, SeenFromAbove = true };
                draw(m);
                return m.Build();
            });
        }
        // scenery round the field, never where the armies stand or walk
        for (var i = 0; i < 70; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = side * random.Range(fieldHalfWidth + 2.5f, fieldHalfWidth + 18f);
            var z = random.Range(-22f, 26f);
            var prop = scene.Add(new Node("Scenery" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            prop.LocalPosition = Centre + new Vector3(x, 0, z);
            prop.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, MathF.Tau));
            prop.LocalScale = new Vector3(random.Range(0.8f, 1.3f));
            prop.AddBehaviour(new MeshRenderer(ids[i % (ids.Length - 1)], Color.White));
        }
        // the far end: what the opposing army came from
        for (var i = 0; i < 9; i++)
        {
            var prop = scene.Add(new Node("Backdrop" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            prop.LocalPosition = Centre + new Vector3(-16 + i * 4, 0, random.Range(22f, 26f));
            prop.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(-0.3f, 0.3f));
            prop.AddBehaviour(new MeshRenderer(ids[^1], Color.White));
        }
    }

    // one colour per cell: the ground covers the whole view, and as a grid it costs the renderer two triangles
    private static GroundGrid Ground(BattleMode look, float fieldHalfWidth)
    {
        var random = new GameRandom(look.Id.Length * 13 + 1);
        // wide enough that a window taller than 16:9, which sees more beyond the far end, finds ground there too
        const int cells = 80;
        const float size = 160f;
        var step = size / cells;
        var colors = new Color[cells * cells];
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            var cx = -size / 2 + (x + 0.5f) * step;
            var cz = -size / 2 + (z + 0.5f) * step;
            var shade = random.Range(-12f, 12f);
            var onField = MathF.Abs(cx) < fieldHalfWidth && MathF.Abs(cz) < 14;
            // the kingdom's fields: strips of crops beside the meadow
            colors[z * cells + x] = onField ? Shade(look.Field, shade)
                : look.Crops is { } crops && ((int)MathF.Floor(cx / 6) & 1) == 0 ? Shade(crops, shade) : Shade(look.Surround, shade);
        }
        return new GroundGrid(cells, cells, step, colors);
    }

    private static Color Shade(Color c, float d) => Shade(c.R, c.G, c.B, d);

    /// <summary>
    /// Blue moves by only 0.6 of the shift, so -12 turns (62, 58, 66) into (50, 46, 58). Clamping
    /// comes before the cast so a channel cannot leave the byte range.
    /// </summary>
    private static Color Shade(int r, int g, int b, float d) =>
        Paint.S((byte)Math.Clamp(r + d, 0, 255), (byte)Math.Clamp(g + d, 0, 255), (byte)Math.Clamp(b + d * 0.6f, 0, 255));

    private static void Fence(MeshBuilder m)
    {
        // Posts stand at x = -1.2, -0.4, 0.4 and 1.2; a centre at half the height puts their feet
        // on the ground.
        for (var i = 0; i < 4; i++) m.Box(new(i * 0.8f - 1.2f, 0.35f, 0), new(0.1f, 0.7f, 0.1f), Paint.Wood);
        m.Box(new(0, 0.5f, 0), new(2.6f, 0.08f, 0.05f), Paint.Wood);
        m.Box(new(0, 0.25f, 0), new(2.6f, 0.08f, 0.05f), Paint.Wood);
    }

    private static void Haystack(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 0.7f, 0.6f, 0.6f, 8, Paint.S(214, 184, 92));
        m.Prism(new(0, 0.6f, 0), 0.6f, 0.05f, 0.5f, 8, Paint.S(200, 170, 80));
    }

    private static void Tower(MeshBuilder m)
    {
        // Each tier starts where the one below ends, at 4.5 and 5, so a changed height must be
        // carried upward.
        m.Prism(Vector3.Zero, 1.2f, 1.1f, 4.5f, 8, Paint.S(170, 164, 152));
        m.Prism(new(0, 4.5f, 0), 1.35f, 1.35f, 0.5f, 8, Paint.S(150, 144, 134));
        m.Prism(new(0, 5f, 0), 1.4f, 0.1f, 1.6f, 8, Paint.S(70, 90, 150));
    }

    private static void Oak(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 0.2f, 0.15f, 1.2f, 6, Paint.S(100, 70, 46));
        m.Ball(new(0, 1.7f, 0), new(1f, 0.85f, 1f), Paint.S(62, 112, 58), 4, 7);
    }

    /// <summary>
    /// The upper cone starts at 1.6, below the lower one's tip at 2.5, so no gap shows between
    /// them.
    /// </summary>
    private static void Pine(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 0.18f, 0.14f, 0.9f, 6, Paint.S(92, 64, 44));
        m.Prism(new(0, 0.7f, 0), 1.1f, 0, 1.8f, 7, Paint.S(36, 84, 50));
        m.Prism(new(0, 1.6f, 0), 0.8f, 0, 1.5f, 7, Paint.S(44, 96, 56));
    }

    private static void Stump(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 0.35f, 0.3f, 0.35f, 7, Paint.S(110, 80, 52));
        m.Ball(new(0.5f, 0.1f, 0.2f), new(0.25f, 0.12f, 0.25f), Paint.S(200, 60, 50), 3, 6);
    }

    /// <summary>
    /// The pole ends at 2.1, 0.3 above the canvas.
    /// </summary>
    private static void Tent(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 1.3f, 0.05f, 1.8f, 6, Paint.S(150, 120, 84));
        m.Rod(new(0, 0, 0), new(0, 2.1f, 0), 0.06f, Paint.DarkWood);
    }

    private static void Campfire(MeshBuilder m)
    {
        // Six stones, 60 degrees apart, ring the fire at radius 0.45.
        for (var i = 0; i < 6; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / 6);
            m.Box(new(c * 0.45f, 0.08f, s * 0.45f), new(0.18f, 0.16f, 0.18f), Paint.S(110, 108, 104));
        }
        m.Prism(new(0, 0, 0), 0.3f, 0, 0.6f, 5, Paint.S(255, 150, 40));
        // Narrower but taller than the outer flame, so its tip shows above it.
        m.Prism(new(0, 0, 0), 0.16f, 0, 0.8f, 5, Paint.S(255, 220, 90));
    }

    private static void Crate(MeshBuilder m)
    {
        m.Box(new(0, 0.3f, 0), new(0.6f, 0.6f, 0.6f), Paint.Wood);
        m.Box(new(0.5f, 0.25f, 0.3f), new(0.5f, 0.5f, 0.5f), Paint.DarkWood);
    }

    private static void Boulder(MeshBuilder m)
    {
        // The centre lies lower than the vertical radius, which sinks the rock's base into the
        // ground.
        m.Ball(new(0, 0.5f, 0), new(1.1f, 0.8f, 0.9f), Paint.S(96, 90, 96), 3, 6);
        m.Ball(new(0.8f, 0.3f, 0.4f), new(0.5f, 0.4f, 0.5f), Paint.S(80, 76, 84), 3, 5);
    }

    private static void Stalagmite(MeshBuilder m) => m.Prism(Vector3.Zero, 0.7f, 0.05f, 3.2f, 6, Paint.S(104, 98, 108));

    private static void MineCart(MeshBuilder m)
    {
        m.Box(new(0, 0.45f, 0), new(0.9f, 0.5f, 1.3f), Paint.S(90, 70, 52));
        // The load's centre sits just above the cart's rim at 0.7, so only a low heap shows.
        m.Ball(new(0, 0.75f, 0), new(0.4f, 0.2f, 0.55f), Paint.S(60, 58, 64), 3, 5);
        m.Box(new(0, 0.02f, 0), new(1.0f, 0.04f, 3f), Paint.DarkSteel);
    }

    private static void Crystal(MeshBuilder m)
    {
        m.Spike(Vector3.Zero, new(0.2f, 1.4f, 0), 0.25f, Paint.S(120, 200, 255), 5);
        m.Spike(new(0.3f, 0, 0.2f), new(0.6f, 0.9f, 0.3f), 0.18f, Paint.S(170, 120, 255), 5);
    }
}
