using System.ComponentModel;
using System.Diagnostics;
using Core;

namespace Duovel;

/// <summary>Starts a program with an argument list; the opener's one way out of the process.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="fileName"/> with <paramref name="arguments"/>, each passed as one argument.</summary>
    void Start(string fileName, IReadOnlyList<string> arguments);
}

/// <summary>Starts real programs, never through a shell: every argument reaches the program as it is.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(string fileName, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
    }
}

/// <summary>
/// The desktop's default opener for web pages, mail and folders (the browser, the mail program,
/// the file manager). An address goes to the opener as a single argument, never as shell text,
/// and only web and mail addresses are handed over: anything else (file:, javascript:, a custom
/// scheme, a text that merely looks like an option) is refused, so a link that came from outside
/// cannot make the desktop run something.
/// </summary>
public static class DesktopOpener
{
    /// <summary>The schemes an address may have.</summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>Who starts the opener; tests put a recording stand-in here.</summary>
    public static IProcessLauncher Launcher { get; set; } = new SystemProcessLauncher();

    /// <summary>The opener program of this desktop: xdg-open on Linux and the BSDs, open on macOS, the explorer on Windows.</summary>
    public static string Command =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    /// <summary>
    /// Opens a web or mail address with the desktop's default program. False (and a log line)
    /// when the address is refused or the opener could not be started; nothing waits for it.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsAllowed(url, out var address))
        {
            EngineLog.Warning("Not opened (only http, https and mailto addresses are): " + Shorten(url));
            return false;
        }
        return Launch(address);
    }

    /// <summary>Opens an existing folder of this machine in the file manager.</summary>
    public static bool OpenFolder(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            EngineLog.Warning("Not opened (no such folder): " + Shorten(folder));
            return false;
        }
        return Launch(Path.GetFullPath(folder));
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http, https or mailto address; <paramref name="address"/> is its form to hand over.</summary>
    public static bool IsAllowed(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        var text = url.Trim();
        // Control characters (line breaks, NUL) have no place in an address and confuse openers.
        foreach (var ch in text)
            if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        var scheme = uri.Scheme.ToLowerInvariant();
        if (!AllowedSchemes.Contains(scheme)) return false;
        if (scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return false;
        if (scheme == "mailto" && text.Length <= "mailto:".Length) return false;
        // Web addresses in their normal form (spaces escaped); a mail address as written, since its
        // query is already escaped by the caller and normalising could undo that.
        address = scheme == "mailto" ? text : uri.AbsoluteUri;
        return true;
    }

    private static bool Launch(string argument)
    {
        try
        {
            Launcher.Start(Command, [argument]);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            EngineLog.Error($"The desktop opener ({Command}) could not be started: {e.Message}");
            return false;
        }
    }

    private static string Shorten(string? text) => text == null ? "(none)" : text.Length <= 80 ? text : text[..80] + "...";
}
