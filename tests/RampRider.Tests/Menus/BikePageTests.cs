/*
 * Drives the menu's bike page in a booted menu scene and checks browsing, buying, riding, the
 * upgrade recommendation, the showroom camera and the coin counter. A test seeds the stored keys
 * in the callback given to BootToMenu, because the page takes its opening state from them, then
 * opens the page, acts through clicks or engine input and reads the page's fields and
 * StaticVariables. Ownership is a string of 15 characters in which character n, counted from 1, is
 * '1' when bike n is owned. Clicks, frames and waits alternate on purpose, since displays and
 * button states settle over time.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

public class BikePageTests
{
    /// <summary>
    /// Expected balances and labels are computed from the catalog, so a price change there does not
    /// break these tests.
    /// </summary>
    static int PriceOf(int bike) => BikeCatalog.Default.Bike(bike).Price;

    [Fact]
    public void Opening_shows_the_bike_last_ridden_with_its_name_position_and_model()
    {
        // The first three characters are '1', so bike 3 is owned; that is why the buy button has
        // to be hidden below.
        BootToMenu(() => { Prefs.SetInt("SelectedSharkA", 3); Prefs.SetString("strUnlockedSDinos", "111000000000000"); });
        var up = OpenBikePage();

        Assert.Equal(3, up.mi_UpgradeID);
        Assert.Equal(BikeCatalog.Default.Bike(3).Name, up.Text_DinoName!.text);
        Assert.Equal("3 / 15", up.Text_BikeStatus!.text);
        // Bike numbers start at 1 and the model array at 0, so bike 3 is model 2. The next check
        // rules out a second model left active.
        Assert.True(up.mg_Dinos[2].activeSelf);
        Assert.Single(up.mg_Dinos, m => m.activeSelf);
        Assert.False(up.mg_BtnBuy!.activeSelf);
        Assert.True(Shown("UpgradeEnvi"));
        Assert.False(Shown("BG"));
        Assert.True(CameraMovementHandler.Instance!._canRotate);
    }

    [Fact]
    public void Buying_a_bike_that_costs_exactly_the_balance_leaves_zero_and_unlocks_only_it()
    {
        // A balance equal to the price is the boundary: a purchase that asked for more coins than
        // the price would be refused here.
        int price = PriceOf(2);
        BootToMenu(() => Prefs.SetInt("TotalCoinsA", price));
        var up = OpenBikePage();
        Click("Btn_NextUpgrade");
        Seconds(0.3f);
        Assert.Equal(2, up.mi_UpgradeID);
        Assert.True(up.mg_BtnBuy!.activeSelf);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), up.Text_DinoCost!.text);

        Click("Btn_Buy");

        Assert.Equal(0, StaticVariables.mi_TotalCoins);
        // Starting from bike 1 alone, only the second character may turn to '1'.
        Assert.Equal("110000000000000", StaticVariables.strUnlockedDinos);
        Assert.False(up.mg_BtnBuy.activeSelf);
        Assert.Equal(1, StaticVariables.mi_SelectedDino);   // buying does not select
        // The counter copies the total into its text as frames run, so the label is read after a
        // short wait.
        Frames(2);
        Assert.Equal("0", Obj("CoinText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Play_on_a_locked_bike_buys_it_and_stays_then_a_second_press_starts_the_level()
    {
        int price = PriceOf(4);
        // The 7 spare coins show that the price is taken exactly once. Bike 4 is stored as
        // selected while only bike 1 is owned, so the page opens on a locked bike.
        BootToMenu(() => { Prefs.SetInt("TotalCoinsA", price + 7); Prefs.SetInt("SelectedSharkA", 4); });
        var up = OpenBikePage();

        Click("Btn_Play");
        // A level start triggered by mistake gets three frames to show itself before the scene is
        // checked.
        Frames(3);
        Assert.Equal("0_Menu", ActiveScene);
        Assert.Equal(7, StaticVariables.mi_TotalCoins);
        Assert.Equal("100100000000000", StaticVariables.strUnlockedDinos);

        Click("Btn_Play");
        // The level is not entered directly: the loading scene comes first and finds its target in
        // _sSceneToLoad.
        Frames(1);
        Assert.Equal("LoadingScene", ActiveScene);
        Assert.Equal(4, Prefs.GetInt("SelectedSharkA", -1));
        Assert.Equal("InGame_Final", StaticVariables._sSceneToLoad);
    }

    /// <summary>
    /// Both buttons must refuse in the same way. With price - 40 coins the toast has to name 40
    /// missing coins, and balance, ownership and selection stay as they were.
    /// </summary>
    [Theory]
    [InlineData("Btn_Buy")]
    [InlineData("Btn_Play")]
    public void Without_enough_coins_nothing_changes_and_the_toast_says_how_many_are_missing(string button)
    {
        int price = PriceOf(5);
        BootToMenu(() => { Prefs.SetInt("TotalCoinsA", price - 40); Prefs.SetInt("SelectedSharkA", 5); });
        var up = OpenBikePage();
        UseToasts();

        Click(button);
        Frames(3);

        Assert.Equal($"{BikeCatalog.Default.Bike(5).Name} is locked: 40 more coins to buy it ({price} coins)", ToastText);

        Assert.Equal("0_Menu", ActiveScene);
        Assert.Equal(price - 40, StaticVariables.mi_TotalCoins);
        Assert.Equal("100000000000000", StaticVariables.strUnlockedDinos);
        Assert.True(up.mg_BtnBuy!.activeSelf);
        Assert.Equal(5, StaticVariables.mi_SelectedDino);
    }

    [Fact]
    public void A_purchase_changes_only_the_bought_bikes_character()
    {
        // Bikes 1, 3 and 15 are owned, and buying bike 7 sets the seventh character:
        // 101000000000001 becomes 101000100000001. Owning the last bike shows that the end of the
        // string survives the rewrite.
        BootToMenu(() => { Prefs.SetInt("TotalCoinsA", 1_000_000); Prefs.SetString("strUnlockedSDinos", "101000000000001"); Prefs.SetInt("SelectedSharkA", 7); });
        OpenBikePage();
        Click("Btn_Buy");

        string s = StaticVariables.strUnlockedDinos;
        Assert.Equal(15, s.Length);
        Assert.Equal("101000100000001", s);
        Assert.Equal(1_000_000 - PriceOf(7), StaticVariables.mi_TotalCoins);
    }

    /// <summary>
    /// Bike 1 has nothing before it and bike 15 nothing after it; bike 2 is the first with both
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(15, true, false)]
    public void Browse_buttons_stop_at_the_ends(int bike, bool prevShown, bool nextShown)
    {
        BootToMenu(() => Prefs.SetInt("SelectedSharkA", bike));
        var up = OpenBikePage();
        Assert.Equal(prevShown, up.mg_BtnPrev!.activeSelf);
        Assert.Equal(nextShown, up.mg_BtnNext!.activeSelf);
    }

    [Fact]
    public void Two_quick_presses_of_previous_on_bike_2_stop_at_bike_1()
    {
        BootToMenu(() => Prefs.SetInt("SelectedSharkA", 2));
        var up = OpenBikePage();
        // Both calls go straight to the handler with no frame between them, so the second arrives
        // before the page can react to the first. The result must stop at 1 and not reach 0.
        up.OnBtnClick("Btn_PrevUpgrade");
        up.OnBtnClick("Btn_PrevUpgrade");
        Seconds(0.3f);
        Assert.Equal(1, up.mi_UpgradeID);
        Assert.False(up.mg_BtnPrev!.activeSelf);
        Assert.Equal("1 / 15", up.Text_BikeStatus!.text);
    }

    [Fact]
    public void Browse_buttons_are_held_for_half_a_second_after_each_display()
    {
        BootToMenu();
        var up = OpenBikePage();
        // Lets the hold from the opening display run out, so that the click lands. The button is
        // then looked at 0.2 s after the click, inside the new hold, and again at 0.7 s, past it.
        Seconds(0.5f);
        Click("Btn_NextUpgrade");
        Seconds(0.2f);
        var next = up.mg_BtnNext!.GetComponent<Button>()!;
        Assert.False(next.interactable);
        Seconds(0.5f);
        Assert.True(next.interactable);
        Assert.Equal(2, up.mi_UpgradeID);
    }

    /// <summary>
    /// Level 4 warns while bike 1 is the only one owned, and bike 2 or 3 clears it. Levels 8 and 12
    /// still warn with the first two or three bikes; bike 5 clears it in the level 8 row and bike 6
    /// in the level 12 row. Rows without a warning carry a null message, and the text is then not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(4, "100000000000000", true, UpgradeManager.WarnLevel4)]
    [InlineData(4, "101000000000000", false, null)]
    [InlineData(4, "110000000000000", false, null)]
    [InlineData(8, "110000000000000", true, UpgradeManager.WarnSniper)]
    [InlineData(8, "110010000000000", false, null)]
    [InlineData(12, "111000000000000", true, UpgradeManager.WarnSniper)]
    [InlineData(12, "111001000000000", false, null)]
    [InlineData(5, "100000000000000", false, null)]
    public void The_upgrade_recommendation_is_checked_each_time_the_page_opens(int level, string unlocked, bool shown, string? message)
    {
        BootToMenu(() =>
        {
            Prefs.SetString("strUnlockedSDinos", unlocked);
            // Opens enough levels for the cards of levels 4, 5, 8 and 12 to accept a click.
            Prefs.SetInt("UnlockedLevelsA", 20);
        });
        var up = OpenBikePage(level);
        Assert.Equal(shown, up.mg_WarnPanel!.activeSelf);
        if (message != null) Assert.Equal(message, up.Text_Warnmsg!.text);

        // Back to the list and onto level 5: no recommendation there.
        Click("Btn_Back");
        Click("Btn_Level5");
        Assert.False(up.mg_WarnPanel.activeSelf);
    }

    /// <summary>
    /// Press, move and release each get their own frame, so the drag is seen as three states and
    /// not as one jump. DeltaAngle gives the shortest signed turn, so going from 350° to 10° counts
    /// as 20° and not as -340°.
    /// </summary>
    static float DragYaw(float dx)
    {
        var pivot = Obj("ShowroomPivot").transform;
        float before = pivot.eulerAngles.Y;
        // An empty spot of the bike page, inside the middle band of the screen.
        var from = new System.Numerics.Vector2(250f, 150f);
        Input.SetMousePosition(Canvas.CanvasToScreen(from));
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMousePosition(Canvas.CanvasToScreen(from + new System.Numerics.Vector2(dx, 0f)));
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
        return Mathf.DeltaAngle(before, pivot.eulerAngles.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void A_narrow_window_widens_the_showroom_lens_so_the_bike_keeps_its_width_on_screen(int width, int height)
    {
        BootToMenu();
        OpenBikePage();
        Screen.width = width;
        Screen.height = height;
        Frames(2);
        var cam = Obj("ShowroomCamera").GetComponent<Camera>()!;
        float aspect = (float)width / height;
        // The field of view is vertical, so the width seen is 2·atan(tan(v/2)·aspect). At 16:9
        // with 36° that is about 60°. A 720×1280 window has an aspect of 0.5625 and needs about
        // 91.5° vertically to match, while 2560×1080 may stay at 36° and sees more.
        float across = 2f * MathF.Atan(MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * aspect) * Mathf.Rad2Deg;
        float across169 = 2f * MathF.Atan(MathF.Tan(18f * Mathf.Deg2Rad) * 16f / 9f) * Mathf.Rad2Deg;
        Assert.True(across >= across169 - 0.1f, $"{width}×{height} sees {across}° across, 16:9 sees {across169}°");
        Assert.True(cam.fieldOfView >= 36f - 0.01f);
    }

    [Fact]
    public void Dragging_turns_the_showroom_only_while_the_bike_page_is_open()
    {
        BootToMenu();
        // The same drag before the page is open is the control: it must leave the pivot where it
        // was.
        Assert.Equal(0f, DragYaw(100f), 3);
        OpenBikePage();
        float turned = DragYaw(100f);
        Assert.True(MathF.Abs(turned) > 5f, $"the drag turned the showroom by {turned}°");
    }

    [Fact]
    public void Back_returns_to_level_selection_and_hides_the_showroom()
    {
        BootToMenu();
        var up = OpenBikePage();
        Click("Btn_Back");

        Assert.True(Shown("LevelSelection"));
        Assert.False(Shown("UpgradePage"));
        Assert.False(Shown("UpgradeEnvi"));
        Assert.True(Shown("BG"));
        Assert.All(up.mg_Dinos, m => Assert.False(m.activeSelf));
        Assert.False(CameraMovementHandler.Instance!._canRotate);
        Assert.Equal(0, MenuHandler._instance!._iBackPageID);
    }

    [Fact]
    public void Coin_counter_writes_on_the_first_frame_and_then_only_on_changes()
    {
        BootToMenu(() => Prefs.SetInt("TotalCoinsA", 1234));
        var counter = Obj("CoinsPill").GetComponent<UpdateCoinCount>()!;
        Assert.Equal("1234", counter._CoinText!.text);
        // The scribble is a probe: a counter that wrote on every frame would put 1234 back within
        // the two frames that follow.
        counter._CoinText.text = "scribbled";
        Frames(2);
        Assert.Equal("scribbled", counter._CoinText.text);
        StaticVariables.mi_TotalCoins = 50;
        Frames(1);
        Assert.Equal("50", counter._CoinText.text);
    }
}
