using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>A host drives the frame loop: the window or the headless runner.</summary>
internal interface IHost : IDisposable
{
    /// <summary>Prepares the host (opens the window) and installs its hooks; false with a reason when it cannot.</summary>
    bool Start(RunContext ctx, out string? error);

    /// <summary>Runs frames until the context says stop.</summary>
    void Run(RunContext ctx);
}

/// <summary>What both hosts share: options, scripted input, the stop conditions and the outcome.</summary>
internal sealed class RunContext
{
    volatile bool _stop;

    public RunContext(CommandLineOptions options) { Options = options; }

    public CommandLineOptions Options { get; }
    public InputFeed Feed { get; } = new();
    public ScriptPlayer? Script { get; set; }

    public int FramesRun { get; set; }
    public bool ScreenshotWritten { get; set; }
    public string StopReason { get; private set; } = "";
    public bool StopRequested => _stop;

    /// <summary>Asks the loop to end after the current frame (quit, Ctrl+C, window closed).</summary>
    public void RequestStop(string reason)
    {
        if (_stop) return;
        StopReason = reason;
        _stop = true;
    }

    public void OnApplicationQuit() => RequestStop("the game quit");

    /// <summary>
    /// Applies scripted input for the frame about to run. False when the script says quit, in which
    /// case the frame is not run.
    /// </summary>
    public bool BeforeFrame()
    {
        if (Script != null)
        {
            Script.BeforeFrame(Time.unscaledTime);
            if (Script.QuitRequested) { RequestStop("the script quit"); return false; }
        }
        Feed.Apply();
        return !_stop;
    }

    /// <summary>True when the frame that just ran is the last one (the window takes its screenshot then).</summary>
    public bool IsLastFrame()
    {
        if (Options.Frames is int n && FramesRun >= n) { RequestStop($"{n} frames"); return true; }
        if (Script != null && Script.QuitDueBy(Time.unscaledTime)) { RequestStop("the script quit"); return true; }
        return _stop;
    }
}
