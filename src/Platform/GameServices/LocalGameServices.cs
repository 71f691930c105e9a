using System.Globalization;
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>One achievement as the game-services pages show it.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description);

/// <summary>
/// The game-services platform of this build, kept in the progress store: an account is a player
/// name chosen in a small sign-in dialog; achievements keep the date they were unlocked; the
/// leaderboard keeps the best score. Signed in is a state of the run, the account stays on the device,
/// so a silent sign-in succeeds whenever an account exists. Callbacks arrive on the main thread one
/// frame later, as the real service answers asynchronously.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string PlayerKey = "gs.player";
    public const string AchievementPrefix = "gs.ach.";
    public const string ScorePrefix = "gs.lb.";
    public const int MaxNameLength = 16;

    readonly IReadOnlyList<AchievementInfo> _achievements;
    string _defaultLeaderboard = "";
    bool _debug;
    SignInPage? _signIn;
    ListPage? _list;

    public LocalGameServices(IReadOnlyList<AchievementInfo> achievements) { _achievements = achievements; }

    /// <summary>The achievements from the settings "gameServices.achievementIds", "…Names" and "…Descriptions".</summary>
    public static IReadOnlyList<AchievementInfo> AchievementsFromSettings()
    {
        var ids = Settings.GetStrings("gameServices.achievementIds");
        var names = Settings.GetStrings("gameServices.achievementNames");
        var descs = Settings.GetStrings("gameServices.achievementDescriptions");
        var list = new List<AchievementInfo>(ids.Length);
        for (int i = 0; i < ids.Length; i++)
            list.Add(new AchievementInfo(ids[i], i < names.Length ? names[i] : "Achievement " + (i + 1), i < descs.Length ? descs[i] : ""));
        return list;
    }

    public bool IsAuthenticated { get; private set; }

    public string PlayerName => Prefs.GetString(PlayerKey, "");

    /// <summary>Clock of the unlock dates (tests pin it).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public bool SignInDialogOpen => _signIn?.IsOpen == true;
    public bool PageOpen => _list?.IsOpen == true;
    public string? OpenPageTitle => _list?.IsOpen == true ? _list.Title : null;

    public void Activate(bool debugLog)
    {
        _debug = debugLog;
        if (_debug) Log.Info("---- game services (local): active");
    }

    public void SetDefaultLeaderboard(string leaderboardId) => _defaultLeaderboard = leaderboardId ?? "";

    public void Authenticate(bool silent, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (silent)
        {
            bool ok = PlayerName.Length > 0;
            if (ok) IsAuthenticated = true;
            if (_debug) Log.Info($"---- game services (local): silent sign-in {(ok ? "as " + PlayerName : "failed: no account on this device")}");
            Runtime.Post(() => callback(ok));
            return;
        }
        _signIn ??= new SignInPage();
        _signIn.Open(PlayerName.Length > 0 ? PlayerName : "Player", name =>
        {
            bool ok = name != null;
            if (ok)
            {
                Prefs.SetString(PlayerKey, name!);
                IsAuthenticated = true;
            }
            if (_debug) Log.Info($"---- game services (local): sign-in {(ok ? "as " + name : "cancelled")}");
            callback(ok);
        });
    }

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated) { Log.Info("---- game services (local): the leaderboard needs a sign-in"); return; }
        var rows = new List<ListPage.Row>();
        int best = Prefs.GetInt(ScorePrefix + _defaultLeaderboard, int.MinValue);
        if (best == int.MinValue) rows.Add(new ListPage.Row("No score yet", "Finish a level to get on the board.", ""));
        else rows.Add(new ListPage.Row("1.  " + PlayerName, "This device", best.ToString("N0", CultureInfo.InvariantCulture)));
        OpenList("LEADERBOARD", rows);
    }

    public void ShowAchievementsUI()
    {
        if (!IsAuthenticated) { Log.Info("---- game services (local): achievements need a sign-in"); return; }
        var rows = new List<ListPage.Row>(_achievements.Count);
        foreach (var a in _achievements)
        {
            string at = Prefs.GetString(AchievementPrefix + a.Id, "");
            rows.Add(new ListPage.Row(a.Name, a.Description, at.Length > 0 ? "Unlocked " + at : "Locked", at.Length > 0));
        }
        if (rows.Count == 0) rows.Add(new ListPage.Row("No achievements", "", ""));
        OpenList("ACHIEVEMENTS", rows);
    }

    void OpenList(string title, List<ListPage.Row> rows)
    {
        _list ??= new ListPage();
        _list.Open(title, rows);
    }

    /// <summary>The unlock date of an achievement, or null while it is locked.</summary>
    public string? UnlockedOn(string achievementId)
    {
        string at = Prefs.GetString(AchievementPrefix + achievementId, "");
        return at.Length > 0 ? at : null;
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId);
        if (ok && progress >= 100.0 && UnlockedOn(achievementId) == null)
            Prefs.SetString(AchievementPrefix + achievementId, Clock().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Runtime.Post(() => callback(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(leaderboardId);
        if (ok)
        {
            int clamped = (int)Math.Clamp(score, int.MinValue + 1, int.MaxValue);
            if (clamped > Prefs.GetInt(ScorePrefix + leaderboardId, int.MinValue)) Prefs.SetInt(ScorePrefix + leaderboardId, clamped);
        }
        Runtime.Post(() => callback(ok));
    }

    /// <summary>Forgets the run's sign-in (a new run of the game).</summary>
    public void SignOutForNewRun() => IsAuthenticated = false;
}
