/*
 * Pins down when component hooks run and in what order, by having a probe component write each
 * call to a log. Each test gets a new host and an empty log from NewHost, then compares the whole
 * log after each step, so an extra or missing call fails as surely as a wrong order. Most steps
 * clear the log first to show only the calls they cause.
 */
using System.Collections;
using Toolkit.Hosting;

namespace Toolkit.Tests.Scene;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that several probes write into one list and their relative order can be
        /// compared.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        protected override void Awake() => Log.Add(Id + ".awake");
        protected override void OnShow() => Log.Add(Id + ".show");
        protected override void Start() => Log.Add(Id + ".start");
        protected override void Update() => Log.Add(Id + ".update");
        protected override void LateUpdate() => Log.Add(Id + ".late");
        protected override void OnHide() => Log.Add(Id + ".hide");
        protected override void OnDestroy() => Log.Add(Id + ".destroy");
    }

    /// <summary>
    /// Returns the same list that the probes write to. Tests must therefore empty it with Clear;
    /// putting a new list in Probe.Log would leave their log variable behind.
    /// </summary>
    private static (HeadlessHost host, List<string> log) NewHost()
    {
        var host = new HeadlessHost();
        Probe.Log = new List<string>();
        return (host, Probe.Log);
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var (host, log) = NewHost();
        var o = new SceneObject("A", host.Root);
        // Id is set in the callback, which runs before Awake; otherwise the first entry would have
        // no name.
        o.Add<Probe>(p => p.Id = "a");
        // Adding to an active object wakes and shows the component at once, while Start waits for
        // the next frame.
        Assert.Equal(new[] { "a.awake", "a.show" }, log);

        host.Frame();
        Assert.Equal(new[] { "a.awake", "a.show", "a.start", "a.update", "a.late" }, log);

        log.Clear();
        o.SetActive(false);
        Assert.Equal(new[] { "a.hide" }, log);
        host.Frame();
        Assert.Equal(new[] { "a.hide" }, log); // hidden components do not update

        log.Clear();
        o.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "a.show", "a.update", "a.late" }, log); // start and awake ran once only

        log.Clear();
        o.Destroy();
        Assert.Equal(new[] { "a.hide", "a.destroy" }, log);
        Assert.True(o.IsDestroyed);
        Assert.Empty(host.Root.Children);
    }

    [Fact]
    public void Activating_a_parent_shows_active_children_only_and_parents_first()
    {
        var (host, log) = NewHost();
        var parent = new SceneObject("P");
        // The parent is switched off before it joins the scene, so nothing placed under it can
        // wake during setup.
        parent.SetActive(false);
        parent.SetParent(host.Root);
        parent.Add<Probe>(p => p.Id = "p");
        var on = new SceneObject("On", parent);
        on.Add<Probe>(p => p.Id = "on");
        var off = new SceneObject("Off", parent);
        off.Add<Probe>(p => p.Id = "off");
        off.SetActive(false);
        Assert.Empty(log); // nothing wakes inside an inactive tree

        parent.SetActive(true);
        Assert.Equal(new[] { "p.awake", "p.show", "on.awake", "on.show" }, log);
        Assert.False(off.ActiveInHierarchy);
        Assert.True(off.GetComponent<Probe>() != null);

        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "on.hide", "p.hide" }, log); // children hide before their parent

        log.Clear();
        parent.Destroy();
        // Components that never woke get no destroy hook.
        Assert.Equal(new[] { "on.destroy", "p.destroy" }, log);
    }

    [Fact]
    public void Components_added_during_a_frame_start_before_their_first_update_on_the_next_frame()
    {
        var (host, log) = NewHost();
        var o = new SceneObject("A", host.Root);
        o.Add<Probe>(p => p.Id = "a");
        host.Frame();
        o.Add<Adder>();
        log.Clear();
        host.Frame();
        // The new probe wakes and shows in the middle of the update pass but gets no start, update
        // or late update in this frame.
        Assert.Equal(new[] { "a.update", "b.awake", "b.show", "a.late" }, log);
        log.Clear();
        host.Frame();
        // Start for b comes before the update of a, so pending starts run ahead of the whole
        // update pass.
        Assert.Equal(new[] { "b.start", "a.update", "b.update", "a.late", "b.late" }, log);
    }

    private sealed class Adder : Component
    {
        /// <summary>
        /// Without this flag a further probe would be added on each frame.
        /// </summary>
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            SceneObject.Add<Probe>(p => p.Id = "b");
        }
    }
}

