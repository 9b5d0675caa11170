namespace Marchhold.Game.Platform;

/// <summary>
/// The device's wall clock, provided by the host. Game code never reads the clock itself: play runs on game time and
/// server time; only stamps such as a new record's treasure time or a kept-aside file's name come from here.
/// </summary>
public interface ISystemClock
{
    DateTime UtcNow { get; }

    /// <summary>The device's time zone, for reading date-times another device stored as local time.</summary>
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The platform's clock, through .NET's replaceable time provider.</summary>
public sealed class SystemClock(TimeProvider provider) : ISystemClock
{
    public static SystemClock Instance { get; } = new(TimeProvider.System);

    public DateTime UtcNow => provider.GetUtcNow().UtcDateTime;
    public TimeZoneInfo LocalZone => provider.LocalTimeZone;
}

/// <summary>A clock that stands still unless moved, for tests and tools.</summary>
public sealed class FixedClock(DateTime utcNow, TimeZoneInfo? zone = null) : ISystemClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeZoneInfo LocalZone { get; set; } = zone ?? TimeZoneInfo.Utc;
}
