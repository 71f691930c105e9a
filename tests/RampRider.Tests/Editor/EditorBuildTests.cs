/*
 * Compares the content LevelEditor builds for its view with what LevelBuilder makes of the same
 * draft, by turning both object trees into text. AsTheGameBuildsIt takes the game's route, from
 * the draft's JSON through the parser to a built prefab, while Describe writes out either tree.
 * The main test runs the Edits rows in order on one editor and also checks how much each Build
 * replaced. The other two build drafts with faulty or unknown fields, where the view has to cope
 * and Check has to report.
 */
using System.Globalization;
using System.Text;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>The editor's view of a level: after every change it is the level the game builds, and an item's change leaves the track standing.</summary>
public class EditorBuildTests
{
    public EditorBuildTests() => TestWorld.Fresh();

    /// <summary>The tree as the eye and the physics see it: names, tags, places, shapes, colours, colliders, components.</summary>
    static string Describe(GameObject go)
    {
        // One line for each object, indented by its depth, so a changed parent or a changed order
        // of children alters the text as much as a changed place or colour does.
        var sb = new StringBuilder();
        void Walk(Transform t, int depth)
        {
            var g = t.gameObject;
            sb.Append(' ', depth).Append(g.name).Append(' ').Append(g.tag).Append(' ').Append(g.activeSelf)
              .Append(' ').Append(V(t.localPosition)).Append(' ').Append(t.localRotation.ToString()).Append(' ').Append(V(t.localScale));
            foreach (var c in g.Components)
            {
                // The type name of each component is written, but values only for renderers and
                // for box and sphere colliders; a difference in another component's fields doesn't
                // show.
                sb.Append(" | ").Append(c.GetType().Name);
                if (c is MeshRenderer mr) sb.Append(' ').Append(mr.shape).Append(' ').Append(mr.color.ToString());
                if (c is BoxCollider bc) sb.Append(' ').Append(V(bc.size)).Append(V(bc.center)).Append(bc.isTrigger);
                if (c is SphereCollider sc) sb.Append(' ').Append(sc.radius.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        Walk(go.transform, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Four decimals at most, so rounding differences smaller than that don't count, and the
    /// invariant culture keeps the text the same on any machine.
    /// </summary>
    static string V(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.####},{v.Y:0.####},{v.Z:0.####})");

    /// <summary>
    /// Works only while the draft is a valid level: when the parser refuses it, the assertion fails
    /// with the parser's reasons.
    /// </summary>
    static string AsTheGameBuildsIt(LevelEditor ed)
    {
        var errors = new List<string>();
        var data = LevelFile.ParseCustom(ed.Draft.ToJson(), "x.json", errors);
        Assert.True(data != null, string.Join("\n", errors));
        var go = new Prefab("Content", r => LevelBuilder.Build(r, data!)).Instantiate();
        string d = Describe(go);
        // Destroyed at once, so the comparison copy doesn't stay in the world beside the editor's
        // view.
        Runtime.DestroyImmediate(go);
        return d;
    }

    /// <summary>
    /// Looked up again for each edit, since adding or removing items moves the index. It is -1 when
    /// the draft has no arranger.
    /// </summary>
    static int Arranger(LevelEditor ed) => ed.Draft.Items.ToList().FindIndex(i => i.Kind == "arranger");

    /// <summary>Edits in a row on a level with an arranger, obstacles and a carrier, and which part of the view each one rebuilds.</summary>
    public static IEnumerable<object[]> Edits => new[]
    {
        new object[] { "an item moved", (Action<LevelEditor>)(ed => ed.MoveItem(3, 60.5, 0.5, 1.8)), EditorRebuild.Items },
        new object[] { "an item after the arranger removed", (Action<LevelEditor>)(ed => ed.RemoveItem(Arranger(ed) + 1)), EditorRebuild.Items },
        new object[] { "an item before the arranger removed (its object's name moves)", (Action<LevelEditor>)(ed => ed.RemoveItem(1)), EditorRebuild.Whole },
        new object[] { "an item added", (Action<LevelEditor>)(ed => ed.AddItem("bomb", 300)), EditorRebuild.Items },
        new object[] { "an obstacle's setting", (Action<LevelEditor>)(ed => ed.SetItemNumber(ed.Draft.Items.Count - 1, "height", 1.5)), EditorRebuild.Items },
        new object[] { "a piece lengthened", (Action<LevelEditor>)(ed => ed.SetPieceNumber(3, "length", 55.5)), EditorRebuild.Whole },
        new object[] { "an arranger's delay", (Action<LevelEditor>)(ed => ed.SetItemNumber(Arranger(ed), "delay", 0.5)), EditorRebuild.Whole },
        new object[] { "the pieces reordered", (Action<LevelEditor>)(ed => ed.MovePiece(6, 7)), EditorRebuild.Whole },
        new object[] { "an undo", (Action<LevelEditor>)(ed => ed.Undo()), EditorRebuild.Whole },
        new object[] { "undos back to an item edit", (Action<LevelEditor>)(ed => { ed.Undo(); ed.Undo(); }), EditorRebuild.Whole },
        new object[] { "the undo of an item edit", (Action<LevelEditor>)(ed => ed.Undo()), EditorRebuild.Items },
    };

    [Fact]
    public void After_each_edit_the_view_is_the_level_the_game_builds_and_item_edits_leave_the_track_standing()
    {
        // The rows share this editor and its undo history, so their order matters. Eight edits are
        // followed by an undo of the reordering, then two undos that take back the arranger's
        // delay and the piece's length, then one that takes back the obstacle's setting. Only that
        // last undo concerns an ordinary item, so it alone of the three expects Items. Inserting
        // or moving a row changes what the undos reach.
        var ed = new LevelEditor(LevelDraft.FromShipped(2)!, "x.json");
        var root = new GameObject("View");
        ed.Build(root);
        Assert.Equal(EditorRebuild.Whole, ed.LastRebuild);
        Assert.Equal(AsTheGameBuildsIt(ed), Describe(ed.Content!));
        foreach (var row in Edits)
        {
            var (what, edit, expected) = ((string)row[0], (Action<LevelEditor>)row[1], (EditorRebuild)row[2]);
            // Fetched before the edit, so that it can be compared by identity with the track found
            // after the build.
            var track = ed.Content!.transform.Find(LevelBuilder.TrackName);
            edit(ed);
            ed.Build(root);
            Assert.True(expected == ed.LastRebuild, $"{what}: rebuilt {ed.LastRebuild}");
            Assert.True(AsTheGameBuildsIt(ed) == Describe(ed.Content!), $"{what}: the view differs from the game's build");
            // Equal text would not show this: a track rebuilt to the same shape reads the same,
            // but it is a different object.
            if (expected == EditorRebuild.Items) Assert.Same(track, ed.Content!.transform.Find(LevelBuilder.TrackName));
            // Two handlers would mean that a rebuild left the former content standing beside the
            // new.
            Assert.Single(root.GetComponentsInChildren<SavePointHandler>(true));
        }
        // With no edit since the last build there is nothing to replace.
        ed.Build(root);
        Assert.Equal(EditorRebuild.None, ed.LastRebuild);
    }

    [Fact]
    public void A_level_whose_fields_are_faulty_still_shows_what_reads_right()
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(1)!, "x.json");
        var root = new GameObject("View");
        // A word where a number belongs, a count that the checks refuse and a missing finish: the
        // game would reject this draft, yet the view still has to build.
        ed.SetPieceField(3, "length", DraftValue.Of("far"));
        ed.SetItemField(1, "count", DraftValue.Of(500));
        ed.RemoveItem(ed.Draft.Items.ToList().FindIndex(i => i.Kind == "finish"));
        ed.Build(root);
        Assert.NotNull(ed.Content);
        // Index is the position in the draft, so leaving out a faulty piece doesn't renumber those
        // after it.
        Assert.DoesNotContain(ed.View.Track, p => p.Index == 3);
        Assert.DoesNotContain(ed.View.Items, i => i.Index == 1);
        // A gap has no object under the track. Objects and gaps together must therefore come to
        // one less than the draft's pieces, the missing one being the faulty piece 3.
        Assert.Equal(ed.Draft.Pieces.Count - 1, ed.Content!.transform.Find(LevelBuilder.TrackName)!.childCount + ed.Draft.Pieces.Count(p => p.Kind == "gap"));
        Assert.Contains(ed.Check(), p => p.PieceIndex == 3);
        Assert.Contains(ed.Check(), p => p.ItemIndex == 1);
    }

    [Fact]
    public void An_unknown_field_is_logged_by_the_checks_not_by_every_rebuild_of_the_view()
    {
        using var log = new LogCapture();
        var ed = new LevelEditor(LevelDraft.FromShipped(1)!, "x.json");
        // The misspelling is deliberate: it makes a field the level format doesn't know, while the
        // piece's real length stays valid.
        ed.SetPieceField(3, "lenght", DraftValue.Of(61));
        var root = new GameObject("View");
        // Each pass moves the item to a new place, from 14 to 18, so that every Build has a change
        // to show.
        for (int i = 0; i < 5; i++) { ed.MoveItem(1, 14 + i); ed.Build(root); }
        Assert.DoesNotContain(log.Warnings, w => w.Contains("lenght"));
        // An unknown field is no problem in Check's result, only a warning in the log. This call
        // is what logs it, so the test for silence has to come before it.
        Assert.Empty(ed.Check());
        Assert.Contains(log.Warnings, w => w.Contains("track[3] (straight): unknown field \"lenght\" ignored"));
    }
}
