using System.Collections;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Lets an animation raise an event.</summary>
public class AnimationEvent : Component
{
    public readonly UiEvent OnTrigger = new();

    public void Trigger() => OnTrigger.Invoke();
}

/// <summary>Raises <see cref="PointerDown"/> when a pointer goes down on its object, while enabled.</summary>
public class PointerDownHandler : Component, IPointerDownHandler
{
    public readonly UiEvent PointerDown = new();

    public void OnPointerDown(PointerEvent e)
    {
        if (IsActiveAndEnabled) PointerDown.Invoke();
    }
}

/// <summary>Shows and hides lists of objects in one go.</summary>
public class TriggerActivate : Component
{
    public List<SceneObject> Activate = new();
    public List<SceneObject> Deactivate = new();

    public void Trigger()
    {
        foreach (var o in Activate) o?.SetActive(true);
        foreach (var o in Deactivate) o?.SetActive(false);
    }
}

/// <summary>Lets a button or an animation destroy the object.</summary>
public class Destroy : Component
{
    public void DestroyObject() => SceneObject.Destroy();
}

/// <summary>Raises <see cref="OnVisible"/> once per showing, when the object has scrolled fully into view from below.</summary>
public class VisibilityTrigger : Component
{
    public readonly UiEvent OnVisible = new();

    internal bool _trigger;
    internal UiScene? _canvas;

    protected override void OnShow() => _trigger = false;

    protected override void Update()
    {
        if (_trigger) return;
        _canvas ??= Scene;
        if (_canvas == null) return;
        // Canvas y grows downwards: the bottom edge is in view once it is at or above the canvas's.
        if (Transform.WorldRect.YMax <= _canvas.CanvasSize.Y)
        {
            _trigger = true;
            OnVisible.Invoke();
        }
    }
}

/// <summary>Makes a series of copies of a template, each the new first child, with a pause between them.</summary>
public class Spawn : Component
{
    public SceneObject? Template;
    public int Count;
    public float Interval;

    public void SpawnSeries()
    {
        if (Template == null || !IsActiveAndEnabled) return;
        StartRoutine(Series());
    }

    private IEnumerator Series()
    {
        for (int i = 0; i < Count; i++)
        {
            var copy = Template!.Clone(SceneObject);
            copy.SetAsFirstSibling();
            yield return new WaitForSeconds(Interval);
        }
    }
}
