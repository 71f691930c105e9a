using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Builds track pieces out of primitives: deck, side rails and the pillars under them.</summary>
public static class TrackKit
{
    public static readonly Color Deck = Color.Hex("#3C4656");
    public static readonly Color DeckStripe = Color.Hex("#F2F2F2");
    public static readonly Color Rail = Color.Hex("#FF7A1A");
    public static readonly Color Pillar = Color.Hex("#9AA3AE");
    public const float Width = 6f;
    public const float Thickness = 0.6f;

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

    /// <summary>A flat straight from z0 to z1 at height y (top of the deck), with rails and pillars.</summary>
    public static GameObject Straight(Transform parent, string name, float z0, float z1, float y, float x = 0f, float width = Width)
    {
        var piece = new GameObject(name, parent);
        float len = z1 - z0, mid = (z0 + z1) * 0.5f;
        var deck = Part(piece.transform, "Deck", ShapeKind.Cube, new Vector3(x, y - Thickness * 0.5f, mid), new Vector3(width, Thickness, len), Deck);
        deck.tag = "Track";
        deck.AddComponent<BoxCollider>();
        var stripe = deck.GetComponent<MeshRenderer>()!;
        stripe.stripes = 0.5f;
        stripe.stripeColor = new Color(1f, 1f, 1f, 0.12f);
        foreach (float side in new[] { -1f, 1f })
            Part(piece.transform, side < 0 ? "RailL" : "RailR", ShapeKind.Cube,
                new Vector3(x + side * (width * 0.5f - 0.15f), y + 0.25f, mid), new Vector3(0.3f, 0.5f, len), Rail).AddComponent<BoxCollider>();
        Pillars(piece.transform, x, z0, z1, y - Thickness);
        return piece;
    }

    /// <summary>A ramp rising from height y0 at z0 to y1 at z1.</summary>
    public static GameObject Ramp(Transform parent, string name, float z0, float z1, float y0, float y1, float x = 0f, float width = Width)
    {
        var piece = new GameObject(name, parent);
        float len = z1 - z0, rise = y1 - y0;
        float slopeLen = MathF.Sqrt(len * len + rise * rise);
        float pitch = -MathF.Atan2(rise, len) * Mathf.Rad2Deg;
        var centre = new Vector3(x, (y0 + y1) * 0.5f - Thickness * 0.5f, (z0 + z1) * 0.5f);
        var deck = Part(piece.transform, "Deck", ShapeKind.Cube, centre, new Vector3(width, Thickness, slopeLen), Color.Hex("#E8C547"), new Vector3(pitch, 0f, 0f));
        deck.tag = "Track";
        deck.AddComponent<BoxCollider>();
        deck.GetComponent<MeshRenderer>()!.stripes = 0.8f;
        Pillars(piece.transform, x, z0, z1, MathF.Min(y0, y1) - Thickness);
        return piece;
    }

    static void Pillars(Transform parent, float x, float z0, float z1, float top)
    {
        if (top <= 0.5f) return;
        float spacing = 14f;
        int count = Math.Max(1, (int)((z1 - z0) / spacing));
        for (int i = 0; i <= count; i++)
        {
            float z = z0 + (z1 - z0) * (count == 0 ? 0.5f : i / (float)count);
            Part(parent, "Pillar", ShapeKind.Cylinder, new Vector3(x, top * 0.5f, z), new Vector3(0.9f, top, 0.9f), Pillar);
        }
    }

    /// <summary>The finish gate: two posts and a chequered banner.</summary>
    public static GameObject FinishGate(Transform parent, float z, float y, float x = 0f)
    {
        var gate = new GameObject("FinishGate", parent);
        foreach (float side in new[] { -1f, 1f })
            Part(gate.transform, "Post", ShapeKind.Cylinder, new Vector3(x + side * (Width * 0.5f + 0.3f), y + 2.5f, z), new Vector3(0.4f, 5f, 0.4f), Color.Hex("#DDDDDD"));
        var banner = Part(gate.transform, "Banner", ShapeKind.Cube, new Vector3(x, y + 4.6f, z), new Vector3(Width + 1f, 1f, 0.2f), Color.White);
        var mr = banner.GetComponent<MeshRenderer>()!;
        mr.stripes = 2f;
        mr.stripeColor = new Color(0f, 0f, 0f, 1f);
        return gate;
    }
}
