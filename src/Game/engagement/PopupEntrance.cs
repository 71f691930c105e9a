using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The entrance every popup shares, and the small checks around the ad manager.</summary>
public static class PopupEntrance
{
    /// <summary>Puts the panel at its place and slides it in from local y 1000 over 0.4 s (spring).</summary>
    public static void SlideIn(GameObject? panel)
    {
        if (!panel.Alive()) return;
        Tween.Stop(panel);
        panel!.transform.localPosition = System.Numerics.Vector3.Zero;
        Tween.MoveFrom(panel, new TweenArgs { y = 1000f, time = 0.4f, ease = Ease.Spring, isLocal = true });
    }

    /// <summary>Scales a button in from nothing, after <paramref name="delay"/> s.</summary>
    public static void GrowIn(GameObject? button, float time, float delay)
    {
        if (!button.Alive()) return;
        Tween.Stop(button);
        button!.transform.localScale = System.Numerics.Vector3.One;
        Tween.ScaleFrom(button, new TweenArgs { x = 0f, y = 0f, time = time, delay = delay, ease = Ease.Spring });
    }

    /// <summary>
    /// The session offers' designs: hides them all, shows and slides in design <paramref name="shown"/>,
    /// hides the claim buttons, then stores the next design's index under <paramref name="key"/>.
    /// </summary>
    public static int ShowDesign(GameObject[] designs, int shown, GameObject[] claimButtons, string key)
    {
        foreach (var d in designs) SetActive(d, false);
        if (shown >= 0 && shown < designs.Length)
        {
            SetActive(designs[shown], true);
            SlideIn(designs[shown]);
        }
        foreach (var b in claimButtons)
        {
            if (!b.Alive()) continue;
            b.SetActive(false);
            b.transform.localScale = System.Numerics.Vector3.One;
        }
        int next = designs.Length == 0 ? 0 : (shown + 1) % designs.Length;
        Prefs.SetInt(key, next);
        var am = Ads;
        if (am != null) am.Sessionpopupopened = true;
        return next;
    }

    /// <summary>
    /// The offers' claim buttons show up after 3 s of the popup on screen; time under the menu
    /// advertisement does not count. Call once a frame, after the frame's other updates.
    /// </summary>
    public static void TickClaimButtons(ref float timervalue, bool popupOpened, GameObject[] claimButtons)
    {
        var am = Ads;
        if ((am != null && am.IsMenuadloaded) || !popupOpened) return;
        timervalue += Time.deltaTime;
        if (timervalue < 3f) return;
        foreach (var b in claimButtons)
        {
            if (!b.Alive() || b.activeSelf) continue;
            b.SetActive(true);
            GrowIn(b, 0.4f, 0f);
        }
        timervalue = 0f;
    }

    public static AdManager? Ads => AdManager.instance.Alive() ? AdManager.instance : null;

    public static void SetActive(GameObject? go, bool on)
    {
        if (go.Alive()) go!.SetActive(on);
    }
}
