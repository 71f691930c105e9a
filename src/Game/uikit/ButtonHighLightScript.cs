using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// An attention pulse: a looping punch of the button's scale, started 2 s after it appears (game
/// time), or at once for a button that must pulse on a paused screen.
/// </summary>
public sealed class ButtonHighLightScript : MonoBehaviour
{
    public float changeAmount = 0.1f;
    public float totalTime = 0.25f;
    public float delayTime = 2f;
    /// <summary>Pulse at once, in real time, so the button pulses on a paused screen too.</summary>
    public bool _isIgnoreTimeScale;

    bool _punching;

    protected override void OnEnable()
    {
        if (_isIgnoreTimeScale && transform.localScale == Vector3.One) StartPunch();
        Invoke(nameof(DelayedPunch), delayTime);
    }

    void DelayedPunch()
    {
        // A pulse already looping leaves the scale off one, so it is not doubled.
        if (transform.localScale == Vector3.One) StartPunch();
    }

    void StartPunch()
    {
        _punching = true;
        var a = new TweenArgs
        {
            amount = new Vector3(changeAmount, changeAmount, changeAmount),
            time = totalTime * 2f, delay = 0f, isLocal = true, loop = LoopType.Loop, ignoreTimeScale = true,
        };
        Tween.PunchScale(gameObject, a);
    }

    protected override void OnDisable()
    {
        // Hidden and shown again, the button starts over: no stale delayed pulse, no pulse frozen off size.
        CancelInvoke(nameof(DelayedPunch));
        if (!_punching) return;
        _punching = false;
        Tween.Stop(gameObject);
        transform.localScale = Vector3.One;
    }
}
