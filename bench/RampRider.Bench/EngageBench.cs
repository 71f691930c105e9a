/*
 * Boots the game to its menu on local services, then measures two things: the frames while pages
 * open, and the caller's cost of sending analytics events. Page opens and closes one page
 * repeatedly through the two delegates it is given, and Open times a single opening frame by
 * frame. The pages share one running game, so their order matters: signing in has to come between
 * the sign-in dialog and the pages that follow it. The analytics log writes to a temporary
 * directory that is removed at the end.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;

namespace RampRider.Bench;

/// <summary>
/// The engagement layer's cost on the frame, headless: the longest and mean frame while each
/// in-window page or popup opens (its first 30 frames, the first opening included, which builds
/// it), and what sending an analytics event costs the caller (the file write is on a worker).
/// </summary>
public static class EngageBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        // Anything but a positive whole number falls back to 20000 events.
        int events = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20000;
        string dir = Directory.CreateTempSubdirectory("ramprider-engage-bench-").FullName;
        try
        {
            // Disposed when the try block ends, which is before the finally block deletes the
            // directory the log writes to.
            using var analytics = Boot(dir);
            Console.WriteLine("engage: frames while a page opens (30 frames each, headless, 1/60 s clock)");
            Console.WriteLine($"{"page",-28}{"first open max ms",20}{"again max ms",16}{"mean ms",10}");
            var am = AdManager.instance!;
            var web = WebViewController.instance!;
            var ps = PlayServicesHandler.instance!;
            Page("web exit page", () => web.BackPressedAction(), () => ServicePages.CloseTop());
            Page("web more-games page", () => web.ShowMoreGames(), () => ServicePages.CloseTop());
            Page("sign-in dialog", () => ps.SignIn(), () => ServicePages.CloseTop());
            // The player name is stored only now, after the dialog has been measured, and before
            // the Authenticate call; the leaderboard and achievements pages are then opened after
            // sign-in.
            Prefs.SetString(LocalGameServices.PlayerKey, "Bench");
            Services.GameServices.Current.Authenticate(true, _ => { });
            Page("leaderboard page", () => ps.ShowLeaderBoards(), () => ServicePages.CloseTop());
            Page("achievements page", () => ps.ShowAchievements(), () => ServicePages.CloseTop());
            Page("daily reward popup", () => Dailyrewardscript.Obj!.EnableDailyrewardpopup(), () => Dailyrewardscript.Obj!.Close());
            Page("rate popup", () => am.ShowRatePopUp(), () => RatePopHandler.instance!.gameObject.SetActive(false));
            Page("free bike offer", () => Watchvideoupgradescript.Obj!.Open(Watchvideoupgradescript.Watchvideopopuptype.Sessionbased), () => Watchvideoupgradescript.Obj!.gameObject.SetActive(false));
            Page("toast", () => am.ShowToast("Bench toast"), () => { });

            Console.WriteLine();
            Console.WriteLine($"engage: {events} analytics events sent from the frame (progression + level event per page report)");
            var ga = GameAnalyticsController.Instance!;
            var times = new double[events];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < events; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Levels cycle through 1 to 20. Each pass sends two events, which is why the time
                // is halved below and the bytes are divided by twice the count.
                ga.SetGameAnalyticsEvent(4, i % 20 + 1, 0);
                AnalyticsServiceSetup.Setevent(i % 20 + 1, "Levelcomplete");
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 2;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            // The array is sorted by now: with 20000 passes the 99th percentile is element 19800
            // and the worst is the last. Each entry is the average of a pair, so a single slow
            // event shows at half its cost.
            double p99 = times[(int)(events * 0.99)], worst = times[^1];
            long start = Stopwatch.GetTimestamp();
            // The mean comes from a separate loop over one kind of event, timed as a whole so that
            // reading the clock adds almost nothing. It is therefore not the mean of the times
            // sorted above.
            for (int i = 0; i < events; i++) AnalyticsServiceSetup.Setevent(3, "Levelstart");
            double mean = Stopwatch.GetElapsedTime(start).TotalMilliseconds / events;
            // The clock starts once the last event is sent, so it shows how far the worker lagged
            // behind; the wait is limited to 30 s.
            var flush = Stopwatch.StartNew();
            analytics.Flush(TimeSpan.FromSeconds(30));
            Console.WriteLine($"  per event on the caller: mean {mean * 1000:0.0} µs, 99th percentile {p99 * 1000:0.0} µs, worst {worst * 1000:0.0} µs, {allocated / (2.0 * events):0} bytes");
            Console.WriteLine($"  the worker caught up {flush.ElapsedMilliseconds} ms after the last event; file {new FileInfo(analytics.FilePath).Length / 1024} KB (started afresh above 1 MB)");
        }
        finally
        {
            Runtime.Reset();
            Prefs.Close();
            // A directory that cannot be deleted is left behind rather than hiding the results or
            // an earlier exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Resets state first, then loads settings, then installs services. The Use calls come after
    /// Services.Reset and StandIns.Install so that neither can undo them, and all of it precedes
    /// GameApp.Boot. The caller owns the returned log and must dispose it.
    /// </summary>
    static AnalyticsLog Boot(string dir)
    {
        Runtime.Reset();
        SceneManager.ClearBuilders();
        Log.ToConsole = false;
        Prefs.OpenInMemory();
        StaticVariables.ResetProcessFields();
        Settings.LoadFromJson("""{ "network": { "reachable": true }, "ads": { "mobile": { "loadMs": 0 }, "video": { "loadMs": 0 }, "audience": { "loadMs": 0 } } }""");
        Services.Reset();
        StandIns.Install();
        var analytics = new AnalyticsLog(dir);
        Services.GameAnalytics.Use(new LocalGameAnalytics(analytics));
        Services.Analytics.Use(new LocalAnalyticsService(analytics));
        Services.GameServices.Use(new LocalGameServices(Array.Empty<AchievementInfo>()));
        Services.WebView.Use(new LocalWebViewActivity(Path.Combine(AppContext.BaseDirectory, "content")));
        AdManager.MenuFallbackSeconds = 0f;
        Prefs.SetString("IsGoogleAuthenticate", "true");
        GameApp.Boot(new GameOptions());
        // Waits for the menu for at most 600 frames, 10 s of game time; the 120 frames after that
        // let it settle for another 2 s.
        for (int i = 0; i < 600 && SceneManager.GetActiveScene().name != SceneNames.Menu; i++) Runtime.Frame(Dt);
        for (int i = 0; i < 120; i++) Runtime.Frame(Dt);
        return analytics;
    }

    /// <summary>
    /// The first opening is reported alone because it includes building the page. The "again"
    /// column is the worst frame over 20 further openings, and the last column averages the means
    /// of those 20, leaving the first out.
    /// </summary>
    static void Page(string name, Action open, Action close)
    {
        double first = Open(open, close, out _);
        double again = 0, sum = 0;
        const int repeats = 20;
        for (int i = 0; i < repeats; i++)
        {
            again = Math.Max(again, Open(open, close, out double mean));
            sum += mean;
        }
        Console.WriteLine($"{name,-28}{first,20:0.000}{again,16:0.000}{sum / repeats,10:0.000}");
    }

    /// <summary>
    /// Returns the longest of 30 frames and gives their mean through the out parameter. The open
    /// call falls inside frame 0's timing, so its cost counts as part of that frame. Closing and
    /// the 5 frames after it are untimed and let the page go away before the next opening.
    /// </summary>
    static double Open(Action open, Action close, out double mean)
    {
        double worst = 0, total = 0;
        for (int f = 0; f < 30; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (f == 0) open();
            Runtime.Frame(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            worst = Math.Max(worst, ms);
            total += ms;
        }
        close();
        for (int f = 0; f < 5; f++) Runtime.Frame(Dt);
        mean = total / 30;
        return worst;
    }
}
