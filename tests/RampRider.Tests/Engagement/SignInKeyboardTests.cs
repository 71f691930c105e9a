using RampRider.Desktop;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

/// <summary>The sign-in dialog's name field takes Enter and Space only while it is up, through the window's own input feed.</summary>
public class SignInKeyboardTests
{
    /// <summary>A key as the window sees a quick tap: down and up again between two frames.</summary>
    static void Tap(InputFeed feed, Key k, int holdFrames = 0)
    {
        feed.TapDeviceKey(k);
        feed.SetDeviceKey(k, holdFrames > 0);
        for (int i = 0; i <= holdFrames; i++) { feed.Apply(); Frames(1); }
        feed.SetDeviceKey(k, false);
        feed.Apply(); Frames(1);
    }

    [Theory]
    [InlineData("enter", 0)]
    [InlineData("enter", 8)]       // held on as a player does, past the dialog's closing
    [InlineData("sign in button", 0)]
    [InlineData("escape", 0)]
    [InlineData("close button", 0)]
    public void Enter_presses_the_focused_button_again_once_the_dialog_has_closed(string closeWith, int holdFrames)
    {
        using var f = new ServiceFixture(() => Prefs.SetInt("SessionCount", 3));
        f.BootToMenu(signedIn: false);
        var feed = new InputFeed();
        Assert.True(f.GameServices.SignInDialogOpen);
        // Typing: Space is a letter of the name, not a press of what lies beneath.
        Tap(feed, Key.B); Tap(feed, Key.Space); Tap(feed, Key.O);
        Assert.True(f.GameServices.SignInDialogOpen);
        Assert.True(NavigationClaim.TypingClaimed);

        switch (closeWith)
        {
            case "enter": Tap(feed, Key.Enter, holdFrames); break;
            case "escape": Tap(feed, Key.Escape); break;
            case "sign in button": Click("Btn_SignInOk"); break;
            default: Click("Btn_PageClose"); break;
        }
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.False(NavigationClaim.TypingClaimed);
        if (closeWith is "enter" or "sign in button") Assert.Equal("Playerb o", f.GameServices.PlayerName);

        // The main page's PLAY has the focus again, and Enter presses it.
        Until(() => UIFocus.Current?.gameObject.name == "Btn_Play", 300, "PLAY never took the focus back");
        Seconds(1f);
        Tap(feed, Key.Enter);
        Assert.True(Shown("LevelSelection"));
    }
}
