using Marchhold.Engine.Core;
using Marchhold.Engine.Time;

namespace Marchhold.Game.Ui;

public enum FadeDirection
{
    /// <summary>The image goes from transparent to opaque.</summary>
    In = 0,
    /// <summary>The image goes from opaque to transparent.</summary>
    Out = 1,
}

/// <summary>
/// The full-screen fader of one screen: animates its overlay's alpha in real time (a paused battle still fades),
/// and can switch to another screen when a fade ends.
/// </summary>
public sealed class SceneFader
{
    private readonly GameContext _context;
    private TimerHandle? _running;

    public SceneFader(GameContext context, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        _context = context;
        Scene = scene;
        Overlay = scene.Ui.Find<FadeOverlay>(FadeOverlay.DefaultName) ?? scene.Ui.Add(new FadeOverlay());
        Overlay.Visible = false;
    }

    public Scene Scene { get; }
    public FadeOverlay Overlay { get; }

    /// <summary>Seconds for a full fade.</summary>
    public float FadeSpeed { get; set; } = 0.8f;

    public bool IsFading => _running is { IsDone: false, IsCancelled: false };

    /// <summary>Starts the fade on the screen's own timers (it ends with the screen). A running fade is replaced.</summary>
    public TimerHandle Fade(FadeDirection direction) => Start(FadeSteps(direction, then: null));

    /// <summary>Fades to its end, then switches straight to <paramref name="sceneToLoad"/> (no cross-fade, nothing recorded).</summary>
    public TimerHandle FadeAndLoadScene(FadeDirection direction, string sceneToLoad)
    {
        ArgumentNullException.ThrowIfNull(sceneToLoad);
        return Start(FadeSteps(direction, () => _context.Engine.Scenes.Load(sceneToLoad)));
    }

    private TimerHandle Start(IEnumerable<Wait> steps)
    {
        _running?.Cancel();
        _running = Scene.Timers.Run(steps);
        return _running;
    }

    private IEnumerable<Wait> FadeSteps(FadeDirection direction, Action? then)
    {
        var clock = _context.Engine.Clock;
        var speed = Math.Max(FadeSpeed, 0.0001f);
        Overlay.Visible = true;
        if (direction == FadeDirection.Out)
        {
            var alpha = 1f;
            while (alpha >= 0f)
            {
                KeepOnTop();
                Overlay.Alpha = alpha;
                yield return Wait.NextFrame;
                alpha -= clock.UnscaledDeltaTime / speed;
            }
            Overlay.Alpha = 0f;
            Overlay.Visible = false;
        }
        else
        {
            var alpha = 0f;
            while (alpha <= 1f)
            {
                KeepOnTop();
                Overlay.Alpha = alpha;
                yield return Wait.NextFrame;
                alpha += clock.UnscaledDeltaTime / speed;
            }
            Overlay.Alpha = 1f;
        }
        then?.Invoke();
    }

    // Above whatever the screen added since (a tutorial panel, a dialog): the fade covers the whole screen.
    private void KeepOnTop()
    {
        if (Overlay.Parent is not { } parent || ReferenceEquals(parent.Children[^1], Overlay)) return;
        parent.Remove(Overlay);
        parent.Add(Overlay);
    }
}
