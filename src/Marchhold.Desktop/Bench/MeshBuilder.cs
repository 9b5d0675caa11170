using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Desktop.Bench;

/// <summary>Sides of a box: front is +z, right is +x, top is +y.</summary>
[Flags]
internal enum Faces : byte
{
    Front = 1,
    Back = 2,
    Right = 4,
    Left = 8,
    Top = 16,
    Bottom = 32,
    All = 63,
    Open = All & ~Bottom,
}

/// <summary>Builds flat-shaded low-poly meshes from boxes and cylinders, each face with its own normal.</summary>
internal sealed class MeshBuilder
{
    private readonly List<float> _positions = [];
    private readonly List<float> _normals = [];
    private readonly List<byte> _colors = [];
    private readonly List<ushort> _indices = [];

    private int VertexCount => _positions.Count / 3;

    private void Vertex(Vector3 p, Vector3 n, Color c)
    {
        _positions.Add(p.X); _positions.Add(p.Y); _positions.Add(p.Z);
        _normals.Add(n.X); _normals.Add(n.Y); _normals.Add(n.Z);
        _colors.Add(c.R); _colors.Add(c.G); _colors.Add(c.B); _colors.Add(c.A);
    }

    /// <summary>A flat quad a, b, c, d counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = (ushort)VertexCount;
        Vertex(a, n, color); Vertex(b, n, color); Vertex(c, n, color); Vertex(d, n, color);
        _indices.AddRange([i, (ushort)(i + 1), (ushort)(i + 2), i, (ushort)(i + 2), (ushort)(i + 3)]);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = (ushort)VertexCount;
        Vertex(a, n, color); Vertex(b, n, color); Vertex(c, n, color);
        _indices.AddRange([i, (ushort)(i + 1), (ushort)(i + 2)]);
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Faces faces = Faces.All) => Box(center, size, Quaternion.Identity, color, faces);

    /// <summary>
    /// A box with the faces asked for: leaving out those no camera sees (under a foot, against the body) saves the
    /// triangles a software rasteriser pays for one by one.
    /// </summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, Faces faces = Faces.All)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        if (faces.HasFlag(Faces.Front)) Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        if (faces.HasFlag(Faces.Back)) Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);
        if (faces.HasFlag(Faces.Right)) Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);
        if (faces.HasFlag(Faces.Left)) Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);
        if (faces.HasFlag(Faces.Top)) Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);
        if (faces.HasFlag(Faces.Bottom)) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        return this;
    }

    /// <summary>An upright cylinder or cone from <paramref name="baseCenter"/>, capped at the top (and the bottom when asked).</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, bool bottom = false)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = baseCenter + d0 * bottomRadius;
            var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            if (topRadius > 0) Quad(b0, b1, t1, t0, color);
            else Triangle(b0, b1, top, color);
            if (topRadius > 0) Triangle(top, t0, t1, color);
            if (bottom) Triangle(baseCenter, b1, b0, color);
        }
        return this;
    }

    /// <summary>A flat grid on y = 0 sharing its vertices, so colours given per corner blend across the cells.</summary>
    public MeshBuilder Grid(Vector3 origin, float size, int cells, Func<int, int, Color> cornerColour)
    {
        var first = VertexCount;
        var step = size / cells;
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
            Vertex(origin + new Vector3(x * step, 0, z * step), Vector3.UnitY, cornerColour(x, z));
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            var a = (ushort)(first + z * (cells + 1) + x);
            var b = (ushort)(a + 1);
            var c = (ushort)(a + cells + 1);
            var d = (ushort)(c + 1);
            _indices.AddRange([a, c, d, a, d, b]);
        }
        return this;
    }

    /// <summary>Copies a mesh in, moved by a transform: scenery that never moves is baked into one mesh and one draw.</summary>
    public MeshBuilder Add(MeshData mesh, Matrix4x4 transform)
    {
        var first = VertexCount;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = Vector3.Transform(new Vector3(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]), transform);
            var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]), transform));
            Vertex(p, n, new Color(mesh.Colors[v * 4], mesh.Colors[v * 4 + 1], mesh.Colors[v * 4 + 2], mesh.Colors[v * 4 + 3]));
        }
        foreach (var i in mesh.Indices) _indices.Add((ushort)(first + i));
        return this;
    }

    public MeshData Build() => new()
    {
        Positions = [.. _positions],
        Normals = [.. _normals],
        Colors = [.. _colors],
        Indices = [.. _indices],
    };
}
