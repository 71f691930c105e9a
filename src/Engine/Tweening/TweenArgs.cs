using System.Numerics;

namespace RampRider.Engine;

/// <summary>
/// The settings of one tween, written as an object initializer:
/// <c>Tween.MoveTo(go, new TweenArgs { y = 550f, time = 1f, ease = Ease.EaseInQuad, isLocal = true })</c>.
/// The tween copies them when it is created, so one instance may be reused.
/// </summary>
public sealed class TweenArgs
{
    /// <summary>Per-axis targets (start values for the -From tweens). An axis left null is not touched.</summary>
    public float? x, y, z;

    /// <summary>How far a punch kicks on each axis (PunchScale). An axis with 0 is not touched.</summary>
    public Vector3 amount;

    /// <summary>Duration of one run, seconds.</summary>
    public float time = 1f;

    /// <summary>Wait before the run starts, seconds (counted on the same clock as the run).</summary>
    public float delay = 0f;

    public Ease ease = Ease.EaseOutExpo;
    public LoopType loop = LoopType.None;

    /// <summary>Move and rotate in the parent's space instead of world space. Scale is always local.</summary>
    public bool isLocal = false;

    /// <summary>Count real time: the tween runs on while the game is paused or in slow motion.</summary>
    public bool ignoreTimeScale = false;

    /// <summary>
    /// Method called at every step with the tweened value (float, Vector2, Vector3 or Color; a method
    /// without parameters also works), on every behaviour of <see cref="onUpdateTarget"/> that has it,
    /// public or private. The target defaults to the tweened object.
    /// </summary>
    public string? onUpdate;
    public GameObject? onUpdateTarget;

    /// <summary>Method called once when a tween without a loop ends, with <see cref="onCompleteParams"/> if it takes an argument.</summary>
    public string? onComplete;
    public GameObject? onCompleteTarget;
    public object? onCompleteParams;

    // Code-side alternatives to the by-name callbacks; only the one that matches the tweened value is called.
    public Action<float>? onUpdateFloat;
    public Action<Vector2>? onUpdateVector2;
    public Action<Vector3>? onUpdateVector3;
    public Action<Color>? onUpdateColor;
    public Action? onCompleteAction;
}

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    Move, MoveFrom, Scale, ScaleFrom, PunchScale, Rotate, RotateFrom,
    ValueFloat, ValueVector2, ValueVector3, ValueColor,
}

/// <summary>A running (or finished) tween. <see cref="IsRunning"/> turns false when it ends, is stopped or its object dies.</summary>
public sealed class TweenHandle
{
    /// <summary>The object the tween belongs to: it moves with the object's life (destroy, Stop, Count).</summary>
    public GameObject target { get; }
    public TweenKind kind { get; }
    public bool IsRunning { get; internal set; }

    public float time => (float)Duration;
    public float delay => (float)Delay;
    public Ease ease { get; }
    public LoopType loop { get; internal set; }
    public bool isLocal { get; }
    public bool ignoreTimeScale { get; }

    /// <summary>Ends the tween where it is, without its completion callbacks.</summary>
    public void Stop() => Tween.Kill(this);

    public override string ToString() => $"{kind} on '{target.name}'{(IsRunning ? "" : " (ended)")}";

    internal TweenHandle(GameObject target, TweenKind kind, TweenArgs a)
    {
        this.target = target;
        this.kind = kind;
        ease = a.ease;
        loop = a.loop;
        isLocal = a.isLocal;
        ignoreTimeScale = a.ignoreTimeScale;
    }

    // ---- run state (kept in fields so a step allocates nothing) ----
    internal double Duration;
    internal double Delay;
    internal double Clock;          // seconds counted since creation, delay included; loops fold it back
    internal long CreatedFrame;
    internal bool Begun;            // the delay is over and the start value is known
    internal bool FixedStart;       // start known at creation (value and -From tweens)
    internal bool Backward;         // ping-pong on its way back
    internal byte Axes;             // bit 0 x, bit 1 y, bit 2 z
    internal Vector4 From, To;      // punch: From = start scale, To = amount

    // ---- callbacks, resolved when the tween is created ----
    internal Tween.Receiver[]? Receivers;
    internal Action<float>? UpdateFloat;
    internal Action<Vector2>? UpdateVector2;
    internal Action<Vector3>? UpdateVector3;
    internal Action<Color>? UpdateColor;
    internal string? CompleteName;
    internal GameObject? CompleteTarget;
    internal object? CompleteParams;
    internal Action? CompleteAction;
}
