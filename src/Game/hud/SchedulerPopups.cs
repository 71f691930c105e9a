using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// What the level's back key needs to know about the ad scheduler's popups: is one on screen, and
/// close them all. The scheduler plugs in its own answers; until it exists a plain flag stands in.
/// </summary>
public static class SchedulerPopups
{
    static bool _standInOpen;

    /// <summary>The scheduler's "is any popup active".</summary>
    public static Func<bool>? AnyOpenProvider { get; set; }

    /// <summary>The scheduler's "close every popup".</summary>
    public static Action? CloseAllProvider { get; set; }

    public static bool Checkforactivepopups => AnyOpenProvider?.Invoke() ?? _standInOpen;

    public static void CloseAllactivepopups()
    {
        if (CloseAllProvider != null) { CloseAllProvider(); return; }
        if (_standInOpen) Log.Info("---- scheduler popups closed");
        _standInOpen = false;
    }

    /// <summary>Marks a stand-in popup as on screen (or gone).</summary>
    public static void SetStandInOpen(bool open) => _standInOpen = open;

    public static void Reset()
    {
        _standInOpen = false;
        AnyOpenProvider = null;
        CloseAllProvider = null;
    }
}
