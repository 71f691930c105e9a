using System.Numerics;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// The keyboard and pad focus: a bright rounded ring with a dark edge around the focused button,
/// drawn over the canvases. It holds still, so a menu at rest still needs no redraw.
/// </summary>
internal static class FocusRing
{
    static readonly Raylib_cs.Color Edge = new(10, 14, 30, 200);
    static readonly Raylib_cs.Color Ring = new(255, 226, 64, 255);

    /// <summary>What the frame signature adds for the ring: 0 when none is drawn.</summary>
    public static int Signature()
    {
        var b = UIFocus.Current;
        if (b == null || !UIFocus.ringVisible) return 0;
        var r = b.GetComponent<RectTransform>();
        return r == null ? 0 : HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b), r.Resolve().Middle, r.Resolve().ScaledSize);
    }

    public static void Draw(int height, float scale)
    {
        var b = UIFocus.Current;
        if (b == null || !UIFocus.ringVisible) return;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.Resolve();
        float pad = 7f * scale, thick = MathF.Max(3f, 5f * scale);
        var min = Canvas.CanvasToScreen(r.Min);
        var max = Canvas.CanvasToScreen(r.Max);
        var rect = new Rectangle(min.X - pad, height - max.Y - pad, max.X - min.X + pad * 2f, max.Y - min.Y + pad * 2f);
        float roundness = MathF.Min(1f, 36f * scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
        var outer = new Rectangle(rect.X - thick * 0.6f, rect.Y - thick * 0.6f, rect.Width + thick * 1.2f, rect.Height + thick * 1.2f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, thick * 1.9f, Edge);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, Ring);
    }
}
