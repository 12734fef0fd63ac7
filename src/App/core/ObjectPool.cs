using Core;
using Toolkit;

namespace Duovel;

/// <summary>
/// Keyed reuse of list items under <see cref="Content"/>. A list screen calls
/// <see cref="ReleaseContent"/> and then <see cref="Spawn{T}"/> once per entry in display order:
/// entries seen before get their old item back (with whatever state it kept), new entries get a
/// copy of the template, items not spawned again stay hidden, and the sibling order follows the
/// spawn order. Templates carry the tag "Prefab" so that their copies are found again.
/// </summary>
public class ObjectPool : Component
{
    public const string PrefabTag = "Prefab";

    /// <summary>The container the pooled items live under; set by the screen configuration.</summary>
    public RectTransform? Content;

    private Dictionary<string, RectTransform>? _content;

    /// <summary>
    /// Hides every item under <see cref="Content"/> (inactive ones included) tagged "Prefab" and
    /// rebuilds the key map from their names. Of two tagged items with the same name the first in
    /// the tree keeps the key; both are hidden and the clash is logged.
    /// </summary>
    public void ReleaseContent()
    {
        var container = Content ?? throw new InvalidOperationException($"The pool on {SceneObject?.Path} has no Content.");
        var map = new Dictionary<string, RectTransform>();
        var collected = new List<RectTransform>();
        Collect(container.SceneObject, collected);
        foreach (var t in collected)
        {
            if (!map.TryAdd(t.SceneObject.Name, t))
                EngineLog.Warning($"ObjectPool: two pooled items named \"{t.SceneObject.Name}\" under {container.SceneObject.Path}; the first keeps the key.");
        }
        _content = map;
        foreach (var t in collected) t.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The item for <paramref name="id"/> and item type T: the one spawned under that key before,
    /// or a new copy of <paramref name="template"/> under <see cref="Content"/>. The item is shown
    /// and moved to the end of the list.
    /// </summary>
    public T Spawn<T>(T template, string id) where T : Component
    {
        var map = _content ?? throw new InvalidOperationException("ObjectPool.Spawn was called before the first ReleaseContent.");
        var container = Content ?? throw new InvalidOperationException($"The pool on {SceneObject?.Path} has no Content.");
        string key = Key<T>(id);

        T? item = null;
        if (map.TryGetValue(key, out var known) && !known.SceneObject.IsDestroyed)
            item = known.SceneObject.GetComponent<T>();
        // A known item that was destroyed meanwhile, or lost its T, is replaced by a new copy.
        item ??= template.SceneObject.Clone(container.SceneObject).GetComponent<T>()
            ?? throw new InvalidOperationException($"The template {template.SceneObject.Name} has no {typeof(T).Name}.");

        var obj = item.SceneObject;
        map[key] = obj.Transform;
        obj.Name = key;
        obj.SetActive(true);
        obj.SetAsLastSibling();
        return item;
    }

    // Every tagged transform at or below the node, depth first, inactive ones included.
    private static void Collect(SceneObject node, List<RectTransform> into)
    {
        if (node.Tag == PrefabTag) into.Add(node.Transform);
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), into);
    }

    private static string Key<T>(string id) => string.Format("{0}.{1}", id, typeof(T).FullName);
}
