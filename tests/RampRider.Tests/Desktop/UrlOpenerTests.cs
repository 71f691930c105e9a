/*
 * Checks which links may leave the game and how they are handed to the browser. The first class
 * tests the filter, the command line and the logging without opening a page. The second replaces
 * UrlOpener's static launcher and clock, so calls to Open run all the way through while the
 * launched links land in a list. Those statics are shared by the process, so they are put back and
 * the rate limit is reset after each test.
 */
using RampRider.Desktop;
using RampRider.Engine;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Desktop;

public class UrlOpenerTests
{
    /// <summary>
    /// The second column shows the normal form: outer spaces go, scheme and host become lower case,
    /// and the path keeps its case, as in /Terms. A market link is reduced to its id and appended
    /// to the store page, whatever other query parts it has.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/a?b=1&c=2", "http://example.com/a?b=1&c=2")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("HTTPS://Example.com/Terms", "https://example.com/Terms")]
    [InlineData("market://details?id=com.ramprider.game", UrlOpener.StorePage + "com.ramprider.game")]
    [InlineData("market://details?ref=menu&id=com.other_game.x2", UrlOpener.StorePage + "com.other_game.x2")]
    public void Web_and_store_links_are_opened(string url, string expected)
    {
        Assert.True(UrlOpener.TryGetOpenableUrl(url, out var openable, out var reason), reason);
        Assert.Equal(expected, openable);
    }

    /// <summary>
    /// Refusals cover other schemes, missing hosts, blanks or line breaks inside the link, and
    /// store ids that are absent or hold characters outside a package name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com/no-scheme")]
    [InlineData("https://")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nrm -rf")]
    [InlineData("market://details")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com.x;touch%20/tmp/pwned")]
    [InlineData("--help")]
    public void Anything_else_is_refused(string? url)
    {
        Assert.False(UrlOpener.TryGetOpenableUrl(url, out _, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void The_browser_is_started_without_a_shell_with_the_link_as_one_argument()
    {
        // The semicolon, ampersand and $(id) would each mean something to a shell. As a single
        // ArgumentList entry they reach the browser unchanged.
        const string url = "https://example.com/?q=a;b&c=$(id)";
        var psi = UrlOpener.BrowserCommand(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        // The program depends on the operating system, so any of the three names is accepted.
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer.exe" });
    }

    [Fact]
    public void A_refused_link_is_only_logged()
    {
        using var log = new LogCapture();
        UrlOpener.Open("file:///etc/passwd");
        UrlOpener.LogOnly("javascript:alert(1)");
        // Two warnings are expected, one from each call, so LogOnly has to apply the same filter
        // as Open.
        Assert.Equal(2, log.Of(LogLevel.Warning).Count(l => l.Contains("link refused")));
        Assert.DoesNotContain(log.Of(LogLevel.Info), l => l.Contains("opened"));
    }
}

public class UrlOpenerLaunchTests : IDisposable
{
    readonly List<string> _launched = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the real launcher and clock are saved
    /// before they are replaced.
    /// </summary>
    readonly Action<System.Diagnostics.ProcessStartInfo> _saved = UrlOpener.Launch;

    readonly Func<long> _savedClock = UrlOpener.NowMs;
    long _now = 1_000_000;

    public UrlOpenerLaunchTests()
    {
        Settings.Clear();
        UrlOpener.Launch = psi => _launched.Add(string.Join(" ", psi.ArgumentList));
        // The lambda reads the field on each call, so a test moves time forward by adding to _now,
        // without sleeping.
        UrlOpener.NowMs = () => _now;
        // The time of the last opening is static. Left over from another test, it could block the
        // first link of this one.
        UrlOpener.ResetRateLimit();
    }

    public void Dispose()
    {
        UrlOpener.Launch = _saved;
        UrlOpener.NowMs = _savedClock;
        UrlOpener.ResetRateLimit();
        Settings.Clear();
    }

    [Fact]
    public void Links_open_at_most_once_a_second()
    {
        // The attempts fall at 0, 400, 999 and 1000 ms. Only the first and last open, which also
        // shows that a blocked attempt does not restart the second: counted from 400, the last
        // would be just 600 ms later.
        UrlOpener.Open("https://example.com/a");
        _now += 400;
        UrlOpener.Open("https://example.com/b");
        _now += 599;
        UrlOpener.Open("https://example.com/c");
        _now += 1;
        UrlOpener.Open("https://example.com/d");
        Assert.Equal(new[] { "https://example.com/a", "https://example.com/d" }, _launched);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.x;touch%20/tmp/pwned")]
    [InlineData("--help")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    public void A_refused_link_never_reaches_the_browser(string url)
    {
        UrlOpener.Open(url);
        Assert.Empty(_launched);
    }

    [Fact]
    public void A_store_link_opens_the_store_page_from_the_setting()
    {
        // The {id} mark is replaced where it stands, so the query after it is kept.
        Settings.LoadFromJson("""{ "storePageAddress": "https://store.example.org/app/{id}?from=game" }""");
        UrlOpener.Open("market://details?id=com.ramprider.game");
        Assert.Equal(new[] { "https://store.example.org/app/com.ramprider.game?from=game" }, _launched);
    }

    /// <summary>
    /// The rows fail in different ways: a scheme that is not for the web, no {id} mark, and no
    /// setting at all.
    /// </summary>
    [Theory]
    [InlineData("""{ "storePageAddress": "file:///tmp/{id}" }""")]
    [InlineData("""{ "storePageAddress": "https://store.example.org/app" }""")]
    [InlineData("""{ }""")]
    public void A_store_page_setting_that_is_not_a_web_address_with_the_id_gives_the_built_in_page(string json)
    {
        Settings.LoadFromJson(json);
        UrlOpener.Open("market://details?id=com.ramprider.game");
        Assert.Equal(new[] { UrlOpener.StorePage + "com.ramprider.game" }, _launched);
    }
}
