/*
 * Turns the command line into one immutable settings record, or into a one-line reason why it
 * cannot. Parse walks the arguments once, replacing the record with a changed copy for each flag,
 * so a repeated flag keeps its last value. Checks on a single value happen as it is read; rules
 * between flags wait until the loop is over, so the order of flags does not matter to them.
 * FrameLimit then derives the run length from the screenshot and benchmark settings.
 */
using System.Globalization;

namespace Marchhold.Desktop;

/// <summary>What the command line asks of the window: which screen, where the data lives, and how long to run.</summary>
internal sealed record DesktopOptions
{
    public const string Usage =
        "usage: Marchhold.Desktop [--scene NAME | --fixture NAME] [--data-dir DIR] [--size WxH] [--screenshot FILE.png --frames N] [--bench-frames N] [--no-adverts] [--server URL] [--oidc-issuer URL --oidc-client-id ID]";

    public string? Scene { get; init; }

    /// <summary>A screen opened on one of the test set-ups (its own save, written into the data folder first).</summary>
    public string? Fixture { get; init; }
    public string? DataDirectory { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Counts only together with ScreenshotPath; without one FrameLimit looks at BenchFrames
    /// instead.
    /// </summary>
    public int Frames { get; init; } = 30;
    /// <summary>
    /// Null means no benchmark. A value also switches on the host's per-stage timing.
    /// </summary>
    public int? BenchFrames { get; init; }
    public bool Help { get; init; }

    /// <summary>Adverts switched off: the offers that need one are hidden.</summary>
    public bool NoAdverts { get; init; }

    /// <summary>A Marchhold.Server to play against instead of the backend inside the game.</summary>
    public Uri? Server { get; init; }

    /// <summary>The OpenID provider of the social login (its issuer and the game's client id there); none hides it.</summary>
    public Marchhold.Backend.OpenIdSettings OpenId { get; init; } = new();

    /// <summary>Frames to run before closing by itself; null runs until the window is closed.</summary>
    public int? FrameLimit => ScreenshotPath is not null ? Frames : BenchFrames;

    /// <summary>Reads the flags; on a bad one returns null and a one-line reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = null;
        var options = new DesktopOptions();
        // Frames has a default of 30, so its value alone cannot show whether the flag was typed.
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string? value = null;
            var eq = flag.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first equals sign only, so a value may hold more of them:
            // --data-dir=a=b gives the flag --data-dir and the value a=b.
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = flag[(eq + 1)..];
                flag = flag[..eq];
            }

            if (flag is "--help" or "-h" or "-?")
            {
                // Reading goes on after help, so a bad flag later in the line still ends in an
                // error.
                options = options with { Help = true };
                continue;
            }
            if (flag is "--no-adverts")
            {
                options = options with { NoAdverts = true };
                continue;
            }

            // Tested before a value is looked for, so a mistyped flag is reported as unknown and
            // not as lacking a value. A new flag that takes a value has to be added both here and
            // in the switch below; with only this entry it would be accepted and do nothing.
            if (flag is not ("--scene" or "--fixture" or "--data-dir" or "--size" or "--screenshot" or "--frames" or "--bench-frames" or "--server" or "--oidc-issuer" or "--oidc-client-id"))
            {
                error = $"unknown option \"{args[i]}\"; {Usage}";
                return null;
            }
            if (value is null)
            {
                // Another flag is not swallowed as the value: --scene --no-adverts fails here. A
                // value that does start with two dashes can still be given in the --flag=value
                // form.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{flag} needs a value";
                    return null;
                }
                // Steps past the value so that the loop does not read it as a flag.
                value = args[++i];
            }

            switch (flag)
            {
                case "--scene":
                    // An empty value gets this far through --scene= or an empty quoted argument,
                    // since only null counts as missing above.
                    if (value.Length == 0) { error = "--scene needs a scene name"; return null; }
                    options = options with { Scene = value };
                    break;
                case "--fixture":
                    if (value.Length == 0) { error = "--fixture needs a set-up name"; return null; }
                    options = options with { Fixture = value };
                    break;
                case "--data-dir":
                    if (value.Length == 0) { error = "--data-dir needs a folder"; return null; }
                    options = options with { DataDirectory = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out var w, out var h))
                    {
                        error = $"invalid --size \"{value}\": expected WIDTHxHEIGHT in pixels, each 1 to {MaxSide}, e.g. 1280x720";
                        return null;
                    }
                    options = options with { Width = w, Height = h };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"invalid --screenshot \"{value}\": the file must end in .png";
                        return null;
                    }
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!TryParseCount(value, out var frames)) { error = $"invalid --frames \"{value}\": expected a whole number of frames, at least 1"; return null; }
                    options = options with { Frames = frames };
                    framesGiven = true;
                    break;
                case "--server":
                    // The scheme test matters because localhost:5000 parses as an absolute address
                    // whose scheme is localhost; it is refused here instead of being taken as a
                    // server.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                    {
                        error = $"invalid --server \"{value}\": expected the server's address, e.g. http://localhost:5000";
                        return null;
                    }
                    options = options with { Server = server };
                    break;
                case "--oidc-issuer":
                    // Builds new settings with the client id read so far, as the next case does
                    // with the issuer, so the two flags can come in either order.
                    options = options with { OpenId = new() { Issuer = value, ClientId = options.OpenId.ClientId } };
                    break;
                case "--oidc-client-id":
                    options = options with { OpenId = new() { Issuer = options.OpenId.Issuer, ClientId = value } };
                    break;
                case "--bench-frames":
                    if (!TryParseCount(value, out var bench)) { error = $"invalid --bench-frames \"{value}\": expected a whole number of frames, at least 1"; return null; }
                    options = options with { BenchFrames = bench };
                    break;
            }
        }

        if (framesGiven && options.ScreenshotPath is null)
        {
            error = "--frames goes with --screenshot FILE.png";
            return null;
        }
        if (options.Fixture is not null && options.Scene is not null)
        {
            error = "--fixture opens its own screen and cannot be combined with --scene";
            return null;
        }
        // Asked only after the loop, when both halves have had their chance to arrive. Null means
        // there is nothing to report.
        if (options.OpenId.Problem() is { } openId)
        {
            error = "--oidc-issuer and --oidc-client-id: " + openId;
            return null;
        }
        // FrameLimit prefers the screenshot's frame count, so with both set the benchmark's count
        // would be ignored.
        if (options.ScreenshotPath is not null && options.BenchFrames is not null)
        {
            error = "--screenshot and --bench-frames cannot be combined";
            return null;
        }
        return options;
    }

    public const int MaxSide = 16384;

    /// <summary>
    /// Splits at the first x of either case, so 1280x720 gives 1280 and 720, while 1x2x3 fails
    /// because 2x3 is not a number. The out values mean something only on true: 1280x0 returns
    /// false with width already 1280.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // Covers no separator (-1), nothing before it (0) and nothing after it.
        if (x <= 0 || x == text.Length - 1) return false;
        return TryParseSide(text.AsSpan(0, x), out width) && TryParseSide(text.AsSpan(x + 1), out height);
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so signs, spaces and thousands separators fail, as
    /// does a number too large for an int.
    /// </summary>
    private static bool TryParseSide(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= MaxSide;

    /// <summary>
    /// The same digits-only reading, with no upper bound but that of int. Zero is refused, so a
    /// frame limit from the command line is at least 1.
    /// </summary>
    private static bool TryParseCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
}
