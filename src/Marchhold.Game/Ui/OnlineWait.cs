using Marchhold.Engine.Core;
using Marchhold.Engine.Time;

namespace Marchhold.Game.Ui;

/// <summary>
/// How the online screens wait for the backend: the answer is tested once a second (real time, so a paused battle
/// still waits), up to a limit of the screen's own; past it the screen shows its error panel.
/// </summary>
public static class OnlineWait
{
    public const string TimeoutMessage = "There was a timeout trying to communicate with the server. Check your Internet connection and try again.";

    /// <summary>The waits of a poll, for a timed sequence: one second at a time until answered or the limit passed.</summary>
    public static IEnumerable<Wait> Until(Func<bool> answered, int limitSeconds)
    {
        ArgumentNullException.ThrowIfNull(answered);
        for (var waited = 0; waited < limitSeconds && !answered(); waited++) yield return Wait.Real(1f);
    }

    /// <summary>
    /// Polls on the scene's timers: <paramref name="onAnswer"/> once answered, or <paramref name="onTimeout"/> when
    /// the limit passed first. Both die with the scene.
    /// </summary>
    public static TimerHandle Start(Scene scene, Func<bool> answered, int limitSeconds, Action onAnswer, Action onTimeout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(onAnswer);
        ArgumentNullException.ThrowIfNull(onTimeout);
        return scene.Timers.Run(Sequence());

        IEnumerable<Wait> Sequence()
        {
            foreach (var wait in Until(answered, limitSeconds)) yield return wait;
            if (answered()) onAnswer();
            else onTimeout();
        }
    }

    /// <summary>
    /// Polls, and past the limit shows the error panel with the timeout message and "Retry" (which polls again
    /// through <paramref name="retry"/>) and "Exit".
    /// </summary>
    public static TimerHandle StartOrShowError(Scene scene, ErrorPanel panel, Func<bool> answered, int limitSeconds, Action onAnswer, Action retry)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return Start(scene, answered, limitSeconds, onAnswer, () => panel.Show(TimeoutMessage, ErrorChoices.Retry | ErrorChoices.Exit, retry));
    }
}
