using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// The start-up screen ("InitialScene"): shows how far the start has come while the game logs in, checks its
/// version and loads the save. The start-up steps drive it through <see cref="ShowWaitingMessage"/> and
/// <see cref="SetProgress"/>.
/// </summary>
public sealed class InitialController
{
    public InitialController(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
    }

    public GameContext Context { get; }

    /// <summary>The progress text under the bar.</summary>
    public Label? LoadingText { get; set; }

    /// <summary>The bar under the title, from 0 (nothing done) to 1 (about to open the town).</summary>
    public ProgressBar? ProgressBar { get; set; }

    public float Progress => ProgressBar?.Value ?? 0;

    public string Status => LoadingText?.Text ?? "";

    public void ShowWaitingMessage(string message)
    {
        if (LoadingText is not null) LoadingText.Text = message ?? "";
    }

    public void SetProgress(float value)
    {
        if (ProgressBar is not null) ProgressBar.Value = value;
    }

    /// <summary>The screen the start leads to.</summary>
    public string NextScene { get; set; } = ScreenNames.AdventureSelection;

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
        ShowWaitingMessage("Opening the town gates...");
        SetProgress(1f);
        yield return Wait.Real(0.9f);
        Context.SceneSwitcher.LoadScene(NextScene);
    }
}
