using System.Numerics;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>
/// Merges the real devices with scripted input before each frame: a key or pad button is down when
/// either holds it, an axis is the one further from rest, and a scripted pointer position wins over
/// the real mouse while a scripted click is in progress.
/// Presses are latched: a device that saw a key or button go down since the last frame reports it
/// with <see cref="TapDeviceKey"/> / <see cref="TapDeviceButton"/>, and it counts as one press even
/// when it was let go again before the frame (a quick tap, a touchpad click).
/// </summary>
internal sealed class InputFeed
{
    const int KeyCount = (int)Key.Delete + 1;
    const int PadCount = (int)PadButton.DpadRight + 1;
    const int AxisCount = (int)PadAxis.RightY + 1;
    readonly bool[] _device = new bool[KeyCount];
    readonly bool[] _deviceTap = new bool[KeyCount];
    readonly bool[] _script = new bool[KeyCount];
    readonly bool[] _sent = new bool[KeyCount];
    readonly bool[] _deviceMouse = new bool[3];
    readonly bool[] _deviceMouseTap = new bool[3];
    readonly bool[] _sentMouse = new bool[3];
    readonly bool[] _devicePad = new bool[PadCount];
    readonly bool[] _devicePadTap = new bool[PadCount];
    readonly bool[] _scriptPad = new bool[PadCount];
    readonly bool[] _sentPad = new bool[PadCount];
    readonly float[] _deviceAxis = new float[AxisCount];
    readonly float[] _scriptAxis = new float[AxisCount];
    bool _devicePadConnected;
    bool _scriptPadUsed;
    bool _scriptButton;
    bool _scriptPointerActive;
    Vector2 _scriptPointerCanvas;
    Vector2 _devicePointer;
    float _wheel;

    public void SetDeviceKey(Key k, bool down) { if (k != Key.None) _device[(int)k] = down; }
    /// <summary>The device saw this key go down since the last frame (it may be up again already).</summary>
    public void TapDeviceKey(Key k) { if (k != Key.None) _deviceTap[(int)k] = true; }
    public void SetDeviceButton(int b, bool down) { if (b is >= 0 and < 3) _deviceMouse[b] = down; }
    /// <summary>The device saw this mouse button go down since the last frame.</summary>
    public void TapDeviceButton(int b) { if (b is >= 0 and < 3) _deviceMouseTap[b] = true; }
    /// <summary>Window pixels, origin bottom left. Moving the real mouse ends a scripted pointer position.</summary>
    public void SetDevicePointer(Vector2 p)
    {
        if (p != _devicePointer) _scriptPointerActive = false;
        _devicePointer = p;
    }
    public void AddDeviceWheel(float w) => _wheel += w;

    /// <summary>Whether a real gamepad is plugged in; unplugging lets go of all it held.</summary>
    public void SetDevicePadConnected(bool connected)
    {
        _devicePadConnected = connected;
        if (connected) return;
        Array.Clear(_devicePad);
        Array.Clear(_deviceAxis);
    }
    public void SetDevicePadButton(PadButton b, bool down) { if (b != PadButton.None) _devicePad[(int)b] = down; }
    public void TapDevicePadButton(PadButton b) { if (b != PadButton.None) _devicePadTap[(int)b] = true; }
    public void SetDevicePadAxis(PadAxis a, float v) => _deviceAxis[(int)a] = float.IsFinite(v) ? v : 0f;

    public void SetScriptKey(Key k, bool down) { if (k != Key.None) _script[(int)k] = down; }
    public void SetScriptButton(bool down) => _scriptButton = down;
    /// <summary>Canvas units (origin centre, y up); converted with the current window size when applied. It stays until the real mouse moves.</summary>
    public void SetScriptPointer(Vector2 canvas) { _scriptPointerCanvas = canvas; _scriptPointerActive = true; }
    public void SetScriptPadButton(PadButton b, bool down) { if (b != PadButton.None) { _scriptPad[(int)b] = down; _scriptPadUsed = true; } }
    public void SetScriptPadAxis(PadAxis a, float v) { _scriptAxis[(int)a] = float.IsFinite(v) ? v : 0f; _scriptPadUsed = true; }

    /// <summary>Writes the merged state into the input model; call right before <see cref="Runtime.Frame"/>.</summary>
    public void Apply()
    {
        for (int i = 1; i < KeyCount; i++)
        {
            bool down = _device[i] || _script[i];
            Send(ref _sent[i], down, ref _deviceTap[i], Channel.Key, i);
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = _deviceMouse[b] || (b == 0 && _scriptButton);
            Send(ref _sentMouse[b], down, ref _deviceMouseTap[b], Channel.Mouse, b);
        }
        Input.SetMousePosition(_scriptPointerActive ? Canvas.CanvasToScreen(_scriptPointerCanvas) : _devicePointer);
        if (_wheel != 0f) { Input.AddWheel(_wheel); _wheel = 0f; }

        // A script playing the pad counts as one plugged in.
        Input.SetPadConnected(_devicePadConnected || _scriptPadUsed);
        for (int i = 1; i < PadCount; i++)
        {
            bool down = _devicePad[i] || _scriptPad[i];
            Send(ref _sentPad[i], down, ref _devicePadTap[i], Channel.Pad, i);
        }
        for (int a = 0; a < AxisCount; a++)
        {
            float d = _deviceAxis[a], s = _scriptAxis[a];
            Input.SetPadAxis((PadAxis)a, MathF.Abs(s) > MathF.Abs(d) ? s : d);
        }
    }

    /// <summary>
    /// Brings the input model's state to <paramref name="down"/>. A latched tap not yet sent goes in
    /// as a press first; when the key is already up again the input model still sees one press.
    /// A held key let go and pressed again goes in as a release and a press.
    /// </summary>
    static void Send(ref bool sent, bool down, ref bool tap, Channel channel, int index)
    {
        if (tap)
        {
            if (sent) set(false);
            set(true);
            sent = true;
            tap = false;
        }
        if (down != sent) { set(down); sent = down; }

        void set(bool d)
        {
            switch (channel)
            {
                case Channel.Key: Input.SetKey((Key)index, d); break;
                case Channel.Mouse: Input.SetMouseButton(index, d); break;
                default: Input.SetPadButton((PadButton)index, d); break;
            }
        }
    }

    enum Channel { Key, Mouse, Pad }
}
