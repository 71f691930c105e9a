using System.Text.Json;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Engagement;

/// <summary>The real executable, scripted: the analytics it writes for a short session.</summary>
[Trait("Category", "Slow")]
public class AnalyticsRunTests
{
    [Fact]
    public void Start_up_menu_a_finished_level_and_a_failed_one_write_exactly_their_events_in_order()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprider-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "run.script");
            // Headless clock: the menu is open by 8 s. P finishes level 1 and Next leads back to the
            // level selection; in level 2, F9 opens the revive offer, which runs out after 5 s.
            // The menu's promotion page comes up once a run, with a showing of the menu that has
            // no other popup: its close button is pressed before the first click and when the
            // level's Next has brought the menu back.
            File.WriteAllText(script, """
                8.3 click Btn_MenuAdClose
                8.5 click Btn_Play
                9.0 click Btn_Level1
                9.8 click Btn_Play
                13.0 key Space
                14.0 key P
                16.5 click Btn_Next
                20.5 click Btn_MenuAdClose
                21.0 click Btn_Level2
                21.8 click Btn_Play
                26.0 key F9
                33.0 quit
                """);
            string settings = Path.Combine(dir, "dev.json");
            // A first launch with the network up: no once-a-session popup over the menu.
            File.WriteAllText(settings, """{ "developerKeys": true, "network": { "reachable": true } }""");
            using var game = GameProcess.Run(TimeSpan.FromSeconds(180), "--headless", "--data-dir", dir, "--settings", settings, "--script", script, "--frames", "2400");
            game.AssertExitCode(0);

            var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(Describe).ToArray();
            Assert.Equal(new[]
            {
                "gameanalytics initialize",
                "analytics user_property sign_up_method=Android",
                "analytics user_id id=RampRiderAndroid",
                "analytics login",
                "gameanalytics progression status=start progression=Menu",
                "analytics app_open level_name=Level1 content_type=Menu",
                "gameanalytics progression status=start progression=LvlSelection_1",
                "gameanalytics progression status=start progression=Upgrade_1",
                "gameanalytics progression status=start progression=1",
                "analytics level_start level_name=Level1 content_type=Level Start",
                "gameanalytics progression status=complete progression=1",
                "analytics level_up level_name=Level1 content_type=Level Complete",
                "gameanalytics progression status=start progression=LvlSelection_1",
                "gameanalytics progression status=start progression=Upgrade_1",
                "gameanalytics progression status=start progression=2",
                "analytics level_start level_name=Level2 content_type=Level Start",
                "gameanalytics progression status=fail progression=PLF_2",
                "gameanalytics progression status=fail progression=PLFToLF2",
                "gameanalytics progression status=fail progression=2",
                "analytics level_end level_name=Level2 content_type=Level Fail",
            }, events);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string Describe(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var e = doc.RootElement;
        Assert.True(e.TryGetProperty("time", out var t) && DateTime.TryParse(t.GetString(), out _), "every event has its time: " + line);
        var parts = new List<string> { e.GetProperty("service").GetString()!, e.GetProperty("name").GetString()! };
        foreach (var p in e.GetProperty("parameters").EnumerateObject()) parts.Add(p.Name + "=" + p.Value.GetString());
        return string.Join(" ", parts);
    }
}
