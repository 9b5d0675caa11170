using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// The start-up screen ("InitialScene"): shows how far the start has come while the game logs in, checks its
/// version and loads the save. The start-up steps drive it through <see cref="ShowWaitingMessage"/> and
/// <see cref="SetProgress"/>.
/// </summary>
public sealed class InitialController : IScreenController
{
    private readonly Scene _scene;

    public InitialController(GameContext context, Scene scene, InitialLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        Context = context;
        _scene = scene;
        Layout = layout;
    }

    public GameContext Context { get; }
    public InitialLayout Layout { get; }

    public float Progress => Layout.Progress.Value;

    public string Status => Layout.Loading.Text;

    public void ShowWaitingMessage(string message) => Layout.Loading.Text = message ?? "";

    public void SetProgress(float value) => Layout.Progress.Value = value;

    /// <summary>The start as it stands before the online start-up.</summary>
    public void Open() => StartOffline(_scene);

    /// <summary>The screen the start leads to.</summary>
    public string NextScene { get; set; } = ScreenNames.Town;

    /// <summary>
    /// The start as it stands before the online start-up: the save is loaded, or made for a new player and written,
    /// and the battle-mode selection opens.
    /// </summary>
    public void StartOffline(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Timers.Run(Offline());
    }

    private IEnumerable<Wait> Offline()
    {
        Context.Prefs.SetEncryption(true);
        // the music is made on a worker while the start goes on; the cache is written once all are made
        Context.Sound.Preload();
        ShowWaitingMessage("Loading your army...");
        SetProgress(0.3f);
        yield return Wait.Real(0.6f);
        var saves = Context.SaveSystem;
        var data = saves.LoadAllData(lookInCloud: true);
        if (!File.Exists(saves.FilePath)) saves.SaveAllData(data, saveToCloud: false);
        // a save that could not be read, or could not be written, is told before the game goes on
        var told = false;
        if (Layout.SaveNotice.ShowPending(saves, () => told = true))
        {
            ShowWaitingMessage("");
            while (!told) yield return Wait.NextFrame;
        }
        ShowWaitingMessage("Opening the town gates...");
        SetProgress(1f);
        yield return Wait.Real(0.9f);
        Context.SceneSwitcher.LoadScene(NextScene);
    }
}
