using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>
/// The web-view activity of this build: the more-games and exit pages drawn in the window from what
/// their address offers (a page of the shipped content, or an http(s) page fetched in the background),
/// toasts, and sharing to the clipboard. It answers the bridge object by message, as the real
/// activity does: "OpenLink" with a store package for a store link, "ExitApp" from the exit button,
/// "vidamohideWebView" when a page is closed from its own side (its close button or the back key).
/// </summary>
public sealed class LocalWebViewActivity : IWebViewActivity
{
    public const string BridgeObject = "WebViewController";
    public const int MaxPageBytes = 256 * 1024;

    readonly string _contentRoot;
    readonly Func<string, CancellationToken, Task<string>>? _fetch;
    readonly Dictionary<string, WebPageDocument> _cache = new(StringComparer.Ordinal);
    readonly WebPage _page = new();
    int _loadVersion;

    /// <param name="contentRoot">folder the file:// pages must lie in (the shipped content)</param>
    /// <param name="fetch">reads an http(s) page; null: such pages show an offline note</param>
    public LocalWebViewActivity(string contentRoot, Func<string, CancellationToken, Task<string>>? fetch = null)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _fetch = fetch;
        _page.Closed = () => Send("vidamohideWebView", "");
        _page.Exit = () => Send("ExitApp", "");
        _page.Link = OnLink;
    }

    /// <summary>The text shared last (the clipboard gets the same).</summary>
    public string? LastShared { get; private set; }

    /// <summary>What the share link is (the game's share address; a setting).</summary>
    public string ShareLink { get; set; } = "";

    public bool PageOpen => _page.IsOpen;
    public bool ExitPageOpen => _page.IsOpen && _page.IsExit;
    public WebPageDocument? ShownDocument => _page.IsOpen ? _page.Document : null;

    public void CallStatic(string method, params string[] args)
    {
        args ??= Array.Empty<string>();
        switch (method)
        {
            case "SetToastObj":
                break;
            case "LoadDummyExitView":
            case "LoadDummyMoreGamesView":
                Preload(Arg(args, 0));
                break;
            case "ShowToastMessage":
                ToastOverlay.Show(Arg(args, 0));
                break;
            case "showMoreGamesView":
                Open(Arg(args, 0), exit: false);
                break;
            case "showExitView":
                Open(Arg(args, 0), exit: true);
                break;
            case "hideWebView":
                _page.Close(notify: false);
                break;
            case "FBShare":
                Share("Ride with me in " + Application.productName + "! " + Arg(args, 0));
                break;
            case "shareIt":
                Share("Ride with me in " + Application.productName + "! " + ShareLink);
                break;
            default:
                throw new InvalidOperationException($"the web view has no method '{method}'");
        }
    }

    static string Arg(string[] args, int i) => i < args.Length ? args[i] ?? "" : "";

    void Share(string text)
    {
        text = text.Trim();
        LastShared = text;
        Services.Clipboard.Current.SetText(text);
        ToastOverlay.Show("Link copied: paste it to share");
    }

    void OnLink(WebPageLink link)
    {
        var href = link.Href;
        const string store = "market://details?id=";
        if (href.StartsWith(store, StringComparison.OrdinalIgnoreCase))
        {
            Send("OpenLink", href[store.Length..]);
            return;
        }
        if (href.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || href.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            Application.OpenURL(href);
            return;
        }
        Log.Warning("---- web view: a link that is neither a store link nor http(s) is not followed");
    }

    static void Send(string method, string arg)
    {
        var bridge = GameObject.Find(BridgeObject);
        if (bridge == null) { Log.Warning($"---- web view: no {BridgeObject} to tell {method}"); return; }
        bridge.SendMessage(method, arg);
    }

    // ---- pages

    void Open(string address, bool exit)
    {
        int version = ++_loadVersion;
        if (_cache.TryGetValue(address, out var doc)) { _page.Show(doc, exit); return; }
        _page.Show(new WebPageDocument(exit ? "Leaving?" : "More games", new[] { "Loading…" }, Array.Empty<WebPageLink>()), exit);
        Load(address, d =>
        {
            // Only the page still asked for is shown.
            if (version == _loadVersion && _page.IsOpen) _page.Show(d, exit);
        });
    }

    void Preload(string address) => Load(address, _ => { });

    void Load(string address, Action<WebPageDocument> done)
    {
        if (_cache.TryGetValue(address, out var cached)) { done(cached); return; }
        if (TryLocalFile(address, out var path, out var refusal))
        {
            var doc = ReadFile(path);
            if (doc != null) _cache[address] = doc;
            done(doc ?? Offline("This page could not be read."));
            return;
        }
        if (refusal != null) { Log.Warning("---- web view: " + refusal); done(Offline("This page is not available.")); return; }
        if (_fetch == null || !(address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
        {
            done(Offline("This page is not available offline."));
            return;
        }
        var fetch = _fetch;
        Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(8));
            var html = await fetch(address, cts.Token).ConfigureAwait(false);
            if (html.Length > MaxPageBytes) html = html[..MaxPageBytes];
            return WebPageDocument.Parse(html);
        }).ContinueWith(t =>
        {
            Runtime.Post(() =>
            {
                if (t.IsCompletedSuccessfully) { _cache[address] = t.Result; done(t.Result); }
                else
                {
                    Log.Warning($"---- web view: the page could not be loaded ({t.Exception?.GetBaseException().Message})");
                    done(Offline("This page is not available right now."));
                }
            });
        }, TaskScheduler.Default);
    }

    static WebPageDocument Offline(string text) => new("Not available", new[] { text }, Array.Empty<WebPageLink>());

    /// <summary>
    /// A file:// address names a page of the shipped content ("file://content/…" relative to the game,
    /// or an absolute path inside it). Pages elsewhere on the disk are refused: the address comes from
    /// a remote document.
    /// </summary>
    bool TryLocalFile(string address, out string path, out string? refusal)
    {
        path = "";
        refusal = null;
        const string scheme = "file://";
        if (!address.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        string rest = Uri.UnescapeDataString(address[scheme.Length..]);
        string baseDir = Path.GetDirectoryName(_contentRoot) ?? _contentRoot;
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(rest) ? rest : Path.Combine(baseDir, rest)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = "the page address is not a usable path";
            return false;
        }
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            refusal = "a page outside the game's content is not shown";
            return false;
        }
        path = full;
        return true;
    }

    static WebPageDocument? ReadFile(string path)
    {
        var read = SafeFile.Read(path, MaxPageBytes);
        if (read.Missing) { Log.Warning($"---- web view: the page {path} is missing"); return null; }
        if (!read.Ok) { Log.Warning(read.Error == SafeFile.TooLarge(MaxPageBytes) ? $"---- web view: the page {path} is too large" : $"---- web view: the page {path} could not be read: {read.Error}"); return null; }
        return WebPageDocument.Parse(read.Text());
    }
}
