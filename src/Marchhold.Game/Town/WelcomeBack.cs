using System.Globalization;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// What the treasure earned while the player was away, for the town's welcome-back panel: the same amounts the
/// collection pays at this moment, the time they took, and whether the 8-hour cap was reached (income beyond it is
/// not kept, so the player learns why it stopped growing).
/// </summary>
public readonly record struct WelcomeBackSummary(TreasureAmounts Earned, TimeSpan Away, bool CapReached)
{
    /// <summary>Below this much time the panel is not worth an interruption.</summary>
    public static readonly TimeSpan MinimumAway = TimeSpan.FromMinutes(10);

    public static WelcomeBackSummary Of(PlayerState data, DateTime serverNow)
    {
        ArgumentNullException.ThrowIfNull(data);
        var away = serverNow - data.LastCollected;
        if (away < TimeSpan.Zero) away = TimeSpan.Zero;
        return new(Treasure.Stored(data, serverNow), away, Treasure.IsFull(serverNow, data.LastCollected));
    }

    /// <summary>The panel is shown when the player was away long enough and the treasure holds something.</summary>
    public bool WorthShowing => Away >= MinimumAway && !Earned.IsEmpty;

    /// <summary>"You were away for 3h 5m." or "You were away for more than 8 hours."</summary>
    public string AwayText => CapReached
        ? "You were away for more than 8 hours."
        : string.Create(CultureInfo.InvariantCulture, $"You were away for {(int)Away.TotalHours}h {Away.Minutes}m.");

    public string CapText => CapReached
        ? "Your treasure is full: it stopped producing after 8 hours. Collect it to start again."
        : "Your treasure keeps producing for up to 8 hours.";
}
