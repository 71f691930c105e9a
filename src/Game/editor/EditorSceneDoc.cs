using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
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
}

/// <summary>A problem the checks found, with the piece or item it concerns.</summary>
public readonly record struct EditorProblem(int? Piece, int? Item, string Message);

/// <summary>
/// The editor scene's view of the level being edited: pieces and items with their fields, edits
/// that can be undone, the checks and the built level. The scene talks only to this.
/// </summary>
public sealed class EditorSceneDoc
{
    JsonObject _root;
    readonly List<string> _undo = new(), _redo = new();
    string? _dragStart;
    LevelData? _data;
    List<EditorProblem> _problems = new();
    bool _checked;

    /// <summary>Bumped on every change of the content; views rebuild when it moves.</summary>
    public int Revision { get; private set; }
    /// <summary>The file name it was opened from or saved as (no folder, no ".json"), or null for a new level.</summary>
    public string? FileName;
    /// <summary>The revision last saved or opened: unsaved edits when it differs.</summary>
    public int SavedRevision;
    public bool Dirty => Revision != SavedRevision;

    EditorSceneDoc(JsonObject root) { _root = root; }

    public static EditorSceneDoc FromShipped(int level)
    {
        var read = SafeFile.Read(LevelFile.PathOf(level), LevelFile.MaxFileBytes);
        var doc = read.Ok ? FromJson(read.Text(), out _) : null;
        if (doc != null) return doc;
        Log.Warning($"---- editor: level {level}'s file could not be opened; starting a new level");
        return New(level);
    }

    public static EditorSceneDoc New(int look)
    {
        var root = new JsonObject
        {
            ["level"] = Math.Clamp(look, 1, LevelFile.LevelCount),
            ["name"] = "My level",
            ["track"] = new JsonArray(
                new JsonObject { ["piece"] = "straight", ["length"] = 60 },
                new JsonObject { ["piece"] = "ramp", ["length"] = 20, ["rise"] = 4 },
                new JsonObject { ["piece"] = "straight", ["length"] = 60 }),
            ["items"] = new JsonArray(
                new JsonObject { ["item"] = "failzone", ["at"] = 0, ["ground"] = true },
                new JsonObject { ["item"] = "finish", ["at"] = 130 }),
        };
        return new EditorSceneDoc(root);
    }

    public static EditorSceneDoc? FromJson(string json, out List<string> errors)
    {
        errors = new List<string>();
        try
        {
            if (JsonNode.Parse(json) is JsonObject o && o["track"] is JsonArray && o["items"] is JsonArray) return new EditorSceneDoc(o);
            errors.Add("not a level: it needs \"track\" and \"items\" lists");
        }
        catch (JsonException e) { errors.Add("not valid JSON: " + e.Message); }
        return null;
    }

    JsonArray Track => (JsonArray)_root["track"]!;
    JsonArray Items => (JsonArray)_root["items"]!;

    public string Name
    {
        get => _root["name"]?.GetValue<string>() ?? "";
        set { Do(); _root["name"] = value; Changed(); }
    }

    /// <summary>The shipped level whose scenery this one rides in (1..22).</summary>
    public int Look => _root["level"] is JsonValue v && v.TryGetValue(out int n) ? Math.Clamp(n, 1, LevelFile.LevelCount) : 1;

    public int PieceCount => Track.Count;
    public int ItemCount => Items.Count;

    public string PieceKindName(int i) => Track[i]?["piece"]?.GetValue<string>() ?? "?";
    public string ItemKindName(int i)
    {
        var o = Items[i];
        string k = o?["item"]?.GetValue<string>() ?? "?";
        return k == "obstacle" ? o?["kind"]?.GetValue<string>() ?? k : k;
    }

    public float ItemAt(int i) => Num(Items[i], "at", 0f);
    public float ItemOffset(int i) => Num(Items[i], "offset", 0f);
    public float ItemHeight(int i) => Num(Items[i], "height", 0f);

    static float Num(JsonNode? o, string f, float def)
    {
        if (o?[f] is not JsonValue v) return def;
        // Values read from a file are JSON elements, values set here are CLR numbers: the text reads both.
        return float.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : def;
    }

    /// <summary>A short caption of a piece for the strip: "RAMP 20 m ↑4".</summary>
    public string PieceCaption(int i)
    {
        var o = Track[i];
        string k = PieceKindName(i);
        return k switch
        {
            "curve" => $"CURVE {F(Num(o, "angle", 0))}°",
            "ramp" => $"RAMP {F(Num(o, "length", 0))}",
            "gap" => $"GAP {F(Num(o, "length", 0))}",
            _ => $"{k.ToUpperInvariant()} {F(Num(o, "length", 0))}",
        };
    }

    public static string F(float f) => MathF.Round(f, 2).ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- fields

    static readonly string[] PieceStyles = { "road", "thin", "conveyor" };

    public List<EditorFieldView> PieceFields(int i)
    {
        var o = (JsonObject)Track[i]!;
        var list = new List<EditorFieldView>();
        switch (PieceKindName(i))
        {
            case "straight": list.Add(NumF(o, "length", 1, 600, 5, 40)); break;
            case "ramp": list.Add(NumF(o, "length", 2, 200, 2, 20)); list.Add(NumF(o, "rise", -30, 30, 1, 4)); break;
            case "gap": list.Add(NumF(o, "length", 1, 80, 1, 10)); list.Add(NumF(o, "rise", -30, 10, 1, 0)); break;
            case "curve": list.Add(NumF(o, "angle", -180, 180, 5, 30)); list.Add(NumF(o, "radius", 6, 400, 5, 40)); break;
        }
        if (PieceKindName(i) != "gap")
        {
            list.Add(NumF(o, "width", 2, 14, 0.5f, TrackKit.Width));
            list.Add(new EditorFieldView { Name = "style", Kind = EditorValueKind.Choice, Choices = PieceStyles, Value = o["style"]?.GetValue<string>() ?? "road", IsSet = o.ContainsKey("style") });
            list.Add(new EditorFieldView { Name = "rails", Kind = EditorValueKind.Bool, Value = (o["rails"]?.GetValue<bool>() ?? true) ? "true" : "false", IsSet = o.ContainsKey("rails") });
            list.Add(NumF(o, "grip", 0, LevelFile.MaxGrip, 0.1f, 0));
        }
        return list;
    }

    public List<EditorFieldView> ItemFields(int i)
    {
        var o = (JsonObject)Items[i]!;
        var list = new List<EditorFieldView>
        {
            NumF(o, "at", 0, 5000, 1, 0), NumF(o, "offset", -30, 30, 0.5f, 0), NumF(o, "height", -40, 40, 0.5f, 0),
        };
        switch (o["item"]?.GetValue<string>())
        {
            case "coins":
                list.Add(new EditorFieldView { Name = "count", Kind = EditorValueKind.Int, Min = 1, Max = 60, Step = 1, Value = F(Num(o, "count", 1)), IsSet = o.ContainsKey("count") });
                list.Add(NumF(o, "spacing", 0.5f, 50, 0.5f, 3)); list.Add(NumF(o, "arc", -10, 20, 0.5f, 0));
                break;
            case "failzone":
                list.Add(new EditorFieldView { Name = "ground", Kind = EditorValueKind.Bool, Value = (o["ground"]?.GetValue<bool>() ?? false) ? "true" : "false", IsSet = o.ContainsKey("ground") });
                break;
            case "carrier": list.Add(NumF(o, "to", 0, 5000, 5, 0)); list.Add(NumF(o, "time", 2, 20, 1, 5)); break;
            case "obstacle":
                list.Add(NumF(o, "speed", -3000, 3000, 5, 0)); list.Add(NumF(o, "distance", -50, 50, 0.5f, 3));
                list.Add(NumF(o, "time", 0.1f, 30, 0.1f, 2)); list.Add(NumF(o, "delay", 0, 60, 0.1f, 0));
                break;
        }
        return list;
    }

    static EditorFieldView NumF(JsonObject o, string name, float min, float max, float step, float def)
        => new() { Name = name, Kind = EditorValueKind.Number, Min = min, Max = max, Step = step, Value = F(Num(o, name, def)), IsSet = o.ContainsKey(name) };

    public bool SetPieceField(int i, string name, string value) => SetField((JsonObject)Track[i]!, name, value);
    public bool SetItemField(int i, string name, string value) => SetField((JsonObject)Items[i]!, name, value);

    bool SetField(JsonObject o, string name, string value)
    {
        JsonNode? node;
        if (value is "true" or "false") node = value == "true";
        else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) node = MathF.Round(f, 3);
        else node = value;
        if (o[name]?.ToJsonString() == node?.ToJsonString()) return false;
        Do();
        o[name] = node;
        Changed();
        return true;
    }

    // ---------------------------------------------------------------- edits

    public void AddPiece(int at, string kind)
    {
        Do();
        var o = kind switch
        {
            "ramp" => new JsonObject { ["piece"] = "ramp", ["length"] = 20, ["rise"] = 4 },
            "gap" => new JsonObject { ["piece"] = "gap", ["length"] = 10, ["rise"] = -2 },
            "curve" => new JsonObject { ["piece"] = "curve", ["angle"] = 30, ["radius"] = 40 },
            _ => new JsonObject { ["piece"] = "straight", ["length"] = 40 },
        };
        Track.Insert(Math.Clamp(at, 0, Track.Count), o);
        Changed();
    }

    public void RemovePiece(int i) { if (Track.Count <= 1) return; Do(); Track.RemoveAt(i); Changed(); }

    public void DuplicatePiece(int i) { Do(); Track.Insert(i + 1, Track[i]!.DeepClone()); Changed(); }

    public void MovePiece(int from, int to)
    {
        if (to < 0 || to >= Track.Count || from == to) return;
        Do();
        var n = Track[from]!;
        Track.RemoveAt(from);
        Track.Insert(to, n);
        Changed();
    }

    /// <summary>Adds an item; <paramref name="kind"/> is an item kind or an obstacle kind. Returns its index.</summary>
    public int AddItem(string kind, float at, float offset, float height)
    {
        Do();
        bool obstacle = Array.IndexOf(ObstacleKinds, kind) >= 0;
        var o = new JsonObject { ["item"] = obstacle ? "obstacle" : kind };
        if (obstacle) o["kind"] = kind;
        o["at"] = MathF.Round(at, 1);
        if (offset != 0f) o["offset"] = MathF.Round(offset, 1);
        if (height != 0f) o["height"] = MathF.Round(height, 1);
        if (kind == "coins") { o["count"] = 5; o["spacing"] = 3; }
        if (kind == "arranger") { o["component"] = "TrackArrange"; o["pieces"] = new JsonArray(); }
        if (kind == "trigger") o["tag"] = "Untagged";
        if (kind == "carrier") { o["to"] = MathF.Round(at + 40f, 1); o["time"] = 5; }
        Items.Add(o);
        Changed();
        return Items.Count - 1;
    }

    public void RemoveItem(int i) { Do(); Items.RemoveAt(i); Changed(); }

    public int DuplicateItem(int i)
    {
        Do();
        var c = (JsonObject)Items[i]!.DeepClone();
        c["at"] = MathF.Round(Num(c, "at", 0) + 5f, 1);
        Items.Add(c);
        Changed();
        return Items.Count - 1;
    }

    public void MoveItem(int i, float at, float offset, float height)
    {
        var o = (JsonObject)Items[i]!;
        Do();
        o["at"] = MathF.Round(Math.Clamp(at, 0f, 5000f), 1);
        if (MathF.Abs(offset) > 0.01f || o.ContainsKey("offset")) o["offset"] = MathF.Round(Math.Clamp(offset, -30f, 30f), 1);
        if (MathF.Abs(height) > 0.01f || o.ContainsKey("height")) o["height"] = MathF.Round(Math.Clamp(height, -40f, 40f), 1);
        Changed();
    }

    /// <summary>Everything between the two calls (a drag) undoes as one step.</summary>
    public void BeginDrag() => _dragStart = ToJson();
    public void EndDrag()
    {
        if (_dragStart == null) return;
        var start = _dragStart;
        _dragStart = null;
        if (start == ToJson()) return;
        _undo.Add(start);
        _redo.Clear();
    }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Add(ToJson());
        _root = (JsonObject)JsonNode.Parse(_undo[^1])!;
        _undo.RemoveAt(_undo.Count - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Add(ToJson());
        _root = (JsonObject)JsonNode.Parse(_redo[^1])!;
        _redo.RemoveAt(_redo.Count - 1);
        Changed();
        return true;
    }

    void Do()
    {
        if (_dragStart != null) return;
        _undo.Add(ToJson());
        _redo.Clear();
    }

    void Changed() { Revision++; _checked = false; }

    public string ToJson() => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    public static readonly string[] PieceKinds = { "straight", "ramp", "gap", "curve" };
    public static readonly string[] ItemKinds = { "coins", "star", "savepoint", "finish", "failzone", "trigger", "speed", "glass", "bomb", "parachute", "carrier", "arranger" };
    public static readonly string[] ObstacleKinds = Enum.GetValues<ObstacleKind>().Select(LevelFile.ObstacleName).ToArray();

    // ---------------------------------------------------------------- checks and the built level

    static readonly Regex Where = new(@"(track|items)\[(\d+)\]", RegexOptions.CultureInvariant);

    /// <summary>The checks the game runs on a level file, each tied to the piece or item it names.</summary>
    public IReadOnlyList<EditorProblem> Problems { get { Refresh(); return _problems; } }

    /// <summary>The level as last checked without problems (null until one checks out).</summary>
    public LevelData? Data { get { Refresh(); return _data; } }

    void Refresh()
    {
        if (_checked) return;
        _checked = true;
        var errors = new List<string>();
        var d = LevelFile.Parse(ToJson(), "editor.json", Look, errors);
        _problems = errors.Select(e =>
        {
            var m = Where.Match(e);
            int? piece = null, item = null;
            if (m.Success) { int n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture); if (m.Groups[1].Value == "track") piece = n; else item = n; }
            return new EditorProblem(piece, item, e.StartsWith("editor.json: ", StringComparison.Ordinal) ? e["editor.json: ".Length..] : e);
        }).ToList();
        if (d != null) { _data = d; d.Name = Name; }
    }

    /// <summary>Builds the level under <paramref name="root"/> (its children are replaced).</summary>
    public void Build(GameObject root)
    {
        for (int i = root.transform.childCount - 1; i >= 0; i--) Runtime.DestroyImmediate(root.transform.GetChild(i).gameObject);
        var d = Data;
        if (d == null) return;
        var content = new GameObject("Content", root.transform);
        LevelBuilder.Build(content, d);
    }

    /// <summary>The station nearest a point, by the built track.</summary>
    public float StationAt(Vector3 p)
    {
        var d = Data;
        return d == null ? 0f : d.Path.Locate(p, 0f, global: true);
    }

    public float PieceStart(int i)
    {
        var seg = Data?.Path.SegmentOfPiece(i);
        return seg?.S0 ?? 0f;
    }

    public int PieceAtStation(float s)
    {
        var d = Data;
        if (d == null) return 0;
        return Math.Clamp(d.Path.At(s).Piece, 0, PieceCount - 1);
    }
}
