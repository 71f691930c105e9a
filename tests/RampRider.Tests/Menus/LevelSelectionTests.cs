/*
 * Drives the level selection page of a booted menu and checks its cards, locks, scrolling and
 * entrance animation. Tests get the page through OpenLevels, which seeds the stored progress
 * during the boot, clicks Play and hands back the handler's static instance. Simulated clicks,
 * keys, wheel and pointer act only as frames are stepped, so inputs are paired with Frames or
 * Seconds before the result is read. Scrolling is judged by the scrollbar's value, by the anchored
 * X of the Cards object, or by both.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

public class LevelSelectionTests
{
    /// <summary>
    /// The progress goes in through the seed callback because the boot starts from an empty
    /// profile, so a value stored earlier would not count. Click fails the test if the Play button
    /// is not active, and runs a frame before the instance is read.
    /// </summary>
    static LevelSelectionHandler OpenLevels(int unlocked)
    {
        BootToMenu(() => Prefs.SetInt("UnlockedLevelsA", unlocked));
        Click("Btn_Play");
        return LevelSelectionHandler._instance!;
    }

    [Fact]
    public void Every_card_s_environment_label_stands_out_from_its_card()
    {
        var ls = OpenLevels(20);
        static float Lum(Color c) => MenuScene.Luminance(c);
        foreach (var card in ls.mlist_Levels)
        {
            var back = card.GetComponent<Image>()!.color;
            var label = card.transform.Find("Env")!.GetComponent<Text>()!;
            // Sorting the two luminances keeps the ratio at 1 or more whichever colour is lighter.
            // Luminances of 0.45 and 0.15 give 0.50 / 0.20 = 2.5, which just passes.
            float hi = MathF.Max(Lum(back), Lum(label.color)), lo = MathF.Min(Lum(back), Lum(label.color));
            float contrast = (hi + 0.05f) / (lo + 0.05f);
            Assert.True(contrast >= 2.5f, $"{card.name}: \"{label.text}\" has a contrast of {contrast:0.0} on its card");
        }
    }

    [Fact]
    public void A_fresh_profile_shows_twenty_captioned_cards_with_only_level_1_open()
    {
        var ls = OpenLevels(1);
        Assert.Equal(20, ls.mlist_Levels.Count);
        Assert.Equal("LEVEL 1", ls.mlist_LevelNum[0].text);
        Assert.Equal("LEVEL 7", ls.mlist_LevelNum[6].text);
        Assert.Equal("LEVEL 20", ls.mlist_LevelNum[19].text);
        Assert.False(ls.mlist_Locks[0].gameObject.activeSelf);
        // List index i belongs to level i + 1, so starting at 1 covers levels 2 to 20 and leaves
        // out the open first card.
        for (int i = 1; i < 20; i++) Assert.True(ls.mlist_Locks[i].gameObject.activeSelf, $"level {i + 1} should be locked");
        Assert.False(Shown("MainPage"));
        Assert.Equal(0, MenuHandler._instance!._iBackPageID);
    }

    /// <summary>
    /// From three unlocked levels on, the expected values follow 0.05 × unlocked − 0.08: 3 gives
    /// 0.07, 12 gives 0.52 and 20 gives 0.92. Below three the bar rests at exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0.07f)]
    [InlineData(12, 0.52f)]
    [InlineData(20, 0.92f)]
    public void The_row_scrolls_to_the_players_progress_from_three_levels_on(int unlocked, float value)
    {
        var ls = OpenLevels(unlocked);
        Assert.Equal(value, ls._horzBar!.value, 4);
        Frames(1);
        // The row follows the bar: value 0 keeps the first card at the left, a higher value slides it out.
        var scroller = Obj("LevelRow").GetComponent<LevelRowScroller>()!;
        float x = Obj("Cards").GetComponent<RectTransform>()!.anchoredPosition.X;
        // At value 0 the row stands at half the content width; each rise in value moves it left by
        // that share of Travel, so value 1 would put it one full Travel further left.
        Assert.Equal(scroller.contentWidth * 0.5f - value * scroller.Travel, x, 1);
    }

    [Fact]
    public void The_highest_reached_card_opens_the_bike_page_and_the_next_one_says_what_opens_it()
    {
        var ls = OpenLevels(3);
        // ToastText reads the desktop overlay, which shows messages only once this web-view
        // activity is in place, so it must come before the first locked card is clicked.
        UseToasts();
        Click("Btn_Level4");
        Assert.Equal("Level 4 is locked: finish level 3 to open it", ToastText);
        Click("Btn_Level9");
        Assert.Equal("Level 9 is locked: finish level 8 to open it", ToastText);
        Assert.True(Shown("LevelSelection"));
        Assert.False(Shown("UpgradePage"));
        // A locked card must leave the chosen level at 1 and both pages as they were, yet still
        // give the click sound.
        Assert.Equal(1, StaticVariables.mi_CurrentLevel);
        Assert.True(Sound_Manager._instance!.Sound_Button!.isPlaying);

        Click("Btn_Level3");
        Assert.Equal(3, StaticVariables.mi_CurrentLevel);
        Assert.False(Shown("LevelSelection"));
        Assert.True(Shown("UpgradePage"));
        Assert.Equal(2, MenuHandler._instance!._iBackPageID);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_scroll_arrows_cover_no_card(int width, int height)
    {
        OpenLevels(1);
        Screen.width = width;
        Screen.height = height;
        // The wait outlasts the entrance, whose last card starts 1.33 s after the first, so the
        // rectangles are compared with the cards at rest and after the new window size has been
        // applied.
        Seconds(2.5f);
        foreach (var arrow in new[] { "Btn_ScrollLeft", "Btn_ScrollRight" })
        {
            var a = Obj(arrow).GetComponent<RectTransform>()!.Resolve();
            foreach (var card in LevelSelectionHandler._instance!.mlist_Levels)
            {
                var c = card.GetComponent<RectTransform>()!.Resolve();
                // Two rectangles overlap only if their ranges cross on both axes. The strict
                // comparisons let an arrow touch a card's edge without counting as covering it.
                bool overlap = a.Min.X < c.Max.X && c.Min.X < a.Max.X && a.Min.Y < c.Max.Y && c.Min.Y < a.Max.Y;
                Assert.False(overlap, $"'{arrow}' covers '{card.name}'");
            }
        }
    }

    [Fact]
    public void The_cards_fly_in_one_after_another_and_a_second_opening_starts_them_over()
    {
        var ls = OpenLevels(1);
        var first = ls.mlist_Levels[0].transform;
        var last = ls.mlist_Levels[19].transform;
        Assert.Equal(new Vector3(2f, 2f, 2f), last.localScale);
        Assert.Equal(1000f, last.localPosition.Z);

        Seconds(0.7f);
        Assert.Equal(1f, first.localScale.X, 3);
        Assert.Equal(0f, first.localPosition.Z, 1);
        Assert.Equal(2f, last.localScale.X, 3);          // starts 1.33 s after the first

        // Reopens the page when the first card has landed and the last is still waiting, so the
        // reset has to reach finished and unstarted cards alike.
        ls.Set_ScrollOnPosition();
        Assert.All(ls.mlist_Levels, c =>
        {
            Assert.Equal(new Vector3(2f, 2f, 2f), c.transform.localScale);
            Assert.Equal(1000f, c.transform.localPosition.Z);
        });

        // Two seconds cover the 1.33 s stagger plus the last card's flight. A leftover from the
        // interrupted entrance would show up here as a wrong scale or depth.
        Seconds(2f);
        Assert.All(ls.mlist_Levels, c =>
        {
            Assert.Equal(1f, c.transform.localScale.X, 3);
            Assert.Equal(0f, c.transform.localPosition.Z, 1);
        });
    }

    /// <summary>
    /// Looks the row up on each read, so it can be compared with a stored value; it falls as the
    /// row slides left.
    /// </summary>
    static float RowX => Obj("Cards").GetComponent<RectTransform>()!.anchoredPosition.X;

    [Fact]
    public void The_arrow_buttons_and_arrow_keys_step_the_row()
    {
        var ls = OpenLevels(1);
        float x0 = RowX;
        Click("Btn_ScrollRight");
        Frames(1);
        float v1 = ls._horzBar!.value;
        Assert.True(v1 > 0.1f, $"value {v1}");
        Assert.True(RowX < x0 - 500f, "the row should slide left by about three cards");

        // The key is down for one frame and up for the next, which makes a single step; that step
        // must undo the one made by the right arrow button.
        Input.SetKey(Key.Left, true); Frames(1); Input.SetKey(Key.Left, false); Frames(1);
        Assert.Equal(0f, ls._horzBar.value, 3);

        // One step is more than 0.1, so ten of them from 0 would overshoot; the exact 1 shows that
        // the value is held at the end of its range.
        for (int i = 0; i < 10; i++) Click("Btn_ScrollRight");
        Assert.Equal(1f, ls._horzBar.value);
    }

    /// <summary>Puts the pointer at a canvas point (window pixels equal canvas units at 1280×720).</summary>
    static void PointerAt(Vector2 canvas) => Input.SetMousePosition(Canvas.CanvasToScreen(canvas));

    [Fact]
    public void The_mouse_wheel_over_the_row_scrolls_it()
    {
        var ls = OpenLevels(1);
        Seconds(2f);
        PointerAt(new Vector2(0f, 5f));
        // A negative notch moves towards later cards and a positive one back; the pointer must
        // already be over the row.
        Input.AddWheel(-1f);
        Frames(2);
        float v = ls._horzBar!.value;
        Assert.True(v > 0.05f && v < 0.1f, $"one notch should move about one card, got {v}");
        Input.AddWheel(+1f);
        Frames(2);
        Assert.Equal(0f, ls._horzBar.value, 3);
    }

    [Fact]
    public void Dragging_the_scrollbar_or_the_row_scrolls_it()
    {
        var ls = OpenLevels(1);
        Seconds(2f);
        var track = Obj("HorzBar").GetComponent<RectTransform>()!.Resolve();

        // Press at the right end of the track and drag back to the middle.
        PointerAt(new Vector2(track.Max.X - 2f, track.Middle.Y));
        Input.SetMouseButton(0, true);
        Frames(2);
        Assert.Equal(1f, ls._horzBar!.value, 2);
        PointerAt(track.Middle);
        Frames(2);
        Assert.Equal(0.5f, ls._horzBar.value, 2);
        Input.SetMouseButton(0, false);
        // The bar is released and given frames before the row is grabbed, so the two drags stay
        // separate. It stands near 0.5, which leaves room for the value to fall.
        Frames(2);

        // Dragging the row itself to the right shows earlier cards.
        float before = ls._horzBar.value;
        PointerAt(new Vector2(-300f, 150f));
        Input.SetMouseButton(0, true);
        // This frame registers the press at the starting point, so the jump from −300 to 100 is
        // seen as a drag of 400 units.
        Frames(1);
        PointerAt(new Vector2(100f, 150f));
        Frames(2);
        Input.SetMouseButton(0, false);
        Frames(1);
        Assert.True(ls._horzBar.value < before, $"{ls._horzBar.value} should be below {before}");
    }

    /// <summary>
    /// A count of 99 runs past the 20 cards, so opening the page must not index the lists by the
    /// raw stored number.
    /// </summary>
    [Fact]
    public void A_stored_progress_above_the_card_count_opens_every_card_without_failing()
    {
        var ls = OpenLevels(99);
        Assert.All(ls.mlist_Locks, l => Assert.False(l.gameObject.activeSelf));
    }
}
