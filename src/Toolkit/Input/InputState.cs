using System.Numerics;

namespace Toolkit;

/// <summary>Keys the UI cares about; text itself arrives as characters.</summary>
public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, C, V, X, Z, Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F12,
}

[Flags]
public enum Modifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// What the user did since the last frame, in canvas units. The window fills one from the OS;
/// the headless host builds them from simulated input. Allocation-free to reuse.
/// </summary>
public sealed class InputState
{
    public static readonly InputState Empty = new();

    public Vector2 PointerPosition { get; set; } = new(-1, -1);
    /// <summary>Whether the pointer is over the window at all.</summary>
    public bool PointerInside { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    /// <summary>Wheel movement in notches; positive scrolls up (content moves down).</summary>
    public Vector2 Wheel { get; set; }
    public Modifiers Modifiers { get; set; }
    public List<Key> KeysPressed { get; } = new();
    /// <summary>
    /// For each key of <see cref="KeysPressed"/>, how many characters of <see cref="Text"/> were
    /// typed before it, so a letter and the Enter right after it in one frame keep their order.
    /// A key without an entry counts as pressed before all the text.
    /// </summary>
    public List<int> KeyTextPositions { get; } = new();
    /// <summary>
    /// For each key of <see cref="KeysPressed"/>, the modifiers held when it went down, where the
    /// window knows them: a Shift+Enter pressed and let go between two frames has no Shift left in
    /// <see cref="Modifiers"/> by the frame's end. A key without an entry (or a null one) goes
    /// with <see cref="Modifiers"/>.
    /// </summary>
    public List<Modifiers?> KeyModifiers { get; } = new();
    public List<Key> KeysDown { get; } = new();
    public List<int> Text { get; } = new();
    /// <summary>Files dropped on the window this frame.</summary>
    public List<string> DroppedFiles { get; } = new();

    /// <summary>
    /// Adds a key pressed after the text that arrived so far, with the modifiers held as it went
    /// down when the caller knows them (else the frame's <see cref="Modifiers"/> count for it).
    /// </summary>
    public void AddKey(Key key, Modifiers? held = null)
    {
        // Keys added straight to KeysPressed have no entry; pad so this one's entry lines up.
        while (KeyModifiers.Count < KeysPressed.Count) KeyModifiers.Add(null);
        KeysPressed.Add(key);
        KeyTextPositions.Add(Text.Count);
        KeyModifiers.Add(held);
    }

    /// <summary>The modifiers that go with the <paramref name="index"/>-th key of <see cref="KeysPressed"/>.</summary>
    public Modifiers ModifiersOfKey(int index) =>
        index >= 0 && index < KeyModifiers.Count && KeyModifiers[index] is { } held ? held : Modifiers;

    public bool IsPressed(Key k) => KeysPressed.Contains(k);
    public bool IsDown(Key k) => KeysDown.Contains(k);

    public void ClearFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = Vector2.Zero;
        KeysPressed.Clear();
        KeyTextPositions.Clear();
        KeyModifiers.Clear();
        Text.Clear();
        DroppedFiles.Clear();
    }
}

/// <summary>The system clipboard as the UI sees it.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>
/// Keyboard and pointer state of the current frame for code that polls (the back key, shortcuts).
/// Event-driven widgets use <see cref="EventSystem"/> instead.
/// </summary>
public static class Input
{
    private static InputState State => UiScene.Current?.Events.Current ?? InputState.Empty;

    public static bool GetKeyDown(Key key) => State.IsPressed(key);
    public static bool GetKey(Key key) => State.IsDown(key);
    public static Vector2 mousePosition => State.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && State.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerReleased;
    public static Vector2 mouseScrollDelta => State.Wheel;
    public static Modifiers modifiers => State.Modifiers;
    public static IReadOnlyList<string> droppedFiles => State.DroppedFiles;
}
