using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The explosion shake of the main camera. The camera's animator plays a "Shake" state whose clip
/// calls <see cref="StartShake"/>; the shake itself is a decaying offset laid on top of wherever the
/// chase camera put the camera this frame, so the two never fight.
/// </summary>
public sealed class CameraShake : MonoBehaviour
{
    public float duration = 0.6f;
    public float amplitude = 0.35f;
    float _left;

    public void StartShake() => _left = duration;

    public bool IsShaking => _left > 0f;

    /// <summary>How long a landing's dip lasts, seconds.</summary>
    public const float KickTime = 0.28f;
    float _kick, _kickLeft;
    /// <summary>Landings that dipped the camera so far.</summary>
    public int Kicks { get; private set; }

    /// <summary>A hard landing: the camera dips by up to <paramref name="metres"/> and comes back up.</summary>
    public void Kick(float metres)
    {
        _kick = Math.Clamp(metres, 0f, 0.6f);
        _kickLeft = KickTime;
        Kicks++;
    }

    protected override void LateUpdate()
    {
        if (_kickLeft > 0f)
        {
            _kickLeft = MathF.Max(0f, _kickLeft - Time.deltaTime);
            // Down fast, back up slower: a half sine that peaks early.
            float t = 1f - _kickLeft / KickTime;
            float dip = _kick * MathF.Sin(MathF.PI * MathF.Sqrt(t));
            // Never down into what is below the lens (a low view rides just over the deck).
            if (Physics.Raycast(transform.position, -Vector3.UnitY, out var below, dip + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                dip = MathF.Min(dip, MathF.Max(0f, below.distance - 0.5f));
            transform.position -= Vector3.UnitY * dip;
        }
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.deltaTime);
        float k = amplitude * (_left / duration);
        transform.position += new Vector3(Rand.Range(-k, k), Rand.Range(-k, k), Rand.Range(-k, k) * 0.5f);
    }

    /// <summary>Gives the camera's animator the "Shake" state that the trigger of the same name plays.</summary>
    public static void Rig(Animator animator, float duration)
    {
        var clip = new AnimationClip("CamShake") { length = duration };
        clip.AddEvent(0f, nameof(StartShake));
        animator.AddState("Idle");
        animator.AddState("Shake", clip);
        animator.defaultState = "Idle";
        animator.AddAnyStateTransition("Shake").OnTrigger("Shake");
        animator.GetState("Shake")!.AddTransition("Idle").AfterExitTime(1f);
    }
}
