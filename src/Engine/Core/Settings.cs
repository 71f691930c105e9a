using System.Globalization;
using System.Text.Json;

namespace RampRider.Engine;

/// <summary>
/// Built-in settings: a flat JSON object shipped next to the executable, with an optional user
/// override file whose keys win. Nested objects are flattened to dotted keys ("ads.banner.id").
/// Values are never written to the log (some of them are secrets in a real build); only file
/// names and keys are.
/// </summary>
public static class Settings
{
    /// <summary>A settings file is a short list of keys; anything bigger is a mistake, not settings.</summary>
    public const int MaxFileBytes = CappedFile.OneMegabyte;

    static Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>The files the current values came from (for diagnostics).</summary>
    public static IReadOnlyList<string> LoadedFiles { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Replaces the current settings with the built-in file overlaid by the user file. A missing user
    /// file is normal; a file that cannot be read or is not a JSON object is reported as an error
    /// naming the file, and its keys are ignored (the defaults of the getters apply).
    /// </summary>
    public static void Load(string builtInJsonPath, string? userOverridePath)
    {
        var merged = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var files = new List<string>();
        if (ReadFile(builtInJsonPath, required: true, merged)) files.Add(builtInJsonPath);
        if (!string.IsNullOrEmpty(userOverridePath) && ReadFile(userOverridePath, required: false, merged)) files.Add(userOverridePath);
        lock (Gate)
        {
            _values = merged;
            LoadedFiles = files.ToArray();
        }
    }

    /// <summary>Replaces the settings with the keys of one JSON text (tools and tests).</summary>
    public static bool LoadFromJson(string json, string sourceName = "settings")
    {
        var merged = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        bool ok = Parse(json, sourceName, merged);
        lock (Gate) { _values = merged; LoadedFiles = Array.Empty<string>(); }
        return ok;
    }

    /// <summary>Forgets every value.</summary>
    public static void Clear()
    {
        lock (Gate) { _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal); LoadedFiles = Array.Empty<string>(); }
    }

    public static bool Has(string key) => _values.ContainsKey(key);

    public static IReadOnlyCollection<string> Keys => _values.Keys;

    public static string GetString(string key, string def = "")
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        switch (v.ValueKind)
        {
            case JsonValueKind.String: return v.GetString() ?? def;
            case JsonValueKind.Number: return v.GetRawText();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return def;
            default: WrongType(key, "a string"); return def;
        }
    }

    public static int GetInt(string key, int def = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        WrongType(key, "a whole number");
        return def;
    }

    public static float GetFloat(string key, float def = 0f)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        WrongType(key, "a number");
        return def;
    }

    public static bool GetBool(string key, bool def = false)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number when v.TryGetInt32(out int i) && (i == 0 || i == 1): return i == 1;
            case JsonValueKind.String:
                var s = v.GetString();
                if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase) || s == "1") return true;
                if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase) || s == "0") return false;
                break;
        }
        WrongType(key, "true or false");
        return def;
    }

    /// <summary>An array of strings (numbers and booleans are given as their text); a single string is a one-element list.</summary>
    public static string[] GetStrings(string key)
    {
        if (!_values.TryGetValue(key, out var v)) return Array.Empty<string>();
        if (v.ValueKind == JsonValueKind.String) return new[] { v.GetString() ?? "" };
        if (v.ValueKind != JsonValueKind.Array) { WrongType(key, "a list of strings"); return Array.Empty<string>(); }
        var list = new List<string>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: list.Add(e.GetString() ?? ""); break;
                case JsonValueKind.Number: list.Add(e.GetRawText()); break;
                case JsonValueKind.True: list.Add("true"); break;
                case JsonValueKind.False: list.Add("false"); break;
                default: Log.Warning($"---- setting '{key}': an entry that is not a string is skipped"); break;
            }
        }
        return list.ToArray();
    }

    static void WrongType(string key, string expected)
        => Log.Warning($"---- setting '{key}' is not {expected}; the default is used");

    static bool ReadFile(string path, bool required, Dictionary<string, JsonElement> into)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.Missing)
        {
            if (required) Log.Warning($"---- settings file {path} is missing; defaults are used");
            return false;
        }
        if (!read.Ok)
        {
            Log.Error(read.Error == SafeFile.TooLarge(MaxFileBytes)
                ? $"---- settings file {path} is larger than {MaxFileBytes / 1024} KB, too big to be settings; its values are ignored"
                : $"---- settings file {path} is not read: {read.Error}; its values are ignored");
            return false;
        }
        return Parse(read.Text(), path, into);
    }

    static bool Parse(string text, string source, Dictionary<string, JsonElement> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"---- settings file {source} is not a JSON object; its values are ignored");
                return false;
            }
            // Collect first, so a file that fails half-way contributes nothing.
            var fromFile = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            Flatten(doc.RootElement, "", fromFile);
            foreach (var kv in fromFile) into[kv.Key] = kv.Value;
            return true;
        }
        catch (JsonException e)
        {
            // The parser's message gives line and position but never the value text.
            Log.Error($"---- settings file {source} is not valid JSON (line {e.LineNumber + 1}); its values are ignored");
            return false;
        }
    }

    static void Flatten(JsonElement obj, string prefix, Dictionary<string, JsonElement> into)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object) Flatten(p.Value, key, into);
            else into[key] = p.Value.Clone();
        }
    }
}
