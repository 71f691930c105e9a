using System.Numerics;
using System.Text.RegularExpressions;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A fault the level checks found, with the piece or item it concerns (when it concerns one).</summary>
public sealed record LevelProblem(string Message, int? PieceIndex, int? ItemIndex);

/// <summary>
/// The level editor's document: a <see cref="LevelDraft"/> changed only through these commands,
/// each one undoable (<see cref="History"/>), a version that moves on every change, the level
/// checks mapped onto pieces and items, and the level built for the editor's view.
/// Commands given a piece or item that is not there change nothing and return false.
/// </summary>
public sealed partial class LevelEditor
{
    public LevelDraft Draft { get; }
    public History History { get; } = new();
    /// <summary>The file name the checks' messages carry.</summary>
    public string FileName { get; set; }
    /// <summary>Moves on with every change, undo and redo included.</summary>
    public int Version { get; private set; }
    /// <summary>After every change (commands, undo, redo).</summary>
    public event Action? Changed;

    public LevelEditor(LevelDraft draft, string fileName = "draft.json")
    {
        Draft = draft;
        FileName = fileName;
    }

    public bool CanUndo => History.CanUndo;
    public bool CanRedo => History.CanRedo;

    public bool Undo()
    {
        var e = History.PopUndo();
        if (e == null) return false;
        e.Revert(Draft);
        Touch();
        return true;
    }

    public bool Redo()
    {
        var e = History.PopRedo();
        if (e == null) return false;
        e.Apply(Draft);
        Touch();
        return true;
    }

    /// <summary>From here to <see cref="EndDrag"/> every change is one undo step.</summary>
    public void BeginDrag() { History.Begin(); _anchors = null; }
    public void EndDrag() { History.End(); _anchors = null; }
    public bool Dragging => History.Grouping;

    void Touch()
    {
        if (!History.Grouping) _anchors = null;
        Version++;
        Changed?.Invoke();
    }

    void Do(Edit e)
    {
        if (e is FieldEdit { IsNoOp: true }) return;
        _anchors = null;
        e.Apply(Draft);
        History.Push(e);
        Touch();
    }

    // ---------------------------------------------------------------- the level

    public void SetName(string name) { if (name != null) Do(FieldOf(EditTarget.Top, 0, "name", DraftValue.Of(name))); }

    /// <summary>The shipped level whose scenery the level rides in (1..22).</summary>
    public void SetLook(int look) => Do(FieldOf(EditTarget.Top, 0, "level", DraftValue.Of(Math.Clamp(look, 1, LevelFile.LevelCount))));

    /// <summary>The proof runner's "proof" object for the present content. Not an edit: it is kept only while the content is unchanged.</summary>
    public void SetProof(DraftValue? proof)
    {
        Draft.Proof = proof;
        Touch();
    }

    /// <summary>The proof <see cref="LevelProof.ProveAllAsync"/> gave (its hash is the content it rode).</summary>
    public void SetProof(LevelProofRecord? proof)
        => SetProof(proof == null ? null : LevelDraft.FromJson($"{{\"track\": [], \"items\": [], \"proof\": {proof.ToJson()}}}", out _)!.Proof);

    // ---------------------------------------------------------------- pieces

    public bool AddPiece(int index, string kind) => AddPiece(index, EditorFields.NewPiece(kind));

    /// <summary>Puts <paramref name="piece"/> (a copy of it) at <paramref name="index"/> in the track (the count adds at the end).</summary>
    public bool AddPiece(int index, DraftEntry piece)
    {
        if (index < 0 || index > Draft.PieceList.Count) return false;
        DoOnTrack(new EntryEdit(item: false, insert: true, index, piece.Clone()));
        return true;
    }

    /// <summary>
    /// Takes the piece out. An arranger that names it keeps the name, and the checks report it on
    /// that arranger, so the player sees what is left to mend.
    /// </summary>
    public bool RemovePiece(int index)
    {
        if (!ValidPiece(index)) return false;
        DoOnTrack(new EntryEdit(item: false, insert: false, index, Draft.PieceList[index]));
        return true;
    }

    /// <summary>Moves the piece at <paramref name="from"/> to <paramref name="to"/> in the track's order (arrangers name pieces by id, so they follow).</summary>
    public bool MovePiece(int from, int to)
    {
        if (!ValidPiece(from) || !ValidPiece(to)) return false;
        if (from == to) return true;
        DoOnTrack(new ReorderEdit(from, to));
        return true;
    }

    /// <summary>
    /// Sets a piece's field (null takes it out). A new id is carried into every arranger that
    /// named the old one, in the same undo step.
    /// </summary>
    public bool SetPieceField(int index, string name, DraftValue? value)
    {
        if (!ValidPiece(index)) return false;
        var edit = FieldOf(EditTarget.Piece, index, name, value);
        if (edit.IsNoOp) return true;
        string? oldId = Draft.PieceList[index].Id;
        if (name == "id" && oldId != null && value is { Kind: DraftValueKind.Text } nv && nv.Text.Trim() != oldId)
        {
            var parts = new List<Edit> { edit };
            string newId = nv.Text.Trim();
            for (int i = 0; i < Draft.ItemList.Count; i++)
            {
                var it = Draft.ItemList[i];
                if (it.Text("item") != "arranger" || it["pieces"] is not { Kind: DraftValueKind.List } list) continue;
                if (!list.Items.Any(v => v.Kind == DraftValueKind.Text && v.Text == oldId)) continue;
                var renamed = DraftValue.List(list.Items.Select(v => v.Kind == DraftValueKind.Text && v.Text == oldId ? DraftValue.Of(newId) : v));
                parts.Add(FieldOf(EditTarget.Item, i, "pieces", renamed));
            }
            DoOnTrack(parts.Count == 1 ? edit : new CompoundEdit(parts));
            return true;
        }
        DoOnTrack(edit);
        return true;
    }

    /// <summary>
    /// Turns a piece into another kind in one step, keeping what the new kind has too (its id,
    /// length, rise, deck settings and unknown fields, within the new kind's ranges) and taking the
    /// palette's values for what it needs besides.
    /// </summary>
    public bool SetPieceKind(int index, string kind)
    {
        if (!ValidPiece(index) || !EditorFields.PieceKinds.Contains(kind)) return false;
        var old = Draft.PieceList[index];
        if (old.Kind == kind) return true;
        var fresh = EditorFields.NewPiece(kind);
        var known = EditorFields.ForPiece(kind).ToDictionary(f => f.Name);
        var fields = new List<DraftField> { new("piece", DraftValue.Of(kind)) };
        foreach (var f in old.Fields)
        {
            if (f.Name == "piece") continue;
            if (known.TryGetValue(f.Name, out var field))
            {
                if (f.Value.Kind == DraftValueKind.Number && field.Type == EditorFieldType.Number && (f.Value.Number < field.Min || f.Value.Number > field.Max)) continue;
                fields.Add(f);
            }
            else if (f.Name.StartsWith('_')) fields.Add(f);
        }
        foreach (var f in fresh.Fields)
            if (!fields.Any(x => x.Name == f.Name)) fields.Add(f);
        var now = new DraftEntry(fields);
        DoOnTrack(new CompoundEdit(new List<Edit>
        {
            new EntryEdit(item: false, insert: false, index, old),
            new EntryEdit(item: false, insert: true, index, now),
        }), (old, now));
        return true;
    }

    /// <summary>Sets a piece's number, rounded to its step and kept in its range.</summary>
    public bool SetPieceNumber(int index, string name, double value)
    {
        if (!ValidPiece(index) || !double.IsFinite(value)) return false;
        return SetPieceField(index, name, NumberFor(Draft.PieceList[index], name, value));
    }

    // ---------------------------------------------------------------- items

    /// <summary>A new item from the palette at station <paramref name="at"/>; returns its index (-1 when the kind is unknown).</summary>
    public int AddItem(string kind, double at, string? obstacle = null)
    {
        if (!EditorFields.ItemKinds.Contains(kind) || kind == "obstacle" && obstacle != null && !EditorFields.ObstacleKinds.Contains(obstacle) || !double.IsFinite(at)) return -1;
        return AddItem(EditorFields.NewItem(kind, at, obstacle));
    }

    /// <summary>Puts <paramref name="item"/> (a copy) at <paramref name="index"/> in the items (default: after the last); returns its index.</summary>
    public int AddItem(DraftEntry item, int? index = null)
    {
        int i = index ?? Draft.ItemList.Count;
        if (i < 0 || i > Draft.ItemList.Count) return -1;
        Do(new EntryEdit(item: true, insert: true, i, item.Clone()));
        return i;
    }

    public bool RemoveItem(int index)
    {
        if (!ValidItem(index)) return false;
        Do(new EntryEdit(item: true, insert: false, index, Draft.ItemList[index]));
        return true;
    }

    /// <summary>
    /// Moves an item: station, and offset and height when given, each rounded to a tenth of a
    /// metre. Repeated during a drag, the steps merge into one undo step.
    /// </summary>
    public bool MoveItem(int index, double at, double? offset = null, double? height = null)
    {
        if (!ValidItem(index) || !double.IsFinite(at) || offset is { } o && !double.IsFinite(o) || height is { } h && !double.IsFinite(h)) return false;
        var item = Draft.ItemList[index];
        var parts = new List<Edit> { FieldOf(EditTarget.Item, index, "at", NumberFor(item, "at", at)) };
        if (offset.HasValue) parts.Add(FieldOf(EditTarget.Item, index, "offset", KeepOut(item, "offset", NumberFor(item, "offset", offset.Value))));
        if (height.HasValue) parts.Add(FieldOf(EditTarget.Item, index, "height", KeepOut(item, "height", NumberFor(item, "height", height.Value))));
        // The edits are built against the entry as it is; they do not move each other's fields
        // (an absent field is added at the end, after the others), so they apply in order.
        if (parts.All(p => ((FieldEdit)p).IsNoOp)) return true;
        Do(parts.Count == 1 ? parts[0] : new CompoundEdit(parts));
        return true;
    }

    public bool SetItemField(int index, string name, DraftValue? value)
    {
        if (!ValidItem(index)) return false;
        var edit = FieldOf(EditTarget.Item, index, name, value);
        if (!edit.IsNoOp) Do(edit);
        return true;
    }

    public bool SetItemNumber(int index, string name, double value)
    {
        if (!ValidItem(index) || !double.IsFinite(value)) return false;
        return SetItemField(index, name, NumberFor(Draft.ItemList[index], name, value));
    }

    // ---------------------------------------------------------------- helpers

    bool ValidPiece(int i) => i >= 0 && i < Draft.PieceList.Count;
    bool ValidItem(int i) => i >= 0 && i < Draft.ItemList.Count;

    static DraftValue NumberFor(DraftEntry e, string name, double v)
        => EditorFields.Of(e, name) is { Type: EditorFieldType.Number or EditorFieldType.Int } f ? f.Value(v) : DraftValue.Of(v, EditorFields.PositionStep);

    /// <summary>A field the entry leaves out stays out when it is set to what leaving it out means.</summary>
    static DraftValue? KeepOut(DraftEntry e, string name, DraftValue v)
        => !e.Has(name) && EditorFields.Of(e, name)?.Default is { } def && def.Kind == DraftValueKind.Number && def.Number == v.Number ? null : v;

    FieldEdit FieldOf(EditTarget target, int index, string name, DraftValue? value)
    {
        if (target == EditTarget.Top)
        {
            int at = Draft.Top.FindIndex(f => f.Name == name);
            if (at >= 0) return new FieldEdit(target, 0, name, Draft.Top[at].Value, value, at);
            int pos = name == "level" ? 0 : name == "name" && Draft.Top.Count > 0 && Draft.Top[0].Name == "level" ? 1 : name == "name" ? 0 : Draft.Top.Count;
            return new FieldEdit(target, 0, name, null, value, pos);
        }
        var e = target == EditTarget.Piece ? Draft.PieceList[index] : Draft.ItemList[index];
        int p = e.IndexOf(name);
        if (p < 0) return new FieldEdit(target, index, name, null, value, e.Fields.Count);
        var before = e.Fields[p].Value;
        // The same number as the file has ("125.0" set to 125) keeps the file's text: no change.
        if (value is { Kind: DraftValueKind.Number } && before.Kind == DraftValueKind.Number && before.Number == value.Number) value = before;
        return new FieldEdit(target, index, name, before, value, p);
    }

    // ---------------------------------------------------------------- checks

    int _checkedVersion = -1;
    IReadOnlyList<LevelProblem> _problems = Array.Empty<LevelProblem>();

    /// <summary>
    /// The game's own checks of level files run on the present text, each fault with the piece or
    /// item it names. Empty when the level would load.
    /// </summary>
    public IReadOnlyList<LevelProblem> Check()
    {
        if (_checkedVersion == Version) return _problems;
        var errors = new List<string>();
        LevelFile.ParseCustom(Draft.ToJson(), FileName, errors);
        _problems = errors.Select(ProblemOf).ToArray();
        _checkedVersion = Version;
        return _problems;
    }

    [GeneratedRegex(@"^(track|items)\[(\d+)\]")]
    private static partial Regex Subject();

    /// <summary>The message's subject is the label after the file name: "track[3] (ramp): …", "items[7] (star): …".</summary>
    LevelProblem ProblemOf(string message)
    {
        string rest = message.StartsWith(FileName + ": ", StringComparison.Ordinal) ? message[(FileName.Length + 2)..] : message;
        var m = Subject().Match(rest);
        if (!m.Success || !int.TryParse(m.Groups[2].Value, out int n)) return new LevelProblem(message, null, null);
        return m.Groups[1].Value == "track" ? new LevelProblem(message, n, null) : new LevelProblem(message, null, n);
    }

    // ---------------------------------------------------------------- the track for picking

    int _viewVersion = -1;
    LevelData? _view;
    readonly List<string> _viewErrors = new();

    /// <summary>
    /// The level as the editor shows it: every piece and item whose own fields are right (the
    /// checks of the whole level aside), with the game's defaults, and its centre line.
    /// </summary>
    public LevelData View
    {
        get
        {
            if (_viewVersion != Version || _view == null)
            {
                _viewErrors.Clear();
                _view = LevelFile.ReadForEditing(Draft.ToJsonWithoutProof(), FileName, _viewErrors) ?? EmptyView();
                _viewVersion = Version;
            }
            return _view;
        }
    }

    LevelData EmptyView()
    {
        var d = new LevelData { File = FileName, Number = Draft.Look };
        d.Path = new TrackPath(d.Track, new Vector3(0f, d.DeckHeight, 0f));
        return d;
    }

    public TrackPath Path => View.Path;

    /// <summary>The station of the track nearest to <paramref name="point"/> (heights count: two legs of a loop may lie side by side).</summary>
    public float StationAt(Vector3 point) => Path.Length <= 0f ? 0f : Path.Locate(point, 0f, global: true);

    /// <summary>Where the centre line is at <paramref name="station"/> (clamped to the track).</summary>
    public TrackPose PoseAt(float station) => Path.At(station);

    /// <summary>The draft index of the piece under station <paramref name="station"/> (-1 with no track).</summary>
    public int PieceAt(float station) => Path.Length <= 0f && Path.Segments.Count == 0 ? -1 : Path.At(station).Piece;
}
