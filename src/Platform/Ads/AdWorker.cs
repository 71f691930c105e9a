using System.Collections.Concurrent;
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>
/// The thread the ad stand-ins raise their events on, like the networks' own threads: one thread, so
/// the events of one ad arrive in the order they were raised, and never the game's main thread.
/// </summary>
internal static class AdWorker
{
    static readonly BlockingCollection<Action> Queue = new();
    static readonly Thread Thread = StartThread();
    static int _pending;

    /// <summary>Events raised and not yet handed on (delayed loads count from when they are due).</summary>
    public static int Pending => Volatile.Read(ref _pending);

    static Thread StartThread()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "ad networks" };
        t.Start();
        return t;
    }

    static void Run()
    {
        foreach (var work in Queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Error($"---- ad network event threw {e.GetType().Name}: {e.Message}"); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    public static bool IsWorkerThread => Thread.CurrentThread == Thread;

    public static void Post(Action work)
    {
        Interlocked.Increment(ref _pending);
        Queue.Add(work);
    }

    /// <summary>Raises <paramref name="work"/> on the worker after <paramref name="ms"/> milliseconds.</summary>
    public static void After(int ms, Action work)
    {
        if (ms <= 0) { Post(work); return; }
        Task.Delay(ms).ContinueWith(_ => Post(work), TaskScheduler.Default);
    }
}

/// <summary>
/// How one stand-in network behaves, read from the settings at each use so a test or a player's
/// settings file can change it: "ads.NAME.fill" (share of loads that succeed, 0 to 1), "ads.NAME.loadMs"
/// (load latency) and "ads.NAME.skip" (rewarded videos are closed early).
/// </summary>
internal sealed class AdNetworkBehaviour
{
    readonly string _name;
    long _loads;

    public AdNetworkBehaviour(string name) { _name = name; }

    public string Name => _name;

    public float Fill
    {
        get
        {
            float f = Settings.GetFloat($"ads.{_name}.fill", 1f);
            return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;
        }
    }

    public int LoadMs => Math.Clamp(Settings.GetInt($"ads.{_name}.loadMs", 300), 0, 60_000);

    public bool Skip => Settings.GetBool($"ads.{_name}.skip", false);

    /// <summary>
    /// Whether the next load fills. Spread evenly rather than drawn at random, so a fill of 0.5 is
    /// every other load and a run can be repeated exactly.
    /// </summary>
    public bool NextFills()
    {
        float fill = Fill;
        long n = Interlocked.Increment(ref _loads);
        return Math.Floor(n * (double)fill) > Math.Floor((n - 1) * (double)fill);
    }
}
