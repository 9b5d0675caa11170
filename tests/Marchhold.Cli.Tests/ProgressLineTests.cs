/*
 * Checks the progress line's text, its throttling and its time estimate, with a StringWriter as
 * the error stream and a clock set by hand.
 */
namespace Marchhold.Cli.Tests;

public class ProgressLineTests
{
    [Fact]
    public void The_line_is_rewritten_in_place_with_the_time_left_and_cleared_at_the_end()
    {
        var now = TimeSpan.Zero;
        using var error = new StringWriter();
        // The lambda reads the captured variable, so assigning now moves the clock that the
        // progress line sees.
        var progress = new ProgressLine(error, "battle balance", "battles", () => now);
        progress.Report(0, 100);
        now = TimeSpan.FromMilliseconds(50);
        progress.Report(10, 100); // too soon after the last: not shown
        now = TimeSpan.FromSeconds(5);
        progress.Report(25, 100);
        progress.Dispose();
        var parts = error.ToString().Split('\r', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("battle balance: 0 of 100 battles (0%), time left unknown", parts[0].TrimEnd());
        // 25 battles took 5 s, so the other 75 need 5 * 75 / 25 = 15 s. Coming second also shows
        // that the report at 50 ms was dropped.
        Assert.Equal("battle balance: 25 of 100 battles (25%), about 15 s left", parts[1].TrimEnd());
        Assert.Equal("", parts[^1].Trim()); // cleared, so the result stays the last line
    }

    [Fact]
    public void Without_a_terminal_nothing_is_written()
    {
        using var error = new StringWriter();
        using (var progress = ProgressLine.OnTerminal(error, "bench", "steps")) progress.Report(1, 2);
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// Time left is elapsed * (total - done) / done: 60 s for 1 of 3 leaves 120 s, shown as 2 min.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 2, "about 10 s left")]
    [InlineData(60, 1, 3, "about 2 min left")]
    [InlineData(3600, 1, 3, "about 2 h 0 min left")]
    public void The_estimate_is_in_seconds_minutes_or_hours(double elapsed, long done, long total, string text) =>
        Assert.Equal(text, ProgressLine.Left(TimeSpan.FromSeconds(elapsed), done, total));
}
