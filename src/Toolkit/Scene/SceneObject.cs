using System.Runtime.CompilerServices;

namespace Toolkit;

/// <summary>
/// A named node of the scene: it has a rectangle transform, an ordered list of children and a list
/// of components. See <see cref="Component"/> for the order in which component hooks run.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private UiScene? _scene;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform Transform { get; }
    public bool IsDestroyed { get; private set; }

    // The layout system's bookkeeping: marked since the last pass, and what the last pass saw.
    internal bool LayoutDirty = true;
    internal int LayoutEpoch;
    internal System.Numerics.Vector2 LaidOutSize = new(float.NaN);
    internal int LayoutApplied;

    /// <summary>Free slot for layers, hit-test switches and the like; not used by the toolkit.</summary>
    public int Layer { get; set; }

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        if (parent != null) SetParent(parent);
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object belongs to, or none while it hangs free.</summary>
    public UiScene? Scene => _scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public override string ToString() => Path;

    /// <summary>The names from the root down to this object, joined by "/".</summary>
    public string Path => _parent == null || _parent._parent == null ? Name : _parent.Path + "/" + Name;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    private bool ShouldBeActive => _activeSelf && _scene != null && (_parent == null ? _scene.Root == this : _parent._activeInHierarchy);

    internal void RefreshActiveInHierarchy()
    {
        bool target = ShouldBeActive;
        if (target == _activeInHierarchy) return;
        Layout.LayoutSystem.MarkDirty(this);
        if (target) Activate(); else Deactivate();
    }

    // Activation walks top-down: a parent's components are shown before its children's.
    private void Activate()
    {
        _activeInHierarchy = true;
        Transform.SizeChanged();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            c.EnsureAwake();
            if (_activeInHierarchy && c.Enabled && !c.IsDestroyed) c.DoShow();
            if (!_activeInHierarchy) return; // a hook turned us off again
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (!_activeInHierarchy) return;
            var child = _children[i];
            if (child._activeSelf && !child._activeInHierarchy) child.Activate();
        }
    }

    // Deactivation walks bottom-up: children are hidden before their parent.
    private void Deactivate()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i >= _children.Count) continue;
            var child = _children[i];
            if (child._activeInHierarchy) child.Deactivate();
        }
        _activeInHierarchy = false;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i >= _components.Count) continue;
            var c = _components[i];
            if (c.IsShown) c.DoHide();
        }
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves this object under <paramref name="parent"/> (none: detach), as its last child.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (IsDestroyed) return;
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of itself or of its descendants.");
        var world = worldPositionStays ? Transform.WorldCorners() : default;
        _parent?._children.Remove(this);
        _parent?.Transform.SizeChanged();
        _parent = parent;
        parent?._children.Add(this);
        SetSceneRecursive(parent?._scene);
        Transform.SizeChanged();
        parent?.Transform.SizeChanged();
        if (worldPositionStays) Transform.SetWorldTopLeft(world.TopLeft);
        RefreshActiveInHierarchy();
    }

    internal void AttachAsRoot(UiScene scene)
    {
        _scene = scene;
        SetSceneRecursive(scene);
        RefreshActiveInHierarchy();
    }

    private void SetSceneRecursive(UiScene? scene)
    {
        if (_scene == scene && _children.TrueForAll(c => c._scene == scene)) return;
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.Transform.SizeChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "/"-separated path of names, inactive objects included.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in node._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the whole subtree for the first object of that name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        Transform.SizeChanged();
        if (_activeInHierarchy)
        {
            component.EnsureAwake();
            if (_activeInHierarchy && component.Enabled && !component.IsDestroyed) component.DoShow();
        }
        return component;
    }

    /// <summary>Adds a component with settings applied before it wakes, the way a screen builder does.</summary>
    public T Add<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        AddComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? result) where T : class
    {
        result = GetComponent<T>();
        return result != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var r = c.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent)
        {
            var r = p.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Transform.SizeChanged();
    }

    // ---------------------------------------------------------------- copy and destroy

    /// <summary>
    /// Copies this object with its whole subtree and all components. References between
    /// components and objects inside the copied subtree are pointed at the copies; references to
    /// anything outside stay as they are. The copy is not attached anywhere unless a parent is given.
    /// </summary>
    public SceneObject Clone(SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(map);
        foreach (var pair in map)
            if (pair.Value is Component cc) cc.RemapAfterClone((Component)pair.Key, map);
        // Wake and show the copies only once every reference has been remapped.
        if (parent != null)
        {
            bool was = copy._activeSelf;
            copy._activeSelf = false;
            copy.SetParent(parent);
            copy.SetActive(was);
        }
        return copy;
    }

    private SceneObject CloneTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name) { Tag = Tag, Layer = Layer };
        copy._activeSelf = _activeSelf;
        map[this] = copy;
        map[Transform] = copy.Transform;
        copy.Transform.CopyFrom(Transform);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(copy);
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in _children)
        {
            var cc = child.CloneTree(map);
            cc._parent = copy;
            copy._children.Add(cc);
        }
        return copy;
    }

    /// <summary>
    /// Destroys the object and its subtree at once: components are hidden (children first), then
    /// their on-destroy hooks run, their routines stop and the object leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (_activeInHierarchy) Deactivate();
        DestroyRecursive();
        _parent?._children.Remove(this);
        _parent?.Transform.SizeChanged();
        _parent = null;
        _scene = null;
    }

    private void DestroyRecursive()
    {
        IsDestroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyRecursive();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].DoDestroy();
        _scene?.Forget(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal List<SceneObject> ChildList() => _children;

    internal List<Component> ComponentList() => _components;
}
