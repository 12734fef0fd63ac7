using System.Diagnostics;
using System.Text.Json;

namespace Duovel.Server.Bench;

/// <summary>
/// Drives a running service from this process. A pass gives every couple one whole game (answers,
/// guesses, complete_turn: 46 requests), all couples at once; the games are created and the
/// questions fetched before the clock starts, so every request inside the clock is one that is
/// timed and counted. The same number of requests then goes to the minimal endpoint and to
/// /ping with as many clients at once.
/// </summary>
internal sealed class LoadDriver(HttpClient http, string[] packs, bool devices)
{
    private readonly Dictionary<string, List<(string Id, string[] Options)>> _questions = [];
    private int _made;

    public record Pass(double Rps, double P50, double P99, int Count);

    public async Task<List<Couple>> CouplesAsync(int n)
    {
        var list = new Couple[n];
        await Parallel.ForEachAsync(Enumerable.Range(0, n), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (i, _) => list[i] = await NewCoupleAsync());
        return [.. list];
    }

    private Task<Couple> NewCoupleAsync() => Couple.CreateAsync(http, Interlocked.Increment(ref _made).ToString(), packs, devices);

    /// <summary>
    /// One game per couple, all couples at once. Without a rate every couple sends its next request
    /// as soon as the last one answered (the most the service does); with one, the couples together
    /// offer that many requests a second, each on its own schedule, which is how latency under a
    /// given load is read (a couple left behind its schedule sends at once).
    /// </summary>
    public async Task<Pass> TurnPassAsync(List<Couple> couples, double? rate = null)
    {
        var games = new (string Id, List<(string Id, string[] Options)> Questions)[couples.Count];
        for (var i = 0; i < couples.Count; i++)
        {
            // A couple that played every pack is replaced by a new one (outside the clock).
            if (!couples[i].TryNextPack(out var pack))
            {
                couples[i] = await NewCoupleAsync();
                couples[i].TryNextPack(out pack);
            }
            var c = couples[i];
            var game = await c.Challenger.JsonAsync(HttpMethod.Post, "/games", new { user_id = c.Partner.Id, pack_id = pack });
            var id = game.GetProperty("id").GetString()!;
            c.LastGame = id;
            if (!_questions.TryGetValue(pack, out var questions))
            {
                questions = [.. (await c.Challenger.JsonAsync(HttpMethod.Get, $"/games/{id}/questions")).EnumerateArray()
                    .Select(q => (q.GetProperty("id").GetString()!,
                        q.GetProperty("answers").EnumerateArray().Select(o => o.GetProperty("id").GetString()!).ToArray()))];
                _questions[pack] = questions;
            }
            games[i] = (id, questions);
        }
        var times = new List<double>[couples.Count];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(couples.Select((couple, i) => Task.Run(() =>
            PlayAsync(couple, games[i].Id, games[i].Questions, times[i] = [], Pacer.For(rate, couples.Count, i)))));
        return Summarise(times, clock.Elapsed.TotalSeconds);
    }

    private static async Task PlayAsync(Couple couple, string id, List<(string Id, string[] Options)> questions, List<double> t,
        Pacer? pace)
    {
        var (c, p) = (couple.Challenger, couple.Partner);
        foreach (var player in new[] { c, p })
        {
            foreach (var q in questions)
                await player.TimedAsync(HttpMethod.Post, $"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[0], comment = "" }, t, pace: pace);
            await player.TimedAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, t, pace: pace);
        }
        async Task Guess(Player player)
        {
            var k = 0;
            foreach (var q in questions)
                await player.TimedAsync(HttpMethod.Post, $"/games/{id}/guess", new { id, question_id = q.Id, answer_id = q.Options[k++ % 2] }, t, pace: pace);
            await player.TimedAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, t, pace: pace);
        }
        await Guess(p);
        await c.TimedAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, t, pace: pace);
        await Guess(c);
        await p.TimedAsync(HttpMethod.Post, $"/games/{id}/complete_turn", new { }, t, pace: pace);
    }

    /// <summary>As many minimal-endpoint requests per couple as a game has turn requests, both players taking turns.</summary>
    public async Task<Pass> MinimalPassAsync(List<Couple> couples, int perCouple, double? rate = null)
    {
        var times = new List<double>[couples.Count];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(couples.Select((couple, i) => Task.Run(async () =>
        {
            var t = times[i] = [];
            var pace = Pacer.For(rate, couples.Count, i);
            var url = MinimalTurnEndpoint.Path.Replace("{gameId}", couple.LastGame);
            for (var k = 0; k < perCouple; k++)
            {
                var player = k % 2 == 0 ? couple.Challenger : couple.Partner;
                await player.TimedAsync(HttpMethod.Post, url, new { id = couple.LastGame, question_id = "q", answer_id = "a", comment = "" }, t,
                    player.Token, pace);
            }
        })));
        return Summarise(times, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Plain text from the same host: the ceiling of HTTP alone on this machine right now.</summary>
    public async Task<Pass> PingPassAsync(int concurrency, int perClient)
    {
        var times = new List<double>[concurrency];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(i => Task.Run(async () =>
        {
            var t = times[i] = [];
            for (var k = 0; k < perClient; k++)
            {
                var s = Stopwatch.GetTimestamp();
                using var r = await http.GetAsync("/ping");
                await r.Content.ReadAsByteArrayAsync();
                t.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
                r.EnsureSuccessStatusCode();
            }
        })));
        return Summarise(times, clock.Elapsed.TotalSeconds);
    }

    private static Pass Summarise(List<double>[] times, double seconds)
    {
        var all = times.SelectMany(t => t).Order().ToArray();
        return new Pass(all.Length / seconds, Pct(all, 0.5), Pct(all, 0.99), all.Length);
    }

    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Runs passes until two in a row agree within the tolerance (JIT, pools, caches and page cache settle).</summary>
    public static async Task<(Pass Last, int Passes)> WarmAsync(Func<Task<Pass>> pass, double tolerance = 0.05, int max = 8)
    {
        var previous = await pass();
        for (var i = 2; i <= max; i++)
        {
            var next = await pass();
            if (Math.Abs(next.Rps - previous.Rps) <= tolerance * Math.Max(next.Rps, previous.Rps))
                return (next, i);
            previous = next;
        }
        return (previous, max);
    }

    public static async Task<string[]> ActivePacksAsync(HttpClient http)
    {
        using var r = await http.GetAsync("/games/packs");
        r.EnsureSuccessStatusCode();
        var list = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return [.. list.EnumerateArray().Where(p => p.GetProperty("active").GetBoolean()).Select(p => p.GetProperty("id").GetString()!)];
    }
}
