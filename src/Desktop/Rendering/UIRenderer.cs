using System.Numerics;
using Raylib_cs;
using RampRider.Engine;
using EImage = RampRider.Engine.Image;
using Transform = RampRider.Engine.Transform;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// Draws every active canvas over the 3D view, in sorting order, each tree depth-first (draw order
/// = hierarchy order). Images are signed-distance shapes in one shader (crisp edges, outlines,
/// soft shadows, gradients, fills and the sprite effects "_MotionBlurDist", "_Glow" and
/// "_GlitchAmount"); text goes through <see cref="TextRenderer"/>. Shapes and texts that stay the
/// same are rasterised once into a shared atlas and then drawn as batched textured quads (see
/// <see cref="PieceAtlas"/>); rectangles without outline or shadow are vertex-coloured quads.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    public const string MotionBlur = "_MotionBlurDist";
    public const string Glow = "_Glow";
    public const string Glitch = "_GlitchAmount";

    /// <summary>One specialisation of the UI shader with its uniform locations.</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Icons, Effects;
        public readonly int Half, Shape, Radius, Color, Gradient, OutlineColor, Outline, Shadow, Fill, Fx, Time, PrimCount, Prim, Atlas;

        public Program(bool icons, bool effects)
        {
            Shader = Shaders.Load(Shaders.UIVertex, Shaders.UIFragment(icons, effects), "UI");
            Icons = icons;
            Effects = effects;
            Half = Loc("uHalf"); Shape = Loc("uShape"); Radius = Loc("uRadius"); Color = Loc("uColor");
            Gradient = Loc("uGradient"); OutlineColor = Loc("uOutlineColor"); Outline = Loc("uOutline");
            Shadow = Loc("uShadow"); Fill = Loc("uFill"); Fx = Loc("uFx"); Time = Loc("uTime");
            PrimCount = Loc("uPrimCount"); Prim = Loc("uPrim"); Atlas = Loc("uAtlas");
        }

        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    // Plain shapes are most of the UI; icons and effects get their own, heavier programs, which also
    // write premultiplied pieces into the atlas. Each is compiled when first needed: a linked
    // program costs a software renderer megabytes, and most pages use few of them.
    readonly UIPrograms<Program> _programs = new(NewProgram, p => Raylib.UnloadShader(p.Shader));
    Program _basic => _programs.Get(icons: false, effects: false);
    Program _icons => _programs.Get(icons: true, effects: false);
    Program _effects => _programs.Get(icons: true, effects: true);

    static Program NewProgram(bool icons, bool effects)
    {
        var p = new Program(icons, effects);
        // Its clock is set each frame from then on.
        if (effects) SetClock(p);
        return p;
    }

    static void SetClock(Program p) => Raylib.SetShaderValue(p.Shader, p.Time, Time.unscaledTime % 1000f, ShaderUniformDataType.Float);
    Program? _current;
    /// <summary>
    /// The atlas's side at the reference size (1280×720); it grows with the UI's scale. It holds the
    /// menu's and level selection's pieces together (about 3.7 million pixels at the reference size,
    /// with the room shelf packing leaves): going to and fro between them no longer fills it, and
    /// makes it start over and rasterise each page anew, at every change of page.
    /// </summary>
    public const int BaseAtlasSize = 2816;
    /// <summary>Largest atlas side asked of the driver (OpenGL 3.3 drivers all take it).</summary>
    public const int MaxAtlasSize = 4096;
    const float BigPiece = 250_000f;   // pixels
    readonly bool _software;
    PieceAtlas _atlas = new(BaseAtlasSize, BaseAtlasSize);
    RenderTexture2D _atlasTexture;
    TextureFilter _atlasFilter;
    // Atlas pieces at full strength are their texels as they are; fading ones are times their fade
    // (the vertex colour). See ColourTargets for why these are two programs.
    readonly Shader _pieceShader, _fadedPieceShader;
    Shader _pieceNow;
    // The atlas is held blue first (the software rasteriser's fast rectangle routine draws its pieces) only with both programs at hand.
    readonly bool _atlasBlueFirst;
    int _atlasResets;
    bool _premultiplied;
    readonly TextRenderer _text;
    readonly TextChurn _churn = new();
    readonly TextureCache _textures = new();
    readonly CanvasStack _stack;
    List<Canvas> _canvases = new();
    readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    int _width, _height;
    float _sf;

    public int ImagesDrawn { get; private set; }
    public PieceAtlas Atlas => _atlas;
    public int TextsDrawn { get; private set; }
    public TextRenderer Text => _text;

    /// <param name="software">The software-GL profile: big pieces are kept at half resolution.</param>
    /// <param name="stack">This frame's canvases as the frame signature stacked them (a stack of its own when none is given).</param>
    public UIRenderer(bool software = false, CanvasStack? stack = null)
    {
        _software = software;
        _stack = stack ?? new CanvasStack();
        _text = new TextRenderer();
        if (software)
        {
            _pieceShader = Shaders.Load(null, Shaders.CopyFragment, "UI piece");
            _fadedPieceShader = Shaders.Load(null, Shaders.FadedPieceFragment, "UI fading piece");
            uint fallback = Rlgl.GetShaderIdDefault();
            _atlasBlueFirst = _pieceShader.Id is not 0 && _pieceShader.Id != fallback && _fadedPieceShader.Id is not 0 && _fadedPieceShader.Id != fallback;
        }
    }

    /// <summary>
    /// The atlas side for a UI drawn at <paramref name="scaleFactor"/> times the reference size: each
    /// piece's side grows with the scale, so the atlas's does too, or a 1080p menu would fill it
    /// again and again.
    /// </summary>
    public static int AtlasSideFor(float scaleFactor)
    {
        float sf = float.IsFinite(scaleFactor) ? MathF.Max(1f, scaleFactor) : 1f;
        int side = (int)MathF.Ceiling(BaseAtlasSize * sf / 256f) * 256;
        return Math.Clamp(side, BaseAtlasSize, MaxAtlasSize);
    }

    /// <summary>A window of another size gets an atlas of its own size (the pieces are drawn anew anyway).</summary>
    void SizeAtlas()
    {
        int side = AtlasSideFor(_sf);
        if (side == _atlas.Width) return;
        Log.Info($"---- the UI atlas is {side}×{side} for a {_width}×{_height} window");
        _atlas = new PieceAtlas(side, side);
        _atlasResets = 0;
        if (_atlasTexture.Id != 0) Raylib.UnloadRenderTexture(_atlasTexture);
        _atlasTexture = default;
    }

    /// <summary>Draws every canvas (<see cref="Underlay.Step.Plain"/>, the usual way).</summary>
    public void Draw(int width, int height) => Draw(width, height, Underlay.Step.Plain);

    /// <summary>
    /// Draws the canvases. <see cref="Underlay.Step.Keep"/>: those under the top canvas are drawn
    /// into the kept window-size texture first, which is then copied to the window;
    /// <see cref="Underlay.Step.Reuse"/>: the kept texture is copied as it is. Either way the top
    /// canvas is drawn over it. Call <see cref="Prepare"/> first, this frame.
    /// </summary>
    /// <param name="whole">Every canvas goes into the kept texture (nothing lies under the top
    /// one, see <see cref="CanKeepWhole"/>); only the focus ring is drawn over it.</param>
    /// <param name="backdrop">The step for the backdrop, the opaque window-filling rectangle drawing starts from with what it holds (see <see cref="HasBackdrop"/>).</param>
    public void Draw(int width, int height, Underlay.Step step, bool whole = false, Underlay.Step backdrop = Underlay.Step.Plain)
    {
        if (_width != width || _height != height || _preparedFrame != Time.frameCount) Prepare(width, height);
        BackdropKept = false;
        _backStep = HasBackdrop ? backdrop : Underlay.Step.Plain;
        if (_backStep == Underlay.Step.Reuse && (_back.Id == 0 || _back.Texture.Width != width || _back.Texture.Height != height)) _backStep = Underlay.Step.Keep;
        _preparedFrame = -1;
        SizeAtlas();
        ImagesDrawn = TextsDrawn = 0;
        _textures.BeginFrame();
        _atlas.BeginFrame();

        if (_programs.Peek(icons: true, effects: true) is { } fx) SetClock(fx);
        int last = _canvases.Count - 1;
        if (step != Underlay.Step.Plain && !(whole ? CanKeepWhole : HasUnderlay)) step = Underlay.Step.Plain;
        int split = whole ? last + 1 : _top;
        if (whole) _dimImage = null;
        if (step == Underlay.Step.Reuse && (_under.Id == 0 || _under.Texture.Width != _width || _under.Texture.Height != _height))
        {
            // Nothing kept to show: drawn whole on what the window holds under the canvases.
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            step = Underlay.Step.Plain;
        }
        if (step == Underlay.Step.Plain)
        {
            for (int i = _first.Canvas; i <= last; i++) DrawCanvas(i);
        }
        else
        {
            if (step == Underlay.Step.Keep)
            {
                try
                {
                    BeginUnder();
                    for (int i = _first.Canvas; i < split; i++) DrawCanvas(i);
                    EndShader();
                    Straight();
                }
                finally
                {
                    // A fault half way leaves the window's own target and way up behind it all the same.
                    if (_inUnder) EndUnder();
                }
            }
            ShowUnder();
            // The top canvas, and any after it that show nothing now (its dim went with the copy).
            _skipImage = _dimImage;
            for (int i = split; i <= last; i++) DrawCanvas(i);
            _skipImage = null;
        }
        EndShader();
        Straight();
        FocusRing.Draw(height, _sf);
        _churn.EndFrame();
        _stack.Release();
    }

    void DrawCanvas(int i)
    {
        _node = 0;
        _skipBefore = i == _first.Canvas ? _first.Node : -1;
        DrawTree(_canvases[i].transform, isRoot: true);
    }

    /// <summary>
    /// Stacks this frame's canvases and finds where drawing starts: whatever an opaque
    /// window-filling rectangle drawn later hides is not drawn at all.
    /// </summary>
    public void Prepare(int width, int height)
    {
        _width = width; _height = height;
        _sf = Canvas.ScaleFactor;
        // The frame signature has stacked them this frame already (or this stacks them).
        _canvases = _stack.Sorted;
        _first = _stack.FirstShown(width, height);
        _top = _stack.Top;
        _dimImage = _top >= 0 ? CanvasLayers.LeadingDim(_canvases[_top], width, height, out _dim) : null;
        _hole = default;
        if (_dimImage != null) FindHole(_canvases[_top].transform, isRoot: true);
        _preparedFrame = Time.frameCount;
    }

    /// <summary>
    /// After <see cref="Prepare"/>: whether something is drawn under the top canvas (the last that
    /// shows anything, as the frame signature splits them), in a window
    /// whose pixels are the UI's own (so a window-size texture holds it texel for pixel).
    /// </summary>
    public bool HasUnderlay => _first.Canvas < _top && Keepable;

    /// <summary>
    /// After <see cref="Prepare"/>: whether nothing is drawn under the top canvas, so that all of
    /// the UI can be kept as one texture while it stands still (a page alone).
    /// </summary>
    public bool CanKeepWhole => _top >= 0 && _first.Canvas >= _top && Keepable;

    /// <summary>A window whose pixels are the UI's own, so a window-size texture holds it texel for pixel.</summary>
    bool Keepable => Raylib.GetRenderWidth() == _width && Raylib.GetRenderHeight() == _height && ClipControl() && Blit();

    /// <summary>
    /// Whether an opaque, unrotated rectangle of some canvas covers the whole window: the 3D view
    /// under it would be drawn for nothing (a menu page over the showroom, for one).
    /// </summary>
    public bool CoversScreen(int width, int height)
    {
        Prepare(width, height);
        return _first.Node >= 0;
    }

    (int Canvas, int Node) _first;
    // The top canvas's dim over the page under it, drawn with the kept page's copy; not drawn again.
    EImage? _dimImage, _skipImage;
    RampRider.Engine.Color _dim;
    // Whole pixels (x0, y0, x1, y1, y down) of the largest opaque rectangle the top canvas draws
    // over the dim: the copy leaves them out. Empty when there is none.
    (int X0, int Y0, int X1, int Y1) _hole;

    /// <summary>
    /// Finds the largest unrotated opaque rectangle of the top canvas (a plain rectangle, or a plain
    /// picture whose texels are all opaque), one pixel in from its edges so that its own edge pixels
    /// are copied as well as drawn over.
    /// </summary>
    void FindHole(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas && !isRoot) return;
            if (comps[i] is RectTransform r) rt = r;
        }
        Span<Vector2> at = stackalloc Vector2[4];
        if (rt != null)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not EImage img || !img.enabled || img.IsDestroyed || ReferenceEquals(img, _dimImage)) continue;
                var rect = rt.Resolve();
                if (rect.alpha * img.color.a < 0.999f || MathF.Abs(rect.rotation) > 0.01f) continue;
                if (img.type != ImageType.Simple || img.material != null || img.outline > 0f || img.shadow != 0f) continue;
                var sprite = img.sprite ?? Sprite.Rect;
                var half = rect.ScaledSize * (_sf * 0.5f);
                if (sprite.shape == SpriteShape.Texture)
                {
                    if (float.IsFinite(sprite.gradient) && MathF.Abs(sprite.gradient - 1f) >= 0.001f) continue;
                    if (_textures.Get(sprite) is not { } tex || !_textures.Opaque(sprite)) continue;
                    if (img.preserveAspect) half = Fit(half, tex.Width / (float)Math.Max(1, tex.Height));
                }
                else if (sprite.shape != SpriteShape.Rect) continue;
                Corners(rect, half, at);
                int x0 = (int)MathF.Ceiling(MathF.Min(at[0].X, at[2].X)) + 1, x1 = (int)MathF.Floor(MathF.Max(at[0].X, at[2].X)) - 1;
                int y0 = (int)MathF.Ceiling(MathF.Min(at[0].Y, at[2].Y)) + 1, y1 = (int)MathF.Floor(MathF.Max(at[0].Y, at[2].Y)) - 1;
                x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, _width); y1 = Math.Min(y1, _height);
                if (x1 <= x0 || y1 <= y0) continue;
                long area = (long)(x1 - x0) * (y1 - y0), best = (long)(_hole.X1 - _hole.X0) * (_hole.Y1 - _hole.Y0);
                if (area > best) _hole = (x0, y0, x1, y1);
            }
        for (int i = 0; i < t.childCount; i++) FindHole(t.GetChild(i), isRoot: false);
    }
    long _preparedFrame = -1;
    int _top;
    int _node, _skipBefore;

    // ---- the layers under a popup, kept in a texture ----

    RenderTexture2D _under;
    bool _inUnder;

    void BeginUnder()
    {
        Rlgl.DrawRenderBatchActive();
        WindowSized(ref _under);
        UnderTarget();
        // What the window holds under the canvases when the 3D view is not drawn.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _inUnder = true;
    }

    /// <summary>
    /// Draws into the kept texture with its rows stored top first, as the driver stores the
    /// window's, and with the window's rules for pixels on an edge: each pixel then comes out of
    /// the same sums as it would in the window (the other way up, edges falling on a pixel's
    /// border and the rounding of blends differ here and there by a step).
    /// </summary>
    void UnderTarget()
    {
        Raylib.BeginTextureMode(_under);
        ClipOrigin(upperLeft: true);
    }

    void EndUnder()
    {
        Rlgl.DrawRenderBatchActive();
        ClipOrigin(upperLeft: false);
        Raylib.EndTextureMode();
        _inUnder = false;
    }

    /// <summary>Pieces go into the atlas the usual way up, also while the kept texture is drawn.</summary>
    void BeginAtlas()
    {
        if (_inUnder || _inBack || FrameTarget.Current != null) { Rlgl.DrawRenderBatchActive(); ClipOrigin(upperLeft: false); }
        Raylib.BeginTextureMode(_atlasTexture);
    }

    /// <summary>Back to the kept texture after drawing a piece into the atlas.</summary>
    void ResumeTarget()
    {
        if (_inBack) { Raylib.BeginTextureMode(_back); ClipOrigin(upperLeft: true); }
        else if (_inUnder) UnderTarget();
        else FrameTarget.Current?.Resume();
    }

    // ---- the backdrop (the window-filling rectangle drawing starts from, and what it holds), kept in a texture ----

    RenderTexture2D _back;
    bool _inBack;
    Underlay.Step _backStep;

    /// <summary>Whether the backdrop was drawn into its texture this frame (a step Keep the frame carried out).</summary>
    public bool BackdropKept { get; private set; }

    /// <summary>
    /// Lets go of the window-size textures kept for the page under a popup and for the backdrop
    /// (the 3D view shows: neither is used until a page covers it again).
    /// </summary>
    public void ReleaseKept()
    {
        if (_back.Id != 0) { Raylib.UnloadRenderTexture(_back); _back = default; }
        if (_under.Id != 0) { Raylib.UnloadRenderTexture(_under); _under = default; }
    }

    /// <summary>After <see cref="Prepare"/>: whether the UI starts from an opaque window-filling rectangle whose subtree can be kept.</summary>
    public bool HasBackdrop => _first.Node >= 0 && Keepable;

    /// <summary>
    /// The backdrop's node: drawn with what it holds into its texture (Keep) and copied to where the
    /// UI is being drawn, or only copied (Reuse).
    /// </summary>
    void Backdrop(Transform t, RectTransform? rt, IReadOnlyList<Component> comps, Button? button)
    {
        EndShader();
        Straight();
        Rlgl.DrawRenderBatchActive();
        if (_backStep == Underlay.Step.Keep)
        {
            WindowSized(ref _back);
            ClipOrigin(upperLeft: false);
            _inBack = true;
            try
            {
                Raylib.BeginTextureMode(_back);
                ClipOrigin(upperLeft: true);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                if (rt != null) DrawOwn(rt, comps, button);
                for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), isRoot: false);
                EndShader();
                Straight();
                Rlgl.DrawRenderBatchActive();
            }
            finally
            {
                ClipOrigin(upperLeft: false);
                Raylib.EndTextureMode();
                _inBack = false;
                // Back to the target the UI was drawn into.
                if (_inUnder) UnderTarget();
            }
            BackdropKept = true;
        }
        if (_back.Id == 0 || _back.Texture.Width != _width || _back.Texture.Height != _height) return;
        // Both kept textures hold their rows top first; the window the other way up.
        if (!_inUnder) { CopyToWindow(_back.Id, _width, _height); return; }
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBit = 0x4000, Nearest = 0x2600;
        Rlgl.BindFramebuffer(ReadFramebuffer, _back.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _under.Id);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)_blit)(0, 0, _width, _height, 0, 0, _width, _height, ColourBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, _under.Id);
    }

    /// <summary>
    /// GL's clip control, when the driver lists it (every driver of the last decade does; the
    /// function alone may be a stub that does nothing); without it nothing is kept.
    /// </summary>
    internal static bool ClipControl()
    {
        if (_clipControl != 0) return _clipControl > 0;
        _clipControl = -1;
        if (!Host.OpenGlFunctions.TryGet("glClipControl", out var fn)
            || !Host.OpenGlFunctions.TryGet("glGetIntegerv", out var getInt)
            || !Host.OpenGlFunctions.TryGet("glGetStringi", out var getStr)) return false;
        const uint NumExtensions = 0x821D, Extensions = 0x1F03;
        int n = 0;
        ((delegate* unmanaged<uint, int*, void>)getInt)(NumExtensions, &n);
        for (int i = 0; i < n; i++)
        {
            var name = ((delegate* unmanaged<uint, uint, sbyte*>)getStr)(Extensions, (uint)i);
            if (name != null && new string(name) == "GL_ARB_clip_control") { _clipControl = fn; break; }
        }
        if (_clipControl < 0) Log.Info("---- the driver has no clip control: the page under a popup is drawn each frame");
        return _clipControl > 0;
    }

    internal static void ClipOrigin(bool upperLeft)
    {
        if (!ClipControl()) return;
        const uint LowerLeft = 0x8CA1, UpperLeft = 0x8CA2, MinusOneToOne = 0x935E;
        ((delegate* unmanaged<uint, uint, void>)_clipControl)(upperLeft ? UpperLeft : LowerLeft, MinusOneToOne);
    }

    static nint _clipControl;

    /// <summary>
    /// Copies the kept texture to the window, pixel for pixel: a framebuffer blit, or, under a popup
    /// that dims the page, one pass that copies and dims it (instead of a copy and a blended
    /// window-size rectangle over it: half the pixel work).
    /// </summary>
    void ShowUnder()
    {
        Rlgl.DrawRenderBatchActive();
        if (_dimImage != null && DimCopy() is { } copy)
        {
            var c = SceneRenderer.ToRaylib(_dim);
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(copy);
            Rlgl.SetTexture(_under.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var (hx0, hy0, hx1, hy1) = _hole;
            if (hx1 > hx0 && hy1 > hy0)
            {
                // Around what the popup covers anyway: above, below, left and right of it.
                CopyPart(0, 0, _width, hy0);
                CopyPart(0, hy1, _width, _height);
                CopyPart(0, hy0, hx0, hy1);
                CopyPart(hx1, hy0, _width, hy1);
            }
            else CopyPart(0, 0, _width, _height);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            return;
        }
        _skipImage = null;
        _dimImage = null;
        CopyToWindow(_under.Id, _width, _height);
    }

    /// <summary>
    /// Copies the frame buffer <paramref name="fbo"/> of a kept texture, whose first row is the
    /// window's top one, to the window pixel for pixel (call only after <see cref="Blit"/> said yes).
    /// </summary>
    internal static void CopyToWindow(uint fbo, int width, int height)
    {
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBit = 0x4000, Nearest = 0x2600;
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)_blit)(0, 0, width, height, 0, height, width, 0, ColourBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>A quad of the window (pixels, y down) with the kept texture's texels at the same place (its first row is the window's top one).</summary>
    void CopyPart(float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        float u0 = x0 / _width, u1 = x1 / _width, v0 = y0 / _height, v1 = y1 / _height;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>The kept page's texel mixed toward the dim's colour by its alpha (the vertex colour), opaque.</summary>
    const string DimCopyFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = vec4(mix(texture(texture0, fragTexCoord).rgb, fragColor.rgb, fragColor.a), 1.0); }
";

    Shader _dimCopy;
    bool _dimCopyTried;

    Shader? DimCopy()
    {
        if (!_dimCopyTried)
        {
            _dimCopyTried = true;
            _dimCopy = Shaders.Load(null, DimCopyFragment, "UI dimmed copy");
        }
        // A shader that failed to compile comes back as the default one, which would darken the page instead.
        return _dimCopy.Id != 0 && _dimCopy.Id != Rlgl.GetShaderIdDefault() ? _dimCopy : null;
    }

    internal static bool Blit()
    {
        if (_blit == 0 && !Host.OpenGlFunctions.TryGet("glBlitFramebuffer", out _blit)) _blit = -1;
        return _blit > 0;
    }

    static nint _blit;

    /// <summary>Atlas pieces are premultiplied; everything else blends as usual.</summary>
    void Premultiplied(bool faded)
    {
        // The default program would multiply by a colour uniform too: a little less per pixel.
        var want = faded ? _fadedPieceShader : _pieceShader;
        if (_premultiplied && want.Id == _pieceNow.Id) return;
        if (!_premultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (want.Id != 0) Raylib.BeginShaderMode(want);
        else if (_pieceNow.Id != 0) Raylib.EndShaderMode();
        _pieceNow = want;
        _premultiplied = true;
    }

    void Straight()
    {
        if (!_premultiplied) return;
        if (_pieceNow.Id != 0) Raylib.EndShaderMode();
        _pieceNow = default;
        Raylib.EndBlendMode();
        _premultiplied = false;
    }

    /// <summary>
    /// The software profile samples the atlas nearest wherever a piece lands texel for pixel
    /// (the same picture as filtering, for half the work); rotated and half-size pieces are filtered.
    /// </summary>
    void AtlasFilter(bool exact)
    {
        if (!_software) return;
        var f = exact ? TextureFilter.Point : TextureFilter.Bilinear;
        if (f == _atlasFilter) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(_atlasTexture.Texture, f);
        _atlasFilter = f;
    }

    void UseProgram(Program p)
    {
        if (_current == p) return;
        if (_current != null) Raylib.EndShaderMode();
        Raylib.BeginShaderMode(p.Shader);
        _current = p;
    }

    void EndShader()
    {
        if (_current == null) return;
        Raylib.EndShaderMode();
        _current = null;
    }

    void DrawTree(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        Button? button = null;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas && !isRoot) return;   // a nested canvas draws in its own order
            if (c is Button b) button = b;
            else if (c is RectTransform r) rt = r;
        }
        // Numbered as CanvasLayers numbers them: nodes before the covering one are hidden by it.
        int index = _node++;
        bool hidden = index < _skipBefore;
        if (index == _skipBefore && _backStep != Underlay.Step.Plain && !_inBack)
        {
            Backdrop(t, rt, comps, button);
            return;
        }
        if (rt != null && !hidden) DrawOwn(rt, comps, button);
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), isRoot: false);
    }

    /// <summary>An element's own pictures and text, in their order on it.</summary>
    void DrawOwn(RectTransform rt, IReadOnlyList<Component> comps, Button? button)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.enabled || g.IsDestroyed || ReferenceEquals(g, _skipImage)) continue;
            var rect = rt.Resolve();
            if (g is EImage img) DrawImage(img, rect, button);
            else if (g is Text txt) DrawText(txt, rect);
        }
    }

    // ---- text ----

    void DrawText(Text txt, in UIRect rect)
    {
        float alpha = rect.alpha;
        if (alpha * txt.color.a <= 0.002f || txt.chars.IsEmpty) return;
        if (!OnScreen(rect, 0f)) return;
        EndShader();
        TextsDrawn++;
        if (TextPiece(txt, rect)) return;
        Straight();
        _text.Draw(txt, rect, _sf, alpha);
    }

    /// <summary>
    /// Draws a text from the atlas, outline and shadow baked in with the glyphs (one quad in place
    /// of ten layers of glyphs); false when it is to be drawn directly.
    /// </summary>
    bool TextPiece(Text txt, in UIRect rect)
    {
        long hash = PieceKey.Hash(txt.chars);
        if (_churn.Churning(txt, hash, Time.unscaledTime)) return false;
        if (!_text.Extent(txt, rect, _sf, out var ext)) return false;
        var key = TextKey(txt, rect, ext, hash);
        int pw = (int)MathF.Ceiling(ext.X * 2f) + 2, ph = (int)MathF.Ceiling(ext.Y * 2f) + 2;
        var use = _atlas.Find(key, pw, ph, out var region, Scaled(rect));
        if (use == PieceAtlas.Use.Direct)
        {
            // Passing through a scale, the software profile draws the text's resting piece, enlarged or shrunk.
            if (!Magnified(rect, out float s)) return false;
            var rest = rect;
            rest.scale = new Vector2(MathF.CopySign(1f, rect.scale.X), MathF.CopySign(1f, rect.scale.Y));
            if (!_text.Extent(txt, rest, _sf, out var ext1)) return false;
            pw = (int)MathF.Ceiling(ext1.X * 2f) + 2; ph = (int)MathF.Ceiling(ext1.Y * 2f) + 2;
            use = _atlas.FindResting(TextKey(txt, rest, ext1, hash), pw, ph, out region);
            if (use == PieceAtlas.Use.Direct) return false;
            var pc = PieceCentre(region, ext1, 1f, rect);
            if (use == PieceAtlas.Use.Rasterise) RasteriseText(txt, rest, pc);
            DrawPiece(rect, ext1 * s, 1f / s, region, rect.alpha, (-ext1 * s, ext1 * s), pc, blocky: s >= BlockyFrom);
            return true;
        }
        if (use == PieceAtlas.Use.Rasterise) RasteriseText(txt, rect, PieceCentre(region, ext, 1f, rect));
        DrawPiece(rect, ext, 1f, region, rect.alpha);
        return true;
    }

    PieceKey TextKey(Text txt, in UIRect rect, Vector2 ext, long hash)
    {
        var scaled = rect.ScaledSize * _sf;
        var c = txt.color; var oc = txt.outlineColor;
        return new PieceKey(-1, "", PieceKey.Px(scaled.X * 0.5f), PieceKey.Px(scaled.Y * 0.5f), PieceKey.Px(ext.X), PieceKey.Px(ext.Y),
            PieceKey.Px(txt.fontSize * _sf * MathF.Abs(rect.scale.Y)), PieceKey.Px(txt.outline), txt.shadow ? 1 : 0,
            PieceKey.Rgba(c.r, c.g, c.b, c.a), PieceKey.Rgba(oc.r, oc.g, oc.b, oc.a), (int)txt.alignment,
            txt.bold ? 1 : 0, txt.bestFit ? 1 : 0, PieceKey.Px(rect.pivot.X), PieceKey.Px(rect.pivot.Y), 0, hash);
    }

    /// <summary>Draws a text into the atlas with its middle at <paramref name="pc"/> (atlas pixels, y down).</summary>
    void RasteriseText(Text txt, in UIRect rect, Vector2 pc)
    {
        Straight();
        Rlgl.DrawRenderBatchActive();
        PrepareAtlas();
        BeginAtlas();
        // Glyph layers composed over a clear region come out premultiplied.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var scaled = rect.ScaledSize * _sf;
        // The pivot sits off the middle by the pivot's share of the box (y down here).
        var mid = new Vector2((0.5f - rect.pivot.X) * scaled.X, -(0.5f - rect.pivot.Y) * scaled.Y);
        _text.Draw(txt, rect, _sf, 1f, pc - mid);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        ResumeTarget();
    }

    /// <summary>
    /// Whether an element off its own size is drawn from the piece of its resting look when its own
    /// piece is not to hand (software profile: the same scale both ways, not far from its own size), and that scale.
    /// </summary>
    bool Magnified(in UIRect rect, out float s) => Magnifies(rect, _software, out s);

    internal static bool Magnifies(in UIRect rect, bool software, out float s)
    {
        float sx = MathF.Abs(rect.scale.X), sy = MathF.Abs(rect.scale.Y);
        s = (sx + sy) * 0.5f;
        // Even a hair off its own size (a tween's last frames) the element's own piece is new on every frame.
        bool off = sx != 1f || sy != 1f;
        return software && off && MathF.Abs(sx - sy) <= 0.01f * s && s is >= MinMagnified and <= MaxMagnified;
    }

    /// <summary>The scale from which a resting piece (one at full resolution) drawn enlarged is copied texel by texel, unfiltered.</summary>
    internal const float BlockyFrom = 1.5f;

    /// <summary>Scales at which an element is drawn from its resting piece (beyond them it is drawn as it is).</summary>
    internal const float MinMagnified = 0.05f, MaxMagnified = 4f;

    /// <summary>Drawn under a scale other than ±1 (mirrored pieces are at their own size).</summary>
    static bool Scaled(in UIRect rect) => MathF.Abs(MathF.Abs(rect.scale.X) - 1f) > 0.001f || MathF.Abs(MathF.Abs(rect.scale.Y) - 1f) > 0.001f;

    /// <summary>Makes the atlas texture, or clears it after the atlas started over.</summary>
    void PrepareAtlas()
    {
        if (_atlasTexture.Id != 0 && _atlasResets == _atlas.Resets) return;
        if (_atlasTexture.Id == 0)
        {
            _atlasTexture = ColourTargets.Make(_atlas.Width, _atlas.Height, _atlasBlueFirst);
            Raylib.SetTextureFilter(_atlasTexture.Texture, TextureFilter.Bilinear);
            _atlasFilter = TextureFilter.Bilinear;
        }
        else if (_atlas.Resets <= 3 || _atlas.Resets % 100 == 0)
            Log.Info($"---- the UI atlas was full and starts over ({_atlas.Resets} times so far)");
        BeginAtlas();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        ResumeTarget();
        _atlasResets = _atlas.Resets;
    }

    /// <summary>A kept window-sized texture, made anew when the window's size changed.</summary>
    void WindowSized(ref RenderTexture2D target)
    {
        if (target.Id != 0 && (target.Texture.Width != _width || target.Texture.Height != _height))
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
        if (target.Id == 0)
        {
            target = ColourTargets.Make(_width, _height, blueFirst: true);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        }
    }


    // ---- images ----

    bool OnScreen(in UIRect rect, float marginPx)
    {
        var c = Canvas.CanvasToScreen(rect.Middle);
        var half = rect.ScaledSize * (_sf * 0.5f);
        float reach = half.Length() + marginPx + MathF.Abs((rect.Middle - rect.center).Length()) * _sf;
        return c.X + reach >= 0 && c.X - reach <= _width && c.Y + reach >= 0 && c.Y - reach <= _height;
    }

    void DrawImage(EImage img, in UIRect rect, Button? button)
    {
        var color = img.color;
        float alpha = rect.alpha * color.a;
        if (alpha <= 0.002f) return;
        var size = rect.ScaledSize * _sf;
        if (size.X < 0.25f || size.Y < 0.25f) return;
        if (img.type == ImageType.Filled && img.fillAmount <= 0f) return;
        // A fill moves on in whole pixels: finer steps would look the same and make every frame of
        // a filling bar a piece of its own in the atlas.
        float fillAmount = img.type == ImageType.Filled ? FillStep(img.fillAmount, img.fillMethod, size) : 1f;

        var sprite = img.sprite ?? Sprite.Rect;
        int shape = sprite.shape switch
        {
            SpriteShape.Rect => 0, SpriteShape.RoundRect => 1, SpriteShape.Circle => 2, SpriteShape.Ring => 3,
            SpriteShape.Star => 4, SpriteShape.Triangle => 5, SpriteShape.Diamond => 6, SpriteShape.Icon => 7, _ => 8,
        };
        var half = size * 0.5f;
        var shapeHalf = half;
        Texture2D tex = default;
        IconLibrary.Icon? icon = null;
        if (shape == 8)
        {
            var t = _textures.Get(sprite);
            if (t == null) return;
            tex = t.Value;
            if (img.preserveAspect) shapeHalf = Fit(half, tex.Width / (float)Math.Max(1, tex.Height));
        }
        else if (shape == 7)
        {
            icon = IconLibrary.Get(sprite.icon);
            if (icon == null)
            {
                if (_unknownIcons.Add(sprite.icon)) Log.Warning($"---- no icon named '{sprite.icon}'; a plain shape is drawn instead");
                shape = 1;
            }
        }
        else if (img.preserveAspect && shape is 2 or 3 or 4) shapeHalf = Fit(half, 1f);

        var mat = img.material;
        float blur = 0f, glow = 0f, glitch = 0f;
        if (mat != null)
        {
            blur = Math.Clamp(mat.GetFloat(MotionBlur), 0f, 20f) * 22f * _sf;
            glow = Math.Clamp(mat.GetFloat(Glow), 0f, 10f);
            glitch = Math.Clamp(mat.GetFloat(Glitch), 0f, 50f) * 1.6f * _sf;
        }
        float elemScale = (MathF.Abs(rect.scale.X) + MathF.Abs(rect.scale.Y)) * 0.5f;
        var (radius, outline, shadow, shadowSoft, margin) = Edges(_sf * elemScale);
        if (!OnScreen(rect, margin)) return;
        // A bar filled along its length is the whole bar's piece, drawn only as far as the fill
        // reaches: the fill's edge falls on a whole pixel, where the shader's edge would have been.
        // (Outlines, shadows and effects reach past the edge, so those bars are rasterised as filled.)
        bool cut = img.type == ImageType.Filled && img.fillMethod != FillMethod.Radial360
                   && outline <= 0f && shadow == 0f && blur <= 0.5f && glow <= 0.001f && glitch <= 0.01f;
        bool masked = img.type == ImageType.Filled && !cut;

        if (button != null && button.isPressed && button.interactable)
            color = color * Math.Clamp(button.pressedTint, 0f, 1f);

        // Plain rectangles need no shader of their own: they join the batch (no flush per element).
        bool gradient = float.IsFinite(sprite.gradient) && MathF.Abs(sprite.gradient - 1f) >= 0.001f;
        if (shape == 0 && outline <= 0f && shadow == 0f && margin <= 2.001f && img.type != ImageType.Filled)
        {
            EndShader();
            Straight();
            GradientRect(rect, half, color.WithAlpha(alpha), gradient ? Math.Clamp(sprite.gradient, 0f, 4f) : 1f);
            ImagesDrawn++;
            return;
        }

        // A plain picture (an advertisement's, a promoted game's) is its texture times its colour: a
        // textured quad over its box, without the shape shader's work on every pixel.
        if (shape == 8 && outline <= 0f && shadow == 0f && blur <= 0.5f && glow <= 0.001f && glitch <= 0.01f
            && img.type != ImageType.Filled && !gradient)
        {
            EndShader();
            Straight();
            Picture(rect, shapeHalf, tex.Id, color.WithAlpha(alpha));
            ImagesDrawn++;
            return;
        }

        var prog = blur > 0.5f || glow > 0.001f || glitch > 0.01f ? _effects : icon != null ? _icons : _basic;
        var ext = half + new Vector2(margin);
        var rc = rect;   // the local functions below cannot read an 'in' parameter

        // Everything but the glitch (it flickers by the clock) and picture sprites comes from the atlas.
        if (glitch <= 0.01f && shape != 8)
        {
            var oc0 = img.outlineColor;
            var key = new PieceKey(shape, sprite.icon ?? "", PieceKey.Px(shapeHalf.X), PieceKey.Px(shapeHalf.Y), PieceKey.Px(ext.X), PieceKey.Px(ext.Y),
                PieceKey.Px(radius), PieceKey.Px(outline), PieceKey.Px(shadow), PieceKey.Rgba(color.r, color.g, color.b, color.a),
                PieceKey.Rgba(oc0.r, oc0.g, oc0.b, oc0.a), PieceKey.Px(gradient ? sprite.gradient : 1f), PieceKey.Px(blur), PieceKey.Px(glow),
                masked ? (int)img.fillMethod : -1, masked ? (int)MathF.Round(fillAmount * 4096f) : 0,
                masked ? img.fillOrigin : 0);
            // Big pieces (page-sized glows and panels) would crowd everything else out of the atlas:
            // the software profile keeps them at half resolution, the full one draws them directly.
            float k = 1f;
            bool big = ext.X * ext.Y * 4f > BigPiece;
            if (big) k = _software ? 0.5f : 0f;
            // One pixel to spare on each side, so the piece can sit at the same sub-pixel offset it has on screen.
            int pw = (int)MathF.Ceiling(ext.X * 2f * k) + 2, ph = (int)MathF.Ceiling(ext.Y * 2f * k) + 2;
            var region = default(PieceAtlas.Region);
            var use = k > 0f ? _atlas.Find(key, pw, ph, out region, Scaled(rc)) : PieceAtlas.Use.Direct;
            if (use != PieceAtlas.Use.Direct)
            {
                if (use == PieceAtlas.Use.Rasterise) Rasterise(region, ext, k, prog);
                DrawPiece(rect, ext, k, region, rect.alpha, cut ? FillPart(img, ext, shapeHalf, fillAmount) : (-ext, ext));
                ImagesDrawn++;
                return;
            }
            // Passing through a scale (a card flying in, a button popping), the software profile
            // draws the piece of the element's resting look, enlarged or shrunk, in place of
            // running the shape shader over the scaled element every frame.
            if (k > 0f && blur <= 0.5f && glow <= 0.001f && Magnified(rc, out float s))
            {
                var size1 = size / s;
                var shapeHalf1 = shapeHalf / s;
                var (radius1, outline1, shadow1, soft1, margin1) = Edges(_sf);
                float fill1 = img.type == ImageType.Filled ? FillStep(img.fillAmount, img.fillMethod, size1) : 1f;
                var ext1 = size1 * 0.5f + new Vector2(margin1);
                var key1 = key with
                {
                    ShapeHalfX = PieceKey.Px(shapeHalf1.X), ShapeHalfY = PieceKey.Px(shapeHalf1.Y),
                    ExtentX = PieceKey.Px(ext1.X), ExtentY = PieceKey.Px(ext1.Y),
                    Radius = PieceKey.Px(radius1), Outline = PieceKey.Px(outline1), Shadow = PieceKey.Px(shadow1),
                    FillAmount = masked ? (int)MathF.Round(fill1 * 4096f) : 0,
                };
                float k1 = ext1.X * ext1.Y * 4f > BigPiece ? 0.5f : 1f;
                int pw1 = (int)MathF.Ceiling(ext1.X * 2f * k1) + 2, ph1 = (int)MathF.Ceiling(ext1.Y * 2f * k1) + 2;
                var use1 = _atlas.FindResting(key1, pw1, ph1, out var region1);
                if (use1 != PieceAtlas.Use.Direct)
                {
                    if (use1 == PieceAtlas.Use.Rasterise)
                    {
                        // The uniforms are set from these.
                        shapeHalf = shapeHalf1; radius = radius1; outline = outline1; shadow = shadow1; shadowSoft = soft1; fillAmount = fill1;
                        Rasterise(region1, ext1, k1, prog);
                    }
                    (Vector2 Lo, Vector2 Hi) part = cut ? FillPart(img, ext1, shapeHalf1, fill1) : (-ext1, ext1);
                    DrawPiece(rect, ext1 * s, k1 / s, region1, rect.alpha, (part.Lo * s, part.Hi * s), PieceCentre(region1, ext1, k1, rc), blocky: k1 >= 1f && s >= BlockyFrom);
                    ImagesDrawn++;
                    return;
                }
            }
        }

        Straight();
        Rlgl.DrawRenderBatchActive();
        UseProgram(prog);
        SetUniforms(prog, 1f);
        Quad(rect, ext, shape == 8 ? tex.Id : 0u);
        ImagesDrawn++;

        // The shape's pixel sizes at unit pixels a canvas unit (the element's own scale, or 1 for its
        // resting piece): corner radius, outline, shadow offset and softness, and the margin the
        // piece reaches past the shape.
        (float Radius, float Outline, float Shadow, float Soft, float Margin) Edges(float unit)
        {
            float r = shape == 3 ? Math.Max(1f, sprite.radius * unit) : Math.Max(0f, sprite.radius * unit);
            float o = Math.Max(0f, img.outline * unit), sh = img.shadow * unit;
            float soft = Math.Max(1.5f, MathF.Abs(sh) * 0.9f);
            return (r, o, sh, soft, o + (sh != 0f ? MathF.Abs(sh) + soft : 0f) + blur + (glow > 0.001f ? (5f + 5f * glow) * 4f : 0f) + glitch * 3f + 2f);
        }

        // fadeAlpha is 0 for an atlas piece: the fade is applied when the piece is drawn. Pixel sizes are times k.
        void SetUniforms(Program p, float fadeAlpha, float k = 1f)
        {
            float a = fadeAlpha >= 1f ? alpha : color.a;
            var sh = p.Shader;
            Raylib.SetShaderValue(sh, p.Atlas, fadeAlpha >= 1f ? 0f : 1f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, p.Half, shapeHalf * k, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(sh, p.Shape, shape, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(sh, p.Radius, radius * k, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, p.Color, new Vector4(color.r, color.g, color.b, a), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, p.Gradient, gradient ? Math.Clamp(sprite.gradient, 0f, 4f) : 1f, ShaderUniformDataType.Float);
            var oc = img.outlineColor;
            Raylib.SetShaderValue(sh, p.OutlineColor, new Vector4(oc.r, oc.g, oc.b, oc.a * (fadeAlpha >= 1f ? rc.alpha : 1f)), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, p.Outline, outline * k, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, p.Shadow, shadow != 0f ? new Vector4(shadow * k, -shadow * k, shadowSoft * k, 0.35f * a) : Vector4.Zero, ShaderUniformDataType.Vec4);
            var fill = masked
                ? new Vector4((int)img.fillMethod, fillAmount, img.fillOrigin, 0f)
                : new Vector4(-1f, 1f, 0f, 0f);
            Raylib.SetShaderValue(sh, p.Fill, fill, ShaderUniformDataType.Vec4);
            if (p.Effects) Raylib.SetShaderValue(sh, p.Fx, new Vector3(blur * k, glow, glitch * k), ShaderUniformDataType.Vec3);
            if (p.Icons)
            {
                int count = icon?.Count ?? 0;
                Raylib.SetShaderValue(sh, p.PrimCount, count, ShaderUniformDataType.Int);
                if (icon != null) fixed (float* d = icon.Data) Raylib.SetShaderValueV(sh, p.Prim, d, ShaderUniformDataType.Vec4, count * 3);
            }
        }

        // Draws the piece once into its region of the atlas, at full strength, written as it is.
        void Rasterise(PieceAtlas.Region r, Vector2 ext0, float k, Program p)
        {
            EndShader();
            Straight();
            Rlgl.DrawRenderBatchActive();
            PrepareAtlas();
            BeginAtlas();
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(p.Shader);
            SetUniforms(p, 0f, k);
            var c = PieceCentre(r, ext0, k, rc);
            var e = ext0 * k;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(-e.X, e.Y); Rlgl.Vertex2f(c.X - e.X, c.Y - e.Y);
            Rlgl.TexCoord2f(-e.X, -e.Y); Rlgl.Vertex2f(c.X - e.X, c.Y + e.Y);
            Rlgl.TexCoord2f(e.X, -e.Y); Rlgl.Vertex2f(c.X + e.X, c.Y + e.Y);
            Rlgl.TexCoord2f(e.X, e.Y); Rlgl.Vertex2f(c.X + e.X, c.Y - e.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
            ResumeTarget();
        }
    }

    /// <summary>
    /// Where a piece's centre sits in its region (atlas pixels, y down): at the same sub-pixel
    /// offset as the element's centre on screen, so an unrotated piece is copied texel for pixel.
    /// </summary>
    Vector2 PieceCentre(PieceAtlas.Region r, Vector2 ext, float k, in UIRect rect)
    {
        if (k < 1f) return new Vector2(r.X + 1f + ext.X * k, r.Y + 1f + ext.Y * k);
        var mid = ScreenMiddle(rect);
        float fx = mid.X - ext.X, fy = mid.Y - ext.Y;
        return new Vector2(r.X + 1f + (fx - MathF.Floor(fx)) + ext.X, r.Y + 1f + (fy - MathF.Floor(fy)) + ext.Y);
    }

    /// <summary>The element's middle on screen (pixels, y down), rotation about the pivot included.</summary>
    Vector2 ScreenMiddle(in UIRect rect)
    {
        float rad = rect.rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var rel = rect.Middle - rect.center;
        var c = rect.center + new Vector2(rel.X * cs - rel.Y * sn, rel.X * sn + rel.Y * cs);
        return new Vector2(c.X * _sf + _width * 0.5f, _height * 0.5f - c.Y * _sf);
    }

    /// <summary>Draws a piece from the atlas where the element is, rotated like it, faded by <paramref name="fade"/>.</summary>
    void DrawPiece(in UIRect rect, Vector2 ext, float k, PieceAtlas.Region r, float fade) => DrawPiece(rect, ext, k, r, fade, (-ext, ext));

    /// <summary>
    /// The part of a bar's quad its fill covers: local pixels from the element's middle (y up),
    /// the whole quad across, the fill's length along.
    /// </summary>
    internal static (Vector2 Lo, Vector2 Hi) FillPart(EImage img, Vector2 ext, Vector2 shapeHalf, float amount)
    {
        Vector2 lo = -ext, hi = ext;
        if (amount >= 1f) return (lo, hi);
        bool fromEnd = img.fillOrigin == 1;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float reach = amount * 2f * shapeHalf.X;
            if (fromEnd) lo.X = shapeHalf.X - reach; else hi.X = -shapeHalf.X + reach;
        }
        else
        {
            float reach = amount * 2f * shapeHalf.Y;
            if (fromEnd) lo.Y = shapeHalf.Y - reach; else hi.Y = -shapeHalf.Y + reach;
        }
        return (lo, hi);
    }

    /// <summary>Draws the part <paramref name="part"/> (local pixels, y up) of a piece.</summary>
    /// <paramref name="centre"/>: where the piece's centre sits in its region when it was not rasterised for this
    /// element's own size (a resting piece drawn enlarged or shrunk): filtered, or with <paramref name="blocky"/>
    /// (and unturned) copied texel by texel, each one a block of pixels (a card waiting at twice its size covers four times its
    /// pixels, and on software GL a filtered read of each costs about half as much again).
    void DrawPiece(in UIRect rect, Vector2 ext, float k, PieceAtlas.Region r, float fade, (Vector2 Lo, Vector2 Hi) part, Vector2? centre = null, bool blocky = false)
    {
        EndShader();
        byte a = (byte)Math.Clamp((int)(fade * 255f + 0.5f), 0, 255);
        Premultiplied(faded: a < 255);
        float turn = rect.rotation % 360f;
        bool upright = MathF.Min(MathF.Abs(turn), 360f - MathF.Abs(turn)) < 0.01f;
        AtlasFilter(upright && (centre != null ? blocky : k >= 1f));
        var pc = centre ?? PieceCentre(r, ext, k, rect);
        float W = _atlasTexture.Texture.Width, H = _atlasTexture.Texture.Height;
        Span<Vector2> at = stackalloc Vector2[4];
        Corners(rect, part.Lo, part.Hi, at);
        Rlgl.SetTexture(_atlasTexture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(a, a, a, a);
        for (int i = 0; i < 4; i++)
        {
            var l = Corner(i, part.Lo, part.Hi);
            // Render textures are stored bottom-up: atlas row y is v = 1 − y / H.
            Rlgl.TexCoord2f((pc.X + l.X * k) / W, 1f - (pc.Y - l.Y * k) / H);
            Rlgl.Vertex2f(at[i].X, at[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Corner order of every quad: top left, bottom left, bottom right, top right (local, y up).</summary>
    static readonly Vector2[] CornerSigns = { new(-1, 1), new(-1, -1), new(1, -1), new(1, 1) };

    /// <summary>
    /// The screen points (pixels, y down) of a quad reaching <paramref name="ext"/> pixels from the
    /// element's middle, turned about its pivot like the element.
    /// </summary>
    void Corners(in UIRect rect, Vector2 ext, Span<Vector2> at) => Corners(rect, -ext, ext, at);

    /// <summary>Corner <paramref name="i"/> (in <see cref="CornerSigns"/> order) of the local box from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    static Vector2 Corner(int i, Vector2 lo, Vector2 hi)
        => new(CornerSigns[i].X < 0 ? lo.X : hi.X, CornerSigns[i].Y < 0 ? lo.Y : hi.Y);

    /// <summary>
    /// The screen points (pixels, y down) of the local box from <paramref name="lo"/> to
    /// <paramref name="hi"/> (pixels from the element's middle, y up), turned about its pivot like the element.
    /// </summary>
    void Corners(in UIRect rect, Vector2 lo, Vector2 hi, Span<Vector2> at)
    {
        float rad = rect.rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var mid = rect.Middle;
        var pivot = rect.center;
        for (int i = 0; i < 4; i++)
        {
            // canvas point of this corner before rotation, relative to the pivot
            var rel = mid - pivot + Corner(i, lo, hi) / _sf;
            var c = pivot + new Vector2(rel.X * cs - rel.Y * sn, rel.X * sn + rel.Y * cs);
            at[i] = new Vector2(c.X * _sf + _width * 0.5f, _height * 0.5f - c.Y * _sf);
        }
    }

    /// <summary>
    /// A rectangle whose colour runs from the bottom edge to <paramref name="gradient"/> times it at
    /// the top, in vertex colours (1: a plain rectangle); it joins the batch, no flush.
    /// </summary>
    void GradientRect(in UIRect rect, Vector2 half, RampRider.Engine.Color color, float gradient)
    {
        var bottom = SceneRenderer.ToRaylib(color);
        var top = SceneRenderer.ToRaylib(new RampRider.Engine.Color(Math.Min(1f, color.r * gradient), Math.Min(1f, color.g * gradient), Math.Min(1f, color.b * gradient), color.a));
        Span<Vector2> at = stackalloc Vector2[4];
        Corners(rect, half, at);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < 4; i++)
        {
            var c = CornerSigns[i].Y > 0 ? top : bottom;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(at[i].X, at[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A texture over the box reaching <paramref name="half"/> pixels from the element's middle,
    /// its top row at the box's top, times <paramref name="color"/>; it joins the batch.
    /// </summary>
    void Picture(in UIRect rect, Vector2 half, uint textureId, RampRider.Engine.Color color)
    {
        var c = SceneRenderer.ToRaylib(color);
        Span<Vector2> at = stackalloc Vector2[4];
        Corners(rect, half, at);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(CornerSigns[i].X < 0 ? 0f : 1f, CornerSigns[i].Y > 0 ? 0f : 1f);
            Rlgl.Vertex2f(at[i].X, at[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The fill amount rounded to the pixels the fill runs along (its length, or the rim of a radial one).</summary>
    internal static float FillStep(float amount, FillMethod method, Vector2 sizePx)
    {
        if (!float.IsFinite(amount)) return 0f;
        amount = Math.Clamp(amount, 0f, 1f);
        float length = method switch
        {
            FillMethod.Horizontal => sizePx.X,
            FillMethod.Vertical => sizePx.Y,
            _ => MathF.PI * MathF.Max(sizePx.X, sizePx.Y),
        };
        float steps = Math.Clamp(MathF.Ceiling(length), 1f, 4096f);
        float q = MathF.Round(amount * steps) / steps;
        // A sliver of fill still shows, as it did before rounding.
        return q <= 0f && amount > 0f ? 1f / steps : q;
    }

    static Vector2 Fit(Vector2 half, float aspect)
    {
        if (aspect <= 0f || !float.IsFinite(aspect)) return half;
        return half.X / half.Y > aspect ? new Vector2(half.Y * aspect, half.Y) : new Vector2(half.X, half.X / aspect);
    }

    /// <summary>
    /// Emits the element's quad: local coordinates (pixels from the rectangle's middle, y up) ride
    /// in the texture coordinates; corners are rotated about the pivot like the element.
    /// </summary>
    void Quad(in UIRect rect, Vector2 ext, uint textureId)
    {
        Span<Vector2> at = stackalloc Vector2[4];
        Corners(rect, ext, at);
        Rlgl.SetTexture(textureId != 0 ? textureId : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < 4; i++)
        {
            var l = CornerSigns[i] * ext;
            Rlgl.TexCoord2f(l.X, l.Y);
            Rlgl.Vertex2f(at[i].X, at[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
        _programs.Dispose();
        if (_atlasTexture.Id != 0) Raylib.UnloadRenderTexture(_atlasTexture);
        if (_under.Id != 0) Raylib.UnloadRenderTexture(_under);
        if (_back.Id != 0) Raylib.UnloadRenderTexture(_back);
        if (_pieceShader.Id != 0) Raylib.UnloadShader(_pieceShader);
        if (_fadedPieceShader.Id != 0) Raylib.UnloadShader(_fadedPieceShader);
        if (_dimCopy.Id != 0 && _dimCopy.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_dimCopy);
    }
}
