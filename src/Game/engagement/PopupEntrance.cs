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

    public static AdManager? Ads => AdManager.instance.Alive() ? AdManager.instance : null;

    public static void SetActive(GameObject? go, bool on)
    {
        if (go.Alive()) go!.SetActive(on);
    }
}
