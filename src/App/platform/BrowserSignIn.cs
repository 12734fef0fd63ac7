using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Web;

namespace Duovel;

/// <summary>What the provider handed back to the app: the code, the PKCE verifier it was asked with, and Apple's one-time user details.</summary>
public sealed record SocialAuthorization(string Code, string Verifier, string RedirectUri, string? User);

/// <summary>
/// Sign-in in the system browser, the way native apps do it: OAuth 2.0 authorisation code with
/// PKCE (S256) and a loopback redirect. A one-use listener on 127.0.0.1 and a free port takes the
/// redirect; the state is checked, so a code sent by anyone else is not taken.
/// </summary>
public static class BrowserSignIn
{
    /// <summary>Opens an address in the browser; the system browser unless a test plays the browser's part.</summary>
    public static Func<string, bool> Open = DesktopOpener.OpenURL;

    /// <summary>
    /// Told (on a worker thread) when no browser could be opened: the user may open the address by
    /// hand, and the sign-in keeps waiting for it.
    /// </summary>
    public static Action<string>? NoBrowser;

    /// <summary>How long the browser may take before the sign-in counts as abandoned.</summary>
    public static TimeSpan Timeout = TimeSpan.FromMinutes(5);

    public static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Runs the browser part; none when the user cancelled, the browser could not be opened, or the answer was wrong.</summary>
    public static async Task<SocialAuthorization?> AuthorizeAsync(SocialProvider provider, CancellationToken ct)
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var port = FreePort();
        var redirect = $"http://127.0.0.1:{port}/callback/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(redirect);
        listener.Start();
        var url = provider.AuthorizeUrl + (provider.AuthorizeUrl.Contains('?') ? "&" : "?") +
                  "response_type=code&client_id=" + Uri.EscapeDataString(provider.ClientId) +
                  "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=" + Uri.EscapeDataString(provider.Scope) +
                  "&state=" + state + "&code_challenge=" + Challenge(verifier) + "&code_challenge_method=S256";
        if (!Open(url))
        {
            if (NoBrowser == null) return null;
            NoBrowser(url);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        using var stop = timeout.Token.Register(listener.Stop);
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return null; // cancelled or timed out
            }
            var q = HttpUtility.ParseQueryString(context.Request.Url?.Query ?? "");
            // Anything without our state (a stray request, a favicon) is not the provider's answer.
            if (q["state"] != state)
            {
                await Answer(context, 400, "This is not the sign-in Duovel is waiting for.");
                continue;
            }
            var code = q["code"];
            await Answer(context, 200, string.IsNullOrEmpty(code)
                ? "The sign-in was not completed. You can close this page."
                : "You are signed in. You can close this page and go back to Duovel.");
            return string.IsNullOrEmpty(code) ? null : new SocialAuthorization(code, verifier, redirect, q["user"]);
        }
    }

    private static async Task Answer(HttpListenerContext context, int status, string text)
    {
        var body = Encoding.UTF8.GetBytes("<!doctype html><html><head><meta charset=\"utf-8\"><title>Duovel</title></head>" +
            "<body style=\"font-family:sans-serif;max-width:30em;margin:3em auto\"><h1>Duovel</h1><p>" + WebUtility.HtmlEncode(text) + "</p></body></html>");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
