using System.Globalization;
using Marchhold.Desktop.Bench;
using Marchhold.Desktop.Platform;
using Marchhold.Desktop.Rendering;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Game;

namespace Marchhold.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The whole desktop game: exit 0 when it closes normally, 2 for bad flags or an unknown scene, 1 when the
    /// window, the data folder or the screenshot file cannot be had. Each failure is one line on standard error.
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        const string me = "Marchhold.Desktop";
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"{me}: {error}");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // The engine exists before the window: the measurer and the sound output take their real
        // font and device once the window is open, and estimate or stay silent until then.
        var fonts = new FontTextMeasurer();
        var audio = new HostAudioOutput();
        using var log = new DesktopLog(stderr);
        var engine = new GameEngine(log, fonts, audio);
        ScreenFixture? fixture = null;
        if (options.Fixture is { } fixtureName)
        {
            fixture = ScreenFixtures.Find(fixtureName);
            if (fixture is null)
            {
                stderr.WriteLine($"{me}: unknown fixture \"{fixtureName}\"; known fixtures: {string.Join(", ", ScreenFixtures.Table.Select(f => f.Name))}");
                return 2;
            }
        }
        // a set-up writes a save of its own: never into the player's data folder unless it is asked for by name
        var dataDirectory = options.DataDirectory
            ?? (fixture is not null ? Path.Combine(Path.GetTempPath(), "marchhold-fixture-" + fixture.Name) : GameContext.DefaultDataDirectory());
        GameContext context;
        Game.Platform.DataFolderLock? folderLock;
        try
        {
            Game.Platform.AtomicFile.CreateOwnerOnlyFolder(dataDirectory);
            folderLock = Game.Platform.DataFolderLock.TryTake(dataDirectory, out var inUse);
            if (folderLock is null)
            {
                stderr.WriteLine($"{me}: {inUse}");
                return 1;
            }
            log.Attach(dataDirectory);
            // what saves cut short by a crash left behind; no other game writes here while the lock is held
            foreach (var leftover in Game.Platform.AtomicFile.RemoveLeftovers(dataDirectory))
                engine.Log.Info("Removed " + leftover + ", left by a write that never finished");
            // a fresh seed each run: recruitment and the detours are not meant to repeat between runs
            context = new GameContext(engine, dataDirectory) { RandomSeed = Environment.TickCount, AdvertsEnabled = !options.NoAdverts };
            context.Links = new XdgLinkOpener(engine.Log);
            if (options.Server is { } server)
            {
                context.Backend = new Game.Platform.BackendClient(new Game.Platform.HttpBackendTransport(server), engine.MainThread);
                context.Network = new Game.Platform.ServerNetworkStatus(server);
                // the server checks the provider's tokens with its own settings, which must name the same provider
                if (options.OpenId.IsConfigured)
                    context.SocialProvider = new Game.Online.Social.OpenIdSocialProvider(options.OpenId, context.Links, engine.MainThread);
            }
            else
            {
                context.Backend = Game.Platform.InProcessBackendTransport.ClientFor(context, options.OpenId);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{me}: cannot use the data folder \"{dataDirectory}\": {e.Message}");
            return 1;
        }
        using var heldLock = folderLock;
        GameScenes.RegisterAll(context);
        Game.Town.FirstRunTutorial.Attach(context);
        RenderBenchScene.Register(context);

        var start = fixture?.Screen ?? options.Scene ?? ScreenNames.Initial;
        if (!engine.Scenes.IsRegistered(start))
        {
            stderr.WriteLine($"{me}: unknown scene \"{start}\"; known scenes: {string.Join(", ", engine.Scenes.Names)}");
            return 2;
        }
        if (options.ScreenshotPath is { } shot && !CanWrite(shot, out var why))
        {
            stderr.WriteLine($"{me}: cannot write the screenshot \"{shot}\": {why}");
            return 1;
        }

        if (fixture is not null)
        {
            try
            {
                fixture.Apply(context);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{me}: cannot write the set-up \"{fixture.Name}\" into \"{dataDirectory}\": {e.Message}");
                return 1;
            }
        }

        // Raylib's window opening goes on into a null OpenGL once its window library failed, and no exception can be
        // thrown back through it: the one line is written from inside, and the process ends there, as it would
        // have here with the lock and the log released by the exit
        using var host = DesktopHost.Open(options, engine, fonts, audio, reason =>
        {
            stderr.WriteLine($"{me}: {reason}");
            stderr.Flush();
            Environment.Exit(1);
        }, out error);
        if (host is null)
        {
            stderr.WriteLine($"{me}: {error}");
            return 1;
        }
        var ran = host.Run(start, out error);
        // whatever ended the run, the settings written since the last flush reach the disk
        context.FlushStores();
        if (!ran)
        {
            stderr.WriteLine($"{me}: {error}");
            return 1;
        }
        if (options.BenchFrames is not null)
        {
            var timing = host.TimingSummary(host.FramesRun);
            host.Dispose(); // the window's own closing lines come before the figure
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{start}: {host.FramesRun} frames at {options.Width}x{options.Height}, {host.AllocatedPerFrame:0} bytes allocated a frame"));
            stdout.WriteLine(timing);
            stdout.WriteLine(DesktopHost.FormatFramesPerSecond(host.FramesPerSecond));
        }
        return 0;
    }

    /// <summary>Tries the screenshot file before any frame is drawn, so a bad path fails at once.</summary>
    internal static bool CanWrite(string path, out string? reason)
    {
        reason = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                reason = "it is a folder";
                return false;
            }
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            reason = e.Message;
            return false;
        }
    }
}
