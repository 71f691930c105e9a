using System.Numerics;

namespace RampRider.Engine;

/// <summary>What a track drives on its target transform.</summary>
public enum AnimatedProperty
{
    localPosition,
    localEulerAngles,
    localScale,
    /// <summary>The target object is active while the value's x is above 0.5.</summary>
    active,
}

/// <summary>How values between two keys are found.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Cubic through the neighbouring keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

public readonly record struct AnimationKey(float time, Vector3 value);

/// <summary>
/// Keys for one property of one transform. <see cref="path"/> is the target relative to the
/// animator's object: "" for the object itself, "Arm/Hand" for a grandchild.
/// </summary>
public sealed class AnimationTrack
{
    readonly List<AnimationKey> _keys = new();

    public string path { get; }
    public AnimatedProperty property { get; }
    public KeyInterpolation interpolation { get; set; }
    /// <summary>Which components the track writes; the others keep whatever the transform has.</summary>
    public bool x { get; set; } = true;
    public bool y { get; set; } = true;
    public bool z { get; set; } = true;

    public AnimationTrack(string path, AnimatedProperty property, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        this.path = path ?? "";
        this.property = property;
        this.interpolation = interpolation;
    }

    public IReadOnlyList<AnimationKey> keys => _keys;

    /// <summary>Adds a key, keeping the keys in time order.</summary>
    public AnimationTrack Key(float time, Vector3 value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value.X + value.Y + value.Z))
        {
            Log.Warning($"---- animation key at {time} on '{path}' {property} is not finite; skipped");
            return this;
        }
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].time > time) i--;
        if (i > 0 && _keys[i - 1].time == time) _keys[i - 1] = new AnimationKey(time, value);
        else _keys.Insert(i, new AnimationKey(time, value));
        return this;
    }

    public AnimationTrack Key(float time, float x, float y, float z) => Key(time, new Vector3(x, y, z));

    /// <summary>Writes only the given axes (an x-only track leaves y and z alone).</summary>
    public AnimationTrack Axes(bool x, bool y, bool z) { this.x = x; this.y = y; this.z = z; return this; }

    public float endTime => _keys.Count == 0 ? 0f : _keys[^1].time;

    public Vector3 Sample(float t)
    {
        int n = _keys.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || t <= _keys[0].time) return _keys[0].value;
        if (t >= _keys[n - 1].time) return _keys[n - 1].value;
        int lo = 0, top = n - 1;
        while (lo < top)   // first key with time > t
        {
            int mid = (lo + top) >> 1;
            if (_keys[mid].time > t) top = mid; else lo = mid + 1;
        }
        int hi = lo;
        var k0 = _keys[hi - 1]; var k1 = _keys[hi];
        float span = k1.time - k0.time;
        float u = span > 0f ? (t - k0.time) / span : 1f;
        switch (interpolation)
        {
            case KeyInterpolation.Constant:
                return k0.value;
            case KeyInterpolation.Smooth:
            {
                // Cubic Hermite with Catmull-Rom tangents; flat tangents at the ends so a clip eases in and out.
                Vector3 m0 = hi - 2 >= 0 ? Tangent(_keys[hi - 2], k1) * span : Vector3.Zero;
                Vector3 m1 = hi + 1 < n ? Tangent(k0, _keys[hi + 1]) * span : Vector3.Zero;
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                return k0.value * h00 + m0 * h10 + k1.value * h01 + m1 * h11;
            }
            default:
                return Vector3.Lerp(k0.value, k1.value, u);
        }
    }

    static Vector3 Tangent(AnimationKey a, AnimationKey b)
    {
        float dt = b.time - a.time;
        return dt > 0f ? (b.value - a.value) / dt : Vector3.Zero;
    }
}

/// <summary>
/// A method call placed at a time in a clip. The animator calls <see cref="functionName"/> on the
/// behaviours of its object when the playhead crosses <see cref="time"/>, with the parameter if
/// one is set.
/// </summary>
public sealed class AnimationEvent
{
    public enum ParameterKind { None, Float, Int, String }

    public float time { get; set; }
    public string functionName { get; set; } = "";
    public ParameterKind parameterKind { get; set; }
    public float floatParameter { get; set; }
    public int intParameter { get; set; }
    public string? stringParameter { get; set; }

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }

    internal object? Argument => parameterKind switch
    {
        ParameterKind.Float => floatParameter,
        ParameterKind.Int => intParameter,
        ParameterKind.String => stringParameter,
        _ => null,
    };
}

/// <summary>Keyframed transform tracks plus events, played by an <see cref="Animator"/> state.</summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();
    float? _length;

    public string name { get; set; }
    /// <summary>A looping clip starts again from 0 at its end; a non-looping one holds its last pose.</summary>
    public bool loop { get; set; }

    public AnimationClip(string name = "Clip", bool loop = false) { this.name = name; this.loop = loop; }

    /// <summary>Seconds; the last key or event time unless set.</summary>
    public float length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            float l = 0f;
            foreach (var t in _tracks) l = Math.Max(l, t.endTime);
            foreach (var e in _events) l = Math.Max(l, e.time);
            return l;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : null;
    }

    public IReadOnlyList<AnimationTrack> tracks => _tracks;
    public IReadOnlyList<AnimationEvent> events => _events;
    // The animator walks these every frame; the concrete lists enumerate without allocating.
    internal List<AnimationTrack> TrackList => _tracks;
    internal List<AnimationEvent> EventList => _events;

    /// <summary>Starts a track (or returns the existing one) for the property of the transform at <paramref name="path"/>.</summary>
    public AnimationTrack Track(string path, AnimatedProperty property, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        path ??= "";
        foreach (var t in _tracks)
            if (t.path == path && t.property == property) { t.interpolation = interpolation; return t; }
        var track = new AnimationTrack(path, property, interpolation);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Adds a whole track at once: (time, value) pairs.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, KeyInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        var t = Track(path, property, interpolation);
        foreach (var (time, value) in keys) t.Key(time, value);
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e == null || string.IsNullOrEmpty(e.functionName) || !float.IsFinite(e.time))
        {
            Log.Warning($"---- animation event without a method name or with an unusable time in clip '{name}'; skipped");
            return this;
        }
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public AnimationClip AddEvent(float time, string functionName, float parameter)
        => AddEvent(new AnimationEvent(time, functionName) { parameterKind = AnimationEvent.ParameterKind.Float, floatParameter = parameter });

    public AnimationClip AddEvent(float time, string functionName, int parameter)
        => AddEvent(new AnimationEvent(time, functionName) { parameterKind = AnimationEvent.ParameterKind.Int, intParameter = parameter });

    public AnimationClip AddEvent(float time, string functionName, string parameter)
        => AddEvent(new AnimationEvent(time, functionName) { parameterKind = AnimationEvent.ParameterKind.String, stringParameter = parameter });
}
