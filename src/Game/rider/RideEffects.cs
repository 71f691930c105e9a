using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// What makes speed show: dust (sand, snow, spray in the rain) thrown up by the rear wheel, more of
/// it the faster the bike goes; sparks where the body scrapes something; streaks past the camera
/// while the boost pushes; a dip of the camera on a hard landing. All of it is left out with the
/// reduced-motion setting.
/// </summary>
public sealed class RideEffects : MonoBehaviour
{
    /// <summary>Settings key: true leaves out dust, sparks and speed streaks.</summary>
    public const string ReducedMotionKey = "graphics.reducedMotion";
    /// <summary>Below this speed (m/s) the wheel throws nothing.</summary>
    public const float DustSpeed = 6f;

    public BikeControl? bike;
    public ParticleEmitter? Dust { get; private set; }
    public ParticleEmitter? Sparks { get; private set; }
    public ParticleEmitter? Streaks { get; private set; }
    /// <summary>Sparks thrown so far.</summary>
    public int Scrapes { get; private set; }

    static bool? _reduced;
    /// <summary>Whether the reduced-motion setting is on for this run (read once).</summary>
    public static bool ReducedMotion => _reduced ??= Settings.GetBool(ReducedMotionKey, false);
    internal static void ResetProcess() => _reduced = null;

    /// <summary>Puts the effects on a bike riding in environment <paramref name="env"/>; null with reduced motion.</summary>
    public static RideEffects? On(BikeControl bike, int env)
    {
        if (ReducedMotion) return null;
        var fx = bike.gameObject.AddComponent<RideEffects>();
        fx.bike = bike;
        fx.Build(env);
        return fx;
    }

    /// <summary>What the rear wheel throws up in an environment: its colour and whether it falls like snow.</summary>
    public static (Color colour, ParticleKind kind) ThrownBy(int env) => env switch
    {
        Environments.Snow => (new Color(0.96f, 0.98f, 1f, 0.85f), ParticleKind.Snow),
        Environments.Rain => (new Color(0.78f, 0.85f, 0.93f, 0.55f), ParticleKind.Dust),
        Environments.Desert => (new Color(0.88f, 0.74f, 0.52f, 0.6f), ParticleKind.Dust),
        _ => (new Color(0.72f, 0.66f, 0.56f, 0.45f), ParticleKind.Dust),
    };

    void Build(int env)
    {
        var (colour, kind) = ThrownBy(env);
        Dust = Emitter("WheelDust", kind, colour, max: 90, life: 0.8f, size: kind == ParticleKind.Snow ? 0.12f : 0.3f, gravity: kind == ParticleKind.Snow ? 3f : 1.2f, em =>
        {
            em.stream = true;
            em.spread = 0.8f;
            em.emitBox = new Vector3(0.25f, 0.05f, 0.2f);
        });
        // Fired by Emit at a knock; idle until then.
        Sparks = Emitter("ScrapeSparks", ParticleKind.Sparks, new Color(1f, 0.78f, 0.35f, 1f), max: 40, life: 0.45f, size: 0.06f, gravity: 9.8f, em =>
        {
            em.burst = true;
            em.burstSpeed = 6f;
            em.enabled = false;
        });
        Streaks = Emitter("SpeedStreaks", ParticleKind.SpeedLines, new Color(1f, 1f, 1f, 0.8f), max: 80, life: 0.45f, size: 0.08f, gravity: 0f, em =>
        {
            em.stream = true;
            em.spread = 0.5f;
            em.emitBox = new Vector3(10f, 6f, 8f);
            em.emitHole = 2.6f;
        });
        // Streaks are laid in the view's space; the emitter is moved to the camera each frame.
        Streaks.transform.SetParent(null, true);
    }

    /// <summary>An emitter on a child object, set up whole before it is first enabled (it reads its mode then).</summary>
    ParticleEmitter Emitter(string name, ParticleKind kind, Color colour, int max, float life, float size, float gravity, Action<ParticleEmitter> setup)
    {
        var go = new GameObject(name, transform);
        go.SetActive(false);
        var em = go.AddComponent<ParticleEmitter>();
        em.kind = kind;
        em.color = colour;
        em.maxParticles = max;
        em.lifetime = life;
        em.particleSize = size;
        em.gravity = gravity;
        em.followCamera = false;
        setup(em);
        go.SetActive(true);
        return em;
    }

    protected override void OnDestroy()
    {
        if (Streaks != null && Streaks.gameObject.Alive()) Destroy(Streaks.gameObject);
    }

    /// <summary>Falling faster than this (m/s) when the wheels meet the deck dips the camera.</summary>
    public const float HardLanding = 6f;
    bool _wasGrounded = true;
    float _fallSpeed;

    void WatchLanding(BikeControl b, Rigidbody? rb)
    {
        if (rb == null || rb.isKinematic) { _wasGrounded = true; _fallSpeed = 0f; return; }
        if (!b.grounded) _fallSpeed = MathF.Max(_fallSpeed, -rb.velocity.Y);
        else if (!_wasGrounded)
        {
            if (_fallSpeed > HardLanding && !b.crash && Camera.Current?.GetComponent<CameraShake>() is { } shake)
                shake.Kick(0.04f * (_fallSpeed - HardLanding) + 0.08f);
            _fallSpeed = 0f;
        }
        _wasGrounded = b.grounded;
    }

    protected override void LateUpdate()
    {
        var b = bike;
        if (b == null || Dust == null || Streaks == null) return;
        var rb = b.myRigidbody;
        WatchLanding(b, rb);
        var fwd = b.transform.forward;
        float along = rb != null ? Vector3.Dot(rb.velocity, fwd) : 0f;

        // The rear wheel's contact patch; the dust is thrown back and up from it.
        var wheel = b.wheelRear != null ? b.wheelRear.position : b.transform.position;
        Dust.transform.position = new Vector3(wheel.X, b.transform.position.Y + 0.08f, wheel.Z);
        bool throwing = b.grounded && !b.crash && along > DustSpeed;
        Dust.rate = throwing ? 8f + along * 1.6f : 0f;
        Dust.emitVelocity = -fwd * (along * 0.12f) + Vector3.UnitY * (1f + along * 0.03f);

        var cam = Camera.Current;
        bool boosting = b.boosting && along > 12f && cam != null;
        Streaks.rate = boosting ? 110f : 0f;
        if (cam != null)
        {
            var ct = cam.transform;
            Streaks.transform.position = ct.position + ct.forward * 11f;
            Streaks.transform.rotation = ct.rotation;
            Streaks.emitVelocity = -ct.forward * 30f;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Sparks == null || collision.relativeVelocity.Length() < 4f) return;
        // A scrape along a rail or a knock into something solid: sparks where they touched.
        var at = collision.contacts.Length > 0 ? collision.contacts[0].point : transform.position;
        Sparks.transform.position = at;
        Sparks.Emit();
        Scrapes++;
    }
}
