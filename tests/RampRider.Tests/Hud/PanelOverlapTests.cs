using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>Panels that were seen covering each other, checked by their rectangles at several window shapes.</summary>
public class PanelOverlapTests : HudTestBase
{
    static GameObject Under(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.gameObject).FirstOrDefault(g => g.name == name)
        ?? throw new InvalidOperationException($"no '{name}' under '{root.name}'");

    static GameObject Hud(string name) => Under(Canvas.Active.First(c => c.gameObject.name == "HUDCanvas").gameObject, name);

    static UIRect RectOf(GameObject go) => go.GetComponent<RectTransform>()!.Resolve();

    static void AssertApart(GameObject a, GameObject b, string when)
    {
        if (!a.activeInHierarchy || !b.activeInHierarchy) return;
        UIRect ra = RectOf(a), rb = RectOf(b);
        bool overlap = ra.Min.X < rb.Max.X && rb.Min.X < ra.Max.X && ra.Min.Y < rb.Max.Y && rb.Min.Y < ra.Max.Y;
        Assert.False(overlap, $"{when}: '{a.name}' {ra.Min}..{ra.Max} covers '{b.name}' {rb.Min}..{rb.Max}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Floating_texts_result_pages_and_the_top_panels_keep_clear(int width, int height)
    {
        Start(21);
        Screen.width = width;
        Screen.height = height;
        Step();
        var half = Canvas.CanvasSize / 2f;

        // The level chip and star slots stay in the top right corner whatever the window's shape.
        var slots = RectOf(Hud("StarSlots"));
        Assert.True(half.Y - slots.Max.Y < 120f && half.X - slots.Max.X < 220f, $"the star slots float at {slots.Min}..{slots.Max} in {Canvas.CanvasSize}");
        AssertApart(Hud("LevelChip"), Hud("StarSlots"), "riding");

        // A "+1" at the top of its drift stays under the bonus banner.
        Text_Effect._instance!.Instantaite_Obj();
        var text = Text_Effect._instance.ClonedText!;
        Run(0.45f);
        AssertApart(text, Hud("BonusTimer"), "coin text");
        Run(0.2f);

        // The fail page: no dashboard under the more-games strip.
        Ui.Call_Revive();
        Run(1f);
        Tap(Key.Escape);
        Run(1f);
        var fail = Ui.Obj_LF!.gameObject;
        AssertApart(Under(fail, "MoreGames"), Hud("Dashboard"), "fail page");
        foreach (var tile in new[] { "Btn_Game1", "Btn_Game2", "Btn_Game3" })
            AssertApart(Under(fail, tile), Hud("Dashboard"), "fail page");
        fail.SetActive(false);

        // The level-complete page: its balance covers no label.
        Ui._iCollectedCoins = 4;
        Ui.Call_LCTween();
        Run(2f);
        var balance = Under(Ui.Obj_LC!.gameObject, "Balance");
        AssertApart(balance, Hud("LevelChip"), "level complete");
        AssertApart(balance, Hud("StarSlots"), "level complete");
        AssertApart(balance, Under(Ui.Obj_LC.gameObject, "Ribbon"), "level complete");
        AssertApart(Under(Ui.Obj_LC.gameObject, "Btn_Next"), Hud("Dashboard"), "level complete");
    }
}
