using System.Diagnostics;
using System.Text.Json;
using Duovel.Server;

namespace Duovel.Desktop.Backend;

/// <summary>What a window knows about the backend it talks to.</summary>
public enum BackendStatus
{
    /// <summary>This window runs the backend in its own process.</summary>
    Hosting,

    /// <summary>Another window runs it, and it answers.</summary>
    Joined,

    /// <summary>The backend stopped answering (its window closed); this window tries to take it over.</summary>
    Away,

    /// <summary>This window took the backend over after the window that ran it went away.</summary>
    TookOver,
}

/// <summary>Settings of <see cref="EmbeddedBackend"/>; tests shorten the waits.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>Pause between two health checks of a joined backend.</summary>
    public TimeSpan HealthInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Failed checks in a row after which the backend counts as gone.</summary>
    public int FailuresBeforeAway { get; init; } = 2;

    /// <summary>
    /// Good checks in a row after which a backend that was gone counts as back: a host that is
    /// shutting down may still answer one, and the window should not say "connected again" for it.
    /// </summary>
    public int HealthyBeforeBack { get; init; } = 3;

    /// <summary>How long a start waits for a window that holds the lock but does not answer yet.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The address to host on when this window becomes the host (see <see cref="EmbeddedBackend.ExpectedUrl"/>);
    /// none: the one the last host published, or a free port.
    /// </summary>
    public string? PreferredUrl { get; init; }

    /// <summary>Starts the service in this process on the given address with its data in the given folder.</summary>
    public Func<string, string, Task<DuovelServerHandle>> StartServer { get; init; } = (urls, folder) =>
    {
        // The window's console is for the app: the service's start and stop lines stay out of it.
        const string lifetime = "Logging__LogLevel__Microsoft.Hosting.Lifetime";
        if (Environment.GetEnvironmentVariable(lifetime) == null) Environment.SetEnvironmentVariable(lifetime, "Warning");
        // A backend on loopback serves this machine only: its sign-in stand-in is what the window's
        // social sign-in buttons use.
        return DuovelServer.StartAsync(new DuovelServerOptions { DataFolder = folder, Urls = urls, SocialSignIn = "StandIn" });
    };
}

/// <summary>
/// The backend of the desktop app: the first window starts the service in its own process on
/// loopback, with SQLite in the user's data folder; later windows join it. Who hosts is decided
/// by an exclusive lock on a file in that folder (the operating system drops it when the host
/// process ends, also when it crashes), and a discovery file next to it names the address and the
/// host's process id. A joined window watches the backend; when the host's window closes, the
/// first survivor to get the lock starts the service again on the same address and the same
/// database file, so the apps' addresses stay valid and they simply reconnect.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    public const string LockFileName = "backend.lock";
    public const string DiscoveryFileName = "backend.json";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(2) };

    private readonly string _folder;
    private readonly EmbeddedBackendOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private FileStream? _lock;
    private DuovelServerHandle? _server;
    private Task? _monitor;
    private BackendStatus _status;

    private EmbeddedBackend(string folder, EmbeddedBackendOptions options, string url)
    {
        _folder = folder;
        _options = options;
        Url = url;
    }

    /// <summary>The backend's base address (the same for every window, also after a take-over).</summary>
    public string Url { get; }

    /// <summary>Whether the service runs in this process now.</summary>
    public bool IsHost => _server != null;

    public BackendStatus Status => _status;

    /// <summary>Raised on a worker thread whenever <see cref="Status"/> changes.</summary>
    public event Action<BackendStatus>? StatusChanged;

    /// <summary>The folder of the service's data: $XDG_DATA_HOME (or ~/.local/share) /duovel/server.</summary>
    public static string DefaultFolder(Func<string, string?>? environment = null) =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(new DesktopOptions().ProfileDirectory(environment))!)!, "server");

    /// <summary>Hosts the backend, or joins the one another window hosts.</summary>
    public static async Task<EmbeddedBackend> StartOrJoinAsync(string folder, EmbeddedBackendOptions? options = null, CancellationToken ct = default)
    {
        options ??= new EmbeddedBackendOptions();
        folder = Path.GetFullPath(folder);
        CreatePrivateFolder(folder);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            if (TryLock(folder) is { } held)
            {
                try
                {
                    var server = await HostAsync(folder, options, options.PreferredUrl ?? ReadDiscovery(folder)?.Url).ConfigureAwait(false);
                    var backend = new EmbeddedBackend(folder, options, server.Url) { _lock = held, _server = server, _status = BackendStatus.Hosting };
                    WriteDiscovery(folder, server.Url);
                    return backend;
                }
                catch
                {
                    await held.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
            }

            if (ReadDiscovery(folder) is { } found && await IsHealthyAsync(found.Url, ct).ConfigureAwait(false))
            {
                var joined = new EmbeddedBackend(folder, options, found.Url) { _status = BackendStatus.Joined };
                joined._monitor = Task.Run(joined.MonitorAsync);
                return joined;
            }

            // The lock is held but nothing answers yet: the host is still starting.
            if (waited.Elapsed > options.JoinTimeout)
                throw new TimeoutException($"Another Duovel window holds the backend ({Path.Combine(folder, LockFileName)}) but it does not answer.");
            await Task.Delay(200, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Where the backend will answer, worked out before it starts, so the window can build its
    /// screens while the service starts beside them: the address another window published when
    /// that window holds the lock, otherwise the address the last host used when it is free, or a
    /// free loopback port. Pass it on as <see cref="EmbeddedBackendOptions.PreferredUrl"/>. None
    /// when another window is starting and has not published its address yet. Another process may
    /// take the port in between; the started backend's <see cref="Url"/> is what counts.
    /// </summary>
    public static string? ExpectedUrl(string folder)
    {
        folder = Path.GetFullPath(folder);
        CreatePrivateFolder(folder);
        var published = ReadDiscovery(folder)?.Url;
        using (var held = TryLock(folder))
        {
            if (held == null) return published;
        }
        if (published != null && Uri.TryCreate(published, UriKind.Absolute, out var uri) && PortIsFree(uri.Port)) return published;
        return "http://127.0.0.1:" + FreePort();
    }

    private static bool PortIsFree(int port)
    {
        try
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Starts the service on the address it had (so apps that know it keep working), or on a free port.</summary>
    private static async Task<DuovelServerHandle> HostAsync(string folder, EmbeddedBackendOptions options, string? previous)
    {
        if (previous != null)
        {
            try
            {
                return await options.StartServer(previous, folder).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // The old port is taken by something else now: a new one below.
            }
        }
        return await options.StartServer("http://127.0.0.1:0", folder).ConfigureAwait(false);
    }

    // ---------------------------------------------------------------- watching a joined backend

    private async Task MonitorAsync()
    {
        var ct = _stop.Token;
        int failures = 0, healthy = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_options.HealthInterval, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (await IsHealthyAsync(Url, ct).ConfigureAwait(false))
            {
                failures = 0;
                healthy++;
                if (_status == BackendStatus.Away && healthy >= _options.HealthyBeforeBack) SetStatus(BackendStatus.Joined);
                continue;
            }
            healthy = 0;
            if (++failures < _options.FailuresBeforeAway) continue;
            if (_status != BackendStatus.Away) SetStatus(BackendStatus.Away);
            if (await TryTakeOverAsync().ConfigureAwait(false))
            {
                SetStatus(BackendStatus.TookOver);
                return;
            }
        }
    }

    /// <summary>Becomes the host when the lock is free: same address, same database file.</summary>
    private async Task<bool> TryTakeOverAsync()
    {
        if (_stop.IsCancellationRequested || TryLock(_folder) is not { } held) return false;
        try
        {
            _server = await _options.StartServer(Url, _folder).ConfigureAwait(false);
            _lock = held;
            WriteDiscovery(_folder, Url);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // The address is busy (the old host is still letting go of it): the next round tries again.
            Console.Error.WriteLine($"[backend] could not take over on {Url}: {e.Message}");
            await held.DisposeAsync().ConfigureAwait(false);
            return false;
        }
    }

    private void SetStatus(BackendStatus status)
    {
        _status = status;
        StatusChanged?.Invoke(status);
    }

    public static async Task<bool> IsHealthyAsync(string url, CancellationToken ct = default)
    {
        try
        {
            // A new connection for every check: a kept-alive one may still reach a host that is
            // going, which no longer takes new ones.
            using var request = new HttpRequestMessage(HttpMethod.Get, url + "/health");
            request.Headers.ConnectionClose = true;
            using var response = await Http.SendAsync(request, ct).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    // ---------------------------------------------------------------- the lock and the discovery file

    /// <summary>The exclusive lock on the lock file, or none while another process holds it.</summary>
    internal static FileStream? TryLock(string folder)
    {
        try
        {
            return new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    internal sealed record Discovery(string Url, int Pid);

    /// <summary>
    /// The address another window published. Only a plain loopback address is taken: the app sends
    /// PINs and tokens there, so a file edited by someone else must not send them off the machine.
    /// </summary>
    internal static Discovery? ReadDiscovery(string folder)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, DiscoveryFileName)));
            var url = doc.RootElement.GetProperty("url").GetString();
            int pid = doc.RootElement.TryGetProperty("pid", out var p) && p.TryGetInt32(out var n) ? n : 0;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback ||
                uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
                return null;
            return new Discovery(uri.GetLeftPart(UriPartial.Authority), pid);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void WriteDiscovery(string folder, string url)
    {
        var path = Path.Combine(folder, DiscoveryFileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(new { url, pid = Environment.ProcessId }));
        File.Move(temp, path, overwrite: true);
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Stops watching; a host stops the service and lets go of the lock, so a remaining window can take over.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_monitor != null)
        {
            try
            {
                await _monitor.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        var server = Interlocked.Exchange(ref _server, null);
        if (server != null) await server.DisposeAsync().ConfigureAwait(false);
        var held = Interlocked.Exchange(ref _lock, null);
        if (held != null) await held.DisposeAsync().ConfigureAwait(false);
    }
}
