using RampRider.Engine;

namespace RampRider.Game;

public enum EditorFieldType { Number, Int, Bool, Text, Choice, List }

/// <summary>
/// One field the editor lets the player set: its type, the range the level file accepts, the step
/// a drag or a key moves it by, and what the game takes when the field is left out
/// (<see cref="Default"/>; null when the file must give it). <see cref="ListOf"/> says what a list
/// holds: "id" (piece ids) or "point" ([right, up, ahead] camera points).
/// </summary>
public sealed record EditorField(
    string Name, EditorFieldType Type, double Min = 0, double Max = 0, double Step = 0,
    DraftValue? Default = null, IReadOnlyList<string>? Choices = null, string? ListOf = null, string Help = "")
{
    /// <summary>The file must give this field (no default).</summary>
    public bool Required => Default == null && Type != EditorFieldType.List && Name != "id" && Name != "name";

    /// <summary>A value set by an edit, rounded to the step and clamped to the range.</summary>
    public DraftValue Value(double v) => Type switch
    {
        EditorFieldType.Int => DraftValue.Of(Math.Round(Math.Clamp(v, Min, Max))),
        _ => DraftValue.Of(Math.Clamp(DraftValue.RoundTo(v, Step), Min, Max)),
    };
}

/// <summary>
/// The editable fields of every piece kind, item kind and obstacle kind, with the ranges and
/// defaults <see cref="LevelFile"/> checks and applies. The palette and the property panel are
/// built from these tables alone.
/// </summary>
public static class EditorFields
{
    public static readonly IReadOnlyList<string> PieceKinds = new[] { "straight", "ramp", "gap", "curve" };
    public static readonly IReadOnlyList<string> ItemKinds =
        new[] { "coins", "star", "savepoint", "finish", "failzone", "trigger", "speed", "glass", "bomb", "parachute", "carrier", "arranger", "obstacle" };
    public static readonly IReadOnlyList<string> ObstacleKinds = Enum.GetValues<ObstacleKind>().Select(LevelFile.ObstacleName).ToArray();
    public static readonly IReadOnlyList<string> Styles = new[] { "road", "thin", "conveyor" };
    /// <summary>Trigger tags the game reacts to (any text is accepted).</summary>
    public static readonly IReadOnlyList<string> TriggerTags = new[] { "LookDown", "LookUp", "NormalLook", "ChangeCam", "CamExit" };
    public static readonly IReadOnlyList<string> ArrangerModes = Enum.GetNames<e_ComeFrom>();
    public static readonly IReadOnlyList<string> Eases = Enum.GetNames<Ease>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    /// <summary>Station steps and sideways moves go by a tenth of a metre.</summary>
    public const double PositionStep = 0.1;

    static DraftValue N(double v) => DraftValue.Of(v);
    static EditorField Num(string name, double min, double max, double step, double? def, string help = "")
        => new(name, EditorFieldType.Number, min, max, step, def.HasValue ? N(def.Value) : null, Help: help);

    static readonly EditorField Id = new("id", EditorFieldType.Text, Help: "a name arrangers use for the piece");
    static EditorField Width(double def) => Num("width", 2, 14, 0.1, def, "deck width, m");
    static readonly EditorField Style = new("style", EditorFieldType.Choice, Default: DraftValue.Of("road"), Choices: Styles);
    static EditorField Rails(bool def) => new("rails", EditorFieldType.Bool, Default: DraftValue.Of(def), Help: "side rails");
    // Left out: an ordinary deck. Given: a slippery one holding this many g sideways.
    static readonly EditorField Grip = Num("grip", 0.1, 1.5, 0.05, null, "slippery deck: sideways hold in g; leave out for an ordinary deck") with { Default = N(0) };

    static readonly Dictionary<string, EditorField[]> Pieces = new()
    {
        ["straight"] = new[] { Id, Num("length", 1, 600, PositionStep, null, "m"), Width(TrackKit.Width), Style, Rails(true), Grip },
        ["ramp"] = new[] { Id, Num("length", 2, 200, PositionStep, null, "horizontal m"), Num("rise", -30, 30, PositionStep, null, "m gained (negative drops); at most 35°"), Width(TrackKit.Width), Style, Rails(true), Grip },
        ["gap"] = new[] { Id, Num("length", 1, 80, PositionStep, null, "m to jump"), Num("rise", -30, 10, PositionStep, 0, "height of the landing over the lip") },
        ["curve"] = new[] { Id, Num("angle", -180, 180, 1, null, "degrees turned, + to the right (at least 1)"), Num("radius", 6, 400, 0.5, null, "m"), Width(TrackKit.Width), Style, Rails(true), Grip },
    };

    /// <summary>Fields every item has: where it stands.</summary>
    static EditorField[] Place(string kind) => new[]
    {
        Num("at", 0, 5000, PositionStep, kind == "failzone" ? 0 : null, "station, m from the start"),
        Num("offset", -30, 30, PositionStep, 0, "m to the right of the centre line"),
        Num("height", -40, 40, PositionStep, kind switch { "coins" => 1.1, "star" => 1.4, "bomb" => 0.9, "parachute" => 1.6, _ => 0 }, "m above the deck"),
    };

    static readonly Dictionary<string, EditorField[]> Items = new()
    {
        ["coins"] = new[]
        {
            new EditorField("count", EditorFieldType.Int, 1, 60, 1, N(1)),
            Num("spacing", 0.5, 50, PositionStep, 3, "m between coins"),
            Num("arc", -10, 20, PositionStep, 0, "lift of the row's middle, m"),
        },
        ["star"] = Array.Empty<EditorField>(),
        ["savepoint"] = Array.Empty<EditorField>(),
        ["finish"] = Array.Empty<EditorField>(),
        ["failzone"] = new[]
        {
            new EditorField("ground", EditorFieldType.Bool, Default: DraftValue.False, Help: "one slab over the ground under the whole level"),
            Num("length", 1, 2000, PositionStep, null, "m along the track (not for a ground zone)"),
            Num("width", 1, 200, PositionStep, 40),
            Num("below", 0, 60, PositionStep, 6, "m under the deck"),
            Num("thickness", 0.5, 40, PositionStep, 2),
        },
        ["trigger"] = new[]
        {
            new EditorField("tag", EditorFieldType.Text, Choices: TriggerTags, Help: "what the game does when the bike passes (a trigger needs a tag or a name)"),
            new EditorField("name", EditorFieldType.Text, Help: "1 to 64 printable characters"),
            new EditorField("camPoints", EditorFieldType.List, -200, 200, PositionStep, ListOf: "point", Help: "ChangeCam only: up to 16 [right, up, ahead] points"),
            Num("length", 0.5, 100, PositionStep, 2),
            Num("width", 1, 60, PositionStep, 10),
        },
        ["speed"] = Array.Empty<EditorField>(),
        ["glass"] = Array.Empty<EditorField>(),
        ["bomb"] = Array.Empty<EditorField>(),
        ["parachute"] = Array.Empty<EditorField>(),
        ["carrier"] = new[]
        {
            Num("to", 0, 5000, PositionStep, null, "station where the ride sets the bike down (level, straight ahead)"),
            Num("time", 2, 20, PositionStep, null, "s of the ride; leave out to time it by distance") with { Default = N(0) },
        },
        ["arranger"] = new[]
        {
            new EditorField("component", EditorFieldType.Choice, Choices: new[] { "TrackArrange", "AllignTrack" }),
            new EditorField("mode", EditorFieldType.Choice, Choices: ArrangerModes, Help: "AllignTrack only"),
            new EditorField("pieces", EditorFieldType.List, ListOf: "id", Help: "ids of the pieces it moves into place"),
            Num("delay", 0, LevelChecks.MaxArrangerDelay, PositionStep, 0, "s before the pieces move"),
        },
        ["obstacle"] = new[] { new EditorField("kind", EditorFieldType.Choice, Choices: ObstacleKinds) },
    };

    // Obstacle settings; each kind uses the ones listed for it below.
    static readonly Dictionary<string, EditorField> ObstacleSettings = new[]
    {
        Num("enableAfter", 0, 10000, 1, 0, "m the bike rides before it wakes"),
        Num("animSpeed", 0.1, 5, 0.1, 1, "speed of its motion"),
        Num("startAhead", 0, 200, PositionStep, 0, "starts when the bike is this far ahead of it, m"),
        Num("length", 1, 200, PositionStep, 10),
        Num("speed", -3000, 3000, 1, 0, "spin, degrees a second"),
        Num("distance", -50, 50, PositionStep, 3, "m it travels"),
        Num("time", 0.1, 30, 0.1, 2, "s of a swing or a trip"),
        Num("swing", 1, 89, 1, 35, "degrees either side"),
        Num("delay", 0, 60, 0.1, 0, "s before it starts"),
        Num("scrollSpeed", -10, 10, 0.1, 0.5),
        new EditorField("invisible", EditorFieldType.Bool, Default: DraftValue.False),
        new EditorField("axis", EditorFieldType.Choice, Default: DraftValue.Of("z"), Choices: new[] { "x", "y", "z" }),
        new EditorField("ease", EditorFieldType.Choice, Default: DraftValue.Of("linear"), Choices: Eases),
        new EditorField("loop", EditorFieldType.Choice, Default: DraftValue.Of("pingPong"), Choices: new[] { "none", "loop", "pingPong" }),
    }.ToDictionary(f => f.Name);

    static readonly Dictionary<string, string[]> ObstacleUses = new()
    {
        ["spiker"] = new[] { "enableAfter", "animSpeed", "startAhead" },
        ["spikerGround"] = new[] { "enableAfter", "animSpeed", "startAhead" },
        ["hammer"] = new[] { "enableAfter", "animSpeed", "startAhead" },
        ["rotator"] = new[] { "speed", "delay", "enableAfter", "animSpeed" },
        ["pendulum"] = new[] { "swing", "time", "enableAfter", "animSpeed" },
        ["rotatingPendulum"] = new[] { "swing", "time", "speed", "enableAfter", "animSpeed" },
        ["blade"] = new[] { "speed", "enableAfter", "animSpeed" },
        ["slider"] = new[] { "distance", "time", "axis", "ease", "loop" },
        ["crates"] = new[] { "startAhead" },
        ["billboard"] = new[] { "axis", "scrollSpeed" },
        ["balloon"] = new[] { "distance", "time" },
        ["arch"] = new[] { "invisible" },
        ["guard"] = new[] { "invisible", "length" },
    };

    /// <summary>The fields of a piece kind (straight, ramp, gap, curve) after "piece"; empty for an unknown kind.</summary>
    public static IReadOnlyList<EditorField> ForPiece(string kind)
    {
        return Pieces.TryGetValue(kind, out var f) ? f : Array.Empty<EditorField>();
    }

    /// <summary>
    /// The fields of an item kind after "item": where it stands, then its own settings; for an
    /// obstacle, "kind" and the settings that kind uses, with its own defaults.
    /// </summary>
    public static IReadOnlyList<EditorField> ForItem(string kind, string? obstacle = null)
    {
        if (!Items.TryGetValue(kind, out var own)) return Array.Empty<EditorField>();
        var list = new List<EditorField>(Place(kind));
        list.AddRange(own);
        if (kind == "obstacle" && obstacle != null && ObstacleUses.TryGetValue(obstacle, out var uses))
            foreach (var name in uses) list.Add(ObstacleSetting(obstacle, name));
        return list;
    }

    static EditorField ObstacleSetting(string obstacle, string name)
    {
        var f = ObstacleSettings[name];
        return (obstacle, name) switch
        {
            ("blade", "speed") => f with { Default = N(45) },
            ("rotatingPendulum", "speed") => f with { Default = N(60) },
            ("rotator", "speed") => f with { Default = N(4) },
            ("billboard", "axis") => f with { Default = DraftValue.Of("x") },
            ("guard", "invisible") => f with { Default = DraftValue.True },
            _ => f,
        };
    }

    /// <summary>The field <paramref name="name"/> of an entry, from the tables; null when the editor does not know it.</summary>
    public static EditorField? Of(DraftEntry entry, string name)
    {
        var list = entry.Text("piece") is { } piece ? ForPiece(piece) : entry.Text("item") is { } item ? ForItem(item, entry.ObstacleKind) : Array.Empty<EditorField>();
        var f = list.FirstOrDefault(x => x.Name == name);
        if (f != null && entry.Text("style") == "thin")
        {
            // A thin plank is narrower and has no rails unless the file says so.
            if (name == "width") f = f with { Default = N(TrackKit.ThinWidth) };
            if (name == "rails") f = f with { Default = DraftValue.False };
        }
        return f;
    }

    /// <summary>A new piece of <paramref name="kind"/> as the palette places it: its required fields at sensible values.</summary>
    public static DraftEntry NewPiece(string kind) => kind switch
    {
        "straight" => new DraftEntry(("piece", DraftValue.Of("straight")), ("length", N(30))),
        "ramp" => new DraftEntry(("piece", DraftValue.Of("ramp")), ("length", N(12)), ("rise", N(2))),
        "gap" => new DraftEntry(("piece", DraftValue.Of("gap")), ("length", N(6)), ("rise", N(-2))),
        "curve" => new DraftEntry(("piece", DraftValue.Of("curve")), ("angle", N(20)), ("radius", N(60))),
        _ => throw new ArgumentException($"\"{kind}\" is not one of {string.Join(", ", PieceKinds)}"),
    };

    /// <summary>A new item of <paramref name="kind"/> at station <paramref name="at"/>, with what the file requires of it.</summary>
    public static DraftEntry NewItem(string kind, double at, string? obstacle = null)
    {
        if (!Items.ContainsKey(kind)) throw new ArgumentException($"\"{kind}\" is not one of {string.Join(", ", ItemKinds)}");
        var f = new List<DraftField> { new("item", DraftValue.Of(kind)) };
        if (kind == "obstacle")
        {
            obstacle ??= "spiker";
            if (!ObstacleUses.ContainsKey(obstacle)) throw new ArgumentException($"\"{obstacle}\" is not one of {string.Join(", ", ObstacleKinds)}");
        }
        f.Add(new("at", DraftValue.Of(Math.Max(0, at), PositionStep)));
        switch (kind)
        {
            case "coins": f.Add(new("count", N(5))); f.Add(new("spacing", N(3))); break;
            case "failzone": f.Add(new("length", N(20))); break;
            case "trigger": f.Add(new("tag", DraftValue.Of("LookDown"))); break;
            case "carrier": f.Add(new("to", DraftValue.Of(Math.Max(0, at) + 40, PositionStep))); break;
            case "arranger":
                f.Add(new("component", DraftValue.Of("TrackArrange")));
                f.Add(new("pieces", DraftValue.List(Array.Empty<string>())));
                break;
            case "obstacle": f.Insert(1, new("kind", DraftValue.Of(obstacle!))); break;
        }
        return new DraftEntry(f);
    }
}
