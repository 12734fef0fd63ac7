/*
 * Fixes the contract of Observable: a value holder that broadcasts on assignment to ordinary
 * listeners and to one-shots, which are dropped after a run. The tests attach recording listeners,
 * assign or refresh, and compare the recorded lines, so both the number and the order of calls are
 * checked. Several cases cover re-entrance: listeners that add, remove, assign or throw while a
 * broadcast is running.
 */
namespace Duovel.Tests.Framework;

public class ObservableTests
{
    private sealed class Log
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Each call builds a new closure, so a listener that is to be removed later must be kept
        /// in a variable; calling Make again with the same name gives a delegate that does not
        /// compare equal.
        /// </summary>
        public Action<int> Make(string name) => v => Lines.Add($"{name}:{v}");
        /// <summary>
        /// Passed as a method group, this gives equal delegates for the same Log, which is what the
        /// removal tests rely on.
        /// </summary>
        public void Hear(int v) => Lines.Add(v.ToString());
    }

    [Fact]
    public void Every_assignment_broadcasts_also_an_unchanged_value()
    {
        var log = new Log();
        var o = new Observable<int>();
        o.AddListener(log.Make("a"));
        Assert.Empty(log.Lines); // no value yet: nothing at once
        o.value = 5;
        o.value = 5;
        Assert.Equal(new[] { "a:5", "a:5" }, log.Lines);
    }

    /// <summary>
    /// The immediate call does not use up a one-shot: with a value held, a single listener hears 0
    /// at once and still hears 1 before it is dropped. Deferred suppresses just the immediate call,
    /// and without a value there is none to suppress.
    /// </summary>
    [Theory]
    // holds a value?, single, deferred, expected calls for: add, then two assignments 1 and 2
    [InlineData(true, false, false, "l:0|l:1|l:2")]
    [InlineData(false, false, false, "l:1|l:2")]
    [InlineData(true, false, true, "l:1|l:2")]
    [InlineData(true, true, false, "l:0|l:1")]
    [InlineData(true, true, true, "l:1")]
    [InlineData(false, true, false, "l:1")]
    public void AddListener_immediate_call_and_one_shot_lifetime(bool initialised, bool single, bool deferred, string expected)
    {
        var log = new Log();
        // Zero is also the default of int, so the first row shows that holding a value is tracked
        // apart from the value itself.
        var o = initialised ? new Observable<int>(0) : new Observable<int>();
        o.AddListener(log.Make("l"), single, deferred);
        o.value = 1;
        o.value = 2;
        Assert.Equal(expected, string.Join("|", log.Lines));
    }

    [Fact]
    public void Value_constructor_does_not_broadcast_but_counts_as_holding_a_value()
    {
        var o = new Observable<string>("x");
        Assert.True(o.IfInitialised());
        Assert.False(new Observable<string>().IfInitialised());
        string? heard = null;
        o.AddListener(v => heard = v);
        Assert.Equal("x", heard);
    }

    [Fact]
    public void Deferred_one_shot_then_default_Refresh_runs_exactly_once_with_current_value()
    {
        var log = new Log();
        var o = new Observable<int>(7);
        o.AddListener(log.Make("s"), single: true, deferred: true);
        // Unless replaced, Refresh broadcasts the current value. The first call uses up the
        // one-shot, so the second finds nobody.
        o.Refresh();
        o.Refresh();
        Assert.Equal(new[] { "s:7" }, log.Lines);
    }

    [Fact]
    public void One_shot_listeners_run_before_ordinary_ones_in_their_own_order()
    {
        var log = new Log();
        var o = new Observable<int>();
        o.AddListener(log.Make("a"));
        o.AddListener(log.Make("s1"), single: true);
        o.AddListener(log.Make("b"));
        o.AddListener(log.Make("s2"), single: true);
        o.value = 1;
        Assert.Equal(new[] { "s1:1", "s2:1", "a:1", "b:1" }, log.Lines);
    }

    [Fact]
    public void RemoveAllListeners_drops_the_relay_so_later_one_shots_only_get_the_immediate_call()
    {
        var log = new Log();
        var o = new Observable<int>(3);
        o.AddListener(log.Make("a"));
        // One-shots are reached through the ordinary listener list, so clearing that list cuts
        // them off for good: s gets its immediate 3, d is deferred and hears nothing, and b, an
        // ordinary listener, hears both 3 and 4.
        o.RemoveAllListeners();
        o.AddListener(log.Make("s"), single: true);          // immediate call only
        o.AddListener(log.Make("d"), single: true, deferred: true);
        o.AddListener(log.Make("b"));                         // ordinary listeners still work
        o.value = 4;
        Assert.Equal(new[] { "a:3", "s:3", "b:3", "b:4" }, log.Lines);
    }

    [Fact]
    public void RemoveListener_needs_the_same_target_and_method()
    {
        var first = new Log();
        var second = new Log();
        var o = new Observable<int>();
        o.AddListener(first.Hear);
        o.AddListener(second.Hear);
        o.RemoveListener(first.Hear); // a new delegate, same target and method
        o.value = 1;
        Assert.Empty(first.Lines);
        Assert.Single(second.Lines);
    }

    [Fact]
    public void RemoveListener_removes_one_registration_of_a_listener_added_twice()
    {
        var log = new Log();
        var o = new Observable<int>();
        o.AddListener(log.Hear);
        o.AddListener(log.Hear);
        // Takes away one of the two registrations, so the next assignment is heard once; the
        // second removal ends it.
        o.RemoveListener(log.Hear);
        o.value = 1;
        Assert.Single(log.Lines);
        o.RemoveListener(log.Hear);
        o.value = 2;
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Replaced_Refresh_starts_the_reload_and_listeners_hear_its_assignment()
    {
        var log = new Log();
        var o = new Observable<int>(1);
        int reloads = 0;
        // Refresh is an assignable delegate. Replacing it removes the rebroadcast, so listeners
        // hear nothing until the reload assigns a value.
        o.Refresh = () => reloads++;
        o.AddListener(log.Make("a"), deferred: true);
        o.Refresh();
        Assert.Equal(1, reloads);
        Assert.Empty(log.Lines);
        o.value = 2; // what the reload would do when its answer arrives
        Assert.Equal(new[] { "a:2" }, log.Lines);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_broadcast_do_not_change_that_broadcast()
    {
        var log = new Log();
        var o = new Observable<int>();
        Action<int> late = log.Make("late");
        Action<int> removed = log.Make("removed");
        Action<int> lateSingle = log.Make("lateSingle");
        o.AddListener(v =>
        {
            log.Lines.Add($"adder:{v}");
            // The value is stored before the broadcast, so without deferred this listener would be
            // called at once, in the middle of the broadcast.
            o.AddListener(late, deferred: true);
            // The running broadcast works on the listener list as it stood at its start, so
            // removed still hears 1 and is gone only for 2.
            o.RemoveListener(removed);
        }, single: false);
        o.AddListener(removed);
        // A one-shot added while the one-shots run is wiped by the same broadcast's clean-up.
        o.AddListener(_ => o.AddListener(lateSingle, single: true, deferred: true), single: true);
        o.value = 1;
        Assert.Equal(new[] { "adder:1", "removed:1" }, log.Lines);
        log.Lines.Clear();
        o.value = 2;
        Assert.Equal(new[] { "adder:2", "late:2" }, log.Lines.Take(2));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("lateSingle") || l.StartsWith("removed"));
    }

    [Fact]
    public void Nested_assignment_broadcasts_at_once_and_the_outer_broadcast_goes_on_with_the_older_value()
    {
        var log = new Log();
        var o = new Observable<int>();
        // Assigning inside a listener starts a full broadcast before the outer one goes on: first
        // hears 1, then first and second hear 2, and only then does second hear 1. The last value
        // a listener hears can therefore be older than the stored one.
        o.AddListener(v => { log.Lines.Add($"first:{v}"); if (v == 1) o.value = 2; });
        o.AddListener(log.Make("second"));
        o.value = 1;
        Assert.Equal(new[] { "first:1", "first:2", "second:2", "second:1" }, log.Lines);
        Assert.Equal(2, o.value);
    }

    [Fact]
    public void A_failing_listener_stops_its_broadcast_and_a_failing_one_shot_keeps_the_one_shots()
    {
        var log = new Log();
        var o = new Observable<int>();
        bool fail = true;
        o.AddListener(v => { log.Lines.Add($"ordinary:{v}"); });
        // One-shots run ahead of ordinary listeners, so this exception keeps the ordinary one from
        // hearing 1. The one-shot list is emptied only after a complete run, which is why this
        // listener is still registered for the next assignment.
        o.AddListener(v => { log.Lines.Add($"single:{v}"); if (fail) throw new InvalidOperationException("boom"); }, single: true);
        Assert.Throws<InvalidOperationException>(() => o.value = 1);
        Assert.Equal(new[] { "single:1" }, log.Lines);
        Assert.Equal(1, o.value); // stored before the broadcast

        fail = false;
        log.Lines.Clear();
        o.value = 2; // the one-shot is still there, runs once more and is dropped
        o.value = 3;
        Assert.Equal(new[] { "single:2", "ordinary:2", "ordinary:3" }, log.Lines);
    }

    [Fact]
    public void Invoke_broadcasts_without_storing()
    {
        var log = new Log();
        var o = new Observable<int>(1);
        o.AddListener(log.Make("a"), deferred: true);
        // Listeners hear 9 while the stored value stays 1, so a listener added later with an
        // immediate call would get 1.
        o.Invoke(9);
        Assert.Equal(1, o.value);
        Assert.Equal(new[] { "a:9" }, log.Lines);
    }
}
