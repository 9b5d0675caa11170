/*
 * Paints win-rate panels one below the other into an RgbImage and returns the picture as PNG
 * bytes. Draw first measures each panel, because the image size must be known before anything is
 * painted, then draws the panels from top to bottom and the colour scale last. Measure and
 * DrawPanel share the same layout arithmetic, 14 pixels for the title and 12 for the column
 * labels, so a change in one needs the same change in the other. Colour turns a rate into a colour
 * for both the cells and the scale.
 */
namespace Marchhold.Cli.Balance;

/// <summary>One matrix of win rates: rows and columns with their labels, NaN where nothing was fought.</summary>
internal sealed record HeatPanel(string Title, IReadOnlyList<string> Rows, IReadOnlyList<string> Columns, double[,] Values, bool MarkDiagonal);

/// <summary>
/// Win rates as a picture: each panel a grid of cells from red (the player's side always loses) through white (even)
/// to blue (always wins), with the rate written in cells wide enough, and a scale at the foot.
/// </summary>
internal static class HeatMap
{
    private const int Margin = 12;
    private static readonly (byte, byte, byte) Ink = (30, 30, 34);
    private static readonly (byte, byte, byte) Paper = (255, 255, 255);
    private static readonly (byte, byte, byte) Lost = (215, 48, 39);
    private static readonly (byte, byte, byte) Even = (247, 247, 247);
    private static readonly (byte, byte, byte) Won = (33, 102, 172);
    /// <summary>
    /// Darker than Even, so that a pairing that was not fought can be told from one that came out
    /// at 50%.
    /// </summary>
    private static readonly (byte, byte, byte) Missing = (225, 225, 228);

    public static byte[] Draw(IReadOnlyList<HeatPanel> panels)
    {
        ArgumentNullException.ThrowIfNull(panels);
        var layouts = panels.Select(Measure).ToList();
        // Max throws on an empty list, hence the test of the count. Without panels the picture is
        // 260 + 24 = 284 wide and 12 + 40 = 52 high, and holds just the scale.
        var width = Math.Max(layouts.Count == 0 ? 0 : layouts.Max(l => l.Width), 260) + 2 * Margin;
        var height = Margin + layouts.Sum(l => l.Height + Margin) + 40;
        var image = new RgbImage(width, height);
        image.Fill(0, 0, width, height, Paper);
        var y = Margin;
        for (var i = 0; i < panels.Count; i++)
        {
            DrawPanel(image, panels[i], layouts[i], Margin, y);
            // This step must match the sum used for the image height, or the scale would leave the
            // 40 pixels kept for it.
            y += layouts[i].Height + Margin;
        }
        DrawScale(image, Margin, y);
        return image.ToPng();
    }

    private sealed record Layout(int Cell, int LabelWidth, int Width, int Height);

    private static Layout Measure(HeatPanel p)
    {
        // Up to 40 columns get cells of 24 pixels, with room for a number; beyond that they shrink
        // to 12 and DrawPanel leaves the numbers out.
        var cell = p.Columns.Count <= 40 ? 24 : 12;
        var label = p.Rows.Count == 0 ? 0 : p.Rows.Max(PixelFont.Measure) + 8;
        var width = Math.Max(label + p.Columns.Count * cell, PixelFont.Measure(p.Title));
        // Title, column labels and rows add up: 10 rows of 24 pixels give 14 + 12 + 240 = 266.
        return new Layout(cell, label, width, 14 + 12 + p.Rows.Count * cell);
    }

    private static void DrawPanel(RgbImage image, HeatPanel p, Layout l, int x, int y)
    {
        PixelFont.Draw(image, x, y, p.Title, Ink);
        var top = y + 14 + 12;
        var left = x + l.LabelWidth;
        for (var c = 0; c < p.Columns.Count; c++)
        {
            // narrow cells: every fifth column is labelled
            if (l.Cell < 24 && c % 5 != 0) continue;
            var text = p.Columns[c];
            PixelFont.Draw(image, left + c * l.Cell + (l.Cell - PixelFont.Measure(text)) / 2, y + 14, text, Ink);
        }
        for (var r = 0; r < p.Rows.Count; r++)
        {
            var cy = top + r * l.Cell;
            PixelFont.Draw(image, x, cy + (l.Cell - PixelFont.Height) / 2, p.Rows[r], Ink);
            for (var c = 0; c < p.Columns.Count; c++)
            {
                var v = p.Values[r, c];
                var cx = left + c * l.Cell;
                // Filling one pixel less than the cell size leaves a thin line of paper between
                // neighbours.
                image.Fill(cx, cy, l.Cell - 1, l.Cell - 1, double.IsNaN(v) ? Missing : Colour(v));
                // The outline lies on the border pixels of the filled square, so it has to be
                // drawn after the fill.
                if (p.MarkDiagonal && r == c) Outline(image, cx, cy, l.Cell - 1, Ink);
                if (double.IsNaN(v) || l.Cell < 24) continue;
                var text = Math.Round(100 * v).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Below 0.2 and above 0.8 the cell is strongly coloured and the number is written
                // in white; in between the dark ink is easier to read.
                var strong = Math.Abs(v - 0.5) > 0.3;
                PixelFont.Draw(image, cx + (l.Cell - 1 - PixelFont.Measure(text)) / 2, cy + (l.Cell - 1 - PixelFont.Height) / 2, text, strong ? Paper : Ink);
            }
        }
    }

    private static void DrawScale(RgbImage image, int x, int y)
    {
        const int width = 200;
        // Dividing by width - 1 makes the last of the 200 columns reach exactly 1, the full
        // winning colour.
        for (var i = 0; i < width; i++) image.Fill(x + i, y, 1, 12, Colour(i / (double)(width - 1)));
        PixelFont.Draw(image, x, y + 16, "0%", Ink);
        PixelFont.Draw(image, x + width / 2 - 8, y + 16, "50%", Ink);
        PixelFont.Draw(image, x + width - 22, y + 16, "100%", Ink);
        PixelFont.Draw(image, x + width + 10, y + 2, "WIN RATE OF THE PLAYER SIDE", Ink);
    }

    private static void Outline(RgbImage image, int x, int y, int size, (byte, byte, byte) colour)
    {
        image.Fill(x, y, size, 1, colour);
        image.Fill(x, y + size - 1, size, 1, colour);
        image.Fill(x, y, 1, size, colour);
        image.Fill(x + size - 1, y, 1, size, colour);
    }

    /// <summary>Red at 0, white at one half, blue at 1.</summary>
    public static (byte, byte, byte) Colour(double rate)
    {
        // Clamp lets NaN through, and Mix has no meaningful colour for it, so callers must sort
        // NaN out first, as DrawPanel does.
        rate = Math.Clamp(rate, 0, 1);
        // Each half of the range is stretched to 0..1 before mixing: a rate of 0.25 gives t = 0.5
        // and the colour (231, 148, 143), midway between Lost and Even.
        return rate < 0.5 ? Mix(Lost, Even, rate * 2) : Mix(Even, Won, (rate - 0.5) * 2);
    }

    private static (byte, byte, byte) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, double t) =>
        ((byte)Math.Round(a.R + (b.R - a.R) * t), (byte)Math.Round(a.G + (b.G - a.G) * t), (byte)Math.Round(a.B + (b.B - a.B) * t));
}
