using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;
using RampRider.Tests.Ads;
using RampRider.Tests.Menus;
using Xunit;

namespace RampRider.Tests.Engagement;

/// <summary>
/// A fresh world with this build's local stand-ins in the registry, writing into a temp data folder.
/// Disposing puts the inert defaults back, so other tests never meet a sign-in dialog.
/// </summary>
public sealed class ServiceFixture : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "ramprider-svc-" + Guid.NewGuid().ToString("N"));
    public AnalyticsLog Analytics { get; }
    public LocalGameServices GameServices { get; }
    public RecordingNotifier Notifier { get; } = new();
    public LocalNotificationCenter? Reminders { get; private set; }
    public LocalWebViewActivity WebView { get; }
    public DateTime NowUtc { get; set; } = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public ServiceFixture(Action? seed = null, string? settings = null, bool online = true)
    {
        Directory.CreateDirectory(Dir);
        MenuFixture.Fresh(seed);
        AdsTestKit.Fresh("\"gameServices\": { \"leaderboardId\": \"lb_main\" }" + (settings == null ? "" : "," + settings), quickMenu: true);
        Services.Reachability.Use(new FixedReachability(online));
        AppLifecycle.Reset();
        RatePopHandler.ResetListeners();
        Analytics = new AnalyticsLog(Dir) { Clock = () => NowUtc };
        Services.GameAnalytics.Use(new LocalGameAnalytics(Analytics));
        Services.Analytics.Use(new LocalAnalyticsService(Analytics));
        GameServices = new LocalGameServices(new[]
        {
            new AchievementInfo("ach_a", "First Jump", "Finish level 5"),
            new AchievementInfo("ach_b", "Ramp Rat", "Finish level 10"),
            new AchievementInfo("ach_c", "Daredevil", "Finish level 15"),
        }) { Clock = () => new DateTime(2026, 12, 24) };
        Services.GameServices.Use(GameServices);
        WebView = new LocalWebViewActivity(Path.Combine(AppContext.BaseDirectory, "content")) { ShareLink = "https://example.org/ramprider" };
        Services.WebView.Use(WebView);
        UseReminders();
    }

    /// <summary>A new notification centre over the current store (what a new start of the game makes).</summary>
    public LocalNotificationCenter UseReminders()
    {
        Reminders?.Dispose();
        Reminders = new LocalNotificationCenter(Notifier, () => NowUtc, pollMs: 0);
        Services.Notifications.Use(Reminders);
        return Reminders;
    }

    /// <summary>Boots like the executable, with these services, and runs until the menu's entry page is up.</summary>
    /// <param name="signedIn">an account on this device, so the start signs in silently (no dialog takes the back key)</param>
    public MenuHandler BootToMenu(bool signedIn = true)
    {
        if (signedIn)
        {
            Prefs.SetString("IsGoogleAuthenticate", "true");
            Prefs.SetString(LocalGameServices.PlayerKey, "Ace");
        }
        GameApp.Boot(new GameOptions());
        MenuFixture.Until(() => MenuFixture.ActiveScene == "0_Menu", 600, "the start-up never opened the menu");
        MenuFixture.Frames(4);
        return MenuHandler._instance ?? throw new InvalidOperationException("no MenuHandler");
    }

    /// <summary>Every line of analytics.jsonl once the writer has caught up.</summary>
    public string[] AnalyticsLines()
    {
        Analytics.Flush(TimeSpan.FromSeconds(5));
        return File.Exists(Analytics.FilePath) ? File.ReadAllLines(Analytics.FilePath) : Array.Empty<string>();
    }

    public void Dispose()
    {
        Reminders?.Dispose();
        Analytics.Dispose();
        Services.Reset();
        AppLifecycle.Reset();
        Runtime.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
