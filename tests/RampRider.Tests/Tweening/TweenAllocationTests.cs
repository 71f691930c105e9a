/*
 * Proves that stepping running tweens, callbacks included, allocates no managed memory. The test
 * starts twenty looping tweens that report to probe components or a delegate, steps them a few
 * times as warm-up, then measures further steps and expects zero. The steps advance the shared
 * clock by hand and call only the tween library, so the rest of a frame stays out of the figure.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Tweening;

/// <summary>Sinks that keep what they receive in fields, so the handlers themselves allocate nothing.</summary>
public sealed class SinkProbe : MonoBehaviour
{
    public float Sum;
    public Vector3 Last;
    public Color Tint;
    void OnValue(float v) => Sum += v;
    void OnVector(Vector3 v) => Last = v;
    void OnTint(Color c) => Tint = c;
    void OnTick() => Sum += 1f;
}

public class TweenAllocationTests : TweenTestBase
{
    [Fact]
    public void A_frame_step_of_running_tweens_with_callbacks_allocates_nothing()
    {
        var sinks = new GameObject("sinks");
        var sink = sinks.AddComponent<SinkProbe>();
        float codeSide = 0f;
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(3f, 0f, 0f);

        for (int i = 0; i < 20; i++)
        {
            // Each object carries its own probe because the move and rotate tweens name a handler
            // without giving a target.
            var go = new GameObject($"t{i}", parent.transform);
            go.AddComponent<SinkProbe>();
            // Parity against the five kinds gives each kind both loop types: i = 0 is a ping-pong
            // value tween, i = 5 a plain loop.
            var loop = i % 2 == 0 ? LoopType.PingPong : LoopType.Loop;
            switch (i % 5)
            {
                case 0:
                    Tween.ValueTo(go, 0f, 1f, new TweenArgs { time = 0.7f, loop = loop, onUpdate = "OnValue", onUpdateTarget = sinks });
                    break;
                case 1:
                    Tween.MoveTo(go, new TweenArgs { x = 5f, z = 1f, time = 0.9f, loop = loop, ease = Ease.EaseInOutSine, onUpdate = "OnVector" });
                    break;
                case 2:
                    Tween.RotateTo(go, new TweenArgs { z = 30f, time = 0.8f, loop = loop, isLocal = true, onUpdate = "OnTick", onUpdateVector3 = v => codeSide += v.Z });
                    break;
                case 3:
                    Tween.PunchScale(go, new TweenArgs { amount = new Vector3(0.1f, 0.1f, 0.1f), time = 0.5f, loop = loop, ignoreTimeScale = true });
                    break;
                default:
                    Tween.ValueTo(go, Color.Clear, Color.White, new TweenArgs { time = 1.1f, loop = loop, ease = Ease.EaseOutElastic, onUpdate = "OnTint", onUpdateTarget = sinks });
                    break;
            }
        }
        Assert.Equal(20, Tween.RunningCount);

        for (int i = 0; i < 10; i++) StepTweensOnly();     // first calls, JIT and the like
        long allocated = Allocations.Fewest(100, StepTweensOnly);

        Assert.Equal(0L, allocated);
        // Still twenty, so no tween ended and made the measured steps cheaper.
        Assert.Equal(20, Tween.RunningCount);
        // Zero allocation would mean little if no callback ran; only the value tweens add to this
        // sink's sum.
        Assert.True(sink.Sum > 0f && codeSide != 0f);
    }

    /// <summary>Just the tween step of a frame, so only the tween library is measured.</summary>
    static void StepTweensOnly()
    {
        // Both clocks move before the tick, since the punch tweens ignore the time scale.
        Time.frameCount++;
        Time.unscaledDeltaTime = Dt;
        Time.deltaTime = Dt;
        Time.time += Dt;
        Time.unscaledTime += Dt;
        Tween.Tick();
    }
}
