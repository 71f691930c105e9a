/*
 * Opens game pages and popups at several window sizes and compares the rectangles of their parts,
 * so a layout that covers itself fails without anyone looking at a picture. One theory rides a
 * level and walks through the riding display, the fail page and the level-complete page, using
 * AssertApart on pairs of objects. The other opens one popup per case from the menu and hands its
 * panel and button names to AssertInside. Both set the window size after the scene is up and let
 * frames run before they measure.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>Panels that were seen covering each other, checked by their rectangles at several window shapes.</summary>
public class PanelOverlapTests : HudTestBase
{
    /// <summary>
    /// Hidden objects are found too, so a result doesn't mean the object is on screen. With several
    /// of the same name the first one counts.
    /// </summary>
    static GameObject Under(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.gameObject).FirstOrDefault(g => g.name == name)
        ?? throw new InvalidOperationException($"no '{name}' under '{root.name}'");

    static GameObject Hud(string name) => Under(Canvas.Active.First(c => c.gameObject.name == "HUDCanvas").gameObject, name);

    static UIRect RectOf(GameObject go) => go.GetComponent<RectTransform>()!.Resolve();

    /// <summary>
    /// Passes without measuring when either object is hidden, so the caller has to bring both on
    /// screen first for the check to mean anything.
    /// </summary>
    static void AssertApart(GameObject a, GameObject b, string when)
    {
        if (!a.activeInHierarchy || !b.activeInHierarchy) return;
        UIRect ra = RectOf(a), rb = RectOf(b);
        // Two rectangles overlap only when they do so on both axes. The comparisons are strict, so
        // shared edges are fine: one ending at x = 100 and one starting at 100 give 100 < 100, no
        // overlap.
        bool overlap = ra.Min.X < rb.Max.X && rb.Min.X < ra.Max.X && ra.Min.Y < rb.Max.Y && rb.Min.Y < ra.Max.Y;
        Assert.False(overlap, $"{when}: '{a.name}' {ra.Min}..{ra.Max} covers '{b.name}' {rb.Min}..{rb.Max}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Floating_texts_result_pages_and_the_top_panels_keep_clear(int width, int height)
    {
        Start(21);
        Screen.width = width;
        Screen.height = height;
        // A frame has to pass after the size change before the canvas size and the rectangles are
        // read.
        Step();
        // Canvas coordinates have their origin in the middle, so half the size is the top right
        // corner and the differences below are distances from the top and right edges.
        var half = Canvas.CanvasSize / 2f;

        // The level chip and star slots stay in the top right corner whatever the window's shape.
        var slots = RectOf(Hud("StarSlots"));
        Assert.True(half.Y - slots.Max.Y < 120f && half.X - slots.Max.X < 220f, $"the star slots float at {slots.Min}..{slots.Max} in {Canvas.CanvasSize}");
        AssertApart(Hud("LevelChip"), Hud("StarSlots"), "riding");

        // A "+1" at the top of its drift stays under the bonus banner.
        Text_Effect._instance!.Instantaite_Obj();
        var text = Text_Effect._instance.ClonedText!;
        Run(0.45f);
        AssertApart(text, Hud("BonusTimer"), "coin text");
        Run(0.2f);

        // The fail page: no dashboard under the more-games strip.
        Ui.Call_Revive();
        Run(1f);
        // Escape turns the revive offer down, which leads to the fail page.
        Tap(Key.Escape);
        Run(1f);
        var fail = Ui.Obj_LF!.gameObject;
        AssertApart(Under(fail, "MoreGames"), Hud("Dashboard"), "fail page");
        foreach (var tile in new[] { "Btn_Game1", "Btn_Game2", "Btn_Game3" })
            AssertApart(Under(fail, tile), Hud("Dashboard"), "fail page");
        // This also proves that the fail page is up, since AssertInside fails on a hidden button
        // where AssertApart would pass.
        AssertInside(Under(fail, "Card"), "fail page", "Btn_Home", "Btn_Retry", "Btn_Restart");
        // The fail page is put away by hand so that it isn't still up when the level-complete page
        // opens in the same scene.
        fail.SetActive(false);

        // The level-complete page: its balance covers no label.
        Ui._iCollectedCoins = 4;
        Ui.Call_LCTween();
        Run(2f);
        var balance = Under(Ui.Obj_LC!.gameObject, "Balance");
        AssertApart(balance, Hud("LevelChip"), "level complete");
        AssertApart(balance, Hud("StarSlots"), "level complete");
        AssertApart(balance, Under(Ui.Obj_LC.gameObject, "Ribbon"), "level complete");
        AssertApart(Under(Ui.Obj_LC.gameObject, "Btn_Next"), Hud("Dashboard"), "level complete");
    }

    /// <summary>Every named button lies inside the panel, and no two of them touch.</summary>
    static void AssertInside(GameObject panel, string when, params string[] buttons)
    {
        var rp = RectOf(panel);
        var rects = new List<(string name, UIRect r)>();
        foreach (var name in buttons)
        {
            // The search starts at the panel's root, not at the panel, so a button that hangs
            // elsewhere in the tree is still found and judged by where it lies.
            var b = Under(panel.transform.root.gameObject, name);
            Assert.True(b.activeInHierarchy, $"{when}: '{name}' is not on screen");
            var r = RectOf(b);
            // A round close badge sits on the panel's corner by design; everything else keeps a margin.
            var m = r.Middle;
            // A badge is a button whose centre is within 60 units of a side edge and of a top or
            // bottom edge. In a panel from (0, 0) to (600, 400) a centre at (580, 390) is 20 and
            // 10 away and counts; one at (580, 200) is 200 from the nearer horizontal edge and has
            // to keep the margin.
            bool cornerBadge = MathF.Min(MathF.Abs(m.X - rp.Min.X), MathF.Abs(m.X - rp.Max.X)) < 60f && MathF.Min(MathF.Abs(m.Y - rp.Min.Y), MathF.Abs(m.Y - rp.Max.Y)) < 60f;
            const float Margin = 20f;
            if (!cornerBadge)
                Assert.True(r.Min.X >= rp.Min.X + Margin && r.Min.Y >= rp.Min.Y + Margin && r.Max.X <= rp.Max.X - Margin && r.Max.Y <= rp.Max.Y - Margin,
                    $"{when}: '{name}' {r.Min}..{r.Max} is not inside '{panel.name}' {rp.Min}..{rp.Max}");
            // Badges go into the list as well: they are let off the margin, not the gap to other
            // buttons.
            rects.Add((name, r));
        }
        const float Gap = 8f;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // The same test as in AssertApart with each rectangle widened by the gap. If one
                // ends at x = 100 and the next starts at 105, then 105 < 108 and they touch;
                // starting at 108 is just far enough, provided they also meet on the other axis.
                bool touch = ra.Min.X < rb.Max.X + Gap && rb.Min.X < ra.Max.X + Gap && ra.Min.Y < rb.Max.Y + Gap && rb.Min.Y < ra.Max.Y + Gap;
                Assert.False(touch, $"{when}: '{a}' {ra.Min}..{ra.Max} touches '{b}' {rb.Min}..{rb.Max}");
            }
    }

    /// <summary>
    /// Three sizes times nine popups make 27 cases. The names must match the switch in the test
    /// below: one without a case of its own falls to the default there and is treated as the
    /// sign-in dialog.
    /// </summary>
    public static TheoryData<int, int, string> PopupsAtSizes()
    {
        var d = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768) })
            foreach (var p in new[] { "daily reward", "bike offer", "coins claim", "rate popup", "share popup", "more games", "exit popup", "settings", "sign-in dialog" })
                d.Add(w, h, p);
        return d;
    }

    /// <summary>The popups' buttons sit inside their panels, clear of each other, at the usual window sizes.</summary>
    [Theory]
    [MemberData(nameof(PopupsAtSizes))]
    public void Popup_buttons_lie_inside_their_panels(int width, int height, string popup)
    {
        using var f = new RampRider.Tests.Engagement.ServiceFixture();
        // Only the sign-in case starts signed out; the others start signed in so that this dialog
        // doesn't come up in their way.
        f.BootToMenu(signedIn: popup != "sign-in dialog");
        Screen.width = width;
        Screen.height = height;
        RampRider.Tests.Menus.MenuFixture.Seconds(1.5f);
        GameObject panel;
        string[] buttons;
        switch (popup)
        {
            case "daily reward":
                Dailyrewardscript.Obj!.EnableDailyrewardpopup();
                // The waits in these cases have to outlast the popup's entrance: a panel still
                // moving gives the wrong rectangle, and a button not yet shown fails the check.
                Settle(3.5f);
                // The popup has several variants, and the one that is switched on gets measured.
                panel = Dailyrewardscript.Obj.Rewardpopuptypes.First(d => d.activeSelf);
                buttons = new[] { "Btn_DailyClaim", "Btn_DailyVideo" };
                break;
            case "bike offer":
                Watchvideoupgradescript.Obj!.EnableWatchvideoupgradepopup();
                Settle(3.5f);
                panel = Watchvideoupgradescript.Obj.Rewardpopuptypes.First(d => d.activeSelf);
                buttons = new[] { "Btn_OfferWatch", "Btn_OfferClose" };
                break;
            case "coins claim":
                CoinsClaimPopHandler.instance!.Open(1000, AdManager.RewardDescType.Other);
                Settle(3.5f);
                panel = CoinsClaimPopHandler.instance.PopUp!;
                buttons = new[] { "Btn_ClaimVideo", "Btn_ClaimClose" };
                break;
            case "rate popup":
                RatePopHandler.instance!.Open();
                RatePopHandler.instance.StarClick(5);
                Settle(1f);
                panel = RatePopHandler.instance.PopUp!;
                buttons = new[] { "Btn_Star1", "Btn_Star2", "Btn_Star3", "Btn_Star4", "Btn_Star5", "Btn_Rate", "Btn_RateClose" };
                break;
            case "share popup":
                SharePopHandler.instance!.Open();
                Settle(3.5f);
                panel = SharePopHandler.instance.PopUp!;
                buttons = new[] { "Btn_Share", "Btn_ShareClose" };
                break;
            case "more games":
                MoreGamesHandler.instance!.gameObject.SetActive(true);
                // Slots are switched off first, so those found active afterwards were filled by
                // SetMGList. The list of buttons below is built from them and follows however many
                // there are.
                foreach (var slot in MoreGamesHandler.instance.MGList) slot.SetActive(false);
                MoreGamesHandler.instance.SetMGList();
                Settle(1f);
                panel = Under(MoreGamesHandler.instance.gameObject, "MoreGamesPanelPanel");
                buttons = MoreGamesHandler.instance.MGList.Where(g => g.activeSelf).Select(g => g.name).Append("Btn_MGClose").ToArray();
                break;
            case "exit popup":
                ExitPopHandler.instance!.ExitInNoNet!.SetActive(true);
                PopupEntrance.SlideIn(ExitPopHandler.instance.PopUp);
                Settle(1.5f);
                panel = ExitPopHandler.instance.PopUp!;
                buttons = new[] { "Btn_ExitYes", "Btn_ExitNo" };
                break;
            case "settings":
                RampRider.Tests.Menus.MenuFixture.Click("Btn_Settings");
                Settle(1f);
                panel = RampRider.Tests.Menus.MenuFixture.Obj("SettingsPanel");
                // Names come from the panel itself, so a new button is checked without a change
                // here. They have to be unique: Under takes the first match, and two equal names
                // would compare one rectangle with itself and fail.
                buttons = panel.GetComponentsInChildren<Button>().Select(b => b.gameObject.name).ToArray();
                break;
            default:
                Settle(1f);
                panel = RampRider.Tests.Menus.MenuFixture.Obj("GameServicesSignIn").transform.Find("Panel")!.gameObject;
                buttons = new[] { "Btn_SignInOk", "Btn_PageClose" };
                break;
        }
        AssertInside(panel, $"{popup} at {width}x{height}", buttons);
    }

    static void Settle(float seconds) => RampRider.Tests.Menus.MenuFixture.Seconds(seconds);
}
