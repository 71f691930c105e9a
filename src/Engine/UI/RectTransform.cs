using System.Numerics;

namespace RampRider.Engine;

/// <summary>A resolved UI rectangle in canvas units (origin at the centre, y up).</summary>
public struct UIRect
{
    public Vector2 center;     // where the pivot sits, in canvas units
    public Vector2 size;       // unscaled size
    public Vector2 pivot;
    public Vector2 scale;      // accumulated scale of this element and its parents
    public float rotation;     // accumulated z rotation in degrees
    public float alpha;        // accumulated canvas-group alpha
    public bool interactable;

    public Vector2 ScaledSize => new(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));
    public Vector2 Min => center - pivot * ScaledSize;
    public Vector2 Max => Min + ScaledSize;
    public Vector2 Middle => Min + ScaledSize * 0.5f;

    public bool Contains(Vector2 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }
}

/// <summary>
/// Layout of a UI element, as game UI programmers know it: anchors and pivot in 0..1 of the parent,
/// a size delta, and the anchored position, which is the transform's local x and y, so a move
/// tween of the transform moves the element.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    long _resolvedFrame = -1;
    int _resolvedKey;
    UIRect _resolved;

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Fills the parent, with the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors to one point of the parent (0..1 each way) with a fixed size.</summary>
    public RectTransform Anchor(float ax, float ay, float width, float height)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        sizeDelta = new Vector2(width, height);
        return this;
    }

    public Vector2 rectSize => Resolve().size;

    /// <summary>The element's rectangle on its canvas, cached for the frame (moves of the transform refresh it).</summary>
    public UIRect Resolve()
    {
        int key = HashCode.Combine(Screen.width, Screen.height, transform.Version);
        if (_resolvedFrame == Time.frameCount && _resolvedKey == key) return _resolved;
        _resolved = Compute();
        _resolvedFrame = Time.frameCount;
        _resolvedKey = key;
        return _resolved;
    }

    /// <summary>Forgets the cached rectangle (after a size or anchor change mid-frame).</summary>
    public void MarkLayoutDirty() => _resolvedFrame = -1;

    UIRect Compute()
    {
        var parentT = transform.parent;
        UIRect parentRect;
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas != null || parentT == null)
        {
            var size = Canvas.CanvasSize;
            return new UIRect
            {
                center = Vector2.Zero, size = size, pivot = new Vector2(0.5f, 0.5f), scale = Vector2.One, rotation = 0f,
                alpha = GroupAlpha(1f), interactable = GroupInteractable(true),
            };
        }
        var prt = parentT.gameObject.GetComponent<RectTransform>();
        if (prt != null) parentRect = prt.Resolve();
        else parentRect = new UIRect { center = Vector2.Zero, size = Vector2.Zero, pivot = new(0.5f, 0.5f), scale = Vector2.One, alpha = 1f, interactable = true };

        // Local layout in the parent's unscaled space, relative to the parent's pivot.
        var pSize = parentRect.size;
        var pMinLocal = -parentRect.pivot * pSize;
        var aMin = pMinLocal + anchorMin * pSize;
        var aMax = pMinLocal + anchorMax * pSize;
        var mySize = aMax - aMin + sizeDelta;
        var pivotLocal = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;

        // Into canvas space through the parent's scale and rotation.
        float rad = parentRect.rotation * Mathf.Deg2Rad;
        var scaled = pivotLocal * parentRect.scale;
        var rotated = rad == 0f ? scaled : new Vector2(scaled.X * MathF.Cos(rad) - scaled.Y * MathF.Sin(rad), scaled.X * MathF.Sin(rad) + scaled.Y * MathF.Cos(rad));
        var ls = transform.localScale;
        return new UIRect
        {
            center = parentRect.center + rotated,
            size = new Vector2(MathF.Max(0f, mySize.X), MathF.Max(0f, mySize.Y)),
            pivot = pivot,
            scale = parentRect.scale * new Vector2(ls.X, ls.Y),
            rotation = parentRect.rotation + transform.localEulerAngles.Z,
            alpha = GroupAlpha(parentRect.alpha),
            interactable = GroupInteractable(parentRect.interactable),
        };
    }

    float GroupAlpha(float inherited)
    {
        var g = gameObject.GetComponent<CanvasGroup>();
        return g != null ? inherited * Mathf.Clamp01(g.alpha) : inherited;
    }

    bool GroupInteractable(bool inherited)
    {
        var g = gameObject.GetComponent<CanvasGroup>();
        return g != null ? inherited && g.interactable && g.blocksRaycasts : inherited;
    }
}

/// <summary>Fades and blocks a whole UI subtree at once.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>
/// A UI root drawn on top of the 3D view. The reference resolution is 1280×720; the canvas is
/// scaled so that reference fits the window, and grows along the longer side.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);
    public int sortingOrder;

    static readonly List<Canvas> All = new();
    public static IReadOnlyList<Canvas> Active => All;

    public static float ScaleFactor => MathF.Max(0.01f, MathF.Min(Screen.width / ReferenceResolution.X, Screen.height / ReferenceResolution.Y));
    public static Vector2 CanvasSize => new(Screen.width / ScaleFactor, Screen.height / ScaleFactor);

    /// <summary>Window pixels (origin bottom left) to canvas units (origin centre).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen)
        => new((screen.X - Screen.width * 0.5f) / ScaleFactor, (screen.Y - Screen.height * 0.5f) / ScaleFactor);

    public static Vector2 CanvasToScreen(Vector2 canvas)
        => new(canvas.X * ScaleFactor + Screen.width * 0.5f, canvas.Y * ScaleFactor + Screen.height * 0.5f);

    protected override void OnEnable() { if (!All.Contains(this)) All.Add(this); SortAll(); }
    protected override void OnDisable() => All.Remove(this);
    internal static void SortAll() => All.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    internal static void ResetAll() => All.Clear();
}
