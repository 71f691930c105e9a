namespace RampRider.Engine;

// Placeholder until the physics layer lands.
public static partial class Physics
{
    internal static void Reset() { }
}

public class Collider : Component
{
    public bool isTrigger { get; set; }
}

public class Collision
{
    public GameObject gameObject { get; init; } = null!;
    public Collider? collider { get; init; }
    public Transform transform => gameObject.transform;
}
