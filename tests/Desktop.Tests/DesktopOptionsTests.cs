/*
 * Checks how command-line arguments become DesktopOptions, and what the program does when they
 * can't. Most tests go through TryParse, which returns false with a message for bad input, and
 * tables of arguments cover accepted and refused forms. One test calls the program's Main in
 * process to see exit codes and console text. The last derives the profile folder from a lookup
 * function that takes the place of the real environment.
 */
using Duovel.Desktop;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Columns are the arguments, then the expected profile, server, screenshot path, frame count
    /// and gallery flag. The frame count stays null unless it is given or a screenshot is asked
    /// for, which brings in the default count.
    /// </summary>
    public static TheoryData<string[], string, string?, string?, int?, bool> Accepted => new()
    {
        { [], "default", null, null, null, false },
        { ["--profile", "anna"], "anna", null, null, null, false },
        { ["--profile=Bob_2-x"], "Bob_2-x", null, null, null, false },
        { ["--server", "http://127.0.0.1:5080/"], "default", "http://127.0.0.1:5080/", null, null, false },
        { ["--server=https://duovel.example/api"], "default", "https://duovel.example/api", null, null, false },
        { ["--screenshot", "out/g.png", "--frames", "30", "--gallery"], "default", null, "out/g.png", 30, true },
        { ["--screenshot", "g.png"], "default", null, "g.png", DesktopOptions.DefaultScreenshotFrames, false },
        { ["--frames", "1"], "default", null, null, 1, false },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts_valid_command_lines(string[] args, string profile, string? server, string? shot, int? frames, bool gallery)
    {
        // The parser's own message is handed to the assert, so a failing row shows why it was
        // refused.
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        Assert.Null(error);
        Assert.Equal(profile, o.Profile);
        Assert.Equal(server, o.Server?.ToString());
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(gallery, o.Gallery);
    }

    [Fact]
    public void The_ads_switches_are_flags()
    {
        Assert.True(DesktopOptions.TryParse(["--ads-debug", "--consent-eea"], out var o, out var error), error);
        Assert.True(o.AdsDebug && o.ConsentEea);
        // Parsing an empty line into the same variable shows that both flags are off by default.
        Assert.True(DesktopOptions.TryParse([], out o, out _));
        Assert.False(o.AdsDebug || o.ConsentEea);
        // A flag given a value is refused, not read as switched on.
        Assert.False(DesktopOptions.TryParse(["--ads-debug=1"], out _, out _));
    }

    /// <summary>
    /// The separator may be x or X.
    /// </summary>
    [Theory]
    [InlineData("1200x700", 1200, 700)]
    [InlineData("360X500", 360, 500)]
    public void A_size_names_the_windows_width_and_height(string value, int width, int height)
    {
        Assert.True(DesktopOptions.TryParse(["--size", value], out var o, out var error), error);
        Assert.Equal(new WindowSettings(width, height), o.Size);
    }

    /// <summary>
    /// The first string is a fragment the message must contain, the rest are the arguments. An
    /// option name is not swallowed as a value: "--profile --gallery" counts as a missing value,
    /// while "-3" after "--frames" is read as a value and refused as a number. "localhost:5000" is
    /// a valid absolute URI whose scheme is "localhost", so the scheme itself has to be checked.
    /// "100x100" and "99999x700" are well formed but out of range.
    /// </summary>
    [Theory]
    [InlineData("unknown", "--fullscreen")]
    [InlineData("Unexpected", "gallery")]
    [InlineData("needs a value", "--profile")]
    [InlineData("needs a value", "--profile", "--gallery")]
    [InlineData("not allowed", "--profile", "../other")]
    [InlineData("not allowed", "--profile", "a/b")]
    [InlineData("not allowed", "--profile", "two words")]
    [InlineData("not allowed", "--profile", "café")]
    [InlineData("not allowed", "--profile=")]
    [InlineData("not allowed", "--profile", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("more than once", "--profile", "a", "--profile", "b")]
    [InlineData("not an http", "--server", "ftp://host/")]
    [InlineData("not an http", "--server", "localhost:5000")]
    [InlineData("whole number", "--frames", "0")]
    [InlineData("whole number", "--frames", "-3")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("whole number", "--frames", "1.5")]
    [InlineData("takes no value", "--gallery=yes")]
    [InlineData("WIDTHxHEIGHT", "--size", "100x100")]
    [InlineData("WIDTHxHEIGHT", "--size", "1200")]
    [InlineData("WIDTHxHEIGHT", "--size", "1200x-700")]
    [InlineData("WIDTHxHEIGHT", "--size", "99999x700")]
    [InlineData("not one the app speaks", "--language", "ja")]
    [InlineData("not one the app speaks", "--language=english")]
    public void Refuses_bad_command_lines_with_a_message(string expected, params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        // Case is ignored because some fragments begin a message and others sit inside one.
        Assert.Contains(expected, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_language_option_takes_a_code_the_app_speaks()
    {
        // The code is matched without regard to case and stored in lower case, so "DE" gives "de".
        Assert.True(DesktopOptions.TryParse(["--language", "DE"], out var options, out _));
        Assert.Equal("de", options.Language);
        Assert.True(DesktopOptions.TryParse([], out options, out _));
        Assert.Null(options.Language);
    }

    [Fact]
    public void Bad_options_exit_with_code_2_and_help_with_0()
    {
        // Console streams belong to the whole process, so they are kept here and put back in the
        // finally block even when an assert throws.
        var stderr = Console.Error;
        var stdout = Console.Out;
        try
        {
            var err = new StringWriter();
            Console.SetError(err);
            Console.SetOut(new StringWriter());
            Assert.Equal(2, Duovel.Desktop.Program.Main(["--profile", "../../etc"]));
            // A refusal writes both the reason and the usage text to standard error.
            Assert.Contains("not allowed", err.ToString());
            Assert.Contains("Usage", err.ToString());
            Assert.Equal(0, Duovel.Desktop.Program.Main(["--help"]));
        }
        finally
        {
            Console.SetError(stderr);
            Console.SetOut(stdout);
        }
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Null, empty and relative values all fall back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/u", "/data/duovel/profiles/anna")]
    [InlineData(null, "/home/u", "/home/u/.local/share/duovel/profiles/anna")]
    [InlineData("", "/home/u", "/home/u/.local/share/duovel/profiles/anna")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/duovel/profiles/anna")]
    public void Profile_folder_follows_the_data_home(string? xdg, string home, string expected)
    {
        var o = new DesktopOptions { Profile = "anna" };
        // The lookup yields null for a name not in the table, like an unset variable, and the real
        // environment is left untouched.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, o.ProfileDirectory(k => env.GetValueOrDefault(k)));
    }
}
