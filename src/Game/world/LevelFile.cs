using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

public enum PieceKind { Straight, Ramp, Gap, Curve }
public enum PieceStyle { Road, Thin, Conveyor }

/// <summary>One piece of a level's track, as the file gives it.</summary>
public sealed class TrackPiece
{
    public int Index;
    public PieceKind Kind;
    public string? Id;
    /// <summary>Horizontal length (straight, ramp, gap).</summary>
    public float Length;
    /// <summary>Height gained over the piece (ramp, gap); negative drops.</summary>
    public float Rise;
    /// <summary>Curve: degrees turned, + to the right.</summary>
    public float Angle;
    public float Radius;
    public float Width = TrackKit.Width;
    public PieceStyle Style = PieceStyle.Road;
    public bool Rails = true;

    /// <summary>Length along the centre line.</summary>
    public float PathLength => Kind == PieceKind.Curve ? MathF.Abs(Angle) * Mathf.Deg2Rad * Radius : Length;
    public string Label => Id != null ? $"track[{Index}] (\"{Id}\")" : $"track[{Index}] ({Kind.ToString().ToLowerInvariant()})";
}

public enum ItemKind { Coins, Star, SavePoint, Finish, FailZone, Trigger, Speed, Glass, Bomb, Parachute, Carrier, Arranger, Obstacle }

public enum ObstacleKind { Spiker, SpikerGround, Hammer, Rotator, Pendulum, RotatingPendulum, Blade, Slider, Crates, Billboard, Balloon, Arch, Guard }

/// <summary>One item of a level file. Which fields mean something depends on <see cref="Kind"/>.</summary>
public sealed class LevelItem
{
    public int Index;
    public ItemKind Kind;
    /// <summary>Station along the track (horizontal metres from the start).</summary>
    public float At;
    /// <summary>Sideways from the centre line, + to the rider's right.</summary>
    public float Offset;
    /// <summary>Above the deck.</summary>
    public float Height;

    // coins
    public int Count = 1;
    public float Spacing = 3f;
    public float Arc;
    // triggers and zones
    public string Tag = "Untagged";
    public string? Name;
    public List<Vector3> CamPoints = new();
    public float Length = 2f, Width = 8f, ZoneHeight = 5f;
    public float Below;
    public bool Ground;
    // carrier
    public float To;
    public float Time;
    // arranger
    public string Component = "";
    public e_ComeFrom Mode;
    public List<string> Pieces = new();
    // obstacles
    public ObstacleKind Obstacle;
    public float EnableAfter;
    public float AnimSpeed = 1f;
    public float Speed;
    public float Distance;
    public float Period = 1f;
    public RotationAxis Axis = RotationAxis.Z;
    public float Swing = 30f;
    public float Delay;
    public float StartAhead;
    public float ScrollSpeed = 0.5f;
    public bool Invisible = true;
    public Ease EaseType = Ease.Linear;
    public LoopType Loop = LoopType.PingPong;

    public string KindName => LevelFile.ItemKindName(Kind);
    public string Label => $"items[{Index}] ({(Kind == ItemKind.Obstacle ? "obstacle " + LevelFile.ObstacleName(Obstacle) : KindName)})";
}

/// <summary>A level read from its file and checked: the track, its centre line and the items on it.</summary>
public sealed class LevelData
{
    public int Number;
    public string Name = "";
    public string File = "";
    /// <summary>The track starts at the scene's start pose, on a deck this high.</summary>
    public float DeckHeight = InGameScene.DeckHeight;
    public List<TrackPiece> Track = new();
    public List<LevelItem> Items = new();
    public TrackPath Path = null!;

    public IEnumerable<LevelItem> ItemsOf(ItemKind kind) => Items.Where(i => i.Kind == kind);
}

/// <summary>
/// The level file format: one JSON file per level, content/levels/levelNN.json. Reading checks
/// every field and the level as a whole; a fault is reported with the file, the piece or item and
/// the field, and the level is refused rather than built half right.
/// </summary>
public static class LevelFile
{
    public const int LevelCount = 22;
    public const long MaxFileBytes = 2_000_000;
    public const int MaxPieces = 400, MaxItems = 2000, MaxCoins = 2000;
    /// <summary>The track keeps within this of x = 0, where the scenery leaves room.</summary>
    public const float CorridorHalfWidth = Environments.CorridorHalfWidth - 1f;
    public const float MinZ = -10f, MaxZ = Environments.TrackEndZ + 100f;
    /// <summary>Take-off speed the slowest bike reaches comfortably, m/s (its top speed is about 30).</summary>
    public const float MaxJumpSpeed = 26f;
    /// <summary>How much faster than the least speed a jump is ridden, and still has to land on deck.</summary>
    public const float JumpSpeedMargin = 1.25f;
    public const float Gravity = 9.81f;

    static readonly string[] ObstacleNames =
        { "spiker", "spikerGround", "hammer", "rotator", "pendulum", "rotatingPendulum", "blade", "slider", "crates", "billboard", "balloon", "arch", "guard" };
    static readonly string[] ItemNames =
        { "coins", "star", "savepoint", "finish", "failzone", "trigger", "speed", "glass", "bomb", "parachute", "carrier", "arranger", "obstacle" };

    public static string ItemKindName(ItemKind k) => ItemNames[(int)k];
    public static string ObstacleName(ObstacleKind k) => ObstacleNames[(int)k];

    public static string FileName(int level) => $"level{level:00}.json";
    /// <summary>content/levels next to the executable, unless <see cref="FolderOverride"/> says otherwise.</summary>
    public static string Folder => FolderOverride ?? Path.Combine(AppContext.BaseDirectory, "content", "levels");
    /// <summary>Reads the level files from another folder (tests, level designers trying a copy).</summary>
    public static string? FolderOverride { get; set; }
    public static string PathOf(int level) => Path.Combine(Folder, FileName(level));

    /// <summary>Reads and checks level <paramref name="level"/>'s file. Never throws; null with the reasons when refused.</summary>
    public static LevelData? Load(int level, out List<string> errors) => Load(PathOf(level), level, out errors);

    public static LevelData? Load(string path, int level, out List<string> errors)
    {
        errors = new List<string>();
        string file = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { errors.Add($"{file}: file not found ({path})"); return null; }
            if (info.Length > MaxFileBytes) { errors.Add($"{file}: file is {info.Length} bytes, too large for a level"); return null; }
            return Parse(System.IO.File.ReadAllText(path), file, level, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.Add($"{file}: cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses and checks a level's text; every fault goes to <paramref name="errors"/>. Null when refused.</summary>
    public static LevelData? Parse(string json, string file, int level, List<string> errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: expected an object with \"level\", \"track\" and \"items\""); return null; }
            var r = new Reader(file, errors);
            r.WarnUnknown(top, TopFields, file);
            var data = new LevelData { File = file };
            data.Number = r.Int(top, "level", 1, LevelCount, file);
            if (errors.Count == 0 && data.Number != level)
                errors.Add($"{file}: field \"level\": says {data.Number}, but the file is level {level}'s");
            data.Name = r.String(top, "name", file, optional: true) ?? $"Level {level}";

            if (!top.TryGetProperty("track", out var track) || track.ValueKind != JsonValueKind.Array)
                errors.Add($"{file}: field \"track\" must be a list of pieces");
            else
            {
                int n = track.GetArrayLength();
                if (n == 0) errors.Add($"{file}: field \"track\": the track has no pieces");
                if (n > MaxPieces) errors.Add($"{file}: field \"track\": {n} pieces, at most {MaxPieces}");
                else
                {
                    int i = 0;
                    foreach (var el in track.EnumerateArray()) { var p = ParsePiece(el, i++, r); if (p != null) data.Track.Add(p); }
                }
            }
            if (!top.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
                errors.Add($"{file}: field \"items\" must be a list");
            else
            {
                int n = items.GetArrayLength();
                if (n > MaxItems) errors.Add($"{file}: field \"items\": {n} items, at most {MaxItems}");
                else
                {
                    int i = 0;
                    foreach (var el in items.EnumerateArray()) { var it = ParseItem(el, i++, r); if (it != null) data.Items.Add(it); }
                }
            }
            if (errors.Count > 0) return null;

            data.Path = new TrackPath(data.Track, new Vector3(0f, data.DeckHeight, 0f));
            Check(data, errors);
            return errors.Count == 0 ? data : null;
        }
    }

    static readonly string[] TopFields = { "level", "name", "track", "items" };

    // ---------------------------------------------------------------- pieces

    static readonly Dictionary<string, PieceKind> PieceKinds = new()
    {
        ["straight"] = PieceKind.Straight, ["ramp"] = PieceKind.Ramp, ["gap"] = PieceKind.Gap, ["curve"] = PieceKind.Curve,
    };
    static readonly string[] PieceFields = { "piece", "id", "length", "rise", "angle", "radius", "width", "style", "rails" };

    static TrackPiece? ParsePiece(JsonElement el, int index, Reader r)
    {
        string where = $"{r.File}: track[{index}]";
        if (el.ValueKind != JsonValueKind.Object) { r.Errors.Add($"{where}: must be an object, got {el.ValueKind}"); return null; }
        int before = r.Errors.Count;
        string? kindName = r.String(el, "piece", where);
        if (kindName == null) return null;
        if (!PieceKinds.TryGetValue(kindName, out var kind))
        {
            r.Errors.Add($"{where}: field \"piece\": \"{Reader.Shorten(kindName)}\" is not one of {string.Join(", ", PieceKinds.Keys)}");
            return null;
        }
        var p = new TrackPiece { Index = index, Kind = kind };
        p.Id = r.String(el, "id", where, optional: true);
        where = $"{r.File}: {p.Label}";
        r.WarnUnknown(el, PieceFields, where);
        switch (kind)
        {
            case PieceKind.Straight:
                p.Length = r.Float(el, "length", 1f, 600f, where);
                r.Forbid(el, where, "rise", "angle", "radius");
                break;
            case PieceKind.Ramp:
                p.Length = r.Float(el, "length", 2f, 200f, where);
                p.Rise = r.Float(el, "rise", -30f, 30f, where);
                if (r.Errors.Count == before && MathF.Abs(p.Rise) > p.Length * 0.7f)
                    r.Errors.Add($"{where}: field \"rise\": {F(p.Rise)} over {F(p.Length)} m is steeper than 35°");
                r.Forbid(el, where, "angle", "radius");
                break;
            case PieceKind.Gap:
                p.Length = r.Float(el, "length", 1f, 80f, where);
                p.Rise = r.Float(el, "rise", -30f, 10f, where, 0f);
                r.Forbid(el, where, "angle", "radius", "width", "style", "rails");
                break;
            case PieceKind.Curve:
                p.Angle = r.Float(el, "angle", -180f, 180f, where);
                p.Radius = r.Float(el, "radius", 6f, 400f, where);
                if (r.Errors.Count == before && MathF.Abs(p.Angle) < 1f) r.Errors.Add($"{where}: field \"angle\": a curve turns at least 1°");
                r.Forbid(el, where, "length", "rise");
                break;
        }
        if (kind != PieceKind.Gap)
        {
            string? style = r.String(el, "style", where, optional: true);
            if (style != null)
            {
                if (style == "road") p.Style = PieceStyle.Road;
                else if (style == "thin") p.Style = PieceStyle.Thin;
                else if (style == "conveyor") p.Style = PieceStyle.Conveyor;
                else r.Errors.Add($"{where}: field \"style\": \"{Reader.Shorten(style)}\" is not one of road, thin, conveyor");
            }
            float defWidth = p.Style == PieceStyle.Thin ? TrackKit.ThinWidth : TrackKit.Width;
            p.Width = r.Float(el, "width", 2f, 14f, where, defWidth);
            p.Rails = r.Bool(el, "rails", where, p.Style != PieceStyle.Thin);
            if (kind == PieceKind.Curve && r.Errors.Count == before && p.Radius < p.Width * 0.5f + 2f)
                r.Errors.Add($"{where}: field \"radius\": {F(p.Radius)} is too tight for a deck {F(p.Width)} wide (at least {F(p.Width * 0.5f + 2f)})");
        }
        else p.Width = 0f;
        return r.Errors.Count == before ? p : null;
    }

    // ---------------------------------------------------------------- items

    static readonly Dictionary<string, string[]> ItemFields = new()
    {
        ["coins"] = new[] { "count", "spacing", "arc" },
        ["star"] = Array.Empty<string>(),
        ["savepoint"] = Array.Empty<string>(),
        ["finish"] = Array.Empty<string>(),
        ["failzone"] = new[] { "length", "width", "below", "thickness", "ground" },
        ["trigger"] = new[] { "tag", "name", "camPoints", "length", "width" },
        ["speed"] = Array.Empty<string>(),
        ["glass"] = Array.Empty<string>(),
        ["bomb"] = Array.Empty<string>(),
        ["parachute"] = Array.Empty<string>(),
        ["carrier"] = new[] { "to", "time" },
        ["arranger"] = new[] { "component", "mode", "pieces" },
        ["obstacle"] = new[] { "kind", "enableAfter", "animSpeed", "speed", "distance", "time", "axis", "swing", "delay", "startAhead", "scrollSpeed", "invisible", "ease", "loop", "length" },
    };
    static readonly string[] CommonItemFields = { "item", "at", "offset", "height" };

    static LevelItem? ParseItem(JsonElement el, int index, Reader r)
    {
        string where = $"{r.File}: items[{index}]";
        if (el.ValueKind != JsonValueKind.Object) { r.Errors.Add($"{where}: must be an object, got {el.ValueKind}"); return null; }
        int before = r.Errors.Count;
        string? kindName = r.String(el, "item", where);
        if (kindName == null) return null;
        int k = Array.IndexOf(ItemNames, kindName);
        if (k < 0)
        {
            r.Errors.Add($"{where}: field \"item\": \"{Reader.Shorten(kindName)}\" is not one of {string.Join(", ", ItemNames)}");
            return null;
        }
        var it = new LevelItem { Index = index, Kind = (ItemKind)k };
        if (it.Kind == ItemKind.Obstacle)
        {
            string? ok = r.String(el, "kind", where + " (obstacle)");
            if (ok == null) return null;
            int o = Array.IndexOf(ObstacleNames, ok);
            if (o < 0) { r.Errors.Add($"{where} (obstacle): field \"kind\": \"{Reader.Shorten(ok)}\" is not one of {string.Join(", ", ObstacleNames)}"); return null; }
            it.Obstacle = (ObstacleKind)o;
        }
        where = $"{r.File}: {it.Label}";
        r.WarnUnknown(el, CommonItemFields.Concat(ItemFields[kindName]).ToArray(), where);

        it.At = r.Float(el, "at", 0f, 5000f, where, it.Kind == ItemKind.FailZone ? 0f : float.NaN);
        it.Offset = r.Float(el, "offset", -30f, 30f, where, 0f);
        it.Height = r.Float(el, "height", -40f, 40f, where, DefaultHeight(it.Kind));

        switch (it.Kind)
        {
            case ItemKind.Coins:
                it.Count = r.Int(el, "count", 1, 60, where, 1);
                it.Spacing = r.Float(el, "spacing", 0.5f, 50f, where, 3f);
                it.Arc = r.Float(el, "arc", -10f, 20f, where, 0f);
                break;
            case ItemKind.FailZone:
                it.Ground = r.Bool(el, "ground", where, false);
                if (it.Ground) r.Forbid(el, where, "length", "width", "below");
                else
                {
                    it.Length = r.Float(el, "length", 1f, 2000f, where);
                    it.Width = r.Float(el, "width", 1f, 200f, where, 40f);
                    it.Below = r.Float(el, "below", 0f, 60f, where, 6f);
                }
                it.ZoneHeight = r.Float(el, "thickness", 0.5f, 40f, where, 2f);
                break;
            case ItemKind.Trigger:
                it.Tag = r.String(el, "tag", where, optional: true) ?? "Untagged";
                it.Name = r.String(el, "name", where, optional: true);
                if (!el.TryGetProperty("tag", out _) && it.Name == null)
                    r.Errors.Add($"{where}: field \"tag\" is missing (a trigger needs a tag or a name)");
                if (it.Tag.Length > 64 || it.Tag.Any(char.IsControl)) r.Errors.Add($"{where}: field \"tag\": must be 1 to 64 printable characters");
                if (it.Name != null && (it.Name.Length == 0 || it.Name.Length > 64 || it.Name.Any(char.IsControl)))
                    r.Errors.Add($"{where}: field \"name\": must be 1 to 64 printable characters");
                it.CamPoints = r.Points(el, "camPoints", where);
                if (it.CamPoints.Count > 0 && !it.Tag.Contains("ChangeCam"))
                    r.Errors.Add($"{where}: field \"camPoints\": only a \"ChangeCam\" trigger has camera points");
                it.Length = r.Float(el, "length", 0.5f, 100f, where, 2f);
                it.Width = r.Float(el, "width", 1f, 60f, where, 10f);
                break;
            case ItemKind.Carrier:
                it.To = r.Float(el, "to", 0f, 5000f, where);
                it.Time = r.Float(el, "time", 2f, 20f, where, 0f);
                break;
            case ItemKind.Arranger:
            {
                string? comp = r.String(el, "component", where);
                if (comp != null && comp != "TrackArrange" && comp != "AllignTrack")
                    r.Errors.Add($"{where}: field \"component\": \"{Reader.Shorten(comp)}\" is not TrackArrange or AllignTrack");
                it.Component = comp ?? "";
                string? mode = r.String(el, "mode", where, optional: true);
                if (it.Component == "AllignTrack")
                {
                    if (mode == null) r.Errors.Add($"{where}: field \"mode\" is missing (MoveFront, Right, Left or Down)");
                    else if (!Enum.TryParse<e_ComeFrom>(mode, false, out var m) || !Enum.IsDefined(m) || int.TryParse(mode, out _))
                        r.Errors.Add($"{where}: field \"mode\": \"{Reader.Shorten(mode)}\" is not MoveFront, Right, Left or Down");
                    else it.Mode = m;
                }
                else if (mode != null && it.Component == "TrackArrange")
                    r.Errors.Add($"{where}: field \"mode\": a TrackArrange always rises from below and takes no mode");
                it.Pieces = r.Strings(el, "pieces", where);
                if (it.Pieces.Count == 0 && r.Errors.Count == before) r.Errors.Add($"{where}: field \"pieces\": an arranger needs at least one piece");
                break;
            }
            case ItemKind.Obstacle:
                ParseObstacle(el, it, where, r);
                break;
        }
        return r.Errors.Count == before ? it : null;
    }

    static float DefaultHeight(ItemKind k) => k switch
    {
        ItemKind.Coins => 1.1f,
        ItemKind.Star => 1.4f,
        ItemKind.Bomb => 0.9f,
        ItemKind.Parachute => 1.6f,
        _ => 0f,
    };

    static void ParseObstacle(JsonElement el, LevelItem it, string where, Reader r)
    {
        it.EnableAfter = r.Float(el, "enableAfter", 0f, 10000f, where, 0f);
        it.AnimSpeed = r.Float(el, "animSpeed", 0.1f, 5f, where, 1f);
        it.StartAhead = r.Float(el, "startAhead", 0f, 200f, where, 0f);
        it.Length = r.Float(el, "length", 1f, 200f, where, 10f);
        it.Speed = r.Float(el, "speed", -3000f, 3000f, where, DefaultSpeed(it.Obstacle));
        it.Distance = r.Float(el, "distance", -50f, 50f, where, 3f);
        it.Period = r.Float(el, "time", 0.1f, 30f, where, 2f);
        it.Swing = r.Float(el, "swing", 1f, 89f, where, 35f);
        it.Delay = r.Float(el, "delay", 0f, 60f, where, 0f);
        it.ScrollSpeed = r.Float(el, "scrollSpeed", -10f, 10f, where, 0.5f);
        it.Invisible = r.Bool(el, "invisible", where, it.Obstacle == ObstacleKind.Guard);
        string? axis = r.String(el, "axis", where, optional: true);
        it.Axis = it.Obstacle switch { ObstacleKind.Slider => RotationAxis.Z, ObstacleKind.Billboard => RotationAxis.X, _ => RotationAxis.Z };
        if (axis != null)
        {
            if (axis is "x" or "X") it.Axis = RotationAxis.X;
            else if (axis is "y" or "Y") it.Axis = RotationAxis.Y;
            else if (axis is "z" or "Z") it.Axis = RotationAxis.Z;
            else r.Errors.Add($"{where}: field \"axis\": \"{Reader.Shorten(axis)}\" is not x, y or z");
        }
        string? ease = r.String(el, "ease", where, optional: true);
        if (ease != null)
        {
            if (!Enum.TryParse<Ease>(ease, true, out var e) || int.TryParse(ease, out _)) r.Errors.Add($"{where}: field \"ease\": \"{Reader.Shorten(ease)}\" is not an easing curve (linear, easeInOutSine, …)");
            else it.EaseType = e;
        }
        string? loop = r.String(el, "loop", where, optional: true);
        if (loop != null)
        {
            if (loop == "none") it.Loop = LoopType.None;
            else if (loop == "loop") it.Loop = LoopType.Loop;
            else if (loop == "pingPong") it.Loop = LoopType.PingPong;
            else r.Errors.Add($"{where}: field \"loop\": \"{Reader.Shorten(loop)}\" is not none, loop or pingPong");
        }
    }

    static float DefaultSpeed(ObstacleKind k) => k switch
    {
        ObstacleKind.Blade => 45f,
        ObstacleKind.RotatingPendulum => 60f,
        ObstacleKind.Rotator => 4f,
        _ => 0f,
    };

    // ---------------------------------------------------------------- the level as a whole

    static void Check(LevelData d, List<string> errors)
    {
        string file = d.File;
        var path = d.Path;
        float length = path.Length;

        // Pieces: ids unique, the track inside the scenery's corridor.
        var ids = new Dictionary<string, TrackPiece>();
        foreach (var p in d.Track)
        {
            if (p.Id == null) continue;
            if (ids.ContainsKey(p.Id)) errors.Add($"{file}: {p.Label}: field \"id\": \"{p.Id}\" is already the id of track[{ids[p.Id].Index}]");
            else ids[p.Id] = p;
        }
        if (d.Track.Count > 0 && d.Track[0].Kind == PieceKind.Gap) errors.Add($"{file}: {d.Track[0].Label}: the track cannot start with a gap");
        if (d.Track.Count > 0 && d.Track[^1].Kind == PieceKind.Gap) errors.Add($"{file}: {d.Track[^1].Label}: the track cannot end with a gap");
        if (d.Track.Count > 0 && (d.Track[0].Kind != PieceKind.Straight || d.Track[0].Length < 12f))
            errors.Add($"{file}: {d.Track[0].Label}: the first piece must be a straight of 12 m or more (the bike starts on it)");
        foreach (var seg in path.Segments)
        {
            var piece = d.Track[seg.Piece];
            for (float s = seg.S0; s <= seg.S1 + 1e-3f; s += 2f)
            {
                var pose = path.At(s);
                float half = piece.Kind == PieceKind.Gap ? 0f : piece.Width * 0.5f;
                if (MathF.Abs(pose.Position.X) + half > CorridorHalfWidth || pose.Position.Z < MinZ || pose.Position.Z > MaxZ)
                {
                    errors.Add($"{file}: {piece.Label}: the track leaves the clear corridor (|x| + half width ≤ {F(CorridorHalfWidth)}, z from {F(MinZ)} to {F(MaxZ)}) at station {F(s)}, x {F(pose.Position.X)}, z {F(pose.Position.Z)}");
                    break;
                }
                if (pose.Position.Y < 2f || pose.Position.Y > 80f)
                {
                    errors.Add($"{file}: {piece.Label}: the deck is {F(pose.Position.Y)} m high at station {F(s)}; it must stay from 2 to 80 m");
                    break;
                }
            }
        }
        CheckJumps(d, errors);

        // Counts of the things every level has.
        int stars = d.ItemsOf(ItemKind.Star).Count();
        if (stars != 3) errors.Add($"{file}: items: a level has exactly 3 stars, this one has {stars}");
        if (!d.ItemsOf(ItemKind.SavePoint).Any()) errors.Add($"{file}: items: a level needs at least one savepoint");
        int finishes = d.ItemsOf(ItemKind.Finish).Count();
        if (finishes != 1) errors.Add($"{file}: items: a level has exactly one finish, this one has {finishes}");
        if (!d.ItemsOf(ItemKind.Coins).Any()) errors.Add($"{file}: items: a level needs coins");
        int coins = d.ItemsOf(ItemKind.Coins).Sum(c => c.Count);
        if (coins > MaxCoins) errors.Add($"{file}: items: {coins} coins, at most {MaxCoins}");
        if (d.ItemsOf(ItemKind.Carrier).Count() > 1) errors.Add($"{file}: items: a level has at most one carrier (the save-point handler drives one ride)");

        var arranged = new Dictionary<string, LevelItem>();
        foreach (var it in d.Items)
        {
            string where = $"{file}: {it.Label}";
            if (it.Kind == ItemKind.FailZone && it.Ground) continue;
            if (it.At > length) { errors.Add($"{where}: field \"at\": station {F(it.At)} is past the end of the track ({F(length)})"); continue; }
            var pose = path.At(it.At);
            bool needsDeck = it.Kind is ItemKind.SavePoint or ItemKind.Finish or ItemKind.Glass or ItemKind.Speed or ItemKind.Parachute
                or ItemKind.Carrier or ItemKind.Bomb
                || (it.Kind == ItemKind.Obstacle && it.Obstacle is not (ObstacleKind.Balloon or ObstacleKind.Billboard or ObstacleKind.Guard or ObstacleKind.Arch));
            if (needsDeck && !pose.OnDeck) errors.Add($"{where}: field \"at\": station {F(it.At)} is over a gap; a {it.KindName} stands on the deck");
            bool onTrackSurface = it.Kind is ItemKind.Coins or ItemKind.Star or ItemKind.SavePoint or ItemKind.Bomb or ItemKind.Glass
                or ItemKind.Speed or ItemKind.Parachute or ItemKind.Finish;
            if (onTrackSurface && pose.OnDeck && MathF.Abs(it.Offset) > pose.Width * 0.5f - 0.3f)
                errors.Add($"{where}: field \"offset\": {F(it.Offset)} is off the deck (half width {F(pose.Width * 0.5f)})");
            if (it.Kind == ItemKind.Coins)
            {
                float end = it.At + it.Spacing * (it.Count - 1);
                if (end > length) errors.Add($"{where}: fields \"count\" and \"spacing\": the row ends at station {F(end)}, past the end of the track ({F(length)})");
            }
            if (it.Kind == ItemKind.Carrier) CheckCarrier(d, it, where, errors);
            if (it.Kind == ItemKind.Arranger) CheckArranger(d, it, ids, arranged, where, errors);
        }
        var finish = d.ItemsOf(ItemKind.Finish).FirstOrDefault();
        if (finish != null)
            foreach (var sp in d.ItemsOf(ItemKind.SavePoint))
                if (sp.At >= finish.At) errors.Add($"{file}: {sp.Label}: field \"at\": the savepoint at {F(sp.At)} is not before the finish at {F(finish.At)}");
    }

    static void CheckCarrier(LevelData d, LevelItem it, string where, List<string> errors)
    {
        var path = d.Path;
        if (it.To > path.Length) { errors.Add($"{where}: field \"to\": station {F(it.To)} is past the end of the track"); return; }
        if (it.To < it.At + 10f) errors.Add($"{where}: field \"to\": the ride must end at least 10 m after it starts ({F(it.At)})");
        var dest = path.At(it.To);
        if (!dest.OnDeck) errors.Add($"{where}: field \"to\": station {F(it.To)} is over a gap; the ride sets the bike down on the deck");
        else if (MathF.Abs(Mathf.DeltaAngle(dest.Yaw, 0f)) > 0.5f)
            errors.Add($"{where}: field \"to\": the track at {F(it.To)} heads {F(dest.Yaw)}°; the ride sets the bike down facing straight ahead (0°)");
        else if (MathF.Abs(dest.Slope) > 0.5f)
            errors.Add($"{where}: field \"to\": the track at {F(it.To)} slopes; the ride sets the bike down on a level deck");
    }

    static void CheckArranger(LevelData d, LevelItem it, Dictionary<string, TrackPiece> ids, Dictionary<string, LevelItem> arranged, string where, List<string> errors)
    {
        var pieces = new List<TrackPiece>();
        foreach (var id in it.Pieces)
        {
            if (!ids.TryGetValue(id, out var p)) { errors.Add($"{where}: field \"pieces\": no piece has the id \"{Reader.Shorten(id)}\""); continue; }
            if (arranged.TryGetValue(id, out var other)) { errors.Add($"{where}: field \"pieces\": \"{id}\" already belongs to items[{other.Index}]"); continue; }
            if (p.Kind == PieceKind.Gap) { errors.Add($"{where}: field \"pieces\": \"{id}\" is a gap; only deck pieces can be arranged"); continue; }
            arranged[id] = it;
            pieces.Add(p);
        }
        if (pieces.Count != it.Pieces.Count || pieces.Count == 0) return;
        var path = d.Path;
        var firstSeg = path.SegmentOfPiece(pieces[0].Index)!;
        if (it.At > firstSeg.S0 - 15f)
            errors.Add($"{where}: field \"at\": the trigger at {F(it.At)} must be at least 15 m before its first piece (which starts at {F(firstSeg.S0)}), so the track is in place when the bike arrives");
        var frame = path.At(it.At);
        var inv = Quaternion.Inverse(frame.Rotation);
        var locals = pieces.Select(p =>
        {
            var seg = path.SegmentOfPiece(p.Index)!;
            return (p, local: Vector3.Transform(seg.P0 - frame.Position, inv), yaw: seg.Yaw0 - frame.Yaw);
        }).ToList();
        var l0 = locals[0].local;
        const float tol = 0.02f;
        bool sameY = locals.All(l => MathF.Abs(l.local.Y - l0.Y) < tol);
        bool sameX = locals.All(l => MathF.Abs(l.local.X - l0.X) < tol);
        string comp = it.Component == "AllignTrack" ? $"AllignTrack {it.Mode}" : "TrackArrange";
        if (it.Component == "TrackArrange" || it.Mode == e_ComeFrom.Down)
        {
            if (!sameY) errors.Add($"{where}: field \"pieces\": a {comp} lines its pieces up at the first one's height; the pieces start at different heights");
        }
        else if (it.Mode is e_ComeFrom.Right or e_ComeFrom.Left)
        {
            if (!sameX) errors.Add($"{where}: field \"pieces\": a {comp} lines its pieces up on the first one's x; the pieces do not start on one straight line");
        }
        else
        {
            if (!sameX || !sameY) errors.Add($"{where}: field \"pieces\": an {comp} runs its pieces out along a straight, level line; these do not start on one");
            for (int i = 1; i < locals.Count; i++)
                if (locals[i].local.Z <= locals[i - 1].local.Z) { errors.Add($"{where}: field \"pieces\": an {comp} needs its pieces in order along the track"); break; }
        }
    }

    /// <summary>Every gap must be clearable at a speed the slowest bike reaches, and the landing must be long enough.</summary>
    static void CheckJumps(LevelData d, List<string> errors)
    {
        for (int i = 0; i < d.Track.Count; i++)
        {
            var gap = d.Track[i];
            if (gap.Kind != PieceKind.Gap || i == 0 || i == d.Track.Count - 1) continue;
            if (InsideRide(d, i)) continue;   // the carrier flies the bike over it
            var jump = Jump.Of(d, i);
            string where = $"{d.File}: {gap.Label}";
            if (!jump.Clearable) { errors.Add($"{where}: field \"length\": the gap cannot be cleared from {d.Track[i - 1].Label} at any speed (raise the ramp or lower the landing)"); continue; }
            if (jump.MinSpeed * JumpSpeedMargin > MaxJumpSpeed)
            {
                errors.Add($"{where}: field \"length\": clearing the gap takes {F(jump.MinSpeed * 3.6f)} km/h at take-off; with a safe margin that is more than the slowest bike reaches ({F(MaxJumpSpeed / JumpSpeedMargin * 3.6f)} at most)");
                continue;
            }
            float ride = jump.RideSpeed;
            float reach = jump.LandingDistance(ride);
            if (reach > jump.Gap + jump.LandingLength - 6f)
                errors.Add($"{where}: the landing ({d.Track[i + 1].Label}) is too short: at {F(ride * 3.6f)} km/h the bike comes down {F(reach - jump.Gap)} m past the gap");
        }
    }

    /// <summary>True when piece <paramref name="index"/> lies within a carrier ride (from its start to where it sets the bike down).</summary>
    public static bool InsideRide(LevelData d, int index)
    {
        var seg = d.Path.SegmentOfPiece(index);
        if (seg == null) return false;
        foreach (var c in d.ItemsOf(ItemKind.Carrier))
            if (seg.S0 >= c.At - 0.01f && seg.S1 <= c.To + 0.01f) return true;
        return false;
    }

    internal static string F(float f) => MathF.Round(f, 2).ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- field reading

    sealed class Reader
    {
        public readonly string File;
        public readonly List<string> Errors;
        public Reader(string file, List<string> errors) { File = file; Errors = errors; }

        public void WarnUnknown(JsonElement obj, string[] known, string where)
        {
            foreach (var p in obj.EnumerateObject())
                if (!p.Name.StartsWith('_') && Array.IndexOf(known, p.Name) < 0)
                    Log.Warning($"---- level file {where}: unknown field \"{Shorten(p.Name)}\" ignored");
        }

        public void Forbid(JsonElement obj, string where, params string[] fields)
        {
            foreach (var f in fields)
                if (obj.TryGetProperty(f, out _)) Errors.Add($"{where}: field \"{f}\": not used by this kind; remove it");
        }

        public string? String(JsonElement obj, string field, string where, bool optional = false)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (!optional) Errors.Add($"{where}: field \"{field}\" is missing");
                return null;
            }
            if (v.ValueKind != JsonValueKind.String) { Errors.Add($"{where}: field \"{field}\" must be text, got {v.ValueKind}"); return null; }
            return v.GetString()!.Trim();
        }

        public int Int(JsonElement obj, string field, int min, int max, string where, int? def = null)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (def.HasValue) return def.Value;
                Errors.Add($"{where}: field \"{field}\" is missing");
                return min;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            {
                Errors.Add($"{where}: field \"{field}\": must be a whole number from {min} to {max}, got {Raw(v)}");
                return min;
            }
            return i;
        }

        public float Float(JsonElement obj, string field, float min, float max, string where, float def = float.NaN)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (!float.IsNaN(def)) return def;
                Errors.Add($"{where}: field \"{field}\" is missing");
                return min;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
            {
                Errors.Add($"{where}: field \"{field}\": must be a number from {F(min)} to {F(max)}, got {Raw(v)}");
                return min;
            }
            return (float)d;
        }

        public bool Bool(JsonElement obj, string field, string where, bool def)
        {
            if (!obj.TryGetProperty(field, out var v)) return def;
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            Errors.Add($"{where}: field \"{field}\": must be true or false, got {Raw(v)}");
            return def;
        }

        public List<string> Strings(JsonElement obj, string field, string where)
        {
            var list = new List<string>();
            if (!obj.TryGetProperty(field, out var v)) { Errors.Add($"{where}: field \"{field}\" is missing"); return list; }
            if (v.ValueKind != JsonValueKind.Array) { Errors.Add($"{where}: field \"{field}\" must be a list of piece ids"); return list; }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) Errors.Add($"{where}: field \"{field}\"[{i}] must be text, got {e.ValueKind}");
                else list.Add(e.GetString()!);
                i++;
            }
            return list;
        }

        public List<Vector3> Points(JsonElement obj, string field, string where)
        {
            var list = new List<Vector3>();
            if (!obj.TryGetProperty(field, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) { Errors.Add($"{where}: field \"{field}\" must be a list of [right, up, ahead] points"); return list; }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !double.IsFinite(n.GetDouble()) || Math.Abs(n.GetDouble()) > 200))
                    Errors.Add($"{where}: field \"{field}\"[{i}] must be three numbers [right, up, ahead] within ±200");
                else
                {
                    var a = e.EnumerateArray().Select(n => (float)n.GetDouble()).ToArray();
                    list.Add(new Vector3(a[0], a[1], a[2]));
                }
                i++;
            }
            if (list.Count > 16) Errors.Add($"{where}: field \"{field}\": at most 16 camera points");
            return list;
        }

        static string Raw(JsonElement v) => Shorten(v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText());
        public static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
    }
}

/// <summary>
/// A jump over gap piece <see cref="GapPiece"/>: take-off from the end of the piece before it at
/// that piece's slope, landing on the piece after it. The autopilot rides it at
/// <see cref="RideSpeed"/>, and the level check makes sure that speed lands on the deck.
/// </summary>
public readonly record struct Jump(int GapPiece, float TakeoffStation, float Slope, float Gap, float Drop, float LandingLength)
{
    /// <summary>Height the bike must be above the landing lip (wheel rays start above the axle).</summary>
    const float Clearance = 0.6f;
    const float ExtraReach = 1.5f;

    public static Jump Of(LevelData d, int gapIndex)
    {
        var path = d.Path;
        var seg = path.SegmentOfPiece(gapIndex)!;
        var before = d.Track[gapIndex - 1];
        float slope = before.Kind == PieceKind.Ramp ? MathF.Atan2(before.Rise, before.Length) : 0f;
        var after = d.Track[gapIndex + 1];
        return new Jump(gapIndex, seg.S0, slope, d.Track[gapIndex].Length, d.Track[gapIndex].Rise, after.PathLength);
    }

    /// <summary>Height over the take-off lip at horizontal distance <paramref name="x"/> for speed <paramref name="v"/>.</summary>
    public float HeightAt(float x, float v)
    {
        float c = MathF.Cos(Slope);
        return x * MathF.Tan(Slope) - LevelFile.Gravity * x * x / (2f * v * v * c * c);
    }

    public bool Clearable => (Gap + ExtraReach) * MathF.Tan(Slope) - (Drop + Clearance) > 0.05f;

    /// <summary>The least take-off speed that carries the bike past the far lip, m/s.</summary>
    public float MinSpeed
    {
        get
        {
            float x = Gap + ExtraReach;
            float c = MathF.Cos(Slope);
            float k = x * MathF.Tan(Slope) - (Drop + Clearance);
            if (k <= 0.05f) return float.PositiveInfinity;
            return MathF.Sqrt(LevelFile.Gravity * x * x / (2f * c * c * k));
        }
    }

    /// <summary>The speed the autopilot takes the jump at: a margin over the least, never below a brisk ride.</summary>
    public float RideSpeed => MathF.Max(MinSpeed * LevelFile.JumpSpeedMargin, 14f);

    /// <summary>Horizontal distance from the lip to where the bike comes down to the landing's height.</summary>
    public float LandingDistance(float v)
    {
        float x = Gap;
        for (; x < Gap + 400f; x += 0.25f)
            if (HeightAt(x, v) < Drop) break;
        return x;
    }
}
