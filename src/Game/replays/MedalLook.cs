using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>How medals look and read: their colours, a round badge, and the level-complete page's line.</summary>
public static class MedalLook
{
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Silver = Color.Hex("#C9D3E0");
    public static readonly Color Bronze = Color.Hex("#D08A4E");

    public static Color ColourOf(Medal m) => m switch { Medal.Gold => Gold, Medal.Silver => Silver, Medal.Bronze => Bronze, _ => Color.White.WithAlpha(0f) };

    /// <summary>A round badge with the medal's initial (its colour is set by <see cref="Show"/>).</summary>
    public static Image Badge(Transform parent, string name, float ax, float ay, float x, float y, float size)
    {
        var disc = UiBuild.Box(parent, name, ax, ay, x, y, size, size, Gold, new Sprite("MedalDisc", SpriteShape.Circle, gradient: 1.25f));
        disc.raycastTarget = false;
        disc.outline = Math.Max(2f, size * 0.06f);
        disc.outlineColor = Color.White.WithAlpha(0.9f);
        disc.shadow = 4f;
        var letter = UiBuild.Label(disc.transform, "Letter", "", 0.5f, 0.5f, 0f, 0f, size, size, (int)(size * 0.5f), UiBuild.Ink, bold: true);
        letter.raycastTarget = false;
        disc.gameObject.SetActive(false);
        return disc;
    }

    /// <summary>Shows <paramref name="medal"/> on a badge made by <see cref="Badge"/> (hidden for none).</summary>
    public static void Show(Image? badge, Medal medal)
    {
        if (badge == null) return;
        badge.gameObject.SetActive(medal != Medal.None);
        if (medal == Medal.None) return;
        badge.color = ColourOf(medal);
        // The page may not be showing yet.
        var letter = badge.GetComponentInChildren<Text>(includeInactive: true);
        if (letter != null) letter.text = MedalTimes.NameOf(medal)[..1];
    }

    static string Seconds(int ms) => (ms / 1000.0).ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// What the level-complete page says of a run of <paramref name="timeMs"/>: the medal it earned
    /// and the time to spare ("GOLD 41.30 — 0.42 s to spare"), or how far it was from the next
    /// medal up ("SILVER 45.50 — 1.20 s from GOLD", "2.10 s from BRONZE").
    /// </summary>
    public static string ResultLine(MedalTargets t, int timeMs)
    {
        var medal = t.MedalFor(timeMs);
        if (medal == Medal.Gold) return $"GOLD {TimerHandler.FormatTime(t.GoldMs)} — {Seconds(t.GoldMs - timeMs)} to spare";
        var next = medal + 1;
        string from = $"{Seconds(timeMs - t.TimeOf(next))} from {MedalTimes.NameOf(next)}";
        return medal == Medal.None ? from : $"{MedalTimes.NameOf(medal)} {TimerHandler.FormatTime(t.TimeOf(medal))} — {from}";
    }
}
