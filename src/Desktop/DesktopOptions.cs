namespace Duovel.Desktop;

/// <summary>
/// What the command line asked for. <see cref="TryParse"/> is pure, so the table of accepted and
/// refused command lines can be tested without a window.
/// </summary>
public sealed record DesktopOptions
{
    public const string DefaultProfile = "default";
    public const int MaxProfileLength = 64;

    /// <summary>Which partner's data folder this window uses.</summary>
    public string Profile { get; init; } = DefaultProfile;

    /// <summary>The backend to talk to; none means the app decides (an in-process one).</summary>
    public Uri? Server { get; init; }

    /// <summary>Where to save a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting (with or without a screenshot); none runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>The window's size for this run (instead of the remembered one); a screenshot run otherwise uses the default size.</summary>
    public WindowSettings? Size { get; init; }

    /// <summary>Show the widget gallery instead of the app's screens.</summary>
    public bool Gallery { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Start the ads in test mode: the ads debugging overlay opens after their start.</summary>
    public bool AdsDebug { get; init; }

    /// <summary>Treat this device as one where the law asks for ads consent (to try the consent form).</summary>
    public bool ConsentEea { get; init; }

    /// <summary>The UI language to start in (a two-letter code the app speaks); none keeps the stored or the device's one.</summary>
    public string? Language { get; init; }

    /// <summary>Frames a screenshot run renders when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 10;

    public static string Usage => """
        Usage: Duovel [options]
          --profile NAME      use a separate data folder (letters, digits, '-' and '_'; default "default")
          --server URL        the backend to connect to (http or https)
          --screenshot FILE   save a PNG of the window after the frames given by --frames, then exit
          --frames N          run N frames, then exit
          --size WxH          open the window at this size (e.g. 1200x700) without remembering it
          --gallery           show every widget of the toolkit
          --ads-debug         open the ads debugging overlay once the ads have started (F2 opens it too)
          --consent-eea       ask for ads consent as in the EEA, whatever the device's region
          --language CODE     the UI language (en, da, de, fr, sv, nl, es, pt); kept for the next starts
          --help              show this text
        """;

    /// <summary>
    /// Parses a command line. Options take their value as the next argument or after '='
    /// (<c>--profile=anna</c>). False with a message for anything unknown, repeated or malformed.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!name.StartsWith("--", StringComparison.Ordinal))
                return Fail($"Unexpected argument '{arg}'.", out error);
            if (!seen.Add(name))
                return Fail($"Option {name} is given more than once.", out error);

            bool takesValue = name is "--profile" or "--server" or "--screenshot" or "--frames" or "--size" or "--language";
            if (!takesValue)
            {
                if (inline != null) return Fail($"Option {name} takes no value.", out error);
                switch (name)
                {
                    case "--gallery": options = options with { Gallery = true }; continue;
                    case "--help" or "-h": options = options with { ShowHelp = true }; continue;
                    case "--ads-debug": options = options with { AdsDebug = true }; continue;
                    case "--consent-eea": options = options with { ConsentEea = true }; continue;
                    default: return Fail($"Unknown option '{name}'.", out error);
                }
            }

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"Option {name} needs a value.", out error);
                value = args[++i];
            }

            switch (name)
            {
                case "--profile":
                    if (!IsValidProfileName(value))
                        return Fail($"Profile name '{value}' is not allowed: use 1 to {MaxProfileLength} letters, digits, '-' or '_'.", out error);
                    options = options with { Profile = value };
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
                        return Fail($"Server '{value}' is not an http or https address.", out error);
                    options = options with { Server = uri };
                    break;
                case "--screenshot":
                    if (value.Trim().Length == 0) return Fail("Option --screenshot needs a file name.", out error);
                    options = options with { ScreenshotPath = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out var size))
                        return Fail($"Size '{value}' is not WIDTHxHEIGHT from {WindowSettings.MinWidth}x{WindowSettings.MinHeight} to {WindowSettings.MaxSide}x{WindowSettings.MaxSide}.", out error);
                    options = options with { Size = size };
                    break;
                case "--language":
                    if (!LocalizationManager.HasLanguage(value.Trim().ToLowerInvariant()))
                        return Fail($"Language '{value}' is not one the app speaks (en, da, de, fr, sv, nl, es, pt).", out error);
                    options = options with { Language = value.Trim().ToLowerInvariant() };
                    break;
                case "--frames":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames < 1 || frames > 1_000_000)
                        return Fail($"Frames '{value}' is not a whole number from 1 to 1000000.", out error);
                    options = options with { Frames = frames };
                    break;
            }
        }

        if (options.ScreenshotPath != null && options.Frames == null)
            options = options with { Frames = DefaultScreenshotFrames };
        return true;
    }

    private static bool TryParseSize(string value, out WindowSettings? size)
    {
        size = null;
        var parts = value.Split('x', 'X');
        if (parts.Length != 2) return false;
        var digits = System.Globalization.NumberStyles.None;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], digits, invariant, out int w) || !int.TryParse(parts[1], digits, invariant, out int h)) return false;
        var s = new WindowSettings(w, h);
        if (s.Clamped() != s) return false;
        size = s;
        return true;
    }

    /// <summary>
    /// ASCII letters and digits, '-' and '_': nothing that can climb out of the profiles folder or
    /// look different on another file system.
    /// </summary>
    public static bool IsValidProfileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxProfileLength) return false;
        foreach (char ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return false;
        return true;
    }

    /// <summary>
    /// The folder that holds this profile's data: $XDG_DATA_HOME (or ~/.local/share) /duovel/profiles/NAME.
    /// </summary>
    public string ProfileDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? dataHome = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "duovel", "profiles", Profile);
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
