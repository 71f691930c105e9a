using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The back key on the menu's main page: the web exit page when it can be shown, else the game's own
/// "leave the game?" popup. It lives for the whole run and reads the key before the menu does, so
/// both answer the same press as they should.
/// </summary>
public sealed class ExitPopHandler : MonoBehaviour
{
    public static ExitPopHandler? instance;

    public GameObject? ExitInNoNet;
    public GameObject? PopUp, YesBtn, NoBtn;
    public bool isNativeExtiOpened;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // The menu and the level close the scheduler's popups on this press themselves.
        if (AdManager.Checkforactivepopups && !MenuHandler._instance.Alive() && !UIHandler._instance.Alive()) AdManager.CloseAllactivepopups();
        if (!StaticVariables._isMenuPage) return;

        var am = PopupEntrance.Ads;
        var web = WebViewController.instance;
        bool online = am != null && am.isWifi_OR_Data_Availble();
        bool webShowing = web.Alive() && (web!.showWebView || web.showExitView);
        if ((online || webShowing) && !isNativeExtiOpened && web.Alive() && WebViewController.ExitLink.Length > 0)
        {
            web!.BackPressedAction();
            return;
        }
        if (isNativeExtiOpened)
        {
            PopupEntrance.SetActive(ExitInNoNet, false);
            isNativeExtiOpened = false;
            return;
        }
        PopupEntrance.SetActive(ExitInNoNet, true);
        PopupEntrance.SlideIn(PopUp);
        PopupEntrance.GrowIn(YesBtn, 0.5f, 0.4f);
        PopupEntrance.GrowIn(NoBtn, 0.5f, 0.5f);
        isNativeExtiOpened = true;
    }

    public void YesClick() => Application.Quit();

    public void NoClick()
    {
        PopupEntrance.SetActive(ExitInNoNet, false);
        isNativeExtiOpened = false;
    }
}
