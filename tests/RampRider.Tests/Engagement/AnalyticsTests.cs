/*
 * Checks what the game writes to its analytics log when pages are reported, levels change and the
 * service starts up. Tests that go through the game open a ServiceFixture, trigger an event
 * through GameAnalyticsController or AnalyticsServiceSetup, and read the file back with
 * AnalyticsLines, one JSON object per line, which Parse turns into an element. The two dependency
 * tests must swap in their own service before the setup component gets its first frame. The size
 * limit and the escaping of a single line are checked here too, the latter on AnalyticsLog.Format
 * without any file.
 */
using System.Text.Json;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;
using Xunit;

namespace RampRider.Tests.Engagement;

public class AnalyticsTests
{
    /// <summary>
    /// Each row gives a page number, a level and the expected status and progression. The level is
    /// appended to the page's prefix, so page 1 with level 4 gives LvlSelection_4, while page 0
    /// ignores it and gives plain Menu. Some prefixes end in an underscore and others do not, as in
    /// PLF_3 and PLFToLF3.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "start", "Menu")]
    [InlineData(1, 4, "start", "LvlSelection_4")]
    [InlineData(2, 4, "start", "Upgrade_4")]
    [InlineData(3, 7, "start", "7")]
    [InlineData(4, 7, "complete", "7")]
    [InlineData(5, 7, "fail", "7")]
    [InlineData(6, 3, "fail", "PLF_3")]
    [InlineData(7, 3, "fail", "PLFToLF3")]
    [InlineData(8, 3, "fail", "PLFToGame3")]
    [InlineData(9, 3, "start", "PauseReset3")]
    public void A_page_report_becomes_one_progression_event(int page, int level, string status, string progression)
    {
        using var f = new ServiceFixture();
        var go = new GameObject("GA");
        var ga = go.AddComponent<GameAnalyticsController>();
        ga.SetGameAnalyticsEvent(page, level, 999);
        // Single throws on no line as well as on two, so this also checks that one report writes
        // one event.
        var e = Parse(f.AnalyticsLines().Single());
        Assert.Equal("gameanalytics", e.GetProperty("service").GetString());
        Assert.Equal("progression", e.GetProperty("name").GetString());
        Assert.Equal(status, e.GetProperty("parameters").GetProperty("status").GetString());
        Assert.Equal(progression, e.GetProperty("parameters").GetProperty("progression").GetString());
    }

    /// <summary>
    /// The values lie just outside the pages 0 to 9 covered above, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_page_outside_the_types_sends_nothing(int page)
    {
        using var f = new ServiceFixture();
        new GameObject("GA").AddComponent<GameAnalyticsController>().SetGameAnalyticsEvent(page, 1, 0);
        Assert.Empty(f.AnalyticsLines());
    }

    /// <summary>
    /// Names are compared with their case: Levelfail writes level_end, but levelfail writes
    /// nothing. A null event name in a row means that no line is expected.
    /// </summary>
    [Theory]
    [InlineData("Levelstart", "level_start", "Level Start")]
    [InlineData("Levelcomplete", "level_up", "Level Complete")]
    [InlineData("Levelfail", "level_end", "Level Fail")]
    [InlineData("Menu", "app_open", "Menu")]
    [InlineData("levelfail", null, null)]
    [InlineData("", null, null)]
    public void Level_events_match_their_scene_name_exactly(string sceneName, string? eventName, string? contentType)
    {
        using var f = new ServiceFixture();
        AnalyticsServiceSetup.Setevent(12, sceneName);
        var lines = f.AnalyticsLines();
        if (eventName == null) { Assert.Empty(lines); return; }
        var e = Parse(lines.Single());
        Assert.Equal("analytics", e.GetProperty("service").GetString());
        Assert.Equal(eventName, e.GetProperty("name").GetString());
        Assert.Equal("Level12", e.GetProperty("parameters").GetProperty("level_name").GetString());
        Assert.Equal(contentType, e.GetProperty("parameters").GetProperty("content_type").GetString());
        // An exact match works only because the event takes its time from the fixture's fixed
        // clock, written in UTC with milliseconds.
        Assert.Equal("2026-12-24T12:00:00.000Z", e.GetProperty("time").GetString());
    }

    [Fact]
    public void Missing_dependencies_are_repaired_off_the_main_thread_and_then_the_login_is_sent()
    {
        using var f = new ServiceFixture();
        // The service is replaced before the component exists, so its first check sees
        // UnavailableMissing and starts the repair, which ends in Available after 20 ms.
        Services.Analytics.Use(new LocalAnalyticsService(f.Analytics, DependencyStatus.UnavailableMissing, DependencyStatus.Available, fixDelayMs: 20));
        var setup = new GameObject("Setup").AddComponent<AnalyticsServiceSetup>();
        Runtime.Frame(1f / 60f);
        Assert.NotNull(setup.FixTask);
        // No frame runs during this wait, so the repair task itself must finish the initialization
        // and send the login; nothing may depend on a later frame.
        Assert.True(SpinWait.SpinUntil(() => setup.FixTask!.IsCompleted, 5000));
        Assert.True(setup.IsInitialized);
        Assert.Equal(DependencyStatus.Available, setup.dependencyStatus);
        var names = f.AnalyticsLines().Select(l => Parse(l).GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[] { "user_property", "user_id", "login" }, names);
    }

    [Fact]
    public void Dependencies_that_stay_missing_log_an_error_and_send_nothing()
    {
        using var f = new ServiceFixture();
        // The third argument is the state left by the repair, so here the repair finishes but does
        // not help, and that state must be named in the logged error.
        Services.Analytics.Use(new LocalAnalyticsService(f.Analytics, DependencyStatus.UnavailableMissing, DependencyStatus.UnavailableOther, fixDelayMs: 1));
        using var log = new LogCapture();
        var setup = new GameObject("Setup").AddComponent<AnalyticsServiceSetup>();
        Runtime.Frame(1f / 60f);
        Assert.True(SpinWait.SpinUntil(() => setup.FixTask!.IsCompleted, 5000));
        Assert.False(setup.IsInitialized);
        Assert.Contains(log.Errors, m => m.Contains("UnavailableOther"));
        Assert.Empty(f.AnalyticsLines());
    }

    [Fact]
    public void A_file_above_one_megabyte_is_started_afresh()
    {
        using var f = new ServiceFixture();
        // The filler is already over the limit and is not JSON. If the next event were appended to
        // it, two lines would come back and the first would not parse.
        File.WriteAllText(f.Analytics.FilePath, new string('x', (int)AnalyticsLog.MaxBytes + 10) + "\n");
        AnalyticsServiceSetup.Setevent(1, "Menu");
        var lines = f.AnalyticsLines();
        Assert.Single(lines);
        Assert.Equal("app_open", Parse(lines[0]).GetProperty("name").GetString());
        // The new file is below the limit, so this event is appended and both lines remain.
        AnalyticsServiceSetup.Setevent(2, "Menu");
        Assert.Equal(2, f.AnalyticsLines().Length);
    }

    [Fact]
    public void Parameters_with_quotes_and_newlines_stay_one_valid_line()
    {
        // Quotes, newlines and a brace are put into the name, the key and the value, because the
        // log is read line by line and a raw newline would split one event in two.
        string line = AnalyticsLog.Format(DateTime.UnixEpoch, "analytics", "x\"y", new[] { new AnalyticsParameter("a\nb", "c\"\n}") });
        Assert.DoesNotContain('\n', line);
        var e = Parse(line);
        Assert.Equal("c\"\n}", e.GetProperty("parameters").GetProperty("a\nb").GetString());
    }

    /// <summary>
    /// Clone makes the element independent of its JsonDocument, so it can be returned and read
    /// later.
    /// </summary>
    static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement.Clone();
}
