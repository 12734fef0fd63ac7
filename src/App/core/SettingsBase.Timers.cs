using Duovel;

namespace Core;

public abstract partial class SettingsBase
{
    /// <summary>A running countdown of the store, found by its preference name.</summary>
    public sealed class GetSecondLeftHelper
    {
        public string key;
        public Kavrin_Timer timer;

        /// <summary>A countdown for <paramref name="key"/> that is over at once (on the app clock).</summary>
        public GetSecondLeftHelper(string key)
        {
            this.key = key;
            timer = new Kavrin_Timer();
        }
    }

    /// <summary>Names the members of a random draw's stored state.</summary>
    public enum GetRandomValueFromEnumKey
    {
        CurrentCycleUsedValues = 0,
        UsedValues = 1,
    }

    /// <summary>Running countdowns, by preference name.</summary>
    protected List<GetSecondLeftHelper> secondLeftHelpersList = new();

    // ---------------------------------------------------------------- timers

    // A timer keeps its deadline (whole seconds since 1970) under its preference name, written and
    // read as a 64-bit number: a 32-bit one would turn every deadline after January 2038 into 0,
    // a timer that is ready at once. Deadlines written as decimal texts by older builds still read.

    /// <summary>Starts the timer: its deadline is now plus the given time, kept across restarts.</summary>
    protected void TimerLeftSet(Enum key, int hours, int minutes, int seconds, params string[] slots) => _TimerLeftSet(GetKeyForPref(key, slots), hours, minutes, seconds);
    protected void TimerLeftSet(Enum[] keys, int hours, int minutes, int seconds, params string[] slots) => _TimerLeftSet(GetKeyForPref(keys, slots), hours, minutes, seconds);

    /// <summary>Whole seconds left; negative once the deadline has passed (a never-set timer: minus the current Unix time).</summary>
    protected int TimerLeftGetInSeconds(Enum key, params string[] slots) => _TimerLeftGetInSeconds(GetKeyForPref(key, slots));
    protected int TimerLeftGetInSeconds(Enum[] keys, params string[] slots) => _TimerLeftGetInSeconds(GetKeyForPref(keys, slots));

    protected bool TimerLeftIfReady(Enum key, params string[] slots) => TimerLeftGetInSeconds(key, slots) <= 0;
    protected bool TimerLeftIfReady(Enum[] keys, params string[] slots) => TimerLeftGetInSeconds(keys, slots) <= 0;

    /// <summary>How many periods of the given length have begun since the deadline: 0 before it, 1 at it.</summary>
    protected int TimerLeftGetInItemsAddTimes(Enum key, int hours, int minutes, int seconds, params string[] slots) =>
        ItemsSince(TimerLeftGetInSeconds(key, slots), hours, minutes, seconds);
    protected int TimerLeftGetInItemsAddTimes(Enum[] keys, int hours, int minutes, int seconds, params string[] slots) =>
        ItemsSince(TimerLeftGetInSeconds(keys, slots), hours, minutes, seconds);

    protected bool TimerLeftIfExists(Enum key, params string[] slots) => IfHas(key, slots);
    protected bool TimerLeftIfExists(Enum[] keys, params string[] slots) => IfHas(keys, slots);

    /// <summary>Deletes the stored deadline. A countdown already running in memory goes on until the next set.</summary>
    protected void TimerLeftDelete(Enum key, params string[] slots) => Delete(key, slots);
    protected void TimerLeftDelete(Enum[] keys, params string[] slots) => Delete(keys, slots);

    private static long Duration(int hours, int minutes, int seconds) => hours * 3600L + minutes * 60L + seconds;

    private void _TimerLeftSet(string prefKey, int hours, int minutes, int seconds)
    {
        long d = Duration(hours, minutes, seconds);
        long deadline = DateTimeExtensions.GetCurrentTimeInS() + d;
        var helper = FindCountdown(prefKey);
        if (helper != null) helper.timer = Countdown(deadline, d);
        _SetPref(deadline, prefKey);
    }

    private int _TimerLeftGetInSeconds(string prefKey)
    {
        var helper = FindCountdown(prefKey);
        if (helper == null)
        {
            long deadline = _GetPref(0L, prefKey);
            long left = deadline - DateTimeExtensions.GetCurrentTimeInS();
            helper = new GetSecondLeftHelper(prefKey) { timer = Countdown(deadline, left) };
            secondLeftHelpersList.Add(helper);
        }
        // Kept within 32 bits: a timer never set is about minus the current Unix time, which
        // leaves that range in 2038.
        return helper.timer.GetLeftTimeInSeconds();
    }

    // A wall-clock countdown that ends on the whole second of the stored deadline, so the seconds
    // it reports are those of the deadline and not off by the fraction of the second it began in.
    private static Kavrin_Timer Countdown(long deadline, long length)
    {
        var timer = new Kavrin_Timer(true).Wait((double)length, true);
        timer.waitUntil = deadline;
        return timer;
    }

    private static int ItemsSince(int left, int hours, int minutes, int seconds)
    {
        if (left > 0) return 0;
        long p = Duration(hours, minutes, seconds);
        if (p <= 0) return 1;
        return (int)Math.Min(int.MaxValue, -(long)left / p + 1);
    }

    private GetSecondLeftHelper? FindCountdown(string prefKey)
    {
        foreach (var h in secondLeftHelpersList)
            if (h.key == prefKey) return h;
        return null;
    }

    // ---------------------------------------------------------------- random draws

    /// <summary>
    /// A random value of T (numbered 0, 1, ... without gaps) that does not repeat within a cycle
    /// of all values, nor within <paramref name="elementMinRepeatAbility"/> draws across a cycle's
    /// end; <paramref name="exceptValues"/> are never drawn. The bag is kept under the key's name.
    /// </summary>
    protected T GetRandomValueFromEnum<T>(T defaultValue, Enum key, int elementMinRepeatAbility, T[]? exceptValues = null, params string[] slots)
        where T : struct, Enum
    {
        var values = EnumExtensions<T>.GetValues();
        return Draw(values, defaultValue, GetKeyForPref(key, slots), elementMinRepeatAbility, exceptValues, static (_, v) => Convert.ToInt32(v));
    }

    /// <summary>The same draw among the elements of <paramref name="array"/> (not empty); names that no longer parse count as its first element.</summary>
    protected T GetRandomValueFromEnumArray<T>(T[] array, Enum key, int elementMinRepeatAbility, T[]? exceptValues = null)
        where T : struct, Enum
    {
        if (array.Length == 0) throw new ArgumentException("There is nothing to draw from.", nameof(array));
        return Draw(array, array[0], GetKeyForPref(key), elementMinRepeatAbility, exceptValues, static (a, v) => Array.IndexOf(a, v));
    }

    // positionOf maps a value to its position among the drawn values, or -1.
    private T Draw<T>(T[] values, T defaultValue, string prefKey, int minRepeat, T[]? exceptValues, Func<T[], T, int> positionOf)
        where T : struct, Enum
    {
        int n = values.Length;
        int c = exceptValues?.Length ?? 0;
        var state = _GetPref(new Json(), prefKey);
        if (state.json is not System.Text.Json.Nodes.JsonObject) state = new Json();
        int m = Math.Min(n - 1 - c, minRepeat);

        var cycle = state.GetFieldListString(GetRandomValueFromEnumKey.CurrentCycleUsedValues);
        var used = state.GetFieldListString(GetRandomValueFromEnumKey.UsedValues);
        var marked = new bool[n];
        void Mark(T v)
        {
            int p = positionOf(values, v);
            if (p >= 0 && p < n) marked[p] = true;
        }
        T ParseName(string name) => TryParseEnum(typeof(T), name, out var v) ? (T)v : defaultValue;

        foreach (var name in cycle) Mark(ParseName(name));
        if (exceptValues != null) foreach (var v in exceptValues) Mark(v);

        int u;
        if (Array.TrueForAll(marked, x => x))
        {
            // A full cycle: start the next one, still without the excepted values.
            cycle = new List<string>();
            Array.Clear(marked);
            if (exceptValues != null) foreach (var v in exceptValues) Mark(v);
            u = 0;
        }
        else u = cycle.Count;

        // Early in a cycle, the last draws of the one before stay blocked too.
        if (m - u > 0)
            for (int i = used.Count - 1, steps = 0; i > 0 && steps < m; i--, steps++) Mark(ParseName(used[i]));

        int s = EngineRandom.Range(0, n);
        int pick = s;
        while (marked[pick])
        {
            pick = (pick + 1) % n;
            if (pick == s)
            {
                EngineLog.Warning("randomIndex == startRandomIndex");
                break;
            }
        }

        var result = values[pick];
        used.Add(result.ToString());
        cycle.Add(result.ToString());
        state.AddField(GetRandomValueFromEnumKey.UsedValues, used);
        state.AddField(GetRandomValueFromEnumKey.CurrentCycleUsedValues, cycle);
        _SetPref(state.ToString(), prefKey);
        return result;
    }
}
