using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// A tutorial overlay placed on a screen element: it shows while the player's stored tutorial step equals
/// <see cref="Step"/> and goes away when the step moves on. It runs from an invisible child of its element, so it
/// only runs while that element is on screen. The three kinds are <see cref="TutorialClick"/>,
/// <see cref="TutorialTimed"/> and <see cref="TutorialButton"/>.
/// </summary>
public abstract class TutorialBehaviour
{
    public const string PanelName = "Tutorial Panel";
    public const string MaskName = "Tutorial Mask";
    public const string OverlayName = "Tutorial Overlay";
    public const string MessageName = "Tutorial Message";
    public const string TextName = "Tutorial Text";

    private readonly Ticker _ticker;

    protected TutorialBehaviour(GameContext context, Widget element, int step, string text)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(element);
        Context = context;
        Element = element;
        Step = step;
        Text = text ?? "";
        _ticker = element.Add(new Ticker(this));
    }

    protected GameContext Context { get; }

    /// <summary>The tutorial step at which this overlay shows.</summary>
    public int Step { get; }

    /// <summary>The message.</summary>
    public string Text { get; set; }

    /// <summary>Makes the message element; it must hold a <see cref="Label"/>, which gets <see cref="Text"/>.</summary>
    public Func<Widget> TextPrefab { get; set; } = DefaultMessage;

    /// <summary>The panel that is open, or null.</summary>
    public Widget? TutorialPanel { get; private set; }

    /// <summary>The element the overlay is placed on.</summary>
    public Widget Element { get; }

    /// <summary>The tutorial progress it reads and advances: the player's own unless a demonstration gives another.</summary>
    public PlayerSession Session
    {
        get => _session ?? Context.PlayerSession;
        set => _session = value;
    }

    private PlayerSession? _session;

    /// <summary>Takes the overlay off its element, closing its panel.</summary>
    public void Detach()
    {
        if (TutorialPanel is not null) Hide();
        Element.Remove(_ticker);
    }

    // Takes no room, draws nothing and lets the pointer through: it only gives the overlay its frame.
    private sealed class Ticker(TutorialBehaviour owner) : Widget("Tutorial Step " + owner.Step.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
        protected override RectF ComputeBounds(RectF parent) => new(parent.X, parent.Y, 0, 0);

        protected override void OnUpdate(float unscaledDelta) => owner.Update();
    }

    // The panel itself: it closes when its element leaves the screen (hidden, or taken off it), since the element's
    // own ticker stops with it and the panel would stay over the screen, swallowing every tap. It opens again when
    // the element comes back while its step is still the current one.
    private sealed class PanelWatch(TutorialBehaviour owner) : Widget(PanelName)
    {
        protected override void OnUpdate(float unscaledDelta)
        {
            if (ReferenceEquals(owner.TutorialPanel, this) && (!owner.Element.VisibleInHierarchy || owner.Element.Canvas is null))
                owner.Hide();
        }
    }

    /// <summary>The frame check.</summary>
    protected virtual void Update()
    {
        var current = Session.GetTutorialStep();
        if (TutorialPanel is null && current == Step) Show();
        else if (TutorialPanel is not null && current != Step) Hide();
    }

    /// <summary>Opens the panel over the whole screen with the message in it.</summary>
    public virtual void Show()
    {
        if (TutorialPanel is not null)
        {
            Context.Log.Info("You already have a tutorial panel going on");
            return;
        }
        var canvas = Element.Canvas;
        if (canvas is null) return;

        var panel = canvas.Add(new PanelWatch(this));
        var message = TextPrefab();
        panel.Add(message);
        message.Visible = true;
        var label = message as Label ?? message.Descendants().OfType<Label>().FirstOrDefault();
        if (label is not null) label.Text = Text;
        TutorialPanel = panel;
    }

    /// <summary>Closes the panel.</summary>
    public virtual void Hide()
    {
        if (TutorialPanel is null)
        {
            Context.Log.Info("You don't have a tutorial panel going on");
            return;
        }
        TutorialPanel.Parent?.Remove(TutorialPanel);
        TutorialPanel = null;
    }

    /// <summary>
    /// Builds "Tutorial Mask" behind the message, holding the dimming "Tutorial Overlay" (black, half see-through).
    /// </summary>
    protected Panel AddMaskAndOverlay(out Widget mask)
    {
        var panel = TutorialPanel ?? throw new InvalidOperationException("No tutorial panel is open");
        mask = new Widget(MaskName);
        // the dimming and its block reach the window's edges, past the canvas in a window of another shape
        var overlay = mask.Add(new WindowBackdrop(OverlayName, Color.Black.WithAlpha(0.5f)));
        // placed first, so the message draws over it
        var rest = panel.Children.ToArray();
        foreach (var c in rest) panel.Remove(c);
        panel.Add(mask);
        foreach (var c in rest) panel.Add(c);
        return overlay;
    }

    /// <summary>Moves the tutorial on from this overlay's step, only while the stored step is still this one.</summary>
    protected bool Advance() => Session.AdvanceFrom(Step);

    /// <summary>A dark rounded box near the bottom of the screen with a wrapped, centred text.</summary>
    public static Widget DefaultMessage()
    {
        var box = new Panel(MessageName, new Color(24, 28, 40, 240))
        {
            CornerRadius = 14,
            OutlineColor = new Color(232, 196, 108),
            BlocksPointer = false,
        }.Anchored(Anchor.Bottom, 0, -40, 880, 150);
        box.Add(Theme.Text(TextName, "", 28, TextAlign.Center, color: new Color(250, 244, 228), valign: TextVAlign.Middle)).Stretch(24, 14, 24, 14);
        return box;
    }

    /// <summary>Puts a default message box at the top when the thing it points at is in the lower half.</summary>
    protected static void KeepClearOf(Widget message, RectF target)
    {
        if (message.Name != MessageName) return;
        if (target.Y + target.Height / 2 > Canvas.ReferenceHeight / 2) message.Anchored(Anchor.Top, 0, 40, 880, 150);
        else message.Anchored(Anchor.Bottom, 0, -40, 880, 150);
    }

    internal static RectF Grow(RectF r, float factor)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var w = r.Width * factor;
        var h = r.Height * factor;
        return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
    }
}

/// <summary>A message that the player dismisses by tapping anywhere.</summary>
public sealed class TutorialClick : TutorialBehaviour
{
    public TutorialClick(GameContext context, Widget element, int step, string text) : base(context, element, step, text) { }

    public override void Show()
    {
        var wasOpen = TutorialPanel is not null;
        base.Show();
        if (wasOpen || TutorialPanel is null) return;
        var overlay = AddMaskAndOverlay(out _);
        // Taps move the step on; the frame check then closes the panel.
        overlay.Clicked += _ => Advance();
    }
}

/// <summary>A message that closes itself after <see cref="SecondsToWait"/> seconds of game time.</summary>
public sealed class TutorialTimed : TutorialBehaviour
{
    private Engine.Time.TimerHandle? _timer;

    public TutorialTimed(GameContext context, Widget element, int step, string text) : base(context, element, step, text) { }

    public float SecondsToWait { get; set; } = 5f;

    public override void Show()
    {
        var wasOpen = TutorialPanel is not null;
        base.Show();
        if (wasOpen || TutorialPanel is null) return;
        AddMaskAndOverlay(out _);
        var scene = Context.Engine.Scenes.Active;
        _timer = scene?.Timers.After(SecondsToWait, () =>
        {
            _timer = null;
            Advance();
            if (TutorialPanel is not null) Hide();
        });
    }

    public override void Hide()
    {
        _timer?.Cancel();
        _timer = null;
        base.Hide();
    }
}

/// <summary>
/// Dims the screen except for one button, which the player must press: taps land only inside the hole around it
/// (the button's rectangle grown by 1.2). Placed on the button itself.
/// </summary>
public sealed class TutorialButton : TutorialBehaviour
{
    public const string HoleName = "Tutorial Unmask Hole";
    public const float HoleScale = 1.2f;

    private readonly Panel[] _dim = new Panel[4];
    private Widget? _hole;
    private Button? _hooked;
    private Widget? _message;

    public TutorialButton(GameContext context, Button button, int step, string text) : base(context, button, step, text) { }

    public Button Target => (Button)Element;

    public override void Show()
    {
        var wasOpen = TutorialPanel is not null;
        base.Show();
        if (wasOpen || TutorialPanel is null) return;
        var overlay = AddMaskAndOverlay(out var mask);
        // The dimming is drawn by four pieces around the hole, and only they stop the pointer: the hole lets taps
        // through to the button beneath.
        overlay.Color = Color.Transparent;
        overlay.BlocksPointer = false;
        for (var i = 0; i < _dim.Length; i++) _dim[i] = mask.Add(new Panel("", Color.Black.WithAlpha(0.5f)));
        _hole = mask.Add(new HoleFrame());
        _message = TutorialPanel.Find(MessageName);
        Element.Canvas?.Layout(); // the button's place, even on a screen's first frame
        Fit();

        _hooked = Target;
        _hooked.OnClick += OnTargetClicked;
    }

    public override void Hide()
    {
        if (_hooked is not null)
        {
            _hooked.OnClick -= OnTargetClicked;
            _hooked = null;
        }
        _hole = null;
        base.Hide();
    }

    protected override void Update()
    {
        base.Update();
        if (TutorialPanel is not null) Fit();
    }

    // The hole itself: no fill and no pointer, only a golden frame that draws the eye to the button.
    private sealed class HoleFrame : Widget
    {
        public HoleFrame() : base(HoleName) { }

        public override void Draw(DrawList list) => list.Outline(Bounds, new Color(255, 214, 110), 3);
    }

    private void OnTargetClicked()
    {
        Advance();
        if (TutorialPanel is not null) Hide();
    }

    // Follows the button: layouts move and scroll views scroll.
    private void Fit()
    {
        if (_hole is null) return;
        var r = Grow(Target.Bounds, HoleScale);
        _hole.Bounds = r;
        // the four pieces reach the window's edges, past the canvas in a window of another shape
        var w = Target.Canvas?.WindowRect ?? Canvas.ReferenceRect;
        var left = Math.Clamp(r.X, w.X, w.Right);
        var right = Math.Clamp(r.Right, w.X, w.Right);
        var top = Math.Clamp(r.Y, w.Y, w.Bottom);
        var bottom = Math.Clamp(r.Bottom, w.Y, w.Bottom);
        _dim[0].Bounds = new RectF(w.X, w.Y, w.Width, top - w.Y);
        _dim[1].Bounds = new RectF(w.X, bottom, w.Width, w.Bottom - bottom);
        _dim[2].Bounds = new RectF(w.X, top, left - w.X, bottom - top);
        _dim[3].Bounds = new RectF(right, top, w.Right - right, bottom - top);
        if (_message is not null) KeepClearOf(_message, r);
    }
}
