using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The army the army screen works on: a copy of the current army (slot 0), never the stored map itself, with every
/// operation a player can do to it. Each change of consequence is handed to <c>save</c> at once, so nothing done on
/// the screen depends on a later save. Whatever is asked, no troop is lost or doubled: ids stay equal to their keys
/// and unique, new troops take the next id, and no two troops share a cell.
/// </summary>
public sealed partial class WorkingArmy
{
    /// <summary>The highest level a merge may produce.</summary>
    public const int MaxTroopLevel = 15;

    public const int Rows = GridPosition.Size;
    public const int Columns = GridPosition.Size;
    public const int CellCount = Rows * Columns;

    private readonly ArmyData _army;
    private readonly Troop?[] _cells = new Troop?[CellCount];
    private readonly Action<ArmyData>? _save;
    private int _deployed;

    /// <param name="source">The stored army (checked on load: every cell on the grid, none shared); copied.</param>
    /// <param name="save">Stores the army in slot 0 after each change (it shares the working troops: store a copy,
    /// as <see cref="SaveSystem.SaveArmy"/> does); null to keep changes in memory only.</param>
    public WorkingArmy(ArmyData source, Action<ArmyData>? save = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        _army = source.Copy();
        _army.SavePosition = 0;
        _save = save;
        Reindex();
    }

    /// <summary>The troops by id, in the army's order.</summary>
    public IReadOnlyDictionary<int, Troop> Troops => _army.Troops;

    /// <summary>How many troops stand on the grid.</summary>
    public int DeployedCount => _deployed;

    /// <summary>True while a cell is free (<c>CanBeDeployed</c>).</summary>
    public bool HasFreeCell => _deployed < CellCount;

    public static bool IsOnGrid(int row, int column) => (uint)row < Rows && (uint)column < Columns;

    /// <summary>The troop on a cell, or null (also for a cell off the grid).</summary>
    public Troop? At(int row, int column) => IsOnGrid(row, column) ? _cells[row * Columns + column] : null;

    public Troop? Find(int id) => _army.Troops.GetValueOrDefault(id);

    /// <summary>The highest level in the army, deployed or not; 0 for an empty army.</summary>
    public int FindMaxTroopLevel()
    {
        var max = 0;
        foreach (var troop in _army.Troops.Values) max = Math.Max(max, troop.Level);
        return max;
    }

    /// <summary>A copy of the army as slot 0 stores it: named "default".</summary>
    public ArmyData ToArmyData() => new ArmyData(ArmyData.DefaultName, 0) { Troops = _army.Copy().Troops };

    /// <summary>The first free cell, rows from the front (8) back, columns from 0 up; null when the grid is full.</summary>
    public GridPosition? FirstFreeCell()
    {
        for (var row = Rows - 1; row >= 0; row--)
        {
            for (var column = 0; column < Columns; column++)
            {
                if (_cells[row * Columns + column] is null) return new GridPosition(row, column);
            }
        }
        return null;
    }

    /// <summary>
    /// Puts a troop on a cell; a troop already standing there goes back to the reserve (placing from the list, or an
    /// icon dropped on a troop it cannot merge with). False when nothing changed.
    /// </summary>
    public bool Place(int id, int row, int column)
    {
        if (!IsOnGrid(row, column) || Find(id) is not { } troop) return false;
        var occupant = At(row, column);
        if (ReferenceEquals(occupant, troop)) return false;
        if (occupant is not null) ClearCell(occupant);
        ClearCell(troop);
        SetCell(troop, row, column);
        Commit();
        return true;
    }

    /// <summary>Deploys a reserve troop on the first free cell; nothing when the grid is full or it is deployed.</summary>
    public bool DeployOneTroop(int id)
    {
        if (Find(id) is not { Position: null } || FirstFreeCell() is not { } cell) return false;
        return Place(id, cell.Row, cell.Column);
    }

    /// <summary>
    /// A deployed troop dragged to a cell: it moves onto a free cell, or changes places with the troop standing there
    /// (the drop of a troop on one it cannot merge with). False for a reserve troop, a cell off the grid, or its own cell.
    /// </summary>
    public bool Move(int id, int row, int column)
    {
        if (!IsOnGrid(row, column) || Find(id) is not { Position: { } from } troop) return false;
        var occupant = At(row, column);
        if (ReferenceEquals(occupant, troop)) return false;
        var (fromRow, fromColumn) = (from.Row, from.Column);
        ClearCell(troop);
        if (occupant is not null)
        {
            ClearCell(occupant);
            SetCell(occupant, fromRow, fromColumn);
        }
        SetCell(troop, row, column);
        Commit();
        return true;
    }

    /// <summary>Sends a deployed troop back to the reserve.</summary>
    public bool Remove(int id)
    {
        if (Find(id) is not { Position: not null } troop) return false;
        ClearCell(troop);
        Commit();
        return true;
    }

    /// <summary>Sends every deployed troop back to the reserve; returns how many.</summary>
    public int RemoveAllTroops()
    {
        var removed = ClearGrid();
        if (removed > 0) Commit();
        return removed;
    }

    /// <summary>
    /// A saved arrangement applied to the troops of now: all go to the reserve, then each saved troop that has a
    /// cell and whose id still exists takes that cell. Cells off the grid or already taken are skipped.
    /// </summary>
    public void ApplyArrangement(ArmyData saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ClearGrid();
        foreach (var troop in saved.Troops.Values)
        {
            if (troop?.Position is not { } cell || Find(troop.Id) is not { } mine) continue;
            if (IsOnGrid(cell.Row, cell.Column) && At(cell.Row, cell.Column) is null && mine.Position is null)
                SetCell(mine, cell.Row, cell.Column);
        }
        Commit();
    }

    private int ClearGrid()
    {
        var removed = _deployed;
        foreach (var troop in _army.Troops.Values) troop.Position = null;
        Array.Clear(_cells);
        _deployed = 0;
        return removed;
    }

    private void SetCell(Troop troop, int row, int column)
    {
        // Every troop gets a cell of its own: a shared cell object would move two troops at once.
        troop.Position = new GridPosition(row, column);
        _cells[row * Columns + column] = troop;
        _deployed++;
    }

    private void ClearCell(Troop troop)
    {
        if (troop.Position is not { } cell) return;
        _cells[cell.Row * Columns + cell.Column] = null;
        troop.Position = null;
        _deployed--;
    }

    private void RemoveTroop(Troop troop)
    {
        ClearCell(troop);
        _army.Troops.Remove(troop.Id);
    }

    /// <summary>Rebuilds the cell index from the troops' cells.</summary>
    private void Reindex()
    {
        Array.Clear(_cells);
        _deployed = 0;
        foreach (var (key, troop) in _army.Troops)
        {
            if (troop is null || troop.Id != key)
                throw new ArgumentException("an army must be checked on load: troop " + key.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is empty or has another id");
            if (troop.Position is not { } cell) continue;
            if (!cell.IsOnGrid || _cells[cell.Row * Columns + cell.Column] is not null)
                throw new ArgumentException("an army must be checked on load: troop " + key.ToString(System.Globalization.CultureInfo.InvariantCulture) + " stands off the grid or on a taken cell");
            _cells[cell.Row * Columns + cell.Column] = troop;
            _deployed++;
        }
    }

    private void Commit() => _save?.Invoke(new ArmyData(ArmyData.DefaultName, 0) { Troops = _army.Troops });
}
