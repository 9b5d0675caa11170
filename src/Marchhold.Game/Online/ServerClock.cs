using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Online;

/// <summary>
/// Where the treasure and the building clocks read "now": the backend's clock. A device whose clock is moved must
/// not earn anything by it, so the device clock is never consulted.
/// </summary>
public interface IServerTime
{
    /// <summary>Server time now, or null while this run has had no reading from the backend.</summary>
    DateTime? Now { get; }

    /// <summary>The last update asked for has been answered.</summary>
    bool serverTimeUpdated { get; }

    /// <summary>The last update asked for failed; <see cref="Now"/> keeps counting from the reading before.</summary>
    bool serverTimeError { get; }

    /// <summary>Asks the backend for its time; returns at once, the answer arrives later on the main thread.</summary>
    void GetUpdatedServerTime();
}

/// <summary>
/// The backend's time as last read, carried forward by monotonic run time (the engine's real-time clock, which only
/// counts frames as they pass) between readings.
/// </summary>
public sealed class ServerClock : IServerTime
{
    private readonly IBackendClient _client;
    private readonly Func<double> _monotonicSeconds;
    private readonly ILog _log;
    private DateTime _reading;
    private double _readAt;
    private bool _hasReading;
    private int _request;

    /// <param name="monotonicSeconds">Seconds of run time that never go back (the engine clock's real time).</param>
    public ServerClock(IBackendClient client, Func<double> monotonicSeconds, ILog log)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(monotonicSeconds);
        ArgumentNullException.ThrowIfNull(log);
        _client = client;
        _monotonicSeconds = monotonicSeconds;
        _log = log;
    }

    public DateTime? Now => _hasReading ? _reading.AddSeconds(Math.Max(0, _monotonicSeconds() - _readAt)) : null;

    public bool serverTimeUpdated { get; private set; }
    public bool serverTimeError { get; private set; }

    public void GetUpdatedServerTime()
    {
        serverTimeUpdated = false;
        serverTimeError = false;
        var request = ++_request;
        _client.GetServerTime(
            result =>
            {
                if (request != _request) return; // a newer request is on its way
                Take(result.Time.UtcDateTime);
                _log.Info("Server time: " + result.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                serverTimeUpdated = true;
            },
            error =>
            {
                if (request != _request) return;
                serverTimeError = true;
                _log.Error(error.GenerateErrorReport());
            });
    }

    /// <summary>Takes a reading of the backend's clock as of this moment of run time.</summary>
    public void Take(DateTime serverUtc)
    {
        _reading = DateTime.SpecifyKind(serverUtc, DateTimeKind.Utc);
        _readAt = _monotonicSeconds();
        _hasReading = true;
    }
}

/// <summary>A server time that stands where it is put: the command-line tool and tests.</summary>
public sealed class FixedServerTime(DateTime? now) : IServerTime
{
    public DateTime? Now { get; set; } = now;
    public bool serverTimeUpdated => Now is not null;
    public bool serverTimeError => Now is null;
    public void GetUpdatedServerTime() { }
}
