using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Ads;

/// <summary>An ad on screen owns the input: only its close button and Escape act, nothing under it sees a key.</summary>
public class OverlayInputTests
{
    static void Tap(Key k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }

    static void TapPad(PadButton b)
    {
        Input.SetPadConnected(true);
        Input.SetPadButton(b, true); Frames(1);
        Input.SetPadButton(b, false); Frames(1);
    }

    static List<bool> ShowInterstitial()
    {
        var results = new List<bool>();
        AdsTestKit.Overlay.Present("test", AdFormat.Interstitial, false, results.Add);
        Frames(1);
        return results;
    }

    [Fact]
    public void In_a_level_no_key_or_pad_button_reaches_the_ride_under_an_ad_and_escape_closes_it()
    {
        using var rig = TrackRig.Start(2);
        var overlay = AdsTestKit.Overlay;
        var results = ShowInterstitial();

        foreach (var k in new[] { Key.R, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.G, Key.C, Key.Escape })
            Tap(k);
        foreach (var b in new[] { PadButton.Back, PadButton.Start, PadButton.A, PadButton.B })
            TapPad(b);
        Input.SetKey(Key.Up, true); Frames(5);

        Assert.Same(rig.Gm, GameManager._instance);                   // R did not restart
        Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);        // Escape and Start did not pause
        Assert.True(overlay.IsShowing);                                // Escape before the close button shows does nothing
        Assert.Equal(0f, Time.timeScale);
        Assert.False(overlay.ProgressTrack!.activeSelf);               // a card has no video bar, not even its empty track

        Seconds(AdOverlay.CloseButtonAfter);
        Tap(Key.Escape);
        Input.SetKey(Key.Up, false);
        Assert.False(overlay.IsShowing);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);        // the closing Escape did not pause as well
        Assert.Equal(1f, Time.timeScale);

        // Afterwards the keys are the game's again.
        Tap(Key.Escape);
        Assert.Equal(e_GameState.Pause, rig.Gm.m_GameState);
        Tap(Key.R);
        Seconds(1f);
        Assert.NotSame(rig.Gm, GameManager._instance);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void In_the_menu_the_focus_reaches_only_the_ads_close_button(Key closeWith)
    {
        // The ad comes while the main page is still flying in (when the page's choice holds the focus).
        BootToMenu();
        var overlay = AdsTestKit.Overlay;
        ShowInterstitial();

        foreach (var k in new[] { Key.Down, Key.Right, Key.Enter, Key.Space, Key.Up, Key.Left })
            Tap(k);
        TapPad(PadButton.A);
        Assert.Null(UIFocus.Current);                                  // no close button yet, nothing else to reach
        Assert.False(Shown("LevelSelection"));

        Seconds(AdOverlay.CloseButtonAfter);
        Frames(2);
        Assert.Equal("Btn_AdClose", UIFocus.Current?.gameObject.name);
        Tap(Key.Down);
        Assert.Equal("Btn_AdClose", UIFocus.Current?.gameObject.name);
        Tap(closeWith);
        Assert.False(overlay.IsShowing);
        Seconds(1f);   // the page's entrance, held while the ad was up, finishes
        Assert.False(AdManager.Checkforactivepopups);                  // the closing key opened no exit page
        Assert.False(Shown("LevelSelection"));                         // nor pressed PLAY

        Assert.Equal("Btn_Play", UIFocus.Current?.gameObject.name);
        Tap(Key.Enter);
        Assert.True(Shown("LevelSelection"));
    }

    [Fact]
    public void A_rewarded_video_s_countdown_and_bar_tell_the_same_seconds_and_enter_does_not_skip_it()
    {
        using var rig = TrackRig.Start(2);
        var overlay = AdsTestKit.Overlay;
        overlay.VideoSeconds = 3f;
        var results = new List<bool>();
        overlay.Present("test", AdFormat.Rewarded, false, results.Add);
        Frames(1);
        // Nothing is focused on the video: Enter and Space press nothing, so the reward is not thrown away.
        Tap(Key.Enter);
        Tap(Key.Space);
        Assert.True(overlay.IsShowing);
        var seen = new HashSet<string>();
        while (overlay.IsShowing)
        {
            string text = overlay.Countdown!.text;
            float fill = overlay.Progress!.fillAmount;
            seen.Add(text);
            if (text == "Reward earned!") Assert.Equal(1f, fill);
            else
            {
                int n = int.Parse(text["Reward in ".Length..]);
                Assert.Equal(1f - n / 3f, fill, 3);
            }
            Frames(1);
        }
        Assert.Equal(new[] { "Reward in 3", "Reward in 2", "Reward in 1", "Reward earned!" }, seen.ToArray());
        Assert.Equal(new[] { true }, results);
    }
}
