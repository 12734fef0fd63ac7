using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Duovel.Resilience.Bench;

internal readonly record struct Reply(HttpStatusCode Status, JsonElement Body, bool AfterUnknown)
{
    public bool Ok => (int)Status is >= 200 and < 300;
}

/// <summary>
/// A client that retries as the app should: on a dropped or refused connection, a timeout and
/// 503 (after its Retry-After), until the service answers. A write whose earlier attempt got no
/// answer may have been done already; <see cref="Reply.AfterUnknown"/> tells the caller so.
/// </summary>
internal sealed class Api(HttpClient http, Tally tally)
{
    /// <param name="landed">For a write that is not idempotent: asked after an unanswered attempt, before trying again, whether it was carried out.</param>
    public async Task<Reply> SendAsync(string kind, HttpMethod method, string path, object? body, string? token, bool write = true,
        Func<Task<bool>>? landed = null)
    {
        var started = Stopwatch.GetTimestamp();
        var unknown = false;
        var pause = TimeSpan.FromMilliseconds(50);
        for (var attempt = 1; ; attempt++)
        {
            Interlocked.Increment(ref tally.Attempts);
            if (unknown && landed is not null)
            {
                bool done;
                try
                {
                    done = await landed();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    await Task.Delay(pause);
                    continue;
                }
                if (done)
                {
                    Interlocked.Increment(ref tally.ResolvedOnRetry);
                    tally.Done(kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds, write: false);
                    return new Reply(HttpStatusCode.OK, default, true);
                }
            }
            try
            {
                using var request = new HttpRequestMessage(method, path);
                if (token is not null)
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer: " + token);
                if (body is not null)
                    request.Content = JsonContent.Create(body);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                using var response = await http.SendAsync(request, timeout.Token);
                var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Interlocked.Increment(ref tally.Unavailable);
                    var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1);
                    await Task.Delay(wait > TimeSpan.FromSeconds(2) ? TimeSpan.FromSeconds(2) : wait);
                    continue;
                }
                var json = bytes.Length > 0 && response.Content.Headers.ContentType?.MediaType?.Contains("json") == true
                    ? JsonDocument.Parse(bytes).RootElement.Clone()
                    : default;
                var reply = new Reply(response.StatusCode, json, unknown);
                if (reply.Ok)
                    tally.Done(kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds, write);
                return reply;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // The request may or may not have been carried out.
                Interlocked.Increment(ref tally.ConnectionErrors);
                unknown = true;
                await Task.Delay(pause);
                pause = TimeSpan.FromMilliseconds(Math.Min(1000, pause.TotalMilliseconds * 2));
                if (attempt > 2000)
                    throw new InvalidOperationException($"{method} {path}: no answer after {attempt} attempts", e);
            }
        }
    }
}
