using System.Numerics;

namespace RampRider.Engine;

public enum ParticleKind { Snow, Rain, Shards, Sparks, Smoke, Dust, SpeedLines }

/// <summary>
/// Particles that live in the game world: weather that falls around the camera, bursts (glass
/// shards, explosions) and streams (<see cref="rate"/> above 0: dust thrown up by a wheel, streaks
/// past the camera). Simulated here, drawn by the back end.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle { public Vector3 position, velocity; public float life, size; }

    public ParticleKind kind = ParticleKind.Snow;
    public Color color = Color.White;
    /// <summary>Particles kept alive for weather; burst count for bursts.</summary>
    public int maxParticles = 600;
    /// <summary>Weather fills a box of this size around the camera (or this object).</summary>
    public Vector3 area = new(60f, 30f, 60f);
    public bool followCamera = true;
    public bool burst;
    public float burstSpeed = 8f;
    public float lifetime = 2f;
    public float gravity = 9.8f;
    public float particleSize = 0.08f;

    /// <summary>A stream: particles are born at this object at <see cref="rate"/>, fall and fade.</summary>
    public bool stream;
    /// <summary>A stream's particles a second (0: none born now).</summary>
    public float rate;
    /// <summary>A stream's particles start with this velocity (world space), plus up to <see cref="spread"/> in any direction.</summary>
    public Vector3 emitVelocity;
    public float spread = 1f;
    /// <summary>A stream's particles are born anywhere in this box around the object (its own axes).</summary>
    public Vector3 emitBox;
    /// <summary>None are born closer than this to the object's forward axis (a ring around the view).</summary>
    public float emitHole;
    float _owed;

    /// <summary>Its particles fade as they age (bursts and streams; weather lives on).</summary>
    public bool Ageing => burst || stream;

    Particle[] _p = Array.Empty<Particle>();
    int _count;
    Vector3 _centre;

    static readonly List<ParticleEmitter> All = new();
    public static IReadOnlyList<ParticleEmitter> Active => All;
    public ReadOnlySpan<Particle> Particles => _p.AsSpan(0, _count);

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        if (stream && !burst) { StartStream(); return; }
        int n = Math.Max(1, (int)(maxParticles * (burst ? 1f : QualitySettings.ParticleFraction)));
        if (_p.Length < maxParticles) _p = new Particle[maxParticles];
        _count = n;
        _centre = Centre();
        for (int i = 0; i < _count; i++) _p[i] = Spawn(initial: true);
    }

    protected override void OnDisable() { All.Remove(this); }
    internal static void ResetAll() => All.Clear();

    Vector3 Centre() => followCamera && Camera.Current is { } cam ? cam.transform.position : transform.position;

    Particle Spawn(bool initial)
    {
        if (burst)
        {
            var dir = new Vector3(Rand.Range(-1f, 1f), Rand.Range(0.2f, 1.2f), Rand.Range(-1f, 1f));
            return new Particle
            {
                position = transform.position,
                velocity = Vector3.Normalize(dir) * burstSpeed * Rand.Range(0.4f, 1f),
                life = lifetime * Rand.Range(0.6f, 1f),
                size = particleSize * Rand.Range(0.6f, 1.4f),
            };
        }
        float y = initial ? Rand.Range(-area.Y * 0.5f, area.Y * 0.5f) : area.Y * 0.5f;
        var pos = _centre + new Vector3(Rand.Range(-area.X * 0.5f, area.X * 0.5f), y, Rand.Range(-area.Z * 0.5f, area.Z * 0.5f));
        var vel = kind == ParticleKind.Rain
            ? new Vector3(0.8f, -22f * Rand.Range(0.85f, 1.15f), 0.3f)
            : new Vector3(Rand.Range(-0.6f, 0.6f), -1.6f * Rand.Range(0.7f, 1.3f), Rand.Range(-0.6f, 0.6f));
        return new Particle { position = pos, velocity = vel, life = 1e9f, size = particleSize * Rand.Range(0.7f, 1.3f) };
    }

    // Optimised from the first call: its loop over thousands of particles would otherwise be
    // recompiled in the middle of a ride.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (stream && !burst)
        {
            Stream(dt);
            return;
        }
        _centre = Centre();
        var half = area * 0.5f;
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            p.position += p.velocity * dt;
            if (burst)
            {
                p.velocity.Y -= gravity * dt;
                p.life -= dt;
                if (p.life <= 0f) continue;
                _p[alive++] = p;
                continue;
            }
            // Weather: drift with the wind; wrap around the camera so the box follows it.
            if (kind == ParticleKind.Snow) p.position.X += MathF.Sin((Time.time + i) * 1.3f) * 0.4f * dt;
            var rel = p.position - _centre;
            if (rel.Y < -half.Y) p = Spawn(initial: false);
            else
            {
                if (rel.X < -half.X) p.position.X += area.X; else if (rel.X > half.X) p.position.X -= area.X;
                if (rel.Z < -half.Z) p.position.Z += area.Z; else if (rel.Z > half.Z) p.position.Z -= area.Z;
            }
            alive++;
        }
        _count = alive;
        if (burst && _count == 0) enabled = false;
    }

    void StartStream()
    {
        if (_p.Length < maxParticles) _p = new Particle[maxParticles];
        _count = 0;
        _owed = 0f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Stream(float dt)
    {
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            p.position += p.velocity * dt;
            p.velocity.Y -= gravity * dt;
            p.life -= dt;
            if (p.life > 0f) _p[alive++] = p;
        }
        _count = alive;
        // Born only while a rate is asked for; what is in the air lives out its life.
        _owed = rate > 0f ? _owed + rate * dt : 0f;
        var t = transform;
        var rot = t.rotation;
        var origin = t.position;
        while (_owed >= 1f && _count < _p.Length)
        {
            _owed -= 1f;
            var local = new Vector3(Rand.Range(-0.5f, 0.5f) * emitBox.X, Rand.Range(-0.5f, 0.5f) * emitBox.Y, Rand.Range(-0.5f, 0.5f) * emitBox.Z);
            if (emitHole > 0f)
            {
                var across = new Vector2(local.X, local.Y);
                float r = across.Length();
                if (r < emitHole)
                {
                    across = r > 1e-3f ? across / r : new Vector2(1f, 0f);
                    across *= emitHole + Rand.Range(0f, 0.5f);
                    local = new Vector3(across.X, across.Y, local.Z);
                }
            }
            var jitter = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)) * spread;
            _p[_count++] = new Particle
            {
                position = origin + Vector3.Transform(local, rot),
                velocity = emitVelocity + jitter,
                life = lifetime * Rand.Range(0.6f, 1f),
                size = particleSize * Rand.Range(0.7f, 1.3f),
            };
        }
        if (_owed > 1f) _owed = 1f;
    }

    /// <summary>Starts a burst again from this object's position.</summary>
    public void Emit()
    {
        burst = true;
        if (_p.Length < maxParticles) _p = new Particle[maxParticles];
        _count = maxParticles;
        for (int i = 0; i < _count; i++) _p[i] = Spawn(initial: true);
        if (!enabled) enabled = true;
    }
}
