using RampRider.Engine;
using RampRider.Platform;

namespace RampRider.Desktop;

/// <summary>
/// Puts this build's local stand-ins into the service registry for a run: analytics to
/// analytics.jsonl in the data folder, game services and reminders kept in the progress store,
/// reminders shown on the desktop through the session bus (only with a window; where there is no
/// bus, or on a system without one, as the game's own toast), the web view as
/// in-window pages, the clipboard of the window.
/// </summary>
internal sealed class PlatformSetup : IDisposable
{
    readonly AnalyticsLog _analytics;
    readonly LocalNotificationCenter _reminders;
    readonly DbusNotifier? _dbus;

    PlatformSetup(AnalyticsLog analytics, LocalNotificationCenter reminders, DbusNotifier? dbus)
    {
        _analytics = analytics;
        _reminders = reminders;
        _dbus = dbus;
    }

    /// <summary>Call after the store and the settings are open.</summary>
    /// <param name="toast">shows a short message in the game (reminders where the desktop cannot show them)</param>
    public static PlatformSetup Install(string dataDir, bool headless, IClipboard? clipboard, Action<string>? toast = null)
    {
        var analytics = new AnalyticsLog(dataDir);
        Services.GameAnalytics.Use(new LocalGameAnalytics(analytics));
        Services.Analytics.Use(LocalAnalyticsService.FromSettings(analytics));
        Services.GameServices.Use(new LocalGameServices(LocalGameServices.AchievementsFromSettings()));

        DbusNotifier? dbus = null;
        IDesktopNotifier notifier;
        if (headless) notifier = new RecordingNotifier();
        else if (OperatingSystem.IsLinux()) notifier = dbus = new DbusNotifier(Application.productName, fallback: new ToastReminders(toast));
        else
        {
            Log.Info("---- desktop reminders go through a Linux session bus, which this system has not: reminders are shown in the game");
            notifier = new ToastReminders(toast);
        }
        var reminders = new LocalNotificationCenter(notifier);
        Services.Notifications.Use(reminders);

        var web = new LocalWebViewActivity(Path.Combine(AppContext.BaseDirectory, "content"), FetchPage)
        {
            ShareLink = Settings.GetString("links.share", ""),
        };
        Services.WebView.Use(web);
        if (clipboard != null) Services.Clipboard.Use(clipboard);

        // Quitting is a trip to the background too: the next reminder is scheduled before the store closes.
        Application.quitting += OnQuit;
        return new PlatformSetup(analytics, reminders, dbus);
    }

    static void OnQuit() => AppLifecycle.SetPaused(true);

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(8) };

    static async Task<string> FetchPage(string url, CancellationToken ct)
    {
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is long n && n > LocalWebViewActivity.MaxPageBytes)
            throw new InvalidDataException("the page is too large");
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[LocalWebViewActivity.MaxPageBytes];
        int total = 0, read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), ct).ConfigureAwait(false)) > 0) total += read;
        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    public void Dispose()
    {
        Application.quitting -= OnQuit;
        _reminders.Dispose();
        _analytics.Flush(TimeSpan.FromSeconds(2));
        _analytics.Dispose();
        _dbus?.Dispose();
        Services.Reset();
        AppLifecycle.Reset();
    }
}

/// <summary>The window's clipboard.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}

/// <summary>Shows a reminder as the game's toast, on the main thread (reminders fall due on a timer's thread).</summary>
internal sealed class ToastReminders(Action<string>? toast) : IDesktopNotifier
{
    public void Show(string title, string message)
    {
        string text = message.Trim();
        if (text.Length == 0) text = title.Trim();
        if (toast is { } show) Runtime.Post(() => show(text));
        Log.Info($"---- reminder shown in the game: {text}");
    }
}
