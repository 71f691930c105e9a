/*
 * Exercises the run-wide sound manager through scenes that are really booted and loaded. StartRun
 * stores a sound preference, boots to the menu and returns the registered instance, which the
 * tests then drive directly or by clicks and scene loads. Two kinds of state are checked apart:
 * which sources are playing, and the master volume in AudioListener. Scene changes take several
 * frames, so the tests wait on ActiveScene before looking at the result.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

public class SoundManagerTests
{
    /// <summary>
    /// soundSetting is 1 for on and 0 for off. It is stored by the callback handed to BootToMenu,
    /// and the tests that pass 0 rely on the run starting in that state.
    /// </summary>
    static Sound_Manager StartRun(int soundSetting = 1)
    {
        BootToMenu(() => Prefs.SetInt("SC_Sound", soundSetting));
        return Sound_Manager._instance!;
    }

    [Fact]
    public void It_has_eight_sources_each_with_a_real_sound()
    {
        var sm = StartRun();
        var sources = new[] { sm.Sound_Menu, sm.Sound_PlayBG, sm.Sound_LeveFail, sm.Sound_Levelcomplete,
                              sm.Sound_Button, sm.Sound_BikeSelButton, sm.Sound_PopupEffect, sm.Sound_LoadingIn };
        // Sequence equality checks order as well as membership, so reordering mlist_Sounds fails
        // here too.
        Assert.Equal(sources, sm.mlist_Sounds);
        foreach (var s in sources)
        {
            var clip = s!.clip!;
            Assert.True(clip.samples.Length > 100, $"{clip.name} is empty");
            float peak = clip.samples.Max(MathF.Abs);
            // The range rejects a clip that is close to silent as well as one that would clip
            // above full scale.
            Assert.InRange(peak, 0.3f, 1f);
            Assert.All(clip.samples, v => Assert.True(float.IsFinite(v)));
        }
        Assert.True(sm.Sound_Menu!.loop && sm.Sound_PlayBG!.loop);
        Assert.InRange(sm.Sound_Menu.clip!.length, 8f, 30f);     // a few bars
        Assert.InRange(sm.Sound_Button!.clip!.length, 0.02f, 0.2f);
        Assert.False(sm.Sound_Levelcomplete!.loop);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Toggling_twice_returns_the_setting_and_the_master_volume(int start)
    {
        var sm = StartRun(start);
        Assert.Equal((float)start, AudioListener.volume);
        sm.ChangeSoundState();
        // With start = 1 the status runs 1, 0, 1; with start = 0 it runs 0, 1, 0.
        Assert.Equal(1 - start, StaticVariables._iSoundStatus);
        Assert.Equal((float)(1 - start), AudioListener.volume);
        sm.ChangeSoundState();
        Assert.Equal(start, StaticVariables._iSoundStatus);
        Assert.Equal((float)start, AudioListener.volume);
        Assert.True(sm.Sound_Menu!.volume > 0f);    // the setting never mutes single sources
    }

    [Fact]
    public void Stop_all_then_level_music_leaves_only_the_level_music_playing()
    {
        var sm = StartRun();
        sm.Sound_Button!.Play();
        sm.Sound_PopupEffect!.Play();
        Assert.True(sm.Sound_Menu!.isPlaying);
        sm.Stop_AllSounds();
        sm.Sound_PlayBG!.Play();
        Frames(1);
        Assert.Equal(new[] { sm.Sound_PlayBG }, sm.mlist_Sounds.Where(s => s.isPlaying));
    }

    [Fact]
    public void A_level_starts_its_music_in_place_of_the_menus_and_silent_when_sound_is_off()
    {
        var sm = StartRun(0);
        OpenBikePage();
        Click("Btn_Play");
        Until(() => ActiveScene == "InGame_Final", 400, "the level never loaded");
        Frames(2);
        // Sound being off shows in the master volume alone: the source still counts as playing.
        Assert.True(sm.Sound_PlayBG!.isPlaying);
        Assert.Equal(new[] { sm.Sound_PlayBG }, sm.mlist_Sounds.Where(s => s.isPlaying));
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void There_is_one_manager_for_the_whole_run()
    {
        var sm = StartRun();
        for (int trip = 0; trip < 2; trip++)
        {
            StaticVariables._sSceneToLoad = "0_Menu";
            SceneManager.LoadScene("LoadingScene");
            // This wait has to come first. The active scene was 0_Menu before the load, so waiting
            // for 0_Menu alone could succeed before anything had changed.
            Until(() => ActiveScene == "LoadingScene", 3, "no loading scene");
            Until(() => ActiveScene == "0_Menu", 400, "no menu after loading");
            Frames(3);
        }
        Assert.Same(sm, Sound_Manager._instance);
        // Inactive objects are included, so a duplicate that was merely switched off would be
        // found as well.
        Assert.Single(GameObject.FindObjectsOfType<Sound_Manager>(includeInactive: true));
        Assert.True(sm.Sound_Menu!.isPlaying);
        Assert.Equal(1, StartupFlow.ExitsThisRun);
    }

    [Fact]
    public void A_second_manager_survives_loads_but_is_never_the_registered_one()
    {
        var sm = StartRun();
        // Built while another manager is registered: the newcomer must neither take over _instance
        // nor be destroyed by the load.
        var other = StartupScene.BuildSoundManager();
        Frames(1);
        Assert.Same(sm, Sound_Manager._instance);
        StaticVariables._sSceneToLoad = "0_Menu";
        SceneManager.LoadScene("LoadingScene");
        Until(() => ActiveScene == "LoadingScene", 3, "no loading scene");
        Until(() => ActiveScene == "0_Menu", 400, "no menu after loading");
        Assert.True(other.Alive());
        Assert.Same(sm, Sound_Manager._instance);
    }

    [Fact]
    public void Menu_music_does_not_play_over_the_level_music_after_leaving_a_level()
    {
        var sm = StartRun();
        sm.Stop_AllSounds();
        sm.Sound_PlayBG!.Play();                       // as in a level, left from its pause page
        StaticVariables._sSceneToLoad = "0_Menu";
        SceneManager.LoadScene("LoadingScene");
        Until(() => ActiveScene == "LoadingScene", 3, "no loading scene");
        Until(() => ActiveScene == "0_Menu", 400, "no menu after loading");
        Frames(2);
        Assert.False(sm.Sound_PlayBG.isPlaying);
        Assert.True(sm.Sound_Menu!.isPlaying);
    }
}
