using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Duovel.Tests.Backend;

/// <summary>
/// A recording relay on loopback in front of the real backend: every request head that passes
/// is kept (method, path, headers as the server receives them) and the bytes go on unchanged.
/// A request whose path starts with "/__status/NNN" is answered by the relay itself with that
/// status, for the answers the backend never gives on purpose (500, 503); one to "/__hold" is
/// answered only when the test releases it, to order overlapping requests.
/// </summary>
public sealed class LoopbackTap : IDisposable
{
    public sealed record Head(string Method, string Path, Dictionary<string, string> Headers, string Body);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _upstreamPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Head> _heads = new();
    private TaskCompletionSource _hold = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers the requests to "/__hold" that wait (200 with "{}"), and lets later ones through at once.</summary>
    public void Release() => _hold.TrySetResult();

    /// <summary>Makes requests to "/__hold" wait again until the next <see cref="Release"/>.</summary>
    public void Hold() => _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackTap(string upstreamUrl)
    {
        _upstreamPort = new Uri(upstreamUrl).Port;
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url { get; }

    public List<Head> Heads
    {
        get { lock (_heads) return _heads.ToList(); }
    }

    public void Clear()
    {
        lock (_heads) _heads.Clear();
        lock (_canned) _canned.Clear();
    }

    // One-shot canned answers: (method, path ending, status, body, what the answer waits for).
    private readonly List<(string Method, string Suffix, int Status, string Body, Task After)> _canned = new();

    /// <summary>
    /// Answers the next <paramref name="method"/> request whose path (without its query) ends in
    /// <paramref name="pathSuffix"/> with <paramref name="status"/> and <paramref name="body"/>
    /// instead of the backend (once).
    /// </summary>
    public void AnswerNext(string method, string pathSuffix, int status, string body = "") =>
        AnswerNext(method, pathSuffix, status, body, Task.CompletedTask);

    /// <summary>
    /// As <see cref="AnswerNext(string, string, int, string)"/>, but the answer is written only
    /// once <paramref name="after"/> completes: an answer that comes back after later ones.
    /// </summary>
    public void AnswerNext(string method, string pathSuffix, int status, string body, Task after)
    {
        lock (_canned) _canned.Add((method, pathSuffix, status, body, after));
    }

    private (int Status, string Body, Task After)? TakeCanned(string method, string path)
    {
        var bare = path.Split('?')[0];
        lock (_canned)
        {
            int i = _canned.FindIndex(c => c.Method == method && bare.EndsWith(c.Suffix, StringComparison.Ordinal));
            if (i < 0) return null;
            var c = _canned[i];
            _canned.RemoveAt(i);
            return (c.Status, c.Body, c.After);
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var owned = client;
        TcpClient? upstream = null;
        try
        {
            var down = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[16384];
            while (true)
            {
                int headEnd;
                while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
                {
                    int n = await down.ReadAsync(chunk, _stop.Token);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                var headText = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
                var lines = headText.Split("\r\n");
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
                int total = headEnd + 4 + length;
                while (buffer.Count < total)
                {
                    int n = await down.ReadAsync(chunk, _stop.Token);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                var request = buffer.GetRange(0, total).ToArray();
                buffer.RemoveRange(0, total);
                var body = Encoding.UTF8.GetString(request, headEnd + 4, length);
                lock (_heads) _heads.Add(new Head(first[0], first[1], headers, body));

                if (first[1].StartsWith("/__hold", StringComparison.Ordinal))
                {
                    await _hold.Task.WaitAsync(_stop.Token);
                    await down.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"), _stop.Token);
                    return;
                }

                if (TakeCanned(first[0], first[1]) is { } canned)
                {
                    await canned.After.WaitAsync(_stop.Token);
                    var text = Encoding.UTF8.GetBytes(canned.Body);
                    var answer = $"HTTP/1.1 {canned.Status} Canned\r\nContent-Type: application/json\r\nContent-Length: {text.Length}\r\nConnection: close\r\n\r\n";
                    await down.WriteAsync(Encoding.ASCII.GetBytes(answer).Concat(text).ToArray(), _stop.Token);
                    return;
                }

                if (first[1].StartsWith("/__status/", StringComparison.Ordinal))
                {
                    var code = first[1]["/__status/".Length..].Split('?', '/')[0];
                    var text = Encoding.UTF8.GetBytes("status " + code);
                    var answer = $"HTTP/1.1 {code} Canned\r\nContent-Type: text/plain\r\nContent-Length: {text.Length}\r\nConnection: close\r\n\r\n";
                    await down.WriteAsync(Encoding.ASCII.GetBytes(answer).Concat(text).ToArray(), _stop.Token);
                    return;
                }

                if (upstream == null)
                {
                    upstream = new TcpClient();
                    await upstream.ConnectAsync(IPAddress.Loopback, _upstreamPort, _stop.Token);
                    var back = upstream.GetStream();
                    _ = back.CopyToAsync(down, _stop.Token).ContinueWith(_ => client.Close(), TaskScheduler.Default);
                }
                await upstream.GetStream().WriteAsync(request, _stop.Token);
            }
        }
        catch (Exception)
        {
            // A closed connection ends the relay of that connection.
        }
        finally
        {
            upstream?.Dispose();
        }
    }

    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
