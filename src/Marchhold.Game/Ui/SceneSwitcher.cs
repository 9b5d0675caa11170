using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// Moves from one screen to the next behind a short cross-fade and remembers where the player came from under
/// "previousScene". The screen darkens for <see cref="TransitionTime"/> seconds of real time, the next screen is
/// built, and its fader lifts the dark over its <see cref="SceneFader.FadeSpeed"/>. An unknown screen name is
/// logged and the current screen stays.
/// </summary>
public sealed class SceneSwitcher
{
    private readonly GameContext _context;
    private TimerHandle? _crossFade;
    private string? _target;

    public SceneSwitcher(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
    }

    /// <summary>Seconds the screen takes to darken before the next one is shown.</summary>
    public float TransitionTime { get; set; } = 0.3f;

    /// <summary>Seconds the next screen's fader takes to lift the dark.</summary>
    public float FadeSpeed { get; set; } = 0.8f;

    /// <summary>True from <see cref="LoadScene"/> until the next screen is shown.</summary>
    public bool IsSwitching => _crossFade is { IsDone: false, IsCancelled: false };

    /// <summary>The screen a running switch goes to, or null.</summary>
    public string? Target => IsSwitching ? _target : null;

    /// <summary>The fader of the screen that opened last through the switcher.</summary>
    /// <summary>
    /// The open screen's fader, whichever way the screen was opened (a cross-fade, a direct switch, the engine itself):
    /// made for it the first time it is asked for, with the screen's own fade speed.
    /// </summary>
    public SceneFader? Fader
    {
        get
        {
            var active = _context.Engine.Scenes.Active;
            if (active is null) return null;
            if (_fader is null || !ReferenceEquals(_fader.Scene, active))
                _fader = new SceneFader(_context, active) { FadeSpeed = TimingsOf(active.Name).FadeSpeed };
            return _fader;
        }
    }

    private SceneFader? _fader;
    private readonly Dictionary<string, (float TransitionTime, float FadeSpeed)> _timings = new(StringComparer.Ordinal);

    /// <summary>
    /// A screen's own fade timings: how long the dark takes to fall as the player leaves it, and how long its fader
    /// takes to lift it as the screen opens. Screens without any take <see cref="TransitionTime"/> and
    /// <see cref="FadeSpeed"/>.
    /// </summary>
    public void SetTimings(string sceneName, float transitionTime, float fadeSpeed)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        // a fade of no time or of no number is no fade at all: the defaults stand
        if (!(transitionTime >= 0) || !(fadeSpeed >= 0) || !float.IsFinite(transitionTime) || !float.IsFinite(fadeSpeed))
            throw new ArgumentOutOfRangeException(nameof(transitionTime), "fade timings are seconds, 0 or more");
        _timings[sceneName] = (transitionTime, fadeSpeed);
    }

    /// <summary>The fade timings of a screen: its own, or the defaults.</summary>
    public (float TransitionTime, float FadeSpeed) TimingsOf(string sceneName) =>
        _timings.TryGetValue(sceneName, out var own) ? own : (TransitionTime, FadeSpeed);

    public string? CurrentSceneName => _context.Engine.Scenes.Active?.Name;

    /// <summary>
    /// Switches to the named screen with the cross-fade, recording the open screen under "previousScene".
    /// False, with nothing changed, when no screen has that name. A call while a switch runs redirects it.
    /// </summary>
    public bool LoadScene(string sceneName)
    {
        var scenes = _context.Engine.Scenes;
        if (string.IsNullOrEmpty(sceneName) || !scenes.IsRegistered(sceneName))
        {
            _context.Log.Error($"Unknown scene \"{sceneName}\": staying on {CurrentSceneName ?? "no screen"}");
            return false;
        }

        var current = scenes.Active;
        if (current is not null && !IsSwitching) _context.Prefs.SetString(PrefStore.PreviousScene, current.Name);
        _target = sceneName;
        if (IsSwitching) return true;

        if (current is null)
        {
            Show(sceneName);
            return true;
        }
        _crossFade = _context.Engine.Timers.Run(CrossFade(current));
        return true;
    }

    /// <summary><see cref="LoadScene"/> with the screen stored under "previousScene".</summary>
    public bool ReturnToPreviousScene() => LoadScene(_context.Prefs.GetString(PrefStore.PreviousScene));

    /// <summary>
    /// Switches at once, without the cross-fade and without recording "previousScene" (the battle and story
    /// screens that switch directly). A running cross-fade is dropped.
    /// </summary>
    public bool LoadDirect(string sceneName)
    {
        _crossFade?.Cancel();
        return _context.Engine.Scenes.Load(sceneName);
    }

    private IEnumerable<Wait> CrossFade(Scene from)
    {
        var clock = _context.Engine.Clock;
        var overlay = from.Ui.Add(new FadeOverlay("Scene Transition"));
        var elapsed = 0f;
        var transition = TimingsOf(from.Name).TransitionTime;
        while (elapsed < transition)
        {
            overlay.Alpha = transition > 0 ? elapsed / transition : 1f;
            yield return Wait.NextFrame;
            if (_context.Engine.Scenes.Active != from)
            {
                // Someone switched straight to another screen meanwhile: that switch wins.
                yield break;
            }
            elapsed += clock.UnscaledDeltaTime;
        }
        overlay.Alpha = 1f;
        // the dark is over before the next screen is built: a screen that switches on as it opens (the town to a
        // due chapter) starts a cross-fade of its own instead of redirecting this finished one
        var target = _target!;
        _crossFade = null;
        Show(target);
    }

    private void Show(string sceneName)
    {
        if (!_context.Engine.Scenes.Load(sceneName)) return;
        Fader!.Fade(FadeDirection.Out);
    }
}
