using System.Numerics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Tests.Riding;

/// <summary>A fresh world and small courses of static boxes for riding tests.</summary>
internal static class TestCourse
{
    public const float Dt = 1f / 60f;

    public static void Fresh(int seed = 1)
    {
        TestWorld.Fresh();
        Rand.Seed(seed);
        Runtime.RethrowExceptions = true;
    }

    /// <summary>A static box; the top of a deck at <paramref name="top"/> is what the wheels ride on.</summary>
    public static GameObject Box(string name, Vector3 center, Vector3 size, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        if (euler.HasValue) go.transform.eulerAngles = euler.Value;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A flat deck from z0 to z1 with its top at height y.</summary>
    public static GameObject Deck(float z0, float z1, float y = 0f, float width = 8f, float thickness = 0.6f)
        => Box("Deck", new Vector3(0f, y - thickness * 0.5f, (z0 + z1) * 0.5f), new Vector3(width, thickness, z1 - z0));

    /// <summary>A ramp rising from (z0, y0) to (z1, y1), thickness 0.6, like the track kit's.</summary>
    public static GameObject Ramp(float z0, float z1, float y0, float y1, float width = 8f)
    {
        float len = z1 - z0, rise = y1 - y0;
        float slope = MathF.Sqrt(len * len + rise * rise);
        float pitch = -MathF.Atan2(rise, len) * Mathf.Rad2Deg;
        // Centre the slab so its top face runs through both end points.
        var normal = Vector3.Transform(Vector3.UnitY, VecUtil.Euler(pitch, 0f, 0f));
        var mid = new Vector3(0f, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f) - normal * 0.3f;
        return Box("Ramp", mid, new Vector3(width, 0.6f, slope), new Vector3(pitch, 0f, 0f));
    }

    public static BikeInfo Info(int bike = 1) => BikeCatalog.BuiltIn.Bike(bike);

    public static BikeControl Bike(int bike = 1, Vector3? at = null, float yaw = 0f)
        => BikeAssembly.Spawn(Info(bike), at ?? new Vector3(0f, 0.05f, 0f), VecUtil.Euler(0f, yaw, 0f));

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    public static void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-4f));

    /// <summary>Settles a freshly placed bike on its springs with no input.</summary>
    public static void Settle(BikeControl bike, float seconds = 1f)
    {
        bike.accelFwd = 0f; bike.accelBack = 0f; bike.steerAmount = 0f;
        Seconds(seconds);
    }

    public static float UpDot(BikeControl b) => b.transform.up.Y;
}
