using System.Numerics;

namespace RampRider.Engine;

/// <summary>
/// The tween library: move, scale, punch-scale, rotate and value tweens, run once per frame after
/// delayed calls and routines and before LateUpdate.
/// <para>
/// Timing: a tween counts its delay and then its duration on the game clock (or on the real clock with
/// <see cref="TweenArgs.ignoreTimeScale"/>), starting from the moment it is created. When the delay ends
/// it reads where its property is at that moment and runs from there; the -From tweens instead jump to
/// the given values at once and run back to where the object was. A tween created during the tween
/// step itself is first advanced in the next frame.
/// </para>
/// <para>
/// Several tweens may drive one object. Each step changes only the axes a tween targets, so tweens on
/// different axes combine. When two tweens drive the same axis, both run and the one started later
/// writes last each frame, so it wins until it ends.
/// </para>
/// <para>
/// A tween lives with its object: it ends without callbacks when the object is destroyed or its tweens
/// are stopped, and it is held (neither delay nor run advances) while the object is inactive in the
/// hierarchy, so hiding an element freezes its animation where it is.
/// </para>
/// </summary>
public static partial class Tween
{
    // Frame deltas are floats; this keeps a 1 s tween of 60 × 1/60 s steps from needing a 61st frame.
    const double Eps = 1e-5;

    static readonly List<TweenHandle> Active = new(64);
    static int _running;

    /// <summary>True while any tween runs anywhere (waiting for its delay counts as running).</summary>
    public static bool AnyRunning => _running > 0;

    public static int RunningCount => _running;

    // ---- transform tweens ----

    /// <summary>Moves to the given coordinates (world, or the parent's space with isLocal).</summary>
    public static TweenHandle MoveTo(GameObject go, TweenArgs a) => StartAxes(go, a, TweenKind.Move);

    /// <summary>Jumps to the given coordinates at once and moves back to where the object was.</summary>
    public static TweenHandle MoveFrom(GameObject go, TweenArgs a) => StartAxes(go, a, TweenKind.MoveFrom);

    /// <summary>Scales (local scale) to the given values.</summary>
    public static TweenHandle ScaleTo(GameObject go, TweenArgs a) => StartAxes(go, a, TweenKind.Scale);

    /// <summary>Jumps to the given scale at once and grows or shrinks back to the object's scale.</summary>
    public static TweenHandle ScaleFrom(GameObject go, TweenArgs a) => StartAxes(go, a, TweenKind.ScaleFrom);

    /// <summary>
    /// Rotates to the given Euler angles in degrees. The angle is interpolated as a number: 0 → 180 turns
    /// by 180°, −30 → 30 swings through 0. The start angle is the one last set through Euler angles when
    /// the rotation has not changed since; otherwise the current angle is taken in the turn closest to
    /// the target.
    /// </summary>
    public static TweenHandle RotateTo(GameObject go, TweenArgs a) => StartAxes(go, a, TweenKind.Rotate);

    /// <summary>Jumps to the given Euler angles at once and turns back to the object's rotation.</summary>
    public static TweenHandle RotateFrom(GameObject go, TweenArgs a) => StartAxes(go, a, TweenKind.RotateFrom);

    /// <summary>
    /// Kicks the local scale by <see cref="TweenArgs.amount"/> and lets it shake back to where it was.
    /// The punch has its own curve; <see cref="TweenArgs.ease"/> is not used.
    /// </summary>
    public static TweenHandle PunchScale(GameObject go, TweenArgs a)
    {
        var h = Create(go, a, TweenKind.PunchScale);
        if (h == null) return Dead(go, a, TweenKind.PunchScale);
        a ??= new TweenArgs();
        var amount = a.amount;
        if (!float.IsFinite(amount.X) || !float.IsFinite(amount.Y) || !float.IsFinite(amount.Z))
        {
            Log.Warning($"---- PunchScale on '{go.name}': amount {amount} is not a number; not punching");
            amount = Vector3.Zero;
        }
        if (amount.X != 0f) h.Axes |= 1;
        if (amount.Y != 0f) h.Axes |= 2;
        if (amount.Z != 0f) h.Axes |= 4;
        h.To = new Vector4(amount, 0f);
        return Register(h);
    }

    // ---- value tweens ----

    /// <summary>Animates a number from one value to another and hands each step to the update callbacks.</summary>
    public static TweenHandle ValueTo(GameObject go, float from, float to, TweenArgs a)
        => StartValue(go, a, TweenKind.ValueFloat, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f));

    public static TweenHandle ValueTo(GameObject go, Vector2 from, Vector2 to, TweenArgs a)
        => StartValue(go, a, TweenKind.ValueVector2, new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f));

    public static TweenHandle ValueTo(GameObject go, Vector3 from, Vector3 to, TweenArgs a)
        => StartValue(go, a, TweenKind.ValueVector3, new Vector4(from, 0f), new Vector4(to, 0f));

    public static TweenHandle ValueTo(GameObject go, Color from, Color to, TweenArgs a)
        => StartValue(go, a, TweenKind.ValueColor, new Vector4(from.r, from.g, from.b, from.a), new Vector4(to.r, to.g, to.b, to.a));

    // ---- control ----

    /// <summary>Stops every tween of the object where it is, without completion callbacks.</summary>
    public static void Stop(GameObject? go)
    {
        if (go is null) return;
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].IsRunning && ReferenceEquals(Active[i].target, go)) Kill(Active[i]);
    }

    /// <summary>Stops every tween, without completion callbacks.</summary>
    public static void StopAll()
    {
        for (int i = 0; i < Active.Count; i++) Kill(Active[i]);
    }

    /// <summary>Number of running tweens of the object (its children not included).</summary>
    public static int Count(GameObject? go)
    {
        if (go is null) return 0;
        int n = 0;
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].IsRunning && ReferenceEquals(Active[i].target, go)) n++;
        return n;
    }

    internal static void Kill(TweenHandle h)
    {
        if (!h.IsRunning) return;
        h.IsRunning = false;
        _running--;
    }

    internal static void Reset()
    {
        for (int i = 0; i < Active.Count; i++) Active[i].IsRunning = false;
        Active.Clear();
        _running = 0;
    }

    // ---- the per-frame step ----

    internal static void Tick()
    {
        int n = Active.Count;
        if (n == 0) return;
        float scaled = Time.deltaTime, real = Time.unscaledDeltaTime;
        long frame = Time.frameCount;
        // Only the tweens that existed when the step began; ones started by callbacks wait a frame.
        for (int i = 0; i < n && i < Active.Count; i++)
        {
            var h = Active[i];
            if (!h.IsRunning) continue;
            var go = h.target;
            if (go.IsDestroyed) { Kill(h); continue; }
            if (!go.activeInHierarchy) continue;
            // A tween created earlier in this frame has had no time yet: it only takes its start pose.
            float dt = h.CreatedFrame == frame ? 0f : h.ignoreTimeScale ? real : scaled;
            Advance(h, dt);
        }
        Compact();
    }

    static void Advance(TweenHandle h, float dt)
    {
        h.Clock += dt;
        if (!h.Begun)
        {
            if (h.Clock < h.Delay - Eps) return;
            h.Begun = true;
            if (!h.FixedStart) SampleStart(h);
        }
        double run = Math.Max(0.0, h.Clock - h.Delay);
        double duration = h.Duration;

        if (h.loop == LoopType.None)
        {
            if (run >= duration - Eps)
            {
                Put(h, 1f, end: true);
                if (h.IsRunning) Finish(h);
                return;
            }
            Put(h, (float)(run / duration), end: false);
            return;
        }

        if (run >= duration)
        {
            double cycles = Math.Floor(run / duration);
            run -= cycles * duration;
            h.Clock = h.Delay + run;
            if (h.loop == LoopType.PingPong && cycles % 2.0 == 1.0) h.Backward = !h.Backward;
        }
        float p = (float)(run / duration);
        Put(h, h.Backward ? 1f - p : p, end: false);
    }

    /// <summary>Writes the value at progress <paramref name="p"/> (or the exact end value) and reports it.</summary>
    static void Put(TweenHandle h, float p, bool end)
    {
        Vector4 v;
        if (h.kind >= TweenKind.ValueFloat)
        {
            v = end ? h.To : h.From + (h.To - h.From) * Evaluate(h.ease, p);
        }
        else
        {
            var cur = Read(h);
            if (h.kind == TweenKind.PunchScale)
            {
                float s = end ? 0f : PunchShape(p);
                if ((h.Axes & 1) != 0) cur.X = h.From.X + h.To.X * s;
                if ((h.Axes & 2) != 0) cur.Y = h.From.Y + h.To.Y * s;
                if ((h.Axes & 4) != 0) cur.Z = h.From.Z + h.To.Z * s;
            }
            else
            {
                float e = end ? 1f : Evaluate(h.ease, p);
                if ((h.Axes & 1) != 0) cur.X = end ? h.To.X : h.From.X + (h.To.X - h.From.X) * e;
                if ((h.Axes & 2) != 0) cur.Y = end ? h.To.Y : h.From.Y + (h.To.Y - h.From.Y) * e;
                if ((h.Axes & 4) != 0) cur.Z = end ? h.To.Z : h.From.Z + (h.To.Z - h.From.Z) * e;
            }
            Write(h, cur);
            v = new Vector4(cur, 0f);
        }
        Deliver(h, v);
    }

    static void Finish(TweenHandle h)
    {
        Kill(h);
        if (h.CompleteAction != null)
        {
            try { h.CompleteAction(); }
            catch (Exception e) when (!Runtime.RethrowExceptions) { LogFault(h, "onComplete", e); }
        }
        if (h.CompleteName != null && h.CompleteTarget.Alive())
            h.CompleteTarget.SendMessage(h.CompleteName, h.CompleteParams);
    }

    static void Compact()
    {
        int w = 0, count = Active.Count;
        for (int r = 0; r < count; r++)
        {
            var h = Active[r];
            if (h.IsRunning) Active[w++] = h;
        }
        if (w < count) Active.RemoveRange(w, count - w);
    }

    // ---- reading and writing the animated property ----

    static Vector3 Read(TweenHandle h)
    {
        var tr = h.target.transform;
        switch (h.kind)
        {
            case TweenKind.Move:
            case TweenKind.MoveFrom:
                return h.isLocal ? tr.localPosition : tr.position;
            case TweenKind.Rotate:
            case TweenKind.RotateFrom:
                return ReadEuler(tr, h.isLocal, out _);
            default:
                return tr.localScale;
        }
    }

    static void Write(TweenHandle h, Vector3 v)
    {
        var tr = h.target.transform;
        switch (h.kind)
        {
            case TweenKind.Move:
            case TweenKind.MoveFrom:
                if (h.isLocal) tr.localPosition = v; else tr.position = v;
                break;
            case TweenKind.Rotate:
            case TweenKind.RotateFrom:
                // Through Euler angles, so the next step reads back the same numbers.
                if (h.isLocal || tr.parent == null) tr.localEulerAngles = v; else tr.eulerAngles = v;
                break;
            default:
                tr.localScale = v;
                break;
        }
    }

    static Vector3 ReadEuler(Transform tr, bool local, out bool exact)
    {
        if ((local || tr.parent == null) && tr.TryGetEulerHint(out var e)) { exact = true; return e; }
        exact = false;
        return local ? tr.localEulerAngles : tr.eulerAngles;
    }

    /// <summary>The same angle, moved by whole turns to lie within half a turn of <paramref name="reference"/>.</summary>
    static float NearestTurn(float angle, float reference)
        => angle + 360f * MathF.Round((reference - angle) / 360f);

    /// <summary>A To tween reads its start when its delay ends.</summary>
    static void SampleStart(TweenHandle h)
    {
        if (h.kind == TweenKind.Rotate)
        {
            var e = ReadEuler(h.target.transform, h.isLocal, out bool exact);
            if (!exact)
            {
                e.X = NearestTurn(e.X, h.To.X);
                e.Y = NearestTurn(e.Y, h.To.Y);
                e.Z = NearestTurn(e.Z, h.To.Z);
            }
            h.From = new Vector4(e, 0f);
        }
        else h.From = new Vector4(Read(h), 0f);
    }

    // ---- creation ----

    static TweenHandle StartAxes(GameObject go, TweenArgs a, TweenKind kind)
    {
        var h = Create(go, a, kind);
        if (h == null) return Dead(go, a, kind);
        a ??= new TweenArgs();
        var given = Vector3.Zero;
        byte axes = 0;
        if (AxisValue(a.x, 'x', go, kind, out given.X)) axes |= 1;
        if (AxisValue(a.y, 'y', go, kind, out given.Y)) axes |= 2;
        if (AxisValue(a.z, 'z', go, kind, out given.Z)) axes |= 4;
        if (axes == 0) Log.Warning($"---- {kind} on '{go.name}' has no coordinate to animate");
        h.Axes = axes;

        bool isFrom = kind is TweenKind.MoveFrom or TweenKind.ScaleFrom or TweenKind.RotateFrom;
        if (!isFrom)
        {
            h.To = new Vector4(given, 0f);
            return Register(h);
        }

        // -From: remember where the object is, jump to the given values now, and run back.
        Vector3 home;
        if (kind == TweenKind.RotateFrom)
        {
            home = ReadEuler(go.transform, h.isLocal, out bool exact);
            if (!exact)
            {
                home.X = NearestTurn(home.X, given.X);
                home.Y = NearestTurn(home.Y, given.Y);
                home.Z = NearestTurn(home.Z, given.Z);
            }
        }
        else home = Read(h);
        h.To = new Vector4(home, 0f);
        h.From = new Vector4(given, 0f);
        h.FixedStart = true;
        var jump = home;
        if ((axes & 1) != 0) jump.X = given.X;
        if ((axes & 2) != 0) jump.Y = given.Y;
        if ((axes & 4) != 0) jump.Z = given.Z;
        Write(h, jump);
        return Register(h);
    }

    static TweenHandle StartValue(GameObject go, TweenArgs a, TweenKind kind, Vector4 from, Vector4 to)
    {
        var h = Create(go, a, kind);
        if (h == null) return Dead(go, a, kind);
        if (!IsFinite(from) || !IsFinite(to))
        {
            Log.Warning($"---- {kind} on '{go.name}': from {from} / to {to} is not a number; holding at 0");
            if (!IsFinite(from)) from = Vector4.Zero;
            if (!IsFinite(to)) to = from;
        }
        h.From = from;
        h.To = to;
        h.FixedStart = true;
        return Register(h);
    }

    /// <summary>The common part of every tween; null when the object is already gone.</summary>
    static TweenHandle? Create(GameObject go, TweenArgs? a, TweenKind kind)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed)
        {
            Log.Warning($"---- {kind} on destroyed object '{go.name}' ignored");
            return null;
        }
        a ??= new TweenArgs();
        var h = new TweenHandle(go, kind, a)
        {
            Duration = Seconds(a.time, "time", go, kind),
            Delay = Seconds(a.delay, "delay", go, kind),
        };
        if (h.loop != LoopType.None && h.Duration <= 0.0)
        {
            Log.Warning($"---- {kind} on '{go.name}': a {h.loop} tween needs a duration above 0; running it once");
            h.loop = LoopType.None;
        }
        BindCallbacks(h, a);
        return h;
    }

    static TweenHandle Register(TweenHandle h)
    {
        h.CreatedFrame = Time.frameCount;
        h.IsRunning = true;
        Active.Add(h);
        _running++;
        return h;
    }

    /// <summary>A handle for a tween that never runs (its object was already destroyed).</summary>
    static TweenHandle Dead(GameObject go, TweenArgs? a, TweenKind kind) => new(go, kind, a ?? new TweenArgs());

    static double Seconds(float v, string what, GameObject go, TweenKind kind)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Warning($"---- {kind} on '{go.name}': {what} {v} is not a length of time; using 0");
        return 0.0;
    }

    static bool AxisValue(float? v, char axis, GameObject go, TweenKind kind, out float value)
    {
        value = 0f;
        if (v is not float f) return false;
        if (!float.IsFinite(f))
        {
            Log.Warning($"---- {kind} on '{go.name}': {axis} {f} is not a number; that axis is left alone");
            return false;
        }
        value = f;
        return true;
    }

    static bool IsFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}
