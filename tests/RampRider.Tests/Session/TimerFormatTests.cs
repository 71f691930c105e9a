/*
 * Checks how TimerHandler splits a time into minutes, seconds and fraction and turns them into HUD
 * text. Most tests call ComputeParts and then RefreshText by hand, in that order, because the text
 * is made from the stored parts; the countdown test lets frames drive the clock.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Session;

public class TimerFormatTests
{
    /// <summary>
    /// Seconds round up and carry: 59.5 shows as 01:00. The expected fractions fit the last two
    /// digits of the milliseconds, rounded up: 432.1 gives 33, 200 gives 0, and 7 has no leading
    /// zero. Auto shows minutes only once there are some.
    /// </summary>
    [Theory]
    [InlineData(e_TimeFormat.SS, 65.4321f, "06")]
    [InlineData(e_TimeFormat.SS_MS, 65.4321f, "06:33s")]
    [InlineData(e_TimeFormat.MM_SS, 65.4321f, "01:06")]
    [InlineData(e_TimeFormat.MM_SS_MS, 65.4321f, "01:06:33s")]
    [InlineData(e_TimeFormat.Auto, 65.4321f, "01:06:33s")]
    [InlineData(e_TimeFormat.Auto, 58.007f, "59:7s")]
    [InlineData(e_TimeFormat.MM_SS, 59.5f, "01:00")]
    [InlineData(e_TimeFormat.Auto, 58.2f, "59:0s")]
    [InlineData(e_TimeFormat.Auto, 59.2f, "01:00:0s")]
    public void Formats_round_up_as_the_hud_shows_them(e_TimeFormat format, float t, string expected)
    {
        TestWorld.Fresh();
        var go = new GameObject("timer");
        var timer = go.AddComponent<TimerHandler>();
        timer.Text_Timer = go.AddComponent<Text>();
        timer.m_TimeFormat = format;
        timer.ComputeParts(t);
        timer.RefreshText();
        Assert.Equal(expected, timer.Text_Timer.text);
    }

    [Fact]
    public void A_countdown_stops_at_zero_and_never_shows_a_negative_fraction()
    {
        TestWorld.Fresh();
        var go = new GameObject("timer");
        var timer = go.AddComponent<TimerHandler>();
        timer.Text_Timer = go.AddComponent<Text>();
        timer.m_TimeType = e_TimeType.Decrement;
        timer.m_TimeFormat = e_TimeFormat.Auto;
        timer.TimeInSec = 0.11f;
        timer.TimerCanRun = true;
        var seen = new List<string>();
        // 0.11 s runs out on the seventh frame, so the last five check that the clock stays at
        // zero.
        for (int i = 0; i < 12; i++) { Runtime.Frame(1f / 60f); seen.Add(timer.Text_Timer.text); }
        Assert.DoesNotContain(seen, t => t.Contains('-'));
        Assert.Equal("00:0s", seen[^1]);
        Assert.Equal(0f, timer.TimeInSec);
    }

    [Fact]
    public void Parts_of_a_time_over_a_minute()
    {
        TestWorld.Fresh();
        var timer = new GameObject("t").AddComponent<TimerHandler>();
        timer.ComputeParts(65.4321f);
        Assert.Equal((1, 6, 33), (timer.min, timer.Sec, timer.MilliSec));
    }

    [Fact]
    public void Unknown_format_leaves_the_text()
    {
        TestWorld.Fresh();
        var go = new GameObject("timer");
        var timer = go.AddComponent<TimerHandler>();
        timer.Text_Timer = go.AddComponent<Text>();
        timer.Text_Timer.text = "keep";
        // 9 stands outside the formats tested above, so RefreshText must leave the old text in
        // place.
        timer.m_TimeFormat = (e_TimeFormat)9;
        timer.ComputeParts(12f);
        timer.RefreshText();
        Assert.Equal("keep", timer.Text_Timer.text);
    }
}
