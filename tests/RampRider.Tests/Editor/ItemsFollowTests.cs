/*
 * Opens shipped level 1 in a LevelEditor, edits the track and checks where the items end up.
 * Places notes each item's piece and its distance along that piece before the edit, and the theory
 * looks the same entries up again afterwards. It keeps entries and not indices, because indices
 * shift when pieces are added, removed or moved. The other tests compare a drag with a single
 * edit, and ItemsFollowPieces on with it off.
 */
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>Items ride along with the pieces they stand on when the track changes before or under them.</summary>
public class ItemsFollowTests
{
    public ItemsFollowTests() => TestWorld.Fresh();

    /// <summary>Each item's piece (the entry) and how far along it, on the editor's present track.</summary>
    static Dictionary<DraftEntry, (DraftEntry piece, float along)> Places(LevelEditor ed)
    {
        var map = new Dictionary<DraftEntry, (DraftEntry, float)>();
        foreach (var item in ed.Draft.Items)
        {
            // Ground items, items with no station and items past the end of the track have no
            // piece to ride on, so they are left out.
            if (item.Bool("ground") == true || item.Number("at") is not double at || at > ed.Path.Length) continue;
            var pose = ed.PoseAt((float)at);
            map[item] = (ed.Draft.Pieces[pose.Piece], (float)at - ed.Path.SegmentOfPiece(pose.Piece)!.S0);
        }
        return map;
    }

    /// <summary>
    /// The edits are delegates because their editor is made inside the test; the first number in
    /// each is a piece index in level 1.
    /// </summary>
    public static IEnumerable<object[]> TrackEdits => new[]
    {
        new object[] { "a straight lengthened", (Action<LevelEditor>)(ed => ed.SetPieceNumber(3, "length", 70)) },
        new object[] { "a straight shortened", (Action<LevelEditor>)(ed => ed.SetPieceNumber(6, "length", 72.5)) },
        new object[] { "a curve's radius", (Action<LevelEditor>)(ed => ed.SetPieceNumber(4, "radius", 97.5)) },
        new object[] { "a piece put in", (Action<LevelEditor>)(ed => ed.AddPiece(3, "straight")) },
        new object[] { "a piece taken out", (Action<LevelEditor>)(ed => ed.RemovePiece(6)) },
        new object[] { "a piece moved later", (Action<LevelEditor>)(ed => ed.MovePiece(9, 10)) },
        new object[] { "a piece turned into a ramp", (Action<LevelEditor>)(ed => ed.SetPieceKind(6, "ramp")) },
    };

    [Theory]
    [MemberData(nameof(TrackEdits))]
    public void Every_item_keeps_its_place_on_its_own_piece_in_one_undo_step(string what, Action<LevelEditor> edit)
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(1)!) { ItemsFollowPieces = true };
        string before = ed.Draft.ToJson();
        var places = Places(ed);
        edit(ed);
        foreach (var (item, (piece, along)) in places)
        {
            int index = ed.Draft.Pieces.ToList().IndexOf(piece);
            if (index < 0) continue;   // its piece went; it keeps its station
            var seg = ed.Path.SegmentOfPiece(index)!;
            float at = (float)item.Number("at")!.Value;
            // An item farther along than its shortened piece is long belongs at the piece's end:
            // 80 m along a piece cut to 72.5 becomes 72.5. The tolerance is half the 0.1 step of a
            // station plus a little for float error.
            Assert.True(MathF.Abs(at - seg.S0 - MathF.Min(along, seg.Length)) <= 0.051f, $"{what}: {item} is {at - seg.S0:0.00} along its piece, was {along:0.00}");
        }
        Assert.Equal(1, ed.History.UndoSteps);
        ed.Undo();
        Assert.Equal(before, ed.Draft.ToJson());
    }

    [Fact]
    public void A_drag_puts_the_items_from_where_they_were_when_it_began_so_no_rounding_creeps_in()
    {
        var dragged = new LevelEditor(LevelDraft.FromShipped(1)!) { ItemsFollowPieces = true };
        dragged.BeginDrag();
        for (int i = 1; i <= 60; i++) dragged.SetPieceNumber(4, "radius", 90 + i * 0.5);
        dragged.EndDrag();
        var once = new LevelEditor(LevelDraft.FromShipped(1)!) { ItemsFollowPieces = true };
        once.SetPieceNumber(4, "radius", 120);
        // Rounding by up to 0.05 m at each of 60 steps could drift 3 m if a step started from the
        // last one's result, so the text must equal that of one jump to 120.
        Assert.Equal(once.Draft.ToJson(), dragged.Draft.ToJson());
        Assert.Equal(1, dragged.History.UndoSteps);
        Assert.Empty(dragged.Check());
    }

    [Fact]
    public void A_longer_straight_moves_everything_after_it_by_the_same_metres_and_the_level_still_passes()
    {
        var ed = new LevelEditor(LevelDraft.FromShipped(1)!) { ItemsFollowPieces = true };
        var at = ed.Draft.Items.Select(i => i.Number("at") ?? 0).ToList();
        float end = ed.Path.SegmentOfPiece(3)!.S1;
        ed.SetPieceNumber(3, "length", 70);
        for (int i = 0; i < at.Count; i++)
        {
            if (ed.Draft.Items[i].Bool("ground") == true) continue;
            // Piece 3 grows by 10 m, so only items beyond its old end shift; one at or before that
            // end keeps its station.
            Assert.Equal(at[i] > end ? at[i] + 10 : at[i], ed.Draft.Items[i].Number("at")!.Value, 6);
        }
        Assert.Empty(ed.Check());

        // With ItemsFollowPieces left unset, the same edit must leave the items' text untouched.
        var still = new LevelEditor(LevelDraft.FromShipped(1)!);
        string items = string.Join("\n", still.Draft.Items.Select(i => i.ToJson()));
        still.SetPieceNumber(3, "length", 70);
        Assert.Equal(items, string.Join("\n", still.Draft.Items.Select(i => i.ToJson())));
    }
}
