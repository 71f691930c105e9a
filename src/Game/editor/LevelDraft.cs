using RampRider.Engine;
using System.Text;
using System.Text.Json;

namespace RampRider.Game;

/// <summary>
/// One piece of the track or one item of a draft: its fields in the order the file gives them,
/// unknown ones included (a level designer's "_note" survives an edit). Changed only through the
/// <see cref="LevelEditor"/>, so every change can be undone.
/// </summary>
public sealed class DraftEntry
{
    readonly List<DraftField> _fields;

    public DraftEntry(IEnumerable<DraftField> fields) { _fields = fields.ToList(); }
    public DraftEntry(params (string name, DraftValue value)[] fields) : this(fields.Select(f => new DraftField(f.name, f.value))) { }

    public IReadOnlyList<DraftField> Fields => _fields;

    public DraftValue? this[string name] => IndexOf(name) is int i and >= 0 ? _fields[i].Value : null;
    public bool Has(string name) => IndexOf(name) >= 0;
    public string? Text(string name) => this[name] is { Kind: DraftValueKind.Text } v ? v.Text : null;
    public double? Number(string name) => this[name] is { Kind: DraftValueKind.Number } v ? v.Number : null;
    public bool? Bool(string name) => this[name] is { Kind: DraftValueKind.Bool } v ? v.Bool : null;

    /// <summary>A piece's "piece" or an item's "item": straight, ramp, …, coins, obstacle, ….</summary>
    public string? Kind => Text("piece") ?? Text("item");
    /// <summary>An obstacle's "kind" (spiker, blade, …); null for everything else.</summary>
    public string? ObstacleKind => Text("item") == "obstacle" ? Text("kind") : null;
    public string? Id => Text("id");

    public int IndexOf(string name)
    {
        for (int i = 0; i < _fields.Count; i++) if (_fields[i].Name == name) return i;
        return -1;
    }

    internal void Replace(int pos, DraftValue v) => _fields[pos] = new DraftField(_fields[pos].Name, v);
    internal void Insert(int pos, string name, DraftValue v) => _fields.Insert(pos, new DraftField(name, v));
    internal void RemoveAt(int pos) => _fields.RemoveAt(pos);

    public DraftEntry Clone() => new(_fields);

    public string ToJson()
    {
        var sb = new StringBuilder();
        DraftValue.WriteObject(sb, _fields);
        return sb.ToString();
    }

    public override string ToString() => ToJson();
}

/// <summary>
/// A level being edited, kept as close to its file as can be: the top fields, the track's pieces
/// and the items, each entry with its own fields in their order. <see cref="ToJson"/> writes the
/// shipped files' layout (one piece or item per line), so a shipped file reads and writes back
/// byte for byte, and a file the editor wrote does too.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Top-level fields other than "track", "items" and "proof": "level", "name" and anything unknown.</summary>
    internal readonly List<DraftField> Top = new();
    internal readonly List<DraftEntry> PieceList = new();
    internal readonly List<DraftEntry> ItemList = new();

    public IReadOnlyList<DraftEntry> Pieces => PieceList;
    public IReadOnlyList<DraftEntry> Items => ItemList;
    public IReadOnlyList<DraftField> TopFields => Top;

    /// <summary>The "proof" object as read (or as the proof runner gave it); written only while its hash is the level's.</summary>
    public DraftValue? Proof { get; internal set; }

    /// <summary>The level's name; null when the file gives none.</summary>
    public string? Name => TopValue("name") is { Kind: DraftValueKind.Text } v ? v.Text : null;

    /// <summary>"level": the shipped level whose scenery and sky it rides in (1..22); 1 when the file's value is not usable.</summary>
    public int Look => TopValue("level") is { Kind: DraftValueKind.Number } v && v.Number == Math.Floor(v.Number) && v.Number is >= 1 and <= LevelFile.LevelCount ? (int)v.Number : 1;

    internal DraftValue? TopValue(string name)
    {
        foreach (var f in Top) if (f.Name == name) return f.Value;
        return null;
    }

    internal void SetTop(string name, DraftValue? v)
    {
        int i = Top.FindIndex(f => f.Name == name);
        if (v == null) { if (i >= 0) Top.RemoveAt(i); return; }
        if (i >= 0) Top[i] = new DraftField(name, v);
        else if (name == "level") Top.Insert(0, new DraftField(name, v));
        else if (name == "name") Top.Insert(Top.Count > 0 && Top[0].Name == "level" ? 1 : 0, new DraftField(name, v));
        else Top.Add(new DraftField(name, v));
    }

    public LevelDraft Clone()
    {
        var d = new LevelDraft { Proof = Proof };
        d.Top.AddRange(Top);
        d.PieceList.AddRange(PieceList.Select(p => p.Clone()));
        d.ItemList.AddRange(ItemList.Select(i => i.Clone()));
        return d;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// Reads a level's text into a draft. Only the shape is required here (an object whose "track"
    /// and "items" are lists of objects); field faults are left in for <see cref="LevelEditor.Check"/>
    /// to name, so a faulty file can still be opened and mended. Null when it is not that shape.
    /// </summary>
    public static LevelDraft? FromJson(string json, out List<string> errors)
    {
        errors = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            errors.Add($"not valid JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { errors.Add("expected an object with \"level\", \"track\" and \"items\""); return null; }
            var d = new LevelDraft();
            bool sawTrack = false, sawItems = false;
            foreach (var p in top.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "track":
                        sawTrack = true;
                        if (!ReadList(p.Value, "track", d.PieceList, errors)) return null;
                        break;
                    case "items":
                        sawItems = true;
                        if (!ReadList(p.Value, "items", d.ItemList, errors)) return null;
                        break;
                    case "proof":
                        d.Proof = DraftValue.FromElement(p.Value);
                        break;
                    default:
                        d.Top.Add(new DraftField(p.Name, DraftValue.FromElement(p.Value)));
                        break;
                }
            }
            if (!sawTrack) errors.Add("field \"track\" must be a list of pieces");
            if (!sawItems) errors.Add("field \"items\" must be a list");
            if (!sawTrack || !sawItems) return null;
            // "level" and "name" lead, whatever order the file had them in.
            var name = d.TopValue("name");
            var level = d.TopValue("level");
            if (name != null) { d.Top.RemoveAll(f => f.Name == "name"); d.SetTop("name", name); }
            if (level != null) { d.Top.RemoveAll(f => f.Name == "level"); d.SetTop("level", level); }
            return d;
        }
    }

    static bool ReadList(JsonElement list, string field, List<DraftEntry> into, List<string> errors)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            errors.Add(field == "track" ? "field \"track\" must be a list of pieces" : "field \"items\" must be a list");
            return false;
        }
        int i = 0;
        foreach (var el in list.EnumerateArray())
        {
            if (el.ValueKind != JsonValueKind.Object) { errors.Add($"{field}[{i}]: must be an object, got {el.ValueKind}"); return false; }
            into.Add(new DraftEntry(el.EnumerateObject().Select(p => new DraftField(p.Name, DraftValue.FromElement(p.Value)))));
            i++;
        }
        return true;
    }

    /// <summary>A copy of shipped level <paramref name="level"/>'s file; null (with the reasons) when it cannot be read.</summary>
    public static LevelDraft? FromShipped(int level, out List<string> errors)
    {
        errors = new List<string>();
        if (level is < 1 or > LevelFile.LevelCount) { errors.Add($"there is no shipped level {level}"); return null; }
        var read = SafeFile.Read(LevelFile.PathOf(level), LevelFile.MaxFileBytes);
        if (!read.Ok) { errors.Add($"{LevelFile.FileName(level)}: cannot be read: {read.Error}"); return null; }
        return FromJson(read.Text(), out errors);
    }

    public static LevelDraft? FromShipped(int level) => FromShipped(level, out _);

    /// <summary>
    /// A fresh level in <paramref name="look"/>'s scenery: a start straight, a ramp and a jump, a
    /// landing, with the coins, three stars, a save point and the finish every level has, so it is
    /// ridable from the first moment.
    /// </summary>
    public static LevelDraft New(int look)
    {
        look = Math.Clamp(look, 1, LevelFile.LevelCount);
        var d = new LevelDraft();
        d.SetTop("level", DraftValue.Of(look));
        d.SetTop("name", DraftValue.Of("My Level"));
        static DraftValue N(double v) => DraftValue.Of(v);
        static DraftValue T(string s) => DraftValue.Of(s);
        d.PieceList.Add(new DraftEntry(("piece", T("straight")), ("length", N(100))));
        d.PieceList.Add(new DraftEntry(("piece", T("ramp")), ("length", N(12)), ("rise", N(2))));
        d.PieceList.Add(new DraftEntry(("piece", T("gap")), ("length", N(6)), ("rise", N(-3))));
        d.PieceList.Add(new DraftEntry(("piece", T("straight")), ("length", N(120))));
        d.ItemList.Add(new DraftEntry(("item", T("failzone")), ("at", N(0)), ("ground", DraftValue.True)));
        d.ItemList.Add(new DraftEntry(("item", T("coins")), ("at", N(20)), ("count", N(10)), ("spacing", N(4))));
        d.ItemList.Add(new DraftEntry(("item", T("star")), ("at", N(70))));
        d.ItemList.Add(new DraftEntry(("item", T("star")), ("at", N(112)), ("height", N(3))));
        d.ItemList.Add(new DraftEntry(("item", T("savepoint")), ("at", N(140))));
        d.ItemList.Add(new DraftEntry(("item", T("star")), ("at", N(180))));
        d.ItemList.Add(new DraftEntry(("item", T("finish")), ("at", N(225))));
        return d;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// The level's text in the shipped files' layout: "level", "name" (and any other top field),
    /// "track" with one piece a line, "items" with one item a line, then "proof" while it still
    /// belongs to this content.
    /// </summary>
    public string ToJson()
    {
        string body = Body(out var sb);
        if (Proof != null && CurrentProof(body) is { } proof)
        {
            sb.Length -= 3;   // "\n}\n"
            sb.Append(",\n  \"proof\": ");
            proof.Write(sb);
            sb.Append("\n}\n");
            return sb.ToString();
        }
        return body;
    }

    /// <summary>The level's text without the proof.</summary>
    public string ToJsonWithoutProof() => Body(out _);

    string Body(out StringBuilder sb)
    {
        sb = new StringBuilder(256 + 80 * (PieceList.Count + ItemList.Count));
        sb.Append("{\n");
        foreach (var f in Top)
        {
            sb.Append("  ");
            DraftValue.WriteString(sb, f.Name);
            sb.Append(": ");
            f.Value.Write(sb);
            sb.Append(",\n");
        }
        WriteList(sb, "track", PieceList);
        sb.Append(",\n");
        WriteList(sb, "items", ItemList);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    static void WriteList(StringBuilder sb, string name, List<DraftEntry> entries)
    {
        sb.Append("  \"").Append(name).Append("\": [");
        if (entries.Count == 0) { sb.Append(']'); return; }
        for (int i = 0; i < entries.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            DraftValue.WriteObject(sb, entries[i].Fields);
        }
        sb.Append("\n  ]");
    }

    /// <summary>The proof while its "hash" is this content's hash; null once the level changed.</summary>
    DraftValue? CurrentProof(string body)
    {
        if (Proof is not { Kind: DraftValueKind.Object } p) return null;
        var hash = p.Fields.FirstOrDefault(f => f.Name == "hash").Value;
        if (hash is not { Kind: DraftValueKind.Text }) return null;
        return hash.Text == LevelFile.ContentHash(body) ? p : null;
    }

    /// <summary>True when the draft carries a proof of its present content in which the autopilot finished.</summary>
    public bool Proven => CurrentProof(Body(out _)) is { } p && p.Fields.Any(f => f.Name == "autopilot" && f.Value.Kind == DraftValueKind.Number);

    /// <summary>The checksum that keys best times, ghosts and replays.</summary>
    public string? Hash => LevelFile.ContentHash(Body(out _));

}
