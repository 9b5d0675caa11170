using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Online;

/// <summary>
/// A stand-alone device login that waits for its own result: it checks every 0.2 s and gives up after 30 s with
/// an error, rather than waiting forever for a backend that never answers. No screen of the game starts it.
/// </summary>
public sealed class SynchSessionManager
{
    public const int CODE_OK = 0;
    public const int CODE_ERROR = -1;
    public const float CheckSeconds = 0.2f;
    public const float LimitSeconds = 30f;

    /// <summary>The outcome of a login: <see cref="CODE_OK"/> or <see cref="CODE_ERROR"/> with the error's message.</summary>
    public sealed record Result(int code, string? message, EntityKey? entityKey, string? playerAccountId);

    private readonly IBackendClient _client;
    private readonly TimerService _timers;
    private readonly ILog _log;
    private readonly Func<string> _deviceId;
    private int _request;

    public SynchSessionManager(IBackendClient client, TimerService timers, ILog log, Func<string> deviceId)
    {
        _client = client;
        _timers = timers;
        _log = log;
        _deviceId = deviceId;
    }

    public Result? result { get; private set; }

    public TimerHandle LoginWithDeviceID()
    {
        result = null;
        var token = ++_request;
        _client.LoginWithDevice(_deviceId(), true,
            login => { if (token == _request) result = new Result(CODE_OK, null, login.EntityKey, login.PlayerAccountId); },
            error => { if (token == _request) result = new Result(CODE_ERROR, error.ErrorMessage, null, null); });
        return _timers.Run(Checks(token));
    }

    private IEnumerable<Wait> Checks(int token)
    {
        var waited = 0f;
        while (result is null && token == _request)
        {
            if (waited >= LimitSeconds)
            {
                _request++;
                result = new Result(CODE_ERROR, "Timeout: the backend did not answer the device login", null, null);
                yield break;
            }
            _log.Info("Waiting to log in Android device...");
            yield return Wait.Real(CheckSeconds);
            waited += CheckSeconds;
        }
    }
}
