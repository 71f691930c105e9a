using System.Runtime.InteropServices;
using Raylib_cs;
using RampRider.Desktop.Host;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// A font's atlas comes as grey-and-alpha texels whose grey is always white: only the alpha says
/// anything. Kept as one alpha byte a texel, read back as (1, 1, 1, a) through the texture's
/// swizzle, it samples exactly as before in half the memory (about 5 MB for the UI's six faces on
/// a software renderer, where textures live in the process). Where the GL entry points cannot be
/// found or the driver does not take the swizzle, the font keeps its texture as it was.
/// </summary>
internal static unsafe class FontTextures
{
    const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    static delegate* unmanaged<int, uint, void> _bindTexture;
    static delegate* unmanaged<int, int, int*, void> _texParameteriv;
    static delegate* unmanaged<int, int, int*, void> _getTexParameteriv;
    static bool _looked;

    /// <summary>Swaps the font's texture for an alpha-only one; false (font unchanged) when it cannot.</summary>
    public static bool ToAlphaOnly(ref Font font)
    {
        var old = font.Texture;
        if (old.Id == 0 || old.Format != PixelFormat.UncompressedGrayAlpha || old.Mipmaps != 1 || !FindGl()) return false;
        var img = Raylib.LoadImageFromTexture(old);
        if (img.Data == null) return false;
        Texture2D tex;
        try
        {
            if (img.Format != PixelFormat.UncompressedGrayAlpha || img.Width != old.Width || img.Height != old.Height) return false;
            var alpha = AlphaOf(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 2));
            if (alpha == null) return false;
            fixed (byte* a = alpha)
            {
                var gray = new Raylib_cs.Image { Data = a, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                tex = Raylib.LoadTextureFromImage(gray);
            }
        }
        finally { Raylib.UnloadImage(img); }
        if (tex.Id == 0) return false;

        Rlgl.DrawRenderBatchActive();
        int* want = stackalloc int[4] { One, One, One, Red };
        int* got = stackalloc int[4];
        _bindTexture(Texture2D, tex.Id);
        _texParameteriv(Texture2D, SwizzleRgba, want);
        _getTexParameteriv(Texture2D, SwizzleRgba, got);
        _bindTexture(Texture2D, 0);
        if (got[0] != One || got[1] != One || got[2] != One || got[3] != Red)
        {
            Log.Info("---- the driver keeps no texture swizzle; fonts keep their grey-and-alpha textures");
            Raylib.UnloadTexture(tex);
            return false;
        }
        Raylib.UnloadTexture(old);
        font.Texture = tex;
        return true;
    }

    /// <summary>The alpha bytes of grey-and-alpha texels, or null when some grey is not white (then the grey matters).</summary>
    internal static byte[]? AlphaOf(ReadOnlySpan<byte> grayAlpha)
    {
        if (grayAlpha.Length % 2 != 0) return null;
        var alpha = new byte[grayAlpha.Length / 2];
        for (int i = 0; i < alpha.Length; i++)
        {
            if (grayAlpha[2 * i] != 255) return null;
            alpha[i] = grayAlpha[2 * i + 1];
        }
        return alpha;
    }

    /// <summary>
    /// The GL functions, from the window library's own loader where it shares them, else from the
    /// system's GL library (all three are OpenGL 1.1, exported everywhere).
    /// </summary>
    static bool FindGl()
    {
        if (_looked) return _bindTexture != null;
        _looked = true;
        nint bind = 0, set = 0, get = 0;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
        {
            bind = Loaded(raylib, "glad_glBindTexture");
            set = Loaded(raylib, "glad_glTexParameteriv");
            get = Loaded(raylib, "glad_glGetTexParameteriv");
        }
        if (bind == 0 || set == 0 || get == 0)
        {
            OpenGlFunctions.TryGet("glBindTexture", out bind);
            OpenGlFunctions.TryGet("glTexParameteriv", out set);
            OpenGlFunctions.TryGet("glGetTexParameteriv", out get);
        }
        if (bind == 0 || set == 0 || get == 0) return false;
        _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        _texParameteriv = (delegate* unmanaged<int, int, int*, void>)set;
        _getTexParameteriv = (delegate* unmanaged<int, int, int*, void>)get;
        return true;
    }

    /// <summary>The function a loader's pointer variable holds (0 when it is missing or not loaded yet).</summary>
    static nint Loaded(nint lib, string variable) =>
        NativeLibrary.TryGetExport(lib, variable, out var p) && p != 0 ? *(nint*)p : 0;
}
