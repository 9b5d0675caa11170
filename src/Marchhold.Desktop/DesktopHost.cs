using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Globalization;
using Marchhold.Desktop.Platform;
using Marchhold.Desktop.Rendering;
using Marchhold.Engine;
using Raylib_cs;

namespace Marchhold.Desktop;

/// <summary>
/// The window: opens it, feeds the engine input and frame times, draws the active scene's world and its UI, and
/// closes when the player or the game asks, or after the frames a screenshot or a benchmark wanted.
/// </summary>
internal sealed unsafe class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly GameEngine _engine;
    private readonly FontTextMeasurer _fonts;
    private readonly HostAudioOutput _audio;
    private readonly InputMapper _input;
    private readonly Rasteriser _rasteriser = new();
    private FontAtlas? _atlas;
    private FontFace? _fallbackFont;
    private WorldRenderer? _world;
    private TextureCache? _textures;
    private UiRenderer? _ui;
    private bool _open;
    private RenderBatch* _batch;
    private readonly bool _timing;
    private TimeSpan _updateTime, _worldTime, _uiTime, _presentTime, _finishTime;

    private DesktopHost(DesktopOptions options, GameEngine engine, FontTextMeasurer fonts, HostAudioOutput audio, X11ButtonEvents? x11)
    {
        _input = new InputMapper(x11);
        _options = options;
        _engine = engine;
        _fonts = fonts;
        _audio = audio;
        _timing = options.BenchFrames is not null;
    }

    /// <summary>Where a benchmark frame's time went on the main thread, averaged over the timed frames.</summary>
    public string TimingSummary(int frames)
    {
        var n = Math.Max(1, frames);
        static string Ms(TimeSpan t, int n) => (t.TotalMilliseconds / n).ToString("0.00", CultureInfo.InvariantCulture);
        var world = _world is null ? "" : string.Create(CultureInfo.InvariantCulture,
            $"; last frame: {_world.DrawCalls} draws, {_world.InstancesDrawn} instances, {_world.TrianglesDrawn} of {_world.TrianglesGiven} triangles drawn, with {_world.VerticesDrawn} corners");
        var build = _world is null ? "" : $" (and project and cull {Ms(_world.BuildTime, n)} on other threads, under the present)";
        return $"ms a frame: update {Ms(_updateTime, n)}{build}, world {Ms(_worldTime, n)}, ui {Ms(_uiTime, n)}, rasterise and present {Ms(_presentTime, n)} (of which rasterise {Ms(_finishTime, n)}){world}";
    }

    /// <summary>Frames per second of the last run, measured over all its frames.</summary>
    public double FramesPerSecond { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>Managed bytes the main thread allocated per frame after the warm-up, engine and game included.</summary>
    public double AllocatedPerFrame { get; private set; }

    private const int WarmUpFrames = 10;
    private const int BatchBuffers = 8;
    private const int BatchQuads = 8192;

    /// <summary>
    /// Opens the window and its renderers; null with a one-line reason when there is no display. When the display
    /// takes the window but its OpenGL cannot be had, Raylib cannot be returned to, and
    /// <paramref name="cannotOpen"/> is given the reason from inside it: it must end the process.
    /// </summary>
    public static DesktopHost? Open(DesktopOptions options, GameEngine engine, FontTextMeasurer fonts, HostAudioOutput audio, Action<string> cannotOpen, out string? error)
    {
        error = null;
        if (DisplayProbe.WhyNoWindow() is { } noWindow)
        {
            error = noWindow;
            return null;
        }
        // Raylib goes on drawing after its window library failed to connect, without OpenGL, and the process dies:
        // the game's own connection comes first, so that a display refusing one is a line here, and so that the
        // server cannot reset under the window library while it connects
        var x11 = X11ButtonEvents.Open(out var refused);
        if (refused is not null)
        {
            error = refused;
            return null;
        }

        RaylibLog.Watch(Environment.GetEnvironmentVariable("MARCHHOLD_RAYLIB_LOG") == "1", Console.Out, cannotOpen);
        var timed = options.FrameLimit is not null;
        var flags = ConfigFlags.ResizableWindow;
        if (!timed) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Marchhold");
        if (!Raylib.IsWindowReady())
        {
            x11?.Dispose();
            error = "cannot open a window: the display or its OpenGL driver refused one";
            return null;
        }
        RaylibLog.Opened();

        var host = new DesktopHost(options, engine, fonts, audio, x11) { _open = true };
        try
        {
            host.Prepare(timed);
        }
        catch (InvalidOperationException e)
        {
            host.Dispose();
            error = $"cannot draw: {e.Message}";
            return null;
        }
        return host;
    }

    private void Prepare(bool timed)
    {
        // Raylib's one batch buffer makes every flush after the first in a frame (a clip, a full batch) wait until
        // the software rasteriser has finished the whole frame so far, the 3D world included. Rotating through
        // several buffers lets the UI flush as often as it needs without that stall.
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads * 4);
        Rlgl.SetRenderBatchActive(_batch);

        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(timed ? 0 : 60);

        var log = _engine.Log;
        var raylibFont = FontFace.FromFont(Raylib.GetFontDefault());
        var regularFile = FontAtlas.FindWithFontconfig("DejaVu Sans");
        var boldFile = FontAtlas.FindWithFontconfig("DejaVu Sans:bold");
        _atlas = regularFile is null ? null : FontAtlas.Load(regularFile, boldFile, log);
        if (_atlas is null)
        {
            log.Info("DejaVu Sans not found through fontconfig (install fonts-dejavu-core); using Raylib's built-in font");
            _fonts.Attach(raylibFont, raylibFont);
        }
        else
        {
            _fonts.Attach(_atlas.Regular, _atlas.Bold);
            // rectangles take their white from the text atlas: text and panels then share draws, and each draw
            // the main thread saves matters more to a software rasteriser than the pixels its threads sample
            Raylib.SetShapesTexture(_atlas.Texture, _atlas.WhitePatch);
        }
        _fallbackFont = raylibFont;

        _audio.Attach(RaylibAudioOutput.TryOpen(log));
        _engine.Clipboard = new RaylibClipboard();
        _world = new WorldRenderer(log, _rasteriser);
        _textures = new TextureCache(_engine.Images, log);
        _ui = new UiRenderer(_fonts, _textures, _fallbackFont);
        _engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Runs until closed, or for the frames the options name. False with a reason when the screenshot could not be
    /// written.
    /// </summary>
    public bool Run(string startScene, out string? error)
    {
        error = null;
        if (!_engine.Scenes.Load(startScene))
        {
            error = $"the scene \"{startScene}\" could not be opened";
            return false;
        }

        var limit = _options.FrameLimit;
        var fixedDelta = _options.ScreenshotPath is not null;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        long allocatedBefore = 0;
        Update(fixedDelta);
        _world!.Complete();
        while (!Raylib.WindowShouldClose() && !_engine.QuitRequested && (limit is null || frames < limit))
        {
            Raylib.BeginDrawing();
            DrawFrame();
            frames++;
            var last = limit is not null && frames == limit;
            if (last && _options.ScreenshotPath is { } path && !WriteScreenshot(path, out error))
            {
                Raylib.EndDrawing();
                return false;
            }
            // the next game step runs while the rasteriser's threads fill this frame, and its world is streamed on
            // the workers while they do and while the frame goes to the display
            if (!last) Update(fixedDelta);
            var presentStart = Stopwatch.GetTimestamp();
            if (_timing && _rasteriser.Available)
            {
                // the rasteriser's threads finishing the frame, apart from handing it to the display
                _rasteriser.Finish();
                _finishTime += Stopwatch.GetElapsedTime(presentStart);
            }
            Raylib.EndDrawing();
            _presentTime += Stopwatch.GetElapsedTime(presentStart);
            _world.Complete();
            // the first frames upload meshes and fonts; after them a frame should allocate nothing
            if (frames == WarmUpFrames) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        }
        clock.Stop();
        FramesRun = frames;
        AllocatedPerFrame = frames > WarmUpFrames ? (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)(frames - WarmUpFrames) : 0;
        FramesPerSecond = frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        return true;
    }

    // Input, one game step, and the world of the scene it leaves active gathered and started streaming.
    private void Update(bool fixedDelta)
    {
        if (Raylib.IsWindowResized()) _engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Poll(_engine);
        // a screenshot is of game time, not of how fast this machine drew the frames before it
        var dt = fixedDelta ? 1f / 60 : Math.Clamp(Raylib.GetFrameTime(), 0, 0.25f);
        var updateStart = Stopwatch.GetTimestamp();
        _engine.Frame(dt);
        _audio.Pump();
        if (_engine.Scenes.Active is { } scene) _world!.Prepare(scene, _engine.Meshes);
        _updateTime += Stopwatch.GetElapsedTime(updateStart);
    }

    private void DrawFrame()
    {
        var scene = _engine.Scenes.Active;
        if (scene is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        var bg = scene.Background;
        Raylib.ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, (byte)255));
        var start = _timing ? Stopwatch.GetTimestamp() : 0;
        _world!.Submit(scene);
        // hand the world to the rasteriser's threads now, so they fill it while this thread lays out the UI
        _rasteriser.Start();
        if (_timing)
        {
            // the software rasteriser does its vertex work as draws are issued: flush to time it here
            Rlgl.DrawRenderBatchActive();
            _worldTime += Stopwatch.GetElapsedTime(start);
            start = Stopwatch.GetTimestamp();
        }
        _ui!.Draw(_engine.DrawList, scene.Ui);
        // and the UI too, so it is filled while this thread runs the next game step
        _rasteriser.Start();
        if (_timing) _uiTime += Stopwatch.GetElapsedTime(start);
    }

    private static unsafe bool WriteScreenshot(string path, out string? error)
    {
        error = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null)
            {
                error = "cannot read the frame back for the screenshot";
                return false;
            }
            if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
            {
                error = $"cannot write the screenshot \"{path}\"";
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static string FormatFramesPerSecond(double fps) => fps.ToString("0.0", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _input.Dispose();
        _world?.Dispose();
        _textures?.Dispose();
        if (_batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
        _fonts.Detach();
        if (_atlas is not null) Raylib.SetShapesTexture(default, default);
        _atlas?.Dispose();
        _atlas = null;
        _audio.Device?.Dispose();
        _audio.Attach(null);
        if (_open) Raylib.CloseWindow();
        _open = false;
    }
}
