using System.Numerics;
using Raylib_cs;
using RampRider.Desktop.Audio;
using RampRider.Desktop.Rendering;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// The game window: 1280×720, resizable, 60 frames per second with vsync where the driver gives it,
/// 4× multisampling on a GPU (the software-GL profile goes without). Feeds keyboard and mouse into the input model, runs the frame with the real
/// clock, draws it, plays the sound, and takes the screenshot of the last frame. A frame whose
/// picture would not change is neither drawn nor swapped.
/// </summary>
internal sealed class WindowHost : IHost
{
    DeviceInput? _device;
    Renderer? _renderer;
    AudioBackend? _audio;
    const double FramePeriod = 1.0 / 60.0;
    readonly FrameStats _stats = new();
    // The frame signature and the UI pass read one stack of canvases a frame.
    readonly CanvasStack _canvases = new();
    readonly FrameSignature _signature;
    readonly RetainedFrames _retained = new();
    ViewScaler? _scaler;
    WorkingSetTrim? _trim;
    bool _open, _drew, _windowEvent;

    public GraphicsProfile Profile { get; private set; }

    public WindowHost() => _signature = new FrameSignature(_canvases);

    public bool Start(RunContext ctx, out string? error)
    {
        error = null;
        if (!DisplayProbe.Check(out error)) return false;
        string setting = GraphicsProfiles.Setting();
        var guess = GraphicsProfiles.GuessHere(setting);
        if (setting != "full") GraphicsProfiles.CapSoftwareThreads(WindowPlacement.OpeningPixels(1280, 720));
        // Multisampling costs a software renderer more than all the rest of a frame. A display
        // without it still gives a window (the closest format); what it gave is read afterwards.
        bool askMultisample = guess == GraphicsProfile.Full;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (askMultisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // A window that cannot be made ends the run here, with its reason (see WindowOpening).
        WindowOpening.Open(1280, 720, "RampRider", Program.EndAfterWindowFailure);
        if (!Raylib.IsWindowReady())
        {
            error = $"the window could not be opened{(WindowOpening.LastError is { } why ? $" ({why})" : "")}; --headless runs without one";
            return false;
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(320, 180);
        // The loop paces itself (kept frames do not pass through the window library's timing).
        Raylib.SetTargetFPS(0);
        UpdateScreenSize();
        _multisampled = askMultisample && WindowOpening.Samples() != 0;
        // Some displays (virtual ones among them) have no multisampled formats.
        if (askMultisample && !_multisampled) Log.Info("---- the display has no 4x multisampling; edges are not smoothed");

        var rendererName = GraphicsProfiles.RendererString();
        Profile = GraphicsProfiles.Choose(setting, rendererName);
        Log.Info($"---- OpenGL renderer: {rendererName ?? "unknown"}; graphics profile {Profile.ToString().ToLowerInvariant()} (setting {setting})");
        if (Profile != guess)
            Log.Info($"---- the renderer was guessed {guess.ToString().ToLowerInvariant()} before the window opened; multisampling stays {(_multisampled ? "on" : "off")}");
        // Software GL reports all of system memory as its own: the quality rule reads the setting instead.
        SystemInfo.graphicsMemorySize = Profile == GraphicsProfile.Software ? GraphicsMemory.FromSettings() : GraphicsMemory.Detect();
        Application.UrlOpener = UrlOpener.Open;
        _renderer = new Renderer(Profile == GraphicsProfile.Software, _canvases);
        var pin = ViewScaler.PinFrom(Settings.GetString(ViewScaler.SettingKey, "auto"), out var pinWhy);
        if (pinWhy != null) Log.Warning($"---- setting {ViewScaler.SettingKey}: {pinWhy}; the view size follows the frames");
        if (Profile == GraphicsProfile.Software)
        {
            _scaler = pin is { } held ? ViewScaler.PinnedAt(held) : new ViewScaler(smallest: true);
            _renderer.Scene.ViewScale = _scaler.Scale;
            if (pin != null) Log.Info($"---- the 3D view is held at {_scaler.Scale:0.##} of the window's size (setting {ViewScaler.SettingKey})");
            _renderer.Scene.CopyPath = ViewCopy.FromSetting(Settings.GetString(ViewCopy.SettingKey, "auto"), software: true, out var copyWhy);
            if (copyWhy != null) Log.Warning($"---- setting {ViewCopy.SettingKey}: {copyWhy}; auto is used");
            _renderer.Framed = FrameTarget.FromSetting(Settings.GetString(FrameTarget.SettingKey, "auto"), out var frameWhy);
            if (frameWhy != null) Log.Warning($"---- setting {FrameTarget.SettingKey}: {frameWhy}; auto is used");
            if (_renderer.Framed)
                Log.Info($"---- a ridden frame is drawn into one texture and copied to the window; the 3D view goes into it as a {(_renderer.Scene.CopyPath == ViewCopyPath.Quad ? "filtered" : "nearest")} rectangle (settings {FrameTarget.SettingKey}, {ViewCopy.SettingKey})");
            else
                Log.Info($"---- the 3D view reaches the window by {_renderer.Scene.CopyPath switch { ViewCopyPath.Blit => "a frame buffer blit", ViewCopyPath.Quad => "a filtered rectangle", _ => "texel reads" }} (setting {ViewCopy.SettingKey})");
        }
        else if (pin != null && pin != 1f)
            Log.Info($"---- setting {ViewScaler.SettingKey} is for the software profile; the full profile draws the view whole");
        _audio = new AudioBackend();
        Runtime.Render = OnRender;
        _device = new DeviceInput();
        // Each scene's start-up (shader compiles, loading buffers) is let go of once it has settled.
        _trim = new WorkingSetTrim(WorkingSetTrim.Delay, WorkingSetTrim.SettleDelay);
        if (!WorkingSetTrim.Supported) Log.Info("---- memory is not trimmed after a scene loads (that needs Linux on x64 or Arm64); the system keeps the working set");
        SceneManager.sceneLoaded += _ => _trim?.Schedule();
        // The physics library's heaviest code compiles on a side thread while the menu shows, not
        // in the middle of the first ride.
        new Thread(Physics.WarmUp) { IsBackground = true, Name = "physics warm-up", Priority = ThreadPriority.BelowNormal }.Start();
        return true;
    }

    bool _multisampled;

    static void UpdateScreenSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) { Screen.width = w; Screen.height = h; }
    }

    bool _everFocused;

    /// <summary>A window that loses the focus or is minimised has gone to the background.</summary>
    void ReportFocus(bool focused, bool minimised)
    {
        bool inFront = focused && !minimised;
        // Until the window manager first gives the focus, the window is still starting, not leaving.
        if (inFront) _everFocused = true;
        if (_everFocused) AppLifecycle.SetPaused(!inFront);
    }

    public void Run(RunContext ctx)
    {
        double last = -1, next = 0;
        bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
        while (true)
        {
            if (Raylib.WindowShouldClose()) { ctx.RequestStop("the window was closed"); break; }
            _stats.BeginFrame();
            UpdateScreenSize();
            bool nowFocused = Raylib.IsWindowFocused(), nowMinimised = Raylib.IsWindowMinimized();
            _windowEvent = Raylib.IsWindowResized() || nowFocused != focused || nowMinimised != minimised;
            focused = nowFocused;
            minimised = nowMinimised;
            ReportFocus(focused, minimised);
            _device?.Poll(ctx.Feed);
            if (!ctx.BeforeFrame()) break;

            double now = _stats.Now;
            float dt = last < 0 ? (float)FramePeriod : (float)(now - last);
            last = now;
            _drew = false;
            _probing = _scaler?.ProbeDue(now) == true;
            Runtime.Frame(dt);
            _audio?.Update();
            ctx.FramesRun++;
            bool final = ctx.IsLastFrame();
            if (final && ctx.Options.Screenshot != null)
            {
                // A kept frame has nothing in the back buffer: draw it now for the picture.
                if (!_drew) DrawFrame();
                ctx.ScreenshotWritten = Screenshot(ctx.Options.Screenshot);
            }
            // A kept frame is neither drawn nor swapped: the window shows the last picture.
            if (_drew) Raylib.EndDrawing();
            else Raylib.PollInputEvents();
            _stats.EndFrame(_drew);
            if (_drew && _scaler != null && _renderer != null && _scaler.Add(_stats.LastWork, _stats.Now, _probing, Environment.CpuUsage.TotalTime.TotalSeconds))
            {
                _renderer.Scene.ViewScale = _scaler.Scale;
                Log.Info($"---- the 3D view is now drawn at {_scaler.Scale:0.##} of the window's size");
            }
            if (ctx.FramesRun == 1)
            {
                var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Log.Info($"---- first frame on screen {sinceStart.TotalMilliseconds:0} ms after the process started");
            }
            if (final) break;
            next = WaitForNextFrame(next);
        }
        _stats.LogSummary();
        Log.Info($"---- frames drawn {_retained.Drawn}, kept {_retained.Kept}");
    }

    /// <summary>The render hook: draws the frame unless its picture is the one on screen.</summary>
    void OnRender()
    {
        bool draw = true, unchanged = false;
        try
        {
            if (_renderer != null) _renderer.UnderKey = _renderer.WholeKey = _renderer.BackdropKey = null;
            ulong sig = _signature.Compute(Screen.width, Screen.height);
            if (_renderer != null) { _renderer.UnderKey = _signature.Under; _renderer.WholeKey = _signature.Whole; _renderer.BackdropKey = _signature.Backdrop; }
            unchanged = !_signature.Animated && _retained.Same(sig);
            draw = _retained.ShouldDraw(sig, _signature.Animated, _windowEvent, _stats.Now);
        }
        catch (Exception e)
        {
            Log.Warning($"---- the frame signature failed ({e.GetType().Name}: {e.Message}); the frame is drawn");
        }
        // A 3D view drawn ahead last frame is shown even when nothing else changed.
        if (draw || _renderer?.Pending == true) DrawFrame(unchanged, _probing);
    }

    void DrawFrame(bool unchanged = false, bool finish = false)
    {
        Raylib.BeginDrawing();
        _renderer?.Draw(unchanged, finish);
        _drew = true;
    }

    bool _probing;

    /// <summary>
    /// Sleeps until the next frame is due, 60 times a second on average (a late frame shortens the
    /// next wait; a long stall does not make the game hurry to catch up).
    /// </summary>
    double WaitForNextFrame(double next)
    {
        double now = _stats.Now;
        next += FramePeriod;
        if (next < now - FramePeriod) next = now;
        double wait = next - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromMilliseconds(wait * 1000.0));
        return next;
    }

    /// <summary>Saves what has been drawn this frame (call before the buffers swap).</summary>
    static bool Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"---- the screenshot folder for {path} could not be made: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"---- screenshot saved: {path}");
        else Log.Error($"---- the screenshot could not be written to {path}");
        return ok;
    }

    public void Dispose()
    {
        Runtime.Render = null;
        _trim?.Dispose();
        _trim = null;
        // Each part is let go on its own, so one failure still closes the window.
        Try(() => _audio?.Dispose(), "sound");
        Try(() => _renderer?.Dispose(), "renderer");
        _audio = null;
        _renderer = null;
        if (_open) { _open = false; Try(Raylib.CloseWindow, "window"); }
    }

    static void Try(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Warning($"---- closing the {what} failed: {e.Message}"); }
    }
}
