/*
 * Finishes a component's shallow copy by redirecting its reference fields into the copied subtree.
 * Component.RemapAfterClone takes the field list from For, passes each non-null value through
 * Remap and writes back only a result that is a different object. The map leads from original to
 * copy and must be filled beforehand, since nothing here adds to it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Toolkit;

/// <summary>A field type that knows how to copy itself when its owner is copied.</summary>
public interface ISceneCloneable
{
    /// <summary>Returns a copy whose references into the copied subtree go through <paramref name="map"/>.</summary>
    object CloneFor(IReadOnlyDictionary<object, object> map);
}

internal static class CloneFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// Climbs the base types one by one because reflection on a derived type leaves out private
    /// fields declared in its bases. It stops before Component, whose per-instance state
    /// CloneShallow resets itself.
    /// </summary>
    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.IsDefined(typeof(NotClonedAttribute)))
                    list.Add(f);
        return list.ToArray();
    });

    public static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            // Scene objects that missed the map lie outside the copied subtree, so the copy keeps
            // referring to the same ones.
            case SceneObject or Component or RectTransform: return value;
            case ISceneCloneable cloneable: return cloneable.CloneFor(map);
            case Delegate d: return RemapDelegate(d, map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && !e.GetType().IsValueType) copy.SetValue(Remap(e, map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && !e.GetType().IsValueType ? Remap(e, map) : e);
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>
    /// Delegates are immutable, so a call is rebound by building a new one. With two handlers, one
    /// on a mapped target, that one moves to the copy, the other stays, and their order holds.
    /// Static handlers have a null target and are kept.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            var target = calls[i].Target;
            if (target != null && map.TryGetValue(target, out var mt))
            {
                calls[i] = Delegate.CreateDelegate(calls[i].GetType(), mt, calls[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(calls)! : d;
    }
}

/// <summary>Marks a component field that a copy keeps pointing at the original's value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;
