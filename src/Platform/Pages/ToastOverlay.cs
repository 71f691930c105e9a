using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>
/// Short messages over the game, bottom centre, for 2.5 s of real time each; a new one replaces the
/// one on screen. Not a page: it takes no clicks and no keys.
/// </summary>
public static class ToastOverlay
{
    public const float ShowSeconds = 2.5f;

    static GameObject? _root;
    static Text? _text;
    static ToastClock? _clock;

    /// <summary>The message on screen, or null.</summary>
    public static string? Current => PageUi.Alive(_root) && _root.activeSelf ? _text!.text : null;

    public static void Show(string message)
    {
        message = (message ?? "").Trim();
        if (message.Length == 0) return;
        if (message.Length > 200) message = message[..200];
        if (!PageUi.Alive(_root)) Build();
        _text!.text = message;
        _clock!.Left = ShowSeconds;
        _root!.SetActive(true);
        Log.Info("---- toast: " + message);
    }

    static void Build()
    {
        _root = new GameObject("ToastOverlay");
        _root.AddComponent<RectTransform>();
        _root.AddComponent<Canvas>().sortingOrder = PageUi.ToastOrder;
        EngineObject.DontDestroyOnLoad(_root);
        var pill = PageUi.Rect(_root.transform, "Toast", 0.5f, 0f, 0f, 90f, 760f, 64f);
        var img = PageUi.Image(pill, Color.Hex("#101626E8"), new Sprite("ToastPill", SpriteShape.RoundRect, radius: 32f));
        img.raycastTarget = false;
        img.outline = 2f;
        img.outlineColor = PageUi.Edge;
        _text = PageUi.Label(pill.transform, "Text_Toast", "", 0.5f, 0.5f, 0f, 0f, 720f, 56f, 24, Color.White, bold: true);
        _clock = _root.AddComponent<ToastClock>();
        _root.SetActive(false);
    }

    internal sealed class ToastClock : MonoBehaviour
    {
        public float Left;

        protected override void Update()
        {
            Left -= Time.unscaledDeltaTime;
            if (Left <= 0f) gameObject.SetActive(false);
        }
    }
}
