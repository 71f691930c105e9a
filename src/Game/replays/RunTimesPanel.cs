using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level-complete page's times: the run's time and the best under the rewards, "NEW BEST" on
/// the card's corner, the run's medal on the other corner and a line on the medal times below.
/// </summary>
public static class RunTimesPanel
{
    public static void Build(Transform card, Transform normalPanel, UIHandler ui)
    {
        ui.Text_RunTime = UiBuild.Label(normalPanel, "Text_RunTime", "", 0.5f, 0.5f, -135f, -76f, 260f, 40f, 26, UiBuild.TextLight, bold: true, outline: 1.5f);
        ui.Text_BestTime = UiBuild.Label(normalPanel, "Text_BestTime", "", 0.5f, 0.5f, 135f, -76f, 260f, 40f, 26, UiBuild.TextDim, bold: true, outline: 1.5f);

        var badge = UiBuild.Box(card, "NewBest", 1f, 1f, -84f, -40f, 170f, 52f, UiBuild.Accent, new Sprite("Badge", SpriteShape.RoundRect, radius: 16f, gradient: 1.2f));
        badge.raycastTarget = false;
        badge.shadow = 5f;
        badge.transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, -12f);
        UiBuild.Label(badge.transform, "Caption", "NEW BEST", 0.5f, 0.5f, 0f, 0f, 160f, 48f, 28, Color.White, bold: true, outline: 2f);
        badge.gameObject.SetActive(false);
        ui._gNewBest = badge.gameObject;

        ui.Text_Medal = UiBuild.Label(normalPanel, "Text_Medal", "", 0.5f, 0.5f, 0f, -114f, 540f, 36f, 24, MenuLook.Gold, bold: true, outline: 1.5f);
        ui.Img_Medal = MedalLook.Badge(card, "RunMedal", 0f, 1f, 70f, -62f, 84f);
        ui.Img_Medal.transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, 12f);
    }
}
