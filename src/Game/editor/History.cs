namespace RampRider.Game;

/// <summary>One reversible change to a draft.</summary>
internal abstract class Edit
{
    public abstract void Apply(LevelDraft d);
    public abstract void Revert(LevelDraft d);
    /// <summary>This edit followed by <paramref name="next"/> as one edit, when they can be; null otherwise.</summary>
    public virtual Edit? Merge(Edit next) => null;
}

internal enum EditTarget { Top, Piece, Item }

/// <summary>A field set, changed or removed (<see cref="After"/> null) at its place in the entry.</summary>
internal sealed class FieldEdit : Edit
{
    public readonly EditTarget Target;
    public readonly int Index;
    public readonly string Name;
    public readonly DraftValue? Before, After;
    /// <summary>Where the field is (or goes, when it is new) among the entry's fields.</summary>
    public readonly int Pos;

    public FieldEdit(EditTarget target, int index, string name, DraftValue? before, DraftValue? after, int pos)
    {
        Target = target; Index = index; Name = name; Before = before; After = after; Pos = pos;
    }

    public override void Apply(LevelDraft d) => Set(d, Before, After);
    public override void Revert(LevelDraft d) => Set(d, After, Before);

    void Set(LevelDraft d, DraftValue? from, DraftValue? to)
    {
        if (from == null && to == null) return;
        if (Target == EditTarget.Top)
        {
            if (to == null) d.Top.RemoveAt(Pos);
            else if (from == null) d.Top.Insert(Pos, new DraftField(Name, to));
            else d.Top[Pos] = new DraftField(Name, to);
            return;
        }
        var e = Target == EditTarget.Piece ? d.PieceList[Index] : d.ItemList[Index];
        if (to == null) e.RemoveAt(Pos);
        else if (from == null) e.Insert(Pos, Name, to);
        else e.Replace(Pos, to);
    }

    public bool SameField(FieldEdit o) => o.Target == Target && o.Index == Index && o.Name == Name && o.Pos == Pos;

    public override Edit? Merge(Edit next)
    {
        if (next is not FieldEdit f || !SameField(f)) return null;
        return new FieldEdit(Target, Index, Name, Before, f.After, Pos);
    }

    public bool IsNoOp => Equals(Before, After);
}

/// <summary>A piece or an item put in or taken out of its list.</summary>
internal sealed class EntryEdit : Edit
{
    readonly bool _item, _insert;
    readonly int _index;
    readonly DraftEntry _entry;

    public EntryEdit(bool item, bool insert, int index, DraftEntry entry) { _item = item; _insert = insert; _index = index; _entry = entry; }

    List<DraftEntry> List(LevelDraft d) => _item ? d.ItemList : d.PieceList;
    public override void Apply(LevelDraft d) { if (_insert) List(d).Insert(_index, _entry); else List(d).RemoveAt(_index); }
    public override void Revert(LevelDraft d) { if (_insert) List(d).RemoveAt(_index); else List(d).Insert(_index, _entry); }
}

/// <summary>A piece moved to another place in the track's order.</summary>
internal sealed class ReorderEdit : Edit
{
    readonly int _from, _to;
    public ReorderEdit(int from, int to) { _from = from; _to = to; }
    static void Move(List<DraftEntry> l, int from, int to) { var e = l[from]; l.RemoveAt(from); l.Insert(to, e); }
    public override void Apply(LevelDraft d) => Move(d.PieceList, _from, _to);
    public override void Revert(LevelDraft d) => Move(d.PieceList, _to, _from);
}

internal sealed class ProofEdit : Edit
{
    readonly DraftValue? _before, _after;
    public ProofEdit(DraftValue? before, DraftValue? after) { _before = before; _after = after; }
    public override void Apply(LevelDraft d) => d.Proof = _after;
    public override void Revert(LevelDraft d) => d.Proof = _before;
}

/// <summary>Several edits as one undo step (a move of an item's station, offset and height; a renamed id with its arrangers).</summary>
internal sealed class CompoundEdit : Edit
{
    public readonly List<Edit> Parts;
    public CompoundEdit(List<Edit> parts) { Parts = parts; }
    public override void Apply(LevelDraft d) { foreach (var e in Parts) e.Apply(d); }
    public override void Revert(LevelDraft d) { for (int i = Parts.Count - 1; i >= 0; i--) Parts[i].Revert(d); }

    /// <summary>Two moves of the same fields (a drag's steps) become one.</summary>
    public override Edit? Merge(Edit next)
    {
        if (next is not CompoundEdit c || c.Parts.Count != Parts.Count) return null;
        var merged = new List<Edit>(Parts.Count);
        for (int i = 0; i < Parts.Count; i++)
        {
            if (Parts[i] is not FieldEdit a || c.Parts[i] is not FieldEdit b || !a.SameField(b)) return null;
            merged.Add(a.Merge(b)!);
        }
        return new CompoundEdit(merged);
    }
}

/// <summary>
/// The undo and redo stacks of a draft. Edits made between <see cref="Begin"/> and
/// <see cref="End"/> (a drag) are one step: steps of the same move merge as they come, so a long
/// drag holds one edit, not one per frame.
/// </summary>
public sealed class History
{
    /// <summary>Steps kept for undo; the oldest go first.</summary>
    public const int Limit = 1000;

    readonly List<Edit> _undo = new(), _redo = new();
    List<Edit>? _group;

    public bool CanUndo => _undo.Count > 0 || _group is { Count: > 0 };
    public bool CanRedo => _redo.Count > 0 && _group == null;
    public int UndoSteps => _undo.Count + (_group is { Count: > 0 } ? 1 : 0);
    public int RedoSteps => _redo.Count;
    public bool Grouping => _group != null;

    internal void Push(Edit e)
    {
        _redo.Clear();
        if (_group != null)
        {
            if (_group.Count > 0 && _group[^1].Merge(e) is { } m) _group[^1] = m;
            else _group.Add(e);
            return;
        }
        _undo.Add(e);
        if (_undo.Count > Limit) _undo.RemoveAt(0);
    }

    internal void Begin() { if (_group == null) _group = new List<Edit>(); }

    /// <summary>Closes the group; true when it held a change.</summary>
    internal bool End()
    {
        var g = _group;
        _group = null;
        if (g == null || g.Count == 0) return false;
        _undo.Add(g.Count == 1 ? g[0] : new CompoundEdit(g));
        if (_undo.Count > Limit) _undo.RemoveAt(0);
        return true;
    }

    internal Edit? PopUndo()
    {
        End();
        if (_undo.Count == 0) return null;
        var e = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Add(e);
        return e;
    }

    internal Edit? PopRedo()
    {
        if (_group != null || _redo.Count == 0) return null;
        var e = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        _undo.Add(e);
        return e;
    }

    public void Clear() { _undo.Clear(); _redo.Clear(); _group = null; }
}
