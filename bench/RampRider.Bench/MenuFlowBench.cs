using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// Scene flow figures, headless: start-up to the first menu frame (cold, with the sounds being
/// synthesised, and warm), the menu scene's build time, and menu → level through the loading
/// screen (the fixed 2 s wait, then what the background load and the level build cost).
/// </summary>
public static class MenuFlowBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 20;
        Console.WriteLine($"menus: {repeats} repeats, {Dt * 1000f:0.00} ms frames, headless");

        // 1. Start-up to the first menu frame.
        string synth = "";
        void OnLog(LogLevel l, string m) { if (m.Contains("sounds synthesised")) synth = m.Trim('-', ' '); }
        Log.Written += OnLog;
        var cold = StartupToMenu();
        Log.Written -= OnLog;
        var warm = new List<double>();
        for (int i = 0; i < repeats; i++) warm.Add(StartupToMenu());
        Console.WriteLine($"  start-up → first menu frame   cold {cold,8:0.0} ms (sounds synthesised)   warm median {Median(warm),7:0.0} ms  max {warm.Max(),7:0.0} ms");
        if (synth.Length > 0) Console.WriteLine($"                                of the cold start: {synth}");

        // 2. The menu scene's build alone.
        var builds = new List<double>();
        Fresh();
        SceneBuilders.RegisterAll();
        SceneManager.LoadSceneNow(SceneNames.Menu);
        for (int i = 0; i < repeats; i++)
        {
            var sw = Stopwatch.StartNew();
            SceneManager.LoadSceneNow(SceneNames.Menu);
            builds.Add(sw.Elapsed.TotalMilliseconds);
            Runtime.Frame(Dt);
        }
        Console.WriteLine($"  menu scene build              median {Median(builds),7:0.0} ms  max {builds.Max(),7:0.0} ms");

        // 3. Menu → level through the loading screen.
        var game = new List<double>();
        var loadCost = new List<double>();
        var realTime = new List<double>();
        for (int i = 0; i < Math.Max(3, repeats / 4); i++)
        {
            var (g, cost, frames) = MenuToLevel();
            game.Add(g);
            loadCost.Add(cost);
            // On the window's 60 Hz clock the background load still takes its frames at 16.7 ms at least.
            realTime.Add(frames * Math.Max(Dt * 1000.0, cost / Math.Max(1, frames)));
        }
        Console.WriteLine($"  menu play → level first frame game clock {Median(game),7:0.000} s (of which 2.000 s is the tip wait)");
        Console.WriteLine($"  loading after the wait        compute median {Median(loadCost),7:0.0} ms  max {loadCost.Max(),7:0.0} ms");
        Console.WriteLine($"                                on a 60 Hz clock ≈ {Median(realTime),7:0.0} ms");
    }

    static void Fresh()
    {
        GameApp.ResetProcess();
        Log.ToConsole = false;
        Prefs.OpenInMemory();
    }

    static double StartupToMenu()
    {
        Fresh();
        var sw = Stopwatch.StartNew();
        GameApp.Boot(new GameOptions());
        while (SceneManager.GetActiveScene().name != SceneNames.Menu) Runtime.Frame(Dt);
        Runtime.Frame(Dt);   // the menu's first frame
        return sw.Elapsed.TotalMilliseconds;
    }

    static (double gameSeconds, double loadMs, int loadFrames) MenuToLevel()
    {
        Fresh();
        Prefs.SetInt("HelpDone", 1);
        GameApp.Boot(new GameOptions());
        while (SceneManager.GetActiveScene().name != SceneNames.Menu) Runtime.Frame(Dt);
        for (int i = 0; i < 5; i++) Runtime.Frame(Dt);
        Click("Btn_Play");
        Click("Btn_Level1");
        for (int i = 0; i < 30; i++) Runtime.Frame(Dt);

        Click("Btn_Play");
        float start = Time.time;
        // The loading scene opens at the end of the click's frame.
        while (SceneManager.GetActiveScene().name != SceneNames.Loading) Runtime.Frame(Dt);
        var page = GameObject.FindObjectOfType<LoadingPage>()!;
        while (page._async == null) Runtime.Frame(Dt);

        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (SceneManager.GetActiveScene().name != SceneNames.InGame) { Runtime.Frame(Dt); frames++; }
        Runtime.Frame(Dt);  // the level's first frame
        frames++;
        return (Time.time - start, sw.Elapsed.TotalMilliseconds, frames);
    }

    static void Click(string name)
    {
        var b = UIEventSystem.FindButton(name) ?? throw new InvalidOperationException($"no button {name}");
        UIEventSystem.ClickButton(b);
        Runtime.Frame(Dt);
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
