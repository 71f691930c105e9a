/*
 * Supplies the palette and the factory methods that give the menu screens one look. The factories
 * call UiBuild to create an element under the given parent, then set the outline, shadow and
 * pointer settings that make up the house style. They return the new object or component so the
 * caller can position more children in it, animate it or override a setting. Anim is a separate
 * step, applied to an element after it has been built. The class keeps no state beyond its
 * read-only colours and the shared gradient sprite.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The shared look of the menu, loading and start-up screens: colours, the logo, panels and buttons.</summary>
public static class MenuLook
{
    public static readonly Color BgTop = Color.Hex("#1E3A6E");
    public static readonly Color BgBottom = Color.Hex("#0E1630");
    /// <summary>
    /// Eight-digit values carry opacity in the last pair: F2 is 242 of 255, so about 95 percent
    /// opaque and a trace of the scene shows through.
    /// </summary>
    public static readonly Color PanelFill = Color.Hex("#16213DF2");
    public static readonly Color PanelEdge = Color.Hex("#3E5C99");
    public static readonly Color Play = Color.Hex("#2EC46D");
    public static readonly Color Blue = Color.Hex("#2F80ED");
    public static readonly Color Orange = Color.Hex("#FF8A00");
    public static readonly Color Red = Color.Hex("#E8473B");
    public static readonly Color Slate = Color.Hex("#3A4A6B");
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Dim = Color.Hex("#9FB0D0");

    /// <summary>A vertical gradient: the image colour at the bottom, brighter towards the top.</summary>
    public static readonly Sprite Gradient = new("BgGradient", SpriteShape.Rect, gradient: 2.1f);

    /// <summary>
    /// A new sprite is made on each call. A radius of half the element's height gives fully round
    /// ends, as in CoinPill, where a height of 62 goes with a radius of 31.
    /// </summary>
    public static Sprite Round(float radius, float gradient = 1f) => new("Round", SpriteShape.RoundRect, radius: radius, gradient: gradient);

    /// <summary>"RAMP RIDER" with its tag line, centred at (x, y) of the parent's middle.</summary>
    public static GameObject Logo(Transform parent, float x, float y, float scale)
    {
        // The children are laid out in fixed units inside this 760 by 220 box, and the scale on
        // the box resizes them together, so the offsets below need no adjusting for scale.
        var root = UiBuild.Rect(parent, "Logo", 0.5f, 0.5f, x, y, 760f, 220f);
        root.transform.localScale = new Vector3(scale, scale, 1f);
        var r = root.transform;
        // A tilted ramp behind the words.
        var ramp = UiBuild.Box(r, "LogoRamp", 0.5f, 0.5f, 20f, -6f, 700f, 120f, Orange.WithAlpha(0.95f), Round(26f, 1.25f));
        ramp.raycastTarget = false;
        ramp.shadow = 8f;
        // The ramp is a sibling of the words, not their parent, so this tilt leaves the lettering
        // level.
        ramp.transform.localEulerAngles = new Vector3(0f, 0f, 4f);
        var word = UiBuild.Label(r, "LogoText", "RAMP RIDER", 0.5f, 0.5f, 0f, 4f, 720f, 130f, 104, Color.White, bold: true, outline: 5f);
        word.outlineColor = Color.Hex("#5A1E00");
        word.shadow = true;
        var tag = UiBuild.Box(r, "TagBar", 0.5f, 0.5f, 0f, -88f, 420f, 40f, Color.Hex("#0E1630E6"), Round(20f));
        tag.raycastTarget = false;
        UiBuild.Label(tag.transform, "TagText", "STUNT BIKE CHALLENGE", 0.5f, 0.5f, 0f, 0f, 400f, 36f, 24, Gold, bold: true);
        return root;
    }

    /// <summary>A rounded panel with an edge line.</summary>
    public static Image Panel(Transform parent, string name, float ax, float ay, float x, float y, float w, float h, Color? fill = null)
    {
        var img = UiBuild.Box(parent, name, ax, ay, x, y, w, h, fill ?? PanelFill, Round(22f, 1.12f));
        img.outline = 3f;
        img.outlineColor = PanelEdge;
        img.shadow = 10f;
        // Panels take pointer hits by default, which keeps clicks on them from going further.
        // Callers that use a panel as mere decoration switch this off on the returned image.
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A pill showing the coin balance, kept current by <see cref="UpdateCoinCount"/>.</summary>
    public static UpdateCoinCount CoinPill(Transform parent, string name, float ax, float ay, float x, float y)
    {
        var pill = UiBuild.Box(parent, name, ax, ay, x, y, 230f, 62f, Color.Hex("#0E1630E6"), Round(31f));
        pill.outline = 3f;
        pill.outlineColor = Gold;
        pill.raycastTarget = false;
        UiBuild.Icon(pill.transform, "CoinIcon", "coin", 0f, 0.5f, 34f, 0f, 46f, Gold);
        // The label is shifted 30 right to clear the coin. The icon covers 11 to 57 from the
        // pill's left edge, and the text box covers 70 to 220 of its 230 width.
        var t = UiBuild.Label(pill.transform, "CoinText", "0", 0.5f, 0.5f, 30f, 0f, 150f, 52f, 34, Color.White, bold: true, align: TextAnchor.MiddleCenter);
        var c = pill.gameObject.AddComponent<UpdateCoinCount>();
        c._CoinText = t;
        return c;
    }

    /// <summary>A screen button that calls <paramref name="onClick"/> and squashes when pressed.</summary>
    public static Button Button(Transform parent, string name, float ax, float ay, float x, float y, float w, float h,
        Color color, string? icon, string? caption, Action onClick, int captionSize = 30)
    {
        var b = UiBuild.Button(parent, name, ax, ay, x, y, w, h, color, icon, caption, captionSize);
        // Relies on UiBuild.Button placing an Image on the same object as the Button; without one
        // the next line would throw.
        var img = b.GetComponent<Image>()!;
        img.outline = 3f;
        img.outlineColor = Color.Hex("#00000055");
        b.onClick.AddListener(onClick);
        b.gameObject.AddComponent<UIButtonClickAnimation>();
        return b;
    }

    /// <summary>Gives an element an entrance and exit for its page.</summary>
    public static TweenHandler Anim(GameObject go, TweenHandler.e_EffectType effect, float delay, float time = 0.45f,
        TweenHandler.e_SlideFrom from = TweenHandler.e_SlideFrom.None, Ease ease = Ease.EaseOutBack)
    {
        // Works on any object, so a container can be animated to move all its children as one.
        // Slide effects need a side in from, whose default is None.
        var t = go.AddComponent<TweenHandler>();
        t.m_EffectType = effect;
        t.m_SlideFrom = from;
        t.mf_Delay = delay;
        t.mf_Time = time;
        t.effectType = ease;
        return t;
    }
}
