using Duovel.Desktop.Platform;
using Duovel.Desktop.Rendering;
using Raylib_cs;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Desktop;

/// <summary>
/// The window and its frame loop: open a portrait window, fit the canvas to it, feed it input,
/// run the scene, draw it, and (for screenshot runs) save a picture and stop.
/// </summary>
public sealed class DesktopApp
{
    public const string Title = "Duovel";

    /// <summary>Set by the start-up benchmark: say when the first frame is shown.</summary>
    private static bool ReportFirstFrame => Environment.GetEnvironmentVariable("DUOVEL_REPORT_FIRST_FRAME") == "1";

    /// <summary>Seconds after the last resize before the new size is written down.</summary>
    private const double SaveDelay = 1.0;

    private readonly DesktopOptions _options;
    private readonly IAppContent _content;

    private readonly string _profileDirectory;

    /// <param name="profileDirectory">The profile's data folder; by default the one the options name.</param>
    public DesktopApp(DesktopOptions options, IAppContent content, string? profileDirectory = null)
    {
        _options = options;
        _content = content;
        _profileDirectory = profileDirectory ?? options.ProfileDirectory();
    }

    private static volatile bool s_closeRequested;

    /// <summary>Whether someone asked the window to close (a termination signal): it then ends like a closed window.</summary>
    public static bool CloseRequested => s_closeRequested;

    /// <summary>Ends the frame loop at the next frame, as closing the window does (callable from any thread).</summary>
    public static void RequestClose() => s_closeRequested = true;

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Runs until the window closes or the frame count is reached. Returns the process exit code.</summary>
    public int Run()
    {
        string profileDir = _profileDirectory;
        // Screenshot runs are reproducible: always the default size, and they leave the remembered size alone.
        bool scripted = _options.ScreenshotPath != null || _options.Size != null;
        var size = _options.Size ?? (scripted ? WindowSettings.Default : WindowSettings.Load(profileDir));

        using (var lease = DisplayProbe.TryOpen(out string why))
        {
            if (why.Length > 0)
            {
                Console.Error.WriteLine($"Could not open a window: {why}");
                return 1;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(size.Width, size.Height, Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available?).");
            return 1;
        }

        RaylibWindowHost? window = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not "quit"
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            // Frames are paced by the frame loop rather than by Raylib, so the OS can be polled while waiting.
            Raylib.SetTargetFPS(0);

            var scene = new UiScene();
            scene.MakeCurrent();
            scene.Events.Clipboard = new RaylibClipboard();
            scene.FitToWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _content.Build(scene, _options);
            window = new RaylibWindowHost();

            var saved = size;
            double resizedAt = -1;
            bool saveFailed = false;
            var loop = new FrameLoop(window, scene)
            {
                MaxFrames = _options.Frames,
                TargetFrameRate = () => _content.TargetFrameRate,
                StopRequested = () =>
                {
                    // The new size is written down once the user has stopped dragging for a moment.
                    if (!scripted && resizedAt >= 0 && Raylib.GetTime() - resizedAt > SaveDelay)
                    {
                        resizedAt = -1;
                        saved = Remember(profileDir, saved);
                    }
                    return CloseRequested;
                },
                FocusChanged = _content.FocusChanged,
                Resized = () => resizedAt = Raylib.GetTime(),
                Background = _content.Background,
                BeforeSwap = (last, snap) =>
                {
                    // The start-up benchmark times the launch up to this line.
                    if (FramesRendered == 0 && ReportFirstFrame) Console.WriteLine("[window] first frame");
                    FramesRendered++;
                    if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath))
                    {
                        saveFailed = true;
                        return false;
                    }
                    // F12: a picture of the window as it is now, into the profile folder.
                    if (snap) SaveScreenshot(Path.Combine(profileDir, "screenshots", $"duovel-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                    return true;
                },
            };
            loop.Run();
            if (saveFailed) return 1;
            if (!scripted) Remember(profileDir, saved);
            return 0;
        }
        finally
        {
            window?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static WindowSettings Remember(string profileDir, WindowSettings saved)
    {
        var now = new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Clamped();
        if (now == saved) return saved;
        try
        {
            now.Save(profileDir);
            return now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[window] could not remember the window size: {e.Message}");
            return saved;
        }
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var picture = RaylibRenderer.CaptureScreen();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            PictureCodec.SavePng(picture, path);
            Console.WriteLine($"Saved {picture.Width}x{picture.Height} screenshot to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
