using Marchhold.Engine.World;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Shares the corners of a flat-shaded mesh between its triangles. A flat mesh repeats every corner once per
/// triangle, so that each triangle can carry its own normal and colour; the software rasteriser then fetches and shades
/// three vertices for every triangle, on the thread that issues the draws. The world shader reads a triangle's colour
/// from its last vertex only (GLSL "flat", OpenGL's last-vertex convention), so one vertex can be the corner of many
/// triangles as long as it is the last corner of those with the same face only. A box falls from 36 vertices to 8.
/// </summary>
internal static class FlatMeshWelder
{
    /// <summary>
    /// The same triangles, in the same order and winding, each with its first vertex's normal and colour on its last
    /// corner. Every triangle of a mesh from the game's builders is flat, so that is its face.
    /// </summary>
    public static MeshData Weld(MeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var source = mesh.Indices;
        var positions = new List<float>(mesh.Positions.Length / 2);
        var normals = new List<float>(mesh.Positions.Length / 2);
        var colors = new List<byte>(mesh.Colors.Length / 2);
        var indices = new ushort[source.Length];
        // every output vertex at a corner, and whether a triangle has claimed its face already
        var atCorner = new Dictionary<Corner, List<int>>();
        var claimed = new List<bool>();

        Span<Corner> corners = stackalloc Corner[3];
        for (var t = 0; t + 2 < source.Length; t += 3)
        {
            // a smooth mesh can need more corners than 16-bit indices reach: it is drawn as it came
            if (positions.Count / 3 > ushort.MaxValue - 3) return mesh;
            var face = source[t];
            for (var i = 0; i < 3; i++) corners[i] = CornerOf(mesh, source[t + i]);
            var last = ChooseLast(corners, face);
            // rotating keeps the winding, so culling sees the triangle as before
            for (var k = 1; k <= 3; k++)
            {
                var i = (last + k) % 3;
                indices[t + k - 1] = (ushort)(k == 3 ? Claim(corners[i], face) : AnyAt(corners[i], face));
            }
        }

        return new MeshData
        {
            Positions = [.. positions],
            Normals = [.. normals],
            Colors = [.. colors],
            Indices = indices,
        };

        // the corner that can carry this face without a new vertex: one already showing it, then one not yet claimed
        int ChooseLast(ReadOnlySpan<Corner> corners, int face)
        {
            var free = -1;
            for (var i = 2; i >= 0; i--)
            {
                if (!atCorner.TryGetValue(corners[i], out var ids)) continue;
                foreach (var id in ids)
                {
                    if (claimed[id] && SameFace(id, face)) return i;
                    if (!claimed[id] && free < 0) free = i;
                }
            }
            return free < 0 ? 2 : free;
        }

        int Claim(Corner corner, int face)
        {
            if (atCorner.TryGetValue(corner, out var ids))
            {
                foreach (var id in ids)
                {
                    if (claimed[id] && SameFace(id, face)) return id;
                }
                foreach (var id in ids)
                {
                    if (claimed[id]) continue;
                    SetFace(id, face);
                    claimed[id] = true;
                    return id;
                }
            }
            var made = Add(corner, face);
            claimed[made] = true;
            return made;
        }

        int AnyAt(Corner corner, int face) =>
            atCorner.TryGetValue(corner, out var ids) ? ids[0] : Add(corner, face);

        int Add(Corner corner, int face)
        {
            var id = positions.Count / 3;
            positions.Add(corner.X);
            positions.Add(corner.Y);
            positions.Add(corner.Z);
            for (var c = 0; c < 3; c++) normals.Add(0);
            for (var c = 0; c < 4; c++) colors.Add(0);
            claimed.Add(false);
            SetFace(id, face);
            if (!atCorner.TryGetValue(corner, out var ids)) atCorner[corner] = ids = new List<int>(2);
            ids.Add(id);
            return id;
        }

        void SetFace(int id, int face)
        {
            for (var c = 0; c < 3; c++) normals[id * 3 + c] = mesh.Normals[face * 3 + c];
            for (var c = 0; c < 4; c++) colors[id * 4 + c] = mesh.Colors[face * 4 + c];
        }

        bool SameFace(int id, int face)
        {
            for (var c = 0; c < 3; c++)
            {
                if (normals[id * 3 + c] != mesh.Normals[face * 3 + c]) return false;
            }
            for (var c = 0; c < 4; c++)
            {
                if (colors[id * 4 + c] != mesh.Colors[face * 4 + c]) return false;
            }
            return true;
        }
    }

    private static Corner CornerOf(MeshData mesh, int vertex) =>
        // adding zero turns -0 into 0, so the two meet as one corner
        new(mesh.Positions[vertex * 3] + 0f, mesh.Positions[vertex * 3 + 1] + 0f, mesh.Positions[vertex * 3 + 2] + 0f);

    private readonly record struct Corner(float X, float Y, float Z);
}
