using System.Numerics;

namespace Toolkit;

/// <summary>A pointer event as handlers receive it. Positions are in canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous drag event.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether a release here still counts as a click (no drag started).</summary>
    public bool EligibleForClick { get; set; }
    public SceneObject? PressTarget { get; internal set; }
    public SceneObject? DragTarget { get; internal set; }
    public Graphic? Hit { get; internal set; }
    public double PressTime { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>A handler sets this to stop the event from reaching handlers further up.</summary>
    public bool Used { get; set; }
    /// <summary>A scroll handler sets this when it cannot move the way the wheel asks, so the wheel goes on to the next scroll handler above.</summary>
    public bool Declined { get; set; }
}

public interface IEventHandler;
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Told on press that a drag may follow (a scroll view stops its inertia here).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEvent e); }

/// <summary>Something that can hold the keyboard focus.</summary>
public interface ISelectable : IEventHandler
{
    bool CanSelect { get; }
    void OnSelect();
    void OnDeselect();
}

/// <summary>Keys and text for the focused object.</summary>
public interface IKeyboardHandler : IEventHandler
{
    /// <summary>A key went down (or repeats). Returns true when the key was used.</summary>
    bool OnKey(Key key, Modifiers modifiers);
    void OnText(int codepoint);
}
