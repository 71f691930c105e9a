namespace RampRider.Engine;

/// <summary>
/// The clocks: frame delta (scaled and real), the fixed physics step and the time scale.
/// The host drives frames through <see cref="Runtime.Frame"/>.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    static float _timeScale = 1f;

    /// <summary>1 normally, 0.35 in slow motion, 0 while paused. Negative values are clamped to 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? Math.Min(value, 100f) : 0f;
    }

    /// <summary>Scaled frame delta (inside FixedUpdate: the fixed step).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Game time since start, scaled.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static long frameCount { get; internal set; }

    /// <summary>Longest real frame the runtime will simulate in one go (avoids the spiral of death).</summary>
    public const float MaxFrameDelta = 0.1f;

    internal static float FixedAccumulator;

    internal static void Reset()
    {
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0f;
        frameCount = 0;
        FixedAccumulator = 0f;
    }
}
