/*
 * Lets the player rebind driving actions from a grid of cells. Build creates the hidden page and
 * hands each cell's text to the component, and a click on a cell calls Pick, which opens a
 * capture. Update then polls for the next press, ends the capture through Cancel and passes the
 * press to ControlBindings. Its Changed event leads back to Refresh, which rewrites the cells, so
 * bindings are never stored here.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The Controls page, reached from the settings page: each driving action with its keys and its
/// pad button. Pick a cell, then press the new key (or pad button); Escape (or B) cancels. A key
/// already in use moves over, and the other action is shown without it. "Reset to defaults"
/// puts every binding back. Bindings are kept by <see cref="ControlBindings"/>.
/// </summary>
public sealed class ControlsPage : MonoBehaviour
{
    public static ControlsPage? _instance;

    /// <summary>
    /// Filled by Build after the component is added; Refresh looks cells up with TryGetValue, so it
    /// can run before they exist.
    /// </summary>
    public readonly Dictionary<DriveAction, Text> keyTexts = new();
    public readonly Dictionary<DriveAction, Text> padTexts = new();
    public Text? hint;

    /// <summary>The action waiting for a key (or pad button, with <see cref="CapturingPad"/>), or null.</summary>
    public DriveAction? Capturing { get; private set; }
    /// <summary>
    /// Means something only while Capturing is set; Cancel leaves the old value in place.
    /// </summary>
    public bool CapturingPad { get; private set; }
    /// <summary>
    /// Frames in which a capture began and ended; -1 means not yet. _endFrame keeps HoldsKeys true
    /// for the rest of the ending frame, so the Escape that cancels a capture does not also work as
    /// the menu's back key.
    /// </summary>
    long _captureFrame = -1, _endFrame = -1;

    /// <summary>True while the page takes the keys itself (the menu's back key leaves it alone then).</summary>
    public static bool HoldsKeys => _instance.Alive() && _instance!.isActiveAndEnabled
        && (_instance.Capturing != null || _instance._endFrame == Time.frameCount);

    /// <summary>
    /// Matched by position with ControlBindings.Actions: Build reads both with the same index, so
    /// order and length must agree.
    /// </summary>
    public static readonly string[] ActionNames =
    {
        "THROTTLE", "BRAKE / REVERSE", "STEER LEFT", "STEER RIGHT", "HAND BRAKE", "BOOST",
        "GEAR UP", "GEAR DOWN", "BACK ON WHEELS", "RESTART", "POLICE LIGHTS", "CAMERA",
    };

    /// <summary>
    /// Added by the first Pick, then reused; enabled only while a capture runs.
    /// </summary>
    NavigationClaim? _claim;

    protected override void Awake()
    {
        _instance = this;
        ControlBindings.Changed += Refresh;
    }

    protected override void OnDestroy()
    {
        // Without this the event would keep the destroyed page reachable and go on calling its
        // Refresh.
        ControlBindings.Changed -= Refresh;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnEnable()
    {
        Cancel();
        Refresh();
    }

    protected override void OnDisable() => Cancel();

    /// <summary>Starts waiting for a key (or pad button) for <paramref name="action"/>.</summary>
    public void Pick(DriveAction action, bool pad)
    {
        Sound_Manager.Play(m => m.Sound_Button);
        Capturing = action;
        CapturingPad = pad;
        // Update reads input only in later frames, so the Enter or pad press that picked the cell
        // is not bound at once: picked in frame 100, listening from 101.
        _captureFrame = Time.frameCount;
        // Arrows, Space and Enter are keys to bind now, not focus keys.
        if (_claim == null) { _claim = gameObject.AddComponent<NavigationClaim>(); _claim.enabled = false; }
        _claim.everything = true;
        _claim.enabled = true;
        Refresh();
    }

    void Cancel()
    {
        // Only a running capture marks its end; otherwise merely opening the page would make
        // HoldsKeys true for that frame.
        if (Capturing != null) _endFrame = Time.frameCount;
        Capturing = null;
        if (_claim != null) _claim.enabled = false;
    }

    protected override void Update()
    {
        if (Capturing is not DriveAction action || Time.frameCount <= _captureFrame) return;
        // Tested before both scans, so Escape and B cancel in either mode and are never bound.
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) { Cancel(); Refresh(); return; }
        if (CapturingPad)
        {
            // Walks the enum range in order; if two buttons go down in one frame, the lower value
            // wins.
            for (var b = PadButton.A; b <= PadButton.DpadRight; b++)
            {
                if (!Input.GetPadButtonDown(b)) continue;
                // The capture stays open after a refusal, so the player can simply press another
                // button.
                if (ControlBindings.IsReserved(b)) { Say($"{PadName(b)} is kept for going back and pausing"); return; }
                // Ends the capture before binding, so a Refresh raised by the change shows the new
                // button and not "PRESS"; action is a local copy and survives this.
                Cancel();
                ControlBindings.BindPad(action, b);
                return;
            }
            // While a pad button is awaited, keyboard keys other than Escape are ignored.
            return;
        }
        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (ControlBindings.IsReserved(k)) { Say($"{KeyName(k)} is kept for the menus and the window"); return; }
            Cancel();
            ControlBindings.BindKey(action, k);
            return;
        }
    }

    void Say(string s) { if (hint != null) hint.text = s; }

    public void ResetToDefaults()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        // Cancelled first, so the redraw that follows the reset finds no cell waiting.
        Cancel();
        ControlBindings.ResetToDefaults();
    }

    public void Refresh()
    {
        foreach (var a in ControlBindings.Actions)
        {
            bool waiting = Capturing == a;
            if (keyTexts.TryGetValue(a, out var kt))
                kt.text = waiting && !CapturingPad ? "PRESS A KEY" : KeysText(a);
            if (padTexts.TryGetValue(a, out var pt))
                pt.text = waiting && CapturingPad ? "PRESS" : PadText(a);
        }
        // Also replaces a "kept for" message left by Update.
        Say(Capturing != null ? "Press the new key or button; Escape or B cancels" : "Pick a key or pad cell to change it; a key in use moves over");
    }

    public static string KeysText(DriveAction a)
    {
        var keys = ControlBindings.KeysOf(a);
        return keys.Count == 0 ? "-" : string.Join(", ", keys.Select(KeyName));
    }

    public static string PadText(DriveAction a)
    {
        string b = ControlBindings.PadOf(a) == PadButton.None ? "" : PadName(ControlBindings.PadOf(a));
        // Fixed analog inputs, shown beside the bound button: Throttle on A reads "A / RT",
        // without a button "RT"; an action with neither reads "-".
        string analog = a switch { DriveAction.Throttle => "RT", DriveAction.Brake => "LT", DriveAction.SteerLeft or DriveAction.SteerRight => "STICK", _ => "" };
        if (b.Length > 0 && analog.Length > 0) return b + " / " + analog;
        return b.Length > 0 ? b : analog.Length > 0 ? analog : "-";
    }

    public static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(),
        Key.LeftShift => "L-SHIFT", Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL", Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT", Key.RightAlt => "R-ALT",
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.DpadUp => "D-UP", PadButton.DpadDown => "D-DOWN", PadButton.DpadLeft => "D-LEFT", PadButton.DpadRight => "D-RIGHT",
        _ => b.ToString().ToUpperInvariant(),
    };

    // ---- the page

    public static GameObject Build(Transform root, MenuHandler menu)
    {
        var page = UiBuild.Fill(root, "ControlsPage");
        page.AddComponent<PageAnimHandler>();
        UiBuild.Image(page, Color.Black.WithAlpha(0.35f), Sprite.Rect);
        var panel = MenuLook.Panel(page.transform, "ControlsPanel", 0.5f, 0.5f, 0f, -40f, 1200f, 610f);
        MenuLook.Anim(panel.gameObject, TweenHandler.e_EffectType.Scale, 0f, 0.35f);
        var p = panel.transform;
        var c = page.AddComponent<ControlsPage>();

        var ribbon = UiBuild.Box(p, "TitleRibbon", 0.5f, 1f, 0f, 0f, 380f, 78f, MenuLook.Orange, MenuLook.Round(22f, 1.25f));
        ribbon.shadow = 6f;
        ribbon.raycastTarget = false;
        UiBuild.Label(ribbon.transform, "Title", "CONTROLS", 0.5f, 0.5f, 0f, 2f, 360f, 70f, 44, Color.White, bold: true, outline: 3f);
        MenuLook.Button(p, "Btn_ControlsBack", 0f, 1f, 10f, -10f, 84f, 84f, MenuLook.Red, "close", null, () => menu.OnBtnClick("Btn_ControlsBack"));

        // Two columns of six actions: name, keys, pad button.
        for (int i = 0; i < ControlBindings.Actions.Length; i++)
        {
            var a = ControlBindings.Actions[i];
            // Index 7 gives x = 300 and y = 180 - 1 * 60 = 120, the second row on the right. A
            // thirteenth action would land on top of the seventh.
            float x = i < 6 ? -300f : 300f, y = 180f - (i % 6) * 60f;
            UiBuild.Label(p, "Label_" + a, ActionNames[i], 0.5f, 0.5f, x - 175f, y, 230f, 50f, 22, Color.White, bold: true, align: TextAnchor.MiddleLeft);
            var kb = MenuLook.Button(p, "Btn_Key_" + a, 0.5f, 0.5f, x + 50f, y, 200f, 54f, MenuLook.Slate, null, KeysText(a), () => c.Pick(a, pad: false), 20);
            var pb = MenuLook.Button(p, "Btn_Pad_" + a, 0.5f, 0.5f, x + 220f, y, 130f, 54f, MenuLook.Blue, null, PadText(a), () => c.Pick(a, pad: true), 18);
            if (i == 0) kb.focusFirst = true;
            c.keyTexts[a] = kb.GetComponentInChildren<Text>()!;
            c.padTexts[a] = pb.GetComponentInChildren<Text>()!;
        }
        c.hint = UiBuild.Label(p, "Hint", "", 0.5f, 0f, 0f, 118f, 1100f, 36f, 22, MenuLook.Dim);
        MenuLook.Button(p, "Btn_ControlsReset", 0.5f, 0f, 0f, 58f, 360f, 66f, MenuLook.Orange, null, "RESET TO DEFAULTS", c.ResetToDefaults, 26);
        // Handed back hidden; OnEnable fills in the hint and current bindings when the page is
        // shown.
        page.SetActive(false);
        return page;
    }
}
