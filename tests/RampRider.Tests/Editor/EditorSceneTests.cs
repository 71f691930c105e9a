/*
 * Runs the editor scene frame by frame through simulated keys, mouse and gamepad, and checks the
 * document, selection, camera and dialogs that result. A test starts with OpenEditor, which boots
 * the game into the editor on a shipped level, then sends input through Tap, Chord or Click and
 * lets frames pass before it looks. The document and selection live in the static EditorSession,
 * so they can be read from outside the scene and survive a test ride. Input, Screen and
 * EditorProof.Runner are static too, so tests that change them put them back in a finally block.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Editor;

/// <summary>
/// The editor scene driven as a player drives it: keys, the focus and its buttons, on the real
/// runtime with the exact clock. The proof runs behind a configured runner (the real one starts
/// child processes of the game).
/// </summary>
public class EditorSceneTests : IDisposable
{
    readonly string _data;

    public EditorSceneTests()
    {
        _data = Path.Combine(Path.GetTempPath(), "editor-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        // Key state is static, so a modifier left down by a test that broke off would turn the
        // next test's keys into shortcuts.
        Input.SetKey(Key.LeftControl, false);
        Input.SetKey(Key.LeftShift, false);
        // A file still held open must not turn a finished test into a failure, so the folder may
        // be left behind.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    EditorController OpenEditor(int level = 1)
    {
        // The reset comes first, then the scenes are registered, and then Boot opens one of them.
        // Level 1 is what the editor boots with; another number is opened on top through the
        // controller, before the frames run.
        Fresh(() => Prefs.SetInt("HelpDone", 1));
        SceneBuilders.RegisterAll();
        GameApp.Boot(new GameOptions { DataDir = _data, Editor = true });
        if (level != 1) EditorController.Instance!.OnOpenShipped(level);
        Frames(3);
        return EditorController.Instance ?? throw new InvalidOperationException("no editor");
    }

    /// <summary>
    /// Reads the session anew at each use, so after another level is opened it gives the new
    /// document. Tests that must recognise the old one keep it in a local.
    /// </summary>
    static EditorSceneDoc Doc => EditorSession.Doc!;
    static string? Focused => UIFocus.Current?.gameObject.name;

    /// <summary>
    /// The key is down for one frame and up for one frame, so a second Tap of the same key counts
    /// as a new press.
    /// </summary>
    static void Tap(Key k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }

    /// <summary>
    /// The modifier goes down a frame before the key and comes up after it, so the key's press is
    /// seen with the modifier held.
    /// </summary>
    static void Chord(Key mod, Key k) { Input.SetKey(mod, true); Frames(1); Tap(k); Input.SetKey(mod, false); Frames(1); }

    static void Chord(Key mod1, Key mod2, Key k) { Input.SetKey(mod1, true); Input.SetKey(mod2, true); Frames(1); Tap(k); Input.SetKey(mod1, false); Input.SetKey(mod2, false); Frames(1); }

    /// <summary>Walks the focus with the arrows until <paramref name="name"/> has it.</summary>
    static void FocusOn(string name)
    {
        var b = UIEventSystem.FindButton(name)!;
        Assert.NotNull(b);
        // The focus is set directly, without arrow keys. The check two frames later shows that the
        // scene has not moved it elsewhere.
        UIFocus.Focus(b);
        Frames(2);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void Edits_made_with_the_keys_and_the_palette_undo_back_to_the_opened_file_and_redo_to_the_edited_one()
    {
        var ed = OpenEditor();
        // This text is the state that undo must reach again at the end, character for character.
        string opened = Doc.ToJson();
        int pieces = Doc.PieceCount;

        // A ramp from the palette goes in after the selected piece and becomes the selection.
        Click("Btn_EdTab0");
        Click("Btn_EdAdd1");
        Assert.Equal(pieces + 1, Doc.PieceCount);
        Assert.Equal(1, EditorSession.SelectedPiece);
        Assert.Equal("ramp", Doc.PieceKindName(1));

        // Its length, one step up with the arrow on the focused field, then typed in.
        int row = Doc.PieceFields(1).FindIndex(f => f.Name == "length");
        FocusOn("Btn_Field" + row);
        // The step is 1, so the new ramp's length goes from 12 to 13. With Shift the arrow takes
        // ten steps, from 13 to 23, and the focus stays on the field both times.
        Tap(Key.Right);
        Assert.Equal("13", Doc.PieceFields(1)[row].Value);
        Chord(Key.LeftShift, Key.Right);
        Assert.Equal("23", Doc.PieceFields(1)[row].Value);
        Assert.Equal("Btn_Field" + row, Focused);
        // The first Enter opens typing and the later one commits it. The typed digits replace the
        // old 23 and are not added to it, so the result is 35.5.
        Tap(Key.Enter);
        Assert.True(ed.Typing);
        Tap(Key.Alpha3); Tap(Key.Alpha5); Tap(Key.Period); Tap(Key.Alpha5);
        Tap(Key.Enter);
        Assert.False(ed.Typing);
        Assert.Equal("35.5", Doc.PieceFields(1)[row].Value);
        Assert.Equal("Btn_Field" + row, Focused);
        // An id takes letters.
        int idRow = Doc.PieceFields(1).FindIndex(f => f.Name == "id");
        FocusOn("Btn_Field" + idRow);
        Tap(Key.Enter);
        Tap(Key.R); Tap(Key.Alpha1);
        Tap(Key.Enter);
        Assert.Equal("r1", Doc.PieceFields(1)[idRow].Value);

        // An obstacle from the palette, moved on along the track with Shift+Right, then deleted and copied.
        Click("Btn_EdTab2");
        Click("Btn_EdAdd0");
        int item = EditorSession.SelectedItem;
        Assert.Equal("spiker", Doc.ItemKindName(item));
        float at = Doc.ItemAt(item);
        // Away from the fields (where Shift+arrows take ten steps) they move the item.
        FocusOn("Btn_EdUndo");
        Chord(Key.LeftShift, Key.Right);
        Assert.Equal(at + 1f, Doc.ItemAt(item), 3);
        // The copy lands right after its source and becomes the selection. Delete then removes the
        // copy and leaves nothing selected, while the moved original stays in the level.
        Chord(Key.LeftControl, Key.D);
        Assert.Equal(item + 1, EditorSession.SelectedItem);
        Tap(Key.Delete);
        Assert.Equal(-1, EditorSession.SelectedItem);
        string edited = Doc.ToJson();
        Assert.NotEqual(opened, edited);

        // The limit of 20 keeps the test from hanging if CanUndo never turned false; the
        // comparison after the loop would then fail.
        for (int i = 0; i < 20 && Doc.CanUndo; i++) Chord(Key.LeftControl, Key.Z);
        Assert.Equal(opened, Doc.ToJson());
        for (int i = 0; i < 20 && Doc.CanRedo; i++) Chord(Key.LeftControl, Key.Y);
        Assert.Equal(edited, Doc.ToJson());
        // One more undo makes room to check Ctrl+Shift+Z as the second way to redo.
        Chord(Key.LeftControl, Key.Z);
        Assert.NotEqual(edited, Doc.ToJson());
        Chord(Key.LeftControl, Key.LeftShift, Key.Z);
        Assert.Equal(edited, Doc.ToJson());
        // The level in the view follows the document.
        Frames(1);
        Assert.NotNull(GameObject.Find("EditorLevel")!.transform.Find("Content"));
    }

    [Fact]
    public void An_item_dragged_with_the_mouse_follows_the_track_and_undoes_in_one_step()
    {
        var ed = OpenEditor(5);
        string opened = Doc.ToJson();
        // A star on the straight at 200 m, in the middle of the view.
        int star = Doc.AddItem("star", 200f, 0f, 0f);
        // With nothing selected, the later check on SelectedItem proves that the mouse press
        // picked the star.
        EditorSession.SelectedItem = -1;
        // The camera is placed so that both ends of the drag are in view, and two frames pass
        // before Project is asked for screen points. Project can return null, which would stop the
        // test at .Value.
        EditorSession.CamFocus = Doc.View.Path.Point(205f);
        EditorSession.CamDistance = 60f;
        Frames(2);
        var path = Doc.View.Path;
        var from = ed.Camera.Project(path.Point(200f))!.Value;
        // The target lies 12 m further along the track and 1.5 to the side, so the drag has to
        // change both the station and the offset.
        var to = ed.Camera.Project(path.Point(212f, 1.5f))!.Value;

        // The pointer rests on the star for a frame before the button goes down, so the press and
        // the hover agree on the place.
        Input.SetMousePosition(from);
        Frames(1);
        Input.SetMouseButton(0, true);
        Frames(1);
        Assert.Equal(star, EditorSession.SelectedItem);
        // Ten separate moves happen under one press. They must count as a single edit: the first
        // Ctrl+Z goes straight back to 200 m and offset 0, not to the ninth position.
        for (int i = 1; i <= 10; i++)
        {
            Input.SetMousePosition(System.Numerics.Vector2.Lerp(from, to, i / 10f));
            Frames(1);
        }
        Input.SetMouseButton(0, false);
        Frames(2);
        Assert.InRange(Doc.ItemAt(star), 211f, 213f);
        Assert.InRange(Doc.ItemOffset(star), 1f, 2f);

        Chord(Key.LeftControl, Key.Z);
        Assert.Equal(200f, Doc.ItemAt(star), 2);
        Assert.Equal(0f, Doc.ItemOffset(star), 2);
        Chord(Key.LeftControl, Key.Z);
        Assert.Equal(opened, Doc.ToJson());
    }

    public static TheoryData<string> CameraInputs => new() { "mouse", "keys", "pad" };

    [Theory]
    [MemberData(nameof(CameraInputs))]
    public void The_camera_orbits_pans_and_zooms_by_mouse_keys_and_pad_and_F_frames_the_selection(string by)
    {
        var ed = OpenEditor(5);
        float yaw = EditorSession.CamYaw, dist = EditorSession.CamDistance;
        var focus = EditorSession.CamFocus;
        switch (by)
        {
            case "mouse":
                // The right button orbits, the middle button pans and the wheel zooms. Each button
                // is held for a frame before the pointer moves, so the movement falls within the
                // drag.
                Input.SetMousePosition(new System.Numerics.Vector2(640f, 400f)); Frames(1);
                Input.SetMouseButton(1, true); Frames(1);
                Input.SetMousePosition(new System.Numerics.Vector2(540f, 400f)); Frames(1);
                Input.SetMouseButton(1, false);
                Input.SetMouseButton(2, true); Frames(1);
                Input.SetMousePosition(new System.Numerics.Vector2(500f, 430f)); Frames(1);
                Input.SetMouseButton(2, false);
                Input.AddWheel(2f); Frames(2);
                break;
            case "keys":
                // Keys act for as long as they are held, so they stay down for a number of frames:
                // Alt with an arrow orbits, W pans and Equals zooms in.
                Input.SetKey(Key.LeftAlt, true); Input.SetKey(Key.Right, true); Frames(20);
                Input.SetKey(Key.Right, false); Input.SetKey(Key.LeftAlt, false);
                Input.SetKey(Key.W, true); Frames(10); Input.SetKey(Key.W, false);
                Input.SetKey(Key.Equals, true); Frames(10); Input.SetKey(Key.Equals, false);
                Frames(2);
                break;
            case "pad":
                Input.SetPadConnected(true);
                // The right stick orbits, the left stick pans while RB is held, and the right
                // trigger zooms in. The axes are set back to zero because they keep their value
                // until told otherwise.
                Input.SetPadAxis(PadAxis.RightX, 1f); Frames(20); Input.SetPadAxis(PadAxis.RightX, 0f);
                Input.SetPadButton(PadButton.RB, true); Input.SetPadAxis(PadAxis.LeftY, 1f); Frames(10);
                Input.SetPadButton(PadButton.RB, false); Input.SetPadAxis(PadAxis.LeftX, 0f); Input.SetPadAxis(PadAxis.LeftY, 0f);
                Input.SetPadAxis(PadAxis.RightTrigger, 1f); Frames(10); Input.SetPadAxis(PadAxis.RightTrigger, 0f);
                Frames(2);
                break;
        }
        try
        {
            // Whichever device was used, all three must have happened: a new yaw, a shorter
            // distance and a focus moved by more than half a unit.
            Assert.NotEqual(yaw, EditorSession.CamYaw);
            Assert.True(EditorSession.CamDistance < dist, $"zoom: {dist} -> {EditorSession.CamDistance}");
            Assert.True(System.Numerics.Vector3.Distance(focus, EditorSession.CamFocus) > 0.5f, "no pan");
            // The editor's own state is untouched by the view.
            Assert.False(Doc.Dirty);

            // F (pad Y) brings the selected piece back to the middle of the view.
            if (by == "pad") { Input.SetPadButton(PadButton.Y, true); Frames(1); Input.SetPadButton(PadButton.Y, false); Frames(1); }
            else Tap(Key.F);
            // The middle of a piece is halfway between its start S0 and its end S1 along the
            // track. A piece from 40 to 60 m is framed at 50 m.
            var seg = Doc.View.Path.SegmentOfPiece(EditorSession.SelectedPiece)!;
            var middle = Doc.View.Path.Point((seg.S0 + seg.S1) * 0.5f);
            Assert.True(System.Numerics.Vector3.Distance(middle, EditorSession.CamFocus) < 0.01f);
            // Checks the picture as well as the stored focus: the piece's middle must be drawn
            // within two pixels of the screen's centre.
            var centre = ed.Camera.Project(middle)!.Value;
            Assert.True(System.Numerics.Vector2.Distance(centre, new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f)) < 2f);
        }
        finally { Input.SetPadConnected(false); }
    }

    [Fact]
    public void With_a_gamepad_alone_a_field_is_stepped_undone_and_leaving_asks_with_cancel_first()
    {
        OpenEditor(5);
        // The connection is static state, so the finally block below unplugs the pad again even
        // when a check fails.
        Input.SetPadConnected(true);
        try
        {
            int row = Doc.PieceFields(0).FindIndex(f => f.Name == "width");
            FocusOn("Btn_Field" + row);
            string before = Doc.PieceFields(0)[row].Value;
            // On a focused field the D-pad steps the value and does not move the focus on, which
            // the check on Focused confirms.
            Input.SetPadButton(PadButton.DpadRight, true); Frames(1); Input.SetPadButton(PadButton.DpadRight, false); Frames(1);
            Assert.NotEqual(before, Doc.PieceFields(0)[row].Value);
            Assert.Equal("Btn_Field" + row, Focused);
            // A on a number does not open the typing (there are no digits on a pad).
            Input.SetPadButton(PadButton.A, true); Frames(1); Input.SetPadButton(PadButton.A, false); Frames(1);
            Assert.False(EditorController.Instance!.Typing);
            // X is undo on the pad, so the stepped width returns to its first value.
            Input.SetPadButton(PadButton.X, true); Frames(1); Input.SetPadButton(PadButton.X, false); Frames(1);
            Assert.Equal(before, Doc.PieceFields(0)[row].Value);

            // The undo left the level as it was opened, so a new piece is added to give B
            // something unsaved to ask about.
            Click("Btn_EdAdd0");
            Input.SetPadButton(PadButton.B, true); Frames(1); Input.SetPadButton(PadButton.B, false); Frames(2);
            Assert.True(Shown("ConfirmDiscard"));
            Assert.Equal("Btn_EdConfirmCancel", Focused);
            // A presses whatever has the focus. That is cancel, so the question closes and the
            // editor stays open.
            Input.SetPadButton(PadButton.A, true); Frames(1); Input.SetPadButton(PadButton.A, false); Frames(2);
            Assert.False(Shown("ConfirmDiscard"));
            Assert.Equal("Editor", ActiveScene);
        }
        finally { Input.SetPadConnected(false); }
    }

    [Fact]
    public void A_piece_put_in_from_the_palette_carries_the_items_beyond_it_along_in_one_undo_step()
    {
        OpenEditor(5);
        var stations = Enumerable.Range(0, Doc.ItemCount).Select(Doc.ItemAt).ToArray();
        // The new straight goes in where piece 1 begins now, so this start divides the items that
        // must move from those before it.
        float start = Doc.PieceStart(1);
        Click("Btn_EdTab0");
        Click("Btn_EdAdd0");   // a straight after piece 0
        float added = Doc.View.Path.SegmentOfPiece(1)!.Length;
        // An item beyond the joint moves by the length of the added piece: with 10 m added, one at
        // 80 m goes to 90 m. Items within 0.05 m of the joint or before it are not checked here.
        for (int i = 0; i < stations.Length; i++)
            if (stations[i] > start + 0.05f) Assert.Equal(stations[i] + added, Doc.ItemAt(i), 1);
        Assert.Empty(Doc.Problems);
        Chord(Key.LeftControl, Key.Z);
        // The stations are compared without tolerance, so undo has to restore the stored values
        // and not subtract the length again.
        Assert.Equal(stations, Enumerable.Range(0, Doc.ItemCount).Select(Doc.ItemAt).ToArray());
    }

    [Fact]
    public void A_press_on_the_bar_under_the_strip_picks_the_item_or_the_piece_at_that_point_of_the_track()
    {
        OpenEditor(5);
        var bar = RectOf("Timeline");
        float length = Doc.View.Path.Length;
        // Turns a station into a point on the bar: a quarter of the track's length lies a quarter
        // of the bar's width from its left edge. The result is in canvas units and is converted,
        // because the mouse works in screen units.
        void PressAt(float station)
        {
            var canvas = new System.Numerics.Vector2(bar.Min.X + bar.ScaledSize.X * station / length, bar.Middle.Y);
            Input.SetMousePosition(Canvas.CanvasToScreen(canvas));
            Frames(1);
            Input.SetMouseButton(0, true); Frames(1);
            Input.SetMouseButton(0, false); Frames(1);
        }
        int item = Enumerable.Range(0, Doc.ItemCount).First(i => Doc.ItemAt(i) > 100f);
        PressAt(Doc.ItemAt(item));
        Assert.Equal(item, EditorSession.SelectedItem);
        // Far from any item: the piece there.
        int piece = Doc.PieceCount - 1;
        float end = Doc.View.Path.SegmentOfPiece(piece)!.S1;
        // Walks back from the track's end in half-metre steps to the first station more than 1.1%
        // of the length from every item. On a 500 m track that is 5.5 m. First throws if none of
        // the 200 stations is free.
        float lonely = Enumerable.Range(0, 200).Select(k => end - k * 0.5f).First(st => Enumerable.Range(0, Doc.ItemCount).All(i => MathF.Abs(Doc.ItemAt(i) - st) > length * 0.011f));
        PressAt(lonely);
        Assert.Equal(-1, EditorSession.SelectedItem);
        Assert.Equal(Doc.PieceAtStation(lonely), EditorSession.SelectedPiece);
    }

    [Fact]
    public void Escape_with_unsaved_edits_asks_first_with_cancel_focused_and_cancel_keeps_everything()
    {
        var ed = OpenEditor();
        // An added piece is the unsaved edit that makes Escape ask.
        Click("Btn_EdAdd3");
        string edited = Doc.ToJson();
        int selected = EditorSession.SelectedPiece;

        BackKey();
        Assert.True(Shown("ConfirmDiscard"));
        Assert.Equal("Btn_EdConfirmCancel", Focused);
        // Enter on the focus as it opened throws nothing away.
        Tap(Key.Enter);
        Assert.False(Shown("ConfirmDiscard"));
        Assert.Equal("Editor", ActiveScene);
        Assert.Equal(edited, Doc.ToJson());
        Assert.Equal(selected, EditorSession.SelectedPiece);

        // A second Escape closes the question as well; DISCARD leaves for level selection.
        BackKey();
        // Escape works as a toggle here: the second press closes the question and the next one
        // opens it again for DISCARD.
        BackKey();
        Assert.False(Shown("ConfirmDiscard"));
        BackKey();
        Click("Btn_EdConfirmDiscard");
        Frames(2);
        Assert.NotEqual("Editor", ActiveScene);
        // Leaving through DISCARD also empties the session, so the dropped document cannot turn up
        // when the editor is opened again.
        Assert.Null(EditorSession.Doc);
    }

    [Fact]
    public void Opening_another_level_over_unsaved_edits_asks_first_and_cancel_keeps_them()
    {
        OpenEditor();
        Click("Btn_EdAdd0");
        // The object itself is kept, so Assert.Same can tell an untouched document from a reloaded
        // one with equal content.
        var doc = Doc;
        Click("Btn_EdOpen");
        Click("Btn_EdOpenLevel3");
        Assert.True(Shown("ConfirmDiscard"));
        Assert.Equal("Btn_EdConfirmCancel", Focused);
        Tap(Key.Enter);
        Assert.Same(doc, EditorSession.Doc);
        // After cancel the focus is back on the button that opened the list, so a keyboard or pad
        // player carries on from there.
        Assert.Equal("Btn_EdOpen", Focused);

        Click("Btn_EdOpen");
        Click("Btn_EdOpenLevel3");
        Click("Btn_EdConfirmDiscard");
        Assert.NotSame(doc, EditorSession.Doc);
        Assert.Equal(LevelFile.Load(3, out _)!.Name, Doc.Name);
        Assert.Equal("Editor", ActiveScene);
        // Nothing unsaved now: the next one opens at once.
        Click("Btn_EdOpen");
        Click("Btn_EdOpenLevel4");
        Assert.False(Shown("ConfirmDiscard"));
        Assert.Equal(LevelFile.Load(4, out _)!.Name, Doc.Name);
    }

    [Fact]
    public void A_level_without_edits_leaves_on_escape_without_asking()
    {
        OpenEditor();
        BackKey();
        Frames(2);
        Assert.NotEqual("Editor", ActiveScene);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("escape")]
    public void A_ride_from_the_editor_comes_back_to_the_same_document_selection_camera_and_history(string leave)
    {
        OpenEditor(5);
        // Ctrl+Right moves the selection one piece on, so three presses lead from piece 0 to piece
        // 3.
        Chord(Key.LeftControl, Key.Right); Chord(Key.LeftControl, Key.Right); Chord(Key.LeftControl, Key.Right);
        Assert.Equal(3, EditorSession.SelectedPiece);
        var doc = Doc;
        doc.SetPieceField(3, "width", "9");
        // Set to particular values that are compared exactly after the ride, so a camera that was
        // reset would be noticed.
        EditorSession.CamYaw = 123f;
        EditorSession.CamDistance = 55f;
        float from = doc.PieceStart(3);

        // Shift+F5 starts the ride at the selected piece and not at the start of the level.
        Chord(Key.LeftShift, Key.F5);
        Until(() => ActiveScene == SceneNames.InGame, 400, "the ride never opened");
        Frames(30);
        var gm = GameManager._instance!;
        Assert.NotNull(CustomRide.Current);
        var bike = gm.scr_BikeControl!.transform.position;
        // The bike must be within 1.5 units of where piece 3 begins. A ride started at the
        // beginning of the level would put it much further away.
        Assert.True(System.Numerics.Vector3.Distance(doc.View.Path.At(from).Position, bike) < 1.5f, $"the bike is at {bike}, piece 3 starts at {doc.View.Path.At(from).Position}");
        // Both ways must end in the editor. After Escape the ride may still be open, and then Home
        // is clicked as in the pause case.
        if (leave == "pause") { Click("Btn_Pause"); Click("Btn_Home"); }
        else { Tap(Key.Escape); Frames(10); if (ActiveScene == SceneNames.InGame) Click("Btn_Home"); }
        Until(() => ActiveScene == "Editor", 600, "the ride did not come back to the editor");
        Frames(3);

        // The document must be the same object, since a reload from JSON would lose the undo
        // history checked below.
        Assert.Same(doc, EditorSession.Doc);
        Assert.Equal(3, EditorSession.SelectedPiece);
        Assert.Equal(123f, EditorSession.CamYaw);
        Assert.Equal(55f, EditorSession.CamDistance);
        Assert.True(doc.CanUndo);
        Assert.Equal("9", doc.PieceFields(3).First(f => f.Name == "width").Value);
        // The changes are still unsaved: Escape asks.
        BackKey();
        Assert.True(Shown("ConfirmDiscard"));
    }

    public static TheoryData<string, string> SafeFocus => new()
    {
        { "editor", "Btn_EdPiece0" },
        { "save", "Btn_EdSaveCancel" },
        { "open", "Btn_EdOpenCancel" },
        { "discard", "Btn_EdConfirmCancel" },
    };

    [Theory]
    [MemberData(nameof(SafeFocus))]
    public void Every_page_of_the_editor_opens_on_a_choice_that_throws_nothing_away(string page, string focus)
    {
        var ed = OpenEditor();
        // The "editor" page has no case, because it is what OpenEditor already shows.
        switch (page)
        {
            case "save": Click("Btn_EdSave"); break;
            case "open": Click("Btn_EdOpen"); break;
            case "discard": Click("Btn_EdAdd0"); BackKey(); break;
        }
        Frames(3);
        Assert.Equal(focus, Focused);
        string before = Doc.ToJson();
        // Enter presses the focused choice: it must close any open dialog and change neither the
        // scene nor the document.
        Tap(Key.Enter);
        Frames(2);
        Assert.Equal("Editor", ActiveScene);
        Assert.Equal(before, Doc.ToJson());
        Assert.False(ed.DialogOpen);
    }

    /// <summary>
    /// Just the full ride has a time; the novice and throttle rides have none. That combination is
    /// what makes the status say that the level takes skill.
    /// </summary>
    static EditorProofView Passing() => new() { Passed = true, FullTime = 61.5f, NoviceTime = null, ThrottleTime = null };

    [Fact]
    public void Save_as_finished_is_refused_until_a_proof_of_the_level_as_it_is_now_passes()
    {
        var ed = OpenEditor();
        Click("Btn_EdAdd0");
        string file = Path.Combine(_data, "levels", "my-first.json");

        Assert.True(Doc.Problems.Count == 0, string.Join("\n", Doc.Problems.Select(p => p.Message)));
        Click("Btn_EdSave");
        // The button is reached through the parent of cancel while it cannot be pressed. The
        // reference stays valid when the page closes and reopens, so it is asked again further
        // down.
        var finished = UIEventSystem.FindButton("Btn_EdSaveCancel")!.transform.parent!.Find("Btn_EdSaveFinished")!.GetComponent<Button>()!;
        Assert.False(finished.interactable);
        // Even called past the button, nothing is written as finished.
        ed.OnSaveFinished();
        Assert.False(File.Exists(file));

        // Name it by typing, save the draft: a file without a proof.
        Click("Btn_EdSaveName");
        // 31 presses empty the name box of any suggestion up to that length, so the typed name
        // stands alone and gives my-first.json.
        Tap(Key.Backspace); for (int i = 0; i < 30; i++) Tap(Key.Backspace);
        foreach (var k in new[] { Key.M, Key.Y, Key.Minus, Key.F, Key.I, Key.R, Key.S, Key.T }) Tap(k);
        Tap(Key.Enter);
        Click("Btn_EdSaveDraft");
        Assert.True(File.Exists(file));
        Assert.DoesNotContain("\"proof\"", File.ReadAllText(file));
        Assert.False(Doc.Dirty);

        // The replacement answers at once with a passing result, so no child process starts. It is
        // static, and the finally block clears it for the other tests.
        EditorProof.Runner = (json, ct) => Task.FromResult(Passing());
        try
        {
            Click("Btn_EdProve");
            // The result comes back through a task, so frames run until the session shows it. One
            // more frame lets the controller take it up before its state is read.
            Until(() => EditorSession.Proof is { Done: true }, 60, "the proof never came back");
            Frames(1);
            Assert.True(ed.ProofPassed);
            Assert.Contains("takes skill", ed.StatusText);
            Click("Btn_EdSave");
            Assert.True(finished.interactable);
            Click("Btn_EdSaveFinished");
            // The finished save goes to the same file as the draft and now adds the proof to it.
            Assert.Contains("\"proof\"", File.ReadAllText(file));

            // One change and the proof no longer stands.
            Click("Btn_EdAdd0");
            Assert.False(ed.ProofPassed);
            Click("Btn_EdSave");
            Assert.False(finished.interactable);
            Click("Btn_EdSaveCancel");
        }
        finally { EditorProof.Runner = null; }
    }

    [Fact]
    public void A_failed_proof_names_the_place_on_the_strip_and_in_the_view()
    {
        var ed = OpenEditor();
        EditorProof.Runner = (json, ct) => Task.FromResult(new EditorProofView { Passed = false, FailedAt = 150f, Reason = "fell off the deck" });
        try
        {
            Tap(Key.F6);
            Until(() => EditorSession.Proof is { Done: true }, 60, "the proof never came back");
            Frames(2);
            Assert.Contains("at 150 m", ed.StatusText);
            Assert.True(Shown("FailMark"));
            var mark = Obj("ProofFailMark");
            Assert.True(mark.activeInHierarchy);
            // The mark in the view has to stand on the track at the very station the runner
            // reported.
            var expected = Doc.Data!.Path.Point(150f);
            Assert.True(System.Numerics.Vector3.Distance(expected, mark.transform.position) < 0.01f);
            // The piece where it failed is selected, its slot edged in red.
            int piece = Doc.PieceAtStation(150f);
            Assert.Equal(piece, EditorSession.SelectedPiece);
            // The slot is found by the piece number at the start of its caption, so it does not
            // matter how far the strip has scrolled. The space after the number keeps piece 1 from
            // matching piece 12.
            var slot = ed.Ui.SlotImage.First(i => i.transform.Find("Caption")!.GetComponent<Text>()!.text.StartsWith(piece + " "));
            Assert.Equal(EditorPanels.SlotProblem, slot.outlineColor);
            Assert.True(slot.outline > 0f);
            Click("Btn_EdSave");
            Assert.False(ed.Ui.SaveFinished.interactable);
        }
        finally { EditorProof.Runner = null; }
    }

    [Fact]
    public void Problems_the_checks_find_are_listed_and_marked_on_their_piece()
    {
        var ed = OpenEditor();
        // A ramp steeper than the files allow.
        Click("Btn_EdTab0");
        Click("Btn_EdAdd1");
        int piece = EditorSession.SelectedPiece;
        // The document accepts the value although it breaks a rule. The fault appears in Problems,
        // and the panels mark it from there.
        Doc.SetPieceField(piece, "rise", "30");
        Frames(2);
        Assert.Contains(Doc.Problems, p => p.Piece == piece);
        Assert.True(Shown("ProblemsBox"));
        Assert.Contains("steeper", ed.Ui.Problems.text);
        Assert.Equal(EditorPanels.SlotProblem, ed.Ui.SlotImage[piece].outlineColor);
        Assert.Contains("PROBLEM", ed.Ui.PropsTitle.text);
        // The selection's own problem is written out whole beside its fields.
        Assert.True(Shown("Text_SelProblems"));
        Assert.StartsWith("field \"rise\"", ed.Ui.SelectionProblems.text);
        Assert.Contains("35", ed.Ui.SelectionProblems.text);
        // With problems open, F5 starts no ride: the scene stays and the status line says why.
        Tap(Key.F5);
        Assert.Equal("Editor", ActiveScene);
        Assert.Contains("fix the problems", ed.StatusText);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_new_level_built_with_the_editors_buttons_is_proven_by_the_real_autopilot_saved_finished_and_reads_back_the_same()
    {
        var ed = OpenEditor();
        Click("Btn_EdOpen");
        Click("Btn_EdOpenNew");
        Assert.Equal("My Level", Doc.Name);
        // One more straight at the end and a row of coins on it, through the palette and the fields.
        ed.SelectPiece(Doc.PieceCount - 1);
        Click("Btn_EdAdd0");
        Click("Btn_EdTab1");
        Click("Btn_EdAdd0");
        int coins = EditorSession.SelectedItem;
        // Moves the coins to 60 m and offset 1 while keeping the height they were given.
        Doc.MoveItem(coins, 60f, 1f, Doc.ItemHeight(coins));
        Assert.True(Doc.Problems.Count == 0, string.Join("\n", Doc.Problems.Select(p => p.Message)));

        Click("Btn_EdProve");
        // No replacement runner is set, so real rides take real time that the test's frame clock
        // does not measure. The loop waits up to 120 seconds by the wall clock and sleeps between
        // frames to leave the processor to the proof.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (EditorSession.Proof is not { Done: true } && wall.Elapsed.TotalSeconds < 120) { Frames(1); Thread.Sleep(10); }
        Frames(2);
        Assert.True(ed.ProofPassed, EditorSession.Proof?.Status);
        Assert.StartsWith("PROVEN", ed.StatusText);

        Click("Btn_EdSave");
        Click("Btn_EdSaveFinished");
        // The file name is matched by its beginning, and Single fails if no file or more than one
        // fits.
        var entry = CustomLevels.Scan().Single(e => e.FileName.StartsWith("My Level", StringComparison.Ordinal));
        Assert.True(entry.Proven, string.Join("; ", entry.Errors));
        Assert.Equal(Doc.ContentHash, entry.Hash);
        var reread = LevelDraft.FromJson(File.ReadAllText(entry.Path), out _)!;
        // Equal text shows that the name, the track, the items and the stored proof all survived
        // the trip through the file.
        Assert.Equal(Doc.ToJson(), reread.ToJson());
    }

    static UIRect RectOf(string name) => Obj(name).GetComponent<RectTransform>()!.Resolve();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_panels_keep_clear_of_each_other_and_inside_the_window(int width, int height)
    {
        OpenEditor(5);
        // The size is static, so the finally block sets it back to 1280 by 720 for the tests that
        // follow.
        Screen.width = width;
        Screen.height = height;
        Frames(2);
        try
        {
            // Canvas coordinates have their origin in the middle, so a canvas 1280 wide runs from
            // -640 to 640. Half a unit of slack allows for rounding.
            var half = Canvas.CanvasSize / 2f;
            string[] panels = { "TopBar", "Palette", "Properties", "Strip", "ProblemsBox" };
            foreach (var p in panels)
            {
                var r = RectOf(p);
                Assert.True(r.Min.X >= -half.X - 0.5f && r.Max.X <= half.X + 0.5f && r.Min.Y >= -half.Y - 0.5f && r.Max.Y <= half.Y + 0.5f,
                    $"{p} {r.Min}..{r.Max} leaves the window {Canvas.CanvasSize}");
            }
            // Starting j at i + 1 compares each pair once and no panel with itself: five panels
            // give ten pairs.
            for (int i = 0; i < panels.Length; i++)
                for (int j = i + 1; j < panels.Length; j++)
                    AssertApart(panels[i], panels[j]);
            string[] top = { "Btn_EdBack", "Text_EdTitle", "Btn_EdOpen", "Btn_EdUndo", "Btn_EdRedo", "Btn_EdRide", "Btn_EdRideHere", "Btn_EdProve", "Btn_EdSave" };
            for (int i = 0; i < top.Length; i++)
                for (int j = i + 1; j < top.Length; j++)
                    AssertApart(top[i], top[j]);
            // The slots lie in a row, so comparing each with its right neighbour is enough to find
            // an overlap.
            for (int i = 0; i + 1 < EditorScene.StripSlots; i++) AssertApart("Btn_EdPiece" + i, "Btn_EdPiece" + (i + 1));
        }
        finally { Screen.width = 1280; Screen.height = 720; }
    }

    static void AssertApart(string a, string b)
    {
        // A pair with a hidden member passes unchecked, so a panel counts only while it is shown
        // at the time of the call.
        if (!Obj(a).activeInHierarchy || !Obj(b).activeInHierarchy) return;
        UIRect ra = RectOf(a), rb = RectOf(b);
        // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
        // edges that merely touch, one ending at 100 and the next beginning at 100, count as
        // apart.
        bool overlap = ra.Min.X < rb.Max.X && rb.Min.X < ra.Max.X && ra.Min.Y < rb.Max.Y && rb.Min.Y < ra.Max.Y;
        Assert.False(overlap, $"'{a}' {ra.Min}..{ra.Max} covers '{b}' {rb.Min}..{rb.Max}");
    }
}
