using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// Colour-only render targets stored as the window's own pixels are: blue, green, red and alpha
/// bytes, rows top first (drawn into under <see cref="UIRenderer.ClipOrigin"/>'s upper-left origin).
/// <para>
/// Mesa's software rasteriser draws a plain textured rectangle (a copy, an atlas piece: a texel
/// times a colour, blended or not) with a fast routine instead of the general per-pixel program
/// when the target has no depth buffer and both the target and the texture hold those bytes, in
/// that order; and it copies such a texture to the window with a plain memory copy. A texture made
/// the usual way holds red first, which takes neither path.
/// </para>
/// </summary>
internal static unsafe class ColourTargets
{
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    static nint _texImage, _bindTexture, _getError;
    static int _state;   // 0 not looked up, 1 usable, -1 not to be had
    static bool _logged;

    /// <summary>
    /// A render target without the depth buffer a window-library one comes with; with
    /// <paramref name="blueFirst"/> its texture is held blue first where the GL library lets it be
    /// (else red first, as the window library makes it).
    /// </summary>
    /// <remarks>
    /// A blue-first texture is to be drawn only by programs of a texel alone (or by programs the
    /// fast routine does not take): Mesa 22's fast routine loses the alpha of a vertex colour the
    /// texel is multiplied by, so a blended piece comes out nearly added to what lies under it.
    /// A red-first texture sends every draw through the general, right path.
    /// </remarks>
    public static RenderTexture2D Make(int w, int h, bool blueFirst)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (blueFirst) BlueFirst(rt.Texture.Id, w, h);
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return rt;
        Raylib.UnloadRenderTexture(rt);
        return Raylib.LoadRenderTexture(w, h);
    }

    /// <summary>
    /// Gives texture <paramref name="id"/> (<paramref name="w"/>×<paramref name="h"/>, empty) the
    /// blue-first layout. The GL picks the layout an unsized format's texture is stored in from the
    /// data it is given: naming blue-first bytes makes it that one. False (the texture as it was)
    /// where the GL library lacks the calls or refuses.
    /// </summary>
    public static bool BlueFirst(uint id, int w, int h)
    {
        if (_state == 0)
            _state = Host.OpenGlFunctions.TryGet("glTexImage2D", out _texImage) && Host.OpenGlFunctions.TryGet("glBindTexture", out _bindTexture)
                && Host.OpenGlFunctions.TryGet("glGetError", out _getError) ? 1 : -1;
        if (_state < 0 || id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        var getError = (delegate* unmanaged<uint>)_getError;
        while (getError() != 0) { }   // earlier errors are not this call's
        ((delegate* unmanaged<uint, uint, void>)_bindTexture)(Texture2D, id);
        ((delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)_texImage)(Texture2D, 0, (int)Rgba, w, h, 0, Bgra, UnsignedByte, null);
        ((delegate* unmanaged<uint, uint, void>)_bindTexture)(Texture2D, 0);
        uint error = getError();
        if (error == 0) return true;
        if (!_logged) Log.Info($"---- the GL library refused a blue-first texture (GL error 0x{error:X}); textures stay red-first");
        _logged = true;
        _state = -1;
        return false;
    }
}

/// <summary>
/// The software profile's picture while the 3D view shows: the view's copy and the UI are drawn
/// into one window-sized colour-only target (<see cref="ColourTargets"/>), which then reaches the
/// window in one plain copy. Drawn straight into the window (it has a depth buffer), every
/// rectangle would take the software rasteriser's general path.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    /// <summary>Settings key: "auto" (the default: in the software profile) or "off" (drawn into the window).</summary>
    public const string SettingKey = "graphics.frameTarget";

    /// <summary>Whether a setting leaves the frame target on; anything but auto and off is auto, with a reason.</summary>
    public static bool FromSetting(string setting, out string? why)
    {
        why = null;
        switch (setting.Trim().ToLowerInvariant())
        {
            case "off": return false;
            case "auto" or "": return true;
            default: why = $"'{setting}' is not auto or off"; return true;
        }
    }

    RenderTexture2D _rt;

    /// <summary>The frame target being drawn into this frame, if any: other targets return to it when they end.</summary>
    public static FrameTarget? Current { get; private set; }

    /// <summary>
    /// Starts drawing into the target (made or remade at the window's size); false when it cannot
    /// be had (no clip control or blit in the GL library), and drawing goes to the window.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (!UIRenderer.ClipControl() || !UIRenderer.Blit()) return false;
        if (_rt.Id != 0 && (_rt.Texture.Width != width || _rt.Texture.Height != height)) Release();
        if (_rt.Id == 0) _rt = ColourTargets.Make(width, height, blueFirst: true);
        if (_rt.Id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Current = this;
        Resume();
        return true;
    }

    /// <summary>Back into the target after another one (the atlas, the 3D view's texture) was drawn into.</summary>
    public void Resume()
    {
        Raylib.BeginTextureMode(_rt);
        UIRenderer.ClipOrigin(upperLeft: true);
    }

    /// <summary>Ends drawing into the target (drawing goes to the window again); <see cref="Present"/> shows it.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        UIRenderer.ClipOrigin(upperLeft: false);
        Raylib.EndTextureMode();
        Current = null;
    }

    /// <summary>Copies what was drawn to the window, pixel for pixel (its first row is the window's top one).</summary>
    public void Present() => UIRenderer.CopyToWindow(_rt.Id, _rt.Texture.Width, _rt.Texture.Height);

    /// <summary>A frame that failed half way: back to the window, nothing copied.</summary>
    public void Abandon()
    {
        if (Current != this) return;
        UIRenderer.ClipOrigin(upperLeft: false);
        Raylib.EndTextureMode();
        Current = null;
    }

    /// <summary>Lets go of the texture (a page covers the view: 8 MB at 1080p kept for nothing).</summary>
    public void Release()
    {
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
    }

    public void Dispose() => Release();
}
