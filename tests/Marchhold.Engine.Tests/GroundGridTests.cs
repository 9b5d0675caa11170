/*
 * Checks that the GroundGrid constructor refuses bad dimensions, cell sizes and colour counts.
 */
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Engine.Tests;

public class GroundGridTests
{
    [Theory]
    [InlineData(0, 2, 1f, 0)]
    [InlineData(2, -1, 1f, 0)]
    [InlineData(2, 2, 0f, 4)]
    [InlineData(2, 2, float.NaN, 4)]
    [InlineData(2, 2, float.PositiveInfinity, 4)]
    [InlineData(2, 2, 1f, 3)]
    public void A_grid_needs_cells_a_size_and_a_colour_for_each_cell(int columns, int rows, float cellSize, int colours)
    {
        // In the last case 2 x 2 needs 4 colours and gets 3, so only the count is wrong.
        var cells = new Color[colours];
        Assert.ThrowsAny<ArgumentException>(() => new GroundGrid(columns, rows, cellSize, cells));
    }
}
