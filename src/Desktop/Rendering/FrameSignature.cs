using System.Numerics;
using System.Runtime.CompilerServices;
using RampRider.Engine;
using EImage = RampRider.Engine.Image;
using Transform = RampRider.Engine.Transform;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// A cheap fingerprint of what the window would draw this frame: the camera, every visible mesh's
/// placement and look, the light, the sky and fog, and every canvas element that reaches the
/// screen. Two equal signatures mean the same picture, so the frame need not be drawn again.
/// Things that move on their own in the shaders or the particle pass (live particles, the
/// glitch effect) make the frame <see cref="Animated"/>. Reads the scene only; no window needed.
/// </summary>
internal sealed class FrameSignature
{
    ulong _h;
    ulong _lastView, _cuts;
    bool _anyView, _wasMoving;
    readonly List<GameObject> _roots = new(64);
    readonly CanvasStack _stack;

    /// <param name="stack">This frame's canvases, shared with the UI pass (a stack of its own when none is given).</param>
    public FrameSignature(CanvasStack? stack = null) => _stack = stack ?? new CanvasStack();

    /// <summary>Set by <see cref="Compute"/> when the picture changes even if the scene does not.</summary>
    public bool Animated { get; private set; }

    /// <summary>
    /// Set by <see cref="Compute"/>: the signature of everything drawn under the top canvas (the
    /// last that shows anything; see <see cref="CanvasLayers.TopShown"/>), that is the 3D view and
    /// the canvases before it, when there is a canvas under it and none of that animates; else none. Equal values mean the same picture under the top canvas.
    /// </summary>
    public ulong? Under { get; private set; }

    /// <summary>
    /// Set by <see cref="Compute"/>: the signature of the 3D view and every canvas (the focus ring,
    /// drawn over them live, left out) when none of it animates; else none. Equal values mean the
    /// same UI: a page standing alone can be kept whole.
    /// </summary>
    public ulong? Whole { get; private set; }

    /// <summary>
    /// Set by <see cref="Compute"/>: the signature of the window-filling opaque rectangle the UI
    /// starts drawing from (see <see cref="CanvasLayers.FirstShown"/>) and everything it holds, a
    /// menu's background with its shapes, when none of it animates; else none. Equal values mean
    /// the same backdrop.
    /// </summary>
    public ulong? Backdrop { get; private set; }

    public ulong Compute(int width, int height)
    {
        _h = 14695981039346656037UL;
        Animated = false;
        Under = Whole = Backdrop = null;
        _width = width; _height = height;
        Add(width); Add(height);

        var cam = Camera.Current;
        if (cam != null)
        {
            var t = cam.transform;
            Add(t.position); Add(t.rotation);
            Add(cam.fieldOfView); Add(cam.nearClipPlane); Add(cam.farClipPlane);
            Add((int)cam.clearFlags); Add(cam.backgroundColor);
            var cull = cam.layerCullDistances;
            if (cull != null) for (int i = 0; i < cull.Length; i++) Add(cull[i]);
            Add(QualitySettings.GetQualityLevel());

            var sky = RenderSettings.skybox;
            if (sky != null) { Add(RuntimeHelpers.GetHashCode(sky)); Add(sky.top); Add(sky.horizon); Add(sky.ground); Add(sky.sunColor); Add(sky.sunSize); Add(sky.stars ? 1 : 0); }
            Add(RenderSettings.fog ? 1 : 0); Add(RenderSettings.fogColor); Add(RenderSettings.fogStart); Add(RenderSettings.fogEnd);
            Add(RenderSettings.ambientLight);

            // A camera that keeps moving changes the picture whatever the rest does (riding, every
            // frame): from its second frame on the move the walks of the scene and the canvases are
            // spared, and the signature is one no frame had before. A single change (a resize) and
            // the first frame it stands still again are compared whole.
            ulong view = _h;
            bool moved = _anyView && view != _lastView, moving = moved && _wasMoving;
            _lastView = view;
            _anyView = true;
            _wasMoving = moved;
            if (moving)
            {
                Add((uint)++_cuts); Add((uint)(_cuts >> 32)); Add(0x6d6f7665u);
                return _h;
            }

            _roots.Clear();
            SceneManager.CollectRoots(_roots);
            for (int i = 0; i < _roots.Count; i++) Walk(_roots[i]);
            _roots.Clear();

            var emitters = ParticleEmitter.Active;
            for (int i = 0; i < emitters.Count; i++)
                if (emitters[i].isActiveAndEnabled && emitters[i].Particles.Length > 0) Animated = true;
        }
        else _anyView = _wasMoving = false;

        // In drawing order, so what lies under the top canvas is one prefix of the walk.
        // Stacked anew: the scene may have changed since anything else stacked them this frame.
        _stack.Restack();
        var canvases = _stack.Sorted;
        Add(canvases.Count);
        int top = _stack.Top;
        ulong under = 0;
        bool underAnimated = false;
        var cover = _stack.FirstShown(width, height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (i == top) { under = _h; underAnimated = Animated; }
            Add(canvas.sortingOrder);
            _uiNode = 0;
            _coverNode = i == cover.Canvas ? cover.Node : -1;
            WalkUI(canvas.transform, isRoot: true);
        }
        if (top >= 1 && !underAnimated) Under = under;
        if (canvases.Count > 0 && !Animated) Whole = _h;
        Add(FocusRing.Signature());
        return _h;
    }

    // ---- the 3D scene, as the scene pass walks it ----

    void Walk(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MeshRenderer mr)
            {
                if (!mr.enabled || mr.IsDestroyed) continue;
                Add((int)mr.shape); Add(mr.color); Add(mr.unlit ? 1 : 0);
                Add(mr.stripes); Add(mr.stripeColor); Add(mr.textureOffset);
                Add(mr.transform.localToWorldMatrix);
            }
            else if (c is Light l)
            {
                if (!l.enabled || l.IsDestroyed) continue;
                Add(l.transform.rotation); Add(l.color); Add(l.intensity);
            }
            else if (c is Canvas) return;
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject);
    }

    // ---- the canvases, as the UI pass walks them ----

    // Nodes numbered in drawing order as the UI pass numbers them; the backdrop's node is hashed on its own.
    int _uiNode, _coverNode, _width, _height;

    void WalkUI(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas && !isRoot) return;
        if (_uiNode++ == _coverNode)
        {
            // Its own signature first (with the window's size and the UI's scale, which place it),
            // then mixed into the frame's.
            ulong outer = _h;
            bool animated = Animated;
            _h = 14695981039346656037UL;
            Animated = false;
            Add(_width); Add(_height); Add(Canvas.ScaleFactor);
            WalkNode(t, go);
            ulong backdrop = _h;
            if (!Animated) Backdrop = backdrop;
            _h = outer;
            Animated |= animated;
            Add((uint)backdrop); Add((uint)(backdrop >> 32));
            return;
        }
        WalkNode(t, go);
    }

    void WalkNode(Transform t, GameObject go)
    {
        var comps = go.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button b) { Add(b.isPressed ? 1 : 0); Add(b.interactable ? 1 : 0); Add(b.pressedTint); }
            else if (c is RectTransform r) rt = r;
        }
        if (rt != null)
        {
            bool resolved = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIGraphic g || !g.enabled || g.IsDestroyed) continue;
                if (!resolved)
                {
                    var rect = rt.Resolve();
                    Add(rect.center); Add(rect.size); Add(rect.pivot); Add(rect.scale); Add(rect.rotation); Add(rect.alpha);
                    resolved = true;
                }
                Add(g.color);
                if (g is EImage img) AddImage(img);
                else if (g is Text txt) AddText(txt);
            }
        }
        Add(t.childCount);
        for (int i = 0; i < t.childCount; i++) WalkUI(t.GetChild(i), isRoot: false);
    }

    void AddImage(EImage img)
    {
        var s = img.sprite;
        if (s != null) { Add(RuntimeHelpers.GetHashCode(s)); Add(s.version); }
        Add((int)img.type); Add((int)img.fillMethod); Add(img.fillAmount); Add(img.fillOrigin);
        Add(img.outline); Add(img.outlineColor); Add(img.shadow); Add(img.preserveAspect ? 1 : 0);
        var mat = img.material;
        if (mat != null)
        {
            Add(mat.GetFloat(UIRenderer.MotionBlur)); Add(mat.GetFloat(UIRenderer.Glow));
            float glitch = mat.GetFloat(UIRenderer.Glitch);
            Add(glitch);
            // The glitch flickers by the clock in the shader.
            if (glitch > 0.01f && img.color.a > 0.002f) Animated = true;
        }
    }

    void AddText(Text txt)
    {
        var chars = txt.chars;
        Add(chars.Length);
        for (int i = 0; i < chars.Length; i++) Add(chars[i]);
        Add(txt.fontSize); Add(txt.bold ? 1 : 0); Add((int)txt.alignment);
        Add(txt.outline); Add(txt.outlineColor); Add(txt.shadow ? 1 : 0); Add(txt.bestFit ? 1 : 0);
    }

    // ---- mixing ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Add(uint v) { _h = (_h ^ v) * 1099511628211UL; }
    void Add(int v) => Add((uint)v);
    void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M41); Add(m.M42); Add(m.M43);
    }
}

/// <summary>
/// When to draw: whenever the signature changes or the picture animates by itself, when the
/// window was resized, exposed or gained or lost focus, and at least once a second whatever
/// happens (a lost expose or an unseen change heals by itself).
/// </summary>
internal sealed class RetainedFrames
{
    public const double MaxKeep = 1.0;

    ulong _last;
    bool _any;
    double _lastDrawn;

    public int Drawn { get; private set; }
    public int Kept { get; private set; }

    /// <summary>True when the frame at time <paramref name="now"/> (seconds) must be drawn.</summary>
    public bool ShouldDraw(ulong signature, bool animated, bool windowEvent, double now)
    {
        bool draw = !_any || animated || windowEvent || signature != _last || now - _lastDrawn >= MaxKeep;
        if (draw) { _last = signature; _any = true; _lastDrawn = now; Drawn++; }
        else Kept++;
        return draw;
    }

    /// <summary>Whether <paramref name="signature"/> is that of the last frame drawn.</summary>
    public bool Same(ulong signature) => _any && signature == _last;

    /// <summary>The next frame is drawn whatever its signature (after something drew outside the loop).</summary>
    public void Invalidate() => _any = false;
}
