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

    protected override void LateUpdate()
    {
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
