using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.World;

/// <summary>
/// Flat ground of square cells, each of its own colour, on its node's XZ plane and centred on the node, facing up.
/// A renderer draws it as one picture of the cells on one quad, so a field of any size costs it two triangles.
/// </summary>
public sealed class GroundGrid : Behaviour
{
    /// <param name="columns">Cells along X.</param>
    /// <param name="rows">Cells along Z.</param>
    /// <param name="cellSize">Side of a cell in world units.</param>
    /// <param name="cells">The cells' colours, row by row from -Z, each row from -X.</param>
    public GroundGrid(int columns, int rows, float cellSize, Color[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rows);
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "a cell needs a positive, finite size");
        if (cells.Length != columns * rows) throw new ArgumentException($"{columns} by {rows} cells need {columns * rows} colours, not {cells.Length}", nameof(cells));
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        Cells = cells;
    }

    public int Columns { get; }
    public int Rows { get; }
    public float CellSize { get; }
    public IReadOnlyList<Color> Cells { get; }

    public float Width => Columns * CellSize;
    public float Depth => Rows * CellSize;

}
