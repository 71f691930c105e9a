using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The level's HUD canvas: timer, bonus timer and coin counter, and the level-1 help.</summary>
public static class HudBuild
{
    public static void Build(GameManager gm)
    {
        var canvas = UiBuild.Canvas("HUDCanvas", sortingOrder: 10);
        var ui = canvas.AddComponent<UIHandler>();
        var root = canvas.transform;

        // Level clock, top centre.
        var clock = UiBuild.Box(root, "TimerPanel", 0.5f, 1f, 0f, -42f, 230f, 60f, UiBuild.Panel);
        clock.raycastTarget = false;
        UiBuild.Icon(clock.transform, "ClockIcon", "clock", 0f, 0.5f, 34f, 0f, 34f, UiBuild.Accent);
        var timerText = UiBuild.Label(clock.transform, "Text_Timer", "00:0s", 0.5f, 0.5f, 16f, 0f, 160f, 50f, 32, bold: true);
        var timer = canvas.AddComponent<TimerHandler>();
        timer.Text_Timer = timerText;
        timer.m_TimeFormat = e_TimeFormat.Auto;

        // Bonus levels: a countdown banner and the coin counter.
        var bonus = UiBuild.Box(root, "BonusTimer", 0.5f, 1f, 0f, -110f, 300f, 44f, UiBuild.Bad.WithAlpha(0.85f));
        bonus.raycastTarget = false;
        UiBuild.Label(bonus.transform, "Caption", "BONUS RUN  ·  GRAB THE COINS!", 0.5f, 0.5f, 0f, 0f, 290f, 40f, 20, bold: true);
        ui._gBonusTimer = bonus.gameObject;

        var coins = UiBuild.Box(root, "CoinsObj", 0f, 1f, 120f, -42f, 190f, 56f, UiBuild.Panel);
        coins.raycastTarget = false;
        UiBuild.Icon(coins.transform, "CoinIcon", "coin", 0f, 0.5f, 30f, 0f, 40f, UiBuild.Accent);
        UiBuild.Label(coins.transform, "Text_Coins", "0", 0.5f, 0.5f, 18f, 0f, 120f, 50f, 32, bold: true);
        ui._gCoinsObj = coins.gameObject;

        gm._gHelpObj = BuildHelp(root);
    }

    static GameObject BuildHelp(Transform root)
    {
        var help = UiBuild.Fill(root, "HelpObj");
        var dim = UiBuild.Image(help, new Color(0.03f, 0.05f, 0.1f, 0.55f), Sprite.Rect);
        help.AddComponent<HelpOverlay>();

        var card = UiBuild.Box(help.transform, "Card", 0.5f, 0.5f, 0f, 10f, 640f, 400f, UiBuild.Panel);
        card.outline = 3f;
        card.outlineColor = UiBuild.Accent;
        card.raycastTarget = false;
        var c = card.transform;
        UiBuild.Label(c, "Title", "HOW TO RIDE", 0.5f, 1f, 0f, -48f, 560f, 60f, 44, UiBuild.Accent, bold: true);
        string[,] rows =
        {
            { "arrow_up", "W / Up — throttle" },
            { "arrow_down", "S / Down — brake and reverse" },
            { "arrow_left", "A D / Left Right — lean and steer" },
            { "boost", "Shift — boost     Space — hand brake" },
        };
        for (int i = 0; i < rows.GetLength(0); i++)
        {
            float y = -120f - i * 54f;
            UiBuild.Icon(c, "HelpIcon", rows[i, 0], 0f, 1f, 90f, y, 38f, UiBuild.TextLight);
            UiBuild.Label(c, "HelpRow", rows[i, 1], 0f, 1f, 330f, y, 440f, 44f, 26, UiBuild.TextLight, align: TextAnchor.MiddleLeft);
        }
        var go = UiBuild.Label(c, "Prompt", "Click or press any key to start", 0.5f, 0f, 0f, 40f, 560f, 44f, 26, UiBuild.Good, bold: true);
        go.gameObject.name = "Prompt";
        return help;
    }
}

/// <summary>The level-1 help: a click or any key dismisses it through the session.</summary>
public sealed class HelpOverlay : MonoBehaviour, IPointerClickHandler
{
    long _shownFrame;

    protected override void OnEnable() => _shownFrame = Time.frameCount;

    public void OnPointerClick(PointerEventData e) => Dismiss();

    protected override void Update()
    {
        // Ignore the key that may have opened the level in the same frame.
        if (Time.frameCount > _shownFrame && Input.anyKeyDown && !Input.GetMouseButtonDown(0)) Dismiss();
    }

    void Dismiss()
    {
        var gm = GameManager._instance;
        if (gm.Alive()) gm!.DisableHelp();
        else gameObject.SetActive(false);
    }
}
