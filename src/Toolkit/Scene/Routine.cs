using System.Collections;

namespace Toolkit;

/// <summary>A running routine: a C# iterator advanced by the scene, one step per frame or wait.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private double _until;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>The failure that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _waiting = null;
    }

    /// <summary>Advances the routine if what it waits for is done. Returns false once it has ended.</summary>
    internal bool Step(in FrameTime time)
    {
        if (!IsRunning) return false;
        if (!WaitDone(time)) return true;
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                End();
                UiScene.ReportError(e, Owner);
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own step
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: _stack.Push(nested); continue;
                case WaitForSeconds w: _until = time.AppTime + w.Seconds; break;
                case WaitForSecondsRealtime w: _until = time.RealTime + w.Seconds; break;
            }
            _waiting = y;
            return true;
        }
        End();
        return false;
    }

    private void End()
    {
        IsRunning = false;
        Owner?.RoutineEnded(this);
    }

    private bool WaitDone(in FrameTime time) => _waiting switch
    {
        null => true,
        WaitForSeconds => time.AppTime >= _until,
        WaitForSecondsRealtime => time.RealTime >= _until,
        WaitUntil w => w.Condition(),
        WaitWhile w => !w.Condition(),
        Task t => t.IsCompleted,
        WaitForTask w => w.Task.IsCompleted,
        Routine r => !r.IsRunning,
        _ => true, // a frame
    };
}

/// <summary>Waits the given seconds of app time (which pauses and scales with the app clock).</summary>
public sealed record WaitForSeconds(double Seconds);

/// <summary>Waits the given seconds of real time.</summary>
public sealed record WaitForSecondsRealtime(double Seconds);

/// <summary>Waits until the condition holds; it is checked once per frame.</summary>
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>Waits while the condition holds; it is checked once per frame.</summary>
public sealed record WaitWhile(Func<bool> Condition);

/// <summary>Waits for a task that runs elsewhere; the routine resumes on the UI thread.</summary>
public sealed record WaitForTask(Task Task);

/// <summary>Waits one frame (yielding null does the same).</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
    private WaitFrame() { }
}

/// <summary>Runs the scene's routines in start order, once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();
    private readonly UiScene _scene;

    public RoutineRunner(UiScene scene) => _scene = scene;

    public int Count => _running.Count + _started.Count;

    public void Start(Routine r)
    {
        // The first step runs at once, inside StartRoutine, as callers expect.
        if (r.Step(UiScene.CurrentTime(_scene))) _started.Add(r);
    }

    public void Tick(in FrameTime time)
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && (r.Owner == null || !r.Owner.IsDestroyed) && r.Step(time)) _running[write++] = r;
        }
        _running.RemoveRange(write, _running.Count - write);
    }
}
