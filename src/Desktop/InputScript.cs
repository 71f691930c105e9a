/*
 * Turns a text script of timed events into input for the game, so that a run can be driven without
 * a person. TryLoad reads the file and TryParse checks every line before anything is played, so
 * one bad line rejects the whole script. The resulting list is sorted by time, and ScriptPlayer
 * depends on that order because it walks the list with a single index. BeforeFrame then applies
 * whatever has fallen due to the InputFeed, except clicks by object name, which go straight to
 * UIEventSystem. A caller that wants to know about a coming quit must ask QuitDueBy before
 * BeforeFrame plays it.
 */
using System.Globalization;
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>
/// Key, Pad and ClickAt are taps: the player presses at once and releases at the next BeforeFrame.
/// The Down and Up kinds change the state only once, so a hold lasts until something releases it.
/// </summary>
internal enum ScriptAction { Key, KeyDown, KeyUp, Click, ClickAt, Quit, Pad, PadDown, PadUp, Axis, PointerDown, PointerMove, PointerUp }

/// <summary>One line of a script: at <see cref="Time"/> seconds of real frame time, do <see cref="Action"/>.</summary>
internal readonly record struct ScriptEvent(float Time, ScriptAction Action, Key Key = Key.None, string Target = "", Vector2 Point = default, int Line = 0,
    PadButton Button = PadButton.None, PadAxis Axis = default, float Value = 0f);

/// <summary>
/// Timed input for the window and the headless host. One event per line: "SECONDS ACTION [ARGS]".
/// Actions: key NAME, keydown NAME, keyup NAME, click OBJECT_NAME, clickat X Y (canvas units),
/// pointerdown X Y, pointermove X Y, pointerup (a held press and a drag), pad NAME, paddown NAME, padup NAME (gamepad buttons), axis NAME VALUE, quit.
/// Blank lines and lines starting with '#' are ignored.
/// </summary>
internal static class InputScript
{
    /// <summary>
    /// Serves both as the read limit and in the comparison that recognises a too-large error, so
    /// the two uses must stay the same value.
    /// </summary>
    public const int MaxFileBytes = CappedFile.OneMegabyte;

    /// <summary>Reads and parses a script file; on failure <paramref name="error"/> names the file and the line.</summary>
    public static bool TryLoad(string path, out List<ScriptEvent> events, out string? error)
    {
        events = new List<ScriptEvent>();
        var read = SafeFile.Read(path, MaxFileBytes);
        if (!read.Ok)
        {
            // The size error is recognised by comparing its text with what SafeFile.TooLarge gives
            // for the same limit; any other error is passed on in the general message.
            error = read.Error == SafeFile.TooLarge(MaxFileBytes)
                ? $"script file {path} is larger than {MaxFileBytes / 1024} KB, too big to be a script (a script is a short list of timed events)"
                : $"script file {path} could not be read: {read.Error}";
            return false;
        }
        // Blank lines are kept by the split, so index + 1 in TryParse is the line number an editor
        // shows.
        var lines = read.Text().Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        return TryParse(lines, path, out events, out error);
    }

    /// <summary>
    /// Stops at the first bad line and returns false; the list then holds only the events before
    /// it, unsorted, so use it only on true. A script with nothing but blanks and comments succeeds
    /// with an empty list.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> lines, string fileName, out List<ScriptEvent> events, out string? error)
    {
        events = new List<ScriptEvent>();
        error = null;
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // A null separator splits on any run of white space, so no argument can contain a
            // space. A '#' after an action is no comment either: "3 quit # end" has four parts and
            // is refused.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

            // The invariant culture makes '.' the decimal point on every system. NaN and infinity
            // can get through TryParse, hence the finite check: NaN < 0 is false, so the sign test
            // alone would let it in.
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < 0f)
                return Fail(fileName, lineNo, $"'{parts[0]}' is not a time in seconds (a number, 0 or more)", out error);
            if (parts.Length < 2)
                return Fail(fileName, lineNo, "an action is missing after the time", out error);

            // Actions match in any letter case; error messages for an unknown action still quote
            // the word as it was typed.
            string action = parts[1].ToLowerInvariant();
            switch (action)
            {
                case "key":
                case "keydown":
                case "keyup":
                {
                    if (parts.Length != 3) return Fail(fileName, lineNo, $"'{action}' needs exactly one key name", out error);
                    if (!Input.TryParseKey(parts[2], out var key))
                        return Fail(fileName, lineNo, $"'{parts[2]}' is not a key name", out error);
                    var kind = action == "key" ? ScriptAction.Key : action == "keydown" ? ScriptAction.KeyDown : ScriptAction.KeyUp;
                    events.Add(new ScriptEvent(t, kind, key, Line: lineNo));
                    break;
                }
                case "click":
                    if (parts.Length != 3) return Fail(fileName, lineNo, "'click' needs exactly one object name", out error);
                    // The name is not checked here, since the button need not exist yet. A
                    // misspelled one shows up only as a warning when the event is played, unlike a
                    // wrong key name, which fails the parse.
                    events.Add(new ScriptEvent(t, ScriptAction.Click, Target: parts[2], Line: lineNo));
                    break;
                case "clickat":
                case "pointerdown":
                case "pointermove":
                {
                    if (parts.Length != 4) return Fail(fileName, lineNo, $"'{action}' needs X and Y in canvas units", out error);
                    // Only finiteness is required: negative points and points beyond the canvas
                    // are accepted.
                    if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                        !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                        return Fail(fileName, lineNo, $"'{parts[2]} {parts[3]}' is not a canvas point", out error);
                    var what = action == "clickat" ? ScriptAction.ClickAt : action == "pointerdown" ? ScriptAction.PointerDown : ScriptAction.PointerMove;
                    events.Add(new ScriptEvent(t, what, Point: new Vector2(x, y), Line: lineNo));
                    break;
                }
                case "pointerup":
                    if (parts.Length != 2) return Fail(fileName, lineNo, "'pointerup' takes nothing after it", out error);
                    events.Add(new ScriptEvent(t, ScriptAction.PointerUp, Line: lineNo));
                    break;
                case "pad":
                case "paddown":
                case "padup":
                {
                    if (parts.Length != 3) return Fail(fileName, lineNo, $"'{action}' needs exactly one pad button name", out error);
                    if (!Input.TryParsePadButton(parts[2], out var button))
                        return Fail(fileName, lineNo, $"'{parts[2]}' is not a pad button (A B X Y LB RB Back Start DpadUp DpadDown DpadLeft DpadRight)", out error);
                    var kind = action == "pad" ? ScriptAction.Pad : action == "paddown" ? ScriptAction.PadDown : ScriptAction.PadUp;
                    events.Add(new ScriptEvent(t, kind, Line: lineNo, Button: button));
                    break;
                }
                case "axis":
                {
                    if (parts.Length != 4) return Fail(fileName, lineNo, "'axis' needs an axis name and a value", out error);
                    if (!Input.TryParsePadAxis(parts[2], out var axis))
                        return Fail(fileName, lineNo, $"'{parts[2]}' is not an axis (LeftX LeftY RightX RightY LeftTrigger RightTrigger)", out error);
                    // The lower bound depends on the kind of axis: -0.5 is accepted for a stick
                    // but refused for any other axis, whose range starts at 0.
                    bool stick = Input.IsStick(axis);
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)
                        || v > 1f || v < (stick ? -1f : 0f))
                        return Fail(fileName, lineNo, $"'{parts[3]}' is not a value for {axis} ({(stick ? "-1 to 1" : "0 to 1")})", out error);
                    events.Add(new ScriptEvent(t, ScriptAction.Axis, Line: lineNo, Axis: axis, Value: v));
                    break;
                }
                case "quit":
                    if (parts.Length != 2) return Fail(fileName, lineNo, "'quit' takes no arguments", out error);
                    events.Add(new ScriptEvent(t, ScriptAction.Quit, Line: lineNo));
                    break;
                default:
                    return Fail(fileName, lineNo, $"unknown action '{parts[1]}' (key, keydown, keyup, click, clickat, pointerdown, pointermove, pointerup, pad, paddown, padup, axis, quit)", out error);
            }
        }
        // Lines may come in any order; equal times keep their file order.
        var ordered = events.Select((e, idx) => (e, idx)).OrderBy(p => p.e.Time).ThenBy(p => p.idx).Select(p => p.e).ToList();
        // The player stops at the first event that is not due, so an unsorted list would hold
        // events back: with 2.0 ahead of 0.5, the second would wait until 2.0.
        events = ordered;
        return true;
    }

    /// <summary>
    /// Always returns false, so a caller can set the error and leave in one statement.
    /// </summary>
    static bool Fail(string file, int line, string what, out string? error)
    {
        error = $"{file}:{line}: {what}";
        return false;
    }
}

/// <summary>
/// Plays a parsed script against the input model. The host calls <see cref="BeforeFrame"/> before
/// each frame with the real time so far; the script's keys and pointer are merged with the real
/// device by <see cref="InputFeed"/>.
/// </summary>
internal sealed class ScriptPlayer
{
    /// <summary>
    /// Slack for rounding in the frame time: an event at 0.5 already plays at time 0.49995.
    /// QuitDueBy and BeforeFrame must use the same slack, or they would disagree about which frame
    /// a quit belongs to.
    /// </summary>
    const float Epsilon = 1e-4f;
    readonly List<ScriptEvent> _events;
    readonly InputFeed _feed;
    /// <summary>
    /// Index of the first event not yet played; it only moves forward.
    /// </summary>
    int _next;
    /// <summary>
    /// Keys tapped in the last BeforeFrame, still down until the next one.
    /// </summary>
    readonly List<Key> _releaseNext = new();
    readonly List<PadButton> _releasePadNext = new();
    bool _releasePointerNext;

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The list must already be in ascending time order, as TryParse returns it; it is neither
    /// sorted nor checked here.
    /// </summary>
    public ScriptPlayer(List<ScriptEvent> events, InputFeed feed) { _events = events; _feed = feed; }

    /// <summary>
    /// Events placed after a quit are never played and stay in this count.
    /// </summary>
    public int Remaining => _events.Count - _next;

    /// <summary>True when a quit is due at or before <paramref name="time"/> (the host takes its last screenshot then).</summary>
    public bool QuitDueBy(float time)
    {
        // Looks ahead from _next without consuming anything, so a quit that BeforeFrame has
        // already played is no longer found.
        for (int i = _next; i < _events.Count && _events[i].Time <= time + Epsilon; i++)
            if (_events[i].Action == ScriptAction.Quit) return true;
        return false;
    }

    /// <summary>Applies the events due by <paramref name="time"/>; taps from the previous frame are released first.</summary>
    public void BeforeFrame(float time)
    {
        // Releases come before the new events so that they cannot undo a press due in this frame:
        // a tap in one frame followed by keydown of the same key in the next leaves it down. A tap
        // also ends an earlier keydown hold on its key.
        for (int i = 0; i < _releaseNext.Count; i++) _feed.SetScriptKey(_releaseNext[i], false);
        _releaseNext.Clear();
        for (int i = 0; i < _releasePadNext.Count; i++) _feed.SetScriptPadButton(_releasePadNext[i], false);
        _releasePadNext.Clear();
        if (_releasePointerNext) { _feed.SetScriptButton(false); _releasePointerNext = false; }

        // After a long frame, all overdue events are applied in one call, so two taps of one key
        // that fall due together become a single press. A quit ends the loop at once, even for
        // later events with the same time.
        while (_next < _events.Count && _events[_next].Time <= time + Epsilon && !QuitRequested)
        {
            // The index advances before the event acts, so an event that throws is not played
            // again.
            var e = _events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Key:
                    _feed.SetScriptKey(e.Key, true);
                    _releaseNext.Add(e.Key);
                    break;
                case ScriptAction.KeyDown: _feed.SetScriptKey(e.Key, true); break;
                case ScriptAction.KeyUp: _feed.SetScriptKey(e.Key, false); break;
                case ScriptAction.Pad:
                    _feed.SetScriptPadButton(e.Button, true);
                    _releasePadNext.Add(e.Button);
                    break;
                case ScriptAction.PadDown: _feed.SetScriptPadButton(e.Button, true); break;
                case ScriptAction.PadUp: _feed.SetScriptPadButton(e.Button, false); break;
                case ScriptAction.Axis: _feed.SetScriptPadAxis(e.Axis, e.Value); break;
                case ScriptAction.Click: Click(e); break;
                case ScriptAction.ClickAt:
                    _feed.SetScriptPointer(e.Point);
                    _feed.SetScriptButton(true);
                    _releasePointerNext = true;
                    break;
                // Unlike clickat, no release is scheduled: the button stays down across frames,
                // which lets pointermove events drag until pointerup.
                case ScriptAction.PointerDown:
                    _feed.SetScriptPointer(e.Point);
                    _feed.SetScriptButton(true);
                    break;
                case ScriptAction.PointerMove: _feed.SetScriptPointer(e.Point); break;
                case ScriptAction.PointerUp: _feed.SetScriptButton(false); break;
                case ScriptAction.Quit:
                    Log.Info($"---- script: quit (line {e.Line})");
                    QuitRequested = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Presses the named button directly, without moving the script's pointer. A missing or
    /// non-interactable button is only logged, and the script goes on.
    /// </summary>
    static void Click(in ScriptEvent e)
    {
        var button = UIEventSystem.FindButton(e.Target);
        if (button == null)
        {
            Log.Warning($"---- script line {e.Line}: no active button named '{e.Target}' to click");
            return;
        }
        // An exception from the button's handler is logged and the script continues, unless
        // Runtime.RethrowExceptions is set; the filter then lets it travel up to the caller of
        // BeforeFrame.
        try
        {
            if (!UIEventSystem.ClickButton(button))
                Log.Warning($"---- script line {e.Line}: button '{e.Target}' is not interactable");
        }
        catch (Exception ex) when (!Runtime.RethrowExceptions)
        {
            Log.Error($"---- script line {e.Line}: clicking '{e.Target}' threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }
}
