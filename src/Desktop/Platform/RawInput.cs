using System.Diagnostics;
using System.Runtime.InteropServices;
using Toolkit;

namespace Duovel.Desktop.Platform;

/// <summary>
/// Watches the left button and the keyboard as the X server sees them, on a connection of our
/// own. Raylib keeps only the state at each poll of the OS, so a press and release that arrive in
/// the same poll leave no trace there: a touchpad tap or a synthetic click, and a Shift or Control
/// let go together with the key it held (a fast typist, a macro tool). The counts of clicks and
/// the modifiers held at each key press let the input layer see those anyway.
/// <para>Raw input events (XInput 2.1 and later) come for the whole screen, whichever window has
/// the pointer or the focus, so the caller only takes clicks while the pointer is over its window
/// and only takes the modifiers of a key that its window also received. Without X or the
/// extension the counts stay at zero, no key is known and nothing changes.</para>
/// </summary>
public sealed partial class RawInput : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawKeyPress = 13;
    private const int XIRawKeyRelease = 14;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Keys of other windows, or ones Raylib never reports, are dropped after this long.
    private const double KeyLifetime = 0.5;
    private const int MaxPendingKeys = 64;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256); // an XEvent is 192 bytes

    // What each keycode is as a modifier, which of those keys are down, and the key presses not
    // yet claimed by the input layer, oldest first.
    private readonly Modifiers[] _modifierOf = new Modifiers[256];
    private readonly bool[] _down = new bool[256];
    private readonly List<PendingKey> _pending = new(MaxPendingKeys);
    private int _presses, _releases;

    private readonly record struct PendingKey(int Keycode, Modifiers Held, long At);

    private RawInput(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        (ulong Keysym, Modifiers Modifier)[] modifiers =
        [
            (0xffe1, Modifiers.Shift), (0xffe2, Modifiers.Shift),
            (0xffe3, Modifiers.Control), (0xffe4, Modifiers.Control),
            (0xffe9, Modifiers.Alt), (0xffea, Modifiers.Alt),
        ];
        foreach (var (keysym, modifier) in modifiers)
        {
            int code = KeycodeOf(keysym);
            if (code > 0) _modifierOf[code] |= modifier;
        }
    }

    /// <summary>A watcher on the display in DISPLAY, or none when there is no X server with XInput 2.1.</summary>
    public static RawInput? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 1;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            // The mask holds one bit per event type: bytes enough for bits 13 to 16.
            var bits = new byte[4];
            bits[XIRawKeyPress / 8] |= 1 << (XIRawKeyPress % 8);
            bits[XIRawKeyRelease / 8] |= 1 << (XIRawKeyRelease % 8);
            bits[XIRawButtonPress / 8] |= 1 << (XIRawButtonPress % 8);
            bits[XIRawButtonRelease / 8] |= 1 << (XIRawButtonRelease % 8);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(display);
            return new RawInput(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The X keycode of a keysym on the current keyboard map; 0 when no key types it.</summary>
    public int KeycodeOf(ulong keysym) => _display == IntPtr.Zero ? 0 : XKeysymToKeycode(_display, keysym);

    /// <summary>Reads what the server sent; returns the left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        Read();
        var counts = (_presses, _releases);
        _presses = _releases = 0;
        return counts;
    }

    /// <summary>
    /// Claims the oldest press of <paramref name="keycode"/> not claimed yet, with the modifiers
    /// that were down as it went down. Presses before it were reported by the window already or
    /// went elsewhere, so they go too. False when the server sent no such press (lately).
    /// </summary>
    public bool TryTakeKey(int keycode, out Modifiers held)
    {
        held = Modifiers.None;
        if (keycode <= 0) return false;
        Read();
        long oldest = Stopwatch.GetTimestamp() - (long)(KeyLifetime * Stopwatch.Frequency);
        for (int i = 0; i < _pending.Count; i++)
        {
            var key = _pending[i];
            if (key.Keycode != keycode || key.At < oldest) continue;
            held = key.Held;
            _pending.RemoveRange(0, i + 1);
            return true;
        }
        return false;
    }

    private void Read()
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent) continue;
            // The event is an XGenericEventCookie: its extension, its type, and the data behind it.
            if (Marshal.ReadInt32(_event, 32) != _opcode || !XGetEventData(_display, _event)) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                int detail = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56); // XIRawEvent.detail: button or keycode
                switch (type)
                {
                    case XIRawButtonPress when detail == LeftButton: _presses++; break;
                    case XIRawButtonRelease when detail == LeftButton: _releases++; break;
                    case XIRawKeyPress or XIRawKeyRelease when detail > 0 && detail < _down.Length:
                        bool pressed = type == XIRawKeyPress;
                        if (_modifierOf[detail] == Modifiers.None && pressed) AddPending(detail);
                        _down[detail] = pressed;
                        break;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    private void AddPending(int keycode)
    {
        var held = Modifiers.None;
        for (int code = 0; code < _down.Length; code++)
            if (_down[code]) held |= _modifierOf[code];
        if (_pending.Count == MaxPendingKeys) _pending.RemoveAt(0);
        _pending.Add(new PendingKey(keycode, held, Stopwatch.GetTimestamp()));
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
