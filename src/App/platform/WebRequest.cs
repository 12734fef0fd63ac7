using System.Net;
using System.Net.Http.Headers;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel;

/// <summary>
/// One HTTP exchange, sent on a worker thread and finished on the UI thread: the outcome fields are
/// filled and <see cref="isDone"/> set inside a job of the UI thread's queue, so the app only ever
/// sees a request that is either running or complete.
/// <para>Requests have no overall time-out (the app waits as long as an answer takes), but a
/// connection that cannot be made within <see cref="ConnectTimeout"/> fails as a connection error,
/// so a dead address never hangs a screen for good. "file://" addresses read a local file.</para>
/// </summary>
public sealed class WebRequest
{
    public enum Result
    {
        InProgress,
        Success,
        ConnectionError,
        ProtocolError,
        DataProcessingError,
    }

    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = ConnectTimeout,
        ConnectCallback = ConnectWithKeepAlive,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Completes once the backend listens. A host that starts the backend beside the window sets it,
    /// so that requests made meanwhile wait for it instead of failing; a faulted task fails them
    /// as connection errors.
    /// </summary>
    public static Task BackendReady { get; set; } = Task.CompletedTask;

    // TCP keep-alive probes notice a peer that vanished without closing the connection (a dead
    // socket): after about a minute of silence the read fails and the request ends as a
    // connection error, instead of waiting for an answer that can never come.
    private static async ValueTask<Stream> ConnectWithKeepAlive(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        await BackendReady.WaitAsync(ct).ConfigureAwait(false);
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            try
            {
                socket.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.KeepAlive, true);
                socket.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Tcp, System.Net.Sockets.SocketOptionName.TcpKeepAliveTime, 45);
                socket.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Tcp, System.Net.Sockets.SocketOptionName.TcpKeepAliveInterval, 5);
                socket.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Tcp, System.Net.Sockets.SocketOptionName.TcpKeepAliveRetryCount, 3);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or PlatformNotSupportedException)
            {
                // Keep-alive tuning is a nicety; the connection works without it.
            }
            await socket.ConnectAsync(context.DnsEndPoint, ct).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public WebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public string url { get; }
    public string method { get; }
    public byte[]? body { get; set; }
    public List<KeyValuePair<string, string>> headers { get; } = new();

    /// <summary>Keep the answer's text (false for DELETE, whose answer is not read).</summary>
    public bool readText { get; set; } = true;

    /// <summary>Decode the answer as a picture.</summary>
    public bool decodePicture { get; set; }

    public bool isDone { get; private set; }
    public Result result { get; private set; } = Result.InProgress;

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long responseCode { get; private set; }

    public string? error { get; private set; }
    public string? text { get; private set; }
    public byte[]? data { get; private set; }
    public Picture? picture { get; private set; }

    public void SetRequestHeader(string name, string value) => headers.Add(new(name, value));

    /// <summary>Starts the exchange; the outcome arrives through the current scene's UI-thread queue.</summary>
    public WebRequest Send()
    {
        var queue = UiScene.Current?.MainThread ?? throw new InvalidOperationException("Requests need a running scene.");
        Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await RunAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong (an address that is not absolute or not http, a header the
                // client refuses), the request ends: a request that never finishes would hold the
                // spinner and every pull-to-refresh for good.
                outcome = new Outcome(Result.ConnectionError, 0, e.GetType().Name + ": " + e.Message, null, null, null);
            }
            queue.Post(() => Finish(outcome));
        });
        return this;
    }

    private readonly record struct Outcome(Result Result, long Code, string? Error, string? Text, byte[]? Data, Picture? Picture);

    private void Finish(Outcome o)
    {
        result = o.Result;
        responseCode = o.Code;
        error = o.Error;
        text = o.Text;
        data = o.Data;
        picture = o.Picture;
        isDone = true;
    }

    private async Task<Outcome> RunAsync()
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadLocal();
        byte[]? bytes;
        long code;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), url);
            if (body != null)
            {
                message.Content = new ByteArrayContent(body);
            }
            foreach (var (name, value) in headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            code = (long)response.StatusCode;
            bytes = readText || decodePicture || !response.IsSuccessStatusCode
                ? await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false)
                : null;
        }
        catch (HttpRequestException e)
        {
            return new Outcome(Result.ConnectionError, 0, Describe(e), null, null, null);
        }
        catch (TaskCanceledException e)
        {
            return new Outcome(Result.ConnectionError, 0, e.Message, null, null, null);
        }
        catch (IOException e)
        {
            return new Outcome(Result.ConnectionError, 0, e.Message, null, null, null);
        }
        return Interpret(code, bytes);
    }

    private Outcome Interpret(long code, byte[]? bytes)
    {
        string? textOut = null;
        try
        {
            if (bytes != null && (readText || code >= 400)) textOut = System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (ArgumentException e)
        {
            return new Outcome(Result.DataProcessingError, code, e.Message, null, bytes, null);
        }
        if (code >= 400) return new Outcome(Result.ProtocolError, code, $"HTTP/1.1 {code}", textOut, bytes, null);
        if (code < 200 || code >= 300) return new Outcome(Result.ProtocolError, code, $"HTTP/1.1 {code}", textOut, bytes, null);
        if (!decodePicture) return new Outcome(Result.Success, code, null, textOut, bytes, null);
        return PictureCodec.TryDecode(bytes ?? [], out var pic, out var why)
            ? new Outcome(Result.Success, code, null, textOut, bytes, pic)
            : new Outcome(Result.DataProcessingError, code, why, textOut, bytes, null);
    }

    private Outcome ReadLocal()
    {
        var path = LocalPath(url);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(Result.ConnectionError, 0, "Cannot read " + path + ": " + e.Message, null, null, null);
        }
        return Interpret(200, bytes);
    }

    /// <summary>The file path of a "file://" address ("file:///" followed by a full path, or "file://" and one).</summary>
    public static string LocalPath(string url)
    {
        var rest = url.StartsWith("file:///", StringComparison.OrdinalIgnoreCase) ? url[8..] : url[7..];
        while (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
        return Path.IsPathRooted(rest) ? rest : "/" + rest;
    }

    private static string Describe(HttpRequestException e)
    {
        var inner = e.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : e.Message + " (" + inner + ")";
    }
}
