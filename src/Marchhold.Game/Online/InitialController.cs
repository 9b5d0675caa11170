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
}
