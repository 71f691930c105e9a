/*
 * Fetches remote settings in two independent coroutines started from Start, both running through
 * LoadDocument, which keeps the document's root in a field and hands over to the matching reader.
 * The readers copy attributes into AdManager, and the value helpers throw StopReading to end a
 * reader early. Pictures follow once the addresses are known: one for the menu advertisement, and
 * a chain for more-games in which each DownloadImg starts the next through ContinueChain.
 * NextMGIndex and the manager's parallel lists carry that chain's state. Partial methods link the
 * results to the welcome and cross-promotion parts.
 */
using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Downloads the two configuration documents at start-up and writes their values into the
/// scheduler: the common document (ads, popups, rewards) and the category document (the menu
/// advertisement, the more-games and exit pages). Nothing is cached: a run that cannot fetch them
/// keeps the scheduler's built-in values. Download and parsing run off the main thread; the copying
/// into the scheduler runs on it, in the documents' reading order, and stops at the first missing
/// or malformed value with everything read before it kept.
/// </summary>
public sealed partial class XMLLoadHandler : MonoBehaviour
{
    public static XMLLoadHandler? instance;

    /// <summary>
    /// Null after a load that gave no usable root; ReadAllCommonXmlData then returns without
    /// touching the scheduler.
    /// </summary>
    public XElement? MainNode;
    public XElement? MainMenuAdNode;
    public XElement? MoreGamesNode;
    /// <summary>
    /// Index of the picture to fetch after the current one; DownloadImg sets it before waiting,
    /// ContinueChain reads it.
    /// </summary>
    public int NextMGIndex;

    /// <summary>Items of "pages" past the sixth have no page to switch.</summary>
    const int PageSwitches = 6;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the field, so destroying an older handler does not wipe a
        // newer one that has already registered.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        StartCoroutine(LoadAllCommonXML());
        StartCoroutine(LoadMenuAdXML());
    }

    /// <summary>
    /// Gives null for a destroyed manager as well as a missing one. The coroutines ask again after
    /// each wait, because the manager can go away while a download runs.
    /// </summary>
    static AdManager? Am => AdManager.instance is { IsDestroyed: false } am ? am : null;

    public IEnumerator LoadAllCommonXML() => LoadDocument(Am?.AllCommonUrl ?? "", "------------------------XML Reader Start", "GameData", common: true);

    public IEnumerator LoadMenuAdXML() => LoadDocument(Am?.MenuAdUrl ?? "", "------------------------MenuAdXML Reader Start", "games", common: false);

    /// <summary>
    /// Carries the outcome from the worker to the main thread. Error means the download failed and
    /// the other two are null; ParseError means the text arrived but did not parse.
    /// </summary>
    sealed record Fetched(string? Error, XDocument? Doc, string? ParseError);

    IEnumerator LoadDocument(string url, string startLine, string rootName, bool common)
    {
        var am = Am;
        if (am == null) yield break;
        // A local pack needs no network; everything else does.
        if (!IsLocal(url) && !am.isWifi_OR_Data_Availble())
        {
            Log.Info("No Internet Connection to get XML data");
            yield break;
        }
        Log.Info(startLine);
        int cap = Http.MaxDocumentBytes;
        var task = Task.Run(async () =>
        {
            var r = await Http.Get(url).ConfigureAwait(false);
            if (!r.Ok) return new Fetched(r.error, null, null);
            var doc = SafeXml.Parse(r.Body, cap, out var parseError);
            return new Fetched(null, doc, parseError);
        });
        yield return task;
        // Relies on the yield above having waited for the task, since Result would otherwise block
        // the main thread. An exception thrown inside the task surfaces here, wrapped in an
        // AggregateException.
        var got = task.Result;
        if (got.Error != null)
        {
            Log.Info("---------- error DoSomething");
            Log.Warning($"---- configuration document {url} not loaded: {got.Error}");
            yield break;
        }
        Log.Info("implement code");
        // A parse error does not leave the routine: without a document the root is null, which is
        // stored below and the reader is skipped.
        if (got.ParseError != null) Log.Error("----------------Error loading :\n" + got.ParseError);
        Log.Info("------------------------ loaded");
        var root = got.Doc?.Root;
        if (root != null && root.Name.LocalName != rootName)
        {
            Log.Warning($"---- configuration document {url} has root '{root.Name.LocalName}', not '{rootName}'; nothing is read");
            root = null;
        }
        if (Am == null) yield break;
        if (common)
        {
            // Stored even when null, so a failed parse or a wrong root does not leave an earlier
            // document's node in place.
            MainNode = root;
            if (root != null) ReadAllCommonXmlData();
        }
        else
        {
            MainMenuAdNode = root;
            if (root != null) ReadMenuAdXmlData();
        }
    }

    static bool IsLocal(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>A value that is missing or does not parse: reading stops there.</summary>
    sealed class StopReading : Exception
    {
        public StopReading(string message) : base(message) { }
    }

    /// <summary>
    /// The order of the reads decides what survives a bad value. If "lfaddelay" is missing, the new
    /// LcAdDelay stays, while PreLfAdDelay and everything after it keep their former values.
    /// </summary>
    public void ReadAllCommonXmlData()
    {
        Log.Info("---------- ReadingXmlData ------------");
        var am = Am;
        var root = MainNode;
        if (am == null || root == null) return;
        try
        {
            var e = Element(root, "PopUpLvls");
            FillList(am.RatingPopInLevels, e, "RateInLvls");
            FillList(am.SharingPopInLevels, e, "ShareInLvls");
            FillList(am.Watchvideoupgradelevelcomplete, e, "Unlockupgradevideo");

            e = Element(root, "Coins");
            am.RateCoins = Int(e, "RateCoins");
            am.ShareCoins = Int(e, "ShareCoins");

            e = Element(root, "AdType");
            FillList(am.RotationAdsList, e, "RotationType");
            FillList(am.RotationVideoAdsList, e, "RotationRewardType");
            // Runs only after both rotation lists are filled; a bad item in either one skips it.
            am.SetInitialAdIndex();

            e = Element(root, "Desc");
            am.RateDesc = Attr(e, "RateDesc");
            am.ShareDesc = Attr(e, "ShareDesc");

            e = Element(root, "Addelay");
            am.LcAdDelay = Float(e, "lcaddelay");
            am.LfAdDelay = Float(e, "lfaddelay");
            am.PreLfAdDelay = Float(e, "prelfdelay");
            float upl = Float(e, "upldelay");
            am.LsAdDelay = upl;
            am.UpgradeAdDelay = upl;
            // Puts the last ad one full AdDelay before time zero: with an AdDelay of 30 this is
            // -30, so at time 0 the difference is already 30.
            am.LastAdShownTime = -(float)am.AdDelay;

            e = Element(root, "shareLink");
            am.ShareUrl = Attr(e, "urlFB");

            e = Element(root, "AdIn");
            var pages = Items(e, "pages");
            if (pages.Length > PageSwitches) Log.Warning($"---- \"pages\" has {pages.Length} items; only the first {PageSwitches} switch pages");
            // Fewer than six items leave the remaining switches as they were: "1_0" writes entries
            // 0 and 1 only.
            for (int i = 0; i < pages.Length && i < PageSwitches; i++) am.AdInPages[i] = ParseInt(pages[i], "pages");
            am.AdsStartFromSession = Int(e, "startFrom");

            var mg = root.Element("moregames");
            // This section is optional, so its absence is no error and the more-games lists stay
            // untouched.
            if (mg == null) return;
            MoreGamesNode = mg;
            am.MgImgLinkList.Clear();
            for (int i = 1; i <= 10; i++)
                if (mg.Attribute("mgImgLink" + i.ToString(CultureInfo.InvariantCulture)) is XAttribute a) am.MgImgLinkList.Add(a.Value);
            am.MgLinkToList.Clear();
            for (int i = 1; i <= am.MgImgLinkList.Count; i++)
                if (mg.Attribute("mgLinkto" + i.ToString(CultureInfo.InvariantCulture)) is XAttribute a) am.MgLinkToList.Add(a.Value);
            am.MgImgList.Clear();
            // One empty slot per picture lets DownloadImg store by index, and a null slot tells
            // that no picture has come.
            for (int i = 0; i < am.MgImgLinkList.Count; i++) am.MgImgList.Add(null);
            if (am.MgImgLinkList.Count > 0) StartCoroutine(DownloadImg(am.MgImgLinkList[0], 0));
        }
        catch (StopReading stop)
        {
            Log.Error("---------- common document: " + stop.Message + "; reading stopped there");
        }
    }

    public void ReadMenuAdXmlData()
    {
        var am = Am;
        var root = MainMenuAdNode;
        if (am == null || root == null) return;
        string package = Application.identifier;
        // The child element named after the application identifier wins; "common" serves games
        // without their own.
        var node = root.Elements().FirstOrDefault(x => x.Name.LocalName == package);
        if (node != null) Log.Info("---------- found");
        else
        {
            Log.Info("not found");
            node = root.Element("common");
        }
        try
        {
            if (node == null) throw new StopReading("no element for this game and no \"common\"");
            am.MenuAdImgLink = Attr(node, "mimg");
            am.MenuAdLinkTo = Attr(node, "linkto");
            am.MgLink = Attr(node, "MgLink");
            // Each flag is set right after its address, because PromoLinks takes an empty address
            // with the flag set as "page off". If "exitLink" is missing, its flag is not set here
            // and the exit page can still come from the settings or the shipped page.
            am.MgLinkRead = true;
            am.ExitLink = Attr(node, "exitLink");
            am.ExitLinkRead = true;
        }
        catch (StopReading stop)
        {
            Log.Error("---------- category document: " + stop.Message + "; reading stopped there");
            return;
        }
        // Reached only when all four attributes were read, as LoadDummyUrls needs both page
        // addresses in place.
        var bridge = WebViewController.instance;
        if (bridge != null && !bridge.IsDestroyed) bridge.LoadDummyUrls();
        if (am.MenuAdImgLink != "") StartCoroutine(LoadMenuAd());
    }

    public IEnumerator LoadMenuAd()
    {
        var am = Am;
        if (am == null) yield break;
        var task = Http.GetImage(Resolve(am.MenuAdImgLink));
        yield return task;
        var img = task.Result;
        am = Am;
        if (am == null) yield break;
        Sprite? sprite = img.Ok ? Sprite.FromPixels("MenuAd", img.Rgba, img.Width, img.Height) : null;
        if (sprite == null)
        {
            Log.Info("menuAd not loaded=" + (img.error ?? "bad picture"));
            yield break;
        }
        Log.Info("---------- OpenMenuScene from XML Reader is Menuloaded=" + (am.IsMenuLoaded ? "True" : "False"));
        am.menuAdImg = sprite;
        SetMenuAdTexture();
        // Stays false unless the partial method changes it, so the welcome page counts as closed
        // by default.
        bool welcomeOpen = false;
        WelcomePageActive(ref welcomeOpen);
        if (!welcomeOpen && Prefs.GetString("IsGotWelcomeGift", "false") == "true")
            am.StartCoroutine(am.OpenMenuScene(0f, true));
    }

    public IEnumerator DownloadImg(string url, int Index)
    {
        var am = Am;
        if (am == null) yield break;
        int found = IsFoundMGLink(Index);
        NextMGIndex = Index + 1;
        if (found >= 0)
        {
            // An equal address shares the sprite already fetched instead of downloading it again.
            am.MgImgList[Index] = am.MgImgList[found];
            ContinueChain();
            yield break;
        }
        var task = Http.GetImage(Resolve(url));
        yield return task;
        am = Am;
        // The lists may have been refilled with fewer entries during the download, so the index is
        // checked again before storing.
        if (am == null || Index >= am.MgImgList.Count) yield break;
        var img = task.Result;
        Sprite? sprite = img.Ok ? Sprite.FromPixels("MoreGames" + Index, img.Rgba, img.Width, img.Height) : null;
        // A picture that did not come leaves its entry empty; the others still come.
        if (sprite == null) Log.Warning($"---- more-games picture {Index} not loaded: {img.error ?? "bad picture"}");
        am.MgImgList[Index] = sprite;
        // Read before the chain goes on: the next fetch moves NextMGIndex on at once, and the list
        // built then would miss the last picture.
        bool wasLast = NextMGIndex >= am.MgImgList.Count;
        ContinueChain();
        bool built = false;
        MoreGamesListBuilt(ref built);
        // With three pictures, index 2 moves NextMGIndex to 3, which marks the last one. A hook
        // that sets built to true prevents the creation here.
        if (!built && wasLast) CreateMoreGamesList(am.MgImgList.Count);
    }

    void ContinueChain()
    {
        var am = Am;
        if (am == null) return;
        // The chain goes only as far as both lists reach: four picture addresses with two link
        // targets fetch indexes 0 and 1.
        if (NextMGIndex < am.MgLinkToList.Count && NextMGIndex < am.MgImgLinkList.Count)
            StartCoroutine(DownloadImg(am.MgImgLinkList[NextMGIndex], NextMGIndex));
    }

    /// <summary>Another entry with the same address whose picture has come, or -1.</summary>
    public int IsFoundMGLink(int Index)
    {
        var am = Am;
        if (am == null || Index < 0 || Index >= am.MgImgLinkList.Count) return -1;
        // Compares the addresses as written, before Resolve, so a relative and a full form of one
        // address do not match.
        for (int j = 0; j < am.MgImgLinkList.Count && j < am.MgImgList.Count; j++)
            if (j != Index && am.MgImgLinkList[j] == am.MgImgLinkList[Index] && am.MgImgList[j] != null) return j;
        return -1;
    }

    /// <summary>An address without a scheme is taken relative to the configuration host (so a local pack can name its own pictures).</summary>
    public static string Resolve(string address)
    {
        if (address.Contains("://", StringComparison.Ordinal)) return address;
        var host = Am?.ConfigHost ?? "";
        // Uri rules make the host's trailing slash matter: a path ending in "cfg/" keeps that
        // folder before "a.png", one ending in "cfg" has it replaced. Without a valid absolute
        // host the address comes back unchanged.
        return Uri.TryCreate(host, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, address, out var full) ? full.AbsoluteUri : address;
    }

    // ---- values

    static XElement Element(XElement root, string name)
        => root.Element(name) ?? throw new StopReading($"element \"{name}\" is missing");

    /// <summary>
    /// Only a missing attribute stops the reading; an empty one is a valid value, which is how a
    /// page or the menu picture is switched off.
    /// </summary>
    static string Attr(XElement e, string name)
        => e.Attribute(name)?.Value ?? throw new StopReading($"attribute \"{name}\" of \"{e.Name.LocalName}\" is missing");

    static int Int(XElement e, string name) => ParseInt(Attr(e, name), name);

    static float Float(XElement e, string name)
    {
        var s = Attr(e, name);
        // Takes "1.5" under any system language but refuses "1,5" and "1e3". The finite check
        // turns away NaN and values too large for a float.
        if (float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            return f;
        throw new StopReading($"\"{name}\" is not a number");
    }

    static int ParseInt(string s, string name)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v)) return v;
        throw new StopReading($"an item of \"{name}\" is not a whole number");
    }

    /// <summary>
    /// Empty items are kept, so an empty attribute or "5__7" yields an item that ParseInt refuses.
    /// </summary>
    static string[] Items(XElement e, string name) => Attr(e, name).Split('_');

    /// <summary>Empties <paramref name="list"/> and refills it item by item; a bad item stops with the earlier ones kept.</summary>
    static void FillList(List<int> list, XElement e, string name)
    {
        // Split before the list is cleared, so a missing attribute leaves the old list whole. A
        // bad item comes after the clearing: "3_6_x" leaves 3 and 6.
        var items = Items(e, name);
        list.Clear();
        foreach (var item in items) list.Add(ParseInt(item, name));
    }

    // Calls into the cross-promotion and welcome components, implemented in their own part of this class.
    partial void SetMenuAdTexture();
    /// <summary>
    /// Answers through the ref argument, since a partial method declared this way must return void.
    /// </summary>
    partial void WelcomePageActive(ref bool active);
    partial void MoreGamesListBuilt(ref bool built);
    partial void CreateMoreGamesList(int count);
}
