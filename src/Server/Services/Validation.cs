using System.Net.Mail;

namespace Duovel.Server.Services;

internal static class Validation
{
    public static readonly string[] Genders = ["male", "female", "unknown"];

    public static bool IsPin(string? pin) => pin is { Length: 4 } && pin.All(char.IsAsciiDigit);

    /// <summary>Null when the address is acceptable; "" is a valid "no e-mail".</summary>
    public static string? NormaliseEmail(string? email, out string? normalised)
    {
        normalised = null;
        var e = (email ?? "").Trim();
        if (e.Length == 0)
            return null;
        if (e.Length > 254 || e.Any(char.IsWhiteSpace) || !MailAddress.TryCreate(e, out var parsed) || parsed.Address != e
            || !e.Contains('@') || e.EndsWith('@'))
            return "email is not a valid address";
        normalised = e.ToLowerInvariant();
        return null;
    }

    public static string? CheckName(string? name, out string trimmed)
    {
        trimmed = (name ?? "").Trim();
        if (trimmed.Length > 100)
            return "name is longer than 100 characters";
        if (trimmed.Any(char.IsControl))
            return "name holds control characters";
        return null;
    }

    /// <summary>Maps the wire gender ("" means unknown) or gives null when it is none of the names.</summary>
    public static string? Gender(string? gender) =>
        string.IsNullOrEmpty(gender) ? "unknown" : Genders.Contains(gender) ? gender : null;
}
