using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Army.Adventure;

/// <summary>
/// The adventure field's frame benchmark set-up: a moment after the field opens, the fight button is pressed by a
/// pointer, as a player would, so the frames measured hold a running battle.
/// </summary>
public static class AdventureBench
{
    public static void StartFight(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var frame = 0;
        var pressed = false;
        engine.Updated += _ =>
        {
            if (pressed || engine.Scenes.Active is not { Name: ScreenNames.Adventure } scene) return;
            if (++frame < 10 || scene.Ui.Find(AdventureLayout.Names.Start) is not { } start) return;
            var b = start.Bounds;
            var at = scene.Ui.CanvasToScreen(new System.Numerics.Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
            engine.QueueInput(InputEvent.Move(at));
            engine.QueueInput(InputEvent.Down(at));
            engine.QueueInput(InputEvent.Up(at));
            pressed = true;
        };
    }
}
