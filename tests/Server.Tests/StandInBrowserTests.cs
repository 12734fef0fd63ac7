using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Duovel.Server.Tests;

/// <summary>The browser side of the sign-in stand-in: authorise page, loopback-only redirects, PKCE, profile and picture.</summary>
public sealed partial class StandInBrowserTests(SqliteFixture fixture) : ApiTestBase(fixture), IClassFixture<SqliteFixture>
{
    /// <summary>
    /// Redirects must not be followed: the tests read the 302 and its Location header themselves,
    /// and the redirect targets are callback addresses that no test listens on.
    /// </summary>
    private static readonly HttpClient Browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    /// <summary>
    /// 51 characters long, within the 43 to 128 that PKCE allows.
    /// </summary>
    private const string Verifier = "a-verifier-of-forty-three-characters-or-more-abcdef";

    /// <summary>
    /// The S256 challenge of PKCE: the SHA-256 of the verifier in unpadded base64url. The 32 hash
    /// bytes make 44 base64 characters, the last a '=', so 43 remain after trimming.
    /// </summary>
    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Group 1 stops at the next '&amp;' and is still percent-encoded, so the caller unescapes it.
    /// </summary>
    [GeneratedRegex("[?&]code=([^&]+)")]
    private static partial Regex Code();

    /// <summary>
    /// Posts what the authorise page's form would send. The state is fixed at "s1", which the
    /// redirect has to carry back.
    /// </summary>
    private async Task<HttpResponseMessage> Submit(string provider, string redirect, string challenge, string name = "Ida", string email = "ida@example.com") =>
        await Browser.PostAsync($"{Fixture.Url}/standin/{provider}/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["redirect_uri"] = redirect, ["state"] = "s1", ["code_challenge"] = challenge, ["client_id"] = "app", ["name"] = name, ["email"] = email,
        }));

    [Theory]
    [InlineData("http://127.0.0.1:5000/callback/", HttpStatusCode.OK)]
    [InlineData("http://[::1]:5000/cb", HttpStatusCode.OK)]
    [InlineData("http://localhost:5000/cb", HttpStatusCode.OK)]
    [InlineData("https://evil.example/cb", HttpStatusCode.BadRequest)]
    [InlineData("http://10.0.0.2:5000/cb", HttpStatusCode.BadRequest)]
    [InlineData("http://user@127.0.0.1:5000/cb", HttpStatusCode.BadRequest)]
    [InlineData("javascript:alert(1)", HttpStatusCode.BadRequest)]
    public async Task Only_a_loopback_redirect_is_served(string redirect, HttpStatusCode expected)
    {
        // The redirect is escaped because it travels as one query value inside another address.
        var page = await Browser.GetAsync($"{Fixture.Url}/standin/facebook/authorize?redirect_uri={Uri.EscapeDataString(redirect)}" +
                                          $"&state=x&code_challenge={Challenge(Verifier)}&code_challenge_method=S256");
        Assert.Equal(expected, page.StatusCode);
        if (expected == HttpStatusCode.OK)
            Assert.Contains("Local test sign-in", await page.Content.ReadAsStringAsync());
        // The form is posted even when the page was refused, as a caller can post without loading
        // the page. Success here is a redirect to the callback rather than 200, hence the changed
        // expectation.
        var posted = await Submit("facebook", redirect, Challenge(Verifier));
        Assert.Equal(expected == HttpStatusCode.OK ? HttpStatusCode.Redirect : expected, posted.StatusCode);
    }

    [Fact]
    public async Task The_code_needs_its_verifier_and_redirect_and_the_token_reads_the_profile_and_picture()
    {
        const string redirect = "http://127.0.0.1:5000/callback/";
        // The empty email sets up the check below that the profile has none.
        var posted = await Submit("facebook", redirect, Challenge(Verifier), "Ida Marie", "");
        var location = posted.Headers.Location!.ToString();
        Assert.StartsWith(redirect + "?code=", location);
        Assert.Contains("&state=s1", location);
        var code = Uri.UnescapeDataString(Code().Match(location).Groups[1].Value);

        // Captures the one code from the redirect, so that calls differ only in verifier and
        // redirect address.
        async Task<HttpResponseMessage> Token(string verifier, string uri) =>
            await Browser.PostAsync($"{Fixture.Url}/standin/facebook/token", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = uri, ["client_id"] = "app", ["code_verifier"] = verifier,
            }));
        // Both wrong attempts come before the right one. That shows that the verifier and the
        // redirect are each checked, and that a failed attempt does not use up the code.
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(Verifier + "x", redirect)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(Verifier, "http://127.0.0.1:5001/callback/")).StatusCode);
        var answer = await Token(Verifier, redirect);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // A code is good for one token, as at a real provider.
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(Verifier, redirect)).StatusCode);
        var token = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["access_token"]!;

        using var me = new HttpRequestMessage(HttpMethod.Get, $"{Fixture.Url}/standin/facebook/me?fields=id,first_name,email");
        me.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        var profile = JsonNode.Parse(await (await Browser.SendAsync(me)).Content.ReadAsStringAsync())!;
        // The form sent "Ida Marie"; the first name is only its first word, while the account
        // created at the end gets the full name.
        Assert.Equal("Ida", (string?)profile["first_name"]);
        Assert.Null(profile["email"]); // none given: absent, as the provider leaves it out
        using var picture = new HttpRequestMessage(HttpMethod.Get, $"{Fixture.Url}/standin/facebook/me/picture?type=large");
        picture.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        var png = await Browser.SendAsync(picture);
        Assert.Equal("image/png", png.Content.Headers.ContentType!.MediaType);
        // The same profile address without an Authorization header gives 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Browser.GetAsync($"{Fixture.Url}/standin/facebook/me")).StatusCode);

        // The token is a Facebook token the exchange accepts: a new account without a PIN.
        var anon = Fixture.NewClient();
        var signedIn = await anon.Ok(anon.Post("/users/facebook/v2", new { facebook_access_token = token, pin = (string?)null }));
        Assert.Equal("Ida Marie", S(signedIn["user"], "name"));
    }
}
