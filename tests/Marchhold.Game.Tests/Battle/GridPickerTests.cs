using System.Numerics;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Tests.Battle;

public class GridPickerTests
{
    public static TheoryData<float, float, int?, int?> Points => new()
    {
        { 500f, 1050f, 0, 0 },         // a cell's own point
        { 508f, 1058f, 8, 8 },         // the front right corner cell
        { 503.49f, 1052.51f, 3, 3 },   // just inside the edges of the cell round (503, 1053)
        { 503.5f, 1052.5f, 3, 4 },     // an edge belongs to the cell on its far side
        { 499.49f, 1050f, null, null },// left of the grid
        { 504f, 1058.5f, null, null }, // beyond the front row
        { 504f, 1062f, null, null },   // where the generated enemies stand
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_ground_point_falls_in_the_cell_round_its_placement_point(float x, float z, int? row, int? column)
    {
        var cell = GridPicker.CellAt(new Vector3(x, 0, z));
        Assert.Equal((row, column), (cell?.Row, cell?.Column));
    }

    [Fact]
    public void No_point_or_a_broken_one_is_no_cell_and_every_cell_centre_picks_its_own_cell()
    {
        Assert.Null(GridPicker.CellAt(null));
        Assert.Null(GridPicker.CellAt(new Vector3(float.NaN, 0, 1050)));
        for (var r = 0; r < Battlefield.NumRows; r++)
        for (var c = 0; c < Battlefield.NumColumns; c++)
        {
            var cell = GridPicker.CellAt(GridPicker.CentreOf(new Marchhold.Game.State.GridPosition(r, c)));
            Assert.Equal((r, c), (cell!.Row, cell.Column));
        }
    }
}
