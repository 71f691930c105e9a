using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A full-screen cover that hides itself when its fade animation ends.</summary>
public sealed class Fader : MonoBehaviour
{
    /// <summary>Hides the fader's own object; its fade animation calls it by name at the end.</summary>
    public void DisableFade() => gameObject.SetActive(false);
}

/// <summary>
/// The fade animation of a <see cref="Fader"/>: every time the cover is shown it fades the cover's
/// image from opaque to clear and then calls "DisableFade" on it.
/// </summary>
public sealed class FaderAnimation : MonoBehaviour
{
    public float duration = 0.45f;
    public float delay = 0.05f;

    protected override void OnEnable()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        img.color = img.color.WithAlpha(1f);
        img.raycastTarget = false;
        Tween.Stop(gameObject);
        Tween.ValueTo(gameObject, 1f, 0f, new TweenArgs
        {
            time = duration, delay = delay, ease = Ease.EaseInQuad, ignoreTimeScale = true,
            onUpdateFloat = a => img.color = img.color.WithAlpha(a),
            onComplete = nameof(Fader.DisableFade),
        });
    }
}

/// <summary>A full-screen dip to black and back, on demand.</summary>
public sealed class FadeInOut : MonoBehaviour
{
    public static FadeInOut? _instance;

    /// <summary>The object holding the full-screen image that fades.</summary>
    public GameObject? FadeImage;

    const float CrossFadeTime = 0.2f;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Waits <paramref name="_delay"/> s of game time, fades to opaque over 0.2 s of real time, then back out.</summary>
    public IEnumerator Call_Fade(float _delay)
    {
        yield return new WaitForSeconds(_delay);
        CrossFade(1f);
        Invoke(nameof(OnFadeComplete), CrossFadeTime);
    }

    /// <summary>Starts <see cref="Call_Fade"/> on this component.</summary>
    public Coroutine Fade(float delay) => StartCoroutine(Call_Fade(delay));

    /// <summary>Sets the fade image's opacity, keeping its colour.</summary>
    public void SpriteFade(float alpha)
    {
        var img = FadeImage != null ? FadeImage.GetComponent<Image>() : null;
        if (img != null) img.color = img.color.WithAlpha(alpha);
    }

    /// <summary>Fades the image back to clear over 0.2 s of real time.</summary>
    public void OnFadeComplete() => CrossFade(0f);

    void CrossFade(float to)
    {
        var img = FadeImage != null ? FadeImage.GetComponent<Image>() : null;
        if (img == null || FadeImage == null) return;
        if (!FadeImage.activeSelf) FadeImage.SetActive(true);
        Tween.Stop(FadeImage);
        Tween.ValueTo(FadeImage, img.color.a, to, new TweenArgs
        {
            time = CrossFadeTime, ease = Ease.Linear, ignoreTimeScale = true, onUpdateFloat = SpriteFade,
        });
    }
}

/// <summary>Scene control: starts a <see cref="FadeInOut"/> dip once the scene starts.</summary>
public sealed class FadeInOutOnStart : MonoBehaviour
{
    public float delay;

    protected override void Start()
    {
        var f = FadeInOut._instance;
        if (f.Alive() && f.isActiveAndEnabled) f.Fade(delay);
    }
}
