/*
 * Puts a second row of cards on the level selection page and switches between it and the shipped
 * row. Build makes the row once from a single scan of the levels folder, wires the scroller and
 * leaves the row hidden; Opened then shows whichever row the static ShowOnOpen asks for. Show is
 * the one place that swaps the rows, their side parts and the captions. A card builds itself from
 * its folder entry and then calls Refresh to fill in time, stars and replay button. Starting a
 * level or a replay sets ShowOnOpen, so the page comes back to this row.
 */
using System.Globalization;
using System.Text;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// MY LEVELS on the level selection page: a row of one card per file of the levels folder, shown
/// in place of the shipped levels' row by the MY LEVELS button (LEVELS brings those back). A card
/// shows the level's name, the scenery it rides in, DRAFT while it is not proven, its best time and
/// stars and a replay button, like the shipped cards; choosing it rides the level with the bike
/// chosen last. A faulty file's card says why, in short, and cannot be started. EDITOR opens the
/// level editor.
/// </summary>
public sealed class MyLevelsRow : MonoBehaviour
{
    /// <summary>The page opens on MY LEVELS (coming back from one of them).</summary>
    public static bool ShowOnOpen;

    /// <summary>
    /// Looked up by name under the page in Build; null when the page has no such child, and Show
    /// then skips it.
    /// </summary>
    public GameObject? ShippedRow;
    /// <summary>What belongs to the shipped row only: its scrollbar, arrows and hint.</summary>
    public List<GameObject> ShippedParts = new();
    /// <summary>
    /// The viewport that holds the cards or the empty panel, so switching it on or off takes them
    /// along.
    /// </summary>
    public GameObject? Row;
    /// <summary>
    /// Siblings of the row on the page, which Show must therefore switch one by one. The hint is in
    /// the list in any case, the arrows and bar when the cards overflow; left out, they stay
    /// hidden, because Show cannot turn them on again.
    /// </summary>
    public List<GameObject> RowParts = new();
    public Text? Title;
    public Text? ToggleCaption;
    public Button? Toggle, Editor;
    public Scrollbar? Bar;
    /// <summary>
    /// In the order of the folder scan, faulty files included; Show searches it from the front for
    /// the card to focus.
    /// </summary>
    public readonly List<MyLevelCard> Cards = new();
    /// <summary>
    /// Null when the folder has at least one file, since the panel is built in place of cards.
    /// </summary>
    public GameObject? Empty;

    /// <summary>
    /// The state last set by Show; OnToggle flips from it.
    /// </summary>
    public bool Showing { get; private set; }

    /// <summary>Builds the button pair, the row and its cards under the level selection page.</summary>
    public static MyLevelsRow Build(Transform page)
    {
        var row = page.gameObject.AddComponent<MyLevelsRow>();
        row.ShippedRow = page.Find("LevelRow")?.gameObject;
        foreach (var name in new[] { "Btn_ScrollLeft", "Btn_ScrollRight", "HorzBar", "ScrollHint" })
            if (page.Find(name) is { } part) row.ShippedParts.Add(part.gameObject);
        row.Title = page.FindDeep("TitleRibbon")?.Find("Title")?.GetComponent<Text>();

        // Bottom corners, under the row's arrows and clear of the hint between them.
        row.Toggle = MenuLook.Button(page, "Btn_MyLevels", 0f, 0f, 124f, 46f, 208f, 66f, MenuLook.Orange, "star", "MY LEVELS", row.OnToggle, 24);
        row.ToggleCaption = row.Toggle.transform.Find("Caption")?.GetComponent<Text>();
        row.Editor = MenuLook.Button(page, "Btn_Editor", 1f, 0f, -124f, 46f, 208f, 66f, MenuLook.Slate, "settings", "EDITOR", OpenEditor, 24);

        // Reading All scans the folder again, so one result is kept here and the count and the
        // cards agree.
        var levels = MyLevels.All;
        float w = MenuScene.CardWidth, h = MenuScene.CardHeight, pitch = MenuScene.CardPitch, margin = MenuScene.RowMargin;
        // An empty folder counts as one card, which keeps the content width that of a real row.
        int count = Math.Max(1, levels.Count);
        // The last card has no gap after it, so one gap (pitch - w) comes off: three cards take
        // two margins, three card widths and two gaps.
        float contentWidth = margin * 2f + count * pitch - (pitch - w);
        var viewport = UiBuild.Rect(page, "MyLevelsRow", 0.5f, 0.5f, 0f, 5f, 1280f, h + 50f);
        UiBuild.Image(viewport, Color.White.WithAlpha(0f), Sprite.Rect);
        var content = UiBuild.Rect(viewport.transform, "MyCards", 0f, 0.5f, contentWidth * 0.5f, 0f, contentWidth, h + 40f);
        row.Row = viewport;
        for (int i = 0; i < levels.Count; i++)
        {
            // Measured from the content's centre. Card 0 has its left edge one margin inside the
            // content's left edge, and the last card ends one margin before the right edge.
            float x = -contentWidth * 0.5f + margin + w * 0.5f + i * pitch;
            row.Cards.Add(MyLevelCard.Build(content.transform, levels[i], i, x));
        }
        if (levels.Count == 0) row.Empty = BuildEmpty(viewport.transform);

        // Created before the arrows because their click handlers capture it; its fields are filled
        // in further down, before anyone can click.
        var scroller = viewport.AddComponent<LevelRowScroller>();
        var left = MenuLook.Button(page, "Btn_MyScrollLeft", 0.5f, 0f, -400f, 118f, 84f, 64f, MenuLook.Blue.WithAlpha(0.92f), "arrow_left", null, () => scroller.OnArrow(-1));
        var right = MenuLook.Button(page, "Btn_MyScrollRight", 0.5f, 0f, 400f, 118f, 84f, 64f, MenuLook.Blue.WithAlpha(0.92f), "arrow_right", null, () => scroller.OnArrow(+1));
        // Keeps key and pad focus off the arrows; they are for the pointer.
        left.navigable = right.navigable = false;
        const float trackWidth = 640f;
        var track = UiBuild.Box(page, "MyHorzBar", 0.5f, 0f, 0f, 118f, trackWidth, 26f, Color.Hex("#0A1024"), MenuLook.Round(13f));
        track.outline = 3f;
        track.outlineColor = MenuLook.PanelEdge;
        var bar = track.gameObject.AddComponent<Scrollbar>();
        var handle = UiBuild.Box(track.transform, "Handle", 0.5f, 0.5f, 0f, 0f, 120f, 18f, MenuLook.Gold, MenuLook.Round(9f, 1.2f));
        // Lets pointer hits pass to the track, which carries the Scrollbar.
        handle.raycastTarget = false;
        bar.handleRect = handle.rectTransform;
        var hint = UiBuild.Label(page, "MyHint", "YOUR LEVELS FROM THE LEVELS FOLDER  ·  NO COINS, NO UNLOCKS", 0.5f, 0f, 0f, 78f, 700f, 30f, 18, MenuLook.Dim, bold: true);
        scroller.bar = bar;
        scroller.content = content.GetComponent<RectTransform>();
        scroller.contentWidth = contentWidth;
        scroller.viewportWidth = 1280f;
        scroller.handle = handle.rectTransform;
        scroller.trackWidth = trackWidth;
        scroller.cardPitch = pitch;
        row.Bar = bar;
        // A row that fits needs no bar or arrows.
        if (contentWidth > 1280f) row.RowParts.AddRange(new[] { left.gameObject, right.gameObject, track.gameObject });
        else { left.gameObject.SetActive(false); right.gameObject.SetActive(false); track.gameObject.SetActive(false); }
        row.RowParts.Add(hint.gameObject);
        // Starts with the shipped row in view and takes no focus; Opened decides later what the
        // player sees.
        row.Show(false, focus: false);
        return row;
    }

    /// <summary>
    /// Parented to the viewport, so it comes and goes with the row and needs no entry in RowParts.
    /// </summary>
    static GameObject BuildEmpty(Transform parent)
    {
        var panel = MenuLook.Panel(parent, "MyLevelsEmpty", 0.5f, 0.5f, 0f, 0f, 820f, 220f, Color.Hex("#0E1630D8"));
        panel.raycastTarget = false;
        UiBuild.Label(panel.transform, "Title", "NO LEVELS OF YOUR OWN YET", 0.5f, 1f, 0f, -56f, 760f, 50f, 34, MenuLook.Gold, bold: true, outline: 2f);
        UiBuild.Label(panel.transform, "Text", "Build one with EDITOR, or put level files into\nthe levels folder of your data folder.", 0.5f, 0.5f, 0f, -24f, 760f, 90f, 24, Color.White, bold: true);
        return panel.gameObject;
    }

    /// <summary>The page opened: the row it shows, and the focus where the keys start.</summary>
    public void Opened() => Show(ShowOnOpen, focus: true);

    /// <summary>
    /// Remembers the new choice in ShowOnOpen as well, so the page opens on the same row next time.
    /// That line has to come before Show, which changes Showing: afterwards !Showing would give the
    /// old row.
    /// </summary>
    public void OnToggle()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        ShowOnOpen = !Showing;
        Show(!Showing, focus: true);
    }

    /// <summary>Shows MY LEVELS (true) or the shipped levels (false) in the row's place.</summary>
    public void Show(bool mine, bool focus)
    {
        Showing = mine;
        ShippedRow?.SetActive(!mine);
        foreach (var p in ShippedParts) p.SetActive(!mine);
        Row?.SetActive(mine);
        foreach (var p in RowParts) p.SetActive(mine);
        if (Title != null) Title.text = mine ? "MY LEVELS" : "SELECT LEVEL";
        if (ToggleCaption != null) ToggleCaption.text = mine ? "LEVELS" : "MY LEVELS";
        if (Toggle != null && Toggle.transform.Find("Icon")?.GetComponent<Image>() is { } icon) icon.sprite = Sprite.Icon(mine ? "levels" : "star");
        // Going back to the shipped levels leaves the focus and the scroll position alone.
        if (!mine || !focus) return;
        // Back to the start of the row each time it is shown with focus.
        if (Bar != null) Bar.value = 0f;
        // Keys and pad start on the first level that can be ridden, else on EDITOR.
        var first = Cards.FirstOrDefault(c => c.Entry.Playable);
        UIFocus.Prefer(first != null ? first.Button : Editor);
    }

    /// <summary>
    /// Needs nothing from the row, hence static. The target scene is stored before the loading
    /// scene is loaded, and ShowOnOpen stays as it was.
    /// </summary>
    public static void OpenEditor()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        StaticVariables._sSceneToLoad = SceneNames.Editor;
        SceneManager.LoadScene(SceneNames.Loading);
    }
}

/// <summary>One card of MY LEVELS.</summary>
public sealed class MyLevelCard : MonoBehaviour
{
    /// <summary>
    /// Set by Build straight after the component is added; Refresh and Choose rely on it.
    /// </summary>
    public CustomLevelEntry Entry = null!;
    public Button? Button;
    public Text? BestText;
    /// <summary>
    /// Null on a faulty card, and DraftBadge also on a proven one, so uses of them must allow for
    /// null.
    /// </summary>
    public GameObject? ReplayButton, DraftBadge, StarRow;
    /// <summary>
    /// Stays empty on a faulty card, which makes the colouring loop in Refresh do nothing.
    /// </summary>
    public Image[] Stars = Array.Empty<Image>();

    static readonly Color Faulty = Color.Hex("#4A4F5C");

    public static MyLevelCard Build(Transform content, CustomLevelEntry entry, int index, float x)
    {
        float w = MenuScene.CardWidth, h = MenuScene.CardHeight;
        // A file that gave no level data still needs some look to index with, so it takes that of
        // level 1.
        int look = entry.Data != null ? CustomRide.LookOf(entry.Data) : 1;
        // Day is the floor for the index, so a lower environment value falls back to it.
        var env = Environments.Looks[Math.Max(Environments.Day, StaticVariables.EnvironmentOf(look))];
        var go = UiBuild.Rect(content, "Btn_MyLevel" + (index + 1), 0.5f, 0.5f, x, 0f, w, h);
        var img = UiBuild.Image(go, entry.Playable ? env.CardColour : Faulty, MenuLook.Round(24f, 1.35f));
        img.outline = 4f;
        img.outlineColor = entry.Playable ? Color.White.WithAlpha(0.85f) : UiBuild.Bad;
        img.shadow = 8f;
        var c = go.AddComponent<MyLevelCard>();
        c.Entry = entry;
        c.Button = go.AddComponent<Button>();
        // Faulty cards get the listener too: pressing one is how the player sees the full message
        // from Choose.
        c.Button.onClick.AddListener(c.Choose);
        var t = go.transform;

        var art = UiBuild.Box(t, "Art", 0.5f, 1f, 0f, -92f, 190f, 150f, Color.White.WithAlpha(0.18f), MenuLook.Round(16f));
        // The art lies over the card's button and must not catch its clicks.
        art.raycastTarget = false;
        if (entry.Playable)
        {
            UiBuild.Box(art.transform, "Ground", 0.5f, 0f, 0f, 18f, 190f, 36f, env.CardGround, MenuLook.Round(12f)).raycastTarget = false;
            UiBuild.Box(art.transform, "Ramp", 0.5f, 0f, 20f, 66f, 120f, 70f, Color.Hex("#1B2233").WithAlpha(0.8f), new Sprite("Ramp", SpriteShape.Triangle)).raycastTarget = false;
            var name = UiBuild.Label(art.transform, "Name", Wrap(entry.Name.ToUpperInvariant(), 12, 3), 0.5f, 0.5f, 0f, 8f, 180f, 120f, 30, Color.White, bold: true, outline: 3f);
            name.bestFit = true;
            var scenery = UiBuild.Label(t, "Scenery", $"{env.CardLabel} · LEVEL {look}", 0.5f, 0f, 0f, 84f, 204f, 30f, 18, Color.White, bold: true, outline: 2f);
            scenery.bestFit = true;
            if (!entry.Proven)
            {
                var badge = UiBuild.Box(t, "Draft", 0f, 1f, 52f, -22f, 92f, 34f, MenuLook.Orange, MenuLook.Round(14f));
                badge.raycastTarget = false;
                badge.outline = 2f;
                badge.outlineColor = Color.White.WithAlpha(0.9f);
                UiBuild.Label(badge.transform, "Text", "DRAFT", 0.5f, 0.5f, 0f, 0f, 88f, 30f, 20, Color.White, bold: true, outline: 1.5f);
                c.DraftBadge = badge.gameObject;
            }
            c.BestText = UiBuild.Label(t, "BestTime", "", 0.5f, 0f, -24f, 122f, 160f, 30f, 22, MenuLook.Gold, bold: true, outline: 2f);
            var replay = MenuLook.Button(t, "Btn_MyReplay" + (index + 1), 0.5f, 0f, 74f, 122f, 52f, 40f, MenuLook.Blue, "play", null, c.OpenReplay);
            c.ReplayButton = replay.gameObject;
            var row = UiBuild.Rect(t, "BestStars", 0.5f, 0f, 0f, 154f, 100f, 30f);
            c.StarRow = row;
            c.Stars = new Image[3];
            for (int i = 0; i < 3; i++)
            {
                // Offsets -32, 0 and 32 centre the three stars on the row.
                var star = UiBuild.Icon(row.transform, "Star" + (i + 1), "star", 0.5f, 0.5f, (i - 1) * 32f, 0f, 28f, BestRunCard.StarMissing);
                c.Stars[i] = star;
            }
            UiBuild.Label(t, "File", CustomRide.Shorten(entry.FileName, 24), 0.5f, 0f, 0f, 40f, 204f, 26f, 16, Color.White, bold: true, outline: 1.5f).bestFit = true;
        }
        else
        {
            UiBuild.Icon(art.transform, "Warning", "warning", 0.5f, 0.5f, 0f, 24f, 64f, MenuLook.Orange);
            UiBuild.Label(art.transform, "Faulty", "FAULTY", 0.5f, 0.5f, 0f, -42f, 180f, 36f, 28, MenuLook.Orange, bold: true, outline: 2f);
            var file = UiBuild.Label(t, "File", CustomRide.Shorten(entry.FileName, 24), 0.5f, 0f, 0f, 126f, 204f, 28f, 18, Color.White, bold: true, outline: 1.5f);
            file.bestFit = true;
            var reason = UiBuild.Label(t, "Reason", Wrap(MyLevels.ReasonOf(entry), 26, 4), 0.5f, 0f, 0f, 62f, 204f, 90f, 16, Color.White.WithAlpha(0.92f));
            reason.bestFit = true;
        }
        // Comes last because it writes to the text, stars and replay button made above.
        c.Refresh();
        return c;
    }

    /// <summary>The text in lines of at most <paramref name="width"/> characters, at most <paramref name="lines"/> of them.</summary>
    public static string Wrap(string text, int width, int lines)
    {
        // Fills lines greedily and never splits a word, so one longer than the width stands alone
        // on an overlong line. "MY VERY LONG LEVEL" at width 12 gives "MY VERY LONG" (2+1+4+1+4 =
        // 12, still fits) and then "LEVEL". Empty text gives an empty string.
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var sb = new StringBuilder();
        int line = 0, used = 0;
        foreach (var word in words)
        {
            if (used > 0 && used + 1 + word.Length > width)
            {
                // Counts the breaks so far: with three lines allowed, the third break ends the
                // text with an ellipsis on the third line and drops the remaining words.
                if (++line >= lines) { sb.Append('…'); return sb.ToString(); }
                sb.Append('\n');
                used = 0;
            }
            else if (used > 0) { sb.Append(' '); used++; }
            sb.Append(word);
            used += word.Length;
        }
        return sb.ToString();
    }

    /// <summary>The best time (put right from its recording), the stars, and whether the replay can be opened.</summary>
    public void Refresh()
    {
        // A faulty entry is treated as having no hash, which turns off time, stars and replay
        // below.
        var hash = Entry.Playable ? Entry.Hash : null;
        int best = hash != null ? BestRuns.ReconcileCustom(hash) : -1;
        if (BestText != null) BestText.text = best > 0 ? "BEST " + TimerHandler.FormatTime(best) : "";
        int stars = hash != null ? BestRuns.CustomBestStars(hash) : 0;
        // Either a time or stars is enough to show the row; a level not yet finished shows none.
        StarRow?.SetActive(best > 0 || stars > 0);
        for (int i = 0; i < Stars.Length; i++) Stars[i].color = i < stars ? BestRunCard.StarEarned : BestRunCard.StarMissing;
        // The cheap tests come first, so the recording is opened only when there is a best time.
        // It must carry level 0 and the checksum made from this card's hash, so a recording of
        // some other level does not get a replay button here.
        ReplayButton?.SetActive(hash != null && best > 0 && BestRuns.HasFolder
            && RecordingFile.TryReadInfo(BestRuns.CustomBestPath(hash), out string? _) is { Level: 0 } info && info.LevelChecksum == BestRuns.CustomChecksum(hash));
    }

    /// <summary>Rides the level; a faulty file says why it cannot be played and nothing else happens.</summary>
    public void Choose()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        if (!Entry.Playable || Entry.Data == null)
        {
            Log.Info($"---- my levels: {Entry.FileName} cannot be played: {MyLevels.ReasonOf(Entry)}");
            Toast.Show($"{Entry.FileName} cannot be played: {MyLevels.ReasonOf(Entry)}");
            return;
        }
        // Set before the scene changes, so that leaving the ride leads back to this row.
        MyLevelsRow.ShowOnOpen = true;
        CustomRide.Start(Entry.Data);
    }

    /// <summary>
    /// Opens the same path that Refresh checked before showing the button; an entry without a hash
    /// has no such path and is ignored.
    /// </summary>
    public void OpenReplay()
    {
        if (Entry.Hash == null) return;
        Sound_Manager.Play(m => m.Sound_Button);
        MyLevelsRow.ShowOnOpen = true;
        ReplayScene.Open(BestRuns.CustomBestPath(Entry.Hash), fromMenu: true);
    }
}
