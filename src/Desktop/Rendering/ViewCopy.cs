using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>How the 3D view, drawn smaller than the window, is stretched onto it.</summary>
internal enum ViewCopyPath
{
    /// <summary>A frame buffer blit: the driver's own copy, no program, no vertices, no blending state.</summary>
    Blit,
    /// <summary>A textured rectangle over the whole window through the copy program, filtered.</summary>
    Quad,
    /// <summary>
    /// A rectangle whose program reads each window pixel's texel as it is (nearest, no filtering):
    /// on a software renderer the cheapest of the three, by about a tenth of a riding frame's CPU
    /// at 1280×720 with the view at 0.75; at half size the same picture as the filtered copies give.
    /// </summary>
    Texel,
}

/// <summary>
/// Stretches the view's render texture onto the window. A blit where the driver has one (a
/// software renderer then copies with its own fixed routine instead of running a program per
/// window pixel); the textured rectangle where it has none, where it fails (a multisampled window
/// refuses a stretching blit) or where the setting asks for it.
/// </summary>
internal static unsafe class ViewCopy
{
    /// <summary>Settings key: "auto" (the default: texel reads in the software profile, else a blit), "texel", "blit" or "quad".</summary>
    public const string SettingKey = "graphics.viewCopy";

    const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    const int GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600, GL_LINEAR = 0x2601;

    static nint _blit, _getError;
    static int _state;   // 0 not looked up, 1 usable, -1 not to be used

    /// <summary>The path a setting asks for; anything else is auto, with a reason.</summary>
    public static ViewCopyPath FromSetting(string setting, bool software, out string? why)
    {
        why = null;
        switch (setting.Trim().ToLowerInvariant())
        {
            case "texel": return ViewCopyPath.Texel;
            case "blit": return ViewCopyPath.Blit;
            case "quad": return ViewCopyPath.Quad;
            case "auto" or "": break;
            default: why = $"'{setting}' is not auto, texel, blit or quad"; break;
        }
        return software ? ViewCopyPath.Texel : ViewCopyPath.Blit;
    }

    /// <summary>
    /// Blits the render texture's frame buffer <paramref name="fbo"/> (<paramref name="viewW"/>×<paramref name="viewH"/>)
    /// over the whole window; false when the blit is not to be had, and the caller draws the rectangle.
    /// Render textures and the window's frame buffer are both stored bottom-up, so the rows are
    /// copied as they are (the rectangle, drawn in the window library's top-down 2D space, reads its
    /// texture with a negative height for the same result).
    /// </summary>
    public static bool Blit(uint fbo, int viewW, int viewH, int windowW, int windowH, bool nearest)
    {
        if (_state == 0)
        {
            _state = Host.OpenGlFunctions.TryGet("glBlitFramebuffer", out _blit) && Host.OpenGlFunctions.TryGet("glGetError", out _getError) ? 1 : -1;
            if (_state < 0) Log.Info("---- the GL library has no frame buffer blit; the 3D view is stretched as a textured rectangle");
        }
        if (_state < 0) return false;
        Rlgl.DrawRenderBatchActive();
        var getError = (delegate* unmanaged<int>)_getError;
        while (getError() != 0) { }   // errors of earlier draws are not the blit's
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, fbo);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)_blit)(
            0, 0, viewW, viewH, 0, 0, windowW, windowH, GL_COLOR_BUFFER_BIT, nearest ? GL_NEAREST : GL_LINEAR);
        int error = getError();
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        if (error == 0) return true;
        _state = -1;
        Log.Info($"---- the frame buffer blit failed (GL error 0x{error:X}); the 3D view is stretched as a textured rectangle from now on");
        return false;
    }
}
