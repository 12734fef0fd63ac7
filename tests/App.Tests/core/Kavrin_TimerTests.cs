/*
 * Exercises Kavrin_Timer on both of its clocks: the app clock, which TestScene.Run moves forward
 * by exact amounts, and real time. Each test creates a TestScene before its timer, starts a wait,
 * lets time pass and reads the time left, the time passed or their text forms. Real-time checks
 * use ranges because that clock keeps moving during the test.
 */
using Core;

namespace Duovel.Tests.Framework;

public class Kavrin_TimerTests
{
    [Fact]
    public void App_clock_wait_is_ready_after_its_time_and_then_counts_below_zero()
    {
        var s = new TestScene();
        var t = new Kavrin_Timer().Wait(30);
        s.Run(29.75);
        Assert.False(t.IfReady());
        Assert.Equal(0, t.GetLeftTimeInSeconds()); // 0.25 s left, truncated
        s.Run(0.25);
        Assert.True(t.IfReady());
        s.Run(2);
        Assert.Equal(-2, t.GetLeftTimeInSeconds());
        Assert.Equal(32, t.GetPassedTime(), 6);
        // The share is not capped at 1: 32 seconds passed of a 30 second wait gives about 1.067.
        Assert.Equal(32.0 / 30, t.GetPassedTimeInPercent(), 6);
    }

    [Fact]
    public void New_timer_is_ready_at_once_and_a_zero_wait_counts_as_passed()
    {
        _ = new TestScene();
        var t = new Kavrin_Timer();
        Assert.True(t.IfReady());
        // With no wait set the share would be zero divided by zero, so it is defined as 1.
        Assert.Equal(1.0, t.GetPassedTimeInPercent());
        Assert.True(new Kavrin_Timer(true).IfReady());
    }

    [Fact]
    public void Pause_freezes_the_time_left_and_resume_continues_from_it()
    {
        var s = new TestScene();
        var t = new Kavrin_Timer().Wait(20);
        s.Run(5);
        t.Pause().Pause(); // a second pause changes nothing
        // These 10 seconds fall within the pause and must not count: 20 - 5 leaves 15 both before
        // and after Resume.
        s.Run(10);
        Assert.True(t.IfPaused());
        Assert.Equal(15, t.GetLeftTime(), 6);
        t.Resume();
        Assert.False(t.IfPaused());
        Assert.Equal(15, t.GetLeftTime(), 6);
        Assert.Equal(15, t.delayTime, 6); // the resumed wait is the frozen rest
        s.Run(15);
        Assert.True(t.IfReady());
    }

    [Fact]
    public void Increase_and_reduce_move_the_deadline_only()
    {
        var s = new TestScene();
        var t = new Kavrin_Timer().Wait(10);
        s.Run(2);
        t.IncreaseWait(4);                  // 12 left
        Assert.Equal(12, t.GetLeftTime(), 6);
        Assert.Equal(10, t.delayTime, 6);
        // The cut applies to the time left, not to delayTime: 12 * 0.25 = 3 goes, leaving 9,
        // whereas a quarter of the 10 second delay would leave 9.5.
        t.ReduceWaitInPercentDouble(0.25);  // a quarter of 12 cut
        Assert.Equal(9, t.GetLeftTime(), 6);
        t.Complete();
        Assert.True(t.IfReady());
    }

    [Fact]
    public void Wall_clock_wait_follows_unix_time()
    {
        _ = new TestScene();
        var t = new Kavrin_Timer().Wait(30, useRealTime: true);
        Assert.True(t.useRealTime);
        Assert.False(t.IfReady());
        Assert.InRange(t.GetLeftTimeInSeconds(), 29, 30);
        var passed = new Kavrin_Timer().Wait(-5.0, true);
        Assert.True(passed.IfReady());
        Assert.InRange(passed.GetLeftTimeInSeconds(), -5, -4);
    }

    /// <summary>
    /// Minutes and hours in the leading place do not wrap: 3725 s is 62 min 5 s, and 90061 s is 25
    /// h 1 min 1 s. A negative rest is shown as zero here, unlike GetLeftTimeInSeconds, which goes
    /// below zero.
    /// </summary>
    [Theory]
    [InlineData(125, "02:05", "00:02:05")]
    [InlineData(3725, "62:05", "01:02:05")]
    [InlineData(90061, "1501:01", "25:01:01")]
    [InlineData(59, "00:59", "00:00:59")]
    [InlineData(0, "00:00", "00:00:00")]
    [InlineData(-7, "00:00", "00:00:00")]
    public void Left_time_texts(int secondsLeft, string minutes, string hours)
    {
        _ = new TestScene();
        var t = new Kavrin_Timer().Wait(secondsLeft);
        Assert.Equal(minutes, t.GetLeftTimeInStringFormat());
        Assert.Equal(hours, t.GetLeftTimeInStringFormatWithHours());
    }

    [Fact]
    public void Text_formats_take_custom_patterns_and_pad_counts_and_passed_time()
    {
        var s = new TestScene();
        var t = new Kavrin_Timer().Wait(600);
        s.Run(65);
        // 600 - 65 = 535 s, which is 8 min 55 s. The two trailing numbers are minimum digit
        // counts, so 1 gives "8" where the default form would give "08".
        Assert.Equal("8m 55s", t.GetLeftTimeInStringFormat("{0}m {1}s", 1, 1));
        Assert.Equal("01:05", t.GetPassedTimeInStringFormat());
        Assert.Equal("00:01:05", t.GetPassedTimeInStringFormatWithHours());
        Assert.Equal("00:00", new Kavrin_Timer().GetPassedTimeInStringFormat());
    }
}
