/*
 * Checks that FloatingTextLayout.Place, which changes an array of text rectangles in place, pulls
 * overlapping texts apart by moving them only upwards, to a smaller Y, with X unchanged.
 */
using Marchhold.Engine.Rendering;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class FloatingTextLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch along an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    public static TheoryData<string, RectF[]> Crowds => new()
    {
        { "twelve enemies falling on one spot", [.. Enumerable.Repeat(new RectF(600, 300, 140, 22), 12)] },
        { "a line of enemies a little apart", [.. Enumerable.Range(0, 10).Select(i => new RectF(500 + i * 30, 300 + (i % 3) * 5, 140, 22))] },
        { "one off the screen among them", [new(600, 300, 140, 22), new(float.NaN, 0, 0, 0), new(610, 305, 140, 22)] },
    };

    [Theory, MemberData(nameof(Crowds))]
    public void Texts_that_rise_together_end_up_apart_and_only_ever_higher(string crowd, RectF[] wanted)
    {
        var placed = (RectF[])wanted.Clone();
        FloatingTextLayout.Place(placed);
        for (var i = 0; i < placed.Length; i++)
        {
            // A NaN X marks a text off the screen; it is neither checked itself nor counted as an
            // obstacle for the others.
            if (float.IsNaN(placed[i].X)) continue;
            Assert.True(placed[i].Y <= wanted[i].Y, crowd);
            Assert.Equal(wanted[i].X, placed[i].X);
            for (var j = 0; j < i; j++)
                Assert.False(!float.IsNaN(placed[j].X) && Overlap(placed[i], placed[j]), $"{crowd}: {i} overlaps {j}");
        }
        Assert.Equal(wanted[0], placed[0]); // the oldest stays where it rose
    }
}
