/*
 * Runs two popups, the share request and the welcome page, which follow the same pattern: Awake
 * registers the static instance and hides the object, Open shows it and Close hides it again.
 * Coins, sharing and scene loading go through the ad manager from PopupEntrance.Ads, which is null
 * when no manager is alive. Closing the welcome page also moves the game on to its first scene.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Asks the player to share the game; its close button shows up after 2.5 s.</summary>
public sealed class SharePopHandler : MonoBehaviour
{
    public static SharePopHandler? instance;

    public GameObject? PopUp;
    public Text? Desc;
    public GameObject? CloseBtn;

    protected override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // An instance that has already been replaced must not clear its successor's registration.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Open()
    {
        gameObject.SetActive(true);
        var am = PopupEntrance.Ads;
        // With no manager or an empty ShareDesc, the label keeps the text it already has.
        if (am != null && !string.IsNullOrEmpty(am.ShareDesc) && Desc != null) Desc.text = am.ShareDesc;
        PopupEntrance.SlideIn(PopUp);
        PopupEntrance.GrowIn(CloseBtn, 0.5f, 2.5f);
    }

    public void ShareClick()
    {
        // Stored on the press itself, even when no manager is there to share or pay coins.
        Prefs.SetString("IsFBShared", "true");
        var am = PopupEntrance.Ads;
        if (am != null)
        {
            am.FacebookShare(0);
            if (am.ShareCoins > 0) am.AddCoinsWithDelay(2f, am.ShareCoins, AdManager.RewardDescType.Sharing);
        }
        Close();
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>The welcome page: accept the terms and privacy policy, or take the welcome gift.</summary>
public sealed class WelcomePageHandler : MonoBehaviour
{
    public static WelcomePageHandler? instance;

    public GameObject? PopUp;
    public Text? Desc;
    public GameObject? ClaimBtn;

    protected override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Open()
    {
        Log.Error("----------- welcomegift open");
        gameObject.SetActive(true);
        PopupEntrance.SlideIn(PopUp);
    }

    public void claimBtnClick()
    {
        var am = PopupEntrance.Ads;
        // Without a manager the gift counts as 0: no coins are added, but the page still closes.
        int gift = am?.WelcomeGiftReward ?? 0;
        if (gift > 0) RewardCallbacksHandler.AddCoins(gift, AdManager.RewardDescType.WelcomeGift, AdManager.RewardType.WelcomeGift);
        var b = ClaimBtn.Alive() ? ClaimBtn!.GetComponent<Button>() : null;
        // Open does not enable the button again, so this page object takes one claim.
        if (b != null) b.interactable = false;
        Close();
    }

    public void Acceptbuttonclicked()
    {
        Prefs.SetString("IsGotWelcomeGift", "true");
        Close();
    }

    public void Closeappclicked() => Application.Quit();

    public void Termsbuttonclicked() => PopupEntrance.Ads?.Termsofserviceuttonfunction();

    public void Privacypolicyclicked() => PopupEntrance.Ads?.Privacypolicybuttonfunction();

    public void Close()
    {
        gameObject.SetActive(false);
        // Both accepting and claiming get here, so a new way to dismiss the page should call Close
        // rather than only hide the object.
        PopupEntrance.Ads?.LoadFirstScene();
    }
}
