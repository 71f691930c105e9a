using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using RampRider.Platform;
using RampRider.Tests.Menus;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// What the UI pass leaves out and keeps: canvases hidden under an opaque window-filling rectangle
/// drawn later, and the page under a popup kept as one texture while it stands still. The
/// decisions are driven with the headless runtime and an exact clock, as the window uses them.
/// </summary>
public class UnderlayTests
{
    const float Dt = 1f / 60f;

    static GameObject NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    static Image Panel(GameObject canvas, string name, Color colour, bool stretch, float rotation = 0f)
    {
        var go = PageUi.Rect(canvas.transform, name, 0.5f, 0.5f, 0f, 0f, 300f, 200f);
        if (stretch) go.GetComponent<RectTransform>()!.Stretch();
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        return PageUi.Image(go, colour, Sprite.Rect);
    }

    static (int Canvas, int Node) FirstShown()
    {
        var sorted = new List<Canvas>();
        CanvasLayers.Collect(sorted);
        return CanvasLayers.FirstShown(sorted, Screen.width, Screen.height);
    }

    // The stack, bottom to top: a page (order 0), a second page (order 10, enabled first), a small
    // popup (order 20). What covers is the second page's backdrop, its node numbered in drawing order.
    [Theory]
    [InlineData(1f, 0f, false, 1, 2)]     // opaque: the first page is hidden, and the second's header before its backdrop
    [InlineData(0.6f, 0f, false, 0, 1)]   // a dimmed backdrop shows the first page, which hides only its own root
    [InlineData(1f, 5f, false, 0, 1)]     // a turned rectangle leaves corners open
    [InlineData(1f, 0f, true, 0, 1)]      // a disabled canvas hides nothing
    public void What_an_opaque_window_filling_rectangle_hides_is_not_drawn(float alpha, float rotation, bool disabled, int canvas, int node)
    {
        TestWorld.Fresh();
        var second = NewCanvas("Second", 10);
        var first = NewCanvas("First", 0);
        Panel(first, "Menu", Color.White, stretch: true);
        Panel(second, "Header", Color.White, stretch: false);
        Panel(second, "Backdrop", Color.Black.WithAlpha(alpha), stretch: true, rotation);
        Panel(second, "Panel", Color.White, stretch: false);
        Panel(NewCanvas("Popup", 20), "Box", Color.White, stretch: false);
        if (disabled) second.GetComponent<Canvas>()!.enabled = false;
        Runtime.Frame(Dt);

        // In drawing order the second page is the canvas at 1 whatever the order it was enabled in.
        Assert.Equal((canvas, node), FirstShown());
    }

    /// <summary>The window loop's decisions, frame by frame: signature, then the step for the renderer.</summary>
    sealed class Loop
    {
        readonly FrameSignature _sig = new();
        readonly Underlay _underlay = new();
        readonly bool _whole;
        double _now;

        /// <param name="whole">Keyed by the whole UI (a page alone) rather than by what lies under the top canvas.</param>
        public Loop(bool whole = false) => _whole = whole;

        public ulong? Key { get; private set; }

        public Underlay.Step Frame(float seconds = Dt)
        {
            Runtime.Frame(seconds);
            _now += seconds;
            _sig.Compute(Screen.width, Screen.height);
            Key = _whole ? _sig.Whole : _sig.Under;
            return _underlay.Decide(Key, _now);
        }
    }

    [Fact]
    public void The_menu_alone_is_kept_whole_while_it_stands_still_and_drawn_anew_when_it_changes()
    {
        MenuFixture.BootToMenu();
        MenuFixture.Seconds(4f);   // the entry animations end
        var loop = new Loop(whole: true);
        var sorted = new List<Canvas>();
        CanvasLayers.Collect(sorted);
        // Nothing lies under the menu page: its canvas is the first drawn and the top one.
        Assert.Equal(CanvasLayers.FirstShown(sorted, Screen.width, Screen.height).Canvas, CanvasLayers.TopShown(sorted));

        Assert.Equal(Underlay.Step.Plain, loop.Frame());
        Assert.Equal(Underlay.Step.Keep, loop.Frame());
        // The window's redraws once a second copy it.
        Assert.Equal(Underlay.Step.Reuse, loop.Frame(1f));
        Assert.Equal(Underlay.Step.Reuse, loop.Frame(1f));

        // A press on the page: drawn anew at once, kept again once it stands still.
        var play = UIEventSystem.FindButton("Btn_Play")!;
        play.OnPointerDown(new PointerEventData());
        Assert.Equal(Underlay.Step.Plain, loop.Frame());
        play.OnPointerUp(new PointerEventData());
        Assert.Equal(Underlay.Step.Plain, loop.Frame());
        Assert.Equal(Underlay.Step.Keep, loop.Frame());
        var label = UIEventSystem.FindButton("Btn_Play")!.GetComponentInChildren<Text>()!;
        label.text = "PLAY!";
        Assert.Equal(Underlay.Step.Plain, loop.Frame());

        // The focus ring is drawn over the kept page live: moving it keeps the page.
        Assert.Equal(Underlay.Step.Keep, loop.Frame());
        var before = loop.Key;
        UIFocus.Focus(UIEventSystem.FindButton("Btn_Settings"));
        Assert.Equal(Underlay.Step.Reuse, loop.Frame());
        Assert.Equal(before, loop.Key);
    }

    [Fact]
    public void The_menu_s_background_keeps_its_key_while_the_page_over_it_changes_and_loses_it_when_it_changes()
    {
        MenuFixture.BootToMenu();
        MenuFixture.Seconds(4f);
        var sig = new FrameSignature();
        ulong? Key() { Runtime.Frame(Dt); sig.Compute(Screen.width, Screen.height); return sig.Backdrop; }

        var still = Key();
        Assert.NotNull(still);
        Assert.Equal(still, Key());

        // The page over the background: a press and a new label leave the background's key alone.
        var play = UIEventSystem.FindButton("Btn_Play")!;
        play.OnPointerDown(new PointerEventData());
        Assert.Equal(still, Key());
        play.OnPointerUp(new PointerEventData());
        play.GetComponentInChildren<Text>()!.text = "GO";
        Assert.Equal(still, Key());

        // Something the background holds: a new key, the old one again once it is put back.
        var glow = GameObject.Find("Glow")!.transform;
        glow.localPosition += new Vector3(4f, 0f, 0f);
        var moved = Key();
        Assert.NotNull(moved);
        Assert.NotEqual(still, moved);
        glow.localPosition -= new Vector3(4f, 0f, 0f);
        Assert.Equal(still, Key());

        // It animating by itself, or nothing covering the window: no key.
        var mat = new UIMaterial();
        mat.SetFloat(UIRenderer.Glitch, 0.5f);
        glow.GetComponent<Image>()!.material = mat;
        Assert.Null(Key());
        glow.GetComponent<Image>()!.material = null;
        GameObject.Find("BG")!.GetComponent<Image>()!.color = Color.White.WithAlpha(0.5f);
        Assert.Null(Key());
    }

    [Fact]
    public void Nothing_is_kept_whole_while_something_on_the_page_animates()
    {
        TestWorld.Fresh();
        var page = NewCanvas("Page", 0);
        var logo = Panel(page, "Logo", Color.White, stretch: false);
        var loop = new Loop(whole: true);
        loop.Frame();
        Assert.NotNull(loop.Key);
        var mat = new UIMaterial();
        mat.SetFloat(UIRenderer.Glitch, 0.5f);
        logo.material = mat;
        Assert.Equal(Underlay.Step.Plain, loop.Frame());
        Assert.Null(loop.Key);
    }

    // The top canvas of a popup over a page: whether its first drawn rectangle is a dim the kept
    // page's copy can take over (see-through, flat, unrotated, over the whole window, nothing of
    // the popup drawn before it).
    [Theory]
    [InlineData("dim", true)]
    [InlineData("faded", true)]          // the fade of its canvas goes into the colour
    [InlineData("label first", false)]   // a text drawn before it
    [InlineData("hidden label first", true)]   // an empty text draws nothing
    [InlineData("turned", false)]
    [InlineData("small", false)]
    [InlineData("outlined", false)]
    [InlineData("gradient", false)]
    [InlineData("round", false)]
    public void A_popup_s_dim_is_taken_over_only_when_it_is_drawn_first_and_flat(string variant, bool taken)
    {
        TestWorld.Fresh();
        var page = NewCanvas("Page", 0);
        Panel(page, "Menu", Color.White, stretch: true);
        var popup = NewCanvas("Popup", 20);
        if (variant.EndsWith("label first", StringComparison.Ordinal))
            PageUi.Label(popup.transform, "Note", variant == "label first" ? "NEW" : "", 0.5f, 0.5f, 0f, 0f, 200f, 40f);
        var dim = Panel(popup, "Backdrop", Color.Black.WithAlpha(0.6f), stretch: variant != "small", rotation: variant == "turned" ? 3f : 0f);
        Panel(popup, "Box", Color.White, stretch: false);
        if (variant == "outlined") dim.outline = 2f;
        if (variant == "gradient") dim.sprite = new Sprite("Shade", SpriteShape.Rect, gradient: 1.2f);
        if (variant == "round") dim.sprite = new Sprite("Round", SpriteShape.RoundRect);
        if (variant == "faded") popup.AddComponent<CanvasGroup>().alpha = 0.5f;
        Runtime.Frame(Dt);

        var found = CanvasLayers.LeadingDim(popup.GetComponent<Canvas>()!, Screen.width, Screen.height, out var colour);
        Assert.Equal(taken, ReferenceEquals(found, dim));
        if (!taken) { Assert.Null(found); return; }
        Assert.Equal(variant == "faded" ? 0.3f : 0.6f, colour.a, 3);
        Assert.Equal(0f, colour.r);
    }

    [Fact]
    public void The_frame_signature_and_the_UI_pass_read_one_stack_a_frame_made_anew_each_frame()
    {
        TestWorld.Fresh();
        var stack = new CanvasStack();
        var sig = new FrameSignature(stack);
        var page = NewCanvas("Page", 10);
        Panel(page, "Menu", Color.White, stretch: true);
        Runtime.Frame(Dt);
        sig.Compute(Screen.width, Screen.height);
        Assert.True(stack.Fresh);
        var list = stack.Sorted;
        Assert.Single(list);

        // A canvas enabled next frame, below the page: the stack of the last frame is not used again.
        var under = NewCanvas("Under", 0);
        Panel(under, "Back", Color.White, stretch: false);
        Runtime.Frame(Dt);
        Assert.False(stack.Fresh);
        Assert.Equal(new[] { "Under", "Page" }, stack.Sorted.Select(c => c.gameObject.name));
        Assert.Equal(1, stack.Top);
        // The signature stacks them anew too, and the list is the same one the UI pass reads.
        sig.Compute(Screen.width, Screen.height);
        Assert.Same(list, stack.Sorted);
        Assert.NotNull(sig.Under);
        stack.Release();
        Assert.False(stack.Fresh);
    }

    [Fact]
    public void The_menu_under_a_popup_is_kept_while_only_the_popup_changes_and_dropped_when_the_menu_changes()
    {
        MenuFixture.BootToMenu();
        MenuFixture.Seconds(4f);   // the entry animations end
        var popup = PageUi.Create("TestPopup", "SIGN IN", 700f, 360f);
        var title = popup.Panel.Find("Title")!.GetComponent<Text>()!;
        var loop = new Loop();

        // The menu page hides the showroom, so only the canvases decide.
        var sorted = new List<Canvas>();
        CanvasLayers.Collect(sorted);
        Assert.True(CanvasLayers.AnyCovers(sorted, Screen.width, Screen.height));
        // The menu's ad canvas sits above every page, with nothing on it while no ad shows.
        Assert.Same(popup.Root.GetComponent<Canvas>(), sorted[CanvasLayers.TopShown(sorted)]);

        Assert.Equal(Underlay.Step.Plain, loop.Frame());   // first seen
        Assert.Equal(Underlay.Step.Keep, loop.Frame());    // stood still for two frames
        Assert.Equal(Underlay.Step.Reuse, loop.Frame());

        // Typing in the popup, its panel sliding: the page under it is still the kept one.
        title.text = "SIGN IN A";
        popup.Panel.localPosition += new Vector3(0f, 12f, 0f);
        Assert.Equal(Underlay.Step.Reuse, loop.Frame());

        // Anything on the page under it: the texture is dropped at once and kept again once still.
        var play = UIEventSystem.FindButton("Btn_Play")!;
        play.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        Assert.Equal(Underlay.Step.Plain, loop.Frame());
        Assert.Equal(Underlay.Step.Keep, loop.Frame());
        play.OnPointerDown(new PointerEventData());
        Assert.Equal(Underlay.Step.Plain, loop.Frame());
        play.OnPointerUp(new PointerEventData());
        Assert.Equal(Underlay.Step.Plain, loop.Frame());

        // Closed: nothing lies under the top canvas any more that the popup left behind.
        EngineObject.Destroy(popup.Root);
        var before = loop.Key;
        loop.Frame();
        Assert.NotEqual(before, loop.Key);
    }

    [Fact]
    public void Nothing_is_kept_under_the_only_canvas_under_a_moving_view_or_under_an_animated_page()
    {
        TestWorld.Fresh();
        var page = NewCanvas("Page", 0);
        var glitching = Panel(page, "Logo", Color.White, stretch: false);
        var loop = new Loop();
        loop.Frame();
        Assert.Null(loop.Key);   // no popup: nothing under the top canvas

        Panel(NewCanvas("Popup", 20), "Box", Color.White, stretch: false);
        loop.Frame();
        Assert.NotNull(loop.Key);

        // The glitch flickers by the clock in the shader: the page under the popup changes by itself.
        var mat = new UIMaterial();
        mat.SetFloat(UIRenderer.Glitch, 0.5f);
        glitching.material = mat;
        loop.Frame();
        Assert.Null(loop.Key);
        glitching.material = null;
        loop.Frame();
        Assert.NotNull(loop.Key);

        // A moving camera draws a new view every frame.
        var cam = new GameObject("Cam").AddComponent<Camera>();
        loop.Frame();
        for (int i = 0; i < 3; i++)
        {
            cam.transform.position += new Vector3(0.1f, 0f, 0f);
            loop.Frame();
        }
        Assert.Null(loop.Key);
    }

    // Keys of the frames drawn in a row (0: none), a second apart or a frame apart; the steps.
    [Theory]
    [InlineData("1 1 1 1", 0.016, "Plain Keep Reuse Reuse")]
    [InlineData("1 2 2 2 1 1", 0.016, "Plain Plain Keep Reuse Plain Keep")]
    [InlineData("1 1 0 1 1", 0.016, "Plain Keep Plain Plain Keep")]
    [InlineData("1 1 1 1", 6.0, "Plain Keep Reuse Keep")]   // drawn anew at least every ten seconds
    [InlineData("1 1 1 1 1", 1.0, "Plain Keep Reuse Reuse Reuse")]   // not at each of the window's redraws once a second
    public void The_kept_texture_follows_its_key(string keys, double apart, string steps)
    {
        var u = new Underlay();
        var got = new List<string>();
        double now = 0;
        foreach (var k in keys.Split(' '))
        {
            ulong key = ulong.Parse(k);
            got.Add(u.Decide(key == 0 ? null : key, now).ToString());
            now += apart;
        }
        Assert.Equal(steps, string.Join(' ', got));
        u.Drop();
        Assert.Equal(Underlay.Step.Plain, u.Decide(1, now));
    }
}
