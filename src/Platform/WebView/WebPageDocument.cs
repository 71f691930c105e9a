/*
 * Reduces HTML to a title, a few paragraphs and a few links by pattern matching, without building
 * a document tree. Parse first removes script and style blocks, then runs each pattern over what
 * is left and passes the captured text through Clean. Null input is treated as an empty page and
 * gives empty lists.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace RampRider.Platform;

/// <summary>
/// What the stand-in shows of a web page: its title, its paragraphs and its links. Only these are
/// read (no scripts, no styles, no images), so a page from anywhere is shown as plain text and links.
/// </summary>
public sealed partial record WebPageDocument(string Title, IReadOnlyList<string> Paragraphs, IReadOnlyList<WebPageLink> Links)
{
    public const int MaxParagraphs = 6;
    public const int MaxLinks = 6;

    public static WebPageDocument Parse(string html)
    {
        html ??= "";
        // Must come first, or markup written inside a script string would be picked up as
        // paragraphs or links.
        html = ScriptOrStyle().Replace(html, " ");
        // FirstGroup returns null when the element is absent, so the h1 is tried just when no
        // title element matches.
        string title = Clean(FirstGroup(TitleTag(), html) ?? FirstGroup(H1Tag(), html) ?? "");
        var paragraphs = new List<string>();
        foreach (Match m in Paragraph().Matches(html))
        {
            var text = Clean(m.Groups[1].Value);
            // Empty paragraphs take no place in the limit. A text of 300 characters becomes its
            // first 240 plus the ellipsis.
            if (text.Length > 0) paragraphs.Add(text.Length > 240 ? text[..240] + "…" : text);
            if (paragraphs.Count == MaxParagraphs) break;
        }
        var links = new List<WebPageLink>();
        foreach (Match m in Anchor().Matches(html))
        {
            var href = WebUtility.HtmlDecode(m.Groups[2].Value).Trim();
            var text = Clean(m.Groups[3].Value);
            if (href.Length == 0) continue;
            // A link without text, such as one around an image, shows its address instead.
            links.Add(new WebPageLink(text.Length > 0 ? text : href, href));
            if (links.Count == MaxLinks) break;
        }
        return new WebPageDocument(title, paragraphs, links);
    }

    static string? FirstGroup(Regex r, string s)
    {
        var m = r.Match(s);
        return m.Success ? m.Groups[1].Value : null;
    }

    static string Clean(string fragment)
    {
        // Tags go before entities are decoded, so an escaped "&lt;b&gt;" survives as visible text.
        // The space left for each tag keeps "one<br>two" from becoming "onetwo".
        var text = WebUtility.HtmlDecode(Tag().Replace(fragment, " "));
        return Spaces().Replace(text, " ").Trim();
    }

    [GeneratedRegex(@"<(script|style)\b[^>]*>.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex ScriptOrStyle();
    [GeneratedRegex(@"<title\b[^>]*>(.*?)</title\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitleTag();
    [GeneratedRegex(@"<h1\b[^>]*>(.*?)</h1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex H1Tag();
    [GeneratedRegex(@"<p\b[^>]*>(.*?)</p\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex Paragraph();
    /// <summary>
    /// Group 1 is the quote, reused to find the matching end, group 2 the address and group 3 the
    /// content. An href without quotes does not match.
    /// </summary>
    [GeneratedRegex(@"<a\b[^>]*?href\s*=\s*([""'])(.*?)\1[^>]*>(.*?)</a\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex Anchor();
    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tag();
    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}

public sealed record WebPageLink(string Text, string Href);
