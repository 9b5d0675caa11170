using System.Numerics;
using Marchhold.Engine.World;
using Raylib_cs;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="GroundGrid"/> as one quad showing a picture of its cells, one texel a cell with no smoothing, in
/// the world's light and haze. A grid of 1,600 cells drawn as triangles cost the software rasteriser 3,200 of them on
/// the thread that issues draws and as many again on its tile threads; the quad costs two and a texel fetch a pixel.
/// </summary>
internal sealed unsafe class GroundRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float fogDensity;
        uniform float fogStart;
        out vec2 cell;
        out float haze;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            cell = vertexTexCoord;
            // linear in depth, so it interpolates exactly across the quad; clamped per pixel
            haze = (gl_Position.w - fogStart) * fogDensity;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 cell;
        in float haze;
        uniform sampler2D texture0;
        uniform vec3 light;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 lit = texture(texture0, cell).rgb * light;
            finalColor = vec4(mix(lit, fogColor, clamp(haze, 0.0, 0.6)), 1.0);
        }
        """;

    // a ground undrawn for this many frames belongs to a battle that has closed: its texture is freed
    private const int KeepFrames = 120;
    private readonly Dictionary<GroundGrid, Uploaded> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<GroundGrid> _stale = [];
    private long _frame;
    private Shader _shader;
    private Material _material;
    private readonly int _lightLoc, _fogColorLoc, _fogDensityLoc, _fogStartLoc;

    private sealed class Uploaded(Mesh mesh, Texture2D texture)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Texture2D Texture = texture;
        public long LastDrawn;
    }

    public GroundRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the ground shader did not compile on this OpenGL driver");
        _lightLoc = Raylib.GetShaderLocation(_shader, "light");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensityLoc = Raylib.GetShaderLocation(_shader, "fogDensity");
        _fogStartLoc = Raylib.GetShaderLocation(_shader, "fogStart");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>The light and haze the figures get, so the ground and what stands on it match.</summary>
    public void SetLight(in WorldLight light)
    {
        // the ground faces straight up: its light is one colour
        Raylib.SetShaderValue(_shader, _lightLoc, light.On(Vector3.UnitY), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColorLoc, light.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogDensityLoc, light.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fogStartLoc, light.FogStart, ShaderUniformDataType.Float);
    }

    /// <summary>Draws a ground at its node's world matrix (System.Numerics order); inside 3D mode.</summary>
    public void Draw(GroundGrid ground, in Matrix4x4 world)
    {
        if (!_uploaded.TryGetValue(ground, out var ready)) _uploaded[ground] = ready = Upload(ground);
        ready.LastDrawn = _frame;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = ready.Texture;
        Raylib.DrawMesh(ready.Mesh, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>Ends a frame: frees the grounds no scene has drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_uploaded.Count == 0) return;
        foreach (var (ground, u) in _uploaded)
        {
            if (_frame - u.LastDrawn > KeepFrames) _stale.Add(ground);
        }
        foreach (var ground in _stale)
        {
            Unload(_uploaded[ground]);
            _uploaded.Remove(ground);
        }
        _stale.Clear();
    }

    private static void Unload(Uploaded u)
    {
        Raylib.UnloadMesh(u.Mesh);
        Raylib.UnloadTexture(u.Texture);
    }

    private static Uploaded Upload(GroundGrid ground)
    {
        var pixels = new Color[ground.Cells.Count];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = ground.Cells[i];
            pixels[i] = new Color(c.R, c.G, c.B, (byte)255);
        }
        Texture2D texture;
        fixed (Color* data = pixels)
        {
            var image = new Image { Data = data, Width = ground.Columns, Height = ground.Rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // each cell one flat colour, edges sharp as the old tiles had them
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        var (w, d) = (ground.Width / 2, ground.Depth / 2);
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocIndices();
        // counter-clockwise seen from above; texel rows run from -Z
        ReadOnlySpan<float> corners = [-w, -d, -w, d, w, d, w, -d];
        var positions = mesh.VerticesAs<float>();
        var uvs = mesh.TexCoordsAs<float>();
        var normals = mesh.NormalsAs<float>();
        for (var i = 0; i < 4; i++)
        {
            positions[i * 3] = corners[i * 2];
            positions[i * 3 + 1] = 0;
            positions[i * 3 + 2] = corners[i * 2 + 1];
            uvs[i * 2] = (corners[i * 2] + w) / (2 * w);
            uvs[i * 2 + 1] = (corners[i * 2 + 1] + d) / (2 * d);
            normals[i * 3 + 1] = 1;
        }
        ReadOnlySpan<ushort> order = [0, 1, 2, 0, 2, 3];
        order.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return new Uploaded(mesh, texture);
    }

    public void Dispose()
    {
        foreach (var u in _uploaded.Values) Unload(u);
        _uploaded.Clear();
        if (_shader.Id != 0)
        {
            // the material unloads its own texture with itself: give it back the default, the grounds' are gone
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
            Raylib.UnloadMaterial(_material);
        }
        _shader = default;
        _material = default;
    }
}
