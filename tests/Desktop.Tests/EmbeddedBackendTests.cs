/*
 * Exercises the backend that windows share through one data folder, using real servers on local
 * addresses. Backends started on the same folder find each other through a discovery file there,
 * while a lock in it decides which one hosts. The longest test stops the host and follows the
 * status events, address and stored account through the take-over. The others cover restarting on
 * an old discovery file, parsing that file, the lock by itself and the folder's location. Started
 * backends are collected and disposed before the folder is deleted.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Duovel.Desktop.Backend;
using Duovel.Server;

namespace Desktop.Tests;

/// <summary>The backend that comes with the window: hosted by the first, joined by the next, taken over when its host goes.</summary>
public sealed class EmbeddedBackendTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Every backend in a test gets this same folder, which is what makes them one group. Separate
    /// tests get separate folders and so can't join each other.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-backend-" + Guid.NewGuid().ToString("N"));
    private readonly List<EmbeddedBackend> _backends = new();

    /// <summary>
    /// Checks 100 ms apart and two failures before Away let a joined window notice a lost host
    /// quickly, well inside the 30 s that Until allows.
    /// </summary>
    private static readonly EmbeddedBackendOptions Fast = new()
    {
        HealthInterval = TimeSpan.FromMilliseconds(100),
        FailuresBeforeAway = 2,
        JoinTimeout = TimeSpan.FromSeconds(20),
        StartServer = (urls, folder) => DuovelServer.StartAsync(new DuovelServerOptions { DataFolder = folder, Urls = urls, PinHashIterations = 1000 }),
    };

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Some of these were already disposed by the test itself, so DisposeAsync has to accept a
        // second call. It must come before the deletion, because a running host still uses files
        // in the folder.
        foreach (var b in _backends) await b.DisposeAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Start backends through this method, or they won't be disposed at the end. The first call in
    /// a test hosts, and later ones join while that host runs.
    /// </summary>
    private async Task<EmbeddedBackend> StartAsync()
    {
        var b = await EmbeddedBackend.StartOrJoinAsync(_folder, Fast);
        _backends.Add(b);
        return b;
    }

    /// <summary>
    /// Tests the condition every 20 ms and throws after 30 s, naming what was awaited. Needed
    /// because status changes arrive on the backends' own schedule.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Not met in 30 s: " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task The_first_window_hosts_the_next_join_and_a_survivor_takes_over_on_the_same_address_and_data()
    {
        var first = await StartAsync();
        Assert.True(first.IsHost);
        Assert.Equal(BackendStatus.Hosting, first.Status);
        // Read straight after the start, so the discovery file must be complete by the time
        // StartOrJoinAsync returns.
        var found = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, EmbeddedBackend.DiscoveryFileName)))!;
        Assert.Equal(first.Url, (string)found["url"]!);
        // All the "windows" here live in the test process, so the pid is the same whichever one
        // hosts.
        Assert.Equal(Environment.ProcessId, (int)found["pid"]!);

        var second = await StartAsync();
        var third = await StartAsync();
        Assert.False(second.IsHost);
        Assert.Equal(BackendStatus.Joined, second.Status);
        Assert.Equal(first.Url, second.Url);
        Assert.Equal(first.Url, third.Url);

        // Someone signs up while the first window hosts.
        var email = "ann-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var signUp = await Http.PostAsJsonAsync(second.Url + "/users/email", new { pin = "1234", european_citizen = false, email, gender = "female", name = "Ann" });
        signUp.EnsureSuccessStatusCode();

        // Handlers may run on different threads, hence the concurrent queue. They are attached
        // after joining and before the host stops, so the queue holds only the changes caused by
        // the take-over.
        var seen = new ConcurrentQueue<(int Window, BackendStatus Status)>();
        second.StatusChanged += s => seen.Enqueue((2, s));
        third.StatusChanged += s => seen.Enqueue((3, s));
        await first.DisposeAsync();

        // Both notice; exactly one of them gets the lock and hosts, the other finds it again.
        await Until(() => second.IsHost || third.IsHost, "a take-over");
        // Either window may win the lock, so the roles are worked out afterwards. If the third
        // wins, host is third, other is second and hostWindow is 3.
        var host = second.IsHost ? second : third;
        var other = host == second ? third : second;
        // The lock comes first, the running service a moment later.
        await Until(() => host.Status == BackendStatus.TookOver, "the new host serving");
        await Until(() => other.Status == BackendStatus.Joined, "the other window back");
        Assert.Contains((host == second ? 2 : 3, BackendStatus.Away), seen);
        Assert.Contains((host == second ? 3 : 2, BackendStatus.Away), seen);
        // No flicker: each window says "went away" once, and "back" once, at the end.
        int hostWindow = host == second ? 2 : 3;
        // Compares the whole sequence, so a repeated Away or a brief extra status fails the test.
        Assert.Equal([BackendStatus.Away, BackendStatus.TookOver], seen.Where(x => x.Window == hostWindow).Select(x => x.Status));
        Assert.Equal([BackendStatus.Away, BackendStatus.Joined], seen.Where(x => x.Window != hostWindow).Select(x => x.Status));
        Assert.False(other.IsHost);
        // The new host must reuse the old address, or clients holding the first URL would lose the
        // server.
        Assert.Equal(first.Url, host.Url);
        Assert.True(await EmbeddedBackend.IsHealthyAsync(first.Url));

        // Same database file: the account is still there.
        var login = await Http.PostAsJsonAsync(first.Url + "/users/email/login", new { pin = "1234", european_citizen = false, email });
        Assert.True(login.IsSuccessStatusCode, $"log-in after the take-over: {(int)login.StatusCode}");
        var pid = (int)JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, EmbeddedBackend.DiscoveryFileName)))!["pid"]!;
        Assert.Equal(Environment.ProcessId, pid);
    }

    [Fact]
    public async Task A_stale_discovery_file_is_reused_when_no_window_holds_the_lock()
    {
        var first = await StartAsync();
        var url = first.Url;
        await first.DisposeAsync();
        // Shows the old server is really gone, so the next start can't simply join it and must
        // host on the address left in the file.
        Assert.False(await EmbeddedBackend.IsHealthyAsync(url));

        var again = await StartAsync();
        Assert.True(again.IsHost);
        Assert.Equal(url, again.Url);
    }

    /// <summary>
    /// Accepted are http addresses on a loopback host, and a trailing slash is dropped. Another
    /// host, https, a path or a user name gives null. The pid may be missing but the url may not.
    /// </summary>
    [Theory]
    [InlineData("{\"url\":\"http://127.0.0.1:5080\",\"pid\":7}", "http://127.0.0.1:5080")]
    [InlineData("{\"url\":\"http://localhost:5080/\",\"pid\":7}", "http://localhost:5080")]
    [InlineData("{\"url\":\"http://[::1]:5080\"}", "http://[::1]:5080")]
    [InlineData("{\"url\":\"http://example.com:5080\",\"pid\":7}", null)]
    [InlineData("{\"url\":\"https://127.0.0.1:5080\",\"pid\":7}", null)]
    [InlineData("{\"url\":\"http://127.0.0.1:5080/elsewhere\",\"pid\":7}", null)]
    [InlineData("{\"url\":\"http://user@127.0.0.1:5080\",\"pid\":7}", null)]
    [InlineData("{\"pid\":7}", null)]
    [InlineData("not json", null)]
    public void Only_a_plain_loopback_address_is_taken_from_the_discovery_file(string text, string? expected)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, EmbeddedBackend.DiscoveryFileName), text);
        // Unusable text gives null, not an exception, even when it isn't JSON.
        Assert.Equal(expected, EmbeddedBackend.ReadDiscovery(_folder)?.Url);
    }

    [Fact]
    public void The_lock_is_exclusive_until_released()
    {
        Directory.CreateDirectory(_folder);
        using (var held = EmbeddedBackend.TryLock(_folder))
        {
            Assert.NotNull(held);
            // The second attempt comes from the same process, so the lock has to exclude other
            // holders within a process too. It returns null at once instead of waiting.
            Assert.Null(EmbeddedBackend.TryLock(_folder));
        }
        using var again = EmbeddedBackend.TryLock(_folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_data_folder_sits_next_to_the_profiles()
    {
        // XDG_DATA_HOME wins over HOME when both are set. The result ends in duovel/server, beside
        // the duovel/profiles folder that DesktopOptions uses.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/data/home", ["HOME"] = "/home/x" };
        Assert.Equal("/data/home/duovel/server", EmbeddedBackend.DefaultFolder(k => env.GetValueOrDefault(k)));
    }
}
