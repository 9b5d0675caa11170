using System.Net;
using System.Net.Sockets;
using System.Text;
using Duende.IdentityModel.OidcClient.Browser;

namespace Marchhold.Game.Platform;

/// <summary>
/// A native game's way through a provider's login page: the system browser opens the page, and the provider sends the
/// browser back to a listener of ours on 127.0.0.1, at a port the system picks, which takes that one answer and tells
/// the player to come back. Nothing but the answer's own address (its code and state) is read from the browser.
/// </summary>
public sealed class LoopbackBrowser : IBrowser, IDisposable
{
    public const string ReturnPage =
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Marchhold</title></head>"
        + "<body style=\"font-family:sans-serif;background:#161b2c;color:#ecc468;text-align:center;padding-top:15%\">"
        + "<h1>You can go back to Marchhold</h1><p style=\"color:#ded6c4\">This window may be closed.</p></body></html>";

    private readonly HttpListener _listener;
    private readonly Func<string, Task<bool>> _open;

    private LoopbackBrowser(HttpListener listener, string redirectUri, Func<string, Task<bool>> open)
    {
        _listener = listener;
        RedirectUri = redirectUri;
        _open = open;
    }

    /// <summary>The address the provider sends the browser back to.</summary>
    public string RedirectUri { get; }

    /// <summary>Starts listening on a free loopback port; <paramref name="open"/> shows a page in the system browser.</summary>
    public static LoopbackBrowser Start(Func<string, Task<bool>> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        for (var attempt = 0; ; attempt++)
        {
            var prefix = "http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
            var listener = new HttpListener();
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                return new LoopbackBrowser(listener, prefix, open);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // another program took the port between our look and our start: take another
                listener.Close();
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (options.Timeout > TimeSpan.Zero) limit.CancelAfter(options.Timeout);
        if (!await _open(options.StartUrl).ConfigureAwait(false))
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "The browser could not be opened" };
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().WaitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return new BrowserResult { ResultType = cancellationToken.IsCancellationRequested ? BrowserResultType.UserCancel : BrowserResultType.Timeout };
            }
            var url = context.Request.Url;
            var query = context.Request.QueryString;
            // a browser also asks for its icon; only the provider's answer ends the wait
            if (url is null || url.AbsolutePath != "/" || (query["code"] is null && query["error"] is null))
            {
                await AnswerAsync(context, 404, "").ConfigureAwait(false);
                continue;
            }
            await AnswerAsync(context, 200, ReturnPage).ConfigureAwait(false);
            return new BrowserResult { ResultType = BrowserResultType.Success, Response = url.AbsoluteUri };
        }
    }

    private static async Task AnswerAsync(HttpListenerContext context, int status, string html)
    {
        var response = context.Response;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(html);
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.Headers["Cache-Control"] = "no-store";
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // a browser that left before its page came needs none
        }
        finally
        {
            response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
