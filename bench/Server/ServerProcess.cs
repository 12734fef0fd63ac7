/*
 * Runs the current executable again with the "serve" argument and holds the child process for as
 * long as the caller needs the service. StartAsync echoes the child's output until a line begins
 * with BenchHost.ReadyPrefix, and takes Url from the rest of that line. DisposeAsync closes the
 * child's standard input, waits up to 20 seconds for it to exit, then kills its process tree.
 */
using System.Diagnostics;

namespace Duovel.Server.Bench;

/// <summary>Starts <see cref="BenchHost"/> as a child process, so the load and the service never share a process.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<ServerProcess> StartAsync(string? postgres)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // Run as "dotnet Server.Bench.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        start.ArgumentList.Add("serve");
        if (!string.IsNullOrEmpty(postgres))
        {
            start.ArgumentList.Add("--postgres");
            // A separate ArgumentList entry, so a connection string with spaces in it reaches the
            // child as one argument.
            start.ArgumentList.Add(postgres);
        }
        var process = Process.Start(start)!;
        // ReadLineAsync gives null once the child has closed its output, which ends the loop and
        // leads to the exception below.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(BenchHost.ReadyPrefix, StringComparison.Ordinal))
            {
                // Keep draining its output so the child never blocks on a full pipe.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerProcess(process, line[BenchHost.ReadyPrefix.Length..].Trim());
            }
            Console.WriteLine("server: " + line);
        }
        throw new InvalidOperationException("the server process ended before it listened");
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
