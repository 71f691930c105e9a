using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A point of the track's centre line: where the deck top is, which way it runs, whether there is deck.</summary>
public readonly record struct TrackPose(Vector3 Position, float Yaw, float Slope, bool OnDeck, float Width, int Piece, bool Rails = false, float Grip = 0f)
{
    /// <summary>Horizontal unit vector along the track.</summary>
    public Vector3 Forward => new(MathF.Sin(Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(Yaw * Mathf.Deg2Rad));
    /// <summary>Horizontal unit vector to the rider's right.</summary>
    public Vector3 Right => new(MathF.Cos(Yaw * Mathf.Deg2Rad), 0f, -MathF.Sin(Yaw * Mathf.Deg2Rad));
    public Quaternion Rotation => VecUtil.Euler(0f, Yaw, 0f);
}

/// <summary>
/// The centre line of a level's track, measured by station: horizontal metres from the start of
/// the first piece. Pieces follow each other; a ramp climbs (or drops) linearly, a curve turns at
/// a constant radius, a gap has no deck and its height runs straight from one lip to the other.
/// </summary>
public sealed class TrackPath
{
    public sealed class Segment
    {
        public int Piece;
        public PieceKind Kind;
        public float S0, S1;
        public Vector3 P0;
        public float Yaw0;
        public float Rise;
        /// <summary>Curves: signed turn in degrees (+ right) and radius.</summary>
        public float Angle, Radius;
        public float Width;
        /// <summary>The deck has side rails.</summary>
        public bool Rails;
        /// <summary>A slippery deck's sideways hold in g (0: an ordinary deck).</summary>
        public float Grip;
        public float Length => S1 - S0;
        public float Yaw1 => Yaw0 + (Kind == PieceKind.Curve ? Angle : 0f);
    }

    readonly List<Segment> _segments = new();
    public IReadOnlyList<Segment> Segments => _segments;
    public float Length => _segments.Count == 0 ? 0f : _segments[^1].S1;
    public Vector3 Start { get; }

    public TrackPath(IReadOnlyList<TrackPiece> pieces, Vector3 start)
    {
        Start = start;
        var p = start;
        float yaw = 0f, s = 0f;
        foreach (var piece in pieces)
        {
            var seg = new Segment
            {
                Piece = piece.Index, Kind = piece.Kind, S0 = s, S1 = s + piece.PathLength, P0 = p, Yaw0 = yaw,
                Rise = piece.Rise, Angle = piece.Angle, Radius = piece.Radius, Width = piece.Width, Rails = piece.Rails && piece.Kind != PieceKind.Gap,
                Grip = piece.Kind == PieceKind.Gap ? 0f : piece.Grip,
            };
            _segments.Add(seg);
            var end = Evaluate(seg, seg.Length);
            p = end.Position;
            yaw = end.Yaw;
            s = seg.S1;
        }
    }

    public Segment? SegmentOfPiece(int piece)
    {
        foreach (var seg in _segments) if (seg.Piece == piece) return seg;
        return null;
    }

    /// <summary>The centre line at station <paramref name="s"/> (clamped to the track).</summary>
    public TrackPose At(float s)
    {
        if (_segments.Count == 0) return new TrackPose(Start, 0f, 0f, false, 0f, -1);
        if (s <= 0f) return Evaluate(_segments[0], 0f);
        int lo = 0, hi = _segments.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_segments[mid].S1 < s) lo = mid + 1; else hi = mid;
        }
        var seg = _segments[lo];
        return Evaluate(seg, Math.Clamp(s - seg.S0, 0f, seg.Length));
    }

    /// <summary>A point beside and above the centre line: <paramref name="offset"/> to the right, <paramref name="height"/> up.</summary>
    public Vector3 Point(float s, float offset = 0f, float height = 0f)
    {
        var pose = At(s);
        return pose.Position + pose.Right * offset + Vector3.UnitY * height;
    }

    static TrackPose Evaluate(Segment seg, float u)
    {
        float yaw0 = seg.Yaw0 * Mathf.Deg2Rad;
        var fwd0 = new Vector3(MathF.Sin(yaw0), 0f, MathF.Cos(yaw0));
        switch (seg.Kind)
        {
            case PieceKind.Curve:
            {
                float sign = MathF.Sign(seg.Angle);
                float r = MathF.Max(1f, seg.Radius);
                var right0 = new Vector3(MathF.Cos(yaw0), 0f, -MathF.Sin(yaw0));
                var centre = seg.P0 + right0 * (sign * r);
                float yaw = seg.Yaw0 + sign * (u / r) * Mathf.Rad2Deg;
                float yr = yaw * Mathf.Deg2Rad;
                var right = new Vector3(MathF.Cos(yr), 0f, -MathF.Sin(yr));
                var pos = centre - right * (sign * r);
                pos.Y = seg.P0.Y;
                return new TrackPose(pos, yaw, 0f, true, seg.Width, seg.Piece, seg.Rails, seg.Grip);
            }
            default:
            {
                float len = MathF.Max(1e-3f, seg.Length);
                var pos = seg.P0 + fwd0 * u + Vector3.UnitY * (seg.Rise * u / len);
                float slope = MathF.Atan2(seg.Rise, len) * Mathf.Rad2Deg;
                bool deck = seg.Kind != PieceKind.Gap;
                return new TrackPose(pos, seg.Yaw0, deck ? slope : 0f, deck, deck ? seg.Width : 0f, seg.Piece, deck && seg.Rails, deck ? seg.Grip : 0f);
            }
        }
    }

    /// <summary>
    /// The station nearest to <paramref name="p"/> (horizontally) between <paramref name="from"/> and
    /// <paramref name="to"/>; coarse steps first, then a fine search around the best one.
    /// </summary>
    public float Nearest(Vector3 p, float from, float to)
    {
        from = Math.Clamp(from, 0f, Length);
        to = Math.Clamp(to, from, Length);
        float best = from, bestD = float.MaxValue;
        const float coarse = 1f;
        for (float s = from; s <= to + 1e-3f; s += coarse)
        {
            float d = FlatDistSq(At(s).Position, p);
            if (d < bestD) { bestD = d; best = s; }
        }
        float a = MathF.Max(from, best - coarse), b = MathF.Min(to, best + coarse);
        for (float s = a; s <= b + 1e-4f; s += 0.1f)
        {
            float d = FlatDistSq(At(s).Position, p);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The station of <paramref name="p"/>: searched just around <paramref name="hint"/>, or with
    /// <paramref name="global"/> over the whole track, where heights count too (two legs of a loop
    /// may lie side by side).
    /// </summary>
    public float Locate(Vector3 p, float hint, bool global)
    {
        if (!global) return Nearest(p, hint - 8f, hint + 30f);
        float best = 0f, bestD = float.MaxValue;
        for (float s = 0f; s <= Length; s += 2f)
        {
            float d = Vector3.DistanceSquared(At(s).Position, p);
            if (d < bestD) { bestD = d; best = s; }
        }
        return Nearest(p, best - 3f, best + 3f);
    }

    static float FlatDistSq(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
