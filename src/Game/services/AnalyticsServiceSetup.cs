using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Prepares the analytics service at start-up (repairing its dependencies when needed) and sends
/// the level events. The repair's continuation may run on a worker thread: it touches only the
/// service and this component's own flag.
/// </summary>
public sealed class AnalyticsServiceSetup : MonoBehaviour
{
    public static string Appname = "RampRider";

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    volatile bool _initialized;

    public bool IsInitialized => _initialized;

    /// <summary>The repair task, when one ran (tests wait on it).</summary>
    public Task? FixTask { get; private set; }

    protected override void Start()
    {
        var service = Services.Analytics.Current;
        dependencyStatus = service.CheckDependencies();
        if (dependencyStatus == DependencyStatus.Available)
        {
            InitializeAnalytics(service);
            return;
        }
        FixTask = service.FixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializeAnalytics(service);
            else Log.Error("Could not resolve all analytics dependencies: " + status);
        }, TaskScheduler.Default);
    }

    void InitializeAnalytics(IAnalyticsService service)
    {
        Appname = Application.productName;
        Log.Info("Enabling data collection.");
        service.SetAnalyticsCollectionEnabled(true);
        Log.Info("Set user properties." + Appname);
        service.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Android");
        service.SetUserId(Appname + "Android");
        _initialized = true;
        Log.Info("Logging a login event.");
        service.LogEvent(AnalyticsNames.EventLogin);
        Log.Info("Logging a login. initialized");
    }

    /// <summary>Sends the level event named by <paramref name="Scenenameresult"/> (exact match); anything else sends nothing.</summary>
    public static void Setevent(int Levelnumber, string Scenenameresult)
    {
        (string name, string content) = Scenenameresult switch
        {
            "Levelstart" => (AnalyticsNames.EventLevelStart, "Level Start"),
            "Levelcomplete" => (AnalyticsNames.EventLevelUp, "Level Complete"),
            "Levelfail" => (AnalyticsNames.EventLevelEnd, "Level Fail"),
            "Menu" => (AnalyticsNames.EventAppOpen, "Menu"),
            _ => ("", ""),
        };
        if (name.Length == 0) return;
        Services.Analytics.Current.LogEvent(name,
            new AnalyticsParameter(AnalyticsNames.ParameterLevelName, "Level" + Levelnumber.ToString(CultureInfo.InvariantCulture)),
            new AnalyticsParameter(AnalyticsNames.ParameterContentType, content));
    }
}

/// <summary>Sits in the start-up scene for the crash-reporting service; the game makes no call to it.</summary>
public sealed class CrashReportingInit : MonoBehaviour
{
}
