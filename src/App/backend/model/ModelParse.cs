using System.Globalization;
using Toolkit;

namespace Duovel.Model;

/// <summary>
/// How the records read the texts the backend sends: state names, dates and colours.
/// </summary>
public static class ModelParse
{
    private static readonly CultureInfo UsEnglish = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Exactly a member name, case-sensitive. Anything else (also a number) is a data error: the
    /// backend and the app disagree about its states, and guessing would route a game wrongly.
    /// </summary>
    public static T Strict<T>(string? text) where T : struct, Enum
    {
        if (TryName<T>(text, false, out var value)) return value;
        throw new InvalidDataException($"\"{text}\" is not a {typeof(T).Name} name.");
    }

    /// <summary>A member name, or <paramref name="fallback"/> for anything else.</summary>
    public static T Lenient<T>(string? text, T fallback, bool ignoreCase = false) where T : struct, Enum
        => TryName<T>(text, ignoreCase, out var value) ? value : fallback;

    private static bool TryName<T>(string? text, bool ignoreCase, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var name in Enum.GetNames<T>())
        {
            if (!string.Equals(name, text, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) continue;
            value = Enum.Parse<T>(name);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Rule U: US-English conventions, a text without a zone is UTC; the result is local time so
    /// that it compares with the device's local now.
    /// </summary>
    public static bool TryParseUniversal(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParse(text, UsEnglish, DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces, out var parsed)) return false;
        local = parsed.Kind == DateTimeKind.Local ? parsed : parsed.ToLocalTime();
        return true;
    }

    /// <summary>Rule L: the device's current culture, no zone assumption (a zoneless text is local time).</summary>
    public static bool TryParseLocal(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out value);
    }

    /// <summary>Rule U as a time span from now; zero when the text does not parse.</summary>
    public static TimeSpan UntilUniversal(string? text) => TryParseUniversal(text, out var t) ? t - DateTime.Now : TimeSpan.Zero;

    /// <summary>Rule U as an age (now minus the date); zero when the text does not parse.</summary>
    public static TimeSpan AgeUniversal(string? text) => TryParseUniversal(text, out var t) ? DateTime.Now - t : TimeSpan.Zero;

    /// <summary>Rule L, or now when the text does not parse.</summary>
    public static DateTime LocalOrNow(string? text) => TryParseLocal(text, out var t) ? t : DateTime.Now;

    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0),
        ["cyan"] = new(0, 255, 255),
        ["blue"] = new(0, 0, 255),
        ["darkblue"] = new(0, 0, 160),
        ["lightblue"] = new(173, 216, 230),
        ["purple"] = new(128, 0, 128),
        ["yellow"] = new(255, 255, 0),
        ["lime"] = new(0, 255, 0),
        ["fuchsia"] = new(255, 0, 255),
        ["white"] = new(255, 255, 255),
        ["silver"] = new(192, 192, 192),
        ["grey"] = new(128, 128, 128),
        ["black"] = new(0, 0, 0),
        ["orange"] = new(255, 165, 0),
        ["brown"] = new(165, 42, 42),
        ["maroon"] = new(128, 0, 0),
        ["green"] = new(0, 128, 0),
        ["olive"] = new(128, 128, 0),
        ["navy"] = new(0, 0, 128),
        ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
    };

    /// <summary>
    /// An HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name.
    /// </summary>
    public static bool TryParseColor(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t[0] != '#') return Names.TryGetValue(t, out color);
        var hex = t.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        Span<byte> v = stackalloc byte[8];
        for (int i = 0; i < hex.Length; i++)
        {
            int n = hex[i] switch
            {
                >= '0' and <= '9' => hex[i] - '0',
                >= 'a' and <= 'f' => hex[i] - 'a' + 10,
                >= 'A' and <= 'F' => hex[i] - 'A' + 10,
                _ => -1,
            };
            if (n < 0) return false;
            v[i] = (byte)n;
        }
        color = hex.Length switch
        {
            3 => new((byte)(v[0] * 17), (byte)(v[1] * 17), (byte)(v[2] * 17)),
            4 => new((byte)(v[0] * 17), (byte)(v[1] * 17), (byte)(v[2] * 17), (byte)(v[3] * 17)),
            6 => new((byte)(v[0] << 4 | v[1]), (byte)(v[2] << 4 | v[3]), (byte)(v[4] << 4 | v[5])),
            _ => new((byte)(v[0] << 4 | v[1]), (byte)(v[2] << 4 | v[3]), (byte)(v[4] << 4 | v[5]), (byte)(v[6] << 4 | v[7])),
        };
        return true;
    }

    /// <summary>The colour of the text, opaque white when it is empty or not a colour.</summary>
    public static Color ColorOrWhite(string? text) => TryParseColor(text, out var c) ? c : Color.White;
}
