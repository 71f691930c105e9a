using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>The window's picture: the 3D view, then the UI on top. Installed as the runtime's render hook.</summary>
internal sealed class Renderer : IDisposable
{
    readonly SceneRenderer _scene;
    readonly UIRenderer _ui;
    readonly Underlay _underlay = new();
    readonly Underlay _backdrop = new();
    // The software profile draws the ridden frame into it (see FrameTarget), the full one into the window.
    FrameTarget? _frame;
    bool _released;
    int _faults;

    /// <summary>
    /// Set by the window loop each frame: the frame signature of what lies under the top canvas
    /// (none when it cannot be kept). Equal keys on frames in a row let that part be kept as one texture.
    /// </summary>
    public ulong? UnderKey { get; set; }

    /// <summary>
    /// Set by the window loop each frame: the frame signature of the 3D view and all the canvases
    /// (none when they animate). A page with nothing under it that stands still is kept whole by it.
    /// </summary>
    public ulong? WholeKey { get; set; }

    /// <summary>
    /// Set by the window loop each frame: the frame signature of the opaque window-filling
    /// rectangle the UI starts from and what it holds (a menu's background), none when it animates.
    /// While it stands still it is kept as one texture, also while the page over it changes.
    /// </summary>
    public ulong? BackdropKey { get; set; }

    /// <param name="software">The software-GL profile: cheaper shaders, sky and meshes.</param>
    /// <param name="canvases">This frame's canvases as the frame signature stacked them.</param>
    public Renderer(bool software = false, CanvasStack? canvases = null)
    {
        _scene = new SceneRenderer(software);
        _software = software;
        _ui = new UIRenderer(software, canvases);
    }

    readonly bool _software;

    public SceneRenderer Scene => _scene;

    /// <summary>
    /// Whether the frame is drawn into the frame target while the 3D view shows (the software
    /// profile's way, see <see cref="FrameTarget"/>; the window host turns it on from its setting);
    /// off, everything is drawn into the window. The full profile is always off.
    /// </summary>
    public bool Framed
    {
        get => _frame != null;
        set
        {
            if (value == (_frame != null)) return;
            if (value && _software) _frame = new FrameTarget();
            else if (!value) { _frame?.Dispose(); _frame = null; }
        }
    }
    public UIRenderer UI => _ui;

    /// <summary>A 3D view drawn ahead waits to be shown: the next frame must be drawn.</summary>
    public bool Pending => _scene.AheadPending;

    /// <summary>
    /// Draws the frame; a fault is logged (the first few times) and the frame is skipped, never the
    /// game. <paramref name="unchanged"/>: nothing moved since the last frame drawn, so no new 3D view
    /// needs drawing ahead. <paramref name="finish"/>: wait until everything drawn, the view ahead
    /// included, is finished, so the frame's time shows what it really costs.
    /// </summary>
    public void Draw(bool unchanged = false, bool finish = false)
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        try
        {
            // Under an opaque page the 3D view would be drawn for nothing.
            bool covered = _ui.CoversScreen(w, h);
            // A popup over a page that stands still: the page is kept as one texture while it does
            // (only with the 3D view hidden, whose frames drawn ahead the texture would not hold).
            // A page with nothing under it is kept whole while it stands still: the window's redraw
            // once a second is then a copy.
            bool under = covered && _ui.HasUnderlay, whole = covered && !under && _ui.CanKeepWhole;
            var step = _underlay.Decide(under ? UnderKey : whole ? WholeKey : null, Time.unscaledTime);
            if (covered)
            {
                if (step != Underlay.Step.Reuse) Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                _scene.Hidden();
            }
            // While the view shows, the software profile's picture goes into the frame target and
            // reaches the window in one copy (FrameTarget says why).
            bool framed = !covered && _frame != null && _frame.Begin(w, h);
            if (!covered) _scene.Draw(w, h);
            // The backdrop is decided only on frames that draw the page over it.
            var back = covered && step != Underlay.Step.Reuse && _ui.HasBackdrop ? _backdrop.Decide(BackdropKey, Time.unscaledTime) : Underlay.Step.Plain;
            if (covered && step != Underlay.Step.Reuse && !_ui.HasBackdrop) _backdrop.Drop();
            if (!covered && !_released)
            {
                // Riding: the kept textures (8 MB each at 1080p) wait for the next page that covers the view.
                _underlay.Drop();
                _backdrop.Drop();
                _ui.ReleaseKept();
                _released = true;
            }
            else if (covered && _released)
            {
                // A page covers the view: the frame target (8 MB at 1080p too) waits for the next ride.
                _frame?.Release();
                _released = false;
            }
            _ui.Draw(w, h, step, whole, back);
            if (back == Underlay.Step.Keep && !_ui.BackdropKept) _backdrop.Drop();
            if (framed) _frame!.End();
            if (!covered) _scene.DrawAhead(unchanged);
            // The copy waits for the rasteriser to finish what it reads; done after the next view is
            // set going, the wait is one the buffer swap would have had anyway.
            if (framed) _frame!.Present();
            if (finish) Finish();
        }
        catch (Exception e)
        {
            // Whatever the kept texture holds now is not to be trusted.
            _frame?.Abandon();
            _underlay.Drop();
            _backdrop.Drop();
            if (++_faults <= 3)
                Log.Error($"---- drawing the frame failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            else if (_faults == 4)
                Log.Error("---- drawing keeps failing; further faults are not logged");
        }
    }

    static unsafe void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_glFinish == 0 && !Host.OpenGlFunctions.TryGet("glFinish", out _glFinish)) _glFinish = -1;
        if (_glFinish > 0) ((delegate* unmanaged<void>)_glFinish)();
    }

    static nint _glFinish;

    public void Dispose()
    {
        _ui.Dispose();
        _frame?.Dispose();
        _scene.Dispose();
    }
}
