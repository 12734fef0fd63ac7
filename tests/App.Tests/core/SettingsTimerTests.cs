/*
 * Checks the countdown timers and the no-repeat draws that a settings store keeps in its
 * preference file. TimerStore exposes the protected timer and draw methods under fixed keys, and
 * each test works on a sandbox file of its own. Restart reopens the file and builds a new store,
 * which shows whether a deadline or a partly used bag was really written. Timer checks run on the
 * real clock and so allow a second or two of drift, while the draw checks seed the engine's
 * generator.
 */
using Core;

namespace Duovel.Tests.Framework;

public class TimerStore : SettingsBase
{
    public enum Key { Cooldown = 0, Other = 1, Draw = 2 }
    public enum Three { One = 0, Two = 1, Three = 2 }
    public enum Five { A = 0, B = 1, C = 2, D = 3, E = 4 }

    protected override void InitializeInherit()
    {
    }

    public void Set(int h, int m, int s, string slot = "") => TimerLeftSet(Key.Cooldown, h, m, s, slot);
    public int Left(string slot = "") => TimerLeftGetInSeconds(Key.Cooldown, slot);
    public bool Ready(string slot = "") => TimerLeftIfReady(Key.Cooldown, slot);
    public bool Exists(string slot = "") => TimerLeftIfExists(Key.Cooldown, slot);
    public int Periods(int h, int m, int s) => TimerLeftGetInItemsAddTimes(Key.Cooldown, h, m, s, "");
    public void Remove() => TimerLeftDelete(Key.Cooldown, "");
    // How a deadline was stored before it was kept as a 64-bit number: through the decimal path.
    public void SetAsDecimal(double deadline) => SetPref(Key.Cooldown, deadline, "");

    /// <summary>
    /// minRepeat is the number of following draws in which a value must not return. The bag is
    /// stored under Key.Draw, apart from the one DrawFrom uses.
    /// </summary>
    public T Draw<T>(int minRepeat, T[]? except = null) where T : struct, Enum => GetRandomValueFromEnum(default(T), Key.Draw, minRepeat, except);
    public T DrawFrom<T>(T[] array, int minRepeat, T[]? except = null) where T : struct, Enum => GetRandomValueFromEnumArray(array, Key.Other, minRepeat, except);
}

// The draws use the engine's class-wide generator.
[Collection("engine")]
public class SettingsTimerTests : IDisposable
{
    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static TimerStore NewStore()
    {
        var s = new TimerStore();
        s.Initialize();
        return s;
    }

    private TimerStore Restart()
    {
        _box.Restart();
        return NewStore();
    }

    private static long Now => DateTimeExtensions.GetCurrentTimeInS();

    [Fact]
    public void A_timer_counts_down_across_a_restart_and_a_never_set_one_is_ready()
    {
        var fresh = NewStore();
        Assert.False(fresh.Exists());
        Assert.True(fresh.Ready());
        // A timer never set counts as a deadline of 0, so the seconds left are minus the current
        // time; a second either way covers a tick between the calls.
        Assert.InRange(fresh.Left(), -Now - 1, -Now + 1);

        var s = NewStore();
        s.Set(0, 0, 60);
        Assert.InRange(s.Left(), 59, 60);
        Assert.False(s.Ready());
        s.Set(0, 2, 0); // a running countdown follows a new set
        Assert.InRange(s.Left(), 119, 120);

        s = Restart();
        Assert.True(s.Exists());
        Assert.InRange(s.Left(), 118, 120);
        Assert.True(s.Ready("other slot"));
    }

    [Fact]
    public void Deadlines_after_2038_keep_their_time_and_old_decimal_deadlines_still_read()
    {
        var s = NewStore();
        // 262,800 hours are 946,080,000 seconds, which still fits an int, but added to the present
        // time they exceed 2,147,483,647. The sum is therefore done in long, and only the
        // remaining time is read as an int.
        int hours = 24 * 365 * 30; // thirty years from now lies beyond 2^31 seconds since 1970
        s.Set(hours, 0, 0);
        Assert.True(Now + hours * 3600L > int.MaxValue);
        s = Restart();
        Assert.False(s.Ready());
        Assert.InRange(s.Left(), hours * 3600 - 2, hours * 3600);

        s.SetAsDecimal(Now + 90);
        s = Restart();
        Assert.InRange(s.Left(), 88, 90);
        // Lies above int.MaxValue, so the decimal form must not be narrowed to 32 bits when it is
        // read.
        s.SetAsDecimal(2_200_000_000);
        Assert.True(Restart().Left() > 0);
    }

    /// <summary>
    /// With one-hour periods the first begins at the deadline itself: 3599 s past it gives
    /// 3599/3600 + 1 = 1, 3600 s gives 2, 7300 s gives 2 + 1 = 3, and a deadline still 60 s ahead
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3599, 1)]
    [InlineData(-3600, 2)]
    [InlineData(-7300, 3)]
    [InlineData(60, 0)]
    public void Periods_since_the_deadline_begin_at_it(int offset, int expected)
    {
        // Set and read in the same second, so the offset holds to the second.
        for (int attempt = 0; ; attempt++)
        {
            // A clock tick before the read would shift the offset by one, enough to turn -3599
            // into 2 periods, so such a round is repeated, at most five times.
            var s = NewStore();
            long before = Now;
            s.Set(0, 0, offset);
            int periods = s.Periods(1, 0, 0);
            if (Now != before && attempt < 5) continue;
            Assert.Equal(expected, periods);
            // A period of zero length gives 1 once the deadline is reached and 0 before, with no
            // division by zero.
            Assert.Equal(offset <= 0 ? 1 : 0, s.Periods(0, 0, 0));
            return;
        }
    }

    [Fact]
    public void Deleting_a_timer_removes_its_deadline()
    {
        var s = NewStore();
        s.Set(1, 0, 0);
        s.Remove();
        Assert.False(s.Exists());
        Assert.True(Restart().Ready());
    }

    [Fact]
    public void Draws_cover_every_value_once_per_cycle_and_keep_the_distance_across_cycles_and_restarts()
    {
        EngineRandom.InitState(11);
        var s = NewStore();
        var draws = new List<TimerStore.Five>();
        for (int i = 0; i < 200; i++)
        {
            draws.Add(s.Draw<TimerStore.Five>(2));
            // Seven shares no factor with the cycle of five, so the restarts fall at every point
            // of a cycle.
            if (i % 7 == 0) s = Restart(); // the bag is kept, not just remembered
        }
        for (int cycle = 0; cycle + 5 <= draws.Count; cycle += 5)
            Assert.Equal(5, draws.Skip(cycle).Take(5).Distinct().Count());
        // No value comes back within two draws, across the cycles' ends too.
        for (int i = 2; i < draws.Count; i++)
            Assert.DoesNotContain(draws[i], draws.Skip(i - 2).Take(2));
    }

    [Fact]
    public void Three_values_give_each_once_then_the_next_cycle_avoids_the_last()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            EngineRandom.InitState(seed);
            // A sandbox inside the class's own one: every seed starts with an empty bag, and
            // disposal at the end of the round puts the outer store back.
            using var box = new PrefsSandbox();
            var s = NewStore();
            var first = new[] { s.Draw<TimerStore.Three>(1), s.Draw<TimerStore.Three>(1), s.Draw<TimerStore.Three>(1) };
            Assert.Equal(3, first.Distinct().Count());
            Assert.NotEqual(first[2], s.Draw<TimerStore.Three>(1));
        }
    }

    [Fact]
    public void Excepted_values_are_never_drawn_and_with_all_excepted_the_start_comes_back()
    {
        EngineRandom.InitState(5);
        var s = NewStore();
        var seen = Enumerable.Range(0, 40).Select(_ => s.Draw(1, [TimerStore.Five.B, TimerStore.Five.D])).ToHashSet();
        Assert.Equal(new[] { TimerStore.Five.A, TimerStore.Five.C, TimerStore.Five.E }, seen.Order());

        using var log = new LogCapture();
        var all = Enum.GetValues<TimerStore.Three>();
        var drawn = NewStore().Draw(0, all);
        Assert.Contains(drawn, all);
        Assert.Contains(log.Lines, l => l.Text == "randomIndex == startRandomIndex");

        // The array form draws among the array's elements only.
        var some = new[] { TimerStore.Five.E, TimerStore.Five.A, TimerStore.Five.C };
        var picks = Enumerable.Range(0, 6).Select(_ => s.DrawFrom(some, 1)).ToList();
        // Six draws from three elements are two full cycles, so each half must hold the same three
        // values in some order.
        Assert.Equal(some.Order(), picks.Take(3).Order());
        Assert.Equal(some.Order(), picks.Skip(3).Order());
    }
}
