using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Desktop.Bench;

/// <summary>
/// Stand-in low-poly troops and scenery for the render benchmark, built from boxes and cylinders. Cloth takes the
/// faction tint (vertex alpha 255); skin, steel and wood keep their own colours (alpha 0).
/// </summary>
internal static class BenchFigures
{
    public static readonly string[] Kinds = ["Swordsman", "Spearman", "Archer", "Mage"];

    private static readonly Color Cloth = new(235, 235, 235, 255);
    private static readonly Color Skin = new(226, 186, 150, 0);
    private static readonly Color Steel = new(170, 176, 188, 0);
    private static readonly Color Leather = new(92, 64, 44, 0);
    private static readonly Color Wood = new(124, 86, 52, 0);
    private static readonly Color Trousers = new(70, 62, 58, 0);

    // Kept to about fifty triangles a figure: the software rasteriser of a headless machine pays for every one.
    // The arms are one box with the chest (the same cloth, so nobody sees the seam), the helmet is the top of
    // the head, and thin weapons have no end caps.
    private const Faces Sides = Faces.Front | Faces.Back | Faces.Left | Faces.Right;
    private const Faces NoEnds = Faces.Top | Faces.Left | Faces.Right;

    private static MeshBuilder Body(bool robe, Color crown)
    {
        var b = new MeshBuilder();
        if (robe)
        {
            b.Cylinder(Vector3.Zero, 0.26f, 0.17f, 0.82f, 6, Cloth);
            b.Box(new Vector3(0, 0.64f, 0.02f), new Vector3(0.58f, 0.3f, 0.12f), Cloth, Faces.Open);
        }
        else
        {
            b.Box(new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.4f, 0.15f), Trousers, Sides);
            b.Box(new Vector3(0, 0.61f, 0), new Vector3(0.58f, 0.42f, 0.22f), Cloth, Faces.Open);
        }
        b.Box(new Vector3(0, 0.95f, 0), new Vector3(0.22f, 0.22f, 0.22f), Skin, Sides);
        b.Quad(new Vector3(-0.115f, 1.065f, 0.115f), new Vector3(0.115f, 1.065f, 0.115f), new Vector3(0.115f, 1.065f, -0.115f), new Vector3(-0.115f, 1.065f, -0.115f), crown);
        return b;
    }

    public static MeshData Build(string kind) => kind switch
    {
        "Swordsman" => Body(false, Steel)
            .Box(new Vector3(0.33f, 0.62f, 0.22f), new Vector3(0.04f, 0.04f, 0.56f), Steel, NoEnds)
            .Box(new Vector3(-0.32f, 0.6f, 0.08f), new Vector3(0.05f, 0.42f, 0.34f), Cloth, Faces.Open & ~Faces.Right)
            .Build(),
        "Spearman" => Body(false, Steel)
            .Box(new Vector3(0.33f, 0.82f, 0.1f), new Vector3(0.04f, 1.55f, 0.04f), Wood, Sides)
            .Cylinder(new Vector3(0.33f, 1.6f, 0.1f), 0.05f, 0, 0.16f, 4, Steel)
            .Build(),
        "Archer" => Body(false, Leather)
            // the bow: two limbs bent forward from the grip, and the quiver on the back
            .Box(new Vector3(-0.33f, 0.84f, 0.17f), new Vector3(0.035f, 0.34f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), Wood, Sides)
            .Box(new Vector3(-0.33f, 0.52f, 0.17f), new Vector3(0.035f, 0.34f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), Wood, Sides)
            .Box(new Vector3(0.1f, 0.71f, -0.15f), new Vector3(0.1f, 0.42f, 0.1f), Leather, Faces.Open & ~Faces.Front)
            .Build(),
        "Mage" => Body(true, Cloth)
            .Cylinder(new Vector3(0, 1.06f, 0), 0.17f, 0, 0.34f, 6, Cloth)
            .Box(new Vector3(0.33f, 0.67f, 0.12f), new Vector3(0.04f, 1.3f, 0.04f), Wood, Sides)
            .Box(new Vector3(0.33f, 1.38f, 0.12f), new Vector3(0.1f, 0.1f, 0.1f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.6f, 0), new Color(120, 220, 255, 0), Faces.Open)
            .Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such bench figure"),
    };

    public static MeshData Ground(Vector3 center, float size, int cells, int seed)
    {
        var random = new GameRandom(seed);
        var shades = new float[(cells + 1) * (cells + 1)];
        for (var i = 0; i < shades.Length; i++) shades[i] = random.Range(-18f, 18f);
        Color Corner(int x, int z)
        {
            var shade = shades[z * (cells + 1) + x];
            return new Color((byte)(98 + shade), (byte)(134 + shade), (byte)(70 + shade * 0.5f), 0);
        }
        return new MeshBuilder().Grid(center - new Vector3(size / 2, 0, size / 2), size, cells, Corner).Build();
    }

    public static MeshData Tree() => new MeshBuilder()
        .Cylinder(Vector3.Zero, 0.16f, 0.12f, 0.9f, 5, new Color(104, 74, 50, 0))
        .Cylinder(new Vector3(0, 0.7f, 0), 0.9f, 0, 1.4f, 6, new Color(52, 96, 58, 0))
        .Cylinder(new Vector3(0, 1.4f, 0), 0.65f, 0, 1.1f, 6, new Color(60, 110, 64, 0))
        .Build();

    public static MeshData Rock() => new MeshBuilder()
        .Box(new Vector3(0, 0.15f, 0), new Vector3(0.7f, 0.35f, 0.5f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0.15f), new Color(128, 126, 120, 0))
        .Box(new Vector3(0.25f, 0.1f, 0.2f), new Vector3(0.35f, 0.25f, 0.3f), Quaternion.CreateFromYawPitchRoll(-0.3f, 0, 0.2f), new Color(112, 110, 106, 0))
        .Build();
}

/// <summary>The idle sway of a waiting troop: a small bob and turn, each figure at its own phase.</summary>
internal sealed class IdleBob(float phase, Quaternion facing) : Behaviour
{
    private Vector3 _rest;
    private float _time = phase;

    protected override void Start() => _rest = Node.LocalPosition;

    protected override void Update(float deltaTime)
    {
        _time += deltaTime;
        var bob = MathF.Abs(MathF.Sin(_time * 3.1f)) * 0.05f;
        Node.LocalPosition = _rest + new Vector3(0, bob, 0);
        Node.LocalRotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(_time * 1.3f) * 0.12f);
    }
}
