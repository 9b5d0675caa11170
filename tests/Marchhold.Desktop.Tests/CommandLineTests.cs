/*
 * Checks how the desktop program answers its command line and its surroundings. Parsing is tested
 * directly through DesktopOptions.Parse, and refusals that need no window go through Program.Run
 * inside the test process, with string writers in place of the console. Cases about the display or
 * a folder in use start the built program through DesktopProcess, where the environment can be
 * altered and a native crash cannot take the test run with it. One temporary folder per test
 * serves as the data folder and as the place where a screenshot would land. A failure must be a
 * single line on the error side, with code 2 for bad arguments and 1 when the arguments are good
 * but something they need cannot be had.
 */
namespace Marchhold.Desktop.Tests;

/// <summary>Flags and bad input, all decided before any window opens, so these need no display.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The data folder goes last, so in the row with a bare --scene the next argument is
        // --data-dir, which must not be taken for the scene's name.
        var code = Program.Run([.. args, "--data-dir", _temp.Path], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Blank entries are dropped and the rest trimmed, so a closing line break or a carriage return
    /// does not count as a line of its own.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// In each row the first text is what the message must contain and the rest are the arguments.
    /// The negative size is joined to its option by =, because a separate value starting with a
    /// dash could be read as another option.
    /// </summary>
    [Theory]
    [InlineData("invalid --size \"abc\"", "--size", "abc")]
    [InlineData("invalid --size \"0x720\"", "--size", "0x720")]
    [InlineData("invalid --size \"1280x\"", "--size", "1280x")]
    [InlineData("invalid --size \"-1280x720\"", "--size=-1280x720")]
    [InlineData("invalid --size \"1280x720x3\"", "--size", "1280x720x3")]
    [InlineData("invalid --size \"99999x720\"", "--size", "99999x720")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--frames goes with --screenshot", "--frames", "10")]
    [InlineData("must end in .png", "--screenshot", "shot.bmp")]
    [InlineData("invalid --frames \"0\"", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("invalid --bench-frames \"many\"", "--bench-frames", "many")]
    [InlineData("cannot be combined", "--screenshot", "a.png", "--bench-frames", "5")]
    [InlineData("unknown option \"--fullscreen\"", "--fullscreen")]
    [InlineData("invalid --server \"ftp://x\"", "--server", "ftp://x")]
    [InlineData("invalid --server \"localhost\"", "--server", "localhost")]
    [InlineData("needs both its issuer and the game's client id", "--oidc-issuer", "https://login.example.com/")]
    [InlineData("must use https", "--oidc-issuer", "http://login.example.com/", "--oidc-client-id", "marchhold")]
    [InlineData("unknown fixture \"nowhere\"; known fixtures: new-player", "--fixture", "nowhere")]
    [InlineData("cannot be combined with --scene", "--fixture", "gallery", "--scene", "TownScene")]
    public void Bad_flags_exit_2_with_one_line_and_no_trace(string expected, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // A stack trace would add lines, so asking for exactly one also proves that no trace was
        // printed.
        var line = Assert.Single(Lines(stderr));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_scene_exits_2_listing_the_known_ones()
    {
        var (code, _, stderr) = Run("--scene", "TownSquareScene");
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("\"TownSquareScene\"", line, StringComparison.Ordinal);
        Assert.Contains("InitialScene", line, StringComparison.Ordinal);
        Assert.Contains("RenderBenchScene", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing-folder/shot.png")]
    [InlineData("")]
    public void Unwritable_screenshot_exits_1_before_any_window(string relative)
    {
        // "" names the temp folder itself: a folder is not a file to write
        var path = relative.Length == 0 ? _temp.Path + "/.png" : _temp.File(relative);
        // A directory is made at the very path of the screenshot. Its name, .png, satisfies the
        // rule about the ending, so the refusal has to come from the attempt to write and not from
        // the flags.
        if (relative.Length == 0) Directory.CreateDirectory(path);
        var (code, _, stderr) = Run("--screenshot", path, "--frames", "2");
        // The code is 1 and not 2, since the flags themselves are well formed.
        Assert.Equal(1, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("cannot write the screenshot", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last column shows where the frame limit comes from: none in a normal run, 600 from
    /// --bench-frames, 30 for a screenshot without --frames, and 5 when --frames gives it. The rows
    /// also show that a capital X in the size and a .PNG ending are accepted.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1280, 720, null)]
    [InlineData(new[] { "--size", "800x600" }, 800, 600, null)]
    [InlineData(new[] { "--size=1920X1080", "--bench-frames", "600" }, 1920, 1080, 600)]
    [InlineData(new[] { "--screenshot", "out.png" }, 1280, 720, 30)]
    [InlineData(new[] { "--screenshot", "out.PNG", "--frames", "5", "--scene", "RenderBenchScene" }, 1280, 720, 5)]
    public void Good_flags_are_read(string[] args, int width, int height, int? frameLimit)
    {
        var options = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((width, height, frameLimit), (options.Width, options.Height, options.FrameLimit));
    }

    [Fact]
    public void A_server_address_replaces_the_backend_inside_the_game()
    {
        // A null Server stands for the backend inside the game, so it must stay null when the flag
        // is not given.
        Assert.Null(DesktopOptions.Parse([], out _)!.Server);
        var options = DesktopOptions.Parse(["--server", "http://localhost:5080"], out var error);
        Assert.Null(error);
        Assert.Equal(new Uri("http://localhost:5080"), options!.Server);
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":4093", "\":4093\" cannot be reached")] // a display nobody serves (far above the numbers xvfb-run hands out): the window library would crash
    public void A_display_that_cannot_be_had_is_one_line_and_exit_1(string? display, string expected)
    {
        var result = DesktopProcess.Run(["--data-dir", _temp.Path, "--screenshot", _temp.File("x.png"), "--frames", "1"], env =>
        {
            if (display is null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
            // On a Wayland desktop this variable could offer the program a working display, and
            // the case under test would not arise.
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(Lines(result.Err));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // A failed run must not leave a file that could be taken for a finished screenshot.
        Assert.False(File.Exists(_temp.File("x.png")));
    }

    [Fact]
    public void A_display_that_drops_the_connection_is_one_line_and_exit_1()
    {
        // the socket answers, so only the X connection can tell: Raylib went on drawing without OpenGL after its
        // window library's connection was dropped, and the process died on a null pointer
        using var display = new RefusingDisplay();
        var result = DesktopProcess.Run(["--data-dir", _temp.Path, "--screenshot", _temp.File("x.png"), "--frames", "1"], env =>
        {
            env["DISPLAY"] = display.Name;
            env.Remove("WAYLAND_DISPLAY");
        });
        // Uses a condition with a message instead of Assert.Equal, so that a crash shows the
        // program's error text next to its exit code.
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Err}");
        var line = Assert.Single(Lines(result.Err));
        Assert.Contains($"\"{display.Name}\" refused the connection", line, StringComparison.Ordinal);
        // a reset is over in a moment: a dropped connection is tried again before the game gives up
        Assert.True(display.Connections > 2, $"{display.Connections} connections");
        Assert.False(File.Exists(_temp.File("x.png")));
    }

    /// <summary>
    /// The first row's display lacks the GLX extension and its empty version leaves Mesa alone; the
    /// other two cap OpenGL at 2.1 and 3.0, both below the 3.3 required. The text in why only
    /// labels a failed assertion.
    /// </summary>
    [XvfbTheory]
    [InlineData("no GLX on the server", "-extension GLX", "", false, "GLX extension not found")]
    [InlineData("OpenGL older than 3.3", "", "2.1", false, "GLX: Failed to create context")]
    [InlineData("OpenGL older than 3.3, Raylib's lines shown", "", "3.0", true, "GLX: Failed to create context")]
    public void A_display_without_the_OpenGL_the_game_needs_is_one_line_and_exit_1(string why, string serverOptions, string glVersion, bool shown, string expected)
    {
        // the display takes the connection and the window, and its OpenGL is what fails: Raylib went on to set up
        // OpenGL all the same, through functions it never loaded, and the process died with no word
        using var display = new PrivateXvfb(serverOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var result = DesktopProcess.Run(["--data-dir", _temp.Path, "--screenshot", _temp.File("x.png"), "--frames", "1"], env =>
        {
            env["DISPLAY"] = display.Name;
            env.Remove("WAYLAND_DISPLAY");
            // Mesa's own way of offering no more than an older OpenGL
            if (glVersion != "") env["MESA_GL_VERSION_OVERRIDE"] = glVersion;
            // The child process inherits the test run's environment, so the variable is removed
            // explicitly; if it were set there, the check below that GLFW is absent from the
            // output would fail.
            if (shown) env["MARCHHOLD_RAYLIB_LOG"] = "1";
            else env.Remove("MARCHHOLD_RAYLIB_LOG");
        });
        Assert.True(result.ExitCode == 1, $"{why}: exit {result.ExitCode}: {result.Err}");
        var line = Assert.Single(Lines(result.Err));
        Assert.StartsWith("Marchhold.Desktop: cannot open a window with OpenGL 3.3", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.False(File.Exists(_temp.File("x.png")));
        // Raylib's lines go to standard output as ever, formatted, and only when asked for
        if (shown) Assert.Contains($"WARNING: GLFW: Error: 65543 Description: {expected}", result.Out, StringComparison.Ordinal);
        else Assert.DoesNotContain("GLFW", result.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits_1()
    {
        // This process holds the lock while the child tries the same folder. The block's end
        // releases it, which has to happen before the second TryTake below.
        using (var held = Game.Platform.DataFolderLock.TryTake(_temp.Path, out _))
        {
            // Without a lock really held here, the child's refusal would prove nothing.
            Assert.NotNull(held);
            // No environment is prepared and the test is not skipped without a display, so there
            // it passes only if the folder is refused before a display is looked for.
            var result = DesktopProcess.Run(["--data-dir", _temp.Path, "--screenshot", _temp.File("x.png"), "--frames", "1"]);
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("is in use by another Marchhold window", Assert.Single(Lines(result.Err)), StringComparison.Ordinal);
            Assert.False(File.Exists(_temp.File("x.png")));
        }
        // let go of, the folder is free again
        using var again = Game.Platform.DataFolderLock.TryTake(_temp.Path, out var reason);
        // A lock that was taken comes with a null reason, so the two are checked together.
        Assert.NotNull(again);
        Assert.Null(reason);
    }
}
