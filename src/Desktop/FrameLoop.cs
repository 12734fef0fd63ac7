using Toolkit;

namespace Duovel.Desktop;

/// <summary>
/// The frame loop: waits for the next frame while polling the OS, runs the scene, and draws only
/// when the picture changed.
/// <para>Between frames the OS is polled every couple of milliseconds, and every poll is read at
/// once: a close request or a new size is only reported by the poll that brought it, and quick
/// clicks and key taps would merge away otherwise.</para>
/// <para>While something happens (input, a picture that changes from frame to frame, work handed
/// over from other threads) frames come at the target rate. Once the screen has been still for a
/// moment the scene still runs a few times a second, so timers, routines and pushes carry on, but a
/// frame is drawn only when its picture differs from the one on the screen.</para>
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Seconds between polls while frames come at the full rate.</summary>
    public const double PollInterval = 0.002;

    /// <summary>Seconds between polls of an idle window: still within a frame of a key or a click.</summary>
    public const double IdlePollInterval = 0.016;

    /// <summary>Seconds between frames of an idle window: its timers, routines and pushes move on at this pace.</summary>
    public const double IdleFrameInterval = 0.25;

    /// <summary>Seconds the full rate lasts after the last input, for the hover and press feedback that follows it.</summary>
    public const double Linger = 0.5;

    /// <summary>An idle window is drawn again at least this often, in case the system lost its picture.</summary>
    public const double RedrawInterval = 60.0;

    public const int DefaultFrameRate = 60;

    private readonly IWindowHost _window;
    private readonly UiScene _scene;
    private readonly FrameChanges _changes = new();
    private bool _close, _resized, _inputArrived;

    public FrameLoop(IWindowHost window, UiScene scene)
    {
        _window = window;
        _scene = scene;
    }

    /// <summary>Frames per second while something happens; read every frame (0 or less: the default).</summary>
    public Func<int> TargetFrameRate { get; init; } = () => DefaultFrameRate;

    /// <summary>Stop after this many frames; such runs draw every frame at the full rate (screenshots, scripted runs).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Asked before every frame: true ends the loop as a close request does.</summary>
    public Func<bool> StopRequested { get; init; } = static () => false;

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    public Action<bool>? FocusChanged { get; init; }

    /// <summary>The window has a new size (the scene is already fitted to it).</summary>
    public Action? Resized { get; init; }

    /// <summary>
    /// Runs after a frame is drawn and before it is shown, with whether it is the last frame and
    /// whether the user asked for a picture of it (F12). False stops the loop with a failure.
    /// </summary>
    public Func<bool, bool, bool>? BeforeSwap { get; init; }

    public Color Background { get; init; }

    public int FramesRun { get; private set; }
    public int FramesDrawn { get; private set; }

    /// <summary>Runs until a close request, <see cref="StopRequested"/> or <see cref="MaxFrames"/>. False when <see cref="BeforeSwap"/> failed.</summary>
    public bool Run()
    {
        bool scripted = MaxFrames != null;
        _scene.FitToWindow(_window.PixelSize.X, _window.PixelSize.Y);
        bool focused = _window.Focused;
        _window.SampleInput();
        double lastFrame = double.NegativeInfinity, lastDrawn = double.NegativeInfinity, lastBusy = _window.Now;
        double due = _window.Now;
        bool ok = true, busy = true;
        while (true)
        {
            WaitUntil(due, lastFrame, busy);
            if (_close || StopRequested()) break;

            double now = _window.Now;
            lastFrame = now;
            if (_resized)
            {
                _resized = false;
                _scene.FitToWindow(_window.PixelSize.X, _window.PixelSize.Y);
                _changes.Invalidate();
                Resized?.Invoke();
            }
            if (_window.Focused != focused)
            {
                focused = !focused;
                // Coming back may find the picture damaged; draw it again.
                _changes.Invalidate();
                FocusChanged?.Invoke(focused);
            }

            bool hadInput = _inputArrived;
            _inputArrived = false;
            var state = _window.FinishInput(_scene.CanvasScale);
            bool snap = state.IsPressed(Key.F12);
            bool pointerDown = state.PointerDown;
            _scene.RunFrame(state);
            state.ClearFrame();
            FramesRun++;
            bool last = MaxFrames is int n && FramesRun >= n;

            bool changed = _changes.Take(_scene.Draw.List);
            if (changed || scripted || snap || now - lastDrawn > RedrawInterval)
            {
                lastDrawn = now;
                bool swapOk = true;
                _window.Present(_scene.Draw.List, _scene.CanvasSize, _scene.CanvasScale, Background,
                    BeforeSwap == null ? null : () => swapOk = BeforeSwap(last, snap));
                FramesDrawn++;
                AfterPoll();
                if (!swapOk) { ok = false; break; }
            }
            if (last) break;

            // A picture that changed may be an animation: the next frame comes at the full rate to
            // see. One that changes once in a while (a blinking caret) does not hold the rate up.
            if (hadInput || pointerDown || _scene.MainThread.Pending > 0) lastBusy = now;
            busy = scripted || changed || now - lastBusy < Linger;
            due = busy ? now + FrameSeconds() : now + IdleFrameInterval;
        }
        return ok;
    }

    private double FrameSeconds()
    {
        int fps = TargetFrameRate();
        if (fps <= 0) fps = DefaultFrameRate;
        return 1.0 / Math.Clamp(fps, 1, 1000);
    }

    /// <summary>
    /// Polls until <paramref name="due"/>. Input, a close request, a new size or work from another
    /// thread brings the next frame forward, though never closer than a frame after the last one.
    /// </summary>
    private void WaitUntil(double due, double lastFrame, bool busy)
    {
        double soonest = lastFrame + FrameSeconds();
        while (!_close)
        {
            double now = _window.Now;
            if ((_inputArrived || _resized || _scene.MainThread.Pending > 0) && due > soonest) due = soonest;
            double left = due - now;
            if (left <= 0) return;
            _window.Sleep(Math.Min(left, busy ? PollInterval : IdlePollInterval));
            _window.Poll();
            AfterPoll();
        }
    }

    /// <summary>Reads what the last poll brought before the next poll clears it.</summary>
    private void AfterPoll()
    {
        if (_window.CloseRequested) _close = true;
        if (_window.Resized) _resized = true;
        if (_window.SampleInput()) _inputArrived = true;
    }
}
