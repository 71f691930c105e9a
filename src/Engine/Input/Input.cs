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
}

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
    const int KeyCount = (int)Key.F12 + 1;
    static readonly bool[] RawKeys = new bool[KeyCount];
    static readonly bool[] Held = new bool[KeyCount];
    static readonly bool[] Down = new bool[KeyCount];
    static readonly bool[] Up = new bool[KeyCount];
    // Presses that came and went between two frames still count as one press.
    static readonly bool[] Tapped = new bool[KeyCount];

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
    public static float mouseScrollDelta { get; private set; }
    public static int touchCount => _touchCount;
    public static Touch GetTouch(int index) => TouchBuf[index];

    public static bool GetKey(Key k) => Held[(int)k];
    public static bool GetKeyDown(Key k) => Down[(int)k];
    public static bool GetKeyUp(Key k) => Up[(int)k];
    public static bool anyKeyDown { get; private set; }

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && MouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && MouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && MouseUp[b];

    /// <summary>The device back key (Escape on the desktop).</summary>
    public static bool BackKeyDown => Down[(int)Key.Escape];

    // ---- host side ----

    public static void SetKey(Key k, bool down)
    {
        if (k == Key.None) return;
        if (down && !RawKeys[(int)k]) Tapped[(int)k] = true;
        RawKeys[(int)k] = down;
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
        bool any = false;
        for (int i = 0; i < KeyCount; i++)
        {
            bool was = Held[i];
            bool now = RawKeys[i] || Tapped[i];
            Down[i] = now && !was;
            Up[i] = was && !now;
            Held[i] = now;
            any |= Down[i];
            // A tap released before this frame was sampled is held for exactly this frame.
            Tapped[i] = false;
        }
        anyKeyDown = any;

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
            anyKeyDown |= MouseDown[b];
        }
        mouseScrollDelta = _rawWheel;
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

    internal static void Reset()
    {
        Array.Clear(RawKeys); Array.Clear(Held); Array.Clear(Down); Array.Clear(Up); Array.Clear(Tapped);
        Array.Clear(RawMouse); Array.Clear(TappedMouse); Array.Clear(MouseHeld); Array.Clear(MouseDown); Array.Clear(MouseUp);
        _rawMouse = _mouse = _lastMouse = Vector2.Zero;
        _rawWheel = 0f; mouseScrollDelta = 0f; _touchCount = 0; anyKeyDown = false;
    }
}

/// <summary>The window's size in pixels; the host keeps it current.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
}
