using System.Threading.RateLimiting;
using Marchhold.Backend;
using Microsoft.Extensions.Options;

namespace Marchhold.Server;

/// <summary>
/// Per-address limits come first (cheap, before any database work), then the session is read, then the per-account
/// limit. Logins, and every operation that hashes a password, have a tighter per-address limit of their own, so one
/// address cannot try thousands of passwords or make thousands of accounts. The counts are this process's own: each
/// of several servers behind a load balancer allows its share.
/// </summary>
internal sealed class RequestLimits : IDisposable
{
    private const string CallerKey = "marchhold.caller";
    private const string AuthErrorKey = "marchhold.auth-error";
    private const string TicketKey = "marchhold.ticket";

    private readonly PartitionedRateLimiter<string> _perAddress;
    private readonly PartitionedRateLimiter<string> _loginsPerAddress;
    private readonly PartitionedRateLimiter<string> _perAccount;
    private readonly BackendService _service;

    public RequestLimits(IOptions<ServerLimits> options, BackendService service)
    {
        var limits = options.Value;
        _service = service;
        _perAddress = PerMinute(limits.RequestsPerAddressPerMinute);
        _loginsPerAddress = PerMinute(limits.LoginsPerAddressPerMinute);
        _perAccount = PerMinute(limits.RequestsPerAccountPerMinute);
    }

    /// <summary>
    /// Gives each key its own counter, refilled every minute. With a queue limit of zero, a request
    /// over the limit is refused at once instead of waiting, and a setting of 0 or below still lets
    /// one request through per minute.
    /// </summary>
    private static PartitionedRateLimiter<string> PerMinute(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public async Task RunAsync(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        // the health check too: an answer that costs nothing is still an answer a flood can ask for
        var address = AddressOf(ctx);
        using var addressLease = _perAddress.AttemptAcquire(address);
        if (!addressLease.IsAcquired)
            throw new BackendException(BackendErrorCode.TooManyRequests, "Too many requests from this address; slow down and try again in a minute");

        if (path.StartsWith("/api/", StringComparison.Ordinal)
            && BackendOperations.Operations.TryGetValue(path[5..], out var op) && op.UnderLoginLimit)
        {
            using var loginLease = _loginsPerAddress.AttemptAcquire(address);
            if (!loginLease.IsAcquired)
                throw new BackendException(BackendErrorCode.TooManyRequests, "Too many logins from this address; try again in a minute");
        }

        var ticket = TicketFromHeaders(ctx);
        if (ticket is not null)
        {
            ctx.Items[TicketKey] = ticket;
            try
            {
                ctx.Items[CallerKey] = await _service.AuthenticateAsync(ticket, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (BackendException e)
            {
                ctx.Items[AuthErrorKey] = e;
            }
        }
        // an upload's PUT carries no ticket: its address names the account, whose limit it counts against
        var account = (ctx.Items[CallerKey] as Caller)?.AccountId;
        if (account is null && ctx.Request.Method == HttpMethods.Put && path.StartsWith("/uploads/", StringComparison.Ordinal))
            account = (await _service.FindUploadAsync(path["/uploads/".Length..], ctx.RequestAborted).ConfigureAwait(false))?.AccountId;
        if (account is not null)
        {
            using var accountLease = _perAccount.AttemptAcquire(account);
            if (!accountLease.IsAcquired)
                throw new BackendException(BackendErrorCode.TooManyRequests, "Too many requests for this account; slow down and try again in a minute");
        }
        await next(ctx).ConfigureAwait(false);
    }

    /// <summary>The session's player, or the reason there is none.</summary>
    public static Caller CallerOf(HttpContext ctx)
    {
        if (ctx.Items[CallerKey] is Caller caller) return caller;
        if (ctx.Items[AuthErrorKey] is BackendException e) throw e;
        throw new BackendException(BackendErrorCode.NotAuthenticated, "Not logged in: this operation needs a session ticket");
    }

    public static string? TicketOf(HttpContext ctx) => ctx.Items[TicketKey] as string;

    /// <summary>The client's address (the forwarded one behind a trusted proxy), which limits and failed logins count by.</summary>
    public static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static string? AccountOf(HttpContext ctx) => (ctx.Items[CallerKey] as Caller)?.AccountId;

    private static string? TicketFromHeaders(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        // The scheme is matched with its exact case, and 7 is the length of "Bearer " with its
        // space. Any other header counts as no ticket.
        if (header.StartsWith("Bearer ", StringComparison.Ordinal)) return header[7..].Trim();
        return null;
    }

    public void Dispose()
    {
        _perAddress.Dispose();
        _loginsPerAddress.Dispose();
        _perAccount.Dispose();
    }
}
