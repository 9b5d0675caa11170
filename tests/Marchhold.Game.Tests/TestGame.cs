using Marchhold.Backend;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Hosting;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests;

/// <summary>
/// A game with a memory log, its own data folder, a headless host at 60 frames a second and a scripted backend
/// that answers at once on the test's thread: the start-up's calls for one account, and the operations a test
/// scripts (the others are unreachable: the game plays offline).
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly TempFolder _folder;
    private readonly bool _ownsFolder;
    private bool _registered;

    /// <param name="deviceClock">The device's wall clock the game sees; the real one when not given.</param>
    public TestGame(TempFolder? folder = null, ISystemClock? deviceClock = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? new TempFolder();
        Engine = new GameEngine(Log);
        Context = deviceClock is null ? new GameContext(Engine, _folder.Path) : new GameContext(Engine, _folder.Path) { Clock = deviceClock };
        Context.Backend = new BackendClient(Backend, Engine.MainThread, InlineBackendRunner.Instance);
        // the server's time is the device's own unless a test says otherwise
        Backend.Answer<EmptyRequest, ServerTimeResult>(BackendApi.GetServerTime, _ => new ServerTimeResult(new DateTimeOffset(Context.Clock.UtcNow, TimeSpan.Zero)));
        // the start-up finds a backend that lets this game in and knows its account
        Backend.AnswerStartUp();
        Host = new HeadlessHost(Engine);
    }

    public MemoryLog Log { get; } = new();
    public GameEngine Engine { get; }
    public GameContext Context { get; }
    public HeadlessHost Host { get; }
    public ScriptedBackend Backend { get; } = new();
    public string DataDirectory => _folder.Path;
    public string? Active => Engine.Scenes.Active?.Name;

    /// <summary>Registers every screen of the game, once.</summary>
    public TestGame RegisterScreens()
    {
        if (!_registered) GameScenes.RegisterAll(Context);
        _registered = true;
        return this;
    }

    /// <summary>
    /// Opens a screen on a new player's save, the record edited and the army given put in slot 0, and runs its
    /// first frame. Every screen of the game is registered first.
    /// </summary>
    public Scene OpenScreen(string name, Action<GameData>? edit = null, ArmyData? army = null)
    {
        RegisterScreens();
        ScreenFixture.WriteSave(Context, edit, army);
        return Open(name);
    }

    /// <summary>Opens the screen of a named set-up (the same the desktop's "--fixture NAME" opens).</summary>
    public Scene OpenFixture(string name)
    {
        RegisterScreens();
        var fixture = ScreenFixtures.Find(name) ?? throw new ArgumentException("No fixture named " + name, nameof(name));
        fixture.Apply(Context);
        return Open(fixture.Screen);
    }

    private Scene Open(string name)
    {
        if (!Engine.Scenes.Load(name)) throw new InvalidOperationException($"\"{name}\" did not open: {string.Join(" | ", Log.ErrorLines)}");
        Host.RunFrames(1);
        return Engine.Scenes.Active!;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. While <paramref name="away"/> holds (a call to a real backend on
    /// its way, say) the frames stand still and only the answers are taken in, so a loaded machine's slow loopback never
    /// counts as the player's time. The wall-clock limit only keeps a broken test from hanging.
    /// </summary>
    public void RunUntil(Func<bool> done, Func<bool> away, string what, int limitSeconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(limitSeconds)) throw new TimeoutException("waited for " + what);
            if (away())
            {
                Thread.Sleep(1);
                Engine.MainThread.Drain();
            }
            else
            {
                Host.RunFrames(1);
            }
        }
    }

    /// <summary>From the start-up of a new player: the first chapter is told, and continuing leads to the town.</summary>
    public void ReadTheFirstChapter()
    {
        Host.RunUntil(() => Active == ScreenNames.Story, 6, "the first chapter");
        Host.RunSeconds(1);
        Host.Press("acceptButton");
        Host.RunUntil(() => Active == ScreenNames.Town, 3, "the town after the first chapter");
        Host.RunSeconds(1);
    }

    /// <summary>On the way to the town: each chapter it tells on the way (the town's own chapters come due there) is continued from.</summary>
    public void ReachTheTown()
    {
        for (var i = 0; i < 6; i++)
        {
            Host.RunSeconds(1.5f);
            if (Active == ScreenNames.Town && !Context.SceneSwitcher.IsSwitching) return;
            if (Active is ScreenNames.Story or ScreenNames.AddPopulation) Host.Press("acceptButton");
        }
        throw new InvalidOperationException("never reached the town; on " + Active);
    }

    /// <summary>After a won battle: the chapter or the population event it brought is read and continued from.</summary>
    public void ContinueThroughTheDetour()
    {
        if (Active is not (ScreenNames.Story or ScreenNames.AddPopulation)) return;
        Host.RunSeconds(1);
        Host.Press("acceptButton");
        Host.RunSeconds(1.5f);
    }

    public void Dispose()
    {
        if (_ownsFolder) _folder.Dispose();
    }
}
