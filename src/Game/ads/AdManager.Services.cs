namespace RampRider.Game;

// The page reports reach the analytics and game-services components when the run has them.
public sealed partial class AdManager
{
    partial void ReportPageToAnalytics(PageType page, int level, int score, string? eventName)
    {
        var ga = GameAnalyticsController.Instance;
        if (ga != null && !ga.IsDestroyed) ga.SetGameAnalyticsEvent((int)page, level, score);
        if (eventName != null) AnalyticsServiceSetup.Setevent(level, eventName);
    }

    partial void CheckUnlockAchievement(int level)
    {
        var ps = PlayServicesHandler.instance;
        if (ps != null && !ps.IsDestroyed) ps.Check_UnlockAchievement(level);
    }
}
