/*
 * Checks sign-in, achievements and the leaderboard through PlayServicesHandler and the fixture's
 * local game services. Handler builds the component on its own for tests that need no full game,
 * and its start triggers the sign-in: with a dialog on a first start, silently once
 * IsGoogleAuthenticate is stored as true. Other tests boot the game to see when the dialog may
 * open and when it must go away. Keys are sent as a press and a release with a frame after each,
 * since input is read per frame.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class PlayServicesTests
{
    /// <summary>
    /// The component is added to an inactive object, so it wakes only when the object is activated,
    /// and one frame then runs its start. The ids and levels are set afterwards and pair up by
    /// index: the first level belongs to ach_a, the second to ach_b.
    /// </summary>
    static PlayServicesHandler Handler(params int[] levels)
    {
        var go = new GameObject("PlayServices");
        go.SetActive(false);
        var h = go.AddComponent<PlayServicesHandler>();
        go.SetActive(true);
        Frames(1);
        h.AchievementIds = new[] { "ach_a", "ach_b", "ach_c", "", "", "", "", "", "", "" };
        h.UnlockAchievementsInLvls = levels.ToList();
        return h;
    }

    static void SignInAs(string name)
    {
        foreach (char c in name)
        {
            // The key is found by the letter's distance from A, so only the letters A to Z can be
            // typed this way; c gives A plus 2. The frame after the release makes a doubled letter
            // count as two presses.
            Input.SetKey(Key.A + (char.ToUpperInvariant(c) - 'A'), true);
            Frames(1);
            Input.SetKey(Key.A + (char.ToUpperInvariant(c) - 'A'), false);
            Frames(1);
        }
        Input.SetKey(Key.Enter, true); Frames(1); Input.SetKey(Key.Enter, false); Frames(1);
    }

    [Fact]
    public void First_start_asks_for_a_name_and_later_starts_sign_in_silently()
    {
        using var f = new ServiceFixture();
        var h = Handler(5, 10, 15);
        Assert.True(f.GameServices.SignInDialogOpen);
        // Clear the suggested name and type a new one.
        for (int i = 0; i < 8; i++) { Input.SetKey(Key.Backspace, true); Frames(1); Input.SetKey(Key.Backspace, false); Frames(1); }
        // The letters go in as plain key presses without a shift, so the capital in the expected
        // Ace is put there by the dialog.
        SignInAs("ace");
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.True(f.GameServices.IsAuthenticated);
        Assert.Equal("Ace", f.GameServices.PlayerName);
        Assert.Equal("true", Prefs.GetString("IsGoogleAuthenticate", "false"));

        // The next run: silent, no dialog.
        f.GameServices.SignOutForNewRun();
        // The old handler is removed so that a new one starts as in a fresh run, while the stored
        // name and flag remain and allow the silent sign-in.
        Runtime.DestroyImmediate(h.gameObject);
        Handler(5, 10, 15);
        Frames(2);
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.True(f.GameServices.IsAuthenticated);
    }

    [Fact]
    public void A_first_start_straight_into_a_level_asks_for_the_sign_in_only_once_the_menu_opens()
    {
        using var f = new ServiceFixture();
        GameApp.Boot(new GameOptions { Level = 1 });
        Until(() => ActiveScene == SceneNames.InGame, 1200, "the level never opened");
        // Three seconds are let pass so that a dialog opening late during the ride would be
        // noticed too.
        Seconds(3f);
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.False(ServicePages.AnyOpen);

        SceneManager.LoadScene(SceneNames.Menu);
        Until(() => ActiveScene == SceneNames.Menu, 600, "the menu never opened");
        Frames(2);
        Assert.True(f.GameServices.SignInDialogOpen);
    }

    [Fact]
    public void A_sign_in_dialog_left_open_on_the_menu_is_cancelled_when_the_ride_starts()
    {
        using var f = new ServiceFixture();
        f.BootToMenu(signedIn: false);
        Assert.True(f.GameServices.SignInDialogOpen);
        // The dialog leaves the menu usable around it: the pointer starts a level.
        Click("Btn_Play");
        Click("Btn_Level1");
        // The wait lets the page after the level selection come up, since the next click uses the
        // name Btn_Play again.
        Seconds(0.7f);
        Click("Btn_Play");
        Until(() => ActiveScene == SceneNames.InGame, 1200, "the level never opened");
        Frames(2);
        // Closing the dialog must not count as signing in, so the player is still not
        // authenticated below.
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.False(ServicePages.AnyOpen);
        Assert.False(f.GameServices.IsAuthenticated);
    }

    [Fact]
    public void Escape_cancels_the_sign_in_and_the_game_does_not_see_the_key()
    {
        using var f = new ServiceFixture();
        var menu = MenuOnly();
        // The fixture's service is put in use after the menu is built, so the dialogs opened below
        // are the ones that the checks read.
        Services.GameServices.Use(f.GameServices);
        Click("Btn_Play");
        Assert.True(Shown("LevelSelection"));
        Handler(5);
        Assert.True(f.GameServices.SignInDialogOpen);   // first start: the interactive sign-in
        BackKey();
        Assert.False(f.GameServices.SignInDialogOpen);
        menu.OnBtnClick("Btn_SignIn");
        Assert.True(f.GameServices.SignInDialogOpen);
        BackKey();
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.False(f.GameServices.IsAuthenticated);
        Assert.Equal("false", Prefs.GetString("IsGoogleAuthenticate", "false"));
        // The menu kept its page: the key went to the dialog only.
        Assert.True(Shown("LevelSelection"));
    }

    [Fact]
    public void Achievements_follow_the_first_position_of_the_level_and_need_a_signed_in_player()
    {
        using var f = new ServiceFixture(() => Prefs.SetString("IsGoogleAuthenticate", "true"));
        Prefs.SetString("gs.player", "Ace");
        // Level 10 stands at index 1 and again at index 3. The first match decides, so its
        // achievement is ach_b, and a level that is not in the list, such as 7, gives null.
        var h = Handler(5, 10, 15, 10);
        Frames(2);
        Assert.True(f.GameServices.IsAuthenticated);
        Assert.Equal("ach_b", h.AchievementFor(10));
        Assert.Null(h.AchievementFor(7));
        h.Check_UnlockAchievement(7);
        h.Check_UnlockAchievement(10);
        // Reporting the same level again must do no harm: the achievement keeps its date.
        h.Check_UnlockAchievement(10);
        Frames(2);
        Assert.Equal("2026-12-24", f.GameServices.UnlockedOn("ach_b"));
        Assert.Null(f.GameServices.UnlockedOn("ach_a"));

        // Signed out: nothing reported, also not after signing in later.
        f.GameServices.SignOutForNewRun();
        // This report comes while nobody is signed in. It must be dropped and not kept for later,
        // which is why ach_c is still locked after the sign-in below.
        h.Check_UnlockAchievement(15);
        Frames(2);
        f.GameServices.Authenticate(true, _ => { });
        Frames(2);
        Assert.Null(f.GameServices.UnlockedOn("ach_c"));
    }

    [Fact]
    public void The_pages_show_names_and_dates_and_close_with_escape()
    {
        using var f = new ServiceFixture(() => Prefs.SetString("IsGoogleAuthenticate", "true"));
        Prefs.SetString("gs.player", "Ace");
        var h = Handler(5, 10, 15);
        Frames(2);
        h.Check_UnlockAchievement(5);
        h.SubmitScoreToLB(1234);
        Frames(2);
        h.ShowAchievements();
        Assert.Equal("ACHIEVEMENTS", f.GameServices.OpenPageTitle);
        // The rows are read from the live objects named Value. Three are expected although there
        // are ten ids, so the empty ids get no row, and only the first has been unlocked.
        var values = SceneManager.AllObjects().Where(g => g.name == "Value" && g.activeInHierarchy).Select(g => g.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(new[] { "Unlocked 2026-12-24", "Locked", "Locked" }, values);
        BackKey();
        Assert.False(f.GameServices.PageOpen);
        Assert.False(ServicePages.AnyOpen);

        h.ShowLeaderBoards();
        Assert.Equal("LEADERBOARD", f.GameServices.OpenPageTitle);
        // The score of 1234 is shown with a thousands separator, so the test looks for that text.
        Assert.Contains(SceneManager.AllObjects(), g => g.activeInHierarchy && g.GetComponent<Text>()?.text == "1,234");
        Click("Btn_PageClose");
        Assert.False(f.GameServices.PageOpen);
    }

    [Fact]
    public void Signed_out_the_pages_ask_for_a_sign_in_instead()
    {
        using var f = new ServiceFixture(() => Prefs.SetString("IsGoogleAuthenticate", "true"));
        var h = Handler(5);
        Frames(2);
        Assert.False(f.GameServices.IsAuthenticated);   // no account: the silent sign-in failed
        Assert.Equal("true", Prefs.GetString("IsGoogleAuthenticate", "false"));
        h.ShowLeaderBoards();
        // The stored flag is still true after the failed silent sign-in, yet asking for a page
        // must open the interactive dialog and not an empty leaderboard.
        Assert.True(f.GameServices.SignInDialogOpen);
        Assert.False(f.GameServices.PageOpen);
    }
}
