using System.Numerics;
using Raylib_cs;
using RampRider.Engine;
using EColor = RampRider.Engine.Color;
using RColor = Raylib_cs.Color;

namespace RampRider.Desktop.Rendering;

/// <summary>The camera of one frame, in the game's left-handed world (+X right, +Y up, +Z forward).</summary>
internal struct CameraView
{
    public Vector3 Position, Right, Up, Forward;
    public float TanX, TanY, Near, Far, DrawDistance;
    public int Width, Height;
    public float[] LayerCull;

    /// <summary>
    /// The view matrix for raylib (column-vector maths stored row by row). It maps the left-handed
    /// world straight into GL's eye space (looking down −Z), so +X stays on the right of the picture.
    /// </summary>
    public readonly Matrix4x4 ViewMatrix => new(
        Right.X, Right.Y, Right.Z, -Vector3.Dot(Right, Position),
        Up.X, Up.Y, Up.Z, -Vector3.Dot(Up, Position),
        -Forward.X, -Forward.Y, -Forward.Z, Vector3.Dot(Forward, Position),
        0, 0, 0, 1);

    public readonly Matrix4x4 ProjectionMatrix => new(
        1f / TanX, 0, 0, 0,
        0, 1f / TanY, 0, 0,
        0, 0, (Far + Near) / (Near - Far), 2f * Far * Near / (Near - Far),
        0, 0, -1, 0);

    /// <summary>How far a piece on <paramref name="layer"/> is drawn: the draw distance, or its layer's cull distance when nearer.</summary>
    public readonly float DrawLimit(int layer)
    {
        var cull = LayerCull;
        return cull != null && (uint)layer < (uint)cull.Length && cull[layer] > 0f ? MathF.Min(DrawDistance, cull[layer]) : DrawDistance;
    }

    /// <summary>Whether a bounding sphere can be seen within <paramref name="limit"/> metres.</summary>
    public readonly bool SphereVisible(Vector3 centre, float radius, float limit)
    {
        var d = centre - Position;
        float ez = Vector3.Dot(d, Forward);
        if (ez + radius < Near) return false;
        if (d.Length() - radius > limit) return false;
        float ex = Vector3.Dot(d, Right), ey = Vector3.Dot(d, Up);
        float kx = MathF.Sqrt(1f + TanX * TanX), ky = MathF.Sqrt(1f + TanY * TanY);
        if ((MathF.Abs(ex) - ez * TanX) / kx > radius) return false;
        if ((MathF.Abs(ey) - ez * TanY) / ky > radius) return false;
        return true;
    }
}

/// <summary>
/// Draws the 3D view: the sky, every active mesh renderer lit by the first active light with the
/// scene's ambient light and fog, then the particles. Transparent meshes come last, far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Model;     // raylib layout
        public float Distance;
        public bool Mirrored;
        public bool Low;
        public bool Far;            // a few pixels across: the fewest sides (with Low set too)
        public bool Clear;          // untouched by the fog: drawn by a program without it
        public bool Batched;        // drawn as part of a frame batch
    }

    sealed class FarToNear : IComparer<Item>
    {
        public int Compare(Item a, Item b) => b.Distance.CompareTo(a.Distance);
    }

    static readonly FarToNear SortFarToNear = new();

    sealed class NearToFar : IComparer<Item>
    {
        public int Compare(Item a, Item b) => a.Distance.CompareTo(b.Distance);
    }

    static readonly NearToFar SortNearToFar = new();

    /// <summary>
    /// Merged chunks nearest first, so the depth test turns away what they hide before it is shaded;
    /// a chunk that spreads over most of the level (the ground, a long run of deck) goes last, since
    /// nearly everything else stands in front of it.
    /// </summary>
    sealed class ChunksNearToFar : IComparer<(StaticBatch.Chunk Chunk, Mesh Mesh, bool Clear)>
    {
        public const float Sprawling = 300f;
        public Vector3 Eye;
        public int Compare((StaticBatch.Chunk Chunk, Mesh Mesh, bool Clear) a, (StaticBatch.Chunk Chunk, Mesh Mesh, bool Clear) b)
        {
            bool wa = a.Chunk.Radius > Sprawling, wb = b.Chunk.Radius > Sprawling;
            if (wa != wb) return wa ? 1 : -1;
            return Vector3.DistanceSquared(a.Chunk.Centre, Eye).CompareTo(Vector3.DistanceSquared(b.Chunk.Centre, Eye));
        }
    }

    readonly ChunksNearToFar _chunkOrder = new();
    static readonly SkyMaterial DefaultSky = new("Default", new EColor(0.30f, 0.52f, 0.86f), new EColor(0.78f, 0.87f, 0.96f), new EColor(0.36f, 0.38f, 0.36f));

    readonly MeshLibrary _meshes;
    readonly MeshLibrary? _lowMeshes, _farMeshes;
    readonly bool _software;
    readonly ParticleRenderer _particles = new();
    /// <summary>A world program with its uniform locations.</summary>
    sealed class WorldProgram
    {
        public readonly Shader Shader;
        public readonly int LightDir, LightColor, Ambient, CameraPos, Fog, FogColor, Unlit, Stripe, StripeColor;
        public readonly int ShadowMap, ShadowMatrix, Shadow;
        public float LastUnlit = -1f;
        public Vector4 LastStripe = new(-1f), LastStripeColor = new(-1f);

        public WorldProgram(string vertex, string fragment)
        {
            Shader = Shaders.Load(vertex, fragment, "world");
            LightDir = Loc("uLightDir"); LightColor = Loc("uLightColor"); Ambient = Loc("uAmbient");
            CameraPos = Loc("uCameraPos"); Fog = Loc("uFog"); FogColor = Loc("uFogColor"); Unlit = Loc("uUnlit");
            Stripe = Loc("uStripe"); StripeColor = Loc("uStripeColor");
            ShadowMap = Loc("uShadowMap"); ShadowMatrix = Loc("uShadowMatrix"); Shadow = Loc("uShadow");
        }

        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
        public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
        public void Set(int loc, Matrix4x4 v) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, v); }
    }

    // The full profile's one program draws stripes too; the software profile has a striped program
    // beside the plain one.
    readonly WorldProgram _world;
    readonly WorldProgram? _striped;
    // The software profile's two programs again without fog, for what the fog does not reach.
    readonly WorldProgram? _clear, _stripedClear;
    readonly Shader _flat, _copy, _fetch;
    readonly int _fetchScale = -1;
    Shader _sky;
    Material _material;
    readonly MeshPass _pass;
    /// <summary>The full profile's sun shadow map; null in the software profile or with shadows off.</summary>
    readonly SunShadow? _sunShadow;
    /// <summary>The texture slot the world program reads the shadow map from.</summary>
    const int ShadowSlot = 1;
    // The software profile's small moving pieces, one mesh a frame for each look.
    readonly ItemBatches _itemBatches = new();
    readonly List<Mesh> _batchMeshes = new(ItemBatches.MaxBatches);
    /// <summary>Pieces with more vertices than this are drawn alone: writing them costs more than a draw call.</summary>
    const int BatchedVertices = 128;
    readonly List<GameObject> _roots = new(64);
    readonly List<Item> _opaque = new(1024);
    readonly List<Item> _transparent = new(64);
    Light? _light;

    // The software profile's merged still subtrees (scenery, track), one batch per root shown so far.
    readonly Dictionary<GameObject, StaticBatch> _batches = new();
    readonly Dictionary<MeshRenderer, StaticBatch.Member> _merged = new();
    readonly List<StaticBatch.Member> _seen = new(1024);
    readonly List<(StaticBatch.Chunk Chunk, Mesh Mesh, bool Clear)> _chunks = new(64);
    /// <summary>This frame's eye depth the fog starts at; infinite with the fog off (or in the full profile, which has no clear programs).</summary>
    float _fogStart;
    /// <summary>The widest level box top among this frame's merged chunks (the ground): the sky is left out where it covers the view.</summary>
    SkyBands.Floor? _floor;
    int _frame;

    // sky shader uniforms
    readonly int _sResolution, _sRight, _sUp, _sForward, _sTan, _sTop, _sHorizon, _sGround, _sSunDir, _sSunColor, _sSun, _sStars, _sFog;

    public CameraView View;
    public bool HasCamera { get; private set; }
    public int DrawnLastFrame { get; private set; }

    /// <param name="software">
    /// The software-GL profile: lighting and fog per vertex, a vertex-coloured sky, low-detail
    /// meshes for what is small on screen and no scenery details.
    /// </param>
    public SceneRenderer(bool software = false)
    {
        _software = software;
        _world = software
            ? new WorldProgram(Shaders.WorldVertexSoftware, Shaders.WorldFragmentSoftware)
            : new WorldProgram(Shaders.WorldVertex, Shaders.WorldFragment);
        if (software)
        {
            _striped = new WorldProgram(Shaders.WorldVertexSoftwareStriped, Shaders.WorldFragmentSoftwareStriped);
            _clear = new WorldProgram(Shaders.WorldVertexSoftwareClear, Shaders.WorldFragmentSoftwareClear);
            _stripedClear = new WorldProgram(Shaders.WorldVertexSoftwareStripedClear, Shaders.WorldFragmentSoftwareStripedClear);
            _flat = Shaders.Load(null, Shaders.FlatFragment, "flat colour");
            _copy = Shaders.Load(null, Shaders.CopyFragment, "copy");
            _fetch = Shaders.Load(null, Shaders.FetchFragment, "texel copy");
            if (_fetch.Id != 0) _fetchScale = Raylib.GetShaderLocation(_fetch, "uScale");
        }
        _sky = software ? default : Shaders.Load(null, Shaders.SkyFragment, "sky");
        _meshes = new MeshLibrary(software ? MeshDetail.Medium : MeshDetail.Full);
        if (software)
        {
            _lowMeshes = new MeshLibrary(MeshDetail.Low);
            _farMeshes = new MeshLibrary(MeshDetail.Far);
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _world.Shader;
        _pass = new MeshPass(_material);
        if (SunShadow.Wanted(software)) _sunShadow = new SunShadow();

        if (!software)
        {
            _sResolution = Raylib.GetShaderLocation(_sky, "uResolution");
            _sRight = Raylib.GetShaderLocation(_sky, "uCamRight");
            _sUp = Raylib.GetShaderLocation(_sky, "uCamUp");
            _sForward = Raylib.GetShaderLocation(_sky, "uCamForward");
            _sTan = Raylib.GetShaderLocation(_sky, "uTan");
            _sTop = Raylib.GetShaderLocation(_sky, "uTop");
            _sHorizon = Raylib.GetShaderLocation(_sky, "uHorizon");
            _sGround = Raylib.GetShaderLocation(_sky, "uGround");
            _sSunDir = Raylib.GetShaderLocation(_sky, "uSunDir");
            _sSunColor = Raylib.GetShaderLocation(_sky, "uSunColor");
            _sSun = Raylib.GetShaderLocation(_sky, "uSun");
            _sStars = Raylib.GetShaderLocation(_sky, "uStars");
            _sFog = Raylib.GetShaderLocation(_sky, "uFog");
        }
    }

    /// <summary>How a view drawn smaller is stretched onto the window.</summary>
    public ViewCopyPath CopyPath { get; set; } = ViewCopyPath.Blit;

    /// <summary>Share of the window's size the 3D view is drawn at, then stretched (1 = full size).</summary>
    public float ViewScale { get; set; } = 1f;
    // A stretched view is drawn into one of two textures: the software profile shows one while the
    // next is drawn into the other (see AheadViews); the full profile uses the first only.
    readonly RenderTexture2D[] _views = new RenderTexture2D[2];
    readonly TextureFilter[] _viewFilters = new TextureFilter[2];
    readonly AheadViews _ahead = new();

    /// <summary>A view drawn ahead is waiting to be shown: the next frame must be drawn even if nothing changed.</summary>
    public bool AheadPending => _ahead.Pending;

    /// <summary>Draws the 3D view to the window (in the software profile, the one drawn ahead last frame).</summary>
    public void Draw(int width, int height)
    {
        float k = Math.Clamp(ViewScale, 0.25f, 1f);
        var cam = Camera.Current;
        if (k >= 0.999f || cam == null) { _ahead.Forget(); DrawView(width, height); return; }
        int w = Math.Max(16, (int)(width * k)), h = Math.Max(16, (int)(height * k));
        int shown = 0;
        var frame = FrameTarget.Current;
        if (_software)
        {
            shown = _ahead.Show(cam, w, h, out bool drawNow);
            if (drawNow) { DrawInto(shown, w, h); frame?.Resume(); }
        }
        else DrawInto(0, w, h);
        // At exactly half size every texel becomes a 2×2 block: nearest sampling costs a software
        // renderer half of what filtering does. Other sizes are filtered. Into the frame target the
        // copy is a rectangle the software rasteriser's fast routine draws: nearest, the picture the
        // texel reads give, unless the setting asks for the filtered rectangle.
        bool nearest = MathF.Abs(k - 0.5f) < 0.001f || (frame != null && CopyPath != ViewCopyPath.Quad);
        var filter = nearest ? TextureFilter.Point : TextureFilter.Bilinear;
        var view = _views[shown];
        if (filter != _viewFilters[shown]) { Raylib.SetTextureFilter(view.Texture, filter); _viewFilters[shown] = filter; }
        bool fetch = frame == null && CopyPath == ViewCopyPath.Texel && _fetch.Id != 0 && _fetchScale >= 0;
        if (frame == null && CopyPath == ViewCopyPath.Blit && ViewCopy.Blit(view.Id, w, h, width, height, filter == TextureFilter.Point)) return;
        // Render textures are stored bottom-up: a negative source height turns them the right way
        // (the texel program reads by the window pixel's own position, which is bottom-up too).
        // The view is opaque: copied without blending, which spares a read of every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (fetch)
        {
            Raylib.SetShaderValue(_fetch, _fetchScale, new Vector2(w / (float)width, h / (float)height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_fetch);
        }
        else if (_copy.Id != 0) Raylib.BeginShaderMode(_copy);
        Raylib.DrawTexturePro(view.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        if (fetch || _copy.Id != 0) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// After the UI, in the software profile: draws the view the next frame shows, unless the one
    /// shown is still the current picture (<paramref name="unchanged"/>: nothing moved since).
    /// </summary>
    public void DrawAhead(bool unchanged)
    {
        int next = _ahead.Ahead(unchanged);
        if (next >= 0) DrawInto(next, _ahead.Width, _ahead.Height);
    }

    /// <summary>The 3D view was not drawn this frame (an opaque page covers it): none is ready to show.</summary>
    public void Hidden() => _ahead.Forget();

    void DrawInto(int index, int w, int h)
    {
        var view = _views[index];
        if (view.Id == 0 || view.Texture.Width != w || view.Texture.Height != h)
        {
            if (view.Id != 0) Raylib.UnloadRenderTexture(view);
            view = _views[index] = Raylib.LoadRenderTexture(w, h);
            // Copied into the frame target by the software rasteriser's fast routine only if blue first.
            if (_software) ColourTargets.BlueFirst(view.Texture.Id, w, h);
            _viewFilters[index] = (TextureFilter)(-1);   // set when it is first shown
        }
        Raylib.BeginTextureMode(view);
        DrawView(w, h, view.Id);
        Raylib.EndTextureMode();
    }

    /// <param name="target">The frame buffer drawn into: 0 for the window.</param>
    void DrawView(int width, int height, uint target = 0)
    {
        var cam = Camera.Current;
        HasCamera = cam != null;
        DrawnLastFrame = 0;
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(12, 14, 20, 255));
            return;
        }
        SetupView(cam, width, height);
        Collect();
        if (_sunShadow != null)
            _sunShadow.Render(_pass, _meshes, SunShadowBox.Focus(View.Position, View.Forward, Followed(cam)), _light?.transform.forward, width, height);

        // Clearing also resets the depth buffer; the sky then covers the colour.
        Raylib.ClearBackground(ToRaylib(cam.backgroundColor));
        bool sky = cam.clearFlags != CameraClear.SolidColor;
        // The software profile draws its sky after the solid world, behind it: hidden sky costs a
        // depth test, not a fill.
        if (sky && !_software) DrawSky(RenderSettings.skybox ?? DefaultSky, width, height);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(View.ProjectionMatrix);
        Rlgl.SetMatrixModelView(View.ViewMatrix);
        SetWorldUniforms();

        // The view flips handedness, so outward faces reach GL clockwise: cull its "front" faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        // Near to far, so a software renderer's depth test turns away what is hidden before shading it.
        if (_software) _opaque.Sort(SortNearToFar);
        if (_software) FillBatches();
        _pass.SetCamera(View.ViewMatrix, View.ProjectionMatrix);
        bool shadowMap = BindShadowMap();
        for (int i = 0; i < _opaque.Count; i++) if (!_opaque[i].Batched) DrawItem(_opaque[i]);
        for (int i = 0; i < _batchMeshes.Count; i++) DrawBatch(_itemBatches.Look(i), _batchMeshes[i]);
        _chunkOrder.Eye = View.Position;
        _chunks.Sort(_chunkOrder);
        for (int i = 0; i < _chunks.Count; i++) DrawChunk(_chunks[i].Mesh, _chunks[i].Clear);
        _pass.End();
        if (_software) DrawOutlines();
        if (sky && _software) DrawSkyBehind(RenderSettings.skybox ?? DefaultSky);

        _particles.Draw(View);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(SortFarToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawItem(_transparent[i]);
            _pass.End();
            Rlgl.EnableDepthMask();
        }
        if (shadowMap) UnbindShadowMap();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        DrawnLastFrame = _opaque.Count + _transparent.Count + _chunks.Count;
        _chunks.Clear();
        _opaque.Clear();
        _transparent.Clear();
    }

    void SetupView(Camera cam, int width, int height)
    {
        var t = cam.transform;
        var rot = t.rotation;
        View.Position = t.position;
        View.Right = Vector3.Transform(Vector3.UnitX, rot);
        View.Up = Vector3.Transform(Vector3.UnitY, rot);
        View.Forward = Vector3.Transform(Vector3.UnitZ, rot);
        float fov = Math.Clamp(float.IsFinite(cam.fieldOfView) ? cam.fieldOfView : 60f, 1f, 179f);
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        View.TanY = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        View.TanX = View.TanY * aspect;
        View.Near = Math.Max(0.01f, cam.nearClipPlane);
        View.Far = Math.Max(View.Near + 0.1f, cam.farClipPlane);
        View.DrawDistance = View.Far * QualitySettings.DrawDistance;
        View.Width = width;
        View.Height = height;
        View.LayerCull = cam.layerCullDistances;
    }

    /// <summary>Below this radius on screen (pixels) the software profile draws the low-detail mesh.</summary>
    const float LowDetailPixels = 48f;
    /// <summary>Below this radius on screen (pixels) it draws the mesh with the fewest sides.</summary>
    const float FarPixels = 6f;
    /// <summary>Below this radius on screen (pixels) the software profile leaves an object out.</summary>
    const float TinyPixels = 1f;

    // ---- collecting what to draw ----

    void Collect()
    {
        _light = null;
        _fogStart = _clear != null && RenderSettings.fog ? FogRange().Start : float.PositiveInfinity;
        _roots.Clear();
        SceneManager.CollectRoots(_roots);
        for (int i = 0; i < _roots.Count; i++) Walk(_roots[i]);
        CollectMerged();
    }

    /// <summary>A chunk is drawn whole when every piece of it was met unchanged; otherwise its pieces are drawn alone.</summary>
    void CollectMerged()
    {
        _frame++;
        _floor = null;
        for (int i = 0; i < _seen.Count; i++)
        {
            var m = _seen[i];
            var c = m.Chunk;
            if (c.Broken || c.Seen != c.Members.Count) { Add(m.Renderer); continue; }
            if (c.QueuedFrame == _frame) continue;
            c.QueuedFrame = _frame;
            if (!View.SphereVisible(c.Centre, c.Radius, View.DrawLimit(c.Layer))) continue;
            // Low (or far) detail only when every round piece would have picked it drawn alone.
            float largest = 0f;
            for (int k = 0; largest < LowDetailPixels && k < c.Round.Count; k++)
            {
                var r = c.Round[k];
                float d = MathF.Max(1e-3f, Vector3.Distance(new Vector3(r.X, r.Y, r.Z), View.Position));
                largest = MathF.Max(largest, r.W * View.Height * 0.5f / (d * View.TanY));
            }
            bool low = c.LowMesh.VaoId != 0 && largest < LowDetailPixels;
            var mesh = low && c.FarMesh.VaoId != 0 && largest < FarPixels ? c.FarMesh : low ? c.LowMesh : c.FullMesh;
            _chunks.Add((c, mesh, Clear(c.Centre, c.Radius)));
            if (c.Floor is { } f && (_floor is not { } widest || f.Area > widest.Area)) _floor = f;
        }
        _seen.Clear();
    }

    // Optimised from the first call: the walk runs thousands of times a frame from a level's first frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void See(StaticBatch.Member m)
    {
        var c = m.Chunk;
        if (!c.Broken && !StaticBatch.Unchanged(m))
        {
            c.Broken = true;
            Log.Info($"merged scenery: '{m.Renderer.gameObject.name}' changed, its chunk of {c.Members.Count} pieces is drawn piece by piece");
        }
        if (c.Broken) { Add(m.Renderer); return; }
        if (c.SeenFrame != _frame) { c.SeenFrame = _frame; c.Seen = 0; }
        c.Seen++;
        _seen.Add(m);
    }

    void Merge(GameObject root)
    {
        // Roots of scenes left behind are gone: their meshes go with them.
        foreach (var (old, b) in _batches.Where(kv => kv.Key.IsDestroyed).ToList())
        {
            foreach (var c in b.Chunks) c.Unload();
            foreach (var mr in b.Members.Keys) _merged.Remove(mr);
            _batches.Remove(old);
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var batch = StaticBatch.Build(root);
        foreach (var c in batch.Chunks) c.Upload();
        foreach (var (mr, m) in batch.Members) _merged[mr] = m;
        _batches[root] = batch;
        Log.Info($"merged still pieces of '{root.name}': {batch.Members.Count} pieces into {batch.Chunks.Count} chunks, {batch.Outlines.Count} outlined, in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
    }

    // Optimised from the first call: the walk runs thousands of times a frame from a level's first frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Walk(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        // The scenery's small details are the first thing the software profile leaves out.
        var hints = go.renderHints;
        if (_software && (hints & RenderHints.Detail) != 0) return;
        if (_software && (hints & RenderHints.Still) != 0 && !_batches.ContainsKey(go)) Merge(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MeshRenderer mr)
            {
                if (!mr.enabled || mr.IsDestroyed) continue;
                if (_merged.Count > 0 && _merged.TryGetValue(mr, out var member)) See(member);
                else Add(mr);
            }
            else if (c is Light l) { if (_light == null && l.enabled && !l.IsDestroyed) _light = l; }
            else if (c is Canvas) return;   // UI trees are drawn by the UI pass
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject);
    }

    // Optimised from the first call: the walk runs thousands of times a frame from a level's first frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Add(MeshRenderer mr)
    {
        var col = mr.color;
        if (col.a <= 0.002f) return;
        var t = mr.transform;
        var scale = t.lossyScale;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (maxScale <= 0f || !float.IsFinite(maxScale)) return;
        var centre = t.position;
        float radius = MeshLibrary.Radius[(uint)mr.shape < 8u ? (int)mr.shape : 0] * maxScale;
        // A piece out of view can still throw its shadow into it.
        _sunShadow?.Offer(mr, centre, radius);
        if (!View.SphereVisible(centre, radius, View.DrawLimit(mr.gameObject.layer))) return;

        float d2 = Vector3.DistanceSquared(centre, View.Position);
        // radius on screen ≈ r / (d · tan(fov/2)) · half the height
        float screenRadius = radius * View.Height * 0.5f / MathF.Max(1e-3f, MathF.Sqrt(d2) * View.TanY);
        // What would cover less than a pixel costs the software renderer a whole draw call for nothing.
        if (_software && screenRadius < TinyPixels) return;
        var item = new Item
        {
            Renderer = mr,
            Model = Matrix4x4.Transpose(t.localToWorldMatrix),
            Distance = d2,
            Mirrored = scale.X * scale.Y * scale.Z < 0f,
            Low = _software && screenRadius < LowDetailPixels,
            Far = _software && screenRadius < FarPixels,
            Clear = mr.unlit || Clear(centre, radius),
        };
        if (col.a < 0.999f) _transparent.Add(item);
        else _opaque.Add(item);
    }

    /// <summary>Whether a sphere lies wholly nearer than the fog's start: no vertex of it gets any fog.</summary>
    bool Clear(Vector3 centre, float radius) => Vector3.Dot(centre - View.Position, View.Forward) + radius < _fogStart;

    /// <summary>The program for a look: striped or plain, with the fog or without it.</summary>
    WorldProgram ProgramFor(bool striped, bool clear)
    {
        if (striped && _striped != null) return clear && _stripedClear != null ? _stripedClear : _striped;
        return clear && _clear != null ? _clear : _world;
    }

    // ---- drawing ----

    void SetWorldUniforms()
    {
        Vector3 dir = new(0.3f, -1f, 0.4f), lightColor = Vector3.Zero;
        if (_light != null)
        {
            dir = _light.transform.forward;
            var c = _light.color;
            float k = MathF.Max(0f, _light.intensity);
            lightColor = new Vector3(c.r, c.g, c.b) * k;
        }
        var amb = RenderSettings.ambientLight;
        var fogC = RenderSettings.fogColor;
        var (fogStart, fogEnd) = FogRange();
        SetFrame(_world);
        if (_striped != null) SetFrame(_striped);
        if (_clear != null) SetFrame(_clear);
        if (_stripedClear != null) SetFrame(_stripedClear);

        void SetFrame(WorldProgram p)
        {
            p.Set(p.LightDir, Vector3.Normalize(dir));
            p.Set(p.LightColor, lightColor);
            p.Set(p.Ambient, new Vector3(amb.r, amb.g, amb.b));
            p.Set(p.CameraPos, View.Position);
            p.Set(p.Fog, new Vector4(fogStart, fogEnd, RenderSettings.fog ? 1f : 0f, 0f));
            p.Set(p.FogColor, new Vector3(fogC.r, fogC.g, fogC.b));
            p.LastUnlit = -1f;
            p.LastStripe = p.LastStripeColor = new Vector4(-1f);
            var box = _sunShadow?.Box;
            if (box is { } b)
            {
                p.Set(p.ShadowMap, ShadowSlot);
                p.Set(p.ShadowMatrix, b.TextureMatrix);
                p.Set(p.Shadow, new Vector4(1f, 1f / b.Resolution, 1f / SunShadowBox.Depth, b.Texel));
            }
            else p.Set(p.Shadow, Vector4.Zero);
        }
    }

    /// <summary>Where what the camera follows (the bike) is, if it follows something that is there.</summary>
    static Vector3? Followed(Camera cam)
    {
        var t = cam.follows;
        if (t == null || t.IsDestroyed || t.gameObject.IsDestroyed || !t.gameObject.activeInHierarchy) return null;
        return t.position;
    }

    /// <summary>Puts this frame's shadow map on its texture slot for the world program; false when there is none.</summary>
    bool BindShadowMap()
    {
        if (_sunShadow?.Box == null || _sunShadow.DepthTexture == 0) return false;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_sunShadow.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    void DrawItem(in Item item)
    {
        var mr = item.Renderer;
        var stripe = StripeOf(mr);
        var p = ProgramFor(stripe != Vector4.Zero, item.Clear);
        _pass.Use(p.Shader);
        SetLook(p, mr.unlit ? 1f : 0f, stripe, StripeColour(mr));
        if (item.Mirrored) Rlgl.SetCullFace(1);
        var mesh = item.Far ? _farMeshes![mr.shape] : item.Low ? _lowMeshes![mr.shape] : _meshes[mr.shape];
        _pass.Draw(mesh, ToRaylib(mr.color), item.Model);
        if (item.Mirrored) Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// Writes the opaque pieces with few vertices into this frame's batches, one for each look, near
    /// to far as they were sorted, and sends them to GL; the pieces drawn that way are marked.
    /// </summary>
    void FillBatches()
    {
        _itemBatches.Clear();
        _batchMeshes.Clear();
        var low = MeshLibrary.Shapes(MeshDetail.Low);
        var far = MeshLibrary.Shapes(MeshDetail.Far);
        var near = MeshLibrary.Shapes(StaticBatch.PieceDetail);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var mr = item.Renderer;
            var shape = (item.Far ? far : item.Low ? low : near)[(uint)mr.shape < 8u ? (int)mr.shape : 0];
            if (shape.Count > BatchedVertices) continue;
            var stripe = StripeOf(mr);
            var colour = ToRaylib(mr.color);
            // Plain pieces carry their colours in the vertices; striped ones share the colour uniform.
            var look = stripe == Vector4.Zero
                ? new BatchLook(false, mr.unlit, RColor.White, Vector4.Zero, Vector4.Zero, item.Clear)
                : new BatchLook(true, mr.unlit, colour, stripe, StripeColour(mr), item.Clear);
            item.Batched = _itemBatches.TryAdd(look, shape, Matrix4x4.Transpose(item.Model), item.Mirrored, look.Striped ? RColor.White : colour, View.Position);
        }
        for (int i = 0; i < _itemBatches.Count; i++) _batchMeshes.Add(_itemBatches.Batch(i).Upload());
    }

    void DrawBatch(in BatchLook look, in Mesh mesh)
    {
        if (mesh.VaoId == 0) return;
        var p = ProgramFor(look.Striped, look.Clear);
        _pass.Use(p.Shader);
        SetLook(p, look.Unlit ? 1f : 0f, look.Stripe, look.StripeColour);
        _pass.Draw(mesh, look.Colour, Matrix4x4.Identity);
    }

    static Vector4 StripeColour(MeshRenderer mr) { var sc = mr.stripeColor; return new Vector4(sc.r, sc.g, sc.b, sc.a); }

    /// <summary>The stripe uniform of a renderer: zero for a plain one.</summary>
    static Vector4 StripeOf(MeshRenderer mr)
    {
        if (!(mr.stripes > 0f && float.IsFinite(mr.stripes))) return Vector4.Zero;
        var off = mr.textureOffset;
        if (!float.IsFinite(off.X)) off.X = 0f;
        if (!float.IsFinite(off.Y)) off.Y = 0f;
        // Keep the offset small so the shader's float precision holds on long runs.
        return new Vector4(mr.stripes, off.X - MathF.Floor(off.X), off.Y - MathF.Floor(off.Y), MathF.Abs(off.X) > MathF.Abs(off.Y) ? 1f : 0f);
    }

    /// <summary>Sends the light switch and the stripes to <paramref name="p"/> where they changed.</summary>
    static void SetLook(WorldProgram p, float unlit, Vector4 stripe, Vector4 stripeColour)
    {
        if (unlit != p.LastUnlit) { p.Set(p.Unlit, unlit); p.LastUnlit = unlit; }
        if (stripe != p.LastStripe) { p.Set(p.Stripe, stripe); p.LastStripe = stripe; }
        // Plain pieces ignore the stripes' colour.
        if (stripe != Vector4.Zero && stripeColour != p.LastStripeColor) { p.Set(p.StripeColor, stripeColour); p.LastStripeColor = stripeColour; }
    }

    void DrawChunk(in Mesh mesh, bool clear)
    {
        var p = ProgramFor(false, clear);
        _pass.Use(p.Shader);
        SetLook(p, 0f, Vector4.Zero, Vector4.Zero);
        // The colours are in the vertices; the baked positions are already in the world.
        _pass.Draw(mesh, RColor.White, Matrix4x4.Identity);
    }

    void DrawSky(SkyMaterial sky, int width, int height)
    {
        Vector3 sunDir = Vector3.Zero;
        float sunOn = 0f;
        if (_light != null)
        {
            sunDir = -_light.transform.forward;
            sunOn = sunDir.Y > -0.2f ? 1f : 0f;
        }
        var fogC = RenderSettings.fogColor;
        Raylib.SetShaderValue(_sky, _sResolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _sRight, View.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sUp, View.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sForward, View.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sTan, new Vector2(View.TanX, View.TanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _sTop, Rgb(sky.top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sHorizon, Rgb(sky.horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sGround, Rgb(sky.ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sSunColor, Rgb(sky.sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sSun, new Vector2(Math.Clamp(sky.sunSize, 0.002f, 0.5f), sunOn), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _sStars, sky.stars ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _sFog, new Vector4(fogC.r, fogC.g, fogC.b, RenderSettings.fog ? 0.55f : 0f), ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The software profile's sky (see <see cref="SkyBands"/>): vertex-coloured rows clearing out of
    /// the fog at the horizon, and the sun's disc and glow, on the far plane. Drawn after the solid
    /// world with the depth test on, so it only fills what nothing hides, and not at all in the rows
    /// the ground fills from edge to edge (a hidden sky pixel still costs its depth test).
    /// </summary>
    void DrawSkyBehind(SkyMaterial sky)
    {
        var look = SkyBands.Look.Of(sky, _light);
        var covered = _floor is { } floor ? SkyBands.CoveredRows(View, floor) : null;
        // In clip space on the far plane (z = w): it passes the test only where the depth is still clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (_flat.Id != 0) Raylib.BeginShaderMode(_flat);
        SkyBands.Emit(View, look, covered);
        Rlgl.DrawRenderBatchActive();
        if (_flat.Id != 0) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(View.ProjectionMatrix);
        Rlgl.SetMatrixModelView(View.ViewMatrix);
    }

    /// <summary>Pulls outline ends this share of their distance towards the eye, so they win the depth test over their own faces.</summary>
    const float OutlineLift = 0.003f;

    /// <summary>
    /// The software profile's edges: the long edges of the boxes that ask for an outline (decks,
    /// rails) as one-pixel lines in a darker shade of each box, fogged per end like the world. Drawn
    /// after the solid world and before the sky, writing depth so the sky leaves them alone.
    /// </summary>
    void DrawOutlines()
    {
        if (_batches.Count == 0) return;
        var fogC = RenderSettings.fogColor;
        var fog = new Vector3(fogC.r, fogC.g, fogC.b);
        bool fogOn = RenderSettings.fog;
        var (fogStart, fogEnd) = FogRange();
        var eye = View.Position;
        var forward = View.Forward;
        bool open = false;
        foreach (var batch in _batches.Values)
        {
            var lines = batch.OutlineLines;
            for (int i = 0; i < batch.Outlines.Count; i++)
            {
                var o = batch.Outlines[i];
                float limit = View.DrawLimit(o.Renderer.gameObject.layer);
                if (fogOn) limit = MathF.Min(limit, fogEnd);
                if (!View.SphereVisible(o.Centre, o.Radius, limit) || !StaticBatch.Unchanged(o)) continue;
                if (!open)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (_flat.Id != 0) Raylib.BeginShaderMode(_flat);
                    Rlgl.Begin(DrawMode.Lines);
                    open = true;
                }
                var c = new Vector3(o.Line.R, o.Line.G, o.Line.B) / 255f;
                for (int k = o.First; k < o.First + 8; k++)
                {
                    var p = lines[k];
                    var shade = c;
                    if (fogOn) shade = Vector3.Lerp(c, fog, Math.Clamp((Vector3.Dot(p - eye, forward) - fogStart) / (fogEnd - fogStart), 0f, 1f));
                    Rlgl.Color4ub((byte)(shade.X * 255f + 0.5f), (byte)(shade.Y * 255f + 0.5f), (byte)(shade.Z * 255f + 0.5f), 255);
                    p += (eye - p) * OutlineLift;
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
        }
        if (!open) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (_flat.Id != 0) Raylib.EndShaderMode();
    }

    /// <summary>The fog's start and end, metres; an end not past the start is taken a metre past it.</summary>
    static (float Start, float End) FogRange()
    {
        float start = RenderSettings.fogStart, end = RenderSettings.fogEnd;
        return (start, end > start ? end : start + 1f);
    }

    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var b in _batches.Values) foreach (var c in b.Chunks) c.Unload();
        _batches.Clear();
        _particles.Dispose();
        _sunShadow?.Dispose();
        _itemBatches.Dispose();
        _meshes.Dispose();
        _lowMeshes?.Dispose();
        _farMeshes?.Dispose();
        foreach (var v in _views) if (v.Id != 0) Raylib.UnloadRenderTexture(v);
        Raylib.UnloadShader(_world.Shader);
        if (_striped != null) Raylib.UnloadShader(_striped.Shader);
        if (_clear != null) Raylib.UnloadShader(_clear.Shader);
        if (_stripedClear != null) Raylib.UnloadShader(_stripedClear.Shader);
        if (_flat.Id != 0) Raylib.UnloadShader(_flat);
        if (_copy.Id != 0) Raylib.UnloadShader(_copy);
        if (_fetch.Id != 0) Raylib.UnloadShader(_fetch);
        if (_sky.Id != 0) Raylib.UnloadShader(_sky);
    }
}
