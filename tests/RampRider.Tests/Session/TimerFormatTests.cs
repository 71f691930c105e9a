/*
 * Pins how a time becomes text: which parts each format shows, that digits are rounded up, and
 * what a running clock may display from one frame to the next. A bare TimerHandler with its Text
 * is either handed a time through ComputeParts and RefreshText or left to run over frames. The
 * static FormatTime works from milliseconds and must agree with it.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Session;

public class TimerFormatTests
{
    /// <summary>
    /// Resets the world and returns a clock without a level around it. Tests that let it run set
    /// TimeInSec and TimerCanRun themselves.
    /// </summary>
    static TimerHandler Clock(e_TimeFormat format, e_TimeType type = e_TimeType.Increment)
    {
        TestWorld.Fresh();
        var go = new GameObject("timer");
        var timer = go.AddComponent<TimerHandler>();
        timer.Text_Timer = go.AddComponent<Text>();
        timer.m_TimeFormat = format;
        timer.m_TimeType = type;
        return timer;
    }

    /// <summary>
    /// Rounding comes before splitting: 65.43 in whole seconds becomes 66, so SS shows 06 and MM_SS
    /// shows 1:06. SS and SS_MS drop the minutes, so 60 reads as zero there. Auto changes form on
    /// the rounded value: 59.995 becomes 60.00 and shows 1:00.00.
    /// </summary>
    [Theory]
    [InlineData(e_TimeFormat.SS, 59.99f, "00")]
    [InlineData(e_TimeFormat.SS, 60f, "00")]
    [InlineData(e_TimeFormat.SS, 65.43f, "06")]
    [InlineData(e_TimeFormat.SS_MS, 59.99f, "59.99")]
    [InlineData(e_TimeFormat.SS_MS, 60f, "0.00")]
    [InlineData(e_TimeFormat.SS_MS, 65.43f, "5.43")]
    [InlineData(e_TimeFormat.MM_SS, 59.99f, "1:00")]
    [InlineData(e_TimeFormat.MM_SS, 59.5f, "1:00")]
    [InlineData(e_TimeFormat.MM_SS, 60f, "1:00")]
    [InlineData(e_TimeFormat.MM_SS, 65.43f, "1:06")]
    [InlineData(e_TimeFormat.MM_SS_MS, 59.99f, "0:59.99")]
    [InlineData(e_TimeFormat.MM_SS_MS, 60f, "1:00.00")]
    [InlineData(e_TimeFormat.MM_SS_MS, 65.43f, "1:05.43")]
    [InlineData(e_TimeFormat.MM_SS_MS, 605.07f, "10:05.07")]
    [InlineData(e_TimeFormat.Auto, 59.99f, "59.99")]
    [InlineData(e_TimeFormat.Auto, 59.995f, "1:00.00")]
    [InlineData(e_TimeFormat.Auto, 60f, "1:00.00")]
    [InlineData(e_TimeFormat.Auto, 65.43f, "1:05.43")]
    [InlineData(e_TimeFormat.Auto, 65.4321f, "1:05.44")]
    [InlineData(e_TimeFormat.Auto, 4.2f, "4.20")]
    [InlineData(e_TimeFormat.Auto, 0f, "0.00")]
    public void The_clock_shows_true_hundredths_rounded_up_at_the_precision_shown(e_TimeFormat format, float t, string expected)
    {
        var timer = Clock(format);
        timer.ComputeParts(t);
        timer.RefreshText();
        Assert.Equal(expected, timer.Text_Timer!.text);
        // The result page, the level cards and the replay write the same time the same way.
        Assert.Equal(expected, TimerHandler.FormatTime(TimerHandler.ToMs(t), format));
    }

    [Fact]
    public void A_running_clock_never_reads_backwards()
    {
        var timer = Clock(e_TimeFormat.Auto);
        timer.TimeInSec = 14.9f;
        timer.TimerCanRun = true;
        string before = "";
        double shownBefore = -1;
        // 4000 frames are about 66.7 s, so the clock runs from 14.9 to about 81.6 and passes
        // through both forms of Auto.
        for (int i = 0; i < 4000; i++)
        {
            Runtime.Frame(1f / 60f);
            string now = timer.Text_Timer!.text;
            var parts = now.Split(':');
            // With a colon the text is minutes and seconds: 1:05.43 gives 1 * 60 + 5.43 = 65.43.
            double shown = parts.Length == 2 ? int.Parse(parts[0]) * 60 + double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)
                                             : double.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(shown >= shownBefore, $"{before} then {now}");
            // Rounding up lets the text lead the time by up to one hundredth; the small margins
            // cover millisecond and float rounding.
            Assert.InRange(shown - timer.TimeInSec, -0.0006, 0.0101);
            (before, shownBefore) = (now, shown);
        }
    }

    [Fact]
    public void A_bonus_countdown_reads_down_through_zero_and_stops_there()
    {
        var timer = Clock(e_TimeFormat.Auto, e_TimeType.Decrement);
        timer.TimeInSec = 61.02f;
        timer.TimerCanRun = true;
        var seen = new List<string>();
        int ranOut = -1;
        // 3730 frames are about 62.2 s, a little more than the 61.02 s on the clock, so the frames
        // after zero are seen too.
        for (int i = 0; i < 60 * 62 + 10; i++)
        {
            Runtime.Frame(1f / 60f);
            seen.Add(timer.Text_Timer!.text);
            if (ranOut < 0 && timer.TimeInSec == 0f) ranOut = i;
        }
        // One frame takes 61.02 to about 61.003, which rounds up to 61.01.
        Assert.Equal("1:01.01", seen[0]);
        // From the minutes form to the seconds form as it passes a minute, and on down.
        int lastMinute = seen.FindLastIndex(t => t.StartsWith("1:00."));
        Assert.StartsWith("59.9", seen[lastMinute + 1]);
        Assert.Contains(seen, t => t.StartsWith("0.5"));
        Assert.DoesNotContain(seen, t => t.Contains('-'));
        Assert.Equal("0.00", seen[^1]);
        // Zero is shown only once the time has run out, and then the clock stops.
        Assert.Equal(ranOut, seen.IndexOf("0.00"));
        // 61.02 s is 3661.2 frames, so about 0.003 s remains before the last one, and rounding up
        // shows it as 0.01.
        Assert.Equal("0.01", seen[ranOut - 1]);
        Assert.Equal(0f, timer.TimeInSec);
        Assert.False(timer.TimerCanRun);
    }

    /// <summary>
    /// The size is rounded up and the sign put in front: -61005 ms is 61.005 s, shown as -1:01.01.
    /// Zero takes the plus.
    /// </summary>
    [Theory]
    [InlineData(1234, "+1.24")]
    [InlineData(-450, "-0.45")]
    [InlineData(0, "+0.00")]
    [InlineData(-61005, "-1:01.01")]
    public void A_gap_to_the_ghost_carries_its_sign(int ms, string expected) =>
        Assert.Equal(expected, TimerHandler.FormatTime(ms, signed: true));

    [Fact]
    public void A_time_below_zero_reads_zero_and_an_unknown_format_leaves_the_text()
    {
        Assert.Equal("0.00", TimerHandler.FormatTime(-20));
        Assert.Equal("--", TimerHandler.FormatTime(1000, (e_TimeFormat)9));
        var timer = Clock((e_TimeFormat)9);
        timer.Text_Timer!.text = "keep";
        timer.ComputeParts(12f);
        timer.RefreshText();
        Assert.Equal("keep", timer.Text_Timer.text);
    }

    [Fact]
    public void Parts_of_a_time_over_a_minute_are_minutes_seconds_and_hundredths()
    {
        var timer = Clock(e_TimeFormat.Auto);
        timer.ComputeParts(65.43f);
        // MilliSec holds hundredths, 43 here, not 430.
        Assert.Equal((1, 5, 43), (timer.min, timer.Sec, timer.MilliSec));
    }
}
