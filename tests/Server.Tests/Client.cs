/*
 * Wraps HttpClient for the API tests: SendAsync builds a request from the current Token and
 * Language and returns the status with the parsed JSON, and the verb helpers pass through it. Ok
 * awaits such a call and turns a non-success status into a test failure. Token, Id, SecretId and
 * Name are plain state that the caller fills in after registering. The underlying HttpClients are
 * static and shared, so a user's identity travels in the headers and not in the connection. The
 * raw methods leave those headers out and take full URLs.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Duovel.Server.Tests;

/// <summary>An app-like client: bare JSON, the app's "Bearer: " header form, the app's language header.</summary>
public sealed class Client(string baseUrl, HttpClient? http = null)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Holds one HttpClient per local address, so repeated calls to From reuse its connections.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, HttpClient> ByAddress = new();
    private readonly HttpClient _http = http ?? Http;

    /// <summary>A client whose connections come from another loopback address (127.0.0.2 ...), as a second device would.</summary>
    public static Client From(string localAddress, string baseUrl) => new(baseUrl, ByAddress.GetOrAdd(localAddress, a =>
        new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address that the server sees;
                    // port 0 lets the system choose a free port.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(a), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // The stream now owns the socket and closes it. The catch below covers
                    // failures before this handover, when nothing else would dispose of it.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        }) { Timeout = TimeSpan.FromSeconds(60) }));

    public string BaseUrl { get; } = baseUrl;
    public string? Token { get; set; }
    public string Language { get; set; } = "en";
    public string Id { get; set; } = "";
    public string SecretId { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>The Retry-After of the last answer (for sequential use).</summary>
    public TimeSpan? LastRetryAfter { get; private set; }

    /// <summary>
    /// A given raw text wins over body and is sent unchanged, which lets tests send broken JSON.
    /// With both null the request has no content.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, object? body = null, string? raw = null)
    {
        // Full URLs, such as those the server hands out, are used as they are.
        using var request = new HttpRequestMessage(method, path.StartsWith("http") ? path : BaseUrl + path);
        // The colon after "Bearer" is not the standard form, so the header is added without
        // validation.
        if (Token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer: " + Token);
        request.Headers.TryAddWithoutValidation("Accept-Language", Language);
        request.Headers.TryAddWithoutValidation("X-App-Version", "1.0.0");
        request.Headers.TryAddWithoutValidation("X-App-OS", "Tests");
        if (raw is not null || body is not null)
            request.Content = new StringContent(raw ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        // Null when the header is missing or gives a date instead of seconds.
        LastRetryAfter = response.Headers.RetryAfter?.Delta;
        var text = await response.Content.ReadAsStringAsync();
        JsonNode? node = null;
        // Matching on "json" also accepts types such as application/problem+json. Other content
        // gives a null node, not a parse error.
        if (text.Length > 0 && response.Content.Headers.ContentType?.MediaType?.Contains("json") == true)
            node = JsonNode.Parse(text);
        return (response.StatusCode, node);
    }

    public Task<(HttpStatusCode Status, JsonNode? Body)> Get(string path) => SendAsync(HttpMethod.Get, path);
    /// <summary>
    /// Without a body this posts {}, so an endpoint that expects a JSON object gets one. Use
    /// SendAsync to post nothing.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonNode? Body)> Post(string path, object? body = null) => SendAsync(HttpMethod.Post, path, body ?? new { });
    public Task<(HttpStatusCode Status, JsonNode? Body)> Patch(string path, object body) => SendAsync(HttpMethod.Patch, path, body);
    public Task<(HttpStatusCode Status, JsonNode? Body)> Delete(string path) => SendAsync(HttpMethod.Delete, path);

    /// <summary>
    /// A success without JSON gives an empty object, so callers that ignore the result need no null
    /// check.
    /// </summary>
    public async Task<JsonNode> Ok(Task<(HttpStatusCode Status, JsonNode? Body)> call)
    {
        var (status, body) = await call;
        Assert.True((int)status is >= 200 and < 300, $"expected success, got {(int)status}: {body?.ToJsonString()}");
        return body ?? new JsonObject();
    }

    /// <summary>
    /// Sends the bytes with the given content type and no token, so the URL must carry whatever the
    /// endpoint requires.
    /// </summary>
    public static async Task<HttpStatusCode> PutRawAsync(string url, byte[] bytes, string contentType)
    {
        using var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await Http.PutAsync(url, content);
        return response.StatusCode;
    }

    public static async Task<(HttpStatusCode, byte[], string?)> GetRawAsync(string url)
    {
        using var response = await Http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    internal static HttpClient Shared => Http;
}
