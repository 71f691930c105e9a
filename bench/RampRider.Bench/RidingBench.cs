using System.Diagnostics;
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// One real bike (controller, rider, sounds) with the chase camera and the driving HUD, riding
/// flat out along a 200-piece track (deck slabs and rails) and put back at the start at the end.
/// Reports the physics step (simulation alone, and with the bike's own physics-step work), the
/// headless frames per second of the whole riding loop, and bytes allocated per frame.
/// </summary>
public static class RidingBench
{
    const float TrackEnd = 390f;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20000;
        Log.ToConsole = false;
        var bike = Build(out int pieces);
        Console.WriteLine($"riding: bike '{bike.name}', {pieces} static track pieces, {Physics.ColliderCount} colliders");

        // Warm up: JIT, caches, the bike up to speed.
        for (int i = 0; i < 600; i++) { Runtime.Frame(1f / 60f); Loop(bike); }

        // 1. The physics step: one fixed step per frame of 0.02 s, timed around the whole frame and
        //    around the simulation alone.
        var stepUs = new double[Math.Min(frames, 5000)];
        var frameUs = new double[stepUs.Length];
        for (int i = 0; i < stepUs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Frame(Time.FixedStep);
            frameUs[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            stepUs[i] = Physics.LastStepMilliseconds * 1000.0;
            Loop(bike);
        }
        Report("physics step (simulation)", stepUs);
        Report("frame with one fixed step", frameUs);

        // 2. Headless frames per second at 1/60 s frames, and bytes per frame.
        GC.Collect();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) { Runtime.Frame(1f / 60f); Loop(bike); }
        double seconds = Stopwatch.GetElapsedTime(s0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"headless riding: {frames} frames in {seconds:0.00} s = {frames / seconds:0} fps; {bytes / (double)frames:0.0} B/frame allocated");
        Console.WriteLine($"bike: speed {bike.speed:0} (game units), gear {bike.currentGear}, grounded {bike.grounded}, crashes {bike.crashCount}");
    }

    static void Loop(BikeControl bike)
    {
        var rb = bike.myRigidbody!;
        if (bike.transform.position.Z > TrackEnd || bike.transform.position.Y < -5f)
        {
            var v = rb.velocity;
            rb.position = new Vector3(0f, 0.05f, 0f);
            rb.rotation = Quaternion.Identity;
            rb.velocity = new Vector3(0f, 0f, Math.Max(0f, v.Z));
        }
    }

    static BikeControl Build(out int pieces)
    {
        GameApp.ResetProcess();
        Prefs.OpenInMemory();
        Log.ToConsole = false;
        pieces = 0;
        for (int i = 0; i < 100; i++)
        {
            float z = -10f + i * 4f;
            var slab = new GameObject($"Deck_{i}");
            slab.transform.position = new Vector3(0f, -0.3f, z);
            slab.AddComponent<BoxCollider>().size = new Vector3(6f, 0.6f, 4f);
            slab.AddComponent<MeshRenderer>().color = TrackKit.Deck;
            pieces++;
            var rail = new GameObject($"Rail_{i}");
            float side = i % 2 == 0 ? -1f : 1f;
            rail.transform.position = new Vector3(side * 2.85f, 0.25f, z);
            rail.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.5f, 4f);
            pieces++;
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<BikeCamera>();
        var canvas = UiBuild.Canvas("HUDCanvas", 10);
        DrivingHud.Build(canvas.transform, cam);

        var bike = BikeAssembly.Spawn(BikeCatalog.BuiltIn.Bike(10), new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        cam.target = bike.transform;
        cam.StartA();
        bike.accelFwd = 1f;
        return bike;
    }

    static void Report(string label, double[] us)
    {
        var sorted = (double[])us.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"{label,-28} median {sorted[sorted.Length / 2] / 1000.0,6:0.000} ms   mean {sorted.Average() / 1000.0,6:0.000} ms   p99 {sorted[(int)(sorted.Length * 0.99)] / 1000.0,6:0.000} ms");
    }
}
