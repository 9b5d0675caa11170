using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Hosting;

namespace Marchhold.Game.Tests;

/// <summary>A game with a memory log, its own data folder and a headless host at 60 frames a second.</summary>
public sealed class TestGame : IDisposable
{
    private readonly TempFolder _folder;
    private readonly bool _ownsFolder;

    /// <param name="deviceClock">The device's wall clock the game sees; the real one when not given.</param>
    public TestGame(TempFolder? folder = null, Marchhold.Game.Platform.ISystemClock? deviceClock = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? new TempFolder();
        Engine = new GameEngine(Log);
        Context = deviceClock is null ? new GameContext(Engine, _folder.Path) : new GameContext(Engine, _folder.Path) { Clock = deviceClock };
        Host = new HeadlessHost(Engine);
    }

    public MemoryLog Log { get; } = new();
    public GameEngine Engine { get; }
    public GameContext Context { get; }
    public HeadlessHost Host { get; }
    public string DataDirectory => _folder.Path;

    public void Dispose()
    {
        if (_ownsFolder) _folder.Dispose();
    }
}
