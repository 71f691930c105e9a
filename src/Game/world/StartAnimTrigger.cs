using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A zone that starts a set of animators when anything at all enters it (a wheel, a loose crate, the bike).</summary>
public class StartAnimTrigger : MonoBehaviour
{
    public Animator[] _animators = Array.Empty<Animator>();

    protected override void OnTriggerEnter(Collider other)
    {
        foreach (var a in _animators) if (a != null) a.enabled = true;
    }
}
