using System.Numerics;
using Marchhold.Desktop.Rendering;
using Marchhold.Engine.World;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Desktop.Tests;

/// <summary>The CPU side of the world's drawing: welding flat meshes, and projecting and culling them.</summary>
public class GeometryTests
{
    // flat triangles as the game's builders make them: three corners of their own, one normal and colour each
    private static MeshData Flat(params (Vector3 A, Vector3 B, Vector3 C, byte Shade)[] triangles)
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var colors = new List<byte>();
        foreach (var (a, b, c, shade) in triangles)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in new[] { a, b, c })
            {
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
                colors.AddRange([shade, shade, shade, 0]);
            }
        }
        return new MeshData
        {
            Positions = [.. positions],
            Normals = [.. normals],
            Colors = [.. colors],
            Indices = [.. Enumerable.Range(0, positions.Count / 3).Select(i => (ushort)i)],
        };
    }

    private static (Vector3, Vector3, Vector3, byte)[] Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, byte shade) =>
        [(a, b, c, shade), (a, c, d, shade)];

    // a unit cube, each face its own shade, wound counter-clockwise seen from outside
    private static MeshData Cube()
    {
        Vector3 P(int i) => new(i & 1, (i >> 1) & 1, (i >> 2) & 1);
        return Flat([
            .. Quad(P(0), P(2), P(3), P(1), 10), .. Quad(P(4), P(5), P(7), P(6), 20),
            .. Quad(P(0), P(1), P(5), P(4), 30), .. Quad(P(2), P(6), P(7), P(3), 40),
            .. Quad(P(0), P(4), P(6), P(2), 50), .. Quad(P(1), P(3), P(7), P(5), 60)]);
    }

    private static Vector3 Corner(MeshData m, int v) => new(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);

    public static TheoryData<string, MeshData, int> Meshes => new()
    {
        // two faces of a box share all their corners, each face its own last corner
        { "cube", Cube(), 8 },
        { "quad", Flat(Quad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), 9)), 4 },
        // two faces meeting at one corner that both would carry: one of them needs a copy of it
        { "fan of three faces round one corner", Flat(
            (new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), 1),
            (new(0, 0, 0), new(0, 1, 0), new(0, 0, 1), 2),
            (new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), 3)), 4 },
        { "corners given as -0 and 0 meet", Flat(
            (new(-0f, 0, 0), new(1, 0, 0), new(0, 1, 0), 1),
            (new(0, 0, 0), new(0, -1, 0), new(1, 0, 0), 1)), 4 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Welding_keeps_every_triangle_its_winding_and_its_face_on_its_last_corner(string name, MeshData mesh, int expectedVertices)
    {
        var welded = FlatMeshWelder.Weld(mesh);

        Assert.True(WorldRenderer.IsWellFormed(welded), name);
        Assert.Equal(expectedVertices, welded.VertexCount);
        Assert.Equal(mesh.Indices.Length, welded.Indices.Length);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3[] before = [.. Enumerable.Range(0, 3).Select(k => Corner(mesh, mesh.Indices[t + k]))];
            Vector3[] after = [.. Enumerable.Range(0, 3).Select(k => Corner(welded, welded.Indices[t + k]))];
            // the same corners in the same cyclic order: a rotation keeps what faces the camera
            var shift = Array.IndexOf(after, before[0]);
            Assert.True(shift >= 0, $"{name}: triangle {t / 3} lost a corner");
            Assert.Equal(before, new[] { after[shift], after[(shift + 1) % 3], after[(shift + 2) % 3] });
            var last = welded.Indices[t + 2];
            var face = mesh.Indices[t];
            Assert.Equal(mesh.Normals.AsSpan(face * 3, 3).ToArray(), welded.Normals.AsSpan(last * 3, 3).ToArray());
            Assert.Equal(mesh.Colors.AsSpan(face * 4, 4).ToArray(), welded.Colors.AsSpan(last * 4, 4).ToArray());
        }
    }

    // a camera at the origin looking down -Z at a 100 by 100 screen
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) * WorldRenderer.Projection(90, 1, 0.1f, 100);
    private static readonly WorldLight Light = new(new(0, 0, -1), Vector3.One * 0.5f, Vector3.One * 0.5f, Vector3.Zero, 0, 1000);

    private static GeometryStream Stream(params (MeshData Mesh, Matrix4x4 World)[] instances)
    {
        var stream = new GeometryStream();
        stream.Begin(View, 100, 100, Light);
        foreach (var (mesh, world) in instances) stream.Add(StreamMesh.From(mesh), world, new EngineColor(255, 0, 0));
        stream.End();
        return stream;
    }

    private static readonly MeshData Facing = Flat((new(-1, -1, -5), new(1, -1, -5), new(0, 1, -5), 200));

    public static TheoryData<string, MeshData, int> Culling => new()
    {
        { "facing the eye", Facing, 1 },
        { "facing away", Flat((new(-1, -1, -5), new(0, 1, -5), new(1, -1, -5), 200)), 0 },
        { "left of the view", Flat((new(-30, -1, -5), new(-20, -1, -5), new(-25, 1, -5), 200)), 0 },
        { "beyond the far plane", Flat((new(-1, -1, -500), new(1, -1, -500), new(0, 1, -500), 200)), 0 },
        { "under a fraction of a pixel", Flat((new(0, 0, -5), new(0.01f, 0, -5), new(0, 0.01f, -5), 200)), 0 },
        // a corner behind the eye cannot be projected: the rasteriser's clipping decides
        { "reaching behind the eye", Flat((new(-1, -1, -5), new(1, -1, -5), new(0, 1, 5), 200)), 1 },
    };

    [Theory]
    [MemberData(nameof(Culling))]
    public void Only_triangles_that_can_show_reach_the_rasteriser(string name, MeshData mesh, int kept)
    {
        var stream = Stream((mesh, Matrix4x4.Identity));
        Assert.True(kept == stream.TrianglesKept, name);
        Assert.Equal(1, stream.TrianglesGiven);
        // an instance with nothing to show leaves no vertices behind
        Assert.Equal(kept == 0 ? 0 : 3, stream.Vertices.Length);
    }

    [Fact]
    public void Kept_triangles_carry_their_corners_projected_and_lit_with_the_tint()
    {
        // of a cube in front of the eye only the face towards it shows, and only its corners are sent
        var stream = Stream((Cube(), Matrix4x4.CreateTranslation(-0.5f, -0.5f, -5)));
        Assert.Equal(2, stream.TrianglesKept);
        Assert.Equal(4, stream.Vertices.Length);
        var chunk = Assert.Single(stream.Chunks);
        Assert.Equal((0, 4, 0, 6), (chunk.FirstVertex, chunk.VertexCount, chunk.FirstIndex, chunk.IndexCount));
        foreach (var v in stream.Vertices.ToArray())
            Assert.Equal(4f, v.Clip.W, 3); // the near face, 4 in front of the eye
        // the face's grey takes none of the red tint (its alpha is 0), and the light falls on it head on
        var last = stream.Vertices[stream.Indices[2]];
        Assert.Equal(((byte)20, (byte)20, (byte)20, (byte)255), ((byte)last.Color, (byte)(last.Color >> 8), (byte)(last.Color >> 16), (byte)(last.Color >> 24)));
    }

    [Fact]
    public void Past_the_reach_of_16_bit_indices_a_new_chunk_begins()
    {
        // a strip of triangles facing the eye, each with three corners of its own
        var strip = Flat([.. Enumerable.Range(0, 5000).Select(i => (new Vector3(-1, -1, -5), new Vector3(1, -1, -5), new Vector3(0, 1 - i * 1e-4f, -5), (byte)i))]);
        var copies = Enumerable.Range(0, 14).Select(_ => (strip, Matrix4x4.Identity)).ToArray();
        var stream = Stream(copies);

        Assert.True(stream.Vertices.Length > GeometryStream.ChunkVertices, "the fixture is too small");
        Assert.True(stream.Chunks.Count >= 2);
        Assert.All(stream.Chunks, c => Assert.True(c.VertexCount <= GeometryStream.ChunkVertices));
        Assert.Equal(stream.Vertices.Length, stream.Chunks.Sum(c => c.VertexCount));
        Assert.Equal(stream.Indices.Length, stream.Chunks.Sum(c => c.IndexCount));
        foreach (var c in stream.Chunks)
        {
            var indices = stream.Indices.Slice(c.FirstIndex, c.IndexCount).ToArray();
            Assert.True(indices.Max() < c.VertexCount, "an index reaches past its chunk");
        }
    }

    [Fact]
    public void The_frame_being_built_leaves_the_ready_one_as_it_was_until_it_completes()
    {
        using var workers = new StreamWorkers(3);
        var facing = StreamMesh.From(Facing);
        workers.Reserve(4);
        for (var i = 0; i < 4; i++) workers.Set(i, facing, Matrix4x4.Identity, new EngineColor(255, 0, 0));
        workers.Start(4, View, 100, 100, Light);
        workers.Complete();
        Assert.Equal(4, workers.TrianglesKept);

        // the next frame holds one instance, off to the side: it is built while the ready one is drawn
        workers.Reserve(1);
        workers.Set(0, facing, Matrix4x4.CreateTranslation(1000, 0, 0), new EngineColor(255, 0, 0));
        workers.Start(1, View, 100, 100, Light);
        Assert.Equal(4, workers.TrianglesKept);
        workers.Complete();
        Assert.Equal((0, 1L), (workers.TrianglesKept, workers.TrianglesGiven));
    }
}
