/*
 * Drives LevelEditor through its public commands and compares the draft's JSON text before and
 * after, so a change to any written field shows up. BuiltByCommands makes a whole level from the
 * starter one; the other tests cover undo and redo, drags, checks pinned to a piece or item, kind
 * changes, commands that must do nothing, and stations. The second class runs seeded random
 * commands through the same editor, then unwinds and replays its whole history. Commands take
 * positions in the draft's lists, so an index is good only until an edit adds, removes or moves
 * entries.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>The editor's commands: a level made with them alone, undo and redo over a run of edits, drags as one step, and the checks pinned on pieces and items.</summary>
public class LevelEditorTests
{
    public LevelEditorTests() => TestWorld.Fresh();

    /// <summary>
    /// Shorthand for wrapping a text as a draft value.
    /// </summary>
    static DraftValue T(string s) => DraftValue.Of(s);

    /// <summary>
    /// A level made the way the player makes it: the starter level cleared out, then pieces and
    /// items put in from the palette and set in the property panel.
    /// </summary>
    internal static LevelEditor BuiltByCommands()
    {
        // Entries are removed from the same index each time, as the rest move down to fill the
        // gap. The first piece stays and becomes the start straight, given its length of 90 below.
        var ed = new LevelEditor(LevelDraft.New(2));
        while (ed.Draft.Items.Count > 0) ed.RemoveItem(0);
        while (ed.Draft.Pieces.Count > 1) ed.RemovePiece(1);
        ed.SetName("Commands Only");
        ed.SetPieceNumber(0, "length", 90);
        ed.AddPiece(1, "ramp");                       // 90..102, up 2
        ed.AddPiece(2, "gap");                        // ..108, down 2
        ed.SetPieceNumber(2, "rise", -3);
        ed.AddPiece(3, "straight");
        ed.SetPieceNumber(3, "length", 60);           // ..168
        // Three 12 m straights cover 168 to 204. Their ids a1, a2 and a3 are the names the
        // arranger lists further down, so the two must be changed together.
        for (int i = 0; i < 3; i++)
        {
            ed.AddPiece(4 + i, "straight");
            ed.SetPieceNumber(4 + i, "length", 12);
            ed.SetPieceField(4 + i, "id", T("a" + (i + 1)));
        }                                             // ..204
        // Two opposite 12° turns bring the track back to its first heading, shifted sideways. Each
        // is 90 m × 12° in radians, about 18.8 m long, so the last straight runs from about 241.7
        // to 361.7 and holds the star at 250 and the finish at 300.
        ed.AddPiece(7, "curve");
        ed.SetPieceNumber(7, "angle", -12);
        ed.SetPieceNumber(7, "radius", 90);
        ed.AddPiece(8, "curve");
        ed.SetPieceNumber(8, "angle", 12);
        ed.SetPieceNumber(8, "radius", 90);
        ed.AddPiece(9, "straight");
        ed.SetPieceNumber(9, "length", 120);
        ed.SetPieceField(9, "style", T("conveyor"));

        ed.AddItem("failzone", 0);
        ed.SetItemField(0, "length", null);
        ed.SetItemField(0, "ground", DraftValue.True);
        // AddItem returns the new item's index, or -1 when it adds nothing, and the calls that set
        // its fields need that index.
        int coins = ed.AddItem("coins", 14);
        ed.SetItemNumber(coins, "count", 12);
        ed.SetItemNumber(coins, "spacing", 4);
        ed.AddItem("star", 60);
        // The star is added first and then moved by the index that gives. At 101.3 it hangs just
        // before the ramp's top edge at 102, and the saved text is later checked for these
        // numbers.
        ed.MoveItem(ed.AddItem("star", 100), 101.3, height: 3.2);
        ed.AddItem("savepoint", 130);
        int arr = ed.AddItem("arranger", 150);
        ed.SetItemField(arr, "pieces", DraftValue.List(new[] { "a1", "a2", "a3" }));
        int spiker = ed.AddItem("obstacle", 190, "spiker");
        ed.MoveItem(spiker, 190, offset: -1.5);
        ed.SetItemNumber(spiker, "startAhead", 20);
        ed.AddItem("star", 250);
        ed.AddItem("finish", 300);
        return ed;
    }

    [Fact]
    public void A_level_made_with_the_commands_alone_passes_the_checks_and_saves_and_reloads_identical()
    {
        var ed = BuiltByCommands();
        Assert.Empty(ed.Check());
        string saved = ed.Draft.ToJson();
        var reloaded = LevelDraft.FromJson(saved, out var errors);
        Assert.True(reloaded != null, string.Join("\n", errors));
        Assert.Equal(saved, reloaded!.ToJson());
        var a = LevelFile.Parse(saved, "mine.json", 2, new List<string>())!;
        Assert.Equal("Commands Only", a.Name);
        // One start straight, ramp, gap, straight, three named pieces, two curves and the conveyor
        // make ten.
        Assert.Equal(10, a.Track.Count);
        Assert.Equal(LevelDraftTests.Dump(a), LevelDraftTests.Dump(LevelFile.Parse(reloaded.ToJson(), "mine.json", 2, new List<string>())!));
        // Fields left at what leaving them out means are left out; numbers carry no binary noise.
        Assert.Contains("{\"item\": \"star\", \"at\": 101.3, \"height\": 3.2}", saved);
        Assert.Contains("{\"item\": \"obstacle\", \"kind\": \"spiker\", \"at\": 190, \"offset\": -1.5, \"startAhead\": 20}", saved);
    }

    [Fact]
    public void A_run_of_edits_undone_all_the_way_gives_the_first_file_back_and_redone_the_last()
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(3)!);
        string first = ed.Draft.ToJson();
        int version = ed.Version;
        // Every edit has to change the text, because one that does nothing adds no undo step and
        // the counts below would be off.
        var edits = new Action[]
        {
            () => ed.SetPieceNumber(3, "length", 77.7),
            () => ed.AddPiece(2, "curve"),
            () => ed.MovePiece(0, 5),
            () => ed.RemovePiece(4),
            () => ed.SetPieceField(1, "rails", DraftValue.False),
            () => ed.SetPieceField(1, "rails", DraftValue.True),
            () => ed.AddItem("bomb", 120),
            () => ed.MoveItem(2, 33.33, 1.25, 2),
            () => ed.RemoveItem(0),
            () => ed.SetItemField(4, "_note", T("moved")),
            () => ed.SetName("Renamed"),
            () => ed.SetLook(9),
            () => ed.SetPieceKind(6, "ramp"),
        };
        var after = new List<string>();
        foreach (var e in edits) { e(); after.Add(ed.Draft.ToJson()); }
        // No two states may be alike, or an undo that landed on the wrong one could still pass.
        Assert.Equal(edits.Length, after.Distinct().Count());
        Assert.Equal(edits.Length, ed.History.UndoSteps);
        for (int i = edits.Length - 1; i >= 0; i--)
        {
            Assert.True(ed.Undo());
            // Undoing edit i gives the text left by the edit before it; for the first edit that is
            // the untouched file.
            Assert.Equal(i == 0 ? first : after[i - 1], ed.Draft.ToJson());
        }
        Assert.False(ed.CanUndo);
        Assert.False(ed.Undo());
        for (int i = 0; i < edits.Length; i++) { Assert.True(ed.Redo()); Assert.Equal(after[i], ed.Draft.ToJson()); }
        Assert.False(ed.CanRedo);
        // Each edit, undo and redo raises Version by one: 13 of each makes 39. The refused Undo
        // and the reads in between must not count.
        Assert.Equal(version + 3 * edits.Length, ed.Version);

        // A new edit after an undo drops what could have been redone.
        ed.Undo();
        ed.SetPieceNumber(0, "length", 50);
        Assert.False(ed.CanRedo);
    }

    [Fact]
    public void A_drag_of_many_moves_is_one_undo_step_and_one_edit()
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(1)!);
        string before = ed.Draft.ToJson();
        int changes = 0;
        ed.Changed += () => changes++;
        // Everything up to EndDrag folds into one step, even though both an item and a piece are
        // changed.
        ed.BeginDrag();
        // The last pass gives 125 + 10.11 = 135.11, rounded to 135.1, with offset 3 and height
        // 3.5. The piece loop ends at 60 + 5.19 = 65.19, rounded to 65.2.
        for (int i = 0; i <= 300; i++) ed.MoveItem(7, 125 + i * 0.0337, offset: i * 0.01, height: 3.2 + i * 0.001);
        for (int i = 0; i <= 30; i++) ed.SetPieceNumber(3, "length", 60 + i * 0.173);
        ed.EndDrag();
        // There are 332 calls, but Changed is raised only when a rounded value differs. The item's
        // station alone crosses about 101 tenths, which is why at least 100 changes are expected.
        Assert.InRange(changes, 100, 330);   // steps that round to the same tenth change nothing
        Assert.Equal(1, ed.History.UndoSteps);
        var item = ed.Draft.Items[7];
        Assert.Equal("{\"item\": \"star\", \"at\": 135.1, \"height\": 3.5, \"offset\": 3}", item.ToJson());
        Assert.Equal(65.2, ed.Draft.Pieces[3].Number("length"));
        ed.Undo();
        Assert.Equal(before, ed.Draft.ToJson());
        ed.Redo();
        Assert.Equal("{\"item\": \"star\", \"at\": 135.1, \"height\": 3.5, \"offset\": 3}", ed.Draft.Items[7].ToJson());
    }

    [Fact]
    public void Removing_a_piece_an_arranger_names_is_reported_on_the_arranger_and_the_view_still_builds()
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(2)!, "level02.json");
        Assert.Empty(ed.Check());
        // The indices are looked up by kind and id; Single throws if the level has none or more
        // than one, so the test cannot go on with the wrong entry.
        int arranger = Enumerable.Range(0, ed.Draft.Items.Count).Single(i => ed.Draft.Items[i].Kind == "arranger");
        int a2 = Enumerable.Range(0, ed.Draft.Pieces.Count).Single(i => ed.Draft.Pieces[i].Id == "a2");
        var root = new GameObject("View");
        // The view is built once while the level is good, so the later Build on the same root has
        // to replace it with one whose arranger names a missing piece.
        ed.Build(root);
        Assert.True(ed.RemovePiece(a2));
        var problem = Assert.Single(ed.Check(), p => p.Message.Contains("no piece has the id \"a2\""));
        // The fault is pinned on the arranger that holds the name, since the piece is gone and has
        // no index to report.
        Assert.Equal(arranger, problem.ItemIndex);
        Assert.Null(problem.PieceIndex);
        ed.Build(root);
        Assert.Contains(root.GetComponentsInChildren<TrackArrange>(true), a => a != null);

        // Reordering keeps the names; renaming an id renames it in the arranger too, as one step.
        ed.Undo();
        // This swaps a3 in front of a2. The arranger goes by id and not by position, so its list
        // stays valid.
        ed.MovePiece(a2 + 1, a2);
        Assert.DoesNotContain(ed.Check(), p => p.Message.Contains("no piece has the id"));
        Assert.Equal("a3", ed.Draft.Pieces[a2].Id);
        ed.SetPieceField(a2, "id", T("lift"));
        // Only the name changes, in its own place in the list, although the pieces now stand in
        // another order on the track.
        Assert.Contains("\"pieces\": [\"a1\", \"a2\", \"lift\"]", ed.Draft.Items[arranger].ToJson());
        Assert.Empty(ed.Check());
        // One undo must take back both the id and the arranger's copy of it; were they two steps,
        // the list would name a piece that no longer has that id.
        ed.Undo();
        Assert.Contains("\"pieces\": [\"a1\", \"a2\", \"a3\"]", ed.Draft.Items[arranger].ToJson());
    }

    /// <summary>A fault put into a good level, and what the checks pin it on: (piece, item), -1 for a fault of the level as a whole.</summary>
    public static IEnumerable<object[]> Faults => new[]
    {
        new object[] { "a ramp steeper than 35°", (Action<LevelEditor>)(ed => ed.SetPieceNumber(1, "rise", 12)), "steeper than 35°", 1, -1 },
        new object[] { "a gap too long to jump", (Action<LevelEditor>)(ed => ed.SetPieceNumber(2, "length", 60)), "field \"length\"", 2, -1 },
        new object[] { "a curve out of the corridor", (Action<LevelEditor>)(ed => { ed.AddPiece(3, "curve"); ed.SetPieceNumber(3, "angle", 90); }), "leaves the clear corridor", 3, -1 },
        new object[] { "a text where a number goes", (Action<LevelEditor>)(ed => ed.SetPieceField(0, "length", T("long"))), "must be a number", 0, -1 },
        new object[] { "a star off the deck", (Action<LevelEditor>)(ed => ed.MoveItem(2, 70, offset: 8)), "off the deck", -1, 2 },
        new object[] { "a save point over the gap", (Action<LevelEditor>)(ed => ed.MoveItem(4, 115)), "over a gap", -1, 4 },
        new object[] { "the finish removed", (Action<LevelEditor>)(ed => ed.RemoveItem(6)), "exactly one finish", -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_checks_name_the_piece_or_item_at_fault(string what, Action<LevelEditor> fault, string message, int piece, int item)
    {
        var ed = new LevelEditor(LevelDraft.New(1), "mine.json");
        // The starter level has to be clean first, so that what is found afterwards comes from the
        // fault.
        Assert.Empty(ed.Check());
        fault(ed);
        var problems = ed.Check();
        // A fault may cause further problems, so the expected one is searched for and the others
        // are allowed.
        var p = problems.FirstOrDefault(x => x.Message.Contains(message));
        Assert.True(p != null, $"{what}: {string.Join("\n", problems.Select(x => x.Message))}");
        Assert.StartsWith("mine.json: ", p!.Message);
        // The table writes -1 where a problem has no piece or no item, and the editor reports null
        // for that.
        Assert.Equal(piece < 0 ? null : piece, p.PieceIndex);
        Assert.Equal(item < 0 ? null : item, p.ItemIndex);
    }

    /// <summary>
    /// The straight starts with a length of 30, an id, a width and a note. A ramp keeps them all
    /// and gains a rise of 2; a gap drops the width and gains -2; a curve drops the length, which
    /// its angle and radius decide. The unknown field _note survives each change.
    /// </summary>
    [Theory]
    [InlineData("ramp", "{\"piece\": \"ramp\", \"length\": 30, \"id\": \"p\", \"width\": 5, \"_note\": \"x\", \"rise\": 2}")]
    [InlineData("gap", "{\"piece\": \"gap\", \"length\": 30, \"id\": \"p\", \"_note\": \"x\", \"rise\": -2}")]
    [InlineData("curve", "{\"piece\": \"curve\", \"id\": \"p\", \"width\": 5, \"_note\": \"x\", \"angle\": 20, \"radius\": 60}")]
    public void A_piece_turned_into_another_kind_keeps_what_that_kind_has_in_one_step(string kind, string expected)
    {
        var ed = new LevelEditor(LevelDraft.New(1));
        ed.AddPiece(1, new DraftEntry(("piece", T("straight")), ("length", DraftValue.Of(30)), ("id", T("p")), ("width", DraftValue.Of(5)), ("_note", T("x"))));
        string before = ed.Draft.ToJson();
        Assert.True(ed.SetPieceKind(1, kind));
        Assert.Equal(expected, ed.Draft.Pieces[1].ToJson());
        ed.Undo();
        Assert.Equal(before, ed.Draft.ToJson());
    }

    [Fact]
    public void Commands_on_a_piece_or_item_that_is_not_there_change_nothing()
    {
        var ed = new LevelEditor(LevelDraft.New(1));
        string before = ed.Draft.ToJson();
        // A missing index and a value that is not a number are refused with false.
        Assert.False(ed.RemovePiece(9));
        Assert.False(ed.MovePiece(-1, 0));
        Assert.False(ed.SetPieceNumber(0, "length", double.NaN));
        Assert.False(ed.MoveItem(40, 1));
        Assert.False(ed.SetItemField(-3, "at", DraftValue.Of(1)));
        // AddItem answers -1 both for an unknown item kind and for a known kind with an unknown
        // obstacle.
        Assert.Equal(-1, ed.AddItem("rocket", 10));
        Assert.Equal(-1, ed.AddItem("obstacle", 10, "dragon"));
        // Setting a value that is already there must not leave an undo step, or the player would
        // press undo and see nothing happen.
        ed.SetName(ed.Draft.Name!);
        ed.SetLook(ed.Draft.Look);
        ed.SetPieceNumber(0, "length", ed.Draft.Pieces[0].Number("length")!.Value);
        Assert.Equal(before, ed.Draft.ToJson());
        Assert.False(ed.CanUndo);
    }

    [Fact]
    public void Stations_and_poses_come_from_the_level_s_centre_line()
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(1)!);
        var pose = ed.PoseAt(250f);
        // A point 2 m to the side and 1 m up still belongs to station 250, because the sideways
        // and upward parts do not count along the line.
        Assert.Equal(250f, ed.StationAt(pose.Position + pose.Right * 2f + Vector3.UnitY), 1);
        Assert.Equal(ed.View.Path.At(250f).Piece, ed.PieceAt(250f));
        ed.SetPieceNumber(0, "length", 120);
        // The first piece grew by 10 m, so what was at station 250 is now at 260 and 10 m farther
        // along Z. This also shows that poses follow the edited track without a separate rebuild
        // call.
        Assert.Equal(pose.Position.Z + 10f, ed.PoseAt(260f).Position.Z, 2);
    }
}

/// <summary>Long runs of random commands (some on pieces and items that are not there): nothing throws, the view builds, and the whole run undoes and redoes exactly.</summary>
public class LevelEditorRandomTests
{
    public LevelEditorRandomTests() => TestWorld.Fresh();

    /// <summary>
    /// The seed fixes the whole run, so a failure can be repeated. It also sets ItemsFollowPieces:
    /// on for the odd seeds 11 and 13, off for 12.
    /// </summary>
    [Theory]
    [InlineData(2, 11)]
    [InlineData(16, 12)]
    [InlineData(20, 13)]
    public void Random_edits_never_break_the_editor_and_undo_and_redo_all_the_way(int level, int seed)
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(level)!, "r.json") { ItemsFollowPieces = seed % 2 == 1 };
        var root = new GameObject("View");
        string first = ed.Draft.ToJson();
        var rnd = new Random(seed);
        // Next excludes its upper bound, so the index runs from -1 to Count and is sometimes one
        // off either end. The count is read at each call because the lists grow and shrink during
        // the run.
        int P() => rnd.Next(-1, ed.Draft.Pieces.Count + 1);
        int I() => rnd.Next(-1, ed.Draft.Items.Count + 1);
        // The first five names are used for pieces and the last seven for items. A name added here
        // must go into its own group, and the bounds in cases 3 and 9 must change with it.
        string[] numbers = { "length", "rise", "angle", "radius", "width", "at", "offset", "height", "count", "spacing", "delay", "to" };
        for (int step = 0; step < 300; step++)
        {
            switch (rnd.Next(12))
            {
                case 0: ed.AddPiece(P(), EditorFields.PieceKinds[rnd.Next(4)]); break;
                // A removal goes through one time in three, so pieces tend to pile up and later
                // commands have something to act on.
                case 1: if (rnd.Next(3) == 0) ed.RemovePiece(P()); break;
                case 2: ed.MovePiece(P(), P()); break;
                case 3: ed.SetPieceNumber(P(), numbers[rnd.Next(5)], rnd.NextDouble() * 300 - 100); break;
                case 4: ed.SetPieceKind(P(), EditorFields.PieceKinds[rnd.Next(4)]); break;
                case 5: ed.SetPieceField(P(), "id", rnd.Next(2) == 0 ? null : DraftValue.Of("a" + rnd.Next(4))); break;
                case 6: ed.AddItem(EditorFields.ItemKinds[rnd.Next(13)], rnd.NextDouble() * 1500, EditorFields.ObstacleKinds[rnd.Next(13)]); break;
                case 7: if (rnd.Next(3) == 0) ed.RemoveItem(I()); break;
                case 8:
                    ed.BeginDrag();
                    // One index serves the whole drag. It may point at nothing, in which case the
                    // drag has to end without a step.
                    int it = I();
                    for (int k = 0; k < 20; k++) ed.MoveItem(it, rnd.NextDouble() * 1500, rnd.NextDouble() * 10 - 5, rnd.NextDouble() * 4);
                    ed.EndDrag();
                    break;
                case 9: ed.SetItemNumber(I(), numbers[5 + rnd.Next(7)], rnd.NextDouble() * 100 - 20); break;
                case 10: ed.Undo(); break;
                case 11: ed.Redo(); break;
            }
            // The level is often invalid here; the results are dropped because all that matters is
            // that checking, building and finding a station do not throw.
            if (step % 7 == 0) { _ = ed.Check(); ed.Build(root); _ = ed.StationAt(new Vector3(0f, 8f, rnd.Next(0, 1200))); }
        }
        while (ed.Redo()) { }   // the run may have ended on undos
        string last = ed.Draft.ToJson();
        Assert.Equal(last, LevelDraft.FromJson(last, out _)!.ToJson());
        // Getting back to the first text needs every step of the run in the history, so a limit on
        // undo steps below the run's length would fail here.
        while (ed.Undo()) { }
        Assert.Equal(first, ed.Draft.ToJson());
        while (ed.Redo()) { }
        Assert.Equal(last, ed.Draft.ToJson());
    }
}
