/*
 * Creates the game objects and components that make up a UI, so scene code states only placement,
 * colour and text. The overloads taking loose numbers pack them into a Place and forward to the
 * Place overload, which does the work. Rect is the base step: boxes, icons, labels and buttons
 * call it first and then add their component to the object it returns. Offsets run from the anchor
 * point to the element's centre with y upwards, so an element hung from the top edge needs a
 * negative y. No click handler is attached here; the caller does that on the returned component.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Small helpers the scene builders use to lay out UI in canvas units (1280×720 reference).</summary>
public static class UiBuild
{
    public static readonly Color Ink = Color.Hex("#1B2233");
    public static readonly Color Panel = Color.Hex("#24304AEE");
    public static readonly Color Accent = Color.Hex("#FFB300");
    public static readonly Color AccentDark = Color.Hex("#E07B00");
    public static readonly Color Good = Color.Hex("#2EC46D");
    public static readonly Color Bad = Color.Hex("#E8473B");
    public static readonly Color Sky = Color.Hex("#2F9BFF");
    /// <summary>
    /// Label falls back to this colour when its caller passes none.
    /// </summary>
    public static readonly Color TextLight = Color.Hex("#FFFFFF");
    public static readonly Color TextDim = Color.Hex("#B8C4DA");

    /// <summary>
    /// Returns the object rather than the Canvas component, because callers parent children to its
    /// transform and add their own behaviours to it. A null parent leaves it without one.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty rect anchored at (ax, ay) of its parent (0..1), placed at (x, y) from there.</summary>
    public static GameObject Rect(Transform parent, string name, float ax, float ay, float x, float y, float w, float h)
        => Rect(parent, name, new Place(new Vector2(ax, ay), x, y, w, h));

    /// <summary>An empty rect where <paramref name="at"/> says.</summary>
    public static GameObject Rect(Transform parent, string name, Place at)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Anchor point and size are set here, while the offset goes in through localPosition
        // below. With the pivot in the middle that offset places the centre: a top-left place at
        // 58, -54 sized 84 has its left edge at 58 - 42 = 16 and its top edge 12 below the
        // parent's.
        rt.Anchor(at.Anchor.X, at.Anchor.Y, at.W, at.H);
        rt.pivot = new Vector2(0.5f, 0.5f);
        go.transform.localPosition = new Vector3(at.X, at.Y, 0f);
        return go;
    }

    /// <summary>A rect filling its parent.</summary>
    public static GameObject Fill(Transform parent, string name, float margin = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch(margin, margin, margin, margin);
        return go;
    }

    /// <summary>
    /// Works on an object that already exists, so it can follow either Rect or Fill. A null sprite
    /// becomes Sprite.Round.
    /// </summary>
    public static Image Image(GameObject go, Color color, Sprite? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite ?? Sprite.Round;
        return img;
    }

    public static Image Box(Transform parent, string name, float ax, float ay, float x, float y, float w, float h, Color color, Sprite? sprite = null)
        => Box(parent, name, new Place(new Vector2(ax, ay), x, y, w, h), color, sprite);

    public static Image Box(Transform parent, string name, Place at, Color color, Sprite? sprite = null)
        => Image(Rect(parent, name, at), color, sprite);

    public static Image Icon(Transform parent, string name, string icon, float ax, float ay, float x, float y, float size, Color color)
        => Icon(parent, name, icon, new Place(new Vector2(ax, ay), x, y, size, size), color);

    public static Image Icon(Transform parent, string name, string icon, Place at, Color color)
    {
        var img = Image(Rect(parent, name, at), color, Sprite.Icon(icon));
        // An icon must not take pointer hits, or it would catch presses meant for the button it
        // sits on.
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float ax, float ay, float x, float y, float w, float h,
        int size = 28, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
        => Label(parent, name, text, new Place(new Vector2(ax, ay), x, y, w, h), size, color, bold, align, outline);

    public static Text Label(Transform parent, string name, string text, Place at,
        int size = 28, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var go = Rect(parent, name, at);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? TextLight;
        t.bold = bold;
        t.alignment = align;
        t.outline = outline;
        return t;
    }

    public static Button Button(Transform parent, string name, float ax, float ay, float x, float y, float w, float h,
        Color color, string? icon = null, string? caption = null, int captionSize = 28)
        => Button(parent, name, new Place(new Vector2(ax, ay), x, y, w, h), color, icon, caption, captionSize);

    /// <summary>A rounded button with an optional icon and caption; the object name is what clicks report.</summary>
    public static Button Button(Transform parent, string name, Place at,
        Color color, string? icon = null, string? caption = null, int captionSize = 28)
    {
        float w = at.W, h = at.H;
        var go = Rect(parent, name, at);
        var img = go.AddComponent<Image>();
        img.color = color;
        // The corner radius follows the shorter side, so each button gets its own sprite: 300 by
        // 76 gives 76 * 0.28 = 21.28.
        img.sprite = new Sprite("Btn", SpriteShape.RoundRect, radius: MathF.Min(w, h) * 0.28f, gradient: 1.18f);
        img.shadow = 5f;
        var b = go.AddComponent<Button>();
        if (icon != null)
        {
            float s = MathF.Min(w, h) * 0.58f;
            // Beside a caption the icon is centred in a square as wide as the button is high, at
            // the left end: for 300 by 76 that is -150 + 38 = -112. Alone it sits in the middle.
            float ix = caption != null ? -w * 0.5f + h * 0.5f : 0f;
            Icon(go.transform, "Icon", icon, Place.Centre(ix, 0f, s), Color.White);
        }
        if (caption != null)
        {
            // An icon pushes the caption right by 0.35 of the height, and the width shrinks by
            // twice that plus 16, which keeps the right margin at 8. For 300 by 76 the offset is
            // 26.6 and the width 230.8, so the text box runs from -88.8 to 142, starting just past
            // the icon's right edge at about -90. Change these factors together with the icon's.
            float offset = icon != null ? h * 0.35f : 0f;
            Label(go.transform, "Caption", caption, Place.Centre(offset, 0f, w - offset * 2f - 16f, h), captionSize, Color.White, bold: true, outline: 1.5f);
        }
        return b;
    }
}
