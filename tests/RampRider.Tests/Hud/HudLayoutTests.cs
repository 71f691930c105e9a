/*
 * Checks at several window sizes that the buttons of each page are on screen, large enough to hit
 * and clear of each other. One level is walked through HUD, pause, revive, fail and level
 * complete, and the same check runs on each page. Rectangles are read after layout in canvas units
 * with the origin in the centre. Pages are closed or given time to settle between checks, because
 * leftover or moving buttons would distort the result.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>Every page's buttons stay on screen and apart at the reference size and at other window shapes.</summary>
public class HudLayoutTests : HudTestBase
{
    /// <summary>
    /// Gathers buttons from every active canvas, so pages lying under the current one are included
    /// too.
    /// </summary>
    static List<(string name, UIRect rect, Canvas canvas)> ShownButtons()
    {
        var list = new List<(string, UIRect, Canvas)>();
        foreach (var canvas in Canvas.Active)
            foreach (var b in canvas.gameObject.GetComponentsInChildren<Button>())
            {
                var r = b.GetComponent<RectTransform>()!.Resolve();
                // A collapsed page (the revive offer after it closed) has no height left to show.
                if (r.ScaledSize.X > 0f && r.ScaledSize.Y > 0f) list.Add((b.gameObject.name, r, canvas));
            }
        return list;
    }

    static void AssertButtonsOnScreenAndApart(string page)
    {
        // The canvas is centred on zero, so its edges lie at plus and minus half its size.
        var half = Canvas.CanvasSize / 2f;
        var buttons = ShownButtons();
        Assert.NotEmpty(buttons);
        foreach (var (name, r, _) in buttons)
        {
            Assert.True(r.Min.X >= -half.X - 0.5f && r.Max.X <= half.X + 0.5f && r.Min.Y >= -half.Y - 0.5f && r.Max.Y <= half.Y + 0.5f,
                $"{page}: '{name}' at {r.Min}..{r.Max} leaves the {Canvas.CanvasSize} canvas");
            Assert.True(r.ScaledSize.X >= 40f && r.ScaledSize.Y >= 40f, $"{page}: '{name}' is too small to hit ({r.ScaledSize})");
        }
        // Buttons of the page on top (the topmost canvas that has any) must not cover each other.
        var top = buttons.MaxBy(b => b.canvas.sortingOrder).canvas;
        var own = buttons.Where(b => b.canvas == top).ToList();
        // The revive page is the one allowed to have a single button on its top canvas.
        Assert.True(own.Count >= 2 || page == "revive", $"{page}: only {own.Count} button(s) on the top canvas");
        for (int i = 0; i < own.Count; i++)
            for (int j = i + 1; j < own.Count; j++)
            {
                var a = own[i].rect; var b = own[j].rect;
                // Both axes must overlap by more than one unit. If one button ends at 100 and the
                // next begins at 99.5, 99.5 < 99 is false and they count as apart.
                bool overlap = a.Min.X < b.Max.X - 1f && b.Min.X < a.Max.X - 1f && a.Min.Y < b.Max.Y - 1f && b.Min.Y < a.Max.Y - 1f;
                Assert.False(overlap, $"{page}: '{own[i].name}' and '{own[j].name}' overlap");
            }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Pages_fit_the_window(int width, int height)
    {
        Start(21);
        Screen.width = width;
        Screen.height = height;
        // One frame lets the layout follow the new window size before it is measured.
        Step();
        AssertButtonsOnScreenAndApart("HUD");

        Ui.Call_Pause(true);
        Step(2);
        AssertButtonsOnScreenAndApart("pause");
        Ui.Call_Pause(false);

        Ui.Call_Revive();
        Run(1f);
        AssertButtonsOnScreenAndApart("revive");

        // Escape on the revive offer turns it down, which brings up the fail page.
        Tap(Key.Escape);
        Run(1f);
        AssertButtonsOnScreenAndApart("fail");
        // Hidden by hand, so its buttons are not measured along with the level complete page.
        Ui.Obj_LF!.gameObject.SetActive(false);

        Ui._iCollectedCoins = 4;
        Ui.Call_LCTween();
        // Leaves time for the entrance animations, so the buttons are measured at rest.
        Run(2f);
        AssertButtonsOnScreenAndApart("level complete");
    }
}
