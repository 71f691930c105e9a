using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Turns a page report into one progression event of the game-analytics service.</summary>
public sealed class GameAnalyticsController : MonoBehaviour
{
    public static GameAnalyticsController? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => Services.GameAnalytics.Current.Initialize();

    /// <summary>Page values are those of the scheduler's page types (Menu 0 … PauseReset 9); the score is not sent.</summary>
    public void SetGameAnalyticsEvent(int CurrentPage, int LvlNo, int score)
    {
        if (!TryProgression(CurrentPage, LvlNo, out var status, out var name)) return;
        Services.GameAnalytics.Current.NewProgressionEvent(status, name);
    }

    /// <summary>The status and progression name a page reports; false for a value outside the page types.</summary>
    public static bool TryProgression(int page, int level, out ProgressionStatus status, out string name)
    {
        string n = level.ToString(CultureInfo.InvariantCulture);
        (status, name) = page switch
        {
            0 => (ProgressionStatus.Start, "Menu"),
            1 => (ProgressionStatus.Start, "LvlSelection_" + n),
            2 => (ProgressionStatus.Start, "Upgrade_" + n),
            3 => (ProgressionStatus.Start, n),
            4 => (ProgressionStatus.Complete, n),
            5 => (ProgressionStatus.Fail, n),
            6 => (ProgressionStatus.Fail, "PLF_" + n),
            7 => (ProgressionStatus.Fail, "PLFToLF" + n),
            8 => (ProgressionStatus.Fail, "PLFToGame" + n),
            9 => (ProgressionStatus.Start, "PauseReset" + n),
            _ => (ProgressionStatus.Start, ""),
        };
        return page is >= 0 and <= 9;
    }
}
