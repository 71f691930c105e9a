using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Entrance and exit of one UI element (panel, button, picture or text). Activation puts the
/// element into the start pose of its effect; <see cref="Call_Anim"/> plays it towards the layout
/// pose and <see cref="Reverse_Anim"/> plays it out. A page's <see cref="PageAnimHandler"/> drives
/// every handler below it.
/// </summary>
public sealed class TweenHandler : MonoBehaviour
{
    public enum e_EffectType { Slide = 0, Scale = 1, AlphaFade = 2, ImageFill = 3, Scale_X = 4, Scale_Y = 5, Punch = 6, SpreadFlash = 7, GlitchGlow = 8 }

    public enum e_SlideFrom { None = 0, Left = 1, Right = 2, Up = 3, Down = 4 }

    public e_EffectType m_EffectType = e_EffectType.Slide;
    /// <summary>Fade the element's image in and out on top of the effect.</summary>
    public bool mb_WithAlphaFade;
    /// <summary>A background: its image stays off until the entrance and goes off as the exit starts.</summary>
    public bool mb_isBG;
    public e_SlideFrom m_SlideFrom = e_SlideFrom.None;
    /// <summary>Curve of the effect's tweens.</summary>
    public Ease effectType = Ease.EaseOutBack;
    /// <summary>Loop mode of most of the effect's tweens.</summary>
    public LoopType loopType = LoopType.None;
    /// <summary>Alpha the fades reach (0..1).</summary>
    public float mf_AlphaVal = 1f;
    /// <summary>Duration of the entrance, seconds.</summary>
    public float mf_Time = 0.5f;
    /// <summary>Delay before the entrance, seconds.</summary>
    public float mf_Delay;
    /// <summary>Fill amount an ImageFill exit starts from (0..1).</summary>
    public float mf_FillVal = 1f;
    /// <summary>AlphaFade works on the element's text rather than its image.</summary>
    public bool mb_IsText;
    /// <summary>The element's colour as found at activation.</summary>
    public Color mc_Originalcolor = Color.White;
    public RectTransform? m_rect;
    /// <summary>Home anchored position of a Slide element.</summary>
    public Vector2 mv_PosVec;
    /// <summary>Local x where a SpreadFlash element ends its entrance.</summary>
    public float _fXPos;
    /// <summary>The image's sprite-effect material (shared with any element using the same one).</summary>
    public UIMaterial? mat;

    public const string MotionBlurProperty = "_MotionBlurDist";
    public const string GlowProperty = "_Glow";
    public const string GlitchProperty = "_GlitchAmount";

    const float OffScreen = 1500f;
    const float QuickExit = 0.1f;
    const float PunchDepth = 1000f;

    // True while a Slide element sits away from its home because of this handler (start pose,
    // an entrance still on its way, an exit). Its position then is no home to remember.
    bool _awayFromHome;

    // This handler's own tweens: stopped when the element is hidden, so a hidden element freezes
    // where it is and its next activation starts from scratch instead of resuming the old run.
    readonly List<TweenHandle> _tweens = new();

    Image? image => GetComponent<Image>();
    Text? text => GetComponent<Text>();

    protected override void OnEnable()
    {
        m_rect = GetComponent<RectTransform>();
        var img = image;
        if (img != null)
        {
            if (img.material == null && NeedsMaterial) img.material = new UIMaterial();
            mat = img.material;
        }

        ApplyStartPose();

        if (mb_WithAlphaFade)
        {
            if (img != null)
            {
                mc_Originalcolor = img.color;
                img.color = img.color.WithAlpha(0f);
            }
            else Missing("an Image for the alpha fade");
        }

        if (mb_isBG)
        {
            if (img != null) img.enabled = false;
            else Missing("an Image for the background");
        }
    }

    protected override void OnDisable()
    {
        foreach (var h in _tweens) h.Stop();
        _tweens.Clear();
        CancelInvoke(nameof(CallFlashEffect));
    }

    void Track(TweenHandle h)
    {
        _tweens.RemoveAll(static t => !t.IsRunning);
        _tweens.Add(h);
    }

    bool NeedsMaterial => m_EffectType is e_EffectType.SpreadFlash or e_EffectType.GlitchGlow;

    void ApplyStartPose()
    {
        var t = transform;
        switch (m_EffectType)
        {
            case e_EffectType.Slide:
                if (m_rect == null) { Missing("a RectTransform to slide"); break; }
                // A page shown again before its slide got home keeps the real home, so the
                // element does not end up off its layout for good.
                if (!_awayFromHome) mv_PosVec = m_rect.anchoredPosition;
                if (m_SlideFrom == e_SlideFrom.None) break;
                m_rect.anchoredPosition = OffScreenPoint(mv_PosVec);
                _awayFromHome = true;
                break;
            case e_EffectType.Scale:
                t.localScale = Vector3.Zero;
                break;
            case e_EffectType.AlphaFade:
                if (mb_IsText)
                {
                    var txt = text;
                    if (txt == null) { Missing("a Text to fade"); break; }
                    mc_Originalcolor = txt.color;
                    txt.color = txt.color.WithAlpha(0f);
                }
                else
                {
                    var img = image;
                    if (img == null) { Missing("an Image to fade"); break; }
                    mc_Originalcolor = img.color;
                    img.color = img.color.WithAlpha(0f);
                }
                break;
            case e_EffectType.ImageFill:
                if (image is { } fill) fill.fillAmount = 1f;
                else Missing("an Image to fill");
                break;
            case e_EffectType.Scale_X:
                t.localScale = new Vector3(0f, 1f, 1f);
                break;
            case e_EffectType.Scale_Y:
                t.localScale = new Vector3(1f, 0f, 1f);
                break;
            case e_EffectType.Punch:
            case e_EffectType.GlitchGlow:
                t.localScale = new Vector3(2f, 2f, 2f);
                t.localPosition = t.localPosition.WithZ(PunchDepth);
                break;
            case e_EffectType.SpreadFlash:
                t.localPosition = t.localPosition.WithX(0f);
                break;
        }
    }

    /// <summary>The off-screen point on the slide side, keeping the other coordinate of <paramref name="from"/>.</summary>
    Vector2 OffScreenPoint(Vector2 from) => m_SlideFrom switch
    {
        e_SlideFrom.Left => new Vector2(-OffScreen, from.Y),
        e_SlideFrom.Right => new Vector2(OffScreen, from.Y),
        e_SlideFrom.Up => new Vector2(from.X, OffScreen),
        e_SlideFrom.Down => new Vector2(from.X, -OffScreen),
        _ => from,
    };

    /// <summary>The entrance parameters most tweens share.</summary>
    TweenArgs Entrance() => new() { time = mf_Time, delay = mf_Delay, ease = effectType, loop = loopType, isLocal = true };

    /// <summary>The quick exit parameters: 0.1 s, no delay.</summary>
    TweenArgs QuickOut(Ease ease) => new() { time = QuickExit, delay = 0f, ease = ease, loop = loopType, isLocal = true };

    /// <summary>Plays the entrance.</summary>
    public void Call_Anim()
    {
        var go = gameObject;
        switch (m_EffectType)
        {
            case e_EffectType.Slide:
                if (m_SlideFrom == e_SlideFrom.None) break;
                if (m_rect == null) { Missing("a RectTransform to slide"); break; }
                {
                    var a = Entrance();
                    a.onUpdate = nameof(MoveToObj);
                    a.onCompleteAction = () => _awayFromHome = false;
                    _awayFromHome = true;
                    Track(Tween.ValueTo(go, m_rect.anchoredPosition, mv_PosVec, a));
                }
                break;
            case e_EffectType.Scale:
            {
                var a = Entrance(); a.x = 1f; a.y = 1f;
                Track(Tween.ScaleTo(go, a));
                break;
            }
            case e_EffectType.AlphaFade:
                FadeIn(mb_IsText);
                break;
            case e_EffectType.ImageFill:
            {
                if (image == null) { Missing("an Image to fill"); break; }
                var a = Entrance(); a.onUpdate = nameof(ChangeVal);
                Track(Tween.ValueTo(go, 1f, 0.01f, a));
                break;
            }
            case e_EffectType.Scale_X:
            {
                var a = Entrance(); a.x = 1f;
                Track(Tween.ScaleTo(go, a));
                break;
            }
            case e_EffectType.Scale_Y:
            {
                var a = Entrance(); a.y = 1f;
                Track(Tween.ScaleTo(go, a));
                break;
            }
            case e_EffectType.Punch:
                PunchIn();
                break;
            case e_EffectType.SpreadFlash:
            {
                var blur = Entrance(); blur.delay = mf_Delay + 0.25f; blur.onUpdate = nameof(DecreaseBlur);
                Track(Tween.ValueTo(go, 2f, 0f, blur));
                var move = Entrance(); move.x = _fXPos;
                Track(Tween.MoveTo(go, move));
                Invoke(nameof(CallFlashEffect), 0.2f);
                break;
            }
            case e_EffectType.GlitchGlow:
            {
                PunchIn();
                var glitch = Entrance(); glitch.time = mf_Time + 0.5f; glitch.onUpdate = nameof(DecreaseGlitch);
                Track(Tween.ValueTo(go, 10f, 0f, glitch));
                Invoke(nameof(CallFlashEffect), 0.75f);
                break;
            }
        }

        // Entering, the fade ends a moment before the motion does.
        if (mb_WithAlphaFade) AlphaFade(mf_AlphaVal, Math.Max(0f, mf_Time - 0.1f), mf_Delay, nameof(OnSpriteFadeComplete));

        if (mb_isBG && image is { } bg) bg.enabled = true;
    }

    /// <summary>Plays the exit.</summary>
    public void Reverse_Anim()
    {
        var go = gameObject;
        // The background goes first so nothing of it shows while the rest leaves.
        if (mb_isBG && image is { } bg) bg.enabled = false;

        switch (m_EffectType)
        {
            case e_EffectType.Slide:
                if (m_SlideFrom == e_SlideFrom.None) break;
                if (m_rect == null) { Missing("a RectTransform to slide"); break; }
                {
                    var from = m_rect.anchoredPosition;
                    var a = QuickOut(effectType);
                    a.onUpdate = nameof(MoveToObj);
                    _awayFromHome = true;
                    Track(Tween.ValueTo(go, from, OffScreenPoint(from), a));
                }
                break;
            case e_EffectType.Scale:
            {
                var a = QuickOut(Ease.Linear); a.x = 0f; a.y = 0f;
                Track(Tween.ScaleTo(go, a));
                break;
            }
            case e_EffectType.AlphaFade:
                FadeOut(mb_IsText);
                break;
            case e_EffectType.ImageFill:
            {
                if (image == null) { Missing("an Image to fill"); break; }
                var a = new TweenArgs { time = mf_Time, delay = 0f, ease = effectType, loop = loopType, onUpdate = nameof(ChangeVal) };
                Track(Tween.ValueTo(go, mf_FillVal, 0f, a));
                break;
            }
            case e_EffectType.Scale_X:
            {
                var a = QuickOut(effectType); a.x = 0f;
                Track(Tween.ScaleTo(go, a));
                break;
            }
            case e_EffectType.Scale_Y:
            {
                var a = QuickOut(effectType); a.y = 0f;
                Track(Tween.ScaleTo(go, a));
                break;
            }
            // Punch, SpreadFlash and GlitchGlow keep their final pose until the page is hidden.
        }

        if (mb_WithAlphaFade) AlphaFade(mc_Originalcolor.a, mf_Time, 0f, nameof(OnSpriteFadeReverseComplete));
    }

    /// <summary>The image's alpha from where it is to <paramref name="to"/>, alongside the entrance or the exit.</summary>
    void AlphaFade(float to, float time, float delay, string onComplete)
    {
        var img = image;
        if (img == null) { Missing("an Image for the alpha fade"); return; }
        var a = new TweenArgs { time = time, delay = delay, ease = effectType, onUpdate = nameof(SpriteFade), onComplete = onComplete };
        Track(Tween.ValueTo(gameObject, img.color.a, to, a));
    }

    void PunchIn()
    {
        var scale = Entrance(); scale.x = 1f; scale.y = 1f; scale.z = 1f;
        Track(Tween.ScaleTo(gameObject, scale));
        var move = Entrance(); move.z = 0f;
        Track(Tween.MoveTo(gameObject, move));
    }

    void FadeIn(bool onText)
    {
        if (!CurrentAlpha(onText, out float from)) return;
        var a = new TweenArgs
        {
            // The fade is a tenth of a second shorter than the entrance so it is full before the rest lands.
            time = Math.Max(0f, mf_Time - 0.1f), delay = mf_Delay, ease = effectType,
            onUpdate = onText ? nameof(TextFade) : nameof(SpriteFade),
            onComplete = onText ? nameof(OnTextFadeComplete) : nameof(OnSpriteFadeComplete),
        };
        Track(Tween.ValueTo(gameObject, from, mf_AlphaVal, a));
    }

    void FadeOut(bool onText)
    {
        if (!CurrentAlpha(onText, out float from)) return;
        var a = new TweenArgs
        {
            time = onText ? mf_Time : QuickExit, delay = 0f, ease = effectType,
            onUpdate = onText ? nameof(TextFade) : nameof(SpriteFade),
            onComplete = onText ? nameof(OnTextFadeReverseComplete) : nameof(OnSpriteFadeReverseComplete),
        };
        Track(Tween.ValueTo(gameObject, from, 0f, a));
    }

    bool CurrentAlpha(bool onText, out float alpha)
    {
        alpha = 0f;
        if (onText)
        {
            var txt = text;
            if (txt == null) { Missing("a Text to fade"); return false; }
            alpha = txt.color.a;
        }
        else
        {
            var img = image;
            if (img == null) { Missing("an Image to fade"); return false; }
            alpha = img.color.a;
        }
        return true;
    }

    /// <summary>The glow flash of SpreadFlash and GlitchGlow.</summary>
    public void CallFlashEffect()
    {
        var a = new TweenArgs { time = 0.3f, delay = 0f, ease = Ease.EaseInOutQuart, loop = loopType, onUpdate = nameof(DecreaseFlash) };
        Track(Tween.ValueTo(gameObject, 3f, 0f, a));
    }

    // ---- callbacks the tweens call by name ----

    public void MoveToObj(Vector2 pos)
    {
        if (m_rect != null) m_rect.anchoredPosition = pos;
    }

    public void ChangeVal(float newVal)
    {
        if (image is { } img) img.fillAmount = newVal;
    }

    public void TextFade(float value)
    {
        if (text is { } txt) txt.color = txt.color.WithAlpha(value);
    }

    public void SpriteFade(float value)
    {
        if (image is { } img) img.color = img.color.WithAlpha(value);
    }

    public void OnTextFadeComplete() => TextFade(mf_AlphaVal);
    public void OnSpriteFadeComplete() => SpriteFade(mf_AlphaVal);
    public void OnTextFadeReverseComplete() => TextFade(0f);
    public void OnSpriteFadeReverseComplete() => SpriteFade(0f);

    public void DecreaseBlur(float v) => Material()?.SetFloat(MotionBlurProperty, v);
    public void DecreaseFlash(float v) => Material()?.SetFloat(GlowProperty, v);
    public void DecreaseGlitch(float v) => Material()?.SetFloat(GlitchProperty, v);

    /// <summary>The effect material, made on first use for an image that has none.</summary>
    UIMaterial? Material()
    {
        if (mat != null) return mat;
        var img = image;
        if (img == null) { Missing("an Image for the sprite effect"); return null; }
        img.material ??= new UIMaterial();
        mat = img.material;
        return mat;
    }

    // Said once per handler: the tween callbacks would otherwise repeat it every frame.
    HashSet<string>? _warned;

    void Missing(string what)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(what))
            Log.Warning($"---- TweenHandler on '{name}' ({m_EffectType}) needs {what}; that part of the effect is skipped");
    }
}
