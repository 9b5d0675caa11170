using System.Globalization;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>Where a building's free-troop clock stands at one moment of server time.</summary>
public readonly record struct FreeTroopState(bool Ready, TimeSpan Remaining, float Progress)
{
    public const string ReadyText = "Troop trained!";

    /// <summary>"New troop trained in: 4h 59m 7s", or "Troop trained!".</summary>
    public string Text => Ready
        ? ReadyText
        : string.Create(CultureInfo.InvariantCulture,
            $"New troop trained in: {(int)Remaining.TotalHours}h {Remaining.Minutes}m {Remaining.Seconds}s");
}

/// <summary>One building's free troop: its clock's key in the record's other parameters and its length.</summary>
public sealed record FreeTroopClock(string Building, string Key, int Hours)
{
    /// <summary>A length below one hour (screen data may set 0) would divide by nothing and give a troop every
    /// frame: the clock runs at least an hour.</summary>
    public TimeSpan Length => TimeSpan.FromHours(Math.Max(Hours, 1));

    /// <summary>
    /// The clock's start as stored (server-time ticks as decimal text). Text that is not a number or ticks outside
    /// the calendar count as missing; a start later than now (a clock that was ahead) counts as now.
    /// </summary>
    public DateTime? Start(PlayerState data, DateTime serverNow) => Start(data, serverNow, out _);

    /// <summary><see cref="Start(PlayerState, DateTime)"/>, saying what was found under the key.</summary>
    public DateTime? Start(PlayerState data, DateTime serverNow, out StoredClock found)
    {
        ArgumentNullException.ThrowIfNull(data);
        found = StoredClock.Missing;
        if (data.OtherParameters is null || !data.OtherParameters.TryGetValue(Key, out var text)) return null;
        found = StoredClock.Unreadable;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return null;
        var start = new DateTime(ticks, DateTimeKind.Utc);
        found = start > serverNow ? StoredClock.Ahead : StoredClock.Running;
        return start > serverNow ? serverNow : start;
    }

    /// <summary>
    /// The clock at server time <paramref name="serverNow"/>. A building seen for the first time starts its clock
    /// now (returns true in <paramref name="started"/>: the record changed and wants saving).
    /// </summary>
    public FreeTroopState Read(PlayerState data, DateTime serverNow, out bool started)
    {
        var state = ReadStored(data, serverNow, out var found);
        started = found != StoredClock.Running;
        return state;
    }

    /// <summary>
    /// The clock at server time <paramref name="serverNow"/>, saying what was stored. Anything but a running clock
    /// (missing, unreadable, or ahead of now because a clock was moved back) starts it again now and stores that,
    /// so a start in the future cannot hold the troop back for as long as the clock was wrong.
    /// </summary>
    public FreeTroopState ReadStored(PlayerState data, DateTime serverNow, out StoredClock found)
    {
        var start = Start(data, serverNow, out found);
        if (found != StoredClock.Running) Restart(data, serverNow);
        var from = found == StoredClock.Running ? start!.Value : serverNow;
        var remaining = from + Length - serverNow;
        if (remaining <= TimeSpan.Zero) return new(true, TimeSpan.Zero, 1f);
        var progress = 1f - (float)(remaining.TotalHours / Length.TotalHours);
        return new(false, remaining, Math.Clamp(progress, 0f, 1f));
    }

    /// <summary>Starts the clock again from server time now (the free troop was taken, or the clock is new).</summary>
    public void Restart(PlayerState data, DateTime serverNow)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.OtherParameters ??= new(StringComparer.Ordinal);
        data.OtherParameters[Key] = serverNow.Ticks.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>What a free-troop clock's key held when it was read.</summary>
public enum StoredClock
{
    Running,
    Missing,
    /// <summary>Text that is not ticks of the calendar.</summary>
    Unreadable,
    /// <summary>A start later than server time now.</summary>
    Ahead,
}

/// <summary>The four buildings that train a free troop, in the town's order.</summary>
public static class FreeTroopClocks
{
    public const int HoursToRecruitInBarracks = 5;
    public const int HoursToRecruitInBlacksmith = 7;
    public const int HoursToRecruitInBeastTrainer = 17;
    public const int HoursToRecruitInMageTower = 11;

    public static IReadOnlyList<FreeTroopClock> All { get; } =
    [
        new(EquipmentItems.Barracks, OtherParameterKeys.LastTimeRecruitedInBarracks, HoursToRecruitInBarracks),
        new(EquipmentItems.Blacksmith, OtherParameterKeys.LastTimeRecruitedInBlacksmith, HoursToRecruitInBlacksmith),
        new(EquipmentItems.BeastTrainer, OtherParameterKeys.LastTimeRecruitedInBeastTrainer, HoursToRecruitInBeastTrainer),
        new(EquipmentItems.MageTower, OtherParameterKeys.LastTimeRecruitedInMageTower, HoursToRecruitInMageTower),
    ];

    /// <summary>The clock of a building; null for a building without one.</summary>
    public static FreeTroopClock? Of(string? building) => All.FirstOrDefault(c => c.Building == building);
}
