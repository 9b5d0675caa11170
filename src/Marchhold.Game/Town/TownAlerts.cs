using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// The town's small alerts: a free troop is ready in a building, the treasure is full, the player has no display
/// name yet. Clocks are read on server time only; without a reading yet no clock alert shows and nothing is
/// stored. A stored moment that cannot be read, or that lies ahead of server time (a clock that was moved), is
/// logged once per screen and started again from now, so it neither pays early nor holds a building back.
/// </summary>
public sealed class TownAlerts
{
    private readonly ILog _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public TownAlerts(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>
    /// Whether each building's free troop is ready, in the order of <see cref="FreeTroopClocks.All"/>.
    /// <paramref name="changed"/> is true when a clock was started and the record wants saving.
    /// </summary>
    public bool[] RecruitmentReady(GameData data, DateTime? serverNow, out bool changed)
    {
        ArgumentNullException.ThrowIfNull(data);
        changed = false;
        var ready = new bool[FreeTroopClocks.All.Count];
        if (serverNow is not { } now) return ready;
        for (var i = 0; i < ready.Length; i++)
        {
            var clock = FreeTroopClocks.All[i];
            var stored = data.OtherParameters?.GetValueOrDefault(clock.Key);
            var state = clock.ReadStored(data, now, out var found);
            ready[i] = state.Ready;
            if (found == StoredClock.Running) continue;
            changed = true;
            if (found == StoredClock.Unreadable)
                ReportOnce(clock.Key, $"The {clock.Building} clock held \"{stored}\", which is no moment: it starts again now");
            else if (found == StoredClock.Ahead)
                ReportOnce(clock.Key, $"The {clock.Building} clock started after server time now ({Moment(stored)}): it starts again now");
        }
        return ready;
    }

    /// <summary>
    /// The treasure is full: 8 hours of server time have passed since the last collection. A last collection ahead
    /// of server time is brought back to now (<paramref name="changed"/> true, the record wants saving), so the
    /// treasure fills from now instead of standing empty until that moment comes.
    /// </summary>
    public bool TreasureFull(GameData data, DateTime? serverNow, out bool changed)
    {
        ArgumentNullException.ThrowIfNull(data);
        changed = false;
        if (serverNow is not { } now) return false;
        if (data.LastCollected > now)
        {
            ReportOnce("lastCollected", "The treasure was last collected after server time now ("
                + data.LastCollected.ToString("O", CultureInfo.InvariantCulture) + "): it fills from now");
            data.LastCollected = DateTime.SpecifyKind(now, DateTimeKind.Utc);
            changed = true;
        }
        return Treasure.IsFull(now, data.LastCollected);
    }

    /// <summary>The ranking alert: the player has no display name yet, so cannot appear on the leaderboards.</summary>
    public static bool NeedsDisplayName(PrefStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return string.IsNullOrEmpty(prefs.GetString(PrefStore.DisplayName));
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) _log.Error(message);
    }

    private static string Moment(string? ticks) =>
        long.TryParse(ticks, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t >= 0 && t <= DateTime.MaxValue.Ticks
            ? new DateTime(t, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture)
            : ticks ?? "";
}
