using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>
/// A short message over the town: it fades in over half a second, stays two seconds, fades out over half a second
/// and puts back the colours its text and background had. A new toast cuts the running one short at once.
/// </summary>
public sealed class Toast
{
    public const float FadeSeconds = 0.5f;
    public const float ShowSeconds = 2f;

    private readonly TimerService _timers;
    private readonly GameClock _clock;
    private TimerHandle? _running;

    public Toast(TimerService timers, GameClock clock, Widget container, Label text, Panel background)
    {
        ArgumentNullException.ThrowIfNull(timers);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(background);
        _timers = timers;
        _clock = clock;
        Container = container;
        Text = text;
        Background = background;
    }

    /// <summary>"toastContainer", holding the text "ToastText" and the background "RawImage".</summary>
    public Widget Container { get; }
    public Label Text { get; }
    public Panel Background { get; }

    public bool IsShowing => _running is { IsActive: true };

    public void ShowToast(string text)
    {
        _running?.Cancel();
        Container.Show();
        var textColor = Text.Color;
        var backgroundColor = Background.Color;
        Text.Text = text ?? "";
        Text.Show();
        _running = _timers.Run(Steps(textColor, backgroundColor));
    }

    private IEnumerable<Wait> Steps(Color textColor, Color backgroundColor)
    {
        foreach (var wait in Fade(textColor, backgroundColor, 0, 1)) yield return wait;
        for (var shown = 0f; shown < ShowSeconds; shown += _clock.UnscaledDeltaTime) yield return Wait.NextFrame;
        foreach (var wait in Fade(textColor, backgroundColor, 1, 0)) yield return wait;
        Text.Hide();
        Text.Color = textColor;
        Background.Color = backgroundColor;
        Container.Hide();
    }

    // the remembered red, green and blue stay; only the alphas move
    private IEnumerable<Wait> Fade(Color textColor, Color backgroundColor, float from, float to)
    {
        for (var elapsed = 0f; elapsed < FadeSeconds; elapsed += _clock.UnscaledDeltaTime)
        {
            SetAlpha(textColor, backgroundColor, from + (to - from) * (elapsed / FadeSeconds));
            yield return Wait.NextFrame;
        }
        SetAlpha(textColor, backgroundColor, to);
    }

    private void SetAlpha(Color textColor, Color backgroundColor, float alpha)
    {
        var a = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255);
        Text.Color = textColor with { A = a };
        Background.Color = backgroundColor with { A = a };
    }
}
