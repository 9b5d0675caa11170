/*
 * Builds low-poly geometry for the town by adding boxes, prisms, balls and rods to a MeshBuilder
 * that the caller supplies and later turns into a mesh. TownScenery is that caller: it passes a
 * plot's button to Building, which picks the drawing method, and calls the scenery and townsfolk
 * methods directly. Buildings are drawn about their own origin, while most scenery takes a
 * position and adds it in. No state is kept between calls beyond the shared colours. Smoke,
 * banners and sails are separate nodes, so the points given for them repeat numbers from the
 * drawing code and must change with it.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Content;

/// <summary>
/// The town's models, drawn by code: its buildings (each at its own origin, the door facing +Z), the building site
/// that stands where a building is not open yet, the houses, trees, walls and towers of the still scenery, and the
/// small moving things of town life. Seen from above, so no undersides.
/// </summary>
internal static class TownModels
{
    /// <summary>
    /// The palette is shared with TownScenery, which takes its roof and gate colours from here, so
    /// a change recolours walls, houses and towers as well as the buildings.
    /// </summary>
    public static readonly Color Plaster = Paint.S(226, 214, 186);
    public static readonly Color PlasterWarm = Paint.S(222, 196, 160);
    public static readonly Color Timber = Paint.S(96, 64, 40);
    public static readonly Color RoofRed = Paint.S(170, 74, 54);
    public static readonly Color RoofSlate = Paint.S(78, 88, 108);
    public static readonly Color RoofThatch = Paint.S(196, 164, 96);
    public static readonly Color RoofGreen = Paint.S(70, 110, 80);
    public static readonly Color WallStone = Paint.S(172, 164, 148);
    public static readonly Color WallShade = Paint.S(136, 128, 116);
    public static readonly Color Dirt = Paint.S(150, 122, 86);
    public static readonly Color Window = Paint.S(52, 46, 44);
    public static readonly Color Glow = Paint.S(255, 196, 90);
    public static readonly Color Violet = Paint.S(124, 80, 190);
    public static readonly Color Crystal = Paint.S(150, 210, 255);

    // ---- buildings -------------------------------------------------------------------------------------------

    /// <summary>Draws the building of a town button; false for a button with no building of its own.</summary>
    public static bool Building(string button, MeshBuilder m)
    {
        // TownScenery.Build ignores the result, so a plot whose button has no case here would get
        // a mesh with nothing drawn in it. Add the case together with the plot.
        switch (button)
        {
            case TownButtons.Treasure: Treasury(m); return true;
            case TownButtons.Library: Library(m); return true;
            case TownButtons.Barracks: Barracks(m); return true;
            case TownButtons.Blacksmith: Smithy(m); return true;
            case TownButtons.BeastTrainer: BeastYard(m); return true;
            case TownButtons.MageTower: MageTower(m); return true;
            case TownButtons.Ranking: HallOfHeroes(m); return true;
            case TownButtons.Market: Market(m); return true;
            default: return false;
        }
    }

    /// <summary>Where the smoke of a building rises, if it has a chimney (local to the building).</summary>
    public static Vector3? ChimneyTop(string button) => button switch
    {
        TownButtons.Blacksmith => new Vector3(1.2f, 5.1f, -1.0f),
        TownButtons.Barracks => new Vector3(-2.4f, 4.2f, -0.6f),
        _ => null,
    };

    private static void Treasury(MeshBuilder m)
    {
        // Box takes a centre and a full size, so a slab 0.3 high centred at 0.15 rests on the
        // ground. The hall then fills 0.3 to 2.7 and the cornice 2.7 to 3.0; changing one height
        // means moving what stands on it.
        m.Box(new(0, 0.15f, 0), new(4.6f, 0.3f, 4.2f), WallShade);
        m.Box(new(0, 1.5f, -0.2f), new(3.8f, 2.4f, 3.4f), WallStone);
        m.Box(new(0, 2.85f, -0.2f), new(4.1f, 0.3f, 3.7f), WallShade);
        // The ball is centred on the cornice's top, so its lower half is buried and the rest reads
        // as a dome. It peaks at 4.3, and the finial starts at 4.2 to leave no gap.
        m.Ball(new(0, 3.0f, -0.2f), new(1.5f, 1.3f, 1.5f), Paint.Gold, 4, 8);
        m.Prism(new(0, 4.2f, -0.2f), 0.12f, 0.02f, 0.7f, 4, Paint.Gold);
        // a porch on four columns over the strong door
        for (var i = 0; i < 4; i++) m.Prism(new(-1.5f + i, 0.3f, 1.85f), 0.16f, 0.16f, 2.2f, 6, Plaster);
        m.Box(new(0, 2.6f, 1.85f), new(3.6f, 0.3f, 0.6f), Plaster);
        // The hall's front face is at z = -0.2 + 1.7 = 1.5, so the door stands 0.07 proud of it
        // and is not lost in the wall.
        m.Box(new(0, 1.0f, 1.52f), new(1.0f, 1.4f, 0.1f), Paint.DarkSteel);
        // coins and a chest beside the door
        m.Box(new(1.9f, 0.6f, 2.5f), new(0.8f, 0.6f, 0.55f), Paint.Wood);
        m.Box(new(1.9f, 0.95f, 2.5f), new(0.84f, 0.12f, 0.6f), Paint.Gold);
        m.Prism(new(-1.9f, 0.3f, 2.5f), 0.55f, 0.1f, 0.45f, 6, Paint.Gold);
    }

    private static void Library(MeshBuilder m)
    {
        m.Box(new(0, 1.8f, 0), new(4.8f, 3.6f, 3.6f), PlasterWarm);
        // Posts stand at x = -2, -1, 0, 1 and 2, which leaves the windows below the half steps
        // between them.
        for (var i = 0; i < 5; i++) m.Box(new(-2.0f + i, 1.8f, 1.81f), new(0.14f, 3.6f, 0.05f), Timber);
        m.Box(new(0, 1.8f, 1.81f), new(4.8f, 0.16f, 0.05f), Timber);
        for (var i = 0; i < 4; i++)
        {
            m.Box(new(-1.5f + i, 2.7f, 1.84f), new(0.5f, 0.7f, 0.05f), Window);
            // The lower middle windows are left out because they would cut into the door, which
            // covers x from -0.45 to 0.45.
            if (i != 1 && i != 2) m.Box(new(-1.5f + i, 0.9f, 1.84f), new(0.5f, 0.7f, 0.05f), Window);
        }
        m.Box(new(0, 0.75f, 1.84f), new(0.9f, 1.5f, 0.06f), Timber);
        // HipRoof starts from a four-sided prism whose side is exactly 1 (radius √0.5), turns it
        // 45 degrees to line up with the axes, then scales it to the plan. Here 5.2 by 4.0 over
        // walls of 4.8 by 3.6 gives eaves of 0.2 all round and a point at 5.4.
        HipRoof(m, new(0, 3.6f, 0), 5.2f, 4.0f, 1.8f, RoofSlate);
        // the reading tower on the corner, with its pointed roof
        m.Prism(new(2.4f, 0, -1.4f), 1.05f, 1.05f, 5.2f, 8, WallStone);
        // A top radius of 0 closes the prism to a point, here at 5.2 + 2.4 = 7.6; the base is 0.25
        // wider than the tower to form eaves.
        m.Prism(new(2.4f, 5.2f, -1.4f), 1.3f, 0, 2.4f, 8, RoofSlate);
        m.Box(new(2.4f, 3.8f, -0.35f), new(0.4f, 0.7f, 0.1f), Window);
        // a stack of books on a lectern by the door
        m.Box(new(-1.6f, 0.45f, 2.4f), new(0.6f, 0.9f, 0.4f), Timber);
        m.Box(new(-1.6f, 1.0f, 2.4f), new(0.5f, 0.2f, 0.35f), Paint.Red);
    }

    private static void Barracks(MeshBuilder m)
    {
        // The hall is set back so that its front is at z = 0.6, which leaves room for the yard
        // from 0.9 to 3.7 within the same plot.
        m.Box(new(0, 1.3f, -0.8f), new(6.4f, 2.6f, 2.8f), WallStone);
        for (var i = 0; i < 5; i++) m.Box(new(-2.4f + i * 1.2f, 1.6f, 0.61f), new(0.45f, 0.6f, 0.06f), Window);
        // The door's top overlaps the middle window by 0.1. Its face is 0.01 further out than the
        // window's, so the door covers that strip and the two do not flicker.
        m.Box(new(0, 0.7f, 0.62f), new(0.9f, 1.4f, 0.06f), Timber);
        HipRoof(m, new(0, 2.6f, -0.8f), 6.9f, 3.3f, 1.5f, RoofRed);
        // The chimney runs from 2.4, hidden under the roof, up to 4.2. ChimneyTop gives the same
        // x, z and top for the smoke, so move them together.
        m.Box(new(-2.4f, 3.3f, -0.6f), new(0.5f, 1.8f, 0.5f), WallShade);
        // the yard: a fence, a weapon rack and two straw dummies
        m.Box(new(0, 0.03f, 2.3f), new(6.4f, 0.06f, 2.8f), Dirt);
        for (var i = 0; i < 7; i++) m.Box(new(-3.1f + i * 1.03f, 0.35f, 3.65f), new(0.1f, 0.7f, 0.1f), Timber);
        m.Box(new(0, 0.55f, 3.65f), new(6.3f, 0.08f, 0.06f), Timber);
        for (var i = 0; i < 2; i++)
        {
            var x = -1.4f + i * 2.8f;
            m.Rod(new(x, 0, 2.2f), new(x, 1.4f, 2.2f), 0.1f, Timber);
            m.Ball(new(x, 1.05f, 2.2f), new(0.3f, 0.42f, 0.3f), Paint.Straw, 3, 6);
            // The crossbar passes through the straw body to make the dummy's arms.
            m.Box(new(x, 1.2f, 2.2f), new(0.9f, 0.1f, 0.1f), Timber);
        }
        m.Box(new(0, 0.6f, 1.4f), new(1.2f, 0.08f, 0.15f), Timber);
        // Each weapon has its foot at z = 1.45 and its tip at 1.3, so at the rail's height of 0.6
        // it is at about 1.39 and seems to lean on the rail at 1.4.
        for (var i = 0; i < 4; i++) m.Rod(new(-0.45f + i * 0.3f, 0, 1.45f), new(-0.45f + i * 0.3f, 1.5f, 1.3f), 0.05f, Paint.Steel);
    }

    private static void Smithy(MeshBuilder m)
    {
        m.Box(new(0, 1.2f, -0.6f), new(4.2f, 2.4f, 3.2f), WallShade);
        HipRoof(m, new(0, 2.4f, -0.6f), 4.7f, 3.7f, 1.4f, Paint.S(90, 84, 80));
        m.Box(new(1.2f, 2.5f, -1.0f), new(0.9f, 5.0f, 0.9f), WallStone);
        // The cap ends at 5.1, the height ChimneyTop gives for the smithy's smoke.
        m.Box(new(1.2f, 5.0f, -1.0f), new(1.05f, 0.2f, 1.05f), WallShade);
        // an open front with the forge's glow
        m.Box(new(-0.6f, 0.9f, 1.0f), new(2.0f, 1.5f, 0.06f), Paint.S(60, 40, 30));
        // The glow's face is at z = 1.07, in front of the dark opening's at 1.03; set any further
        // back it would be hidden.
        m.Box(new(-0.6f, 0.55f, 1.04f), new(1.2f, 0.6f, 0.06f), Glow);
        // a lean-to over the anvil
        m.Rod(new(-1.9f, 0, 2.6f), new(-1.9f, 2.0f, 2.6f), 0.12f, Timber);
        m.Rod(new(1.9f, 0, 2.6f), new(1.9f, 2.0f, 2.6f), 0.12f, Timber);
        m.Box(new(0, 2.05f, 1.8f), new(4.3f, 0.12f, 1.8f), Paint.S(110, 80, 50), Matrix4x4.CreateRotationX(-0.25f));
        m.Box(new(0.2f, 0.3f, 2.0f), new(0.5f, 0.6f, 0.4f), Paint.DarkWood);
        m.Box(new(0.2f, 0.7f, 2.0f), new(0.9f, 0.22f, 0.34f), Paint.DarkSteel);
        m.Prism(new(1.3f, 0, 2.2f), 0.32f, 0.32f, 0.7f, 7, Paint.DarkWood);
    }

    private static void BeastYard(MeshBuilder m)
    {
        m.Box(new(-1.2f, 1.4f, -1.2f), new(4.0f, 2.8f, 3.2f), Paint.S(140, 92, 56));
        m.Box(new(-1.2f, 1.0f, 0.41f), new(1.6f, 2.0f, 0.06f), Paint.DarkWood);
        // The two braces cross from corner to corner of the barn door, just in front of its face.
        m.Rod(new(-2.0f, 0.1f, 0.44f), new(-0.4f, 1.9f, 0.44f), 0.1f, Plaster);
        m.Rod(new(-0.4f, 0.1f, 0.44f), new(-2.0f, 1.9f, 0.44f), 0.1f, Plaster);
        HipRoof(m, new(-1.2f, 2.8f, -1.2f), 4.5f, 3.7f, 2.0f, RoofGreen);
        // a round paddock with hay and a trough
        for (var i = 0; i < 12; i++)
        {
            // Twelve posts stand 30 degrees apart on a circle of radius 1.7 round (1.6, 1.7).
            var (s, c) = MathF.SinCos(MathF.Tau * i / 12);
            m.Box(new(1.6f + c * 1.7f, 0.4f, 1.7f + s * 1.7f), new(0.12f, 0.8f, 0.12f), Timber);
            // Rails sit half a step on from the posts, midway between neighbours. The gap between
            // posts is 2 × 1.7 × sin 15° = 0.88, so a rail of 0.9 just closes it. The turn of 90
            // degrees less the rail's own angle lays its long side along the circle; a change in
            // the number of posts needs a new rail length.
            var (s2, c2) = MathF.SinCos(MathF.Tau * (i + 0.5f) / 12);
            m.Box(new(1.6f + c2 * 1.66f, 0.6f, 1.7f + s2 * 1.66f), new(0.9f, 0.08f, 0.06f), Timber,
                Matrix4x4.CreateRotationY(-MathF.Tau * (i + 0.5f) / 12 + MathF.PI / 2));
        }
        // The disc lies 0.03 up so that it does not share a plane with the ground at height 0.
        m.Disc(new(1.6f, 0.03f, 1.7f), 1.65f, 12, Dirt);
        // The quarter turn about Z lays the bale on its side, stretching from 0 to -0.8 along X.
        // The shift then centres it with 0.4 and lifts it by its radius, 0.45, to rest on the
        // ground; the turn must come first.
        m.Prism(new(-2.8f, 0, 1.2f), 0.45f, 0.45f, 0.8f, 8, Paint.Straw, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.4f, 0.45f, 0));
        m.Box(new(1.6f, 0.25f, 1.7f), new(1.0f, 0.3f, 0.4f), Paint.Wood);
    }

    private static void MageTower(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 2.0f, 2.0f, 0.4f, 8, WallShade);
        m.Prism(new(0, 0.4f, 0), 1.5f, 1.25f, 7.6f, 8, Paint.S(150, 140, 170));
        for (var i = 0; i < 3; i++) m.Prism(new(0, 2.2f + i * 2.2f, 0), 1.45f - i * 0.08f, 1.42f - i * 0.08f, 0.25f, 8, Violet);
        m.Box(new(0, 4.4f, 1.28f), new(0.4f, 0.8f, 0.1f), Glow);
        m.Box(new(0, 0.9f, 1.45f), new(0.8f, 1.2f, 0.1f), Timber);
        m.Prism(new(0, 8.0f, 0), 1.8f, 0, 3.2f, 8, Violet);
        // Two spikes share a base at 11.6, one rising to 13.0 and one falling to 11.0, and make a
        // single crystal with two points. The lower tip dips just below the roof's point at 11.2.
        m.Spike(new(0, 11.6f, 0), new(0, 13.0f, 0), 0.35f, Crystal, 4);
        m.Spike(new(0, 11.6f, 0), new(0, 11.0f, 0), 0.35f, Crystal, 4);
    }

    private static void HallOfHeroes(MeshBuilder m)
    {
        m.Box(new(0, 0.2f, 0), new(5.2f, 0.4f, 4.2f), Plaster);
        m.Box(new(0, 1.7f, -0.6f), new(4.2f, 2.6f, 2.6f), WallStone);
        for (var i = 0; i < 5; i++) m.Prism(new(-2.2f + i * 1.1f, 0.4f, 1.6f), 0.2f, 0.2f, 2.6f, 6, Plaster);
        // Hall and columns both end at 3.0, so this slab, whose underside is at 2.975, rests on
        // both and ties the porch to the hall.
        m.Box(new(0, 3.15f, 0.1f), new(5.0f, 0.35f, 3.9f), Plaster);
        // a low pediment
        m.Prism(new(0, 3.32f, 0.1f), 3.5f, 0, 1.1f, 4, Paint.S(200, 190, 170),
            Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateScale(1f, 1f, 0.8f));
        // the victor's statue with its golden cup
        m.Box(new(0, 0.8f, 3.0f), new(1.0f, 0.8f, 1.0f), WallShade);
        m.Prism(new(0, 1.2f, 3.0f), 0.25f, 0.18f, 1.0f, 6, Paint.Gold);
        m.Ball(new(0, 2.35f, 3.0f), new(0.22f, 0.22f, 0.22f), Paint.Gold, 3, 6);
        // The wider top radius flares the prism into a cup, held beside the head.
        m.Prism(new(0.35f, 2.0f, 3.0f), 0.18f, 0.28f, 0.4f, 6, Paint.Gold);
    }

    private static void Market(MeshBuilder m)
    {
        // Indexed by stall number, so there must be at least as many colours as turns of the loop.
        Color[] awnings = [Paint.S(196, 60, 52), Paint.S(60, 110, 190), Paint.S(220, 180, 60), Paint.S(70, 150, 90)];
        for (var i = 0; i < 4; i++)
        {
            // The parity of i picks the side and its half picks the row: stalls 0 and 1 stand at
            // the back, left and right, and 2 and 3 at the front.
            var x = (i % 2 == 0 ? -1.6f : 1.6f);
            var z = i < 2 ? -1.2f : 1.4f;
            m.Box(new(x, 0.45f, z), new(2.2f, 0.9f, 1.1f), Paint.Wood);
            foreach (var dx in new[] { -1.0f, 1.0f })
                m.Rod(new(x + dx, 0, z - 0.5f), new(x + dx, 1.9f, z - 0.5f), 0.08f, Timber);
            // The tilt lowers the front edge by about 0.17 (0.8 × sin 0.22) and raises the back
            // edge, where the posts are, by as much.
            m.Box(new(x, 1.9f, z), new(2.4f, 0.08f, 1.6f), awnings[i], Matrix4x4.CreateRotationX(0.22f));
            m.Box(new(x - 0.5f, 1.0f, z + 0.1f), new(0.45f, 0.2f, 0.45f), i % 2 == 0 ? Paint.S(220, 120, 50) : Paint.S(120, 170, 60));
            m.Box(new(x + 0.5f, 1.0f, z + 0.1f), new(0.45f, 0.2f, 0.45f), Paint.S(200, 180, 120));
        }
        m.Prism(new(0, 0, 0.1f), 0.35f, 0.3f, 0.8f, 7, Paint.Wood);
        m.Prism(new(0.3f, 0, 2.8f), 0.3f, 0.26f, 0.7f, 7, Paint.DarkWood);
    }

    /// <summary>The plot of a building not open yet: a marked foundation, scaffolding and building stone.</summary>
    public static void BuildingSite(MeshBuilder m, float size)
    {
        // Positions are mostly fractions of this half side, so the layout follows the size, while
        // thicknesses and stones stay fixed. The side wall is size - 1.2 long, so the size must be
        // well above that; the town uses 5.
        var h = size / 2;
        m.Box(new(0, 0.08f, 0), new(size, 0.16f, size), Dirt);
        m.Box(new(0, 0.35f, -h + 0.25f), new(size - 0.4f, 0.5f, 0.45f), WallStone);
        // Shortened by 0.6 at each end, so it stops just short of the back wall and does not
        // overlap it.
        m.Box(new(-h + 0.25f, 0.35f, 0), new(0.45f, 0.5f, size - 1.2f), WallStone);
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            m.Rod(new(x * 0.9f, 0, z * 0.9f), new(x * 0.9f, 2.6f, z * 0.9f), 0.12f, Timber);
        m.Rod(new(-h * 0.9f, 2.0f, -h * 0.9f), new(h * 0.9f, 2.0f, -h * 0.9f), 0.1f, Timber);
        m.Rod(new(-h * 0.9f, 1.2f, -h * 0.9f), new(-h * 0.9f, 1.2f, h * 0.9f), 0.1f, Timber);
        // A brace slanting up the right-hand side, from 0.2 at the front pole to 2.4 at the back
        // one.
        m.Rod(new(h * 0.9f, 0.2f, h * 0.9f), new(h * 0.9f, 2.4f, -h * 0.9f), 0.08f, Timber);
        m.Box(new(h * 0.3f, 0.35f, h * 0.45f), new(0.8f, 0.5f, 0.6f), WallShade);
        m.Box(new(h * 0.3f + 0.2f, 0.7f, h * 0.45f), new(0.6f, 0.3f, 0.5f), WallStone);
        // the sign post that the locked button matches
        m.Rod(new(-h * 0.5f, 0, h * 0.95f), new(-h * 0.5f, 1.1f, h * 0.95f), 0.08f, Timber);
        m.Box(new(-h * 0.5f, 1.05f, h * 0.95f), new(0.9f, 0.45f, 0.08f), Paint.S(210, 190, 140));
    }

    // ---- still scenery ----------------------------------------------------------------------------------------

    /// <summary>A four-sided roof rising to a ridge point, over a <paramref name="width"/> by <paramref name="depth"/> plan.</summary>
    public static void HipRoof(MeshBuilder m, Vector3 eaves, float width, float depth, float height, Color color) =>
        m.Prism(eaves, MathF.Sqrt(0.5f), 0, 1, 4, color,
            Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateScale(width, height, depth));

    /// <summary>
    /// The angle is in radians and also picks the plaster: above 1 gives the paler one. The town
    /// turns houses by quarter turns give or take 0.15, so only those near zero get the warm
    /// plaster.
    /// </summary>
    public static void House(MeshBuilder m, Vector3 at, float angle, float width, float depth, float height, Color roof, bool chimney)
    {
        // Turning before moving spins the house about its own middle; the other way round would
        // swing it about the town's origin.
        m.With(Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(at), () =>
        {
            m.Box(new(0, height / 2, 0), new(width, height, depth), angle > 1 ? Plaster : PlasterWarm);
            m.Box(new(0, height * 0.35f, depth / 2 + 0.01f), new(0.55f, height * 0.7f, 0.05f), Timber);
            m.Box(new(width * 0.3f, height * 0.62f, depth / 2 + 0.01f), new(0.4f, 0.4f, 0.05f), Window);
            HipRoof(m, new(0, height, 0), width + 0.4f, depth + 0.4f, height * 0.75f, roof);
            // The chimney runs from 1.05 to 1.85 times the height, its foot hidden in the roof.
            // HouseChimneyTop repeats these factors: for a height of 2 the top is at 3.7 and the
            // smoke starts at 3.75.
            if (chimney) m.Box(new(-width * 0.28f, height + height * 0.45f, -depth * 0.15f), new(0.35f, height * 0.8f, 0.35f), WallShade);
        });
    }

    /// <summary>Where a house's chimney lets out its smoke.</summary>
    public static Vector3 HouseChimneyTop(Vector3 at, float angle, float width, float depth, float height) =>
        at + Vector3.Transform(new Vector3(-width * 0.28f, height * 1.85f + 0.05f, -depth * 0.15f), Matrix4x4.CreateRotationY(angle));

    public static void Tree(MeshBuilder m, Vector3 at, float size, bool pine)
    {
        m.Prism(at, 0.16f * size, 0.12f * size, 0.9f * size, 5, Paint.Bark);
        if (pine)
        {
            // The two cones overlap, the lower from 0.7 to 2.4 and the upper from 1.5 to 2.9 at
            // size 1, so no trunk shows between them.
            m.Prism(at + new Vector3(0, 0.7f * size, 0), 1.0f * size, 0, 1.7f * size, 6, Paint.S(40, 92, 54));
            m.Prism(at + new Vector3(0, 1.5f * size, 0), 0.72f * size, 0, 1.4f * size, 6, Paint.S(50, 106, 60));
        }
        else
        {
            m.Ball(at + new Vector3(0, 1.5f * size, 0), new Vector3(0.95f, 0.8f, 0.95f) * size, Paint.S(70, 128, 60), 3, 6);
        }
    }

    /// <summary>A wall from <paramref name="a"/> to <paramref name="b"/> with a walkway and merlons along the top.</summary>
    public static void Wall(MeshBuilder m, Vector3 a, Vector3 b, float height, float thickness)
    {
        var run = b - a;
        var length = run.Length();
        // A run this short has no useful direction, so nothing is drawn.
        if (length < 0.1f) return;
        // This angle turns local +Z to point from a to b: a run of (17, 0, 0) gives 90 degrees.
        // Only X and Z count, so both ends should be at the same height.
        var angle = MathF.Atan2(run.X, run.Z);
        m.With(Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(a), () =>
        {
            m.Box(new(0, height / 2, length / 2), new(thickness, height, length), WallStone);
            m.Box(new(0, height * 0.12f, length / 2), new(thickness + 0.3f, height * 0.24f, length), WallShade);
            // The count is rounded down and the merlons spread evenly over the whole length: 17
            // gives 15 merlons about 1.13 apart. Even a short wall gets one.
            var count = Math.Max(1, (int)(length / 1.1f));
            for (var i = 0; i < count; i++)
            {
                var z = (i + 0.5f) * length / count;
                // Merlons stand on the local +X edge only, so the order of a and b decides which
                // side they guard. TownScenery runs its walls so that this edge faces the country;
                // swapping the ends would turn them inward.
                m.Box(new(thickness / 2 - 0.15f, height + 0.3f, z), new(0.3f, 0.6f, 0.55f), WallStone);
            }
        });
    }

    /// <summary>A round wall tower with a pointed roof; its top, where a banner flies, is at the returned height.</summary>
    public static float Tower(MeshBuilder m, Vector3 at, float radius, float height, Color roof)
    {
        m.Prism(at, radius * 1.1f, radius, height, 8, WallStone);
        m.Prism(at + new Vector3(0, height, 0), radius * 1.2f, radius * 1.2f, 0.4f, 8, WallShade);
        // The roof starts above the 0.4 parapet and rises by twice the radius. TowerTop repeats
        // this sum for the banners: radius 1.35 and height 4.4 give 7.5.
        m.Prism(at + new Vector3(0, height + 0.4f, 0), radius * 1.3f, 0, radius * 2.0f, 8, roof);
        m.Box(at + new Vector3(0, height * 0.6f, radius - 0.02f), new(0.3f, 0.6f, 0.1f), Window);
        return TowerTop(radius, height);
    }

    /// <summary>The height of a tower's roof point.</summary>
    public static float TowerTop(float radius, float height) => height + 0.4f + radius * 2.0f;

    /// <summary>The lord's keep at the back of the town: a square hall between four towers.</summary>
    public static void Keep(MeshBuilder m, Vector3 at)
    {
        m.Box(at + new Vector3(0, 3.2f, 0), new(7f, 6.4f, 5f), WallStone);
        m.Box(at + new Vector3(0, 6.55f, 0), new(7.4f, 0.3f, 5.4f), WallShade);
        // The roof is 0.5 smaller than the slab on each side, which leaves a ledge round it.
        HipRoof(m, at + new Vector3(0, 6.7f, 0), 6.4f, 4.4f, 2.6f, RoofSlate);
        m.Box(at + new Vector3(0, 1.3f, 2.52f), new(1.6f, 2.6f, 0.06f), Timber);
        for (var i = 0; i < 3; i++) m.Box(at + new Vector3(-2.2f + i * 2.2f, 4.3f, 2.52f), new(0.5f, 0.9f, 0.06f), Window);
        // The towers are centred on the hall's corners, so they hide its edges and stand out on
        // two sides.
        foreach (var (x, z) in new[] { (-3.5f, -2.5f), (3.5f, -2.5f), (-3.5f, 2.5f), (3.5f, 2.5f) })
            Tower(m, at + new Vector3(x, 0, z), 1.0f, 7.6f, RoofSlate);
    }

    /// <summary>The windmill outside the walls; its sails turn on a node of their own at the returned hub.</summary>
    public static Vector3 Windmill(MeshBuilder m, Vector3 at)
    {
        m.Prism(at, 1.5f, 1.0f, 5.2f, 8, Plaster);
        m.Prism(at + new Vector3(0, 5.2f, 0), 1.25f, 0, 1.8f, 8, RoofThatch);
        m.Box(at + new Vector3(0, 0.7f, 1.35f), new(0.6f, 1.4f, 0.1f), Timber);
        return WindmillHub(at);
    }

    /// <summary>
    /// The hub is set forward so the sails clear the tower. They reach down 3.6 from 5.0 to 1.4,
    /// where the tower's radius is about 1.37, and the arms turn at 1.3 + 0.15 = 1.45. Longer sails
    /// or a wider foot need a hub further out.
    /// </summary>
    public static Vector3 WindmillHub(Vector3 at) => at + new Vector3(0, 5.0f, 1.3f);

    public static void Well(MeshBuilder m, Vector3 at)
    {
        m.Prism(at, 0.8f, 0.8f, 0.7f, 8, WallStone);
        // The water lies 0.01 above the stone's top, since the prism below is solid and would hide
        // it; the smaller radius leaves a rim of 0.2.
        m.Disc(at + new Vector3(0, 0.71f, 0), 0.6f, 8, Paint.S(50, 80, 120));
        m.Rod(at + new Vector3(-0.7f, 0.6f, 0), at + new Vector3(-0.7f, 1.8f, 0), 0.1f, Timber);
        m.Rod(at + new Vector3(0.7f, 0.6f, 0), at + new Vector3(0.7f, 1.8f, 0), 0.1f, Timber);
        HipRoof(m, at + new Vector3(0, 1.8f, 0), 1.9f, 1.3f, 0.6f, RoofRed);
    }

    public static void Field(MeshBuilder m, Vector3 at, float width, float depth, Color crop)
    {
        // About one row for each 0.7 of depth, and at least one. A depth of 5 gives 7 rows 0.71
        // apart, each ridge filling 55 per cent of its strip.
        var rows = Math.Max(1, (int)(depth / 0.7f));
        for (var i = 0; i < rows; i++)
            m.Box(at + new Vector3(0, 0.12f, -depth / 2 + (i + 0.5f) * depth / rows), new(width, 0.24f, depth / rows * 0.55f), crop);
    }

    // ---- things that move --------------------------------------------------------------------------------------

    /// <summary>A townsman: tunic, head, hat and legs; about a grid cell tall.</summary>
    public static void Villager(MeshBuilder m, Color tunic, Color hat)
    {
        // The feet are at height 0, so Stroll can set the node straight onto its path.
        m.Box(new(-0.09f, 0.2f, 0), new(0.12f, 0.4f, 0.14f), Paint.S(80, 62, 46));
        m.Box(new(0.09f, 0.2f, 0), new(0.12f, 0.4f, 0.14f), Paint.S(80, 62, 46));
        m.Prism(new(0, 0.36f, 0), 0.24f, 0.16f, 0.5f, 6, tunic);
        m.Ball(new(0, 1.0f, 0), new(0.14f, 0.16f, 0.14f), Paint.HumanSkin, 3, 6);
        m.Prism(new(0, 1.1f, 0), 0.2f, 0.02f, 0.24f, 6, hat);
    }

    /// <summary>A flag on a short pole; the cloth takes the renderer's tint (the town's colour).</summary>
    public static void Banner(MeshBuilder m)
    {
        m.Rod(Vector3.Zero, new(0, 1.8f, 0), 0.07f, Timber);
        // The cloth hangs to one side of the pole, from 0.05 to 0.95 along X, so Sway's turn about
        // the vertical swings it like a flag.
        m.Box(new(0.5f, 1.45f, 0), new(0.9f, 0.6f, 0.04f), Paint.Team);
        m.Spike(new(0, 1.8f, 0), new(0, 2.0f, 0), 0.06f, Paint.Gold, 4);
    }

    /// <summary>The windmill's four sails about a hub at the origin, turning about Z.</summary>
    public static void Sails(MeshBuilder m)
    {
        m.Box(Vector3.Zero, new(0.35f, 0.35f, 0.4f), Timber);
        for (var i = 0; i < 4; i++)
        {
            // Each quarter turn is about the hub, so one arm drawn upward from the centre serves
            // for all four. The Z offset is unchanged by the turn and keeps the sails in one
            // plane.
            var rotation = Matrix4x4.CreateRotationZ(MathF.PI / 2 * i);
            m.With(rotation, () =>
            {
                m.Box(new(0, 1.8f, 0.15f), new(0.12f, 3.6f, 0.08f), Timber);
                // The cloth lies on one side of its arm, from 0.9 to 3.5 along it, and overlaps
                // the wood slightly so that no gap shows.
                m.Box(new(0.3f, 2.2f, 0.15f), new(0.5f, 2.6f, 0.03f), Paint.S(236, 228, 208));
            });
        }
    }
}
