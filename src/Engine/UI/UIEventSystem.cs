/*
 * Turns sampled mouse state into calls on UI handlers. Process finds the topmost graphic with
 * RaycastTop, then handles press, hold, release and wheel in that order, sending each event up the
 * hierarchy through DispatchUp. The pressed object and drag target are chosen at the press and
 * kept in static fields until the release, so later events reach them wherever the pointer has
 * gone. FindButton and ClickButton form a second route that finds and clicks a button without
 * using the pointer state.
 */
using System.Numerics;

namespace RampRider.Engine;

/// <summary>
/// Routes the pointer to UI elements before the world sees it: hit testing in draw order,
/// pointer down / up / click, drags and the wheel. Runs right after input is sampled.
/// </summary>
public static class UIEventSystem
{
    static GameObject? _pressed;       // the object that got the pointer-down
    /// <summary>
    /// Chosen at the press and kept until release, so a drag continues after the pointer leaves the
    /// element.
    /// </summary>
    static GameObject? _dragTarget;
    static Vector2 _lastPos;
    /// <summary>
    /// One instance serves all pointer events, so a handler that keeps it will see its fields
    /// change later.
    /// </summary>
    static readonly PointerEventData Data = new();
    /// <summary>
    /// Scratch list for RaycastTop, cleared before each Collect; its last entry is the topmost hit.
    /// </summary>
    static readonly List<UIGraphic> HitBuffer = new();

    /// <summary>True when the pointer is over a UI element that takes it (the world should ignore the pointer).</summary>
    public static bool IsPointerOverUI { get; private set; }

    /// <summary>True while a press that began on UI is held.</summary>
    public static bool PointerCapturedByUI => _pressed != null;

    public static GameObject? CurrentPressed => _pressed;

    /// <summary>
    /// Drops a held press or drag without sending up or end-drag events, and empties the list of
    /// active canvases.
    /// </summary>
    internal static void Reset() { _pressed = null; _dragTarget = null; IsPointerOverUI = false; Canvas.ResetAll(); }

    internal static void Process()
    {
        var pos = Canvas.ScreenToCanvas(Input.mousePosition);
        var hit = RaycastTop(pos);
        IsPointerOverUI = hit != null;
        Data.position = pos;
        Data.delta = pos - _lastPos;

        if (Input.GetMouseButtonDown(0))
        {
            Data.pressPosition = pos;
            Data.dragging = false;
            // Prefers a down handler, then a click handler, then the hit object itself, so a press
            // on a plain graphic still counts as captured by the UI. A press on empty space leaves
            // null.
            _pressed = hit != null ? FindHandler<IPointerDownHandler>(hit)?.gameObject ?? FindClickTarget(hit) ?? hit.gameObject : null;
            Data.pointerPress = _pressed;
            if (hit != null)
            {
                DispatchUp<IPointerDownHandler>(hit.gameObject, h => h.OnPointerDown(Data));
                _dragTarget = FindHandler<IDragHandler>(hit)?.gameObject;
                // Drag begins at the press itself, before any movement; OnDrag follows only once
                // the pointer moves.
                if (_dragTarget != null) DispatchUp<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(Data));
            }
        }
        else if (Input.GetMouseButton(0) && _pressed != null)
        {
            if (Data.delta != Vector2.Zero && _dragTarget != null && _dragTarget.activeInHierarchy)
            {
                Data.dragging = true;
                DispatchUp<IDragHandler>(_dragTarget, h => h.OnDrag(Data));
            }
        }

        // Not an else branch, so a press and release sampled together are both handled in one
        // call.
        if (Input.GetMouseButtonUp(0))
        {
            // Cleared before the handlers run, so they already see PointerCapturedByUI as false.
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed.Alive())
            {
                // Goes to the object that was pressed, not the one now under the pointer, so a
                // button can clear its held state when the release happens elsewhere.
                DispatchUp<IPointerUpHandler>(pressed, h => h.OnPointerUp(Data));
                var clickTarget = FindClickTargetObject(pressed);
                // A click needs the release over the same element it started on.
                if (clickTarget != null && hit != null && hit.gameObject.transform.IsChildOf(clickTarget.transform) && clickTarget.activeInHierarchy)
                    DispatchUp<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(Data));
            }
            if (_dragTarget != null && _dragTarget.Alive())
                DispatchUp<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(Data));
            _dragTarget = null;
        }

        // The wheel acts on what is under the pointer now, even while another element is pressed.
        if (Input.mouseScrollDelta != 0f && hit != null)
        {
            Data.scrollDelta = Input.mouseScrollDelta;
            DispatchUp<IScrollHandler>(hit.gameObject, h => h.OnScroll(Data));
        }
        // Updated last because the delta above needs the previous position.
        _lastPos = pos;
    }

    static GameObject? FindClickTarget(UIGraphic hit) => FindHandler<IPointerClickHandler>(hit)?.gameObject;

    /// <summary>
    /// Unlike FindHandler, this climbs to the root without stopping at a canvas.
    /// </summary>
    static GameObject? FindClickTargetObject(GameObject from)
    {
        for (var t = from.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is IPointerClickHandler && c is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    static Behaviour? FindHandler<T>(UIGraphic from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is T && c is Behaviour b && b.isActiveAndEnabled) return b;
            // Tested after the components, so handlers on the canvas object itself still count,
            // but nothing above it does.
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Calls the handler on the first object up the chain that has one (all of its handlers).</summary>
    static void DispatchUp<T>(GameObject from, Action<T> call) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            bool any = false;
            // Iterates over a copy, so a handler may add or remove components during the loop.
            foreach (var c in t.gameObject.Components.ToArray())
            {
                if (c is T h && c is Behaviour b && b.isActiveAndEnabled)
                {
                    // Set before the call, so a handler that throws still consumes the event and
                    // it climbs no further.
                    any = true;
                    try { call(h); }
                    catch (Exception e) when (!Runtime.RethrowExceptions)
                    {
                        Log.Error($"---- UI handler on '{t.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    }
                }
            }
            if (any) return;
        }
    }

    /// <summary>The topmost raycast target under a canvas point, or null.</summary>
    public static UIGraphic? RaycastTop(Vector2 canvasPos)
    {
        // While something owns the input, only it can be hit.
        var modal = Input.modalOwner;
        // The canvases are not searched in this case, and an inactive owner yields no hit.
        if (modal != null)
        {
            HitBuffer.Clear();
            if (modal.activeInHierarchy) Collect(modal.transform, canvasPos, HitBuffer);
            return HitBuffer.Count > 0 ? HitBuffer[^1] : null;
        }
        var canvases = Canvas.Active;
        // Canvases are sorted by ascending sortingOrder, so going backwards tests the highest
        // first, and the first canvas with a hit wins.
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.isActiveAndEnabled) continue;
            HitBuffer.Clear();
            Collect(canvas.transform, canvasPos, HitBuffer);
            if (HitBuffer.Count > 0) return HitBuffer[^1];   // last drawn is on top
        }
        return null;
    }

    /// <summary>
    /// Adds a parent before its children and siblings by index, which makes the last entry the one
    /// on top. Children are tested even when the point lies outside their parent.
    /// </summary>
    static void Collect(Transform t, Vector2 p, List<UIGraphic> hits)
    {
        var go = t.gameObject;
        // An inactive object removes its whole subtree, whereas a disabled graphic below loses
        // only its own hit.
        if (!go.activeSelf) return;
        var g = go.GetComponent<UIGraphic>();
        if (g != null && g.enabled && g.raycastTarget)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                var r = rt.Resolve();
                // Alpha and interactable include the canvas groups above. A group at 0.001 inside
                // one at 0.5 gives 0.0005, too faint to be hit.
                if (r.interactable && r.Contains(p) && r.alpha > 0.001f) hits.Add(g);
            }
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), p, hits);
    }

    /// <summary>The first active button with this object name, in draw order.</summary>
    public static Button? FindButton(string objectName)
    {
        foreach (var canvas in Canvas.Active.ToArray())
        {
            var b = FindButtonIn(canvas.transform, objectName);
            if (b != null) return b;
        }
        // Fallback for buttons the canvas pass did not return. It does not check interactable, so
        // ClickButton may refuse the result.
        foreach (var go in SceneManager.AllObjects())
        {
            if (go.name != objectName || !go.activeInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children; an object whose name matches but has no usable button
    /// does not end the search.
    /// </summary>
    static Button? FindButtonIn(Transform t, string objectName)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.name == objectName)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled && b.interactable) return b;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var f = FindButtonIn(t.GetChild(i), objectName);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Presses and releases a button the way the pointer would: down, up, click.</summary>
    public static bool ClickButton(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable) return false;
        // Uses its own event data, so the shared pointer state stays untouched; positions remain
        // zero.
        var d = new PointerEventData { pointerPress = b.gameObject };
        foreach (var c in b.gameObject.Components.ToArray()) if (c is IPointerDownHandler h && c is Behaviour x && x.isActiveAndEnabled) h.OnPointerDown(d);
        foreach (var c in b.gameObject.Components.ToArray()) if (c is IPointerUpHandler h && c is Behaviour x && x.isActiveAndEnabled) h.OnPointerUp(d);
        // Checks the button's state again, so a down or up handler that disables it stops the
        // click, though the method still returns true.
        b.OnPointerClick(d);
        return true;
    }
}
