using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The rider's animation, crash recovery and reset.</summary>
public class BikeAnimation : MonoBehaviour
{
    public static BikeAnimation? Instance;
    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }
    public virtual void Reset_Bike() { }
}
