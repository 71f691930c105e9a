using Raylib_cs;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// A loaded font keeps a CPU copy of every glyph's bitmap next to the atlas texture it drew them
/// into. Text is drawn from the atlas alone, so the copies (about 3 MB for the UI's faces) go.
/// </summary>
internal static unsafe class GlyphImages
{
    /// <summary>Frees the glyph bitmaps of a font loaded from a file; unloading the font later stays safe.</summary>
    public static void Drop(Font font)
    {
        if (font.Glyphs == null) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            Raylib.UnloadImage(image);
            image.Data = null;
        }
    }
}
