namespace RampRider.Outside;

/// <summary>Status of a progression event of the game-analytics service.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The game-analytics service: progression events with one name each.</summary>
public interface IGameAnalytics
{
    void Initialize();
    void NewProgressionEvent(ProgressionStatus status, string progression);
}

/// <summary>Readiness of the analytics service's dependencies.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The analytics service: named events with parameters, user properties, a user id.</summary>
public interface IAnalyticsService
{
    DependencyStatus CheckDependencies();

    /// <summary>Repairs what is missing; the task may complete on a worker thread.</summary>
    Task<DependencyStatus> FixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>One named parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The analytics service's predefined event, parameter and property names.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventLevelStart = "level_start";
    public const string EventLevelUp = "level_up";
    public const string EventLevelEnd = "level_end";
    public const string EventAppOpen = "app_open";
    public const string ParameterLevelName = "level_name";
    public const string ParameterContentType = "content_type";
    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>Sends nothing: what a run has before a real sink is chosen.</summary>
public sealed class NoAnalytics : IGameAnalytics, IAnalyticsService
{
    public static readonly NoAnalytics Instance = new();
    public void Initialize() { }
    public void NewProgressionEvent(ProgressionStatus status, string progression) { }
    public DependencyStatus CheckDependencies() => DependencyStatus.Available;
    public Task<DependencyStatus> FixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void SetUserProperty(string name, string value) { }
    public void SetUserId(string id) { }
    public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
}
