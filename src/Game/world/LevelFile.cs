/*
 * Reads a level's JSON text into a LevelData, or refuses it with a list of reasons. Control runs
 * from Load to Parse to OpenJson to ParseDocument, which hands the track and item entries one by
 * one to ParsePiece and ParseItem. These take their fields through a Reader that writes into the
 * caller's error list, so a parser judges its own success by whether that list has grown since it
 * began. After a fault, reading goes on where it can, so one pass may report several. The centre
 * line and the whole-level checks come last and need pieces and items that were read without a
 * fault.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level file format: one JSON file per level, content/levels/levelNN.json. Reading checks
/// every field and the level as a whole; a fault is reported with the file, the piece or item and
/// the field, and the level is refused rather than built half right.
/// </summary>
public static partial class LevelFile
{
    /// <summary>
    /// Also the upper bound of the "level" field, so it has to match the last row of the LevelFacts
    /// table: 22 today.
    /// </summary>
    public const int LevelCount = LevelFacts.SecondBonus;
    public const long MaxFileBytes = 2_000_000;
    /// <summary>
    /// A list over its limit is reported once and none of its entries are read.
    /// </summary>
    public const int MaxPieces = 400, MaxItems = 2000;
    /// <summary>Sideways hold of a slippery deck, in g.</summary>
    public const float MinGrip = 0.1f, MaxGrip = 1.5f;

    /// <summary>
    /// The order must follow ObstacleKind, because a name's index is cast to the enum and the enum
    /// is used as the index back: "hammer" is at 2 and ObstacleKind.Hammer is 2. A new kind goes at
    /// the same place in both.
    /// </summary>
    static readonly string[] ObstacleNames =
        { "spiker", "spikerGround", "hammer", "rotator", "pendulum", "rotatingPendulum", "blade", "slider", "crates", "billboard", "balloon", "arch", "guard" };
    /// <summary>
    /// In the order of ItemKind, for the same cast as ObstacleNames. A name added here also needs
    /// an entry in ItemFields, or ParseItem throws on the lookup.
    /// </summary>
    static readonly string[] ItemNames =
        { "coins", "star", "savepoint", "finish", "failzone", "trigger", "speed", "glass", "bomb", "parachute", "carrier", "arranger", "obstacle" };

    public static string ItemKindName(ItemKind k) => ItemNames[(int)k];
    public static string ObstacleName(ObstacleKind k) => ObstacleNames[(int)k];

    /// <summary>
    /// Two digits at least: level 7 is level07.json and level 21 is level21.json.
    /// </summary>
    public static string FileName(int level) => $"level{level:00}.json";
    /// <summary>content/levels next to the executable, unless <see cref="FolderOverride"/> says otherwise.</summary>
    public static string Folder => FolderOverride ?? Path.Combine(AppContext.BaseDirectory, "content", "levels");
    /// <summary>Reads the level files from another folder (tests, level designers trying a copy).</summary>
    public static string? FolderOverride { get; set; }
    public static string PathOf(int level) => Path.Combine(Folder, FileName(level));

    /// <summary>Reads and checks level <paramref name="level"/>'s file. Never throws; null with the reasons when refused.</summary>
    public static LevelData? Load(int level, out List<string> errors) => Load(PathOf(level), level, out errors);

    /// <summary>
    /// The path and the level are given apart, so a copy under any path can be read, but its
    /// "level" field must still equal the number asked for. The error list is new on each call.
    /// </summary>
    public static LevelData? Load(string path, int level, out List<string> errors)
    {
        errors = new List<string>();
        string file = Path.GetFileName(path);
        var read = SafeFile.Read(path, MaxFileBytes);
        // Asked before the general failure, so that an absent file gets a plain message of its
        // own.
        if (read.Missing) { errors.Add($"{file}: file not found ({path})"); return null; }
        if (!read.Ok)
        {
            // The size fault is recognised by its text, so TooLarge must be given the same limit
            // that was passed to Read above; with another limit the general message would appear
            // instead.
            errors.Add(read.Error == SafeFile.TooLarge(MaxFileBytes) ? $"{file}: file is over {MaxFileBytes} bytes, too large for a level" : $"{file}: cannot be read: {read.Error} ({path})");
            return null;
        }
        return Parse(read.Text(), file, level, errors);
    }

    /// <summary>Parses and checks a level's text; every fault goes to <paramref name="errors"/>. Null when refused.</summary>
    public static LevelData? Parse(string json, string file, int level, List<string> errors)
    {
        // The document is disposed on return, so nothing in LevelData may keep a JsonElement; the
        // parsers copy values out as strings, numbers and lists.
        using var doc = OpenJson(json, file, errors);
        return doc == null ? null : ParseDocument(doc.RootElement, file, level, errors);
    }

    /// <summary>
    /// Level files may hold comments and trailing commas. The deepest nesting the format uses is 5
    /// (top object, items, item, camPoints, point); text nested beyond 16 makes the parser throw
    /// and is reported as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    /// <summary>The text as a JSON document, or null with the reason (too large, not JSON).</summary>
    static JsonDocument? OpenJson(string json, string file, List<string> errors)
    {
        // Text that did not come through Load, such as the editor's, meets the size limit here and
        // not in SafeFile.
        if (json.Length > MaxFileBytes) { errors.Add($"{file}: file is over {MaxFileBytes} bytes, too large for a level"); return null; }
        try
        {
            return JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The checks every level gets. <paramref name="level"/> is the shipped level the file must say
    /// it is; null for a level of the player's own, whose "level" only picks the scenery and which
    /// may carry its proof.
    /// </summary>
    static LevelData? ParseDocument(JsonElement top, string file, int? level, List<string> errors)
    {
        // The caller's list may already hold entries, so a fault in this level is seen as growth
        // past this count, not as a list that isn't empty.
        int before = errors.Count;
        if (top.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: expected an object with \"level\", \"track\" and \"items\""); return null; }
        var r = new Reader(file, errors);
        r.WarnUnknown(top, level == null ? CustomTopFields : TopFields, file);
        var data = new LevelData { File = file };
        // On a fault this comes back as 1, the lower bound, with the error already in the list.
        data.Number = r.Int(top, "level", 1, LevelCount, file);
        // The count is tested first because a missing "level" has come back as 1: for level 7 the
        // comparison would then add a second, misleading fault.
        if (level != null && errors.Count == before && data.Number != level)
            errors.Add($"{file}: field \"level\": says {data.Number}, but the file is level {level}'s");
        // A custom level without a name takes its file's name without the extension; a shipped one
        // is called "Level 7" and so on.
        if (level == null) ReadCustomTop(top, r, data);
        else data.Name = r.String(top, "name", file, optional: true) ?? $"Level {level}";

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
                // The index goes up for a refused piece too, so it stays the position in the file
                // that the messages quote.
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
                // As with pieces, the index counts refused items, so items[5] in a message is the
                // sixth entry of the file's list.
                foreach (var el in items.EnumerateArray()) { var it = ParseItem(el, i++, r); if (it != null) data.Items.Add(it); }
            }
        }
        // Stops before the path is built: with a refused piece left out, the track would be
        // shorter and the stations after it would shift, giving faults that aren't in the file.
        if (errors.Count > before) return null;

        // Path is null until here, so it is set before the whole-level checks get the data. The
        // line starts at x 0, z 0, at the height of the deck.
        data.Path = new TrackPath(data.Track, new Vector3(0f, data.DeckHeight, 0f));
        LevelChecks.Check(data, errors);
        // Check reports through the same list, so one fault of the whole level refuses it just as
        // a bad field does.
        return errors.Count == before ? data : null;
    }

    /// <summary>
    /// Without "proof", so a shipped level that carries one gets the unknown-field warning and the
    /// proof is not read.
    /// </summary>
    static readonly string[] TopFields = { "level", "name", "track", "items" };

    // ---------------------------------------------------------------- pieces

    static readonly Dictionary<string, PieceKind> PieceKinds = new()
    {
        ["straight"] = PieceKind.Straight, ["ramp"] = PieceKind.Ramp, ["gap"] = PieceKind.Gap, ["curve"] = PieceKind.Curve,
    };
    /// <summary>
    /// The fields of all four kinds together. A field missing from this list brings a warning,
    /// while a listed one that doesn't fit the piece's kind is an error through Forbid.
    /// </summary>
    static readonly string[] PieceFields = { "piece", "id", "length", "rise", "angle", "radius", "width", "style", "rails", "grip" };

    /// <summary>
    /// Returns the piece, or null once it has added at least one error. The kind is settled first,
    /// since it decides which other fields are required, optional or forbidden.
    /// </summary>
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
        // Read before the label is made, so that later messages name the piece by its id, as in
        // track[3] ("jump"), or by its kind when it has none.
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
                // 0.7 is about the tangent of 35°, so a ramp 10 m long may rise or drop 7 m.
                // Skipped after a fault, when length or rise may just be the lower bound that
                // Float returned.
                if (r.Errors.Count == before && MathF.Abs(p.Rise) > p.Length * 0.7f)
                    r.Errors.Add($"{where}: field \"rise\": {F(p.Rise)} over {F(p.Length)} m is steeper than 35°");
                r.Forbid(el, where, "angle", "radius");
                break;
            case PieceKind.Gap:
                p.Length = r.Float(el, "length", 1f, 80f, where);
                // Optional: a gap without "rise" lands at the height it left. It may drop 30 m but
                // climb no more than 10.
                p.Rise = r.Float(el, "rise", -30f, 10f, where, 0f);
                // A gap has no deck, so the fields that describe one are refused, and its width is
                // set to 0 further down.
                r.Forbid(el, where, "angle", "radius", "width", "style", "rails", "grip");
                break;
            case PieceKind.Curve:
                p.Angle = r.Float(el, "angle", -180f, 180f, where);
                p.Radius = r.Float(el, "radius", 6f, 400f, where);
                // The sign gives the side, so the size is tested. At 0° the piece would have no
                // length, as a curve's path length is its angle in radians times its radius: 90°
                // at radius 20 is about 31.4 m.
                if (r.Errors.Count == before && MathF.Abs(p.Angle) < 1f) r.Errors.Add($"{where}: field \"angle\": a curve turns at least 1°");
                r.Forbid(el, where, "length", "rise");
                break;
        }
        if (kind != PieceKind.Gap)
        {
            // Read before width and rails, whose defaults depend on it.
            string? style = r.String(el, "style", where, optional: true);
            if (style != null)
            {
                if (style == "road") p.Style = PieceStyle.Road;
                else if (style == "thin") p.Style = PieceStyle.Thin;
                else if (style == "conveyor") p.Style = PieceStyle.Conveyor;
                else r.Errors.Add($"{where}: field \"style\": \"{Reader.Shorten(style)}\" is not one of road, thin, conveyor");
            }
            // A thin deck gets its own default width and no rails; a road or conveyor gets the
            // ordinary width and rails. The file can override both.
            float defWidth = p.Style == PieceStyle.Thin ? TrackKit.ThinWidth : TrackKit.Width;
            p.Width = r.Float(el, "width", 2f, 14f, where, defWidth);
            p.Rails = r.Bool(el, "rails", where, p.Style != PieceStyle.Thin);
            // The default 0 marks an ordinary deck and lies outside the allowed range, so a file
            // gets one by leaving "grip" out; a written 0 is refused.
            p.Grip = r.Float(el, "grip", MinGrip, MaxGrip, where, 0f);
            // Hold speed grows with the root of grip times radius, so 0.5 g at radius 40 holds as
            // much as 1 g at radius 20. The comparison is in m/s; the factor 3.6 turns it into
            // km/h for the message.
            if (kind == PieceKind.Curve && p.Grip > 0f && r.Errors.Count == before && p.HoldSpeed < LevelChecks.MinRideSpeed)
                r.Errors.Add($"{where}: field \"grip\": with {F(p.Grip)} g a curve of radius {F(p.Radius)} holds a bike only under {F(p.HoldSpeed * 3.6f)} km/h; keep that at {F(LevelChecks.MinRideSpeed * 3.6f)} km/h or more");
            // Keeps the deck's inner edge at least 2 m from the centre of the turn: a deck 8 m
            // wide needs a radius of 6, one 14 m wide needs 9.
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
        ["arranger"] = new[] { "component", "mode", "pieces", "delay" },
        ["obstacle"] = new[] { "kind", "enableAfter", "animSpeed", "speed", "distance", "time", "axis", "swing", "delay", "startAhead", "scrollSpeed", "invisible", "ease", "loop", "length" },
    };
    /// <summary>
    /// Accepted on every kind of item; ItemFields adds those of the particular kind.
    /// </summary>
    static readonly string[] CommonItemFields = { "item", "at", "offset", "height" };

    /// <summary>
    /// Returns the item, or null once it has added an error. An unknown item or obstacle kind ends
    /// the reading at once, because defaults and known fields hang on it.
    /// </summary>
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
        // The obstacle's kind has to be set before Label is used, since the label names it; until
        // then it would read as the enum's first value, "spiker".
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

        // NaN tells Float that there is no default, so "at" is required, except on a fail zone,
        // where it falls back to 0.
        it.At = r.Float(el, "at", 0f, 5000f, where, it.Kind == ItemKind.FailZone ? 0f : float.NaN);
        it.Offset = r.Float(el, "offset", -30f, 30f, where, 0f);
        it.Height = r.Float(el, "height", -40f, 40f, where, DefaultHeight(it.Kind));

        // Kinds without a case here, such as star, glass or finish, have just the common fields.
        switch (it.Kind)
        {
            case ItemKind.Coins:
                it.Count = r.Int(el, "count", 1, 60, where, 1);
                it.Spacing = r.Float(el, "spacing", 0.5f, 50f, where, 3f);
                it.Arc = r.Float(el, "arc", -10f, 20f, where, 0f);
                break;
            case ItemKind.FailZone:
                it.Ground = r.Bool(el, "ground", where, false);
                // A ground zone takes no size of its own, so giving one is an error, not something
                // silently dropped.
                if (it.Ground) r.Forbid(el, where, "length", "width", "below");
                else
                {
                    it.Length = r.Float(el, "length", 1f, 2000f, where);
                    it.Width = r.Float(el, "width", 1f, 200f, where, 40f);
                    it.Below = r.Float(el, "below", 0f, 60f, where, 6f);
                }
                // Named "thickness" in the file because "height" is already the common field for
                // the distance above the deck.
                it.ZoneHeight = r.Float(el, "thickness", 0.5f, 40f, where, 2f);
                break;
            case ItemKind.Trigger:
                it.Tag = r.String(el, "tag", where, optional: true) ?? "Untagged";
                it.Name = r.String(el, "name", where, optional: true);
                // Looks in the JSON, not at it.Tag, which already reads "Untagged" when the field
                // is absent. A tag of the wrong type is present, so it isn't also reported as
                // missing.
                if (!el.TryGetProperty("tag", out _) && it.Name == null)
                    r.Errors.Add($"{where}: field \"tag\" is missing (a trigger needs a tag or a name)");
                if (it.Tag.Length > 64 || it.Tag.Any(char.IsControl)) r.Errors.Add($"{where}: field \"tag\": must be 1 to 64 printable characters");
                if (it.Name != null && (it.Name.Length == 0 || it.Name.Length > 64 || it.Name.Any(char.IsControl)))
                    r.Errors.Add($"{where}: field \"name\": must be 1 to 64 printable characters");
                it.CamPoints = r.Points(el, "camPoints", where);
                // Any tag that contains "ChangeCam", in this exact case, may carry points.
                if (it.CamPoints.Count > 0 && !it.Tag.Contains("ChangeCam"))
                    r.Errors.Add($"{where}: field \"camPoints\": only a \"ChangeCam\" trigger has camera points");
                it.Length = r.Float(el, "length", 0.5f, 100f, where, 2f);
                it.Width = r.Float(el, "width", 1f, 60f, where, 10f);
                break;
            case ItemKind.Carrier:
                it.To = r.Float(el, "to", 0f, 5000f, where);
                // Left out, the time is 0, a value the range 2 to 20 does not let a file write, so
                // 0 means that none was given.
                it.Time = r.Float(el, "time", 2f, 20f, where, 0f);
                break;
            case ItemKind.Arranger:
            {
                string? comp = r.String(el, "component", where);
                if (comp != null && comp != "TrackArrange" && comp != "AllignTrack")
                    r.Errors.Add($"{where}: field \"component\": \"{Reader.Shorten(comp)}\" is not TrackArrange or AllignTrack");
                // An unreadable component becomes empty text and matches neither branch below, so
                // no fault about "mode" is piled on top of it.
                it.Component = comp ?? "";
                string? mode = r.String(el, "mode", where, optional: true);
                if (it.Component == "AllignTrack")
                {
                    // TryParse also takes a number in text, such as "1", so the int test turns
                    // that away and IsDefined refuses values outside the enum. Letter case must
                    // match.
                    if (mode == null) r.Errors.Add($"{where}: field \"mode\" is missing (MoveFront, Right, Left or Down)");
                    else if (!Enum.TryParse<e_ComeFrom>(mode, false, out var m) || !Enum.IsDefined(m) || int.TryParse(mode, out _))
                        r.Errors.Add($"{where}: field \"mode\": \"{Reader.Shorten(mode)}\" is not MoveFront, Right, Left or Down");
                    else it.Mode = m;
                }
                else if (mode != null && it.Component == "TrackArrange")
                    r.Errors.Add($"{where}: field \"mode\": a TrackArrange always rises from below and takes no mode");
                it.Pieces = r.Strings(el, "pieces", where);
                it.Delay = r.Float(el, "delay", 0f, LevelChecks.MaxArrangerDelay, where, 0f);
                // Strings returns an empty list after a fault as well, so this is added just when
                // nothing else was wrong with the item.
                if (it.Pieces.Count == 0 && r.Errors.Count == before) r.Errors.Add($"{where}: field \"pieces\": an arranger needs at least one piece");
                break;
            }
            case ItemKind.Obstacle:
                ParseObstacle(el, it, where, r);
                break;
        }
        return r.Errors.Count == before ? it : null;
    }

    /// <summary>
    /// Metres above the deck when the file gives no "height"; kinds not listed sit at deck level.
    /// </summary>
    static float DefaultHeight(ItemKind k) => k switch
    {
        ItemKind.Coins => 1.1f,
        ItemKind.Star => 1.4f,
        ItemKind.Bomb => 0.9f,
        ItemKind.Parachute => 1.6f,
        _ => 0f,
    };

    /// <summary>
    /// Reads the same fields for every obstacle kind and forbids none; the kind merely picks the
    /// defaults of speed, invisible and axis. The defaults here replace LevelItem's initial values:
    /// without "time" the period is 2, not 1, and without "swing" the swing is 35, not 30.
    /// </summary>
    static void ParseObstacle(JsonElement el, LevelItem it, string where, Reader r)
    {
        it.EnableAfter = r.Float(el, "enableAfter", 0f, 10000f, where, 0f);
        it.AnimSpeed = r.Float(el, "animSpeed", 0.1f, 5f, where, 1f);
        it.StartAhead = r.Float(el, "startAhead", 0f, 200f, where, 0f);
        it.Length = r.Float(el, "length", 1f, 200f, where, 10f);
        it.Speed = r.Float(el, "speed", -3000f, 3000f, where, DefaultSpeed(it.Obstacle));
        it.Distance = r.Float(el, "distance", -50f, 50f, where, 3f);
        // The file's "time" fills Period here, while on a carrier the same field name fills Time.
        it.Period = r.Float(el, "time", 0.1f, 30f, where, 2f);
        it.Swing = r.Float(el, "swing", 1f, 89f, where, 35f);
        it.Delay = r.Float(el, "delay", 0f, 60f, where, 0f);
        it.ScrollSpeed = r.Float(el, "scrollSpeed", -10f, 10f, where, 0.5f);
        it.Invisible = r.Bool(el, "invisible", where, it.Obstacle == ObstacleKind.Guard);
        string? axis = r.String(el, "axis", where, optional: true);
        // The default by kind, X for a billboard and Z for the rest, is set first and stays if the
        // file names no axis.
        it.Axis = it.Obstacle switch { ObstacleKind.Slider => RotationAxis.Z, ObstacleKind.Billboard => RotationAxis.X, _ => RotationAxis.Z };
        if (axis != null)
        {
            if (axis is "x" or "X") it.Axis = RotationAxis.X;
            else if (axis is "y" or "Y") it.Axis = RotationAxis.Y;
            else if (axis is "z" or "Z") it.Axis = RotationAxis.Z;
            else r.Errors.Add($"{where}: field \"axis\": \"{Reader.Shorten(axis)}\" is not x, y or z");
        }
        // Letter case is ignored here, unlike in "loop" and "style", and a number in text is
        // refused. Without the field the curve stays Linear.
        string? ease = r.String(el, "ease", where, optional: true);
        if (ease != null)
        {
            if (!Enum.TryParse<Ease>(ease, true, out var e) || int.TryParse(ease, out _)) r.Errors.Add($"{where}: field \"ease\": \"{Reader.Shorten(ease)}\" is not an easing curve (linear, easeInOutSine, …)");
            else it.EaseType = e;
        }
        // Matched exactly, so "pingpong" is refused. Without the field the item keeps LevelItem's
        // PingPong.
        string? loop = r.String(el, "loop", where, optional: true);
        if (loop != null)
        {
            if (loop == "none") it.Loop = LoopType.None;
            else if (loop == "loop") it.Loop = LoopType.Loop;
            else if (loop == "pingPong") it.Loop = LoopType.PingPong;
            else r.Errors.Add($"{where}: field \"loop\": \"{Reader.Shorten(loop)}\" is not none, loop or pingPong");
        }
    }

    /// <summary>
    /// Used when the file gives no "speed"; a kind that is not listed gets 0.
    /// </summary>
    static float DefaultSpeed(ObstacleKind k) => k switch
    {
        ObstacleKind.Blade => 45f,
        ObstacleKind.RotatingPendulum => 60f,
        ObstacleKind.Rotator => 4f,
        _ => 0f,
    };


    /// <summary>
    /// At most two decimals and a point in any system language: 7.456 gives 7.46 and 2 gives 2.
    /// </summary>
    internal static string F(float f) => MathF.Round(f, 2).ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Reader is private to LevelFile, so this opens its shortening to the rest of the assembly.
    /// </summary>
    internal static string Shorten(string s) => Reader.Shorten(s);

    // ---------------------------------------------------------------- field reading

    sealed class Reader
    {
        public readonly string File;
        /// <summary>
        /// The caller's own list, not a copy: the parsers count its entries before and after
        /// reading to learn whether the Reader found a fault.
        /// </summary>
        public readonly List<string> Errors;
        public Reader(string file, List<string> errors) { File = file; Errors = errors; }

        /// <summary>
        /// Unknown fields go to the log and not to Errors, so they never refuse a level. A name
        /// that begins with an underscore passes without a warning and can hold a note.
        /// </summary>
        public void WarnUnknown(JsonElement obj, string[] known, string where)
        {
            if (_quietReading) return;
            foreach (var p in obj.EnumerateObject())
                if (!p.Name.StartsWith('_') && Array.IndexOf(known, p.Name) < 0)
                    Log.Warning($"---- level file {where}: unknown field \"{Shorten(p.Name)}\" ignored");
        }

        /// <summary>
        /// Presence is enough: a forbidden field set to null is still an error.
        /// </summary>
        public void Forbid(JsonElement obj, string where, params string[] fields)
        {
            foreach (var f in fields)
                if (obj.TryGetProperty(f, out _)) Errors.Add($"{where}: field \"{f}\": not used by this kind; remove it");
        }

        /// <summary>
        /// Null means absent or faulty, and the error count tells which. "optional" excuses absence
        /// alone; a number or an explicit null is an error either way. The text is trimmed, so one
        /// made of spaces comes back empty, not null.
        /// </summary>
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

        /// <summary>
        /// After a fault it returns min, so the caller can go on and find more. Callers that
        /// compare the result with another value must therefore check the error count first.
        /// </summary>
        public int Int(JsonElement obj, string field, int min, int max, string where, int? def = null)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (def.HasValue) return def.Value;
                Errors.Add($"{where}: field \"{field}\" is missing");
                return min;
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // fraction is refused even when it is whole, such as 3.0.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            {
                Errors.Add($"{where}: field \"{field}\": must be a whole number from {min} to {max}, got {Raw(v)}");
                return min;
            }
            return i;
        }

        /// <summary>
        /// Without a default the field is required. The default itself isn't checked against the
        /// range, which lets callers use one outside it to mean "not given". As in Int, a fault
        /// returns min.
        /// </summary>
        public float Float(JsonElement obj, string field, float min, float max, string where, float def = float.NaN)
        {
            if (!obj.TryGetProperty(field, out var v))
            {
                if (!float.IsNaN(def)) return def;
                Errors.Add($"{where}: field \"{field}\" is missing");
                return min;
            }
            // Compared as read (a float): "0.1" is the bound 0.1 the message names, not just under it.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || (float)d < min || (float)d > max)
            {
                Errors.Add($"{where}: field \"{field}\": must be a number from {F(min)} to {F(max)}, got {Raw(v)}");
                return min;
            }
            return (float)d;
        }

        /// <summary>
        /// An absent field gives the default without an error. The text "true" is not accepted for
        /// the value true.
        /// </summary>
        public bool Bool(JsonElement obj, string field, string where, bool def)
        {
            if (!obj.TryGetProperty(field, out var v)) return def;
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            Errors.Add($"{where}: field \"{field}\": must be true or false, got {Raw(v)}");
            return def;
        }

        /// <summary>
        /// The field is required here. An entry that isn't text is reported and left out, and the
        /// counter still moves, so the index in a message is the place in the file's list.
        /// </summary>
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

        /// <summary>
        /// Unlike Strings, an absent field is fine and gives an empty list.
        /// </summary>
        public List<Vector3> Points(JsonElement obj, string field, string where)
        {
            var list = new List<Vector3>();
            if (!obj.TryGetProperty(field, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) { Errors.Add($"{where}: field \"{field}\" must be a list of [right, up, ahead] points"); return list; }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // The order of the tests matters: GetArrayLength throws on a value that is no
                // array, and GetDouble on one that is no number, so the kind is checked before
                // each.
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !double.IsFinite(n.GetDouble()) || Math.Abs(n.GetDouble()) > 200))
                    Errors.Add($"{where}: field \"{field}\"[{i}] must be three numbers [right, up, ahead] within ±200");
                else
                {
                    var a = e.EnumerateArray().Select(n => (float)n.GetDouble()).ToArray();
                    // Right, up and ahead become X, Y and Z.
                    list.Add(new Vector3(a[0], a[1], a[2]));
                }
                i++;
            }
            if (list.Count > 16) Errors.Add($"{where}: field \"{field}\": at most 16 camera points");
            return list;
        }

        /// <summary>
        /// Text keeps its quotes, so a message shows "5" where a file wrote text in place of the
        /// number 5.
        /// </summary>
        static string Raw(JsonElement v) => Shorten(v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText());
        /// <summary>
        /// Keeps messages short when a file holds a long value: at most 40 characters and the
        /// ellipsis.
        /// </summary>
        public static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
    }
}
