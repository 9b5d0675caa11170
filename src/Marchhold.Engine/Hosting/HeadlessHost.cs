using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Hosting;

/// <summary>Runs the engine with no window: fixed frame deltas and scripted input, for tests and tools.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameEngine engine, float frameDelta = 1f / 60)
    {
        Engine = engine;
        FrameDelta = frameDelta;
    }

    public GameEngine Engine { get; }
    public float FrameDelta { get; set; }
    public Scene? Scene => Engine.Scenes.Active;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(FrameDelta);
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameDelta));

    public Widget? Find(string name) => Scene?.Ui.Find(name);
}
