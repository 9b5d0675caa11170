using Marchhold.Engine;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Ui;

/// <summary>
/// Our own advertising service: a full-screen reel of the game's troops in battle with a countdown, shown over the
/// open screen. It completes after <see cref="Length"/> seconds of real time, and fails when the screen it covers
/// closes first. After <see cref="SkipAfter"/> seconds it offers "Skip", which ends it as skipped (no reward);
/// the back key does the same once "Skip" is offered.
/// </summary>
public sealed class AdvertReel : IAdvertisingService
{
    public const string OverlayName = "AdvertReel";
    public const string SkipButtonName = "AdvertSkipButton";

    private readonly GameEngine _engine;
    private TimerHandle? _running;

    public AdvertReel(GameEngine engine) => _engine = engine;

    /// <summary>Seconds of the reel.</summary>
    public float Length { get; set; } = 10f;

    /// <summary>Seconds before "Skip" is offered.</summary>
    public float SkipAfter { get; set; } = 5f;

    public bool Initialized { get; private set; }
    public bool IsShowing => _running is { IsDone: false, IsCancelled: false };

    public void Initialize(string gameId, bool testMode) => Initialized = true;

    public bool IsReady(string placementId) => Initialized && !IsShowing && _engine.Scenes.Active is not null;

    public void Show(string placementId, Action<AdvertResult> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        var scene = _engine.Scenes.Active;
        if (!Initialized || IsShowing || scene is null)
        {
            finished(AdvertResult.Failed);
            return;
        }
        var reel = scene.Ui.Add(new ReelOverlay(Length));
        _running = _engine.Timers.Run(Play(scene, reel, finished));
    }

    private IEnumerable<Wait> Play(Engine.Core.Scene scene, ReelOverlay reel, Action<AdvertResult> finished)
    {
        while (reel.Elapsed < Length && !reel.Skipped)
        {
            yield return Wait.NextFrame;
            if (scene.IsDestroyed)
            {
                finished(AdvertResult.Failed);
                yield break;
            }
            reel.Elapsed += _engine.Clock.UnscaledDeltaTime;
            if (reel.Elapsed >= SkipAfter) reel.OfferSkip();
        }
        reel.Parent?.Remove(reel);
        finished(reel.Skipped ? AdvertResult.Skipped : AdvertResult.Completed);
    }

    /// <summary>The reel itself: two lines of troops charging each other under a countdown; it takes every click.</summary>
    private sealed class ReelOverlay : Modal
    {
        private static readonly Color Sky = new(24, 30, 48);
        private static readonly Color Field = new(58, 96, 52);
        private static readonly Color PlayerColor = new(70, 130, 230);
        private static readonly Color EnemyColor = new(210, 70, 60);
        private readonly float _length;

        private readonly Button _skip;

        public ReelOverlay(float length) : base(OverlayName, Color.Transparent)
        {
            _length = length;
            BlocksPointer = true;
            this.Stretch();
            _skip = Add(Theme.SecondaryButton(SkipButtonName, "Skip", 26)).Anchored(Anchor.BottomRight, -40, -40, 160, 56);
            _skip.Visible = false;
            _skip.OnClick += Skip;
            // the back key waits until "Skip" is offered, then does what it does
            OnBack = () =>
            {
                if (_skip.Visible) Skip();
            };
        }

        public float Elapsed { get; set; }

        /// <summary>Put away before its end: no reward.</summary>
        public bool Skipped { get; private set; }

        public void OfferSkip() => _skip.Visible = true;

        private void Skip() => Skipped = true;

        public override void Draw(DrawList list)
        {
            const float w = Canvas.ReferenceWidth, h = Canvas.ReferenceHeight;
            list.Rect(new RectF(-2, -2, w + 4, h + 4), Sky);
            list.Rect(new RectF(0, h * 0.55f, w, h * 0.45f), Field);
            // the lines meet in the middle and then sway in the melee
            var t = Math.Clamp(Elapsed / Math.Max(_length, 0.1f), 0, 1);
            var advance = Math.Min(t * 2.2f, 1f) * (w * 0.32f);
            for (var row = 0; row < 4; row++)
            {
                for (var i = 0; i < 6; i++)
                {
                    var bob = MathF.Sin(Elapsed * 9 + i + row * 2) * 4;
                    var y = h * 0.58f + row * 52 + bob;
                    DrawTroop(list, 60 + i * 46 + advance, y, PlayerColor, i + row);
                    DrawTroop(list, w - 100 - i * 46 - advance, y, EnemyColor, i * 3 + row);
                }
            }
            var left = (int)Math.Ceiling(Math.Max(0, _length - Elapsed));
            list.Rect(new RectF(w / 2 - 260, 40, 520, 120), new Color(0, 0, 0, 170), 16);
            list.Text(new(w / 2 - 230, 56), "Marchhold: march to glory!", 36, Color.White, bold: true);
            list.Text(new(w / 2 - 230, 108), $"Reward in {left} s", 28, new Color(255, 220, 120));
        }

        private static void DrawTroop(DrawList list, float x, float y, Color color, int kind)
        {
            list.Rect(new RectF(x, y, 26, 34), color, 6);
            list.Rect(new RectF(x + 5, y - 16, 16, 16), new Color(236, 200, 160), 8);
            // a spear, a sword or a staff, so the lines look like an army and not a pattern
            switch (kind % 3)
            {
                case 0: list.Rect(new RectF(x + 26, y - 24, 3, 52), new Color(190, 170, 120)); break;
                case 1: list.Rect(new RectF(x + 24, y + 2, 18, 4), new Color(210, 214, 222)); break;
                default: list.Rect(new RectF(x + 26, y - 10, 4, 40), new Color(160, 110, 220)); break;
            }
        }
    }
}
