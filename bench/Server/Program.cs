// Game-turn throughput of the service against plain-text throughput of the same host.
// Usage: dotnet run -c Release --project bench/Server [-- couples...]   (default: 50 200)
// With DUOVEL_BENCH_POSTGRES set to an Npgsql connection string, the same runs go to PostgreSQL
// (the database must exist and be empty or hold only this service's tables).
// Each couple plays whole games (answers, guesses, complete_turn) on SQLite; every request of
// a turn is timed. The plain-text figure is GET /ping with as many concurrent clients.
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Duovel.Server;

var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [50, 200];
const int packsPerCouple = 4;
var dataFolder = Path.Combine(Path.GetTempPath(), "duovel-bench-" + Guid.NewGuid().ToString("N"));
var postgres = Environment.GetEnvironmentVariable("DUOVEL_BENCH_POSTGRES");
await using var server = await DuovelServer.StartAsync(new DuovelServerOptions
{
    DataFolder = dataFolder, Urls = "http://127.0.0.1:0", PinHashIterations = 1000, MaxFailedPinsPerAddress = int.MaxValue,
    RegistrationsPerAddressPerHour = int.MaxValue,
    Database = string.IsNullOrEmpty(postgres) ? "Sqlite" : "PostgreSQL", ConnectionString = postgres ?? "",
});
Console.WriteLine($"server {server.Url}, {(string.IsNullOrEmpty(postgres) ? "SQLite in " + dataFolder : "PostgreSQL")}");
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromMinutes(5),
};
var packs = (await http.GetFromJsonAsync<JsonElement>("/games/packs")).EnumerateArray()
    .Where(p => p.GetProperty("active").GetBoolean()).Select(p => p.GetProperty("id").GetString()!).ToArray();

foreach (var n in counts)
{
    var couples = new List<(Player C, Player P)>();
    for (var i = 0; i < n; i++)
        couples.Add(await Player.CoupleAsync(http, $"{n}-{i}"));

    // Warm-up on one couple so JIT and pools do not count.
    await PlayAsync(couples[0], packs[^1], null);

    var turn = new List<double>[n];
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(couples.Select(async (couple, i) =>
    {
        turn[i] = [];
        foreach (var pack in packs.Take(packsPerCouple))
            await PlayAsync(couple, pack, turn[i]);
    }));
    var seconds = clock.Elapsed.TotalSeconds;
    var all = turn.SelectMany(t => t).Order().ToArray();

    var ping = await PlainTextAsync(http, n, all.Length);
    Console.WriteLine($"{n} couples: game-turn requests {all.Length} in {seconds:F1}s = {all.Length / seconds:F0} req/s, " +
                      $"p50 {Pct(all, 0.5):F2} ms, p99 {Pct(all, 0.99):F2} ms | plain text {ping.Rps:F0} req/s, " +
                      $"p50 {ping.P50:F2} ms, p99 {ping.P99:F2} ms | ratio {all.Length / seconds / ping.Rps:P1}");
}
try { Directory.Delete(dataFolder, true); } catch (IOException) { }

static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static async Task PlayAsync((Player C, Player P) couple, string pack, List<double>? times)
{
    var (c, p) = couple;
    var game = await c.JsonAsync(HttpMethod.Post, "/games", new { user_id = p.Id, pack_id = pack }, null);
    var id = game.GetProperty("id").GetString()!;
    foreach (var player in new[] { c, p })
    {
        foreach (var q in (await player.JsonAsync(HttpMethod.Get, $"/games/{id}/questions", null, null)).EnumerateArray())
            await player.SendAsync(HttpMethod.Post, $"/games/{id}/answer",
                new { id, question_id = q.GetProperty("id").GetString(), answer_id = q.GetProperty("answers")[0].GetProperty("id").GetString(), comment = "" }, times);
        await player.SendAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, times);
    }
    async Task Guess(Player player)
    {
        var k = 0;
        foreach (var q in (await player.JsonAsync(HttpMethod.Get, $"/games/{id}/guesses", null, null)).EnumerateArray())
            await player.SendAsync(HttpMethod.Post, $"/games/{id}/guess",
                new { id, question_id = q.GetProperty("id").GetString(), answer_id = q.GetProperty("answers")[k++ % 2].GetProperty("id").GetString() }, times);
        await player.SendAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, times);
    }
    await Guess(p);
    await c.SendAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, times);
    await Guess(c);
    await p.SendAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, times);
}

static async Task<(double Rps, double P50, double P99)> PlainTextAsync(HttpClient http, int concurrency, int total)
{
    var times = new double[total];
    var next = -1;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < total)
        {
            var t = Stopwatch.GetTimestamp();
            using var r = await http.GetAsync("/ping");
            await r.Content.ReadAsStringAsync();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    }));
    var seconds = clock.Elapsed.TotalSeconds;
    Array.Sort(times);
    return (total / seconds, Pct(times, 0.5), Pct(times, 0.99));
}

sealed class Player(HttpClient http, string token, string id, string secret)
{
    public string Id { get; } = id;
    public string Secret { get; } = secret;

    public static async Task<(Player, Player)> CoupleAsync(HttpClient http, string tag)
    {
        var c = await RegisterAsync(http, "C" + tag);
        var p = await RegisterAsync(http, "P" + tag);
        await c.SendAsync(HttpMethod.Post, "/connections", new { secret_id = p.Secret }, null);
        await p.SendAsync(HttpMethod.Post, $"/connections/{c.Id}/consent", new { }, null);
        return (c, p);
    }

    private static async Task<Player> RegisterAsync(HttpClient http, string name)
    {
        using var r = await http.PostAsJsonAsync("/users/email", new { pin = "1234", european_citizen = false, email = "", gender = "unknown", name });
        r.EnsureSuccessStatusCode();
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        var user = body.GetProperty("user");
        return new Player(http, body.GetProperty("access_token").GetString()!, user.GetProperty("id").GetString()!, user.GetProperty("secret_id").GetString()!);
    }

    public async Task SendAsync(HttpMethod method, string path, object? body, List<double>? times)
    {
        var t = Stopwatch.GetTimestamp();
        using var r = await SendRawAsync(method, path, body);
        await r.Content.ReadAsByteArrayAsync();
        times?.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        if (!r.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {path}: {(int)r.StatusCode}");
    }

    public async Task<JsonElement> JsonAsync(HttpMethod method, string path, object? body, List<double>? times)
    {
        using var r = await SendRawAsync(method, path, body);
        r.EnsureSuccessStatusCode();
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    private Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, object? body)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer: " + token);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return http.SendAsync(request);
    }
}
