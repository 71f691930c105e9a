namespace RampRider.Game;

public sealed partial class LevelEditor
{
    /// <summary>
    /// Items ride along with the pieces they stand on: when a piece grows, shrinks, turns into
    /// another kind, comes in, goes out or moves in the order, every item keeps its place on its
    /// own piece (its station and a carrier's "to" move by what the track before it changed), in
    /// the same undo step. Items on a piece taken out keep their station. Off unless asked for:
    /// with it off, every item keeps its station whatever happens to the pieces.
    /// </summary>
    public bool ItemsFollowPieces { get; set; }

    /// <summary>Where an item stands: on which piece (the entry itself, so it is found wherever it goes) and how far along it.</summary>
    readonly record struct Anchor(DraftEntry? Piece, double Along, double PieceLength);

    /// <summary>
    /// During a drag, the places as they were when the drag began: each step puts the items from
    /// those, so the tenth-of-a-metre rounding of one step is not carried into the next.
    /// </summary>
    Dictionary<(DraftEntry item, string field), Anchor>? _anchors;

    /// <summary>An edit of the track's pieces, with the items moved along (see <see cref="ItemsFollowPieces"/>).</summary>
    void DoOnTrack(Edit pieceEdit, (DraftEntry old, DraftEntry now)? replaced = null)
    {
        if (!ItemsFollowPieces) { Do(pieceEdit); return; }
        var anchors = _anchors ?? Anchors();
        pieceEdit.Apply(Draft);
        var path = LevelFile.ReadForEditing(Draft.ToJsonWithoutProof(), FileName, new List<string>())?.Path;
        var parts = new List<Edit> { pieceEdit };
        if (path != null)
        {
            for (int i = 0; i < Draft.ItemList.Count; i++)
            {
                var item = Draft.ItemList[i];
                foreach (var field in new[] { "at", "to" })
                {
                    if (!anchors.TryGetValue((item, field), out var a) || a.Piece == null) continue;
                    var piece = replaced is { } r && ReferenceEquals(a.Piece, r.old) ? r.now : a.Piece;
                    int index = Draft.PieceList.IndexOf(piece);
                    var seg = index >= 0 ? path.SegmentOfPiece(index) : null;
                    if (seg == null) continue;
                    // Kept on its piece when the piece shrinks under it; past the track's end, as far past.
                    double along = a.Along <= a.PieceLength ? Math.Min(a.Along, seg.Length) : a.Along - a.PieceLength + seg.Length;
                    var edit = FieldOf(EditTarget.Item, i, field, DraftValue.Of(Math.Max(0, seg.S0 + along), EditorFields.PositionStep));
                    if (edit.IsNoOp) continue;
                    edit.Apply(Draft);
                    parts.Add(edit);
                }
            }
        }
        if (History.Grouping) _anchors = anchors;
        History.Push(parts.Count == 1 ? pieceEdit : new CompoundEdit(parts));
        Touch();
    }

    /// <summary>Where every item stands now, on the present centre line.</summary>
    Dictionary<(DraftEntry, string), Anchor> Anchors()
    {
        var map = new Dictionary<(DraftEntry, string), Anchor>();
        var path = Path;
        if (path.Segments.Count == 0) return map;
        foreach (var item in Draft.ItemList)
        {
            if (item.Text("item") == "failzone" && item.Bool("ground") == true) continue;
            foreach (var field in new[] { "at", "to" })
            {
                if (item.Number(field) is not double s || field == "to" && item.Text("item") != "carrier") continue;
                var pose = path.At((float)s);
                var seg = path.SegmentOfPiece(pose.Piece);
                if (seg == null || pose.Piece < 0 || pose.Piece >= Draft.PieceList.Count) continue;
                map[(item, field)] = new Anchor(Draft.PieceList[pose.Piece], s - seg.S0, seg.Length);
            }
        }
        return map;
    }
}
