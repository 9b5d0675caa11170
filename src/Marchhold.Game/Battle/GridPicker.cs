using System.Numerics;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>
/// Turns ground points into cells of the player's 9 by 9 grid and back, with the battlefield's placement: cell
/// (row, column) stands at x = 500 + column, z = 1050 + row, so each cell is the square of side 1 round that point.
/// </summary>
public static class GridPicker
{
    /// <summary>The cell a ground point lies in, or null off the grid (or with no point, looking above the horizon).</summary>
    public static GridPosition? CellAt(Vector3? ground)
    {
        if (ground is not { } p || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return null;
        var column = (int)MathF.Floor(p.X - Battlefield.XOffset + 0.5f);
        var row = (int)MathF.Floor(p.Z - Battlefield.ZOffset + 0.5f);
        if ((uint)row >= Battlefield.NumRows || (uint)column >= Battlefield.NumColumns) return null;
        return new GridPosition(row, column);
    }

    /// <summary>The ground point at the centre of a cell, where a troop placed in it stands.</summary>
    public static Vector3 CentreOf(GridPosition cell)
    {
        var (x, z) = Battlefield.PlayerCell(cell.Row, cell.Column);
        return new Vector3(x, 0, z);
    }
}
