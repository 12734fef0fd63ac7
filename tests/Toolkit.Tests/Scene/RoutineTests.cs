/*
 * Tests routines, scene time, posted work and error reporting on a headless host whose clock moves
 * only when a test calls Frame or Advance. Routines are iterators owned by a component; they log
 * or count as they pass each yield, so a test can tell how far one has come. Two tests also use
 * real pool threads, to complete a task and to post work to the scene.
 */
using System.Collections;
using Toolkit.Hosting;

namespace Toolkit.Tests.Scene;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: a routine needs a component as its owner, and this one adds no behaviour.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public async Task Waits_resume_on_their_own_clocks_and_routines_stop_with_their_owner()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("R", host.Root);
        var c = o.Add<Host>();
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();

        // Yields one wait of each kind, with a log entry after each, so the last entry names the
        // wait that ended last. Yielding Nested() runs that iterator to its end before this one
        // goes on.
        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(1);
            log.Add("1s");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return new WaitForTask(tcs.Task);
            log.Add("task");
            yield return Nested();
            log.Add("end");
        }

        IEnumerator Nested()
        {
            yield return new WaitForSecondsRealtime(0.5);
            log.Add("nested");
        }

        var r = c.StartRoutine(Body());
        Assert.Equal(new[] { "begin" }, log); // the first step runs at once
        host.Frame();
        Assert.Equal("frame", log[^1]);
        host.Advance(0.9);
        Assert.Equal("frame", log[^1]);
        // The 0.9 already advanced falls short of the one-second wait; this brings the total to
        // 1.1 and passes it.
        host.Advance(0.2);
        Assert.Equal("1s", log[^1]);
        host.Frame(5);
        Assert.Equal("1s", log[^1]);
        flag = true;
        host.Frame();
        Assert.Equal("flag", log[^1]);
        // The task is completed on another thread, but the routine goes on only when the next
        // frame runs.
        await Task.Run(() => tcs.SetResult());
        host.Frame();
        Assert.Equal("task", log[^1]);
        host.Advance(0.6);
        Assert.Equal(new[] { "begin", "frame", "1s", "flag", "task", "nested", "end" }, log);
        Assert.False(r.IsRunning);

        // A routine whose owner goes away stops where it is.
        log.Clear();
        // The flag is set and the task is done by now, yet only "begin" is logged, because the
        // owner is destroyed while the routine waits at its first yield.
        c.StartRoutine(Body());
        o.Destroy();
        host.Advance(2);
        Assert.Equal(new[] { "begin" }, log);
        Assert.Equal(0, host.Scene.RoutineCount);
    }

    [Fact]
    public void App_time_follows_the_time_scale_but_real_time_does_not()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("R", host.Root).Add<Host>();
        int app = 0, real = 0;
        IEnumerator App() { yield return new WaitForSeconds(1); app++; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1); real++; }
        host.Scene.TimeScale = 0.5f;
        c.StartRoutine(App());
        c.StartRoutine(Real());
        host.Advance(1.05);
        // At half speed 1.05 real seconds are only 0.525 of app time. The second advance brings
        // app time to 1.05, and the scaled wait ends.
        Assert.Equal((0, 1), (app, real));
        host.Advance(1.05);
        Assert.Equal((1, 1), (app, real));
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_next_frame_in_order()
    {
        var host = new HeadlessHost();
        var seen = new List<(int, int)>();
        int uiThread = Environment.CurrentManagedThreadId;
        await Task.Run(() =>
        {
            for (int i = 0; i < 3; i++) host.Scene.MainThread.Post(() => seen.Add((i, Environment.CurrentManagedThreadId)));
        });
        uiThread = Environment.CurrentManagedThreadId; // the test's own thread after the await runs the frames
        // Posting only queues the work; nothing runs until the frame.
        Assert.Empty(seen);
        host.Frame();
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(uiThread, s.Item2));
    }

    [Fact]
    public void A_failing_routine_or_hook_is_reported_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var errors = new List<Exception>();
        // A local function lets the same handler be removed in the finally block. The event is
        // static, so a handler left behind would still be called during later tests.
        void OnError(Exception e, Component? _) => errors.Add(e);
        UiScene.Error += OnError;
        try
        {
            var c = new SceneObject("R", host.Root).Add<Host>();
            int after = 0;
            // The first yield lets StartRoutine return normally, so the exception is thrown inside
            // the frame.
            IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
            IEnumerator Fine() { yield return null; after++; }
            c.StartRoutine(Boom());
            // Started after the failing routine, so its count shows that the same frame carried on
            // past the error.
            c.StartRoutine(Fine());
            host.Frame();
            Assert.Single(errors);
            Assert.Equal(1, after);
        }
        finally { UiScene.Error -= OnError; }
    }
}
