using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The in-level chase camera rig.</summary>
public class BikeCamera : MonoBehaviour
{
    public static BikeCamera? Instance;
    public Transform? target;
    public float distance = 7f, height = 3f;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void StartA() => Snap();

    void Snap()
    {
        if (target == null) return;
        var back = target.position - target.forward * distance + Vector3.UnitY * height;
        transform.position = back;
        transform.LookAt(target.position + Vector3.UnitY * 1f);
    }

    protected override void LateUpdate() => Snap();
}
