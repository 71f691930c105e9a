using System.Numerics;
using Raylib_cs;
using RampRider.Desktop.Host;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>
/// Reads the window's keyboard, mouse and gamepad once per frame into the <see cref="InputFeed"/>.
/// Presses come from Raylib's key queue and the button callbacks as well as from the held state,
/// so a key or button pressed and let go between two frames is still seen.
/// </summary>
internal sealed class DeviceInput
{
    const int KeyCount = (int)Key.Delete + 1;
    readonly bool[] _keys = new bool[KeyCount];
    int _pad = -1;
    // A trigger counts once it has been seen at rest: some drivers read 0 (half way) until first touched.
    bool _leftTriggerArmed, _rightTriggerArmed;

    static readonly (GamepadButton Device, PadButton Game)[] PadPairs =
    {
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LB),
        (GamepadButton.RightTrigger1, PadButton.RB),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    readonly WindowPlacement _window = new();

    public DeviceInput()
    {
        MouseTaps.Install();
        _window.Restore();
    }

    public void Poll(InputFeed feed)
    {
        // The window's own keys, as the last frame saw them (real or scripted): F11 and Alt+Enter switch fullscreen.
        bool alt = Input.GetWindowKey(Key.LeftAlt) || Input.GetWindowKey(Key.RightAlt);
        if (Input.GetWindowKeyDown(Key.F11) || (Input.GetWindowKeyDown(Key.Enter) && alt)) _window.Toggle();
        _window.Update();

        Array.Clear(_keys);
        foreach (var (device, game) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(device)) _keys[(int)game] = true;
        for (int i = 1; i < KeyCount; i++) feed.SetDeviceKey((Key)i, _keys[i]);
        // The queue holds every press since the last frame, released or not.
        for (int n = 0; n < 64; n++)
        {
            int code = Raylib.GetKeyPressed();
            if (code == 0) break;
            if (KeyMap.TryGetGame((KeyboardKey)code, out var key)) feed.TapDeviceKey(key);
        }

        PollButton(feed, 0, MouseButton.Left);
        PollButton(feed, 1, MouseButton.Right);
        PollButton(feed, 2, MouseButton.Middle);
        var m = Raylib.GetMousePosition();
        // Mouse coordinates are in window units; the picture may have more pixels (HiDPI).
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        float kx = Screen.width / (float)sw, ky = Screen.height / (float)sh;
        feed.SetDevicePointer(new Vector2(m.X * kx, Screen.height - m.Y * ky));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) feed.AddDeviceWheel(wheel);

        PollPad(feed);
    }

    static void PollButton(InputFeed feed, int index, MouseButton b)
    {
        feed.SetDeviceButton(index, Raylib.IsMouseButtonDown(b));
        if (Raylib.IsMouseButtonPressed(b) || MouseTaps.Take(index)) feed.TapDeviceButton(index);
    }

    /// <summary>Uses the first pad plugged in; pads plugged in or out while playing are picked up or dropped.</summary>
    void PollPad(InputFeed feed)
    {
        if (_pad >= 0 && !Raylib.IsGamepadAvailable(_pad))
        {
            Log.Info($"---- gamepad {_pad} unplugged");
            _pad = -1;
            feed.SetDevicePadConnected(false);
        }
        if (_pad < 0)
        {
            for (int i = 0; i < 4; i++)
            {
                if (!Raylib.IsGamepadAvailable(i)) continue;
                _pad = i;
                Log.Info($"---- gamepad {i} plugged in: {Raylib.GetGamepadName_(i)}");
                feed.SetDevicePadConnected(true);
                _leftTriggerArmed = _rightTriggerArmed = false;
                break;
            }
            if (_pad < 0) return;
        }
        foreach (var (device, game) in PadPairs)
        {
            feed.SetDevicePadButton(game, Raylib.IsGamepadButtonDown(_pad, device));
            if (Raylib.IsGamepadButtonPressed(_pad, device)) feed.TapDevicePadButton(game);
        }
        feed.SetDevicePadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX));
        // Raylib's stick y grows downwards; the game's grows upwards like the canvas.
        feed.SetDevicePadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
        feed.SetDevicePadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.RightX));
        feed.SetDevicePadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.RightY));
        // Triggers rest at −1 and reach 1 pressed fully.
        feed.SetDevicePadAxis(PadAxis.LeftTrigger, TriggerShare(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftTrigger), ref _leftTriggerArmed));
        feed.SetDevicePadAxis(PadAxis.RightTrigger, TriggerShare(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.RightTrigger), ref _rightTriggerArmed));
    }

    static float TriggerShare(float raw, ref bool armed)
    {
        if (raw < -0.9f) armed = true;
        return armed ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }
}
