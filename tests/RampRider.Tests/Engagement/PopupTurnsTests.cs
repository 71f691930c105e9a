/*
 * Checks that the sign-in dialog, the menu advertisement and the daily reward take turns instead
 * of covering one another. Both tests let the waiting times run out while the dialog is open, then
 * close it with the back key and expect the next popup within two frames. One starts at the menu,
 * the other in a level.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class PopupTurnsTests
{
    [Fact]
    public void First_start_shows_the_sign_in_the_menu_advertisement_and_the_daily_reward_one_after_another()
    {
        using var f = new ServiceFixture(() => Prefs.SetInt("SessionCount", 3));
        // Without a stored account the start cannot sign in silently, so the dialog opens.
        f.BootToMenu(signedIn: false);
        var am = AdManager.instance!;
        var ad = MenuAdPageHandler.instance!;
        var daily = Dailyrewardscript.Obj!;
        Assert.True(f.GameServices.SignInDialogOpen);
        // The advertisement is due while the dialog is up; the daily reward comes after both.
        ad.Open();
        // This outlasts both delays together, so only the open dialog can still be holding the
        // advertisement back.
        Seconds(am.PopUpDelayTime + am.menuAdDelay + 0.2f);
        Assert.True(f.GameServices.SignInDialogOpen);
        Assert.False(ad.gameObject.activeSelf);
        Assert.False(daily.gameObject.activeSelf);

        BackKey();
        Frames(2);
        Assert.True(ad.gameObject.activeSelf);
        Assert.False(daily.gameObject.activeSelf);
        Assert.False(f.GameServices.SignInDialogOpen);

        ad.Close();
        Frames(2);
        Assert.False(ad.gameObject.activeSelf);
        Assert.True(daily.gameObject.activeSelf);
        Assert.False(f.GameServices.SignInDialogOpen);
    }

    [Fact]
    public void A_level_started_from_the_command_line_waits_with_the_sign_in_until_the_menu()
    {
        using var f = new ServiceFixture(() => Prefs.SetInt("HelpDone", 1));
        // Boot is called directly because BootToMenu would wait for the menu, which this start
        // does not open first.
        GameApp.Boot(new GameOptions { Level = 2 });
        Until(() => ActiveScene == "InGame_Final" && UIHandler._instance != null, 900, "the level never opened");
        Seconds(2f);
        Assert.False(f.GameServices.SignInDialogOpen);
        // Covers the other service pages too, not just the sign-in.
        Assert.False(RampRider.Engine.ServicePages.AnyOpen);

        UIHandler._instance!.OnBtnClick("Btn_Home");
        Until(() => ActiveScene == "0_Menu", 900, "the menu never opened");
        Frames(5);
        Assert.True(f.GameServices.SignInDialogOpen);
        // The run's menu advertisement waits for the dialog.
        var ad = MenuAdPageHandler.instance!;
        // The advertisement's delay has passed by now, so its absence is due to the dialog.
        Seconds(AdManager.instance!.menuAdDelay + 0.2f);
        Assert.False(ad.gameObject.activeSelf);
        BackKey();
        Frames(2);
        Assert.True(ad.gameObject.activeSelf);
    }
}
