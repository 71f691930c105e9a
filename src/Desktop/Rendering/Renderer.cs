using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>The window's picture: the 3D view, then the UI on top. Installed as the runtime's render hook.</summary>
internal sealed class Renderer : IDisposable
{
    readonly SceneRenderer _scene;
    readonly UIRenderer _ui;
    int _faults;

    /// <param name="software">The software-GL profile: cheaper shaders, sky and meshes.</param>
    public Renderer(bool software = false)
    {
        _scene = new SceneRenderer(software);
        _ui = new UIRenderer(software);
    }

    public SceneRenderer Scene => _scene;
    public UIRenderer UI => _ui;

    /// <summary>Draws the frame; a fault is logged (the first few times) and the frame is skipped, never the game.</summary>
    public void Draw()
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        try
        {
            // Under an opaque page the 3D view would be drawn for nothing.
            if (_ui.CoversScreen(w, h)) Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            else _scene.Draw(w, h);
            _ui.Draw(w, h);
        }
        catch (Exception e)
        {
            if (++_faults <= 3)
                Log.Error($"---- drawing the frame failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            else if (_faults == 4)
                Log.Error("---- drawing keeps failing; further faults are not logged");
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
    }
}
