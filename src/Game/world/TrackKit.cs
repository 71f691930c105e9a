using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Builds track pieces out of primitives: decks (each with a box collider the wheels ride on),
/// side rails that keep the bike on, thin planks, ramps, curves made of short chords, and the
/// pillars under them. A piece's object sits at its start on the deck top, facing along the track;
/// its parts are laid out in that frame (+Z ahead, +X right).
/// </summary>
public static class TrackKit
{
    public static readonly Color Deck = Color.Hex("#3C4656");
    public static readonly Color DeckStripe = Color.Hex("#F2F2F2");
    public static readonly Color Rail = Color.Hex("#FF7A1A");
    public static readonly Color RailAlt = Color.Hex("#F4F4F4");
    public static readonly Color Pillar = Color.Hex("#9AA3AE");
    public static readonly Color RampDeck = Color.Hex("#E8C547");
    public static readonly Color Plank = Color.Hex("#A8743F");
    public static readonly Color ConveyorDeck = Color.Hex("#2B3038");
    /// <summary>A slippery deck (its grip is limited): pale, glazed.</summary>
    public static readonly Color SlickDeck = Color.Hex("#A9D8E8");
    public const float Width = 6f;
    public const float Thickness = 0.6f;
    public const float ThinWidth = 2.6f;
    public const float ThinThickness = 0.3f;
    public const float RailHeight = 0.5f;
    /// <summary>Physics layer of the side rails: the body stops against them, the wheels never ride up on them.</summary>
    public const int RailLayer = 9;
    /// <summary>Height above the deck up to which a rail stops the bike.</summary>
    public const float RailWallHeight = 1.2f;
    /// <summary>Longest chord of a curve's deck, metres.</summary>
    const float CurveChord = 3.5f;

    public static GameObject Part(Transform parent, string name, ShapeKind shape, Vector3 pos, Vector3 scale, Color color, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (euler.HasValue) go.transform.localEulerAngles = euler.Value;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.color = color;
        return go;
    }

    /// <summary>A piece of a level's track at its place on the centre line.</summary>
    public static GameObject BuildPiece(Transform parent, TrackPiece piece, TrackPath.Segment seg, bool pillars = true)
    {
        var go = new GameObject(piece.Id != null ? "Piece_" + piece.Id : $"Piece_{piece.Index}_{piece.Kind}", parent);
        go.transform.localPosition = seg.P0;
        go.transform.localRotation = VecUtil.Euler(0f, seg.Yaw0, 0f);
        var t = go.transform;
        bool thin = piece.Style == PieceStyle.Thin;
        float thick = thin ? ThinThickness : Thickness;
        switch (piece.Kind)
        {
            case PieceKind.Straight:
                Slab(t, "Deck", 0f, piece.Length, 0f, 0f, piece, thick);
                if (piece.Rails) Rails(t, 0f, piece.Length, 0f, 0f, piece.Width);
                break;
            case PieceKind.Ramp:
                Slab(t, "Deck", 0f, piece.Length, 0f, piece.Rise, piece, thick);
                if (piece.Rails) Rails(t, 0f, piece.Length, 0f, piece.Rise, piece.Width);
                break;
            case PieceKind.Curve:
                Curve(t, piece, thick);
                break;
        }
        if (pillars) Pillars(t, piece, seg, thick);
        return go;
    }

    /// <summary>A deck slab whose top runs from (0, y0, z0) to (0, y1, z1) in the piece's frame.</summary>
    static GameObject Slab(Transform piece, string name, float z0, float z1, float y0, float y1, TrackPiece p, float thick, float x = 0f, float yaw = 0f)
    {
        float len = z1 - z0, rise = y1 - y0;
        float slopeLen = MathF.Sqrt(len * len + rise * rise);
        float pitch = -MathF.Atan2(rise, len) * Mathf.Rad2Deg;
        var rot = VecUtil.Euler(pitch, yaw, 0f);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var centre = new Vector3(x, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f) - normal * (thick * 0.5f);
        bool ramp = MathF.Abs(rise) > 0.01f;
        var color = p.Style switch
        {
            PieceStyle.Thin => Plank,
            PieceStyle.Conveyor => ConveyorDeck,
            _ => p.Grip > 0f ? SlickDeck : ramp ? RampDeck : Deck,
        };
        var deck = Part(piece, name, ShapeKind.Cube, centre, new Vector3(p.Width, thick, slopeLen), color, new Vector3(pitch, yaw, 0f));
        deck.tag = "Track";
        deck.renderHints = RenderHints.Outline;
        deck.AddComponent<BoxCollider>();
        var mr = deck.GetComponent<MeshRenderer>()!;
        switch (p.Style)
        {
            case PieceStyle.Thin:
                mr.stripes = 2.2f;
                mr.stripeColor = new Color(0.25f, 0.14f, 0.05f, 0.35f);
                break;
            case PieceStyle.Conveyor:
                // A belt: bright bands that the scroller moves toward the rider.
                mr.stripes = 1.4f;
                mr.stripeColor = new Color(1f, 0.78f, 0.1f, 0.55f);
                var scroll = deck.AddComponent<MaterialOffsetChange>();
                scroll.Yaxis = true;
                scroll.DownToTop = true;
                scroll.scrollSpeed = 0.8f;
                break;
            default:
                mr.stripes = ramp ? 0.8f : 0.5f;
                mr.stripeColor = ramp ? new Color(0.1f, 0.1f, 0.1f, 0.55f) : new Color(1f, 1f, 1f, 0.12f);
                break;
        }
        return deck;
    }

    static void Rails(Transform piece, float z0, float z1, float y0, float y1, float width, float x = 0f, float yaw = 0f)
    {
        float len = z1 - z0, rise = y1 - y0;
        float slopeLen = MathF.Sqrt(len * len + rise * rise);
        float pitch = -MathF.Atan2(rise, len) * Mathf.Rad2Deg;
        var rot = VecUtil.Euler(pitch, yaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mid = new Vector3(x, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f);
        foreach (float side in new[] { -1f, 1f })
        {
            var pos = mid + right * (side * (width * 0.5f - 0.15f)) + up * (RailHeight * 0.5f);
            var rail = Part(piece, side < 0 ? "RailL" : "RailR", ShapeKind.Cube, pos, new Vector3(0.3f, RailHeight, slopeLen), Rail, new Vector3(pitch, yaw, 0f));
            rail.renderHints = RenderHints.Outline;
            var mr = rail.GetComponent<MeshRenderer>()!;
            mr.stripes = 0.6f;
            mr.stripeColor = new Color(1f, 1f, 1f, 0.8f);
            // The rail stops the bike higher than it shows, so a bike pushing against it cannot climb over.
            var wall = rail.AddComponent<BoxCollider>();
            wall.size = new Vector3(1f, RailWallHeight / RailHeight, 1f);
            wall.center = new Vector3(0f, (RailWallHeight / RailHeight - 1f) * 0.5f, 0f);
            rail.layer = RailLayer;
        }
    }

    /// <summary>A curve as short straight chords, each with its own deck and rails.</summary>
    static void Curve(Transform piece, TrackPiece p, float thick)
    {
        float sign = MathF.Sign(p.Angle);
        float arc = MathF.Abs(p.Angle) * Mathf.Deg2Rad * p.Radius;
        // Short chords on tight curves too, so the outer edge has no wedge-shaped holes between them.
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Max(arc / CurveChord, MathF.Abs(p.Angle) / 6f)));
        float step = MathF.Abs(p.Angle) * Mathf.Deg2Rad / n;
        for (int i = 0; i < n; i++)
        {
            var a = CurvePoint(p.Radius, sign, step * i);
            var b = CurvePoint(p.Radius, sign, step * (i + 1));
            var mid = (a + b) * 0.5f;
            var d = b - a;
            float chord = d.Length();
            float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            // Each chord is laid as a short straight centred on its mid point, a little longer so the joins close.
            var chordPiece = new GameObject($"Chord_{i}", piece);
            chordPiece.transform.localPosition = mid;
            chordPiece.transform.localRotation = VecUtil.Euler(0f, yaw, 0f);
            float half = chord * 0.5f + 0.12f;
            Slab(chordPiece.transform, "Deck", -half, half, 0f, 0f, p, thick);
            if (p.Rails) Rails(chordPiece.transform, -half, half, 0f, 0f, p.Width);
        }
    }

    static Vector3 CurvePoint(float radius, float sign, float phi)
        => new(sign * radius * (1f - MathF.Cos(phi)), 0f, radius * MathF.Sin(phi));

    static void Pillars(Transform piece, TrackPiece p, TrackPath.Segment seg, float thick)
    {
        const float spacing = 16f;
        float len = p.PathLength;
        int count = Math.Max(1, (int)MathF.Round(len / spacing));
        float inset = MathF.Min(2f, len * 0.25f);
        for (int i = 0; i <= count; i++)
        {
            if (count > 1 && i == count) break;   // the next piece's first pillar stands at the join
            float u = inset + (len - 2f * inset) * (count == 0 ? 0.5f : i / (float)count);
            Vector3 local;
            if (p.Kind == PieceKind.Curve)
                local = CurvePoint(p.Radius, MathF.Sign(p.Angle), u / p.Radius);
            else
                local = new Vector3(0f, p.Rise * u / MathF.Max(0.01f, p.Length), u);
            float top = seg.P0.Y + local.Y - thick;
            if (top <= 0.5f) continue;
            var pos = new Vector3(local.X, local.Y - thick - top * 0.5f, local.Z);
            float w = p.Style == PieceStyle.Thin ? 0.5f : 0.9f;
            Part(piece, "Pillar", ShapeKind.Cylinder, pos, new Vector3(w, top, w), Pillar);
            if (p.Style != PieceStyle.Thin && p.Width >= 5f)
                Part(piece, "PillarCap", ShapeKind.Cube, new Vector3(local.X, local.Y - thick - 0.35f, local.Z), new Vector3(p.Width * 0.8f, 0.5f, 1.1f), Pillar);
        }
    }

    /// <summary>The finish gate: two posts and a chequered banner.</summary>
    public static GameObject FinishGate(Transform parent, float z, float y, float x = 0f)
    {
        var gate = new GameObject("FinishGate", parent);
        gate.transform.localPosition = new Vector3(x, y, z);
        BuildGate(gate.transform, Width, Color.Hex("#DDDDDD"), Color.White, new Color(0f, 0f, 0f, 1f), 2f);
        return gate;
    }

    /// <summary>Posts either side of a deck of <paramref name="width"/> and a banner across the top, in the gate's frame.</summary>
    public static void BuildGate(Transform gate, float width, Color post, Color banner, Color stripe, float stripes)
    {
        foreach (float side in new[] { -1f, 1f })
            Part(gate, "Post", ShapeKind.Cylinder, new Vector3(side * (width * 0.5f + 0.3f), 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f), post);
        var b = Part(gate, "Banner", ShapeKind.Cube, new Vector3(0f, 4.6f, 0f), new Vector3(width + 1f, 1f, 0.2f), banner);
        var mr = b.GetComponent<MeshRenderer>()!;
        mr.stripes = stripes;
        mr.stripeColor = stripe;
    }
}
