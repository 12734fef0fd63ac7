/*
 * Represents one account and sends its requests over a shared HttpClient, whose BaseAddress must
 * be set because the paths are relative. RegisterAsync creates the account and keeps its token and
 * ids. After that, JsonAsync serves set-up calls that need the reply, while TimedAsync serves
 * measured calls and records only their duration. Both go through SendRawAsync, which attaches the
 * token, and both throw on a failure status, so a failed request stops the run instead of skewing
 * its figures.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;

namespace Duovel.Server.Bench;

/// <summary>One signed-in account of the load, talking as the app does ("Bearer: " header, bare JSON).</summary>
internal sealed class Player(HttpClient http, string token, string id, string secret)
{
    public string Id { get; } = id;
    public string Secret { get; } = secret;
    public string Token { get; } = token;

    public static async Task<Player> RegisterAsync(HttpClient http, string name)
    {
        using var r = await http.PostAsJsonAsync("/users/email", new { pin = "1234", european_citizen = false, email = "", gender = "unknown", name });
        r.EnsureSuccessStatusCode();
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        var user = body.GetProperty("user");
        return new Player(http, body.GetProperty("access_token").GetString()!, user.GetProperty("id").GetString()!, user.GetProperty("secret_id").GetString()!);
    }

    /// <summary>
    /// Gives the player a phone that is offline from then on: opens the push channel once for its
    /// registration token and registers it, so every push to the player is stored (and trimmed).
    /// </summary>
    public async Task RegisterDeviceAsync(HttpClient http)
    {
        string? registration = null;
        // Returning at the headers lets the lines be read as they arrive; the default would buffer
        // the body until the channel closed.
        using (var r = await http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/push/channel"), HttpCompletionOption.ResponseHeadersRead))
        {
            r.EnsureSuccessStatusCode();
            using var reader = new StreamReader(await r.Content.ReadAsStreamAsync());
            // Skips other lines until the first with the six-character "data: " prefix; the rest
            // of that line is JSON.
            while (registration is null && await reader.ReadLineAsync() is { } line)
                if (line.StartsWith("data: ", StringComparison.Ordinal))
                    registration = JsonDocument.Parse(line[6..]).RootElement.GetProperty("registration_token").GetString();
        }
        // Sent after the block above has closed the channel, which is what leaves the phone
        // offline.
        await JsonAsync(HttpMethod.Post, "/notifications/register", new { registration_token = registration });
    }

    /// <summary>Sends a request whose whole round trip (including reading the body) counts as one timed sample.</summary>
    public async Task TimedAsync(HttpMethod method, string path, object? body, List<double> times, string? benchToken = null,
        Pacer? pace = null)
    {
        // Waits before the clock starts, so time spent waiting for a slot is not counted as
        // latency.
        if (pace is not null)
            await pace.WaitAsync();
        var t = Stopwatch.GetTimestamp();
        using var r = await SendRawAsync(method, path, body, benchToken);
        await r.Content.ReadAsByteArrayAsync();
        // The list is not locked, so each concurrent caller needs its own.
        times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        if (!r.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {path}: {(int)r.StatusCode}");
    }

    public async Task<JsonElement> JsonAsync(HttpMethod method, string path, object? body = null)
    {
        using var r = await SendRawAsync(method, path, body, null);
        if (!r.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {path}: {(int)r.StatusCode}");
        var text = await r.Content.ReadAsStringAsync();
        // An empty body gives an element of kind Undefined, on which GetProperty throws. The
        // document is not disposed because the returned element still reads from it.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement;
    }

    private Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, object? body, string? benchToken)
    {
        var request = new HttpRequestMessage(method, path);
        // "Bearer: " with a colon is not the standard header form, so it is added without
        // validation. A bench token goes out in place of this header, not beside it.
        if (benchToken is null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer: " + Token);
        else
            request.Headers.TryAddWithoutValidation(MinimalTurnEndpoint.TokenHeader, benchToken);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return http.SendAsync(request);
    }
}
