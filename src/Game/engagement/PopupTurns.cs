using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Popups take turns, so the player meets one thing at a time: one waiting here opens only once the
/// screen is free of every other popup, ad and service page. The menu's start popups (the sign-in
/// dialog, the menu advertisement, the session offer) open only on the menu, and at most one of them
/// each time the menu is shown; the others wait for the next time. The level's popups (share, rate)
/// open only in the scene that asked for them. Each waits once by its key; asking again while it
/// waits changes nothing.
/// </summary>
public sealed class PopupTurns : MonoBehaviour
{
    public const string SignIn = "signIn", MenuAd = "menuAd", SessionOffer = "sessionOffer";
    public const string Share = "share", Rate = "rate";

    static PopupTurns? _host;
    static readonly List<(string key, string scene, Action open)> Waiting = new();
    // How many of the menu's start popups this showing of the menu has had.
    static int _menuPopupsThisVisit;

    protected override void Awake()
    {
        _host = this;
        Waiting.Clear();
        _menuPopupsThisVisit = 0;
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_host, this)) return;
        _host = null;
        Waiting.Clear();
    }

    void OnSceneLoaded(Scene scene)
    {
        if (scene.name == SceneNames.Menu) _menuPopupsThisVisit = 0;
    }

    public static bool IsWaiting(string key) => Waiting.Exists(w => w.key == key);

    static bool IsMenuKey(string key) => key is SignIn or MenuAd or SessionOffer;

    /// <summary>Opens the popup now when it is its turn, else when the one before it has closed.</summary>
    public static void Take(string key, Action open)
    {
        // No host (a scene started on its own): nothing would ever give the turn, so open at once.
        if (!_host.Alive()) { open(); return; }
        if (IsWaiting(key)) return;
        if (Waiting.Count == 0 && IsTurnOf(key)) { open(); Opened(key); return; }
        Waiting.Add((key, SceneManager.GetActiveScene().name, open));
    }

    // What came on screen is this showing's popup (a turn that opened nothing is none).
    static void Opened(string key)
    {
        if (IsMenuKey(key) && !ScreenFree) _menuPopupsThisVisit++;
    }

    protected override void Update()
    {
        if (Waiting.Count == 0) return;
        // A level's popup asked for on a page the player has left is no longer wanted.
        string scene = SceneManager.GetActiveScene().name;
        for (int k = Waiting.Count - 1; k >= 0; k--)
            if (!IsMenuKey(Waiting[k].key) && Waiting[k].scene != scene) Waiting.RemoveAt(k);
        // The first in line whose turn it is (a due menu advertisement goes before the others), one a frame.
        int i = -1;
        for (int k = 0; k < Waiting.Count && i < 0; k++)
            if (IsTurnOf(Waiting[k].key)) i = k;
        if (i < 0) return;
        var (key, _, open) = Waiting[i];
        Waiting.RemoveAt(i);
        try { open(); }
        catch (Exception e) when (!Runtime.RethrowExceptions) { Log.Error($"---- the waiting popup '{key}' failed to open: {e.Message}"); }
        Opened(key);
    }

    /// <summary>True when no popup, ad or service page is on screen.</summary>
    public static bool ScreenFree => !OnScreen(null);

    /// <summary>
    /// Whether a popup, ad or service page is on screen (the scheduler's popups, the menu
    /// advertisement, an ad, the exit popup, the services' pages). With <paramref name="names"/>
    /// every one on screen is added to it by name; without, the first one found answers.
    /// </summary>
    public static bool OnScreen(ICollection<string>? names)
    {
        bool any = false;
        bool Add(string name) { any = true; names?.Add(name); return names == null; }
        var am = AdManager.instance;
        if (am.Alive())
            foreach (var p in am!.Allpopups)
                if (p.Alive() && p.activeSelf && Add(p.name)) return true;
        var page = MenuAdPageHandler.instance;
        if (page.Alive() && page!.gameObject.activeSelf && Add("MenuAdPage")) return true;
        var overlay = AdOverlay.Live;
        if (overlay.Alive() && overlay!.IsShowing && Add(overlay.LastFormat == AdFormat.Rewarded ? "RewardedVideo" : "Interstitial")) return true;
        var exit = ExitPopHandler.instance;
        if (exit.Alive() && exit!.ExitInNoNet.Alive() && exit.ExitInNoNet!.activeInHierarchy && Add(exit.ExitInNoNet.name)) return true;
        for (int i = 0; i < ServicePages.Count; i++)
            if (Add(ServicePages.NameAt(i))) return true;
        return any;
    }

    static bool IsTurnOf(string key)
    {
        if (!ScreenFree) return false;
        if (!IsMenuKey(key)) return true;
        if (SceneManager.GetActiveScene().name != SceneNames.Menu) return false;
        if (_menuPopupsThisVisit > 0) return false;
        // The sign-in, asked for since the start, goes before a menu advertisement that is only
        // scheduled; the session offer waits for the advertisement too.
        var am = AdManager.instance;
        if (key != SessionOffer || am == null || am.IsDestroyed) return true;
        return !(am.IsInvoking(nameof(AdManager.ShowMenuAdPage)) || IsWaiting(MenuAd));
    }
}
