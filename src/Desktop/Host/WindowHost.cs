using System.Numerics;
using Raylib_cs;
using RampRider.Desktop.Audio;
using RampRider.Desktop.Rendering;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// The game window: 1280×720, resizable, 60 frames per second with vsync where the driver gives it,
/// 4× multisampling. Feeds keyboard and mouse into the input model, runs the frame with the real
/// clock, draws it, plays the sound, and takes the screenshot of the last frame.
/// </summary>
internal sealed class WindowHost : IHost
{
    DeviceInput? _device;
    Renderer? _renderer;
    AudioBackend? _audio;
    readonly FrameStats _stats = new();
    bool _open;

    public bool Start(RunContext ctx, out string? error)
    {
        error = null;
        if (!DisplayProbe.Check(out bool multisample, out error)) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Some displays (virtual ones among them) have no multisampled visuals.
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        else Log.Info("---- the display has no 4x multisampling; edges are not smoothed");
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "RampRider");
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened; --headless runs without one";
            return false;
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(60);
        UpdateScreenSize();

        SystemInfo.graphicsMemorySize = GraphicsMemory.Detect();
        Application.UrlOpener = UrlOpener.Open;
        _renderer = new Renderer();
        _audio = new AudioBackend();
        Runtime.Render = _renderer.Draw;
        _device = new DeviceInput();
        return true;
    }

    static void UpdateScreenSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) { Screen.width = w; Screen.height = h; }
    }

    public void Run(RunContext ctx)
    {
        while (true)
        {
            if (Raylib.WindowShouldClose()) { ctx.RequestStop("the window was closed"); break; }
            UpdateScreenSize();
            _device?.Poll(ctx.Feed);
            if (!ctx.BeforeFrame()) break;

            float dt = Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Runtime.Frame(dt);
            _audio?.Update();
            ctx.FramesRun++;
            bool last = ctx.IsLastFrame();
            if (last && ctx.Options.Screenshot != null) ctx.ScreenshotWritten = Screenshot(ctx.Options.Screenshot);
            Raylib.EndDrawing();
            _stats.FrameDone(drawn: true);
            if (ctx.FramesRun == 1)
            {
                var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Log.Info($"---- first frame on screen {sinceStart.TotalMilliseconds:0} ms after the process started");
            }
            if (last) break;
        }
        _stats.LogSummary();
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
