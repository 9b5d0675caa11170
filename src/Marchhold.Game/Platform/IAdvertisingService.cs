namespace Marchhold.Game.Platform;

/// <summary>How a shown advert ended, as the advertising service reports it.</summary>
public enum AdvertResult
{
    Completed,
    Skipped,
    Failed,
}

/// <summary>
/// The rewarded-video advertising service: initialise, ready test, show with one completion result.
/// Results arrive on the main thread, possibly late or never; callers guard against both.
/// </summary>
public interface IAdvertisingService
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows an advert; <paramref name="finished"/> is called once with its result.</summary>
    void Show(string placementId, Action<AdvertResult> finished);
}
