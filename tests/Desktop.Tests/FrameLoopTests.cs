using System.Numerics;
using Duovel.Desktop;
using Toolkit;
using Toolkit.Widgets;

namespace Desktop.Tests;

/// <summary>
/// The frame loop against a scripted window: the OS's flags last one poll, as Raylib's do, and
/// time moves only when the loop sleeps, so the figures are exact.
/// </summary>
[Collection(Rendering.WindowCollection.Name)]
public sealed class FrameLoopTests
{
    private sealed class ScriptedWindow : IWindowHost
    {
        public readonly ManualClock Clock = new();
        private readonly List<(double At, Action<ScriptedWindow> What)> _script = new();
        private bool _pressed, _released, _moved;

        public int Polls, Presents;
        public bool InSwap;
        public Action<ScriptedWindow>? EveryPoll;
        public readonly List<double> PresentTimes = new();
        public Vector2 Pointer = new(100, 100);
        public bool Down;

        public ScriptedWindow At(double time, Action<ScriptedWindow> what)
        {
            _script.Add((time, what));
            return this;
        }

        public double Now => Clock.Now;
        public void Sleep(double seconds) => Clock.Advance(seconds);

        public void Poll()
        {
            Polls++;
            CloseRequested = Resized = false;
            for (int i = 0; i < _script.Count; i++)
            {
                if (_script[i].At > Now) continue;
                var what = _script[i].What;
                _script.RemoveAt(i--);
                what(this);
            }
            EveryPoll?.Invoke(this);
        }

        public bool CloseRequested { get; set; }
        public bool Resized { get; set; }
        public bool Focused => true;
        public Vector2 PixelSize { get; set; } = new(540, 960);
        public InputState Input { get; } = new() { PointerInside = true };

        public void Press() { _pressed = true; Down = true; }
        public void Release() { _released = true; Down = false; }
        public void Move(Vector2 to) { Pointer = to; _moved = true; }

        public bool SampleInput()
        {
            bool any = _pressed || _released || _moved;
            if (_pressed) Input.PointerPressed = true;
            if (_released) Input.PointerReleased = true;
            _pressed = _released = _moved = false;
            return any;
        }

        public InputState FinishInput(float canvasScale)
        {
            Input.PointerPosition = Pointer / canvasScale;
            Input.PointerDown = Down;
            return Input;
        }

        public void Present(DrawList list, Vector2 canvasSize, float canvasScale, Color background, Action? beforeSwap)
        {
            Presents++;
            PresentTimes.Add(Now);
            beforeSwap?.Invoke();
            InSwap = true;
            Poll();
            InSwap = false;
        }
    }

    /// <summary>A full-window button, and optionally a patch whose colour changes every frame.</summary>
    private static (UiScene Scene, Func<int> Clicks) Screen(ManualClock clock, bool animated = false)
    {
        var scene = new UiScene(clock);
        scene.MakeCurrent();
        var o = new SceneObject("Button", scene.Root);
        o.Transform.Stretch();
        o.Add<Image>(i => i.Color = new Color(200, 200, 255));
        int clicks = 0;
        o.Add<Button>().OnClick.AddListener(() => clicks++);
        if (animated)
        {
            var patch = new SceneObject("Patch", scene.Root);
            patch.Transform.Place(Vector2.Zero, new Vector2(50, 50));
            patch.Add<Image>();
            patch.Add<Pulse>();
        }
        return (scene, () => clicks);
    }

    private sealed class Pulse : Component
    {
        protected override void Update() => GetComponent<Image>()!.Color = new Color((byte)(Time.frameCount % 200), 0, 0);
    }

    [Fact]
    public void A_close_request_between_frames_ends_the_loop_though_the_next_poll_clears_it()
    {
        var window = new ScriptedWindow();
        // Lands in one of the polls between two frames; the poll after it no longer reports it.
        window.At(1.005, w => w.CloseRequested = true);
        var (scene, _) = Screen(window.Clock);
        var loop = new FrameLoop(window, scene);

        Assert.True(loop.Run());
        Assert.InRange(window.Now, 1.005, 1.2);
        Assert.True(loop.FramesRun > 0);
    }

    [Fact]
    public void A_close_request_seen_by_the_poll_inside_a_swap_ends_the_loop()
    {
        var window = new ScriptedWindow();
        var (scene, _) = Screen(window.Clock, animated: true);
        // Every frame of the animation is drawn, so the request meets the poll that showing a frame does.
        var loop = new FrameLoop(window, scene);
        int framesAtRequest = -1;
        window.EveryPoll = w =>
        {
            if (!w.InSwap || w.Now < 0.3 || framesAtRequest >= 0) return;
            w.CloseRequested = true;
            framesAtRequest = loop.FramesRun;
        };
        Assert.True(loop.Run());
        Assert.True(framesAtRequest > 0);
        Assert.Equal(framesAtRequest, loop.FramesRun);
    }

    [Theory]
    [InlineData(0.2)] // while frames come at the full rate
    [InlineData(5.0)] // on a window idle for seconds
    public void A_press_and_release_between_two_frames_is_a_click(double when)
    {
        var window = new ScriptedWindow();
        // Both land in separate polls 4 ms apart, between the same two frames.
        window.At(when, w => w.Press()).At(when + 0.004, w => w.Release()).At(when + 1, w => w.CloseRequested = true);
        var (scene, clicks) = Screen(window.Clock);
        int clicksAtPress = -1;
        var loop = new FrameLoop(window, scene)
        {
            // The first frame after the press: by then the release has come too.
            StopRequested = () =>
            {
                if (clicksAtPress < 0 && window.Now >= when) clicksAtPress = clicks();
                return false;
            },
        };
        loop.Run();
        Assert.Equal(0, clicksAtPress);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void An_idle_window_draws_nothing_and_runs_its_scene_a_few_times_a_second()
    {
        var window = new ScriptedWindow();
        window.At(20, w => w.CloseRequested = true);
        var (scene, _) = Screen(window.Clock);
        var loop = new FrameLoop(window, scene);
        loop.Run();

        // Drawn while the button's colours settle, then again only when the safety redraw comes round.
        Assert.InRange(window.PresentTimes.Count(t => t > 2), 0, 18 / (int)FrameLoop.RedrawInterval);
        // A few frames at the full rate while the colours settle, then the idle pace for timers and pushes.
        Assert.InRange(loop.FramesRun, 19 / FrameLoop.IdleFrameInterval, 20 / FrameLoop.IdleFrameInterval + 40);
        // Idle polls are far apart compared with the 2 ms of a busy window.
        Assert.InRange(window.Polls, 18 / FrameLoop.IdlePollInterval, 20 / FrameLoop.IdlePollInterval + 400);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(0)] // unset: the default
    public void A_moving_picture_is_drawn_at_the_target_frame_rate(int fps)
    {
        var window = new ScriptedWindow();
        window.At(4, w => w.CloseRequested = true);
        var (scene, _) = Screen(window.Clock, animated: true);
        var loop = new FrameLoop(window, scene) { TargetFrameRate = () => fps };
        loop.Run();

        int expected = 4 * (fps <= 0 ? FrameLoop.DefaultFrameRate : fps);
        Assert.InRange(window.Presents, expected * 0.95, expected * 1.02);
    }

    [Fact]
    public void Input_on_an_idle_window_brings_the_next_frame_forward()
    {
        var window = new ScriptedWindow();
        window.At(3.05, w => w.Move(new Vector2(200, 200))).At(4, w => w.CloseRequested = true);
        var (scene, _) = Screen(window.Clock);
        double seenAt = -1;
        var loop = new FrameLoop(window, scene)
        {
            StopRequested = () =>
            {
                if (seenAt < 0 && window.Pointer.X == 200) seenAt = window.Now;
                return false;
            },
        };
        loop.Run();
        // Within a frame of the move, not at the next idle frame a tenth of a second on.
        Assert.InRange(seenAt, 3.05, 3.05 + 1.0 / FrameLoop.DefaultFrameRate + 0.001);
    }

    [Fact]
    public void A_resize_between_frames_fits_the_canvas_at_the_next_frame()
    {
        var window = new ScriptedWindow();
        window.At(2.001, w => { w.PixelSize = new Vector2(1200, 700); w.Resized = true; })
              .At(2.2, w => w.CloseRequested = true);
        var (scene, _) = Screen(window.Clock);
        int resizes = 0;
        var loop = new FrameLoop(window, scene) { Resized = () => resizes++ };
        loop.Run();

        Assert.Equal(1, resizes);
        Assert.Equal(1200, scene.CanvasSize.X * scene.CanvasScale, 1);
        Assert.Equal(700, scene.CanvasSize.Y * scene.CanvasScale, 1);
        // The new size is drawn straight away, not at the next safety redraw.
        Assert.Contains(window.PresentTimes, t => t > 2.001 && t < 2.02);
    }
}
