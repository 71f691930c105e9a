using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Tweening;

/// <summary>Receives tween steps by name; the handlers are private on purpose.</summary>
public sealed class FillProbe : MonoBehaviour
{
    public readonly List<float> Values = new();
    public readonly List<long> Frames = new();
    public int Completed;
    public readonly List<int> Rewards = new();

    void ImageFill(float v) { Values.Add(v); Frames.Add(Time.frameCount); }
    void OnFillDone() => Completed++;
    void OnReward(int amount) => Rewards.Add(amount);
}

/// <summary>A second behaviour on the same object with a public handler of the same name.</summary>
public sealed class OtherFillProbe : MonoBehaviour
{
    public readonly List<float> Values = new();
    public void ImageFill(float v) => Values.Add(v);
}

public sealed class ShapeProbe : MonoBehaviour
{
    public Vector2 Anchored;
    public int AnchoredCalls;
    public Color Colour;
    public Vector3 LastPosition;
    public int PositionCalls;
    public int Pings;
    public float Overloaded = float.NaN;
    public int OverloadedPlain;

    void MoveToObj(Vector2 pos) { Anchored = pos; AnchoredCalls++; }
    void SpriteColour(Color c) => Colour = c;
    void OnMoved(Vector3 p) { LastPosition = p; PositionCalls++; }
    void Ping() => Pings++;
    // A handler with a result still counts as a handler.
    public float CountedValue = float.NaN;
    int Counted(float v) { CountedValue = v; return 1; }
    void Both() => OverloadedPlain++;
    void Both(float v) => Overloaded = v;
}

/// <summary>Starts a value tween from its Update, i.e. before the frame's tween step.</summary>
public sealed class StartsTweenInUpdate : MonoBehaviour
{
    public readonly List<(long frame, float value)> Seen = new();
    public bool Go;
    protected override void Update()
    {
        if (!Go) return;
        Go = false;
        Tween.ValueTo(gameObject, 0f, 1f, new TweenArgs { time = 1f, ease = Ease.Linear, onUpdateFloat = v => Seen.Add((Time.frameCount, v)) });
    }
}

/// <summary>Fresh world per test, exact 60 Hz clock, component faults fail the test.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected TweenTestBase()
    {
        TestWorld.Fresh();
        Runtime.RethrowExceptions = true;
    }

    public virtual void Dispose()
    {
        Runtime.RethrowExceptions = false;
        Runtime.Reset();
    }

    /// <summary>Runs whole 1/60 s frames covering <paramref name="seconds"/> of real time.</summary>
    protected static void Seconds(float seconds) => Runtime.Step((int)MathF.Round(seconds * 60f), Dt);

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>An angle in degrees folded into (-180, 180].</summary>
    protected static float Signed(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
