/*
 * Creates two empty time labels and a hidden badge and leaves references to them in the UIHandler,
 * so code holding that handler can fill in the texts and switch the badge on.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The level-complete page's times: the run's time and the best under the rewards, "NEW BEST" on the card's corner.</summary>
public static class RunTimesPanel
{
    public static void Build(Transform card, Transform normalPanel, UIHandler ui)
    {
        // The offsets -135 and 135 are 270 apart and each label is 260 wide, which leaves a gap of
        // 10 between them.
        ui.Text_RunTime = UiBuild.Label(normalPanel, "Text_RunTime", "", 0.5f, 0.5f, -135f, -108f, 260f, 40f, 26, UiBuild.TextLight, bold: true, outline: 1.5f);
        ui.Text_BestTime = UiBuild.Label(normalPanel, "Text_BestTime", "", 0.5f, 0.5f, 135f, -108f, 260f, 40f, 26, UiBuild.TextDim, bold: true, outline: 1.5f);

        var badge = UiBuild.Box(card, "NewBest", 1f, 1f, -84f, -40f, 170f, 52f, UiBuild.Accent, new Sprite("Badge", SpriteShape.RoundRect, radius: 16f, gradient: 1.2f));
        badge.raycastTarget = false;
        badge.shadow = 5f;
        badge.transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, -12f);
        UiBuild.Label(badge.transform, "Caption", "NEW BEST", 0.5f, 0.5f, 0f, 0f, 160f, 48f, 28, Color.White, bold: true, outline: 2f);
        badge.gameObject.SetActive(false);
        ui._gNewBest = badge.gameObject;
    }
}
