using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Keeps the level's cameras in sight of the bike. Every shot (the chase view, the views on C,
/// the cinematic shots, the parachute ride) asks where it may stand: pulled in toward the bike
/// when a solid piece of the level (a deck, a rail, a gantry's banner, a rock) would come between
/// them or sit right at the lens, and, for the fixed shots, near enough that the bike reads.
/// The pieces are the level's and the scenery's drawn parts, taken as the boxes of their shapes.
/// </summary>
public static class CameraSight
{
    /// <summary>The room a camera keeps from any solid piece, metres (more than the near plane).</summary>
    public const float Clearance = 0.4f;
    /// <summary>The bike with its rider stands this tall, metres.</summary>
    public const float BikeHeight = 1.75f;
    /// <summary>A fixed shot shows the bike at least this tall, as a share of the screen's height.</summary>
    public const float MinShotShare = 0.08f;
    /// <summary>A fixed shot that can only keep the bike from nearer than this gives way to the chase view, metres.</summary>
    public const float MinShotDistance = 2.5f;
    /// <summary>Pieces thinner than this across both short sides (lines, straps, wires) hide nothing, metres.</summary>
    const float Thin = 0.1f;
    const float Cell = 8f;
    /// <summary>Pieces that span more cells than this (ground slabs, water) are kept in a list of their own.</summary>
    const int MaxCells = 24;

    sealed class Piece
    {
        public MeshRenderer R = null!;
        public Transform T = null!;
        public int Version = int.MinValue;
        public Matrix4x4 Inv;
        public Vector3 Scale, Min, Max;
        public bool Flat, Moved, Usable;
        public int Stamp;
    }

    static readonly Dictionary<long, List<Piece>> Grid = new();
    static readonly List<Piece> All = new(), Big = new(), Moving = new();
    static long _sweptFrame = -1;
    static GameObject? _level;
    static GameObject? _scenery;
    static int _stamp;

    /// <summary>The bike's middle, where every shot looks.</summary>
    public static Vector3 Aim(Transform bike) => bike.position + new Vector3(0f, BikeCamera.AimHeight, 0f);

    /// <summary>
    /// Where a camera that wants to stand at <paramref name="wanted"/> may stand to see
    /// <paramref name="aim"/>: on the line between them, as far out as the level lets it.
    /// </summary>
    public static Vector3 Keep(Vector3 aim, Vector3 wanted)
    {
        var d = wanted - aim;
        float len = d.Length();
        if (len < 1e-3f || !float.IsFinite(len)) return wanted;
        float free = Free(aim, d / len, len);
        return free >= len ? wanted : aim + d / len * MathF.Max(0f, free - 0.01f);
    }

    /// <summary>
    /// Where a fixed shot from <paramref name="wanted"/> may stand: near enough that the bike stands at
    /// least <see cref="MinShotShare"/> of the screen tall through a lens of <paramref name="fieldOfView"/>,
    /// and clear of the level. False when that leaves it nearer than <see cref="MinShotDistance"/>.
    /// </summary>
    public static bool Frame(Vector3 aim, Vector3 wanted, float fieldOfView, out Vector3 position)
    {
        var d = wanted - aim;
        float len = d.Length();
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 5f, 170f) * 0.5f * Mathf.Deg2Rad);
        float far = BikeHeight / (2f * MinShotShare * tan);
        if (len > far) { wanted = aim + d / len * far; len = far; }
        position = Keep(aim, wanted);
        return len < MinShotDistance || Vector3.Distance(position, aim) >= MinShotDistance;
    }

    /// <summary>How far along the ray a camera can go before it comes within <see cref="Clearance"/> of a solid piece.</summary>
    // This and the tests below it are optimised from the first call: they run every frame of a ride.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Free(Vector3 from, Vector3 dir, float length)
    {
        Refresh();
        if (_level == null) return length;
        var to = from + dir * length;
        var lo = Vector3.Min(from, to) - new Vector3(Clearance);
        var hi = Vector3.Max(from, to) + new Vector3(Clearance);
        float best = length;
        int stamp = ++_stamp;
        int x0 = CellOf(lo.X), x1 = CellOf(hi.X), z0 = CellOf(lo.Z), z1 = CellOf(hi.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (Grid.TryGetValue(Key(x, z), out var list))
                    foreach (var p in list)
                        if (!p.Moved) Test(p, from, to, length, lo, hi, stamp, ref best);
        foreach (var p in Big) Test(p, from, to, length, lo, hi, stamp, ref best);
        for (int i = 0; i < Moving.Count; i++) Test(Moving[i], from, to, length, lo, hi, stamp, ref best);
        return best;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Test(Piece p, Vector3 from, Vector3 to, float length, Vector3 lo, Vector3 hi, int stamp, ref float best)
    {
        if (p.Stamp == stamp) return;
        p.Stamp = stamp;
        if (!p.R.Alive() || !p.R.isActiveAndEnabled) return;
        if (p.T.Version != p.Version)
        {
            Update(p);
            if (!p.Moved) { p.Moved = true; Moving.Add(p); }
        }
        if (!p.Usable) return;
        if (p.Max.X < lo.X || p.Min.X > hi.X || p.Max.Y < lo.Y || p.Min.Y > hi.Y || p.Max.Z < lo.Z || p.Min.Z > hi.Z) return;
        var a = Vector3.Transform(from, p.Inv);
        var b = Vector3.Transform(to, p.Inv);
        // The room to keep, in the piece's own unit frame.
        var half = new Vector3(0.5f) + new Vector3(Clearance) / p.Scale;
        if (p.Flat) half.Y = Clearance / p.Scale.Y;
        if (Inside(a, half))
        {
            // A piece right at the bike (the deck under it, a rail beside it): only going through it counts.
            half = new Vector3(0.5f, p.Flat ? 0.001f : 0.5f, 0.5f);
            if (Inside(a, half)) return;
        }
        if (Enter(a, b, half, out float t) && t * length < best) best = t * length;
    }

    static bool Inside(Vector3 p, Vector3 half) => MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && MathF.Abs(p.Z) < half.Z;

    /// <summary>Where the segment a→b first enters the box of half-size <paramref name="half"/>, as a fraction.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static bool Enter(Vector3 a, Vector3 b, Vector3 half, out float t)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        t = 0f;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? a.X : k == 1 ? a.Y : a.Z, v = k == 0 ? d.X : k == 1 ? d.Y : d.Z, h = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o <= -h || o >= h) return false; continue; }
            float u0 = (-h - o) / v, u1 = (h - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            if (u0 > t0) t0 = u0;
            if (u1 < t1) t1 = u1;
            if (t0 > t1) return false;
        }
        t = t0;
        return true;
    }

    static void Update(Piece p)
    {
        p.Version = p.T.Version;
        var s = p.T.lossyScale;
        p.Scale = new Vector3(MathF.Max(MathF.Abs(s.X), 1e-4f), MathF.Max(MathF.Abs(s.Y), 1e-4f), MathF.Max(MathF.Abs(s.Z), 1e-4f));
        float ax = MathF.Abs(s.X), ay = MathF.Abs(s.Y), az = MathF.Abs(s.Z);
        float middle = MathF.Max(MathF.Min(ax, ay), MathF.Min(MathF.Max(ax, ay), az));
        p.Flat = p.R.shape == ShapeKind.Plane;
        bool wide = p.Flat ? MathF.Min(ax, az) >= Thin : middle >= Thin;
        p.Usable = wide && Matrix4x4.Invert(p.T.localToWorldMatrix, out p.Inv);
        var m = p.T.localToWorldMatrix;
        var c = Vector3.Transform(Vector3.Zero, m);
        var e = new Vector3(
            0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)),
            0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)),
            0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)));
        p.Min = c - e; p.Max = c + e;
    }

    static int CellOf(float v) => (int)MathF.Floor(v / Cell);
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>Collects the pieces again when the level or its scenery changed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Refresh()
    {
        var level = LevelRuntime.Current;
        var gm = GameManager._instance;
        GameObject? scenery = null;
        if (gm.Alive())
            foreach (var e in gm._gEnviObj)
                if (e != null && e.activeInHierarchy) { scenery = e; break; }
        var levelGo = level.Alive() ? level.gameObject : null;
        if (ReferenceEquals(levelGo, _level) && ReferenceEquals(scenery, _scenery))
        {
            // Once a frame: a piece that has moved since it was filed (a slider, a hammer, a
            // track piece swung into place) is looked at wherever it is from now on.
            if (_sweptFrame == Time.frameCount) return;
            _sweptFrame = Time.frameCount;
            foreach (var p in All)
                if (!p.Moved && p.T.Version != p.Version) { p.Moved = true; Moving.Add(p); }
            return;
        }
        _level = levelGo; _scenery = scenery;
        Grid.Clear(); All.Clear(); Big.Clear(); Moving.Clear();
        if (levelGo == null) return;
        Add(levelGo);
        if (scenery != null) Add(scenery);
    }

    static void Add(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.color.a < 0.9f || InPickUp(r.transform) || r.GetComponentInParent<CarrierRelease>() != null) continue;
            var p = new Piece { R = r, T = r.transform };
            Update(p);
            All.Add(p);
            int x0 = CellOf(p.Min.X), x1 = CellOf(p.Max.X), z0 = CellOf(p.Min.Z), z1 = CellOf(p.Max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) { Big.Add(p); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, z);
                    if (!Grid.TryGetValue(k, out var list)) Grid[k] = list = new List<Piece>();
                    list.Add(p);
                }
        }
    }

    /// <summary>Coins and stars are ridden through, so they hide nothing; the parachute's rig rides with the bike.</summary>
    static bool InPickUp(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.tag is "Coin" or "Star") return true;
        return false;
    }
}
