using System.Collections.Concurrent;

namespace RampRider.Engine;

/// <summary>
/// The frame loop. The host (window, headless runner, tests, benchmark) calls <see cref="Frame"/>
/// with the real frame delta; everything else follows the fixed order:
/// input → fixed steps → Update → delayed calls and routines → tweens → LateUpdate →
/// main-thread queue → render → deferred destroys and scene switches.
/// </summary>
public static class Runtime
{
    [Flags]
    enum Callbacks { None = 0, Fixed = 1, Update = 2, Late = 4 }

    static readonly Dictionary<Type, Callbacks> CallbackCache = new();
    static readonly List<Behaviour?> Live = new(256);
    static int _holes;
    static readonly List<Behaviour> PendingStart = new();
    static readonly List<Behaviour> StartNow = new();
    static readonly List<(EngineObject obj, float due)> DelayedDestroys = new();
    static readonly List<EngineObject> DestroyNow = new();
    static readonly ConcurrentQueue<Action> MainThread = new();

    /// <summary>Tests set this so a fault inside a component fails the test instead of being logged.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Called at step 8 of the frame; the window draws here.</summary>
    public static Action? Render { get; set; }

    /// <summary>Physics step hook, run after FixedUpdate on each fixed step.</summary>
    internal static Action<float>? PhysicsStep;

    /// <summary>Raised when a component is torn down (physics and audio drop their handles).</summary>
    internal static Action<Component>? ComponentDestroyed;

    /// <summary>Lets other systems forget per-scene state after a scene is torn down.</summary>
    internal static event Action? SceneTornDown;
    internal static void OnSceneTornDown() => SceneTornDown?.Invoke();

    public static int LiveBehaviourCount => Live.Count - _holes;

    /// <summary>Queues work from another thread; it runs on the main thread at step 7 of the next frame.</summary>
    public static void Post(Action action) => MainThread.Enqueue(action);

    /// <summary>Once a frame, after the store's: the game's files that could not be written (a full disk) are tried again.</summary>
    public static Action? RetryPutOffFiles { get; set; }

    /// <summary>Tears the whole world down: scenes, persistent objects, clocks, input, schedulers.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        Live.Clear(); _holes = 0;
        foreach (var b in PendingStart) b.StartQueued = false;
        PendingStart.Clear(); StartNow.Clear();
        DelayedDestroys.Clear(); DestroyNow.Clear();
        while (MainThread.TryDequeue(out _)) { }
        Scheduler.Reset();
        Tween.Reset();
        Physics.Reset();
        Input.Reset();
        UIFocus.Reset();
        NavigationClaim.Reset();
        ServicePages.Reset();
        AudioSystem.Reset();
        RenderSettings.Reset();
        Time.Reset();
        Http.Reset();
        Render = null;
    }

    internal static void Register(Behaviour b)
    {
        if (b.RegistrySlot >= 0) return;
        b.Phases = (byte)CallbacksOf(b.GetType());
        b.RegistrySlot = Live.Count;
        Live.Add(b);
        // A flag, not a search of the list: a level that spawns thousands of pieces at once stays linear.
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; PendingStart.Add(b); }
    }

    internal static void Unregister(Behaviour b)
    {
        if (b.RegistrySlot < 0) return;
        if (b.RegistrySlot < Live.Count && Live[b.RegistrySlot] == b) { Live[b.RegistrySlot] = null; _holes++; }
        b.RegistrySlot = -1;
    }

    static Callbacks CallbacksOf(Type t)
    {
        if (CallbackCache.TryGetValue(t, out var c)) return c;
        c = Callbacks.None;
        if (Overrides(t, "FixedUpdate")) c |= Callbacks.Fixed;
        if (Overrides(t, "Update")) c |= Callbacks.Update;
        if (Overrides(t, "LateUpdate")) c |= Callbacks.Late;
        CallbackCache[t] = c;
        return c;
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public static void Frame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        float unscaled = Math.Min(realDelta, Time.MaxFrameDelta);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaled;
        Time.unscaledTime += unscaled;
        float scaled = unscaled * Time.timeScale;
        Time.deltaTime = scaled;
        Time.time += scaled;

        // 1. input (and the UI's pointer handling, which takes the pointer before the world)
        Input.Sample();
        // The engine's pointer and focus passes work for whoever owns the input (an ad's own buttons).
        Input.Reader = Input.modalOwner;
        UIEventSystem.Process();
        UIFocus.Process();
        Input.Reader = null;
        ServicePages.TakeBackKey();

        // 2. fixed steps
        RunStarts();
        Time.FixedAccumulator += scaled;
        int steps = 0;
        while (Time.FixedAccumulator >= Time.FixedStep - 1e-6f && steps < 8)
        {
            Time.FixedAccumulator -= Time.FixedStep;
            steps++;
            Time.deltaTime = Time.FixedStep;
            RunPhase(Callbacks.Fixed);
            PhysicsStep?.Invoke(Time.FixedStep);
            RunStarts();
        }
        if (steps == 8) Time.FixedAccumulator = Math.Min(Time.FixedAccumulator, Time.FixedStep);
        Time.deltaTime = scaled;

        // 3. Update
        RunStarts();
        RunPhase(Callbacks.Update);

        // 4. delayed calls and routines
        Scheduler.Tick();

        // 5. tweens
        Tween.Tick();

        // 6. LateUpdate
        RunPhase(Callbacks.Late);

        // 7. work handed over from other threads; audio bookkeeping
        while (MainThread.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) when (!RethrowExceptions) { Log.Error($"---- main-thread work threw {e.GetType().Name}: {e.Message}"); }
        }
        AudioSystem.Tick(unscaled);
        Prefs.RetryPendingWrites();
        RetryPutOffFiles?.Invoke();
        SceneManager.TickAsync();

        // 8. render
        Render?.Invoke();

        // 9. deferred destroys, then a pending scene switch
        EndOfFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> each.</summary>
    public static void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of real frame time have passed.</summary>
    public static void RunFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    static void RunStarts()
    {
        if (PendingStart.Count == 0) return;
        StartNow.Clear();
        StartNow.AddRange(PendingStart);
        PendingStart.Clear();
        foreach (var b in StartNow) b.StartQueued = false;
        foreach (var b in StartNow)
        {
            if (b.Started || b.IsDestroyed) continue;
            if (!b.isActiveAndEnabled) { continue; }
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception e) when (!RethrowExceptions) { LogFault(b, "Start", e); }
        }
        StartNow.Clear();
    }

    // Optimised from the first call: its loop over every live behaviour would otherwise be
    // recompiled in the middle of the first seconds of a level.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void RunPhase(Callbacks phase)
    {
        // Most live behaviours (meshes, colliders, lights) have none of the callbacks: the mask
        // cached on each keeps the walk over them to a field read.
        int count = Live.Count;
        byte mask = (byte)phase;
        for (int i = 0; i < count; i++)
        {
            var b = Live[i];
            if (b == null || (b.Phases & mask) == 0 || !b.Started) continue;
            // Input reads are answered for this behaviour's object (a modal owner keeps the rest out).
            Input.Reader = b.Owner;
            try
            {
                switch (phase)
                {
                    case Callbacks.Fixed: b.CallFixedUpdate(); break;
                    case Callbacks.Update: b.CallUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception e) when (!RethrowExceptions) { LogFault(b, phase.ToString(), e); }
        }
        Input.Reader = null;
    }

    static void LogFault(Behaviour b, string what, Exception e)
        => Log.Error($"---- {b.GetType().Name}.{what} on '{b.GetOwnerOrNull()?.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    internal static void ScheduleDestroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj is Transform) { Log.Warning("---- a transform cannot be destroyed on its own; destroy its object"); return; }
        if (delay <= 0f)
        {
            if (obj.DestroyPending) return;
            obj.DestroyPending = true;
            DestroyNow.Add(obj);
        }
        else DelayedDestroys.Add((obj, Time.time + delay));
    }

    static void EndOfFrame()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = DelayedDestroys[i];
            if (obj.IsDestroyed) { DelayedDestroys.RemoveAt(i); continue; }
            if (due <= Time.time) { DelayedDestroys.RemoveAt(i); if (!obj.DestroyPending) { obj.DestroyPending = true; DestroyNow.Add(obj); } }
        }
        if (DestroyNow.Count > 0)
        {
            var batch = DestroyNow.ToArray();
            DestroyNow.Clear();
            foreach (var obj in batch) DestroyImmediate(obj);
        }
        SceneManager.ApplyPendingSwitch();
        if (_holes > 64 && _holes > Live.Count / 4) Compact();
    }

    /// <summary>Tears an object or component down at once (tools and tests; game code uses Destroy).</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: Lifecycle.Teardown(go); break;
            case Transform: break;
            case Component c:
                Lifecycle.TeardownComponent(c);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < Live.Count; r++)
        {
            var b = Live[r];
            if (b == null) continue;
            b.RegistrySlot = w;
            Live[w++] = b;
        }
        Live.RemoveRange(w, Live.Count - w);
        _holes = 0;
    }
}
