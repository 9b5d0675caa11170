namespace Marchhold.Game.State;

/// <summary>A cell of the 9 by 9 army grid: row and column, each 0 to 8; row 8 is the front row.</summary>
public sealed class GridPosition
{
    public const int Size = 9;

    public GridPosition() { }

    public GridPosition(int row, int column)
    {
        Row = row;
        Column = column;
    }

    public int Row { get; set; }
    public int Column { get; set; }

    /// <summary>True when the cell lies on the grid; stored cells from other devices may not.</summary>
    public bool IsOnGrid => (uint)Row < Size && (uint)Column < Size;

    public override string ToString() => $"({Row.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {Column.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
}
