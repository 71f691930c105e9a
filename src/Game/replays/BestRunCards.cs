using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The best time on each level card with the stars earned there, and a button that opens the best
/// run's replay. Filled in when the level selection first shows; a level with no usable best run
/// shows no time and no replay, and one never finished shows no stars.
/// </summary>
public sealed class BestRunCard : MonoBehaviour
{
    public int Level;
    public Text? BestText;
    public GameObject? ReplayButton;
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
        var go = UiBuild.Rect(panel, "Btn_Ghost", 1f, 1f, -150f, -392f, 220f, 62f);
        UiBuild.Image(go, Color.White.WithAlpha(0.001f), MenuLook.Round(22f));
        var t = go.AddComponent<GhostToggle>();
        go.AddComponent<Button>().onClick.AddListener(t.Toggle);
        go.AddComponent<UIButtonClickAnimation>();
        t.On = Face(go.transform, "Ghost_On", "ON", MenuLook.Play);
        t.Off = Face(go.transform, "Ghost_Off", "OFF", MenuLook.Red);
        t.Show();
        return t;
    }

    static GameObject Face(Transform parent, string name, string caption, Color colour)
    {
        var box = UiBuild.Box(parent, name, 0.5f, 0.5f, 0f, 0f, 220f, 62f, colour, MenuLook.Round(22f, 1.2f));
        box.raycastTarget = false;
        box.shadow = 5f;
        UiBuild.Label(box.transform, "Text", caption, 0.5f, 0.5f, 0f, 0f, 200f, 58f, 32, Color.White, bold: true, outline: 2f);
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
