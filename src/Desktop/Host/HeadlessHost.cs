using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// The same loop without a window: a fixed 1/60 s clock, as fast as the machine goes, a 1280×720
/// screen for the UI layout, links only logged, no sound.
/// </summary>
internal sealed class HeadlessHost : IHost
{
    public const float FrameDelta = 1f / 60f;

    public bool Start(RunContext ctx, out string? error)
    {
        error = null;
        Screen.width = 1280;
        Screen.height = 720;
        SystemInfo.graphicsMemorySize = GraphicsMemory.FromSettings();
        Application.UrlOpener = UrlOpener.LogOnly;
        return true;
    }

    public void Run(RunContext ctx)
    {
        while (ctx.BeforeFrame())
        {
            Runtime.Frame(FrameDelta);
            ctx.FramesRun++;
            if (ctx.IsLastFrame()) break;
        }
    }

    public void Dispose() { }
}
