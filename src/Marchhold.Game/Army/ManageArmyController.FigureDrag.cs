using System.Numerics;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Army;

/// <summary>The grid figures' drag and tap on the world.</summary>
public sealed partial class ManageArmyController
{
    private void AttachFigures()
    {
        foreach (var (id, figure) in Grid.Figures)
        {
            var troopId = id;
            var pick = figure.AddBehaviour(new PickableBehaviour { Radius = 0.55f, Offset = new Vector3(0, 0.55f, 0) });
            pick.Drag += e =>
            {
                if (CarriedTroopId is null) BeginFigureDrag(troopId);
                if (CarriedTroopId == troopId) CarryOver(DropPoint(e, troopId));
            };
            pick.Drop += e =>
            {
                if (CarriedTroopId != troopId) return;
                // let go over the reserve list: the troop goes there, wherever the ground under the list lies
                if (OverReserveList(e.Screen)) DropFigureOnReserveList(troopId);
                else DropFigure(troopId, DropPoint(e, troopId) ?? new Vector3(float.NaN));
            };
            pick.Tap += _ => InspectTroop(troopId);
        }
    }

    private bool OverReserveList(Vector2 screen) =>
        Scene.Ui.HitTest(Scene.Ui.ScreenToCanvas(screen)) is { } hit && hit.IsSelfOrDescendantOf(Layout.ArmyDeployScreen);

    // over another figure: that figure's cell, whatever ground lies behind its head on the ray
    private Vector3? DropPoint(WorldPointerEvent e, int carriedId)
    {
        if (e.Over is { } over)
        {
            foreach (var (id, figure) in Grid.Figures)
            {
                if (id != carriedId && ReferenceEquals(figure, over.Node) && Army.Find(id)?.Position is { } cell)
                    return ArmyGridView.CellPoint(cell.Row, cell.Column);
            }
        }
        return e.Ground;
    }

    /// <summary>A tap on a figure: its type, level and numbers in the hint banner for a moment.</summary>
    public void InspectTroop(int troopId)
    {
        if (CarriedTroopId is not null || Army.Find(troopId) is not { } troop) return;
        var stats = TroopsInfo.StatsAtLevel(Context.TroopsInfo.GetBaseStats(troop.TroopType, TroopsInfo.PlayerTag, GameData, false), troop.Level);
        ShowBannerForAMoment((troop.TroopType ?? "") + ", level " + Text(troop.Level) + "\nAttack " + Text(stats.Attack)
            + "   Defence " + Text(stats.Defence) + "   Health " + Text(stats.Health));
    }

    /// <summary>A message in the hint banner for a moment, unless a troop is carried by then.</summary>
    public void ShowBannerForAMoment(string message)
    {
        ShowBlockingImage(message);
        _inspectTimer?.Cancel();
        _inspectTimer = Scene.Timers.After(2.5f, () => { if (CarriedTroopId is null) HideBlockingImage(); }, realTime: true);
    }

    private Engine.Time.TimerHandle? _inspectTimer;
}
