/*
 * Keeps one texture per sprite object, matched by reference, for the UI's picture drawing.
 * BeginFrame advances the frame counter that serves as the cache's clock and sweeps out idle
 * entries; Get stamps an entry with that clock and uploads pixels when the sprite is new or its
 * version has moved on. Opaque answers from what Get last recorded, so it is false until Get has
 * seen the sprite's current version.
 */
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// GPU copies of pixel sprites (downloaded pictures), uploaded once per sprite version and let go
/// when a sprite has not been drawn for a while.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry { public Texture2D Texture; public int Version; public long LastUsed; public bool Opaque; }

    const long EvictAfterFrames = 600;
    readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Sprite> _evict = new();
    long _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        // Sweeping only every 120th frame delays eviction: an entry last used at frame 100 is 500
        // frames old at 600 and stays, then 620 old at 720 and goes.
        if (_frame % 120 != 0) return;
        foreach (var kv in _entries)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var s in _evict)
        {
            Raylib.UnloadTexture(_entries[s].Texture);
            _entries.Remove(s);
        }
        _evict.Clear();
    }

    /// <summary>The texture of a pixel sprite, or null when it has no usable pixels.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        var pixels = sprite.pixels;
        // Pixels are four bytes each, so a 2×2 sprite needs exactly 16; the upload reads that many
        // through a raw pointer.
        if (pixels == null || sprite.width <= 0 || sprite.height <= 0 || pixels.Length != sprite.width * sprite.height * 4) return null;
        if (_entries.TryGetValue(sprite, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != sprite.version)
            {
                // Updating in place works only at an unchanged size; otherwise the texture is
                // replaced and its id may change.
                if (e.Texture.Width == sprite.width && e.Texture.Height == sprite.height)
                {
                    fixed (byte* p = pixels) Raylib.UpdateTexture(e.Texture, p);
                }
                else
                {
                    Raylib.UnloadTexture(e.Texture);
                    e.Texture = Upload(pixels, sprite.width, sprite.height);
                }
                e.Version = sprite.version;
                e.Opaque = AllOpaque(pixels);
            }
            return e.Texture.Id != 0 ? e.Texture : null;
        }
        var tex = Upload(pixels, sprite.width, sprite.height);
        // A failed upload is stored too, with id 0, so it is not retried while the version stays
        // the same.
        _entries[sprite] = new Entry { Texture = tex, Version = sprite.version, LastUsed = _frame, Opaque = AllOpaque(pixels) };
        return tex.Id != 0 ? tex : null;
    }

    /// <summary>Whether every texel of the sprite's texture (as <see cref="Get"/> gave it) is opaque.</summary>
    public bool Opaque(Sprite sprite) => _entries.TryGetValue(sprite, out var e) && e.Version == sprite.version && e.Opaque;

    static bool AllOpaque(byte[] rgba)
    {
        // Alpha is the fourth byte of each pixel, hence the start at 3.
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    static Texture2D Upload(byte[] rgba, int w, int h)
    {
        // Pinned so the garbage collector cannot move the array while native code reads it.
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
