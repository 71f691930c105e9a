using System.Diagnostics;
using System.Runtime.InteropServices;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>
/// Opens links in the system browser: only http, https and store ("market://") links, never
/// through a shell, so a crafted link cannot run anything.
/// </summary>
internal static class UrlOpener
{
    /// <summary>The store page a "market://details?id=PKG" link is shown as on the desktop.</summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The setting with the store's page address; "{id}" stands for the package.</summary>
    public const string StorePageSetting = "storePageAddress";
    const string DefaultStorePattern = StorePage + "{id}";

    /// <summary>Starts the browser; tests put a recorder here so nothing is launched.</summary>
    internal static Action<ProcessStartInfo> Launch = psi => { using var p = Process.Start(psi); };

    /// <summary>The store page address for a package, from <see cref="StorePageSetting"/>.</summary>
    public static string StorePageFor(string packageId)
    {
        string pattern = Settings.GetString(StorePageSetting, DefaultStorePattern).Trim();
        bool usable = pattern.Contains("{id}", StringComparison.Ordinal)
            && Uri.TryCreate(pattern.Replace("{id}", "x", StringComparison.Ordinal), UriKind.Absolute, out var u)
            && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && u.Host.Length > 0;
        if (!usable)
        {
            Log.Warning($"---- setting '{StorePageSetting}' is not an http(s) address with {{id}}; the built-in store page is used");
            pattern = DefaultStorePattern;
        }
        return pattern.Replace("{id}", Uri.EscapeDataString(packageId), StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks a link and gives the address to open: http(s) as it is, a store link rewritten to its
    /// web page. False (with the reason) for anything else.
    /// </summary>
    public static bool TryGetOpenableUrl(string? url, out string openable, out string? reason)
    {
        openable = "";
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "the link is empty"; return false; }
        url = url.Trim();
        if (url.Length > 4096) { reason = "the link is too long"; return false; }
        foreach (char c in url)
            if (char.IsControl(c) || c == ' ') { reason = "the link contains spaces or control characters"; return false; }

        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var m)) { reason = "the store link is malformed"; return false; }
            string? id = null;
            foreach (var part in m.Query.TrimStart('?').Split('&'))
                if (part.StartsWith("id=", StringComparison.Ordinal)) id = Uri.UnescapeDataString(part[3..]);
            if (string.IsNullOrEmpty(id) || !IsPackageName(id)) { reason = "the store link has no valid package id"; return false; }
            openable = StorePageFor(id);
            return true;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the link is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"links of type '{uri.Scheme}' are not opened"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the link has no host"; return false; }
        openable = uri.AbsoluteUri;
        return true;
    }

    static bool IsPackageName(string id)
    {
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return id.Length <= 255;
    }

    /// <summary>The program and arguments that open <paramref name="url"/> on this system (no shell involved).</summary>
    public static ProcessStartInfo BrowserCommand(string url)
    {
        string program = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>Links closer together than this are not opened: a mashed button must not open a browser per press.</summary>
    public const int MinIntervalMs = 1000;

    /// <summary>The clock of the rate limit (tests set their own).</summary>
    internal static Func<long> NowMs = () => Environment.TickCount64;
    static long? _lastOpenedMs;

    internal static void ResetRateLimit() => _lastOpenedMs = null;

    /// <summary>The window's link handler: checks the link and starts the browser.</summary>
    public static void Open(string url)
    {
        if (!TryGetOpenableUrl(url, out var openable, out var reason))
        {
            Log.Warning($"---- link refused: {reason}");
            Application.LinkNotOpened(url);
            return;
        }
        long now = NowMs();
        if (_lastOpenedMs is long last && now - last < MinIntervalMs)
        {
            Log.Info($"---- link not opened, another one was opened less than a second ago: {openable}");
            return;
        }
        _lastOpenedMs = now;
        try
        {
            Launch(BrowserCommand(openable));
            Log.Info($"---- opened link in the browser: {openable}");
        }
        catch (Exception e)
        {
            Log.Warning($"---- the browser could not be started for {openable}: {e.Message}");
            Application.LinkNotOpened(openable);
        }
    }

    /// <summary>The headless handler: checks and logs only.</summary>
    public static void LogOnly(string url)
    {
        if (!TryGetOpenableUrl(url, out var openable, out var reason)) { Log.Warning($"---- link refused: {reason}"); return; }
        Log.Info($"---- open link (headless, not opened): {openable}");
    }
}
