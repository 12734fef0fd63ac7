/*
 * Runs a second server whose Facebook and Apple base URLs lead to an HttpListener owned by the
 * test class, then signs in over HTTP and checks the status codes. InitializeAsync opens the
 * listener, starts the Serve loop in the background and only then starts the server; DisposeAsync
 * takes them down server first. The token or code a test posts reaches Serve through the server
 * and selects the provider's answer there. The keys tie the two sides together: the server signs
 * its client secret with _teamKey and SecretHolds verifies it, while /auth/keys publishes the
 * public half of _appleKey.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Web;

namespace Duovel.Server.Tests;

/// <summary>
/// The exchanges against the real providers' protocols, with a local HTTP endpoint speaking them:
/// Facebook's token inspection and profile, Apple's token endpoint (checking our client secret)
/// and its published keys.
/// </summary>
public sealed class RealProviderTests(SqliteFixture fixture) : ApiTestBase(fixture), IClassFixture<SqliteFixture>, IAsyncLifetime
{
    /// <summary>
    /// Both sides read these values: InitializeAsync hands them to the server as options, and Serve
    /// and SecretHolds compare what arrives with them.
    /// </summary>
    private const string AppId = "app-1", AppSecret = "secret-1", AppleClient = "com.example.duovel", Team = "TEAM1", KeyId = "KEY1";
    private readonly ECDsa _teamKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly RSA _appleKey = RSA.Create(2048);
    /// <summary>
    /// Its tokens carry the same kid "k1" as the published key, so key lookup succeeds and only the
    /// signature check can tell them apart.
    /// </summary>
    private readonly RSA _forger = RSA.Create(2048);
    private readonly HttpListener _provider = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-providers-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled on the Serve loop and read by the Apple test once its response is back, by which time
    /// the token call has been handled.
    /// </summary>
    private readonly List<string> _secretsSeen = new();
    private DuovelServerHandle _server = null!;
    private Task _serving = Task.CompletedTask;

    /// <summary>
    /// Base64url without padding, the form that JWT parts and the key's n and e values take.
    /// </summary>
    private static string B64(byte[] d) => Convert.ToBase64String(d).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Unb64(string t)
    {
        // Undoes B64: restores the two swapped characters, then pads to a multiple of four. A
        // 64-byte signature is 86 characters, 86 % 4 = 2, so two '=' are added; at a remainder of
        // 0 the outer % 4 turns 4 into 0 and adds none.
        var s = t.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    /// <summary>
    /// The issue time trails the expiry by 600 seconds, so an exp of now + 600 means issued now,
    /// and now - 10 means issued 610 seconds ago. An expired token is thus wrong in its expiry
    /// alone.
    /// </summary>
    private string IdToken(RSA key, long exp, string aud = AppleClient) =>
        Jwt(key, new { iss = "https://appleid.apple.com", aud, exp, iat = exp - 600, sub = "apple-7", email = "kim@privaterelay.example" });

    private static string Jwt(RSA key, object claims)
    {
        // The signature covers the encoded text of both parts joined by a dot, not the JSON, so
        // the same strings must be signed and sent. The property names of the anonymous objects
        // become the claim names unchanged.
        var head = B64(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", kid = "k1" }));
        var body = B64(JsonSerializer.SerializeToUtf8Bytes(claims));
        return head + "." + body + "." + B64(key.SignData(Encoding.ASCII.GetBytes(head + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    // Apple refuses a client secret that is not the team's signed JWT for this client; so does the fake.
    private bool SecretHolds(string? secret)
    {
        // A missing secret becomes an empty string, which splits into one part and is refused
        // before anything is decoded.
        var parts = (secret ?? "").Split('.');
        if (parts.Length != 3) return false;
        _secretsSeen.Add(secret!);
        var claims = JsonNode.Parse(Unb64(parts[1]))!;
        // JWT's ES256 signature is r and s side by side at fixed length, not DER, hence the
        // explicit format. The kid is read from the header, iss and sub from the payload.
        return _teamKey.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Unb64(parts[2]), HashAlgorithmName.SHA256,
                   DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
               && (string?)claims["iss"] == Team && (string?)claims["sub"] == AppleClient && (string?)JsonNode.Parse(Unb64(parts[0]))!["kid"] == KeyId;
    }

    private async Task Serve()
    {
        // Requests are answered one after another, so the answers and _secretsSeen need no locking
        // within the loop.
        while (_provider.IsListening)
        {
            HttpListenerContext c;
            try
            {
                // Stopping the listener makes this pending wait throw, which is how the loop ends.
                // Other exceptions stay in the task and surface when DisposeAsync awaits _serving.
                c = await _provider.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            var q = HttpUtility.ParseQueryString(c.Request.Url!.Query);
            // Without a body the form is an empty collection, whose lookups give null, so later
            // checks fail quietly instead of throwing.
            var form = c.Request.HasEntityBody ? HttpUtility.ParseQueryString(await new StreamReader(c.Request.InputStream).ReadToEndAsync()) : new();
            // The service runs on the test clock; so do the tokens it checks.
            var now = Fixture.Clock.GetUtcNow().ToUnixTimeSeconds();
            object? answer = null;
            var status = 200;
            switch (c.Request.Url.AbsolutePath)
            {
                // The caller must identify itself as "app-1|secret-1"; with anything else the
                // guard fails and the request drops to the default 400.
                case "/debug_token" when q["access_token"] == AppId + "|" + AppSecret:
                    var t = q["input_token"];
                    // The status is 200 for every input token, so the server has to judge the
                    // body: "bad" is not valid, while "other-app" is valid and differs only in
                    // app_id "app-2".
                    answer = new { data = new { is_valid = t is "good" or "other-app", app_id = t == "other-app" ? "app-2" : AppId, user_id = "fb-42" } };
                    break;
                // The token of the other app gets a profile too, so a successful profile call
                // alone must not count as a sign-in.
                case "/me" when q["access_token"] is "good" or "other-app":
                    answer = new { id = "fb-42", first_name = "Fay" };
                    break;
                case "/auth/keys":
                    var p = _appleKey.ExportParameters(false);
                    answer = new { keys = new[] { new { kty = "RSA", kid = "k1", use = "sig", alg = "RS256", n = B64(p.Modulus!), e = B64(p.Exponent!) } } };
                    break;
                // The guard runs SecretHolds first, so a three-part secret is recorded even when
                // the client id or signature then fails.
                case "/auth/token" when SecretHolds(form["client_secret"]) && form["client_id"] == AppleClient:
                    // The form holds either a code or a refresh token, and the pair with the grant
                    // type picks the token. The forged, expired and other-client codes get a
                    // normal 200 answer, so their refusal must come from checking the identity
                    // token.
                    var id = (form["grant_type"], form["code"] ?? form["refresh_token"]) switch
                    {
                        ("authorization_code", "apple-good") => IdToken(_appleKey, now + 600),
                        ("authorization_code", "apple-forged") => IdToken(_forger, now + 600),
                        ("authorization_code", "apple-expired") => IdToken(_appleKey, now - 10),
                        ("authorization_code", "apple-other-client") => IdToken(_appleKey, now + 600, "com.example.other"),
                        ("refresh_token", "r1") => IdToken(_appleKey, now + 600),
                        _ => null,
                    };
                    // "unknown" and "r2" end here as invalid_grant. In a success, a code grant
                    // also yields the refresh token "r1"; a refresh grant yields null there.
                    if (id is null) (status, answer) = (400, new { error = "invalid_grant" });
                    else answer = new { access_token = "a", token_type = "Bearer", expires_in = 3600, id_token = id, refresh_token = form["grant_type"] == "authorization_code" ? "r1" : null };
                    break;
                default:
                    (status, answer) = (400, new { error = "invalid_request" });
                    break;
            }
            // Declared as object, the answer is serialized by its runtime type, so the members of
            // each anonymous type are written.
            var bytes = JsonSerializer.SerializeToUtf8Bytes(answer);
            c.Response.StatusCode = status;
            c.Response.ContentType = "application/json";
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
    }

    public async Task InitializeAsync()
    {
        // HttpListener cannot ask for any free port, so a TcpListener on port 0 lets the system
        // choose one and is stopped to release it for the prefix below.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var url = $"http://127.0.0.1:{port}";
        _provider.Prefixes.Add(url + "/");
        _provider.Start();
        // Not awaited: it runs up to its first wait and returns. The listener must already be
        // started, or the loop condition would be false and the loop would end at once.
        _serving = Serve();
        // These settings are applied after the fixture's defaults, so "Providers" replaces
        // "StandIn". The server shares the fixture's clock but has a data folder of its own.
        _server = await Fixture.StartAnotherAsync(o =>
        {
            o.SocialSignIn = "Providers";
            o.FacebookAppId = AppId;
            o.FacebookAppSecret = AppSecret;
            o.FacebookGraphUrl = url;
            o.AppleClientId = AppleClient;
            o.AppleTeamId = Team;
            o.AppleKeyId = KeyId;
            o.ApplePrivateKeyPem = _teamKey.ExportPkcs8PrivateKeyPem();
            o.AppleUrl = url;
        }, _folder);
    }

    public async Task DisposeAsync()
    {
        // The server goes first so that nothing calls the listener while it stops; awaiting the
        // loop then brings out any failure inside it. A folder that cannot be deleted does not
        // fail the test.
        await _server.DisposeAsync();
        _provider.Stop();
        await _serving;
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("good", HttpStatusCode.OK)]
    [InlineData("other-app", HttpStatusCode.Forbidden)] // valid, but made for another app
    [InlineData("bad", HttpStatusCode.Forbidden)]
    public async Task A_Facebook_token_is_checked_with_the_provider(string token, HttpStatusCode expected)
    {
        var c = new Client(_server.Url);
        var (status, body) = await c.Post("/users/facebook/v2", new { facebook_access_token = token, pin = (string?)null });
        Assert.Equal(expected, status);
        if (expected == HttpStatusCode.OK)
            Assert.Equal("Fay", S(body!["user"], "name"));
    }

    [Theory]
    [InlineData("apple-good", HttpStatusCode.OK)]
    [InlineData("apple-forged", HttpStatusCode.Forbidden)] // signed by a key Apple did not publish
    [InlineData("apple-expired", HttpStatusCode.Forbidden)]
    [InlineData("apple-other-client", HttpStatusCode.Forbidden)]
    [InlineData("unknown", HttpStatusCode.Forbidden)]
    public async Task An_Apple_code_is_exchanged_and_its_identity_token_checked(string code, HttpStatusCode expected)
    {
        var c = new Client(_server.Url);
        var (status, body) = await c.Post("/users/appleid/authorize", new { authorization_code = code });
        Assert.Equal(expected, status);
        // Checked for refused codes as well: it shows that the server reached the token endpoint
        // with a secret, rather than refusing earlier.
        Assert.NotEmpty(_secretsSeen);
        if (expected != HttpStatusCode.OK)
            return;
        Assert.Equal("r1", S(body, "refresh_token"));
        // With a PIN set, later log-ins use the refresh token and the PIN.
        c.Token = S(body, "access_token");
        await c.Ok(c.Patch($"/users/{S(body!["user"], "id")}", new { pin = "1357" }));
        var anon = new Client(_server.Url);
        Assert.Equal(HttpStatusCode.OK, (await anon.Post("/users/appleid/refresh", new { refresh_token = "r1", pin = "1357" })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/appleid/refresh", new { refresh_token = "r1", pin = "0000" })).Status);
        // The PIN is right here and the provider refuses "r2", which gives 403; above, "r1" is
        // accepted and the wrong PIN gives 401.
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/appleid/refresh", new { refresh_token = "r2", pin = "1357" })).Status);
    }
}
