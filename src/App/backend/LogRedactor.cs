using System.Text.RegularExpressions;

namespace Duovel;

/// <summary>
/// Takes secrets out of diagnostic lines before they go anywhere: PINs and tokens in JSON bodies,
/// the bearer token of an Authorization header, and the signature of a signed upload address.
/// Request and answer bodies are logged whole, and log-in bodies hold the PIN.
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    // JSON string values of secret keys ("pin":"1234"); numbers too, should a PIN travel as one.
    [GeneratedRegex("\"(pin|access_token|refresh_token|facebook_access_token|authorization_code|registration_token|ssoToken|token|password)\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretJsonValue();

    [GeneratedRegex("(Authorization\\s*[:=]\\s*)?Bearer:?\\s+[^\\s\"',;]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BearerToken();

    [GeneratedRegex("([?&](?:signature|sig|token|access_token)=)[^&\\s\"]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretQueryValue();

    public static string Redact(string? line)
    {
        if (string.IsNullOrEmpty(line)) return line ?? "";
        var s = SecretJsonValue().Replace(line, m => "\"" + m.Groups[1].Value + "\":\"" + Mask + "\"");
        s = BearerToken().Replace(s, m => m.Groups[1].Value + "Bearer: " + Mask);
        s = SecretQueryValue().Replace(s, m => m.Groups[1].Value + Mask);
        return s;
    }
}
