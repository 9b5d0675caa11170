using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>
/// A box that draws what it holds scaled about its centre: the picture of a scale effect goes inside it.
/// </summary>
public class ScaleBox : Widget
{
    public ScaleBox(string name = "") : base(name) { }

    /// <summary>Uniform scale; 1 is the laid-out size.</summary>
    public float Scale { get; set; } = 1f;

    protected override RectF ComputeBounds(RectF parent)
    {
        var b = base.ComputeBounds(parent);
        var s = float.IsFinite(Scale) ? Math.Max(0f, Scale) : 1f;
        if (s == 1f) return b;
        var w = b.Width * s;
        var h = b.Height * s;
        return new RectF(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

/// <summary>
/// Pops the picture in when it is switched on: up past its size, then back to it. While it plays the screen's
/// scroll views are held still; at the end the picture has exactly the scale it had before.
/// </summary>
public sealed class PlopImage : ScaleBox
{
    private readonly GameContext _context;
    private long _lastFrame = long.MinValue;
    private float _t;
    private bool _playing;
    private float _realDesiredScale = 1f;
    private List<ScrollView> _held = [];

    public PlopImage(GameContext context, string name = "") : base(name)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
    }

    public float InitialScale { get; set; }
    public float MiddleScale { get; set; } = 1.4f;
    public float FinalScale { get; set; } = 1f;
    public float Duration { get; set; } = 0.25f;

    public bool IsPlaying => _playing;

    protected override void OnUpdate(float unscaledDelta)
    {
        var frame = _context.Engine.Clock.FrameCount;
        // not updated last frame: it was hidden, so it has just been switched on
        if (frame != _lastFrame + 1) Begin();
        _lastFrame = frame;
        if (!_playing) return;

        _t += unscaledDelta;
        var half = Math.Max(Duration, 1e-4f) / 2f;
        // Each half runs its own 0 to 1, so the scale rises to the middle and settles without a jump.
        if (_t < half) Scale = Lerp(InitialScale, MiddleScale, _t / half);
        else if (_t < 2 * half) Scale = Lerp(MiddleScale, FinalScale, (_t - half) / half);
        else End();
    }

    private void Begin()
    {
        if (_playing) End();
        _realDesiredScale = Scale;
        _held = Canvas?.Descendants().OfType<ScrollView>().Where(s => s.Interactable).ToList() ?? [];
        foreach (var s in _held) s.Interactable = false;
        _t = 0;
        _playing = true;
        Scale = InitialScale;
    }

    private void End()
    {
        Scale = _realDesiredScale;
        foreach (var s in _held) s.Interactable = true;
        _held = [];
        _playing = false;
    }
}

/// <summary>Breathes the picture between two scales, forever, from the moment its screen opens.</summary>
public sealed class PulsingImage : ScaleBox
{
    private float _t;

    public PulsingImage(string name = "") : base(name) { }

    public float InitialScale { get; set; } = 1f;
    public float FinalScale { get; set; } = 1.25f;
    public float Duration { get; set; } = 3f;

    protected override void OnUpdate(float unscaledDelta)
    {
        var d = Math.Max(Duration, 1e-4f);
        _t += unscaledDelta;
        if (_t >= d) _t %= d;
        Scale = _t < d / 2 ? Lerp(InitialScale, FinalScale, _t / d) : Lerp(FinalScale, InitialScale, _t / d);
    }
}

/// <summary>One breath of the pulse when a reward is shown (<see cref="Play"/>), then still.</summary>
public sealed class RewardImage : ScaleBox
{
    private float _t;
    private bool _playing;

    public RewardImage(string name = "") : base(name) { }

    public float InitialScale { get; set; } = 1f;
    public float FinalScale { get; set; } = 1.25f;
    public float Duration { get; set; } = 3f;

    public bool IsPlaying => _playing;

    public void Play()
    {
        _t = 0;
        _playing = true;
    }

    protected override void OnUpdate(float unscaledDelta)
    {
        if (!_playing) return;
        var d = Math.Max(Duration, 1e-4f);
        _t += unscaledDelta;
        if (_t >= d)
        {
            Scale = InitialScale;
            _playing = false;
            return;
        }
        Scale = _t < d / 2 ? Lerp(InitialScale, FinalScale, _t / d) : Lerp(FinalScale, InitialScale, _t / d);
    }
}

/// <summary>Flips through pictures at <see cref="Speed"/> a second; with no pictures it shows nothing.</summary>
public sealed class AnimatedGif : Image
{
    private double _elapsed;

    public AnimatedGif(string name = "", params string[] animatedImages) : base(name) => AnimatedImages = animatedImages ?? [];

    public string[] AnimatedImages { get; set; }
    public int Speed { get; set; } = 20;

    protected override void OnUpdate(float unscaledDelta)
    {
        _elapsed += unscaledDelta;
        var n = AnimatedImages.Length;
        if (n == 0)
        {
            ImageKey = "";
            return;
        }
        var frame = (long)Math.Floor(_elapsed * Speed);
        ImageKey = AnimatedImages[(int)(((frame % n) + n) % n)];
    }
}
