/*
 * Queues by-name calls and iterator routines for behaviours and advances both from Tick.
 * StartCoroutine runs a routine at once through Step, which stores what it waits on and the
 * earliest frame it may resume; later Ticks test that wait and call Step again. Tick works from
 * snapshot lists, because the code it calls may add or cancel entries in the main lists. Stopping
 * a routine only marks it done, and the end of a Tick removes it.
 */
using System.Collections;

namespace RampRider.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of game time (held while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float Seconds;
    /// <summary>
    /// NaN means the clock has not started. The first read of KeepWaiting, made by Step at the
    /// yield, fixes the end time: 0.5 seconds yielded at time 2 gives 2.5. It is not cleared
    /// afterwards, so one instance measures one wait.
    /// </summary>
    internal float Due = float.NaN;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public override bool KeepWaiting
    {
        get { if (float.IsNaN(Due)) Due = Time.time + Seconds; return Time.time < Due; }
    }
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    internal readonly float Seconds;
    internal float Due = float.NaN;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public override bool KeepWaiting
    {
        get { if (float.IsNaN(Due)) Due = Time.unscaledTime + Seconds; return Time.unscaledTime < Due; }
    }
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    /// <summary>
    /// The condition is called once at the yield, then once per Tick from the next frame until it
    /// returns true.
    /// </summary>
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => _condition();
}

/// <summary>Waits for a background task (an HTTP request, say) without blocking the frame.</summary>
public sealed class WaitForTask : YieldInstruction
{
    readonly Task _task;
    public WaitForTask(Task task) { _task = task; }
    /// <summary>
    /// A task that failed or was cancelled also counts as completed, so the routine resumes and
    /// must look at the task itself for the outcome.
    /// </summary>
    public override bool KeepWaiting => !_task.IsCompleted;
}

/// <summary>A running routine. Dies with its component or when its object is deactivated.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// Innermost iterator on top: a yielded IEnumerator is pushed and runs until it ends, then the
    /// one below continues.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal bool Done;
    internal long ResumeFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine) { Owner = owner; Frames.Push(routine); }
    public bool IsDone => Done;
    public override bool KeepWaiting => !Done;
}

/// <summary>Delayed calls by name and routines, run once per frame after Update.</summary>
internal static class Scheduler
{
    sealed class PendingInvoke
    {
        public Behaviour Target = null!;
        public string Method = "";
        public float Due;
        public float Repeat;
        /// <summary>
        /// Breaks ties between equal due times, since List.Sort does not keep the order of equal
        /// items.
        /// </summary>
        public long Order;
        public bool Cancelled;
    }

    static readonly List<PendingInvoke> Invokes = new();
    static readonly List<PendingInvoke> DueNow = new();
    static readonly List<Coroutine> Routines = new();
    static readonly List<Coroutine> RoutinesNow = new();
    static long _order;

    internal static void Reset()
    {
        Invokes.Clear(); DueNow.Clear(); Routines.Clear(); RoutinesNow.Clear(); _order = 0;
    }

    internal static int PendingInvokeCount => Invokes.Count;

    internal static void AddInvoke(Behaviour target, string method, float delay, float repeat)
    {
        if (target.IsDestroyed) return;
        // The name is checked when queued, so an unknown method is logged here and never reaches
        // Tick.
        if (MethodCache.Find(target.GetType(), method) == null)
        {
            Log.WarningOnce($"---- Invoke: {target.GetType().Name} has no method '{method}'");
            return;
        }
        Invokes.Add(new PendingInvoke
        {
            Target = target, Method = method, Due = Time.time + Math.Max(0f, delay), Repeat = repeat, Order = _order++,
        });
    }

    internal static void CancelInvoke(Behaviour target, string? method)
    {
        // Goes backwards so RemoveAt does not shift entries still to be visited. The flag is
        // needed as well as the removal, because a running Tick may already hold the entry in
        // DueNow.
        for (int i = Invokes.Count - 1; i >= 0; i--)
        {
            var p = Invokes[i];
            if (p.Target == target && (method == null || p.Method == method)) { p.Cancelled = true; Invokes.RemoveAt(i); }
        }
    }

    internal static bool IsInvoking(Behaviour target, string? method)
    {
        foreach (var p in Invokes)
            if (p.Target == target && (method == null || p.Method == method)) return true;
        return false;
    }

    internal static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"---- routine not started: '{owner.gameObject.name}' is inactive");
            // The caller still gets a Coroutine, already done, so yielding on it does not hang.
            co.Done = true;
            return co;
        }
        Routines.Add(co);
        // Like the usual engines, a routine runs up to its first yield straight away.
        Step(co);
        return co;
    }

    /// <summary>
    /// Leaves Routines alone, so it can be called from inside a routine or while a list is being
    /// walked; Tick drops the entry later.
    /// </summary>
    internal static void StopCoroutine(Coroutine co) { co.Done = true; co.Frames.Clear(); }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var co in Routines)
            if (co.Owner == owner) { co.Done = true; co.Frames.Clear(); }
    }

    /// <summary>Runs due delayed calls (in due order) and resumes routines whose waits are over.</summary>
    internal static void Tick()
    {
        if (Invokes.Count > 0)
        {
            float now = Time.time;
            DueNow.Clear();
            foreach (var p in Invokes) if (p.Due <= now) DueNow.Add(p);
            if (DueNow.Count > 0)
            {
                DueNow.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
                foreach (var p in DueNow)
                {
                    if (p.Cancelled) continue;
                    // Advances from the due time rather than from now, so the rhythm does not
                    // drift. With due 1.0, repeat 0.5 and now 2.1, this Tick makes one call and
                    // sets 1.5; the following Ticks catch up one call each.
                    if (p.Repeat > 0f) p.Due += p.Repeat;
                    else { Invokes.Remove(p); p.Cancelled = true; }
                    if (p.Target.IsDestroyed) { Invokes.Remove(p); continue; }
                    MethodCache.TryCall(p.Target, p.Method, null);
                }
                DueNow.Clear();
            }
        }

        if (Routines.Count > 0)
        {
            RoutinesNow.Clear();
            RoutinesNow.AddRange(Routines);
            foreach (var co in RoutinesNow)
            {
                // ResumeFrame stops a routine started earlier in this frame from advancing twice:
                // started in frame 10, it first resumes in frame 11.
                if (co.Done || co.ResumeFrame > Time.frameCount) continue;
                if (co.Owner.IsDestroyed) { co.Done = true; continue; }
                if (co.Waiting != null && IsWaiting(co.Waiting)) continue;
                co.Waiting = null;
                Step(co);
            }
            Routines.RemoveAll(static c => c.Done);
            RoutinesNow.Clear();
        }
    }

    static bool IsWaiting(object w) => w switch
    {
        YieldInstruction y => y.KeepWaiting,
        AsyncOperation op => !op.isDone,
        _ => false,
    };

    static void Step(Coroutine co)
    {
        while (co.Frames.Count > 0 && !co.Done)
        {
            var top = co.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (!Runtime.RethrowExceptions)
            {
                Log.Error($"---- routine on '{co.Owner.GetOwnerOrNull()?.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                // An exception ends the whole routine, including the outer iterators waiting below
                // the one that threw.
                co.Done = true;
                return;
            }
            // The finished iterator's parent continues in the same pass, with no frame lost
            // between them.
            if (!moved) { co.Frames.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.ResumeFrame = Time.frameCount + 1;
                    return;
                // Runs the nested iterator straight away. A yielded Coroutine is different: it is
                // a YieldInstruction that advances by itself, and this routine only waits for it.
                case IEnumerator nested:
                    co.Frames.Push(nested);
                    continue;
                case YieldInstruction w:
                    // Reading KeepWaiting here also starts the timed waits. Even a wait that is
                    // already over costs one frame.
                    if (!w.KeepWaiting) { co.ResumeFrame = Time.frameCount + 1; return; }
                    co.Waiting = w;
                    co.ResumeFrame = Time.frameCount + 1;
                    return;
                case AsyncOperation op:
                    co.Waiting = op;
                    co.ResumeFrame = Time.frameCount + 1;
                    return;
                case Task task:
                    co.Waiting = new WaitForTask(task);
                    co.ResumeFrame = Time.frameCount + 1;
                    return;
                // Any other yielded value, such as a number, waits one frame just like null.
                default:
                    co.ResumeFrame = Time.frameCount + 1;
                    return;
            }
        }
        co.Done = true;
    }
}
