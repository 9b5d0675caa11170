/*
 * Checks how many triangles remain when MeshBuilder drops faces buried in other solids. Each case
 * draws overlapping or separate solids into one builder with DropHidden set and one without, then
 * compares the index counts.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Game.Content;

namespace Marchhold.Game.Tests.Content;

public class MeshBuilderTests
{
    private static readonly Color Grey = new(128, 128, 128);

    /// <summary>
    /// Counts follow from the shapes: a box has 12 triangles, a 4 by 6 ball 36, a closed six-sided
    /// prism 12 + 4 + 4 = 20, and a cone 6 + 4 = 10. A box half out of another loses one face, 24 -
    /// 2 = 22, because its sides that cross the surface must stay whole.
    /// </summary>
    private static readonly Dictionary<string, (Action<MeshBuilder> Draw, int Triangles)> Cases = new()
    {
        ["a box inside a box"] = (m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Box(Vector3.Zero, new(0.5f, 0.5f, 0.5f), Grey); }, 12),
        ["a box half out of a box"] = (m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Box(new(0.5f, 0, 0), new(0.5f, 0.5f, 0.5f), Grey); }, 22),
        // only the face the big box covers goes
        ["a box half out of a box, the other way"] = (m => { m.Box(new(0.5f, 0, 0), new(0.5f, 0.5f, 0.5f), Grey); m.Box(Vector3.Zero, Vector3.One, Grey); }, 22),
        // the end of a hand's rod inside the ball of the hand; the rest of it shows
        ["a rod ending in a ball"] = (m => { m.Ball(Vector3.Zero, new(0.5f, 0.5f, 0.5f), Grey, 4, 6); m.Rod(Vector3.Zero, new(0, 1, 0), 0.1f, Grey); }, 36 + 10),
        ["a ball inside a prism"] = (m => { m.Prism(new(0, -1, 0), 1, 1, 2, 6, Grey); m.Ball(Vector3.Zero, new(0.3f, 0.3f, 0.3f), Grey, 4, 6); }, 20),
        // a cone standing on its point is closed too
        ["a box inside a cone on its point"] = (m => { m.Prism(Vector3.Zero, 0, 1, 2, 6, Grey); m.Box(new(0, 1.5f, 0), new(0.2f, 0.2f, 0.2f), Grey); }, 10),
        ["boxes side by side"] = (m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Box(new(2, 0, 0), Vector3.One, Grey); }, 24),
    };

    public static TheoryData<string> Solids => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Solids))]
    public void Faces_wholly_inside_another_solid_are_left_out(string name)
    {
        var (draw, triangles) = Cases[name];
        var hidden = new MeshBuilder { DropHidden = true };
        draw(hidden);
        var all = new MeshBuilder();
        draw(all);

        // The name is paired with the count so that a failure says which case broke.
        Assert.Equal((name, triangles), (name, hidden.Build().Indices.Length / 3));
        Assert.True(all.Build().Indices.Length >= hidden.Build().Indices.Length, name + ": the full cut lost faces");
    }
}
