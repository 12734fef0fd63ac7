using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Duovel.Tests.Cards;

/// <summary>
/// A backend that answers from a table of canned JSON by method and path (with its query), and
/// records every request. Unknown paths answer 404. Runs on loopback on a free port.
/// </summary>
public sealed class CannedBackend : IDisposable
{
    public sealed record Request(string Method, string Path, string Body);

    private readonly HttpListener _listener = new();
    private readonly List<Request> _requests = new();
    private readonly Dictionary<string, Func<string, (int Status, string Json)>> _routes = new(StringComparer.Ordinal);

    public CannedBackend()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Loop();
    }

    public string Url { get; }

    /// <summary>What went wrong while answering (a route that threw, a client that left).</summary>
    public List<Exception> Failures { get; } = new();

    public List<Request> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    public int Count(string method, string pathPrefix) => Requests.Count(r => r.Method == method && r.Path.StartsWith(pathPrefix, StringComparison.Ordinal));

    /// <summary>Answers <paramref name="method"/> <paramref name="path"/> (the path with its query) with what <paramref name="answer"/> gives for the body.</summary>
    public void On(string method, string path, Func<string, (int, string)> answer)
    {
        lock (_routes) _routes[method + " " + path] = answer;
    }

    public void On(string method, string path, string json) => On(method, path, _ => (200, json));

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                var path = context.Request.RawUrl ?? "/";
                lock (_requests) _requests.Add(new Request(context.Request.HttpMethod, path, body));
                Func<string, (int, string)>? route;
                lock (_routes) _routes.TryGetValue(context.Request.HttpMethod + " " + path, out route);
                var (status, json) = route?.Invoke(body) ?? (404, "{\"detail\":\"not found\"}");
                var bytes = Encoding.UTF8.GetBytes(json);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e)
            {
                lock (_requests) Failures.Add(e);
                // A client that went away, or a route that failed, ends only its own exchange.
                try { context.Response.Abort(); } catch (ObjectDisposedException) { }
            }
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
