using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The menu's start popups (the sign-in dialog, the menu advertisement, the session offer) take
/// turns: one waiting here opens only on the menu and only once the screen is free of the others,
/// so a first start never shows them stacked. Each waits once by its key; asking again while it
/// waits changes nothing.
/// </summary>
public sealed class PopupTurns : MonoBehaviour
{
    public const string SignIn = "signIn", MenuAd = "menuAd", SessionOffer = "sessionOffer";

    static PopupTurns? _host;
    static readonly List<(string key, Action open)> Waiting = new();

    protected override void Awake()
    {
        _host = this;
        Waiting.Clear();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_host, this)) return;
        _host = null;
        Waiting.Clear();
    }

    public static bool IsWaiting(string key) => Waiting.Exists(w => w.key == key);

    /// <summary>Opens the popup now when it is its turn, else when the one before it has closed.</summary>
    public static void Take(string key, Action open)
    {
        // No host (a scene started on its own): nothing would ever give the turn, so open at once.
        if (!_host.Alive()) { open(); return; }
        if (IsWaiting(key)) return;
        if (Waiting.Count == 0 && IsTurnOf(key)) { open(); return; }
        Waiting.Add((key, open));
    }

    protected override void Update()
    {
        // The first in line whose turn it is (a due menu advertisement goes before the others), one a frame.
        int i = Waiting.FindIndex(w => IsTurnOf(w.key));
        if (i < 0) return;
        var (key, open) = Waiting[i];
        Waiting.RemoveAt(i);
        try { open(); }
        catch (Exception e) when (!Runtime.RethrowExceptions) { Log.Error($"---- the waiting popup '{key}' failed to open: {e.Message}"); }
    }

    static bool IsTurnOf(string key)
    {
        if (SceneManager.GetActiveScene().name != SceneNames.Menu) return false;
        if (ServicePages.AnyOpen || AdManager.Checkforactivepopups) return false;
        var page = MenuAdPageHandler.instance;
        if (page.Alive() && page!.gameObject.activeSelf) return false;
        // The sign-in, asked for since the start, goes before a menu advertisement that is only
        // scheduled; the session offer waits for the advertisement too.
        var am = AdManager.instance;
        if (key != SessionOffer || am == null || am.IsDestroyed) return true;
        return !(am.IsInvoking(nameof(AdManager.ShowMenuAdPage)) || IsWaiting(MenuAd));
    }
}
