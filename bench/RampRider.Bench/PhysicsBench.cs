using System.Diagnostics;
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Bench;

/// <summary>
/// Cost of one physics step (0.02 s) on a track of static pieces: ~200 boxes and wedges, coin
/// triggers, and one bike-like body (chassis box, two wheel spheres) driven along it, with two wheel
/// rays per step as a controller would cast. Also the same track with the body asleep, and the
/// bytes allocated per step.
/// </summary>
public static class PhysicsBench
{
    public static void Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5000;
        Log.ToConsole = false;
        Console.WriteLine($"physics: {steps} steps of {Time.FixedStep * 1000f:0} ms, single thread");

        var (bike, pieces, coins) = Build();
        Console.WriteLine($"world: {pieces} static pieces, {coins} coin triggers, 1 body with 3 colliders ({Physics.ColliderCount} colliders in all)");
        Measure("riding at ~30 m/s", steps, bike, drive: true);

        Build();
        Measure("body at rest", steps, null, drive: false);
    }

    static (Rigidbody bike, int pieces, int coins) Build()
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        int pieces = 0, coins = 0;
        // A straight track of 4 m slabs with a ramp every tenth piece, rails on both sides.
        for (int i = 0; i < 66; i++)
        {
            float z = i * 4f;
            var slab = new GameObject($"Track_{i}");
            slab.transform.position = new Vector3(0f, -0.25f, z);
            slab.AddComponent<BoxCollider>().size = new Vector3(6f, 0.5f, 4f);
            pieces++;
            for (int side = -1; side <= 1; side += 2)
            {
                var rail = new GameObject($"Rail_{i}_{side}");
                rail.transform.position = new Vector3(side * 3.2f, 0.5f, z);
                rail.AddComponent<BoxCollider>().size = new Vector3(0.4f, 1f, 4f);
                pieces++;
            }
            if (i % 10 == 5)
            {
                var ramp = new GameObject($"Ramp_{i}");
                ramp.transform.position = new Vector3(-1.5f, 0.25f, z);
                var mc = ramp.AddComponent<MeshCollider>();
                mc.sharedMesh = CollisionMesh.Wedge(new Vector3(2f, 0.5f, 3f));
                mc.convex = true;
                pieces++;
            }
            var coin = new GameObject($"Coin_{i}") { tag = "Coin" };
            coin.transform.position = new Vector3(1.5f, 0.8f, z);
            var sc = coin.AddComponent<SphereCollider>();
            sc.radius = 0.4f;
            sc.isTrigger = true;
            coins++;
        }

        var bikeGo = new GameObject("Bike") { tag = "Player" };
        bikeGo.transform.position = new Vector3(1.5f, 0.6f, 0f);
        bikeGo.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.4f, 1.6f);
        foreach (float dz in new[] { -0.7f, 0.7f })
        {
            var wheel = new GameObject("Wheel");
            wheel.transform.SetParent(bikeGo.transform, false);
            wheel.transform.localPosition = new Vector3(0f, -0.25f, dz);
            wheel.AddComponent<SphereCollider>().radius = 0.35f;
        }
        var rb = bikeGo.AddComponent<Rigidbody>();
        rb.mass = 150f;
        rb.constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        Physics.EnsureStructure();
        return (rb, pieces, coins);
    }

    static void Drive(Rigidbody? bike, bool drive)
    {
        if (!drive || bike == null) return;
        // Hold ~30 m/s along the track and keep it on the track; come back to the start at the end.
        var v = bike.velocity;
        bike.AddForce(new Vector3(-bike.position.X + 1.5f, 0f, 30f - v.Z) * bike.mass, ForceMode.Force);
        Physics.Raycast(bike.position + new Vector3(0f, 0f, 0.7f), -Vector3.UnitY, out _, 1.5f);
        Physics.Raycast(bike.position + new Vector3(0f, 0f, -0.7f), -Vector3.UnitY, out _, 1.5f);
        if (bike.position.Z > 250f) bike.position = new Vector3(1.5f, 0.6f, 0f);
    }

    static void Measure(string label, int steps, Rigidbody? bike, bool drive)
    {
        const float dt = Time.FixedStep;
        var times = new double[steps];
        long allocated = 0;
        // Warm up on the clock, not a step count, so the measured steps run fully optimised code.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
        int warm = 0;
        while (Stopwatch.GetTimestamp() < warmUntil) { Drive(bike, drive); Physics.Step(dt); warm++; }
        for (int i = 0; i < steps; i++)
        {
            Drive(bike, drive);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Physics.Step(dt);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            times[i] = us; allocated += a1 - a0;
        }
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"{label,-20} mean {mean,7:0.0} µs   median {times[steps / 2],7:0.0} µs   p99 {times[(int)(steps * 0.99)],7:0.0} µs   max {times[^1],8:0.0} µs   {allocated / (double)steps,6:0} B/step");
    }
}
