using System.Reflection;
using System.Runtime.CompilerServices;

namespace Toolkit.Widgets;

/// <summary>
/// The listener list behind a widget's events and a screen's outgoing events. Invoking walks a
/// snapshot: a listener added while the event runs is called from the next invocation on, one
/// removed while it runs is not called again. Invoking allocates nothing.
/// <para>A copy of an object (<see cref="SceneObject.Clone"/>) gets its own list; listeners whose
/// target lies inside the copied subtree (a method of a copied component, or a lambda that
/// captured copied components) are pointed at the copies.</para>
/// </summary>
public abstract class UiEventBase<TDelegate> : ISceneCloneable where TDelegate : Delegate
{
    private static readonly TDelegate[] None = [];
    // Copy-on-write: Invoke iterates the array it read, so changes during a call never disturb it.
    private TDelegate[] _listeners = None;

    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of the listener (delegates compare by target and method).</summary>
    public void RemoveListener(TDelegate listener)
    {
        var list = _listeners;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(listener)) continue;
            if (list.Length == 1) { _listeners = None; return; }
            var next = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            _listeners = next;
            return;
        }
    }

    public void RemoveAllListeners() => _listeners = None;

    protected TDelegate[] Snapshot => _listeners;

    // A removed listener is skipped even inside the invocation that was under way.
    protected bool StillListening(TDelegate[] snapshot, int index)
    {
        var now = _listeners;
        if (ReferenceEquals(now, snapshot)) return true;
        var d = snapshot[index];
        for (int i = 0; i < now.Length; i++) if (ReferenceEquals(now[i], d)) return true;
        return false;
    }

    protected static void Report(Exception e, Delegate d) =>
        UiScene.ReportError(e, d.Target as Component);

    protected abstract UiEventBase<TDelegate> CreateEmpty();

    public object CloneFor(IReadOnlyDictionary<object, object> map)
    {
        var copy = CreateEmpty();
        if (_listeners.Length == 0) return copy;
        var list = new TDelegate[_listeners.Length];
        for (int i = 0; i < list.Length; i++) list[i] = (TDelegate)ListenerRemap.Remap(_listeners[i], map);
        copy._listeners = list;
        return copy;
    }
}

/// <summary>An event without arguments (a button's click, a screen's outcome).</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        var list = Snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            if (!StillListening(list, i)) continue;
            try { list[i](); }
            catch (Exception e) { Report(e, list[i]); }
        }
    }

    protected override UiEventBase<Action> CreateEmpty() => new UiEvent();
}

/// <summary>An event with one argument (a toggle's state, a slider's value, a scroll position).</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var list = Snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            if (!StillListening(list, i)) continue;
            try { list[i](value); }
            catch (Exception e) { Report(e, list[i]); }
        }
    }

    protected override UiEventBase<Action<T>> CreateEmpty() => new UiEvent<T>();
}

internal static class ListenerRemap
{
    /// <summary>
    /// Points a listener at the copy: a bound method of a copied object becomes the same method
    /// of its copy; a lambda's captured state is copied with its copied-object references
    /// remapped. Anything else is kept as it is.
    /// </summary>
    public static Delegate Remap(Delegate d, IReadOnlyDictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            var target = calls[i].Target;
            if (target == null) continue;
            object? mapped = null;
            if (map.TryGetValue(target, out var m)) mapped = m;
            else if (target.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false)) mapped = CopyClosure(target, map);
            if (mapped == null) continue;
            calls[i] = Delegate.CreateDelegate(calls[i].GetType(), mapped, calls[i].Method);
            changed = true;
        }
        return changed ? Delegate.Combine(calls)! : d;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // A closure that captured objects of the copied subtree gets a copy of its own; one that
    // captured nothing from the subtree is shared (it may hold state that others see too).
    private static object? CopyClosure(object closure, IReadOnlyDictionary<object, object> map)
    {
        var fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? copy = null;
        foreach (var f in fields)
        {
            if (f.FieldType.IsValueType) continue;
            var value = f.GetValue(closure);
            if (value == null || !map.TryGetValue(value, out var mapped)) continue;
            copy ??= MemberwiseCloneMethod.Invoke(closure, null);
            f.SetValue(copy, mapped);
        }
        return copy;
    }
}
