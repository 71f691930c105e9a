/*
 * Creates the engagement pages entirely in code, as trees of objects with a handler component on
 * each page or canvas. A builder adds the handler first, because the buttons made after it take
 * the handler's methods as their click actions, and then stores the objects in the handler's
 * fields so that it can show, hide and fill them. Popups, CrossPromotion and SocialRow hang their
 * objects on a transform the caller supplies, while ExitPopup makes its own canvas. Only the exit
 * page is switched off here. The class keeps no state between calls apart from a fixed colour
 * table.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Builds the engagement popups of the scheduler's canvas (rate, share, welcome, daily reward, coin
/// claim, free bike offer, menu advertisement, more games), the exit popup on a canvas of its own,
/// and the menu's social row.
/// </summary>
public static class EngagementBuild
{
    /// <summary>The popups, as children of the scheduler's canvas (the back key closes them all).</summary>
    public static void Popups(Transform canvas)
    {
        BuildRate(canvas);
        BuildShare(canvas);
        BuildWelcome(canvas);
        BuildDailyReward(canvas);
        BuildWatchVideoOffer(canvas);
        BuildCoinsClaim(canvas);
        BuildMoreGames(canvas);
        // Last, so it covers the other popups while it is up (their button timers wait for it).
        BuildMenuAd(canvas);
    }

    /// <summary>A popup page: a dim backdrop that takes the clicks, and a panel with a title ribbon.</summary>
    static (GameObject page, GameObject panel) Page(Transform canvas, string name, string title, float w, float h, Color? fill = null)
    {
        // The page fills the canvas and the panel is its child, so switching the page off hides
        // the backdrop and the panel together.
        var page = UiBuild.Fill(canvas, name);
        UiBuild.Image(page, Color.Black.WithAlpha(0.55f), Sprite.Rect);
        var panel = MenuLook.Panel(page.transform, name + "Panel", 0.5f, 0.5f, 0f, 0f, w, h, fill);
        // The ribbon is 80 narrower than the panel up to a cap of 460, and the title box stays 20
        // narrower than the ribbon. A 700 wide panel gives min(620, 460) = 460 and a title of 440;
        // a 500 wide one would give 420 and 400. It is anchored to the panel's top edge with no
        // offset, so it sits across that edge.
        var ribbon = UiBuild.Box(panel.transform, "TitleRibbon", 0.5f, 1f, 0f, 0f, MathF.Min(w - 80f, 460f), 74f, MenuLook.Orange, MenuLook.Round(22f, 1.25f));
        ribbon.raycastTarget = false;
        UiBuild.Label(ribbon.transform, "Title", title, 0.5f, 0.5f, 0f, 2f, MathF.Min(w - 100f, 440f), 66f, 38, Color.White, bold: true, outline: 3f);
        // Callers put the handler on the page and, where it has a PopUp field, give it the panel,
        // so the panel can be moved or scaled without the backdrop.
        return (page, panel.gameObject);
    }

    /// <summary>
    /// Doesn't use Page, because the advertisement has no panel or title ribbon, only a darker
    /// backdrop and a 960 by 540 picture.
    /// </summary>
    static void BuildMenuAd(Transform canvas)
    {
        var page = UiBuild.Fill(canvas, "MenuAdPage");
        UiBuild.Image(page, Color.Black.WithAlpha(0.85f), Sprite.Rect);
        var h = page.AddComponent<MenuAdPageHandler>();
        var pic = UiBuild.Rect(page.transform, "MenuAdImg", 0.5f, 0.5f, 0f, 0f, 960f, 540f);
        h.MenuAdImg = UiBuild.Image(pic, Color.White, MenuLook.Round(18f));
        // The button goes on the picture object itself, so the whole picture is the click area.
        // The close button is a child of the page instead, and is held to the screen's top right
        // corner rather than the picture's.
        var picButton = pic.AddComponent<Button>();
        picButton.onClick.AddListener(h.MenuAdClick);
        picButton.focusRole = FocusRole.Outside;
        var close = MenuLook.Button(page.transform, "Btn_MenuAdClose", 1f, 1f, -70f, -60f, 84f, 84f, MenuLook.Red, "close", null, h.Close);
        // Starts the keyboard focus on closing, so Enter on a freshly opened advertisement leaves
        // it instead of following it.
        close.focusFirst = true;
        h.CloseBtn = close.gameObject;
    }

    /// <summary>
    /// Builds five star buttons in a row, each with a lit star inside it. The handler receives the
    /// lit stars in order, so index 0 belongs to the star that reports 1.
    /// </summary>
    static void BuildRate(Transform canvas)
    {
        var (page, panel) = Page(canvas, "RatePopup", "RATE US", 700f, 440f);
        var h = page.AddComponent<RatePopHandler>();
        h.PopUp = panel;
        var p = panel.transform;
        h.Desc = UiBuild.Label(p, "Desc", "Enjoying the ride? Tell us with a few stars!", 0.5f, 1f, 0f, -120f, 620f, 60f, 28, Color.White, bold: true);
        var stars = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // A copy for the click lambda. A for loop has one variable shared by its lambdas, so
            // using i + 1 inside the lambda would make each star report 6 once the loop has ended.
            int count = i + 1;
            float x = -220f + i * 110f;
            // The fully transparent face leaves only the star icon visible while the 96 by 96
            // button still takes the click. The shadow is cleared next, as an invisible face
            // should cast none.
            var empty = MenuLook.Button(p, "Btn_Star" + count, 0.5f, 0.5f, x, 0f, 96f, 96f, Color.Hex("#00000000"), "star_empty", null, () => h.StarClick(count));
            empty.GetComponent<Image>()!.shadow = 0f;
            // A child of the button, made after its face, so it covers the empty star and moves
            // with it.
            var lit = UiBuild.Icon(empty.transform, "FillStar", "star", 0.5f, 0.5f, 0f, 0f, 88f, MenuLook.Gold);
            stars[i] = lit.gameObject;
        }
        h.FillStars = stars;
        var rate = MenuLook.Button(p, "Btn_Rate", 0.5f, 0f, 0f, 70f, 300f, 76f, MenuLook.Play, "star", "RATE", h.RateClick);
        rate.focusRole = FocusRole.NotFirst;   // it opens the store page
        h.RateBtn = rate.gameObject;
        // Has the same anchor, offset and size as the rate button, so the two lie exactly on each
        // other and only one can usefully show at a time. The handler holds both objects to switch
        // between them.
        h.ThankYouBtn = MenuLook.Button(p, "Btn_ThankYou", 0.5f, 0f, 0f, 70f, 300f, 76f, MenuLook.Blue, "check", "THANKS", h.ThankYouClick).gameObject;
        MenuLook.Button(p, "Btn_RateClose", 1f, 1f, -10f, -10f, 72f, 72f, MenuLook.Red, "close", null, h.Close).focusFirst = true;
    }

    static void BuildShare(Transform canvas)
    {
        var (page, panel) = Page(canvas, "SharePopup", "SHARE", 680f, 400f);
        var h = page.AddComponent<SharePopHandler>();
        h.PopUp = panel;
        var p = panel.transform;
        h.Desc = UiBuild.Label(p, "Desc", "Share the game with your friends and earn coins!", 0.5f, 0.5f, 0f, 40f, 600f, 80f, 28, Color.White, bold: true);
        // Sharing leads out of the popup, so it is kept from being the first focus, and the close
        // button below takes that place.
        MenuLook.Button(p, "Btn_Share", 0.5f, 0f, 0f, 70f, 320f, 80f, MenuLook.Blue, "more", "SHARE", h.ShareClick).focusRole = FocusRole.NotFirst;
        var close = MenuLook.Button(p, "Btn_ShareClose", 1f, 1f, -10f, -10f, 72f, 72f, MenuLook.Red, "close", null, h.Close);
        close.focusFirst = true;
        h.CloseBtn = close.gameObject;
    }

    /// <summary>
    /// Builds no close button, unlike the share and rate popups: the buttons on the page are terms,
    /// privacy, accept and gift. Accept takes the first focus, and the two that open texts are kept
    /// from it.
    /// </summary>
    static void BuildWelcome(Transform canvas)
    {
        var (page, panel) = Page(canvas, "WelcomePage", "WELCOME", 760f, 460f);
        var h = page.AddComponent<WelcomePageHandler>();
        h.PopUp = panel;
        var p = panel.transform;
        h.Desc = UiBuild.Label(p, "Desc", "Welcome, rider! Please read and accept our terms and privacy policy.", 0.5f, 1f, 0f, -130f, 680f, 80f, 26, Color.White, bold: true);
        MenuLook.Button(p, "Btn_WelcomeTerms", 0.5f, 0.5f, -150f, -10f, 260f, 60f, MenuLook.Slate, "info", "TERMS", h.Termsbuttonclicked, 24).focusRole = FocusRole.NotFirst;
        MenuLook.Button(p, "Btn_WelcomePrivacy", 0.5f, 0.5f, 150f, -10f, 260f, 60f, MenuLook.Slate, "lock", "PRIVACY", h.Privacypolicyclicked, 24).focusRole = FocusRole.NotFirst;
        MenuLook.Button(p, "Btn_WelcomeAccept", 0.5f, 0f, -150f, 70f, 260f, 76f, MenuLook.Play, "check", "ACCEPT", h.Acceptbuttonclicked).focusFirst = true;
        // The gift button is the only one the handler gets as an object, so it is the only one it
        // can hide through a field set here.
        h.ClaimBtn = MenuLook.Button(p, "Btn_WelcomeGift", 0.5f, 0f, 150f, 70f, 260f, 76f, MenuLook.Orange, "coin", "GIFT", h.claimBtnClick).gameObject;
    }

    /// <summary>
    /// Indexed by design number in two builders: the daily reward uses the first two and the bike
    /// offer uses three. A fourth design needs a fourth colour, or the lookup throws.
    /// </summary>
    static readonly Color[] DesignColours = { Color.Hex("#16213DF2"), Color.Hex("#3A1A5AF2"), Color.Hex("#0E3B36F2") };

    /// <summary>
    /// Builds two looks for the same popup and one pair of buttons shared by both. The buttons
    /// belong to the page and not to a design, so they stay put whichever design the handler shows.
    /// </summary>
    static void BuildDailyReward(Transform canvas)
    {
        var page = UiBuild.Fill(canvas, "DailyReward");
        UiBuild.Image(page, Color.Black.WithAlpha(0.55f), Sprite.Rect);
        var h = page.AddComponent<Dailyrewardscript>();
        var designs = new GameObject[2];
        for (int d = 0; d < designs.Length; d++)
        {
            var panel = MenuLook.Panel(page.transform, "DailyDesign" + (d + 1), 0.5f, 0.5f, 0f, 20f, 700f, 420f, DesignColours[d]);
            UiBuild.Label(panel.transform, "Title", d == 0 ? "DAILY REWARD" : "YOUR DAILY COINS", 0.5f, 1f, 0f, -60f, 600f, 60f, 40, MenuLook.Gold, bold: true, outline: 3f);
            UiBuild.Icon(panel.transform, "Coin", "coin", 0.5f, 0.5f, 0f, 45f, 120f, MenuLook.Gold);
            // Plain text: the coins paid are decided in the handler. A change of amount has to be
            // made here and in the captions of the two buttons below as well.
            UiBuild.Label(panel.transform, "Amount", "1000  OR  2000 WITH A VIDEO", 0.5f, 0.5f, 0f, -55f, 620f, 44f, 26, Color.White, bold: true);
            designs[d] = panel.gameObject;
        }
        h.Rewardpopuptypes = designs;
        // The designs slide in to the page's middle; the buttons sit inside their lower edge.
        var claim = MenuLook.Button(page.transform, "Btn_DailyClaim", 0.5f, 0.5f, -150f, -135f, 260f, 76f, MenuLook.Play, "coin", "1000", h.ClaimRewardbuttonfunction);
        // The designs rest at a height of 20 and are 420 tall, so they reach down to -190. A 76
        // tall button centred on -135 ends at -173, which leaves 17 inside the edge.
        var video = MenuLook.Button(page.transform, "Btn_DailyVideo", 0.5f, 0.5f, 150f, -135f, 260f, 76f, MenuLook.Orange, "video", "2000", h.Watchvideorewardbuttonfunction);
        claim.focusFirst = true;
        video.focusRole = FocusRole.NotFirst;
        h.Allclaimsbuttons = new[] { claim.gameObject, video.gameObject };
    }

    /// <summary>
    /// Builds three looks for one offer. Entry d of the design, image and name arrays belongs to
    /// the same look, so the three arrays must keep the same length and order.
    /// </summary>
    static void BuildWatchVideoOffer(Transform canvas)
    {
        var page = UiBuild.Fill(canvas, "WatchVideoOffer");
        UiBuild.Image(page, Color.Black.WithAlpha(0.55f), Sprite.Rect);
        var h = page.AddComponent<Watchvideoupgradescript>();
        var catalog = BikeCatalog.Default;
        h.BikeNames = catalog.Names();
        // The number of pictures comes from StaticVariables.BikeCount while the names come from
        // the catalog. These are separate sources, so check both when a bike is added. Each entry
        // gets the same wheel icon.
        var pics = new Sprite?[StaticVariables.BikeCount];
        for (int i = 0; i < pics.Length; i++) pics[i] = Sprite.Icon("wheel");
        h.Allweaponsimgs = pics;
        var designs = new GameObject[3];
        var images = new Image?[3];
        var names = new Text?[3];
        string[] titles = { "FREE BIKE!", "TRY A NEW BIKE", "UNLOCK FOR FREE" };
        for (int d = 0; d < designs.Length; d++)
        {
            var panel = MenuLook.Panel(page.transform, "OfferDesign" + (d + 1), 0.5f, 0.5f, 0f, 20f, 720f, 440f, DesignColours[d]);
            UiBuild.Label(panel.transform, "Title", titles[d], 0.5f, 1f, 0f, -60f, 620f, 60f, 40, MenuLook.Gold, bold: true, outline: 3f);
            images[d] = UiBuild.Icon(panel.transform, "BikeImage", "wheel", 0.5f, 0.5f, 0f, 35f, 130f, Color.White);
            // Left empty, because which bike is offered isn't known while building; the handler
            // gets the label through its names array.
            names[d] = UiBuild.Label(panel.transform, "BikeName", "", 0.5f, 0.5f, 0f, -70f, 620f, 50f, 32, Color.White, bold: true);
            designs[d] = panel.gameObject;
        }
        h.Rewardpopuptypes = designs;
        h.Allgunimagesinpopup = images;
        h.Allnamesinpopup = names;
        var watch = MenuLook.Button(page.transform, "Btn_OfferWatch", 0.5f, 0.5f, -150f, -150f, 260f, 76f, MenuLook.Play, "video", "WATCH", h.WatchvideoUpgradebuttonfunction);
        var close = MenuLook.Button(page.transform, "Btn_OfferClose", 0.5f, 0.5f, 150f, -150f, 260f, 76f, MenuLook.Slate, "close", "NO THANKS", h.Closebuttonfunction, 24);
        // Watching starts a video, so the first focus goes to the refusal and a stray Enter only
        // closes the offer.
        watch.focusRole = FocusRole.NotFirst;
        close.focusFirst = true;
        h.Allclaimsbuttons = new[] { watch.gameObject, close.gameObject };
    }

    static void BuildCoinsClaim(Transform canvas)
    {
        var (page, panel) = Page(canvas, "CoinsClaim", "REWARD", 640f, 400f);
        var h = page.AddComponent<CoinsClaimPopHandler>();
        h.PopUp = panel;
        var p = panel.transform;
        // This label and the next one start empty, and the handler holds both so it can write the
        // amounts in.
        h.Desc = UiBuild.Label(p, "Desc", "", 0.5f, 0.5f, 0f, 60f, 560f, 50f, 30, MenuLook.Gold, bold: true);
        h.RewardDesc = UiBuild.Label(p, "RewardDesc", "", 0.5f, 0.5f, 0f, 0f, 560f, 50f, 30, Color.White, bold: true);
        MenuLook.Button(p, "Btn_ClaimVideo", 0.5f, 0f, 0f, 70f, 320f, 76f, MenuLook.Orange, "video", "MORE COINS", h.WatchVideoClick, 26).focusRole = FocusRole.NotFirst;
        var close = MenuLook.Button(p, "Btn_ClaimClose", 1f, 1f, -10f, -10f, 72f, 72f, MenuLook.Red, "close", null, h.Close);
        close.focusFirst = true;
        h.CloseBtn = close.gameObject;
    }

    static void BuildMoreGames(Transform canvas)
    {
        var (page, panel) = Page(canvas, "MoreGamesPanel", "MORE GAMES", 620f, 460f);
        var h = page.AddComponent<MoreGamesHandler>();
        for (int i = 0; i < 3; i++)
        {
            // Copied for the click lambda; with the loop variable itself, each slot would pass 3,
            // one past the last slot.
            int index = i;
            // The three slots share one position and size, so they cover one another and only one
            // can be seen at a time.
            var slot = UiBuild.Rect(panel.transform, "MGSlot" + (i + 1), 0.5f, 0.5f, 0f, -20f, 480f, 270f);
            UiBuild.Image(slot, MenuLook.Slate, MenuLook.Round(20f));
            var open = slot.AddComponent<Button>();
            open.onClick.AddListener(() => h.MGBtnClick(index));
            open.focusRole = FocusRole.NotFirst;
            // Added in loop order, so a slot's place in the list matches the index its click
            // passes, provided the list starts empty.
            h.MGList.Add(slot);
        }
        MenuLook.Button(panel.transform, "Btn_MGClose", 1f, 1f, -10f, -10f, 72f, 72f, MenuLook.Red, "close", null, h.Close).focusFirst = true;
    }

    /// <summary>How many promoted games the level-complete page's column offers.</summary>
    public const int CrossPromotionSlots = 3;

    /// <summary>
    /// The level-complete page's column, left of the card: one cross-promotion slot per promoted game
    /// of the configuration, and the button that opens the more-games panel.
    /// </summary>
    public static void CrossPromotion(Transform page)
    {
        var column = UiBuild.Rect(page, "CrossPromotion", Place.Left(150f, 0f, 220f, 470f));
        UiBuild.Label(column.transform, "Caption", "MORE GAMES", Place.Top(0f, -14f, 220f, 30f), size: 22, color: MenuLook.Gold, bold: true);
        for (int i = 0; i < CrossPromotionSlots; i++)
        {
            // Built at the pictures' own size and shown at half: the slot sizes itself to its picture.
            var slot = UiBuild.Rect(column.transform, "Btn_CrossPromo" + (i + 1), Place.Top(0f, -96f - i * 106f, 320f, 180f));
            // 320 by 180 at half scale shows as 160 by 90. The slots are 106 apart, which leaves a
            // gap of 16 between them.
            slot.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
            // Each slot receives the whole list of links, not just its own. Where there are more
            // links than setting names, the last name is reused: with three names, links 3 and 4
            // would both read name 2. A setting that is absent gives an empty link.
            var ad = slot.AddComponent<Internaladvertisement>();
            ad.Gameimage = UiBuild.Image(slot, MenuLook.Slate, MenuLook.Round(24f));
            // The loop index is cast straight to the enum, and C# doesn't check such a cast.
            // Raising CrossPromotionSlots therefore needs as many values in Games.
            ad.Advertisementgames = (Internaladvertisement.Games)i;
            // Without the scheduler (a level started on its own) the slots keep these, from the settings.
            for (int k = 0; k < ad.Gamenavigationlinks.Length; k++)
                ad.Gamenavigationlinks[k] = Settings.GetString(UIHandler.PromotedLinkSettings[Math.Min(k, UIHandler.PromotedLinkSettings.Length - 1)], "").Trim();
            slot.AddComponent<Button>().focusRole = FocusRole.OutsideRow;
        }
        // Ads is looked up when the button is clicked, not while building, so a scheduler that
        // appears later is still found. Without one the click does nothing.
        MenuLook.Button(column.transform, "Btn_LCMoreGames", 0.5f, 0f, 0f, 30f, 180f, 60f, MenuLook.Blue, "more", "ALL", () => PopupEntrance.Ads?.ShowLCMoreGames(), 24).focusRole = FocusRole.OutsideRow;
    }

    /// <summary>The exit popup on its own canvas, above the menu and below the scheduler's popups.</summary>
    public static ExitPopHandler ExitPopup()
    {
        var canvas = UiBuild.Canvas("ExitCanvas", sortingOrder: 850);
        // The canvas outlives scene changes, so a second call would leave two exit popups alive.
        EngineObject.DontDestroyOnLoad(canvas);
        // The handler sits on the canvas and not on the page, so it stays active while the page is
        // switched off.
        var h = canvas.AddComponent<ExitPopHandler>();
        var (page, panel) = Page(canvas.transform, "ExitInNoNet", "LEAVING?", 640f, 380f);
        UiBuild.Label(panel.transform, "Desc", "Do you really want to leave the game?", 0.5f, 0.5f, 0f, 30f, 560f, 60f, 30, Color.White, bold: true);
        h.ExitInNoNet = page;
        h.PopUp = panel;
        var yes = MenuLook.Button(panel.transform, "Btn_ExitYes", 0.5f, 0f, -140f, 70f, 240f, 76f, MenuLook.Red, "check", "YES", h.YesClick);
        yes.focusRole = FocusRole.NotFirst;
        h.YesBtn = yes.gameObject;
        var no = MenuLook.Button(panel.transform, "Btn_ExitNo", 0.5f, 0f, 140f, 70f, 240f, 76f, MenuLook.Play, "close", "NO", h.NoClick);
        // Staying is the first focus, so Enter on a freshly opened popup doesn't quit the game.
        no.focusFirst = true;
        h.NoBtn = no.gameObject;
        page.SetActive(false);
        return h;
    }

    /// <summary>The main page's social row, top left: one offered page at a time, and share.</summary>
    public static SocialBtnsController SocialRow(Transform page)
    {
        var row = UiBuild.Rect(page, "SocialBtns", 0f, 1f, 215f, -58f, 370f, 72f);
        var h = row.AddComponent<SocialBtnsController>();
        h.FBRewardCoins = h.YoutubeRewardCoins = h.TwitterRewardCoins = h.InstagramRewardCoins = 50;
        (GameObject btn, Text coins) Offer(string name, string caption, Color colour, Action click)
        {
            // The four offers share the middle of the row and cover one another, so the handler
            // must show one at a time. The coin text is returned with the button because it starts
            // empty and is filled later.
            var b = MenuLook.Button(row.transform, name, 0.5f, 0.5f, 0f, 0f, 350f, 68f, colour, "coin", caption, click, 24);
            b.focusRole = FocusRole.Outside;
            var coinsText = UiBuild.Label(b.transform, "Coins", "", 1f, 0.5f, -44f, 0f, 70f, 60f, 24, MenuLook.Gold, bold: true);
            return (b.gameObject, coinsText);
        }
        (h.FacebookBtn, h.FBCoinsTxt) = Offer("Btn_Facebook", "LIKE US", Color.Hex("#3B5998"), h.FacebookBtnClick);
        (h.YoutubeBtn, h.YoutubeCoinsTxt) = Offer("Btn_Youtube", "SUBSCRIBE", Color.Hex("#C4302B"), h.YoutubeBtnClick);
        (h.TwitterBtn, h.TwitterCoinsTxt) = Offer("Btn_Twitter", "FOLLOW US", Color.Hex("#1DA1F2"), h.TwitterBtnClick);
        (h.InstagramBtn, h.InstagramCoinsTxt) = Offer("Btn_Instagram", "FOLLOW US", Color.Hex("#C13584"), h.InstagramBtnClick);
        // A child of the page and not of the row, so hiding the row leaves it visible. The row
        // ends at 400 and this button starts at 410.
        MenuLook.Button(page, "Btn_ShareIt", 0f, 1f, 485f, -58f, 150f, 68f, MenuLook.Blue, "more", "SHARE", () => PopupEntrance.Ads?.ShareIT(), 24).focusRole = FocusRole.Outside;
        return h;
    }
}
