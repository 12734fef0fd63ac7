/*
 * Holds a current time that moves only through Advance, and hands out timers measured against it.
 * CreateTimer registers a timer in the shared list and Change sets its due time; Advance moves the
 * clock, picks the timers that have come due and fires them on the calling thread. One lock guards
 * the clock, the list and the due times, while callbacks run outside it.
 */
namespace Duovel.Tests.Push;

/// <summary>
/// A clock with timers that fire only when the test moves it, so waits such as a reconnect pause
/// are skipped by advancing time instead of sleeping.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    /// <summary>Timers waiting to fire (started and not disposed).</summary>
    public int PendingTimers
    {
        get { lock (_gate) return _timers.Count(t => t.Due != null); }
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            // A stopped timer has a null Due, and a comparison with null is false, so it is not
            // picked.
            due = _timers.Where(t => t.Due <= _now).ToList();
        }
        // The lock is released and the list is a copy, so a callback may create, change or dispose
        // timers.
        foreach (var t in due) t.Fire();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (_gate) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer : ITimer
    {
        private readonly ManualTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private TimeSpan _period;

        public ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public DateTimeOffset? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_owner._gate)
            {
                _period = period;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : _owner._now + dueTime;
            }
            return true;
        }

        public void Fire()
        {
            lock (_owner._gate)
            {
                // An earlier callback of the same Advance may have stopped this timer after it was
                // picked.
                if (Due == null) return;
                // The next due time counts from the moved clock, so a step over several periods
                // fires once: with a 2 s period, a 5 s step fires once and the next due is 2 s
                // after the new time.
                Due = _period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero ? null : _owner._now + _period;
            }
            _callback(_state);
        }

        public void Dispose()
        {
            lock (_owner._gate)
            {
                Due = null;
                _owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
