/*
 * Adds six slots to the service registry, each starting with a default that does nothing or only
 * logs; Reset finds them by reflection, so they must stay public static fields.
 */
namespace RampRider.Outside;

// The analytics, game-services, notification and web-view families of the registry.
public static partial class Services
{
    public static readonly ServiceSlot<IGameAnalytics> GameAnalytics = new("game analytics", () => NoAnalytics.Instance);
    /// <summary>
    /// Shares its default object with GameAnalytics, yet calling Use on one slot leaves the other
    /// unchanged.
    /// </summary>
    public static readonly ServiceSlot<IAnalyticsService> Analytics = new("analytics", () => NoAnalytics.Instance);
    public static readonly ServiceSlot<IGameServices> GameServices = new("game services", () => NoGameServices.Instance);
    public static readonly ServiceSlot<ILocalNotifications> Notifications = new("local notifications", () => NoNotifications.Instance);
    public static readonly ServiceSlot<IWebViewActivity> WebView = new("web view", () => NoWebView.Instance);
    public static readonly ServiceSlot<IClipboard> Clipboard = new("clipboard", () => NoClipboard.Instance);
}
