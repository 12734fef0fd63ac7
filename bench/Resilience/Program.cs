// Resilience under load: 200 couples play whole games (and hold a conversation, chat and give each other coupons) at once against the service in a process
// of its own; in the middle the service is killed with SIGKILL and started again on the same
// database; the players retry on 503 and on connection errors, as the app does. At the end every
// write the players were told is done is read back through the API: none may be lost, none doubled.
//
// Usage: dotnet run -c Release --project bench/Resilience [-- --couples 200 --packs 2 --kill-at 0.35,0.7 --down-ms 500]
//        (--kill-at: the shares of the expected writes after which the service is killed and restarted;
//         "none" gives the baseline of the same load without a kill)
//        add --postgres "Host=127.0.0.1;Port=5432;Username=postgres;Database=duovel_resilience" for PostgreSQL
//        (the database must exist; the run uses fresh accounts, so an earlier run's data may stay).
//        --flood instead measures a normal log-in while registrations flood in from one and from many addresses.
using System.Diagnostics;
using System.Text.Json;
using Duovel.Resilience.Bench;

var couples = Arg("--couples", 200);
var packs = Arg("--packs", 2);
var killAt = (ArgText("--kill-at") ?? "0.35,0.7").Split(',', StringSplitOptions.RemoveEmptyEntries).Where(v => v != "none").Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
var downMs = Arg("--down-ms", 500);
var postgres = ArgText("--postgres");
var dataFolder = Path.Combine(Path.GetTempPath(), "duovel-resilience-" + Guid.NewGuid().ToString("N"));
if (args.Contains("--flood"))
    return await Flood.RunAsync(ServerProcess.FindServerDll(), dataFolder, postgres);

await using var server = new ServerProcess(ServerProcess.FindServerDll(), dataFolder, postgres);
await server.StartAsync();
Console.WriteLine($"server {server.Url} ({(postgres is null ? "SQLite in " + dataFolder : "PostgreSQL")}), {couples} couples x {packs} packs");

using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = 2000, ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(5),
}) { BaseAddress = new Uri(server.Url), Timeout = Timeout.InfiniteTimeSpan };
var packIds = (await JsonSerializer.DeserializeAsync<JsonElement>(await http.GetStreamAsync("/games/packs"))).EnumerateArray()
    .Where(p => p.GetProperty("active").GetBoolean()).Select(p => p.GetProperty("id").GetString()!).ToArray();
// Conversations where the service has them (older builds answer 404).
var starters = new List<string>();
using (var list = await http.GetAsync("/conversation_categories/all/conversation_starters"))
    if (list.IsSuccessStatusCode)
        starters.AddRange((await JsonSerializer.DeserializeAsync<JsonElement>(await list.Content.ReadAsStreamAsync()))
            .GetProperty("items").EnumerateArray().Select(s => s.GetProperty("id").GetString()!));

// The couple's chat where the service has it.
bool hasChat;
using (var probe = await http.GetAsync("/chat/none"))
    hasChat = probe.StatusCode == System.Net.HttpStatusCode.Unauthorized;

// Coupons where the service has them: a template of the catalogue's first regular category.
string? couponTemplate = null;
using (var categories = await http.GetAsync("/categories"))
    if (categories.IsSuccessStatusCode
        && (await JsonSerializer.DeserializeAsync<JsonElement>(await categories.Content.ReadAsStreamAsync())) is { ValueKind: JsonValueKind.Array } list
        && list.EnumerateArray().Where(c => c.GetProperty("type").GetString() == "regular")
            .Select(c => c.GetProperty("id").GetString()!).FirstOrDefault() is { } category)
        couponTemplate = (await JsonSerializer.DeserializeAsync<JsonElement>(await http.GetStreamAsync($"/categories/{category}/coupon_templates")))
            .EnumerateArray().Select(t => t.GetProperty("id").GetString()).FirstOrDefault();

// Warm-up on a few couples of their own, so start-up costs (JIT, pools, caches) stay out of the figures.
var warmTally = new Tally();
var warm = Enumerable.Range(0, 10).Select(i => new Couple(new Api(http, warmTally), warmTally, -1 - i)).ToList();
await Task.WhenAll(warm.Select(async c => { await c.SetUpAsync(); await c.PlayAsync(packIds[^1]); }));

var tally = new Tally();
var players = Enumerable.Range(0, couples).Select(i => new Couple(new Api(http, tally), tally, i)).ToList();
// Each game: 10 answers and 10 guesses a player, six turn ends, at most two prize writes; plus the set-up.
var expectedWrites = couples * (4 + packs * 48 + (starters.Count > 0 ? 7 : 0) + (hasChat ? 6 : 0) + (couponTemplate is null ? 0 : 4));
var clock = Stopwatch.StartNew();
var load = Task.WhenAll(players.Select(async c =>
{
    await c.SetUpAsync();
    var i = 0;
    foreach (var pack in packIds.Take(packs))
    {
        await c.PlayAsync(pack);
        // Between the games, so that the kills fall into conversations too.
        if (i++ == 0)
        {
            if (starters.Count > 0)
                await c.ConverseAsync(starters[0]);
            if (hasChat)
                await c.ChatAsync();
            if (couponTemplate is not null)
                await c.CouponsAsync(couponTemplate);
        }
    }
}));

var kills = new List<long>();
while (!load.IsCompleted)
{
    await Task.WhenAny(load, Task.Delay(20));
    if (kills.Count < killAt.Length && Interlocked.Read(ref tally.Acknowledged) >= expectedWrites * killAt[kills.Count])
    {
        kills.Add(Interlocked.Read(ref tally.Acknowledged));
        var outage = Stopwatch.StartNew();
        await server.KillAsync();
        Console.WriteLine($"SIGKILL after {kills[^1]} acknowledged writes ({clock.Elapsed.TotalSeconds:F1} s)");
        await Task.Delay(downMs);
        await server.StartAsync();
        Console.WriteLine($"restarted on the same database after {outage.Elapsed.TotalSeconds:F1} s");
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
return lost == 0 && duplicated == 0 && kills.Count == killAt.Length ? 0 : 1;

int Arg(string name, int fallback) => ArgText(name) is { } v ? int.Parse(v) : fallback;
string? ArgText(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
