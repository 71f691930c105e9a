/*
 * Boots the game against a loopback server and checks which values the configuration documents
 * leave in AdManager and when the menu opens. A test first serves its answers, then calls Boot,
 * then runs frames through Pump until a log line or state shows that the download has been dealt
 * with, and only then asserts. Downloads take real time while game time moves only with
 * Runtime.Frame, so the two must not be mixed up in limits. A path that a test leaves unserved is
 * part of its setup.
 */
using System.Globalization;
using System.Text;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Ads;

/// <summary>
/// The two configuration documents fetched from a real server on loopback at start-up, read into
/// the scheduler in their order, and every way they can fail.
/// </summary>
public class ConfigDocumentTests : IDisposable
{
    readonly LoopbackServer _server = new();
    readonly LogCapture _log = new();
    /// <summary>
    /// Taken when xUnit constructs the instance, which it does anew for each test case, so this is
    /// the culture from before the test body changes it.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Puts back what outlives the instance: the culture, the runtime and the settings are shared
    /// with the tests that run next.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        CultureInfo.CurrentCulture = _culture;
        Runtime.Reset();
        Settings.Clear();
    }

    /// <summary>
    /// The failing cases edit this text with Replace, which returns it unchanged when the search
    /// text does not match to the letter. Change an attribute here and the case that edits it must
    /// follow, or it would run on the intact document. The pictures skip number 2 and name a.png
    /// twice on purpose: the first test checks both.
    /// </summary>
    const string Full = """
        <GameData>
          <PopUpLvls RateInLvls="3_8" ShareInLvls="5" Unlockupgradevideo="2_6" />
          <Coins RateCoins="120" ShareCoins="80" />
          <AdType RotationType="0_2_0_4" RotationRewardType="3" />
          <Desc RateDesc="Rate us" ShareDesc="" />
          <Addelay lcaddelay="1.5" lfaddelay="2.25" prelfdelay="0.5" upldelay="3" />
          <shareLink urlFB="https://example.test/share" />
          <AdIn pages="1_2_3" startFrom="4" />
          <moregames mgImgLink1="a.png" mgImgLink3="b.png" mgImgLink4="a.png"
                     mgLinkto1="market://one" mgLinkto2="market://two" mgLinkto3="market://three" mgLinkto4="market://four" />
        </GameData>
        """;

    /// <summary>
    /// The two elements carry different links, so an assertion on a link also tells which element
    /// was read. Only the "common" one has an empty exitLink.
    /// </summary>
    static string Category(string child, string mimg) => $"""
        <games>
          <{child} mimg="{mimg}" linkto="market://menu-ad" MgLink="https://example.test/mg" exitLink="https://example.test/exit" />
          <common mimg="" linkto="market://common" MgLink="https://example.test/common-mg" exitLink="" />
        </games>
        """;

    /// <summary>The scene's value, kept when no document sets it.</summary>
    const int BuiltInRateCoins = 50;

    /// <summary>
    /// A real picture from the content beside the test binaries, for the cases where decoding has
    /// to succeed.
    /// </summary>
    byte[] Png => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "config", "ads2018", "mg1.png"));

    /// <summary>Boots the run with the configuration host on the loopback server.</summary>
    AdManager Boot(bool reachable = true, string? extraSettings = null)
    {
        TestWorld.Fresh();
        // The extra settings are raw JSON members without a leading comma; they are joined to the
        // others here.
        AdsTestKit.Fresh($"\"configHost\": \"{_server.Base}\"" + (extraSettings == null ? "" : "," + extraSettings));
        // Has to come after AdsTestKit.Fresh, which installs a reachable network of its own, and
        // before the boot.
        Services.Reachability.Use(new FixedReachability(reachable));
        GameApp.Boot(new GameOptions());
        return AdManager.instance ?? throw new InvalidOperationException("no AdManager");
    }

    /// <summary>Frames at a pace the downloads can keep up with, until <paramref name="done"/> or the real-time limit.</summary>
    static void Pump(Func<bool> done, double seconds = 5)
    {
        // The limit is wall-clock time, because the server's answers are. Each round adds 1/60 s
        // of game time but sleeps only 2 ms, so game time can run well ahead of real time.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            // Fails the test where a condition that is never met would otherwise loop for ever.
            Assert.True(DateTime.UtcNow < until, "not reached in time");
            Runtime.Frame(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Matches the start of a line at any of three levels, so a test need not know how severe the
    /// game rates a message.
    /// </summary>
    bool Logged(string line) => _log.Of(LogLevel.Info).Concat(_log.Of(LogLevel.Error)).Concat(_log.Of(LogLevel.Warning)).Any(l => l.StartsWith(line, StringComparison.Ordinal));

    /// <summary>
    /// Gives game time, exact to about a frame because Pump looks after each one. If the menu is
    /// already open it returns the present time, not the opening time, so call it before other long
    /// waits.
    /// </summary>
    float MenuOpenedAt(AdManager am)
    {
        Pump(() => SceneManager.GetActiveScene().name == "0_Menu", 20);
        return Time.time;
    }

    [Fact]
    public void The_common_document_is_read_in_full_whatever_the_machine_s_number_format()
    {
        // German numbers use a comma for decimals and a dot for thousands, so "1.5" read with the
        // current culture would come out as 15. Set before the boot so that the reading happens
        // under it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        _server.Serve("ads2018/allcomman.xml", Full);
        _server.Serve("a.png", Png, "image/png");
        _server.Serve("b.png", Png, "image/png");
        var am = Boot();
        Pump(() => Logged("---------- ReadingXmlData"));

        Assert.Equal(new[] { 3, 8 }, am.RatingPopInLevels);
        Assert.Equal(new[] { 5 }, am.SharingPopInLevels);
        Assert.Equal(new[] { 2, 6 }, am.Watchvideoupgradelevelcomplete);
        Assert.Equal((120, 80), (am.RateCoins, am.ShareCoins));
        Assert.Equal(new[] { 0, 2, 0, 4 }, am.RotationAdsList);
        Assert.Equal(1, am.AdIndexAtRAdsList);                         // the rotations start over
        Assert.Equal(new[] { 3 }, am.RotationVideoAdsList);
        Assert.Equal(("Rate us", ""), (am.RateDesc, am.ShareDesc));
        Assert.Equal((1.5f, 2.25f, 0.5f), (am.LcAdDelay, am.LfAdDelay, am.PreLfAdDelay));
        Assert.Equal((3f, 3f), (am.LsAdDelay, am.UpgradeAdDelay));     // one value for both pages
        Assert.Equal(-90f, am.LastAdShownTime);
        Assert.Equal("https://example.test/share", am.ShareUrl);
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 6 }, am.AdInPages);        // three items: the rest keep theirs
        Assert.Equal(4, am.AdsStartFromSession);
        Assert.Equal(new[] { "a.png", "b.png", "a.png" }, am.MgImgLinkList);   // no gap for the missing 2
        // Three pictures are listed, so three links are expected, numbers 1 to 3; mgLinkto4 is
        // left out.
        Assert.Equal(new[] { "market://one", "market://two", "market://three" }, am.MgLinkToList);

        // The pictures arrive after the document's log line, hence a second wait. The count is
        // checked too because All is true for an empty list.
        Pump(() => am.MgImgList.Count == 3 && am.MgImgList.All(p => p != null));
        Assert.Same(am.MgImgList[0], am.MgImgList[2]);                 // the same address is fetched once
        Assert.Equal(1, _server.Hits("a.png"));
    }

    /// <summary>
    /// Each case breaks one spot of the full document. Its check pairs values read before that
    /// spot, which must have changed, with later ones, which must still be built in; together they
    /// pin the reading order as well as the stop.
    /// </summary>
    public static TheoryData<string, string, Action<AdManager>> FailingSteps => new()
    {
        {
            "a missing attribute: what came before stays, the rest keeps the built-in values",
            Full.Replace(" ShareCoins=\"80\"", ""),
            am =>
            {
                // RateCoins is read just before the missing ShareCoins, so it is set. The rotation
                // comes later: its index stays 0, where a full read leaves 1.
                Assert.Equal(120, am.RateCoins);
                Assert.Equal(new[] { 1, 2, 3 }, am.RotationAdsList);
                Assert.Equal(0, am.AdIndexAtRAdsList);
                Assert.Equal(new[] { 1, 0, 0, 4, 0, 6 }, am.AdInPages);
            }
        },
        {
            "an empty item: the list keeps the entries before it",
            Full.Replace("ShareInLvls=\"5\"", "ShareInLvls=\"5__7\""),
            am =>
            {
                // "5__7" splits into 5, an empty item and 7. The 5 is stored before the empty item
                // fails, the 7 is not reached, and neither is the next attribute,
                // Unlockupgradevideo.
                Assert.Equal(new[] { 3, 8 }, am.RatingPopInLevels);
                Assert.Equal(new[] { 5 }, am.SharingPopInLevels);
                Assert.Empty(am.Watchvideoupgradelevelcomplete);
                Assert.Equal(BuiltInRateCoins, am.RateCoins);
            }
        },
        {
            "a letter in a number",
            Full.Replace("lfaddelay=\"2.25\"", "lfaddelay=\"2.2s\""),
            am =>
            {
                // Within one element the attributes are also taken in turn: lcaddelay is already
                // 1.5 when lfaddelay fails, and shareLink, further on, is not read.
                Assert.Equal(new[] { 0, 2, 0, 4 }, am.RotationAdsList);
                Assert.Equal(1.5f, am.LcAdDelay);
                Assert.Equal(1f, am.LfAdDelay);                   // the scene's value
                Assert.NotEqual("https://example.test/share", am.ShareUrl);
            }
        },
        {
            "a missing element",
            Full.Replace("<AdType RotationType=\"0_2_0_4\" RotationRewardType=\"3\" />", ""),
            am =>
            {
                // Coins stands before the removed AdType and is kept; the rotations and Desc come
                // after it and are not.
                Assert.Equal(80, am.ShareCoins);
                Assert.Equal(new[] { 1, 2, 3 }, am.RotationVideoAdsList);
                Assert.Equal("", am.RateDesc);
            }
        },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void Reading_stops_at_the_failing_step_and_keeps_what_came_before(string what, string doc, Action<AdManager> check)
    {
        _server.Serve("ads2018/allcomman.xml", doc);
        var am = Boot();
        // This line marks the failed reading as over; checking earlier could find values not yet
        // set.
        Pump(() => Logged("---------- common document:"));
        check(am);
        // The text serves as the case's name in the test results. It is used here because xUnit's
        // analyzer reports theory parameters that are not.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// The kind of failure, then the start of the log line that proves it happened. The line break
    /// in two of them is part of the match: the details must begin on a new line.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "status-500", "---------- error DoSomething" },
        { "not-xml", "----------------Error loading :\n" },
        { "entities", "----------------Error loading :\n" },
        { "no-network", "No Internet Connection to get XML data" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_document_that_cannot_be_had_leaves_the_built_in_values_and_the_menu_opens_by_the_fallback(string kind, string line)
    {
        // "no-network" has no branch: it differs only in the reachability passed to Boot.
        switch (kind)
        {
            case "status-500": _server.Serve("ads2018/allcomman.xml", Encoding.UTF8.GetBytes("down"), "text/plain", 500); break;
            case "not-xml": _server.Serve("ads2018/allcomman.xml", "{ \"this\": \"is json\" }"); break;
            case "entities":
                // The entity b expands to just 10 times 10 = 100 letters, so size is no reason to
                // turn it down. The case still expects the same load error as text that is not
                // XML.
                _server.Serve("ads2018/allcomman.xml", """<?xml version="1.0"?><!DOCTYPE l [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]><GameData><Coins RateCoins="&b;" ShareCoins="1"/></GameData>""");
                break;
        }
        // The category document is good in all cases, so only the common one is at fault, and zero
        // hits further down means it was not asked for although it was there.
        _server.Serve("ads2018/Driving.xml", Category("com.ramprider.game", "menu.png"));
        _server.Serve("menu.png", Png, "image/png");
        var am = Boot(reachable: kind != "no-network");
        Pump(() => Logged(line));
        Assert.Equal(new[] { 1, 2, 3 }, am.RotationAdsList);
        Assert.Equal(BuiltInRateCoins, am.RateCoins);
        if (kind == "no-network")
        {
            // Neither document is fetched: no picture, so the menu waits for the fallback.
            Assert.Equal(AdManager.DefaultMenuFallbackSeconds, MenuOpenedAt(am), 1);
            Assert.Equal(0, _server.Hits("ads2018/Driving.xml"));
        }
    }

    /// <summary>
    /// One host never finishes its answer and the other sends far too much; each must end in its
    /// own warning while the menu keeps to its time.
    /// </summary>
    [Fact]
    public void Hosts_that_trickle_or_flood_hold_nothing_up_the_menu_opens_by_the_fallback()
    {
        _server.On("ads2018/allcomman.xml", async (s, ct) =>
        {
            // Promises 1000 bytes, but "<GameData>" and 100 spaces make only 110, so the body
            // stays incomplete.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n<GameData>"), ct);
            // A byte each second comes more often than the 1.5 s timeout, so a limit on silence
            // alone would not end this; it takes one on the whole download.
            for (int i = 0; i < 100; i++) { await s.WriteAsync(new byte[] { (byte)' ' }, ct); await Task.Delay(1000, ct); }
        });
        _server.On("ads2018/Driving.xml", async (s, ct) =>
        {
            // No Content-Length here: the client cannot refuse by the header and has to count the
            // bytes as they come.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n<games>"), ct);
            var chunk = new byte[64 * 1024];
            for (int i = 0; i < 800; i++) await s.WriteAsync(chunk, ct);   // 50 MB
        });
        var am = Boot(extraSettings: "\"http\": { \"timeoutSeconds\": 1.5 }");
        // The last argument compares to one decimal place, which absorbs the frame or so by which
        // the reading may be late.
        Assert.Equal(AdManager.DefaultMenuFallbackSeconds, MenuOpenedAt(am), 1);
        // The menu may open, in game time, before the real 1.5 s have passed, so both warnings are
        // waited for separately.
        Pump(() => _log.Of(LogLevel.Warning).Count(l => l.Contains("not loaded")) == 2);
        Assert.Contains(_log.Of(LogLevel.Warning), l => l.Contains("over the cap"));
        Assert.Contains(_log.Of(LogLevel.Warning), l => l.Contains("timed out"));
        Assert.Equal(new[] { 1, 2, 3 }, am.RotationAdsList);
    }

    /// <summary>
    /// The common document is not served here, so this also shows that the menu does not wait for
    /// it to succeed.
    /// </summary>
    [Fact]
    public void The_menu_opens_as_soon_as_the_menu_advertisement_picture_has_come()
    {
        _server.Serve("ads2018/Driving.xml", Category("com.ramprider.game", "menu.png"));
        _server.Serve("menu.png", Png, "image/png");
        var am = Boot();
        float at = MenuOpenedAt(am);
        // A full second ahead of the fallback, so the fallback cannot be what opened the menu.
        Assert.True(at < AdManager.DefaultMenuFallbackSeconds - 1f, $"the menu opened at {at} s");
        Assert.True(Logged("-------- CallToOpenMenuScene IsFromXml=True"));
        Assert.NotNull(am.menuAdImg);
        // All three come from the game's own element; "common" has other values for each.
        Assert.Equal(("market://menu-ad", "https://example.test/mg", "https://example.test/exit"), (am.MenuAdLinkTo, am.MgLink, am.ExitLink));
        Assert.True(am.IsMenuAdOpened);                                // offered on the menu's first load
    }

    /// <summary>
    /// Three ways to end up without a picture. The link is checked in each, to show that the
    /// document itself was read and only the picture is lacking.
    /// </summary>
    [Theory]
    [InlineData("com.other.game", "menu.png", "market://common")]     // no element for this game: "common"
    [InlineData("com.ramprider.game", "", "market://menu-ad")]         // no picture named
    [InlineData("com.ramprider.game", "page.png", "market://menu-ad")] // a "picture" that is a web page
    public void Without_a_menu_advertisement_picture_the_menu_opens_after_the_fallback(string child, string mimg, string linkTo)
    {
        _server.Serve("ads2018/Driving.xml", Category(child, mimg));
        // Sent under a picture's content type, so only a look at the bytes can tell that it is
        // none.
        _server.Serve("page.png", Encoding.UTF8.GetBytes("<html>hello</html>"), "image/png");
        var am = Boot();
        Assert.Equal(AdManager.DefaultMenuFallbackSeconds, MenuOpenedAt(am), 1);
        Assert.Equal(linkTo, am.MenuAdLinkTo);
        Assert.Null(am.menuAdImg);
        if (mimg == "page.png") Assert.True(Logged("menuAd not loaded=not a picture"));
        if (child != "com.ramprider.game") Assert.True(Logged("not found"));
    }

    /// <summary>
    /// The exit and more-games pages: the category document's addresses, an empty one switching its
    /// page off (the back key then opens the game's own exit popup), and the settings' or shipped
    /// pages only while the document has not been read.
    /// </summary>
    [Theory]
    [InlineData("com.ramprider.game", "https://example.test/exit", "https://example.test/mg")]
    [InlineData("com.other.game", "", "https://example.test/common-mg")]   // "common" has exitLink=""
    [InlineData(null, "https://example.test/settings-exit", "file://content/config/pages/moregames.html")]  // never read
    public void An_empty_exit_link_switches_the_exit_page_off_and_the_fallback_is_only_for_a_document_never_read(string? child, string exit, string moreGames)
    {
        // With no child nothing is served, which stands for a document never read, as opposed to
        // one read with an empty link.
        if (child != null) _server.Serve("ads2018/Driving.xml", Category(child, ""));
        // Only the exit page gets a setting, so the more-games link has to fall back further, to
        // the shipped page.
        var am = Boot(extraSettings: "\"links\": { \"exitPage\": \"https://example.test/settings-exit\" }");
        // Called for the wait alone; the time is not needed here.
        MenuOpenedAt(am);
        // Either line shows that the category document was read: the game's element was there, or
        // "common" had to do.
        if (child != null) Pump(() => Logged("---------- found") || Logged("not found"));
        Frames(5);
        Assert.Equal((exit, moreGames), (WebViewController.ExitLink, WebViewController.MgLink));

        // The back key on the main page (online): the exit web page when there is one, else the game's own popup.
        Frames(120);
        // The key is held for one frame so that the game sees it go down, then released; two more
        // frames let the page or popup open.
        Input.SetKey(Key.Escape, true); Frames(1); Input.SetKey(Key.Escape, false); Frames(2);
        // Exactly one of the two may open, and the exit link alone decides which.
        Assert.Equal(exit.Length == 0, ExitPopHandler.instance!.isNativeExtiOpened);
        Assert.Equal(exit.Length > 0, WebViewController.instance!.showExitView);
    }

    /// <summary>
    /// Runs frames without sleeping, so downloads get next to no real time; use Pump to wait for
    /// the server.
    /// </summary>
    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(1f / 60f); }
}
