using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The bridge to the web-view activity: the more-games and exit pages, toasts and sharing go out as
/// static calls by name; the activity answers with "OpenLink", "ExitApp" and "vidamohideWebView".
/// The object is named "WebViewController" so the activity's messages find it.
/// </summary>
public sealed class WebViewController : MonoBehaviour
{
    public const string ObjectName = "WebViewController";

    public static WebViewController? instance;

    /// <summary>The more-games page is up.</summary>
    public bool showWebView;
    /// <summary>The exit page is up.</summary>
    public bool showExitView;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => SetToastObj();

    static IWebViewActivity Activity => Services.WebView.Current;

    /// <summary>The exit page's address: the remote configuration's, else the shipped page.</summary>
    public static string ExitLink => PromoLinks.ExitLink;

    /// <summary>The more-games page's address: the remote configuration's, else the shipped page.</summary>
    public static string MgLink => PromoLinks.MgLink;

    public void SetToastObj() => Call("SetToastObj");

    /// <summary>Lets the activity hold both pages before they are asked for.</summary>
    public void LoadDummyUrls()
    {
        if (ExitLink.Length > 0) Call("LoadDummyExitView", ExitLink);
        if (MgLink.Length > 0) Call("LoadDummyMoreGamesView", MgLink);
    }

    public void ShowToastMsg(string msg)
    {
        Log.Info("----------- callToShowToastMsg");
        Call("ShowToastMessage", msg);
    }

    public void ShowMoreGames()
    {
        if (MgLink.Length == 0) { Log.Info("---- the configuration has no more-games page"); return; }
        showWebView = true;
        Call("showMoreGamesView", MgLink, Application.identifier);
    }

    /// <summary>The back key on the menu's main page: closes a page that is up, else opens the exit page.</summary>
    public void BackPressedAction()
    {
        if (showWebView)
        {
            Call("hideWebView");
            showWebView = false;
        }
        else if (showExitView)
        {
            Call("hideWebView");
            showExitView = false;
        }
        else
        {
            Call("showExitView", ExitLink, Application.identifier);
            showExitView = true;
        }
    }

    // ---- messages from the activity

    public void OpenLink(string str)
    {
        Log.Info("---------- OpenLink=" + str);
        Application.OpenURL("market://details?id=" + str);
    }

    public void ExitApp(string str)
    {
        Log.Info("----------ExitApp---");
        Application.Quit();
    }

    public void vidamohideWebView(string str)
    {
        Log.Info("---------- vidamohideWebView " + str);
        showWebView = false;
        showExitView = false;
    }

    /// <summary>A call the activity refuses is logged and reported as false; the game goes on.</summary>
    public static bool Call(string method, params string[] args)
    {
        try
        {
            Activity.CallStatic(method, args);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"---- web view call {method} failed: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Addresses of the promotion pages: the configuration's (an address without a scheme is a page of
/// the configuration host; an empty one switches the page off), and only while the category
/// document has not been read, the settings', else the pages shipped with the game.
/// </summary>
public static class PromoLinks
{
    public const string ShippedExitPage = "file://content/config/pages/exit.html";
    public const string ShippedMoreGamesPage = "file://content/config/pages/moregames.html";

    public static string ExitLink
    {
        get
        {
            var am = AdManager.instance.Alive() ? AdManager.instance : null;
            return Pick(am?.ExitLink ?? "", am?.ExitLinkRead == true, "links.exitPage", ShippedExitPage);
        }
    }

    public static string MgLink
    {
        get
        {
            var am = AdManager.instance.Alive() ? AdManager.instance : null;
            return Pick(am?.MgLink ?? "", am?.MgLinkRead == true, "links.moreGamesPage", ShippedMoreGamesPage);
        }
    }

    static string Pick(string configured, bool read, string setting, string shipped)
    {
        configured = configured.Trim();
        if (configured.Length > 0) return XMLLoadHandler.Resolve(configured);
        // The configuration said "none": the page is off (the game's own exit popup is used).
        if (read) return "";
        return Settings.GetString(setting, shipped);
    }
}
