/*
 * Exercises the static GetManager and GetSettings requests of GameEngineBase through small nested
 * manager and store types that record the calls made on them. Tests that need an engine create a
 * TestScene first, because a request works on the current scene and a new scene starts with no
 * managers or stores. Initialisation is checked through counters on the objects, tick order
 * through one static list that the Update and FixedUpdate overrides append to. That list outlives
 * a single test, so it has to be cleared before a frame is measured.
 */
using Core;
using Toolkit;

namespace Duovel.Tests.Framework;

// The engine object is class-wide, so everything that touches it runs in one collection.
[Collection("engine")]
public class GameEngineBaseTests
{
    private static readonly List<string> Ticks = new();

    public class CountingManager : ManagerGlobalBase
    {
        public int Initialized;
        public override void Initialize() => Initialized++;
    }

    /// <summary>
    /// Adds nothing of its own; it exists so that a request for CountingManager can be answered by
    /// a subclass.
    /// </summary>
    public class DerivedManager : CountingManager { }

    public class ManagerA : ManagerGlobalBase
    {
        public override void Initialize() { }
        public override void Update() => Ticks.Add("A");
        public override void FixedUpdate() => Ticks.Add("fixedA");
    }

    public class ManagerB : ManagerGlobalBase
    {
        public override void Initialize() { }
        /// <summary>
        /// Asks for ManagerC on every tick, but only the first request creates it; later ones find
        /// the existing object, so "C" is recorded once per frame.
        /// </summary>
        public override void Update()
        {
            Ticks.Add("B");
            GameEngineBase.GetManager<ManagerC>(); // made mid-tick: first ticked next frame
        }
        public override void FixedUpdate() => Ticks.Add("fixedB");
    }

    public class ManagerC : ManagerGlobalBase
    {
        public override void Initialize() { }
        public override void Update() => Ticks.Add("C");
    }

    /// <summary>
    /// Derives from ManagerBase instead of ManagerGlobalBase, which puts it in a group ticked after
    /// the global managers.
    /// </summary>
    public class SceneManager : ManagerBase
    {
        public override void Initialize() { }
        public override void Update() => Ticks.Add("scene");
    }

    public class DependentManager : ManagerGlobalBase
    {
        public StoreA? Store;
        public override void Initialize()
        {
            Store = GameEngineBase.GetSettings<StoreA>();
        }
    }

    /// <summary>
    /// Requests its own type while its initialisation is still running, a cycle the engine must
    /// refuse with an exception instead of recursing.
    /// </summary>
    public class SelfAsking : ManagerGlobalBase
    {
        public override void Initialize() => GameEngineBase.GetManager<SelfAsking>();
    }

    public class StoreA : SettingsBase
    {
        public int Inherit;
        /// <summary>
        /// Counts how often the initialisation hook really runs, as opposed to how often Initialize
        /// is called.
        /// </summary>
        protected override void InitializeInherit() => Inherit++;
    }

    public class StoreB : StoreA { }

    [Fact]
    public void Repeated_requests_return_one_object_initialised_once_under_a_GameEngine_object()
    {
        var s = new TestScene();
        var first = GameEngineBase.GetManager<CountingManager>();
        var second = GameEngineBase.GetManager<CountingManager>();
        Assert.Same(first, second);
        Assert.Equal(1, first.Initialized);
        var store = GameEngineBase.GetSettings<StoreA>();
        Assert.Same(store, GameEngineBase.GetSettings<StoreA>());
        Assert.Equal(1, store.Inherit);
        Assert.True(store.isInitialized);
        // The identifier is the full type name, which for a nested type joins the outer class with
        // a plus sign: Duovel.Tests.Framework.GameEngineBaseTests+StoreA.
        Assert.Equal(typeof(StoreA).FullName, store.uniqueRepositoryIdentifier);

        // Managers and stores share one engine object, so the four requests above must leave
        // exactly one in the scene.
        var engines = s.Root.Children.Where(c => c.Name == "GameEngine").ToList();
        Assert.Single(engines);
        Assert.NotNull(engines[0].GetComponent<GameEngineBase>());
    }

    [Fact]
    public void Lookups_match_derived_types_in_creation_order()
    {
        _ = new TestScene();
        var derived = GameEngineBase.GetManager<DerivedManager>();
        Assert.Same(derived, GameEngineBase.GetManager<CountingManager>()); // a base request finds the derived one
        var storeB = GameEngineBase.GetSettings<StoreB>();
        Assert.Same(storeB, GameEngineBase.GetSettings<StoreA>());
        // A derived request is not served by a base object.
        _ = new TestScene();
        // The base store has to be created first here; with StoreB already present, the request
        // for StoreA would return that object and the two would be the same.
        var baseStore = GameEngineBase.GetSettings<StoreA>();
        Assert.NotSame(baseStore, GameEngineBase.GetSettings<StoreB>());
    }

    [Fact]
    public void Ticks_run_newest_first_and_managers_made_mid_tick_wait_for_the_next_frame()
    {
        var s = new TestScene();
        GameEngineBase.GetManager<ManagerA>();
        GameEngineBase.GetManager<ManagerB>();
        GameEngineBase.GetManager<SceneManager>();
        Ticks.Clear();
        s.Frame();
        // SceneManager was created last yet ticks last, so newest first holds among the global
        // managers, with the scene manager following them. The filter keeps the check independent
        // of any fixed step the frame may also run.
        Assert.Equal(new[] { "B", "A", "scene" }, Ticks.Where(t => !t.StartsWith("fixed")));
        Ticks.Clear();
        s.Frame();
        // ManagerC was created during the previous frame, after B, so as the newest global manager
        // it now leads.
        Assert.Equal(new[] { "C", "B", "A", "scene" }, Ticks.Where(t => !t.StartsWith("fixed")));

        Ticks.Clear();
        // Moves the clock by exactly one fixed step, so each FixedUpdate override is expected to
        // run once in the next frame.
        s.Clock.Advance(Toolkit.Time.fixedDeltaTime);
        s.Scene.RunFrame();
        Assert.Equal(new[] { "fixedB", "fixedA" }, Ticks.Where(t => t.StartsWith("fixed")));
    }

    [Fact]
    public void Scene_managers_are_reused_by_type()
    {
        _ = new TestScene();
        Assert.Same(GameEngineBase.GetManager<SceneManager>(), GameEngineBase.GetManager<SceneManager>());
    }

    [Fact]
    public void After_the_engine_object_is_destroyed_the_next_request_builds_everything_anew()
    {
        var s = new TestScene();
        var store = GameEngineBase.GetSettings<StoreA>();
        var manager = GameEngineBase.GetManager<CountingManager>();
        s.Root.Find("GameEngine")!.Destroy();

        var newStore = GameEngineBase.GetSettings<StoreA>();
        Assert.NotSame(store, newStore);
        // A count of 1 shows that the new store went through its own initialisation; a reused
        // store that was initialised again would show 2.
        Assert.Equal(1, newStore.Inherit);
        var newManager = GameEngineBase.GetManager<CountingManager>();
        Assert.NotSame(manager, newManager);
        Assert.Equal(1, newManager.Initialized);
        // Also proves that the destroyed engine object has left the root, since otherwise two
        // children would carry the name.
        Assert.Single(s.Root.Children, c => c.Name == "GameEngine");

        // A new current scene counts as a scene load as well.
        var other = new TestScene();
        Assert.NotSame(newStore, GameEngineBase.GetSettings<StoreA>());
        Assert.Single(other.Root.Children, c => c.Name == "GameEngine");
    }

    [Fact]
    public void A_manager_may_request_stores_while_initialising_but_not_itself()
    {
        _ = new TestScene();
        var m = GameEngineBase.GetManager<DependentManager>();
        Assert.Same(GameEngineBase.GetSettings<StoreA>(), m.Store);
        var e = Assert.Throws<InvalidOperationException>(() => GameEngineBase.GetManager<SelfAsking>());
        Assert.Contains(nameof(SelfAsking), e.Message);
    }

    [Fact]
    public void Requests_without_a_current_scene_fail_clearly()
    {
        // A scene made by another test is not current on a fresh thread. The exception is recorded
        // inside the thread because an unhandled one there would end the process, and Join makes
        // sure the result is stored before it is read.
        var t = new Thread(() => Error = Record.Exception(() => GameEngineBase.GetManager<CountingManager>()));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(Error);
        Assert.Contains("scene", Error!.Message);
    }

    private static Exception? Error;

    [Fact]
    public void Settings_Initialize_runs_once_unless_forced()
    {
        // A store can be created and initialised directly, without an engine or a scene. The hook
        // count goes from 1 to 2 on the forced call, and Reset runs the hook once more, giving 3.
        var store = new StoreA();
        store.Initialize();
        store.Initialize(false);
        Assert.Equal(1, store.Inherit);
        store.Initialize(true);
        Assert.Equal(2, store.Inherit);
        store.Reset();
        Assert.Equal(3, store.Inherit);
    }
}
