namespace Toolkit.Widgets;

/// <summary>
/// Hands a drag on to the nearest drag handler above an object: a widget that moves along one
/// axis passes a drag along the other to the scroller around it.
/// </summary>
internal static class DragForwarding
{
    public static SceneObject? FindParentHandler(SceneObject from)
    {
        for (var o = from.Parent; o != null; o = o.Parent)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IDragHandler && list[i].IsShown) return o;
        }
        return null;
    }

    /// <summary>Whether a drag so far goes more across than along an axis (0 horizontal, 1 vertical).</summary>
    public static bool IsAcross(PointerEvent e, int axis)
    {
        var d = e.Position - e.PressPosition;
        return axis == 0 ? MathF.Abs(d.Y) > MathF.Abs(d.X) : MathF.Abs(d.X) > MathF.Abs(d.Y);
    }

    public static void PotentialDrag(SceneObject to, PointerEvent e)
    {
        var list = to.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IInitializePotentialDragHandler h && list[i].IsShown) h.OnInitializePotentialDrag(e);
    }

    public static void Begin(SceneObject to, PointerEvent e)
    {
        var list = to.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IBeginDragHandler h && list[i].IsShown) h.OnBeginDrag(e);
    }

    public static void Drag(SceneObject to, PointerEvent e)
    {
        var list = to.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IDragHandler h && list[i].IsShown) h.OnDrag(e);
    }

    public static void End(SceneObject to, PointerEvent e)
    {
        if (to.IsDestroyed) return;
        var list = to.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IEndDragHandler h && list[i].IsShown) h.OnEndDrag(e);
    }
}
