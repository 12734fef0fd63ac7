// Resilience under load: 200 couples play whole games at once against the service in a process
// of its own; in the middle the service is killed with SIGKILL and started again on the same
// database; the players retry on 503 and on connection errors, as the app does. At the end every
// write the players were told is done is read back through the API: none may be lost, none doubled.
//
// Usage: dotnet run -c Release --project bench/Resilience [-- --couples 200 --packs 2 --kill-at 0.4 --down-ms 500]
//        add --postgres "Host=127.0.0.1;Port=5432;Username=postgres;Database=duovel_resilience" for PostgreSQL
//        (the database must exist; the run uses fresh accounts, so an earlier run's data may stay).
using System.Diagnostics;
using System.Text.Json;
using Duovel.Resilience.Bench;

var couples = Arg("--couples", 200);
var packs = Arg("--packs", 2);
var killAt = Arg2("--kill-at", 0.4);
var downMs = Arg("--down-ms", 500);
var postgres = ArgText("--postgres");
var dataFolder = Path.Combine(Path.GetTempPath(), "duovel-resilience-" + Guid.NewGuid().ToString("N"));

await using var server = new ServerProcess(ServerProcess.FindServerDll(), dataFolder, postgres);
await server.StartAsync();
Console.WriteLine($"server {server.Url} ({(postgres is null ? "SQLite in " + dataFolder : "PostgreSQL")}), {couples} couples x {packs} packs");

using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = 2000, ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(5),
}) { BaseAddress = new Uri(server.Url), Timeout = Timeout.InfiniteTimeSpan };
var packIds = (await JsonSerializer.DeserializeAsync<JsonElement>(await http.GetStreamAsync("/games/packs"))).EnumerateArray()
    .Where(p => p.GetProperty("active").GetBoolean()).Select(p => p.GetProperty("id").GetString()!).ToArray();

// Warm-up on a few couples of their own, so start-up costs (JIT, pools, caches) stay out of the figures.
var warmTally = new Tally();
var warm = Enumerable.Range(0, 10).Select(i => new Couple(new Api(http, warmTally), warmTally, -1 - i)).ToList();
await Task.WhenAll(warm.Select(async c => { await c.SetUpAsync(); await c.PlayAsync(packIds[^1]); }));

var tally = new Tally();
var players = Enumerable.Range(0, couples).Select(i => new Couple(new Api(http, tally), tally, i)).ToList();
// Each game: 10 answers and 10 guesses a player, six turn ends, at most two prize writes; plus the set-up.
var expectedWrites = couples * (4 + packs * 48);
var clock = Stopwatch.StartNew();
var load = Task.WhenAll(players.Select(async c =>
{
    await c.SetUpAsync();
    foreach (var pack in packIds.Take(packs))
        await c.PlayAsync(pack);
}));

var killedAfter = -1L;
TimeSpan down = TimeSpan.Zero;
while (!load.IsCompleted)
{
    await Task.WhenAny(load, Task.Delay(20));
    if (killedAfter < 0 && Interlocked.Read(ref tally.Acknowledged) >= expectedWrites * killAt)
    {
        killedAfter = Interlocked.Read(ref tally.Acknowledged);
        var outage = Stopwatch.StartNew();
        await server.KillAsync();
        Console.WriteLine($"SIGKILL after {killedAfter} acknowledged writes ({clock.Elapsed.TotalSeconds:F1} s)");
        await Task.Delay(downMs);
        await server.StartAsync();
        down = outage.Elapsed;
        Console.WriteLine($"restarted on the same database after {down.TotalSeconds:F1} s");
    }
}
await load;
var seconds = clock.Elapsed.TotalSeconds;

int checkedWrites = 0, lost = 0, duplicated = 0;
foreach (var c in players)
{
    var (n, l, d) = await c.CountBackAsync();
    checkedWrites += n;
    lost += l;
    duplicated += d;
}

Console.WriteLine($"done in {seconds:F1} s: {tally.Acknowledged} acknowledged writes, {tally.ResolvedOnRetry} found done on retry, " +
                  $"{tally.Attempts} requests, {tally.ConnectionErrors} connection errors, {tally.Unavailable} answers 503");
Console.WriteLine($"counted back: {checkedWrites} confirmed results checked, {lost} lost, {duplicated} duplicated");
Console.WriteLine("| request | count | p50 ms | p99 ms |");
Console.WriteLine("| --- | ---: | ---: | ---: |");
foreach (var (kind, count, p50, p99) in tally.Latencies())
    Console.WriteLine($"| {kind} | {count} | {p50:F1} | {p99:F1} |");
foreach (var s in tally.Surprises)
    Console.WriteLine("  " + s);
try
{
    Directory.Delete(dataFolder, true);
}
catch (IOException)
{
}
return lost == 0 && duplicated == 0 && killedAfter >= 0 ? 0 : 1;

int Arg(string name, int fallback) => ArgText(name) is { } v ? int.Parse(v) : fallback;
double Arg2(string name, double fallback) => ArgText(name) is { } v ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;
string? ArgText(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
