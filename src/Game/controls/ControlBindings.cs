using System.Text;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The driving actions a player can put on keys and pad buttons.</summary>
public enum DriveAction { Throttle, Brake, SteerLeft, SteerRight, HandBrake, Boost, GearUp, GearDown, Recover, Restart, Lights, Camera }

/// <summary>
/// Which keys and which pad button drive each action. Two keys at most per action, one pad button;
/// a key or button is on one action only. The analogue parts of the pad are fixed: the right
/// trigger adds throttle, the left trigger brake, the left stick steering. Kept in the progress
/// store under <see cref="StoreKey"/>; a stored binding that makes no sense falls back to the
/// default with a warning.
/// </summary>
public static class ControlBindings
{
    public const string StoreKey = "ControlBindings";
    public const int MaxKeys = 2;
    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    /// <summary>Keys that keep their own meaning and can't be bound (back, fullscreen, confirm).</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.Enter or Key.F11 or Key.LeftAlt or Key.RightAlt;
    /// <summary>Pad buttons that keep their own meaning: B is back and Start is pause.</summary>
    public static bool IsReserved(PadButton b) => b is PadButton.None or PadButton.B or PadButton.Start;

    static readonly Key[][] DefaultKeys =
    {
        new[] { Key.Up, Key.W }, new[] { Key.Down, Key.S }, new[] { Key.Left, Key.A }, new[] { Key.Right, Key.D },
        new[] { Key.Space }, new[] { Key.LeftShift, Key.RightShift }, new[] { Key.X }, new[] { Key.Z },
        new[] { Key.G }, new[] { Key.R }, new[] { Key.E }, new[] { Key.C },
    };
    static readonly PadButton[] DefaultPad =
    {
        PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight,
        PadButton.A, PadButton.X, PadButton.RB, PadButton.LB,
        PadButton.Y, PadButton.Back, PadButton.None, PadButton.None,
    };

    static readonly List<Key>[] _keys = Actions.Select(_ => new List<Key>(MaxKeys)).ToArray();
    static readonly PadButton[] _pad = new PadButton[Actions.Length];
    static string? _lastText;

    /// <summary>Raised after any change (the Controls page redraws its rows).</summary>
    public static event Action? Changed;

    /// <summary>Back to a new run: no listeners left from pages of the last one, bindings read afresh.</summary>
    public static void ResetProcess()
    {
        Changed = null;
        _lastText = null;
    }

    // Reads are served from memory, so the stored text is checked on use: a store opened anew
    // (another data folder, a test) is picked up without anyone telling the bindings.
    static void EnsureLoaded()
    {
        var text = Prefs.GetString(StoreKey, "");
        if (ReferenceEquals(text, _lastText)) return;
        if (_lastText != null && text == _lastText) { _lastText = text; return; }
        Load();
    }

    public static IReadOnlyList<Key> KeysOf(DriveAction a) { EnsureLoaded(); return _keys[(int)a]; }
    public static PadButton PadOf(DriveAction a) { EnsureLoaded(); return _pad[(int)a]; }

    // ---- what the game reads while riding ----

    public static bool Held(DriveAction a)
    {
        EnsureLoaded();
        var keys = _keys[(int)a];
        for (int i = 0; i < keys.Count; i++) if (Input.GetKey(keys[i])) return true;
        var b = _pad[(int)a];
        return b != PadButton.None && Input.GetPadButton(b);
    }

    public static bool Pressed(DriveAction a)
    {
        EnsureLoaded();
        var keys = _keys[(int)a];
        for (int i = 0; i < keys.Count; i++) if (Input.GetKeyDown(keys[i])) return true;
        var b = _pad[(int)a];
        return b != PadButton.None && Input.GetPadButtonDown(b);
    }

    /// <summary>0..1: a held key or button is all of it; a trigger or the stick gives a share.</summary>
    public static float Amount(DriveAction a)
    {
        float v = Held(a) ? 1f : 0f;
        float analog = a switch
        {
            DriveAction.Throttle => Input.GetPadAxis(PadAxis.RightTrigger),
            DriveAction.Brake => Input.GetPadAxis(PadAxis.LeftTrigger),
            DriveAction.SteerLeft => MathF.Max(0f, -Input.GetPadAxis(PadAxis.LeftX)),
            DriveAction.SteerRight => MathF.Max(0f, Input.GetPadAxis(PadAxis.LeftX)),
            _ => 0f,
        };
        return MathF.Max(v, analog);
    }

    /// <summary>−1 (full left) .. 1 (full right).</summary>
    public static float Steer => Amount(DriveAction.SteerRight) - Amount(DriveAction.SteerLeft);

    /// <summary>True on a frame where the player drove with a key or the pad (the on-screen buttons hide then).</summary>
    public static bool DroveWithKeysOrPad()
    {
        EnsureLoaded();
        for (int a = 0; a <= (int)DriveAction.Boost; a++)
            if (Held((DriveAction)a)) return true;
        return Input.GetPadAxis(PadAxis.RightTrigger) > 0f || Input.GetPadAxis(PadAxis.LeftTrigger) > 0f || Input.GetPadAxis(PadAxis.LeftX) != 0f;
    }

    // ---- changing them ----

    /// <summary>
    /// Puts <paramref name="key"/> first on <paramref name="action"/> (the action keeps its previous
    /// first key as the second). The key leaves whatever action had it; if that leaves the
    /// throttle without a key, the throttle takes the key <paramref name="action"/> let go.
    /// </summary>
    public static bool BindKey(DriveAction action, Key key)
    {
        EnsureLoaded();
        if (IsReserved(key)) return false;
        var mine = _keys[(int)action];
        if (mine.Count > 0 && mine[0] == key) return true;
        DriveAction? from = null;
        foreach (var a in Actions)
            if (a != action && _keys[(int)a].Remove(key)) from = a;
        mine.Remove(key);
        Key dropped = mine.Count >= MaxKeys ? mine[^1] : Key.None;
        if (dropped != Key.None) mine.RemoveAt(mine.Count - 1);
        mine.Insert(0, key);
        if (from is DriveAction f && _keys[(int)f].Count == 0 && f == DriveAction.Throttle)
        {
            var give = dropped != Key.None ? dropped : mine.Count > 1 ? mine[^1] : Key.None;
            if (give != Key.None) { mine.Remove(give); _keys[(int)f].Add(give); }
        }
        Save();
        return true;
    }

    /// <summary>Puts the pad button on <paramref name="action"/>; the action that had it goes without.</summary>
    public static bool BindPad(DriveAction action, PadButton button)
    {
        EnsureLoaded();
        if (IsReserved(button)) return false;
        foreach (var a in Actions) if (_pad[(int)a] == button) _pad[(int)a] = PadButton.None;
        _pad[(int)action] = button;
        Save();
        return true;
    }

    public static void ResetToDefaults()
    {
        SetDefaults();
        Save();
    }

    static void SetDefaults()
    {
        for (int a = 0; a < Actions.Length; a++) SetDefault(a);
    }

    static void SetDefault(int a)
    {
        _keys[a].Clear();
        _keys[a].AddRange(DefaultKeys[a]);
        _pad[a] = DefaultPad[a];
    }

    // ---- the store ----

    static bool _repaired;
    static void Warn(string line) { _repaired = true; Log.Warning(line); }

    /// <summary>"Throttle=Up,W/DpadUp;Brake=..." — one entry per action.</summary>
    public static string Serialize()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=').Append(string.Join(",", _keys[(int)a])).Append('/').Append(_pad[(int)a]);
        }
        return sb.ToString();
    }

    static void Save()
    {
        var text = Serialize();
        Prefs.SetString(StoreKey, text);
        _lastText = text;
        Changed?.Invoke();
    }

    /// <summary>Reads the bindings from the store (defaults when there are none).</summary>
    public static void Load()
    {
        var text = Prefs.GetString(StoreKey, "");
        _lastText = text;
        SetDefaults();
        _repaired = false;
        if (text.Length == 0) { Changed?.Invoke(); return; }
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<DriveAction>(entry[..eq], out var action) || !Enum.IsDefined(action))
            {
                Warn($"---- stored control binding '{entry}' names no action; it is ignored");
                continue;
            }
            var body = entry[(eq + 1)..];
            int slash = body.IndexOf('/');
            var keyPart = slash >= 0 ? body[..slash] : body;
            var padPart = slash >= 0 ? body[(slash + 1)..] : "None";
            var keys = new List<Key>();
            bool bad = false;
            foreach (var name in keyPart.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!Input.TryParseKey(name, out var k) || IsReserved(k)) { bad = true; Warn($"---- stored control binding for {action}: '{name}' is not a key that can be bound; the default keys are used"); break; }
                if (!keys.Contains(k)) keys.Add(k);
            }
            PadButton pad = PadButton.None;
            if (!bad && padPart != "None" && (!Input.TryParsePadButton(padPart, out pad) || IsReserved(pad)))
            {
                bad = true;
                Warn($"---- stored control binding for {action}: '{padPart}' is not a pad button that can be bound; the default is used");
            }
            if (!bad && keys.Count > MaxKeys) { bad = true; Warn($"---- stored control binding for {action} has {keys.Count} keys (at most {MaxKeys}); the default keys are used"); }
            if (!bad && action == DriveAction.Throttle && keys.Count == 0)
            {
                bad = true;
                Warn("---- stored control binding leaves the throttle without a key; the default keys are used");
            }
            if (bad) continue;
            _keys[(int)action].Clear();
            _keys[(int)action].AddRange(keys);
            _pad[(int)action] = pad;
        }
        // A key or button stored on two actions stays on the first; an action left without its
        // default keys by that gets them back only where they are free.
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int b = a + 1; b < Actions.Length; b++)
            {
                foreach (var k in _keys[a])
                    if (_keys[b].Remove(k)) Warn($"---- stored control bindings put {k} on both {Actions[a]} and {Actions[b]}; it stays on {Actions[a]}");
                if (_pad[a] != PadButton.None && _pad[b] == _pad[a])
                {
                    Warn($"---- stored control bindings put pad {_pad[a]} on both {Actions[a]} and {Actions[b]}; it stays on {Actions[a]}");
                    _pad[b] = PadButton.None;
                }
            }
        }
        if (_keys[(int)DriveAction.Throttle].Count == 0)
        {
            Warn("---- stored control bindings leave the throttle without a key; all bindings are back to the defaults");
            SetDefaults();
        }
        // What was replaced is written back, so the warning is not repeated at every start.
        if (_repaired) Save();
        else Changed?.Invoke();
    }
}
