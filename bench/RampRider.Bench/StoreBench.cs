/*
 * Times Prefs writes against a real store in a temporary directory, first one by one, then in
 * batches, then inside frames while the store is locked. For the locked case the program starts
 * itself again with --hold-lock; that child opens the same database, takes the write lock, prints
 * "held" and keeps the lock for the given seconds. The parent waits for that word before it times
 * a frame. Prefs is static and stays open through all three parts, and is closed before the
 * directory is deleted.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using RampRider.Engine;

namespace RampRider.Bench;

/// <summary>
/// The progress store on disk: how long a durable write and a three-key batch take, and what the
/// frame costs while another process holds the store's write lock (the writes are put off, not waited for).
/// </summary>
public static class StoreBench
{
    public static void Run(string[] args)
    {
        // The child's entry: it returns before any store is opened or directory made, so the child
        // touches only the database it was given.
        if (args.Length == 3 && args[0] == "--hold-lock")
        {
            HoldLock(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // A missing, unreadable or non-positive count falls back to 2000.
        int writes = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        var dir = Directory.CreateTempSubdirectory("ramprider-storebench-").FullName;
        Log.ToConsole = false;
        try
        {
            Prefs.Open(dir);
            var single = new double[writes];
            for (int i = 0; i < writes; i++)
            {
                long t = Stopwatch.GetTimestamp();
                Prefs.SetInt("TotalCoinsA", i);
                single[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Report($"single write ({writes})", single);

            var batch = new double[writes];
            for (int i = 0; i < writes; i++)
            {
                long t = Stopwatch.GetTimestamp();
                using (Prefs.Batch())
                {
                    Prefs.SetInt("TotalCoinsA", i);
                    Prefs.SetInt("UnlockedLevelsA", 1 + i % 20);
                    Prefs.SetInt("BonusLevel1Done", i & 1);
                }
                // Read after the using block has closed, so whatever the batch does on Dispose is
                // in the time.
                batch[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Report($"three-key batch ({writes})", batch);

            LockedFrames(Path.Combine(dir, Prefs.FileName), seconds: 5);
        }
        finally
        {
            Prefs.Close();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A frame with a store write in it, every frame, while another process holds the lock.</summary>
    static void LockedFrames(string db, double seconds)
    {
        Runtime.Reset();
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // When the host is dotnet itself, the assembly path must come first, giving "dotnet <bench
        // dll> store --hold-lock <db> 5". Otherwise the process path already is the bench.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(StoreBench).Assembly.Location);
        foreach (var a in new[] { "store", "--hold-lock", db, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var holder = Process.Start(psi)!;
        // Blocks until the child reports the lock; a child that dies first closes its output,
        // ReadLine gives null and the case is dropped.
        if (holder.StandardOutput.ReadLine() != "held") { Console.WriteLine("lock holder did not start"); return; }

        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        int i = 0;
        // Ends when the child exits, or after 7 s for a 5 s hold, so a stuck child cannot keep the
        // loop going.
        while (!holder.HasExited && clock.Elapsed.TotalSeconds < seconds + 2)
        {
            long t = Stopwatch.GetTimestamp();
            Prefs.SetInt("TotalCoinsA", 1_000_000 + i++);
            Runtime.Frame(1f / 60f);
            frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Outside the timed span, so the pause is not in the frame figure.
            Thread.Sleep(1);
        }
        holder.WaitForExit();
        var land = Stopwatch.StartNew();
        // Polled once per frame and 5 ms sleep, so the landing time is no finer than that. After 5
        // s it gives up and the printed pending count shows what is left.
        while (Prefs.PendingWrites > 0 && land.Elapsed.TotalSeconds < 5) { Runtime.Frame(1f / 60f); Thread.Sleep(5); }
        Report($"frame with a write, lock held {seconds:0} s by another process ({frames.Count} frames)", frames.ToArray());
        Console.WriteLine($"  put-off writes landed {land.Elapsed.TotalMilliseconds:0} ms after the lock went; pending now {Prefs.PendingWrites}");
        Runtime.Reset();
    }

    static void HoldLock(string db, double seconds)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once. The transaction stays open across
            // commands on this connection until the COMMIT below. The prefs table must already
            // exist.
            cmd.CommandText = "BEGIN IMMEDIATE; INSERT OR REPLACE INTO prefs VALUES ('benchLock', 0, 1);";
            cmd.ExecuteNonQuery();
        }
        Console.WriteLine("held");
        Console.Out.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "COMMIT;";
            cmd.ExecuteNonQuery();
        }
    }

    static void Report(string what, double[] ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        // Picks by index without interpolation: 2000 values give index 1000 for the median. The
        // array must not be empty.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        Console.WriteLine($"{what}: median {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, max {sorted[^1]:0.000} ms");
    }
}
