using System.Numerics;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// The reserve icons' press, tap and drag. A press shorter than 0.25 s is a tap (the options); a longer one arms the
/// icon, and a drag then carries the troop out of the list onto the grid; a drag that starts sooner scrolls the
/// list. Both the tap and the long press are measured on the engine's unscaled clock, so the game's time scale
/// never changes what a press means; releasing without a drag disarms the icon again.
/// </summary>
public sealed partial class ManageArmyController
{
    public const float LongPressSeconds = 0.25f;

    internal void AttachIconDrag(Button icon, int troopId)
    {
        long downAt = 0;
        var armed = false;
        Engine.Time.TimerHandle? longPress = null;
        icon.Draggable = false;
        icon.PointerDown += _ =>
        {
            downAt = Scene.Engine.Clock.RealMicros;
            armed = false;
            longPress?.Cancel();
            longPress = Scene.Timers.After(LongPressSeconds, () =>
            {
                if (!icon.IsPressed || IsMergePending) return;
                armed = true;
                icon.Draggable = true;
                BeginIconDrag(troopId);
            }, realTime: true);
        };
        icon.PointerUp += _ =>
        {
            longPress?.Cancel();
            if (CarriedTroopId is null)
            {
                // a long press that ended without a drag: the icon scrolls the list again next time
                icon.Draggable = false;
                if (armed) EndCarrying();
            }
        };
        icon.Dragged += e =>
        {
            if (CarriedTroopId != troopId) return;
            CarryOver(OverWorld(e.Position));
        };
        icon.DragEnded += e =>
        {
            icon.Draggable = false;
            armed = false;
            if (CarriedTroopId != troopId) return;
            DropIcon(troopId, OverWorld(e.Position));
        };
        // the button's click is the tap: only a short press opens the options
        icon.OnClick += () =>
        {
            if (Scene.Engine.Clock.RealMicros - downAt < LongPressSeconds * 1_000_000) ShowTroopOptionsScreen(troopId);
        };
    }

    /// <summary>The ground point under a canvas point, or null when the pointer is over a panel, a button or the list.</summary>
    private Vector3? OverWorld(Vector2 canvasPoint)
    {
        if (Scene.Ui.HitTest(canvasPoint) is not null) return null;
        return Scene.Camera.ScreenPointToGround(canvasPoint, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }
}
