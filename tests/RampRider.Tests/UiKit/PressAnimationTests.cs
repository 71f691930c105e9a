/*
 * Checks the press and release animations of buttons and the pop-in of a reward panel by stepping
 * a simulated UI at 60 frames a second. Each test builds its elements under the rig's inactive
 * page and then shows the page, so the components activate with their settings in place. Pointer
 * input goes through PressFrame and ReleaseFrame, which each run one frame, and Frames then
 * advances the tweens. Because time is counted in frames, a tenth of a second is six frames, and
 * the asserted sizes depend on the exact number of steps taken.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.UiKit.UiRig;

namespace RampRider.Tests.UiKit;

public sealed class PressAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene, tween or captured log
    /// carries over.
    /// </summary>
    readonly UiRig _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A clickable button at the canvas centre.</summary>
    GameObject Button(Vector3 localPosition, Vector3 scale)
    {
        var go = _ui.Element("Btn");
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale;
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200f, 120f);
        go.AddComponent<Button>();
        return go;
    }

    [Fact]
    public void Click_animation_shows_the_button_at_three_quarters_at_once_and_grows_back()
    {
        // A resting scale other than 1 shows that the animation works relative to the button's own
        // size: 1.2 × 0.75 = 0.9.
        var go = Button(Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f));
        var anim = go.AddComponent<UIButtonClickAnimation>();
        _ui.ShowPage();
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), anim.scalevalues);

        PressFrame();
        Near(new Vector3(0.9f, 0.9f, 0.9f), go.transform.localScale, 1e-5f, "pressed");
        Frames(3);
        // Three of the six frames are half way from 0.9 to 1.2, hence 1.05.
        Near(new Vector3(1.05f, 1.05f, 1.05f), go.transform.localScale, 1e-3f, "growing back, linearly");
        Frames(3);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), go.transform.localScale);
    }

    [Fact]
    public void Click_animation_release_bounces_to_the_remembered_size_after_a_tenth()
    {
        var go = Button(Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f));
        go.AddComponent<UIButtonClickAnimation>();
        _ui.ShowPage();
        PressFrame();
        // The press tween needs six frames, so after ten it can no longer overwrite the size set
        // below.
        Frames(10);
        // Knock the size off so the release tween has something to show.
        go.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);

        ReleaseFrame();
        Frames(6);
        Assert.Equal(new Vector3(0.6f, 0.6f, 0.6f), go.transform.localScale);   // still in its delay
        Frames(3);
        // Nine frames are 0.15 s. Less the 0.1 s delay, that is half of the 0.1 s bounce.
        float expected = Expected(0.6f, 1.2f, Ease.EaseOutBounce, 9, 0.1f, 0.1f);
        Near(new Vector3(expected, expected, expected), go.transform.localScale, 1e-3f, "bouncing");
        Frames(3);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), go.transform.localScale);
    }

    [Fact]
    public void Click_animation_hidden_mid_press_comes_back_at_its_size()
    {
        var go = Button(Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f));
        go.AddComponent<UIButtonClickAnimation>();
        _ui.ShowPage();
        PressFrame();
        Frames(1);

        // Hiding must restore the size and drop the tween at once, with no frame run in between.
        _ui.HidePage();
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), go.transform.localScale);
        Assert.Equal(0, Tween.Count(go));

        _ui.ShowPage();
        // The pointer button is still down here, and showing the page again must not replay the
        // press.
        Frames(10);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), go.transform.localScale);
    }

    [Fact]
    public void Click_animation_remembers_the_scale_at_each_activation()
    {
        var go = Button(Vector3.Zero, Vector3.One);
        var anim = go.AddComponent<UIButtonClickAnimation>();
        _ui.ShowPage();
        _ui.HidePage();
        // Changed while hidden, so only a fresh read at the second activation can pick it up. The
        // uneven z shows that each axis is scaled separately.
        go.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        _ui.ShowPage();
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), anim.scalevalues);

        PressFrame();
        Near(new Vector3(0.6f, 0.6f, 0.75f), go.transform.localScale, 1e-5f);
    }

    [Fact]
    public void Old_click_animation_shrinks_to_ninety_percent_and_bounces_to_full_size()
    {
        var go = Button(Vector3.Zero, Vector3.One);
        go.AddComponent<UIButtonClickAnimation_Old>();
        _ui.ShowPage();

        PressFrame();                 // the tween starts in this frame and moves from the next
        Frames(3);
        Near(new Vector3(0.95f, 0.95f, 0.95f), go.transform.localScale, 1e-3f, "shrinking, linearly");
        Frames(3);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), go.transform.localScale);

        ReleaseFrame();
        Frames(6);
        // The release has no delay: six of its fifteen frames (0.25 s) have run.
        float e = Expected(0.9f, 1f, Ease.EaseOutBounce, 6, 0f, 0.25f);
        Near(new Vector3(e, e, e), go.transform.localScale, 1e-3f, "bouncing");
        Frames(9);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void Control_button_drops_to_the_centre_while_held_and_returns_on_release()
    {
        var go = Button(new Vector3(40f, -30f, 5f), Vector3.One);
        // Over the centre so the pointer finds it wherever the face sits.
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400f, 400f);
        var anim = go.AddComponent<ControlBtnAnim>();
        _ui.ShowPage();
        // Activation saw y = -30, so finding -20 in _vPos proves that the resting place is read in
        // the first frame and not on activation.
        go.transform.localPosition = new Vector3(40f, -20f, 5f);   // laid out again before the first frame
        Frames(1);
        Assert.Equal(new Vector3(40f, -20f, 5f), anim._vPos);

        PressFrame();
        Frames(3);
        // Only x and y go to the centre; z keeps its 5, so the depth order is not disturbed.
        Assert.Equal(new Vector3(0f, 0f, 5f), go.transform.localPosition);

        ReleaseFrame();
        Frames(2);
        // The way back takes three frames, so after two it must still be short of home.
        Assert.NotEqual(new Vector3(40f, -20f, 5f), go.transform.localPosition);
        Frames(1);
        Assert.Equal(new Vector3(40f, -20f, 5f), go.transform.localPosition);
    }

    [Fact]
    public void Reward_panel_pops_in_when_shown_and_the_claim_button_grows_in_on_demand()
    {
        var panel = _ui.Element("Panel");
        panel.transform.localScale = new Vector3(1f, 1f, 1f);
        var claim = _ui.Element("Claim");
        claim.transform.localScale = new Vector3(0f, 1f, 1f);
        var holder = _ui.Element("Reward", image: false);
        var anim = holder.AddComponent<UI_Animation>();
        anim._gPanel = panel;
        anim._gClaimBtn = claim;

        _ui.ShowPage();
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
        Frames(15);
        // The panel starts when the page is shown, so 15 frames are half of its 0.5 s spring.
        float s = Expected(0f, 1f, Ease.Spring, 15, 0f, 0.5f);
        Near(new Vector3(s, s, s), panel.transform.localScale, 1e-3f, "springing");
        Frames(15);
        Assert.Equal(Vector3.One, panel.transform.localScale);

        anim.EnableClaimBtn();
        Frames(5);
        Assert.Equal(new Vector3(0f, 1f, 1f), claim.transform.localScale);   // still in its delay
        Frames(1);
        Near(new Vector3(0f, 1f, 1f), claim.transform.localScale, 1e-4f);
        // With the six frames already run this makes 36, or 0.6 s in all including the 0.1 s
        // delay.
        Frames(30);
        Assert.Equal(Vector3.One, claim.transform.localScale);
    }

    [Fact]
    public void Reward_panel_without_its_objects_warns_and_does_nothing()
    {
        var anim = _ui.Element("Reward", image: false).AddComponent<UI_Animation>();
        _ui.ShowPage();
        anim.EnableClaimBtn();
        Frames(5);
        // Two is the total over showing the page and asking for the claim button.
        Assert.Equal(2, _ui.Warnings.Count(w => w.Contains("UI_Animation")));
        Assert.False(Tween.AnyRunning);
    }
}
