using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Builds "LoadingScene": the loading page with a random tip from content/tips.json, the progress
/// bar and its percentage, and a short dip to black as the next scene takes over.
/// </summary>
public static class LoadingScene
{
    /// <summary>Tips the next loading screen uses instead of the content file (tests set it).</summary>
    public static List<string>? TipsOverride { get; set; }

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("LoadingCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = MenuLook.BgBottom;

        var canvas = UiBuild.Canvas("LoadingCanvas");
        var root = canvas.transform;
        var page = canvas.AddComponent<LoadingPage>();
        page.mlist_Facts = TipsOverride != null ? new List<string>(TipsOverride) : LoadingTips.Default;

        UiBuild.Image(UiBuild.Fill(root, "BG"), MenuLook.BgBottom, MenuLook.Gradient).raycastTarget = false;
        // A row of ramps along the bottom, like the skyline of a stunt park.
        for (int i = 0; i < 7; i++)
        {
            var ramp = UiBuild.Box(root, "Ramp", 0f, 0f, 90f + i * 190f, 70f + (i % 2) * 18f, 260f, 140f + (i % 3) * 30f,
                Color.Hex("#24386A").WithAlpha(0.85f), new Sprite("Ramp", SpriteShape.Triangle));
            ramp.raycastTarget = false;
        }
        UiBuild.Box(root, "Ground", 0.5f, 0f, 0f, 12f, 1400f, 30f, Color.Hex("#0A1024"), Sprite.Rect).raycastTarget = false;

        MenuLook.Logo(root, 0f, 190f, 0.8f);

        // Tip card.
        var card = MenuLook.Panel(root, "TipCard", 0.5f, 0.5f, 0f, 5f, 860f, 150f);
        card.raycastTarget = false;
        UiBuild.Icon(card.transform, "TipIcon", "info", 0f, 0.5f, 62f, 0f, 60f, MenuLook.Gold);
        var fact = UiBuild.Label(card.transform, "Text_Fact", "", 0.5f, 0.5f, 40f, 0f, 720f, 124f, 30, Color.White, align: TextAnchor.MiddleLeft);
        fact.bestFit = true;
        page.Text_Fact = fact;

        // Progress bar with the percentage beside it.
        var track = UiBuild.Box(root, "BarTrack", 0.5f, 0.5f, -40f, -150f, 760f, 38f, Color.Hex("#0A1024"), MenuLook.Round(19f));
        track.outline = 3f;
        track.outlineColor = MenuLook.PanelEdge;
        track.raycastTarget = false;
        var fill = UiBuild.Box(track.transform, "_ProgressBarSlider", 0.5f, 0.5f, 0f, 0f, 748f, 28f, MenuLook.Play, MenuLook.Round(14f, 1.3f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        page._ProgressBarSlider = fill;
        page.txt_Loading1 = UiBuild.Label(root, "txt_Loading1", "0 %", 0.5f, 0.5f, 415f, -150f, 120f, 50f, 34, MenuLook.Gold, bold: true, align: TextAnchor.MiddleLeft);

        var loading = UiBuild.Label(root, "LoadingCaption", "LOADING", 0.5f, 0.5f, 0f, -205f, 400f, 50f, 30, MenuLook.Dim, bold: true);
        loading.gameObject.AddComponent<DotsAnimation>().baseText = "LOADING";

        var wheel = UiBuild.Icon(root, "Wheel", "wheel", 1f, 0f, -80f, 80f, 90f, Color.White);
        wheel.gameObject.AddComponent<UISpinner>().degreesPerSecond = -240f;

        // Dip to black just as the background load starts, so the next scene comes in from dark.
        var fadeImg = UiBuild.Image(UiBuild.Fill(root, "FadeImage"), Color.Black.WithAlpha(0f), Sprite.Rect);
        fadeImg.raycastTarget = false;
        var fader = canvas.AddComponent<FadeInOut>();
        fader.FadeImage = fadeImg.gameObject;
        canvas.AddComponent<FadeInOutOnStart>().delay = LoadingPage.WaitBeforeLoad - 0.15f;
    }
}

/// <summary>Turns a UI element steadily (the loading wheel).</summary>
public sealed class UISpinner : MonoBehaviour
{
    public float degreesPerSecond = 180f;
    protected override void Update() => transform.Rotate(0f, 0f, degreesPerSecond * Time.unscaledDeltaTime);
}

/// <summary>"LOADING", "LOADING.", "LOADING..", ... on a text, in real time.</summary>
public sealed class DotsAnimation : MonoBehaviour
{
    public string baseText = "";
    public float interval = 0.3f;
    Text? _text;
    int _shown = -1;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text == null) return;
        int dots = (int)(Time.unscaledTime / interval) % 4;
        if (dots == _shown) return;
        _shown = dots;
        _text.text = baseText + new string('.', dots);
    }
}
