/*
 * Rotates a popup's social buttons and wires stand-alone ones, both handing their coin amounts to
 * the ad manager. Enabling the popup runs Open, which fills the coin labels and lets GetBtnDisplay
 * pick one button; a click calls the ad manager and then picks again. The rotation lives in
 * preferences, as one stored position plus a used flag per page, so it carries over between
 * openings. The flags are only read here. The SocialButtonBase subclasses work without the popup
 * and leave its rotation alone.
 */
using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Offers one social page not yet visited at a time, in the circular order Facebook, YouTube,
/// Twitter, Instagram, from the stored position; a visit pays its coins and shows the next one.
/// </summary>
public sealed class SocialBtnsController : MonoBehaviour
{
    public static SocialBtnsController? instance;

    /// <summary>
    /// Indexed by the stored position, so the order must match ButtonAt. A missing key reads as
    /// "false"; any other text counts as used.
    /// </summary>
    static readonly string[] UsedKeys = { "FacebookUsed", "YoutubeUsed", "TwitterUsed", "InstagramUsed" };

    public GameObject? FacebookBtn, YoutubeBtn, TwitterBtn, InstagramBtn;
    public Text? FBCoinsTxt, YoutubeCoinsTxt, TwitterCoinsTxt, InstagramCoinsTxt;
    public int FBRewardCoins, YoutubeRewardCoins, TwitterRewardCoins, InstagramRewardCoins;
    /// <summary>
    /// After a successful pick this is the position on show, while the stored value is already one
    /// further.
    /// </summary>
    public int BtnType;
    public bool IsFoundPossibility;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => Open();

    public void Open()
    {
        // Returning matters: running on after OnEnable's pass would pick twice and skip a page.
        if (!gameObject.activeSelf) { gameObject.SetActive(true); return; }   // OnEnable runs Open
        SetLabel(FBCoinsTxt, FBRewardCoins);
        SetLabel(YoutubeCoinsTxt, YoutubeRewardCoins);
        SetLabel(TwitterCoinsTxt, TwitterRewardCoins);
        SetLabel(InstagramCoinsTxt, InstagramRewardCoins);
        BtnType = Prefs.GetInt("ScocialBtnType", 0);
        hideAllBtns();
        GetBtnDisplay();
    }

    static void SetLabel(Text? t, int coins)
    {
        if (t != null) t.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void Close() => gameObject.SetActive(false);

    public void hideAllBtns()
    {
        PopupEntrance.SetActive(FacebookBtn, false);
        PopupEntrance.SetActive(YoutubeBtn, false);
        PopupEntrance.SetActive(TwitterBtn, false);
        PopupEntrance.SetActive(InstagramBtn, false);
    }

    GameObject? ButtonAt(int position) => position switch { 0 => FacebookBtn, 1 => YoutubeBtn, 2 => TwitterBtn, _ => InstagramBtn };

    public void GetBtnDisplay()
    {
        // At most five passes: one unvisited page is found within four steps from any position.
        for (int pass = 0; pass < 6; pass++)
        {
            hideAllBtns();
            IsFoundPossibility = false;
            // Ends the search with every button hidden and IsFoundPossibility false once no page
            // is left.
            if (UsedKeys.All(k => Prefs.GetString(k, "false") != "false")) return;
            BtnType = Prefs.GetInt("ScocialBtnType", 0);
            if (BtnType >= 0 && BtnType <= 3 && Prefs.GetString(UsedKeys[BtnType], "false") == "false")
            {
                PopupEntrance.SetActive(ButtonAt(BtnType), true);
                IsFoundPossibility = true;
                // Stored one ahead, so even reopening without a click offers the next unused page.
                // Showing position 3 stores 4, which the next call fails to match and wraps to 0.
                Prefs.SetInt("ScocialBtnType", BtnType + 1);
                return;
            }
            BtnType++;
            // Also repairs a stored value outside the range: 9 becomes 10, then 0; -5 becomes -4,
            // then 0.
            if (BtnType > 3 || BtnType < 0) BtnType = 0;
            Prefs.SetInt("ScocialBtnType", BtnType);
        }
    }

    /// <summary>
    /// Without an ad manager the call is skipped, but the display still moves on.
    /// </summary>
    public void FacebookBtnClick() { PopupEntrance.Ads?.FBLike(FBRewardCoins); GetBtnDisplay(); }
    public void YoutubeBtnClick() { PopupEntrance.Ads?.YoutubeSubscribe(YoutubeRewardCoins); GetBtnDisplay(); }
    public void TwitterBtnClick() { PopupEntrance.Ads?.TwitterFollow(TwitterRewardCoins); GetBtnDisplay(); }
    public void InstagramBtnClick() { PopupEntrance.Ads?.InstagramFollow(InstagramRewardCoins); GetBtnDisplay(); }
}

/// <summary>The base of the five one-purpose social buttons: a click calls its scheduler operation with the coins.</summary>
public abstract class SocialButtonBase : MonoBehaviour
{
    public int RewardCoins;
    bool _bound;

    protected override void Start()
    {
        var b = GetComponent<Button>();
        // The flag keeps a repeated Start from adding a second listener, which would run the
        // operation twice per click.
        if (b != null && !_bound) { b.onClick.AddListener(BuyClicked); _bound = true; }
    }

    public void BuyClicked()
    {
        Log.Info($"---- {GetType().Name} clicked");
        var am = PopupEntrance.Ads;
        if (am != null) Act(am);
    }

    /// <summary>
    /// Called only with a non-null manager; BuyClicked has checked it.
    /// </summary>
    protected abstract void Act(AdManager am);
}

public sealed class FBLikeHandler : SocialButtonBase { protected override void Act(AdManager am) => am.FBLike(RewardCoins); }
public sealed class FBShareHandler : SocialButtonBase { protected override void Act(AdManager am) => am.FacebookShare(RewardCoins); }
public sealed class InstagramFollowHandler : SocialButtonBase { protected override void Act(AdManager am) => am.InstagramFollow(RewardCoins); }
public sealed class TwitterFollowHandler : SocialButtonBase { protected override void Act(AdManager am) => am.TwitterFollow(RewardCoins); }
public sealed class YoutubeSubscribeHandler : SocialButtonBase { protected override void Act(AdManager am) => am.YoutubeSubscribe(RewardCoins); }
