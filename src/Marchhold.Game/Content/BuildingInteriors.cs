/*
 * Turns a building's name into a furnished 3D room and sets the scene up to show it. Place picks a
 * drawing method by name, has its shapes built into one cached mesh, sets background and camera,
 * and adds a node that renders the mesh. The drawing methods keep no state: they append coloured
 * shapes to the MeshBuilder they are given, partly through shared helpers for walls and furniture.
 * They share one set of coordinates, with the floor's top at y = 0, x growing to the right and z
 * growing towards the camera.
 */
using System.Numerics;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Game.Content;

/// <summary>
/// The rooms behind the building screens, built from boxes, prisms and balls: a forge, a stable, a mage's study, a
/// soldiers' hall, a treasure vault and a market square. Each stands left of the screen's middle, where the cards
/// of the screen leave it visible, and holds a few hundred triangles.
/// </summary>
public static class BuildingInteriors
{
    /// <summary>
    /// The rooms share this palette, so a change to one colour can show in several places: Straw is
    /// the stable's floor and bales and also the hall's training dummy, and Ember is both the
    /// forge's coals and the study's candle flames.
    /// </summary>
    private static readonly Color Stone = Paint.S(112, 108, 104);
    private static readonly Color DarkStone = Paint.S(72, 70, 70);
    private static readonly Color Plank = Paint.S(140, 98, 60);
    private static readonly Color DarkPlank = Paint.S(92, 62, 38);
    private static readonly Color Straw = Paint.S(214, 182, 96);
    private static readonly Color Ember = Paint.S(255, 120, 30);
    private static readonly Color GoldCoin = Paint.S(250, 200, 60);
    private static readonly Color Cloth = Paint.S(170, 40, 40);

    /// <summary>Puts the building's room into the scene and points the camera at it; nothing for other names.</summary>
    public static void Place(Scene scene, GameEngine engine, string building)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(engine);
        // Names must match exactly, case and spaces included, and the matched name also becomes
        // part of the mesh key below.
        Action<MeshBuilder>? draw = building switch
        {
            "Blacksmith" => Forge,
            "Beast trainer" => Stable,
            "Mage tower" => Study,
            "Barracks" => Hall,
            "Treasure" => Vault,
            "Marketplace" => Market,
            _ => null,
        };
        // Leaving before anything is touched keeps the scene's own background and camera for a
        // building without a room.
        if (draw is null) return;
        // The key holds the name, so each room has its own entry, and one mesh per name is enough
        // because the drawing methods read nothing but constants.
        var mesh = engine.Meshes.GetOrAdd("interior/" + building, () =>
        {
            var m = new MeshBuilder();
            draw(m);
            return m.Build();
        });
        // The market is in the open, with sky above its 3.2 high wall; the other rooms have no
        // ceiling and need a dark colour where their walls end.
        scene.Background = building == "Marketplace" ? new Color(150, 190, 225) : new Color(26, 22, 20);
        // the room's middle sits in the left part of the screen, beside the cards on the right
        scene.Camera.Position = new Vector3(3.4f, 4.2f, 8.6f);
        // Position and target share x = 3.4, so the view runs straight at the back wall, dropping
        // 2.9 over 8.6 units, about 19 degrees. Change both x values together, or the view turns
        // sideways.
        scene.Camera.Target = new Vector3(3.4f, 1.3f, 0);
        scene.Camera.FieldOfView = 52;
        // Each call adds one more node, so a scene should be given its room once.
        scene.Add(new Node("Interior")).AddBehaviour(new MeshRenderer(mesh, Color.White));
    }

    /// <summary>
    /// Lays the shell of an indoor room and leaves the front open for the camera. Furniture shows
    /// only in front of the back wall's face at z = -4.4 and to the right of the side wall's face
    /// at x = -6.4.
    /// </summary>
    private static void Room(MeshBuilder m, Color floor, Color wall)
    {
        // floor and back wall run on past the right of the screen, under and behind the cards, so no edge of the
        // room shows beside them
        m.Box(new(4, -0.1f, 2), new(22, 0.2f, 14), floor);
        // A box is given by its middle and its full size: this wall, 0.4 thick around z = -4.6,
        // has its face at -4.4, and its foot at y = -0.1 is sunk into the floor.
        m.Box(new(4, 2.5f, -4.6f), new(22, 5.2f, 0.4f), wall);
        m.Box(new(-6.6f, 2.5f, 0), new(0.4f, 5.2f, 10), wall);
    }

    /// <summary>
    /// The point given is the middle of the underside, so y = 0 stands the barrel on the floor. The
    /// hoops' radius of 0.41 against the barrel's 0.38 makes them stand out instead of vanishing
    /// inside it.
    /// </summary>
    private static void Barrel(MeshBuilder m, Vector3 at)
    {
        m.Prism(at, 0.38f, 0.38f, 0.9f, 8, DarkPlank);
        m.Prism(at + new Vector3(0, 0.2f, 0), 0.41f, 0.41f, 0.08f, 8, Paint.DarkSteel);
        m.Prism(at + new Vector3(0, 0.65f, 0), 0.41f, 0.41f, 0.08f, 8, Paint.DarkSteel);
    }

    private static void Crate(MeshBuilder m, Vector3 at, float size)
    {
        m.Box(at + new Vector3(0, size / 2, 0), new(size, size, size), Plank);
        // The slat is 0.02 thick and centred 0.01 beyond the front face, so its back just touches
        // the wood; the sides turned away from the camera get none.
        m.Box(at + new Vector3(0, size / 2, size / 2 + 0.01f), new(size * 0.9f, 0.08f, 0.02f), DarkPlank);
    }

    private static void Table(MeshBuilder m, Vector3 at, Vector3 size, Color top)
    {
        // size.Y is the height of the top's middle, not of its surface: with 0.9 and a thickness
        // of 0.12, things rest at 0.96.
        m.Box(at + new Vector3(0, size.Y, 0), new(size.X, 0.12f, size.Z), top);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            m.Box(at + new Vector3(x * (size.X / 2 - 0.1f), size.Y / 2, z * (size.Z / 2 - 0.1f)), new(0.1f, size.Y, 0.1f), DarkPlank);
    }

    private static void Forge(MeshBuilder m)
    {
        Room(m, DarkStone, Paint.S(120, 80, 62));
        // the hearth with its coals and hood
        m.Box(new(-1.5f, 0.6f, -3.6f), new(3, 1.2f, 1.6f), Stone);
        m.Box(new(-1.5f, 1.25f, -3.6f), new(2.4f, 0.1f, 1.1f), Ember);
        // The hood reaches from 2.2 to 3.6 and the chimney below starts at 3.0, so they overlap
        // and no gap shows between them.
        m.Prism(new(-1.5f, 2.2f, -3.8f), 1.6f, 0.5f, 1.4f, 4, DarkStone);
        m.Box(new(-1.5f, 4.2f, -4f), new(0.9f, 2.4f, 0.9f), DarkStone);
        // the anvil on its block
        m.Box(new(1.2f, 0.35f, -0.6f), new(0.8f, 0.7f, 0.8f), DarkPlank);
        m.Box(new(1.2f, 0.85f, -0.6f), new(1.1f, 0.3f, 0.45f), Paint.DarkSteel);
        m.Spike(new(1.75f, 0.9f, -0.6f), new(2.2f, 0.9f, -0.6f), 0.14f, Paint.DarkSteel);
        // the rack of blades against the wall
        m.Box(new(3.5f, 1.6f, -4.2f), new(2.6f, 0.12f, 0.3f), DarkPlank);
        for (var i = 0; i < 5; i++)
            m.Box(new(2.5f + i * 0.5f, 1.2f, -4.1f), new(0.08f, 1.4f, 0.04f), Paint.Steel);
        m.Box(new(3.5f, 0.6f, -4.2f), new(2.6f, 0.12f, 0.3f), DarkPlank);
        // bellows, a quench barrel and a shield leaning on it
        m.Box(new(-3.5f, 0.6f, -3f), new(0.9f, 0.4f, 1.2f), Paint.Leather);
        Barrel(m, new(0f, 0, 0.8f));
        m.Prism(new(0.7f, 0.1f, 1.3f), 0.5f, 0.5f, 0.08f, 8, Paint.Steel, Matrix4x4.CreateRotationX(1.3f));
        Crate(m, new(-3.5f, 0, 1f), 0.9f);
        Crate(m, new(-2.5f, 0, 1.4f), 0.7f);
    }

    private static void Stable(MeshBuilder m)
    {
        Room(m, Straw, Plank);
        // stall dividers and a rail along the front
        for (var i = 0; i < 3; i++)
        {
            // The dividers stand at -4.5, -1.5 and 1.5, which puts the horse at x = -3 midway
            // between the first two; moving them means moving each part of the horse too.
            var x = -4.5f + i * 3f;
            m.Box(new(x, 0.7f, -2.8f), new(0.14f, 1.4f, 3.2f), DarkPlank);
            m.Box(new(x, 1.6f, -1.2f), new(0.2f, 3.2f, 0.2f), DarkPlank);
        }
        m.Box(new(-1.5f, 1.1f, -1.2f), new(6.2f, 0.14f, 0.12f), DarkPlank);
        // a horse in the middle stall
        var coat = Paint.S(110, 70, 40);
        m.Box(new(-3f, 1.2f, -2.6f), new(0.6f, 0.6f, 1.6f), coat);
        foreach (var (x, z) in new[] { (-0.2f, -0.6f), (0.2f, -0.6f), (-0.2f, 0.6f), (0.2f, 0.6f) })
            m.Box(new(-3f + x, 0.45f, -2.6f + z), new(0.14f, 0.9f, 0.14f), coat);
        m.Rod(new(-3f, 1.4f, -1.9f), new(-3f, 2f, -1.5f), 0.3f, coat);
        m.Box(new(-3f, 2.05f, -1.3f), new(0.26f, 0.26f, 0.5f), coat);
        m.Box(new(-3f, 1.55f, -2.6f), new(0.64f, 0.08f, 0.7f), Cloth);
        // hay bales, a trough and a saddle on the rail
        m.Box(new(1.9f, 0.4f, -3.4f), new(1.4f, 0.8f, 0.9f), Straw);
        // This bale lies across the other two: its middle at 1.2 is their top at 0.8 plus half its
        // own height.
        m.Box(new(2.6f, 1.2f, -3.5f), new(1.4f, 0.8f, 0.9f), Straw);
        m.Box(new(3.4f, 0.4f, -3.3f), new(1.4f, 0.8f, 0.9f), Straw);
        m.Box(new(1.8f, 0.3f, 0.6f), new(2f, 0.6f, 0.7f), DarkPlank);
        m.Box(new(1.8f, 0.55f, 0.6f), new(1.8f, 0.1f, 0.5f), Paint.S(70, 110, 150));
        m.Box(new(0.3f, 1.25f, -1.2f), new(0.6f, 0.25f, 0.5f), Paint.Leather);
        Barrel(m, new(4.5f, 0, 0.8f));
    }

    private static void Study(MeshBuilder m)
    {
        var violet = Paint.S(70, 56, 96);
        Room(m, Paint.S(60, 52, 70), violet);
        // shelves of books
        Color[] books = [Paint.S(150, 40, 40), Paint.S(40, 90, 150), Paint.S(60, 130, 70), Paint.S(200, 170, 60)];
        for (var shelf = 0; shelf < 3; shelf++)
        {
            var y = 0.8f + shelf * 1.1f;
            m.Box(new(-3.5f, y, -4.1f), new(3.6f, 0.1f, 0.6f), DarkPlank);
            // Heights repeat as 0.7, 0.6 and 0.5, and the colour index moves on by one per shelf,
            // so books directly above each other differ.
            for (var b = 0; b < 8; b++)
                m.Box(new(-5f + b * 0.42f, y + 0.4f, -4.1f), new(0.3f, 0.7f - (b % 3) * 0.1f, 0.45f), books[(b + shelf) % books.Length]);
        }
        // the crystal on its pedestal, a rune ring on the floor, candles
        m.Prism(new(1.2f, 0, -1.4f), 0.5f, 0.35f, 1.1f, 6, Stone);
        m.Ball(new(1.2f, 1.55f, -1.4f), new(0.42f, 0.42f, 0.42f), Paint.S(140, 200, 255), 4, 8);
        m.Disc(new(1.2f, 0.02f, -1.4f), 1.6f, 12, Paint.S(120, 90, 200));
        // A smaller disc in the floor's own colour covers the middle and leaves a ring from 1.3 to
        // 1.6, so this colour must follow the one given to Room. The 0.01 between the discs keeps
        // them out of one plane, where they would flicker.
        m.Disc(new(1.2f, 0.03f, -1.4f), 1.3f, 12, Paint.S(60, 52, 70));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            // 1.45 is the middle of the ring's width, and the five candles stand 72 degrees apart.
            var at = new Vector3(1.2f + MathF.Cos(a) * 1.45f, 0, -1.4f + MathF.Sin(a) * 1.45f);
            m.Prism(at, 0.07f, 0.07f, 0.35f, 4, Paint.S(240, 230, 200));
            m.Spike(at + new Vector3(0, 0.35f, 0), at + new Vector3(0, 0.55f, 0), 0.05f, Ember);
        }
        Table(m, new(4.2f, 0, -2.5f), new(1.8f, 0.9f, 1.0f), DarkPlank);
        m.Box(new(4.0f, 1.02f, -2.5f), new(0.7f, 0.08f, 0.5f), Paint.S(235, 225, 190));
        m.Spike(new(4.6f, 0.96f, -2.4f), new(4.9f, 1.9f, -2.6f), 0.04f, Paint.DarkWood);
        m.Ball(new(4.9f, 1.95f, -2.6f), new(0.09f, 0.09f, 0.09f), Paint.S(255, 120, 220));
    }

    private static void Hall(MeshBuilder m)
    {
        Room(m, Plank, Paint.S(132, 110, 88));
        // bunks along the side wall
        for (var i = 0; i < 2; i++)
        {
            var z = -3f + i * 2.4f;
            m.Box(new(-5.4f, 0.5f, z), new(1.6f, 0.2f, 2f), DarkPlank);
            m.Box(new(-5.4f, 0.65f, z), new(1.4f, 0.12f, 1.8f), Paint.S(200, 190, 170));
            m.Box(new(-5.4f, 1.6f, z), new(1.6f, 0.2f, 2f), DarkPlank);
            m.Box(new(-5.4f, 1.75f, z), new(1.4f, 0.12f, 1.8f), Paint.S(200, 190, 170));
            m.Box(new(-4.65f, 1f, z - 0.95f), new(0.12f, 2f, 0.12f), DarkPlank);
            m.Box(new(-4.65f, 1f, z + 0.95f), new(0.12f, 2f, 0.12f), DarkPlank);
        }
        // the army's banner and shields on the back wall
        m.Box(new(-1.2f, 3.2f, -4.35f), new(1.4f, 2.2f, 0.05f), Paint.Team);
        m.Box(new(-1.2f, 4.35f, -4.3f), new(1.8f, 0.1f, 0.1f), DarkPlank);
        // A quarter turn about x stands the flat prisms upright with their faces to the camera;
        // the middle one carries the team colour.
        for (var i = 0; i < 3; i++)
            m.Prism(new(1f + i * 1.3f, 2.6f, -4.35f), 0.45f, 0.45f, 0.08f, 6, i == 1 ? Paint.Team : Paint.Steel, Matrix4x4.CreateRotationX(MathF.PI / 2));
        // a rack of spears and a training dummy
        m.Box(new(3.8f, 0.3f, -3.6f), new(2.2f, 0.12f, 0.4f), DarkPlank);
        for (var i = 0; i < 5; i++)
        {
            var x = 2.9f + i * 0.45f;
            m.Rod(new(x, 0f, -3.6f), new(x, 2.6f, -3.9f), 0.06f, Paint.DarkWood);
            // The tip follows the shaft's lean: the shaft goes back 0.3 over a height of 2.6, so
            // 0.35 more height takes it back another 0.04.
            m.Spike(new(x, 2.6f, -3.9f), new(x, 2.95f, -3.94f), 0.06f, Paint.Steel);
        }
        m.Prism(new(1.2f, 0, -0.5f), 0.1f, 0.1f, 1.6f, 4, DarkPlank);
        m.Ball(new(1.2f, 1.35f, -0.5f), new(0.34f, 0.45f, 0.3f), Straw);
        m.Ball(new(1.2f, 1.95f, -0.5f), new(0.2f, 0.22f, 0.2f), Straw);
        m.Box(new(1.2f, 1.5f, -0.5f), new(1.2f, 0.12f, 0.12f), DarkPlank);
        Crate(m, new(-2f, 0, 1.2f), 0.8f);
        Barrel(m, new(-1f, 0, 1.5f));
    }

    private static void Vault(MeshBuilder m)
    {
        Room(m, DarkStone, Stone);
        // pillars and an arch over the back
        foreach (var x in new[] { -3.5f, 1.5f })
        {
            m.Prism(new(x, 0, -3.2f), 0.35f, 0.35f, 3.6f, 6, Stone);
            m.Box(new(x, 3.7f, -3.2f), new(0.9f, 0.2f, 0.9f), DarkStone);
        }
        // The beam is centred at x = -1, midway between the pillars, and its underside at 3.775
        // sinks slightly into their caps, which end at 3.8.
        m.Box(new(-1f, 3.95f, -3.2f), new(5.8f, 0.35f, 0.8f), DarkStone);
        // chests, open and closed
        void Chest(Vector3 at, bool open)
        {
            m.Box(at + new Vector3(0, 0.35f, 0), new(1.1f, 0.7f, 0.7f), DarkPlank);
            m.Box(at + new Vector3(0, 0.35f, 0.36f), new(1.12f, 0.1f, 0.02f), GoldCoin);
            if (open)
            {
                m.Box(at + new Vector3(0, 0.72f, 0), new(1f, 0.08f, 0.6f), GoldCoin);
                m.Box(at + new Vector3(0, 1.05f, -0.4f), new(1.1f, 0.7f, 0.1f), DarkPlank);
            }
            else
            {
                // The lid is a six-sided prism laid on its side: the turn about z points its
                // length to the right, so it starts at the left end, -0.55, and runs the full 1.1.
                // Its lower half disappears inside the chest.
                m.Prism(at + new Vector3(-0.55f, 0.7f, 0), 0.35f, 0.35f, 1.1f, 6, Plank, Matrix4x4.CreateRotationZ(-MathF.PI / 2));
            }
        }
        Chest(new(-1f, 0, -2.8f), true);
        Chest(new(0.6f, 0, -2.2f), false);
        Chest(new(-2.8f, 0, -1.2f), false);
        // heaps of coins, sacks and crystals
        m.Prism(new(1.6f, 0, 0.2f), 0.9f, 0.1f, 0.6f, 8, GoldCoin);
        m.Prism(new(-0.6f, 0, 0.9f), 0.6f, 0.08f, 0.4f, 8, GoldCoin);
        m.Ball(new(3.1f, 0.4f, -1.4f), new(0.45f, 0.45f, 0.4f), Paint.S(160, 130, 90));
        m.Ball(new(3.8f, 0.35f, -0.9f), new(0.38f, 0.38f, 0.35f), Paint.S(150, 120, 84));
        var crystal = Paint.S(130, 200, 240);
        m.Spike(new(-3.6f, 0, 0.8f), new(-3.7f, 1.2f, 0.7f), 0.22f, crystal, 5);
        m.Spike(new(-3.2f, 0, 1.0f), new(-3f, 0.8f, 1.1f), 0.16f, crystal, 5);
        m.Spike(new(-3.9f, 0, 1.2f), new(-4.2f, 0.7f, 1.3f), 0.14f, crystal, 5);
    }

    private static void Market(MeshBuilder m)
    {
        m.Box(new(0, -0.1f, 0), new(18, 0.2f, 12), Paint.S(170, 150, 112));
        m.Box(new(0, 1.6f, -5f), new(18, 3.2f, 0.4f), Paint.S(190, 170, 140));
        Color[] awnings = [Paint.S(200, 60, 50), Paint.S(60, 110, 190), Paint.S(70, 150, 80)];
        // Each stall takes its awning colour by index, so a fourth stall needs a fourth colour or
        // the lookup runs past the array. The middle stall stands 0.6 further forward.
        for (var i = 0; i < 3; i++)
        {
            var x = -4.5f + i * 3.4f;
            var z = -2.6f + (i % 2) * 0.6f;
            m.Box(new(x, 0.5f, z), new(2.4f, 1f, 1f), Plank);
            foreach (var dx in new[] { -1.15f, 1.15f })
                m.Box(new(x + dx, 1.3f, z - 0.45f), new(0.1f, 2.6f, 0.1f), DarkPlank);
            m.Box(new(x, 2.6f, z), new(2.7f, 0.12f, 1.6f), awnings[i], Matrix4x4.CreateRotationX(0.25f));
            // goods on the counter
            m.Ball(new(x - 0.6f, 1.15f, z), new(0.22f, 0.18f, 0.22f), i == 0 ? Paint.S(220, 120, 60) : GoldCoin);
            // The stall's index decides which of its goods gets a special colour: the first ball
            // for 0, this one for 1, the box for 2.
            m.Ball(new(x, 1.15f, z), new(0.22f, 0.18f, 0.22f), i == 1 ? Paint.S(130, 200, 240) : Paint.S(120, 160, 60));
            m.Box(new(x + 0.6f, 1.15f, z), new(0.4f, 0.3f, 0.4f), i == 2 ? Paint.S(150, 160, 176) : DarkPlank);
        }
        Crate(m, new(-1f, 0, 0.8f), 0.8f);
        Crate(m, new(-0.2f, 0, 1.2f), 0.6f);
        Barrel(m, new(3.2f, 0, 0.6f));
        Barrel(m, new(4f, 0, 1.1f));
        m.Ball(new(1.4f, 0.35f, 1.2f), new(0.4f, 0.36f, 0.34f), Paint.S(190, 170, 120));
        // a scale for weighing the goods
        m.Prism(new(1.2f, 0, -0.3f), 0.08f, 0.08f, 1.5f, 4, Paint.DarkSteel);
        m.Box(new(1.2f, 1.5f, -0.3f), new(1.2f, 0.06f, 0.06f), Paint.DarkSteel);
        m.Disc(new(0.65f, 1.2f, -0.3f), 0.25f, 8, GoldCoin);
        m.Disc(new(1.75f, 1.2f, -0.3f), 0.25f, 8, GoldCoin);
    }
}
