using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>The game-analytics service of this build: progression events go to the analytics log.</summary>
public sealed class LocalGameAnalytics : IGameAnalytics
{
    public const string Service = "gameanalytics";
    readonly AnalyticsLog _log;

    public LocalGameAnalytics(AnalyticsLog log) { _log = log; }

    public void Initialize() => _log.Append(Service, "initialize", null);

    public void NewProgressionEvent(ProgressionStatus status, string progression)
        => _log.Append(Service, "progression", new[]
        {
            new AnalyticsParameter("status", status.ToString().ToLowerInvariant()),
            new AnalyticsParameter("progression", progression),
        });
}

/// <summary>
/// The analytics service of this build. Its dependency check answers what the setting
/// "analytics.dependencies" says ("available" by default; "missing" makes the game repair them,
/// which completes on a worker thread after "analytics.fixDelayMs").
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string Service = "analytics";
    readonly AnalyticsLog _log;
    volatile bool _enabled = true;
    DependencyStatus _status;
    readonly DependencyStatus _afterFix;
    readonly int _fixDelayMs;

    public LocalAnalyticsService(AnalyticsLog log, DependencyStatus status = DependencyStatus.Available,
        DependencyStatus afterFix = DependencyStatus.Available, int fixDelayMs = 50)
    {
        _log = log;
        _status = status;
        _afterFix = afterFix;
        _fixDelayMs = Math.Max(0, fixDelayMs);
    }

    /// <summary>Reads the stand-in's behaviour from the settings.</summary>
    public static LocalAnalyticsService FromSettings(AnalyticsLog log)
    {
        var status = Parse(Settings.GetString("analytics.dependencies", "available"), DependencyStatus.Available);
        var after = Parse(Settings.GetString("analytics.afterFix", "available"), DependencyStatus.Available);
        return new LocalAnalyticsService(log, status, after, Settings.GetInt("analytics.fixDelayMs", 50));
    }

    static DependencyStatus Parse(string s, DependencyStatus def)
    {
        switch (s.Trim().ToLowerInvariant())
        {
            case "available": return DependencyStatus.Available;
            case "missing": return DependencyStatus.UnavailableMissing;
            case "disabled": return DependencyStatus.UnavailableDisabled;
            case "other": return DependencyStatus.UnavailableOther;
            default:
                Log.Warning("---- setting 'analytics.dependencies' is not available, missing, disabled or other; available is used");
                return def;
        }
    }

    public DependencyStatus CheckDependencies() => _status;

    public async Task<DependencyStatus> FixDependenciesAsync()
    {
        // The repair finishes on a pool thread, as the real one does.
        await Task.Delay(_fixDelayMs).ConfigureAwait(false);
        _status = _afterFix;
        return _status;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _enabled = enabled;

    public void SetUserProperty(string name, string value)
    {
        if (_enabled) _log.Append(Service, "user_property", new[] { new AnalyticsParameter(name, value) });
    }

    public void SetUserId(string id)
    {
        if (_enabled) _log.Append(Service, "user_id", new[] { new AnalyticsParameter("id", id) });
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (_enabled) _log.Append(Service, name, parameters);
    }
}
