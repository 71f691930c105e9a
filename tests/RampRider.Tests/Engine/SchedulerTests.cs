/*
 * Checks delayed calls by method name and coroutines: when they fire, what cancels them and which
 * clock they follow. Each test queues work on one Caller component, runs the engine for a set time
 * and counts the pings. Invoke and WaitForSeconds use game time, while WaitForSecondsRealtime
 * ignores the time scale.
 */
using System.Collections;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Engine;

public sealed class Caller : MonoBehaviour
{
    public int Calls;
    public readonly List<float> Stamps = new();
    public void Ping() { Calls++; Stamps.Add(Time.time); }

    public IEnumerator WaitThenPing(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Ping();
    }

    public IEnumerator RealWaitThenPing(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Ping();
    }
}

public class SchedulerTests
{
    readonly Caller _c;

    public SchedulerTests()
    {
        TestWorld.Fresh();
        _c = new GameObject("caller").AddComponent<Caller>();
    }

    /// <summary>Game seconds until the work fires at a given time scale, measured in real seconds.</summary>
    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(0.35f, 1.0f / 0.35f)]
    public void Delayed_calls_and_routines_follow_the_time_scale(float scale, float realSeconds)
    {
        // At scale 0.35 one game second takes 1 / 0.35 = 2.857 real seconds. The first check falls
        // at about 0.98 game seconds and the second at about 1.02, so both pings must land between
        // them.
        Time.timeScale = scale;
        _c.Invoke(nameof(Caller.Ping), 1f);
        _c.StartCoroutine(_c.WaitThenPing(1f));
        Runtime.RunFor(realSeconds - 0.05f);
        Assert.Equal(0, _c.Calls);
        Runtime.RunFor(0.1f);
        Assert.Equal(2, _c.Calls);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_work_but_not_real_time_waits()
    {
        Time.timeScale = 0f;
        _c.Invoke(nameof(Caller.Ping), 0.5f);
        _c.StartCoroutine(_c.WaitThenPing(0.5f));
        _c.StartCoroutine(_c.RealWaitThenPing(0.5f));
        Runtime.RunFor(3f);
        Assert.Equal(1, _c.Calls); // only the real-time wait
        // The two game-time waits made no progress during the 3 s, so each still needs its full
        // 0.5 s; 0.6 s covers that and brings the count from 1 to 3.
        Time.timeScale = 1f;
        Runtime.RunFor(0.6f);
        Assert.Equal(3, _c.Calls);
    }

    [Fact]
    public void Pending_calls_each_run_and_cancel_drops_them()
    {
        _c.Invoke(nameof(Caller.Ping), 0.2f);
        _c.Invoke(nameof(Caller.Ping), 0.2f);
        _c.Invoke(nameof(Caller.Ping), 0.4f);
        Assert.True(_c.IsInvoking(nameof(Caller.Ping)));
        // At 0.3 s both calls due at 0.2 s have run, since calls to the same method don't replace
        // each other. The one due at 0.4 s is still pending and is what the cancel removes.
        Runtime.RunFor(0.3f);
        Assert.Equal(2, _c.Calls);
        _c.CancelInvoke(nameof(Caller.Ping));
        Runtime.RunFor(0.5f);
        Assert.Equal(2, _c.Calls);
        Assert.False(_c.IsInvoking(nameof(Caller.Ping)));
    }

    [Fact]
    public void Work_dies_with_its_object()
    {
        _c.Invoke(nameof(Caller.Ping), 0.2f);
        _c.StartCoroutine(_c.WaitThenPing(0.2f));
        // The object goes at the end of a frame, well before the work is due at 0.2 s.
        EngineObject.Destroy(_c.gameObject);
        Runtime.RunFor(1f);
        Assert.Equal(0, _c.Calls);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        _c.StartCoroutine(_c.WaitThenPing(0.2f));
        _c.gameObject.SetActive(false);
        // Switching the object on again does not resume the routine; it was dropped, not paused.
        _c.gameObject.SetActive(true);
        Runtime.RunFor(1f);
        Assert.Equal(0, _c.Calls);
    }

    [Fact]
    public void Unknown_method_name_is_a_warning_not_a_crash()
    {
        using var log = new LogCapture();
        _c.Invoke("NoSuchMethod", 0.1f);
        // Runs past the 0.1 s delay, so the warning may come at the call or when it falls due.
        Runtime.RunFor(0.5f);
        Assert.Contains(log.Warnings, w => w.Contains("NoSuchMethod"));
    }
}
