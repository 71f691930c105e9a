/*
 * Assembles the level's interface in code when a level starts. Build puts one UIHandler on the
 * lowest canvas and passes it through a builder per page; each builder creates its objects,
 * connects the clicks and stores references in the handler's fields, which is how the handler
 * reaches them later. Buttons made by PageButton and PauseAction report their object name to
 * OnBtnClick, so those names are part of the behaviour. Small helpers at the end give the pages
 * the same cards, ribbons and entrance tweens. Creation order matters, since later siblings are
 * drawn over earlier ones. HelpOverlay is the component that closes the level-1 help.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level's interface, laid out at the 1280×720 reference:
/// <list type="bullet">
/// <item>"HUDCanvas" (the in-game canvas): pause button, level chip and bonus coin counter top
/// left, the clock top centre, the star slots top right, the flying star, the save-point banner,
/// the screen fade and the floating coin texts. The bottom band is left to the dashboard and
/// the driving controls.</item>
/// <item>"PagesCanvas" (above it): the pause page, the revive offer, the fail and
/// level-complete pages, the parachute prompt and the level-1 help.</item>
/// <item>"PopupCanvas" (on top): the in-level bike-unlock offer.</item>
/// </list>
/// </summary>
public static class HudBuild
{
    // Page palette.
    static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 1f);
    static readonly Color Card = Color.Hex("#1C2740F4");
    static readonly Color CardInner = Color.Hex("#131B2EE6");
    static readonly Color Gold = Color.Hex("#FFC107");
    /// <summary>
    /// Covers Gold in both revive timers, so the two colours must stay easy to tell apart.
    /// </summary>
    static readonly Color Spent = Color.Hex("#2A3350F0");
    static readonly Color Ink = Color.Hex("#1B2233");

    /// <summary>The star slots' place from the top right corner (at 1280×720: 360, 250 from the centre).</summary>
    public const float StarSlotX = -280f, StarSlotY = -110f;

    /// <summary>
    /// Synthesised by the first build and kept for the following ones, so reloading a level doesn't
    /// make the sound again.
    /// </summary>
    static AudioClip? _chime;

    /// <summary>
    /// Needs a game manager, and reads its main camera, so that should be set before the call.
    /// Without it the driving controls fall back to the current BikeCamera instance and the bike
    /// showcase is left without a parent.
    /// </summary>
    public static void Build(GameManager gm)
    {
        var canvas = UiBuild.Canvas("HUDCanvas", sortingOrder: 10);
        // Must exist before the builders run, because they fill its fields and use its methods as
        // click actions.
        var ui = canvas.AddComponent<UIHandler>();
        ui.canvas_Ingame = canvas.GetComponent<Canvas>();
        var root = canvas.transform;

        BuildTopBar(root, ui);
        BuildStars(root, ui);
        BuildBanners(root, ui);
        BuildCoinText(canvas);

        var pages = UiBuild.Canvas("PagesCanvas", sortingOrder: 20);
        var p = pages.transform;
        BuildRevive(p, ui);
        BuildFail(p, ui);
        BuildComplete(p, ui);
        BuildPause(p, ui);
        BuildParachute(p, ui);
        // Kept by the game manager and not by the UI handler, because the help is dismissed
        // through the manager. It comes last on this canvas, so it lies over the other pages, and
        // it is returned switched on.
        gm._gHelpObj = BuildHelp(p);

        var popups = UiBuild.Canvas("PopupCanvas", sortingOrder: 30);
        BuildUnlockPopup(popups.transform, ui, gm);

        // The dashboard and the driving controls go into the HUD's bottom band.
        DrivingHud.Build(root, gm._gMainCamera != null ? gm._gMainCamera.GetComponent<BikeCamera>() : BikeCamera._instance);
        // The screen fade covers the whole HUD, the driving controls included; the pages above stay clear.
        ui._gFadeObj?.transform.SetAsLastSibling();
    }

    // ---------------------------------------------------------------- HUD

    static void BuildTopBar(Transform root, UIHandler ui)
    {
        var pause = UiBuild.Button(root, "Btn_Pause", Place.TopLeft(58f, -54f, 84f, 84f), UiBuild.Sky, icon: "pause");
        // Calls its method directly, so this button's name, unlike those made by PageButton,
        // doesn't decide what the click does.
        pause.onClick.AddListener(ui.OnPauseButton);
        pause.gameObject.AddComponent<UIButtonClickAnimation>();

        // Level clock, top centre.
        var clock = UiBuild.Box(root, "TimerPanel", Place.Top(0f, -50f, 250f, 64f), UiBuild.Panel);
        clock.raycastTarget = false;
        clock.outline = 2f;
        clock.outlineColor = UiBuild.Accent.WithAlpha(0.6f);
        UiBuild.Icon(clock.transform, "ClockIcon", "clock", Place.Left(36f, 0f, 36f), UiBuild.Accent);
        var timerText = UiBuild.Label(clock.transform, "Text_Timer", "0.00", Place.Centre(18f, 0f, 170f, 54f), size: 34, bold: true, outline: 1.5f);
        // The timer component sits on the canvas and only writes to the label, so hiding the clock
        // panel wouldn't stop it.
        var timer = root.gameObject.AddComponent<TimerHandler>();
        timer.Text_Timer = timerText;
        timer.m_TimeFormat = e_TimeFormat.Auto;

        // Bonus levels: a countdown banner under the clock and the coin counter by the pause button.
        var bonus = UiBuild.Box(root, "BonusTimer", Place.Top(0f, -114f, 340f, 40f), UiBuild.Bad.WithAlpha(0.9f));
        bonus.raycastTarget = false;
        UiBuild.Label(bonus.transform, "Caption", "BONUS RUN  ·  GRAB THE COINS!", Place.Centre(0f, 0f, 320f, 36f), size: 20, bold: true);
        // The banner and the coin counter are handed over still switched on; showing them only on
        // bonus levels is left to the handler.
        ui._gBonusTimer = bonus.gameObject;

        var coins = UiBuild.Box(root, "CoinsObj", Place.TopLeft(206f, -54f, 180f, 60f), UiBuild.Panel);
        coins.raycastTarget = false;
        coins.outline = 2f;
        coins.outlineColor = Gold.WithAlpha(0.6f);
        UiBuild.Icon(coins.transform, "CoinIcon", "coin", Place.Left(32f, 0f, 40f), Gold);
        ui.Text_Coins = UiBuild.Label(coins.transform, "Text_Coins", "0", Place.Centre(20f, 0f, 110f, 52f), size: 34, color: Gold, bold: true, outline: 1.5f);
        ui._gCoinsObj = coins.gameObject;

        // The level name sits right above the star slots, as one column.
        // Held to the top right corner, so a tall or wide window keeps them with the other top panels.
        var level = UiBuild.Box(root, "LevelChip", Place.TopRight(StarSlotX, StarSlotY + 62f, 186f, 46f), UiBuild.Panel);
        level.raycastTarget = false;
        // A list, because the fail and pause pages add their own level labels to it. The text here
        // is a placeholder until the list is written to.
        ui.Text_LevelNo.Add(UiBuild.Label(level.transform, "Text_Level", "LEVEL 1", Place.Centre(0f, 0f, 160f, 40f), size: 24, color: UiBuild.TextDim, bold: true));
        // The chip sits 62 above the star slots, from -25 to -71, and the slots start at -79,
        // which leaves a gap of 8. Changing either height means checking that distance.
        ui._gLevelChip = level.gameObject;
    }

    static void BuildStars(Transform root, UIHandler ui)
    {
        // The flying star lands on the slots, wherever the window's shape puts them.
        var pill = UiBuild.Box(root, "StarSlots", Place.TopRight(StarSlotX, StarSlotY, 186f, 62f), UiBuild.Panel);
        pill.raycastTarget = false;
        var slots = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // Puts the three places at -56, 0 and 56, so the middle star is centred on the panel.
            float x = (i - 1) * 56f;
            UiBuild.Icon(pill.transform, "StarEmpty", "star_empty", Place.Centre(x, 0f, 46f), UiBuild.TextDim.WithAlpha(0.55f));
            // Made after the empty star and slightly larger, 50 against 46, so it hides it
            // completely once lit.
            var lit = UiBuild.Icon(pill.transform, $"Star_{i + 1}", "star", Place.Centre(x, 0f, 50f), Gold);
            // Only the image is disabled. The object stays active, so lighting a star means
            // enabling the image again.
            lit.enabled = false;
            slots[i] = lit;
        }
        ui.im_Stars = slots;
        // Gives the handler the real position of the slots, which moves with the window because
        // the panel hangs from the top right corner.
        ui._starSlots = pill.rectTransform;

        var star = UiBuild.Icon(root, "StarObj", "star", Place.Centre(0f, 0f, 110f), Gold);
        star.shadow = 4f;
        // Hidden in two ways, by zero scale and by being inactive. Showing the star takes both:
        // activating it and scaling it up.
        star.transform.localScale = Vector3.Zero;
        star.gameObject.SetActive(false);
        // A child of the canvas and not of the slots panel, so it can start in the middle of the
        // screen and travel to a slot.
        ui._gStarObj = star.gameObject;
    }

    static void BuildBanners(Transform root, UIHandler ui)
    {
        var save = UiBuild.Box(root, "SavePoint", Place.Centre(0f, 0f, 380f, 76f), UiBuild.Good);
        save.raycastTarget = false;
        save.shadow = 5f;
        save.outline = 3f;
        save.outlineColor = Color.White.WithAlpha(0.85f);
        UiBuild.Icon(save.transform, "Icon", "check", Place.Left(44f, 0f, 44f), Color.White);
        UiBuild.Label(save.transform, "Caption", "SAVE POINT!", Place.Centre(22f, 0f, 300f, 64f), size: 38, bold: true, outline: 2f);
        // The chime below is on the canvas and not on this banner for the same reason: a source on
        // an inactive object couldn't play.
        save.gameObject.SetActive(false);
        ui._gSavePoint = save.gameObject;

        // A rising two-note chime, on the HUD canvas so it plays while the banner hides.
        var chime = root.gameObject.AddComponent<AudioSource>();
        // Creates the clip only if no earlier build has done so; after that the stored one is
        // assigned.
        chime.clip = _chime ??= new AudioClip("SavePointChime",
            SoundSynth.Arpeggio(new[] { 79, 86 }, 0.09f, 0.3f, SoundSynth.Wave.Triangle, 0.45f), SoundSynth.SampleRate);
        ui.Sound_SavePoint = chime;

        var fade = UiBuild.Fill(root, "FadeObj");
        // Takes no clicks. The image covers the whole canvas and is moved in front of the
        // controls, so it would otherwise block them while it is shown.
        UiBuild.Image(fade, Color.Black, Sprite.Rect).raycastTarget = false;
        fade.AddComponent<Fader>();
        // Left shown: the level comes in from the loading screen's black and the fade hides itself
        // when clear (it runs on real time, so a pause or the parachute prompt doesn't hold it).
        fade.AddComponent<FaderAnimation>();
        // Build uses this field at its end to move the fade in front of the driving controls, so
        // it must be set before then.
        ui._gFadeObj = fade;

        // A level opened without the sound manager still plays its jingles.
        if (Sound_Manager.Live == null)
        {
            // Both jingles are sources on one object, each bound to its own HudSounds slot. With a
            // live sound manager this block is skipped and nothing is bound here.
            var sounds = new GameObject("HudSounds", root);
            var fail = sounds.AddComponent<AudioSource>();
            fail.clip = SoundBank.Get().LevelFail;
            HudSounds.Bind(HudSounds.LevelFail, fail);
            var complete = sounds.AddComponent<AudioSource>();
            complete.clip = SoundBank.Get().LevelComplete;
            HudSounds.Bind(HudSounds.LevelComplete, complete);
        }
    }

    static void BuildCoinText(GameObject canvas)
    {
        var fx = canvas.AddComponent<Text_Effect>();
        fx.GameCanvas = canvas;
        // The prefab is described by a function that fills the object it is given: a coin and a
        // "+1" beside it.
        fx.MainText = new Prefab("CoinText", go =>
        {
            var rt = go.AddComponent<RectTransform>();
            rt.Anchor(0.5f, 0.5f, 170f, 70f);
            // Laid out at 170 by 70 and shown at 0.45, which makes about 76 by 31. Positions and
            // font sizes inside are in the larger measure.
            go.transform.localScale = new Vector3(0.45f, 0.45f, 1f);
            UiBuild.Icon(go.transform, "Coin", "coin", Place.Centre(-38f, 0f, 54f), Gold);
            UiBuild.Label(go.transform, "Plus", "+1", Place.Centre(32f, 0f, 90f, 66f), size: 52, color: Gold, bold: true, outline: 2.5f);
        });
    }

    // ---------------------------------------------------------------- revive offer

    static void BuildRevive(Transform pages, UIHandler ui)
    {
        // The dim that blocks the controls belongs to each layout, so the closed page catches no clicks.
        var page = UiBuild.Fill(pages, "Obj_Revive");
        // Closed by its height; the offer opens it to 1.
        page.transform.localScale = new Vector3(1f, 0f, 1f);
        // This page isn't switched off like the others, so whether it is open shows in its
        // vertical scale and not in its active flag.
        ui.Obj_Revive = page;
        var t = page.transform;

        // Parallel arrays: the fill at an index belongs to the layout at the same index. Both
        // layouts start switched off, and the handler must show one and drive that one's fill.
        var layouts = new GameObject?[2];
        var fills = new Image?[2];
        (layouts[0], fills[0]) = ReviveRing(t, ui);
        (layouts[1], fills[1]) = ReviveBar(t, ui);
        ui._gReviveObjs = layouts;
        ui.im_ReviveFill = fills;

        // The video lock over the offer, and the mark that replaces it once watched.
        var lockMark = UiBuild.Box(t, "ReviveLock", Place.Centre(282f, 202f, 84f, 84f), UiBuild.Accent, Sprite.Circle);
        // Lets clicks through to what lies under the mark. The card reaches 300 to the right and
        // 220 up, so a mark centred on 282, 202 sits over its top right corner, and it is drawn on
        // top because it is made after the layouts.
        lockMark.raycastTarget = false;
        lockMark.outline = 4f;
        lockMark.outlineColor = Color.White;
        UiBuild.Icon(lockMark.transform, "Icon", "lock", Place.Centre(0f, 0f, 48f), Ink);
        lockMark.gameObject.SetActive(false);
        ui._gReviveLock = lockMark.gameObject;

        // Same place and size as the lock, so showing this one means hiding the other.
        var unlockMark = UiBuild.Box(t, "ReviveUnlock", Place.Centre(282f, 202f, 84f, 84f), UiBuild.Good, Sprite.Circle);
        unlockMark.raycastTarget = false;
        unlockMark.outline = 4f;
        unlockMark.outlineColor = Color.White;
        UiBuild.Icon(unlockMark.transform, "Icon", "check", Place.Centre(0f, 0f, 48f), Color.White);
        unlockMark.gameObject.SetActive(false);
        ui._gReviveUnlock = unlockMark.gameObject;

    }

    /// <summary>What the two revive layouts do differently; the card, the titles, the button and the hint are shared.</summary>
    sealed record ReviveLayout(string Name, Color Edge, TweenHandler.e_EffectType Entrance, float EntranceTime,
        string Title, Place TitleAt, int TitleSize, string Subtitle, Place SubtitleAt,
        string Button, Place ButtonAt, int ButtonSize, TweenHandler.e_EffectType ButtonEffect, float ButtonDelay,
        Func<Transform, Image> BuildFill);

    /// <summary>
    /// The arguments follow the record's order: title, place and size, then subtitle and place,
    /// then button, place, size, effect and delay. RingFill is passed as a function because its
    /// parent, the card, doesn't exist until BuildReviveLayout makes it.
    /// </summary>
    static (GameObject, Image) ReviveRing(Transform page, UIHandler ui) => BuildReviveLayout(page, ui, new ReviveLayout(
        "ReviveLayout_Ring", UiBuild.Bad, TweenHandler.e_EffectType.Scale, 0.35f,
        "CRASHED!", Place.Top(0f, -70f, 460f, 64f), 50, "Ride on from your last save point?", Place.Top(0f, -118f, 480f, 36f),
        "REVIVE", Place.Bottom(0f, 90f, 320f, 84f), 34, TweenHandler.e_EffectType.Punch, 0.15f,
        RingFill));

    /// <summary>
    /// The longer texts get boxes 540 wide, which leaves 30 on each side of the 600 wide card.
    /// </summary>
    static (GameObject, Image) ReviveBar(Transform page, UIHandler ui) => BuildReviveLayout(page, ui, new ReviveLayout(
        "ReviveLayout_Bar", UiBuild.Sky, TweenHandler.e_EffectType.Scale_Y, 0.3f,
        "SECOND CHANCE", Place.Top(0f, -74f, 540f, 62f), 48, "Watch a short video and keep riding", Place.Top(0f, -120f, 540f, 36f),
        "KEEP RIDING", Place.Bottom(0f, 90f, 340f, 84f), 30, TweenHandler.e_EffectType.Scale, 0.12f,
        BarFill));

    /// <summary>
    /// Builds one complete offer from the values in the record and returns it switched off, with
    /// the image whose fill amount shows the elapsed time. Something both offers should have
    /// belongs here; something only one has belongs in the record.
    /// </summary>
    static (GameObject, Image) BuildReviveLayout(Transform page, UIHandler ui, ReviveLayout l)
    {
        var layout = UiBuild.Fill(page, l.Name);
        // The dim is part of the layout, so it blocks the controls only while that layout is
        // switched on.
        UiBuild.Image(layout, Dim.WithAlpha(0.6f), Sprite.Rect);
        layout.AddComponent<PageAnimHandler>();
        var card = PanelCard(layout.transform, "Card", Place.Centre(0f, 0f, 600f, 440f), l.Edge);
        AddTween(card.gameObject, l.Entrance, l.EntranceTime, 0f, Ease.EaseOutBack);
        var c = card.transform;
        UiBuild.Label(c, "Title", l.Title, l.TitleAt, size: l.TitleSize, color: l.Edge, bold: true, outline: 2f);
        UiBuild.Label(c, "Subtitle", l.Subtitle, l.SubtitleAt, size: 24, color: UiBuild.TextDim);

        var fill = l.BuildFill(c);

        // Both layouts use the same button name, so OnBtnClick receives the same request whichever
        // one is shown.
        var btn = PageButton(c, "Btn_ResumeGamePlay", l.ButtonAt, UiBuild.Good, "video", l.Button, ui, captionSize: l.ButtonSize);
        // It starts a video: the page waits for an arrow before Enter does anything.
        btn.focusRole = FocusRole.NotFirst;
        // Only text: no key is read here, so a change of the key has to be made in both places.
        UiBuild.Label(c, "Hint", "Esc  —  give up", Place.Bottom(0f, 14f, 300f, 30f), size: 20, color: UiBuild.TextDim);
        AddTween(btn.gameObject, l.ButtonEffect, 0.35f, l.ButtonDelay, Ease.EaseOutBack);
        layout.SetActive(false);
        return (layout, fill);
    }

    /// <summary>A gold disc the dark fill eats away as the offer runs out.</summary>
    static Image RingFill(Transform c)
    {
        // Three discs on one centre: gold, then the dark fill of the same size, then the hub. The
        // hub is 96 across against 132, so a ring (132 - 96) / 2 = 18 wide stays visible.
        var dial = UiBuild.Box(c, "Dial", Place.Centre(0f, 12f, 132f, 132f), Gold, Sprite.Circle);
        dial.raycastTarget = false;
        var fill = UiBuild.Box(dial.transform, "ReviveFill", Place.Centre(0f, 0f, 132f, 132f), Spent, Sprite.Circle);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        // Counts elapsed time and not what remains: 0 shows the full gold ring, 0.25 has covered a
        // quarter of it, and 1 covers it whole.
        fill.fillAmount = 0f;
        // Made after the fill so that it stays in front and turns the filling disc into a ring.
        var hub = UiBuild.Box(dial.transform, "Hub", Place.Centre(0f, 0f, 96f, 96f), Card, Sprite.Circle);
        hub.raycastTarget = false;
        UiBuild.Icon(hub.transform, "Icon", "video", Place.Centre(0f, 0f, 50f), Color.White);
        return fill;
    }

    /// <summary>A clock and a gold bar the dark fill covers as the offer runs out.</summary>
    static Image BarFill(Transform c)
    {
        UiBuild.Icon(c, "Clock", "clock", Place.Centre(-236f, 12f, 48f), Gold);
        // Runs from -190 to 250, which keeps it clear of the clock, whose right edge is at -212.
        var bar = UiBuild.Box(c, "Bar", Place.Centre(30f, 12f, 440f, 34f), Gold);
        bar.raycastTarget = false;
        bar.outline = 2f;
        bar.outlineColor = Color.White.WithAlpha(0.5f);
        // Exactly as large as the bar, so a fill amount of 0.25 covers 110 of its 440 units.
        var fill = UiBuild.Box(bar.transform, "ReviveFill", Place.Centre(0f, 0f, 440f, 34f), Spent);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        return fill;
    }

    // ---------------------------------------------------------------- fail page

    static void BuildFail(Transform pages, UIHandler ui)
    {
        var page = UiBuild.Fill(pages, "Obj_LF");
        var t = page.transform;
        // Comes first, so that the card, ribbon and strip made afterwards are drawn in front of
        // it.
        DimBackground(t);

        var card = PanelCard(t, "Card", Place.Centre(0f, 10f, 640f, 380f), UiBuild.Bad);
        AddTween(card.gameObject, TweenHandler.e_EffectType.Scale, 0.4f, 0.1f, Ease.EaseOutBack);
        var c = card.transform;
        var level = UiBuild.Label(c, "Text_Level", "LEVEL 1", Place.Top(0f, -78f, 500f, 44f), size: 32, color: UiBuild.TextLight, bold: true);
        ui.Text_LevelNo.Add(level);
        UiBuild.Label(c, "Message", "So close! The track is waiting.", Place.Top(0f, -122f, 520f, 36f), size: 26, color: UiBuild.TextDim);
        CoinBalance(c, ui, Place.Centre(0f, 4f, 230f, 54f));

        // "Btn_Retry" opens the level selection, so its face says so; the level itself restarts from RESTART.
        var home = PageButton(c, "Btn_Home", Place.Bottom(-200f, 76f, 180f, 86f), UiBuild.Sky, "home", "HOME", ui);
        // The delays of 0.3, 0.4 and 0.5 make the three buttons pop in one after another from left
        // to right.
        AddTween(home.gameObject, TweenHandler.e_EffectType.Punch, 0.35f, 0.3f, Ease.EaseOutBack);
        var levels = PageButton(c, "Btn_Retry", Place.Bottom(0f, 76f, 190f, 86f), UiBuild.Accent, "levels", "LEVELS", ui);
        AddTween(levels.gameObject, TweenHandler.e_EffectType.Punch, 0.35f, 0.4f, Ease.EaseOutBack);
        var restart = PageButton(c, "Btn_Restart", Place.Bottom(200f, 76f, 190f, 86f), UiBuild.Good, "retry", "RESTART", ui);
        // Makes Enter restart the level as soon as the page is open.
        restart.focusFirst = true;
        AddTween(restart.gameObject, TweenHandler.e_EffectType.Punch, 0.35f, 0.5f, Ease.EaseOutBack);

        // The ribbon goes over the card's top edge.
        var ribbon = Ribbon(t, "LEVEL FAILED", UiBuild.Bad, 222f);
        // The card's top edge is at 10 + 190 = 200 and the 92 tall ribbon is centred on 222, so it
        // reaches from 176 to 268. It is a sibling made after the card, which puts it in front.
        AddSlide(ribbon, TweenHandler.e_SlideFrom.Up, 0.5f, 0.05f);

        // More games from the team, opened in the browser.
        var strip = UiBuild.Rect(t, "MoreGames", Place.Bottom(0f, 62f, 780f, 84f));
        AddSlide(strip, TweenHandler.e_SlideFrom.Down, 0.45f, 0.5f);
        UiBuild.Label(strip.transform, "Caption", "MORE GAMES", Place.Left(80f, 0f, 150f, 40f), size: 22, color: UiBuild.TextDim, bold: true);
        // One row per game: caption, icon and colour. The row number is what OpenGameLink
        // receives, so reordering the rows without reordering the links would open the wrong game.
        string[,] games = { { "CLIFF KARTS", "car", "#E8473B" }, { "SKY GLIDER", "plane", "#2F80ED" }, { "TRUCK TITANS", "truck", "#8E44AD" } };
        for (int i = 0; i < 3; i++)
        {
            // Copied for the click lambda; the loop variable would be 3 for each tile by the time
            // one is clicked.
            int index = i;
            // The tiles are centred on 240, 416 and 592 and are 164 wide, which leaves 12 between
            // them. The last ends at 674, just before the button centred on 730, which starts at
            // 685.
            var tile = UiBuild.Button(strip.transform, $"Btn_Game{i + 1}", Place.Left(240f + i * 176f, 0f, 164f, 62f),
                Color.Hex(games[i, 2]), icon: games[i, 1], caption: games[i, 0], captionSize: 17);
            tile.onClick.AddListener(() => ui.OpenGameLink(index));
            tile.focusRole = FocusRole.OutsideRow;
            tile.gameObject.AddComponent<UIButtonClickAnimation>();
        }
        // The developer's page with all of them.
        PageButton(strip.transform, "Btn_MG", Place.Left(730f, 0f, 90f, 62f), UiBuild.Sky, "more", null, ui).focusRole = FocusRole.OutsideRow;

        page.AddComponent<PageAnimHandler>();
        page.SetActive(false);
        // The handler keeps the page's animation component here, while for the pause page it keeps
        // the object itself.
        ui.Obj_LF = page.GetComponent<PageAnimHandler>();
    }

    // ---------------------------------------------------------------- level-complete page

    static void BuildComplete(Transform pages, UIHandler ui)
    {
        var page = UiBuild.Fill(pages, "Obj_LC");
        var t = page.transform;
        DimBackground(t);

        // Where the HUD's level chip was: the page hides the chip and the star slots (the ribbon names the level).
        var balance = UiBuild.Box(t, "Balance", Place.TopRight(StarSlotX, StarSlotY + 62f, 210f, 58f), Card.WithAlpha(1f));
        balance.raycastTarget = false;
        balance.outline = 2f;
        balance.outlineColor = Gold.WithAlpha(0.7f);
        UiBuild.Icon(balance.transform, "Coin", "coin", Place.Left(32f, 0f, 38f), Gold);
        // Added to the same list as the balances on the fail and pause pages, so one pass over the
        // list can update them together.
        ui.Text_TotalCoins.Add(UiBuild.Label(balance.transform, "Text_TotalCoins", "0", Place.Centre(18f, 0f, 130f, 50f), size: 30, color: Gold, bold: true));
        AddSlide(balance.gameObject, TweenHandler.e_SlideFrom.Right, 0.4f, 0.2f);

        var card = PanelCard(t, "Card", Place.Centre(0f, 6f, 660f, 400f), UiBuild.Good);
        AddTween(card.gameObject, TweenHandler.e_EffectType.Scale, 0.45f, 0.05f, Ease.EaseOutBack);
        var c = card.transform;

        var ribbon = Ribbon(t, "LEVEL COMPLETE!", UiBuild.Good, 226f);
        // Ribbon returns only the object, so its label is looked up here. This relies on the title
        // being the only text in the ribbon.
        ui.Text_LCTitle = ribbon.GetComponentInChildren<Text>();
        AddSlide(ribbon, TweenHandler.e_SlideFrom.Up, 0.5f, 0f);

        // Three star places; the collected ones fly in over them.
        var stars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 118f;
            // The middle star is larger, 104 against 88, and sits 12 higher than the outer two,
            // which are 118 to either side.
            float y = i == 1 ? -92f : -104f;
            float size = i == 1 ? 104f : 88f;
            UiBuild.Icon(c, "StarPlace", "star_empty", Place.Top(x, y, size), UiBuild.TextDim.WithAlpha(0.45f));
            // Larger than the empty place by 6, so a star that has landed covers it.
            var star = UiBuild.Icon(c, $"LCStar_{i + 1}", "star", Place.Top(x, y, size + 6f), Gold);
            star.shadow = 4f;
            star.enabled = false;
            star.transform.localScale = Vector3.Zero;
            // Changes only the depth, after the layout has set the other two coordinates. Showing
            // a star therefore takes three steps: enabling the image, scaling it up from zero and
            // bringing its depth back.
            star.transform.localPosition = star.transform.localPosition.WithZ(-400f);
            stars[i] = star;
        }
        ui.im_LCStars = stars;

        // Normal result: level reward, time bonus, total.
        var normal = UiBuild.Rect(c, "LevelLC", Place.Centre(0f, -64f, 560f, 200f));
        var n = normal.transform;
        ui.Text_LvlRew = RewardRow(n, "LEVEL REWARD", 76f, UiBuild.TextLight);
        ui.Text_TimerRew = RewardRow(n, "TIME BONUS", 34f, UiBuild.TextLight);
        var rule = UiBuild.Box(n, "Rule", Place.Centre(0f, 6f, 500f, 3f), UiBuild.TextDim.WithAlpha(0.4f), Sprite.Rect);
        rule.raycastTarget = false;
        ui.Text_TotalRew = RewardRow(n, "TOTAL", -32f, Gold, big: true);
        ui._gLevelLCObj = normal;
        RunTimesPanel.Build(c, n, ui);

        // Bonus result: coins collected, the coin bonus and the double claim.
        var bonus = UiBuild.Rect(c, "BonusLC", Place.Centre(0f, -64f, 560f, 200f));
        var b = bonus.transform;
        // The caption takes the number from the same constant as the handler, so the text follows
        // if the rate changes.
        ui.Text_CollectedCoins = RewardRow(b, $"COINS COLLECTED  × {UIHandler.CoinsPerBonusCoin}", 66f, UiBuild.TextLight);
        ui.Text_BonusLvlRew = RewardRow(b, "BONUS", 14f, Gold, big: true);
        var claim = UiBuild.Button(b, "Btn_2XClaim", Place.Centre(0f, -60f, 300f, 70f), UiBuild.Accent, icon: "video", caption: "DOUBLE IT", captionSize: 28);
        claim.onClick.AddListener(ui.DoubleCoinsCliam);
        // Kept from the first focus, which goes to the next button below, so Enter continues the
        // game and doesn't start a video.
        claim.focusRole = FocusRole.NotFirst;
        claim.gameObject.AddComponent<UIButtonClickAnimation>();
        ui._gBtn2XClaim = claim.gameObject;
        ui._gBonusLCObj = bonus;
        // Makes the normal result the default; a bonus level has to swap the two blocks.
        bonus.SetActive(false);

        // Placed on the page and not on the card, so the card's scaling doesn't affect it. The
        // card ends at -194 and the buttons start at -218.
        var home = PageButton(t, "Btn_Home", Place.Centre(-250f, -262f, 100f, 88f), UiBuild.Sky, "home", null, ui);
        AddTween(home.gameObject, TweenHandler.e_EffectType.Punch, 0.35f, 0.55f, Ease.EaseOutBack);
        // Has a name of its own because "Btn_Retry" already means the level selection in
        // OnBtnClick; giving both the same name would change what this button does.
        var retry = PageButton(t, "Btn_LCRetry", Place.Centre(-130f, -262f, 100f, 88f), UiBuild.Accent, "retry", null, ui);
        AddTween(retry.gameObject, TweenHandler.e_EffectType.Punch, 0.35f, 0.65f, Ease.EaseOutBack);
        var next = PageButton(t, "Btn_Next", Place.Centre(110f, -262f, 300f, 88f), UiBuild.Good, "next", "NEXT", ui, captionSize: 36);
        next.focusFirst = true;
        AddTween(next.gameObject, TweenHandler.e_EffectType.Punch, 0.35f, 0.75f, Ease.EaseOutBack);

        // The column spans 40 to 260 from the left edge. At the 1280 reference width the card
        // starts at 640 - 330 = 310, so the two don't touch.
        EngagementBuild.CrossPromotion(t);

        page.AddComponent<PageAnimHandler>();
        page.SetActive(false);
        ui.Obj_LC = page.GetComponent<PageAnimHandler>();
    }

    /// <summary>
    /// Adds one line of the result and returns only the number's label, since the caption doesn't
    /// change. The caption's box ends at 90 and the value's starts at 70, so they are kept apart by
    /// aligning one left and the other right; a long caption could still meet a long number.
    /// </summary>
    static Text RewardRow(Transform parent, string caption, float y, Color valueColor, bool big = false)
    {
        int size = big ? 40 : 30;
        UiBuild.Label(parent, "Caption", caption, Place.Centre(-90f, y, 360f, 46f), big ? 32 : 26,
            big ? Gold : UiBuild.TextDim, bold: big, align: TextAnchor.MiddleLeft);
        UiBuild.Icon(parent, "Coin", "coin", Place.Centre(258f, y, big ? 40f : 32f), Gold);
        return UiBuild.Label(parent, "Value", "0", Place.Centre(150f, y, 160f, 50f), size: size, valueColor, bold: true, align: TextAnchor.MiddleRight);
    }

    // ---------------------------------------------------------------- pause page

    static void BuildPause(Transform pages, UIHandler ui)
    {
        // The clock is stopped here: no game-time entrances and no press tweens, only a real-time pop.
        var page = UiBuild.Fill(pages, "Obj_Pause");
        var t = page.transform;
        // Coloured directly on the page instead of through DimBackground, whose tween would be one
        // of the game-time entrances this page avoids.
        UiBuild.Image(page, Dim.WithAlpha(0.72f), Sprite.Rect);

        var card = PanelCard(t, "Card", Place.Centre(0f, 6f, 580f, 500f), UiBuild.Sky);
        card.gameObject.AddComponent<PopInRealtime>();
        var c = card.transform;
        var header = UiBuild.Box(c, "Header", Place.Top(0f, 0f, 340f, 80f), UiBuild.Sky);
        header.raycastTarget = false;
        header.shadow = 5f;
        UiBuild.Label(header.transform, "Title", "PAUSED", Place.Centre(0f, 0f, 300f, 70f), size: 46, color: Color.White, bold: true, outline: 2f);
        ui.Text_LevelNo.Add(UiBuild.Label(c, "Text_Level", "LEVEL 1", Place.Top(0f, -78f, 400f, 40f), size: 26, color: UiBuild.TextDim, bold: true));

        var resume = UiBuild.Button(c, "Btn_Resume", Place.Centre(0f, 84f, 360f, 96f), UiBuild.Good, icon: "play", caption: "RESUME", captionSize: 40);
        // Goes straight to the resume method, without the name dispatch and without the click
        // animation that PageButton adds.
        resume.onClick.AddListener(ui.OnResumeButton);
        UiBuild.Label(c, "Hint", "Esc resumes   R restarts   G rights the bike", Place.Centre(0f, -1f, 520f, 30f), size: 20, color: UiBuild.TextDim);

        float y = -70f;
        // The four actions are 130 apart and 96 wide, which leaves 34 between them and centres the
        // row on the card.
        PauseAction(c, "Btn_Home", -195f, y, UiBuild.Sky, "home", "HOME", ui);
        PauseAction(c, "Btn_Retry", -65f, y, UiBuild.Accent, "levels", "LEVELS", ui);
        PauseAction(c, "Btn_Restart", 65f, y, UiBuild.Good, "retry", "RESTART", ui);
        // Gets no icon of its own, because the two sound icons are placed on it next, one over the
        // other.
        var sound = PauseAction(c, "Btn_Sound", 195f, y, Color.Hex("#7E57C2"), null, "SOUND", ui);
        ui.Text_SoundOn = UiBuild.Icon(sound.transform, "Text_SoundOn", "sound_on", Place.Centre(0f, 0f, 52f), Color.White).gameObject;
        ui.Text_SoundOff = UiBuild.Icon(sound.transform, "Text_SoundOff", "sound_off", Place.Centre(0f, 0f, 52f), Color.White).gameObject;
        // Starts with the "on" icon showing. The handler holds both objects and must switch them
        // as a pair to match the actual setting.
        ui.Text_SoundOff.SetActive(false);

        CoinBalance(c, ui, Place.Bottom(0f, 46f, 230f, 54f));

        page.SetActive(false);
        ui.Obj_Pause = page;
    }

    /// <summary>
    /// Like PageButton, but without UIButtonClickAnimation, since the game clock stands still on
    /// this page. The lambda can use the name directly, because each call has its own parameter.
    /// </summary>
    static Button PauseAction(Transform card, string name, float x, float y, Color color, string? icon, string caption, UIHandler ui)
    {
        var b = UiBuild.Button(card, name, Place.Centre(x, y, 96f, 96f), color, icon: icon);
        b.onClick.AddListener(() => ui.OnBtnClick(name));
        // Belongs to the card and not to the button. It is centred 72 below the button's middle:
        // the button ends at 48 and the caption starts at 56.
        UiBuild.Label(card, name + "_Caption", caption, Place.Centre(x, y - 72f, 140f, 32f), size: 22, color: UiBuild.TextDim, bold: true);
        return b;
    }

    // ---------------------------------------------------------------- parachute prompt

    static void BuildParachute(Transform pages, UIHandler ui)
    {
        var page = UiBuild.Fill(pages, "ParachuteObj");
        UiBuild.Image(page, Dim.WithAlpha(0.35f), Sprite.Rect);
        page.AddComponent<ParachutePrompt>();
        var t = page.transform;
        var card = PanelCard(t, "Card", Place.Centre(0f, -150f, 620f, 150f), UiBuild.Accent);
        // Keeps the card's image from taking the click, which is left to the full-screen page
        // behind it.
        card.raycastTarget = false;
        UiBuild.Icon(card.transform, "Icon", "hand", Place.Left(70f, 0f, 70f), UiBuild.Accent);
        UiBuild.Label(card.transform, "Title", "OPEN THE PARACHUTE!", Place.Centre(40f, 24f, 480f, 56f), size: 40, color: UiBuild.Accent, bold: true, outline: 2f);
        UiBuild.Label(card.transform, "Prompt", "Click or press Space", Place.Centre(40f, -30f, 480f, 40f), size: 26, color: UiBuild.TextLight);
        page.SetActive(false);
        ui._gParachuteObj = page;
    }

    // ---------------------------------------------------------------- bike unlock offer

    static void BuildUnlockPopup(Transform root, UIHandler ui, GameManager gm)
    {
        // Builds the offer in two separate parts, a card on the canvas and a 3D showcase in the
        // scene. Neither is a child of the other.
        var popup = UiBuild.Fill(root, "WatchVideoPopup");
        UiBuild.Image(popup, Dim.WithAlpha(0.25f), Sprite.Rect);
        var t = popup.transform;
        var card = PanelCard(t, "Card", Place.Bottom(0f, 150f, 600f, 210f), UiBuild.Accent);
        var c = card.transform;
        UiBuild.Label(c, "Title", "NEW BIKE!", Place.Top(0f, -46f, 500f, 54f), size: 42, color: UiBuild.Accent, bold: true, outline: 2f);
        UiBuild.Label(c, "Subtitle", "Watch a video to unlock it and ride it now", Place.Top(0f, -92f, 520f, 34f), size: 24, color: UiBuild.TextDim);
        var watch = UiBuild.Button(c, "Btn_WatchUnlock", Place.Bottom(0f, 50f, 300f, 74f), UiBuild.Good, icon: "video", caption: "UNLOCK", captionSize: 32);
        watch.onClick.AddListener(ui.WatchVideoToUnlock);
        watch.focusRole = FocusRole.NotFirst;
        watch.gameObject.AddComponent<UIButtonClickAnimation>();
        var close = UiBuild.Button(c, "Btn_CloseUnlock", Place.TopRight(-8f, -8f, 60f, 60f), UiBuild.Bad, icon: "close");
        close.onClick.AddListener(ui.CloseUnlockPopup);
        // Puts the first focus on closing, so a key pressed while riding doesn't start the video
        // by accident.
        close.focusFirst = true;
        popup.AddComponent<UnlockPopupHook>();
        popup.SetActive(false);
        ui._gWatchVideoPopup = popup;

        // The 3D showcase floats in front of the main camera, above the offer card.
        var parent = gm._gMainCamera != null ? gm._gMainCamera.transform : null;
        // With a camera the position below is relative to it, so the showcase follows the view.
        // Without one the parent is null and the same numbers are scene coordinates.
        var show = new GameObject("WatchToUnlockShowcase", parent);
        show.transform.localPosition = new Vector3(0f, -0.35f, 4.2f);
        // The outer object holds the distance to the camera and this inner one turns, so the disc
        // and the bikes rotate together without drifting away.
        var spin = new GameObject("Turntable", show.transform);
        spin.AddComponent<ShowcaseSpin>();
        var disc = new GameObject("Disc", spin.transform);
        var mr = disc.AddComponent<MeshRenderer>();
        mr.shape = ShapeKind.Cylinder;
        mr.color = Color.Hex("#39435C");
        disc.transform.localScale = new Vector3(2.6f, 0.06f, 2.6f);
        // The order decides the place in the handler's list: bike 2 is entry 0 and bike 3 is entry
        // 1, so a list position isn't a bike number.
        foreach (int bike in new[] { 2, 3 })
        {
            var model = new GameObject($"ShowBike_{bike}", spin.transform);
            BikeModels.Build(model, BikeCatalog.Get(bike));
            model.transform.localPosition = new Vector3(0f, 0.05f, 0f);
            model.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
            // Each model starts hidden. They stand on the same spot of the disc, so only one
            // should be switched on.
            model.SetActive(false);
            ui.mlist_Bikes.Add(model);
        }
        show.SetActive(false);
        // Stored apart from the popup, because switching the popup off doesn't hide the showcase;
        // both have to be switched.
        ui._gWatchtoUnlockObj = show;
        ui._iBikeID = 0;
    }

    // ---------------------------------------------------------------- shared pieces

    static Image PanelCard(Transform parent, string name, Place at, Color edge)
    {
        // The fill is the same on each card, and the edge colour given by the caller goes only
        // into the outline. Click handling is left as Box sets it, so the parachute prompt turns
        // it off for itself.
        var card = UiBuild.Box(parent, name, at, Card,
            new Sprite("Card", SpriteShape.RoundRect, radius: 26f, gradient: 1.12f));
        card.outline = 3f;
        card.outlineColor = edge.WithAlpha(0.9f);
        card.shadow = 10f;
        return card;
    }

    static void DimBackground(Transform page)
    {
        var dim = UiBuild.Fill(page, "Dim");
        // The same 0.75 is given to the tween below; change both together, so the picture and its
        // fade agree on the final darkness.
        UiBuild.Image(dim, Dim.WithAlpha(0.75f), Sprite.Rect);
        var th = dim.AddComponent<TweenHandler>();
        th.m_EffectType = TweenHandler.e_EffectType.AlphaFade;
        th.mf_AlphaVal = 0.75f;
        th.mf_Time = 0.35f;
        th.effectType = Ease.EaseOutQuad;
    }

    /// <summary>
    /// The height is measured from the page's middle and not from the card, so moving a card means
    /// adjusting its ribbon too.
    /// </summary>
    static GameObject Ribbon(Transform parent, string text, Color color, float y)
    {
        var ribbon = UiBuild.Box(parent, "Ribbon", Place.Centre(0f, y, 560f, 92f), color,
            new Sprite("Ribbon", SpriteShape.RoundRect, radius: 22f, gradient: 1.2f));
        ribbon.raycastTarget = false;
        ribbon.shadow = 8f;
        ribbon.outline = 3f;
        ribbon.outlineColor = Color.White.WithAlpha(0.9f);
        UiBuild.Label(ribbon.transform, "Title", text, Place.Centre(0f, 0f, 520f, 80f), size: 48, color: Color.White, bold: true, outline: 2.5f);
        return ribbon.gameObject;
    }

    /// <summary>
    /// Adds its label to the shared list of totals, so a page that calls this needs no field of its
    /// own for the balance.
    /// </summary>
    static void CoinBalance(Transform parent, UIHandler ui, Place at)
    {
        var chip = UiBuild.Box(parent, "Balance", at, CardInner);
        chip.raycastTarget = false;
        UiBuild.Icon(chip.transform, "Coin", "coin", Place.Left(32f, 0f, 36f), Gold);
        ui.Text_TotalCoins.Add(UiBuild.Label(chip.transform, "Text_TotalCoins", "0", Place.Centre(18f, 0f, 160f, 48f), size: 30, color: Gold, bold: true));
    }

    /// <summary>A page button whose click goes to the dispatch by its object name.</summary>
    static Button PageButton(Transform parent, string name, Place at,
        Color color, string? icon, string? caption, UIHandler ui, int captionSize = 32)
    {
        var b = UiBuild.Button(parent, name, at, color, icon: icon, caption: caption, captionSize: captionSize);
        // The object name is also the command. "Btn_Home" on the fail, complete and pause pages
        // sends the same text, so renaming a button changes or breaks its action.
        b.onClick.AddListener(() => ui.OnBtnClick(name));
        b.gameObject.AddComponent<UIButtonClickAnimation>();
        return b;
    }

    static TweenHandler AddTween(GameObject go, TweenHandler.e_EffectType effect, float time, float delay, Ease ease)
    {
        var th = go.AddComponent<TweenHandler>();
        th.m_EffectType = effect;
        th.mf_Time = time;
        th.mf_Delay = delay;
        th.effectType = ease;
        // Returned so that a caller can set what only some effects need, as AddSlide does with the
        // direction.
        return th;
    }

    /// <summary>
    /// A slide is an ordinary tween with a starting side added, and it has a fixed easing that
    /// overshoots a little before it settles.
    /// </summary>
    static void AddSlide(GameObject go, TweenHandler.e_SlideFrom from, float time, float delay)
    {
        var th = AddTween(go, TweenHandler.e_EffectType.Slide, time, delay, Ease.EaseOutBack);
        th.m_SlideFrom = from;
    }

    // ---------------------------------------------------------------- level-1 help

    static GameObject BuildHelp(Transform root)
    {
        var help = UiBuild.Fill(root, "HelpObj");
        UiBuild.Image(help, new Color(0.03f, 0.05f, 0.1f, 0.55f), Sprite.Rect);
        // Sits on the full-screen object that carries the image, so a click outside the card
        // reaches it too.
        help.AddComponent<HelpOverlay>();

        var card = UiBuild.Box(help.transform, "Card", Place.Centre(0f, 10f, 640f, 450f), UiBuild.Panel);
        card.outline = 3f;
        card.outlineColor = UiBuild.Accent;
        // Lets a click on the card through to the overlay behind it, which is what closes the
        // help.
        card.raycastTarget = false;
        var c = card.transform;
        UiBuild.Label(c, "Title", "HOW TO RIDE", Place.Top(0f, -48f, 560f, 60f), size: 44, color: UiBuild.Accent, bold: true);
        string[,] rows =
        {
            { "arrow_up", "W / Up — throttle" },
            { "arrow_down", "S / Down — brake and reverse" },
            { "arrow_left", "A D / Left Right — lean and steer" },
            { "boost", "Shift — boost     Space — hand brake" },
            { "retry", "R — restart     G — back on the wheels" },
        };
        for (int i = 0; i < rows.GetLength(0); i++)
        {
            // The five rows fall at -120, -174, -228, -282 and -336. A sixth at -390 would run
            // into the prompt, whose top is 450 - 62 = 388 below the card's top edge.
            float y = -120f - i * 54f;
            UiBuild.Icon(c, "HelpIcon", rows[i, 0], Place.TopLeft(90f, y, 38f), UiBuild.TextLight);
            UiBuild.Label(c, "HelpRow", rows[i, 1], Place.TopLeft(330f, y, 440f, 44f), size: 26, color: UiBuild.TextLight, align: TextAnchor.MiddleLeft);
        }
        UiBuild.Label(c, "Prompt", "Click or press any key to start", Place.Bottom(0f, 40f, 560f, 44f), size: 26, color: UiBuild.Good, bold: true);
        return help;
    }
}

/// <summary>The level-1 help: a click or any key dismisses it through the session.</summary>
public sealed class HelpOverlay : MonoBehaviour, IPointerClickHandler
{
    /// <summary>
    /// The frame in which the help was last enabled; Update compares against it.
    /// </summary>
    long _shownFrame;

    /// <summary>
    /// Runs on each enable, so showing the help again also starts the one-frame guard again.
    /// </summary>
    protected override void OnEnable() => _shownFrame = Time.frameCount;

    public void OnPointerClick(PointerEventData e) => Dismiss();

    /// <summary>
    /// Help shown in frame 100 ignores a key pressed in frame 100 and accepts one from frame 101.
    /// The left mouse button is left out because anyKeyDown counts mouse buttons too, and a left
    /// click already arrives through OnPointerClick.
    /// </summary>
    protected override void Update()
    {
        // Ignore the key that may have opened the level in the same frame.
        if (Time.frameCount > _shownFrame && Input.anyKeyDown && !Input.GetMouseButtonDown(0)) Dismiss();
    }

    /// <summary>
    /// Goes through the game manager, so the session learns that the help is closed. Without a
    /// living manager the overlay only hides itself, so it can't stay stuck on the screen.
    /// </summary>
    void Dismiss()
    {
        var gm = GameManager._instance;
        if (gm.Alive()) gm.DisableHelp();
        else gameObject.SetActive(false);
    }
}
