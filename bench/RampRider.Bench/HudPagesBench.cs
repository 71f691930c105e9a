/*
 * Opens each page of the level over and over and compares its frames with the same scene at rest,
 * first with the interface alone and then with the whole level. Measure prepares the scene through
 * Open, runs a silent round, closes everything, takes the idle baseline and then hands each page
 * to Page. Both the baseline and the pages are sampled by Frames, so their figures compare
 * directly. The page delegates put the interface back to its closed state themselves, since the
 * same page is opened many times in one scene.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// What the level's pages cost while their entrances run, headless: the mean frame time with a
/// page animating against the same scene idle, and the bytes allocated per frame once an entrance
/// has started (the start itself creates its tweens and may allocate).
/// </summary>
public static class HudPagesBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 200;
        Console.WriteLine($"hud-pages: {repeats} entrances per page, {Dt * 1000f:0.00} ms frames, headless");

        Console.WriteLine();
        Console.WriteLine("HUD-only scene (the interface without track, bike or physics):");
        Measure(hudOnly: true, repeats);

        Console.WriteLine();
        Console.WriteLine("Full level 3 scene:");
        // Full-scene frames cost more, so 200 entrances become 40, with a floor of 20.
        Measure(hudOnly: false, Math.Max(20, repeats / 5));
    }

    /// <summary>
    /// The reset comes first, as the preferences and the builder set after it must still be there
    /// when the scene loads. The 120 frames, 2 s of game time, let the scene's own start settle
    /// before anything is measured.
    /// </summary>
    static void Open(bool hudOnly)
    {
        GameApp.ResetProcess();
        Log.ToConsole = false;
        Prefs.OpenInMemory();
        Prefs.SetInt("SelectedLevelA", 3);
        Prefs.SetInt("HelpDone", 1);
        if (hudOnly)
            SceneManager.RegisterBuilder(SceneNames.InGame, _ =>
            {
                var gm = new GameObject("GameManager").AddComponent<GameManager>();
                HudBuild.Build(gm);
            });
        SceneManager.LoadSceneNow(SceneNames.InGame);
        for (int i = 0; i < 120; i++) Runtime.Frame(Dt);
        // The clock's text changes every frame; stopped, the idle frame is the baseline of nothing.
        var timer = TimerHandler._instance;
        if (timer != null) timer.TimerCanRun = false;
    }

    static void Measure(bool hudOnly, int repeats)
    {
        Open(hudOnly);
        var ui = UIHandler._instance!;
        var gm = GameManager._instance!;

        // Each entry holds a label, the number of frames to sample after opening, and the opening
        // itself; 90 frames is 1.5 s of game time. An opening first hides what the previous repeat
        // left visible.
        var pages = new (string name, int frames, Action open)[]
        {
            ("level complete", 90, () =>
            {
                ui.Obj_LC!.gameObject.SetActive(false);
                gm._iStarCount = 3;
                gm.m_GameState = e_GameState.LC;
                ui.Call_LCTween();
            }),
            ("fail page", 60, () =>
            {
                ui.Obj_LF!.gameObject.SetActive(false);
                ui.Call_LF();
            }),
            ("revive offer", 60, () =>
            {
                // Stops the tween left on the fill by the previous offer, so that it does not run
                // on beside the new one and count towards its cost.
                var fill = ui.ReviveFill(ui._rand);
                if (fill != null) Tween.Stop(fill.gameObject);
                foreach (var l in ui._gReviveObjs) l?.SetActive(false);
                gm.m_GameState = e_GameState.GamePlay;
                ui.Call_Revive();
            }),
            ("coin texts x10", 40, () =>
            {
                gm.m_GameState = e_GameState.GamePlay;
                for (int i = 0; i < 10; i++) Text_Effect._instance!.Instantaite_Obj();
            }),
        };

        // A silent round first, so first-use caches and tiered compilation do not land in the figures.
        foreach (var (_, frames, open) in pages) Page(null, 20, frames, open, default);
        // The silent round leaves pages open. They are closed and 300 frames pass unrecorded, so
        // their remains do not raise the idle baseline.
        Close(ui, gm);
        Frames(300);
        var idle = Frames(600);
        Console.WriteLine($"  idle                 {idle.MeanMs,7:0.0000} ms/frame   {idle.Bytes / 600.0,8:0} B/frame");
        foreach (var (name, frames, open) in pages) Page(name, repeats, frames, open, idle);
    }

    /// <summary>
    /// Hides both result pages and the revive objects, stops the fill's tween and returns the state
    /// to GamePlay, undoing what the page delegates show.
    /// </summary>
    static void Close(UIHandler ui, GameManager gm)
    {
        ui.Obj_LC!.gameObject.SetActive(false);
        ui.Obj_LF!.gameObject.SetActive(false);
        var fill = ui.ReviveFill(ui._rand);
        if (fill != null) Tween.Stop(fill.gameObject);
        foreach (var l in ui._gReviveObjs) l?.SetActive(false);
        gm.m_GameState = e_GameState.GamePlay;
    }

    /// <summary>
    /// Opens the page and samples its frames, repeats times over. Bytes allocated by open() are
    /// kept apart from those of the frames after it, while the time open() takes is not part of any
    /// figure. A null name marks the silent round, which prints nothing and does not read idle.
    /// </summary>
    static void Page(string? name, int repeats, int frames, Action open, Sample idle)
    {
        double ms = 0, worst = 0; long bytes = 0, startBytes = 0; int counted = 0, tweens = 0, allocating = 0;
        for (int k = 0; k < repeats; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            open();
            startBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Read straight after opening, before a frame can finish any tween. It counts all
            // running tweens, not just this page's.
            tweens = Math.Max(tweens, Tween.RunningCount);
            var s = Frames(frames);
            // Turns the mean back into a total, so that dividing by the frames counted gives the
            // overall mean: 200 entrances of 90 frames divide by 18000.
            ms += s.MeanMs * frames; worst = Math.Max(worst, s.WorstMs);
            bytes += s.Bytes; allocating += s.AllocatingFrames; counted += frames;
        }
        if (name == null) return;
        double mean = ms / counted;
        Console.WriteLine($"  {name,-20} {mean,7:0.0000} ms/frame   {bytes / (double)counted,8:0} B/frame   " +
                          $"(+{mean - idle.MeanMs:0.0000} ms over idle, worst frame {worst:0.000} ms, {tweens} tweens; " +
                          $"start {startBytes / (double)repeats:0} B, then {bytes / (double)repeats:0} B in " +
                          $"{allocating / (double)repeats:0.0} of {frames} frames per entrance)");
    }

    /// <summary>
    /// MeanMs is per frame, but Bytes is the total over the sample, so callers divide it by the
    /// frame count themselves.
    /// </summary>
    readonly record struct Sample(double MeanMs, double WorstMs, long Bytes, int AllocatingFrames);

    /// <summary>
    /// The allocation counter is read outside the stopwatch, so only the frame itself is timed. n
    /// must be above zero, or the mean is NaN.
    /// </summary>
    static Sample Frames(int n)
    {
        var sw = new Stopwatch();
        double total = 0, worst = 0; long bytes = 0; int allocating = 0;
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Runtime.Frame(Dt);
            sw.Stop();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms; worst = Math.Max(worst, ms);
            bytes += d; if (d > 0) allocating++;
        }
        return new Sample(total / n, worst, bytes, allocating);
    }
}
