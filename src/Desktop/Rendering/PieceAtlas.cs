namespace RampRider.Desktop.Rendering;

/// <summary>
/// What an atlas piece of the UI looks like: its shape and every style value that changes its
/// pixels, with sizes in whole eighths of a pixel and colours in bytes. Where the piece is drawn,
/// its rotation and its fade are not part of it: the same piece serves every place it appears.
/// A text piece has shape −1 and a hash of its characters.
/// </summary>
internal readonly record struct PieceKey(
    int Shape, string Icon, int ShapeHalfX, int ShapeHalfY, int ExtentX, int ExtentY,
    int Radius, int Outline, int Shadow, uint Color, uint OutlineColor, int Gradient,
    int Blur, int Glow, int FillMethod, int FillAmount, int FillOrigin, long Text = 0)
{
    public static int Px(float v) => (int)MathF.Round(v * 8f);
    public static uint Rgba(float r, float g, float b, float a) =>
        (uint)Byte(r) << 24 | (uint)Byte(g) << 16 | (uint)Byte(b) << 8 | Byte(a);
    /// <summary>A 64-bit hash of characters (texts are keyed without making a string of them).</summary>
    public static long Hash(ReadOnlySpan<char> s)
    {
        ulong h = 14695981039346656037UL;
        foreach (var c in s) h = (h ^ c) * 1099511628211UL;
        return (long)h;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>
/// The bookkeeping of the UI atlas, without the texture: which pieces have a place, and shelf
/// packing of new ones. A piece is rasterised once it has been asked for on two drawn frames in a
/// row (or twice in one), so a piece that changes every frame (a growing fill, a pulse) is drawn
/// directly instead of filling the atlas with pictures used once. A piece drawn scaled (a card
/// waiting at its entrance size for its turn to fly in, a button part-way through a pop) is
/// rasterised only once it has stood for <see cref="PatientFrames"/> frames: such pieces are
/// passing, and the atlas filling up with them made it start over, and every page's pieces be
/// rasterised again, at each change of page. Until then the software profile draws it from the
/// piece of its resting look (<see cref="FindResting"/>), enlarged or shrunk. A full atlas starts over.
/// </summary>
internal sealed class PieceAtlas
{
    public enum Use { Direct, Rasterise, Cached }

    public readonly record struct Region(int X, int Y, int W, int H);

    public const int Gap = 1;
    readonly Dictionary<PieceKey, Region> _placed = new();
    readonly Dictionary<PieceKey, (int First, int Last)> _seen = new();

    /// <summary>Drawn frames in a row a scaled piece is asked for before it is rasterised.</summary>
    public const int PatientFrames = 120;
    int _frame, _shelfX, _shelfY, _shelfH;

    public PieceAtlas(int width, int height) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }
    public int Count => _placed.Count;
    /// <summary>Pieces rasterised so far.</summary>
    public int Rasterised { get; private set; }
    /// <summary>Times the atlas was full and started over (its texture must then be cleared).</summary>
    public int Resets { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        // Forget one-off pieces now and then.
        if (_seen.Count > 512)
        {
            var stale = new List<PieceKey>();
            foreach (var (k, f) in _seen) if (f.Last < _frame - 1) stale.Add(k);
            foreach (var k in stale) _seen.Remove(k);
        }
    }

    /// <summary>
    /// How to draw a piece of <paramref name="w"/>×<paramref name="h"/> pixels; on Rasterise the caller
    /// fills the region. <paramref name="scaled"/>: the piece is drawn under a scale other than its own size.
    /// </summary>
    public Use Find(in PieceKey key, int w, int h, out Region region, bool scaled = false)
    {
        if (_placed.TryGetValue(key, out region)) return Use.Cached;
        region = default;
        if (w <= 0 || h <= 0 || w + Gap > Width || h + Gap > Height) return Use.Direct;
        if (!_seen.TryGetValue(key, out var seen) || seen.Last < _frame - 1)
        {
            _seen[key] = (_frame, _frame);
            return Use.Direct;
        }
        if (scaled && _frame - seen.First < PatientFrames)
        {
            _seen[key] = (seen.First, _frame);
            return Use.Direct;
        }
        return Place(key, w, h, out region);
    }

    /// <summary>
    /// The piece of an element's look at its own size, asked for while the element is drawn scaled
    /// (a card flying in, a button popping): it is the look the element comes to rest with, so it
    /// is rasterised at once rather than on a second sighting; Direct only when it cannot fit.
    /// </summary>
    public Use FindResting(in PieceKey key, int w, int h, out Region region)
    {
        if (_placed.TryGetValue(key, out region)) return Use.Cached;
        region = default;
        if (w <= 0 || h <= 0 || w + Gap > Width || h + Gap > Height) return Use.Direct;
        return Place(key, w, h, out region);
    }

    Use Place(in PieceKey key, int w, int h, out Region region)
    {
        if (!TryPlace(w, h, out region))
        {
            Reset();
            if (!TryPlace(w, h, out region)) return Use.Direct;
        }
        _placed[key] = region;
        _seen.Remove(key);
        Rasterised++;
        return Use.Rasterise;
    }

    bool TryPlace(int w, int h, out Region region)
    {
        region = default;
        if (_shelfX + w + Gap > Width)
        {
            _shelfY += _shelfH + Gap;
            _shelfX = 0;
            _shelfH = 0;
        }
        if (_shelfY + h + Gap > Height) return false;
        region = new Region(_shelfX + Gap, _shelfY + Gap, w, h);
        _shelfX += w + Gap;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    void Reset()
    {
        _placed.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        Resets++;
    }
}
