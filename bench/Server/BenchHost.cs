using Microsoft.AspNetCore.Builder;

namespace Duovel.Server.Bench;

/// <summary>
/// The server side of the benchmark, run in a process of its own: the service with the settings
/// the load needs (cheap PIN hashing, no per-address limits) and the minimal turn endpoint beside
/// it. It prints its address and runs until its standard input closes.
/// </summary>
internal static class BenchHost
{
    public const string ReadyPrefix = "listening ";

    public static DuovelServerOptions Options(string? postgres, string dataFolder) => new()
    {
        DataFolder = dataFolder, Urls = "http://127.0.0.1:0", PinHashIterations = 1000, MaxFailedPinsPerAddress = int.MaxValue,
        RegistrationsPerAddressPerHour = int.MaxValue, NewPushChannelsPerAddressPerHour = int.MaxValue,
        Database = string.IsNullOrEmpty(postgres) ? "Sqlite" : "PostgreSQL", ConnectionString = postgres ?? "",
    };

    public static async Task<int> ServeAsync(string? postgres)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "duovel-bench-" + Guid.NewGuid().ToString("N"));
        var options = Options(postgres, dataFolder);
        await using var minimal = new MinimalTurnEndpoint(options);
        await using (var server = await DuovelServer.StartAsync(options, null, minimal.Map, CancellationToken.None))
        {
            Console.WriteLine(ReadyPrefix + server.Url);
            Console.Out.Flush();
            // The driver closes our input when it is done (or dies).
            await Console.In.ReadToEndAsync();
        }
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        return 0;
    }
}
