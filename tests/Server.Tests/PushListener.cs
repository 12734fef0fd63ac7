/*
 * Opens the server's event stream as a device would and turns it into a queue that tests read one
 * event at a time. ConnectAsync starts a background reader and takes the first event itself,
 * because that one carries the registration token. The reader fills the queue and completes it
 * when the stream ends, while the Next and Quiet methods take from it. Disposal cancels the token
 * source that the request and the reader share, then waits for the reader.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Duovel.Server.Tests;

/// <summary>A device on the push channel: reads the event stream into a queue.</summary>
public sealed class PushListener : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<(string Event, string? Id, JsonNode Data)> _events = Channel.CreateUnbounded<(string, string?, JsonNode)>();
    private Task _reader = Task.CompletedTask;

    public string Token { get; private set; } = "";
    public string? LastId { get; private set; }

    public static async Task<PushListener> ConnectAsync(string baseUrl, string? token = null, string? lastEventId = null)
    {
        var listener = new PushListener();
        var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/push/channel");
        if (token is not null)
            request.Headers.TryAddWithoutValidation("X-Registration-Token", token);
        if (lastEventId is not null)
            request.Headers.TryAddWithoutValidation("Last-Event-ID", lastEventId);
        // The event stream stays open, so waiting for the whole body would hang; the call returns
        // once the headers are in.
        var response = await Client.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, listener._stop.Token);
        response.EnsureSuccessStatusCode();
        var stream = await response.Content.ReadAsStreamAsync(listener._stop.Token);
        // Not awaited: it runs until the stream ends or _stop is cancelled, and it owns the
        // response from here on.
        listener._reader = listener.ReadAsync(response, stream);
        var first = await listener.NextAsync();
        Assert.Equal("registration", first.Event);
        listener.Token = first.Data["registration_token"]!.GetValue<string>();
        return listener;
    }

    private async Task ReadAsync(HttpResponseMessage response, Stream stream)
    {
        using var _ = response;
        using var reader = new StreamReader(stream);
        string evt = "message", data = "";
        string? id = null;
        try
        {
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                // A blank line ends an event. "event: message", "id: 7", "data: {}" and a blank
                // line queue (message, 7, {}); a block without data queues nothing, and the fields
                // are reset either way.
                if (line.Length == 0)
                {
                    if (data.Length > 0)
                        await _events.Writer.WriteAsync((evt, id, JsonNode.Parse(data)!));
                    evt = "message";
                    data = "";
                    id = null;
                }
                else if (line.StartsWith("event: "))
                    evt = line[7..];
                else if (line.StartsWith("data: "))
                    data += line[6..];
                else if (line.StartsWith("id: "))
                    id = line[4..];
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
        {
        }
        // Completing the queue makes a waiting NextAsync fail at once instead of running into its
        // timeout; events already queued can still be read.
        _events.Writer.TryComplete();
    }

    public async Task<(string Event, string? Id, JsonNode Data)> NextAsync(int timeoutMs = 10_000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        var e = await _events.Reader.ReadAsync(timeout.Token);
        // An event without an id leaves LastId at the last one seen, so it stays usable for
        // resuming.
        LastId = e.Id ?? LastId;
        return e;
    }

    /// <summary>The Firebase record of the next message (the JSON text in data.extra).</summary>
    public async Task<JsonNode> NextMessageAsync(int timeoutMs = 10_000)
    {
        var e = await NextAsync(timeoutMs);
        Assert.Equal("message", e.Event);
        return JsonNode.Parse(e.Data["data"]!["extra"]!.GetValue<string>())!;
    }

    /// <summary>True when nothing arrives within the wait (used only to show that nothing else was sent).</summary>
    public async Task<bool> QuietAsync(int waitMs = 300)
    {
        try
        {
            // An event that does arrive is consumed, so later reads will not see it. A stream that
            // has ended throws ChannelClosedException, which is not caught below, so it does not
            // pass for quiet.
            await NextAsync(waitMs);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    private bool _disposed;

    public async ValueTask DisposeAsync()
    {
        // A test may dispose by hand inside an await using block; without this check the second
        // call would cancel a disposed source and throw.
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        try
        {
            await _reader;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }
}
