using System.Numerics;

using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Flags of one recorded sample.</summary>
[Flags]
public enum PoseFlags : byte
{
    None = 0,
    Boost = 1,
    Grounded = 2,
    Crashed = 4,
    /// <summary>The stunt double rides instead of the rider (cinematic shots).</summary>
    Stunt = 8,
}

/// <summary>What happened at a moment of a run, besides the pose.</summary>
public enum RunEventKind : byte
{
    Crash = 1,
    Reset = 2,
    /// <summary>A coin or star was collected; <see cref="RunEvent.Name"/> is the pick-up's object name.</summary>
    Pickup = 3,
    /// <summary>A save point was passed; <see cref="RunEvent.Value"/> is its number (1, 2, ...).</summary>
    SavePoint = 4,
    /// <summary>A level trigger fired (track arranger, glass, bomb); <see cref="RunEvent.Name"/> is its object name.</summary>
    Trigger = 5,
    Finish = 6,
}

/// <summary>One recorded event, at a sample of the run.</summary>
public struct RunEvent
{
    /// <summary>Index of the sample it happened at.</summary>
    public int Sample;
    /// <summary>The level clock at that moment, milliseconds.</summary>
    public int ClockMs;
    public RunEventKind Kind;
    public string? Name;
    public int Value;
}

/// <summary>
/// One sample as it is kept and stored: quantised, so recording is a handful of integer writes and
/// a stored run reads back exactly. Positions are millimetres, rotations a unit quaternion in
/// 1/32767 steps, angles in 1/256 turns, the rest in small fixed steps.
/// </summary>
public struct PackedPose
{
    public int X, Y, Z;
    public short QX, QY, QZ, QW;
    /// <summary>The level clock, milliseconds (it stops while the clock is held).</summary>
    public int ClockMs;
    /// <summary>Wheel turn, 1/256 of a turn.</summary>
    public byte SpinFront, SpinRear;
    /// <summary>Wheel travel on the springs, 5 mm steps.</summary>
    public sbyte SuspFront, SuspRear;
    /// <summary>Fork turn, quarter degrees.</summary>
    public sbyte Steer;
    /// <summary>Rider lean −1..1 in 1/127 steps; tuck and air 0..1 in 1/255 steps.</summary>
    public sbyte Lean;
    public byte Tuck, Air;
    public PoseFlags Flags;
}

/// <summary>A sample read back as numbers.</summary>
public struct RunPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float ClockSeconds;
    /// <summary>Degrees, 0..360.</summary>
    public float SpinFront, SpinRear;
    /// <summary>Metres.</summary>
    public float SuspFront, SuspRear;
    /// <summary>Fork turn, degrees.</summary>
    public float Steer;
    public float Lean, Tuck, Air;
    public PoseFlags Flags;
}

/// <summary>
/// A recorded run of a level: a header (level, bike, the level file's checksum, finish time) and
/// the bike and rider sampled at <see cref="SampleRate"/> per second of game time, with its
/// events. The recorder fills one of these in place while riding (nothing is allocated per sample
/// until the preallocated room runs out); <see cref="RecordingFile"/> stores and reads it.
/// </summary>
public sealed class RunRecording
{
    public const int SampleRate = 50;
    public const float SampleInterval = 1f / SampleRate;
    /// <summary>Two hours of samples; a run that long stops recording rather than eat memory.</summary>
    public const int MaxSamples = SampleRate * 7200;
    public const int MaxEvents = 100_000;

    public int Level;
    public int Bike;
    public uint LevelChecksum;
    /// <summary>The level clock at the finish, milliseconds; −1 when the run did not finish.</summary>
    public int FinishMs = -1;

    PackedPose[] _samples;
    int _count;
    RunEvent[] _events;
    int _eventCount;

    public RunRecording(int sampleCapacity = SampleRate * 60, int eventCapacity = 256)
    {
        _samples = new PackedPose[Math.Clamp(sampleCapacity, 16, MaxSamples)];
        _events = new RunEvent[Math.Clamp(eventCapacity, 16, MaxEvents)];
    }

    public int Count => _count;
    public int EventCount => _eventCount;
    public bool Finished => FinishMs >= 0;
    /// <summary>Length of the run in game time, milliseconds (one sample interval per sample).</summary>
    public int DurationMs => (int)((long)_count * 1000 / SampleRate);
    public float DurationSeconds => _count * SampleInterval;
    public bool Full => _count >= MaxSamples;

    public ref readonly PackedPose this[int index] => ref _samples[index];
    public ReadOnlySpan<PackedPose> Samples => _samples.AsSpan(0, _count);
    public ReadOnlySpan<RunEvent> Events => _events.AsSpan(0, _eventCount);

    /// <summary>Empties it for another run, keeping its room.</summary>
    public void Clear(int level = 0, int bike = 0, uint levelChecksum = 0)
    {
        _count = 0;
        _eventCount = 0;
        Level = level;
        Bike = bike;
        LevelChecksum = levelChecksum;
        FinishMs = -1;
        Array.Clear(_events);
    }

    /// <summary>Adds a sample; false once <see cref="MaxSamples"/> is reached.</summary>
    public bool Add(in PackedPose pose)
    {
        if (_count >= _samples.Length)
        {
            if (_count >= MaxSamples) return false;
            // Out of the preallocated room (a very long run): grow once, by half.
            Array.Resize(ref _samples, Math.Min(MaxSamples, _samples.Length + _samples.Length / 2));
        }
        var p = pose;
        if (_count > 0)
        {
            // q and −q are the same turn; keep the sign steady so the stored steps stay small.
            ref readonly var prev = ref _samples[_count - 1];
            if ((long)prev.QX * p.QX + (long)prev.QY * p.QY + (long)prev.QZ * p.QZ + (long)prev.QW * p.QW < 0)
            {
                p.QX = (short)-p.QX; p.QY = (short)-p.QY; p.QZ = (short)-p.QZ; p.QW = (short)-p.QW;
            }
        }
        _samples[_count++] = p;
        return true;
    }

    public bool AddEvent(RunEventKind kind, int clockMs, string? name = null, int value = 0)
    {
        if (_eventCount >= _events.Length)
        {
            if (_eventCount >= MaxEvents) return false;
            Array.Resize(ref _events, Math.Min(MaxEvents, _events.Length * 2));
        }
        _events[_eventCount++] = new RunEvent { Sample = Math.Max(0, _count - 1), ClockMs = clockMs, Kind = kind, Name = name, Value = value };
        return true;
    }

    /// <summary>Takes the samples of a file as they were stored.</summary>
    internal void SetSamples(PackedPose[] samples)
    {
        _samples = samples.Length > 0 ? samples : new PackedPose[16];
        _count = samples.Length;
    }

    /// <summary>Adds an event at a given sample (reading a file).</summary>
    internal void AddEventAt(in RunEvent e)
    {
        if (_eventCount >= _events.Length) Array.Resize(ref _events, Math.Min(MaxEvents, _events.Length * 2));
        _events[_eventCount++] = e;
    }

    // ---- quantising ----

    public const float PositionStep = 0.001f;
    public const float SuspStep = 0.005f;
    public const float SteerStep = 0.25f;

    public static PackedPose Pack(in RunPose p)
    {
        var q = p.Rotation;
        float len = q.Length();
        q = len > 1e-6f && float.IsFinite(len) ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
        return new PackedPose
        {
            X = Mm(p.Position.X), Y = Mm(p.Position.Y), Z = Mm(p.Position.Z),
            QX = Unit(q.X), QY = Unit(q.Y), QZ = Unit(q.Z), QW = Unit(q.W),
            ClockMs = float.IsFinite(p.ClockSeconds) ? (int)MathF.Round(Math.Clamp(p.ClockSeconds, -2e6f, 2e6f) * 1000f) : 0,
            SpinFront = Turn(p.SpinFront), SpinRear = Turn(p.SpinRear),
            SuspFront = SByte(p.SuspFront / SuspStep), SuspRear = SByte(p.SuspRear / SuspStep),
            Steer = SByte(p.Steer / SteerStep),
            Lean = SByte(p.Lean * 127f),
            Tuck = Byte01(p.Tuck), Air = Byte01(p.Air),
            Flags = p.Flags,
        };
    }

    public static RunPose Unpack(in PackedPose s) => new()
    {
        Position = new Vector3(s.X * PositionStep, s.Y * PositionStep, s.Z * PositionStep),
        Rotation = Normalised(new Quaternion(s.QX / 32767f, s.QY / 32767f, s.QZ / 32767f, s.QW / 32767f)),
        ClockSeconds = s.ClockMs / 1000f,
        SpinFront = s.SpinFront * (360f / 256f), SpinRear = s.SpinRear * (360f / 256f),
        SuspFront = s.SuspFront * SuspStep, SuspRear = s.SuspRear * SuspStep,
        Steer = s.Steer * SteerStep,
        Lean = s.Lean / 127f, Tuck = s.Tuck / 255f, Air = s.Air / 255f,
        Flags = s.Flags,
    };

    /// <summary>Sample <paramref name="index"/> as numbers (clamped to the run).</summary>
    public RunPose PoseAtSample(int index)
    {
        if (_count == 0) return new RunPose { Rotation = Quaternion.Identity };
        return Unpack(_samples[Math.Clamp(index, 0, _count - 1)]);
    }

    /// <summary>The pose at <paramref name="seconds"/> of run time (sample time), between the two samples around it.</summary>
    public RunPose PoseAtRunTime(double seconds)
    {
        if (_count == 0) return new RunPose { Rotation = Quaternion.Identity };
        double f = Math.Max(0.0, seconds) * SampleRate;
        int i = (int)Math.Floor(f + 1e-6);
        if (i >= _count - 1) return PoseAtSample(_count - 1);
        float u = (float)Math.Max(0.0, f - i);
        return u < 1e-5f ? Unpack(_samples[i]) : Lerp(Unpack(_samples[i]), Unpack(_samples[i + 1]), u);
    }

    /// <summary>
    /// The pose when the level clock read <paramref name="clockSeconds"/>: the ghost follows the
    /// clock the player sees, so time the clock stood still (help, revive offer) is skipped.
    /// </summary>
    public RunPose PoseAtClock(float clockSeconds) => PoseAtRunTime(RunTimeAtClock(clockSeconds));

    /// <summary>Run time (seconds) at which the level clock first reached <paramref name="clockSeconds"/>.</summary>
    public float RunTimeAtClock(float clockSeconds)
    {
        if (_count == 0) return 0f;
        int ms = (int)MathF.Round(clockSeconds * 1000f);
        // Last sample whose clock is at or before ms.
        int lo = 0, hi = _count - 1;
        if (ms <= _samples[0].ClockMs) return 0f;
        if (ms >= _samples[hi].ClockMs) return FirstAtClock(hi) * SampleInterval;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_samples[mid].ClockMs <= ms) lo = mid; else hi = mid - 1;
        }
        int a = FirstAtClock(lo);
        int next = lo + 1;
        int span = _samples[next].ClockMs - _samples[a].ClockMs;
        float frac = span > 0 ? (ms - _samples[a].ClockMs) / (float)span : 0f;
        return (a + frac * (next - a)) * SampleInterval;
    }

    /// <summary>The first sample of the run of samples with the same clock as <paramref name="i"/> (the clock held).</summary>
    int FirstAtClock(int i)
    {
        int c = _samples[i].ClockMs;
        while (i > 0 && _samples[i - 1].ClockMs == c) i--;
        return i;
    }

    public static RunPose Lerp(in RunPose a, in RunPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // A reset teleports the bike: no sliding between the two places.
        if (Vector3.DistanceSquared(a.Position, b.Position) > 25f) return t < 0.5f ? a : b;
        return new RunPose
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
            ClockSeconds = a.ClockSeconds + (b.ClockSeconds - a.ClockSeconds) * t,
            SpinFront = LerpAngle(a.SpinFront, b.SpinFront, t),
            SpinRear = LerpAngle(a.SpinRear, b.SpinRear, t),
            SuspFront = a.SuspFront + (b.SuspFront - a.SuspFront) * t,
            SuspRear = a.SuspRear + (b.SuspRear - a.SuspRear) * t,
            Steer = a.Steer + (b.Steer - a.Steer) * t,
            Lean = a.Lean + (b.Lean - a.Lean) * t,
            Tuck = a.Tuck + (b.Tuck - a.Tuck) * t,
            Air = a.Air + (b.Air - a.Air) * t,
            Flags = t < 0.5f ? a.Flags : b.Flags,
        };
    }

    static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        float r = (a + d * t) % 360f;
        return r < 0f ? r + 360f : r;
    }

    static Quaternion Normalised(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    static int Mm(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -2e6f, 2e6f) / PositionStep) : 0;
    static short Unit(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767);
    static byte Turn(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0;
        float t = degrees / 360f;
        t -= MathF.Floor(t);
        return (byte)((int)MathF.Round(t * 256f) & 255);
    }
    static sbyte SByte(float v) => float.IsFinite(v) ? (sbyte)Math.Clamp((int)MathF.Round(v), -127, 127) : (sbyte)0;
    static byte Byte01(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : (byte)0;
}
