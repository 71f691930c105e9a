/*
 * Checks that the level clock can redraw its time frame after frame without allocating managed
 * memory, and that the Text behind it still hands out correct strings. One test drives a started
 * level and reads the thread's allocation counter; the other takes a bare Text through character
 * and string writes in turn.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Session;

public class ClockAllocationTests
{
    [Fact]
    public void Running_clock_allocates_nothing_per_frame()
    {
        LevelFixture.StartLevel(2);
        var timer = TimerHandler._instance!;
        Assert.True(timer.TimerCanRun);
        var text = timer.Text_Timer!;
        // Five seconds of warm-up let first-use allocations happen before the count starts.
        for (int i = 0; i < 300; i++) Runtime.Frame(LevelFixture.Frame);
        string shownBefore = text.text;
        float startTime = timer.TimeInSec;

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Runtime.Frame(LevelFixture.Frame);
        // The counter is read before the assertions and before text.text, whose own allocations
        // would otherwise be charged to the clock.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The clock really ran, and the text read afterwards is the usual format of its time.
        Assert.InRange(timer.TimeInSec - startTime, 9.9f, 10.1f);
        Assert.NotEqual(shownBefore, text.text);
        Assert.Equal(TimerHandler.FormatTime(TimerHandler.ToMs(timer.TimeInSec), timer.m_TimeFormat), text.text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Text_set_from_characters_reads_back_as_a_string_until_the_next_change()
    {
        TestWorld.Fresh();
        var text = new GameObject("t").AddComponent<Text>();
        text.SetText("12:3s".AsSpan());
        string first = text.text;
        Assert.Equal("12:3s", first);
        // Same rather than Equal: a second read without a change must return the very same string
        // object.
        Assert.Same(first, text.text);
        Assert.Equal("12:3s", text.chars.ToString());

        // Shorter characters into the same buffer: nothing of the longer text is left over.
        text.SetText("9s".AsSpan());
        Assert.Equal("9s", text.text);
        Assert.Equal("9s", text.chars.ToString());

        text.text = "plain";
        Assert.Equal("plain", text.chars.ToString());
        text.SetText("a much longer text than the buffer first held".AsSpan());
        Assert.Equal("a much longer text than the buffer first held", text.text);
        text.text = "plain again";
        Assert.Equal("plain again", text.text);
    }
}
