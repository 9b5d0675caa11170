/*
 * Checks that the battle camera frames the armies within the part of the picture left free by the
 * bars and buttons, at several window shapes. Both tests pass ground positions to
 * BattleCameraFraming.Frame, which sets up the camera, and then judge the camera by projecting
 * points or measuring its distance.
 */
using System.Numerics;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class BattleCameraFramingTests
{
    // two full grids: the player's 9 by 9 and the opposing one 12 rows further
    private static List<Vector2> TwoFullArmies()
    {
        var feet = new List<Vector2>();
        for (var row = 0; row < 9; row++)
            for (var column = 0; column < 9; column++)
            {
                // The player's rows run from z 1050 to 1058 and the opposing ones from 1062 to
                // 1070.
                feet.Add(new Vector2(500 + column, 1050 + row));
                feet.Add(new Vector2(500 + column, 1050 + 12 + row));
            }
        return feet;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)] // tall: the canvas sits in a band across the middle
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    public void Both_full_armies_are_seen_whole_clear_of_the_bars_and_buttons(int width, int height)
    {
        var camera = new Camera { FieldOfView = 50 };
        var feet = TwoFullArmies();
        BattleCameraFraming.Frame(camera, feet, width, height);

        // The 1280 by 720 canvas is scaled to fit and centred. At 800 by 900 the scale is 0.625,
        // so it is 450 high and starts 225 down; the shares are taken of that band, not of the
        // window.
        var scale = MathF.Min(width / 1280f, height / 720f);
        var top = (height - 720 * scale) / 2 + 720 * scale * BattleCameraFraming.TopShare;
        var bottom = (height - 720 * scale) / 2 + 720 * scale * (1 - BattleCameraFraming.BottomShare);
        foreach (var p in feet)
            foreach (var y in new[] { 0f, 1.8f })
            {
                // Each figure is tested at the ground and at 1.8 above it, since feet in view do
                // not prove that the head is.
                var s = camera.WorldToScreen(new Vector3(p.X, y, p.Y), width, height)!.Value;
                Assert.InRange(s.Y, top, bottom);
                Assert.InRange(s.X, 0, width);
            }
    }

    [Fact]
    public void A_small_army_is_seen_closer_than_a_full_one()
    {
        var full = new Camera { FieldOfView = 50 };
        var small = new Camera { FieldOfView = 50 };
        BattleCameraFraming.Frame(full, TwoFullArmies(), 1280, 720);
        BattleCameraFraming.Frame(small, [new(504, 1058), new(505, 1058), new(504, 1062)], 1280, 720);
        // Both cameras share one field of view, so a shorter distance means larger figures.
        Assert.True(Vector3.Distance(small.Position, small.Target) < Vector3.Distance(full.Position, full.Target));
    }
}
