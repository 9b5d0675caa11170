using Marchhold.Engine.Audio;
using Marchhold.Engine.Core;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.World;

namespace Marchhold.Engine;

/// <summary>
/// The frame loop: queued completions, a pending scene load, input, fixed steps with their game-time timers,
/// per-frame updates and real-time timers, the sound, the UI. Hosts call <see cref="Frame"/> once per frame.
/// </summary>
public sealed class GameEngine
{
    private readonly List<InputEvent> _input = [];

    public GameEngine(ILog? log = null, ITextMeasurer? textMeasurer = null, IAudioOutput? audioOutput = null)
    {
        _recentLog = new RecentLog(log ?? new ConsoleLog());
        TextMeasurer = textMeasurer ?? new EstimatingTextMeasurer();
        AudioOutput = audioOutput ?? new SilentAudioOutput();
        Audio = new AudioMixer(AudioOutput);
        Timers = new TimerService(Clock);
        Scenes = new SceneManager(this);
    }

    private readonly RecentLog _recentLog;

    /// <summary>The log the engine was given, which also keeps its last lines (<see cref="LastLogLines"/>).</summary>
    public ILog Log => _recentLog;

    /// <summary>The last rows logged, oldest first, for a screen that shows the log.</summary>
    public IReadOnlyList<string> LastLogLines(int count) => _recentLog.Last(count);
    public ITextMeasurer TextMeasurer { get; }
    public IAudioOutput AudioOutput { get; }

    /// <summary>The sound manager over <see cref="AudioOutput"/>, moved on once a frame by the real frame time.</summary>
    public AudioMixer Audio { get; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public GameClock Clock { get; } = new();

    /// <summary>Timers that outlive scenes (the cross-fade of a switch).</summary>
    public TimerService Timers { get; }
    public SceneManager Scenes { get; }
    public TemplateCache Templates { get; } = new();
    public MeshLibrary Meshes { get; } = new();
    public ImageLibrary Images { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public DrawList DrawList { get; } = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Set by the game to quit; the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs after every fixed step, for systems outside the node tree (the battle).</summary>
    public event Action<float>? FixedStepped;

    /// <summary>Runs every frame after the scene's updates, with the scaled delta.</summary>
    public event Action<float>? Updated;

    public void RequestQuit() => QuitRequested = true;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        ScreenWidth = width;
        ScreenHeight = height;
        Scenes.Active?.Ui.SetScreenSize(width, height);
    }

    public void QueueInput(InputEvent e) => _input.Add(e);

    /// <summary>
    /// Runs whole fixed steps at once, outside any frame, whatever the time scale: fixed updates, game-time timers
    /// and particles only. For a headless simulation that plays a battle as fast as it can; frames, real-time
    /// timers, input, sound and the UI do not run.
    /// </summary>
    public void RunSteps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.TakeStep();
            RunStep();
        }
    }

    private void RunStep()
    {
        Scenes.Active?.FixedStep(GameClock.FixedStep);
        FixedStepped?.Invoke(GameClock.FixedStep);
        Timers.TickGame();
        // the active scene again: a step may have switched it, and the old one's timers died with it
        Scenes.Active?.Timers.TickGame();
    }

    // The UI first; what it leaves of the pointer goes to the world, which keeps a press it took until its release.
    private void Dispatch(in InputEvent e)
    {
        if (Scenes.Active is not { } scene) return;
        if (scene.World.Captures(e))
        {
            scene.World.Handle(e, ScreenWidth, ScreenHeight);
            return;
        }
        var ui = scene.Ui;
        ui.Clipboard = Clipboard;
        if (ui.Dispatch(e) || e.Kind != InputKind.PointerDown || scene.IsDestroyed) return;
        scene.World.Handle(e, ScreenWidth, ScreenHeight);
    }

    public void Frame(float unscaledDelta)
    {
        Scenes.BeginFrame();
        MainThread.Drain();
        Scenes.ApplyPending();

        if (_input.Count > 0)
        {
            // copy: a handler may switch scenes or queue more input
            var events = _input.ToArray();
            _input.Clear();
            foreach (var e in events) Dispatch(e);
        }

        Clock.BeginFrame(unscaledDelta);
        while (Clock.TryStep()) RunStep();

        Scenes.Active?.Update(Clock.DeltaTime);
        Updated?.Invoke(Clock.DeltaTime);
        Timers.TickReal();
        Scenes.Active?.Timers.TickReal();
        Audio.Update(unscaledDelta);

        var scene = Scenes.Active;
        if (scene is not null)
        {
            scene.Ui.Update(unscaledDelta);
            scene.Ui.BuildDrawList(DrawList);
        }
    }
}
