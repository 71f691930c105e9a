using RampRider.Engine;
using EImage = RampRider.Engine.Image;
using Transform = RampRider.Engine.Transform;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// This frame's drawable canvases in drawing order and the top one that shows anything, stacked
/// once a frame: the frame signature and the UI pass read the same list instead of each sorting
/// the canvases again. A stack from an earlier frame is stacked anew when asked for.
/// </summary>
internal sealed class CanvasStack
{
    readonly List<Canvas> _list = new(8);
    long _frame = -1;
    int _top;

    /// <summary>Whether the stack was made this frame.</summary>
    public bool Fresh => _frame == Time.frameCount;

    /// <summary>The canvases in drawing order (see <see cref="CanvasLayers.Collect"/>), stacked now unless already this frame.</summary>
    public List<Canvas> Sorted { get { Ensure(); return _list; } }

    /// <summary>Index in <see cref="Sorted"/> of the top canvas that shows anything (<see cref="CanvasLayers.TopShown"/>).</summary>
    public int Top { get { Ensure(); return _top; } }

    /// <summary>Stacks the canvases again, whatever was stacked this frame (the scene changed since).</summary>
    public void Restack()
    {
        CanvasLayers.Collect(_list);
        _top = CanvasLayers.TopShown(_list);
        _frame = Time.frameCount;
        _firstStacked = false;
    }

    bool _firstStacked;
    int _firstW, _firstH;
    (int Canvas, int Node) _first;

    /// <summary>Where drawing starts in a window of this size (<see cref="CanvasLayers.FirstShown"/>), worked out once a stack.</summary>
    public (int Canvas, int Node) FirstShown(int width, int height)
    {
        Ensure();
        if (!_firstStacked || width != _firstW || height != _firstH)
        {
            _first = CanvasLayers.FirstShown(_list, width, height);
            (_firstW, _firstH, _firstStacked) = (width, height, true);
        }
        return _first;
    }

    void Ensure()
    {
        if (!Fresh) Restack();
    }

    /// <summary>Lets go of the canvases until the next frame stacks them (destroyed ones are not held).</summary>
    public void Release()
    {
        _list.Clear();
        _frame = -1;
        _firstStacked = false;
    }
}

/// <summary>
/// The canvases as the UI pass stacks them, and which of them an opaque window-filling rectangle
/// drawn later hides. The UI pass and the frame signature both go by this, so they agree on what
/// lies under what. Reads the scene only; no window needed.
/// </summary>
internal static class CanvasLayers
{
    /// <summary>
    /// The drawable canvases (not destroyed, active and enabled) in drawing order: by sorting
    /// order, canvases of equal order as they were enabled.
    /// </summary>
    public static void Collect(List<Canvas> into)
    {
        into.Clear();
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.IsDestroyed && c.isActiveAndEnabled) into.Add(c);
        }
        // Stable insertion sort: sorting orders may change after a canvas was enabled.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// Where drawing may start: the last canvas of <paramref name="sorted"/> with an opaque,
    /// unrotated rectangle over the whole window, and within it the node (counted depth-first, as
    /// the tree is drawn) holding the last such rectangle; everything drawn before it is hidden.
    /// (0, -1) when nothing covers the window.
    /// </summary>
    public static (int Canvas, int Node) FirstShown(List<Canvas> sorted, int width, int height)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            int node = 0, cover = -1;
            LastCover(sorted[i].transform, isRoot: true, width, height, ref node, ref cover);
            if (cover >= 0) return (i, cover);
        }
        return (0, -1);
    }

    /// <summary>
    /// The top canvas, as a popup sees it: the last of <paramref name="sorted"/> that shows anything
    /// (a canvas kept ready with nothing on it, an empty ad canvas say, is not); -1 when none does.
    /// </summary>
    public static int TopShown(List<Canvas> sorted)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
            if (Shows(sorted[i].transform, isRoot: true)) return i;
        return -1;
    }

    static bool Shows(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return false;
        var comps = go.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas && !isRoot) return false;
            if (comps[i] is RectTransform r) rt = r;
        }
        if (rt != null)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIGraphic g && g.enabled && !g.IsDestroyed && rt.Resolve().alpha * g.color.a > 0.002f) return true;
        for (int i = 0; i < t.childCount; i++)
            if (Shows(t.GetChild(i), isRoot: false)) return true;
        return false;
    }

    /// <summary>
    /// The see-through window-filling rectangle a popup canvas draws first (the dim over the page
    /// under it), when nothing of the canvas is drawn before it: the page kept under the popup can
    /// be copied to the window dimmed by it in one pass. <paramref name="colour"/> is its colour
    /// as drawn, faded and tinted like the UI pass does; null when the canvas starts otherwise.
    /// </summary>
    public static EImage? LeadingDim(Canvas canvas, int width, int height, out Color colour)
    {
        colour = default;
        EImage? found = null;
        Color c = default;
        bool done = false;
        FirstDrawn(canvas.transform, isRoot: true, width, height, ref done, ref found, ref c);
        colour = c;
        return found;
    }

    static void FirstDrawn(Transform t, bool isRoot, int width, int height, ref bool done, ref EImage? found, ref Color colour)
    {
        var go = t.gameObject;
        if (done || !go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        RectTransform? rt = null;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas && !isRoot) return;
            if (comps[i] is RectTransform r) rt = r;
            else if (comps[i] is Button b) button = b;
        }
        if (rt != null)
            for (int i = 0; i < comps.Count && !done; i++)
            {
                if (comps[i] is not UIGraphic g || !g.enabled || g.IsDestroyed) continue;
                var rect = rt.Resolve();
                float alpha = rect.alpha * g.color.a;
                if (alpha <= 0.002f || (g is Text txt && txt.chars.IsEmpty)) continue;   // draws nothing
                done = true;
                if (g is not EImage img || !PlainDim(img, rect, width, height)) return;
                var c = img.color;
                if (button != null && button.isPressed && button.interactable) c = c * Math.Clamp(button.pressedTint, 0f, 1f);
                found = img;
                colour = c.WithAlpha(alpha);
            }
        for (int i = 0; i < t.childCount && !done; i++) FirstDrawn(t.GetChild(i), isRoot: false, width, height, ref done, ref found, ref colour);
    }

    /// <summary>A rectangle the UI pass draws as one flat quad (no outline, shadow, gradient or effect), unrotated, over the whole window.</summary>
    static bool PlainDim(EImage img, in UIRect rect, int width, int height)
    {
        var sprite = img.sprite ?? Sprite.Rect;
        if (sprite.shape != SpriteShape.Rect || img.type != ImageType.Simple || img.material != null) return false;
        if (img.outline > 0f || img.shadow != 0f || (float.IsFinite(sprite.gradient) && MathF.Abs(sprite.gradient - 1f) >= 0.001f)) return false;
        if (MathF.Abs(rect.rotation) > 0.01f) return false;
        var min = Canvas.CanvasToScreen(rect.Min);
        var max = Canvas.CanvasToScreen(rect.Max);
        return min.X <= 0.5f && min.Y <= 0.5f && max.X >= width - 0.5f && max.Y >= height - 0.5f;
    }

    /// <summary>Whether an opaque rectangle of some drawable canvas covers the whole window.</summary>
    public static bool AnyCovers(List<Canvas> sorted, int width, int height) => FirstShown(sorted, width, height).Node >= 0;

    /// <summary>
    /// Walks the tree in drawing order, numbering the nodes that are drawn; <paramref name="cover"/>
    /// ends as the number of the last node with a covering rectangle.
    /// </summary>
    static void LastCover(Transform t, bool isRoot, int width, int height, ref int node, ref int cover)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas && !isRoot) return;   // a canvas of its own, in its own order
            if (comps[i] is RectTransform r) rt = r;
        }
        int index = node++;
        if (rt != null && Covering(go, rt, width, height)) cover = index;
        for (int i = 0; i < t.childCount; i++) LastCover(t.GetChild(i), isRoot: false, width, height, ref node, ref cover);
    }

    static bool Covering(GameObject go, RectTransform rt, int width, int height)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not EImage img || !img.enabled || img.IsDestroyed) continue;
            var shape = (img.sprite ?? Sprite.Rect).shape;
            if (shape != SpriteShape.Rect || img.type != ImageType.Simple || img.material != null) continue;
            var rect = rt.Resolve();
            if (rect.alpha * img.color.a < 0.999f || MathF.Abs(rect.rotation) > 0.01f) continue;
            var min = Canvas.CanvasToScreen(rect.Min);
            var max = Canvas.CanvasToScreen(rect.Max);
            if (min.X <= 0.5f && min.Y <= 0.5f && max.X >= width - 0.5f && max.Y >= height - 0.5f) return true;
        }
        return false;
    }
}
