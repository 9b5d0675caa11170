/*
 * Ties troop type names to particle effects and projectile kinds, and turns each kind into
 * geometry, a trail and an impact. A type name leads through one table to its target effect and
 * through another to a kind, and TroopFigures.Model copies both results into the type's TroopLook.
 * The kind string is then the only link between the load path, the mesh drawing and the trail and
 * impact choices. TroopFigures.Load matches a path against the listed kinds, has DrawProjectile
 * fill a mesh under a key per kind, and wraps the mesh id in a ProjectileTemplate. A new kind
 * therefore needs an entry in ProjectileKinds and a case in DrawProjectile, while its trail and
 * impact fall back to the plain ones.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;
using static Marchhold.Game.Content.Paint;

namespace Marchhold.Game.Content;

/// <summary>
/// Effects of the troops: what each type plays on its target, and the projectiles ranged types throw, each a mesh
/// template registered under "Prefabs/Projectiles/" + kind with a trail and an impact.
/// </summary>
public static class TroopEffects
{
    /// <summary>
    /// Must keep its trailing slash, because TroopFigures.Load appends the kind directly and
    /// compares the whole path for equality.
    /// </summary>
    public const string ProjectilesFolder = "Prefabs/Projectiles/";

    /// <summary>
    /// Particles shrink to a fifth of their starting size, so the default 0.14 ends at 0.028. Only
    /// the start size is passed in; callers that want another ratio cannot get it through this
    /// helper.
    /// </summary>
    private static ParticleEffect Burst(string name, Color start, Color end, int count = 24, float speed = 2f, float spread = 1f,
        float gravity = -3f, float size = 0.14f, float life = 0.8f) => new()
    {
        Name = name, StartColor = start, EndColor = end, Count = count, Speed = speed, Spread = spread,
        Gravity = gravity, StartSize = size, EndSize = size * 0.2f, Lifetime = life,
    };

    /// <summary>
    /// Alpha defaults to opaque. The end colours in this class pass 0 instead, so a burst fades out
    /// over its lifetime rather than vanishing at full strength.
    /// </summary>
    private static Color C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    // Effects on the target, by type; types without an entry strike plainly.
    private static readonly Dictionary<string, ParticleEffect> OnTarget = new(StringComparer.Ordinal)
    {
        ["Knome"] = Burst("Sweet herbs", C(170, 255, 120), C(255, 220, 120, 0), 30, 1.2f, 1f, 1.2f, 0.12f, 1.1f),
        ["Battle owl"] = Burst("Feathers", C(240, 230, 210), C(160, 120, 80, 0), 16, 1.6f, 1f, -1f, 0.12f, 0.9f),
        ["Druid"] = Burst("Nature's gift", C(120, 255, 120), C(255, 255, 180, 0), 34, 1.1f, 0.8f, 1.5f, 0.14f, 1.2f),
        ["Rock golem"] = Burst("Rock dust", C(160, 150, 130), C(110, 100, 90, 0), 30, 2.4f, 1f, -5f, 0.16f, 0.8f),
        ["Skeleton warrior"] = Burst("Bone splinters", C(235, 230, 210), C(200, 190, 170, 0), 14, 2.2f, 1f, -6f, 0.08f, 0.6f),
        ["Siege engine"] = Burst("Shattering blow", C(255, 200, 90), C(90, 80, 70, 0), 60, 3.2f, 1f, -4f, 0.22f, 1.0f),
        ["Berserker"] = Burst("Rage cleave", C(255, 70, 50), C(120, 10, 10, 0), 26, 2.6f, 1f, -3f, 0.12f, 0.5f),
        ["Minion"] = Burst("Grenade blast", C(255, 180, 60), C(70, 60, 60, 0), 44, 3f, 1f, -2f, 0.2f, 0.8f),
        ["Drake"] = Burst("Drake fire", C(255, 150, 40), C(200, 40, 20, 0), 40, 2.2f, 0.7f, 2f, 0.18f, 0.7f),
        ["Head hunter"] = Burst("Trophy strike", C(220, 40, 40), C(100, 0, 0, 0), 16, 1.8f, 1f, -5f, 0.1f, 0.6f),
        ["Warlock"] = Burst("Withering hex", C(200, 90, 255), C(60, 0, 90, 0), 36, 1.4f, 1f, 1f, 0.14f, 1.0f),
        ["Bandwagon"] = Burst("Splinters", C(200, 150, 90), C(90, 70, 50, 0), 30, 2.8f, 1f, -5f, 0.12f, 0.7f),
        ["Priest"] = Burst("Holy light", C(255, 245, 170), C(255, 255, 255, 0), 32, 1.5f, 0.6f, 2f, 0.16f, 0.9f),
        ["Steam machine"] = Burst("Steam burst", C(235, 235, 240), C(160, 160, 170, 0), 44, 2.4f, 1f, 1.5f, 0.22f, 1.0f),
        ["Lich"] = Burst("Death curse", C(120, 255, 170), C(20, 60, 30, 0), 36, 1.2f, 1f, 0.5f, 0.16f, 1.1f),
        ["Griffin"] = Burst("Talon rake", C(255, 230, 150), C(200, 160, 60, 0), 14, 2f, 1f, -4f, 0.1f, 0.5f),
        ["Dryad"] = Burst("Leaf storm", C(110, 200, 80), C(60, 120, 40, 0), 22, 1.8f, 1f, -1.5f, 0.12f, 0.9f),
        ["Death knight"] = Burst("Soul reap", C(120, 255, 200), C(20, 40, 40, 0), 20, 1.6f, 0.8f, 1f, 0.14f, 0.8f),
        ["Death rider"] = Burst("Dread", C(160, 120, 255), C(30, 0, 60, 0), 40, 2.4f, 1f, 0f, 0.14f, 1.0f),
        ["War mage"] = Burst("Fire burst", C(255, 160, 60), C(160, 30, 10, 0), 30, 2f, 1f, 0.5f, 0.16f, 0.8f),
        ["Crossbowman"] = Burst("Poison", C(150, 255, 90), C(40, 90, 20, 0), 18, 1f, 1f, 0.5f, 0.12f, 1.0f),
    };

    /// <summary>The projectile each ranged or magic type throws.</summary>
    private static readonly Dictionary<string, string> Projectile = new(StringComparer.Ordinal)
    {
        ["Knome"] = "Herbs",
        ["Elf ranger"] = "Longbowmen",
        ["Rock golem"] = "Boulders",
        ["Crossbowman"] = "Bolts",
        ["Siege engine"] = "Boulders",
        ["Minion"] = "Grenades",
        ["Head hunter"] = "Javelins",
        ["Bandwagon"] = "SteamMachines",
        ["Dwarf miner"] = "DwarfMiners",
        ["Longbowman"] = "Longbowmen",
        ["Priest"] = "Priests",
        ["Steam machine"] = "SteamMachines",
        ["Lich"] = "DeathBolts",
        ["Warlock"] = "Hexes",
        ["Druid"] = "Herbs",
        ["Archer"] = "Longbowmen",
        ["War mage"] = "Hexes",
    };

    /// <summary>Every projectile kind; the battle's pools take theirs from "Prefabs/Projectiles/" + kind.</summary>
    public static IReadOnlyList<string> ProjectileKinds { get; } =
        ["Longbowmen", "Priests", "SteamMachines", "DwarfMiners", "Bolts", "Herbs", "Boulders", "Grenades", "Javelins", "DeathBolts", "Hexes"];

    /// <summary>
    /// A type without an entry gives the default value instead of throwing, which is normal for
    /// "Archer" or "Dwarf miner": they have a projectile but no target effect. Matching is ordinal,
    /// so case matters, and a null type throws. Callers asking for the same type share the one
    /// effect built with the table.
    /// </summary>
    public static ParticleEffect? MagicEffectFor(string type) => OnTarget.GetValueOrDefault(type);

    /// <summary>
    /// Null means the type throws nothing, as with "Berserker". Several types may share a kind:
    /// "Elf ranger", "Longbowman" and "Archer" all give "Longbowmen". A value added to the table
    /// must also stand in ProjectileKinds, or TroopFigures.Load will not answer its path.
    /// </summary>
    public static string? ProjectileKindFor(string type) => Projectile.GetValueOrDefault(type);

    /// <summary>The puff left behind a flying projectile of a kind, emitted as it travels.</summary>
    public static ParticleEffect TrailFor(string kind) => kind switch
    {
        "Priests" => Burst("Holy trail", C(255, 245, 170), C(255, 255, 255, 0), 3, 0.3f, 1f, 0, 0.08f, 0.4f),
        "DeathBolts" => Burst("Death trail", C(120, 255, 170), C(0, 40, 20, 0), 3, 0.3f, 1f, 0, 0.09f, 0.5f),
        "Hexes" => Burst("Hex trail", C(200, 90, 255), C(40, 0, 60, 0), 3, 0.3f, 1f, 0, 0.09f, 0.5f),
        "SteamMachines" or "Grenades" => Burst("Smoke trail", C(120, 120, 120), C(60, 60, 60, 0), 2, 0.4f, 1f, 0.5f, 0.1f, 0.6f),
        "Herbs" => Burst("Herb trail", C(170, 255, 120), C(100, 200, 80, 0), 2, 0.3f, 1f, 0, 0.06f, 0.4f),
        _ => Burst("Dust trail", C(220, 210, 190, 160), C(220, 210, 190, 0), 1, 0.1f, 1f, 0, 0.04f, 0.25f),
    };

    /// <summary>The burst where a projectile of a kind lands.</summary>
    public static ParticleEffect ImpactFor(string kind) => kind switch
    {
        "SteamMachines" or "Grenades" or "Boulders" => Burst("Blast", C(255, 190, 80), C(80, 70, 60, 0), 36, 2.8f, 1f, -3f, 0.18f, 0.7f),
        "Priests" => Burst("Holy flash", C(255, 250, 200), C(255, 255, 255, 0), 24, 1.6f, 1f, 1f, 0.14f, 0.6f),
        "DeathBolts" or "Hexes" => Burst("Curse flash", C(170, 110, 255), C(20, 0, 40, 0), 24, 1.6f, 1f, 0.5f, 0.14f, 0.7f),
        _ => Burst("Hit", C(230, 220, 200), C(150, 140, 120, 0), 10, 1.6f, 1f, -6f, 0.07f, 0.4f),
    };

    /// <summary>The mesh of a projectile kind, pointing along +Z.</summary>
    internal static void DrawProjectile(MeshBuilder m, string kind)
    {
        // There is no default case, so an unknown kind adds no geometry and raises no error. Every
        // entry of ProjectileKinds has a case here.
        switch (kind)
        {
            case "Longbowmen":
            case "Javelins":
            {
                // The shaft is centred on the origin, so half the length lies each way: a
                // javelin's runs from z -0.35 to 0.35 and an arrow's from -0.25 to 0.25. The head
                // adds 0.1 in front of either.
                var length = kind == "Javelins" ? 0.7f : 0.5f;
                m.Rod(new(0, 0, -length / 2), new(0, 0, length / 2), 0.022f, Wood);
                m.Spike(new(0, 0, length / 2), new(0, 0, length / 2 + 0.1f), 0.035f, Steel, 4);
                // Two mirrored vanes, one above and one below the shaft. Their outer corner sits
                // 0.02 behind the shaft's end, which sweeps them backwards; for an arrow that is z
                // -0.27.
                m.Sheet(new(0, 0, -length / 2), new(0, 0, -length / 2 + 0.12f), new(0, 0.06f, -length / 2 - 0.02f), 0.01f, White);
                m.Sheet(new(0, 0, -length / 2), new(0, 0, -length / 2 + 0.12f), new(0, -0.06f, -length / 2 - 0.02f), 0.01f, White);
                break;
            }
            case "Bolts":
                m.Rod(new(0, 0, -0.16f), new(0, 0, 0.16f), 0.03f, DarkWood);
                m.Spike(new(0, 0, 0.16f), new(0, 0, 0.24f), 0.04f, GhostGreen, 4);
                break;
            case "Priests":
                m.Ball(Vector3.Zero, new(0.12f), HolyLight, 2, 6);
                break;
            case "DeathBolts":
                m.Ball(Vector3.Zero, new(0.11f), GhostGreen, 2, 6);
                // The spike points along -Z, opposite to the flight direction, so it reads as a
                // tail. It starts at the ball's centre, which leaves no gap between the two.
                m.Spike(new(0, 0, 0), new(0, 0, -0.3f), 0.08f, S(40, 120, 70), 5);
                break;
            case "Hexes":
                m.Ball(Vector3.Zero, new(0.11f), S(200, 90, 255), 2, 6);
                break;
            case "SteamMachines":
            case "Grenades":
                // Both kinds share one shape and differ only in the ball's size; the ember on top
                // stays at the same height, so check both when moving it.
                m.Ball(Vector3.Zero, new(kind == "Grenades" ? 0.08f : 0.11f), Black, 2, 6);
                m.Box(new(0, 0.1f, 0), new(0.02f, 0.05f, 0.02f), Ember);
                break;
            case "DwarfMiners":
                // Unequal axes, lowest in y and longest in z, keep the stone from looking like a
                // perfect ball.
                m.Ball(Vector3.Zero, new(0.09f, 0.08f, 0.1f), Stone, 2, 5);
                break;
            case "Boulders":
                m.Ball(Vector3.Zero, new(0.2f, 0.18f, 0.2f), DarkStone, 2, 6);
                break;
            case "Herbs":
                m.Ball(Vector3.Zero, new(0.07f), Leaf, 2, 5);
                m.Box(new(0, 0.07f, 0), new(0.03f, 0.06f, 0.03f), Straw);
                break;
        }
    }
}

/// <summary>A projectile of one kind: a mesh node, flying as the battle moves it.</summary>
public sealed class ProjectileTemplate : ITemplate
{
    /// <summary>
    /// Id of a mesh held in the engine's library, shared by all nodes this template makes.
    /// </summary>
    private readonly int _meshId;

    /// <summary>
    /// The kind is not checked here; one unknown to TroopEffects would still get the dust trail and
    /// the plain hit.
    /// </summary>
    internal ProjectileTemplate(string kind, int meshId)
    {
        Kind = kind;
        _meshId = meshId;
    }

    public string Kind { get; }
    /// <summary>
    /// Trail and Impact build a new effect on each read, so code that emits repeatedly can read
    /// them once and keep the result.
    /// </summary>
    public ParticleEffect Trail => TroopEffects.TrailFor(Kind);
    public ParticleEffect Impact => TroopEffects.ImpactFor(Kind);

    /// <summary>
    /// Each call gives a separate node with no tag and no behaviour that moves it, so the caller
    /// must place and steer it. The renderer gets white where figure parts get their side's tint,
    /// so both sides' projectiles look alike.
    /// </summary>
    public Node Instantiate()
    {
        var node = new Node("Projectile " + Kind);
        node.AddBehaviour(new MeshRenderer(_meshId, Color.White));
        return node;
    }
}
