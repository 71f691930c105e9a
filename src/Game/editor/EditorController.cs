/*
 * Turns keyboard, pad and pointer input into edits of the document held by EditorSession, and
 * draws that document back into the panels, the strip, the timeline and the 3D marks. Update polls
 * the proof task, then hands the input to the text being typed, to Back, or to the shortcuts,
 * fields, strip and pointer, and ends with Refresh, Rebuild and the autosave. Refresh redraws only
 * when the revision, selection, palette tab or proof differs from what was last shown, so code
 * that changes anything else visible sets _shownRevision to -1. Rebuild makes the 3D level anew
 * when the document's revision has moved and no drag is running. A proof runs as a task on the
 * content captured at its start, and counts as passed only while that content still equals the
 * document's. Opening a level, starting a new one and going back pass through AfterAsking, which
 * puts a question first when there are unsaved changes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Runs the editor: the keys, the pointer in the 3D view, the palette, the property panel, the
/// strip, the dialogs, riding, proving and saving. The document and the selection live in
/// <see cref="EditorSession"/>; this only shows them and turns input into edits.
/// </summary>
public sealed class EditorController : MonoBehaviour
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy only if it still points at this object, so a newer
    /// editor that has already taken the place is not wiped by an older one going away.
    /// </summary>
    public static EditorController? Instance { get; private set; }

    /// <summary>
    /// Nothing in this class assigns these objects, and Start already uses the camera, the panels
    /// and the level root, so they must be filled in before Start runs.
    /// </summary>
    public EditorCamera Camera = null!;
    public GameObject LevelRoot = null!, Markers = null!, Scenery = null!;
    public Light Sun = null!;
    /// <summary>
    /// The look whose scenery is standing. Start copies it from the document without dressing
    /// anything, so Rebuild calls Dress only when the look differs from the one the scene opened
    /// with.
    /// </summary>
    int _dressedLook = -1;
    public EditorUi Ui = null!;

    /// <summary>0 pieces, 1 items, 2 obstacles.</summary>
    public static int PaletteTab { get => EditorSession.PaletteTab; set => EditorSession.PaletteTab = value; }
    /// <summary>
    /// PickRadius is a distance in the world, measured on the deck from the picked point.
    /// DragStartPixels is how far the pointer must travel on screen before a press becomes a drag,
    /// so a click with a slight tremble only selects.
    /// </summary>
    public const float PickRadius = 4f, DragStartPixels = 4f;

    /// <summary>
    /// Read through the session each time and not kept, because Replace puts another document
    /// there. It must be present for as long as the editor handles input.
    /// </summary>
    EditorSceneDoc Doc => EditorSession.Doc!;
    /// <summary>
    /// What the level and the panels last showed. The starting values match no real state, so the
    /// first comparison fails; piece and item start at -2 because -1 already means that no item is
    /// selected.
    /// </summary>
    int _builtRevision = -1, _shownRevision = -1, _shownPiece = -2, _shownItem = -2, _shownTab = -1;
    string _shownProof = "";
    /// <summary>
    /// Index of the piece in the first strip slot: slot k shows piece _stripFirst + k.
    /// </summary>
    int _stripFirst;
    /// <summary>
    /// The fields of the selected piece or item as last fetched by ShowFields or ShowFieldsOnly.
    /// Presses and steps look their row up here, so it has to match what is on the screen.
    /// </summary>
    List<EditorFieldView> _fields = new();
    /// <summary>
    /// Index in _fields of the topmost row. Rows count from the top of the panel, so the field in
    /// row r is _fields[_fieldFirst + r], and that sum must be checked against the list's length.
    /// </summary>
    int _fieldFirst;
    // Typing into a field: its row (or TypingName for the save dialog's name), the text so far.
    const int TypingNone = -1, TypingName = -2;
    int _typingRow = TypingNone;
    /// <summary>
    /// The frame in which typing began; TypeKeys ignores input until a later one.
    /// </summary>
    long _typingFrom;
    string _typed = "";
    string _saveName = "";
    string _message = "";
    // The pointer in the view.
    bool _pressInView, _dragging;
    /// <summary>
    /// The item under the press, or -1 when the press hit a piece or nothing. Only a value of 0 or
    /// more can become a drag.
    /// </summary>
    int _dragItem = -1;
    Vector2 _pressAt;
    TrackPath? _pickPath;
    // The focus, kept while a modifier lends the arrows to the camera or the selection.
    Button? _lastFocus;
    /// <summary>
    /// Whether the last Update found the focus suspended. Update needs the change from true to
    /// false to know when to give the focus back.
    /// </summary>
    bool _wasSuspended;
    /// <summary>
    /// How long the step key has been held and at what held time the next repeat is due, both in
    /// seconds.
    /// </summary>
    float _stepHeld, _stepNext;
    /// <summary>
    /// Set while a proof runs and until PollProof has taken its result; null otherwise.
    /// </summary>
    Task<EditorProofView>? _proofTask;
    CancellationTokenSource? _proofCancel;
    /// <summary>
    /// The content the running proof was started with. It is stamped on the result, so that later
    /// edits can be told from what was proven.
    /// </summary>
    string _proofJson = "";
    int _proofRevision;

    // 3D marks
    readonly List<GameObject> _pieceMarks = new();
    /// <summary>
    /// Mark objects are pooled: they are made on demand, moved on each redraw and hidden when fewer
    /// are needed.
    /// </summary>
    readonly List<GameObject> _problemMarks = new();
    GameObject? _itemMark, _failMark;

    public bool Typing => _typingRow != TypingNone;
    public bool DialogOpen => Ui.Restore.activeSelf || Ui.Confirm.activeSelf || Ui.SaveDialog.activeSelf || Ui.OpenDialog.activeSelf;
    public string StatusText => Ui.Status.text;

    /// <summary>
    /// Letters and arrows typed into a field or used in a dialog must not move the camera as well.
    /// </summary>
    public bool CameraKeysFree() => !Typing && !DialogOpen;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Undoes only what this object set up. The session is reset only after Leave; when the scene
    /// goes for a ride, _left is still false, so the document and the selection are there on
    /// return.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        // Delegates are equal when both target and method match, so a handler installed by another
        // editor object stays in place.
        if (UIFocus.suspendWhen == Suspended) UIFocus.suspendWhen = null;
        if (_left) EditorSession.Reset();
        // A proof still running finishes for nobody; its result would be for a scene that is gone.
        if (_proofTask != null && !_proofTask.IsCompleted) { _proofCancel?.Cancel(); EditorSession.Proof = null; }
    }

    /// <summary>
    /// The order matters: the selection is clamped before anything reads it, the level is built
    /// before the camera frames it, and Refresh settles _stripFirst before the slot to focus is
    /// worked out from it.
    /// </summary>
    protected override void Start()
    {
        UIFocus.suspendWhen = Suspended;
        ClampSelection();
        _dressedLook = Doc.Look;
        Rebuild();
        // The camera is framed only the first time. After a ride CameraSet is still true, and the
        // view returns as the player left it.
        if (!EditorSession.CameraSet) { FrameSelection(); EditorSession.CameraSet = true; }
        Camera.Apply();
        // A proof that was running when the scene went (a ride) is started again only by the player.
        if (EditorSession.Proof is { Running: true }) EditorSession.Proof = null;
        Refresh(force: true);
        UIFocus.Prefer(Ui.Slots[Math.Clamp(EditorSession.SelectedPiece - _stripFirst, 0, EditorScene.StripSlots - 1)]);
        Log.Info($"---- editor: \"{Doc.Name}\", {Doc.PieceCount} pieces, {Doc.ItemCount} items");
        if (!EditorSession.AutosaveSettled) OfferAutosave();
    }

    // While a modifier or a shoulder button is held the arrows and the stick belong to the editor.
    bool Suspended()
    {
        // Inside a dialog the arrows must keep moving between its buttons, so an open dialog wins
        // over a held modifier and over typing.
        if (DialogOpen) return false;
        return Typing || Mod(Key.LeftControl, Key.RightControl) || Mod(Key.LeftAlt, Key.RightAlt) || Mod(Key.LeftShift, Key.RightShift)
            || Input.GetPadButton(PadButton.LB) || Input.GetPadButton(PadButton.RB);
    }

    static bool Mod(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b);

    protected override void Update()
    {
        // Leave only asks for the scene change, so this object may still be updated afterwards; it
        // must not take input or autosave then.
        if (_left) return;
        // Hand the focus back where it was once the modifier is let go.
        bool suspended = UIFocus.suspendWhen == Suspended && Suspended();
        // The focus is given back only on the frame the modifier is let go, and only to a button
        // that still exists and is active. While suspended _lastFocus is left alone, so it keeps
        // the place to return to.
        if (_wasSuspended && !suspended && !Typing && _lastFocus.Alive() && _lastFocus.isActiveAndEnabled) UIFocus.Focus(_lastFocus);
        else if (!suspended && UIFocus.Current != null) _lastFocus = UIFocus.Current;
        _wasSuspended = suspended;

        // Polled before the early returns below, so a finished proof is taken in even while the
        // player types or presses Back.
        PollProof();
        // Typing takes the whole keyboard: a letter must not also run a shortcut, and Back ends
        // the typing instead of closing a dialog. The rebuild and the autosave wait until it is
        // over.
        if (Typing) { TypeKeys(); Refresh(); return; }

        // One press undoes one thing, the innermost first: an open dialog, then a drag, and only
        // then the editor itself. Returning afterwards keeps the same press from reaching the code
        // below.
        if (Input.BackKeyDown)
        {
            if (Ui.Restore.activeSelf) OnRestoreCancel();
            else if (Ui.Confirm.activeSelf) OnConfirmCancel();
            else if (Ui.SaveDialog.activeSelf) OnSaveCancel();
            else if (Ui.OpenDialog.activeSelf) OnOpenCancel();
            else if (_dragging) CancelDrag();
            else OnBack();
            Refresh();
            return;
        }
        if (!DialogOpen)
        {
            ShortcutKeys();
            FieldKeys();
            StripKeys();
            PointerInView();
        }
        Refresh();
        // A rebuild on every pointer move would be wasted work, so it waits for the drag to end.
        // Rebuild resets _shownRevision, which makes the next frame's Refresh draw the panels
        // again.
        if (!_dragging && _builtRevision != Doc.Revision) Rebuild();
        // Autosaving waits until the question about the earlier run's work is answered, and stops
        // once Leave has run.
        if (EditorSession.AutosaveSettled && !_left) EditorAutosave.Tick(Doc, _dragging);
    }

    // ---------------------------------------------------------------- unsaved work of an earlier run

    EditorAutosave.Kept? _kept;

    /// <summary>
    /// With nothing kept the matter is settled at once and autosaving may start. Otherwise
    /// AutosaveSettled stays false until the player answers, which holds back both the ticks in
    /// Update and the delete in Leave.
    /// </summary>
    void OfferAutosave()
    {
        _kept = EditorAutosave.Read();
        if (_kept == null) { EditorSession.AutosaveSettled = true; return; }
        Ui.RestoreText.text = $"\"{_kept.Name}\"{(_kept.File != null ? $" ({_kept.File}.json)" : "")} had changes that were not saved when the game closed.\nRESTORE opens them; DISCARD throws them away.";
        Ui.Restore.SetActive(true);
        UIFocus.Focus(Ui.RestoreRestore);
        Log.Info($"---- editor: unsaved work of \"{_kept.Name}\" found; asking whether to restore it");
    }

    /// <summary>
    /// The answer counts as given before the kept text is known to be readable. If nothing was kept
    /// or it does not parse, the dialog just closes and the document already open stays.
    /// </summary>
    public void OnRestore()
    {
        var kept = _kept;
        var doc = kept == null ? null : EditorSceneDoc.FromJson(kept.Json, out _);
        Ui.Restore.SetActive(false);
        EditorSession.AutosaveSettled = true;
        _kept = null;
        if (doc == null) return;
        doc.FileName = kept!.File;
        // Restored work is unsaved work until the player saves it.
        doc.SavedRevision = int.MinValue;
        Replace(doc, $"restored the unsaved work on {doc.Name}");
        Log.Info($"---- editor: restored the unsaved work of \"{doc.Name}\"");
    }

    /// <summary>Throws the earlier run's work away; the editor goes on with what it opened.</summary>
    public void OnRestoreDiscard()
    {
        Ui.Restore.SetActive(false);
        EditorSession.AutosaveSettled = true;
        _kept = null;
        EditorAutosave.Delete();
        Log.Info("---- editor: the unsaved work of the last run was thrown away");
        UIFocus.Focus(Ui.Slots[0]);
    }

    /// <summary>Not now: the work stays in its file (asked again next time) and the editor is left untouched.</summary>
    public void OnRestoreCancel()
    {
        // AutosaveSettled is deliberately left false here: Leave deletes the kept work when it is
        // true.
        Ui.Restore.SetActive(false);
        _kept = null;
        Log.Info("---- editor: the unsaved work of the last run is kept for later");
        Leave();
    }

    // ---------------------------------------------------------------- keys

    void ShortcutKeys()
    {
        // The keyboard tests form one chain, so at most one of them acts per frame and the earlier
        // one wins. The pad buttons below are tested on their own and can act in the same frame.
        bool ctrl = Mod(Key.LeftControl, Key.RightControl), shift = Mod(Key.LeftShift, Key.RightShift);
        if (ctrl && Input.GetKeyDown(Key.Z)) { if (shift) OnRedo(); else OnUndo(); }
        else if (ctrl && Input.GetKeyDown(Key.Y)) OnRedo();
        else if (ctrl && Input.GetKeyDown(Key.D)) OnDuplicate();
        else if (ctrl && Input.GetKeyDown(Key.S)) OnSaveDialog();
        else if (ctrl && Input.GetKeyDown(Key.O)) OnOpenDialog();
        else if (Input.GetKeyDown(Key.Delete)) OnDelete();
        else if (Input.GetKeyDown(Key.F5)) { if (shift) OnRideHere(); else OnRide(); }
        else if (Input.GetKeyDown(Key.F6)) OnProve();
        else if (Input.GetKeyDown(Key.F1)) Say("");
        else if (!ctrl && Input.GetKeyDown(Key.F)) FrameSelection();
        else if (Input.GetKeyDown(Key.Tab)) SelectNextItem(shift ? -1 : 1);
        else if (ctrl && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)))
        {
            // Ctrl with an arrow walks the selection and Ctrl+Shift moves the piece itself. If
            // both arrows go down in one frame, left wins.
            int d = Input.GetKeyDown(Key.Left) ? -1 : 1;
            if (shift) OnMovePiece(d); else SelectPiece(EditorSession.SelectedPiece + d);
        }
        else if (shift && !ctrl && EditorSession.SelectedItem >= 0 && FocusedRow() < 0 && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down)))
        {
            // Nudges the selected item by 1 m along the track or 0.5 m across it. This branch is
            // reached only when no field row has the focus, because there Shift+arrows means a
            // tenfold step of the field.
            int i = EditorSession.SelectedItem;
            float at = Doc.ItemAt(i), off = Doc.ItemOffset(i);
            if (Input.GetKeyDown(Key.Left)) at -= 1f;
            if (Input.GetKeyDown(Key.Right)) at += 1f;
            if (Input.GetKeyDown(Key.Up)) off -= 0.5f;
            if (Input.GetKeyDown(Key.Down)) off += 0.5f;
            // The station is kept from going below the start of the track; the offset is passed on
            // without a limit here.
            Doc.MoveItem(i, MathF.Max(0f, at), off, Doc.ItemHeight(i));
        }
        if (Input.GetPadButtonDown(PadButton.X)) OnUndo();
        if (Input.GetPadButtonDown(PadButton.Y)) FrameSelection();
        if (Input.GetPadButtonDown(PadButton.Start)) OnRide();
        if (Input.GetPadButtonDown(PadButton.Back)) SelectNextItem(1);
    }

    /// <summary>Left and right change the focused field by its step (Shift: ten steps), repeating while held.</summary>
    void FieldKeys()
    {
        int row = FocusedRow();
        Ui.FieldClaim.enabled = row >= 0;
        if (row < 0) { _stepHeld = 0f; return; }
        // Holding both directions gives 0, which counts as holding neither and restarts the
        // repeat.
        int dir = (Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.DpadRight) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.DpadLeft) ? 1 : 0);
        bool pressed = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.DpadRight);
        if (dir == 0) { _stepHeld = 0f; return; }
        // The press itself steps at once. If the key stays down, repeats are due at 0.40 s, 0.48
        // s, 0.56 s and so on, with at most one step per frame.
        if (pressed) { _stepHeld = 0f; _stepNext = 0.4f; OnFieldStep(row, dir); return; }
        // Unscaled time keeps the repeat rate the same whatever the game's time scale is.
        _stepHeld += Time.unscaledDeltaTime;
        if (_stepHeld >= _stepNext) { _stepNext += 0.08f; OnFieldStep(row, dir); }
    }

    /// <summary>
    /// Gives the row on the screen that holds the focus, or -1; add _fieldFirst to get the index in
    /// _fields.
    /// </summary>
    int FocusedRow()
    {
        // While Shift is held the focus rests; the field it rested on still takes Shift+arrows.
        var f = UIFocus.Current ?? (_wasSuspended ? _lastFocus : null);
        if (f == null) return -1;
        for (int i = 0; i < EditorScene.FieldRows; i++) if (ReferenceEquals(Ui.FieldValue[i], f)) return i;
        return -1;
    }

    /// <summary>At either end of the strip the arrows scroll it on.</summary>
    void StripKeys()
    {
        var f = UIFocus.Current;
        if (f == null) return;
        bool left = Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft);
        bool right = Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight);
        if (left && ReferenceEquals(f, Ui.Slots[0]) && _stripFirst > 0) { _stripFirst--; _shownRevision = -1; }
        if (right && ReferenceEquals(f, Ui.Slots[^1]) && _stripFirst + EditorScene.StripSlots < Doc.PieceCount) { _stripFirst++; _shownRevision = -1; }
    }

    /// <summary>
    /// Collects key presses into _typed, one frame at a time. Nothing reaches the document until
    /// StopTyping commits it.
    /// </summary>
    void TypeKeys()
    {
        // The key that opened the field is still going down in this frame. Without the wait, an
        // Enter that started the typing would also end it.
        if (Time.frameCount <= _typingFrom) return;
        if (Input.BackKeyDown) { StopTyping(commit: false); return; }
        if (Input.GetKeyDown(Key.Enter)) { StopTyping(commit: true); return; }
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        // Names, ids and tags take letters; numbers take digits, '-' and '.'.
        bool name = _typingRow == TypingName || _typingWords;
        // Relies on the digit keys having consecutive values, as the loop over A to Z below does
        // for the letters.
        for (int d = 0; d <= 9; d++) if (Input.GetKeyDown(Key.Alpha0 + d)) _typed += (char)('0' + d);
        // A minus is accepted anywhere in a number, and so is a second period. Text such as "1-2"
        // is refused only when StopTyping parses it.
        if (Input.GetKeyDown(Key.Minus)) _typed += name ? (Mod(Key.LeftShift, Key.RightShift) ? "_" : "-") : "-";
        if (!name && Input.GetKeyDown(Key.Period)) _typed += ".";
        if (name)
        {
            bool shift = Mod(Key.LeftShift, Key.RightShift);
            for (var k = Key.A; k <= Key.Z; k++)
                if (Input.GetKeyDown(k)) _typed += (char)((shift ? 'A' : 'a') + (k - Key.A));
            if (Input.GetKeyDown(Key.Space)) _typed += " ";
            if (_typed.Length > 64) _typed = _typed[..64];
        }
        else if (_typed.Length > 12) _typed = _typed[..12];
        ShowTyping();
    }

    /// <summary>
    /// True while a text field is typed, false for a number. It decides which keys TypeKeys accepts
    /// and whether StopTyping parses the result; the save dialog's name is known by TypingName
    /// instead.
    /// </summary>
    bool _typingWords;

    /// <summary>
    /// The text given is where the typing starts: an empty string makes the player type the value
    /// afresh, while the present value lets it be edited from its end.
    /// </summary>
    void StartTyping(int row, string text, bool words = false)
    {
        _typingWords = words;
        _typingRow = row;
        _typed = text;
        _typingFrom = Time.frameCount;
        Ui.TypingClaim.enabled = true;
        ShowTyping();
    }

    void ShowTyping()
    {
        var t = _typingRow == TypingName ? Ui.SaveName : _typingRow >= 0 ? Ui.FieldText[_typingRow] : null;
        // The underscore is a drawn caret and never part of _typed.
        if (t != null) t.text = _typed + "_";
    }

    /// <summary>
    /// Ends the typing and, on commit, passes the text on. _typingRow is cleared before anything is
    /// redrawn, because ShowFields leaves the row being typed alone and would otherwise go on
    /// showing the caret text.
    /// </summary>
    void StopTyping(bool commit)
    {
        int row = _typingRow;
        _typingRow = TypingNone;
        Ui.TypingClaim.enabled = false;
        if (row == TypingName)
        {
            // On cancel _saveName keeps its former value, and the dialog drawn below shows that
            // one again.
            if (commit) _saveName = _typed.Trim();
            // The name typed is the level's name too (what MY LEVELS shows): an edit like any other.
            if (commit && _saveName.Length > 0 && _saveName != Doc.Name && CustomLevels.CheckName(_saveName) == null) Doc.Editor.SetName(_saveName);
            ShowSaveDialog();
            UIFocus.Focus(Ui.SaveNameButton);
            return;
        }
        if (commit && row >= 0 && _fieldFirst + row < _fields.Count && _typingWords)
            SetField(_fields[_fieldFirst + row], _typed.Trim());
        else if (commit && row >= 0 && _fieldFirst + row < _fields.Count)
        {
            var f = _fields[_fieldFirst + row];
            // The invariant culture makes the period the decimal sign on every system. Empty text,
            // "-" or "1.2.3" does not parse, and the field keeps its value with a message to say
            // so.
            if (float.TryParse(_typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
            {
                // Out-of-range input is pulled to the nearest limit and not refused. For an Int
                // field the result is then rounded, so 2.6 becomes 3 when the limits allow it.
                v = Math.Clamp(v, f.Min, f.Max);
                if (f.Kind == EditorValueKind.Int) v = MathF.Round(v);
                SetField(f, EditorSceneDoc.F(v));
            }
            else Say($"\"{_typed}\" is not a number; {f.Name} is unchanged");
        }
        // Forces a redraw even if the document did not change, because the row still shows the
        // typed text and its caret.
        _shownRevision = -1;
        Refresh();
        if (row >= 0) UIFocus.Focus(Ui.FieldValue[row]);
    }

    // ---------------------------------------------------------------- the pointer in the view

    void PointerInView()
    {
        var mouse = Input.mousePosition;
        // A press that begins over a panel belongs to that panel. It leaves _pressInView false, so
        // dragging from there into the view does nothing.
        if (Input.GetMouseButtonDown(0) && !UIEventSystem.IsPointerOverUI)
        {
            _pressInView = true;
            _pressAt = mouse;
            // The path is captured at the press and used until the next one, so the station under
            // the pointer is worked out from the same track for the whole drag.
            _pickPath = Doc.View.Path;
            _dragItem = -1;
            if (Pick(mouse, out float s, out float offset, out var point))
            {
                // Items win over the piece beneath them. An item becomes a candidate for dragging,
                // while a piece is only selected and the camera stays put, so the view does not
                // jump under the pointer.
                int item = ItemNear(point);
                if (item >= 0) { SelectItem(item); _dragItem = item; }
                else SelectPiece(Doc.PieceAtStation(s), moveCamera: false);
            }
        }
        if (_pressInView && Input.GetMouseButton(0) && _dragItem >= 0)
        {
            // BeginDrag waits for the threshold, so a plain click never opens a drag on the
            // document.
            if (!_dragging && Vector2.Distance(mouse, _pressAt) >= DragStartPixels) { _dragging = true; Doc.BeginDrag(); }
            if (_dragging && Pick(mouse, out float s, out float offset, out _))
            {
                // Both values snap to half metres: 12.3 doubled is 24.6, rounds to 25 and gives
                // 12.5.
                float at = MathF.Round(s * 2f) / 2f, off = MathF.Round(offset * 2f) / 2f;
                // Compared with the snapped place the item already has, so that moves of the
                // pointer within the same half metre make no edit.
                if (MathF.Abs(at - Doc.ItemAt(_dragItem)) > 0.01f || MathF.Abs(off - Doc.ItemOffset(_dragItem)) > 0.01f)
                    Doc.MoveItem(_dragItem, at, off, Doc.ItemHeight(_dragItem));
                PlaceItemMark();
            }
        }
        // The release is taken wherever the pointer is, over a panel too; otherwise a drag that
        // ended there would stay open.
        if (Input.GetMouseButtonUp(0))
        {
            if (_dragging)
            {
                Doc.EndDrag();
                _dragging = false;
                Say("moved " + ItemTitle(_dragItem));
                Log.Info($"---- editor: dragged {ItemTitle(_dragItem)}");
            }
            _pressInView = false;
            _dragItem = -1;
        }
    }

    void CancelDrag()
    {
        // The drag must be closed on the document before the undo takes the item back.
        Doc.EndDrag();
        _dragging = false;
        // The button is usually still down here. With _pressInView false it cannot start the drag
        // again, although _dragItem stays set until the release.
        _pressInView = false;
        if (Doc.CanUndo) Doc.Undo();
    }

    /// <summary>
    /// Where the ray under the pointer meets the track: the station whose centre line passes
    /// nearest the ray (as seen from the camera), and the offset where the ray meets that deck's height.
    /// </summary>
    public bool Pick(Vector2 pixel, out float station, out float offset, out Vector3 point)
    {
        // The three results mean something only when the method returns true: after a miss,
        // station may already hold one of the samples tried below.
        station = 0f; offset = 0f; point = default;
        var path = _pickPath ?? Doc.View.Path;
        if (path.Length <= 0f) return false;
        var (o, dir) = Camera.Ray(pixel);
        float best = float.MaxValue;
        // Tries the centre line at every whole metre. This only finds the right stretch of track;
        // the exact station comes from StationAt further down.
        for (float s = 0f; s <= path.Length; s += 1f)
        {
            var p = path.At(s).Position;
            float t = Vector3.Dot(p - o, dir);
            // Skips points behind the camera and those almost at it, which also keeps the division
            // by t below well away from zero.
            if (t <= 0.5f) continue;
            // Dividing the miss by the distance compares points as they look from the camera. A
            // point 3 m off the ray at 30 m scores 0.1 and beats one 2 m off at 5 m, which scores
            // 0.4.
            float d = Vector3.Distance(o + dir * t, p) / t;
            if (d < best) { best = d; station = s; }
        }
        // A miss of 0.35 per unit of distance is an angle of about 19 degrees; beyond it the
        // pointer counts as being off the track.
        if (best > 0.35f) return false;
        var pose = path.At(station);
        var hit = pose.Position;
        // Meets the ray with the level plane at the deck's height. A ray that is almost level
        // would meet it very far away or not at all, so the point on the centre line stands in
        // that case.
        if (MathF.Abs(dir.Y) > 1e-3f)
        {
            float t = (pose.Position.Y - o.Y) / dir.Y;
            if (t > 0f) hit = o + dir * t;
        }
        station = Doc.StationAt(hit);
        pose = path.At(station);
        // The signed distance along the track's right-hand direction, held within 30 m to either
        // side. The point returned is built from this limited offset, so it can differ from where
        // the ray hit.
        offset = Math.Clamp(Vector3.Dot(hit - pose.Position, pose.Right), -30f, 30f);
        point = pose.Position + pose.Right * offset;
        return true;
    }

    /// <summary>
    /// Finds the item nearest to the point, or -1 when none is closer than PickRadius. Items are
    /// measured at height 0, so a raised item is picked at its foot on the deck; of two equally
    /// near, the lower index wins.
    /// </summary>
    int ItemNear(Vector3 point)
    {
        var path = _pickPath ?? Doc.View.Path;
        int best = -1;
        float bestD = PickRadius;
        for (int i = 0; i < Doc.ItemCount; i++)
        {
            var p = path.Point(Doc.ItemAt(i), Doc.ItemOffset(i), 0f);
            float d = Vector3.Distance(p, point);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    // ---------------------------------------------------------------- selection

    void ClampSelection()
    {
        // A piece index past the end falls back to the last piece, and to 0 for an empty list. An
        // item index past the end becomes no selection instead, so that the next edit does not
        // land on some other item.
        EditorSession.SelectedPiece = Math.Clamp(EditorSession.SelectedPiece, 0, Math.Max(0, Doc.PieceCount - 1));
        if (EditorSession.SelectedItem >= Doc.ItemCount) EditorSession.SelectedItem = -1;
    }

    /// <summary>
    /// Selecting a piece always drops the selected item, since SetField, OnDelete and OnDuplicate
    /// prefer an item whenever one is selected.
    /// </summary>
    public void SelectPiece(int i, bool moveCamera = true)
    {
        EditorSession.SelectedPiece = Math.Clamp(i, 0, Math.Max(0, Doc.PieceCount - 1));
        EditorSession.SelectedItem = -1;
        if (moveCamera) LookAtSelection(keepDistance: true);
        // On the strip the focus goes along with the selection.
        var f = _lastFocus;
        if (f != null && Array.IndexOf(Ui.Slots, f) >= 0)
        {
            // Refresh may scroll the strip to bring the selected piece into view, so it has to run
            // before the slot is worked out from _stripFirst.
            Refresh();
            var slot = Ui.Slots[Math.Clamp(EditorSession.SelectedPiece - _stripFirst, 0, EditorScene.StripSlots - 1)];
            _lastFocus = slot;
            // With no current focus, as under a held modifier, only _lastFocus is changed and
            // Update gives that slot the focus later.
            if (UIFocus.Current != null) UIFocus.Focus(slot);
        }
    }

    /// <summary>
    /// Also selects the piece the item stands on, so the strip and the timeline follow. An index
    /// out of range clears the item and leaves the piece as it was.
    /// </summary>
    public void SelectItem(int i)
    {
        if (i < 0 || i >= Doc.ItemCount) { EditorSession.SelectedItem = -1; return; }
        EditorSession.SelectedItem = i;
        EditorSession.SelectedPiece = Doc.PieceAtStation(Doc.ItemAt(i));
    }

    /// <summary>Tab walks the items in track order.</summary>
    void SelectNextItem(int dir)
    {
        if (Doc.ItemCount == 0) return;
        // Items at the same station are ordered by index to keep the walk steady. Items at 30, 10
        // and 20 m give the order 1, 2, 0, so going forward from item 2 reaches item 0 and then
        // wraps round to item 1.
        var order = Enumerable.Range(0, Doc.ItemCount).OrderBy(Doc.ItemAt).ThenBy(i => i).ToList();
        int at = order.IndexOf(EditorSession.SelectedItem);
        // With no item selected, going forward starts at the first item on the track and going
        // backward at the last. Adding the count keeps the remainder from turning negative.
        int next = at < 0 ? (dir > 0 ? 0 : order.Count - 1) : (at + dir + order.Count) % order.Count;
        SelectItem(order[next]);
        LookAtSelection(keepDistance: true);
    }

    /// <summary>
    /// With keepDistance only the point looked at moves; without it Camera.Frame is given the size
    /// of the selection as well.
    /// </summary>
    void LookAtSelection(bool keepDistance)
    {
        var (point, size) = SelectionSpot();
        if (keepDistance) { EditorSession.CamFocus = point; Camera.Apply(); }
        else Camera.Frame(point, size);
    }

    public void FrameSelection()
    {
        var d = Doc.View;
        if (!EditorSession.CameraSet)
        {
            // Only for a camera not yet placed: it looks along the track from 35 degrees to one
            // side and 30 degrees of pitch. Later calls keep the angles the player chose.
            var pose = d.Path.At(Doc.PieceStart(EditorSession.SelectedPiece));
            EditorSession.CamYaw = pose.Yaw + 35f;
            EditorSession.CamPitch = 30f;
        }
        LookAtSelection(keepDistance: false);
    }

    (Vector3 point, float size) SelectionSpot()
    {
        var d = Doc.View;
        if (EditorSession.SelectedItem >= 0)
        {
            int i = EditorSession.SelectedItem;
            return (d.Path.Point(Doc.ItemAt(i), Doc.ItemOffset(i), Doc.ItemHeight(i)), 14f);
        }
        // A piece may have no segment on the path; the start of the track is then shown with a
        // fixed size.
        var seg = d.Path.SegmentOfPiece(EditorSession.SelectedPiece);
        if (seg == null) return (d.Path.Point(0f), 40f);
        // The middle of the piece, with a size of at least 16 so that a short piece is not framed
        // too closely.
        return (d.Path.Point((seg.S0 + seg.S1) * 0.5f), MathF.Max(16f, seg.Length));
    }

    // ---------------------------------------------------------------- the panels' actions

    public void OnTab(int tab) { PaletteTab = Math.Clamp(tab, 0, 2); Refresh(); }

    /// <summary>
    /// Any tab other than 0 or 1 gives the obstacles; OnTab keeps the number within 0 to 2.
    /// </summary>
    static string[] PaletteKinds(int tab) => tab switch
    {
        0 => EditorSceneDoc.PieceKinds,
        1 => EditorSceneDoc.ItemKinds,
        _ => EditorSceneDoc.ObstacleKinds,
    };

    public void OnPalette(int row)
    {
        var kinds = PaletteKinds(PaletteTab);
        if (row < 0 || row >= kinds.Length) return;
        string kind = kinds[row];
        if (PaletteTab == 0)
        {
            // The new piece goes in directly behind the selected one and is selected in turn, so
            // repeated presses lay pieces one after another.
            int at = EditorSession.SelectedPiece + 1;
            Doc.AddPiece(at, kind);
            SelectPiece(at, moveCamera: false);
            Say($"added a {kind} after piece {at - 1}");
            return;
        }
        // Items go where the camera looks, on the track.
        float s = Doc.StationAt(EditorSession.CamFocus);
        // The item starts on the centre line at height 0. The index that AddItem returns is used
        // for the selection, not an assumed place at the end of the list.
        int item = Doc.AddItem(kind, s, 0f, 0f);
        SelectItem(item);
        Say($"added {kind} at {EditorSceneDoc.F(s)} m; drag it or set its fields");
    }

    /// <summary>A point of the bar under the strip, 0..1 of the track: the nearest item within 1 % of it, else the piece there.</summary>
    public void OnTimeline(float fraction)
    {
        // A length of at least 1 keeps the arithmetic meaningful on an empty track. On a 600 m
        // track the search below reaches just under 6 m to either side of the point pressed.
        float length = MathF.Max(1f, Doc.View.Path.Length), s = fraction * length;
        int best = -1;
        float bestD = length * 0.01f;
        for (int i = 0; i < Doc.ItemCount; i++)
        {
            float d = MathF.Abs(Doc.ItemAt(i) - s);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best >= 0) SelectItem(best); else SelectPiece(Doc.PieceAtStation(s), moveCamera: false);
        LookAtSelection(keepDistance: true);
    }

    public void OnSlot(int slot)
    {
        int i = _stripFirst + slot;
        if (i < 0 || i >= Doc.PieceCount) return;
        SelectPiece(i);
    }

    public void OnFieldPress(int row)
    {
        int i = _fieldFirst + row;
        if (i < 0 || i >= _fields.Count) return;
        var f = _fields[i];
        switch (f.Kind)
        {
            case EditorValueKind.Bool: SetField(f, f.Value == "true" ? "false" : "true"); break;
            case EditorValueKind.Choice: OnFieldStep(row, 1); break;
            case EditorValueKind.Text:
                // A read-only text field is either the camera points, which are refused here, or a
                // list, which can still be typed as plain words.
                if (f.ReadOnly && f.Name == "camPoints") { Say("camera points are set in the level file"); break; }
                // A list of piece ids is typed with spaces between them.
                StartTyping(row, f.ReadOnly ? string.Join(" ", ListWords(f.Value)) : f.Value, words: true);
                break;
            // The pad has no digits to type: its D-pad steps the number.
            default:
                // On the pad the same button that presses the row would start typing with no way
                // to enter digits, so only a hint is shown.
                if (Input.GetPadButtonDown(PadButton.A)) { Say("D-pad left / right changes " + f.Name); break; }
                // A number starts empty, so the digits typed replace the old value instead of
                // being added to it.
                StartTyping(row, "");
                break;
        }
    }

    /// <summary>
    /// Turns a JSON list into its bare words: ["p1","p2"] gives p1 and p2. Spaces separate words
    /// too, so an entry that contains one comes out as two.
    /// </summary>
    static IEnumerable<string> ListWords(string json)
        => json.Split(new[] { '[', ']', ',', '"', ' ' }, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Changes the field in a row by one step up (1) or down (-1). A Bool flips whichever way it
    /// goes, and a Text field has no case here and stays as it is.
    /// </summary>
    public void OnFieldStep(int row, int dir)
    {
        int i = _fieldFirst + row;
        if (i < 0 || i >= _fields.Count) return;
        var f = _fields[i];
        switch (f.Kind)
        {
            case EditorValueKind.Bool: SetField(f, f.Value == "true" ? "false" : "true"); break;
            case EditorValueKind.Choice:
            {
                if (f.Choices.Length == 0) return;
                int k = Array.IndexOf(f.Choices, f.Value);
                // Goes round at both ends: with three choices, a step back from index 0 gives -1,
                // which the double remainder turns into 2. A value that is not among the choices
                // becomes the first one.
                SetField(f, f.Choices[((k < 0 ? 0 : k + dir) % f.Choices.Length + f.Choices.Length) % f.Choices.Length]);
                break;
            }
            case EditorValueKind.Number:
            case EditorValueKind.Int:
            {
                // When the value does not parse, v is 0 and the step counts from there.
                float.TryParse(f.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v);
                float step = f.Step * (Mod(Key.LeftShift, Key.RightShift) ? 10f : 1f);
                // The result lands on a multiple of the step and not on the old value plus a step:
                // 1.3 with a step of 0.5 goes to 1.8, which rounds to 2.0. The limits come last,
                // so a limit that is no multiple can still be reached.
                float nv = Math.Clamp(MathF.Round((v + dir * step) / f.Step) * f.Step, f.Min, f.Max);
                if (f.Kind == EditorValueKind.Int) nv = MathF.Round(nv);
                SetField(f, EditorSceneDoc.F(nv));
                break;
            }
        }
    }

    /// <summary>
    /// The selection decides whether an item or a piece is changed, so it must still be the one
    /// _fields was read for. When the document reports no change, no message is shown.
    /// </summary>
    void SetField(EditorFieldView f, string value)
    {
        bool changed = EditorSession.SelectedItem >= 0
            ? Doc.SetItemField(EditorSession.SelectedItem, f.Name, value)
            : Doc.SetPieceField(EditorSession.SelectedPiece, f.Name, value);
        if (changed) Say($"{f.Name} = {value}");
    }

    public void OnDelete()
    {
        if (EditorSession.SelectedItem >= 0)
        {
            string what = ItemTitle(EditorSession.SelectedItem);
            Doc.RemoveItem(EditorSession.SelectedItem);
            EditorSession.SelectedItem = -1;
            Say("deleted " + what);
        }
        else if (Doc.PieceCount > 1)
        {
            Doc.RemovePiece(EditorSession.SelectedPiece);
            // After deleting the last piece in the row the index points past the end and moves
            // back to the new last piece.
            ClampSelection();
            Say("deleted the piece");
        }
        else Say("a level keeps at least one piece");
    }

    public void OnDuplicate()
    {
        // DuplicateItem returns the index of the copy, which becomes the selection. A copied piece
        // is looked for right behind the one it came from.
        if (EditorSession.SelectedItem >= 0) { SelectItem(Doc.DuplicateItem(EditorSession.SelectedItem)); Say("copied the item 5 m on"); }
        else { Doc.DuplicatePiece(EditorSession.SelectedPiece); SelectPiece(EditorSession.SelectedPiece + 1, moveCamera: false); Say("copied the piece"); }
    }

    public void OnMovePiece(int dir)
    {
        // At either end of the row the move is ignored without a message.
        int from = EditorSession.SelectedPiece, to = from + dir;
        if (to < 0 || to >= Doc.PieceCount) return;
        Doc.MovePiece(from, to);
        EditorSession.SelectedPiece = to;
        EditorSession.SelectedItem = -1;
        Say($"moved the piece to {to}");
    }

    /// <summary>
    /// Undo and redo can remove pieces or items that the selection points at, so it is clamped
    /// before anything is drawn from it.
    /// </summary>
    public void OnUndo() { if (Doc.Undo()) { ClampSelection(); Say("undone"); } else Say("nothing to undo"); }
    public void OnRedo() { if (Doc.Redo()) { ClampSelection(); Say("redone"); } else Say("nothing to redo"); }

    // ---------------------------------------------------------------- ride, prove, save

    public void OnRide() => Ride(0f);

    public void OnRideHere()
    {
        float s = EditorSession.SelectedItem >= 0 ? Doc.ItemAt(EditorSession.SelectedItem) : Doc.PieceStart(EditorSession.SelectedPiece);
        Ride(s);
    }

    /// <summary>
    /// Needs a document without problems and with built data. The session is left as it is, so the
    /// editor named as the return scene finds its document again.
    /// </summary>
    void Ride(float startAt)
    {
        if (Doc.Problems.Count > 0) { Say("fix the problems listed before riding"); return; }
        var data = Doc.Data;
        if (data == null) { Say("the level does not build yet"); return; }
        Log.Info($"---- editor: riding \"{Doc.Name}\" from {EditorSceneDoc.F(startAt)} m");
        CustomRide.Start(data, startAt, returnScene: SceneNames.Editor);
    }

    /// <summary>The proof stands for the document as it is now.</summary>
    public bool ProofPassed => EditorSession.Proof is { Done: true, Passed: true } p && p.Json == Doc.Content;

    /// <summary>
    /// One proof at a time: the result is matched with the single _proofJson, which a second start
    /// would overwrite.
    /// </summary>
    public void OnProve()
    {
        if (_proofTask != null && !_proofTask.IsCompleted) { Say("the proof is already running"); return; }
        if (Doc.Problems.Count > 0) { Say("fix the problems listed before proving"); return; }
        _proofJson = Doc.Content;
        _proofRevision = Doc.Revision;
        _proofCancel = new CancellationTokenSource();
        EditorSession.Proof = new EditorProofView { Running = true, Json = _proofJson, Revision = _proofRevision, Status = "PROVING: the autopilot rides the level…" };
        Log.Info($"---- editor: proving \"{Doc.Name}\"");
        // An exception thrown while starting is shown as a failed proof, unless the runtime is set
        // to rethrow. One thrown later, inside the task, is handled by PollProof.
        try { _proofTask = EditorProof.Run(_proofJson, _proofCancel.Token); }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            _proofTask = null;
            EditorSession.Proof = new EditorProofView { Done = true, Json = _proofJson, Reason = e.Message, Status = "PROOF FAILED TO START: " + e.Message };
        }
    }

    /// <summary>
    /// Takes the result over from Update, so the document, the selection and the panels are changed
    /// there and not from the running task.
    /// </summary>
    void PollProof()
    {
        var task = _proofTask;
        if (task == null || !task.IsCompleted) return;
        // Cleared first, so the result is handled once and a new proof may start.
        _proofTask = null;
        EditorProofView result;
        // Task.Result would throw for a failed or cancelled task, so those become a failed proof
        // here. A cancelled task carries no exception, which is where "cancelled" comes from.
        if (task.IsCompletedSuccessfully) result = task.Result;
        else result = new EditorProofView { Done = true, Reason = task.Exception?.GetBaseException().Message ?? "cancelled" };
        result.Done = true;
        result.Running = false;
        // Stamped with the content the proof was started on, not the present one; the comparisons
        // with Doc.Content below and in ProofPassed depend on it.
        result.Json = _proofJson;
        result.Revision = _proofRevision;
        result.Status = ProofWords(result);
        EditorSession.Proof = result;
        if (result.Passed && result.Json == Doc.Content && result.Record != null)
        {
            // The proof is no edit: a level saved before stays saved as far as leaving is concerned.
            bool clean = !Doc.Dirty;
            Doc.SetProof(result.Record);
            // Storing the record may move the revision, which would show a saved level as changed.
            // Moving SavedRevision along prevents that, but only if nothing was unsaved before.
            if (clean) Doc.SavedRevision = Doc.Revision;
        }
        // Where the autopilot gave up is where the player looks next.
        if (!result.Passed && result.FailedAt is float at && result.Json == Doc.Content && !_dragging)
        {
            // A result for older content, or one that arrives during a drag, does not move the
            // selection: the station may no longer fit, and a drag must keep its item.
            SelectPiece(Doc.PieceAtStation(at), moveCamera: false);
            Camera.Frame(Doc.View.Path.Point(at), 30f);
        }
        Log.Info($"---- editor: proof {(result.Passed ? "passed" : "failed")}: {result.Status}");
        // Clears the remembered proof key, so the next Refresh sees a difference and draws the new
        // result.
        _shownProof = "";
    }

    static string T(float? s) => s is float v ? $"{v:0.0} s" : "did not finish";

    /// <summary>The proof in the player's words, with the difficulty the novice and throttle-only riders suggest.</summary>
    public static string ProofWords(EditorProofView p)
    {
        if (!p.Passed)
            return p.FailedAt is float at ? $"PROOF FAILED at {at:0} m: {(p.Reason != null ? FailureWords(p.Reason) : "the autopilot did not get past it")}"
                : $"PROOF FAILED: {p.Reason ?? "the autopilot did not finish"}";
        // The easiest rider that finished decides the hint, so throttle alone is asked about
        // before the novice.
        string hint = p.ThrottleTime != null ? "throttle alone wins: very easy"
            : p.NoviceTime != null ? "a newcomer finishes: easy"
            : "takes skill: only the full autopilot finishes";
        return $"PROVEN: autopilot {T(p.FullTime)} · novice {T(p.NoviceTime)} · throttle {T(p.ThrottleTime)} — {hint}";
    }

    /// <summary>
    /// The ride's reason for not finishing as a sentence, one clause after another:
    /// "out of time (off the side, 11 times there)" reads "out of time, the autopilot fell off the
    /// side 11 times there"; "fell" reads "the autopilot fell". A reason it does not know stays as it is.
    /// </summary>
    public static string FailureWords(string reason)
    {
        // Traced for the reason with 11 times: inner becomes "off the side, 11 times there", the
        // last comma splits off the number 11, and Setback turns "off the side" into "fell off the
        // side".
        const string OutOfTime = "out of time (";
        if (reason.StartsWith(OutOfTime, StringComparison.Ordinal) && reason.EndsWith(')'))
        {
            string inner = reason[OutOfTime.Length..^1];
            string times = " there";
            int comma = inner.LastIndexOf(", ", StringComparison.Ordinal);
            // The part between the comma and " times there" must be plain digits. Otherwise inner
            // stays whole and the sentence just ends in " there".
            if (comma >= 0 && inner.EndsWith(" times there", StringComparison.Ordinal)
                && int.TryParse(inner.AsSpan(comma + 2, inner.Length - comma - 2 - " times there".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                times = $" {n} times there";
                inner = inner[..comma];
            }
            return Setback(inner) is { } did ? $"out of time, the autopilot {did}{times}" : $"out of time, {inner}{times}";
        }
        return Setback(reason) is { } said ? "the autopilot " + said : reason;
    }

    // What the autopilot did, from the ride's word for a setback; null for a word it does not know.
    static string? Setback(string why) => why switch
    {
        "fell" => "fell",
        "off the side" => "fell off the side",
        "stuck" => "got stuck",
        "stuck off the deck" => "got stuck off the deck",
        "upside down" => "ended upside down",
        "crashed" => "crashed",
        "reset" => "had to reset",
        _ when why.StartsWith("hit the ", StringComparison.Ordinal) => why,
        _ => null,
    };

    public void OnSaveDialog()
    {
        // A level that has a file offers that name again; any other gets its own name reduced to
        // characters SafeName accepts.
        _saveName = Doc.FileName ?? SafeName(Doc.Name);
        ShowSaveDialog();
        Ui.SaveDialog.SetActive(true);
        // The focus starts on CANCEL, so a stray Enter does not write a file.
        UIFocus.Focus(Ui.SaveCancel);
    }

    /// <summary>
    /// Keeps ASCII letters, digits, spaces, '-' and '_', at most 48 characters: "Loop #2!" becomes
    /// "Loop 2". When nothing is left, "my-level" is offered.
    /// </summary>
    static string SafeName(string s)
    {
        var sb = new StringBuilder();
        foreach (char ch in s) if (char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '-' or '_') sb.Append(ch);
        var n = sb.ToString().Trim();
        if (n.Length > 48) n = n[..48];
        return n.Length > 0 ? n : "my-level";
    }

    public void OnLook(int dir)
    {
        // At the first or last look the clamp gives the same number back, and the return below
        // avoids an edit that changes nothing.
        int look = Math.Clamp(Doc.Look + dir, 1, LevelFile.LevelCount);
        if (look == Doc.Look) return;
        Doc.Editor.SetLook(look);
        Say($"rides in the scenery of level {look}");
        ShowSaveDialog();
    }

    public void OnOpenNew() => AfterAsking("Start a new level in its place?", () => Replace(EditorSceneDoc.New(Doc.Look), $"a new level in the scenery of level {Doc.Look}"));

    /// <summary>
    /// Fills the dialog from the document as it is now without opening it. Refresh calls it too
    /// while the dialog is open, so a proof that finishes meanwhile unlocks the finished button.
    /// </summary>
    void ShowSaveDialog()
    {
        int env = Math.Max(Environments.Day, StaticVariables.EnvironmentOf(Doc.Look));
        Ui.SaveLook.text = $"level {Doc.Look}  ·  {Environments.Names[env]}";
        Ui.SaveName.text = _saveName.Length > 0 ? _saveName : "(type a name)";
        bool proven = ProofPassed;
        bool clean = Doc.Problems.Count == 0;
        // Finished needs a passing proof of this very content and no problems; a draft needs only
        // the latter.
        Ui.SaveFinished.interactable = proven && clean;
        // A level file the game would refuse is never written: the list of problems says what to mend.
        Ui.SaveDraft.interactable = clean;
        Ui.SaveDraft.GetComponent<Image>()!.color = clean ? MenuLook.Orange : MenuLook.Slate;
        Ui.SaveFinished.GetComponent<Image>()!.color = Ui.SaveFinished.interactable ? MenuLook.Play : MenuLook.Slate;
        Ui.SaveInfo.text = Doc.Problems.Count > 0 ? $"{Doc.Problems.Count} problems: mend them (listed at the top) to save."
            : proven ? "The autopilot finished this level: it can be saved as finished."
            : "Not proven yet: PROVE it to save it as finished, or save a draft.";
    }

    public void OnSaveNameTyping() => StartTyping(TypingName, _saveName);

    public void OnSaveFinished()
    {
        // Asked again here, so the rule does not rest on the button's state, which was set when
        // the dialog was last drawn.
        if (!ProofPassed) { Say("save as finished needs a passing proof of the level as it is now"); ShowSaveDialog(); return; }
        SaveAs(finished: true);
    }

    public void OnSaveDraft() => SaveAs(finished: false);

    public void OnSaveCancel() { Ui.SaveDialog.SetActive(false); UIFocus.Focus(Ui.Save); }

    /// <summary>
    /// Writes the level under the typed name. Each refusal leaves the dialog open with its reason,
    /// and the document counts as saved only after the file was written.
    /// </summary>
    void SaveAs(bool finished)
    {
        var name = _saveName.Trim();
        if (CustomLevels.CheckName(name) is { } bad) { Ui.SaveInfo.text = "Not saved: " + bad + "."; return; }
        if (finished)
        {
            // The proof goes into the file only with the content it was made for.
            var proof = EditorSession.Proof!;
            // When the proof came without a record, one is made from the current content hash and
            // the riders' times.
            Doc.SetProof(proof.Record ?? new LevelProofRecord(Doc.ContentHash ?? "", proof.FullTime, proof.NoviceTime, proof.ThrottleTime));
            if (!Doc.Proven) { Ui.SaveInfo.text = "Not saved: the proof is not for the level as it is now."; return; }
        }
        // A finished level is written with ToJson after the proof was set; a draft is written from
        // Content, the same text proofs are compared with.
        string json = finished ? Doc.ToJson() : Doc.Content;
        if (!CustomLevels.Save(name, json, out var error))
        {
            Ui.SaveInfo.text = "Not saved: " + error;
            Log.Error($"---- editor: saving {name} failed: {error}");
            return;
        }
        Doc.FileName = name;
        Doc.SavedRevision = Doc.Revision;
        Ui.SaveDialog.SetActive(false);
        UIFocus.Focus(Ui.Save);
        Say($"saved \"{name}\" {(finished ? "as finished" : "as a draft")}");
        Log.Info($"---- editor: saved {name} {(finished ? "as finished" : "as a draft")}");
    }

    public void OnOpenDialog()
    {
        EditorPanels.FillMine(Ui, this, CustomLevels.Scan());
        Ui.OpenInfo.text = Doc.Dirty ? "Opening another level throws away the unsaved changes to this one." : "A shipped level opens as a copy; saving never changes it.";
        Ui.OpenDialog.SetActive(true);
        UIFocus.Focus(Ui.OpenCancel);
    }

    public void OnOpenCancel() { Ui.OpenDialog.SetActive(false); UIFocus.Focus(Ui.Open); }

    public void OnOpenShipped(int level) => AfterAsking($"Open level {level} in its place?", () => Replace(EditorSceneDoc.FromShipped(level), $"opened level {level} as a copy"));

    public void OnOpenFile(string path) => AfterAsking($"Open {Path.GetFileNameWithoutExtension(path)} in its place?", () => OpenFile(path));

    void OpenFile(string path)
    {
        // The read is limited to MaxFileBytes. A file that cannot be read or parsed leaves the
        // current document in place.
        var read = SafeFile.Read(path, LevelFile.MaxFileBytes);
        var doc = read.Ok ? EditorSceneDoc.FromJson(read.Text(), out _) : null;
        if (doc == null) { Ui.OpenInfo.text = $"{Path.GetFileName(path)} cannot be opened."; return; }
        // The file's own name becomes the name offered on the next save, so saving goes back to
        // the same file by default.
        doc.FileName = Path.GetFileNameWithoutExtension(path);
        Replace(doc, $"opened {doc.FileName}");
    }

    /// <summary>
    /// Puts another document in and resets what belonged to the old one. CameraSet goes false so
    /// that FrameSelection chooses fresh angles, and it must come after Rebuild and before the flag
    /// is set again.
    /// </summary>
    void Replace(EditorSceneDoc doc, string message)
    {
        EditorSession.Doc = doc;
        EditorSession.SelectedPiece = 0;
        EditorSession.SelectedItem = -1;
        EditorSession.Proof = null;
        EditorSession.CameraSet = false;
        _stripFirst = 0;
        Ui.OpenDialog.SetActive(false);
        Rebuild();
        FrameSelection();
        EditorSession.CameraSet = true;
        Say(message);
        UIFocus.Focus(Ui.Slots[0]);
    }

    public void OnBack() => AfterAsking("Leave the editor without saving them?", Leave);

    // What DISCARD does once the player has said so.
    Action? _onDiscard;
    /// <summary>
    /// The button that gets the focus back when the question is cancelled.
    /// </summary>
    Button? _askedFrom;

    /// <summary>Does <paramref name="then"/> at once with nothing unsaved, else after the player chose DISCARD (CANCEL is where the question opens).</summary>
    void AfterAsking(string question, Action then)
    {
        if (!Doc.Dirty) { then(); return; }
        _onDiscard = then;
        // Read before the open dialog is hidden, since that hiding is what would make the test
        // fail.
        _askedFrom = Ui.OpenDialog.activeSelf ? Ui.Open : Ui.Back;
        Ui.OpenDialog.SetActive(false);
        Ui.ConfirmText.text = $"\"{Doc.Name}\" has changes that are not saved.\n{question}";
        Ui.Confirm.SetActive(true);
        UIFocus.Focus(Ui.ConfirmCancel);
    }

    public void OnConfirmCancel() { Ui.Confirm.SetActive(false); _onDiscard = null; UIFocus.Focus(_askedFrom ?? Ui.Back); }

    public void OnConfirmDiscard()
    {
        Ui.Confirm.SetActive(false);
        // The action is cleared before it runs, so no later press can run it a second time.
        var then = _onDiscard ?? Leave;
        _onDiscard = null;
        then();
    }

    /// <summary>
    /// Set once by Leave and never cleared: it stops Update, makes a second Leave do nothing, and
    /// tells OnDestroy to reset the session.
    /// </summary>
    bool _left;

    void Leave()
    {
        if (_left) return;
        _left = true;
        Log.Info("---- editor: back to level selection");
        // Leaving keeps nothing unsaved (saved, or DISCARD said): no work to offer back. Before the
        // question about an earlier run's work was answered, that work stays where it is.
        if (EditorSession.AutosaveSettled) EditorAutosave.Delete();
        _proofCancel?.Cancel();
        // The session is let go with the scene: presses later in this frame still find the document.
        StaticVariables.mb_ShowLevelsel = true;
        // The loading scene is told where to go through these static values, so they are set
        // before it is loaded.
        StaticVariables._sSceneToLoad = SceneNames.Menu;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    public const string KeysHint = "F5 ride · Shift+F5 ride here · F6 prove · Ctrl+Z / Ctrl+Y undo, redo · Del delete · Ctrl+D copy · F frame · Tab next item · Alt+arrows orbit · WASD pan · +/- zoom";
    public const string PadHint = "A choose · B back · X undo · Y frame · Start ride · right stick orbit · RB+stick pan · triggers zoom";

    /// <summary>
    /// The message is not among the things Refresh compares, so the redraw is forced here.
    /// </summary>
    void Say(string message) { _message = message; _shownRevision = -1; }

    /// <summary>
    /// The index may be -1 or point past the end, and then a general wording is used instead of
    /// asking the document.
    /// </summary>
    string ItemTitle(int i) => i >= 0 && i < Doc.ItemCount ? $"{Doc.ItemKindName(i)} at {EditorSceneDoc.F(Doc.ItemAt(i))} m" : "the item";

    // ---------------------------------------------------------------- showing it

    void Rebuild()
    {
        // Dressing the scenery is separate from building the level and is done only when the look
        // has changed, not on each edit.
        if (_dressedLook != Doc.Look) { EditorScene.Dress(Doc.Look, Scenery, Sun); _dressedLook = Doc.Look; }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Doc.Build(LevelRoot);
        // Remembers which revision now stands in the view; Update compares it with the document's
        // to decide on the next rebuild.
        _builtRevision = Doc.Revision;
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
        _shownRevision = -1;
    }

    /// <summary>How long the last rebuild of the level took.</summary>
    public static double LastBuildMs { get; private set; }

    /// <summary>
    /// Brings the panels and marks in line with the document. It is cheap to call at any time,
    /// because it returns at once when nothing it compares has changed.
    /// </summary>
    void Refresh(bool force = false)
    {
        var proof = EditorSession.Proof;
        // Status alone might repeat from one proof to the next, so the running flag is joined to
        // it.
        string proofKey = proof == null ? "" : proof.Status + proof.Running;
        if (!force && _shownRevision == Doc.Revision && _shownPiece == EditorSession.SelectedPiece && _shownItem == EditorSession.SelectedItem
            && _shownTab == PaletteTab && _shownProof == proofKey) return;
        // Returns before the shown values are stored, so they stay outdated during a drag and the
        // first Refresh after an edit by dragging draws everything.
        if (_dragging && !force) { ShowFieldsOnly(); return; }
        _shownRevision = Doc.Revision; _shownPiece = EditorSession.SelectedPiece; _shownItem = EditorSession.SelectedItem; _shownTab = PaletteTab; _shownProof = proofKey;
        ClampSelection();
        var problems = Doc.Problems;

        Ui.Title.text = $"{Doc.Name}{(Doc.Dirty ? " *" : "")}";
        Ui.Hint.text = $"{(Doc.FileName != null ? Doc.FileName + ".json" : "not saved yet")} · scenery of level {Doc.Look} · {Doc.PieceCount} pieces · {Doc.ItemCount} items";
        Ui.Undo.interactable = Doc.CanUndo;
        Ui.Redo.interactable = Doc.CanRedo;

        // palette
        var kinds = PaletteKinds(PaletteTab);
        for (int i = 0; i < 3; i++) Ui.Tabs[i].GetComponent<Image>()!.color = i == PaletteTab ? MenuLook.Blue : MenuLook.Slate;
        Ui.PaletteTitle.text = PaletteTab == 0 ? "ADD A PIECE AFTER THE SELECTED ONE" : "ADD WHERE THE VIEW IS CENTRED";
        for (int i = 0; i < EditorScene.PaletteRows; i++)
        {
            bool shown = i < kinds.Length;
            Ui.Palette[i].gameObject.SetActive(shown);
            if (shown) Ui.PaletteText[i].text = kinds[i].ToUpperInvariant();
        }

        // strip
        int sel = EditorSession.SelectedPiece;
        // Scrolls just far enough to show the selected piece. With ten slots, for instance,
        // starting at piece 0, selecting piece 12 moves the first slot to 12 - 10 + 1 = 3.
        if (sel < _stripFirst) _stripFirst = sel;
        if (sel >= _stripFirst + EditorScene.StripSlots) _stripFirst = sel - EditorScene.StripSlots + 1;
        _stripFirst = Math.Clamp(_stripFirst, 0, Math.Max(0, Doc.PieceCount - EditorScene.StripSlots));
        for (int k = 0; k < EditorScene.StripSlots; k++)
        {
            int i = _stripFirst + k;
            bool shown = i < Doc.PieceCount;
            Ui.Slots[k].gameObject.SetActive(shown);
            if (!shown) continue;
            // A slot is marked for a problem listed for its piece or because the last failed proof
            // stopped there.
            bool bad = problems.Any(p => p.Piece == i) || (proof is { Done: true, Passed: false, FailedAt: float f } && Doc.PieceAtStation(f) == i);
            Ui.SlotText[k].text = $"{i}  {Doc.PieceCaption(i)}";
            // The first match decides: the selected piece with no item selected, then a problem,
            // then the piece that only carries the selected item. A selected piece with a problem
            // still shows it by its outline.
            Ui.SlotImage[k].color = i == sel && EditorSession.SelectedItem < 0 ? EditorPanels.SlotSelected : bad ? EditorPanels.SlotProblem : i == sel ? Color.Hex("#8A6A1E") : EditorPanels.SlotNormal;
            Ui.SlotImage[k].outline = bad ? 3f : 0f;
            Ui.SlotImage[k].outlineColor = EditorPanels.SlotProblem;
        }
        ShowTimeline(problems, proof);

        // problems
        Ui.ProblemsBox.gameObject.SetActive(problems.Count > 0);
        if (problems.Count > 0)
        {
            var sb = new StringBuilder();
            sb.Append(problems.Count == 1 ? "1 PROBLEM" : $"{problems.Count} PROBLEMS").Append(" (ride, prove and save wait for them)");
            // Shows three problems at most, each cut to 91 characters and an ellipsis; the heading
            // still counts them all.
            foreach (var p in problems.Take(3)) sb.Append('\n').Append(p.Message.Length > 92 ? p.Message[..91] + "…" : p.Message);
            Ui.Problems.text = sb.ToString();
        }

        // status: the proof, else the last action
        string status = proof == null ? "" : proof.Running ? "PROVING: the autopilot rides the level…" : proof.Json != Doc.Content ? "changed since the last proof: PROVE again" : proof.Status;
        // With both a proof status and a message the two are joined, and with one only that one is
        // shown. With neither, the line falls back to the key hints for the pad or the keyboard.
        Ui.Status.text = status.Length > 0 && _message.Length > 0 ? status + "   ·   " + _message : status.Length + _message.Length > 0 ? status + _message
            : Input.padConnected ? PadHint : KeysHint;
        Ui.Status.color = proof is { Done: true, Passed: false } ? Color.Hex("#FF8A80") : proof is { Done: true, Passed: true } && ProofPassed ? Color.Hex("#9CF0B8") : Color.White;

        ShowFields(problems);
        ShowMarks(problems, proof);
        // Not while typing, because redrawing the dialog would put the old name over the text
        // being typed.
        if (Ui.SaveDialog.activeSelf && !Typing) ShowSaveDialog();
    }

    void ShowTimeline(IReadOnlyList<EditorProblem> problems, EditorProofView? proof)
    {
        var d = Doc.View;
        float length = MathF.Max(1f, d.Path.Length);
        float w = Ui.TimelineWidth;
        // Turns a station into a distance from the left end of the bar, held within it: on a 200 m
        // track, station 50 lies at a quarter of the width.
        float X(float s) => Math.Clamp(s / length, 0f, 1f) * w;
        if (d.Path.SegmentOfPiece(EditorSession.SelectedPiece) is { } seg)
        {
            Ui.PieceSpan.gameObject.SetActive(true);
            var rt = Ui.PieceSpan.rectTransform;
            // A very short piece still gets a bar 4 wide, so it stays visible.
            rt.sizeDelta = new Vector2(MathF.Max(4f, X(seg.S1) - X(seg.S0)), 16f);
            Ui.PieceSpan.transform.localPosition = new Vector3((X(seg.S0) + X(seg.S1)) * 0.5f, 0f, 0f);
        }
        else Ui.PieceSpan.gameObject.SetActive(false);
        // Draws ticks for the first 400 items only; the ticks left over from a longer list are
        // hidden after the loop.
        int n = Math.Min(Doc.ItemCount, 400);
        for (int i = 0; i < n; i++)
        {
            var tick = EditorPanels.Tick(Ui, i);
            tick.gameObject.SetActive(true);
            tick.transform.localPosition = new Vector3(X(Doc.ItemAt(i)), 0f, 0f);
            bool bad = problems.Any(p => p.Item == i);
            tick.color = i == EditorSession.SelectedItem ? EditorPanels.SlotSelected : bad ? EditorPanels.SlotProblem : Color.White.WithAlpha(0.7f);
            tick.rectTransform.sizeDelta = new Vector2(i == EditorSession.SelectedItem ? 6f : 3f, i == EditorSession.SelectedItem || bad ? 16f : 10f);
        }
        for (int i = n; i < Ui.Ticks.Count; i++) Ui.Ticks[i].gameObject.SetActive(false);
        // The mark is shown only while the document is still what the proof rode, since an edit
        // can shift what lies at that station.
        bool failed = proof is { Done: true, Passed: false, FailedAt: not null } && proof.Json == Doc.Content;
        Ui.FailMark.gameObject.SetActive(failed);
        if (failed) Ui.FailMark.transform.localPosition = new Vector3(X(proof!.FailedAt!.Value), 0f, 0f);
    }

    void ShowFieldsOnly()
    {
        // While dragging only the numbers change: no checks, no rebuild.
        int i = EditorSession.SelectedItem;
        if (i < 0) return;
        // Fetched anew, because the values of the dragged item have changed since the last full
        // redraw.
        _fields = Doc.ItemFields(i);
        for (int r = 0; r < EditorScene.FieldRows && _fieldFirst + r < _fields.Count; r++) Ui.FieldText[r].text = _fields[_fieldFirst + r].Value;
    }

    /// <summary>
    /// Fills the property panel for the selected item or, without one, for the selected piece, and
    /// replaces _fields, on which the presses and steps then work.
    /// </summary>
    void ShowFields(IReadOnlyList<EditorProblem> problems)
    {
        int item = EditorSession.SelectedItem, piece = EditorSession.SelectedPiece;
        _fields = item >= 0 ? Doc.ItemFields(item) : Doc.PieceFields(piece);
        string title = item >= 0 ? $"ITEM {item}: {Doc.ItemKindName(item).ToUpperInvariant()}" : $"PIECE {piece}: {Doc.PieceKindName(piece).ToUpperInvariant()}";
        bool bad = problems.Any(p => item >= 0 ? p.Item == item : p.Piece == piece);
        Ui.PropsTitle.text = bad ? title + "  (PROBLEM)" : title;
        var own = problems.FirstOrDefault(p => item >= 0 ? p.Item == item : p.Piece == piece);
        // Shown whole: the message after the piece or item it names ("track[3] (ramp): ").
        Ui.SelectionProblems.text = own == default ? "" : Wrap(own.Message.IndexOf("): ", StringComparison.Ordinal) is int k and > 0 ? own.Message[(k + 3)..] : own.Message, 40, 4);
        Ui.PropsTitle.color = bad ? Color.Hex("#FF8A80") : MenuLook.Gold;
        // The rows follow the focus down a long list.
        int focused = FocusedRow();
        // With the focus on the bottom or top row the list moves by one field per redraw, so the
        // next field comes into reach before the focus leaves the panel.
        if (focused == EditorScene.FieldRows - 1 && _fieldFirst + EditorScene.FieldRows < _fields.Count) _fieldFirst++;
        else if (focused == 0 && _fieldFirst > 0) _fieldFirst--;
        _fieldFirst = Math.Clamp(_fieldFirst, 0, Math.Max(0, _fields.Count - EditorScene.FieldRows));
        for (int r = 0; r < EditorScene.FieldRows; r++)
        {
            int i = _fieldFirst + r;
            bool shown = i < _fields.Count;
            Ui.FieldRow[r].SetActive(shown);
            if (!shown) continue;
            var f = _fields[i];
            Ui.FieldName[r].text = f.Name;
            Ui.FieldName[r].color = f.IsSet ? Color.White : UiBuild.TextDim;
            // The row being typed keeps its unfinished text.
            if (_typingRow != r) Ui.FieldText[r].text = f.Value;
        }
        // Under the last field, while there is room above the actions.
        int rows = Math.Min(EditorScene.FieldRows, _fields.Count);
        Ui.SelectionProblems.gameObject.SetActive(rows <= 11 && Ui.SelectionProblems.text.Length > 0);
        // Placed by the number of rows in use: with 4 rows that is 56 + 4 * 29 + 22 = 194 below
        // the panel's origin.
        Ui.SelectionProblems.transform.localPosition = new Vector3(0f, -(56f + rows * 29f + 22f), 0f);
        // Only pieces have a place in a row, so the move buttons go away while an item is
        // selected.
        Ui.MoveLeft.gameObject.SetActive(item < 0);
        Ui.MoveRight.gameObject.SetActive(item < 0);
    }

    /// <summary>Breaks a message into lines of at most <paramref name="width"/> characters at spaces, <paramref name="lines"/> lines at most.</summary>
    public static string Wrap(string text, int width, int lines)
    {
        // A word longer than the width is not cut and gets a line of its own. "aa bb cc" at width
        // 5 gives "aa bb" and "cc"; with one line allowed it gives "aa bb" and an ellipsis, which
        // comes on top of the width.
        var sb = new StringBuilder();
        int line = 0, count = 1;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > width)
            {
                if (count == lines) { sb.Append('…'); return sb.ToString(); }
                sb.Append('\n');
                line = 0;
                count++;
            }
            else if (line > 0) { sb.Append(' '); line++; }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- marks in the view

    static readonly Color MarkGold = Color.Hex("#FFC928");
    static readonly Color MarkRed = Color.Hex("#FF3B30");

    /// <summary>
    /// Places the marks for the selection, the problems and the failed proof. Each group takes
    /// objects from its pool in order, then hides those beyond the number used.
    /// </summary>
    void ShowMarks(IReadOnlyList<EditorProblem> problems, EditorProofView? proof)
    {
        var d = Doc.View;
        int used = 0;
        if (EditorSession.SelectedItem < 0 && d.Path.SegmentOfPiece(EditorSession.SelectedPiece) is { } seg)
        {
            // About one slab for every 3 m, so a 30 m piece gets 11. The lower limit of 2 keeps n
            // - 1 from being zero in the divisions below.
            int n = Math.Clamp((int)(seg.Length / 3f) + 1, 2, 200);
            for (int k = 0; k < n; k++)
            {
                float s = seg.S0 + seg.Length * k / (n - 1);
                var pose = d.Path.At(s);
                var m = Mark(_pieceMarks, used++, "PieceMark", ShapeKind.Cube, Vector3.One, MarkGold.WithAlpha(0.5f));
                // A see-through gold slab over the deck, a little wider than it.
                m.transform.localScale = new Vector3(MathF.Max(1f, pose.Width) + 0.6f, 0.15f, seg.Length / (n - 1) + 0.4f);
                m.transform.position = pose.Position + Vector3.UnitY * 0.2f;
                // Turned with the track, so the slabs follow slopes and bends.
                m.transform.rotation = VecUtil.Euler(-pose.Slope, pose.Yaw, 0f);
            }
        }
        for (int i = used; i < _pieceMarks.Count; i++) _pieceMarks[i].SetActive(false);

        used = 0;
        foreach (var p in problems)
            {
                // Problems that name no item, or an index past the present list, get no sphere.
                if (p.Item is not int it || it >= Doc.ItemCount) continue;
                var m = Mark(_problemMarks, used++, "ProblemMark", ShapeKind.Sphere, new Vector3(1.6f, 1.6f, 1.6f), MarkRed);
                m.transform.position = d.Path.Point(Doc.ItemAt(it), Doc.ItemOffset(it), Doc.ItemHeight(it) + 4f);
            }
        for (int i = used; i < _problemMarks.Count; i++) _problemMarks[i].SetActive(false);

        PlaceItemMark();

        bool failed = proof is { Done: true, Passed: false, FailedAt: not null } && proof.Json == Doc.Content;
        if (failed)
        {
            // The parts are built once on first need; afterwards the mark is only moved, shown or
            // hidden.
            if (_failMark == null)
            {
                _failMark = new GameObject("ProofFailMark", Markers.transform);
                Prim.Part(_failMark.transform, "Pole", ShapeKind.Cylinder, new Vector3(0f, 5f, 0f), new Vector3(0.35f, 10f, 0.35f), MarkRed, unlit: true);
                Prim.Part(_failMark.transform, "Head", ShapeKind.Cone, new Vector3(0f, 11.5f, 0f), new Vector3(3f, 3f, 3f), MarkRed, Prim.E(180f, 0f, 0f), unlit: true);
                Prim.Part(_failMark.transform, "Ring", ShapeKind.Torus, new Vector3(0f, 0.3f, 0f), new Vector3(7f, 0.6f, 7f), MarkRed, unlit: true);
            }
            _failMark.SetActive(true);
            _failMark.transform.position = d.Path.Point(proof!.FailedAt!.Value);
        }
        else _failMark?.SetActive(false);
    }

    /// <summary>
    /// Called on every pointer move of a drag as well as by ShowMarks. During a drag it uses the
    /// path captured at the press, the same one Pick measures on, so the mark stays with the
    /// pointer.
    /// </summary>
    void PlaceItemMark()
    {
        var path = _dragging ? _pickPath : Doc.View.Path;
        int i = EditorSession.SelectedItem;
        if (path == null || i < 0 || i >= Doc.ItemCount) { _itemMark?.SetActive(false); return; }
        if (_itemMark == null)
        {
            _itemMark = new GameObject("ItemMark", Markers.transform);
            Prim.Part(_itemMark.transform, "Ring", ShapeKind.Torus, new Vector3(0f, 0.25f, 0f), new Vector3(3.2f, 0.5f, 3.2f), MarkGold, unlit: true);
            Prim.Part(_itemMark.transform, "Pole", ShapeKind.Cylinder, new Vector3(0f, 3f, 0f), new Vector3(0.18f, 6f, 0.18f), MarkGold, unlit: true);
            Prim.Part(_itemMark.transform, "Head", ShapeKind.Cone, new Vector3(0f, 7f, 0f), new Vector3(1.4f, 1.4f, 1.4f), MarkGold, Prim.E(180f, 0f, 0f), unlit: true);
        }
        _itemMark.SetActive(true);
        // The mark sits 1 below the item's height, but never below the deck.
        _itemMark.transform.position = path.Point(Doc.ItemAt(i), Doc.ItemOffset(i), MathF.Max(0f, Doc.ItemHeight(i) - 1f));
    }

    /// <summary>
    /// Hands out object i of the pool, making as many as are missing. Shape, colour and scale are
    /// set only on creation, so a pool must hold one kind of mark, and callers set whatever changes
    /// from one use to the next.
    /// </summary>
    GameObject Mark(List<GameObject> pool, int i, string name, ShapeKind shape, Vector3 scale, Color color)
    {
        while (pool.Count <= i)
        {
            var go = new GameObject(name, Markers.transform);
            var r = go.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.color = color;
            r.unlit = true;
            go.transform.localScale = scale;
            pool.Add(go);
        }
        pool[i].SetActive(true);
        return pool[i];
    }
}
