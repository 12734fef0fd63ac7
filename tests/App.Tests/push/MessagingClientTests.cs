/*
 * Runs messaging clients against a backend that can be stopped and restarted, and checks what they
 * deliver, save and report. NewClient gives its clients the shared manual clock, the shared
 * in-memory state and the headless scene. RunUntil then steps frames in real time until the
 * expected result shows, while reconnect pauses and the dependency wait end only when a test
 * advances the manual clock. InitializeAsync has to start the server before a client can connect.
 */
using System.Text.Json.Nodes;
using Toolkit.Hosting;

namespace Duovel.Tests.Push;

/// <summary>The messaging client against the real backend's push channel on loopback.</summary>
public sealed class MessagingClientTests : IAsyncLifetime
{
    private readonly RestartableServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly ManualTimeProvider _time = new();
    private readonly MemoryState _state = new();
    private readonly List<MessagingClient> _clients = new();

    public Task InitializeAsync() => _server.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients go before the scene and the server they use. Some tests have disposed theirs
        // already, so Dispose has to bear a second call.
        foreach (var c in _clients) c.Dispose();
        _host.Root.Destroy();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Clients made here share one saved state, so a second one acts as the next run on the same
    /// device. Pauses start at 1 s and are capped at 4 s, so the 5 s clock steps used below are
    /// longer than the cap.
    /// </summary>
    private MessagingClient NewClient(string? url = null, TimeSpan? dependencyWait = null)
    {
        var client = new MessagingClient(url ?? _server.Url, new MessagingOptions
        {
            Time = _time,
            State = _state,
            InitialBackoff = TimeSpan.FromSeconds(1),
            MaxBackoff = TimeSpan.FromSeconds(4),
            DependencyWait = dependencyWait ?? TimeSpan.FromSeconds(10),
        }, _host.Scene);
        _clients.Add(client);
        return client;
    }

    // A real round trip ends when the socket says so, so the bound is wall-clock time.
    private void RunUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Not met in 30 s: " + what);
            // Frames have to keep running during the wait, as the client lives in this host's
            // scene.
            _host.Frame();
            Thread.Yield();
        }
    }

    /// <summary>
    /// The extra entry is itself JSON text, so it has to be parsed before its type can be read.
    /// </summary>
    private static string TypeOf(RemoteMessage m) => (string)JsonNode.Parse(m.Data["extra"])!["type"]!;

    [Fact]
    public async Task Messages_sent_while_the_backend_restarted_arrive_after_the_reconnect_and_none_twice()
    {
        var ann = _server.Register("Ann");
        var ben = _server.Register("Ben");

        var client = NewClient();
        var tokens = new List<string>();
        var messages = new List<RemoteMessage>();
        var changes = new List<bool>();
        client.TokenReceived += tokens.Add;
        client.MessageReceived += messages.Add;
        client.ConnectionChanged += changes.Add;
        RunUntil(() => tokens.Count == 1, "the token");
        var token = tokens[0];
        Assert.Equal(token, client.Token);
        Assert.Equal(token, _state.Token);
        // Ties the device token to Ben's account, so what the backend sends to Ben reaches this
        // client.
        _server.Send(HttpMethod.Post, "/notifications/register", ben.Token, new { registration_token = token });

        _server.Connect(ann, ben);
        RunUntil(() => messages.Count == 1, "new_connection");
        Assert.Equal("new_connection", TypeOf(messages[0]));
        Assert.Null(messages[0].Topic);

        // The backend goes away; the client notices and waits for its pause, which only the clock ends.
        await _server.StopAsync();
        RunUntil(() => !client.IsConnected && changes.LastOrDefault() == false, "the drop");
        await _server.StartAsync();
        // Both changes are made while the client still sits in its pause: the clock has not moved,
        // so the 30 frames below must bring nothing.
        _server.Send(HttpMethod.Patch, "/users/" + ann.Id, ann.Token, new { name = "Annie" });
        _server.Send(HttpMethod.Patch, "/users/" + ann.Id, ann.Token, new { name = "Anna" });
        _host.Frame(30);
        Assert.Single(messages);

        // A failed attempt or two may sit between: advance past each pause until the channel is back.
        RunUntil(() =>
        {
            // The clock moves inside the condition, so each check that finds too few messages is
            // followed by another 5 s step.
            _time.Advance(TimeSpan.FromSeconds(5));
            return messages.Count == 3;
        }, "the kept messages");
        Assert.Equal(["new_connection", "profile_changed", "profile_changed"], messages.Select(TypeOf));
        Assert.True(client.IsConnected);
        Assert.True(changes.Last());
        Assert.Single(tokens); // the same device: no new token to report
        Assert.Equal(long.Parse(messages[2].MessageId), _state.LastMessageId);

        // The app starts again: the next run's client hears the token once more (handlers added
        // after the channel opened), and only what is new - the delivered messages were acknowledged.
        client.Dispose();
        var next = NewClient();
        RunUntil(() => next.IsConnected, "the next run's channel");
        _server.Send(HttpMethod.Patch, "/users/" + ann.Id, ann.Token, new { name = "Ann" });
        // The saved id passing the third message's shows that the client took the fourth before a
        // handler was added.
        RunUntil(() => _state.LastMessageId > long.Parse(messages[2].MessageId), "the fourth message seen");
        var tokens2 = new List<string>();
        var messages2 = new List<RemoteMessage>();
        next.TokenReceived += tokens2.Add;
        next.MessageReceived += messages2.Add;
        RunUntil(() => tokens2.Count == 1 && messages2.Count == 1, "late handlers");
        Assert.Equal(token, tokens2[0]);
        Assert.Equal("profile_changed", TypeOf(messages2[0]));
        // Ten more frames give a repeated delivery the chance to show before the count is checked.
        _host.Frame(10);
        Assert.Single(messages2);
    }

    [Fact]
    public async Task Topics_are_taken_by_the_backend_and_an_unknown_token_gets_a_new_device()
    {
        // The high id makes a leftover visible: if it were kept for the new device, the check for
        // 0 below would fail.
        _state.Save("not-a-token-the-backend-knows", 999_999);
        var client = NewClient();
        var tokens = new List<string>();
        client.TokenReceived += tokens.Add;
        RunUntil(() => tokens.Count == 1, "the token");
        Assert.NotEqual("not-a-token-the-backend-knows", tokens[0]);
        // A new device starts counting afresh.
        RunUntil(() => _state.Token == tokens[0], "the saved token");
        Assert.Equal(0, _state.LastMessageId);

        Assert.True(await client.SubscribeAsync("en-all").WaitAsync(TimeSpan.FromSeconds(30)));
        // Subscribing again succeeds too and still leaves the topic listed once.
        Assert.True(await client.SubscribeAsync("en-all").WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(["en-all"], client.Topics);
        Assert.True(await client.UnsubscribeAsync("en-all").WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Empty(client.Topics);
    }

    [Fact]
    public async Task The_dependency_check_is_available_only_when_the_backend_answers()
    {
        var client = NewClient();
        Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(30)));

        // Nothing listens on a port that was just freed: the check waits its time, then asks, then gives up.
        await _server.StopAsync();
        RunUntil(() => !client.IsConnected, "the drop");
        var gone = NewClient(dependencyWait: TimeSpan.FromSeconds(10));
        var check = gone.CheckAndFixDependenciesAsync();
        RunUntil(() =>
        {
            // Each 11 s step is longer than the 10 s wait given to this client.
            _time.Advance(TimeSpan.FromSeconds(11));
            return check.IsCompleted;
        }, "the check");
        Assert.Equal(DependencyStatus.UnavailableOther, await check);

        gone.Dispose();
        Assert.Equal(DependencyStatus.UnavailableDisabled, await gone.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void A_client_stops_when_its_scene_goes()
    {
        // A host of its own, so destroying its root leaves the shared one to DisposeAsync.
        var host = new HeadlessHost();
        var client = new MessagingClient(_server.Url, new MessagingOptions { Time = _time, State = new MemoryState() }, host.Scene);
        _clients.Add(client);
        host.Root.Destroy();
        _time.Advance(TimeSpan.FromSeconds(2));
        Assert.True(client.IsDisposed);
    }

    [Theory]
    [InlineData("event: registration|data: {\"a\":1}|", "registration", "{\"a\":1}", null)]
    [InlineData("id: 7|event: message|data:x|data: y|", "message", "x\ny", "7")]
    [InlineData(": keep-alive||data: z|", "message", "z", null)]
    [InlineData("event: nothing||", null, null, null)]
    public void Event_stream_lines_make_events(string lines, string? name, string? data, string? id)
    {
        var parser = new EventStreamParser();
        StreamEvent? last = null;
        // A bar stands for a line end. Feed returns null until a blank line closes an event, and
        // the last event found is kept. In the second case the two data lines join as x, newline,
        // y, with the single space after the colon dropped. The third skips the line that starts
        // with a colon and falls back to the name message; the last has no data and so gives no
        // event.
        foreach (var line in lines.Split('|'))
            last = parser.Feed(line) ?? last;
        Assert.Equal(name, last?.Name);
        Assert.Equal(data, last?.Data);
        Assert.Equal(id, last?.Id);
    }

    private sealed class MemoryState : IMessagingState
    {
        /// <summary>
        /// Volatile here and interlocked below, so a test can poll the state while another thread
        /// saves it.
        /// </summary>
        private volatile string? _token;
        private long _last;

        public string? Token => _token;
        public long LastMessageId => Interlocked.Read(ref _last);

        public void Save(string? token, long lastMessageId)
        {
            _token = token;
            Interlocked.Exchange(ref _last, lastMessageId);
        }
    }
}
