using System.Text.RegularExpressions;

namespace Duovel;

/// <summary>Checks shared by the account screens, the settings screen and the partner code entry.</summary>
public static class Validation
{
    private static readonly Regex Email = new(
        @"\A(?:[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?\.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)\Z",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    // Anchored at the start only: a code followed by more text still counts.
    private static readonly Regex Secret = new(
        "^[a-zA-Z0-9]{2}-[a-zA-Z0-9]{2}-[a-zA-Z0-9]{2}-[a-zA-Z0-9]{2}",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    /// <summary>The whole text is one e-mail address.</summary>
    public static bool IsValidEmail(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            return Email.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>The text begins with a partner code: four pairs of letters or digits joined by hyphens.</summary>
    public static bool IsValidSecret(string? text) => !string.IsNullOrEmpty(text) && Secret.IsMatch(text);

    /// <summary>A hexadecimal digit, either case.</summary>
    public static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';
}
