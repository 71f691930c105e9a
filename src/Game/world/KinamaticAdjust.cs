using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A set of rigid bodies that are loose from the start and frozen on demand (an animation event calls <see cref="MakeKinamticTrue"/>).</summary>
public class KinamaticAdjust : MonoBehaviour
{
    public Rigidbody[] _rb = Array.Empty<Rigidbody>();

    protected override void Start()
    {
        foreach (var rb in _rb) if (rb != null) rb.isKinematic = false;
    }

    public void MakeKinamticTrue()
    {
        foreach (var rb in _rb) if (rb != null) rb.isKinematic = true;
    }
}
