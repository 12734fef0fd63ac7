using Toolkit;

namespace Core;

/// <summary>
/// The engine object: a component on the scene object "GameEngine", which the framework makes
/// itself under the current scene's root on the first request. It owns the registries of
/// managers and settings stores and ticks every manager each frame and each fixed step.
/// <para>The registries live as long as that scene object. Once it is destroyed - or the scene
/// it belongs to is no longer the current one - the next request builds a new engine object with
/// empty registries, so every manager and store is created and initialised anew.</para>
/// </summary>
public class GameEngineBase : Component
{
    private const string ObjectName = "GameEngine";

    private static GameEngineBase? instance;

    private List<ManagerBase> managersGlobalList = new();
    private List<ManagerBase> managersList = new();
    private List<SettingsBase> settingsList = new();

    // Types whose Initialize() is running right now: a manager or store that asks for its own
    // type while initialising would otherwise recurse until the stack runs out.
    private readonly HashSet<Type> _initialising = new();

    /// <summary>The manager of type T; the first request creates and initialises it.</summary>
    public static T GetManager<T>() where T : ManagerBase, new()
    {
        var engine = GetInstance();
        return typeof(ManagerGlobalBase).IsAssignableFrom(typeof(T))
            ? engine._GetManagerGlobal<T>()
            : engine._GetManager<T>();
    }

    /// <summary>The settings store of type T; the first request creates and initialises it.</summary>
    public static T GetSettings<T>() where T : SettingsBase, new() => GetInstance()._GetSettings<T>();

    private static GameEngineBase GetInstance()
    {
        var scene = UiScene.Current
            ?? throw new InvalidOperationException("The engine object needs a current scene: create a UiScene (and MakeCurrent it) before asking for managers or settings.");
        if (instance != null && !instance.IsDestroyed && !instance.SceneObject.IsDestroyed && instance.SceneObject.Scene == scene)
            return instance;

        var host = new SceneObject(ObjectName, scene.Root);
        var engine = host.AddComponent<GameEngineBase>();
        instance = engine;
        engine.Initialize();
        return engine;
    }

    private void Initialize()
    {
        managersGlobalList = new List<ManagerBase>();
        managersList = new List<ManagerBase>();
        settingsList = new List<SettingsBase>();
    }

    private T _GetManagerGlobal<T>() where T : ManagerBase, new()
    {
        foreach (var m in managersGlobalList)
            if (m is T found) return found;
        var created = Create<T>(m => m.Initialize());
        managersGlobalList.Add(created);
        return created;
    }

    // Scene managers are looked up like global ones: a second request for the same type gets the
    // object the first one made rather than a fresh, also-ticked copy. They go away with the
    // engine object, which is what a scene change does.
    private T _GetManager<T>() where T : ManagerBase, new()
    {
        foreach (var m in managersList)
            if (m is T found) return found;
        var created = Create<T>(m => m.Initialize());
        managersList.Add(created);
        return created;
    }

    private T _GetSettings<T>() where T : SettingsBase, new()
    {
        foreach (var s in settingsList)
            if (s is T found) return found;
        var created = Create<T>(s => s.Initialize(false));
        settingsList.Add(created);
        return created;
    }

    private T Create<T>(Action<T> initialize) where T : new()
    {
        if (!_initialising.Add(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).FullName} asked for itself while it was being initialised.");
        try
        {
            var created = new T();
            initialize(created);
            return created;
        }
        finally
        {
            _initialising.Remove(typeof(T));
        }
    }

    // Newest first; a manager made during the walk sits behind it and is first ticked next frame.
    protected override void Update()
    {
        for (int i = managersGlobalList.Count - 1; i >= 0; i--) managersGlobalList[i].Update();
        for (int i = managersList.Count - 1; i >= 0; i--) managersList[i].Update();
    }

    protected override void FixedUpdate()
    {
        for (int i = managersGlobalList.Count - 1; i >= 0; i--) managersGlobalList[i].FixedUpdate();
        for (int i = managersList.Count - 1; i >= 0; i--) managersList[i].FixedUpdate();
    }
}
