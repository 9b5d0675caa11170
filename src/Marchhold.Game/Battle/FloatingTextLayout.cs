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

    private static bool IsOnScreen(RectF r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    /// <summary>Moves rectangles up (in place) so that none overlaps one before it in the span; one that is not
    /// finite (not on the screen) is left out.</summary>
    public static void Place(Span<RectF> rects)
    {
        for (var i = 1; i < rects.Length; i++)
        {
            var r = rects[i];
            if (!IsOnScreen(r)) continue; // off the screen: nothing to keep clear of
            // lifting past one can land on another placed higher: look again until the place is free
            // each lift goes strictly higher, past one of those before: at most one lift for each of them
            for (var (moved, lifts) = (true, 0); moved && lifts <= i; lifts++)
            {
                moved = false;
                for (var j = 0; j < i; j++)
                {
                    var o = rects[j];
                    if (!IsOnScreen(o)) continue;
                    if (r.X >= o.Right + Gap || o.X >= r.Right + Gap || r.Y >= o.Bottom + Gap || o.Y >= r.Bottom + Gap) continue;
                    r = r with { Y = o.Y - r.Height - Gap };
                    moved = true;
                }
            }
            rects[i] = r;
        }
    }
}
