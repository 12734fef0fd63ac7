using System.Runtime.InteropServices;

namespace Duovel.Desktop.Platform;

/// <summary>
/// Checks that a window can be opened before asking Raylib to, because Raylib's window layer
/// crashes the process (rather than failing) when the X display cannot be reached.
/// <para>An X server resets when its last client leaves and refuses connections for a moment
/// while it does (Xvfb between two test windows, for one). So the probe retries briefly, and
/// the caller keeps the probe's connection open (<see cref="Lease"/>) until the window exists,
/// which stops the server from resetting in between.</para>
/// </summary>
public static partial class DisplayProbe
{
    private const int Attempts = 20;
    private const int RetryMilliseconds = 100;

    /// <summary>A held connection to the X server; dispose it once the window is open.</summary>
    public sealed class Lease : IDisposable
    {
        private IntPtr _display;
        internal Lease(IntPtr display) => _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    public static bool IsAvailable(out string reason)
    {
        using var lease = TryOpen(out reason);
        return reason.Length == 0;
    }

    /// <summary>Null with a reason when no window can be opened; otherwise a lease (null on systems without X) and an empty reason.</summary>
    public static Lease? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set (run under a desktop session or xvfb-run)."
                : "No X display: DISPLAY is not set (the window needs X11 or XWayland).";
            return null;
        }
        try
        {
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                IntPtr handle = XOpenDisplay(IntPtr.Zero);
                if (handle != IntPtr.Zero) return new Lease(handle);
                if (attempt < Attempts) Thread.Sleep(RetryMilliseconds);
            }
            reason = $"Cannot open the X display '{display}'.";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "The X11 client library (libX11) is not installed.";
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
