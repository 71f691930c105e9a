using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Engagement;
using RampRider.Tests.Tracks;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

/// <summary>
/// Where the keyboard starts on every page and popup, and where one arrow goes from there: the
/// page's safe main choice first, never an ad, a video, an outside link or a choice that throws
/// something away; the other actions before anything that leaves the game.
/// </summary>
public class FocusRulesTests
{
    static string? Focused => UIFocus.Current?.gameObject.name;

    static void Tap(Key k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }

    /// <summary>Opens the page; what it returns is disposed after the case.</summary>
    static IDisposable Open(string page)
    {
        switch (page)
        {
            case "main page": return Menu();
            case "settings": { var f = Menu(); Click("Btn_Settings"); Seconds(1f); return f; }
            case "level selection": { var f = Menu(); Click("Btn_Play"); Seconds(2.5f); return f; }
            case "my levels, none yet": { var f = Menu(); Click("Btn_Play"); Seconds(2.5f); Click("Btn_MyLevels"); Seconds(0.5f); return f; }
            case "bike page": { var f = Menu(); OpenBikePage(); Seconds(1f); return f; }
            case "sign-in dialog": { var f = new ServiceFixture(); f.BootToMenu(signedIn: false); Seconds(1f); return f; }
            case "daily reward": { var f = Menu(() => Prefs.SetInt("SessionCount", 3)); Seconds(4f); Assert.True(Dailyrewardscript.Obj!.gameObject.activeSelf); return f; }
            case "bike offer": { var f = Menu(); Watchvideoupgradescript.Obj!.EnableWatchvideoupgradepopup(); Seconds(3.5f); return f; }
            case "coins claim": { var f = Menu(); CoinsClaimPopHandler.instance!.Open(1000, AdManager.RewardDescType.Other); Seconds(3.5f); return f; }
            case "menu advertisement": { var f = Menu(); MenuAdPageHandler.instance!.showMenuAd(); Seconds(3.5f); return f; }
            case "rate popup": { var f = Menu(); RatePopHandler.instance!.Open(); Seconds(1f); return f; }
            case "share popup": { var f = Menu(); SharePopHandler.instance!.Open(); Seconds(3.5f); return f; }
            case "exit popup": { var f = Menu(online: false); BackKey(); Seconds(1.5f); return f; }
            case "exit web page": { var f = Menu(); BackKey(); Seconds(1f); return f; }
            case "rewarded video": { var f = Menu(); AdOverlay.Live!.Present("test", AdFormat.Rewarded, false, _ => { }); Frames(3); return f; }
            case "interstitial": { var f = Menu(); AdOverlay.Live!.Present("test", AdFormat.Interstitial, false, _ => { }); Seconds(2.5f); return f; }
            case "level complete": { var rig = TrackRig.Start(1); rig.Ui.Call_LCTween(); rig.Run(3f); return rig; }
            case "level failed": { var rig = TrackRig.Start(1); rig.Ui.Call_LF(); rig.Run(3f); return rig; }
            case "revive offer": { var rig = TrackRig.Start(1); rig.Ui.Call_Revive(); rig.Run(1f); return rig; }
            case "pause": { var rig = TrackRig.Start(1); rig.Ui.OnPauseButton(); rig.Step(30); return rig; }
        }
        throw new ArgumentException(page);
    }

    static ServiceFixture Menu(Action? seed = null, bool online = true)
    {
        var f = new ServiceFixture(seed, online: online);
        f.BootToMenu();
        Seconds(1.5f);
        return f;
    }

    public static TheoryData<string, string?, string?, string?, string?, string?> Pages => new()
    {
        // page, opening focus, then Up, Down, Left, Right from it (null: the focus stays, or there is none yet)
        { "main page", "Btn_Play", "Btn_ShareIt", "Btn_SignIn", "Btn_SignIn", null },
        { "settings", "Btn_Sound", "Btn_SetBack", "Btn_QualityHigh", "Btn_QualityMedium", "Btn_Rival" },
        { "level selection", "Btn_Level1", "Btn_LSBack", "Btn_MyLevels", "Btn_LSBack", "Btn_Level2" },
        // with no level of the player's own, EDITOR is the way on
        { "my levels, none yet", "Btn_Editor", "Btn_LSBack", null, "Btn_MyLevels", null },
        { "bike page", "Btn_Play", "Btn_NextUpgrade", null, null, null },
        { "sign-in dialog", "Btn_SignInOk", "Btn_PageClose", null, null, "Btn_PageClose" },
        // the video is a choice the player makes with an arrow first
        { "daily reward", "Btn_DailyClaim", null, null, null, "Btn_DailyVideo" },
        { "bike offer", "Btn_OfferClose", null, null, "Btn_OfferWatch", null },
        { "coins claim", "Btn_ClaimClose", null, "Btn_ClaimVideo", "Btn_ClaimVideo", null },
        // the picture opens the advertised game's page
        { "menu advertisement", "Btn_MenuAdClose", null, null, "MenuAdImg", null },
        { "rate popup", "Btn_RateClose", null, "Btn_Star5", "Btn_Star5", null },
        { "share popup", "Btn_ShareClose", null, "Btn_Share", "Btn_Share", null },
        { "exit popup", "Btn_ExitNo", null, null, "Btn_ExitYes", null },
        { "exit web page", "Btn_PageClose", null, "Btn_WebLink3", "Btn_WebLink2", null },
        // skipping throws the reward away: nothing is focused until an arrow asks
        { "rewarded video", null, "Btn_AdClose", "Btn_AdClose", "Btn_AdClose", "Btn_AdClose" },
        { "interstitial", "Btn_AdClose", null, null, null, null },
        // the promoted games beside and under the result pages come only sideways past the row's end
        { "level complete", "Btn_Next", null, null, "Btn_LCRetry", null },
        { "level failed", "Btn_Restart", null, null, "Btn_Retry", "Btn_MG" },
        // reviving starts a video
        { "revive offer", null, "Btn_ResumeGamePlay", "Btn_ResumeGamePlay", "Btn_ResumeGamePlay", "Btn_ResumeGamePlay" },
        { "pause", "Btn_Resume", null, "Btn_Retry", "Btn_Retry", "Btn_Restart" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_opens_on_its_safe_choice_and_one_arrow_goes_to_its_own_actions_first(string page, string? opening, string? up, string? down, string? left, string? right)
    {
        using var _ = Open(page);
        var start = UIFocus.Current;
        var got = new List<string?>();
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
        {
            UIFocus.Focus(start);
            Frames(2);
            Tap(k);
            got.Add(Focused == start?.gameObject.name ? null : Focused);
        }
        Assert.Equal(opening, start?.gameObject.name);
        Assert.Equal(new[] { up, down, left, right }, got.ToArray());
    }
}
