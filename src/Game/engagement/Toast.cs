using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Short on-screen messages: through the web-view bridge when it is there, else straight to the activity.</summary>
public static class Toast
{
    public static void Show(string msg)
    {
        var bridge = WebViewController.instance;
        if (bridge.Alive()) { bridge.ShowToastMsg(msg); return; }
        try { Services.WebView.Current.CallStatic("ShowToastMessage", msg); }
        catch (Exception e) { Log.Warning($"---- toast not shown: {e.Message}"); }
    }
}
