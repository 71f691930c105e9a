using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Where the level's UI asks for a rewarded video (revive, double coins, bike unlock). The ad layer
/// plugs its player into <see cref="Provider"/>; until it does, a stand-in grants the reward after a
/// short pause of real time, so the flows can be played and tested end to end.
/// </summary>
public static class RewardedVideo
{
    /// <summary>The real video player: shows a video and calls back once with whether it was watched.</summary>
    public static Action<Action<bool>>? Provider { get; set; }

    /// <summary>Real seconds the stand-in "plays" before it calls back.</summary>
    public static float StandInDelay { get; set; } = 0.5f;

    /// <summary>What the stand-in reports (tests set false to play an unrewarded video).</summary>
    public static bool StandInResult { get; set; } = true;

    /// <summary>Videos the stand-in has started and not yet answered.</summary>
    public static int StandInPending { get; private set; }

    public static void ResetStandIn()
    {
        Provider = null;
        StandInDelay = 0.5f;
        StandInResult = true;
        StandInPending = 0;
    }

    /// <summary>Plays a rewarded video; <paramref name="callback"/> runs once, on the main thread.</summary>
    public static void Show(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Provider != null)
        {
            Provider(callback);
            return;
        }
        Log.Info($"---- RewardedVideo stand-in: playing (reward {(StandInResult ? "granted" : "refused")} in {StandInDelay:0.##} s)");
        // The runner belongs to the current scene: if the scene goes, the answer goes with it.
        var go = new GameObject("RewardedVideoStandIn");
        go.AddComponent<StandInRunner>().Begin(callback, StandInDelay, StandInResult);
    }

    internal sealed class StandInRunner : MonoBehaviour
    {
        Action<bool>? _callback;
        float _delay;
        bool _result;

        public void Begin(Action<bool> callback, float delay, bool result)
        {
            _callback = callback;
            _delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
            _result = result;
            StandInPending++;
            StartCoroutine(Play());
        }

        IEnumerator Play()
        {
            // Real time: a video plays on whatever the game's time scale is.
            yield return new WaitForSecondsRealtime(_delay);
            Answer();
        }

        void Answer()
        {
            var cb = _callback;
            if (cb == null) return;
            _callback = null;
            StandInPending = Math.Max(0, StandInPending - 1);
            Destroy(gameObject);
            Log.Info($"---- RewardedVideo stand-in: finished, rewarded = {_result}");
            cb(_result);
        }

        protected override void OnDestroy()
        {
            if (_callback != null) StandInPending = Math.Max(0, StandInPending - 1);
            _callback = null;
        }
    }
}
