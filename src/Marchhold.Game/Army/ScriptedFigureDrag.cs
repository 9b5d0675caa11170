using System.Numerics;
using Marchhold.Engine.Input;

namespace Marchhold.Game.Army;

/// <summary>
/// A player's drag played by pointer events, for the army screen's frame benchmark: a moment after the screen
/// opens, the pointer goes down on the front figure and then circles over the grid, carrying it, and never lets go.
/// It goes through the same input path as a finger, so the frames measured hold a real drag.
/// </summary>
public static class ScriptedFigureDrag
{
    public static void Attach(GameContext context) => Attach(context, null);

    /// <summary>The same, but the figure is carried to one ground point and held there (a drop about to be refused).</summary>
    public static void AttachHeldAt(GameContext context, Vector3 point) => Attach(context, point);

    private static void Attach(GameContext context, Vector3? heldAt)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var frame = 0;
        var holding = false;
        engine.Updated += _ =>
        {
            if (engine.Scenes.Active is not { Name: ScreenNames.ManageArmy } scene) return;
            frame++;
            if (frame < 20) return;
            var camera = scene.Camera;
            if (!holding)
            {
                if (scene.Find("playerParent") is not { Children.Count: > 0 } figures) return;
                if (camera.WorldToScreen(figures.Children[0].Position + new Vector3(0, 0.55f, 0), engine.ScreenWidth, engine.ScreenHeight) is not { } at) return;
                engine.QueueInput(InputEvent.Move(at));
                engine.QueueInput(InputEvent.Down(at));
                holding = true;
                return;
            }
            var turn = frame * 0.03f;
            var over = heldAt ?? ArmyGridView.CellPoint(4, 4) + new Vector3(3.5f * MathF.Cos(turn), 0, 3.5f * MathF.Sin(turn));
            if (camera.WorldToScreen(over, engine.ScreenWidth, engine.ScreenHeight) is { } to) engine.QueueInput(InputEvent.Move(to));
        };
    }
}
