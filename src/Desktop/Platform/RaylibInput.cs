using System.Numerics;
using Raylib_cs;
using Toolkit;

namespace Duovel.Desktop.Platform;

/// <summary>
/// Fills an <see cref="InputState"/> from Raylib: the mouse stands in for a finger
/// (press, drag, release), the wheel scrolls, keys arrive with the OS's repeats for editing keys,
/// text arrives as code points (any script), and dropped files as paths.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    // The X keysym of each key finds its X keycode, for the modifiers the raw watcher saw it with.
    private static readonly (KeyboardKey Raylib, Key Ui, bool Repeats, ulong Keysym)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape, false, 0xff1b),
        (KeyboardKey.Enter, Key.Enter, true, 0xff0d),
        (KeyboardKey.KpEnter, Key.Enter, true, 0xff8d),
        (KeyboardKey.Tab, Key.Tab, true, 0xff09),
        (KeyboardKey.Backspace, Key.Backspace, true, 0xff08),
        (KeyboardKey.Delete, Key.Delete, true, 0xffff),
        (KeyboardKey.Left, Key.Left, true, 0xff51),
        (KeyboardKey.Right, Key.Right, true, 0xff53),
        (KeyboardKey.Up, Key.Up, true, 0xff52),
        (KeyboardKey.Down, Key.Down, true, 0xff54),
        (KeyboardKey.Home, Key.Home, false, 0xff50),
        (KeyboardKey.End, Key.End, false, 0xff57),
        (KeyboardKey.PageUp, Key.PageUp, true, 0xff55),
        (KeyboardKey.PageDown, Key.PageDown, true, 0xff56),
        (KeyboardKey.A, Key.A, false, 0x61),
        (KeyboardKey.C, Key.C, false, 0x63),
        (KeyboardKey.V, Key.V, true, 0x76),
        (KeyboardKey.X, Key.X, false, 0x78),
        (KeyboardKey.Z, Key.Z, true, 0x7a),
        (KeyboardKey.Space, Key.Space, true, 0x20),
        (KeyboardKey.LeftShift, Key.LeftShift, false, 0xffe1),
        (KeyboardKey.RightShift, Key.RightShift, false, 0xffe2),
        (KeyboardKey.LeftControl, Key.LeftControl, false, 0xffe3),
        (KeyboardKey.RightControl, Key.RightControl, false, 0xffe4),
        (KeyboardKey.LeftAlt, Key.LeftAlt, false, 0xffe9),
        (KeyboardKey.RightAlt, Key.RightAlt, false, 0xffea),
        (KeyboardKey.F1, Key.F1, false, 0xffbe),
        (KeyboardKey.F2, Key.F2, false, 0xffbf),
        (KeyboardKey.F12, Key.F12, false, 0xffc9),
    };

    /// <summary>Raylib key code to toolkit key.</summary>
    private static readonly Key[] Lookup = BuildLookup();

    private static Key[] BuildLookup()
    {
        var table = new Key[512];
        foreach (var (rk, key, _, _) in KeyMap) table[(int)rk] = key;
        return table;
    }

    private bool _wasDown;
    private readonly RawInput? _raw;
    // Raylib key code to X keycode, for the keys of the map; 0 where unknown.
    private readonly int[] _keycodes = new int[512];

    public RaylibInput()
    {
        _raw = RawInput.TryOpen();
        if (_raw == null) return;
        foreach (var (rk, _, _, keysym) in KeyMap) _keycodes[(int)rk] = _raw.KeycodeOf(keysym);
    }

    public InputState State { get; } = new();

    /// <summary>
    /// Adds what happened since Raylib's last poll of the OS (call after every poll). The window
    /// polls several times a frame, so a click that starts and ends within one frame still shows
    /// as a press and a release, and fast typing loses no key. True when anything arrived: a
    /// move, a button, the wheel, a key pressed or let go, text or a dropped file.
    /// </summary>
    public bool Sample()
    {
        var s = State;
        bool arrived = false;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A press and release inside one poll leaves at most the release behind; the press happened too.
        if (released && !pressed && !_wasDown) pressed = true;
        // Or nothing at all, as Raylib keeps only the state at each poll: the server's own count
        // of presses and releases tells of a click over the window that came and went in between.
        var (rawPresses, rawReleases) = _raw?.Take() ?? (0, 0);
        if (!pressed && !released && !_wasDown && rawPresses > 0 && rawReleases > 0 && Raylib.IsCursorOnScreen())
            pressed = released = true;
        if (pressed) s.PointerPressed = true;
        if (released) s.PointerReleased = true;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        arrived |= pressed || released || down != _wasDown;
        _wasDown = down;
        var wheel = Raylib.GetMouseWheelMoveV();
        s.Wheel += wheel;
        arrived |= wheel != Vector2.Zero || Raylib.GetMouseDelta() != Vector2.Zero;

        // Characters typed with Control held are shortcuts, not text; Control with Alt is AltGr on
        // some systems and types real characters (@, €), so that stays text.
        var held = HeldNow();
        bool shortcut = (held & (Modifiers.Control | Modifiers.Alt)) == Modifiers.Control;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            arrived = true;
            if (shortcut || cp < 0x20 || cp == 0x7F) continue;
            s.Text.Add(cp);
        }

        // Presses come from Raylib's queue, which keeps a press even when its release followed
        // within the same poll; the OS's auto-repeats come from the per-key repeat flag. Raylib
        // keeps keys and characters apart, so within one poll the keys count as typed after the
        // characters (the word typed, then the Enter that sends it); across polls the order holds.
        // Each key goes with the modifiers held as it went down: what is down now, and what the X
        // server says was down at its press, for a Shift let go within this poll as well.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            arrived = true;
            if (k <= 0 || k >= Lookup.Length || Lookup[k] == Key.None) continue;
            var modifiers = held;
            if (_raw != null && _raw.TryTakeKey(_keycodes[k], out var atPress)) modifiers |= atPress;
            s.AddKey(Lookup[k], modifiers);
        }
        foreach (var (rk, key, repeats, _) in KeyMap)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(rk)) { s.AddKey(key, held); arrived = true; }
            // Letting go of a key changes what is held (a modifier, a key that repeats).
            if (Raylib.IsKeyReleased(rk)) arrived = true;
        }

        if (Raylib.IsFileDropped())
        {
            foreach (var path in Raylib.GetDroppedFiles())
                if (!string.IsNullOrEmpty(path)) s.DroppedFiles.Add(path);
            arrived = true;
        }
        return arrived;
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>
    /// Completes this frame's input with the current pointer and key state and returns it.
    /// <paramref name="canvasScale"/> is framebuffer pixels per canvas unit.
    /// </summary>
    public InputState Finish(float canvasScale)
    {
        var s = State;
        // Raylib reports the mouse in screen units; the canvas is fitted to framebuffer pixels,
        // which differ from screen units on high-DPI displays.
        float sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var dpi = new Vector2(Raylib.GetRenderWidth() / sw, Raylib.GetRenderHeight() / sh);
        var mouse = Raylib.GetMousePosition() * dpi;
        s.PointerPosition = mouse / (canvasScale > 0 ? canvasScale : 1f);
        s.PointerInside = Raylib.IsCursorOnScreen();
        s.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        s.KeysDown.Clear();
        foreach (var (rk, key, _, _) in KeyMap)
            if (Raylib.IsKeyDown(rk) && !s.KeysDown.Contains(key)) s.KeysDown.Add(key);
        s.Modifiers = ModifiersOf(s.KeysDown);
        return s;
    }

    private static Modifiers HeldNow()
    {
        var m = Modifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= Modifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= Modifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= Modifiers.Alt;
        return m;
    }

    internal static Modifiers ModifiersOf(List<Key> down)
    {
        var m = Modifiers.None;
        foreach (var k in down)
        {
            if (k is Key.LeftShift or Key.RightShift) m |= Modifiers.Shift;
            else if (k is Key.LeftControl or Key.RightControl) m |= Modifiers.Control;
            else if (k is Key.LeftAlt or Key.RightAlt) m |= Modifiers.Alt;
        }
        return m;
    }
}
