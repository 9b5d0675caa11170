using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Game.Content;

/// <summary>
/// Builds flat-shaded low-poly meshes from boxes, prisms, cones and balls. Every primitive is convex, so each face is
/// wound to point away from its primitive's centre, whatever transform placed it. A vertex's alpha is how much of
/// the renderer's faction tint it takes: 255 for cloth in the army's colour, 0 for skin, wood and steel.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<float> _positions = new(512);
    private readonly List<float> _normals = new(512);
    private readonly List<byte> _colors = new(512);
    private readonly List<ushort> _indices = new(512);

    /// <summary>
    /// Fewer sides on round primitives, for figures seen small on the battlefield: the software rasteriser pays for
    /// every triangle of every figure, while the outline that makes a type readable survives. Icons keep the full detail.
    /// </summary>
    public bool Coarse { get; init; }

    /// <summary>Below this size (model units, a grid cell is one) a coarse box or ball is not drawn at all.</summary>
    private const float TinySize = 0.06f;

    /// <summary>
    /// Leaves out faces that point straight down: the battle's camera looks from above, so under a standing body,
    /// a cart or a prop on the ground they are never seen yet cost as much as any other.
    /// </summary>
    public bool SeenFromAbove { get; init; }

    /// <summary>
    /// Leaves out the faces that lie wholly inside another closed primitive of the same mesh (an arm's end inside its
    /// sleeve, a belt inside a tunic): nothing ever sees them, yet each costs the renderer a triangle.
    /// </summary>
    public bool DropHidden { get; init; }

    // each closed primitive's faces, as planes, and the triangles it added: for DropHidden
    private readonly List<(int FirstIndex, int IndexCount, int FirstPlane, int PlaneCount)> _solids = [];
    private readonly List<Vector4> _planes = [];
    private int _solidFirstIndex = -1, _solidFirstPlane;

    /// <summary>Placement applied to the primitives that follow (part space).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Runs <paramref name="draw"/> with <paramref name="local"/> applied before the current transform.</summary>
    public void With(Matrix4x4 local, Action draw)
    {
        var saved = Transform;
        Transform = local * saved;
        draw();
        Transform = saved;
    }

    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, Matrix4x4.Identity);

    /// <summary>A box turned by <paramref name="rotation"/> about its own centre.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Matrix4x4 rotation)
    {
        // a bead under a pixel on the battlefield (an eye, a rivet) is left out of the coarse cut
        if (Coarse && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < TinySize) return;
        var h = size / 2;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = Place(Vector3.Transform(local, rotation) + center);
        }
        var mid = Place(center);
        BeginSolid();
        Quad(c[0], c[1], c[3], c[2], mid, color);
        Quad(c[4], c[5], c[7], c[6], mid, color);
        Quad(c[0], c[1], c[5], c[4], mid, color);
        Quad(c[2], c[3], c[7], c[6], mid, color);
        Quad(c[0], c[2], c[6], c[4], mid, color);
        Quad(c[1], c[3], c[7], c[5], mid, color);
        EndSolid();
    }

    /// <summary>A prism or cone along +Y from <paramref name="bottom"/>: a cone when <paramref name="topRadius"/> is 0.</summary>
    public void Prism(Vector3 bottom, float bottomRadius, float topRadius, float height, int sides, Color color) =>
        Prism(bottom, bottomRadius, topRadius, height, sides, color, Matrix4x4.Identity);

    /// <summary>A prism or cone turned by <paramref name="rotation"/> about its bottom centre.</summary>
    public void Prism(Vector3 bottom, float bottomRadius, float topRadius, float height, int sides, Color color, Matrix4x4 rotation)
    {
        sides = Math.Clamp(sides, 3, 16);
        if (Coarse && sides > 4) sides = MathF.Max(bottomRadius, topRadius) < 0.2f ? 4 : Math.Max(4, (sides * 2 + 2) / 3);
        Span<Vector3> low = stackalloc Vector3[sides];
        Span<Vector3> high = stackalloc Vector3[sides];
        Vector3 At(float x, float y, float z) => Place(Vector3.Transform(new Vector3(x, y, z), rotation) + bottom);
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            var (s, co) = MathF.SinCos(a);
            low[i] = At(co * bottomRadius, 0, s * bottomRadius);
            high[i] = At(co * topRadius, height, s * topRadius);
        }
        var topCenter = At(0, height, 0);
        var mid = At(0, height / 2, 0);
        BeginSolid();
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            if (topRadius > 0) Quad(low[i], low[j], high[j], high[i], mid, color);
            else Tri(low[i], low[j], topCenter, mid, color);
        }
        // the caps are convex polygons: a fan from one corner covers them with two triangles fewer than from the centre
        for (var i = 1; i + 1 < sides; i++)
        {
            if (bottomRadius > 0) Tri(low[0], low[i + 1], low[i], mid, color);
            if (topRadius > 0) Tri(high[0], high[i], high[i + 1], mid, color);
        }
        EndSolid();
    }

    /// <summary>A flat disc facing +Y (a ring on the ground): only the face a camera above ever sees.</summary>
    public void Disc(Vector3 center, float radius, int sides, Color color)
    {
        sides = Math.Clamp(sides, 3, 32);
        var below = Place(center - Vector3.UnitY);
        var first = Place(center + new Vector3(radius, 0, 0));
        var previous = Place(center + Around(1));
        for (var i = 2; i < sides; i++)
        {
            var next = Place(center + Around(i));
            Tri(first, previous, next, below, color);
            previous = next;
        }
        Vector3 Around(int i)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / sides);
            return new Vector3(c * radius, 0, s * radius);
        }
    }

    /// <summary>A low-poly ball (an ellipsoid with <paramref name="radii"/>).</summary>
    public void Ball(Vector3 center, Vector3 radii, Color color, int rings = 4, int sides = 6)
    {
        rings = Math.Clamp(rings, 2, 8);
        sides = Math.Clamp(sides, 3, 12);
        if (Coarse)
        {
            if (MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) < TinySize) return;
            var big = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) >= 0.15f;
            rings = big ? Math.Min(rings, 3) : 2;
            sides = big ? Math.Min(sides, 5) : 4;
        }
        var mid = Place(center);
        BeginSolid();
        Vector3 At(int ring, int side)
        {
            var (sp, cp) = MathF.SinCos(MathF.PI * ring / rings);
            var (st, ct) = MathF.SinCos(MathF.Tau * side / sides);
            return Place(center + new Vector3(sp * ct * radii.X, cp * radii.Y, sp * st * radii.Z));
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = At(r, s);
                var b = At(r, s + 1);
                var c = At(r + 1, s + 1);
                var d = At(r + 1, s);
                if (r == 0) Tri(a, c, d, mid, color);
                else if (r == rings - 1) Tri(a, b, d, mid, color);
                else Quad(a, b, c, d, mid, color);
            }
        }
        EndSolid();
    }

    /// <summary>A rod from <paramref name="from"/> to <paramref name="to"/> with a square section.</summary>
    public void Rod(Vector3 from, Vector3 to, float thickness, Color color)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-5f) return;
        Box((from + to) / 2, new Vector3(thickness, length, thickness), color, AlignY(axis / length));
    }

    /// <summary>A cone or tapered prism from <paramref name="from"/> pointing to <paramref name="to"/>.</summary>
    public void Spike(Vector3 from, Vector3 to, float radius, Color color, int sides = 4, float tipRadius = 0)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-5f) return;
        // a blade, horn or spike point reads as well with three sides as with four
        if (Coarse && sides == 4 && tipRadius <= 0) sides = 3;
        Prism(from, radius, tipRadius, length, sides, color, AlignY(axis / length));
    }

    /// <summary>A flat triangle given twice, once per side, for wings, fins and blades.</summary>
    public void Sheet(Vector3 a, Vector3 b, Vector3 c, float thickness, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a)) * (thickness / 2);
        var pa = Place(a + n); var pb = Place(b + n); var pc = Place(c + n);
        var qa = Place(a - n); var qb = Place(b - n); var qc = Place(c - n);
        var mid = (pa + pb + pc + qa + qb + qc) / 6;
        BeginSolid();
        Tri(pa, pb, pc, mid, color);
        Tri(qa, qb, qc, mid, color);
        Quad(pa, pb, qb, qa, mid, color);
        Quad(pb, pc, qc, qb, mid, color);
        Quad(pc, pa, qa, qc, mid, color);
        EndSolid();
    }

    /// <summary>Corners so far; a mesh holds at most 65,535 (16-bit indices).</summary>
    public int VertexCount => _positions.Count / 3;

    public MeshData Build()
    {
        if (DropHidden) RemoveHidden();
        return new()
        {
            Positions = [.. _positions],
            Normals = [.. _normals],
            Colors = [.. _colors],
            Indices = [.. _indices],
        };
    }

    private void BeginSolid()
    {
        _solidFirstIndex = _indices.Count;
        _solidFirstPlane = _planes.Count;
    }

    private void EndSolid()
    {
        if (_solidFirstIndex >= 0 && _planes.Count - _solidFirstPlane >= 4)
            _solids.Add((_solidFirstIndex, _indices.Count - _solidFirstIndex, _solidFirstPlane, _planes.Count - _solidFirstPlane));
        _solidFirstIndex = -1;
    }

    // a triangle with all three corners inside (or on) another closed convex solid is covered by it
    private void RemoveHidden()
    {
        const float onFace = 1e-4f;
        var keep = new List<ushort>(_indices.Count);
        var owner = new int[_indices.Count / 3];
        Array.Fill(owner, -1);
        for (var s = 0; s < _solids.Count; s++)
        {
            for (var t = _solids[s].FirstIndex / 3; t < (_solids[s].FirstIndex + _solids[s].IndexCount) / 3; t++) owner[t] = s;
        }
        for (var t = 0; t < owner.Length; t++)
        {
            var hidden = false;
            for (var s = 0; s < _solids.Count && !hidden; s++)
            {
                if (s == owner[t]) continue;
                var (_, _, firstPlane, planeCount) = _solids[s];
                hidden = true;
                for (var k = 0; k < 3 && hidden; k++)
                {
                    var i = _indices[t * 3 + k] * 3;
                    var p = new Vector3(_positions[i], _positions[i + 1], _positions[i + 2]);
                    for (var f = firstPlane; f < firstPlane + planeCount; f++)
                    {
                        var plane = _planes[f];
                        if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), p) - plane.W > onFace)
                        {
                            hidden = false;
                            break;
                        }
                    }
                }
            }
            if (hidden) continue;
            keep.Add(_indices[t * 3]);
            keep.Add(_indices[t * 3 + 1]);
            keep.Add(_indices[t * 3 + 2]);
        }
        _indices.Clear();
        _indices.AddRange(keep);
        // the solids' triangle ranges are stale now: a second build finds nothing more to hide
        _solids.Clear();
        _planes.Clear();
    }

    /// <summary>A rotation taking +Y onto <paramref name="direction"/> (unit length).</summary>
    public static Matrix4x4 AlignY(Vector3 direction)
    {
        var dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 0.9999f) return Matrix4x4.Identity;
        if (dot < -0.9999f) return Matrix4x4.CreateRotationX(MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private Vector3 Place(Vector3 p) => Vector3.Transform(p, Transform);

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        Tri(a, b, c, inside, color);
        Tri(a, c, d, inside, color);
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a);
        var area = normal.Length();
        if (area < 1e-9f || _positions.Count / 3 + 3 > ushort.MaxValue) return;
        normal /= area;
        // wind counter-clockwise as seen from outside
        if (Vector3.Dot(normal, (a + b + c) / 3 - inside) < 0)
        {
            (b, c) = (c, b);
            normal = -normal;
        }
        if (_solidFirstIndex >= 0) _planes.Add(new Vector4(normal, Vector3.Dot(normal, a)));
        if (SeenFromAbove && normal.Y < -0.9f) return;
        var first = (ushort)(_positions.Count / 3);
        Vertex(a, normal, color);
        Vertex(b, normal, color);
        Vertex(c, normal, color);
        _indices.Add(first);
        _indices.Add((ushort)(first + 1));
        _indices.Add((ushort)(first + 2));
    }

    private void Vertex(Vector3 p, Vector3 n, Color color)
    {
        _positions.Add(p.X); _positions.Add(p.Y); _positions.Add(p.Z);
        _normals.Add(n.X); _normals.Add(n.Y); _normals.Add(n.Z);
        _colors.Add(color.R); _colors.Add(color.G); _colors.Add(color.B); _colors.Add(color.A);
    }
}
