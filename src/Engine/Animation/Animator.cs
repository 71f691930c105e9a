/*
 * Runs a small state machine over keyframed clips and writes the resulting pose to transforms.
 * Evaluate, called from LateUpdate, drives a frame: it enters a start state if there is none,
 * advances the playing state (and the incoming one during a fade), fires clip events, tests
 * transitions when no fade runs, writes the pose, then runs the IK callbacks and raises
 * PoseUpdated. States and transitions refer to each other by name, and a destination is looked up
 * when its transition fires. Event handlers may call back into the animator mid-frame, so a serial
 * number marks each jump and lets the running pass stop early.
 */
using System.Numerics;

namespace RampRider.Engine;

public enum AnimatorConditionMode
{
    /// <summary>The bool is true or the trigger is set (a trigger is used up by the transition).</summary>
    If,
    /// <summary>
    /// Holds when neither a trigger nor a true bool has this name, so a parameter that was not set
    /// counts as false. It does not use up a trigger.
    /// </summary>
    IfNot,
    Greater,
    Less,
    /// <summary>
    /// Exact float comparison; integer parameters are converted to float first.
    /// </summary>
    Equals,
    NotEqual,
}

/// <summary>
/// The threshold is read by the four number modes; If and IfNot ignore it.
/// </summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter);

/// <summary>
/// A way out of a state. It fires when all its conditions hold and, with <see cref="hasExitTime"/>,
/// once the state's normalized time reached <see cref="exitTime"/>. A transition without conditions
/// waits for its exit time (1 = the end of the clip).
/// </summary>
public sealed class AnimatorStateTransition
{
    readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(string destinationState) { this.destinationState = destinationState; }

    public string destinationState { get; }
    public bool hasExitTime { get; set; }
    /// <summary>
    /// Counted in passes of the state being left, not in seconds.
    /// </summary>
    public float exitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float duration { get; set; }
    /// <summary>For transitions from any state: may it restart the state it leaves.</summary>
    public bool canTransitionToSelf { get; set; } = true;
    public IReadOnlyList<AnimatorCondition> conditions => _conditions;
    /// <summary>
    /// The concrete list lets the per-frame condition loops enumerate without allocating.
    /// </summary>
    internal List<AnimatorCondition> ConditionList => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        // A skipped condition is not stored, so a transition left with an empty list falls back to
        // waiting for its exit time.
        if (string.IsNullOrEmpty(parameter)) { Log.Warning($"---- transition to '{destinationState}': condition without a parameter name; skipped"); return this; }
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }

    public AnimatorStateTransition OnTrigger(string trigger) => AddCondition(AnimatorConditionMode.If, 0f, trigger);
    public AnimatorStateTransition WhenBool(string parameter, bool value) => AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f, parameter);
    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition WhenLess(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);
    public AnimatorStateTransition WhenEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);

    /// <summary>
    /// Playback time is not wrapped at the clip's end, so values above 1 work on looping clips: 2.5
    /// means half way through the third pass. Once reached, the exit time stays reached until the
    /// state is left or restarted.
    /// </summary>
    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 1f;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>
    /// Without the second test a transition with no conditions would fire on the first frame; with
    /// it and the default exitTime of 1, the state plays through once.
    /// </summary>
    internal bool WaitsForExitTime => hasExitTime || _conditions.Count == 0;
}

/// <summary>A state of an animator: a clip (or none), its playback speed and the transitions out.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorStateTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip? clip) { this.name = name; this.clip = clip; }

    public string name { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;
    internal List<AnimatorStateTransition> TransitionList => _transitions;

    /// <summary>
    /// The destination need not exist yet, because the name is resolved when the transition fires.
    /// Order matters: the first transition that can fire wins.
    /// </summary>
    public AnimatorStateTransition AddTransition(string destinationState)
    {
        var t = new AnimatorStateTransition(destinationState ?? "");
        _transitions.Add(t);
        return t;
    }

    /// <summary>Seconds of one pass; a state without a clip counts as one second.</summary>
    internal float Length => clip != null && clip.length > 0f ? clip.length : 1f;
}

public struct AnimatorStateInfo
{
    public string name { get; init; }
    /// <summary>Passes played: 0.5 is half way through the first; looping states keep counting past 1.</summary>
    public float normalizedTime { get; init; }
    public float length { get; init; }
    public bool loop { get; init; }
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// The values index the four-slot IK arrays in Animator, so a new goal needs longer arrays there.
/// </summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// Plays keyframed clips through a small state machine driven by float, int, bool and trigger
/// parameters. Every LateUpdate it advances the current state on game time (real time with
/// <see cref="unscaledTime"/>), fires the clip events the playhead crossed, takes a transition
/// if one is ready, writes the pose to the transforms, then calls OnAnimatorIK(int) on the
/// behaviours of its object and raises <see cref="PoseUpdated"/>, where procedural posing
/// (the rider's hands and feet) goes.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, AnimatorState> _states = new();
    /// <summary>
    /// Same states as the dictionary, in the order they were added; the first entry is the start
    /// state when no default is set.
    /// </summary>
    readonly List<AnimatorState> _stateOrder = new();
    readonly List<AnimatorStateTransition> _anyState = new();
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly HashSet<string> _triggers = new();
    /// <summary>
    /// Target lookup cached per track object, so each animator that plays a shared clip keeps its
    /// own targets.
    /// </summary>
    readonly Dictionary<AnimationTrack, Binding> _bindings = new();
    readonly HashSet<string> _warned = new();
    readonly List<Behaviour> _eventTargets = new();

    string? _defaultState;
    /// <summary>
    /// _next is set only while a cross-fade runs; _current stays the state being left until the
    /// fade ends.
    /// </summary>
    AnimatorState? _current, _next;
    /// <summary>
    /// Both playheads are seconds since the state's start and keep growing past the clip length;
    /// LocalTime wraps or clamps them for sampling.
    /// </summary>
    float _time, _nextTime, _fadeElapsed, _fadeDuration;
    bool _inclusiveStart, _nextInclusiveStart;
    /// <summary>
    /// Goes up whenever playback jumps (Enter, Rebind, restart on enable). Code that calls event
    /// handlers compares it before and after to learn whether a handler moved the state machine.
    /// Starting a fade leaves it unchanged.
    /// </summary>
    int _serial;
    bool _everEnabled;
    float _speed = 1f;

    // IK goals, written by the rider code in OnAnimatorIK / PoseUpdated
    readonly Vector3[] _ikPosition = new Vector3[4];
    readonly Quaternion[] _ikRotation = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    readonly float[] _ikPositionWeight = new float[4];
    readonly float[] _ikRotationWeight = new float[4];
    readonly List<Action<int>> _ikCalls = new();
    readonly List<Behaviour> _ikOwners = new();
    /// <summary>
    /// No component count equals -1, so the first IK pass scans.
    /// </summary>
    int _ikScanCount = -1;

    sealed class Binding
    {
        /// <summary>
        /// Null until found; a destroyed target is looked up again.
        /// </summary>
        public Transform? target;
        public long retryFrame;
    }

    /// <summary>Playback speed multiplier (0 holds the pose).</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Advance on real time, ignoring the time scale (pause menus).</summary>
    public bool unscaledTime { get; set; }

    /// <summary>Off (the default): switching the animator off and on again restarts its default state.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>Raised every LateUpdate after the clips were written to the transforms.</summary>
    public event Action<Animator>? PoseUpdated;

    // ---- states ----

    /// <summary>Adds a state; the first one added is the default state unless <see cref="defaultState"/> says otherwise.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null, float stateSpeed = 1f)
    {
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException("a state needs a name", nameof(stateName));
        if (_states.TryGetValue(stateName, out var existing))
        {
            // Adding a known name updates that state in place, so its transitions and references
            // held by callers stay valid.
            existing.clip = clip;
            existing.speed = stateSpeed;
            return existing;
        }
        var s = new AnimatorState(stateName, clip) { speed = float.IsFinite(stateSpeed) ? Math.Max(0f, stateSpeed) : 1f };
        _states[stateName] = s;
        _stateOrder.Add(s);
        _defaultState ??= stateName;
        return s;
    }

    public bool HasState(string stateName) => stateName != null && _states.ContainsKey(stateName);
    public AnimatorState? GetState(string stateName) => stateName != null && _states.TryGetValue(stateName, out var s) ? s : null;
    public IReadOnlyList<AnimatorState> states => _stateOrder;

    /// <summary>A transition that can fire whatever state is playing (checked before the state's own).</summary>
    public AnimatorStateTransition AddAnyStateTransition(string destinationState)
    {
        var t = new AnimatorStateTransition(destinationState ?? "");
        _anyState.Add(t);
        return t;
    }

    public string? defaultState
    {
        get => _defaultState;
        set
        {
            // Null is accepted and clears the default; Evaluate then starts with the first state
            // added.
            if (value != null && !_states.ContainsKey(value)) { Log.Warning($"---- Animator on '{name}': no state '{value}' to make the default"); return; }
            _defaultState = value;
        }
    }

    // ---- parameters ----

    public void SetFloat(string parameter, float value) { if (Valid(parameter)) _floats[parameter] = float.IsFinite(value) ? value : 0f; }
    /// <summary>
    /// A parameter that was not set reads as 0.
    /// </summary>
    public float GetFloat(string parameter) => parameter != null && _floats.TryGetValue(parameter, out var v) ? v : 0f;
    /// <summary>
    /// Each kind has its own store, so one name can hold a float and an int at once; number
    /// conditions then read the float.
    /// </summary>
    public void SetInteger(string parameter, int value) { if (Valid(parameter)) _ints[parameter] = value; }
    public int GetInteger(string parameter) => parameter != null && _ints.TryGetValue(parameter, out var v) ? v : 0;
    public void SetBool(string parameter, bool value) { if (Valid(parameter)) _bools[parameter] = value; }
    public bool GetBool(string parameter) => parameter != null && _bools.TryGetValue(parameter, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string parameter) { if (Valid(parameter)) _triggers.Add(parameter); }
    public void ResetTrigger(string parameter) { if (parameter != null) _triggers.Remove(parameter); }
    public bool GetTrigger(string parameter) => parameter != null && _triggers.Contains(parameter);

    bool Valid(string parameter)
    {
        if (!string.IsNullOrEmpty(parameter)) return true;
        Log.Warning($"---- Animator on '{name}': parameter without a name; ignored");
        return false;
    }

    // ---- playback ----

    /// <summary>Jumps to a state now, at a normalized time (0 = its start).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = GetState(stateName);
        if (s == null) { WarnOnce("play:" + stateName, $"---- Animator on '{name}': no state '{stateName}' to play"); return; }
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) normalizedTime = 0f;
        // Drops a running fade. Left in place, it would go on and replace the state entered here
        // when it finished.
        _next = null;
        // Converts passes to seconds: 0.5 in a state with a 2 second clip starts at 1 second. The
        // pose and the events at that time follow on the next Evaluate.
        Enter(s, normalizedTime * s.Length);
    }

    /// <summary>Blends from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var s = GetState(stateName);
        if (s == null) { WarnOnce("play:" + stateName, $"---- Animator on '{name}': no state '{stateName}' to play"); return; }
        // Written as a negated comparison so that NaN also ends up in the direct jump, along with
        // zero and negative lengths.
        if (_current == null || !(seconds > 0f)) { Play(stateName); return; }
        StartFade(s, seconds);
    }

    /// <summary>Back to the default state from its start; triggers are cleared, other parameters kept.</summary>
    public void Rebind()
    {
        // With no current state the next Evaluate enters the default one. The serial change below
        // makes an Evaluate that is already running stop when an event handler calls this.
        _current = null; _next = null;
        _time = _nextTime = 0f;
        _triggers.Clear();
        _serial++;
    }

    /// <summary>
    /// During a fade this still matches the state being left; before the first Evaluate it matches
    /// the default state.
    /// </summary>
    public bool IsInState(string stateName) => CurrentOrDefault()?.name == stateName;
    public string? GetCurrentStateName() => CurrentOrDefault()?.name;
    public bool IsInTransition => _next != null;

    /// <summary>Normalized time of the current state (see <see cref="AnimatorStateInfo.normalizedTime"/>).</summary>
    public float normalizedTime => _current == null ? 0f : _time / _current.Length;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        var s = CurrentOrDefault();
        if (s == null) return default;
        // A state without a clip reports length 0, although its normalized time counts one second
        // as a pass. When playback has not started, the default state is reported at time 0.
        return new AnimatorStateInfo
        {
            name = s.name,
            normalizedTime = s == _current ? _time / s.Length : 0f,
            length = s.clip?.length ?? 0f,
            loop = s.clip?.loop ?? false,
        };
    }

    AnimatorState? CurrentOrDefault() => _current ?? (_defaultState != null ? GetState(_defaultState) : null);

    // ---- IK goals ----

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _ikPosition[(int)goal] = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ikRotation[(int)goal] = rotation;
    /// <summary>
    /// The finite test comes first because Math.Clamp passes NaN through; NaN and infinities become
    /// 0.
    /// </summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[(int)goal] = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[(int)goal] = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPosition[(int)goal];
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ikRotation[(int)goal];
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[(int)goal];
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ikRotationWeight[(int)goal];

    // ---- life cycle ----

    protected override void OnEnable()
    {
        // The first enable skips the reset, so a state chosen with Play before then survives.
        // Unlike Rebind, this keeps triggers that are set.
        if (_everEnabled && !keepAnimatorStateOnDisable) { _current = null; _next = null; _time = _nextTime = 0f; _serial++; }
        _everEnabled = true;
    }

    protected override void LateUpdate()
    {
        float dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * _speed;
        Evaluate(dt);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and writes the pose (the runtime calls this every LateUpdate).</summary>
    public void Evaluate(float deltaTime)
    {
        // Playback time given from outside runs forward only; a negative or non-finite step
        // becomes 0, which still writes the pose and runs the IK pass.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        // An animator without states skips playback but still runs the IK callbacks and
        // PoseUpdated.
        if (_stateOrder.Count > 0)
        {
            if (_current == null)
            {
                var start = CurrentOrDefault() ?? _stateOrder[0];
                Enter(start, 0f);
            }
            // Read after Enter, which changes the serial itself; read earlier, the check below
            // would end every starting frame.
            int serial = _serial;
            Advance(_current!, ref _time, ref _inclusiveStart, deltaTime);
            // A handler jumped to another state, reset the animator or destroyed it. The rest of
            // the frame is dropped, including pose, IK and PoseUpdated, and the new state plays
            // from the next Evaluate.
            if (!Alive(serial)) return;
            if (_next != null)
            {
                // Both states move during a fade, so events of both clips fire.
                Advance(_next, ref _nextTime, ref _nextInclusiveStart, deltaTime);
                if (!Alive(serial)) return;
                _fadeElapsed += deltaTime;
                if (_fadeElapsed >= _fadeDuration)
                {
                    // The incoming state takes over with the time it has already played, so its
                    // motion continues without a jump. With a 0.25 second fade and steps of 0.125,
                    // this happens on the second step. Transitions are tested again from the next
                    // Evaluate.
                    _current = _next; _time = _nextTime; _inclusiveStart = _nextInclusiveStart;
                    _next = null;
                }
            }
            else TryTransition();
            // Comes after the transition test, so a switch without a fade shows the new state's
            // starting pose in the same frame.
            WritePose();
        }
        RunIK();
        PoseUpdated?.Invoke(this);
    }

    bool Alive(int serial) => !IsDestroyed && serial == _serial && _current != null;

    /// <summary>
    /// Does not touch _next: callers get here with no fade running or have just cleared it.
    /// </summary>
    void Enter(AnimatorState s, float time)
    {
        _current = s;
        _time = time;
        _inclusiveStart = true;   // events right at the start time fire on the first advance
        _serial++;
    }

    /// <summary>
    /// During a running fade this replaces the incoming state and restarts the blend from the state
    /// still in _current.
    /// </summary>
    void StartFade(AnimatorState s, float seconds)
    {
        _next = s;
        _nextTime = 0f;
        _nextInclusiveStart = true;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
    }

    /// <summary>
    /// Moves one playhead and fires the events it passed. The ref parameters point at the
    /// animator's own fields, so a handler that calls Play changes the same variables.
    /// </summary>
    void Advance(AnimatorState s, ref float time, ref bool inclusiveStart, float dt)
    {
        float from = time;
        float to = from + dt * s.speed;
        // Stored, like the cleared flag below, before any event fires. Writing either one
        // afterwards would overwrite the values a handler set through Play.
        time = to;
        bool inclusive = inclusiveStart;
        inclusiveStart = false;
        var clip = s.clip;
        if (clip == null || clip.EventList.Count == 0) return;
        // A step of zero length fires nothing, except on the first advance after entering, when
        // events exactly at the start time are due.
        if (to <= from && !inclusive) return;
        float len = clip.length;
        int serial = _serial;
        if (!clip.loop || len <= 0f)
        {
            foreach (var e in clip.EventList)
            {
                if (!InRange(e.time, from, to, inclusive)) continue;
                Fire(clip, e);
                // After a jump the remaining events belong to a state that is no longer playing at
                // this time, so they are dropped.
                if (_serial != serial || IsDestroyed) return;
            }
            return;
        }
        // A step can cross the loop point, so each pass it touches is checked. With a 2 second
        // clip and a step from 1.9 to 2.1, passes 0 and 1 are walked: an event at 1.95 fires in
        // pass 0 and one at 0 fires at 2.0 in pass 1.
        int firstPass = (int)MathF.Floor(from / len), lastPass = (int)MathF.Floor(to / len);
        // Keeps the latest passes: a step over passes 0 to 500 fires those from 400 to 500.
        if (lastPass - firstPass > 100) firstPass = lastPass - 100;   // a huge step still ends
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in clip.EventList)
            {
                float at = pass * len + e.time;
                if (!InRange(at, from, to, inclusive)) continue;
                Fire(clip, e);
                if (_serial != serial || IsDestroyed) return;
            }
        }
    }

    // Half-open (from, to]: an event exactly on a frame boundary fires in exactly one of the two frames.
    static bool InRange(float t, float from, float to, bool inclusiveFrom)
        => (inclusiveFrom ? t >= from : t > from) && t <= to;

    /// <summary>
    /// Calls the named method on the other live behaviours of this object; one warning is logged
    /// per clip and method if none took the call.
    /// </summary>
    void Fire(AnimationClip clip, AnimationEvent e)
    {
        _eventTargets.Clear();
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b != this && !b.IsDestroyed) _eventTargets.Add(b);
        bool any = false;
        var arg = e.Argument;
        // Iterates over a copy, because a handler that calls Evaluate can get back here and refill
        // the shared list.
        foreach (var b in _eventTargets.ToArray())
        {
            // An earlier handler of the same event may have destroyed this one.
            if (b.IsDestroyed) continue;
            // The compound assignment makes the call even when a receiver was already found, so
            // the event is not limited to the first one.
            any |= MethodCache.TryCall(b, e.functionName, arg);
        }
        if (!any) WarnOnce("event:" + clip.name + ":" + e.functionName, $"---- animation event '{e.functionName}' in clip '{clip.name}' has no receiver on '{name}'");
    }

    /// <summary>
    /// At most one transition fires per Evaluate: any-state ones first, then the state's own, each
    /// in the order added.
    /// </summary>
    void TryTransition()
    {
        var cur = _current!;
        foreach (var t in _anyState)
        {
            // With canTransitionToSelf left on, a bool condition that stays true fires again and
            // restarts the state; a trigger is used up by the first firing.
            if (!t.canTransitionToSelf && t.destinationState == cur.name) continue;
            if (TryFire(t, cur)) return;
        }
        foreach (var t in cur.TransitionList)
            if (TryFire(t, cur)) return;
    }

    bool TryFire(AnimatorStateTransition t, AnimatorState from)
    {
        // The small margin absorbs rounding in the summed frame times: with an exit time of 1, a
        // state at 0.999995 counts as finished.
        if (t.WaitsForExitTime && _time / from.Length < t.exitTime - 1e-5f) return false;
        foreach (var c in t.ConditionList) if (!Holds(c)) return false;
        // Looked up before the triggers are consumed, so a transition to a missing state leaves
        // them set.
        var dest = GetState(t.destinationState);
        if (dest == null)
        {
            WarnOnce("dest:" + t.destinationState, $"---- Animator on '{name}': transition to missing state '{t.destinationState}' ignored");
            return false;
        }
        // Runs once the transition is certain to fire; a trigger whose other conditions fail stays
        // set for a later frame.
        foreach (var c in t.ConditionList)
            if (c.mode == AnimatorConditionMode.If) _triggers.Remove(c.parameter);
        if (t.duration > 0f) StartFade(dest, t.duration);
        else Enter(dest, 0f);
        return true;
    }

    bool Holds(in AnimatorCondition c)
    {
        switch (c.mode)
        {
            case AnimatorConditionMode.If: return _triggers.Contains(c.parameter) || GetBool(c.parameter);
            case AnimatorConditionMode.IfNot: return !_triggers.Contains(c.parameter) && !GetBool(c.parameter);
            case AnimatorConditionMode.Greater: return Number(c.parameter) > c.threshold;
            case AnimatorConditionMode.Less: return Number(c.parameter) < c.threshold;
            case AnimatorConditionMode.Equals: return Number(c.parameter) == c.threshold;
            default: return Number(c.parameter) != c.threshold;
        }
    }

    /// <summary>
    /// Floats come first, then ints, then 0, so "less than 1" holds for a parameter that was not
    /// set. Bools are not read.
    /// </summary>
    float Number(string p) => _floats.TryGetValue(p, out var f) ? f : _ints.TryGetValue(p, out var i) ? i : 0f;

    // ---- writing the pose ----

    static float LocalTime(AnimatorState s, float time)
    {
        // Callers check that the state has a clip first.
        var clip = s.clip!;
        float len = clip.length;
        if (len <= 0f) return 0f;
        // Time past the end is held at the clip length, which keeps the last pose.
        if (!clip.loop) return Math.Min(time, len);
        // In a 2 second loop, 5.5 seconds samples at 1.5. The remainder keeps the sign of the
        // time, so -0.5, possible with a negative state speed, is moved to 1.5 below.
        float t = time % len;
        return t < 0f ? t + len : t;
    }

    void WritePose()
    {
        var a = _current!;
        var b = _next;
        // When fading into a state without a clip there is nothing to blend with, so the outgoing
        // clip is written at full strength until the fade ends.
        if (b == null || b.clip == null)
        {
            if (a.clip != null)
            {
                float ta = LocalTime(a, _time);
                foreach (var track in a.clip.TrackList) Write(track, track.Sample(ta));
            }
            return;
        }
        // Blend weight of the incoming clip, from 0 at the fade's start to 1.
        float w = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        float tb = LocalTime(b, _nextTime);
        if (a.clip != null)
        {
            float ta = LocalTime(a, _time);
            foreach (var track in a.clip.TrackList)
            {
                var va = track.Sample(ta);
                var other = Match(b.clip, track);
                // Tracks found in both clips are mixed; one that only the outgoing clip has keeps
                // its full value. An active flag going from 1 to 0 turns off at weight 0.5, since
                // the value must be above 0.5. The outgoing track's axis mask applies.
                Write(track, other != null ? Vector3.Lerp(va, other.Sample(tb), w) : va);
            }
        }
        // Tracks that only the incoming clip has are written at full value from the start of the
        // fade.
        foreach (var track in b.clip.TrackList)
            if (a.clip == null || Match(a.clip, track) == null) Write(track, track.Sample(tb));
    }

    /// <summary>
    /// The first match is enough, because AnimationClip.Track keeps one track per path and
    /// property.
    /// </summary>
    static AnimationTrack? Match(AnimationClip clip, AnimationTrack track)
    {
        foreach (var t in clip.TrackList) if (t.path == track.path && t.property == track.property) return t;
        return null;
    }

    void Write(AnimationTrack track, Vector3 v)
    {
        var target = Resolve(track);
        if (target == null) return;
        switch (track.property)
        {
            case AnimatedProperty.localPosition:
            {
                var cur = target.localPosition;
                var nv = Mask(track, cur, v);
                // An unchanged value skips the setter.
                if (nv != cur) target.localPosition = nv;
                break;
            }
            case AnimatedProperty.localScale:
            {
                var cur = target.localScale;
                var nv = Mask(track, cur, v);
                if (nv != cur) target.localScale = nv;
                break;
            }
            case AnimatedProperty.localEulerAngles:
            {
                // The current angles are read only when some axis is masked and must be kept.
                var euler = track.x && track.y && track.z ? v : Mask(track, target.localEulerAngles, v);
                var q = VecUtil.Euler(euler);
                // Compares rotations instead of angles, since different angles can mean the same
                // rotation (0 and 360 degrees). The absolute value is needed because a quaternion
                // and its negative are also the same rotation.
                if (MathF.Abs(Quaternion.Dot(q, target.localRotation)) < 1f - 1e-7f) target.localEulerAngles = euler;
                break;
            }
            default:
            {
                // Uses x alone; the track's axis flags have no effect here.
                bool on = v.X > 0.5f;
                if (target.gameObject.activeSelf != on) target.gameObject.SetActive(on);
                break;
            }
        }
    }

    static Vector3 Mask(AnimationTrack t, Vector3 cur, Vector3 v)
        => new(t.x ? v.X : cur.X, t.y ? v.Y : cur.Y, t.z ? v.Z : cur.Z);

    Transform? Resolve(AnimationTrack track)
    {
        // The lowest possible retry frame lets the first lookup through at once.
        if (!_bindings.TryGetValue(track, out var b)) { b = new Binding { retryFrame = long.MinValue }; _bindings[track] = b; }
        // A found target is kept until it is destroyed, so moving or renaming the child does not
        // change the binding.
        if (b.target != null && !b.target.IsDestroyed) return b.target;
        if (Time.frameCount < b.retryFrame) return null;
        b.target = track.path.Length == 0 ? transform : transform.Find(track.path);
        if (b.target == null)
        {
            // Missing children are searched for once every 60 frames instead of every frame; until
            // then the track is skipped.
            b.retryFrame = Time.frameCount + 60;   // look again now and then: the child may turn up later
            WarnOnce("path:" + track.path, $"---- Animator on '{name}': no child '{track.path}' to animate");
        }
        return b.target;
    }

    // ---- IK pass ----

    void RunIK()
    {
        var comps = gameObject.Components;
        // The callback list is rebuilt when the number of components differs from the last scan.
        if (comps.Count != _ikScanCount) ScanIK();
        for (int i = 0; i < _ikCalls.Count; i++)
        {
            var owner = _ikOwners[i];
            // Disabled behaviours stay in the list and are called again once enabled.
            if (owner.IsDestroyed || !owner.isActiveAndEnabled) continue;
            try { _ikCalls[i](0); }
            catch (Exception e) when (!Runtime.RethrowExceptions)
            {
                Log.Error($"---- {owner.GetType().Name}.OnAnimatorIK on '{name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    void ScanIK()
    {
        // The two lists run in parallel: the call at an index belongs to the owner at the same
        // index.
        _ikCalls.Clear(); _ikOwners.Clear();
        var comps = gameObject.Components;
        _ikScanCount = comps.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b == this) continue;
            var m = MethodCache.Find(b.GetType(), "OnAnimatorIK");
            if (m == null) continue;
            var ps = m.GetParameters();
            // Accepts OnAnimatorIK(int) or a version without parameters, wrapped to ignore the
            // index. Binding a delegate here avoids a reflection call per frame.
            if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) _ikCalls.Add(m.CreateDelegate<Action<int>>(b));
            else if (ps.Length == 0) { var a = m.CreateDelegate<Action>(b); _ikCalls.Add(_ => a()); }
            else continue;
            // Reached only when a call was added, which keeps the indexes matched.
            _ikOwners.Add(b);
        }
    }

    /// <summary>
    /// Keys start with the kind of problem (play, event, dest, path), so equal names of different
    /// kinds do not silence each other. They are remembered for the animator's lifetime.
    /// </summary>
    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }
}
