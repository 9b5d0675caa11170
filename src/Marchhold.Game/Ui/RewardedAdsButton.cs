using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Ui;

/// <summary>
/// Makes a button offer a rewarded advert: clickable exactly while an advert is ready, and its reward granted once,
/// only for an advert watched to the end. The clicked button is the only receiver of its advert's result; a result
/// that arrives after its screen closed, after <see cref="Timeout"/>, or a second time, is dropped.
/// </summary>
public sealed class RewardedAdsButton
{
    public const string DefaultPlacement = "rewardedVideo";

    /// <summary>Seconds after which an advert that never reported back counts as declined.</summary>
    public const float Timeout = 30f;

    private readonly IAdvertisingService _service;
    private readonly Scene _scene;
    private readonly Action _reward;
    private readonly Func<bool>? _worthWatching;
    private TimerHandle? _timeout;
    private TimerHandle? _readyCheck;
    private bool _retired;
    private int _showing; // the number of the advert in flight; 0 when none
    private int _shown;

    private RewardedAdsButton(IAdvertisingService service, Scene scene, Button button, Action reward, string placementId, Func<bool>? worthWatching)
    {
        _worthWatching = worthWatching;
        _service = service;
        _scene = scene;
        Button = button;
        _reward = reward;
        PlacementId = placementId;
    }

    public Button Button { get; }
    public string PlacementId { get; }
    public bool Granted { get; private set; }
    public bool Waiting => _showing != 0;

    /// <summary>
    /// Binds the button on its screen. With adverts switched off the button is hidden and null comes back, so the
    /// offer is not shown at all. <paramref name="worthWatching"/>, where given, keeps the offer off while it says the
    /// reward would be nothing (an advert to double an empty treasure).
    /// </summary>
    public static RewardedAdsButton? Attach(GameContext context, Scene scene, Button button, Action reward, string placementId = DefaultPlacement,
        Func<bool>? worthWatching = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(reward);
        if (!context.AdvertsEnabled)
        {
            button.Hide();
            CentreThePartner(button);
            return null;
        }
        var ad = new RewardedAdsButton(context.Adverts, scene, button, reward, placementId, worthWatching);
        context.Adverts.Initialize(context.AdvertGameId, testMode: false);
        button.Interactable = false;
        button.OnClick += ad.Click;
        ad._readyCheck = scene.Timers.Repeat(0.1f, 1f, ad.RefreshReady, realTime: true);
        return ad;
    }

    /// <summary>
    /// An offer usually sits beside its plain twin ("Collect" and "Collect x3"): with the offer gone, the twin moves
    /// to the middle of the room the two took, rather than standing off to one side of an empty space.
    /// </summary>
    private static void CentreThePartner(Button hidden)
    {
        if (hidden.Parent is not { Stack: null } parent) return;
        var row = parent.Children.OfType<Button>().Where(b => !ReferenceEquals(b, hidden) && b.Visible
            && b.AnchorMin == hidden.AnchorMin && b.AnchorMax == hidden.AnchorMax && b.Pivot == hidden.Pivot
            && MathF.Abs(b.Position.Y - hidden.Position.Y) < 0.5f).ToList();
        if (row.Count != 1) return;
        var partner = row[0];
        var left = MathF.Min(partner.Position.X, hidden.Position.X);
        var right = MathF.Max(partner.Position.X + partner.Size.X, hidden.Position.X + hidden.Size.X);
        partner.Position = new System.Numerics.Vector2((left + right - partner.Size.X) / 2, partner.Position.Y);
    }

    /// <summary>Clickable while an advert is ready, none of ours is showing or granted, and its reward is worth one.</summary>
    private void RefreshReady() => Button.Interactable = !_retired && !Granted && !Waiting && (_worthWatching?.Invoke() ?? true)
        && _service.IsReady(PlacementId);

    /// <summary>The offer is over (its screen settled another way): the button stays off and a late result grants nothing.</summary>
    public void Retire()
    {
        _retired = true;
        _readyCheck?.Cancel();
        Button.Interactable = false;
    }

    private void Click()
    {
        if (_retired || Granted || Waiting || _scene.IsDestroyed || _worthWatching?.Invoke() == false) return;
        var number = ++_shown;
        _showing = number;
        Button.Interactable = false;
        _timeout = _scene.Timers.After(Timeout, () => Finish(number, AdvertResult.Failed), realTime: true);
        _service.Show(PlacementId, result => Finish(number, result));
    }

    private void Finish(int number, AdvertResult result)
    {
        if (number != _showing) return; // a late or repeated report of an advert already settled
        _showing = 0;
        _timeout?.Cancel();
        if (_scene.IsDestroyed) return;
        if (result == AdvertResult.Completed && !Granted && !_retired)
        {
            Granted = true;
            _reward();
        }
        RefreshReady();
    }
}
