using System.Net;
using System.Security.Cryptography;
using System.Text;
using Duovel.Server.Content;
using Duovel.Server.Services;

namespace Duovel.Server.Apis;

/// <summary>
/// The browser side of the sign-in stand-in, so that the whole native-app sign-in (OAuth 2.0
/// authorisation code with PKCE and a loopback redirect) runs on one machine: an authorise page
/// that asks for a name and an e-mail and says plainly that it is a local test sign-in, the token
/// endpoint, and the profile and picture a provider serves. It lets anyone claim any identity, so
/// it exists only where the settings turn the stand-in on.
/// </summary>
internal static class StandInSignInApi
{
    private static readonly string[] Providers = ["facebook", "apple"];

    public static void MapStandInSignInApi(this IEndpointRouteBuilder app)
    {
        var s = app.MapGroup("/standin").WithTags("Sign-in stand-in").ExcludeFromDescription();
        s.MapGet("/{provider}/authorize", AuthorizePage);
        s.MapPost("/{provider}/authorize", Authorize).DisableAntiforgery();
        s.MapPost("/facebook/token", Token).DisableAntiforgery();
        s.MapGet("/facebook/me", Me);
        s.MapGet("/facebook/me/picture", Picture);
    }

    /// <summary>Native apps receive the code on their own machine: only a loopback http address is a valid redirect.</summary>
    internal static bool IsLoopbackRedirect(string? uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && string.IsNullOrEmpty(u.UserInfo)
        && (u.Host == "localhost" || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    private static string Bind(string challenge, string redirect) => Secrets.Sha256(challenge + "\n" + redirect);

    private static IResult Html(string body, int status = 200) => Results.Content(
        "<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        "<title>Duovel test sign-in</title></head><body style=\"font-family:sans-serif;max-width:30em;margin:3em auto;line-height:1.4\">" +
        body + "</body></html>", "text/html; charset=utf-8", statusCode: status);

    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    private static IResult? Refuse(string provider, string? redirect, string? challenge, string? method)
    {
        if (!Providers.Contains(provider))
            return Html("<p>Unknown provider.</p>", 404);
        if (!IsLoopbackRedirect(redirect) || (redirect?.Length ?? 0) > 500)
            return Html("<p>The redirect address must be an http address on this machine (127.0.0.1, [::1] or localhost).</p>", 400);
        if (string.IsNullOrEmpty(challenge) || challenge.Length is < 43 or > 128 || method != "S256")
            return Html("<p>The request needs a PKCE code challenge (S256).</p>", 400);
        return null;
    }

    private static IResult AuthorizePage(string provider, HttpRequest request)
    {
        var q = request.Query;
        string redirect = q["redirect_uri"].ToString(), challenge = q["code_challenge"].ToString();
        if (Refuse(provider, redirect, challenge, q["code_challenge_method"].ToString()) is { } refused)
            return refused;
        var shown = provider == "apple" ? "Apple" : "Facebook";
        string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{E(value)}\">";
        return Html(
            $"<h1>Local test sign-in</h1><p><strong>This is not {shown}.</strong> It is the test sign-in of this Duovel " +
            $"server, standing in for \"Sign in with {shown}\" on a machine without it. Whoever can reach this page can " +
            "sign in as anyone; real servers keep it switched off.</p>" +
            "<form method=\"post\">" +
            "<p><label>Name<br><input name=\"name\" maxlength=\"100\" autofocus></label></p>" +
            "<p><label>E-mail (may be left empty)<br><input name=\"email\" type=\"email\" maxlength=\"254\"></label></p>" +
            Hidden("redirect_uri", redirect) + Hidden("state", q["state"].ToString()) + Hidden("code_challenge", challenge) +
            Hidden("client_id", q["client_id"].ToString()) +
            $"<p><button type=\"submit\">Continue to Duovel</button></p></form>");
    }

    private static async Task<IResult> Authorize(string provider, HttpRequest request, StandInSocialProviders p, CancellationToken ct)
    {
        if (!request.HasFormContentType)
            return Html("<p>Please use the form.</p>", 400);
        var form = await request.ReadFormAsync(ct);
        string redirect = form["redirect_uri"].ToString(), challenge = form["code_challenge"].ToString(), state = form["state"].ToString();
        if (Refuse(provider, redirect, challenge, "S256") is { } refused)
            return refused;
        var name = form["name"].ToString().Trim();
        var email = form["email"].ToString().Trim();
        if (name.Length > 100 || email.Length > 254 || state.Length > 500)
            return Html("<p>The name or the e-mail is too long.</p>", 400);
        // The same e-mail (or, without one, the same name) is the same person at this provider, as
        // an account there would be.
        var subject = provider + "-" + Secrets.Sha256((email.Length > 0 ? "e:" + email.ToLowerInvariant() : "n:" + name))[..24];
        var kind = provider == "apple" ? "apple-code" : "fb-code";
        var code = p.Issue(kind, subject, name, email, Bind(challenge, redirect));
        var target = new StringBuilder(redirect).Append(redirect.Contains('?') ? '&' : '?')
            .Append("code=").Append(Uri.EscapeDataString(code)).Append("&state=").Append(Uri.EscapeDataString(state));
        // Apple hands the name and e-mail to the app with the code, once; they never reach the backend's exchange.
        if (provider == "apple")
            target.Append("&user=").Append(Uri.EscapeDataString(System.Text.Json.JsonSerializer.Serialize(new { name, email })));
        return Results.Redirect(target.ToString());
    }

    /// <summary>The authorisation code for an access token, once, with the PKCE verifier and the same redirect address.</summary>
    private static async Task<IResult> Token(HttpRequest request, StandInSocialProviders p, CancellationToken ct)
    {
        if (!request.HasFormContentType)
            return Results.Json(new { error = "invalid_request" }, statusCode: 400);
        var form = await request.ReadFormAsync(ct);
        if (form["grant_type"] != "authorization_code")
            return Results.Json(new { error = "unsupported_grant_type" }, statusCode: 400);
        var verifier = form["code_verifier"].ToString();
        var claims = p.Read(form["code"].ToString(), "fb-code");
        if (claims is null || verifier.Length is < 43 or > 128)
            return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        var challenge = Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        if (claims.Bind != Bind(challenge, form["redirect_uri"].ToString()) || p.Redeem(form["code"].ToString(), "fb-code") is null)
            return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        var token = p.Issue("fb", claims.Subject, claims.Name, claims.Email);
        return Results.Json(new { access_token = token, token_type = "bearer", expires_in = 60 * 24 * 3600 });
    }

    private static StandInSocialProviders.Claims? Caller(HttpRequest request, StandInSocialProviders p)
    {
        var header = request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : request.Query["access_token"].ToString();
        return token.Length == 0 ? null : p.Read(token, "fb");
    }

    /// <summary>The Graph-style profile: id, first name and, when the person gave one, the e-mail.</summary>
    private static IResult Me(HttpRequest request, StandInSocialProviders p)
    {
        if (Caller(request, p) is not { } c)
            return Results.Json(new { error = new { message = "Invalid OAuth access token.", type = "OAuthException", code = 190 } }, statusCode: 401);
        var fields = request.Query["fields"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var answer = new Dictionary<string, string> { ["id"] = c.Subject };
        if (fields.Length == 0 || fields.Contains("first_name"))
            answer["first_name"] = c.Name.Split(' ', 2)[0];
        if ((fields.Length == 0 || fields.Contains("email")) && c.Email.Length > 0)
            answer["email"] = c.Email;
        return Results.Json(answer);
    }

    /// <summary>A picture of the person: a disc in a colour of their own on a soft ground.</summary>
    private static IResult Picture(HttpRequest request, StandInSocialProviders p)
    {
        if (Caller(request, p) is not { } c)
            return Results.Json(new { error = new { message = "Invalid OAuth access token.", type = "OAuthException", code = 190 } }, statusCode: 401);
        const int size = 200;
        var hue = SHA256.HashData(Encoding.UTF8.GetBytes(c.Subject));
        var rgb = new byte[size * size * 3];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var i = (y * size + x) * 3;
            var dx = x - size / 2;
            var dy = y - size / 2;
            var inside = dx * dx + dy * dy < (size / 3) * (size / 3);
            rgb[i] = inside ? hue[0] : (byte)246;
            rgb[i + 1] = inside ? hue[1] : (byte)242;
            rgb[i + 2] = inside ? hue[2] : (byte)251;
        }
        return Results.File(PngWriter.Encode(size, size, rgb), "image/png");
    }
}
