using System.Numerics;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>
/// Merges the real keyboard and mouse with scripted input before each frame: a key is down when
/// either holds it, and a scripted pointer position wins over the real mouse while a scripted
/// click is in progress.
/// </summary>
internal sealed class InputFeed
{
    const int KeyCount = (int)Key.F12 + 1;
    readonly bool[] _device = new bool[KeyCount];
    readonly bool[] _script = new bool[KeyCount];
    readonly bool[] _sent = new bool[KeyCount];
    readonly bool[] _deviceMouse = new bool[3];
    readonly bool[] _sentMouse = new bool[3];
    bool _scriptButton;
    bool _scriptPointerActive;
    Vector2 _scriptPointerCanvas;
    Vector2 _devicePointer;
    float _wheel;

    public void SetDeviceKey(Key k, bool down) { if (k != Key.None) _device[(int)k] = down; }
    public void SetDeviceButton(int b, bool down) { if (b is >= 0 and < 3) _deviceMouse[b] = down; }
    /// <summary>Window pixels, origin bottom left. Moving the real mouse ends a scripted pointer position.</summary>
    public void SetDevicePointer(Vector2 p)
    {
        if (p != _devicePointer) _scriptPointerActive = false;
        _devicePointer = p;
    }
    public void AddDeviceWheel(float w) => _wheel += w;

    public void SetScriptKey(Key k, bool down) { if (k != Key.None) _script[(int)k] = down; }
    public void SetScriptButton(bool down) => _scriptButton = down;
    /// <summary>Canvas units (origin centre, y up); converted with the current window size when applied. It stays until the real mouse moves.</summary>
    public void SetScriptPointer(Vector2 canvas) { _scriptPointerCanvas = canvas; _scriptPointerActive = true; }

    /// <summary>Writes the merged state into the input model; call right before <see cref="Runtime.Frame"/>.</summary>
    public void Apply()
    {
        for (int i = 1; i < KeyCount; i++)
        {
            bool down = _device[i] || _script[i];
            if (down != _sent[i]) { Input.SetKey((Key)i, down); _sent[i] = down; }
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = _deviceMouse[b] || (b == 0 && _scriptButton);
            if (down != _sentMouse[b]) { Input.SetMouseButton(b, down); _sentMouse[b] = down; }
        }
        Input.SetMousePosition(_scriptPointerActive ? Canvas.CanvasToScreen(_scriptPointerCanvas) : _devicePointer);
        if (_wheel != 0f) { Input.AddWheel(_wheel); _wheel = 0f; }
    }
}
