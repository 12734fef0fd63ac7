using System.Numerics;

namespace Toolkit.Hosting;

/// <summary>
/// Runs a scene without a window: the same frame loop with a manual clock and simulated input.
/// Tests drive it frame by frame and never sleep.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    private readonly InputState _input = new();

    public HeadlessHost(float width = 1080, float height = 1920)
    {
        Clock = new ManualClock();
        Scene = new UiScene(Clock);
        Scene.MakeCurrent();
        Scene.MaxDeltaTime = 3600;
        Scene.SetCanvasSize(new Vector2(width, height));
        Scene.Events.Clipboard = Clipboard;
    }

    public UiScene Scene { get; }
    public ManualClock Clock { get; }
    public SceneObject Root => Scene.Root;
    public MemoryClipboard Clipboard { get; } = new();
    public IRenderer Renderer { get; set; } = new NullRenderer();
    public Color Background { get; set; } = Color.White;

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Frame(int count = 1, float dt = FrameSeconds)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Scene.MakeCurrent();
            Scene.RunFrame(_input);
            Renderer.Render(Scene.Draw.List, Scene.CanvasSize, Scene.CanvasScale, Background);
            _input.ClearFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of time have passed.</summary>
    public void Advance(double seconds, float dt = FrameSeconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / dt - 1e-6));
        Frame(frames, dt);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frame();
        }
        if (!condition()) throw new TimeoutException($"Condition not met after {maxFrames} frames{(what == null ? "" : ": " + what)}.");
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Finds an object by path from the root, or by name anywhere when the path has one part.</summary>
    public SceneObject? Find(string path) => Root.Find(path) ?? (path.Contains('/') ? FindBySuffix(Root, path) : Root.FindDeep(path));

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    private static SceneObject? FindBySuffix(SceneObject root, string path)
    {
        var first = path.Split('/')[0];
        foreach (var candidate in All(root))
            if (candidate.Name == first && candidate.Parent != null && candidate.Parent.Find(path) is { } hit) return hit;
        return null;
    }

    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in All(c)) yield return d;
    }

    /// <summary>The texts drawn in the last frame, in painter's order.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var g in Scene.Draw.Drawn)
            if (g is ITextGraphic t && !string.IsNullOrEmpty(t.DisplayedText)) list.Add(t.DisplayedText);
        return list;
    }

    public bool IsVisible(string text) => VisibleTexts().Any(t => t.Contains(text, StringComparison.Ordinal));

    // ---------------------------------------------------------------- input

    public Vector2 CenterOf(SceneObject o) => o.Transform.WorldRect.Center;

    public void MoveTo(Vector2 p)
    {
        _input.PointerPosition = p;
        _input.PointerInside = true;
        Frame();
    }

    /// <summary>Presses at a point and keeps holding (one frame); <see cref="PointerMove"/> and <see cref="PointerUp"/> go on from there.</summary>
    public void PointerDown(Vector2 p)
    {
        _input.PointerPosition = p;
        _input.PointerInside = true;
        _input.PointerDown = true;
        _input.PointerPressed = true;
        Frame();
    }

    /// <summary>Moves the pointer (held or not) in one frame.</summary>
    public void PointerMove(Vector2 p) => MoveTo(p);

    /// <summary>Lets go where the pointer is.</summary>
    public void PointerUp()
    {
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Frame();
    }

    /// <summary>Presses and releases at the centre of the object (a tap or a click).</summary>
    public void Tap(string path) => Tap(Get(path));

    /// <summary>
    /// Aims at the object, as a hand would: moves there, looks again (the layout may have moved it
    /// meanwhile) and presses where it is now.
    /// </summary>
    public void Tap(SceneObject o)
    {
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"'{o.Path}' is not active and cannot be tapped.");
        var target = CenterOf(o);
        for (int i = 0; i < 3; i++)
        {
            MoveTo(target);
            var now = CenterOf(o);
            if (Vector2.DistanceSquared(now, target) < 1f) break;
            target = now;
        }
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"'{o.Path}' went away before it could be tapped.");
        PressAndRelease(target);
    }

    /// <summary>Moves the pointer to the point (one frame, as a hand would), presses, releases.</summary>
    public void TapAt(Vector2 p)
    {
        MoveTo(p);
        PressAndRelease(p);
    }

    private void PressAndRelease(Vector2 p)
    {
        _input.PointerPosition = p;
        _input.PointerInside = true;
        _input.PointerDown = true;
        _input.PointerPressed = true;
        Frame();
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over the given time, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.25f, bool release = true)
    {
        _input.PointerPosition = from;
        _input.PointerInside = true;
        Frame();
        _input.PointerDown = true;
        _input.PointerPressed = true;
        Frame();
        int steps = Math.Max(1, (int)MathF.Round(seconds / FrameSeconds));
        for (int i = 1; i <= steps; i++)
        {
            _input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
        if (!release) return;
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Frame();
    }

    public void Wheel(Vector2 at, float notches)
    {
        _input.PointerPosition = at;
        _input.PointerInside = true;
        _input.Wheel = new Vector2(0, notches);
        Frame();
    }

    /// <summary>Types text into whatever has the focus, one character a frame.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            _input.Text.Add(rune.Value);
            Frame();
        }
    }

    public void Press(Key key, Modifiers modifiers = Modifiers.None)
    {
        _input.AddKey(key);
        _input.KeysDown.Add(key);
        _input.Modifiers = modifiers;
        Frame();
        _input.KeysDown.Remove(key);
        _input.Modifiers = Modifiers.None;
    }

    /// <summary>
    /// Delivers keys and text as one frame, in the order given (a <see cref="Key"/>, a key with the
    /// modifiers held as it went down as <c>(Key, Modifiers)</c>, or a string), as a fast typist's
    /// burst arrives between two frames of a window; no modifier is down at the frame's end.
    /// </summary>
    public void Burst(params object[] typed)
    {
        foreach (var t in typed)
        {
            if (t is Key key) _input.AddKey(key);
            else if (t is ValueTuple<Key, Modifiers> held) _input.AddKey(held.Item1, held.Item2);
            else if (t is string text)
                foreach (var rune in text.EnumerateRunes()) _input.Text.Add(rune.Value);
            else throw new ArgumentException("A burst holds keys, keys with modifiers and strings.", nameof(typed));
        }
        Frame();
    }

    /// <summary>Simulates files dropped on the window.</summary>
    public void Drop(params string[] files)
    {
        _input.DroppedFiles.AddRange(files);
        Frame();
    }
}

