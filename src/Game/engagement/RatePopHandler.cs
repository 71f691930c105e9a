using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Rate the game with stars; four or five lead to the store page. However the popup goes away (its
/// buttons, or the back key closing the scheduler's popups), a level-complete page waiting for it is built.
/// </summary>
public sealed class RatePopHandler : MonoBehaviour
{
    public static RatePopHandler? instance;

    public GameObject? PopUp;
    public GameObject[] FillStars = Array.Empty<GameObject>();
    public GameObject? RateBtn, ThankYouBtn;
    public Text? Desc;

    /// <summary>Told when the player has answered (the rate buttons grey out).</summary>
    public static event Action? RateSuccessCallBack;

    bool _open;

    protected override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void ResetListeners() => RateSuccessCallBack = null;

    public void Open()
    {
        gameObject.SetActive(true);
        _open = true;
        foreach (var s in FillStars) PopupEntrance.SetActive(s, false);
        PopupEntrance.SetActive(ThankYouBtn, false);
        PopupEntrance.SetActive(RateBtn, false);
        var am = PopupEntrance.Ads;
        if (am != null && !string.IsNullOrEmpty(am.RateDesc) && Desc != null) Desc.text = am.RateDesc;
        PopupEntrance.SlideIn(PopUp);
    }

    public void StarClick(int StarCount)
    {
        PopupEntrance.SetActive(RateBtn, false);
        PopupEntrance.SetActive(ThankYouBtn, false);
        // Stars lit by an earlier, higher choice stay lit.
        for (int i = 0; i < StarCount && i < FillStars.Length; i++) PopupEntrance.SetActive(FillStars[i], true);
        PopupEntrance.SetActive(StarCount > 3 ? RateBtn : ThankYouBtn, true);
    }

    public void RateClick()
    {
        Prefs.SetString("IsRated", "true");
        Application.OpenURL("market://details?id=" + Application.identifier);
        var am = PopupEntrance.Ads;
        if (am != null && am.RateCoins > 0) am.AddCoinsWithDelay(2f, am.RateCoins, AdManager.RewardDescType.Rating);
        RateSuccessCallBack?.Invoke();
        Close();
    }

    public void ThankYouClick()
    {
        Prefs.SetString("IsRated", "true");
        RateSuccessCallBack?.Invoke();
        Close();
    }

    public void Close() => gameObject.SetActive(false);

    protected override void OnDisable()
    {
        if (!_open) return;
        // A teardown disables objects that stay active: that is no closing.
        if (gameObject.activeInHierarchy) return;
        _open = false;
        var am = PopupEntrance.Ads;
        if (am == null) return;
        am.RatePopupCheckDone();
        // Asks the offer with no type, which offers nothing (kept as the scheduler's hook).
        var offer = Watchvideoupgradescript.Obj;
        foreach (int level in am.Watchvideoupgradelevelcomplete)
            if (level == am.Currentlevelnumber && offer.Alive()) offer!.Open(Watchvideoupgradescript.Watchvideopopuptype.None);
    }
}

/// <summary>A button that opens the rating popup; greyed out once the game has been rated.</summary>
public sealed class RateBtnHandler : MonoBehaviour
{
    bool _bound;

    protected override void OnEnable() => RatePopHandler.RateSuccessCallBack += SuccessCallBack;
    protected override void OnDisable() => RatePopHandler.RateSuccessCallBack -= SuccessCallBack;

    protected override void Start()
    {
        if (Prefs.GetString("IsRated", "false") == "true") { Grey(true); return; }
        Grey(false);
        var b = GetComponent<Button>();
        if (b != null && !_bound) { b.onClick.AddListener(RateClicked); _bound = true; }
    }

    public void RateClicked() => PopupEntrance.Ads?.ShowRatePopUp();

    public void SuccessCallBack()
    {
        Log.Info("---- rate button: rated");
        Grey(true);
    }

    public void FailCallBack()
    {
        Log.Info("---- rate button: not rated");
        Grey(false);
    }

    void Grey(bool grey)
    {
        var b = GetComponent<Button>();
        if (b != null) b.interactable = !grey;
        var img = GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(grey ? 0.4f : 1f);
    }
}
