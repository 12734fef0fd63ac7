/*
 * Runs the service as a child `dotnet` process that can be killed in mid-work and started again.
 * StartAsync sets the child's environment, launches it, sends its output to a log and returns once
 * /health answers; KillAsync ends it and clears the handle, after which StartAsync may be called
 * again. The URL, data folder and log writer belong to this object rather than to one process, so
 * they stay the same across restarts. DisposeAsync kills what still runs and then closes the log.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Duovel.Resilience.Bench;

/// <summary>The service as a process of its own, started from its build output; it can be killed with SIGKILL and started again on the same data.</summary>
internal sealed class ServerProcess(string dll, string dataFolder, string? postgres, bool productionLimits = false) : IAsyncDisposable
{
    private Process? _process;
    private StreamWriter? _log;

    /// <summary>
    /// Picked once per instance, so a restarted server listens where its clients already send.
    /// </summary>
    public string Url { get; } = $"http://127.0.0.1:{FreePort()}";
    public int Starts { get; private set; }

    /// <summary>The service's build in this repository (DUOVEL_SERVER_DLL names another, e.g. an older build to compare with).</summary>
    public static string FindServerDll()
    {
        // An empty variable counts as unset; a given path is returned without checking that it
        // exists.
        if (Environment.GetEnvironmentVariable("DUOVEL_SERVER_DLL") is { Length: > 0 } given)
            return given;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Duovel.slnx")))
            dir = dir.Parent;
        if (dir is null)
            throw new InvalidOperationException("run the harness from the repository (Duovel.slnx not found above " + AppContext.BaseDirectory + ")");
        // The harness's own output path decides: a Release folder in it selects the service's
        // Release build, anything else Debug.
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(dir.FullName, "src", "Server", "bin", configuration, "net10.0", "Duovel.Server.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("build src/Server first", path);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener closes on return so that the
        // server can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async Task StartAsync()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        // .NET configuration reads a double underscore as a section separator, so Duovel__Urls
        // arrives as Duovel:Urls.
        var env = start.Environment;
        env["Duovel__DataFolder"] = dataFolder;
        env["Duovel__Urls"] = Url;
        env["Duovel__PublicUrl"] = Url;
        env["Duovel__Database"] = postgres is null ? "Sqlite" : "PostgreSQL";
        env["Duovel__ConnectionString"] = postgres ?? "";
        if (!productionLimits)
        {
            // Every simulated player comes from loopback: the per-address limits are not what is measured.
            env["Duovel__PinHashIterations"] = "1000";
            env["Duovel__MaxFailedPinsPerAddress"] = "1000000";
            env["Duovel__RegistrationsPerAddressPerHour"] = "1000000";
            env["Duovel__RecoveriesPerAddressPerHour"] = "1000000";
            env["Duovel__NewPushChannelsPerAddressPerHour"] = "1000000";
        }
        env["Logging__LogLevel__Default"] = "Warning";
        env["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        // The log lies beside the data folder: /tmp/run/data gives /tmp/run/data-server.log. Later
        // starts reuse the open writer.
        _log ??= new StreamWriter(Path.Combine(Path.GetDirectoryName(dataFolder)!, Path.GetFileName(dataFolder) + "-server.log"), append: true) { AutoFlush = true };
        _process = Process.Start(start)!;
        Starts++;
        var log = _log;
        // Both streams raise their events on background threads, hence the lock; null data marks
        // the end of a stream.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        // Without these reads a full pipe would block the child.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked on each round so that a crash at startup fails at once instead of after the
            // full minute.
            if (_process.HasExited)
                throw new InvalidOperationException($"the server exited with {_process.ExitCode}; see its log");
            try
            {
                using var r = await http.GetAsync(Url + "/health");
                if (r.IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer /health within a minute");
    }

    /// <summary>SIGKILL: no shutdown, no flush, whatever was in flight is cut off.</summary>
    public async Task KillAsync()
    {
        if (_process is null || _process.HasExited)
            return;
        _process.Kill(entireProcessTree: false);
        // Kill only requests the end; waiting ensures that the port and data files are released
        // before a restart.
        await _process.WaitForExitAsync();
        _process.Dispose();
        _process = null;
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _log?.Dispose();
    }
}
