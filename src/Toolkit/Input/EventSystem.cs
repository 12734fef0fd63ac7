using System.Numerics;

namespace Toolkit;

/// <summary>
/// Turns each frame's input into events for the scene's objects: hover, press, release, click,
/// drag with a threshold, wheel, keyboard focus, keys and text, Tab between fields.
/// <para>The pointer hits the topmost raycast-target graphic; each event goes to the nearest
/// object at or above the hit that has a handler for it. A press that moves further than
/// <see cref="DragThreshold"/> becomes a drag (if something above the hit handles drags) and
/// no longer clicks.</para>
/// </summary>
public sealed class EventSystem
{
    private readonly UiScene _scene;
    private readonly PointerEvent _pointer = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _hoverBuffer = new();
    private Vector2 _lastPosition = new(-1, -1);
    private SceneObject? _clickTarget;
    private SceneObject? _lastClickObject;
    private double _lastClickTime;

    internal EventSystem(UiScene scene) => _scene = scene;

    /// <summary>How far (canvas units) a press moves before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    public InputState Current { get; private set; } = InputState.Empty;

    /// <summary>The object with the keyboard focus.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>What is under the pointer now.</summary>
    public Graphic? Hovered { get; private set; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Raised when Escape (the back key) is pressed and nothing focused used it.</summary>
    public event Action? BackPressed;

    /// <summary>Raised when files are dropped on the window.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public bool IsPointerOverUi => Hovered != null;

    public void SetSelected(SceneObject? target)
    {
        if (Selected == target) return;
        var old = Selected;
        Selected = target;
        if (old != null) NotifySelection(old, false);
        if (target != null) NotifySelection(target, true);
    }

    // Walks the component list itself, so a change of focus allocates nothing.
    private static void NotifySelection(SceneObject o, bool selected)
    {
        var list = o.ComponentList();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ISelectable s || list[i].IsDestroyed) continue;
            try
            {
                if (selected) s.OnSelect();
                else s.OnDeselect();
            }
            catch (Exception e) { UiScene.ReportError(e, list[i]); }
        }
    }

    internal void Forget(SceneObject o)
    {
        if (Selected == o) Selected = null;
        if (_pointer.PressTarget == o) _pointer.PressTarget = null;
        if (_pointer.DragTarget == o) _pointer.DragTarget = null;
        if (_clickTarget == o) _clickTarget = null;
        _hovered.Remove(o);
    }

    /// <summary>
    /// Whether the user's input of this frame is being handed out right now: what runs meanwhile
    /// (a click's handler and everything it calls) runs because the user acted.
    /// </summary>
    public bool IsHandlingInput { get; private set; }

    internal void Process(InputState input, in FrameTime time)
    {
        Current = input;
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) SetSelected(null);
        IsHandlingInput = true;
        try
        {
            ProcessPointer(input, time);
            ProcessKeys(input);
            if (input.DroppedFiles.Count > 0) FilesDropped?.Invoke(input.DroppedFiles);
        }
        finally
        {
            IsHandlingInput = false;
        }
    }

    private void ProcessPointer(InputState input, in FrameTime time)
    {
        var pos = input.PointerPosition;
        var hit = input.PointerInside ? _scene.Draw.HitTest(pos, out _) : null;
        Hovered = hit;
        UpdateHover(hit);

        _pointer.Position = pos;
        _pointer.Hit = hit;
        _pointer.Used = false;

        if (input.PointerPressed)
        {
            _pointer.PressPosition = pos;
            _pointer.Delta = Vector2.Zero;
            _pointer.Dragging = false;
            _pointer.EligibleForClick = true;
            _pointer.PressTime = time.RealTime;
            var start = hit?.SceneObject;
            var down = FindHandler<IPointerDownHandler>(start, out _);
            _pointer.PressTarget = down ?? FindHandler<IPointerClickHandler>(start, out _);
            _clickTarget = FindHandler<IPointerClickHandler>(start, out _);
            _pointer.DragTarget = FindHandler<IDragHandler>(start, out _);

            // Focus follows the press: a selectable under the pointer takes it, anything else clears it.
            var selectable = FindSelectable(start);
            SetSelected(selectable);

            if (_pointer.DragTarget != null)
                Send<IInitializePotentialDragHandler>(_pointer.DragTarget, static (h, e) => h.OnInitializePotentialDrag(e));
            if (down != null) Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
            _lastPosition = pos;
        }

        if (input.PointerDown || input.PointerReleased)
        {
            if (_pointer.DragTarget != null && _pointer.PressTarget != null || _pointer.DragTarget != null)
            {
                var delta = pos - _lastPosition;
                if (!_pointer.Dragging && Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold && _pointer.DragTarget != null)
                {
                    _pointer.Dragging = true;
                    _pointer.EligibleForClick = false;
                    _pointer.Delta = pos - _pointer.PressPosition;
                    Send<IBeginDragHandler>(_pointer.DragTarget, static (h, e) => h.OnBeginDrag(e));
                    delta = Vector2.Zero;
                }
                if (_pointer.Dragging && delta != Vector2.Zero && _pointer.DragTarget != null)
                {
                    _pointer.Delta = delta;
                    Send<IDragHandler>(_pointer.DragTarget, static (h, e) => h.OnDrag(e));
                }
            }
            _lastPosition = pos;
        }

        if (input.PointerReleased)
        {
            var pressTarget = _pointer.PressTarget;
            if (pressTarget != null) Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
            var releaseClick = FindHandler<IPointerClickHandler>(hit?.SceneObject, out _);
            if (_pointer.EligibleForClick && _clickTarget != null && releaseClick == _clickTarget)
            {
                _pointer.ClickCount = _lastClickObject == _clickTarget && time.RealTime - _lastClickTime < 0.35 ? _pointer.ClickCount + 1 : 1;
                _lastClickObject = _clickTarget;
                _lastClickTime = time.RealTime;
                var target = _clickTarget;
                if (IsInteractable(target)) Send<IPointerClickHandler>(target, static (h, e) => h.OnPointerClick(e));
            }
            if (_pointer.Dragging && _pointer.DragTarget != null) Send<IEndDragHandler>(_pointer.DragTarget, static (h, e) => h.OnEndDrag(e));
            _pointer.Dragging = false;
            _pointer.PressTarget = null;
            _pointer.DragTarget = null;
            _clickTarget = null;
        }

        if (input.Wheel != Vector2.Zero && hit != null)
        {
            _pointer.ScrollDelta = input.Wheel;
            // The nearest scroll handler takes the wheel; one that cannot move that way (a list at
            // its end, a pager on its last page) declines it, and it goes on to the next one above.
            for (var start = hit.SceneObject; start != null;)
            {
                var target = FindHandler<IScrollHandler>(start, out _);
                if (target == null) break;
                _pointer.Declined = false;
                Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
                if (!_pointer.Declined) break;
                start = target.Parent;
            }
        }
    }

    private void UpdateHover(Graphic? hit)
    {
        _hoverBuffer.Clear();
        for (var o = hit?.SceneObject; o != null; o = o.Parent) _hoverBuffer.Add(o);
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var o = _hovered[i];
            if (_hoverBuffer.Contains(o)) continue;
            _hovered.RemoveAt(i);
            if (!o.IsDestroyed) Send<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _hoverBuffer.Count - 1; i >= 0; i--)
        {
            var o = _hoverBuffer[i];
            if (_hovered.Contains(o)) continue;
            _hovered.Add(o);
            Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
        }
    }

    // Keys and text go in the order they were typed: the characters before a key first, so a fast
    // "hi" + Enter sends "hi" and not "h"; text after a Tab goes to the field the focus moved to.
    private void ProcessKeys(InputState input)
    {
        int typed = 0;
        for (int i = 0; i < input.KeysPressed.Count; i++)
        {
            int before = i < input.KeyTextPositions.Count ? Math.Clamp(input.KeyTextPositions[i], typed, input.Text.Count) : typed;
            typed = DeliverText(input, typed, before);
            var key = input.KeysPressed[i];
            var keyboard = Selected?.GetComponent<IKeyboardHandler>();
            // The modifiers held as this key went down, not at the frame's end: a quick Shift+Enter
            // has let go of Shift by then.
            var modifiers = input.ModifiersOfKey(i);
            bool used = keyboard != null && keyboard.OnKey(key, modifiers);
            if (used) continue;
            if (key == Key.Tab) MoveFocus((modifiers & Modifiers.Shift) != 0 ? -1 : 1);
            else if (key == Key.Escape) BackPressed?.Invoke();
        }
        DeliverText(input, typed, input.Text.Count);
    }

    private int DeliverText(InputState input, int from, int to)
    {
        if (from >= to) return from;
        var keyboard = Selected?.GetComponent<IKeyboardHandler>();
        if (keyboard != null)
            for (int i = from; i < to; i++) keyboard.OnText(input.Text[i]);
        return to;
    }

    /// <summary>Moves the focus to the next (or previous) selectable in tree order.</summary>
    public void MoveFocus(int direction)
    {
        var all = new List<SceneObject>();
        Collect(_scene.Root, all);
        if (all.Count == 0) return;
        int i = Selected == null ? -1 : all.IndexOf(Selected);
        int next = i < 0 ? (direction > 0 ? 0 : all.Count - 1) : ((i + direction) % all.Count + all.Count) % all.Count;
        SetSelected(all[next]);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is ISelectable s && c.IsShown && s.CanSelect) { into.Add(o); break; }
        foreach (var child in o.Children) Collect(child, into);
    }

    private static SceneObject? FindSelectable(SceneObject? start)
    {
        for (var o = start; o != null; o = o.Parent)
            foreach (var c in o.ComponentList())
                if (c is ISelectable s && c.IsShown && s.CanSelect) return o;
        return null;
    }

    private static SceneObject? FindHandler<T>(SceneObject? start, out T? handler) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            foreach (var c in o.ComponentList())
                if (c is T t && c.IsShown) { handler = t; return o; }
        }
        handler = null;
        return null;
    }

    private static bool IsInteractable(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.IsShown && !g.Interactable) return false;
        }
        return true;
    }

    // Handlers are called through static lambdas with the event as state, so sending allocates nothing.
    private void Send<T>(SceneObject target, Action<T, PointerEvent> call) where T : class
    {
        var list = target.ComponentList();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && list[i].IsShown)
            {
                try { call(t, _pointer); }
                catch (Exception e) { UiScene.ReportError(e, list[i]); }
            }
        }
    }
}
