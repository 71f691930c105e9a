namespace RampRider.Desktop.Rendering;

/// <summary>
/// The software profile draws the 3D view a frame ahead: the view a frame shows is the one drawn
/// at the end of the frame before, after its UI, so the software renderer rasterises it while the
/// game sleeps and works out the next frame instead of holding up the copy to the window. This
/// keeps the bookkeeping of the two views (which to show, when one must be drawn at once, when the
/// next is drawn), apart from the drawing so it can be checked without a window.
/// </summary>
internal sealed class AheadViews
{
    int _shown = -1;          // the view to show next; -1 when none is ready
    bool _fresh;              // the view shown this frame was drawn this frame
    object? _camera;
    int _width, _height;

    /// <summary>The size of the views (as last shown).</summary>
    public int Width => _width;
    public int Height => _height;

    /// <summary>A view was drawn ahead and has not been shown yet: one more frame must be drawn.</summary>
    public bool Pending { get; private set; }

    /// <summary>
    /// The view to show this frame. <paramref name="drawNow"/> when it must be drawn first: none is
    /// ready, or the one ready was seen by another camera or at another size (a new scene, a cut to
    /// another camera, a resize), and an old picture would flash up for a frame.
    /// </summary>
    public int Show(object camera, int width, int height, out bool drawNow)
    {
        drawNow = _shown < 0 || !ReferenceEquals(camera, _camera) || width != _width || height != _height;
        if (drawNow)
        {
            _shown = 0;
            _camera = camera;
            _width = width;
            _height = height;
        }
        _fresh = drawNow;
        Pending = false;
        return _shown;
    }

    /// <summary>
    /// After the UI: the view to draw for the next frame, or -1 when the view shown is still the
    /// current picture (nothing changed since it was drawn, or it was drawn this very frame).
    /// </summary>
    public int Ahead(bool unchanged)
    {
        if (_shown < 0 || unchanged || _fresh) { _fresh = false; return -1; }
        _shown ^= 1;
        Pending = true;
        return _shown;
    }

    /// <summary>No view is ready any more (the 3D view was not drawn this frame, or is drawn at full size).</summary>
    public void Forget()
    {
        _shown = -1;
        _fresh = false;
        _camera = null;
        Pending = false;
    }
}
