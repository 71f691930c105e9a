using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>How a bike looks: the model style and its three paint colours.</summary>
public sealed record BikeLook(string Style, Color Primary, Color Secondary, Color Accent);

/// <summary>One bike of the shop: name, price in coins, handling and look. <see cref="Number"/> runs 1..15.</summary>
public sealed record BikeInfo(
    int Number,
    string Name,
    int Price,
    float TopSpeed,
    float Acceleration,
    float Grip,
    float Boost,
    BikeLook Look);

/// <summary>
/// The 15 bikes, read from content/bikes.json so designers can retune them without a build.
/// Every field is checked; a file with any fault is refused as a whole (with one error line per
/// fault naming the file, the bike and the field) and the built-in table is used instead, so a
/// bad edit can never leave the shop with a missing or free top bike.
/// </summary>
public sealed class BikeCatalog
{
    public const int Count = 15;
    public const string FileName = "bikes.json";

    // Sane bounds; anything outside is a typo, not a design choice.
    public const float MinTopSpeed = 60f, MaxTopSpeed = 300f;         // km/h
    public const float MinAcceleration = 1f, MaxAcceleration = 20f;   // m/s²
    public const float MinGrip = 0.1f, MaxGrip = 1f;                  // 0..1
    public const float MinBoost = 1f, MaxBoost = 3f;                  // engine force multiplier
    public const int MaxPrice = 1_000_000;
    public const int MaxNameLength = 20;

    /// <summary>Model styles <see cref="BikeModels"/> knows how to build.</summary>
    public static readonly string[] Styles =
        { "scooter", "dirt", "trial", "supermoto", "quad", "cafe", "naked", "chopper", "sport", "tourer", "superbike", "rocket" };

    static readonly Regex HexColour = new("^#[0-9A-Fa-f]{6}$", RegexOptions.CultureInvariant);
    static readonly string[] BikeFields = { "name", "price", "topSpeed", "acceleration", "grip", "boost", "look" };
    static readonly string[] LookFields = { "style", "primary", "secondary", "accent" };

    readonly BikeInfo[] _bikes;

    /// <summary>The bikes in shop order; entry n − 1 is bike n.</summary>
    public IReadOnlyList<BikeInfo> Bikes => _bikes;
    /// <summary>Where the bikes came from: the file path, or "built-in".</summary>
    public string Source { get; }
    /// <summary>True when the file was refused (or missing) and the built-in table is in use.</summary>
    public bool UsedDefaults { get; }
    /// <summary>What was wrong with the file (empty when it loaded).</summary>
    public IReadOnlyList<string> Errors { get; }
    /// <summary>The shared handling numbers: the defaults with the file's "tuning" overrides.</summary>
    public BikeTuning Tuning { get; }

    BikeCatalog(BikeInfo[] bikes, string source, bool usedDefaults, IReadOnlyList<string> errors, BikeTuning? tuning = null)
    {
        _bikes = bikes; Source = source; UsedDefaults = usedDefaults; Errors = errors; Tuning = tuning ?? BikeTuning.Default;
    }

    /// <summary>
    /// Bike 1..15. Out-of-range numbers (a corrupt store value, say) are logged and clamped so the
    /// caller always gets a real bike.
    /// </summary>
    public BikeInfo Bike(int bike)
    {
        if (bike < 1 || bike > _bikes.Length)
        {
            int clamped = Math.Clamp(bike, 1, _bikes.Length);
            Log.Warning($"---- bike {bike} does not exist; using bike {clamped}");
            bike = clamped;
        }
        return _bikes[bike - 1];
    }

    /// <summary>Names in shop order (the bike page's name list).</summary>
    public string[] Names() => _bikes.Select(b => b.Name).ToArray();
    /// <summary>Prices in shop order (the bike page's price list).</summary>
    public int[] Prices() => _bikes.Select(b => b.Price).ToArray();

    // ---- the shipped catalogue ----

    static BikeCatalog? _default;

    /// <summary>content/bikes.json next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The shipped catalogue, loaded once on first use.</summary>
    public static BikeCatalog Default => _default ??= Load(DefaultPath);

    /// <summary>Bike 1..15 of the shipped catalogue.</summary>
    public static BikeInfo Get(int bike) => Default.Bike(bike);

    /// <summary>Rides a catalogue read from another file until <see cref="ReloadDefault"/> (tests).</summary>
    internal static void UseForTests(BikeCatalog catalog) => _default = catalog;

    /// <summary>Forgets the cached catalogue so the next use reads the file again.</summary>
    public static void ReloadDefault() => _default = null;

    /// <summary>The table built into the game, used whenever the file cannot be.</summary>
    public static BikeCatalog BuiltIn { get; } = new(BuiltInBikes(), "built-in", true, Array.Empty<string>());

    /// <summary>A bikes file is fifteen short entries; anything near this is not one.</summary>
    public const long MaxFileBytes = 1_000_000;

    /// <summary>Reads and checks a bikes file. Never throws: a broken file gives the built-in bikes.</summary>
    public static BikeCatalog Load(string path)
    {
        var errors = new List<string>();
        BikeInfo[]? bikes = null;
        var tuning = BikeTuning.Default;
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.Missing) errors.Add($"{path}: file not found");
        else if (!read.Ok) errors.Add(read.Error == SafeFile.TooLarge(MaxFileBytes) ? $"{path}: file is over {MaxFileBytes} bytes, too large for a bikes file" : $"{path}: cannot be read: {read.Error}");
        else bikes = Parse(read.Text(), path, errors, out tuning);

        if (bikes != null && errors.Count == 0)
        {
            Log.Info($"---- bikes: {bikes.Length} loaded from {path}");
            return new BikeCatalog(bikes, path, false, errors, tuning);
        }

        const int shown = 12;
        foreach (var e in errors.Take(shown)) Log.Error("---- bikes: " + e);
        if (errors.Count > shown) Log.Error($"---- bikes: {path}: {errors.Count - shown} more problems");
        Log.Error($"---- bikes: {path} refused; using the built-in bikes");
        return new BikeCatalog(BuiltInBikes(), "built-in", true, errors);
    }

    /// <summary>Parses and validates; every fault goes to <paramref name="errors"/>. Null when unusable.</summary>
    internal static BikeInfo[]? Parse(string json, string file, List<string> errors, out BikeTuning tuning)
    {
        tuning = BikeTuning.Default;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 16,
            });
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return null;
        }

        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("bikes", out var list))
            {
                errors.Add($"{file}: expected an object with a \"bikes\" list");
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: field \"bikes\" must be a list");
                return null;
            }
            if (top.TryGetProperty("tuning", out var tuningEl)) tuning = BikeTuning.Parse(tuningEl, file, errors);
            int n = list.GetArrayLength();
            if (n != Count) errors.Add($"{file}: expected {Count} bikes, found {n}");

            var result = new List<BikeInfo>(n);
            var names = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            int number = 0;
            foreach (var el in list.EnumerateArray())
            {
                number++;
                var bike = ParseBike(el, number, file, errors);
                if (bike == null) continue;
                if (names.TryGetValue(bike.Name, out int first))
                    errors.Add($"{file}: bike {number}: field \"name\": \"{bike.Name}\" is already the name of bike {first}");
                else names[bike.Name] = number;
                result.Add(bike);
            }
            if (result.Count > 0 && result[0].Number == 1 && result[0].Price != 0)
                errors.Add($"{file}: bike 1: field \"price\": the first bike is owned from the start and must cost 0, got {result[0].Price}");
            return errors.Count == 0 ? result.ToArray() : null;
        }
    }

    static BikeInfo? ParseBike(JsonElement el, int number, string file, List<string> errors)
    {
        string where = $"{file}: bike {number}";
        if (el.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: must be an object, got {el.ValueKind}");
            return null;
        }
        int before = errors.Count;
        WarnUnknown(el, BikeFields, where);

        string name = ReadString(el, "name", where, errors) ?? "";
        if (el.TryGetProperty("name", out _) && name.Length == 0 && errors.Count == before)
            errors.Add($"{where}: field \"name\": must not be empty");
        else if (name.Length > MaxNameLength)
            errors.Add($"{where}: field \"name\": \"{name}\" is longer than {MaxNameLength} characters");
        else if (name.Any(char.IsControl))
            errors.Add($"{where}: field \"name\": contains control characters");
        if (name.Length > 0) where = $"{file}: bike {number} (\"{Shorten(name)}\")";

        int price = ReadInt(el, "price", 0, MaxPrice, where, errors);
        float top = ReadFloat(el, "topSpeed", MinTopSpeed, MaxTopSpeed, where, errors);
        float acc = ReadFloat(el, "acceleration", MinAcceleration, MaxAcceleration, where, errors);
        float grip = ReadFloat(el, "grip", MinGrip, MaxGrip, where, errors);
        float boost = ReadFloat(el, "boost", MinBoost, MaxBoost, where, errors);

        BikeLook? look = null;
        if (!el.TryGetProperty("look", out var lookEl)) errors.Add($"{where}: field \"look\" is missing");
        else if (lookEl.ValueKind != JsonValueKind.Object) errors.Add($"{where}: field \"look\" must be an object");
        else
        {
            WarnUnknown(lookEl, LookFields, where + " look");
            string? style = ReadString(lookEl, "style", where, errors, "look.style");
            if (style != null && !Styles.Contains(style))
                errors.Add($"{where}: field \"look.style\": \"{Shorten(style)}\" is not one of {string.Join(", ", Styles)}");
            var p = ReadColour(lookEl, "primary", where, errors);
            var s = ReadColour(lookEl, "secondary", where, errors);
            var a = ReadColour(lookEl, "accent", where, errors);
            if (style != null && p != null && s != null && a != null) look = new BikeLook(style, p.Value, s.Value, a.Value);
        }

        if (errors.Count != before || look == null) return null;
        return new BikeInfo(number, name, price, top, acc, grip, boost, look);
    }

    static void WarnUnknown(JsonElement obj, string[] known, string where)
    {
        foreach (var p in obj.EnumerateObject())
            if (!p.Name.StartsWith('_') && !known.Contains(p.Name))
                Log.Warning($"---- bikes: {where}: unknown field \"{Shorten(p.Name)}\" ignored");
    }

    static string? ReadString(JsonElement obj, string field, string where, List<string> errors, string? label = null)
    {
        label ??= field;
        if (!obj.TryGetProperty(field, out var v)) { errors.Add($"{where}: field \"{label}\" is missing"); return null; }
        if (v.ValueKind != JsonValueKind.String) { errors.Add($"{where}: field \"{label}\" must be text, got {v.ValueKind}"); return null; }
        return v.GetString()!.Trim();
    }

    static int ReadInt(JsonElement obj, string field, int min, int max, string where, List<string> errors)
    {
        if (!obj.TryGetProperty(field, out var v)) { errors.Add($"{where}: field \"{field}\" is missing"); return 0; }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
        {
            errors.Add($"{where}: field \"{field}\": must be a whole number from {min} to {max}, got {Raw(v)}");
            return 0;
        }
        return i;
    }

    static float ReadFloat(JsonElement obj, string field, float min, float max, string where, List<string> errors)
    {
        if (!obj.TryGetProperty(field, out var v)) { errors.Add($"{where}: field \"{field}\" is missing"); return 0f; }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
        {
            errors.Add($"{where}: field \"{field}\": must be a number from {F(min)} to {F(max)}, got {Raw(v)}");
            return 0f;
        }
        return (float)d;
    }

    static Color? ReadColour(JsonElement look, string field, string where, List<string> errors)
    {
        string label = "look." + field;
        string? s = ReadString(look, field, where, errors, label);
        if (s == null) return null;
        if (!HexColour.IsMatch(s))
        {
            errors.Add($"{where}: field \"{label}\": \"{Shorten(s)}\" is not a colour of the form #RRGGBB");
            return null;
        }
        return Color.Hex(s);
    }

    static string Raw(JsonElement v)
    {
        var text = v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText();
        return Shorten(text);
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
    static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    // Mirrors content/bikes.json, so a broken file still leaves a complete, sensibly priced shop.
    static BikeInfo[] BuiltInBikes()
    {
        var rows = new (string name, int price, float top, float acc, float grip, float boost, string style, string p, string s, string a)[]
        {
            ("Zippy",           0, 110, 4.0f, 0.55f, 1.20f, "scooter",   "#4FC3F7", "#FFFFFF", "#FF7043"),
            ("Mud Pup",       500, 117, 4.4f, 0.58f, 1.26f, "dirt",      "#FF6D00", "#263238", "#FFFFFF"),
            ("Pogo",         1000, 124, 4.8f, 0.61f, 1.32f, "trial",     "#C6FF00", "#37474F", "#212121"),
            ("Dust Bunny",   1800, 131, 5.2f, 0.64f, 1.38f, "supermoto", "#FFFFFF", "#E53935", "#1E88E5"),
            ("Chonk",        2800, 138, 5.6f, 0.67f, 1.44f, "quad",      "#FFD600", "#212121", "#FF3D00"),
            ("Espresso",     4000, 145, 6.0f, 0.70f, 1.50f, "cafe",      "#2E7D32", "#F5F0E1", "#B08D57"),
            ("Alley Cat",    5500, 152, 6.4f, 0.73f, 1.56f, "naked",     "#7C4DFF", "#212121", "#00E5FF"),
            ("Long Tom",     7000, 159, 6.8f, 0.76f, 1.62f, "chopper",   "#B71C1C", "#1B1B1B", "#FFC400"),
            ("Rally Raven",  9000, 166, 7.2f, 0.79f, 1.68f, "dirt",      "#1565C0", "#FFEB3B", "#FFFFFF"),
            ("Blue Streak", 11000, 174, 7.6f, 0.82f, 1.74f, "sport",     "#0D47A1", "#FFFFFF", "#00B0FF"),
            ("Road Whale",  13500, 181, 8.0f, 0.85f, 1.80f, "tourer",    "#455A64", "#CFD8DC", "#FF9100"),
            ("Firecracker", 16000, 188, 8.4f, 0.88f, 1.86f, "sport",     "#FF1744", "#FFEA00", "#212121"),
            ("Razorback",   19000, 195, 8.8f, 0.91f, 1.92f, "superbike", "#00C853", "#111111", "#FFFFFF"),
            ("Night Owl",   22000, 203, 9.2f, 0.94f, 1.98f, "superbike", "#212121", "#D500F9", "#FFD740"),
            ("Star Rocket", 25000, 210, 9.6f, 0.97f, 2.05f, "rocket",    "#ECEFF1", "#FF6F00", "#00E5FF"),
        };
        var bikes = new BikeInfo[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            bikes[i] = new BikeInfo(i + 1, r.name, r.price, r.top, r.acc, r.grip, r.boost,
                new BikeLook(r.style, Color.Hex(r.p), Color.Hex(r.s), Color.Hex(r.a)));
        }
        return bikes;
    }
}
