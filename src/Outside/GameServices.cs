namespace RampRider.Outside;

/// <summary>The game-services platform: sign-in, one leaderboard, achievements. Callbacks run on the main thread.</summary>
public interface IGameServices
{
    void Activate(bool debugLog);
    void SetDefaultLeaderboard(string leaderboardId);
    bool IsAuthenticated { get; }
    /// <summary>Asks for a sign-in; <paramref name="silent"/> means without any dialog.</summary>
    void Authenticate(bool silent, Action<bool> callback);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
    /// <summary>Progress in percent; 100 unlocks.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
}

/// <summary>No platform: nobody ever signs in.</summary>
public sealed class NoGameServices : IGameServices
{
    public static readonly NoGameServices Instance = new();
    public void Activate(bool debugLog) { }
    public void SetDefaultLeaderboard(string leaderboardId) { }
    public bool IsAuthenticated => false;
    public void Authenticate(bool silent, Action<bool> callback) => callback(false);
    public void ShowLeaderboardUI() => Log.Info("---- game services: none in this build");
    public void ShowAchievementsUI() => Log.Info("---- game services: none in this build");
    public void ReportProgress(string achievementId, double progress, Action<bool> callback) => callback(false);
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(false);
}
