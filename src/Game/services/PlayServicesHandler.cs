using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Sign-in, the leaderboard and the achievements on the game-services platform. Completing a level
/// of <see cref="UnlockAchievementsInLvls"/> unlocks the achievement at the same position.
/// </summary>
public sealed class PlayServicesHandler : MonoBehaviour
{
    public static PlayServicesHandler? instance;

    public const int AchievementCount = 10;

    /// <summary>Levels that unlock an achievement; a level's first position is its achievement's index.</summary>
    public List<int> UnlockAchievementsInLvls = new() { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20 };

    public string[] AchievementIds = new string[AchievementCount];

    public bool IsCheckedSignIn;

    /// <summary>The leaderboard's id (a setting).</summary>
    public string LeaderboardId = "";

    static IGameServices Platform => Services.GameServices.Current;

    public static bool IsSignedIn => Platform.IsAuthenticated;

    protected override void Awake()
    {
        instance = this;
        IsCheckedSignIn = false;
        Array.Fill(AchievementIds, "");
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= SignInWhenMenuOpens;
        SceneManager.sceneLoaded -= ClosePagesOverRide;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        Platform.Activate(debugLog: true);
        LeaderboardId = Settings.GetString("gameServices.leaderboardId", "");
        Platform.SetDefaultLeaderboard(LeaderboardId);
        Log.Info("---- game services: signed in at start = " + Platform.IsAuthenticated);
        var ids = Settings.GetStrings("gameServices.achievementIds");
        for (int i = 0; i < AchievementCount; i++) AchievementIds[i] = i < ids.Length ? ids[i] : "";
        var levels = Settings.GetStrings("gameServices.achievementLevels");
        if (levels.Length > 0)
        {
            var parsed = new List<int>(levels.Length);
            foreach (var s in levels)
                if (int.TryParse(s, out int l)) parsed.Add(l);
                else Log.Warning("---- setting 'gameServices.achievementLevels' has an entry that is not a level number; it is skipped");
            UnlockAchievementsInLvls = parsed;
        }
        SceneManager.sceneLoaded += ClosePagesOverRide;
        // The sign-in dialog belongs to the menu: it never covers a level, the start-up or the
        // loading screen (a run started straight into a level asks once the menu opens).
        if (Prefs.GetString("IsGoogleAuthenticate", "false") == "false" && AwayFromMenu(SceneManager.GetActiveScene().name))
            SceneManager.sceneLoaded += SignInWhenMenuOpens;
        else CheckAutoSignIn();
    }

    static bool AwayFromMenu(string scene) => scene is SceneNames.Startup or SceneNames.Loading or SceneNames.InGame or SceneNames.Replay;

    /// <summary>
    /// The in-window service pages (sign-in, leaderboard, web pages) belong to the menu; one left
    /// open when a ride starts (they leave the page around them usable) is closed the way Escape closes it.
    /// </summary>
    static void ClosePagesOverRide(Scene scene)
    {
        if (scene.name is not (SceneNames.InGame or SceneNames.Replay) || !ServicePages.AnyOpen) return;
        Log.Info($"---- {ServicePages.Count} service page(s) left open from the menu are closed as the ride starts");
        for (int n = ServicePages.Count; n > 0 && ServicePages.CloseTop(); n--) { }
    }

    void SignInWhenMenuOpens(Scene scene)
    {
        if (scene.name != SceneNames.Menu) return;
        SceneManager.sceneLoaded -= SignInWhenMenuOpens;
        CheckAutoSignIn();
    }

    /// <summary>
    /// Signs in at most once a run: silently when a sign-in has worked on this device before, else
    /// with the dialog, which waits for the menu (never over a level) and for the popups before it.
    /// </summary>
    public void CheckAutoSignIn()
    {
        if (IsCheckedSignIn) return;
        if (Prefs.GetString("IsGoogleAuthenticate", "false") == "false") PopupTurns.Take(PopupTurns.SignIn, SignIn);
        else Platform.Authenticate(silent: true, SignInCallback);
        IsCheckedSignIn = true;
    }

    public void SignIn()
    {
        if (Platform.IsAuthenticated) return;
        Platform.Authenticate(silent: false, SignInCallback);
    }

    public void SignInCallback(bool success)
    {
        if (!success)
        {
            Log.Info("---- sign-in failed");
            return;
        }
        Log.Info(" Signed in!");
        Prefs.SetString("IsGoogleAuthenticate", "true");
    }

    public void ShowLeaderBoards()
    {
        if (Platform.IsAuthenticated) { Platform.ShowLeaderboardUI(); return; }
        SignIn();
        Log.Info("Cannot show leaderboard: not authenticated");
    }

    public void ShowAchievements()
    {
        if (Platform.IsAuthenticated) { Platform.ShowAchievementsUI(); return; }
        SignIn();
        Log.Info("Cannot show Achievements, not logged in");
    }

    /// <summary>The achievement a completed level unlocks, or null.</summary>
    public string? AchievementFor(int LvlNo)
    {
        int k = UnlockAchievementsInLvls.IndexOf(LvlNo);
        if (k < 0 || k >= AchievementIds.Length) return null;
        return AchievementIds[k];
    }

    public void Check_UnlockAchievement(int LvlNo)
    {
        var id = AchievementFor(LvlNo);
        if (id == null || !Platform.IsAuthenticated) return;
        Platform.ReportProgress(id, 100.0, ok => Log.Info("Achievement unlocked" + (ok ? "True" : "False")));
    }

    /// <summary>Golds that unlock the achievements of "gameServices.goldAchievementIds": the first, ten, and every level.</summary>
    public static int[] GoldSteps(int levels) => new[] { 1, 10, levels };

    /// <summary>Unlocks the gold achievements that <paramref name="golds"/> golds of <paramref name="levels"/> have earned.</summary>
    public void ReportGolds(int golds, int levels)
    {
        if (!Platform.IsAuthenticated) return;
        var ids = Settings.GetStrings("gameServices.goldAchievementIds");
        var steps = GoldSteps(levels);
        for (int i = 0; i < steps.Length && i < ids.Length; i++)
        {
            if (golds < steps[i] || string.IsNullOrEmpty(ids[i])) continue;
            string id = ids[i];
            Platform.ReportProgress(id, 100.0, ok => Log.Info($"---- gold achievement {id} unlocked: {ok}"));
        }
    }

    public void SubmitScoreToLB(int score)
    {
        if (!Platform.IsAuthenticated) return;
        Platform.ReportScore(score, LeaderboardId, ok => Log.Info("Score submitted to LB" + (ok ? "True" : "False")));
    }
}
