using System.Numerics;

namespace Marchhold.Game.Content;

/// <summary>How a part of a figure moves in the animations.</summary>
internal enum PartRole
{
    Static,
    /// <summary>Upper body: bobs, leans into a blow, carries the arms.</summary>
    Body,
    /// <summary>Weapon arm: swings when the figure strikes.</summary>
    ArmRight,
    ArmLeft,
    LegLeft,
    LegRight,
    FrontLegLeft,
    FrontLegRight,
    HindLegLeft,
    HindLegRight,
    WingLeft,
    WingRight,
    Wheel,
    Tail,
    /// <summary>A catapult's throwing arm.</summary>
    Sling,
    /// <summary>Head or neck of a beast: lunges forward with the bite.</summary>
    Head,
}

/// <summary>One moving part: a mesh drawn about a pivot, under another part or the model.</summary>
/// <remarks><paramref name="RestPitch"/> turns the part about its pivot's X axis at rest (an archer's arm held forward).</remarks>
internal sealed record ModelPart(string Name, int Parent, Vector3 Pivot, PartRole Role, string MeshKey, Action<MeshBuilder> Draw, float RestPitch);

/// <summary>The parts of one troop type's model, in parent-before-child order, at the size of a grid cell.</summary>
internal sealed class Rig
{
    private readonly List<ModelPart> _parts = [];

    public IReadOnlyList<ModelPart> Parts => _parts;

    /// <summary>Height of the model's top, for the level label and icon framing.</summary>
    public float Height { get; set; } = 1.1f;

    /// <summary>Where projectiles leave the figure, in model space.</summary>
    public Vector3 Muzzle { get; set; } = new(0, 0.8f, 0.4f);

    /// <summary>The figure floats above the ground (owls, liches): death drops it.</summary>
    public bool Flying { get; set; }

    /// <summary>Radius of the faction ring under the figure.</summary>
    public float Footprint { get; set; } = 0.34f;

    /// <summary>How far a flying figure drops when it dies, in model units.</summary>
    public float FallHeight { get; set; }

    /// <summary>Uniform size of the model (a knome is small, a death knight tall).</summary>
    public float ModelScale { get; set; } = 1;

    /// <summary>Height the model floats at (a lich hovers).</summary>
    public float ModelLift { get; set; }

    /// <summary>Adds a part; <paramref name="mesh"/> names a mesh shared by parts of the same shape.</summary>
    public int Add(string name, int parent, Vector3 pivot, PartRole role, Action<MeshBuilder> draw, string? mesh = null, float restPitch = 0)
    {
        _parts.Add(new ModelPart(name, parent, pivot, role, mesh ?? name, draw, restPitch));
        return _parts.Count - 1;
    }
}
