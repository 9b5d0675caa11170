using System.Numerics;
using System.Runtime.InteropServices;
using Marchhold.Engine.Core;
using Marchhold.Engine.World;
using Raylib_cs;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Draws a scene's world: every node with a mesh renderer, gathered into batches of one mesh and one tint and drawn
/// instanced with our own lit shader; then the particles as camera-facing quads. Meshes are uploaded once per id.
/// Nothing is allocated per frame once the batches have grown to the scene's size.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    // Raylib draws instanced only through the attribute at the model-matrix location; a shader without
    // "instanceTransform" there silently draws nothing.
    // Meshes are flat-shaded low-poly, so lighting and fog per vertex look the same as per pixel and leave the
    // (software) rasteriser only a colour to fill.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        out vec3 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            // the colour's alpha is how much of the faction tint this vertex takes
            vec3 albedo = vertexColor.rgb * mix(vec3(1.0), colDiffuse.rgb, vertexColor.a);
            vec3 lit = albedo * (ambientColor + lightColor * max(dot(n, -lightDirection), 0.0));
            gl_Position = mvp * world;
            // linear haze with distance: cheap, and enough to set the far field off from the near
            fragColor = mix(lit, fogColor, clamp((gl_Position.w - fogStart) * fogDensity, 0.0, 0.6));
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    private readonly ILog _log;
    private readonly List<Mesh?> _meshes = [];
    private readonly Dictionary<long, Batch> _batchByKey = [];
    private readonly List<Batch> _batches = [];
    private Shader _shader;
    private Material _material;
    private readonly int _lightDirectionLoc, _lightColorLoc, _ambientLoc, _fogColorLoc, _fogDensityLoc, _fogStartLoc;
    private int _instancesDrawn;

    private sealed class Batch(int meshId, EngineColor tint)
    {
        public readonly int MeshId = meshId;
        public readonly EngineColor Tint = tint;
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 world)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            // Raylib keeps matrices column by column; System.Numerics row by row.
            Transforms[Count++] = Matrix4x4.Transpose(world);
        }
    }

    public WorldRenderer(ILog log)
    {
        _log = log;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the world shader did not compile on this OpenGL driver");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "colDiffuse");
        if (_shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
            throw new InvalidOperationException("the world shader lost its instance-transform attribute");
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensityLoc = Raylib.GetShaderLocation(_shader, "fogDensity");
        _fogStartLoc = Raylib.GetShaderLocation(_shader, "fogStart");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        SetVector(_lightDirectionLoc, Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)));
        SetVector(_lightColorLoc, new Vector3(0.78f, 0.74f, 0.66f));
        SetVector(_ambientLoc, new Vector3(0.42f, 0.45f, 0.52f));
        Raylib.SetShaderValue(_shader, _fogDensityLoc, 0.012f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fogStartLoc, 18f, ShaderUniformDataType.Float);
    }

    /// <summary>Figures drawn in the last frame, for the benchmark's report.</summary>
    public int InstancesDrawn => _instancesDrawn;

    public int BatchCount => _batches.Count;

    private void SetVector(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    public void Draw(Scene scene, MeshLibrary meshes)
    {
        foreach (var b in _batches) b.Count = 0;
        var root = scene.Root;
        Collect(root, Matrix4x4.Identity, meshes);

        var cam = scene.Camera;
        var camera = new Camera3D(cam.Position, cam.Target, cam.Up, Math.Clamp(cam.FieldOfView, 1, 179), CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(cam.Near, 0.01f), Math.Max(cam.Far, cam.Near + 1));
        var bg = scene.Background;
        SetVector(_fogColorLoc, new Vector3(bg.R / 255f, bg.G / 255f, bg.B / 255f));
        Raylib.BeginMode3D(camera);
        _instancesDrawn = 0;
        foreach (var batch in _batches)
        {
            if (batch.Count == 0) continue;
            var mesh = Uploaded(batch.MeshId, meshes);
            if (mesh is not { } m) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(batch.Tint.R, batch.Tint.G, batch.Tint.B, batch.Tint.A);
            Raylib.DrawMeshInstanced(m, _material, batch.Transforms, batch.Count);
            _instancesDrawn += batch.Count;
        }
        DrawParticles(scene.Particles, cam);
        Raylib.EndMode3D();
    }

    private void Collect(Node node, in Matrix4x4 parent, MeshLibrary meshes)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var world = node.LocalMatrix * parent;
        var behaviours = node.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is MeshRenderer { Enabled: true } r && (uint)r.MeshId < (uint)meshes.Count)
                BatchFor(r.MeshId, r.Tint).Add(world);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], world, meshes);
    }

    private Batch BatchFor(int meshId, EngineColor tint)
    {
        var key = ((long)meshId << 32) | (uint)(tint.R << 24 | tint.G << 16 | tint.B << 8 | tint.A);
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(meshId, tint);
            _batchByKey[key] = batch;
            _batches.Add(batch);
        }
        return batch;
    }

    private Mesh? Uploaded(int id, MeshLibrary meshes)
    {
        while (_meshes.Count <= id) _meshes.Add(null);
        if (_meshes[id] is { } ready) return ready.VaoId == 0 ? null : ready;
        var data = meshes[id];
        if (!IsWellFormed(data))
        {
            _log.Error($"Mesh {id} is malformed (positions, normals, colours and indices disagree); it is not drawn");
            _meshes[id] = default(Mesh); // VaoId 0 marks it as refused
            return null;
        }
        var mesh = new Mesh(data.VertexCount, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<float>());
        data.Normals.CopyTo(mesh.NormalsAs<float>());
        data.Colors.CopyTo(mesh.ColorsAs<byte>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        _meshes[id] = mesh;
        return mesh;
    }

    internal static bool IsWellFormed(MeshData data) =>
        data.Positions.Length > 0 && data.Positions.Length % 3 == 0 && data.Normals.Length == data.Positions.Length &&
        data.Colors.Length == data.VertexCount * 4 && data.Indices.Length > 0 && data.Indices.Length % 3 == 0 &&
        data.Indices.AsSpan().IndexOfAnyInRange((ushort)data.VertexCount, ushort.MaxValue) < 0;

    private static void DrawParticles(ParticleSystem particles, Engine.World.Camera cam)
    {
        var live = particles.Live;
        if (live.Count == 0) return;
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, cam.Up));
        var up = Vector3.Cross(right, forward);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < live.Count; i++)
        {
            var p = live[i];
            var c = p.Color;
            var half = p.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            var a = p.Position - r - u;
            var b = p.Position + r - u;
            var d = p.Position + r + u;
            var e = p.Position - r + u;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            if (m is { VaoId: not 0 } mesh) Raylib.UnloadMesh(mesh);
        }
        _meshes.Clear();
        // the material owns the shader and unloads it with itself
        if (_shader.Id != 0) Raylib.UnloadMaterial(_material);
        _shader = default;
        _material = default;
    }
}
