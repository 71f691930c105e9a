using System.Numerics;
using RampRider.Engine;
using EColor = RampRider.Engine.Color;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// The software profile's merged scenery: the plain, never-moving pieces under one environment's
/// scenery root baked in world space into a few chunk meshes with per-vertex colours, so a frame
/// issues one draw call per chunk instead of one per piece. A chunk whose pieces change (moved,
/// recoloured, hidden) falls back to drawing them one by one; the batch never guesses.
/// </summary>
internal sealed class StaticBatch
{
    /// <summary>Side of the square cells (metres) the scenery is grouped by.</summary>
    public const float CellSize = 200f;

    /// <summary>The cut the software profile draws its near pieces with (the low one goes beside it).</summary>
    public const MeshDetail PieceDetail = MeshDetail.Medium;

    internal sealed class Member
    {
        public required MeshRenderer Renderer;
        public required Chunk Chunk;
        public int Version;
        public EColor Color;
        public ShapeKind Shape;
    }

    internal sealed class Chunk
    {
        public readonly List<Member> Members = new();
        public MeshBuilder Full = new() { Colors = new() };
        public MeshBuilder? Low;              // null when the low-detail shapes would be the same
        public MeshBuilder? Far;              // beside Low: the fewest sides, for a chunk a few pixels across
        public Vector3 Centre;
        public float Radius;
        /// <summary>Bounding spheres of the pieces whose low-detail shape differs: they decide full or low.</summary>
        public readonly List<Vector4> Round = new();
        public int Layer;
        /// <summary>The widest level top of an upright box in the chunk (the ground, a slab), if any.</summary>
        public SkyBands.Floor? Floor;
        public bool Broken;
        public int SeenFrame = -1, Seen, QueuedFrame = -1;
        public Raylib_cs.Mesh FullMesh, LowMesh, FarMesh;

        /// <summary>Sends the meshes to GL and lets the CPU copies go.</summary>
        public void Upload()
        {
            FullMesh = Full.Upload();
            if (Low != null) LowMesh = Low.Upload();
            if (Far != null) FarMesh = Far.Upload();
            Full = new MeshBuilder();
            Low = Far = null;
        }

        public void Unload()
        {
            if (FullMesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(FullMesh);
            if (LowMesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(LowMesh);
            if (FarMesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(FarMesh);
            FullMesh = LowMesh = FarMesh = default;
        }
    }

    public readonly GameObject Root;
    public readonly List<Chunk> Chunks = new();
    public readonly Dictionary<MeshRenderer, Member> Members = new();

    StaticBatch(GameObject root) { Root = root; }

    /// <summary>Least top (square metres) of a level box that counts as the ground merged triangles may lie hidden under.</summary>
    public const float GroundArea = 250f * 250f;
    /// <summary>How far (metres) under the ground's top and inside its edges a triangle must lie to be left out.</summary>
    public const float HiddenMargin = 0.05f;

    /// <summary>
    /// The ground the merged pieces may be sunk into: the widest level top of a still, mergeable
    /// box under the root, if it is at least <see cref="GroundArea"/>.
    /// </summary>
    public SkyBands.Floor? Ground { get; private set; }

    /// <summary>Whether the piece's own components leave it still: only meshes and colliders.</summary>
    static bool StillComponents(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not (Transform or MeshRenderer or Collider)) return false;
        return true;
    }

    /// <summary>Whether a renderer's look fits a merged mesh: opaque, lit, plain colour, a known shape.</summary>
    static bool Mergeable(MeshRenderer mr)
        => mr.enabled && !mr.IsDestroyed && !mr.unlit && !(mr.stripes > 0f) && mr.color.a >= 0.999f
           && (uint)mr.shape < 8u && float.IsFinite(mr.color.r + mr.color.g + mr.color.b);

    /// <summary>
    /// Merges the still pieces under <paramref name="root"/>. Nothing is merged when the root carries
    /// anything that could move it; a behaviour, body or animator anywhere below keeps its whole
    /// subtree out; so do inactive subtrees and the scenery's details.
    /// </summary>
    public static StaticBatch Build(GameObject root)
    {
        var batch = new StaticBatch(root);
        // What lies above the root may carry behaviours (a level's own runtime); a move of any of
        // them bumps the pieces' transform versions, which drops the chunk back to single pieces.
        if (!StillComponents(root) || !root.activeInHierarchy) return batch;
        var cells = new Dictionary<(int, int, int), Chunk>();
        var full = MeshLibrary.Shapes(PieceDetail);
        var low = MeshLibrary.Shapes(MeshDetail.Low);
        var far = MeshLibrary.Shapes(MeshDetail.Far);
        batch.Ground = FindGround(root);
        batch.Gather(root, cells, full, low, far);
        foreach (var c in batch.Chunks) Bound(c);
        return batch;
    }

    /// <summary>
    /// The pieces under <paramref name="go"/> that may be merged or outlined, depth first: active,
    /// still, not scenery details, with what lies below them (the renderer is null for an empty).
    /// </summary>
    static void ForStill(GameObject go, Action<GameObject, MeshRenderer?> each)
    {
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.IsDestroyed || !StillComponents(child)) continue;
            if ((child.renderHints & RenderHints.Detail) != 0) continue;
            each(child, child.GetComponent<MeshRenderer>());
            ForStill(child, each);
        }
    }

    /// <summary>The widest level box top among the pieces <see cref="Gather"/> merges (see <see cref="Ground"/>).</summary>
    static SkyBands.Floor? FindGround(GameObject root)
    {
        SkyBands.Floor? widest = null;
        ForStill(root, (child, mr) =>
        {
            if (mr != null && mr.shape == ShapeKind.Cube && Mergeable(mr) && FloorOf(child.transform.localToWorldMatrix) is { } f
                && (widest is not { } best || f.Area > best.Area)) widest = f;
        });
        return widest is { } w && w.Area >= GroundArea ? w : null;
    }

    void Gather(GameObject root, Dictionary<(int, int, int), Chunk> cells, MeshBuilder[] full, MeshBuilder[] low, MeshBuilder[] far)
        => ForStill(root, (child, mr) =>
        {
            if (mr != null && Mergeable(mr)) Add(mr, cells, full, low, far);
            if (mr != null && (child.renderHints & RenderHints.Outline) != 0) AddOutline(mr);
        });

    void Add(MeshRenderer mr, Dictionary<(int, int, int), Chunk> cells, MeshBuilder[] full, MeshBuilder[] low, MeshBuilder[] far)
    {
        var t = mr.transform;
        var m = t.localToWorldMatrix;
        var scale = t.lossyScale;
        if (!Matrix4x4.Invert(m, out var inv) || !float.IsFinite(m.M11 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43)) return;
        var p = t.position;
        var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), mr.gameObject.layer);
        int shape = (int)mr.shape;
        var src = full[shape];
        if (!cells.TryGetValue(key, out var chunk) || chunk.Full.Count + src.Count > ushort.MaxValue + 1
            || chunk.Low != null && chunk.Low.Count + low[shape].Count > ushort.MaxValue + 1
            || chunk.Far != null && chunk.Far.Count + far[shape].Count > ushort.MaxValue + 1)
        {
            chunk = new Chunk { Layer = mr.gameObject.layer };
            cells[key] = chunk;
            Chunks.Add(chunk);
        }
        var normal = Matrix4x4.Transpose(inv);
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var colour = SceneRenderer.ToRaylib(mr.color);
        bool round = src.Count != low[shape].Count;
        if (round)
        {
            float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            chunk.Round.Add(new Vector4(p, MeshLibrary.Radius[shape] * maxScale));
            if (chunk.Low == null)
            {
                // Until now the two sets were alike: the low one starts as a copy.
                chunk.Low = new MeshBuilder { Colors = new() };
                CopyInto(chunk.Low, chunk.Full);
                chunk.Far = new MeshBuilder { Colors = new() };
                CopyInto(chunk.Far, chunk.Full);
            }
        }
        Append(chunk.Full, src, m, normal, mirrored, colour, Ground);
        if (chunk.Low != null) Append(chunk.Low, low[shape], m, normal, mirrored, colour, Ground);
        if (chunk.Far != null) Append(chunk.Far, far[shape], m, normal, mirrored, colour, Ground);
        if (mr.shape == ShapeKind.Cube && FloorOf(m) is { } floor && (chunk.Floor is not { } widest || floor.Area > widest.Area)) chunk.Floor = floor;
        var member = new Member { Renderer = mr, Chunk = chunk, Version = t.Version, Color = mr.color, Shape = mr.shape };
        chunk.Members.Add(member);
        Members[mr] = member;
    }

    /// <summary>
    /// The top of the unit box placed by <paramref name="m"/> (the engine's layout, row vectors) when
    /// the box stands square to the world's axes (no tilt, no turn), so its top is a level rectangle.
    /// </summary>
    internal static SkyBands.Floor? FloorOf(in Matrix4x4 m)
    {
        float sx = MathF.Abs(m.M11), sy = MathF.Abs(m.M22), sz = MathF.Abs(m.M33);
        if (!(sx > 0f && sy > 0f && sz > 0f) || !float.IsFinite(sx + sy + sz + m.M41 + m.M42 + m.M43)) return null;
        // Anything off the diagonal turns or shears the box: then its top is not level or not square to the axes.
        const float Square = 1e-6f;
        float size = MathF.Max(sx, MathF.Max(sy, sz));
        if (MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32) > Square * size) return null;
        return new SkyBands.Floor(m.M41 - sx * 0.5f, m.M41 + sx * 0.5f, m.M43 - sz * 0.5f, m.M43 + sz * 0.5f, m.M42 + sy * 0.5f);
    }

    // ---- outlines: the long edges of still boxes that ask for them, as thin lines ----

    /// <summary>An outlined box: its four long edges from <see cref="First"/> in <see cref="OutlineLines"/>.</summary>
    internal sealed class Outlined
    {
        public required MeshRenderer Renderer;
        public int Version;
        public EColor Color;
        public Vector3 Centre;
        public float Radius;
        public int First;
        public Raylib_cs.Color Line;
    }

    /// <summary>Edges that are drawn whether or not the box itself was merged, end points in pairs, in the world.</summary>
    public readonly List<Vector3> OutlineLines = new();
    public readonly List<Outlined> Outlines = new();

    /// <summary>How much of its own colour a box's outline keeps.</summary>
    public const float OutlineShade = 0.45f;

    void AddOutline(MeshRenderer mr)
    {
        var t = mr.transform;
        var m = t.localToWorldMatrix;
        if (!mr.enabled || mr.IsDestroyed || mr.shape != ShapeKind.Cube || mr.color.a < 0.999f
            || !float.IsFinite(m.M11 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43 + mr.color.r + mr.color.g + mr.color.b)) return;
        var o = new Outlined
        {
            Renderer = mr, Version = t.Version, Color = mr.color, First = OutlineLines.Count,
            Line = SceneRenderer.ToRaylib(OutlineColour(mr.color)),
        };
        BoxEdges(m, OutlineLines);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = o.First; i < OutlineLines.Count; i++) { min = Vector3.Min(min, OutlineLines[i]); max = Vector3.Max(max, OutlineLines[i]); }
        o.Centre = (min + max) * 0.5f;
        o.Radius = (max - min).Length() * 0.5f;
        Outlines.Add(o);
    }

    /// <summary>A darker shade of the box's own colour.</summary>
    public static EColor OutlineColour(EColor c) => new(c.r * OutlineShade, c.g * OutlineShade, c.b * OutlineShade, 1f);

    /// <summary>The four edges of the unit box that run along its length (local z), in the world.</summary>
    public static void BoxEdges(Matrix4x4 localToWorld, List<Vector3> into)
    {
        for (int k = 0; k < 4; k++)
        {
            float x = (k & 1) == 0 ? -0.5f : 0.5f, y = (k & 2) == 0 ? 0.5f : -0.5f;
            into.Add(Vector3.Transform(new Vector3(x, y, -0.5f), localToWorld));
            into.Add(Vector3.Transform(new Vector3(x, y, 0.5f), localToWorld));
        }
    }

    /// <summary>Whether an outlined box still stands as it did when its edges were taken.</summary>
    public static bool Unchanged(Outlined o)
    {
        var mr = o.Renderer;
        return mr.enabled && !mr.IsDestroyed && mr.transform.Version == o.Version && mr.color == o.Color
               && mr.shape == ShapeKind.Cube && mr.gameObject.activeInHierarchy;
    }

    /// <summary>How dark the foot of a tall piece is made, where it meets what it stands on.</summary>
    public const float FootShade = 0.66f;
    /// <summary>Pieces shorter than this (metres) keep their colour: decks, slabs, the ground.</summary>
    public const float ShadedHeight = 0.9f;

    /// <summary>
    /// Appends <paramref name="src"/> placed by <paramref name="m"/>, leaving out the triangles sunk
    /// into <paramref name="ground"/>: under its top and inside its edges (a hill's buried half, a
    /// post's foot). Seen from above the ground, which is where every camera of a level is, its
    /// opaque top hides them; drawn, they would cost a software renderer their triangles and a
    /// depth test on every pixel they cover.
    /// </summary>
    static void Append(MeshBuilder into, MeshBuilder src, Matrix4x4 m, Matrix4x4 normal, bool mirrored, Raylib_cs.Color colour, SkyBands.Floor? ground = null)
    {
        int start = into.Count;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < src.Count; i++)
        {
            var n = Vector3.TransformNormal(src.Normals[i], normal);
            float len = n.Length();
            var pos = Vector3.Transform(src.Positions[i], m);
            into.Vertex(pos, len > 1e-12f ? n / len : Vector3.UnitY, src.UVs[i]);
            into.Colors!.Add(colour);
            minY = MathF.Min(minY, pos.Y); maxY = MathF.Max(maxY, pos.Y);
        }
        // Baked ambient darkening: a tall piece (a pillar, a trunk, a wall) darkens towards its foot,
        // so it meets the ground or the deck below instead of floating on it. Costs nothing a frame.
        float height = maxY - minY;
        if (height > ShadedHeight)
        {
            float reach = MathF.Min(2.5f, height * 0.45f);
            for (int i = start; i < into.Count; i++)
                into.Colors![i] = Shaded(colour, FootShadeAt(into.Positions[i].Y - minY, reach));
        }
        // A mirrored piece turns its winding over; drawn alone it flips the culled face instead.
        bool sinks = ground is { } g && minY < g.Y - HiddenMargin;
        for (int i = 0; i < src.Indices.Count; i += 3)
        {
            int a = src.Indices[i], b = src.Indices[i + 1], c = src.Indices[i + 2];
            if (sinks && Buried(into.Positions[start + a], ground!.Value) && Buried(into.Positions[start + b], ground.Value) && Buried(into.Positions[start + c], ground.Value)) continue;
            if (mirrored) (b, c) = (c, b);
            into.Indices.Add((ushort)(start + a)); into.Indices.Add((ushort)(start + b)); into.Indices.Add((ushort)(start + c));
        }
    }

    /// <summary>Whether <paramref name="p"/> lies under the ground's top and inside its edges, by the margin.</summary>
    internal static bool Buried(Vector3 p, in SkyBands.Floor ground)
        => p.Y < ground.Y - HiddenMargin
           && p.X > ground.MinX + HiddenMargin && p.X < ground.MaxX - HiddenMargin
           && p.Z > ground.MinZ + HiddenMargin && p.Z < ground.MaxZ - HiddenMargin;

    /// <summary>Brightness 0..1 at <paramref name="up"/> metres above a tall piece's foot.</summary>
    public static float FootShadeAt(float up, float reach)
    {
        float t = Math.Clamp(up / reach, 0f, 1f);
        return FootShade + (1f - FootShade) * t * t * (3f - 2f * t);
    }

    static Raylib_cs.Color Shaded(Raylib_cs.Color c, float f) =>
        new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    static void CopyInto(MeshBuilder into, MeshBuilder src)
    {
        into.Positions.AddRange(src.Positions); into.Normals.AddRange(src.Normals); into.UVs.AddRange(src.UVs);
        into.Indices.AddRange(src.Indices); into.Colors!.AddRange(src.Colors!);
    }

    /// <summary>Whether a piece seen this frame still looks as it was merged.</summary>
    public static bool Unchanged(Member m)
    {
        var mr = m.Renderer;
        return mr.transform.Version == m.Version && mr.color == m.Color && mr.shape == m.Shape
               && !mr.unlit && !(mr.stripes > 0f) && mr.gameObject.layer == m.Chunk.Layer;
    }

    static void Bound(Chunk c)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in c.Full.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        c.Centre = (min + max) * 0.5f;
        c.Radius = (max - min).Length() * 0.5f;
    }
}
