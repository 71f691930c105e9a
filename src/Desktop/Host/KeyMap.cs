/*
 * Builds one table of device and game key pairs when the class is first used, and derives a
 * dictionary from it. DeviceInput walks the pairs to read which keys are held, and calls
 * TryGetGame to translate codes from Raylib's press queue.
 */
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>Raylib's keys for each of the game's keys (keypad digits and Enter count as the main ones).</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Device, Key Game)[] Pairs = Build();
    /// <summary>
    /// Must stay below Pairs, since static initialisers run in textual order. A device key listed
    /// twice makes ToDictionary throw; a repeated game key is fine.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> ByDevice = Pairs.ToDictionary(p => p.Device, p => p.Game);

    /// <summary>
    /// False for a device key without a pair, and the caller then drops the press.
    /// </summary>
    public static bool TryGetGame(KeyboardKey device, out Key key) => ByDevice.TryGetValue(device, out key);

    static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Relies on both enums numbering the letters consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
            // Two device keys share one game key, so either one held sets it.
            list.Add((KeyboardKey.Kp0 + i, Key.Alpha0 + i));
        }
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.RightShift, Key.RightShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((KeyboardKey.RightControl, Key.RightControl));
        list.Add((KeyboardKey.LeftAlt, Key.LeftAlt));
        list.Add((KeyboardKey.RightAlt, Key.RightAlt));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Minus, Key.Minus));
        list.Add((KeyboardKey.KpSubtract, Key.Minus));
        list.Add((KeyboardKey.Equal, Key.Equals));
        list.Add((KeyboardKey.KpAdd, Key.Equals));
        list.Add((KeyboardKey.Period, Key.Period));
        list.Add((KeyboardKey.KpDecimal, Key.Period));
        // DeviceInput sizes its array as Key.Delete + 1, so a game key numbered higher would index
        // past its end.
        list.Add((KeyboardKey.Delete, Key.Delete));
        return list.ToArray();
    }
}
