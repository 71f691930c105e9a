using System.Numerics;

namespace RampRider.Engine;

/// <summary>The keys the game knows. Script files and the README use these names.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // Typing numbers and the editor's keys.
    Minus, Equals, Period, Delete,
}

/// <summary>Gamepad buttons, by the usual "Xbox" names. Script files and the README use these names.</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y, LB, RB, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Gamepad axes: the sticks −1..1 (y up), the triggers 0..1.</summary>
public enum PadAxis { LeftX, LeftY, LeftTrigger, RightTrigger, RightX, RightY }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The input model. The host writes raw state (keys held, pointer, wheel) into it; once per frame
/// the runtime turns that into pressed / held / released. Positions are in window pixels with the
/// origin at the bottom left (y up), like the usual engines.
/// </summary>
public static class Input
{
    const int KeyCount = (int)Key.Delete + 1;
    static readonly bool[] RawKeys = new bool[KeyCount];
    static readonly bool[] Held = new bool[KeyCount];
    static readonly bool[] Down = new bool[KeyCount];
    static readonly bool[] Up = new bool[KeyCount];
    // Presses that came and went between two frames still count as one press.
    static readonly bool[] Tapped = new bool[KeyCount];
    // Held keys let go and pressed again between two frames: one release and one press.
    static readonly bool[] Bounced = new bool[KeyCount];

    const int PadButtonCount = (int)PadButton.DpadRight + 1;
    const int PadAxisCount = (int)PadAxis.RightY + 1;
    static readonly bool[] RawPad = new bool[PadButtonCount];
    static readonly bool[] TappedPad = new bool[PadButtonCount];
    static readonly bool[] PadHeld = new bool[PadButtonCount];
    static readonly bool[] PadDown = new bool[PadButtonCount];
    static readonly bool[] PadUp = new bool[PadButtonCount];
    static readonly float[] RawAxes = new float[PadAxisCount];
    static readonly float[] Axes = new float[PadAxisCount];
    /// <summary>Stick and trigger travel read as rest, so a worn stick does not creep.</summary>
    public const float StickDeadZone = 0.15f, TriggerDeadZone = 0.08f;

    static readonly bool[] RawMouse = new bool[3];
    static readonly bool[] TappedMouse = new bool[3];
    static readonly bool[] MouseHeld = new bool[3];
    static readonly bool[] MouseDown = new bool[3];
    static readonly bool[] MouseUp = new bool[3];
    static Vector2 _rawMouse, _mouse, _lastMouse;
    static float _rawWheel;
    static readonly Touch[] TouchBuf = new Touch[1];
    static int _touchCount;

    public static Vector2 mousePosition => _mouse;
    public static Vector2 mouseDelta => _mouse - _lastMouse;
    public static float mouseScrollDelta { get => Shut ? 0f : _wheel; private set => _wheel = value; }
    static float _wheel;
    public static int touchCount => Shut ? 0 : _touchCount;
    public static Touch GetTouch(int index) => TouchBuf[index];

    public static bool GetKey(Key k) => Held[(int)k] && !Shut;
    public static bool GetKeyDown(Key k) => Down[(int)k] && !Shut;
    public static bool GetKeyUp(Key k) => Up[(int)k] && !Shut;
    public static bool anyKeyDown { get => _anyKeyDown && !Shut; private set => _anyKeyDown = value; }
    /// <summary>The window's own keys (fullscreen) are read past any owner of the input.</summary>
    public static bool GetWindowKey(Key k) => Held[(int)k];
    public static bool GetWindowKeyDown(Key k) => Down[(int)k];
    static bool _anyKeyDown;

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && MouseHeld[b] && !Shut;
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && MouseDown[b] && !Shut;
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && MouseUp[b] && !Shut;

    /// <summary>The device back key (Escape on the desktop, B on a gamepad).</summary>
    public static bool BackKeyDown => (Down[(int)Key.Escape] || PadDown[(int)PadButton.B]) && !Shut;

    /// <summary>True while a gamepad is plugged in (the host keeps it current).</summary>
    public static bool padConnected { get; private set; }
    public static bool GetPadButton(PadButton b) => PadHeld[(int)b] && !Shut;
    public static bool GetPadButtonDown(PadButton b) => PadDown[(int)b] && !Shut;
    public static bool GetPadButtonUp(PadButton b) => PadUp[(int)b] && !Shut;
    /// <summary>The axis with its dead zone taken out and the rest stretched back to the full range.</summary>
    public static float GetPadAxis(PadAxis a) => Shut ? 0f : Axes[(int)a];
    /// <summary>True on a frame where any gamepad button went down.</summary>
    public static bool anyPadButtonDown { get => _anyPadButtonDown && !Shut; private set => _anyPadButtonDown = value; }
    static bool _anyPadButtonDown;

    // ---- modal owner ----

    static GameObject? _modal;
    static bool _modalEnds;

    /// <summary>
    /// Whose code is reading the input now: the runtime sets the object of the behaviour it calls,
    /// and the owner of the input while the engine's pointer and focus passes run.
    /// </summary>
    internal static GameObject? Reader;

    /// <summary>
    /// The object that has the input to itself (an advertisement over the whole window), or null.
    /// While one is set, keys, pad buttons, the stick, mouse buttons and the wheel read as untouched
    /// everywhere but in the owner and its children, and the pointer and the focus reach only its buttons.
    /// </summary>
    public static GameObject? modalOwner => _modal.Alive() ? _modal : null;

    public static void BeginModal(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _modal = owner;
        _modalEnds = false;
    }

    /// <summary>Hands the input back from the next frame on, so the press that closed the owner reaches nothing else.</summary>
    public static void EndModal(GameObject owner)
    {
        if (ReferenceEquals(_modal, owner)) _modalEnds = true;
    }

    // True when a modal owner keeps this reader from the input.
    static bool Shut => _modal is not null && ShutFor(Reader);

    static bool ShutFor(GameObject? reader)
    {
        if (!_modal.Alive()) return false;
        return reader is null || !reader.Alive() || !reader.transform.IsChildOf(_modal.transform);
    }

    // ---- host side ----

    public static void SetKey(Key k, bool down)
    {
        if (k == Key.None) return;
        int i = (int)k;
        if (down && !RawKeys[i]) { Tapped[i] = true; if (Held[i]) Bounced[i] = true; }
        RawKeys[i] = down;
    }

    public static void SetPadButton(PadButton b, bool down)
    {
        if (b == PadButton.None) return;
        if (down && !RawPad[(int)b]) TappedPad[(int)b] = true;
        RawPad[(int)b] = down;
    }

    /// <summary>The raw axis value; out-of-range and non-finite values are clamped to rest.</summary>
    public static void SetPadAxis(PadAxis a, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        RawAxes[(int)a] = IsStick(a) ? Math.Clamp(value, -1f, 1f) : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A pad unplugged lets go of everything it held.</summary>
    public static void SetPadConnected(bool connected)
    {
        padConnected = connected;
        if (connected) return;
        Array.Clear(RawPad);
        Array.Clear(RawAxes);
    }

    public static bool TryParsePadButton(string name, out PadButton button)
    {
        button = PadButton.None;
        return !string.IsNullOrWhiteSpace(name) && !char.IsDigit(name[0]) && Enum.TryParse(name, ignoreCase: true, out button)
            && button != PadButton.None && Enum.IsDefined(button);
    }

    public static bool TryParsePadAxis(string name, out PadAxis axis)
    {
        axis = default;
        return !string.IsNullOrWhiteSpace(name) && !char.IsDigit(name[0]) && Enum.TryParse(name, ignoreCase: true, out axis) && Enum.IsDefined(axis);
    }

    /// <summary>A stick's axis (−1..1), not a trigger (0..1).</summary>
    public static bool IsStick(PadAxis a) => a is PadAxis.LeftX or PadAxis.LeftY or PadAxis.RightX or PadAxis.RightY;

    /// <summary>Removes the dead zone and rescales what is left to the full range.</summary>
    public static float ApplyDeadZone(float v, float deadZone)
    {
        float m = MathF.Abs(v);
        if (m <= deadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (m - deadZone) / (1f - deadZone));
    }

    public static void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3) return;
        if (down && !RawMouse[button]) TappedMouse[button] = true;
        RawMouse[button] = down;
    }

    public static void SetMousePosition(Vector2 windowPixelsBottomLeft) => _rawMouse = windowPixelsBottomLeft;
    public static void AddWheel(float delta) => _rawWheel += delta;

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Alpha" + name;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    internal static void Sample()
    {
        Reader = null;
        if (_modalEnds || (_modal is not null && _modal.IsDestroyed)) { _modal = null; _modalEnds = false; }
        bool any = false;
        for (int i = 0; i < KeyCount; i++)
        {
            bool was = Held[i];
            bool now = RawKeys[i] || Tapped[i];
            bool bounce = Bounced[i] && was && now;
            Down[i] = (now && !was) || bounce;
            Up[i] = (was && !now) || bounce;
            Held[i] = now;
            any |= Down[i];
            // A tap released before this frame was sampled is held for exactly this frame.
            Tapped[i] = false;
            Bounced[i] = false;
        }
        _anyKeyDown = any;

        bool anyPad = false;
        for (int i = 1; i < PadButtonCount; i++)
        {
            bool was = PadHeld[i];
            bool now = RawPad[i] || TappedPad[i];
            PadDown[i] = now && !was;
            PadUp[i] = was && !now;
            PadHeld[i] = now;
            anyPad |= PadDown[i];
            TappedPad[i] = false;
        }
        _anyPadButtonDown = anyPad;
        _anyKeyDown |= anyPad;
        for (int a = 0; a < PadAxisCount; a++)
            Axes[a] = ApplyDeadZone(RawAxes[a], IsStick((PadAxis)a) ? StickDeadZone : TriggerDeadZone);

        _lastMouse = _mouse;
        _mouse = _rawMouse;
        for (int b = 0; b < 3; b++)
        {
            bool was = MouseHeld[b];
            bool now = RawMouse[b] || TappedMouse[b];
            MouseDown[b] = now && !was;
            MouseUp[b] = was && !now;
            MouseHeld[b] = now;
            TappedMouse[b] = false;
            _anyKeyDown |= MouseDown[b];
        }
        _wheel = _rawWheel;
        _rawWheel = 0f;

        // The mouse is the primary pointer and a one-finger touch.
        if (MouseHeld[0] || MouseUp[0])
        {
            var phase = MouseDown[0] ? TouchPhase.Began : MouseUp[0] ? TouchPhase.Ended
                : (_mouse - _lastMouse).LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            TouchBuf[0] = new Touch { fingerId = 0, position = _mouse, deltaPosition = MouseDown[0] ? Vector2.Zero : _mouse - _lastMouse, phase = phase };
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    /// <summary>Takes this frame's back-key press from the game (an in-window service page used it).</summary>
    internal static void UseBackKey() => Down[(int)Key.Escape] = false;

    internal static void Reset()
    {
        Array.Clear(RawKeys); Array.Clear(Held); Array.Clear(Down); Array.Clear(Up); Array.Clear(Tapped); Array.Clear(Bounced);
        Array.Clear(RawPad); Array.Clear(TappedPad); Array.Clear(PadHeld); Array.Clear(PadDown); Array.Clear(PadUp);
        Array.Clear(RawAxes); Array.Clear(Axes); padConnected = false; anyPadButtonDown = false;
        Array.Clear(RawMouse); Array.Clear(TappedMouse); Array.Clear(MouseHeld); Array.Clear(MouseDown); Array.Clear(MouseUp);
        _rawMouse = _mouse = _lastMouse = Vector2.Zero;
        _rawWheel = 0f; mouseScrollDelta = 0f; _touchCount = 0; anyKeyDown = false;
        _modal = null; _modalEnds = false; Reader = null;
    }
}

/// <summary>The window's size in pixels; the host keeps it current.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public static int width { get; set; } = DefaultWidth;
    public static int height { get; set; } = DefaultHeight;
    internal static void Reset() { width = DefaultWidth; height = DefaultHeight; }
}
