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
    public const int TargetFps = 60;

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
        bool scripted = _options.ScreenshotPath != null;
        var size = scripted ? WindowSettings.Default : WindowSettings.Load(profileDir);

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

        RaylibRenderer? renderer = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not "quit"
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            // Frames are paced here rather than by Raylib, so the OS can be polled while waiting.
            Raylib.SetTargetFPS(0);

            var scene = new UiScene();
            scene.MakeCurrent();
            scene.Events.Clipboard = new RaylibClipboard();
            scene.FitToWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _content.Build(scene, _options);
            var background = _content.Background;
            renderer = new RaylibRenderer();
            var input = new RaylibInput();

            var saved = size;
            double resizedAt = -1;
            double nextFrame = Raylib.GetTime();
            input.Sample();
            bool focused = Raylib.IsWindowFocused();
            while (!Raylib.WindowShouldClose() && !CloseRequested)
            {
                // Coming back to the window is the desktop's return to the foreground.
                if (Raylib.IsWindowFocused() != focused)
                {
                    focused = !focused;
                    _content.FocusChanged(focused);
                }
                if (Raylib.IsWindowResized())
                {
                    scene.FitToWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    resizedAt = Raylib.GetTime();
                }

                var state = input.Finish(scene.CanvasScale);
                bool snap = state.IsPressed(Key.F12);
                scene.RunFrame(state);
                state.ClearFrame();

                Raylib.BeginDrawing();
                renderer.Render(scene.Draw.List, scene.CanvasSize, scene.CanvasScale, background);
                FramesRendered++;
                bool last = _options.Frames is int n && FramesRendered >= n;
                if (last && _options.ScreenshotPath != null)
                {
                    if (!SaveScreenshot(_options.ScreenshotPath)) return 1;
                }
                // F12: a picture of the window as it is now, into the profile folder.
                if (snap) SaveScreenshot(Path.Combine(profileDir, "screenshots", $"duovel-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                Raylib.EndDrawing(); // swaps and polls the OS once
                input.Sample();
                if (last) break;

                if (!scripted && resizedAt >= 0 && Raylib.GetTime() - resizedAt > SaveDelay)
                {
                    resizedAt = -1;
                    saved = Remember(profileDir, saved);
                }
                nextFrame = WaitForNextFrame(nextFrame, input);
            }
            if (!scripted) Remember(profileDir, saved);
            return 0;
        }
        finally
        {
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Seconds between polls of the OS while waiting for the next frame.</summary>
    private const double PollInterval = 0.002;

    /// <summary>
    /// Waits until the next frame is due, polling input every couple of milliseconds so quick
    /// clicks and key taps between frames are not merged away. Returns the following deadline.
    /// </summary>
    private static double WaitForNextFrame(double deadline, RaylibInput input)
    {
        const double frame = 1.0 / TargetFps;
        deadline += frame;
        double now = Raylib.GetTime();
        if (now > deadline + frame) deadline = now; // fell behind: start afresh instead of rushing
        for (double left = deadline - now; left > 0; left = deadline - Raylib.GetTime())
        {
            Raylib.WaitTime(Math.Min(left, PollInterval));
            Raylib.PollInputEvents();
            input.Sample();
        }
        return deadline;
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
