/*
 * Measures how much a flood of registrations slows down an ordinary log-in. RunAsync starts a
 * service of its own, registers one account, and takes the log-in's median alone, then during and
 * after a flood from 1 and from 32 addresses. The figure alone has to come first, because each
 * flood is reported as a multiple of it. From builds the clients and ties each to a loopback
 * address, so that the service sees the owner and the flooders as different senders.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Duovel.Resilience.Bench;

/// <summary>
/// A normal log-in while strangers flood the registration: from one address, and from many
/// (loopback has 127.0.0.0/8 to send from). The service runs with its real PIN hash and limits;
/// the figure is the log-in's median during each flood against its median alone, measured in
/// the same run, after warming up until two passes agree.
/// </summary>
internal static class Flood
{
    /// <summary>
    /// Returns 0 whatever the figures are; a failed start, registration or log-in shows as an
    /// exception.
    /// </summary>
    public static async Task<int> RunAsync(string dll, string dataFolder, string? postgres)
    {
        await using var server = new ServerProcess(dll, dataFolder, postgres, productionLimits: true);
        await server.StartAsync();
        using var http = From("127.0.0.1", server.Url);
        var email = $"owner.{Guid.NewGuid():N}@flood.test";
        using (var r = await http.PostAsJsonAsync("/users/email", new { pin = "1234", european_citizen = false, email, gender = "unknown", name = "Owner" }))
            r.EnsureSuccessStatusCode();

        // The log-ins run one after another, and each time includes reading the body. For an even
        // n the upper middle value is taken: the 11th smallest of 20. n must be above zero, and a
        // refused log-in throws instead of bending the figure.
        async Task<double> LoginMedianAsync(int n)
        {
            var times = new List<double>();
            for (var i = 0; i < n; i++)
            {
                var t = Stopwatch.GetTimestamp();
                using var r = await http.PostAsJsonAsync("/users/email/login", new { pin = "1234", email });
                r.EnsureSuccessStatusCode();
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            times.Sort();
            return times[times.Count / 2];
        }

        // Warm-up: passes of 20 until two medians agree within 15 %.
        double previous = await LoginMedianAsync(20), alone;
        // With a previous median of 40 ms, 45 ms ends the loop, as 5 is within 6. If the medians
        // never settle, it stops after twelve passes here and keeps the last one.
        for (var pass = 0; ; pass++)
        {
            alone = await LoginMedianAsync(20);
            if (Math.Abs(alone - previous) <= 0.15 * previous || pass > 10)
                break;
            previous = alone;
        }
        Console.WriteLine($"log-in alone: p50 {alone:F1} ms (PIN hash with the service's own settings)");

        foreach (var addresses in new[] { 1, 32 })
        {
            using var stop = new CancellationTokenSource();
            long accepted = 0, refused = 0;
            var flooders = Enumerable.Range(0, addresses).SelectMany(a =>
            {
                var client = From($"127.0.1.{a + 1}", server.Url);
                // Eight at once from each address, as fast as the answers come.
                return Enumerable.Range(0, 8).Select(async _ =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            using var r = await client.PostAsJsonAsync("/users/email", new
                            {
                                pin = "1234", european_citizen = false, email = $"flood.{Guid.NewGuid():N}@flood.test", gender = "unknown", name = "F",
                            }, stop.Token);
                            if (r.IsSuccessStatusCode) Interlocked.Increment(ref accepted);
                            else Interlocked.Increment(ref refused);
                        }
                        catch (OperationCanceledException)
                        {
                        }
                    }
                });
            }).ToList();
            // Lets the flood build up before the log-ins are timed.
            await Task.Delay(500);
            var during = await LoginMedianAsync(40);
            stop.Cancel();
            // Waiting for the loops makes both counts final and keeps their requests out of the
            // median taken afterwards.
            await Task.WhenAll(flooders);
            var after = await LoginMedianAsync(20);
            Console.WriteLine($"registration flood from {addresses} address(es): {accepted} accounts made, {refused} refused; " +
                              $"log-in p50 {during:F1} ms = {during / alone:F2}x alone (after the flood {after:F1} ms)");
        }
        return 0;
    }

    private static HttpClient From(string address, string url) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting sets the sender's address; port 0 lets the system
                // choose a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream now owns the socket and closes it with itself. Until this point
                // nothing else would, hence the Dispose in the catch.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromMinutes(2) };
}
