namespace RampRider.Desktop.Rendering;

/// <summary>
/// Whether the layers under the top canvas (a popup over a page that stands still) are drawn as
/// usual, drawn once into a window-size texture to be kept, or copied from the kept texture. The
/// key is the frame signature of everything under the top canvas; none means the layers under it
/// cannot be kept (the 3D view shows, something under it animates, or there is nothing under it).
/// A page with nothing under it is kept the same way, whole, keyed by the signature of all the UI.
/// A texture is kept only once the layers under the top canvas have stood still for two drawn
/// frames, dropped the moment its key changes, and drawn anew at least every
/// <see cref="MaxKeep"/> seconds however still it stands (what the signature cannot see heals,
/// only more slowly than the window's own once-a-second redraw: that one copies the kept
/// texture, where drawing the page under a 1080p popup anew costs a software renderer a hitch).
/// </summary>
internal sealed class Underlay
{
    public enum Step { Plain, Keep, Reuse }

    /// <summary>Seconds a kept texture is shown before the layers under the popup are drawn anew.</summary>
    public const double MaxKeep = 10.0;

    ulong _kept, _seen;
    bool _have, _anySeen;
    double _keptAt;

    /// <summary>Whether a kept texture is being shown (for the log and tests).</summary>
    public bool Holding => _have;

    public Step Decide(ulong? key, double now)
    {
        if (key is not ulong k) { _have = _anySeen = false; return Step.Plain; }
        if (_have && k == _kept && now - _keptAt < MaxKeep && now >= _keptAt) return Step.Reuse;
        bool steady = (_anySeen && k == _seen) || (_have && k == _kept);
        _seen = k;
        _anySeen = true;
        if (!steady) { _have = false; return Step.Plain; }
        _have = true;
        _kept = k;
        _keptAt = now;
        return Step.Keep;
    }

    /// <summary>The kept texture no longer holds the picture (it was lost, or drawing it failed).</summary>
    public void Drop() => _have = _anySeen = false;
}
