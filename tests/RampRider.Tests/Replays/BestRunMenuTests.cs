/*
 * Drives the menu scene through its buttons to check how stored best runs and the ghost setting
 * appear there. One test puts recordings and stored times on disk before the menu is built, reads
 * the level cards, then follows a replay button into the replay scene. The other flips the ghost
 * switch and checks both the picture and the stored value.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Menus;
using Xunit;

namespace RampRider.Tests.Replays;

public class BestRunMenuTests
{
    [Fact]
    public void A_level_card_shows_the_best_time_and_opens_its_replay_and_a_damaged_best_shows_none()
    {
        using var folder = new RunsFolder();
        var rec = RecordingFileTests.Sample(300);
        // FinishMs replaces the 6000 ms that Sample(300) sets; 42370 ms must show as 42.37.
        rec.Level = 3;
        rec.FinishMs = 42370;
        MenuFixture.MenuOnly(() =>
        {
            GameApp.Options.DataDir = folder.Dir;
            Prefs.SetInt("UnlockedLevelsA", 5);
            Directory.CreateDirectory(BestRuns.Folder);
            File.WriteAllBytes(BestRuns.BestPath(3), RecordingFile.Encode(rec));
            // The key lags behind the file (a kill between the two): the file wins.
            Prefs.SetInt(BestRuns.BestKey(3), 50000);
            File.WriteAllText(BestRuns.BestPath(4), "damaged");
            Prefs.SetInt(BestRuns.BestKey(4), 61000);
        });
        MenuHandler._instance!.OnBtnClick("Btn_Play");
        MenuFixture.Frames(30);
        // Cards count from zero, so level 3 is cards[2], level 4 is cards[3], and cards[0] is a
        // level without any run.
        var cards = LevelSelectionHandler._instance!.mlist_Levels.Select(c => c.GetComponent<BestRunCard>()!).ToArray();
        Assert.Equal("BEST 42.37", cards[2].BestText!.text);
        Assert.Equal(42370, BestRuns.BestMs(3));
        Assert.True(cards[2].ReplayButton!.activeSelf);
        // A damaged best keeps its time but offers no replay; the file stays.
        Assert.Equal("BEST 1:01.00", cards[3].BestText!.text);
        Assert.False(cards[3].ReplayButton!.activeSelf);
        Assert.Equal("damaged", File.ReadAllText(BestRuns.BestPath(4)));
        Assert.Equal("", cards[0].BestText!.text);
        Assert.False(cards[0].ReplayButton!.activeSelf);

        MenuFixture.Click("Btn_Replay3");
        MenuFixture.Until(() => ReplayPlayer.Instance != null, 900, "the replay never opened");
        Assert.Equal(3, ReplayPlayer.Instance!.Recording!.Level);
    }

    [Fact]
    public void The_ghost_switch_on_the_settings_page_flips_the_stored_setting()
    {
        MenuFixture.MenuOnly();
        MenuHandler._instance!.OnBtnClick("Btn_Settings");
        MenuFixture.Frames(30);
        var toggle = UnityLikeFind<GhostToggle>();
        Assert.True(BestRuns.GhostOn);
        Assert.True(toggle.On!.activeSelf);
        MenuFixture.Click("Btn_Ghost");
        Assert.False(BestRuns.GhostOn);
        Assert.True(toggle.Off!.activeSelf);
        // The fallback is 1, so reading 0 proves that the switch really stored a value.
        Assert.Equal(0, Prefs.GetInt(BestRuns.GhostSettingKey, 1));
        MenuFixture.Click("Btn_Ghost");
        Assert.True(BestRuns.GhostOn);
    }

    static T UnityLikeFind<T>() where T : Component
        => SceneManager.AllObjects().Select(o => o.GetComponent<T>()).First(c => c != null)!;
}
