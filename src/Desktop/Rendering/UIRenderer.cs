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
/// "_GlitchAmount"); text goes through <see cref="TextRenderer"/>.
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
        public readonly int Half, Shape, Radius, Color, Gradient, OutlineColor, Outline, Shadow, Fill, Fx, Time, PrimCount, Prim;

        public Program(bool icons, bool effects)
        {
            Shader = Shaders.Load(Shaders.UIVertex, Shaders.UIFragment(icons, effects), "UI");
            Half = Loc("uHalf"); Shape = Loc("uShape"); Radius = Loc("uRadius"); Color = Loc("uColor");
            Gradient = Loc("uGradient"); OutlineColor = Loc("uOutlineColor"); Outline = Loc("uOutline");
            Shadow = Loc("uShadow"); Fill = Loc("uFill"); Fx = Loc("uFx"); Time = Loc("uTime");
            PrimCount = Loc("uPrimCount"); Prim = Loc("uPrim");
        }

        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    // Plain shapes are most of the UI; icons and effects get their own, heavier programs.
    readonly Program _basic = new(icons: false, effects: false);
    readonly Program _icons = new(icons: true, effects: false);
    readonly Program _effects = new(icons: true, effects: true);
    Program? _current;
    readonly TextRenderer _text;
    readonly TextureCache _textures = new();
    readonly List<Canvas> _canvases = new(8);
    readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    int _width, _height;
    float _sf;

    public int ImagesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    public TextRenderer Text => _text;

    public UIRenderer()
    {
        _text = new TextRenderer();
    }

    public void Draw(int width, int height)
    {
        _width = width; _height = height;
        _sf = Canvas.ScaleFactor;
        ImagesDrawn = TextsDrawn = 0;
        _textures.BeginFrame();

        _canvases.Clear();
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++) _canvases.Add(active[i]);
        // Stable insertion sort: sorting orders may change after a canvas was enabled.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        Raylib.SetShaderValue(_effects.Shader, _effects.Time, Time.unscaledTime % 1000f, ShaderUniformDataType.Float);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            DrawTree(canvas.transform, isRoot: true);
        }
        EndShader();
        _canvases.Clear();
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
        if (rt != null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIGraphic g || !g.enabled || g.IsDestroyed) continue;
                var rect = rt.Resolve();
                if (g is EImage img) DrawImage(img, rect, button);
                else if (g is Text txt) DrawText(txt, rect);
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), isRoot: false);
    }

    // ---- text ----

    void DrawText(Text txt, in UIRect rect)
    {
        float alpha = rect.alpha;
        if (alpha * txt.color.a <= 0.002f || txt.chars.IsEmpty) return;
        if (!OnScreen(rect, 0f)) return;
        EndShader();
        _text.Draw(txt, rect, _sf, alpha);
        TextsDrawn++;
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

        float elemScale = (MathF.Abs(rect.scale.X) + MathF.Abs(rect.scale.Y)) * 0.5f;
        float unit = _sf * elemScale;
        float radius = shape == 3 ? Math.Max(1f, sprite.radius * unit) : Math.Max(0f, sprite.radius * unit);
        float outline = Math.Max(0f, img.outline * unit);
        float shadow = img.shadow * unit;
        var mat = img.material;
        float blur = 0f, glow = 0f, glitch = 0f;
        if (mat != null)
        {
            blur = Math.Clamp(mat.GetFloat(MotionBlur), 0f, 20f) * 22f * _sf;
            glow = Math.Clamp(mat.GetFloat(Glow), 0f, 10f);
            glitch = Math.Clamp(mat.GetFloat(Glitch), 0f, 50f) * 1.6f * _sf;
        }
        float shadowSoft = Math.Max(1.5f, MathF.Abs(shadow) * 0.9f);
        float margin = outline + (shadow != 0f ? MathF.Abs(shadow) + shadowSoft : 0f) + blur
                     + (glow > 0.001f ? (5f + 5f * glow) * 4f : 0f) + glitch * 3f + 2f;
        if (!OnScreen(rect, margin)) return;

        if (button != null && button.isPressed && button.interactable)
            color = color * Math.Clamp(button.pressedTint, 0f, 1f);

        // Plain rectangles need no shader of their own: they join the batch (no flush per element).
        if (shape == 0 && outline <= 0f && shadow == 0f && margin <= 2.001f && img.type != ImageType.Filled
            && (!float.IsFinite(sprite.gradient) || MathF.Abs(sprite.gradient - 1f) < 0.001f))
        {
            EndShader();
            PlainRect(rect, half, color.WithAlpha(alpha));
            ImagesDrawn++;
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var prog = blur > 0.5f || glow > 0.001f || glitch > 0.01f ? _effects : icon != null ? _icons : _basic;
        UseProgram(prog);
        var sh = prog.Shader;
        Raylib.SetShaderValue(sh, prog.Half, shapeHalf, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, prog.Shape, shape, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh, prog.Radius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, prog.Color, new Vector4(color.r, color.g, color.b, alpha), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, prog.Gradient, float.IsFinite(sprite.gradient) ? Math.Clamp(sprite.gradient, 0f, 4f) : 1f, ShaderUniformDataType.Float);
        var oc = img.outlineColor;
        Raylib.SetShaderValue(sh, prog.OutlineColor, new Vector4(oc.r, oc.g, oc.b, oc.a * rect.alpha), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, prog.Outline, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, prog.Shadow, shadow != 0f ? new Vector4(shadow, -shadow, shadowSoft, 0.35f * alpha) : Vector4.Zero, ShaderUniformDataType.Vec4);
        var fill = img.type == ImageType.Filled
            ? new Vector4((int)img.fillMethod, img.fillAmount, img.fillOrigin, 0f)
            : new Vector4(-1f, 1f, 0f, 0f);
        Raylib.SetShaderValue(sh, prog.Fill, fill, ShaderUniformDataType.Vec4);
        if (prog == _effects) Raylib.SetShaderValue(sh, prog.Fx, new Vector3(blur, glow, glitch), ShaderUniformDataType.Vec3);
        if (prog != _basic)
        {
            int count = icon?.Count ?? 0;
            Raylib.SetShaderValue(sh, prog.PrimCount, count, ShaderUniformDataType.Int);
            if (icon != null) fixed (float* p = icon.Data) Raylib.SetShaderValueV(sh, prog.Prim, p, ShaderUniformDataType.Vec4, count * 3);
        }

        Quad(rect, half + new Vector2(margin), shape == 8 ? tex.Id : 0u);
        ImagesDrawn++;
    }

    void PlainRect(in UIRect rect, Vector2 half, RampRider.Engine.Color color)
    {
        var c = SceneRenderer.ToRaylib(color);
        var pivot = Canvas.CanvasToScreen(rect.center);
        var mid = rect.Middle - rect.center;
        // raylib rotates about the origin point given in the rectangle's own top-left frame
        var origin = new Vector2(half.X - mid.X * _sf, half.Y + mid.Y * _sf);
        var dst = new Rectangle(pivot.X, _height - pivot.Y, half.X * 2f, half.Y * 2f);
        Raylib.DrawRectanglePro(dst, origin, -rect.rotation, c);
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
        float rad = rect.rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var mid = rect.Middle;
        var pivot = rect.center;
        Rlgl.SetTexture(textureId != 0 ? textureId : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(-ext.X, ext.Y);
        Corner(-ext.X, -ext.Y);
        Corner(ext.X, -ext.Y);
        Corner(ext.X, ext.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float lx, float ly)
        {
            // canvas point of this corner before rotation, relative to the pivot
            var rel = mid - pivot + new Vector2(lx, ly) / _sf;
            var c = pivot + new Vector2(rel.X * cs - rel.Y * sn, rel.X * sn + rel.Y * cs);
            Rlgl.TexCoord2f(lx, ly);
            Rlgl.Vertex2f(c.X * _sf + _width * 0.5f, _height * 0.5f - c.Y * _sf);
        }
    }

    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
        Raylib.UnloadShader(_basic.Shader);
        Raylib.UnloadShader(_icons.Shader);
        Raylib.UnloadShader(_effects.Shader);
    }
}
