using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Where the ad networks' stand-ins put their ads: a window-filling overlay over the game. An
/// interstitial is a card whose close button appears after two seconds; a rewarded video counts down,
/// and closing it before the end earns nothing. While it is up, game time and sound are held; both
/// are given back as they were when it closes, and it owns the input: only its close button and
/// Escape (which closes it the way the button does) act. The same canvas shows the short toasts of
/// the ads layer.
/// </summary>
public sealed class AdOverlay : MonoBehaviour, IAdPresenter
{
    /// <summary>Seconds before the interstitial card can be closed.</summary>
    public const float CloseButtonAfter = 2f;
    /// <summary>Seconds a toast stays up.</summary>
    public const float ToastSeconds = 2.5f;

    public static AdOverlay? Live { get; private set; }

    // Built by the scene set-up
    public GameObject? Panel;
    public Text? Title, Body, Countdown;
    public Image? Progress;
    /// <summary>The bar's empty track, shown with it (a rewarded video only).</summary>
    public GameObject? ProgressTrack;
    /// <summary>The promoted game's picture from the configuration, when one has come.</summary>
    public Image? Picture;
    public Button? CloseButton;
    public Text? CloseCaption;
    public GameObject? ToastBox;
    public Text? ToastText;

    /// <summary>Length of a rewarded video in seconds (setting "ads.videoSeconds").</summary>
    public float VideoSeconds = 6f;

    Action<bool>? _closed;
    AdFormat _format;
    bool _closesEarly;
    float _shownFor, _toastLeft;
    float _heldTimeScale = 1f;
    bool _heldAudioPause;
    int _countdownShown = -1;

    public bool IsShowing => _closed != null;

    /// <summary>What was put on screen last, and how many ads this run (the dump and tests read them).</summary>
    public string LastNetwork { get; private set; } = "";
    public AdFormat LastFormat { get; private set; }
    public int Shows { get; private set; }

    protected override void Awake()
    {
        Live = this;
        Services.AdPresenter.Use(this);
        CloseButton?.onClick.AddListener(Close);
        Panel?.SetActive(false);
        ToastBox?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (IsShowing) Finish(false);
        if (Live == this) Live = null;
        if (Services.AdPresenter.Current == this) Services.AdPresenter.Reset();
    }

    public void Present(string network, AdFormat format, bool closesEarly, Action<bool> closed)
    {
        if (IsShowing)
        {
            // One ad at a time: a second one ends at once, unwatched.
            Runtime.Post(() => closed(false));
            return;
        }
        _closed = closed;
        _format = format;
        LastNetwork = network;
        LastFormat = format;
        Shows++;
        _closesEarly = closesEarly;
        _shownFor = 0f;
        _countdownShown = -1;
        _heldTimeScale = Time.timeScale;
        _heldAudioPause = AudioListener.pause;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        if (Title != null) Title.text = format == AdFormat.Rewarded ? "Rewarded video" : "Advertisement";
        if (Body != null) Body.text = format == AdFormat.Rewarded
            ? "Watch to the end to earn your reward."
            : "Thanks for playing RampRider!";
        var promo = PromotedPicture();
        if (Picture != null)
        {
            Picture.sprite = promo;
            Picture.gameObject.SetActive(promo != null);
        }
        Body?.gameObject.SetActive(promo == null);
        if (CloseCaption != null) CloseCaption.text = format == AdFormat.Rewarded ? "Skip" : "Close";
        // Skipping a video throws its reward away: never where the keys start.
        if (CloseButton != null) CloseButton.focusRole = format == AdFormat.Rewarded ? FocusRole.NotFirst : FocusRole.Main;
        CloseButton?.gameObject.SetActive(format == AdFormat.Rewarded);
        Countdown?.gameObject.SetActive(format == AdFormat.Rewarded);
        Progress?.gameObject.SetActive(format == AdFormat.Rewarded);
        ProgressTrack?.SetActive(format == AdFormat.Rewarded);
        UpdateCountdown();
        Panel?.SetActive(true);
        // Modal: nothing under the ad sees a key, a pad button or the pointer until it closes.
        Input.BeginModal(gameObject);
        Log.Info($"---- ad on screen: {network} {(format == AdFormat.Rewarded ? "rewarded video" : "interstitial")}");
        AdEvents.Add(network, format == AdFormat.Rewarded ? "rewarded" : "interstitial", "shown");
    }

    protected override void Update()
    {
        if (_toastLeft > 0f)
        {
            _toastLeft -= Time.unscaledDeltaTime;
            if (_toastLeft <= 0f) ToastBox?.SetActive(false);
        }
        if (!IsShowing) return;
        // Real time: game time stands still while the ad is up.
        _shownFor += Time.unscaledDeltaTime;
        if (_format == AdFormat.Interstitial)
        {
            if (_shownFor >= CloseButtonAfter && CloseButton != null && !CloseButton.gameObject.activeSelf)
                CloseButton.gameObject.SetActive(true);
        }
        else
        {
            UpdateCountdown();
            if (_closesEarly && _shownFor >= VideoSeconds * 0.4f) { Finish(false); return; }
            if (_shownFor >= VideoSeconds + 0.5f) { Finish(true); return; }
        }
        if (Input.BackKeyDown && CloseButtonShown) Close();
    }

    static Sprite? PromotedPicture()
    {
        var am = AdManager.instance;
        if (am == null || am.IsDestroyed) return null;
        if (am.menuAdImg != null) return am.menuAdImg;
        foreach (var p in am.MgImgList) if (p != null) return p;
        return null;
    }

    bool CloseButtonShown => CloseButton != null && CloseButton.gameObject.activeInHierarchy;

    void UpdateCountdown()
    {
        if (_format != AdFormat.Rewarded) return;
        float left = MathF.Max(0f, VideoSeconds - _shownFor);
        // The text changes once a second; written only then, so a frame allocates nothing.
        int shown = (int)MathF.Ceiling(left);
        if (Countdown != null && shown != _countdownShown)
        {
            _countdownShown = shown;
            Countdown.text = shown > 0 ? "Reward in " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Reward earned!";
        }
        // The bar tells the same seconds as the text: full exactly when the reward is earned.
        if (Progress != null) Progress.fillAmount = CountdownFill(shown, VideoSeconds);
    }

    /// <summary>The bar's share for <paramref name="secondsLeft"/> whole seconds left of a video of <paramref name="length"/> seconds.</summary>
    public static float CountdownFill(int secondsLeft, float length)
    {
        int total = Math.Max(1, (int)MathF.Ceiling(length));
        return Math.Clamp(1f - secondsLeft / (float)total, 0f, 1f);
    }

    /// <summary>The close button: a rewarded video closed before its end earns nothing.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        Finish(_format == AdFormat.Interstitial || _shownFor >= VideoSeconds);
    }

    void Finish(bool watched)
    {
        var cb = _closed;
        _closed = null;
        Panel?.SetActive(false);
        Input.EndModal(gameObject);
        Time.timeScale = _heldTimeScale;
        AudioListener.pause = _heldAudioPause;
        Log.Info("---- ad closed, watched to the end: " + (watched ? "True" : "False"));
        AdEvents.Add(LastNetwork, _format == AdFormat.Rewarded ? "rewarded" : "interstitial", watched ? "watched" : "closed early");
        cb?.Invoke(watched);
    }

    public void ShowToast(string msg)
    {
        if (ToastText != null) ToastText.text = msg;
        ToastBox?.SetActive(true);
        _toastLeft = ToastSeconds;
        Log.Info("---- toast: " + msg);
    }

    public bool ToastShowing => ToastBox != null && ToastBox.activeSelf;
}
