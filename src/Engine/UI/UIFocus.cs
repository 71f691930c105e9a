using System.Numerics;

namespace RampRider.Engine;

/// <summary>
/// Keyboard and gamepad focus over the active buttons, so every page works without a mouse.
/// Arrow keys, the D-pad and the left stick move the focus to the nearest button in that
/// direction (by position on the canvas); Enter, Space or pad A press it. A button counts when it
/// is active, interactable and not covered by something drawn over it (a popup's backdrop hides
/// the page below). When the focused button goes away, the first sensible one takes over: the one
/// a page asked for with <see cref="Prefer"/>, else the largest. Runs right after the pointer.
/// </summary>
public static class UIFocus
{
    const float RepeatDelay = 0.4f, RepeatEvery = 0.14f, StickPress = 0.55f, EntranceTime = 2.5f;
    const int RefreshFrames = 10;
    static long _lastCollect = -1;
    static float _preferredAt;

    static Button? _current, _preferred;
    static GameObject? _lastModal;
    // Once the player moves the focus, a page's preference no longer pulls it back.
    static bool _moved;
    static readonly List<Button> Candidates = new();
    static Vector2 _heldDir;
    // A direction still held when the focus is handed back (the throttle down as a ride ends)
    // moves it only once it has been let go.
    static bool _holdOver;
    static float _heldFor, _nextRepeat;

    /// <summary>The focused button, or null.</summary>
    public static Button? Current => _current.Alive() ? _current : null;

    /// <summary>Whether the focus ring is drawn: after keys or pad were used; the mouse hides it.</summary>
    public static bool ringVisible { get; private set; } = true;

    /// <summary>While this says true (riding a level), the arrows and Space are the game's, not the focus's.</summary>
    public static Func<bool>? suspendWhen;

    /// <summary>Frame number of the last time a button was pressed through the focus.</summary>
    public static long lastPressFrame { get; private set; } = -1;

    /// <summary>Frame number of the last time the keys or the pad moved the focus.</summary>
    public static long lastMoveFrame { get; private set; } = -1;

    internal static void Reset()
    {
        _current = _preferred = null;
        _lastModal = null;
        _moved = false;
        _lastCollect = -1;
        Candidates.Clear();
        _heldDir = Vector2.Zero; _heldFor = 0f; _holdOver = false;
        ringVisible = true;
        suspendWhen = null;
        lastPressFrame = lastMoveFrame = -1;
    }

    /// <summary>Puts the focus on <paramref name="b"/> (a page opening with its main button).</summary>
    public static void Focus(Button? b) { _current = b; Prefer(b); }

    /// <summary>The button a page wants focused when it opens; it takes the focus as soon as it can be reached.</summary>
    public static void Prefer(Button? b) { _preferred = b; _moved = false; _preferredAt = Time.unscaledTime; _lastCollect = -1; }

    internal static void Process()
    {
        var modal = Input.modalOwner;
        // Something that owns the input (an ad over the ride) takes the focus keys even while riding.
        if (modal == null && ((suspendWhen != null && suspendWhen()) || NavigationClaim.EverythingClaimed))
        {
            _current = null;
            _holdOver = true;
            return;
        }
        // The mouse hides the ring (its first reading is where it rests, not a move).
        if ((Input.mouseDelta != Vector2.Zero && Time.frameCount > 2) || Input.GetMouseButtonDown(0)) ringVisible = false;

        var dir = Direction();
        bool typing = modal == null && NavigationClaim.TypingClaimed;
        // Alt+Enter is the window's (fullscreen), not a press.
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        bool press = (!typing && ((Input.GetKeyDown(Key.Enter) && !alt) || Input.GetKeyDown(Key.Space))) || Input.GetPadButtonDown(PadButton.A);
        // An owner of the input coming or going changes what can be reached at once.
        bool stale = !_current.Alive() || !_current!.isActiveAndEnabled || !_current.interactable || !ReferenceEquals(modal, _lastModal);
        _lastModal = modal;
        // Which buttons can take the focus is looked at again when the keys ask for it, when the
        // focused one goes away, and a few times a second (a popup may have covered it): finding
        // out costs a hit test per button.
        if (dir == Vector2.Zero && !press && !stale && Time.frameCount - _lastCollect < RefreshFrames && _lastCollect >= 0) return;
        _lastCollect = Time.frameCount;

        CollectCandidates();
        if (Candidates.Count == 0 && !PreferredUsable()) { _current = null; return; }
        // Until the player moves it, the focus follows the page's choice (pages fly in, so the
        // choice can change over the first frames).
        if (_current == null || !Candidates.Contains(_current)) _moved = false;
        if (!_moved)
        {
            var seat = PreferredUsable() ? _preferred : FirstSensible();
            // The focused button went away under a new page or popup: a direction still held from
            // before (riding, a fall, walking the last page) moves the new one only once let go.
            if (_current != null && seat != _current && !Candidates.Contains(_current)) _holdOver = true;
            _current = seat;
        }
        if (_current == null)
        {
            // Nothing on the page is a safe first choice (an ad's skip button alone): the ring
            // waits for an arrow, and Enter presses nothing.
            if (dir != Vector2.Zero && Candidates.Count > 0)
            {
                ringVisible = true;
                _current = Nearest(dir);
                _moved = _current != null;
                if (_moved) lastMoveFrame = Time.frameCount;
            }
            return;
        }

        if (dir != Vector2.Zero)
        {
            ringVisible = true;
            var next = Neighbour(_current!, dir);
            if (next != null) { _current = next; _moved = true; lastMoveFrame = Time.frameCount; }
        }
        // Through a page's entrance the focus may rest on its chosen button while cards fly over
        // it; a panel that is no button (a popup over the page) hides it, and Enter must not press
        // what the player cannot see.
        if (press && !Candidates.Contains(_current!) && UnderPanel(_current!))
        {
            ringVisible = true;
            Log.Info($"---- Enter waits: '{_current!.gameObject.name}' is under a popup");
            press = false;
        }
        if (press)
        {
            ringVisible = true;
            var b = _current!;
            lastPressFrame = Time.frameCount;
            try { UIEventSystem.ClickButton(b); }
            catch (Exception e) when (!Runtime.RethrowExceptions)
            {
                Log.Error($"---- pressing '{b.gameObject.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>The direction pressed this frame (held keys and the stick repeat), or zero.</summary>
    static Vector2 Direction()
    {
        // A page's claims on the keys do not hold under something that owns the input.
        bool free = Input.modalOwner != null;
        bool horizontalOwned = !free && NavigationClaim.HorizontalClaimed;
        var held = Vector2.Zero;
        if (!free && NavigationClaim.EverythingClaimed) return Vector2.Zero;
        if (Input.GetKey(Key.Up) || Input.GetPadButton(PadButton.DpadUp) || Input.GetPadAxis(PadAxis.LeftY) > StickPress) held = Vector2.UnitY;
        else if (Input.GetKey(Key.Down) || Input.GetPadButton(PadButton.DpadDown) || Input.GetPadAxis(PadAxis.LeftY) < -StickPress) held = -Vector2.UnitY;
        else if (!horizontalOwned && (Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.DpadLeft) || Input.GetPadAxis(PadAxis.LeftX) < -StickPress)) held = -Vector2.UnitX;
        else if (!horizontalOwned && (Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.DpadRight) || Input.GetPadAxis(PadAxis.LeftX) > StickPress)) held = Vector2.UnitX;

        if (_holdOver)
        {
            if (held != Vector2.Zero) return Vector2.Zero;
            _holdOver = false;
        }

        // A tap shorter than a frame still moves once.
        bool pressed = Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadUp) || Input.GetPadButtonDown(PadButton.DpadDown)
            || (!horizontalOwned && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.DpadRight)));
        if (held == Vector2.Zero)
        {
            _heldDir = Vector2.Zero;
            if (!pressed) return Vector2.Zero;
            if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp)) return Vector2.UnitY;
            if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown)) return -Vector2.UnitY;
            if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft)) return -Vector2.UnitX;
            return Vector2.UnitX;
        }
        if (held != _heldDir)
        {
            _heldDir = held;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return held;
        }
        _heldFor += Time.unscaledDeltaTime;
        if (_heldFor < _nextRepeat) return Vector2.Zero;
        _nextRepeat += RepeatEvery;
        return held;
    }

    static void CollectCandidates()
    {
        Candidates.Clear();
        var modal = Input.modalOwner;
        if (modal != null)
        {
            if (modal.activeInHierarchy) Collect(modal.transform);
            return;
        }
        var canvases = Canvas.Active;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            Collect(c.transform);
        }
    }

    static void Collect(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var b = t.gameObject.GetComponent<Button>();
        if (b != null && IsCandidate(b)) Candidates.Add(b);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    static bool IsCandidate(Button b)
    {
        if (!b.navigable || !b.isActiveAndEnabled || !b.interactable) return false;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.Resolve();
        if (!r.interactable || r.alpha <= 0.01f || r.ScaledSize.X < 1f || r.ScaledSize.Y < 1f) return false;
        // Not hidden under a popup or a backdrop drawn over it: the middle or a point near an
        // edge can be reached (a card half under an arrow button still counts).
        var m = r.Middle;
        var q = r.ScaledSize * 0.3f;
        return Hits(b, m) || Hits(b, m + new Vector2(-q.X, 0f)) || Hits(b, m + new Vector2(q.X, 0f))
            || Hits(b, m + new Vector2(0f, q.Y)) || Hits(b, m + new Vector2(0f, -q.Y));
    }

    // A page's choice keeps the focus while it can be reached, and through the page's entrance
    // even while something flies over it (cards coming in over each other).
    static bool PreferredUsable()
    {
        if (!_preferred.Alive() || !_preferred.isActiveAndEnabled || !_preferred.interactable) return false;
        var modal = Input.modalOwner;
        if (modal != null && !_preferred.transform.IsChildOf(modal.transform)) return false;
        return Candidates.Contains(_preferred) || Time.unscaledTime - _preferredAt < EntranceTime;
    }

    /// <summary>Whether what lies over the button's middle belongs to no button at all.</summary>
    static bool UnderPanel(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var top = UIEventSystem.RaycastTop(rt.Resolve().Middle);
        if (top == null || top.transform.IsChildOf(b.transform)) return false;
        for (var t = top.transform; t != null; t = t.parent)
            if (t.GetComponent<Button>() != null) return false;
        return true;
    }

    static bool Hits(Button b, Vector2 p)
    {
        var top = UIEventSystem.RaycastTop(p);
        return top != null && top.transform.IsChildOf(b.transform);
    }

    /// <summary>The page's main button, else its largest safe one; null when every button is one a page must not open on.</summary>
    static Button? FirstSensible()
    {
        Button? best = null;
        float bestArea = -1f;
        Vector2 bestPos = default;
        foreach (var b in Candidates)
        {
            if (b.focusRole != FocusRole.Main) continue;
            var r = b.GetComponent<RectTransform>()!.Resolve();
            // The page's main button, else the largest (as laid out, not as a tween has it now).
            float area = (b.focusFirst ? 1e9f : 0f) + r.size.X * r.size.Y;
            var p = r.Middle;
            // The largest; among equals the top left one.
            if (area > bestArea + 1f || (MathF.Abs(area - bestArea) <= 1f && (p.Y > bestPos.Y + 1f || (MathF.Abs(p.Y - bestPos.Y) <= 1f && p.X < bestPos.X))))
            {
                best = b; bestArea = area; bestPos = p;
            }
        }
        return best;
    }

    /// <summary>With no focus yet: the first arrow goes to the button nearest the screen's edge it points from.</summary>
    static Button? Nearest(Vector2 dir)
    {
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Candidates)
        {
            var m = b.GetComponent<RectTransform>()!.Resolve().Middle;
            float score = Vector2.Dot(m, dir) + (IsOutside(b) ? 1e6f : 0f);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>
    /// The nearest candidate whose centre lies in <paramref name="dir"/>, sideways distance counting
    /// double; buttons far off to the side count only when nothing lies more nearly that way. From
    /// one of the page's actions the other actions come first; buttons that leave the game are
    /// reached only sideways, after them.
    /// </summary>
    public static Button? Neighbour(Button from, Vector2 dir)
    {
        var inner = Neighbour(from, dir, outside: false);
        if (IsOutside(from)) return inner;
        bool vertical = MathF.Abs(dir.Y) > MathF.Abs(dir.X);
        var beyond = Neighbour(from, dir, outside: true, rowOnlyAllowed: !vertical);
        if (inner == null) return beyond;
        // An action off in another row does not hide the promoted games at the end of this one.
        var rf = from.GetComponent<RectTransform>()!.Resolve();
        var ri = inner.GetComponent<RectTransform>()!.Resolve();
        return beyond != null && beyond.focusRole == FocusRole.Outside && !Overlaps(rf, ri, dir) ? beyond : inner;
    }

    /// <summary>Whether the two buttons share a row (moving sideways) or a column (moving up or down).</summary>
    static bool Overlaps(in UIRect a, in UIRect b, Vector2 dir)
    {
        var ha = a.ScaledSize * 0.5f; var hb = b.ScaledSize * 0.5f;
        var ma = a.Middle; var mb = b.Middle;
        return MathF.Abs(dir.X) > MathF.Abs(dir.Y)
            ? MathF.Abs(ma.Y - mb.Y) < ha.Y + hb.Y
            : MathF.Abs(ma.X - mb.X) < ha.X + hb.X;
    }

    static bool IsOutside(Button b) => b.focusRole is FocusRole.Outside or FocusRole.OutsideRow;

    static Button? Neighbour(Button from, Vector2 dir, bool outside, bool rowOnlyAllowed = true)
    {
        var rf = from.GetComponent<RectTransform>()!.Resolve();
        var c = rf.Middle;
        Button? best = null, wide = null;
        float bestScore = float.MaxValue, wideScore = float.MaxValue;
        foreach (var b in Candidates)
        {
            if (b == from) continue;
            // Among the outside buttons themselves the arrows move freely.
            if (!IsOutside(from) && IsOutside(b) != outside) continue;
            if (outside && !rowOnlyAllowed && b.focusRole == FocusRole.OutsideRow) continue;
            var r = b.GetComponent<RectTransform>()!.Resolve();
            var d = r.Middle - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            // From the page's actions an outside button counts only in the same row (or column); a
            // strip under a result page's row is reached sideways past the row's end.
            if (outside && !IsOutside(from) && !(b.focusRole == FocusRole.OutsideRow ? side <= along * 1.5f : Overlaps(rf, r, dir))) continue;
            float score = along + side * 2f;
            if (side > along * 2.5f) { if (score < wideScore) { wideScore = score; wide = b; } }
            else if (score < bestScore) { bestScore = score; best = b; }
        }
        return best ?? wide;
    }

    /// <summary>The buttons the focus can reach now, in reading order (top to bottom, left to right).</summary>
    public static List<Button> Reachable()
    {
        CollectCandidates();
        var list = new List<Button>(Candidates);
        list.Sort((a, b) =>
        {
            var pa = a.GetComponent<RectTransform>()!.Resolve().Middle;
            var pb = b.GetComponent<RectTransform>()!.Resolve().Middle;
            if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return list;
    }
}

/// <summary>
/// Put on a page that uses some of the focus keys itself: Left and Right (the bike page browses
/// the bikes with them), or Enter and Space (<see cref="typing"/>: a dialog where a name is typed;
/// the arrows and pad A still work the focus there).
/// </summary>
public sealed class NavigationClaim : Behaviour
{
    public bool typing;
    /// <summary>Every focus key is the page's own (a key being picked for a binding).</summary>
    public bool everything;
    // The claims in force are read from the live ones each time: a page that sets its flags after
    // it was enabled, or goes away in the middle of a frame, can never leave a key claimed for ever.
    static readonly List<NavigationClaim> Live = new();
    public static bool HorizontalClaimed => Any(0);
    public static bool TypingClaimed => Any(1);
    public static bool EverythingClaimed => Any(2);

    static bool Any(int level)
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var c = Live[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) { Live.RemoveAt(i); continue; }
            int has = c.everything ? 2 : c.typing ? 1 : 0;
            if (has == level || has == 2) return true;
        }
        return false;
    }

    protected override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }

    protected override void OnDisable() => Live.Remove(this);

    internal static void Reset() => Live.Clear();
}
