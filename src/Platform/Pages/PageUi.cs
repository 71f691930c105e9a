using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>
/// Builds the stand-ins' in-window pages with the engine's UI model: a canvas above the game's own,
/// a dimmed backdrop that keeps clicks from the game, a panel with a title, text rows and buttons.
/// The pages live across scene changes and close with the back key (through <see cref="ServicePages"/>).
/// </summary>
public static class PageUi
{
    /// <summary>Above every canvas of the game (its popups use up to a few hundred).</summary>
    public const int PageOrder = 5000;
    public const int ToastOrder = 5100;

    public static readonly Color PanelColour = Color.Hex("#1B2440F4");
    public static readonly Color Edge = Color.Hex("#4A5C8A");
    public static readonly Color ButtonColour = Color.Hex("#2F80ED");
    public static readonly Color Dim = Color.Hex("#B8C4DA");
    public static readonly Color Gold = Color.Hex("#FFC83D");

    /// <summary>A page: canvas, backdrop and a centred panel of the given size.</summary>
    public sealed class Page
    {
        public required GameObject Root { get; init; }
        public required Transform Panel { get; init; }
        public float Width { get; init; }
        public float Height { get; init; }
    }

    /// <param name="modal">a dimmed backdrop takes every click; a page that is not modal leaves the game usable around it</param>
    /// <param name="y">the panel's height above the centre</param>
    public static Page Create(string name, string title, float width, float height, bool modal = true, float y = 0f)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = PageOrder;
        EngineObject.DontDestroyOnLoad(root);

        if (modal)
        {
            var backdrop = Rect(root.transform, "Backdrop", 0.5f, 0.5f, 0f, 0f, 0f, 0f);
            backdrop.GetComponent<RectTransform>()!.Stretch();
            Image(backdrop, Color.Black.WithAlpha(0.6f), Sprite.Rect);
        }

        var panelGo = Rect(root.transform, "Panel", 0.5f, 0.5f, 0f, y, width, height);
        var panel = Image(panelGo, PanelColour, new Sprite("PagePanel", SpriteShape.RoundRect, radius: 24f, gradient: 1.1f));
        panel.outline = 3f;
        panel.outlineColor = Edge;
        panel.shadow = 8f;
        Label(panelGo.transform, "Title", title, 0.5f, 1f, 0f, -44f, width - 160f, 56f, 36, Color.White, bold: true);
        return new Page { Root = root, Panel = panelGo.transform, Width = width, Height = height };
    }

    public static GameObject Rect(Transform parent, string name, float ax, float ay, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Anchor(ax, ay, w, h);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    public static Image Image(GameObject go, Color colour, Sprite sprite)
    {
        var img = go.AddComponent<Image>();
        img.color = colour;
        img.sprite = sprite;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float ax, float ay, float x, float y, float w, float h,
        int size = 24, Color? colour = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(parent, name, ax, ay, x, y, w, h).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour ?? Color.White;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    public static Button Button(Transform parent, string name, string caption, float ax, float ay, float x, float y, float w, float h,
        Action onClick, Color? colour = null)
    {
        var go = Rect(parent, name, ax, ay, x, y, w, h);
        var img = Image(go, colour ?? ButtonColour, new Sprite("PageBtn", SpriteShape.RoundRect, radius: MathF.Min(w, h) * 0.3f, gradient: 1.15f));
        img.shadow = 4f;
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(go.transform, "Caption", caption, 0.5f, 0.5f, 0f, 0f, w - 16f, h, (int)MathF.Min(28f, h * 0.45f), Color.White, bold: true);
        return b;
    }

    /// <summary>The round close button in the panel's top right corner.</summary>
    public static Button CloseButton(Page page, Action onClick)
        => Button(page.Panel, "Btn_PageClose", "X", 1f, 1f, -44f, -44f, 64f, 64f, onClick, Color.Hex("#E8473B"));

    /// <summary>Shows the page and registers it so the back key closes it.</summary>
    public static void Show(object owner, GameObject root, Action close)
    {
        root.SetActive(true);
        ServicePages.Opened(owner, close);
    }

    public static void Hide(object owner, GameObject? root)
    {
        ServicePages.Closed(owner);
        if (root != null && !root.IsDestroyed) root.SetActive(false);
    }

    public static bool Alive([NotNullWhen(true)] GameObject? go) => go != null && !go.IsDestroyed;
}
