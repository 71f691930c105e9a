/*
 * Assembles the menu from code when Build runs: first the 3D objects, then a canvas whose pages
 * are wired to their handler components. The page builders create widgets, put callbacks on the
 * buttons and store references in MenuHandler, LevelSelectionHandler, UpgradeManager or
 * BikeStatsPanel, which work with them later. A handler is therefore added before the widgets that
 * call it or are stored in it. The main, settings, level and bike pages and the showroom group are
 * returned inactive, and Build does not switch them on. The bike models made for the showroom are
 * passed on to the bike page, so both work on the same objects.
 */
using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.TweenHandler;

namespace RampRider.Game;

/// <summary>
/// Builds the menu scene "0_Menu": the 3D showroom (camera rig, light, podium, turntable with the 15
/// bikes) and the menu canvas with its pages: main, settings, level selection and the bike page.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// CardPitch is the distance from one card's centre to the next, so CardPitch - CardWidth = 30
    /// is the gap between cards. RowMargin is the space before the first card and after the last.
    /// BuildLevelSelection derives the row's width and the card positions from these values, and
    /// the scroller gets the pitch too.
    /// </summary>
    public const float CardWidth = 220f, CardHeight = 300f, CardPitch = 250f, RowMargin = 90f;

    public static void Build(Scene scene)
    {
        var catalog = BikeCatalog.Default;
        // The showroom comes first because BuildBikePage needs the finished models. The group
        // itself goes to the menu handler further down.
        var (envi, models) = BuildShowroom(catalog);

        var canvas = UiBuild.Canvas("MenuCanvas");
        var root = canvas.transform;
        // The handler must exist before the pages: their button callbacks capture it, and
        // BuildSettingsPage writes straight into its fields.
        var menu = canvas.AddComponent<MenuHandler>();

        menu._gBG = BuildBackground(root);

        var main = BuildMainPage(root, menu);
        var settings = BuildSettingsPage(root, menu);
        // The position in this array is what identifies a page to code that indexes it: main is 0,
        // settings 1, controls 2. Reordering the entries changes which page an index means.
        menu.mg_UIObjs = new[] { main, settings, ControlsPage.Build(root, menu) };
        menu.mg_LvlSel = BuildLevelSelection(root, menu);
        menu.mg_Upgrade = BuildBikePage(root, catalog, models);
        menu.mg_UpgradeEnvi = envi;

        // Parented to the canvas root and not to a page, so hiding a page does not hide the coin
        // count.
        MenuLook.CoinPill(root, "CoinsPill", 1f, 1f, -145f, -48f);

        // The fader is added last, after the pages and the coin pill, so it comes after them in
        // the child order.
        var fade = UiBuild.Image(UiBuild.Fill(root, "Fader"), Color.Black, Sprite.Rect);
        // This image covers the whole canvas, so it must not be a raycast target, or it would take
        // the clicks meant for the buttons.
        fade.raycastTarget = false;
        fade.gameObject.AddComponent<Fader>();
        fade.gameObject.AddComponent<FaderAnimation>();
    }

    // ------------------------------------------------------------------ showroom (3D)

    static (GameObject envi, GameObject[] models) BuildShowroom(BikeCatalog catalog)
    {
        // RenderSettings is static, so sky, fog and ambient light belong to the scene as a whole.
        // They are not undone when the showroom group is switched off.
        RenderSettings.skybox = new SkyMaterial("Showroom", Color.Hex("#070B18"), Color.Hex("#1C2A4D"), Color.Hex("#070B18")) { sunSize = 0f };
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Hex("#0D1428");
        RenderSettings.fogStart = 14f;
        RenderSettings.fogEnd = 45f;
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.55f);

        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>().intensity = 1.15f;
        sun.transform.rotation = VecUtil.Euler(48f, -35f, 0f);

        // The camera hangs 5.6 behind this pivot, so turning the pivot swings the camera around
        // the podium at a constant distance. Pivot, camera and light stay outside "UpgradeEnvi"
        // and so remain active when that group is hidden.
        var pivot = new GameObject("ShowroomPivot");
        pivot.transform.position = new Vector3(0f, 0.7f, 0f);
        // Front three-quarter view, a little from above.
        pivot.transform.eulerAngles = new Vector3(14f, 215f, 0f);
        var camGo = new GameObject("ShowroomCamera", pivot.transform) { tag = "MainCamera" };
        camGo.transform.localPosition = new Vector3(0f, 0f, -5.6f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 36f;
        cam.farClipPlane = 200f;
        // The same 36 degrees is written twice, once on the camera and once as the lens
        // component's base value. Change both together.
        camGo.AddComponent<ShowroomLens>().baseFieldOfView = 36f;
        pivot.AddComponent<CameraMovementHandler>();

        // Parent of what is hidden and shown as one: floor, podium, turntable with the bikes, and
        // walls.
        var envi = new GameObject("UpgradeEnvi");
        var e = envi.transform;
        Prim.Part(e, "Floor", ShapeKind.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(60f, 0.1f, 60f), Color.Hex("#141C33"));
        // The floor cube is centred at -0.05 and 0.1 high, so its top lies at 0. The grid is 0.02
        // high around 0, so its top is at 0.01, just above the floor, and the two surfaces do not
        // flicker through each other.
        var grid = Prim.Part(e, "FloorGrid", ShapeKind.Cube, new Vector3(0f, -0.0f, 0f), new Vector3(26f, 0.02f, 26f), Color.Hex("#18223F"));
        grid.stripes = 14f;
        grid.stripeColor = Color.Hex("#2A3A6680");

        // The podium: a dark drum with a glowing rim and a light top that turns.
        Prim.Part(e, "PodiumBase", ShapeKind.Cylinder, new Vector3(0f, 0.14f, 0f), new Vector3(3.5f, 0.28f, 3.5f), Color.Hex("#26314F"));
        Prim.Part(e, "PodiumRim", ShapeKind.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(3.4f, 0.05f, 3.4f), MenuLook.Orange, unlit: true);
        Prim.Part(e, "PodiumTop", ShapeKind.Cylinder, new Vector3(0f, 0.34f, 0f), new Vector3(3.15f, 0.05f, 3.15f), Color.Hex("#6F7C99"));
        // The bikes and the orange mark are children of this object, so they turn with it while
        // the podium below stands still. Its height of 0.37 puts their origin just above the
        // podium top, whose centre is at 0.34.
        var turn = new GameObject("Turntable", e);
        turn.transform.localPosition = new Vector3(0f, 0.37f, 0f);
        turn.AddComponent<ShowroomTurntable>().speed = 10f;
        Prim.Part(turn.transform, "TurntableMark", ShapeKind.Cube, new Vector3(0f, 0.002f, 1.45f), new Vector3(0.4f, 0.01f, 0.1f), MenuLook.Orange, unlit: true);

        // A ring of wall panels with light strips: the showroom reads from any angle.
        const int panels = 12;
        for (int i = 0; i < panels; i++)
        {
            // The panels stand 30 degrees apart on a circle of radius 11. For i = 3 the angle is
            // 90 degrees and the position (11, 3, 0). Neighbouring centres are about 5.69 apart,
            // so panels 5.6 wide nearly close the ring. A change of count or radius needs a new
            // panel width.
            float a = i * MathF.Tau / panels;
            var pos = new Vector3(MathF.Sin(a) * 11f, 3f, MathF.Cos(a) * 11f);
            // Turning by the same angle points the panel's local +z away from the podium. That is
            // why the strips and the lamp below have a negative z: it puts them on the inner face,
            // where the camera is.
            var rot = VecUtil.Euler(0f, a * Mathf.Rad2Deg, 0f);
            var wall = Prim.Empty(e, "WallPanel", pos, rot);
            Prim.Part(wall, "Panel", ShapeKind.Cube, Vector3.Zero, new Vector3(5.6f, 6.5f, 0.3f), Color.Hex("#1B2542"));
            // Alternates by index. The panel count has to stay even, or the last and the first
            // panel, which are neighbours, would get the same colour.
            var strip = i % 2 == 0 ? MenuLook.Blue : MenuLook.Orange;
            Prim.Part(wall, "Strip", ShapeKind.Cube, new Vector3(-1.8f, 0f, -0.2f), new Vector3(0.12f, 5.6f, 0.05f), strip, unlit: true);
            Prim.Part(wall, "Strip", ShapeKind.Cube, new Vector3(1.8f, 0f, -0.2f), new Vector3(0.12f, 5.6f, 0.05f), strip, unlit: true);
            Prim.Part(wall, "Lamp", ShapeKind.Sphere, new Vector3(0f, 2.6f, -0.4f), new Vector3(0.4f, 0.4f, 0.4f), Color.Hex("#FFF3D0"), unlit: true);
        }

        var models = new GameObject[StaticVariables.BikeCount];
        // Bikes are numbered from 1 and the array from 0, so bike n is kept at models[n - 1]. The
        // catalog must have an entry for each number up to BikeCount.
        for (int n = 1; n <= models.Length; n++)
        {
            var bike = new GameObject($"Dino_{n}", turn.transform);
            BikeModels.Build(bike, catalog.Bike(n));
            // Each bike starts hidden, since they share one spot on the turntable. Showing one
            // therefore takes two steps: activating the group and activating that bike.
            bike.SetActive(false);
            models[n - 1] = bike;
        }
        envi.SetActive(false);
        return (envi, models);
    }

    // ------------------------------------------------------------------ background

    static GameObject BuildBackground(Transform root)
    {
        var bg = UiBuild.Fill(root, "BG");
        UiBuild.Image(bg, MenuLook.BgBottom, MenuLook.Gradient).raycastTarget = false;
        var b = bg.transform;
        // Big soft light behind the logo.
        for (int i = 0; i < 4; i++)
            UiBuild.Box(b, "Glow", 0.5f, 0.5f, 0f, 160f, 1300f - i * 260f, 560f - i * 110f, Color.Hex("#4A7BE0").WithAlpha(0.05f), Sprite.Circle).raycastTarget = false;
        // Ramps and a ground line: a stunt park on the horizon.
        for (int i = 0; i < 8; i++)
        {
            // i * 37 % 5 gives 0, 2, 4, 1, 3 and then repeats, so the heights run 120, 176, 232,
            // 148, 204, 120 and so on. The skyline looks irregular but is the same on each run.
            float h = 120f + (i * 37 % 5) * 28f;
            // The centre lies at half the height plus 20, so the ramps share a base line at 20
            // whatever their height. They are 230 wide but only 175 apart, so they overlap by 55.
            // The ground strip added afterwards reaches up to 31 and hides their lower edge.
            var ramp = UiBuild.Box(b, "Ramp", 0f, 0f, 40f + i * 175f, h * 0.5f + 20f, 230f, h,
                Color.Hex("#203466").WithAlpha(0.9f), new Sprite("Ramp", SpriteShape.Triangle));
            ramp.raycastTarget = false;
        }
        UiBuild.Box(b, "Ground", 0.5f, 0f, 0f, 14f, 1400f, 34f, Color.Hex("#0A1024"), Sprite.Rect).raycastTarget = false;
        return bg;
    }

    // ------------------------------------------------------------------ main page

    static GameObject BuildMainPage(Transform root, MenuHandler menu)
    {
        var page = UiBuild.Fill(root, "MainPage");
        page.AddComponent<PageAnimHandler>();
        var p = page.transform;

        // Decoration and buttons go onto the page object, so the single SetActive at the end
        // covers them together.
        var logo = MenuLook.Logo(p, 0f, 165f, 1f);
        MenuLook.Anim(logo, e_EffectType.Punch, 0f, 0.55f, ease: Ease.EaseOutQuart);

        var emblem = BikeEmblem(p, -420f, -30f);
        MenuLook.Anim(emblem, e_EffectType.Slide, 0.25f, 0.5f, e_SlideFrom.Left);
        var emblem2 = BikeEmblem(p, 420f, -30f, mirrored: true);
        MenuLook.Anim(emblem2, e_EffectType.Slide, 0.25f, 0.5f, e_SlideFrom.Right);

        var play = MenuLook.Button(p, "Btn_Play", 0.5f, 0.5f, 0f, -45f, 360f, 116f, MenuLook.Play, "play", "PLAY", () => menu.OnBtnClick("Btn_Play"), 54);
        play.focusFirst = true;
        MenuLook.Anim(play.gameObject, e_EffectType.Scale, 0.2f, 0.45f);

        // Bottom left: settings and the game-services buttons.
        var tools = UiBuild.Rect(p, "Tools", 0f, 0f, 292f, 80f, 524f, 110f);
        MenuLook.Anim(tools, e_EffectType.Slide, 0.3f, 0.45f, e_SlideFrom.Left);
        // Each row holds the button's name, its icon and the caption below it. The name is also
        // the string passed to OnBtnClick, so it has to match what the handler expects.
        string[,] toolButtons = { { "Btn_Settings", "settings", "SETTINGS" }, { "Btn_LB", "trophy", "RANKS" }, { "Btn_Ach", "star", "AWARDS" }, { "Btn_SignIn", "check", "SIGN IN" } };
        for (int i = 0; i < toolButtons.GetLength(0); i++)
        {
            // Copied into a local inside the loop so that each callback keeps its own name. A
            // callback reading toolButtons[i, 0] would see i after the loop had ended, when it is
            // 4 and out of range.
            string name = toolButtons[i, 0];
            var b = MenuLook.Button(tools.transform, name, 0.5f, 0.5f, -187f + i * 125f, 12f, 96f, 96f, i == 0 ? MenuLook.Blue : MenuLook.Slate,
                toolButtons[i, 1], null, () => menu.OnBtnClick(name));
            UiBuild.Label(tools.transform, name + "Label", toolButtons[i, 2], 0.5f, 0.5f, -187f + i * 125f, -52f, 120f, 26f, 18, MenuLook.Dim, bold: true);
            _ = b;
        }

        // Bottom right: three promoted games and the developer's page.
        var promo = MenuLook.Panel(p, "Promotions", 1f, 0f, -300f, 104f, 560f, 176f, Color.Hex("#101A33E0"));
        promo.raycastTarget = false;
        MenuLook.Anim(promo.gameObject, e_EffectType.Slide, 0.35f, 0.45f, e_SlideFrom.Right);
        UiBuild.Label(promo.transform, "PromoTitle", "MORE GAMES", 0f, 1f, 110f, -20f, 200f, 30f, 20, MenuLook.Gold, bold: true, align: TextAnchor.MiddleLeft);
        // Each row holds the caption, the icon and the tile colour. The row's position is the
        // index given to OpenGameLink.
        string[,] games = { { "CLIFF KARTS", "car", "#E8473B" }, { "SKY GLIDER", "plane", "#2F80ED" }, { "TRUCK TITANS", "truck", "#8E44AD" } };
        for (int i = 0; i < 3; i++)
        {
            // A copy for the callback, because the loop variable is shared and would be 3 by the
            // time of a click. Btn_Promo1 passes 0, Btn_Promo2 passes 1 and Btn_Promo3 passes 2.
            int index = i;
            // The tiles are centred at -175, -35 and 105. The last one ends at 160 and the ALL
            // button begins at 187, so a fourth tile at 245 would land on top of that button.
            float x = -175f + i * 140f;
            var tile = MenuLook.Button(promo.transform, "Btn_Promo" + (i + 1), 0.5f, 0.5f, x, 4f, 110f, 90f, Color.Hex(games[i, 2]), games[i, 1], null,
                () => { Sound_Manager.Play(m => m.Sound_Button); menu.OpenGameLink(index); });
            UiBuild.Label(promo.transform, "PromoName", games[i, 0], 0.5f, 0.5f, x, -62f, 136f, 24f, 16, Color.White, bold: true);
            tile.focusRole = FocusRole.Outside;
        }
        MenuLook.Button(promo.transform, "Btn_MG", 0.5f, 0.5f, 225f, 4f, 76f, 90f, MenuLook.Slate, "more", null, () => menu.OnBtnClick("Btn_MG")).focusRole = FocusRole.Outside;
        UiBuild.Label(promo.transform, "MGLabel", "ALL", 0.5f, 0.5f, 225f, -62f, 80f, 24f, 16, Color.White, bold: true);

        // Top left: one social page to visit, and sharing.
        EngagementBuild.SocialRow(p);

        page.SetActive(false);
        return page;
    }

    /// <summary>A flat bike mid-jump, made of shapes: the main page's decoration.</summary>
    static GameObject BikeEmblem(Transform parent, float x, float y, bool mirrored = false)
    {
        // The outer rect stays upright and unscaled and is the one returned, so the caller can
        // slide it. Tilt and mirroring are applied to the inner rect, where they do not mix with
        // that movement.
        var root = UiBuild.Rect(parent, mirrored ? "BikeEmblemR" : "BikeEmblemL", 0.5f, 0.5f, x, y, 260f, 170f);
        var r = root.transform;
        var tilt = UiBuild.Rect(r, "Tilt", 0.5f, 0.5f, 0f, 0f, 260f, 170f);
        // The mirrored emblem needs both the negative angle and the negative x scale. With the
        // flip alone it would lean the same way as the other one, instead of being its mirror
        // image.
        tilt.transform.localEulerAngles = new Vector3(0f, 0f, mirrored ? -14f : 14f);
        if (mirrored) tilt.transform.localScale = new Vector3(-1f, 1f, 1f);
        var t = tilt.transform;
        var body = mirrored ? MenuLook.Blue : MenuLook.Orange;
        Part(t, "Swingarm", -36f, -8f, 90f, 14f, -12f, Color.Hex("#2A3350"));
        Part(t, "Frame", 6f, 22f, 130f, 24f, -8f, body);
        Part(t, "Tank", 22f, 40f, 74f, 34f, -6f, body);
        Part(t, "Seat", -38f, 40f, 70f, 16f, 4f, Color.Hex("#1B2233"));
        Part(t, "Fork", 66f, 8f, 12f, 92f, -24f, Color.Hex("#C9D2E3"));
        Part(t, "Bars", 78f, 56f, 40f, 10f, 0f, Color.Hex("#1B2233"));
        UiBuild.Icon(t, "RearWheel", "wheel", 0.5f, 0.5f, -74f, -26f, 92f, Color.Hex("#DDE6F5"));
        UiBuild.Icon(t, "FrontWheel", "wheel", 0.5f, 0.5f, 84f, -26f, 92f, Color.Hex("#DDE6F5"));
        // Speed lines behind it.
        for (int i = 0; i < 3; i++)
            Part(t, "SpeedLine", -150f - i * 18f, 30f - i * 24f, 90f - i * 20f, 7f, 0f, body.WithAlpha(0.6f - i * 0.15f));
        return root;
    }

    static void Part(Transform parent, string name, float x, float y, float w, float h, float angle, Color colour)
    {
        // The rounding is 0.45 of the shorter side, so it suits a part of any proportion and stays
        // just under a full half circle. The frame, 130 x 24, gets 10.8, and the upright fork, 12
        // x 92, gets 5.4.
        var img = UiBuild.Box(parent, name, 0.5f, 0.5f, x, y, w, h, colour, MenuLook.Round(MathF.Min(w, h) * 0.45f, 1.2f));
        img.raycastTarget = false;
        img.transform.localEulerAngles = new Vector3(0f, 0f, angle);
    }

    // ------------------------------------------------------------------ settings page

    static GameObject BuildSettingsPage(Transform root, MenuHandler menu)
    {
        var page = UiBuild.Fill(root, "SettingsPage");
        page.AddComponent<PageAnimHandler>();
        // Clicks outside the panel must not reach anything behind it.
        UiBuild.Image(page, Color.Black.WithAlpha(0.35f), Sprite.Rect);

        var panel = MenuLook.Panel(page.transform, "SettingsPanel", 0.5f, 0.5f, 0f, -14f, 700f, 630f);
        MenuLook.Anim(panel.gameObject, e_EffectType.Scale, 0f, 0.35f);
        var p = panel.transform;

        var ribbon = UiBuild.Box(p, "TitleRibbon", 0.5f, 1f, 0f, 0f, 380f, 78f, MenuLook.Orange, MenuLook.Round(22f, 1.25f));
        ribbon.shadow = 6f;
        ribbon.raycastTarget = false;
        UiBuild.Label(ribbon.transform, "Title", "SETTINGS", 0.5f, 0.5f, 0f, 2f, 360f, 70f, 44, Color.White, bold: true, outline: 3f);

        MenuLook.Button(p, "Btn_SetBack", 0f, 1f, 10f, -10f, 84f, 84f, MenuLook.Red, "close", null, () => menu.OnBtnClick("Btn_SetBack"));

        // Sound.
        UiBuild.Icon(p, "SoundIcon", "sound_on", 0f, 1f, 80f, -130f, 48f, MenuLook.Dim);
        UiBuild.Label(p, "SoundLabel", "SOUND", 0f, 1f, 200f, -130f, 180f, 50f, 32, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        var sound = UiBuild.Rect(p, "Btn_Sound", 1f, 1f, -150f, -130f, 220f, 76f);
        // An almost invisible image that receives the clicks for the sound button. The visible ON
        // and OFF faces have raycastTarget switched off, so without it nothing here would be set
        // up to be hit.
        var soundHit = UiBuild.Image(sound, Color.White.WithAlpha(0.001f), MenuLook.Round(24f));
        _ = soundHit;
        var soundBtn = sound.AddComponent<Button>();
        soundBtn.focusFirst = true;
        soundBtn.onClick.AddListener(() => menu.OnBtnClick("Btn_Sound"));
        sound.AddComponent<UIButtonClickAnimation>();
        var on = UiBuild.Box(sound.transform, "Text_SoundOn", 0.5f, 0.5f, 0f, 0f, 220f, 76f, MenuLook.Play, MenuLook.Round(24f, 1.2f));
        on.raycastTarget = false;
        on.shadow = 5f;
        UiBuild.Label(on.transform, "OnText", "ON", 0.5f, 0.5f, 0f, 0f, 200f, 70f, 36, Color.White, bold: true, outline: 2f);
        var off = UiBuild.Box(sound.transform, "Text_SoundOff", 0.5f, 0.5f, 0f, 0f, 220f, 76f, MenuLook.Red, MenuLook.Round(24f, 1.2f));
        off.raycastTarget = false;
        off.shadow = 5f;
        UiBuild.Label(off.transform, "OffText", "OFF", 0.5f, 0.5f, 0f, 0f, 200f, 70f, 36, Color.White, bold: true, outline: 2f);
        // Both faces occupy the same place and are left active here. The handler gets the
        // references so that it can show the one that fits the sound setting.
        menu.Text_SoundOn = on.gameObject;
        menu.Text_SoundOff = off.gameObject;

        // Graphics quality.
        UiBuild.Icon(p, "QualityIcon", "settings", 0f, 1f, 80f, -235f, 48f, MenuLook.Dim);
        UiBuild.Label(p, "QualityLabel", "GRAPHICS", 0f, 1f, 210f, -235f, 200f, 50f, 32, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        string[] levels = { "LOW", "MEDIUM", "HIGH" };
        // The looks for a chosen and an unchosen quality button. The three buttons are created in
        // slate, the unchosen colour, and nothing here marks the current quality.
        menu.spr_On = MenuLook.Round(20f, 1.25f);
        menu.spr_Off = MenuLook.Round(20f, 1.0f);
        menu.col_On = MenuLook.Blue;
        menu.col_Off = MenuLook.Slate;
        for (int i = 0; i < 3; i++)
        {
            // A separate copy for each callback, since they run after the loop has ended. The
            // value is the quality passed on: 0 for LOW, 1 for MEDIUM, 2 for HIGH.
            int index = i;
            var b = MenuLook.Button(p, "Btn_Quality" + levels[i][0] + levels[i][1..].ToLowerInvariant(), 0.5f, 1f, -200f + i * 200f, -315f, 184f, 68f, MenuLook.Slate, null, levels[i],
                () => { Sound_Manager.Play(m => m.Sound_Button); menu.Set_GameQuality(index); }, 28);
            // Writes into an array the handler must already have created, with room for at least
            // three entries. The order follows the levels, so slot 1 is MEDIUM.
            menu.im_QualityBtns[i] = b.GetComponent<Image>();
        }

        GhostToggle.Build(p);
        RivalToggle.Build(p);

        OnScreenButtonsToggle.Build(p);

        // Controls, rating, privacy and terms.
        MenuLook.Button(p, "Btn_Controls", 0.5f, 0f, -246f, 60f, 156f, 70f, MenuLook.Blue, "settings", "CONTROLS", () => menu.OnBtnClick("Btn_Controls"), 22);
        // Opens the rating popup on demand; greyed out once the game has been rated.
        var rate = MenuLook.Button(p, "Btn_RateGame", 0.5f, 0f, -82f, 60f, 156f, 70f, MenuLook.Orange, "star", "RATE", () => Sound_Manager.Play(m => m.Sound_Button), 22);
        rate.gameObject.AddComponent<RateBtnHandler>();
        MenuLook.Button(p, "Btn_PrivacyPolicy", 0.5f, 0f, 82f, 60f, 156f, 70f, MenuLook.Slate, "lock", "PRIVACY", () => menu.OnBtnClick("Btn_PrivacyPolicy"), 22);
        MenuLook.Button(p, "Btn_Terms", 0.5f, 0f, 246f, 60f, 156f, 70f, MenuLook.Slate, "info", "TERMS", () => menu.OnBtnClick("Btn_Terms"), 22);

        page.SetActive(false);
        return page;
    }

    // ------------------------------------------------------------------ level selection

    static GameObject BuildLevelSelection(Transform root, MenuHandler menu)
    {
        var page = UiBuild.Fill(root, "LevelSelection");
        var p = page.transform;
        // Created before the cards, because BuildCard fills its lists and sends the cards' clicks
        // to it.
        var handler = page.AddComponent<LevelSelectionHandler>();

        var ribbon = UiBuild.Box(p, "TitleRibbon", 0.5f, 1f, 0f, -62f, 460f, 84f, MenuLook.Orange, MenuLook.Round(24f, 1.25f));
        ribbon.shadow = 8f;
        ribbon.raycastTarget = false;
        UiBuild.Label(ribbon.transform, "Title", "SELECT LEVEL", 0.5f, 0.5f, 0f, 2f, 440f, 76f, 46, Color.White, bold: true, outline: 3f);
        MenuLook.Button(p, "Btn_LSBack", 0f, 1f, 70f, -62f, 96f, 96f, MenuLook.Red, "back", null, () => menu.OnBtnClick("Btn_LSBack"));
        MedalCount.Build(p);

        int count = StaticVariables.mi_TotalLevels;
        // Two margins plus one pitch per card, less the gap that would follow the last card. With
        // 20 levels that is 180 + 5000 - 30 = 5150. With no levels the result is 150 and no card
        // is built.
        float contentWidth = RowMargin * 2f + count * CardPitch - (CardPitch - CardWidth);
        var viewport = UiBuild.Rect(p, "LevelRow", 0.5f, 0.5f, 0f, 5f, 1280f, CardHeight + 50f);
        UiBuild.Image(viewport, Color.White.WithAlpha(0f), Sprite.Rect);
        // Anchored at the viewport's left edge with its centre half its own width further on, so
        // the row starts flush with the left edge whatever the number of levels.
        var content = UiBuild.Rect(viewport.transform, "Cards", 0f, 0.5f, contentWidth * 0.5f, 0f, contentWidth, CardHeight + 40f);

        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            // Measured from the middle of the row, as the cards are anchored there. With 20 levels
            // the first centre is at -2575 + 90 + 110 = -2375, which leaves its left edge exactly
            // 90 from the row's start. The last card ends 90 before the row's end.
            float x = -contentWidth * 0.5f + RowMargin + CardWidth * 0.5f + i * CardPitch;
            BuildCard(content.transform, handler, level, x);
        }

        // The scrollbar under the row with an arrow at each end, clear of the cards.
        var scroller = viewport.AddComponent<LevelRowScroller>();
        // The arrows are the pointer's; keys and pad move along the cards themselves.
        MenuLook.Button(p, "Btn_ScrollLeft", 0.5f, 0f, -400f, 118f, 84f, 64f, MenuLook.Blue.WithAlpha(0.92f), "arrow_left", null, () => scroller.OnArrow(-1)).navigable = false;
        MenuLook.Button(p, "Btn_ScrollRight", 0.5f, 0f, 400f, 118f, 84f, 64f, MenuLook.Blue.WithAlpha(0.92f), "arrow_right", null, () => scroller.OnArrow(+1)).navigable = false;

        const float trackWidth = 640f;
        var track = UiBuild.Box(p, "HorzBar", 0.5f, 0f, 0f, 118f, trackWidth, 26f, Color.Hex("#0A1024"), MenuLook.Round(13f));
        track.outline = 3f;
        track.outlineColor = MenuLook.PanelEdge;
        var bar = track.gameObject.AddComponent<Scrollbar>();
        var handle = UiBuild.Box(track.transform, "Handle", 0.5f, 0.5f, 0f, 0f, 120f, 18f, MenuLook.Gold, MenuLook.Round(9f, 1.2f));
        handle.raycastTarget = false;
        bar.handleRect = handle.rectTransform;
        UiBuild.Label(p, "ScrollHint", "DRAG, SCROLL OR USE THE ARROWS TO BROWSE", 0.5f, 0f, 0f, 78f, 700f, 30f, 18, MenuLook.Dim, bold: true);

        // The scroller does not get its measurements from here automatically: contentWidth,
        // trackWidth and cardPitch reuse the values the layout was built with, but the 1280
        // repeats the viewport's width as a literal. If the viewport is resized, change it here
        // too.
        scroller.bar = bar;
        scroller.content = content.GetComponent<RectTransform>();
        scroller.contentWidth = contentWidth;
        scroller.viewportWidth = 1280f;
        scroller.handle = handle.rectTransform;
        scroller.trackWidth = trackWidth;
        scroller.cardPitch = CardPitch;
        handler._horzBar = bar;
        // MY LEVELS (the player's own levels in the row's place) and EDITOR.
        MyLevelsRow.Build(p);

        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Used both in the contrast test and as the letter colour in BuildCard, so another ink also
    /// moves the point at which cards switch to dark letters.
    /// </summary>
    static readonly Color CardInk = Color.Hex("#14233A");

    /// <summary>Relative luminance of a colour (linear light, 0 black .. 1 white).</summary>
    public static float Luminance(Color c)
    {
        // Undoes the sRGB curve: a straight line for very dark values and a power curve above.
        // Channels are expected in 0..1. A mid grey of 0.502 comes out at about 0.216, far below
        // half, so averaging the raw channels would not give the same answer.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        // The weights add up to 1, so pure white gives 1. Alpha plays no part, so a see-through
        // colour is rated as if it were solid.
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    static void BuildCard(Transform content, LevelSelectionHandler handler, int level, float x)
    {
        // Environment numbers below Day are raised to Day, so such a level borrows the day look.
        // There is no upper limit here: the number must be a valid index into Looks.
        var look = Environments.Looks[Math.Max(Environments.Day, StaticVariables.EnvironmentOf(level))];
        var cardGo = UiBuild.Rect(content, "Btn_Level" + level, 0.5f, 0.5f, x, 0f, CardWidth, CardHeight);
        var img = UiBuild.Image(cardGo, look.CardColour, MenuLook.Round(24f, 1.35f));
        img.outline = 4f;
        img.outlineColor = Color.White.WithAlpha(0.85f);
        img.shadow = 8f;
        var btn = cardGo.AddComponent<Button>();
        // The callback captures this call's own level parameter, so no extra copy is needed as in
        // the loops above. The number passed starts at 1.
        btn.onClick.AddListener(() => handler.Select_Level(level));
        var c = cardGo.transform;

        // A little picture of the level: ground and a ramp under its sky colour.
        var art = UiBuild.Box(c, "Art", 0.5f, 1f, 0f, -92f, 190f, 150f, Color.White.WithAlpha(0.18f), MenuLook.Round(16f));
        art.raycastTarget = false;
        UiBuild.Box(art.transform, "Ground", 0.5f, 0f, 0f, 18f, 190f, 36f, look.CardGround, MenuLook.Round(12f)).raycastTarget = false;
        UiBuild.Box(art.transform, "Ramp", 0.5f, 0f, 20f, 66f, 120f, 70f, Color.Hex("#1B2233").WithAlpha(0.8f), new Sprite("Ramp", SpriteShape.Triangle)).raycastTarget = false;
        UiBuild.Label(art.transform, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.5f, 0.5f, 0f, 18f, 180f, 100f, 76, Color.White, bold: true, outline: 4f);

        var caption = UiBuild.Label(c, "Caption", "", 0.5f, 0f, 0f, 78f, 200f, 44f, 32, Color.White, bold: true, outline: 3f);
        // Each card adds one entry to each of the handler's three lists: the caption here, the
        // lock and the card at the end. As cards are built in level order, level 3 has the same
        // index in all three. A card that skipped one list would shift the later ones.
        handler.mlist_LevelNum.Add(caption);
        // Dark letters on the pale cards (snow), where white is lost even outlined.
        // Whichever of white and ink stands out more from the card.
        float l = Luminance(look.CardColour);
        // Compares two contrast ratios, each the lighter luminance plus 0.05 over the darker plus
        // 0.05: ink on the card against white on the card. At a luminance of 0.5, ink gives about
        // 8.3 and white 1.9, so the letters are dark. At 0.1, ink gives 2.3 and white 7, so they
        // stay white. The switch comes at about 0.21.
        bool pale = (l + 0.05f) / (Luminance(CardInk) + 0.05f) > 1.05f / (l + 0.05f);
        UiBuild.Label(c, "Env", look.CardLabel, 0.5f, 0f, 0f, 38f, 200f, 30f, 20, pale ? CardInk : Color.White, bold: true, outline: pale ? 0f : 2f);

        // Covers the whole card but is no raycast target, so it dims the card without taking its
        // clicks. It starts out visible on every card, and the handler receives it to decide which
        // ones to remove.
        var lockImg = UiBuild.Box(c, "Lock", 0.5f, 0.5f, 0f, 0f, CardWidth, CardHeight, Color.Hex("#0A1024").WithAlpha(0.62f), MenuLook.Round(24f));
        lockImg.raycastTarget = false;
        var badge = UiBuild.Box(lockImg.transform, "PadlockBadge", 0.5f, 0.5f, 0f, 58f, 110f, 110f, Color.Hex("#0A1024").WithAlpha(0.8f), Sprite.Circle);
        badge.raycastTarget = false;
        badge.outline = 4f;
        badge.outlineColor = MenuLook.Gold;
        UiBuild.Icon(badge.transform, "Padlock", "lock", 0.5f, 0.5f, 0f, 2f, 64f, MenuLook.Gold);
        UiBuild.Label(lockImg.transform, "LockedText", "LOCKED", 0.5f, 0.5f, 0f, -28f, 200f, 34f, 24, MenuLook.Gold, bold: true, outline: 2f);
        BestRunCard.Build(c, level);
        handler.mlist_Locks.Add(lockImg);
        handler.mlist_Levels.Add(cardGo);
    }

    // ------------------------------------------------------------------ bike page

    static GameObject BuildBikePage(Transform root, BikeCatalog catalog, GameObject[] models)
    {
        var page = UiBuild.Fill(root, "UpgradePage");
        var p = page.transform;
        var up = page.AddComponent<UpgradeManager>();
        page.AddComponent<PageAnimHandler>();
        // Models, names and prices are handed over as separate lists that describe the same bikes.
        // The models are in catalog number order, with bike 1 at index 0, and the other two need
        // to match it.
        up.mg_Dinos = models;
        up.ms_DinoNames = catalog.Names();
        up.mi_DinoCost = catalog.Prices();

        // Drags on empty space turn the showroom; this layer only catches nothing.
        var top = UiBuild.Rect(p, "TopBar", 0.5f, 1f, 0f, -70f, 640f, 120f);
        MenuLook.Anim(top, e_EffectType.Slide, 0.05f, 0.4f, e_SlideFrom.Up);
        var namePlate = UiBuild.Box(top.transform, "NamePlate", 0.5f, 0.5f, 0f, 0f, 520f, 112f, Color.Hex("#0E1630D0"), MenuLook.Round(28f));
        namePlate.outline = 3f;
        namePlate.outlineColor = MenuLook.PanelEdge;
        namePlate.raycastTarget = false;
        // Created empty, like the status, price and warning texts on this page. The references go
        // to the upgrade manager, which has to supply the words.
        up.Text_DinoName = UiBuild.Label(namePlate.transform, "Text_DinoName", "", 0.5f, 0.5f, 0f, 16f, 480f, 64f, 54, Color.White, bold: true, outline: 3f);
        up.Text_BikeStatus = UiBuild.Label(namePlate.transform, "Text_BikeStatus", "", 0.5f, 0.5f, 0f, -34f, 200f, 34f, 26, MenuLook.Gold, bold: true);

        var back = MenuLook.Button(p, "Btn_Back", 0f, 1f, 70f, -62f, 96f, 96f, MenuLook.Red, "back", null, () => up.OnBtnClick("Btn_Back"));
        MenuLook.Anim(back.gameObject, e_EffectType.Scale, 0.1f, 0.35f);
        var levelTag = UiBuild.Label(p, "LevelTag", "", 0f, 1f, 230f, -62f, 200f, 44f, 28, Color.White, bold: true, outline: 2f, align: TextAnchor.MiddleLeft);
        levelTag.gameObject.AddComponent<ChosenLevelLabel>();

        var prev = MenuLook.Button(p, "Btn_PrevUpgrade", 0f, 0.5f, 90f, 20f, 100f, 130f, MenuLook.Blue, "arrow_left", null, () => up.OnBtnClick("Btn_PrevUpgrade"));
        var next = MenuLook.Button(p, "Btn_NextUpgrade", 1f, 0.5f, -90f, 20f, 100f, 130f, MenuLook.Blue, "arrow_right", null, () => up.OnBtnClick("Btn_NextUpgrade"));
        up.mg_BtnPrev = prev.gameObject;
        up.mg_BtnNext = next.gameObject;

        var play = MenuLook.Button(p, "Btn_Play", 0.5f, 0f, 0f, 72f, 320f, 100f, MenuLook.Play, "play", "RIDE", () => up.OnBtnClick("Btn_Play"), 46);
        play.focusFirst = true;
        MenuLook.Anim(play.gameObject, e_EffectType.Scale, 0.2f, 0.4f);

        // Buy: the price, and a lock badge beside the bike's name, shown only for a locked bike.
        var buy = MenuLook.Button(p, "Btn_Buy", 0.5f, 0f, 0f, 184f, 300f, 74f, MenuLook.Orange, null, null, () => up.OnBtnClick("Btn_Buy"));
        var bt = buy.transform;
        UiBuild.Label(bt, "BuyText", "BUY", 0f, 0.5f, 62f, 0f, 100f, 60f, 32, Color.White, bold: true, outline: 2f);
        UiBuild.Icon(bt, "CoinIcon", "coin", 0.5f, 0.5f, -14f, 0f, 42f, MenuLook.Gold);
        up.Text_DinoCost = UiBuild.Label(bt, "Text_DinoCost", "", 1f, 0.5f, -72f, 0f, 120f, 60f, 34, Color.White, bold: true, outline: 2f, align: TextAnchor.MiddleLeft);
        // A child of the buy button although it appears far above it, at 184 + 382 = 566 from the
        // bottom of the page. Hiding mg_BtnBuy therefore hides the badge too, and moving the
        // button moves the badge.
        var badge = UiBuild.Box(bt, "LockedBadge", 0.5f, 0.5f, 0f, 382f, 160f, 40f, MenuLook.Red, MenuLook.Round(20f));
        badge.raycastTarget = false;
        UiBuild.Icon(badge.transform, "LockIcon", "lock", 0f, 0.5f, 24f, 0f, 26f, Color.White);
        UiBuild.Label(badge.transform, "LockedText", "LOCKED", 0.5f, 0.5f, 12f, 0f, 120f, 34f, 22, Color.White, bold: true);
        up.mg_BtnBuy = buy.gameObject;

        // Stat sheet, bottom left.
        var stats = MenuLook.Panel(p, "Stats", 0f, 0f, 200f, 128f, 360f, 208f, Color.Hex("#0E1630D8"));
        stats.raycastTarget = false;
        MenuLook.Anim(stats.gameObject, e_EffectType.Slide, 0.15f, 0.4f, e_SlideFrom.Left);
        var sheet = stats.gameObject.AddComponent<BikeStatsPanel>();
        sheet.bikes = catalog.Bikes;
        string[] labels = { "SPEED", "ACCEL", "GRIP", "BOOST" };
        for (int i = 0; i < labels.Length; i++)
        {
            // The rows are 46 apart, at 70, 24, -22 and -68 in a panel that reaches 104 either way
            // from its centre. A fifth row at -114 would fall outside it.
            float y = 70f - i * 46f;
            UiBuild.Label(stats.transform, "StatLabel", labels[i], 0f, 0.5f, 62f, y, 100f, 30f, 20, MenuLook.Dim, bold: true, align: TextAnchor.MiddleLeft);
            var track = UiBuild.Box(stats.transform, "StatTrack", 0f, 0.5f, 178f, y, 124f, 16f, Color.Hex("#0A1024"), MenuLook.Round(8f));
            track.raycastTarget = false;
            var fill = UiBuild.Box(track.transform, "StatFill", 0.5f, 0.5f, 0f, 0f, 124f, 16f, i == 3 ? MenuLook.Orange : MenuLook.Play, MenuLook.Round(8f, 1.3f));
            // The fill is as large as its track, and the visible length comes from fillAmount
            // alone. It starts at 0, so the bar is empty until the stat panel sets a value.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0f;
            fill.raycastTarget = false;
            // Bars and values are stored by row, so index 0 is SPEED and 3 is BOOST, the one in
            // orange. Both arrays must already exist with at least four slots, and a change in the
            // order of the labels has to be matched where the values are filled in.
            sheet.bars[i] = fill;
            sheet.values[i] = UiBuild.Label(stats.transform, "StatValue", "", 1f, 0.5f, -62f, y, 96f, 30f, 18, Color.White, bold: true, align: TextAnchor.MiddleRight);
        }

        // The upgrade recommendation, bottom right.
        var warn = MenuLook.Panel(p, "mg_WarnPanel", 1f, 0f, -220f, 128f, 400f, 120f, Color.Hex("#3A1A0AE0"));
        warn.outlineColor = MenuLook.Orange;
        warn.raycastTarget = false;
        UiBuild.Icon(warn.transform, "WarnIcon", "warning", 0f, 0.5f, 50f, 0f, 52f, MenuLook.Orange);
        up.Text_Warnmsg = UiBuild.Label(warn.transform, "Text_Warnmsg", "", 0.5f, 0.5f, 34f, 0f, 300f, 100f, 24, Color.White, bold: true);
        up.mg_WarnPanel = warn.gameObject;
        // Only the panel is switched off, with its icon and text inside it. The upgrade manager
        // has the reference and can bring it up once it has a message.
        warn.gameObject.SetActive(false);

        UiBuild.Label(p, "DragHint", "DRAG TO LOOK AROUND", 1f, 0f, -220f, 34f, 380f, 30f, 18, MenuLook.Dim, bold: true);

        page.SetActive(false);
        return page;
    }
}
