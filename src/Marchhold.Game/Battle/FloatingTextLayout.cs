using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Battle;

/// <summary>
/// Keeps the kill rewards that rise over fallen enemies readable when many fall together: each text, taken oldest
/// first, is lifted above those already placed until it overlaps none of them.
/// </summary>
public static class FloatingTextLayout
{
    /// <summary>Gap kept between two texts, in canvas units.</summary>
    public const float Gap = 2f;

    /// <summary>Moves rectangles up (in place) so that none overlaps one before it in the span; one whose X is NaN
    /// (not on the screen) is left out.</summary>
    public static void Place(Span<RectF> rects)
    {
        for (var i = 1; i < rects.Length; i++)
        {
            var r = rects[i];
            if (float.IsNaN(r.X)) continue; // off the screen: nothing to keep clear of
            // lifting past one can land on another placed higher: look again until the place is free
            for (var moved = true; moved;)
            {
                moved = false;
                for (var j = 0; j < i; j++)
                {
                    var o = rects[j];
                    if (float.IsNaN(o.X)) continue;
                    if (r.X >= o.Right + Gap || o.X >= r.Right + Gap || r.Y >= o.Bottom + Gap || o.Y >= r.Bottom + Gap) continue;
                    r = r with { Y = o.Y - r.Height - Gap };
                    moved = true;
                }
            }
            rects[i] = r;
        }
    }
}
