using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.UiKit;

/// <summary>
/// A fresh world with a canvas and an inactive page under it. Elements are built and configured
/// while the page is inactive, so their activation runs with the settings a scene would give them.
/// </summary>
public sealed class UiRig : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly LogCapture _log = new();

    public GameObject Root { get; }
    public GameObject Page { get; }

    public UiRig()
    {
        TestWorld.Fresh();
        Runtime.RethrowExceptions = true;
        Root = new GameObject("Canvas");
        Root.AddComponent<RectTransform>();
        Root.AddComponent<Canvas>();
        Page = Child(Root, "Page");
        // Off the origin, so local and world coordinates differ.
        Page.transform.localPosition = new Vector3(13f, -21f, 40f);
        Page.SetActive(false);
    }

    public IReadOnlyList<string> Warnings => _log.Warnings;

    public void Dispose()
    {
        _log.Dispose();
        Runtime.RethrowExceptions = false;
        Runtime.Reset();
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A UI element under the page (or <paramref name="parent"/>) at local (100, 50, 7).</summary>
    public GameObject Element(string name, bool image = true, bool text = false, GameObject? parent = null)
    {
        var go = Child(parent ?? Page, name);
        go.transform.localPosition = new Vector3(100f, 50f, 7f);
        if (image) go.AddComponent<Image>().color = new Color(0.2f, 0.4f, 0.6f, 0.9f);
        if (text) go.AddComponent<Text>().color = new Color(0.9f, 0.8f, 0.7f, 1f);
        return go;
    }

    /// <summary>An element with a handler: linear, 1 s entrance after 0.5 s, fades to 0.8.</summary>
    public TweenHandler Handler(string name, TweenHandler.e_EffectType effect,
        TweenHandler.e_SlideFrom side = TweenHandler.e_SlideFrom.None, bool image = true, bool text = false, GameObject? parent = null)
    {
        var go = Element(name, image, text, parent);
        var h = go.AddComponent<TweenHandler>();
        h.m_EffectType = effect;
        h.m_SlideFrom = side;
        h.effectType = Ease.Linear;
        h.mf_Time = 1f;
        h.mf_Delay = 0.5f;
        h.mf_AlphaVal = 0.8f;
        h.mf_FillVal = 0.6f;
        h._fXPos = 300f;
        return h;
    }

    public void ShowPage() => Page.SetActive(true);
    public void HidePage() => Page.SetActive(false);

    public static void Frames(int n) => Runtime.Step(n, Dt);

    /// <summary>The value a tween shows <paramref name="frames"/> 60 Hz frames after it was started between frames.</summary>
    public static float Expected(float from, float to, Ease ease, int frames, float delay, float duration)
    {
        double run = frames * (double)Dt - delay;
        if (run >= duration - 1e-5) return to;
        return from + (to - from) * Tween.Evaluate(ease, (float)Math.Max(0.0, run / duration));
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f, string what = "")
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what} expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string what = "")
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    /// <summary>Reads one animated quantity of an element by a short name.</summary>
    public static float Probe(GameObject go, string what)
    {
        var t = go.transform;
        return what switch
        {
            "anchored.x" => go.GetComponent<RectTransform>()!.anchoredPosition.X,
            "anchored.y" => go.GetComponent<RectTransform>()!.anchoredPosition.Y,
            "pos.x" => t.localPosition.X,
            "pos.y" => t.localPosition.Y,
            "pos.z" => t.localPosition.Z,
            "scale.x" => t.localScale.X,
            "scale.y" => t.localScale.Y,
            "scale.z" => t.localScale.Z,
            "fill" => go.GetComponent<Image>()!.fillAmount,
            "alpha" => go.GetComponent<Image>()!.color.a,
            "text.alpha" => go.GetComponent<Text>()!.color.a,
            "blur" => go.GetComponent<Image>()!.material!.GetFloat(TweenHandler.MotionBlurProperty),
            "glow" => go.GetComponent<Image>()!.material!.GetFloat(TweenHandler.GlowProperty),
            "glitch" => go.GetComponent<Image>()!.material!.GetFloat(TweenHandler.GlitchProperty),
            _ => throw new ArgumentException(what),
        };
    }

    // ---- the pointer, through the real event system ----

    public static void PointerAt(Vector2 canvasPoint) => Input.SetMousePosition(Canvas.CanvasToScreen(canvasPoint));

    /// <summary>Presses the primary pointer over the canvas centre and runs the frame that sees it.</summary>
    public static void PressFrame() { PointerAt(Vector2.Zero); Input.SetMouseButton(0, true); Runtime.Frame(Dt); }

    public static void ReleaseFrame() { Input.SetMouseButton(0, false); Runtime.Frame(Dt); }
}
