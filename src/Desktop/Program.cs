using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using RampRider.Desktop.Host;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Desktop;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int ExitAlreadyRunning = 3;
    /// <summary>The run ended with progress it could not save (a full disk): said on stderr too.</summary>
    public const int ExitProgressNotSaved = 4;

    static int Main(string[] args) => Run(args);

    /// <summary>The whole run: reset → parse → log → store → settings → hooks → game → loop → dump.</summary>
    internal static int Run(string[] args)
    {
        // Everything process-wide starts from its defaults, as in every test.
        GameApp.ResetProcess();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"RampRider: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return CommandLine.UsageExitCode;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }

        // A bad script is a usage error too: reported before anything starts.
        List<ScriptEvent>? script = null;
        if (options.Script != null && !InputScript.TryLoad(options.Script, out script, out error))
        {
            Console.Error.WriteLine($"RampRider: {error}");
            return CommandLine.UsageExitCode;
        }

        if (!CommandLine.CheckReplay(options, out error) || !CommandLine.CheckLevelFile(options, out var customLevel, out error))
        {
            Console.Error.WriteLine($"RampRider: {error}");
            return CommandLine.UsageExitCode;
        }

        // The folder's lock comes before anything touches the folder: a second copy leaves the
        // first one's log and store exactly as they are.
        var held = DataFolderLock.TryAcquire(options.DataDir, out var folderLock, out var lockReason);
        if (held == DataFolderLock.Outcome.InUse)
        {
            string message = $"RampRider is already running with the data folder {options.DataDir}. Close that copy first, or start this one with another --data-dir.";
            Console.Error.WriteLine(message);
            if (!options.Headless) AlreadyRunningNotice.Show(message, options.Frames);
            return ExitAlreadyRunning;
        }
        using var folderLockScope = folderLock;

        bool logInDataDir = Log.OpenFile(options.DataDir, quiet: true);
        if (!logInDataDir) Log.OpenFile(OwnFiles.FallbackLogDir);
        Log.Info($"---- RampRider {Application.version} starting ({(options.Headless ? "headless" : "window")}), data folder {options.DataDir}");
        if (!logInDataDir)
            Log.Warning($"---- the data folder {options.DataDir} cannot be written; this run's log is {Log.FilePath ?? "not kept"}");
        if (held == DataFolderLock.Outcome.Unavailable)
            Log.Info($"---- the data folder could not be locked ({lockReason}); nothing will be written to it");
        IHost? host = null;
        PlatformSetup? platform = null;
        var ctx = new RunContext(options);
        int exitCode = ExitOk;
        IReadOnlyList<string> unsavedRuns = Array.Empty<string>();
        using var stopSignals = StopSignals.Install(ctx, () => BestRuns.Unsaved);
        try
        {
            // The start-up scene's sounds are synthesised while the store opens and the window appears.
            SoundBank.Prepare();
            Prefs.Open(options.DataDir);
            Settings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"),
                options.SettingsFile ?? Path.Combine(options.DataDir, "settings.json"));

            // The local ad-network stand-ins, as chosen by the settings just read.
            RampRider.Platform.StandIns.Install();
            if (script != null) ctx.Script = new ScriptPlayer(script, ctx.Feed);

            host = options.Headless ? new HeadlessHost() : new WindowHost();
            if (!host.Start(ctx, out error))
            {
                Log.Error($"---- {error}");
                return ExitFailure;
            }
            Application.quitting += ctx.OnApplicationQuit;
            platform = PlatformSetup.Install(options.DataDir, options.Headless, options.Headless ? null : new WindowClipboard(), Toast.Show);

            // The medal times are worked out by window runs, each level by a headless copy of this
            // executable; headless runs (those copies among them) use the times already kept.
            // "medalTimes.ridesAtOnce" sets how many copies ride at once (0: none, below 0: by the cores).
            int rides = Settings.GetInt("medalTimes.ridesAtOnce", -1);
            if (!options.Headless && rides != 0)
            {
                MedalTimes.Runner = ChildProcessAutopilot.OfThisProcess();
                if (rides > 0) MedalTimes.Parallel = Math.Min(rides, Environment.ProcessorCount);
            }
            GameApp.Boot(new GameOptions
            {
                DataDir = options.DataDir,
                Level = options.Level,
                Bike = options.Bike,
                Autopilot = options.Autopilot,
                Novice = options.Novice,
                ThrottleOnly = options.ThrottleOnly,
                Headless = options.Headless,
                Replay = options.Replay,
                CustomLevel = customLevel,
            });

            host.Run(ctx);
            Log.Info($"---- stopped after {ctx.FramesRun} frames ({ctx.StopReason})");

            // Listeners of the quit event get their say however the run ended.
            Application.Quit();

            if (options.Dump != null && !WriteDump(options.Dump)) exitCode = ExitFailure;
            if (options.Screenshot != null && !ctx.ScreenshotWritten)
            {
                Log.Error($"---- the screenshot {options.Screenshot} was not written");
                exitCode = ExitFailure;
            }
        }
        catch (Exception e)
        {
            Log.Error($"---- RampRider stopped on an unexpected {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            exitCode = ExitFailure;
        }
        finally
        {
            // Put-off best runs had their last try when the game quit.
            unsavedRuns = BestRuns.Unsaved;
            Application.quitting -= ctx.OnApplicationQuit;
            try { platform?.Dispose(); }
            catch (Exception e) { Log.Warning($"---- closing the platform services failed: {e.Message}"); }
            try { host?.Dispose(); }
            catch (Exception e) { Log.Warning($"---- closing the window failed: {e.Message}"); }
            // Tests run the game more than once in one process.
            GameApp.Shutdown();
            Application.ResetQuit();
            Application.UrlOpener = null;
            Runtime.Render = null;
            Prefs.Close();
            if (ReportUnsaved(options.DataDir, unsavedRuns, Prefs.LastCloseUnsaved)) exitCode = ExitProgressNotSaved;
            Log.CloseFile();
        }
        return exitCode;
    }

    /// <summary>Says on stderr (and in the log) what progress of this run did not reach the disk; true when there was some.</summary>
    internal static bool ReportUnsaved(string dataDir, IReadOnlyList<string> runs, int storeValues)
    {
        if (runs.Count == 0 && storeValues == 0) return false;
        var parts = new List<string>(runs);
        if (storeValues > 0) parts.Add($"{storeValues} value(s) of the progress store");
        string message = $"RampRider: progress of this run could not be saved in {dataDir} (a full disk, or a folder that cannot be written; see the log): {string.Join(", ", parts)}. Exit code {ExitProgressNotSaved}.";
        Log.Error("---- " + message);
        // The log may be on the same full disk, and its console echo may be off: stderr always.
        if (!Log.ToConsole) Console.Error.WriteLine(message);
        return true;
    }

    /// <summary>
    /// Ends the process when the window cannot be made, from inside the window library, which would
    /// crash if it got control back. At that point nothing has started but the log and the store:
    /// the reason is logged (and shown on stderr), both are closed, so no change is lost, and the
    /// exit code is 1.
    /// </summary>
    internal static void EndAfterWindowFailure(string reason)
    {
        try
        {
            Log.Error($"---- {reason}");
            Prefs.Close();
            Log.CloseFile();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"RampRider: closing after the window failed: {e.Message}");
        }
        Environment.Exit(ExitFailure);
    }

    static readonly JsonSerializerOptions DumpJson = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        MaxDepth = 32,
    };

    /// <summary>Writes the game's dump as JSON (via a temporary file, so a half-written dump never appears).</summary>
    internal static bool WriteDump(string path)
    {
        try
        {
            var json = JsonSerializer.Serialize(GameApp.BuildDump(), DumpJson);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, json + "\n");
            File.Move(tmp, path, overwrite: true);
            Log.Info($"---- dump written to {path}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"---- the dump {path} could not be written: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Ctrl+C and SIGTERM end the run cleanly (dump written, store closed) instead of killing it. The
/// loop notices the request at its next frame; when the run is held up somewhere it cannot notice
/// (a slow disk, a store waiting for another program's lock), the run is ended anyway
/// <see cref="GraceMs"/> after the signal, with the store closed first, so a stop never takes longer
/// than that and a little.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>How long after the signal the run may take to end by itself.</summary>
    public const int GraceMs = 1000;

    readonly RunContext _ctx;
    readonly Func<IReadOnlyList<string>> _unsavedRuns;
    readonly List<PosixSignalRegistration> _regs = new();
    readonly ManualResetEventSlim _ended = new(false);
    int _watching;

    StopSignals(RunContext ctx, Func<IReadOnlyList<string>> unsavedRuns) { _ctx = ctx; _unsavedRuns = unsavedRuns; }

    /// <summary><paramref name="unsavedRuns"/> says which best runs are still not on disk (the game knows).</summary>
    public static StopSignals Install(RunContext ctx, Func<IReadOnlyList<string>> unsavedRuns)
    {
        var s = new StopSignals(ctx, unsavedRuns);
        Console.CancelKeyPress += s.OnCancel;
        try
        {
            s._regs.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, s.OnSignal));
        }
        catch (PlatformNotSupportedException) { }
        return s;
    }

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // A second Ctrl+C kills the process as usual.
        if (_ctx.StopRequested) return;
        e.Cancel = true;
        _ctx.RequestStop("interrupted");
        Watch("Ctrl+C");
    }

    void OnSignal(PosixSignalContext c)
    {
        if (_ctx.StopRequested) return;
        c.Cancel = true;
        _ctx.RequestStop("terminated");
        Watch("SIGTERM");
    }

    void Watch(string what)
    {
        if (Interlocked.Exchange(ref _watching, 1) != 0) return;
        new Thread(() =>
        {
            if (_ended.Wait(GraceMs)) return;
            EndNow(what);
        }) { IsBackground = true, Name = "stop watchdog" }.Start();
    }

    /// <summary>The run did not end by itself: the store is closed (what it could not write is said), then the process ends.</summary>
    void EndNow(string what)
    {
        Console.Error.WriteLine($"RampRider: still busy {GraceMs} ms after {what} (a slow file or a held lock); ending now");
        Log.Error($"---- still busy {GraceMs} ms after {what}; ending without waiting for the frame loop");
        int code = Program.ExitFailure;
        // The main thread is held up, not holding the store: closing it here writes what is pending.
        var closing = new Thread(() =>
        {
            var runs = _unsavedRuns();
            Prefs.Close();
            if (Program.ReportUnsaved(_ctx.Options.DataDir, runs, Prefs.LastCloseUnsaved)) code = Program.ExitProgressNotSaved;
            Log.CloseFile();
        }) { IsBackground = true, Name = "closing after a stop" };
        closing.Start();
        closing.Join(500);
        Environment.Exit(code);
    }

    public void Dispose()
    {
        _ended.Set();
        Console.CancelKeyPress -= OnCancel;
        foreach (var r in _regs) r.Dispose();
    }
}
