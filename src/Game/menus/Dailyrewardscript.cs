using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The session reward: once in every play session after the first launch, over the menu, 1000 coins
/// at once or 2000 for a video. The designs take turns, and the buttons show up after 3 s of the
/// popup on screen (time under the menu advertisement does not count).
/// </summary>
public sealed class Dailyrewardscript : MonoBehaviour
{
    public static Dailyrewardscript? Obj;

    public const int ClaimCoins = 1000;
    public const int VideoCoins = 2000;
    /// <summary>
    /// The day an older build stored with each claim. It no longer decides anything: a store that
    /// has it keeps it, and nothing reads or writes it.
    /// </summary>
    public const string ClaimedDayKey = "Dailyrewardday";

    public int Popuptype;
    public GameObject[] Rewardpopuptypes = Array.Empty<GameObject>();
    public GameObject[] Allclaimsbuttons = Array.Empty<GameObject>();
    public bool Popupopened;
    public float timervalue;

    protected override void Awake()
    {
        Obj = this;
        Popuptype = Prefs.GetInt("Dailyrewardpopup", 0);
        if (Popuptype < 0 || Popuptype >= Rewardpopuptypes.Length) Popuptype = 0;
        foreach (var d in Rewardpopuptypes) PopupEntrance.SetActive(d, false);
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    protected override void OnDisable() => Popupopened = false;

    public void EnableDailyrewardpopup() => Open();

    public void Open()
    {
        gameObject.SetActive(true);
        Popupopened = true;
        Popuptype = PopupEntrance.ShowDesign(Rewardpopuptypes, Popuptype, Allclaimsbuttons, "Dailyrewardpopup");
    }

    protected override void LateUpdate() => PopupEntrance.TickClaimButtons(ref timervalue, Popupopened, Allclaimsbuttons);

    public void ClaimRewardbuttonfunction()
    {
        Grant(ClaimCoins);
        Close();
        CoinsClaimPopHandler.instance?.Open(ClaimCoins, AdManager.RewardDescType.Other);
    }

    public void Watchvideorewardbuttonfunction()
    {
        var am = PopupEntrance.Ads;
        if (am == null) return;
        am.ShowRewardVideoWithCallback(rewarded =>
        {
            if (!rewarded || !this.Alive()) return;
            Grant(VideoCoins);
            Close();
            CoinsClaimPopHandler.instance?.Open(VideoCoins, AdManager.RewardDescType.WatchVideo);
        });
    }

    void Grant(int coins)
    {
        StaticVariables.AddCoins(coins);
        Log.Info("---- daily reward: " + coins.ToString(CultureInfo.InvariantCulture) + " coins");
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>Tells how many coins a reward brought and why; offers one more video for more coins.</summary>
public sealed class CoinsClaimPopHandler : MonoBehaviour
{
    public static CoinsClaimPopHandler? instance;

    public GameObject? PopUp;
    public GameObject? CloseBtn;
    public Text? Desc, RewardDesc;

    protected override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Open(int Coins, AdManager.RewardDescType rewardType)
    {
        gameObject.SetActive(true);
        if (Desc != null)
        {
            switch (rewardType)
            {
                case AdManager.RewardDescType.WatchVideo: Desc.text = "Thank you for Watching!"; break;
                case AdManager.RewardDescType.Sharing: Desc.text = "Thank you for Sharing!"; break;
                case AdManager.RewardDescType.Rating: Desc.text = "Thank you for Rating!"; break;
                case AdManager.RewardDescType.Notification:
                case AdManager.RewardDescType.Other: Desc.text = ""; break;
            }
        }
        if (RewardDesc != null) RewardDesc.text = "Your reward " + Coins.ToString(CultureInfo.InvariantCulture) + " Coins";
        PopupEntrance.SlideIn(PopUp);
        PopupEntrance.GrowIn(CloseBtn, 0.5f, 2.5f);
    }

    public void Close() => gameObject.SetActive(false);

    public void WatchVideoClick()
    {
        var am = PopupEntrance.Ads;
        if (am == null) return;
        am.ShowRewardVideoWithCallback(rewarded =>
        {
            var ads = PopupEntrance.Ads;
            if (!rewarded || ads == null) return;
            int n = ads.RewardToWatchAnotherVideo;
            StaticVariables.AddCoins(n);
            ads.ShowToast(n.ToString(CultureInfo.InvariantCulture) + " coins added successfully");
            if (this.Alive()) Close();
            ads.ShowToast(n.ToString(CultureInfo.InvariantCulture) + " Coins added successfully");
        });
    }
}
