// Game-turn throughput of the service against the least work a turn needs (the minimal endpoint,
// same host, same database) and against plain text, with the load in a process of its own.
//
//   dotnet run -c Release --project bench/Server [-- [--postgres CS] [--couples 50,200] [--rounds 3]]
//       starts the service as a child process (SQLite in a temp folder, or the given PostgreSQL
//       database, which must be empty or hold only this service's tables) and drives it;
//   dotnet run -c Release --project bench/Server -- serve [--postgres CS]
//       only the service side; prints "listening URL" and runs until its input closes;
//   ... -- --url URL      drives a service started elsewhere by "serve";
//   ... -- --devices      every player registers a phone that stays offline, so pushes are stored and trimmed.
//
// Each kind of pass warms up until two passes in a row agree within 5 %; then the turn,
// minimal and plain-text passes alternate for the rounds, and the ratio is taken per round.
// These passes are closed loops (each couple sends as soon as its last request answered), so
// their latency is in-flight requests / rate. A last pair of passes offers a fixed load instead
// (--paced R requests/s for all couples, default 1000) and reads the latency under it.
using Duovel.Server.Bench;

string? Arg(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
var postgres = Arg("--postgres") ?? Environment.GetEnvironmentVariable("DUOVEL_BENCH_POSTGRES");
if (args.FirstOrDefault() == "serve")
    return await BenchHost.ServeAsync(postgres);

var counts = (Arg("--couples") ?? "50,200").Split(',').Select(int.Parse).ToArray();
var rounds = int.Parse(Arg("--rounds") ?? "3");
// The offered load of the paced passes, in requests per second for all couples together.
var paced = double.Parse(Arg("--paced") ?? "1000", System.Globalization.CultureInfo.InvariantCulture);
var url = Arg("--url");
await using var child = url is null ? await ServerProcess.StartAsync(postgres) : null;
url ??= child!.Url;
Console.WriteLine($"server {url} ({(string.IsNullOrEmpty(postgres) ? "SQLite" : "PostgreSQL")}), separate process, " +
                  $"{Environment.ProcessorCount} cores{(args.Contains("--devices") ? ", every player with an offline phone" : "")}");

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2000, PooledConnectionLifetime = TimeSpan.FromMinutes(30) })
{
    BaseAddress = new Uri(url), Timeout = TimeSpan.FromMinutes(5),
};
var devices = args.Contains("--devices");
var driver = new LoadDriver(http, await LoadDriver.ActivePacksAsync(http), devices);
const int turnRequestsPerGame = 46;

foreach (var n in counts)
{
    var couples = await driver.CouplesAsync(n);
    var (turnWarm, turnPasses) = await LoadDriver.WarmAsync(() => driver.TurnPassAsync(couples));
    var (minWarm, minPasses) = await LoadDriver.WarmAsync(() => driver.MinimalPassAsync(couples, turnRequestsPerGame));
    var (_, pingPasses) = await LoadDriver.WarmAsync(() => driver.PingPassAsync(n, turnRequestsPerGame));
    Console.WriteLine($"{n} couples: warm after {turnPasses} turn passes ({turnWarm.Rps:F0} req/s), {minPasses} minimal ({minWarm.Rps:F0} req/s), {pingPasses} plain text");
    var ratios = new List<double>();
    for (var r = 1; r <= rounds; r++)
    {
        var turn = await driver.TurnPassAsync(couples);
        var min = await driver.MinimalPassAsync(couples, turnRequestsPerGame);
        var ping = await driver.PingPassAsync(n, turnRequestsPerGame);
        ratios.Add(turn.Rps / min.Rps);
        Console.WriteLine($"  round {r}: turn {turn.Rps,7:F0} req/s p50 {turn.P50,6:F2} p99 {turn.P99,7:F2} ms ({turn.Count}) | " +
                          $"minimal {min.Rps,7:F0} req/s p50 {min.P50,6:F2} p99 {min.P99,7:F2} ms | " +
                          $"plain {ping.Rps,7:F0} req/s p99 {ping.P99,6:F2} ms | turn/minimal {turn.Rps / min.Rps:P0}");
    }
    ratios.Sort();
    Console.WriteLine($"{n} couples: turn/minimal median {ratios[ratios.Count / 2]:P0} (min {ratios[0]:P0}, max {ratios[^1]:P0})");
    if (paced > 0)
    {
        var turn = await driver.TurnPassAsync(couples, paced);
        var min = await driver.MinimalPassAsync(couples, turnRequestsPerGame, paced);
        Console.WriteLine($"{n} couples paced at {paced:F0} req/s: turn {turn.Rps:F0} req/s p50 {turn.P50:F2} p99 {turn.P99:F2} ms | " +
                          $"minimal {min.Rps:F0} req/s p50 {min.P50:F2} p99 {min.P99:F2} ms");
    }
}
return 0;
