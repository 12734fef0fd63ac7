using System.Numerics;
using System.Runtime.InteropServices;
using Desktop.Tests.Rendering;
using Duovel.Desktop.Platform;
using Raylib_cs;
using Toolkit;

namespace Desktop.Tests.Platform;

/// <summary>
/// Drives a real window with synthetic X input (the XTest extension) and checks what reaches the
/// toolkit. Skips without a display or without libXtst.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class RaylibInputTests
{
    private const int Width = 270, Height = 480;

    private sealed class Session : IDisposable
    {
        private readonly IntPtr _x;
        public readonly RaylibInput Input = new();
        public readonly Vector2 Origin;
        public readonly float CanvasScale;

        public Session()
        {
            using (var lease = DisplayProbe.TryOpen(out string why))
            {
                Skip.If(why.Length > 0, why);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(0);
                Raylib.InitWindow(Width, Height, "Duovel input test");
            }
            Skip.IfNot(Raylib.IsWindowReady(), "The window could not be created.");
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null);
                try
                {
                    _x = XOpenDisplay(IntPtr.Zero);
                    int ev = 0, err = 0, major = 0, minor = 0;
                    Skip.If(_x == IntPtr.Zero || !XTestQueryExtension(_x, ref ev, ref err, ref major, ref minor), "No XTest extension.");
                }
                catch (DllNotFoundException)
                {
                    Skip.If(true, "libXtst is not installed.");
                }
                // Let the window map and settle, then work out where its client area is on the screen.
                for (int i = 0; i < 10; i++) Frame();
                Origin = Raylib.GetWindowPosition();
                var scene = new UiScene();
                scene.FitToWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                CanvasScale = scene.CanvasScale;
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Raylib.EndDrawing();
            Input.Sample();
        }

        /// <summary>Polls until a condition holds (the X server delivers asynchronously).</summary>
        public bool PollUntil(Func<bool> done)
        {
            XFlush(_x);
            for (int i = 0; i < 200; i++)
            {
                Raylib.WaitTime(0.002);
                Raylib.PollInputEvents();
                Input.Sample();
                if (done()) return true;
            }
            return false;
        }

        public void MoveTo(float x, float y) => XTestFakeMotionEvent(_x, -1, (int)(Origin.X + x), (int)(Origin.Y + y), 0);
        public void Button(uint button, bool press) => XTestFakeButtonEvent(_x, button, press, 0);
        public void Key(ulong keysym, bool press) => XTestFakeKeyEvent(_x, XKeysymToKeycode(_x, keysym), press, 0);

        public void Dispose()
        {
            if (_x != IntPtr.Zero) XCloseDisplay(_x);
            Input.Dispose();
            Raylib.CloseWindow();
        }
    }

    [SkippableFact]
    public void Mouse_maps_to_canvas_units_and_a_click_shorter_than_a_frame_still_counts()
    {
        using var s = new Session();
        s.MoveTo(135, 240);
        Assert.True(s.PollUntil(() => Vector2.Distance(Raylib.GetMousePosition(), new Vector2(135, 240)) < 1.5f), "the pointer never arrived");
        var state = s.Input.Finish(s.CanvasScale);
        // 270 x 480 holds a 960 units wide canvas (the narrowest there is) at 0.28125: the middle is (480, 853).
        Assert.Equal(0.28125f, s.CanvasScale, 4);
        Assert.InRange(state.PointerPosition.X, 474, 486);
        Assert.InRange(state.PointerPosition.Y, 847, 860);
        Assert.True(state.PointerInside);
        state.ClearFrame();

        // Press and release between two frames: both must reach the frame, as a click.
        s.Button(1, true);
        Assert.True(s.PollUntil(() => Raylib.IsMouseButtonDown(MouseButton.Left)));
        s.Button(1, false);
        Assert.True(s.PollUntil(() => !Raylib.IsMouseButtonDown(MouseButton.Left)));
        state = s.Input.Finish(s.CanvasScale);
        Assert.True(state.PointerPressed);
        Assert.True(state.PointerReleased);
        Assert.False(state.PointerDown);
        state.ClearFrame();

        // Press and release back to back, as a touchpad tap or a synthetic click sends them: both
        // arrive within one poll, where Raylib sees no change of the button at all.
        s.Button(1, true);
        s.Button(1, false);
        Assert.True(s.PollUntil(() => s.Input.State.PointerReleased), "the quick click was lost");
        state = s.Input.Finish(s.CanvasScale);
        Assert.True(state.PointerPressed);
        Assert.False(state.PointerDown);
        state.ClearFrame();

        // The wheel: button 4 scrolls up, which the toolkit counts as positive.
        s.Button(4, true);
        s.Button(4, false);
        Assert.True(s.PollUntil(() => s.Input.State.Wheel.Y > 0));
    }

    [SkippableFact]
    public void Keys_arrive_as_text_edits_and_shortcuts()
    {
        using var s = new Session();
        s.MoveTo(100, 100); // without a window manager, keys go to the window under the pointer
        s.PollUntil(() => Vector2.Distance(Raylib.GetMousePosition(), new Vector2(100, 100)) < 1.5f);

        const ulong a = 0x61, v = 0x76, backspace = 0xff08, controlL = 0xffe3;
        s.Key(a, true);
        s.Key(a, false);
        Assert.True(s.PollUntil(() => s.Input.State.Text.Count > 0), "no text arrived");
        s.Key(backspace, true);
        s.Key(backspace, false);
        Assert.True(s.PollUntil(() => s.Input.State.KeysPressed.Contains(Key.Backspace)));
        var state = s.Input.Finish(s.CanvasScale);
        Assert.Equal(new[] { (int)'a' }, state.Text);
        state.ClearFrame();

        // Control+V is a shortcut: the key arrives with the modifier, and no 'v' is typed.
        s.Key(controlL, true);
        s.Key(v, true);
        Assert.True(s.PollUntil(() => s.Input.State.KeysPressed.Contains(Key.V)));
        state = s.Input.Finish(s.CanvasScale);
        Assert.True(state.Modifiers.HasFlag(Modifiers.Control));
        Assert.Empty(state.Text);
        s.Key(v, false);
        s.Key(controlL, false);
        s.PollUntil(() => !Raylib.IsKeyDown(KeyboardKey.LeftControl));
    }

    [SkippableFact]
    public void A_modifier_let_go_with_its_key_before_the_next_poll_still_goes_with_that_key()
    {
        using var s = new Session();
        s.MoveTo(100, 100);
        s.PollUntil(() => Vector2.Distance(Raylib.GetMousePosition(), new Vector2(100, 100)) < 1.5f);
        const ulong shiftL = 0xffe1, controlL = 0xffe3, enter = 0xff0d, v = 0x76;

        // Down and up back to back, as a macro tool or a fast typist sends them: all four arrive in
        // one poll, and by its end no modifier is down any more.
        var cases = new (ulong Modifier, ulong Key, Key Expected, Modifiers Held)[]
        {
            (shiftL, enter, Key.Enter, Modifiers.Shift),
            (controlL, v, Key.V, Modifiers.Control),
        };
        foreach (var (modifier, keysym, expected, held) in cases)
        {
            s.Key(modifier, true);
            s.Key(keysym, true);
            s.Key(keysym, false);
            s.Key(modifier, false);
            Assert.True(s.PollUntil(() => s.Input.State.KeysPressed.Contains(expected)), $"{expected} never arrived");
            var state = s.Input.Finish(s.CanvasScale);
            Assert.Equal(Modifiers.None, state.Modifiers);
            Assert.Equal(held, state.ModifiersOfKey(state.KeysPressed.IndexOf(expected)));
            Assert.Empty(state.Text);
            state.ClearFrame();
        }

        // A modifier tapped on its own before the key does not hold it.
        s.Key(shiftL, true);
        s.Key(shiftL, false);
        Assert.True(s.PollUntil(() => s.Input.State.KeysPressed.Contains(Key.LeftShift)));
        s.Key(enter, true);
        s.Key(enter, false);
        Assert.True(s.PollUntil(() => s.Input.State.KeysPressed.Contains(Key.Enter)));
        var last = s.Input.Finish(s.CanvasScale);
        Assert.Equal(Modifiers.None, last.ModifiersOfKey(last.KeysPressed.IndexOf(Key.Enter)));
    }

    [SkippableFact]
    public void Clipboard_round_trips_non_ascii_text()
    {
        using var s = new Session();
        var clipboard = new RaylibClipboard();
        clipboard.SetText("Grüße ♥ 😀");
        Assert.Equal("Grüße ♥ 😀", clipboard.GetText());
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport("libXtst.so.6")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool XTestQueryExtension(IntPtr display, ref int eventBase, ref int errorBase, ref int major, ref int minor);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
