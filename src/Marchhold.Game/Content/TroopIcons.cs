/*
 * Turns a BuiltModel and a tint into a square RGBA picture on the CPU. Render first collects the
 * coloured, view-space triangles of every part, because the scale that fits the figure to the
 * picture needs the bounds of them all. Fill then draws each triangle into a shared colour and
 * depth buffer, and Outline runs last, since it reads the finished alpha to find the silhouette.
 * No state outlives a call.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Content;

/// <summary>
/// Draws a troop's list icon from its own model: the rest pose seen three-quarters from the front, lit like the
/// battlefield, with a dark outline so it reads on any panel. A small software rasteriser, so icons need no window.
/// </summary>
internal static class TroopIcons
{
    public const int Size = 128;

    /// <summary>
    /// Points from the figure towards the light. Unit length keeps the dot product within 1, so
    /// brightness in Render runs from 0.5 in shade to 1.15 facing the light.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.45f, 1f, 0.6f));

    public static ImageData Render(BuiltModel model, Color tint, int size)
    {
        var view = Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(0.3f);
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C, Color Color)>(4096);
        var rig = model.Rig;
        var worlds = new Matrix4x4[rig.Parts.Count];
        // Scale comes before lift, so the lift itself is not scaled: at scale 1.1 and lift 0.3, a
        // point at height 1 lands at 1.4.
        var modelMatrix = Matrix4x4.CreateScale(rig.ModelScale) * Matrix4x4.CreateTranslation(0, rig.ModelLift, 0);
        for (var i = 0; i < worlds.Length; i++)
        {
            var part = rig.Parts[i];
            // Reads the parent's finished matrix, so a parent must precede its children in Parts;
            // otherwise the child would be multiplied by a still-zero matrix and collapse to a
            // point.
            worlds[i] = Matrix4x4.CreateRotationX(part.RestPitch) * Matrix4x4.CreateTranslation(part.Pivot) * (part.Parent < 0 ? modelMatrix : worlds[part.Parent]);
            var mesh = model.Meshes[i];
            var toView = worlds[i] * view;
            var p = mesh.Positions;
            var n = mesh.Normals;
            var c = mesh.Colors;
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                var i0 = mesh.Indices[t];
                var a = Vector3.Transform(new Vector3(p[i0 * 3], p[i0 * 3 + 1], p[i0 * 3 + 2]), toView);
                var i1 = mesh.Indices[t + 1];
                var b = Vector3.Transform(new Vector3(p[i1 * 3], p[i1 * 3 + 1], p[i1 * 3 + 2]), toView);
                var i2 = mesh.Indices[t + 2];
                var d = Vector3.Transform(new Vector3(p[i2 * 3], p[i2 * 3 + 1], p[i2 * 3 + 2]), toView);
                // Uses the part's matrix without the view, so the light stays fixed to the figure
                // rather than the camera. The first corner's normal and colour serve the whole
                // triangle, giving flat facets.
                var normal = Vector3.Normalize(Vector3.TransformNormal(new Vector3(n[i0 * 3], n[i0 * 3 + 1], n[i0 * 3 + 2]), worlds[i]));
                var lit = 0.5f + 0.65f * MathF.Max(0, Vector3.Dot(normal, Light));
                var take = c[i0 * 4 + 3] / 255f;
                byte Channel(int k, byte tintChannel)
                {
                    // Vertex alpha says how far the tint applies: 0 keeps the colour, 255
                    // multiplies it fully. A channel of 200 with tint 51, full alpha and lit 0.5
                    // gives 200 * 0.2 * 0.5 = 20.
                    var mix = 1 + (tintChannel / 255f - 1) * take;
                    return (byte)Math.Clamp(c[i0 * 4 + k] * mix * lit, 0, 255);
                }
                triangles.Add((a, b, d, new Color(Channel(0, tint.R), Channel(1, tint.G), Channel(2, tint.B))));
            }
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (a, b, c, _) in triangles)
        {
            foreach (var v in new[] { a, b, c })
            {
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
            }
        }
        var margin = size * 0.08f;
        // The larger extent sets one scale for both axes, so proportions hold. At size 128 the
        // figure spans at most 107.52 pixels.
        var scale = (size - 2 * margin) / MathF.Max(max.X - min.X, max.Y - min.Y);
        var center = (min + max) / 2;
        Vector3 ToPixel(Vector3 v) => new(size / 2f + (v.X - center.X) * scale, size / 2f - (v.Y - center.Y) * scale, v.Z);

        var rgba = new byte[size * size * 4];
        var depth = new float[size * size];
        Array.Fill(depth, float.MinValue);
        foreach (var (a, b, c, color) in triangles)
            Fill(ToPixel(a), ToPixel(b), ToPixel(c), color, size, rgba, depth);
        Outline(rgba, size);
        return new ImageData(size, size, rgba);
    }

    // nearer points have the larger z (the viewer looks down -z)
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color color, int size, byte[] rgba, float[] depth)
    {
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Dividing by the signed area makes inside weights positive for either winding, so
                // back faces are drawn too and depth decides. For (0,0), (4,0), (0,4), the centre
                // of pixel 0,0 weighs 0.75, 0.125, 0.125.
                var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                var w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var at = y * size + x;
                if (z <= depth[at]) continue;
                depth[at] = z;
                rgba[at * 4] = color.R;
                rgba[at * 4 + 1] = color.G;
                rgba[at * 4 + 2] = color.B;
                rgba[at * 4 + 3] = 255;
            }
        }
    }

    private static void Outline(byte[] rgba, int size)
    {
        // Copied before any write; testing live alpha would let new outline pixels count as solid
        // and spread across the background.
        var solid = new bool[size * size];
        for (var i = 0; i < solid.Length; i++) solid[i] = rgba[i * 4 + 3] != 0;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var at = y * size + x;
                if (solid[at]) continue;
                var edge = (x > 0 && solid[at - 1]) || (x < size - 1 && solid[at + 1]) || (y > 0 && solid[at - size]) || (y < size - 1 && solid[at + size]);
                if (!edge) continue;
                rgba[at * 4] = 20;
                rgba[at * 4 + 1] = 18;
                rgba[at * 4 + 2] = 24;
                rgba[at * 4 + 3] = 255;
            }
        }
    }
}
