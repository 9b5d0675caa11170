using System.Globalization;

namespace Marchhold.Desktop.Tests;

/// <summary>The real window under a (virtual) display: what it draws must be there in the screenshot.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private Png Screenshot(string scene, int frames = 30)
    {
        var shot = _temp.File(scene + ".png");
        var result = DesktopProcess.Run(["--scene", scene, "--data-dir", _temp.Path, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Err}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return Png.Read(shot);
    }

    [DisplayFact]
    public void Initial_scene_draws_a_readable_title_screen()
    {
        // its first frames: a start on the backend inside the game is over before frame 30
        var png = Screenshot("InitialScene", frames: 2);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) >= 12, "the screen is nearly blank");
        // the title sits in the upper middle: bright glyphs on a dark field, with smooth edges between
        var title = png.DistinctColours(320, 140, 960, 340);
        Assert.True(title >= 6, $"the title region has only {title} colours");
        var light = png.CountPixels((r, g, b) => r + g + b > 450, 320, 140, 960, 340);
        var dark = png.CountPixels((r, g, b) => r + g + b < 200, 320, 140, 960, 340);
        Assert.True(light > 500 && dark > 500, $"title region: {light} light and {dark} dark pixels");
    }

    [DisplayFact]
    public void Bench_figures_really_appear_in_both_faction_colours()
    {
        // instanced drawing draws nothing at all when the shader misses its instance attribute: count the cloth
        var png = Screenshot("RenderBenchScene", frames: 3);
        var blue = png.CountPixels((r, g, b) => b > 120 && b - r > 100 && b - g > 40);
        var red = png.CountPixels((r, g, b) => r > 120 && r - g > 80 && r - b > 80);
        Assert.True(blue > 3000, $"{blue} pixels of the player's colour");
        Assert.True(red > 2000, $"{red} pixels of the enemy's colour");
    }

    [DisplayFact]
    public void Battle_screen_draws_its_ground_and_both_sides()
    {
        // a new player's first forest battle: the ground is one textured quad, the figures a culled stream
        var png = Screenshot("CombatForestScene", frames: 20);
        var grass = png.CountPixels((r, g, b) => g > r + 20 && g > b + 20, 300, 120, 980, 600);
        Assert.True(grass > 680 * 480 / 2, $"only {grass} pixels of the glade's grass");
        var blue = png.CountPixels((r, g, b) => b > 150 && b - r > 100 && b - g > 40, 300, 120, 980, 600);
        var red = png.CountPixels((r, g, b) => r > 150 && r - g > 90 && r - b > 90, 300, 120, 980, 600);
        Assert.True(blue > 300 && red > 50, $"{blue} pixels of the player's colour, {red} of the enemy's");
    }

    [DisplayFact]
    public void Bench_frames_prints_frames_per_second_last()
    {
        var result = DesktopProcess.Run(["--scene", "RenderBenchScene", "--data-dir", _temp.Path, "--bench-frames", "10"]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Err}");
        var last = result.Out.TrimEnd().Split('\n')[^1].Trim();
        Assert.True(double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) && fps > 0, $"last line \"{last}\"");
    }
}
