using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Toolkit;

namespace Duovel;

/// <summary>Settings of the messaging client; the defaults suit a device, tests shorten the waits.</summary>
public sealed class MessagingOptions
{
    /// <summary>First pause before reconnecting after the channel dropped; doubled per failed attempt.</summary>
    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest pause between two attempts.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Silence after which an open channel is taken for dead. The backend sends a keep-alive every
    /// 25 seconds, so a stream that says nothing for longer lost its peer without a goodbye.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(70);

    /// <summary>How long the dependency check waits for the channel before it asks the backend directly.</summary>
    public TimeSpan DependencyWait { get; init; } = TimeSpan.FromSeconds(10);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the device's token and the last message seen are kept; by default the profile's stores.</summary>
    public IMessagingState? State { get; init; }
}

/// <summary>What the client keeps across runs. Read when the client is made and saved on the UI thread.</summary>
public interface IMessagingState
{
    string? Token { get; }
    long LastMessageId { get; }
    void Save(string? token, long lastMessageId);
}

/// <summary>
/// The token goes to the enciphered credential store (whoever holds it can read this device's
/// messages); the last message id is a plain preference.
/// </summary>
public sealed class DeviceMessagingState : IMessagingState
{
    public const string KeyToken = "messaging_token";
    public const string KeyLastMessage = "messaging_last_message";

    public string? Token => SecureStore.Get(KeyToken);

    public long LastMessageId =>
        long.TryParse(PlayerPrefs.GetString(KeyLastMessage, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    public void Save(string? token, long lastMessageId)
    {
        if (string.IsNullOrEmpty(token)) SecureStore.Delete(KeyToken);
        else if (SecureStore.Get(KeyToken) != token) SecureStore.Set(KeyToken, token);
        PlayerPrefs.SetString(KeyLastMessage, lastMessageId.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The device side of the backend's push channel: it holds a server-sent-event stream to
/// "/push/channel" open, learns the device's registration token from it, subscribes to topics,
/// and hands every token and message to the UI thread through the scene's queue. When the stream
/// drops (the backend restarted, the network went away) it reconnects with a growing pause and
/// names the last message it saw, so the backend sends what arrived meanwhile and forgets what
/// was delivered.
/// <para>Handlers added late are not left out: a token handler hears the token already known, and
/// messages that arrive before any message handler exists wait for the first one.</para>
/// </summary>
public sealed class MessagingClient : IDisposable
{
    private const int MaxBufferedMessages = 50;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static MessagingClient? _current;

    private readonly string _baseUrl;
    private readonly MessagingOptions _options;
    private readonly IMessagingState _state;
    private readonly UiScene _scene;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _firstRegistration = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    private readonly Queue<RemoteMessage> _buffered = new();
    private readonly ITimer _watchdog;
    private Action<string>? _tokenHandlers;
    private Action<RemoteMessage>? _messageHandlers;
    private string? _token;
    private bool _tokenReported;
    private long _lastMessageId;
    private volatile bool _connected;
    private int _attempts;

    /// <summary>The client the app uses, once started.</summary>
    public static MessagingClient? Current => _current;

    /// <summary>Starts the app's client for the backend at <paramref name="baseUrl"/>, replacing any earlier one.</summary>
    public static MessagingClient Connect(string baseUrl, MessagingOptions? options = null, UiScene? scene = null)
    {
        var client = new MessagingClient(baseUrl, options, scene);
        Interlocked.Exchange(ref _current, client)?.Dispose();
        return client;
    }

    /// <summary>Stops the app's client (tests, and a run that ends).</summary>
    public static void Shutdown() => Interlocked.Exchange(ref _current, null)?.Dispose();

    /// <summary>Makes a client and starts connecting; its events run on <paramref name="scene"/>'s UI thread.</summary>
    public MessagingClient(string baseUrl, MessagingOptions? options = null, UiScene? scene = null)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{baseUrl}' is not an http or https address.", nameof(baseUrl));
        _baseUrl = baseUrl.TrimEnd('/');
        _options = options ?? new MessagingOptions();
        _scene = scene ?? UiScene.Current ?? throw new InvalidOperationException("The messaging client needs a running scene.");
        _state = _options.State ?? new DeviceMessagingState();
        _token = _state.Token;
        _lastMessageId = _state.LastMessageId;
        // The client belongs to its scene: once the scene is gone nobody can hear it, so it stops.
        _watchdog = _options.Time.CreateTimer(_ => { if (_scene.Root.IsDestroyed) Dispose(); }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _ = Task.Run(RunAsync);
    }

    /// <summary>The device's registration token, once the channel told it.</summary>
    public string? Token
    {
        get { lock (_gate) return _tokenReported ? _token : null; }
    }

    /// <summary>Whether the channel is open now.</summary>
    public bool IsConnected => _connected;

    public bool IsDisposed => _stop.IsCancellationRequested;

    /// <summary>The base address of the backend the client talks to.</summary>
    public string BaseUrl => _baseUrl;

    /// <summary>The last failure of the channel, for diagnostics (no tokens in it).</summary>
    public string? LastError { get; private set; }

    /// <summary>Connection attempts since the channel was last open.</summary>
    public int FailedAttempts => Volatile.Read(ref _attempts);

    /// <summary>Raised on the UI thread with the device's token: once per run, and again whenever it changes.</summary>
    public event Action<string> TokenReceived
    {
        add
        {
            string? known;
            lock (_gate)
            {
                _tokenHandlers += value;
                known = _tokenReported ? _token : null;
            }
            if (known != null) _scene.MainThread.Post(() => { if (HasTokenHandler(value)) value(known); });
        }
        remove { lock (_gate) _tokenHandlers -= value; }
    }

    /// <summary>Raised on the UI thread for every message, in the order the backend sent them.</summary>
    public event Action<RemoteMessage> MessageReceived
    {
        add
        {
            RemoteMessage[] waiting;
            lock (_gate)
            {
                bool first = _messageHandlers == null;
                _messageHandlers += value;
                waiting = first ? _buffered.ToArray() : [];
                if (first) _buffered.Clear();
            }
            foreach (var m in waiting) _scene.MainThread.Post(() => RaiseMessage(m));
        }
        remove { lock (_gate) _messageHandlers -= value; }
    }

    /// <summary>Raised on the UI thread when the channel opens (true) or drops (false).</summary>
    public event Action<bool>? ConnectionChanged;

    private bool HasTokenHandler(Action<string> handler)
    {
        lock (_gate) return _tokenHandlers?.GetInvocationList().Contains(handler) == true;
    }

    // ---------------------------------------------------------------- dependency check and topics

    /// <summary>
    /// Whether the push channel can be reached: available at once when it is open, otherwise after
    /// it opens within <see cref="MessagingOptions.DependencyWait"/>, or when the backend answers
    /// its health check. Completes on a worker thread.
    /// </summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (IsDisposed) return DependencyStatus.UnavailableDisabled;
        if (_connected) return DependencyStatus.Available;
        try
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var delay = Task.Delay(_options.DependencyWait, _options.Time, wait.Token);
            var done = await Task.WhenAny(_firstRegistration.Task, delay).ConfigureAwait(false);
            wait.Cancel();
            if (done == _firstRegistration.Task) return DependencyStatus.Available;
            if (IsDisposed) return DependencyStatus.UnavailableDisabled;

            using var probe = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            probe.CancelAfter(TimeSpan.FromSeconds(5));
            using var response = await Http.GetAsync(_baseUrl + "/health", probe.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return IsDisposed ? DependencyStatus.UnavailableDisabled : DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>
    /// Subscribes the device to <paramref name="topic"/>. The subscription is kept by the client and
    /// sent again after every reconnect, so it also holds when the backend lost it; the task tells
    /// whether the backend took it this time (false while the channel is closed: it goes later).
    /// </summary>
    public Task<bool> SubscribeAsync(string topic)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        lock (_gate) _topics.Add(topic);
        return SendTopicAsync("/push/subscribe", topic);
    }

    /// <summary>Unsubscribes the device from <paramref name="topic"/>.</summary>
    public Task<bool> UnsubscribeAsync(string topic)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        lock (_gate) _topics.Remove(topic);
        return SendTopicAsync("/push/unsubscribe", topic);
    }

    /// <summary>The topics the device is subscribed to.</summary>
    public IReadOnlyCollection<string> Topics
    {
        get { lock (_gate) return _topics.ToArray(); }
    }

    private async Task<bool> SendTopicAsync(string path, string topic)
    {
        string? token;
        lock (_gate) token = _tokenReported ? _token : null;
        if (token == null || IsDisposed) return false;
        try
        {
            var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["registration_token"] = token, ["topic"] = topic });
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await Http.PostAsync(_baseUrl + path, content, _stop.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    // ---------------------------------------------------------------- the channel

    private async Task RunAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            bool opened = false;
            try
            {
                opened = await ReadChannelAsync(ct).ConfigureAwait(false);
                LastError = "The channel was closed by the backend.";
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (OperationCanceledException)
            {
                LastError = "The channel went silent.";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidDataException)
            {
                LastError = e.Message;
            }
            if (_connected)
            {
                _connected = false;
                RaiseConnection(false);
            }
            int attempt = opened ? 0 : Volatile.Read(ref _attempts);
            Volatile.Write(ref _attempts, attempt + 1);
            try
            {
                await Task.Delay(Backoff(attempt), _options.Time, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>The pause before attempt <paramref name="attempt"/> + 1: doubling, capped, with a little jitter so two devices do not knock in step.</summary>
    internal TimeSpan Backoff(int attempt)
    {
        double initial = _options.InitialBackoff.TotalMilliseconds;
        double ms = Math.Min(_options.MaxBackoff.TotalMilliseconds, initial * Math.Pow(2, Math.Min(attempt, 30)));
        ms *= 0.8 + 0.4 * Random.Shared.NextDouble();
        return TimeSpan.FromMilliseconds(Math.Min(ms, _options.MaxBackoff.TotalMilliseconds));
    }

    /// <summary>Reads the channel until it ends; true when it was open (the backend registered the device).</summary>
    private async Task<bool> ReadChannelAsync(CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _baseUrl + "/push/channel");
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        string? token;
        long last;
        lock (_gate)
        {
            token = _token;
            last = _lastMessageId;
        }
        // The header keeps the token out of address logs.
        if (!string.IsNullOrEmpty(token)) request.Headers.TryAddWithoutValidation("X-Registration-Token", token);
        if (last > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", last.ToString(CultureInfo.InvariantCulture));

        HttpResponseMessage response;
        using (var answer = Idle(ct))
            response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"The push channel answered {(int)response.StatusCode}.", null, response.StatusCode);
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var parser = new EventStreamParser();
            bool opened = false;
            while (true)
            {
                string? line;
                using (var idle = Idle(ct))
                    line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
                if (line == null) return opened;
                if (parser.Feed(line) is not { } e) continue;
                if (e.Name == "registration")
                {
                    OnRegistration(e.Data);
                    opened = true;
                }
                else if (e.Name == "message")
                {
                    OnMessage(e);
                }
            }
        }
    }

    private CancellationTokenSource Idle(CancellationToken ct)
    {
        var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        idle.CancelAfter(_options.IdleTimeout);
        return idle;
    }

    private void OnRegistration(string data)
    {
        using var doc = JsonDocument.Parse(data);
        var token = doc.RootElement.TryGetProperty("registration_token", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(token)) throw new InvalidDataException("The channel sent no registration token.");

        bool report;
        string[] topics;
        long last;
        lock (_gate)
        {
            report = !_tokenReported || _token != token;
            if (_token != token) _lastMessageId = 0; // a new device: the old one's ids mean nothing here
            _token = token;
            _tokenReported = true;
            topics = _topics.ToArray();
            last = _lastMessageId;
        }
        Volatile.Write(ref _attempts, 0);
        _connected = true;
        LastError = null;
        _scene.MainThread.Post(() => _state.Save(token, last));
        RaiseConnection(true);
        if (report) _scene.MainThread.Post(() => RaiseToken(token));
        _firstRegistration.TrySetResult();
        // Subscriptions go again on every opening: the backend may have lost the device.
        foreach (var topic in topics) _ = SendTopicAsync("/push/subscribe", topic);
    }

    private void OnMessage(StreamEvent e)
    {
        using var doc = JsonDocument.Parse(e.Data);
        var root = doc.RootElement;
        string id = e.Id ?? (root.TryGetProperty("message_id", out var mid) ? mid.GetString() ?? "" : "");
        long number = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        string? topic = root.TryGetProperty("topic", out var tp) && tp.ValueKind == JsonValueKind.String ? tp.GetString() : null;
        string? sentAt = root.TryGetProperty("sent_at", out var sa) && sa.ValueKind == JsonValueKind.String ? sa.GetString() : null;
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            foreach (var p in d.EnumerateObject())
                data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();

        string? token;
        long last;
        lock (_gate)
        {
            // Delivery is at least once: a message sent again after a lost acknowledgement is dropped here.
            if (number > 0 && number <= _lastMessageId) return;
            if (number > 0) _lastMessageId = number;
            token = _token;
            last = _lastMessageId;
        }
        var message = new RemoteMessage(id, topic, sentAt, data);
        _scene.MainThread.Post(() =>
        {
            _state.Save(token, last);
            RaiseMessage(message);
        });
    }

    // ---------------------------------------------------------------- raising on the UI thread

    private void RaiseToken(string token)
    {
        Action<string>? handlers;
        lock (_gate) handlers = _tokenHandlers;
        handlers?.Invoke(token);
    }

    private void RaiseMessage(RemoteMessage message)
    {
        Action<RemoteMessage>? handlers;
        lock (_gate)
        {
            handlers = _messageHandlers;
            if (handlers == null)
            {
                if (_buffered.Count == MaxBufferedMessages) _buffered.Dequeue();
                _buffered.Enqueue(message);
                return;
            }
        }
        handlers(message);
    }

    private void RaiseConnection(bool open) => _scene.MainThread.Post(() => ConnectionChanged?.Invoke(open));

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _watchdog.Dispose();
        _connected = false;
        Interlocked.CompareExchange(ref _current, null, this);
    }
}
