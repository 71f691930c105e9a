/*
 * Checks the entrance and exit effects of TweenHandler on a simulated page stepped at 60 frames a
 * second. The usual path is to configure a handler while the page is inactive, show the page so
 * that activation records the layout and applies the start pose, start the entrance with Call_Anim
 * and later the exit with Reverse_Anim. Tables of cases cover each effect's poses, delays,
 * durations and curves, with Probe reading one quantity and Expected computing the value it should
 * have. Further tests cover hiding in mid-run, shared materials and missing components. Unless a
 * test overrides them, the rig's settings apply: a 0.5 s delay, a 1 s linear entrance, alpha 0.8,
 * fill 0.6 and x target 300.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Game.TweenHandler.e_EffectType;
using static RampRider.Game.TweenHandler.e_SlideFrom;
using static RampRider.Tests.UiKit.UiRig;

namespace RampRider.Tests.UiKit;

public sealed class TweenHandlerTests : IDisposable
{
    readonly UiRig _ui = new();

    /// <summary>
    /// Also runs after a failed test, so the runtime reset in the rig does not depend on the
    /// outcome.
    /// </summary>
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each row gives the effect, the slide side, then the expected position and scale. The element
    /// begins at (100, 50, 7) with scale 1.5, so a value that differs was set by the activation. A
    /// slide replaces one coordinate with ±1500 and keeps the other, while Scale_X and Scale_Y also
    /// force their remaining axes to 1.
    /// </summary>
    [Theory]
    [InlineData(Slide, Left, -1500f, 50f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(Slide, Right, 1500f, 50f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(Slide, Up, 100f, 1500f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(Slide, Down, 100f, -1500f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(Slide, None, 100f, 50f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(Scale, None, 100f, 50f, 7f, 0f, 0f, 0f)]
    [InlineData(Scale_X, None, 100f, 50f, 7f, 0f, 1f, 1f)]
    [InlineData(Scale_Y, None, 100f, 50f, 7f, 1f, 0f, 1f)]
    [InlineData(Punch, None, 100f, 50f, 1000f, 2f, 2f, 2f)]
    [InlineData(GlitchGlow, None, 100f, 50f, 1000f, 2f, 2f, 2f)]
    [InlineData(SpreadFlash, None, 0f, 50f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(ImageFill, None, 100f, 50f, 7f, 1.5f, 1.5f, 1.5f)]
    [InlineData(AlphaFade, None, 100f, 50f, 7f, 1.5f, 1.5f, 1.5f)]
    public void Activation_puts_the_element_into_its_start_pose(TweenHandler.e_EffectType effect, TweenHandler.e_SlideFrom side,
        float px, float py, float pz, float sx, float sy, float sz)
    {
        var h = _ui.Handler("El", effect, side);
        h.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);

        _ui.ShowPage();

        Near(new Vector3(px, py, pz), h.transform.localPosition, 1e-4f, "position");
        Near(new Vector3(sx, sy, sz), h.transform.localScale, 1e-4f, "scale");
        Assert.Same(h.GetComponent<RectTransform>(), h.m_rect);
        // The layout position is stored before the element is moved away, since the entrance needs
        // it as its target.
        if (effect == Slide) Assert.Equal(new Vector2(100f, 50f), h.mv_PosVec);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AlphaFade_start_pose_hides_the_image_or_text_keeping_its_colour(bool isText)
    {
        // The element carries both an image and a text, so the test can see that mb_IsText picks
        // one and leaves the other visible.
        var h = _ui.Handler("El", AlphaFade, text: true);
        h.mb_IsText = isText;
        var img = h.GetComponent<Image>()!;
        var txt = h.GetComponent<Text>()!;
        // Still the default before the page is shown: the original colour is read on activation.
        Assert.Equal(Color.White, h.mc_Originalcolor);

        _ui.ShowPage();

        var (faded, untouched, original) = isText ? (txt.color, img.color, new Color(0.9f, 0.8f, 0.7f, 1f)) : (img.color, txt.color, new Color(0.2f, 0.4f, 0.6f, 0.9f));
        Assert.Equal(original, h.mc_Originalcolor);
        Assert.Equal(original.WithAlpha(0f), faded);
        Assert.NotEqual(0f, untouched.a);
    }

    [Fact]
    public void ImageFill_start_pose_fills_the_image()
    {
        var h = _ui.Handler("El", ImageFill);
        // A partial fill shows that activation writes the 1 itself. The entrance then runs down
        // from there to 0.01.
        h.GetComponent<Image>()!.fillAmount = 0.3f;
        _ui.ShowPage();
        Assert.Equal(1f, h.GetComponent<Image>()!.fillAmount);
    }

    /// <summary>
    /// The columns are effect, side, text or image, probed quantity, start, end, delay, duration
    /// and curve. Parts of one effect can keep their own times: the SpreadFlash blur waits 0.75 s
    /// while its movement waits 0.5 s, and the glitch lasts 1.5 s. AlphaFade takes a tenth of a
    /// second less than mf_Time, so 0.9 s. Scale ends with z at 0, not 1.
    /// </summary>
    [Theory]
    [InlineData(Slide, Left, false, "anchored.x", -1500f, 100f, 0.5f, 1f, Ease.EaseOutBack)]
    [InlineData(Slide, Down, false, "anchored.y", -1500f, 50f, 0.5f, 1f, Ease.Linear)]
    [InlineData(Slide, Right, false, "anchored.y", 50f, 50f, 0.5f, 1f, Ease.Linear)]
    [InlineData(Scale, None, false, "scale.x", 0f, 1f, 0.5f, 1f, Ease.EaseOutQuad)]
    [InlineData(Scale, None, false, "scale.y", 0f, 1f, 0.5f, 1f, Ease.EaseOutQuad)]
    [InlineData(Scale, None, false, "scale.z", 0f, 0f, 0.5f, 1f, Ease.EaseOutQuad)]
    [InlineData(ImageFill, None, false, "fill", 1f, 0.01f, 0.5f, 1f, Ease.Linear)]
    [InlineData(Scale_X, None, false, "scale.x", 0f, 1f, 0.5f, 1f, Ease.EaseInOutSine)]
    [InlineData(Scale_X, None, false, "scale.y", 1f, 1f, 0.5f, 1f, Ease.EaseInOutSine)]
    [InlineData(Scale_Y, None, false, "scale.y", 0f, 1f, 0.5f, 1f, Ease.Linear)]
    [InlineData(Punch, None, false, "scale.z", 2f, 1f, 0.5f, 1f, Ease.EaseOutCubic)]
    [InlineData(Punch, None, false, "pos.z", 1000f, 0f, 0.5f, 1f, Ease.EaseOutCubic)]
    [InlineData(Punch, None, false, "pos.x", 100f, 100f, 0.5f, 1f, Ease.EaseOutCubic)]
    [InlineData(SpreadFlash, None, false, "pos.x", 0f, 300f, 0.5f, 1f, Ease.Linear)]
    [InlineData(SpreadFlash, None, false, "blur", 2f, 0f, 0.75f, 1f, Ease.Linear)]
    [InlineData(GlitchGlow, None, false, "scale.x", 2f, 1f, 0.5f, 1f, Ease.Linear)]
    [InlineData(GlitchGlow, None, false, "pos.z", 1000f, 0f, 0.5f, 1f, Ease.Linear)]
    [InlineData(GlitchGlow, None, false, "glitch", 10f, 0f, 0.5f, 1.5f, Ease.EaseInQuad)]
    [InlineData(AlphaFade, None, false, "alpha", 0f, 0.8f, 0.5f, 0.9f, Ease.Linear)]
    [InlineData(AlphaFade, None, true, "text.alpha", 0f, 0.8f, 0.5f, 0.9f, Ease.EaseOutQuad)]
    public void Entrance_runs_from_the_start_pose_to_the_layout_with_its_delay_duration_and_curve(
        TweenHandler.e_EffectType effect, TweenHandler.e_SlideFrom side, bool isText, string probe,
        float from, float to, float delay, float duration, Ease ease)
    {
        var h = _ui.Handler("El", effect, side, image: !isText, text: isText);
        h.mb_IsText = isText;
        h.effectType = ease;
        _ui.ShowPage();
        var go = h.gameObject;
        // Blur and glitch read 0 until their tween begins and then jump to 2 or 10, so their
        // waiting value differs from their start value.
        float before = probe is "blur" or "glitch" ? 0f : Probe(go, probe);

        h.Call_Anim();
        // With a delay of 0.5 s and a duration of 1 s, d is 30 and n is 60: waiting through frame
        // 29, at the start on frame 30, half way on frame 60, done on frame 90.
        int d = (int)MathF.Round(delay * 60f), n = (int)MathF.Round(duration * 60f);

        Frames(d - 1);
        Near(before, Probe(go, probe), 1e-4f, "still waiting");
        Frames(1);
        Near(from, Probe(go, probe), 1e-3f, "at the start");
        Frames(n / 2);
        // The tolerance grows with the distance: a slide over 1600 units may be off by 3.2, a fade
        // by 0.002.
        Near(Expected(from, to, ease, d + n / 2, delay, duration), Probe(go, probe), 2e-3f * MathF.Max(1f, MathF.Abs(to - from)), "half way");
        Frames(n - n / 2);
        Near(to, Probe(go, probe), 1e-4f, "at the end");
        // Another second catches a late tween that would move the value after the end.
        Frames(60);
        Near(to, Probe(go, probe), 1e-4f, "a second later");
    }

    /// <summary>
    /// Exits have no delay, and most rows last 0.1 s, though the text fade and the fill take 1 s.
    /// Punch, SpreadFlash and GlitchGlow have equal start and end values, because their exit leaves
    /// the pose alone. The fill starts from mf_FillVal (0.6) although the entrance left it at 0.01,
    /// so half way it reads 0.6 × (1 - 0.25) = 0.45.
    /// </summary>
    [Theory]
    [InlineData(Slide, Left, false, "anchored.x", 100f, -1500f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Slide, Left, false, "anchored.y", 50f, 50f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Slide, Up, false, "anchored.y", 50f, 1500f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Slide, Right, false, "anchored.x", 100f, 1500f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Slide, Down, false, "anchored.y", 50f, -1500f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Scale, None, false, "scale.x", 1f, 0f, 0.1f, Ease.Linear)]
    [InlineData(Scale, None, false, "scale.y", 1f, 0f, 0.1f, Ease.Linear)]
    [InlineData(AlphaFade, None, false, "alpha", 0.8f, 0f, 0.1f, Ease.EaseInQuad)]
    [InlineData(AlphaFade, None, true, "text.alpha", 0.8f, 0f, 1f, Ease.EaseInQuad)]
    [InlineData(ImageFill, None, false, "fill", 0.6f, 0f, 1f, Ease.EaseInQuad)]
    [InlineData(Scale_X, None, false, "scale.x", 1f, 0f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Scale_Y, None, false, "scale.y", 1f, 0f, 0.1f, Ease.EaseInQuad)]
    [InlineData(Punch, None, false, "scale.x", 1f, 1f, 0.5f, Ease.EaseInQuad)]
    [InlineData(Punch, None, false, "pos.z", 0f, 0f, 0.5f, Ease.EaseInQuad)]
    [InlineData(SpreadFlash, None, false, "pos.x", 300f, 300f, 0.5f, Ease.EaseInQuad)]
    [InlineData(GlitchGlow, None, false, "scale.y", 1f, 1f, 0.5f, Ease.EaseInQuad)]
    public void Exit_runs_to_its_end_pose(TweenHandler.e_EffectType effect, TweenHandler.e_SlideFrom side, bool isText, string probe,
        float from, float to, float duration, Ease ease)
    {
        var h = _ui.Handler("El", effect, side, image: !isText, text: isText);
        h.mb_IsText = isText;
        // The Scale rows still expect a linear exit, which shows that this setting does not reach
        // them.
        h.effectType = Ease.EaseInQuad;
        _ui.ShowPage();
        h.Call_Anim();
        // The longest entrance, the glitch, ends after 0.5 + 1.5 = 2 s or 120 frames, so 150 leave
        // everything at rest.
        Frames(150);
        var go = h.gameObject;

        h.Reverse_Anim();
        int n = (int)MathF.Round(duration * 60f);
        Frames(n / 2);
        Near(Expected(from, to, ease, n / 2, 0f, duration), Probe(go, probe), 2e-3f * MathF.Max(1f, MathF.Abs(to - from)), "half way");
        Frames(n - n / 2);
        Near(to, Probe(go, probe), 1e-4f, "at the end");
        Frames(60);
        Near(to, Probe(go, probe), 1e-4f, "a second later");
    }

    [Fact]
    public void Slide_exit_leaves_from_where_the_element_is_keeping_its_other_coordinate()
    {
        var h = _ui.Handler("El", Slide, Left);
        var rect = h.GetComponent<RectTransform>()!;
        _ui.ShowPage();
        h.Call_Anim();
        Frames(90);
        // Differs from the recorded home (y = 50) only in y, so an exit that used the stored
        // position would end at 50 and fail.
        rect.anchoredPosition = new Vector2(100f, 70f);

        h.Reverse_Anim();
        Frames(6);
        Assert.Equal(new Vector2(-1500f, 70f), rect.anchoredPosition);
    }

    [Theory]
    [InlineData(Scale, None)]
    [InlineData(Slide, None)]
    [InlineData(Punch, None)]
    public void Alpha_fade_hides_the_image_until_the_entrance_and_fades_it_in_and_out(TweenHandler.e_EffectType effect, TweenHandler.e_SlideFrom side)
    {
        var h = _ui.Handler("El", effect, side);
        h.mb_WithAlphaFade = true;
        var img = h.GetComponent<Image>()!;
        var rect = h.GetComponent<RectTransform>()!;

        _ui.ShowPage();
        // The recorded colour keeps its alpha of 0.9, although the image itself is now transparent
        // and the entrance will stop at 0.8.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.9f), h.mc_Originalcolor);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.color);

        // In: 0.9 s (the entrance less a tenth) after the 0.5 s delay, to mf_AlphaVal.
        h.Call_Anim();
        Frames(29);
        Assert.Equal(0f, img.color.a);
        Frames(28);
        // Frame 57 is 27 frames into a fade of 54, so alpha is half of 0.8.
        Near(0.4f, img.color.a, 1e-3f);
        Frames(27);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), img.color);

        // Out: back towards the alpha found at activation over mf_Time, then off at the end.
        h.Reverse_Anim();
        Frames(30);
        // Half way from 0.8 to 0.9: the image grows slightly more opaque before it is cut to 0 on
        // the last frame.
        Near(0.85f, img.color.a, 1e-3f);
        Frames(30);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.color);

        if (effect == Slide) Assert.Equal(new Vector2(100f, 50f), rect.anchoredPosition);
    }

    [Fact]
    public void Slide_from_none_stays_home_in_and_out()
    {
        var h = _ui.Handler("El", Slide, None);
        _ui.ShowPage();
        h.Call_Anim();
        Frames(120);
        h.Reverse_Anim();
        Frames(60);
        Assert.Equal(new Vector3(100f, 50f, 7f), h.transform.localPosition);
        // No tween may be left over even though nothing visibly moved.
        Assert.Equal(0, Tween.Count(h.gameObject));
    }

    [Fact]
    public void AlphaFade_of_a_tenth_of_a_second_appears_at_once_after_the_delay()
    {
        var h = _ui.Handler("El", AlphaFade);
        // The fade lasts mf_Time less 0.1 s, so here its length is zero and the full alpha must be
        // there on frame 30, the first after the delay.
        h.mf_Time = 0.1f;
        _ui.ShowPage();
        h.Call_Anim();
        Frames(29);
        Assert.Equal(0f, h.GetComponent<Image>()!.color.a);
        Frames(1);
        Assert.Equal(0.8f, h.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void Background_image_is_off_until_the_entrance_and_goes_off_as_the_exit_starts()
    {
        var h = _ui.Handler("Bg", Scale);
        h.mb_isBG = true;
        var img = h.GetComponent<Image>()!;

        _ui.ShowPage();
        Assert.False(img.enabled);
        // Running frames alone must not switch the image on; only the entrance call does.
        Frames(10);
        Assert.False(img.enabled);

        h.Call_Anim();
        Assert.True(img.enabled);   // at once, not after the delay
        Frames(120);
        Assert.True(img.enabled);

        // No frame runs before the check, so the image goes off while the element is still at full
        // size.
        h.Reverse_Anim();
        Assert.False(img.enabled);
    }

    /// <summary>
    /// The last column is the time of the flash in seconds after Call_Anim. With a delay of 0.5 s
    /// or 1 s, the flash comes before the entrance itself has begun.
    /// </summary>
    [Theory]
    [InlineData(SpreadFlash, 0f, 0.2f)]
    [InlineData(SpreadFlash, 0.5f, 0.2f)]
    [InlineData(GlitchGlow, 0f, 0.75f)]
    [InlineData(GlitchGlow, 1f, 0.75f)]
    public void Glow_flash_starts_a_fixed_time_after_the_call_whatever_the_delay(TweenHandler.e_EffectType effect, float delay, float flashAt)
    {
        var h = _ui.Handler("Fx", effect);
        h.mf_Delay = delay;
        _ui.ShowPage();
        var mat = h.GetComponent<Image>()!.material!;

        h.Call_Anim();
        int f = (int)MathF.Round(flashAt * 60f);
        Frames(f - 1);
        // The property does not exist on the material until the flash first writes it. For 0.2 s,
        // f is 12, so this is frame 11 and the peak is read on frame 13.
        Assert.False(mat.HasProperty(TweenHandler.GlowProperty));
        Frames(2);
        Near(3f, mat.GetFloat(TweenHandler.GlowProperty), 0.01f, "flash peak");
        // The glow must have faded back to exactly 0 within these 20 frames.
        Frames(20);
        Assert.Equal(0f, mat.GetFloat(TweenHandler.GlowProperty));
    }

    [Fact]
    public void Sprite_effect_material_is_made_per_element_when_missing_and_shared_when_given()
    {
        var a = _ui.Handler("A", SpreadFlash);
        var b = _ui.Handler("B", GlitchGlow);
        var shared = new UIMaterial("Shared");
        var c = _ui.Handler("C", SpreadFlash);
        var d = _ui.Handler("D", Scale);
        // Assigned before the page is shown, because activation is when a handler takes over an
        // existing material or makes one.
        c.GetComponent<Image>()!.material = shared;
        d.GetComponent<Image>()!.material = shared;

        _ui.ShowPage();

        Assert.NotNull(a.mat);
        Assert.Same(a.GetComponent<Image>()!.material, a.mat);
        Assert.NotNull(b.mat);
        Assert.NotSame(a.mat, b.mat);
        Assert.Same(shared, c.mat);
        // A Scale handler picks up the material as well, although its effect is not a sprite
        // effect.
        Assert.Same(shared, d.mat);

        // What one element animates on a shared material, the other shows too.
        c.Call_Anim();
        // The blur waits 0.75 s, or 45 frames, so fewer frames would not have written the property
        // yet.
        Frames(60);
        Assert.True(shared.HasProperty(TweenHandler.MotionBlurProperty));
        Assert.Same(shared, d.GetComponent<Image>()!.material);
    }

    [Fact]
    public void Element_hidden_mid_entrance_freezes_and_starts_from_scratch_when_shown_again()
    {
        var h = _ui.Handler("El", Scale);
        _ui.ShowPage();
        h.Call_Anim();
        Frames(60);
        // Frame 60 is 0.5 s into the 1 s linear entrance, hence 0.5.
        Near(0.5f, h.transform.localScale.X);

        _ui.HidePage();
        Frames(60);
        Near(0.5f, h.transform.localScale.X);

        _ui.ShowPage();
        Assert.Equal(Vector3.Zero, h.transform.localScale);
        Frames(120);
        Assert.Equal(Vector3.Zero, h.transform.localScale);   // the old run does not resume

        h.Call_Anim();
        Frames(90);
        // The new run counts its delay from this call: 30 frames of waiting and 60 of growing. Its
        // target has z = 0.
        Assert.Equal(new Vector3(1f, 1f, 0f), h.transform.localScale);
    }

    /// <summary>
    /// A slide caught in mid-run is not at its layout position. Reading the home again at that
    /// moment would make the element settle at the wrong place for good, so the recorded one must
    /// be kept.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Slide_shown_again_before_it_got_home_still_lands_on_its_layout(bool interruptedOnTheWayOut)
    {
        var h = _ui.Handler("El", Slide, Left);
        var rect = h.GetComponent<RectTransform>()!;
        _ui.ShowPage();
        h.Call_Anim();
        if (interruptedOnTheWayOut)
        {
            Frames(90);
            h.Reverse_Anim();
            // Half of the six-frame exit.
            Frames(3);
        }
        else Frames(60);
        Assert.NotEqual(100f, rect.anchoredPosition.X);   // caught on the way

        _ui.HidePage();
        _ui.ShowPage();
        // Home is still the layout, and the start pose is built from it and not from the place
        // where the slide was caught.
        Assert.Equal(new Vector2(100f, 50f), h.mv_PosVec);
        Assert.Equal(new Vector2(-1500f, 50f), rect.anchoredPosition);

        h.Call_Anim();
        Frames(90);
        Assert.Equal(new Vector2(100f, 50f), rect.anchoredPosition);
    }

    /// <summary>
    /// The counterpart of the interrupted slide: once the entrance has finished, the current
    /// position counts as the layout, so a move made at rest becomes the new home.
    /// </summary>
    [Fact]
    public void Slide_home_is_read_again_when_the_element_was_moved_while_at_rest()
    {
        var h = _ui.Handler("El", Slide, Up);
        var rect = h.GetComponent<RectTransform>()!;
        _ui.ShowPage();
        h.Call_Anim();
        // These 90 frames let the entrance finish; a move made earlier would count as an
        // interrupted slide.
        Frames(90);
        rect.anchoredPosition = new Vector2(200f, 80f);

        _ui.HidePage();
        _ui.ShowPage();
        Assert.Equal(new Vector2(200f, 80f), h.mv_PosVec);
        // Only y takes the off-screen value. The new x of 200 is kept, as sliding from above
        // leaves it alone.
        Assert.Equal(new Vector2(200f, 1500f), rect.anchoredPosition);
        h.Call_Anim();
        Frames(90);
        Assert.Equal(new Vector2(200f, 80f), rect.anchoredPosition);
    }

    [Fact]
    public void Hiding_right_after_the_exit_stops_it_where_it_is()
    {
        var h = _ui.Handler("El", Scale_X);
        _ui.ShowPage();
        h.Call_Anim();
        Frames(90);
        h.Reverse_Anim();
        Frames(2);
        float caught = h.transform.localScale.X;
        // Two of the exit's six frames have run, so the scale must lie strictly between its ends,
        // whatever the curve.
        Assert.InRange(caught, 0.01f, 0.99f);

        _ui.HidePage();
        Frames(30);
        // Exact equality on purpose: not even one more step may reach the scale after hiding.
        Assert.Equal(caught, h.transform.localScale.X);
        Assert.Equal(0, Tween.Count(h.gameObject));
    }

    /// <summary>
    /// Each element lacks a component that its settings call for. They share a page with an intact
    /// one, which shows that a gap in one handler does not stop the others.
    /// </summary>
    [Fact]
    public void Element_missing_its_image_or_text_skips_that_part_with_a_warning_and_the_page_goes_on()
    {
        var fill = _ui.Handler("NoImage", ImageFill, image: false);
        var fade = _ui.Handler("NoText", AlphaFade);
        // Has an image but no text, so this flag points the fade at the missing component.
        fade.mb_IsText = true;
        var bg = _ui.Handler("NoBg", Slide, image: false);
        bg.mb_isBG = true;
        bg.mb_WithAlphaFade = true;
        var fx = _ui.Handler("NoFx", SpreadFlash, image: false);
        var ok = _ui.Handler("Fine", Scale);
        // Starts the entrances and exits through the page, so the handlers run together as a
        // group.
        var page = _ui.Page.AddComponent<PageAnimHandler>();

        _ui.ShowPage();
        page.Call_TweenIn();
        Frames(120);
        page.Call_TweenOut();
        Frames(30);

        Assert.Equal(new Vector3(0f, 0f, 0f), ok.transform.localScale);   // it went in and out
        var warnings = _ui.Warnings;
        foreach (var name in new[] { "NoImage", "NoText", "NoBg", "NoFx" })
            Assert.Contains(warnings, w => w.Contains($"'{name}'"));
        Assert.Single(warnings, w => w.Contains("'NoFx'"));   // said once, not every frame
        // The movement to _fXPos needs no image, and the exit leaves the position as it is, so x
        // is still 300 after the page has gone out.
        Assert.Equal(300f, fx.transform.localPosition.X);     // the rest of its effect ran
    }
}
