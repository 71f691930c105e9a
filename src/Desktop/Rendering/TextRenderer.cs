/*
 * Turns a UI text element into textured glyph quads. The constructor builds faces for regular and
 * bold text, each a font at one pixel size with a table from codepoint to glyph. Draw and Extent
 * both begin with FitSize, which measures the lines and shrinks them for best fit, so the box one
 * reports agrees with what the other paints. Draw then places the block by pivot and alignment and
 * runs Emit once per layer. Measure and Emit walk the characters by the same rules, and line
 * alignment depends on their staying alike.
 */
using System.Numerics;
using Raylib_cs;
using RampRider.Engine;
using RColor = Raylib_cs.Color;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// UI text: DejaVu Sans (regular and bold) loaded at a few sizes with bilinear filtering, else the
/// built-in font. Handles alignment, several lines, best fit, outline, shadow and the simple rich
/// text tags the UI uses (&lt;color=…&gt;, &lt;b&gt;; other tags are dropped). Glyphs are looked up
/// and drawn directly, so drawing text allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Regular and bold files, best first: DejaVu Sans where distributions put it, then the system's own sans.</summary>
    static readonly (string Regular, string Bold)[] Candidates =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
    };
    /// <summary>
    /// Must stay in ascending order: Pick takes the first face that is large enough.
    /// </summary>
    static readonly int[] BaseSizes = { 24, 48, 96 };
    /// <summary>
    /// Covers the highest codepoint asked for in Codepoints (0x2715); anything at or above this
    /// bound is drawn with the fallback glyph.
    /// </summary>
    const int LookupSize = 0x2800;

    /// <summary>
    /// One font at one base size. Font is a struct copied in by MakeFace, so changes to the loaded
    /// font have to be made before that.
    /// </summary>
    sealed class Face
    {
        public Font Font;
        public int[] Lookup = new int[LookupSize];   // codepoint → glyph index (−1: none)
        /// <summary>
        /// Glyph index of '?', or 0 when the font has none, so an unknown character still resolves
        /// to an index.
        /// </summary>
        public int Fallback;
        public bool Builtin;
    }

    readonly Face[] _regular;
    /// <summary>
    /// May be the very same array as _regular when there is no bold file or no font file was found;
    /// Dispose checks for that.
    /// </summary>
    readonly Face[] _bold;
    readonly bool _ownFonts;

    public bool UsingTrueType => _ownFonts;
    public string? FontFile { get; }

    /// <summary>
    /// Needs an open window, because loading a font creates GL textures.
    /// </summary>
    public TextRenderer()
    {
        var codepoints = Codepoints();
        Face[]? regularFaces = null, boldFaces = null;
        // The search ends at the first regular file that exists. A missing bold file makes bold
        // text use the regular faces rather than moving on to the next pair.
        foreach (var (regular, bold) in Candidates)
        {
            if (!File.Exists(regular)) continue;
            regularFaces = LoadFaces(regular, codepoints);
            boldFaces = File.Exists(bold) ? LoadFaces(bold, codepoints) : regularFaces;
            FontFile = regular;
            break;
        }
        if (regularFaces == null)
        {
            Log.Info("---- DejaVu Sans is not installed; the UI uses the built-in font");
            regularFaces = new[] { MakeFace(Raylib.GetFontDefault(), builtin: true) };
        }
        _regular = regularFaces;
        _bold = boldFaces ?? regularFaces;
        // The first face is enough to tell: LoadFaces returns either loaded faces only or a single
        // built-in one.
        _ownFonts = !_regular[0].Builtin;
    }

    /// <summary>
    /// Printable ASCII, then the printable part of Latin-1, then single letters, punctuation marks,
    /// arrows and symbols. A character left out here shows as the fallback glyph; one added at
    /// 0x2800 or above also needs a larger LookupSize.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x100; c++) list.Add(c);
        list.AddRange(new[] { 0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E });
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2665, 0x266A, 0x221E, 0x00D7 });
        return list.ToArray();
    }

    /// <summary>
    /// Loads one face per base size, in the order of BaseSizes. If any size fails, the whole set is
    /// replaced by the built-in font, so a set never mixes the two.
    /// </summary>
    static Face[] LoadFaces(string path, int[] codepoints)
    {
        var faces = new List<Face>();
        foreach (var size in BaseSizes)
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Warning($"---- the font {path} could not be loaded; the UI uses the built-in font");
                return new[] { MakeFace(Raylib.GetFontDefault(), builtin: true) };
            }
            // Takes the font by reference and may change it, so it comes before the filter is set
            // and before MakeFace copies the struct.
            FontTextures.ToAlphaOnly(ref font);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            GlyphImages.Drop(font);
            faces.Add(MakeFace(font, builtin: false));
        }
        return faces.ToArray();
    }

    static Face MakeFace(Font font, bool builtin)
    {
        var f = new Face { Font = font, Builtin = builtin };
        // 0 is a valid glyph index, so empty slots need −1.
        Array.Fill(f.Lookup, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            // The unsigned cast turns a negative value into a huge one, so one comparison checks
            // both ends. A codepoint that occurs twice keeps its later glyph.
            if ((uint)cp < LookupSize) f.Lookup[cp] = i;
        }
        f.Fallback = f.Lookup['?'] >= 0 ? f.Lookup['?'] : 0;
        return f;
    }

    /// <summary>
    /// Picks the smallest face that is at least 90% of the wanted size, so glyphs are mostly scaled
    /// down and enlarged only slightly. At 26 pixels the limit is 23.4 and the 24 face serves; at
    /// 27 it is 24.3 and the 48 face does. Beyond the largest, the last face is stretched.
    /// </summary>
    Face Pick(bool bold, float pixelSize)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < set.Length; i++)
            if (set[i].Font.BaseSize >= pixelSize * 0.9f) return set[i];
        return set[^1];
    }

    int GlyphIndex(Face f, int cp) => (uint)cp < LookupSize && f.Lookup[cp] >= 0 ? f.Lookup[cp] : f.Fallback;

    /// <summary>
    /// Pen movement in pixels. A glyph without an advance of its own uses the width of its atlas
    /// rectangle, and the built-in font gets a tenth of the size as letter spacing: 2 pixels at
    /// size 20.
    /// </summary>
    float Advance(Face f, int index, float size)
    {
        var g = f.Font.Glyphs[index];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[index].Width;
        float scale = size / f.Font.BaseSize;
        return adv * scale + (f.Builtin ? size / 10f : 0f);
    }

    // ---- layout ----

    /// <summary>Reads one rich-text tag at <paramref name="i"/>; returns its length (0 when it is not a tag we know).</summary>
    static int Tag(ReadOnlySpan<char> s, int i, ref bool bold, ref int colorDepth, Span<RColor> colorStack, ref RColor current, RColor baseColor)
    {
        if (s[i] != '<') return 0;
        int close = s[(i + 1)..].IndexOf('>');
        // An unclosed '<', or one whose body is longer than 39 characters, is not a tag; returning
        // 0 makes the callers treat it as an ordinary character.
        if (close < 0 || close + 1 > 40) return 0;
        int end = i + 1 + close;
        var body = s.Slice(i + 1, end - i - 1);
        if (body.SequenceEqual("b")) { bold = true; return end - i + 1; }
        if (body.SequenceEqual("/b")) { bold = false; return end - i + 1; }
        // Recognised only so that they vanish from the text; they change neither slant nor size.
        if (body.SequenceEqual("i") || body.SequenceEqual("/i") || body.SequenceEqual("/size") || body.StartsWith("size=")) return end - i + 1;
        if (body.SequenceEqual("/color"))
        {
            // Returns to the enclosing colour; a closing tag with nothing saved goes back to the
            // base colour.
            if (colorDepth > 0) current = colorStack[--colorDepth];
            else current = baseColor;
            return end - i + 1;
        }
        if (body.StartsWith("color="))
        {
            var v = body[6..].Trim('"');
            // The base alpha goes in so that coloured runs fade with the element. A colour that
            // cannot be parsed falls through to 0, and the tag then shows as text.
            if (TryParseColor(v, baseColor.A, out var c))
            {
                if (colorDepth < colorStack.Length) colorStack[colorDepth++] = current;
                current = c;
                return end - i + 1;
            }
        }
        return 0;
    }

    static bool TryParseColor(ReadOnlySpan<char> v, byte alpha, out RColor c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint x))
            {
                // Six digits get an opaque alpha appended: #FF8000 becomes FF8000FF, that is 255,
                // 128, 0. The alpha is then scaled by the element's: 80 hex (128) at element alpha
                // 200 gives 128 * 200 / 255 = 100.
                if (hex.Length == 6) x = (x << 8) | 0xFF;
                c = new RColor((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)((x & 0xFF) * alpha / 255));
                return true;
            }
            return false;
        }
        (byte r, byte g, byte b)? named = v switch
        {
            "white" => (255, 255, 255), "black" => (0, 0, 0), "red" => (255, 0, 0), "green" => (0, 128, 0),
            "blue" => (0, 0, 255), "yellow" => (255, 255, 0), "orange" => (255, 165, 0), "cyan" => (0, 255, 255),
            "magenta" => (255, 0, 255), "grey" or "gray" => (128, 128, 128), "lime" => (0, 255, 0),
            _ => null,
        };
        if (named is { } n) { c = new RColor(n.r, n.g, n.b, alpha); return true; }
        return false;
    }

    /// <summary>
    /// Reads one codepoint and moves i past it. A surrogate pair counts as one, so an emoji yields
    /// one fallback glyph instead of two; a lone surrogate is returned as it is.
    /// </summary>
    static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char ch = s[i++];
        if (char.IsHighSurrogate(ch) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(ch, s[i++]);
        return ch;
    }

    /// <summary>Widths of each line at <paramref name="size"/> pixels; returns the line count.</summary>
    int Measure(ReadOnlySpan<char> s, bool bold0, float size, Span<float> widths, out float widest)
    {
        int lines = 0;
        float w = 0f;
        widest = 0f;
        bool bold = bold0;
        int depth = 0;
        Span<RColor> stack = stackalloc RColor[4];
        RColor cur = default;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '\n')
            {
                // Lines beyond the span are still counted and still compete for the widest, but
                // their widths are not kept.
                if (lines < widths.Length) widths[lines] = w;
                lines++; widest = MathF.Max(widest, w); w = 0f; i++;
                continue;
            }
            // Colours have no effect on width; the tag is parsed so that its characters are
            // skipped and bold switches the face, as in Emit.
            int tag = Tag(s, i, ref bold, ref depth, stack, ref cur, default);
            if (tag > 0) { i += tag; continue; }
            int cp = NextCodepoint(s, ref i);
            if (cp == '\r') continue;
            var f = Pick(bold, size);
            w += Advance(f, GlyphIndex(f, cp), size);
        }
        // The last line has no newline to close it, so it is stored here. Text ending in a newline
        // therefore counts one more, empty line.
        if (lines < widths.Length) widths[lines] = w;
        lines++;
        widest = MathF.Max(widest, w);
        return lines;
    }

    /// <summary>The font size in pixels after best fit, with the line widths; 0 when nothing is drawn.</summary>
    float FitSize(Text text, in UIRect rect, float scaleFactor, Span<float> widths, out int lines, out float widest)
    {
        lines = 0; widest = 0f;
        var s = text.chars;
        if (s.IsEmpty) return 0f;
        float elemScale = MathF.Abs(rect.scale.Y);
        float size = Math.Max(1, text.fontSize) * scaleFactor * elemScale;
        // Below one pixel nothing is drawn, and callers take 0 as the sign to stop.
        if (size < 1f) return 0f;
        var scaled = rect.ScaledSize * scaleFactor;
        lines = Measure(s, text.bold, size, widths, out widest);
        if (text.bestFit && widest > 0f)
        {
            float fit = 1f;
            if (scaled.X > 0f && widest > scaled.X) fit = scaled.X / widest;
            float totalH = size * (1f + (lines - 1) * LineHeight);
            if (scaled.Y > 0f && totalH > scaled.Y) fit = MathF.Min(fit, scaled.Y / totalH);
            if (fit < 1f)
            {
                size = MathF.Max(1f, size * fit);
                // Measured again rather than scaled, because the smaller size may pick another
                // face with slightly different advances. The line count stays, as only newlines
                // break lines.
                lines = Measure(s, text.bold, size, widths, out widest);
            }
        }
        return size;
    }

    /// <summary>
    /// Distance between line tops as a multiple of the size. The last line counts as one size only:
    /// three lines at 20 pixels take 20 * 3.32 = 66.4.
    /// </summary>
    const float LineHeight = 1.16f;

    /// <summary>
    /// Half the size (pixels) of a box around the rectangle's middle that holds everything the text
    /// draws, outline and shadow included, whatever its alignment; false when it draws nothing.
    /// </summary>
    public bool Extent(Text text, in UIRect rect, float scaleFactor, out Vector2 half)
    {
        Span<float> widths = stackalloc float[64];
        float size = FitSize(text, rect, scaleFactor, widths, out int lines, out float widest);
        half = default;
        if (size <= 0f) return false;
        var scaled = rect.ScaledSize * scaleFactor;
        float totalHeight = size * (1f + (lines - 1) * LineHeight);
        // The outline and shadow terms repeat the formulas in Draw; change them together, or the
        // box stops covering what is painted. The overrun below is added in full because aligned
        // text can spill to one side: 160 wide, left-aligned in a box of 100, it reaches 110 from
        // the middle.
        float pad = 2f + size * 0.25f + (text.outline > 0f ? MathF.Max(0.75f, text.outline * scaleFactor * MathF.Abs(rect.scale.Y)) : 0f)
                  + (text.shadow ? MathF.Max(1f, size * 0.06f) : 0f);
        // Text wider or taller than its box runs over on one side or both, by alignment.
        half = new Vector2(scaled.X * 0.5f + MathF.Max(0f, widest - scaled.X), scaled.Y * 0.5f + MathF.Max(0f, totalHeight - scaled.Y)) + new Vector2(pad);
        return true;
    }

    /// <summary>
    /// Draws a text element into its resolved rectangle. With <paramref name="pivotAt"/> it is drawn
    /// unrotated with its pivot at that point of the current target (pixels, y down): the UI atlas
    /// rasterises texts this way.
    /// </summary>
    public void Draw(Text text, in UIRect rect, float scaleFactor, float alpha, Vector2? pivotAt = null)
    {
        // Read the characters, not the string: a clock set through SetText then costs nothing per frame.
        var s = text.chars;
        Span<float> widths = stackalloc float[64];
        float size = FitSize(text, rect, scaleFactor, widths, out int lines, out float widest);
        if (size <= 0f) return;
        var scaled = rect.ScaledSize * scaleFactor;
        float lineHeight = LineHeight;
        float elemScale = MathF.Abs(rect.scale.Y);

        var baseColor = SceneRenderer.ToRaylib(text.color with { a = text.color.a * alpha });
        // Leaves before any layer is drawn, so a fully faded text loses its shadow and outline
        // too.
        if (baseColor.A == 0) return;

        // Layout in a frame centred on the pivot, y down (screen), before rotation.
        var pivotScreen = Canvas.CanvasToScreen(rect.center);
        // The canvas counts y upwards and drawing counts it downwards, hence the flip; pivotAt is
        // already in target pixels.
        var origin = pivotAt ?? new Vector2(pivotScreen.X, Screen.height - pivotScreen.Y);
        var half = scaled * 0.5f;
        // the rectangle's middle relative to the pivot, in screen orientation
        var mid = new Vector2((0.5f - rect.pivot.X) * scaled.X, -(0.5f - rect.pivot.Y) * scaled.Y);
        float totalHeight = size * (1f + (lines - 1) * lineHeight);
        // Top of the whole block relative to the pivot. With a centred pivot, a box 100 high and
        // text 60 high, this is −50 for upper, −30 for middle and −10 for lower alignment.
        float top = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => mid.Y - half.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => mid.Y + half.Y - totalHeight,
            _ => mid.Y - totalHeight * 0.5f,
        };
        int hAlign = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
            _ => 1,
        };

        bool rotated = pivotAt == null && MathF.Abs(rect.rotation) > 0.01f;
        Vector2 offset = origin;
        // Moves the origin to the pivot so that the layout turns around it, which is why offset
        // becomes zero. The angle is negated because y points down here. The matrix must be popped
        // at the end, so do not return in between.
        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0f);
            Rlgl.Rotatef(-rect.rotation, 0f, 0f, 1f);
            offset = Vector2.Zero;
        }

        var layout = new Layout(offset + new Vector2(mid.X - half.X, top), scaled.X, hAlign, size, lineHeight);
        // Layers go from back to front: shadow, outline, text. Each is a full pass over the
        // characters, ten in all with both effects on.
        if (text.shadow)
        {
            float d = MathF.Max(1f, size * 0.06f);
            var sc = new RColor((byte)0, (byte)0, (byte)0, (byte)(baseColor.A * 0.45f));
            // With overrideColor set, colour tags are still skipped but cannot tint the shadow;
            // the outline passes rely on the same.
            Emit(s, text.bold, layout, widths, new Vector2(d, d), sc, overrideColor: true);
        }
        if (text.outline > 0f)
        {
            float o = MathF.Max(0.75f, text.outline * scaleFactor * elemScale);
            var oc = SceneRenderer.ToRaylib(text.outlineColor with { a = text.outlineColor.a * alpha });
            if (oc.A > 0)
            {
                // The outline is eight copies of the text shifted by o pixels, one every 45
                // degrees.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Emit(s, text.bold, layout, widths, new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), oc, overrideColor: true);
                }
            }
        }
        Emit(s, text.bold, layout, widths, Vector2.Zero, baseColor, overrideColor: false);

        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// The line widths travel beside it as a parameter, since an ordinary struct cannot hold a
    /// span.
    /// </summary>
    readonly record struct Layout(Vector2 TopLeft, float BoxWidth, int HAlign, float Size, float LineHeight);

    /// <summary>
    /// Draws one layer, shifted by shift. Its handling of tags, carriage returns, faces and
    /// advances has to match Measure, or centred and right-aligned lines would drift from their
    /// computed starts.
    /// </summary>
    void Emit(ReadOnlySpan<char> s, bool bold0, in Layout layout, ReadOnlySpan<float> widths, Vector2 shift, RColor color, bool overrideColor)
    {
        bool bold = bold0;
        int depth = 0;
        Span<RColor> stack = stackalloc RColor[4];
        RColor cur = color;
        int line = 0;
        float y = layout.TopLeft.Y + shift.Y;
        float x = LineStart(layout, widths, 0) + shift.X;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '\n')
            {
                line++;
                y += layout.Size * layout.LineHeight;
                x = LineStart(layout, widths, line) + shift.X;
                i++;
                continue;
            }
            int tag = Tag(s, i, ref bold, ref depth, stack, ref cur, color);
            if (tag > 0) { i += tag; continue; }
            int cp = NextCodepoint(s, ref i);
            if (cp == '\r') continue;
            var f = Pick(bold, layout.Size);
            int gi = GlyphIndex(f, cp);
            // Blanks only move the pen. Tab is not among the codepoints loaded from a font file,
            // so there it advances by the fallback glyph's width.
            if (cp != ' ' && cp != '\t')
                DrawGlyph(f, gi, new Vector2(x, y), layout.Size, overrideColor ? color : cur);
            x += Advance(f, gi, layout.Size);
        }
    }

    /// <summary>
    /// Left edge of a line. In a box of 200, a line of 80 starts at 0, 60 or 120 for left, centre
    /// or right; a centred line of 240 starts at −20 and overruns both sides equally. A line
    /// without a stored width counts as 0 wide.
    /// </summary>
    static float LineStart(in Layout layout, ReadOnlySpan<float> widths, int line)
    {
        float w = line < widths.Length ? widths[line] : 0f;
        return layout.HAlign switch
        {
            0 => layout.TopLeft.X,
            2 => layout.TopLeft.X + layout.BoxWidth - w,
            _ => layout.TopLeft.X + (layout.BoxWidth - w) * 0.5f,
        };
    }

    static void DrawGlyph(Face f, int index, Vector2 pos, float size, RColor tint)
    {
        var font = f.Font;
        float scale = size / font.BaseSize;
        var g = font.Glyphs[index];
        var rec = font.Recs[index];
        float pad = font.GlyphPadding;
        // Includes the padding around the glyph so that its filtered edges are not cut off. The
        // destination grows and shifts by the same padding, scaled, so the glyph itself still
        // starts at its offset from the pen.
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(pos.X + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Call it while the window is still open, as it frees GL textures. The built-in font belongs
    /// to raylib and is left alone, and a shared array is released only once.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _regular) if (!f.Builtin) Raylib.UnloadFont(f.Font);
        if (!ReferenceEquals(_bold, _regular)) foreach (var f in _bold) if (!f.Builtin) Raylib.UnloadFont(f.Font);
    }
}
