using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The best time on each level card with the stars earned there and the medal stored with the
/// time, and a button that opens the best run's replay. Filled in when the level selection first
/// shows; a level with no usable best run shows no time, medal or replay, and one never finished
/// shows no stars.
/// </summary>
public sealed class BestRunCard : MonoBehaviour
{
    public int Level;
    public Text? BestText;
    public GameObject? ReplayButton;
    public Image? MedalBadge;
    /// <summary>Three stars over the best time; as many light up as the level's best run of stars.</summary>
    public Image[] Stars = Array.Empty<Image>();
    public GameObject? StarRow;

    /// <summary>The colours of an earned star and of one still to get.</summary>
    public static readonly Color StarEarned = MenuLook.Gold, StarMissing = Color.Hex("#0A1024").WithAlpha(0.55f);

    /// <summary>Adds the time and the replay button to a card.</summary>
    public static BestRunCard Build(Transform card, int level)
    {
        var c = card.gameObject.AddComponent<BestRunCard>();
        c.Level = level;
        c.BestText = UiBuild.Label(card, "BestTime", "", 0.5f, 0f, -24f, 122f, 160f, 30f, 22, MenuLook.Gold, bold: true, outline: 2f);
        var replay = MenuLook.Button(card, "Btn_Replay" + level, 0.5f, 0f, 74f, 122f, 52f, 40f, MenuLook.Blue, "play", null, c.OpenReplay);
        c.ReplayButton = replay.gameObject;
        var row = UiBuild.Rect(card, "BestStars", 0.5f, 0f, 0f, 154f, 100f, 30f);
        c.StarRow = row;
        c.Stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UiBuild.Icon(row.transform, "Star" + (i + 1), "star", 0.5f, 0.5f, (i - 1) * 32f, 0f, 28f, StarMissing);
            star.raycastTarget = false;
            c.Stars[i] = star;
        }
        c.MedalBadge = MedalLook.Badge(card, "Medal", 1f, 1f, -24f, -24f, 50f);
        c.Refresh();
        return c;
    }

    /// <summary>Shows the stored best (put right from its recording) and whether its replay can be opened.</summary>
    public void Refresh()
    {
        int best = BestRuns.IsNormalLevel(Level) ? BestRuns.Reconcile(Level) : -1;
        if (BestText != null) BestText.text = best > 0 ? "BEST " + TimerHandler.FormatTime(best) : "";
        int stars = BestRuns.IsNormalLevel(Level) ? BestRuns.BestStars(Level) : 0;
        StarRow?.SetActive(best > 0 || stars > 0);
        for (int i = 0; i < Stars.Length; i++) Stars[i].color = i < stars ? StarEarned : StarMissing;
        MedalLook.Show(MedalBadge, best > 0 ? MedalTimes.Stored(Level) : Medal.None);
        ReplayButton?.SetActive(best > 0 && BestRuns.HasFolder && RecordingFile.TryReadInfo(BestRuns.BestPath(Level), out string? _) is { } info && info.Level == Level);
    }

    public void OpenReplay()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        ReplayScene.Open(BestRuns.BestPath(Level), fromMenu: true);
    }
}

/// <summary>The settings page's ghost switch.</summary>
public sealed class GhostToggle : MonoBehaviour
{
    public GameObject? On, Off;

    public static GhostToggle Build(Transform panel)
    {
        UiBuild.Icon(panel, "GhostIcon", "play", 0f, 1f, 80f, -392f, 40f, MenuLook.Dim);
        UiBuild.Label(panel, "GhostLabel", "GHOST", 0f, 1f, 200f, -392f, 180f, 50f, 32, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        // The row is shared with the rival's switch.
        var go = UiBuild.Rect(panel, "Btn_Ghost", 0.5f, 1f, -20f, -392f, 140f, 62f);
        UiBuild.Image(go, Color.White.WithAlpha(0.001f), MenuLook.Round(22f));
        var t = go.AddComponent<GhostToggle>();
        go.AddComponent<Button>().onClick.AddListener(t.Toggle);
        go.AddComponent<UIButtonClickAnimation>();
        t.On = Face(go.transform, "Ghost_On", "ON", MenuLook.Play, 140f);
        t.Off = Face(go.transform, "Ghost_Off", "OFF", MenuLook.Red, 140f);
        t.Show();
        return t;
    }

    internal static GameObject Face(Transform parent, string name, string caption, Color colour, float width = 220f)
    {
        var box = UiBuild.Box(parent, name, 0.5f, 0.5f, 0f, 0f, width, 62f, colour, MenuLook.Round(22f, 1.2f));
        box.raycastTarget = false;
        box.shadow = 5f;
        UiBuild.Label(box.transform, "Text", caption, 0.5f, 0.5f, 0f, 0f, width - 20f, 58f, 32, Color.White, bold: true, outline: 2f);
        return box.gameObject;
    }

    public void Toggle()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        BestRuns.GhostOn = !BestRuns.GhostOn;
        Show();
    }

    public void Show()
    {
        bool on = BestRuns.GhostOn;
        On?.SetActive(on);
        Off?.SetActive(!on);
    }
}

/// <summary>The level selection's header count of the medals won: golds, silvers and bronzes.</summary>
public sealed class MedalCount : MonoBehaviour
{
    public readonly Text?[] Counts = new Text?[3];
    static readonly Medal[] Shown = { Medal.Gold, Medal.Silver, Medal.Bronze };

    public static MedalCount Build(Transform page)
    {
        // Between the back button and the title, clear of the coin balance on the right.
        var box = UiBuild.Box(page, "MedalCount", 0f, 1f, 272f, -62f, 284f, 72f, Color.Hex("#0E1630D8"), MenuLook.Round(22f));
        box.raycastTarget = false;
        box.outline = 3f;
        box.outlineColor = MenuLook.PanelEdge;
        var c = box.gameObject.AddComponent<MedalCount>();
        for (int i = 0; i < 3; i++)
        {
            float x = -92f + i * 92f;
            // The count starts a clear gap right of its coin; "22" still ends short of the next coin.
            var badge = MedalLook.Badge(box.transform, "Badge" + MedalTimes.NameOf(Shown[i]), 0.5f, 0.5f, x - 22f, 0f, 40f);
            MedalLook.Show(badge, Shown[i]);
            c.Counts[i] = UiBuild.Label(box.transform, "Count" + MedalTimes.NameOf(Shown[i]), "0", 0.5f, 0.5f, x + 32f, 0f, 44f, 50f, 30, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        }
        c.Show();
        return c;
    }

    protected override void OnEnable() => Show();

    public void Show()
    {
        for (int i = 0; i < 3; i++)
            if (Counts[i] != null) Counts[i]!.text = MedalTimes.Count(Shown[i]).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The settings page's rival switch, beside the ghost's.</summary>
public sealed class RivalToggle : MonoBehaviour
{
    public GameObject? On, Off;

    public static RivalToggle Build(Transform panel)
    {
        UiBuild.Label(panel, "RivalLabel", "RIVAL", 0.5f, 1f, 120f, -392f, 110f, 50f, 32, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        var go = UiBuild.Rect(panel, "Btn_Rival", 0.5f, 1f, 240f, -392f, 140f, 62f);
        UiBuild.Image(go, Color.White.WithAlpha(0.001f), MenuLook.Round(22f));
        var t = go.AddComponent<RivalToggle>();
        go.AddComponent<Button>().onClick.AddListener(t.Toggle);
        go.AddComponent<UIButtonClickAnimation>();
        t.On = GhostToggle.Face(go.transform, "Rival_On", "ON", MenuLook.Play, 140f);
        t.Off = GhostToggle.Face(go.transform, "Rival_Off", "OFF", MenuLook.Red, 140f);
        t.Show();
        return t;
    }

    public void Toggle()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        MedalTimes.RivalOn = !MedalTimes.RivalOn;
        Show();
    }

    public void Show()
    {
        bool on = MedalTimes.RivalOn;
        On?.SetActive(on);
        Off?.SetActive(!on);
    }
}
