/*
 * Times three parts of the ads code with no window, on a process that Fresh resets before each
 * measurement. Run takes one repeat count and scales it for each part. The document part times
 * parsing and copying separately, the download part boots whole games and paces frames in real
 * time, and the overlay part compares the same scene before and after an ad is presented. Frames
 * are driven by calling Runtime.Frame by hand, so game time moves by Dt while Stopwatch measures
 * real time.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;

namespace RampRider.Bench;

/// <summary>
/// The ads layer, headless: reading the common configuration document (parse off the frame, then
/// the copy into the scheduler on it), the frames while the shipped pack's documents and pictures
/// come in, and what the ad overlay costs a frame.
/// </summary>
public static class AdsBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        // A missing, non-numeric, zero or negative count falls back to 200.
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 200;
        Console.WriteLine($"ads: {repeats} repeats, headless");
        ReadCommonDocument(repeats);
        // Start-ups are slow, so 200 repeats become 5 here, and never fewer than 3; the overlay
        // gets 1000 frames from the same count.
        FramesWhileDownloading(Math.Max(3, repeats / 40));
        OverlayCost(repeats * 5);
    }

    static void Fresh(string? settings = null)
    {
        GameApp.ResetProcess();
        Log.ToConsole = false;
        Prefs.OpenInMemory();
        Settings.LoadFromJson("{" + (settings ?? "") + "}");
        StandIns.Install();
    }

    static void ReadCommonDocument(int repeats)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "config", "ads2018", "allcomman.xml");
        var bytes = File.ReadAllBytes(path);
        Fresh();
        var am = AdsBuild.Build();
        am.IsMenuLoaded = true;
        Runtime.Frame(Dt);
        var reader = XMLLoadHandler.instance!;
        var parse = new List<double>();
        var read = new List<double>();
        // The first 10 rounds run but are not recorded, which keeps first-use and JIT cost out of
        // the figures.
        for (int i = 0; i < repeats + 10; i++)
        {
            var sw = Stopwatch.StartNew();
            var doc = SafeXml.Parse(bytes, Http.MaxDocumentBytes, out _);
            double p = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // The read takes no argument and is given its document through MainNode, so this must
            // be set first.
            reader.MainNode = doc!.Root;
            reader.ReadAllCommonXmlData();
            double c = sw.Elapsed.TotalMilliseconds;
            // Stops coroutines on the reader between rounds, so they cannot pile up over the
            // repeats; it lies outside both timings.
            reader.StopAllCoroutines();
            if (i >= 10) { parse.Add(p); read.Add(c); }
        }
        Console.WriteLine($"  common document ({bytes.Length} bytes)  parse median {Median(parse),6:0.000} ms  max {parse.Max(),6:0.000} ms   (worker)");
        Console.WriteLine($"                                  read into the scheduler median {Median(read),6:0.000} ms  max {read.Max(),6:0.000} ms   (frame)");
        // This is the sum of two medians, not the median of each round's sum.
        Console.WriteLine($"                                  together median {Median(parse) + Median(read),6:0.000} ms");
    }

    /// <summary>Boots the game on the shipped pack with frames paced like the window's and times each frame until everything has come.</summary>
    static void FramesWhileDownloading(int runs)
    {
        var worst = new List<double>();
        var over = 0;
        int frames = 0;
        var switchFrames = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Fresh();
            GameApp.Boot(new GameOptions());
            var wall = Stopwatch.StartNew();
            double max = 0;
            string scene = SceneManager.GetActiveScene().name;
            // Each start-up gets at most 10 s of real time, so a picture that never arrives cannot
            // hang the run.
            while (wall.Elapsed.TotalSeconds < 10)
            {
                var sw = Stopwatch.StartNew();
                Runtime.Frame(Dt);
                double ms = sw.Elapsed.TotalMilliseconds;
                frames++;
                var now = SceneManager.GetActiveScene().name;
                // A frame that builds the next scene is a scene load, not download work.
                if (now != scene) { switchFrames.Add(ms); scene = now; }
                else
                {
                    max = Math.Max(max, ms);
                    if (ms > 1000.0 / 60.0) over++;
                }
                var am = AdManager.instance;
                // Done only when the menu is the active scene, its ad image is set and the list is
                // non-empty with no null entry; All alone would be true for an empty list.
                if (am != null && am.menuAdImg != null && am.MgImgList.Count > 0 && am.MgImgList.All(p => p != null) && now == SceneNames.Menu) break;
                // Sleeps off the rest of the 16.7 ms: a 4 ms frame waits about 12.7 ms, and a
                // frame over budget does not wait. The pacing gives work on other threads real
                // time to finish between frames.
                var left = 1000.0 / 60.0 - sw.Elapsed.TotalMilliseconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
            worst.Add(max);
        }
        Console.WriteLine($"  while the documents and pictures come in ({runs} start-ups, {frames} frames at 60 Hz pacing)");
        Console.WriteLine($"                                  worst frame median {Median(worst),6:0.00} ms  max {worst.Max(),6:0.00} ms   frames over 16.7 ms: {over}");
        Console.WriteLine($"                                  (scene-switch frames, not download work: median {Median(switchFrames),6:0.00} ms)");
    }

    static void OverlayCost(int frames)
    {
        // The video length is set far above the default measurement, which is 1060 frames or about
        // 17.7 s of game time.
        Fresh("\"ads\": { \"videoSeconds\": 600 }");
        var am = AdsBuild.Build();
        am.IsMenuLoaded = true;
        Runtime.Frame(Dt);
        var overlay = AdOverlay.Live!;
        // Runs 60 unrecorded frames before reading the counters. The byte figure is a whole-number
        // division, so less than one byte a frame shows as 0, and it covers this thread only.
        double Measure(out long bytes)
        {
            for (int i = 0; i < 60; i++) Runtime.Frame(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Runtime.Frame(Dt);
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            return ms;
        }
        double idle = Measure(out long idleBytes);
        overlay.Present("bench", AdFormat.Rewarded, false, _ => { });
        double up = Measure(out long upBytes);
        overlay.Close();
        Console.WriteLine($"  ad overlay                      frame without {idle,7:0.0000} ms   with a video up {up,7:0.0000} ms   cost {up - idle,7:0.0000} ms a frame");
        Console.WriteLine($"                                  bytes a frame without {idleBytes}   with {upBytes}");
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list as it was. An even count gives the upper middle
    /// value, so 1, 2, 3, 4 gives 3; an empty list gives 0.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
