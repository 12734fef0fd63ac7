using Duovel;

namespace Core;

/// <summary>
/// A polled countdown on the wall clock (Unix time) or on the app clock (the scene's game time,
/// which only moves with frames). It never fires by itself: its owner asks <see cref="IfReady"/>.
/// Every operation that changes the timer returns it, so a new timer and its wait fit in one
/// expression.
/// </summary>
public sealed class Kavrin_Timer
{
    /// <summary>The deadline in seconds on the timer's clock.</summary>
    public double waitUntil;

    /// <summary>The length of the last wait in seconds; the base of the passed-time operations.</summary>
    public double delayTime;

    /// <summary>True for the wall clock, false for the app clock.</summary>
    public bool useRealTime;

    public bool isPaused;

    /// <summary>While paused: the time that was left at the pause, in seconds.</summary>
    public double hashLeftTimeInMs;

    /// <summary>A timer on the app clock that is ready at once.</summary>
    public Kavrin_Timer() : this(false)
    {
    }

    /// <summary>A timer on the chosen clock that is ready at once.</summary>
    public Kavrin_Timer(bool useRealTime) => Wait(0.0, useRealTime);

    private double Now => useRealTime ? DateTimeExtensions.GetCurrentTimeInMs() / 1000.0 : Toolkit.Time.timeAsDouble;

    // ---------------------------------------------------------------- changing the wait

    /// <summary>Starts a wait of <paramref name="value"/> seconds from now on the chosen clock.</summary>
    public Kavrin_Timer Wait(int value, bool useRealTime = false) => Wait((double)value, useRealTime);

    public Kavrin_Timer Wait(float value, bool useRealTime = false) => Wait((double)value, useRealTime);

    public Kavrin_Timer Wait(double value, bool useRealTime = false)
    {
        this.useRealTime = useRealTime;
        delayTime = value;
        waitUntil = Now + value;
        return this;
    }

    /// <summary>Moves the deadline later; the length of the wait stays what it was.</summary>
    public Kavrin_Timer IncreaseWait(int value) => IncreaseWait((double)value);

    public Kavrin_Timer IncreaseWait(float value) => IncreaseWait((double)value);

    public Kavrin_Timer IncreaseWait(double value)
    {
        waitUntil += value;
        return this;
    }

    /// <summary>Moves the deadline earlier by a share of the time left (0.25 cuts a quarter of it).</summary>
    public Kavrin_Timer ReduceWaitInPercentDouble(double value)
    {
        waitUntil -= value * (waitUntil - Now);
        return this;
    }

    /// <summary>Ready at once, on the app clock.</summary>
    public Kavrin_Timer Complete() => Wait(0);

    /// <summary>
    /// Freezes the time left. Changes to the wait made while paused are dropped by
    /// <see cref="Resume"/>, which restarts from the frozen time.
    /// </summary>
    public Kavrin_Timer Pause()
    {
        if (isPaused) return this;
        hashLeftTimeInMs = GetLeftTime();
        isPaused = true;
        return this;
    }

    /// <summary>Waits again for the time frozen at the pause, on the app clock.</summary>
    public Kavrin_Timer Resume()
    {
        if (!isPaused) return this;
        Wait(hashLeftTimeInMs);
        isPaused = false;
        return this;
    }

    // ---------------------------------------------------------------- reading

    public bool IfPaused() => isPaused;

    public bool IfReady() => isPaused ? hashLeftTimeInMs <= 0 : waitUntil <= Now;

    /// <summary>Seconds left; negative once the deadline has passed.</summary>
    public double GetLeftTime() => isPaused ? hashLeftTimeInMs : waitUntil - Now;

    /// <summary>Whole seconds left, truncated toward zero (kept within the 32-bit range, so a deadline decades away stays positive).</summary>
    public int GetLeftTimeInSeconds()
    {
        if (isPaused) return ToInt(hashLeftTimeInMs);
        if (useRealTime) return ToInt(waitUntil - DateTimeExtensions.GetCurrentTimeInS());
        return ToInt(waitUntil - Toolkit.Time.timeAsDouble);
    }

    private static int ToInt(double seconds) => double.IsNaN(seconds) ? 0 : (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);

    /// <summary>Seconds since the wait began.</summary>
    public double GetPassedTime() => delayTime - GetLeftTime();

    /// <summary>
    /// The passed share of the wait: 0 at the start, 1 at the deadline, above 1 after it. A wait
    /// of no length is over as soon as it starts, so it counts as 1 rather than 0 / 0.
    /// </summary>
    public double GetPassedTimeInPercent() => delayTime > 0 ? GetPassedTime() / delayTime : 1.0;

    public string GetLeftTimeInStringFormat(string format = "{0}:{1}", int minutesNumbersMinCount = 2, int secondsNumbersMinCount = 2)
        => FormatMinutes(GetLeftTimeInSeconds(), format, minutesNumbersMinCount, secondsNumbersMinCount);

    public string GetLeftTimeInStringFormatWithHours(string format = "{0}:{1}:{2}", int hoursNumbersMinCount = 2, int minutesNumbersMinCount = 2, int secondsNumbersMinCount = 2)
        => FormatHours(GetLeftTimeInSeconds(), format, hoursNumbersMinCount, minutesNumbersMinCount, secondsNumbersMinCount);

    public string GetPassedTimeInStringFormat(string format = "{0}:{1}", int minutesNumbersMinCount = 2, int secondsNumbersMinCount = 2)
        => FormatMinutes(PassedWholeSeconds(), format, minutesNumbersMinCount, secondsNumbersMinCount);

    public string GetPassedTimeInStringFormatWithHours(string format = "{0}:{1}:{2}", int hoursNumbersMinCount = 2, int minutesNumbersMinCount = 2, int secondsNumbersMinCount = 2)
        => FormatHours(PassedWholeSeconds(), format, hoursNumbersMinCount, minutesNumbersMinCount, secondsNumbersMinCount);

    private long PassedWholeSeconds() => (long)Math.Truncate(GetPassedTime());

    // Minutes include whole hours and days; a time of zero or less shows as empty texts, which
    // the padding turns into zeros.
    private static string FormatMinutes(long seconds, string format, int minutesMin, int secondsMin)
    {
        string m = "", s = "";
        if (seconds > 0)
        {
            m = (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
            s = (seconds % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return string.Format(format, m.PadLeft(minutesMin, '0'), s.PadLeft(secondsMin, '0'));
    }

    private static string FormatHours(long seconds, string format, int hoursMin, int minutesMin, int secondsMin)
    {
        string h = "", m = "", s = "";
        if (seconds > 0)
        {
            h = (seconds / 3600).ToString(System.Globalization.CultureInfo.InvariantCulture);
            m = (seconds % 3600 / 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
            s = (seconds % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return string.Format(format, h.PadLeft(hoursMin, '0'), m.PadLeft(minutesMin, '0'), s.PadLeft(secondsMin, '0'));
    }
}
