using System.Globalization;
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What kind of value a field of a piece or item holds, as the panel edits it.</summary>
public enum EditorValueKind { Number, Int, Bool, Text, Choice }

/// <summary>One editable field of the selection as the property panel shows it.</summary>
public sealed class EditorFieldView
{
    public string Name = "";
    public EditorValueKind Kind;
    public float Min, Max, Step = 1f;
    public string[] Choices = Array.Empty<string>();
    /// <summary>The value now, as text ("40", "true", "road").</summary>
    public string Value = "";
    public bool IsSet;
    /// <summary>Shown but not edited here (lists: an arranger's pieces, camera points).</summary>
    public bool ReadOnly;
}

/// <summary>A problem the checks found, with the piece or item it concerns.</summary>
public readonly record struct EditorProblem(int? Piece, int? Item, string Message);

/// <summary>
/// The editor scene's view of the level being edited: pieces and items with their fields, edits
/// that can be undone, the checks and the built level, all through the <see cref="LevelEditor"/>
/// document. The scene talks only to this.
/// </summary>
public sealed class EditorSceneDoc
{
    /// <summary>The name the checks' messages carry; taken off them for the panel.</summary>
    const string CheckName = "level.json";

    public LevelEditor Editor { get; }
    LevelDraft Draft => Editor.Draft;
    int _dataVersion = -1;
    LevelData? _data;

    /// <summary>Moves on with every change of the content; views rebuild when it moves.</summary>
    public int Revision => Editor.Version;
    /// <summary>The file name it was opened from or saved as (no folder, no ".json"), or null for a new level.</summary>
    public string? FileName;
    /// <summary>The revision last saved or opened: unsaved edits when it differs.</summary>
    public int SavedRevision;
    public bool Dirty => Revision != SavedRevision;

    EditorSceneDoc(LevelDraft draft)
    {
        // Items stay on the piece they stand on when the track before them changes.
        Editor = new LevelEditor(draft, CheckName) { ItemsFollowPieces = true };
        SavedRevision = Editor.Version;
    }

    public static EditorSceneDoc FromShipped(int level)
    {
        var draft = LevelDraft.FromShipped(level, out var errors);
        if (draft != null) return new EditorSceneDoc(draft);
        Log.Warning($"---- editor: level {level}'s file could not be opened ({errors.FirstOrDefault()}); starting a new level");
        return New(level);
    }

    public static EditorSceneDoc New(int look) => new(LevelDraft.New(look));

    public static EditorSceneDoc? FromJson(string json, out List<string> errors)
    {
        var draft = LevelDraft.FromJson(json, out errors);
        return draft == null ? null : new EditorSceneDoc(draft);
    }

    public string Name => Draft.Name ?? "";

    /// <summary>The shipped level whose scenery this one rides in (1..22).</summary>
    public int Look => Draft.Look;

    public int PieceCount => Draft.Pieces.Count;
    public int ItemCount => Draft.Items.Count;

    public string PieceKindName(int i) => Draft.Pieces[i].Kind ?? "?";
    public string ItemKindName(int i) => Draft.Items[i].ObstacleKind ?? Draft.Items[i].Kind ?? "?";

    public float ItemAt(int i) => Num(Draft.Items[i], "at");
    public float ItemOffset(int i) => Num(Draft.Items[i], "offset");
    public float ItemHeight(int i) => Num(Draft.Items[i], "height");

    /// <summary>A number of an entry as the game reads it: the file's value, else the field's default.</summary>
    static float Num(DraftEntry e, string name)
    {
        if (e.Number(name) is double v) return (float)v;
        return EditorFields.Of(e, name)?.Default is { Kind: DraftValueKind.Number } d ? (float)d.Number : 0f;
    }

    /// <summary>A short caption of a piece for the strip: "RAMP 20".</summary>
    public string PieceCaption(int i)
    {
        var e = Draft.Pieces[i];
        return PieceKindName(i) switch
        {
            "curve" => $"CURVE {F(Num(e, "angle"))}°",
            var k => $"{k.ToUpperInvariant()} {F(Num(e, "length"))}",
        };
    }

    public static string F(float f) => MathF.Round(f, 2).ToString(CultureInfo.InvariantCulture);
    public static string F(double f) => Math.Round(f, 2).ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- fields

    public List<EditorFieldView> PieceFields(int i) => Views(Draft.Pieces[i], EditorFields.ForPiece(PieceKindName(i)));

    public List<EditorFieldView> ItemFields(int i)
    {
        var e = Draft.Items[i];
        return Views(e, EditorFields.ForItem(e.Kind ?? "", e.ObstacleKind));
    }

    static List<EditorFieldView> Views(DraftEntry e, IReadOnlyList<EditorField> fields)
    {
        var list = new List<EditorFieldView>(fields.Count);
        foreach (var table in fields)
        {
            var f = EditorFields.Of(e, table.Name) ?? table;
            var v = new EditorFieldView
            {
                Name = f.Name,
                Kind = f.Type switch
                {
                    EditorFieldType.Number => EditorValueKind.Number,
                    EditorFieldType.Int => EditorValueKind.Int,
                    EditorFieldType.Bool => EditorValueKind.Bool,
                    EditorFieldType.Choice => EditorValueKind.Choice,
                    _ => EditorValueKind.Text,
                },
                Min = (float)f.Min, Max = (float)f.Max, Step = KeyStep(f),
                Choices = f.Choices?.ToArray() ?? Array.Empty<string>(),
                IsSet = e.Has(f.Name),
                ReadOnly = f.Type == EditorFieldType.List,
            };
            // Text with a list of likely values (a trigger's tag) steps through them.
            if (f.Type == EditorFieldType.Text && f.Choices is { Count: > 0 }) v.Kind = EditorValueKind.Choice;
            var value = e[f.Name] ?? f.Default;
            v.Value = value == null ? "" : value.Kind switch
            {
                DraftValueKind.Number => F(value.Number),
                DraftValueKind.Bool => value.Bool ? "true" : "false",
                DraftValueKind.Text => value.Text,
                _ => value.ToJson(),
            };
            list.Add(v);
        }
        return list;
    }

    /// <summary>What one press of an arrow moves a number by: the file's step, coarser for long ranges.</summary>
    static float KeyStep(EditorField f)
    {
        double range = f.Max - f.Min, step = f.Step > 0 ? f.Step : 1;
        if (f.Type == EditorFieldType.Int) return 1f;
        if (range >= 100 && step < 1) return 1f;
        if (range >= 20 && step < 0.5) return 0.5f;
        return (float)step;
    }

    public bool SetPieceField(int i, string name, string value) => Set(true, i, name, value);
    public bool SetItemField(int i, string name, string value) => Set(false, i, name, value);

    bool Set(bool piece, int i, string name, string value)
    {
        var e = piece ? Draft.Pieces[i] : Draft.Items[i];
        var f = EditorFields.Of(e, name);
        int before = Editor.Version;
        if (f is { Type: EditorFieldType.Number or EditorFieldType.Int })
        {
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
            if (piece) Editor.SetPieceNumber(i, name, d);
            else Editor.SetItemNumber(i, name, d);
        }
        else
        {
            // An emptied text leaves the field out; a list of ids is typed with spaces between them.
            DraftValue? v = f?.Type == EditorFieldType.Bool ? DraftValue.Of(value == "true")
                : f?.Type == EditorFieldType.List ? DraftValue.List(value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                : value.Length == 0 && f?.Type == EditorFieldType.Text ? null
                : DraftValue.Of(value);
            if (piece) Editor.SetPieceField(i, name, v); else Editor.SetItemField(i, name, v);
        }
        return Editor.Version != before;
    }

    // ---------------------------------------------------------------- edits

    public void AddPiece(int at, string kind) => Editor.AddPiece(Math.Clamp(at, 0, PieceCount), kind);

    public void RemovePiece(int i) { if (PieceCount > 1) Editor.RemovePiece(i); }

    /// <summary>A copy right after it; the copy leaves the id behind, as two pieces may not share one.</summary>
    public void DuplicatePiece(int i) => Editor.AddPiece(i + 1, new DraftEntry(Draft.Pieces[i].Fields.Where(f => f.Name != "id")));

    public void MovePiece(int from, int to)
    {
        if (to < 0 || to >= PieceCount || from == to) return;
        Editor.MovePiece(from, to);
    }

    /// <summary>Adds an item; <paramref name="kind"/> is an item kind or an obstacle kind. Returns its index.</summary>
    public int AddItem(string kind, float at, float offset, float height)
    {
        bool obstacle = EditorFields.ObstacleKinds.Contains(kind);
        int i = obstacle ? Editor.AddItem("obstacle", at, kind) : Editor.AddItem(kind, at);
        if (i >= 0 && (offset != 0f || height != 0f))
        {
            Editor.BeginDrag();
            Editor.MoveItem(i, at, offset, height);
            Editor.EndDrag();
        }
        return i;
    }

    public void RemoveItem(int i) => Editor.RemoveItem(i);

    /// <summary>A copy 5 m further on; returns its index.</summary>
    public int DuplicateItem(int i)
    {
        var e = Draft.Items[i];
        double at = Num(e, "at") + 5.0;
        var copy = new DraftEntry(e.Fields.Select(f => f.Name == "at" ? new DraftField("at", DraftValue.Of(at, EditorFields.PositionStep)) : f));
        return Editor.AddItem(copy);
    }

    public void MoveItem(int i, float at, float offset, float height)
        => Editor.MoveItem(i, Math.Clamp(at, 0f, 5000f), Math.Clamp(offset, -30f, 30f), Math.Clamp(height, -40f, 40f));

    /// <summary>Everything between the two calls (a drag) undoes as one step.</summary>
    public void BeginDrag() => Editor.BeginDrag();
    public void EndDrag() { if (Editor.Dragging) Editor.EndDrag(); }

    public bool CanUndo => Editor.CanUndo;
    public bool CanRedo => Editor.CanRedo;
    public bool Undo() => Editor.Undo();
    public bool Redo() => Editor.Redo();

    /// <summary>The level's text as it would be saved (with its proof while that still stands).</summary>
    public string ToJson() => Draft.ToJson();
    /// <summary>The level's text without any proof: what a draft file holds and what the proof rides.</summary>
    public string Content => Draft.ToJsonWithoutProof();
    public string? ContentHash => Draft.Hash;
    public bool Proven => Draft.Proven;

    /// <summary>Keeps the proof runner's record with the level, for a save as finished.</summary>
    public void SetProof(LevelProofRecord? proof)
    {
        static DraftValue Sec(float? s) => s is float v ? DraftValue.Of(Math.Round(v, 2)) : DraftValue.Null;
        Editor.SetProof(proof == null ? null : DraftValue.Object(new[]
        {
            new DraftField("hash", DraftValue.Of(proof.Hash)),
            new DraftField("autopilot", Sec(proof.Autopilot)),
            new DraftField("novice", Sec(proof.Novice)),
            new DraftField("throttle", Sec(proof.Throttle)),
        }));
    }

    public static readonly string[] PieceKinds = EditorFields.PieceKinds.ToArray();
    /// <summary>The palette's items: every kind but "obstacle", whose kinds have a tab of their own.</summary>
    public static readonly string[] ItemKinds = EditorFields.ItemKinds.Where(k => k != "obstacle").ToArray();
    public static readonly string[] ObstacleKinds = EditorFields.ObstacleKinds.ToArray();

    // ---------------------------------------------------------------- checks and the built level

    /// <summary>The checks the game runs on a level file, each tied to the piece or item it names.</summary>
    public IReadOnlyList<EditorProblem> Problems => _problemsVersion == Revision ? _problems : RefreshProblems();

    IReadOnlyList<EditorProblem> _problems = Array.Empty<EditorProblem>();
    int _problemsVersion = -1;

    IReadOnlyList<EditorProblem> RefreshProblems()
    {
        _problems = Editor.Check().Select(p => new EditorProblem(p.PieceIndex, p.ItemIndex,
            p.Message.StartsWith(CheckName + ": ", StringComparison.Ordinal) ? p.Message[(CheckName.Length + 2)..] : p.Message)).ToArray();
        _problemsVersion = Revision;
        return _problems;
    }

    /// <summary>The level as a custom level file reads (what a ride gets); null while the checks find problems.</summary>
    public LevelData? Data
    {
        get
        {
            if (_dataVersion == Revision) return _data;
            _dataVersion = Revision;
            _data = Problems.Count == 0 ? LevelFile.ParseCustom(Content, (FileName ?? "editor") + ".json", new List<string>()) : null;
            return _data;
        }
    }

    /// <summary>The level as the view shows it: every piece and item that reads right, problems or not.</summary>
    public LevelData View => Editor.View;

    /// <summary>Builds the level under <paramref name="root"/>, or brings it up to date.</summary>
    public void Build(GameObject root) => Editor.Build(root);

    /// <summary>The station nearest a point, by the track as it stands.</summary>
    public float StationAt(Vector3 p) => Editor.StationAt(p);

    public float PieceStart(int i) => View.Path.SegmentOfPiece(i)?.S0 ?? 0f;

    public int PieceAtStation(float s) => Math.Clamp(Editor.PieceAt(s), 0, Math.Max(0, PieceCount - 1));
}
