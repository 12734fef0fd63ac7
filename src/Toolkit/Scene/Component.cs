using System.Collections;

namespace Toolkit;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>.
///
/// Hook order, which the whole app relies on:
/// <list type="number">
/// <item><c>Awake</c>: once, the first time the component is in an active tree (at once when it
/// is added to an active object, otherwise when its object first becomes active in the tree).</item>
/// <item><c>OnShow</c>: right after <c>Awake</c>, and each time the object becomes active in the
/// tree or the component is enabled again. Runs at once, inside <c>SetActive</c>; parents before
/// children.</item>
/// <item><c>Start</c>: once, at the beginning of the first frame in which the component is shown,
/// before its first <c>Update</c>.</item>
/// <item>Each frame: <c>FixedUpdate</c> (zero or more times, fixed step), input events,
/// <c>Update</c>, routines, <c>LateUpdate</c>, then layout and drawing.</item>
/// <item><c>OnHide</c>: each time the object stops being active in the tree or the component is
/// disabled, at once; children before parents.</item>
/// <item><c>OnDestroy</c>: once, when the object is destroyed (after <c>OnHide</c>) - only for
/// components that woke.</item>
/// </list>
/// Components whose object never became active never wake, start or get destroyed hooks.
/// Within one object, components run in the order they were added.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _started;
    private bool _shown;
    private List<Routine> _routines = new();

    public SceneObject SceneObject { get; private set; } = null!;
    public RectTransform Transform => SceneObject.Transform;
    public RectTransform rectTransform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; private set; }
    public bool IsShown => _shown;
    internal bool IsStarted => _started;
    internal bool IsAwake => _awoken;
    internal int UpdateSlot = -1;

    /// <summary>Whether the component runs; a disabled one is hidden but keeps its state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject == null || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) { EnsureAwake(); if (!_shown) DoShow(); }
            else if (!value && _shown) DoHide();
            OnEnabledChanged();
        }
    }

    /// <summary>Active and enabled: the component is live in the scene.</summary>
    public bool IsActiveAndEnabled => _shown;

    protected virtual void Awake() { }
    protected virtual void OnShow() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }

    // The scene calls the per-frame hooks through these, so subclasses in any assembly override
    // them as plain protected members.
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    protected virtual void OnHide() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnEnabledChanged() { }

    /// <summary>Called on a fresh copy after every reference has been remapped.</summary>
    protected virtual void OnCloned(Component source) { }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void EnsureAwake()
    {
        if (_awoken || IsDestroyed) return;
        _awoken = true;
        Awake();
    }

    internal void DoShow()
    {
        if (_shown || IsDestroyed) return;
        _shown = true;
        SceneObject.Scene?.Register(this);
        OnShow();
    }

    internal void DoHide()
    {
        if (!_shown) return;
        _shown = false;
        SceneObject.Scene?.Unregister(this);
        // Routines belong to a live component; hiding stops them, as it does for the owner.
        StopAllRoutines();
        OnHide();
    }

    internal void RunStart()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    internal void DoDestroy()
    {
        if (IsDestroyed) return;
        if (_shown) DoHide();
        StopAllRoutines();
        IsDestroyed = true;
        if (_awoken) OnDestroy();
    }

    /// <summary>Removes this component from its object (the object itself lives on).</summary>
    public void DestroyComponent()
    {
        if (IsDestroyed) return;
        DoDestroy();
        SceneObject.RemoveComponent(this);
    }

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Starts a routine: the iterator runs its first step now and then one step per frame (or when
    /// what it yielded is done). It stops when it ends, when <see cref="StopRoutine"/> is called or
    /// when this component is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var scene = SceneObject?.Scene ?? throw new InvalidOperationException("Routines need a component in a scene.");
        if (!_shown) throw new InvalidOperationException($"Cannot start a routine on the inactive component {GetType().Name} of {SceneObject.Path}.");
        var r = new Routine(this, routine);
        _routines.Add(r);
        scene.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines.Count == 0) return;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void RoutineEnded(Routine r) => _routines.Remove(r);

    // ---------------------------------------------------------------- helpers

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public UiScene? Scene => SceneObject?.Scene;

    // ---------------------------------------------------------------- copying

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.SceneObject = null!;
        c._awoken = false;
        c._started = false;
        c._shown = false;
        c.IsDestroyed = false;
        c.UpdateSlot = -1;
        c._routines = new List<Routine>();
        return c;
    }

    /// <summary>
    /// Points every field that referred into the copied subtree at the copy. Lists, arrays,
    /// dictionaries and event lists get copies of their own, so a copy never shares mutable state
    /// with its template.
    /// </summary>
    internal void RemapAfterClone(Component source, Dictionary<object, object> map)
    {
        foreach (var f in CloneFields.For(GetType()))
        {
            var value = f.GetValue(this);
            if (value == null) continue;
            var mapped = CloneFields.Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(this, mapped);
        }
        OnCloned(source);
    }
}
