/*
 * Tests the bridge between the game and its web pages: the exit page, the more-games page, remote
 * pages and sharing. WebViewController receives the back-key action and keeps a flag for the page
 * it has open, while LocalWebViewActivity loads the address and exposes the result as a title,
 * paragraphs and links. Both sides must agree on whether a page is open, since the same back-key
 * action opens or closes it. No test boots the game, so each one that needs the controller makes
 * it with Bridge after the fixture has set up a fresh world.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class WebViewTests
{
    /// <summary>
    /// Adds the controller to an object that carries ObjectName, then runs one frame so the
    /// component can start.
    /// </summary>
    static WebViewController Bridge()
    {
        var go = new GameObject(WebViewController.ObjectName);
        var b = go.AddComponent<WebViewController>();
        Frames(1);
        return b;
    }

    [Fact]
    public void The_back_key_action_opens_the_shipped_exit_page_then_closes_it_and_a_page_closed_by_itself_opens_again()
    {
        using var f = new ServiceFixture();
        var b = Bridge();
        b.BackPressedAction();
        Assert.True(f.WebView.ExitPageOpen);
        Assert.True(b.showExitView);
        // The title and the three links come from the page in the content folder beside the test
        // build, so editing that page can break these checks.
        Assert.Equal("Leaving already?", f.WebView.ShownDocument!.Title);
        Assert.Equal(3, f.WebView.ShownDocument.Links.Count);
        Assert.True(Shown("Btn_WebExit"));

        b.BackPressedAction();
        Assert.False(f.WebView.PageOpen);
        Assert.False(b.showExitView);

        b.BackPressedAction();
        Assert.True(f.WebView.ExitPageOpen);
        BackKey();   // the page closes itself and tells the bridge
        Assert.False(f.WebView.PageOpen);
        Assert.False(b.showExitView);
        // Opening again works because the page's own closing cleared showExitView. Were the flag
        // still up, this call would count as the closing half of the pair.
        b.BackPressedAction();
        Assert.True(f.WebView.ExitPageOpen);
    }

    [Fact]
    public void The_exit_button_quits_and_a_store_link_opens_the_package_page()
    {
        using var f = new ServiceFixture();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        bool quit = false;
        // A named local function, so that the finally block removes the very handler that was
        // added.
        void OnQuit() => quit = true;
        Application.quitting += OnQuit;
        try
        {
            var b = Bridge();
            b.ShowMoreGames();
            Assert.True(b.showWebView);
            Assert.Equal("More games", f.WebView.ShownDocument!.Title);
            Click("Btn_WebLink2");
            Assert.Equal(new[] { "market://details?id=com.ramprider.skyglider" }, opened);

            // The first call closes the more-games page, the second opens the exit page, whose
            // button then quits.
            b.BackPressedAction();
            Assert.False(b.showWebView);
            b.BackPressedAction();
            Click("Btn_WebExit");
            Assert.True(quit);
        }
        finally
        {
            // The event and the quit state are static; both are put back so that later tests do
            // not begin in a game that is quitting.
            Application.quitting -= OnQuit;
            Application.ResetQuit();
        }
    }

    /// <summary>
    /// The rows cover an absolute file path, a content path that climbs out with "..", a content
    /// file that does not exist and a scheme that is not supported.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file://content/../../../../etc/passwd")]
    [InlineData("file://content/config/pages/missing.html")]
    [InlineData("ftp://example.org/page")]
    public void A_page_address_outside_the_game_or_not_readable_shows_a_not_available_page(string address)
    {
        using var f = new ServiceFixture();
        // With two dollar signs the double braces insert the address, while the single braces
        // remain plain JSON.
        Settings.LoadFromJson($$"""{ "links": { "exitPage": "{{address}}" } }""");
        Bridge().BackPressedAction();
        Assert.Equal("Not available", f.WebView.ShownDocument!.Title);
        Assert.Empty(f.WebView.ShownDocument.Links);
        BackKey();
        Assert.False(ServicePages.AnyOpen);
    }

    [Fact]
    public void A_remote_page_is_fetched_off_the_frame_and_shown_as_text_and_links_only()
    {
        using var f = new ServiceFixture();
        // The page mixes an entity, a script, inline markup, and links in both quote styles, one
        // of them with a javascript address.
        const string html = """
            <html><head><title>Our &amp; games</title><script>alert('x')</script></head>
            <body><p>Hello <b>rider</b></p><a href="market://details?id=com.a.b">A</a><a href='javascript:alert(1)'>Bad</a></body></html>
            """;
        var web = new LocalWebViewActivity(Path.Combine(AppContext.BaseDirectory, "content"), (_, _) => Task.FromResult(html));
        // Replaces the fixture's web view, so the checks below read web and not f.WebView. Its
        // fetch function returns the text above, so no network is used.
        RampRider.Outside.Services.WebView.Use(web);
        Settings.LoadFromJson("""{ "links": { "moreGamesPage": "https://example.org/more" } }""");
        var b = Bridge();
        b.ShowMoreGames();
        // The limit runs on the real clock, because the fetch finishes outside the game's frames.
        // Each pass runs one frame and sleeps briefly to let that work complete.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (web.ShownDocument?.Title != "Our & games" && DateTime.UtcNow < until) { Frames(1); Thread.Sleep(2); }
        Assert.Equal("Our & games", web.ShownDocument?.Title);
        // The bold tag disappears but its word stays in the sentence, and the script's text is in
        // no paragraph.
        Assert.Equal(new[] { "Hello rider" }, web.ShownDocument!.Paragraphs);
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        Click("Btn_WebLink2");   // javascript: is not followed
        Assert.Empty(opened);
        Click("Btn_WebLink1");
        Assert.Equal(new[] { "market://details?id=com.a.b" }, opened);
    }

    [Fact]
    public void Sharing_copies_the_text_and_link_and_says_so()
    {
        using var f = new ServiceFixture();
        var clip = new NoClipboard();
        RampRider.Outside.Services.Clipboard.Use(clip);
        // The method is chosen by its name as a string; an unknown name throws, as the last check
        // shows.
        RampRider.Outside.Services.WebView.Current.CallStatic("FBShare", "https://example.org/share");
        Assert.Equal("Ride with me in RampRider! https://example.org/share", clip.Last);
        Assert.Equal("Link copied: paste it to share", ToastOverlay.Current);
        Seconds(ToastOverlay.ShowSeconds + 0.1f);
        Assert.Null(ToastOverlay.Current);
        Assert.Throws<InvalidOperationException>(() => RampRider.Outside.Services.WebView.Current.CallStatic("noSuchMethod"));
    }
}
