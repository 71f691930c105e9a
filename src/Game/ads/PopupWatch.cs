using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Writes a log line whenever a popup comes on screen or goes (the scheduler's popups, the menu
/// advertisement, an ad, the exit popup, the services' pages), so a run's log tells what a player
/// was shown and in which order.
/// </summary>
public sealed class PopupWatch : MonoBehaviour
{
    readonly HashSet<string> _shown = new(), _now = new();
    readonly List<string> _scratch = new();

    protected override void LateUpdate()
    {
        _now.Clear();
        PopupTurns.OnScreen(_now);

        if (_now.SetEquals(_shown)) return;
        _scratch.Clear();
        foreach (var n in _shown) if (!_now.Contains(n)) _scratch.Add(n);
        foreach (var n in _scratch) Log.Info("---- popup closed: " + n);
        _scratch.Clear();
        foreach (var n in _now) if (!_shown.Contains(n)) _scratch.Add(n);
        foreach (var n in _scratch)
        {
            var under = _shown.Where(_now.Contains).ToArray();
            Log.Info("---- popup shown: " + n + (under.Length > 0 ? " (over " + string.Join(", ", under) + ")" : ""));
        }
        _shown.Clear();
        _shown.UnionWith(_now);
    }
}
