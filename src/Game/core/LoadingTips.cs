using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The loading screen's tips, read from content/tips.json. Entries that are not usable text are
/// skipped with an error naming the file and the entry; a file that cannot be read at all gives the
/// built-in tips, so the loading screen always has something to say.
/// </summary>
public static class LoadingTips
{
    public const string FileName = "tips.json";
    public const int MaxLength = 160;
    /// <summary>
    /// Exactly 262144 bytes still passes; the size is checked before the read, so an oversized file
    /// is not pulled into memory.
    /// </summary>
    const long MaxFileBytes = 256 * 1024;

    static readonly string[] BuiltIn =
    {
        "Lean back on the ramps to land on the rear wheel first.",
        "Boost just before a jump carries you over the longest gaps.",
        "Coins buy new bikes on the bike page.",
    };

    /// <summary>
    /// Null means not loaded yet. Default hands out a copy, so a caller that edits its list leaves
    /// this one unchanged.
    /// </summary>
    static List<string>? _default;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The shipped tips, read once.</summary>
    public static List<string> Default => new(_default ??= Load(DefaultPath));

    public static void ReloadDefault() => _default = null;

    /// <summary>Reads a tips file. Never throws.</summary>
    public static List<string> Load(string path)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.Missing) { Log.Error($"---- tips: {path}: file not found; using the built-in tips"); return new(BuiltIn); }
        if (!read.Ok) { Log.Error($"---- tips: {path}: not read: {read.Error}; using the built-in tips"); return new(BuiltIn); }
        string text = read.Text();
        var errors = new List<string>();
        var tips = Parse(text, path, errors);
        foreach (var e in errors.Take(10)) Log.Error("---- tips: " + e);
        if (tips == null) { Log.Error($"---- tips: {path} refused; using the built-in tips"); return new(BuiltIn); }
        return tips;
    }

    /// <summary>Parses a tips document; faults go to <paramref name="errors"/>. Null when the document is unusable as a whole.</summary>
    public static List<string>? Parse(string json, string file, List<string> errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what a text editor shows.
            errors.Add($"{file}: not valid JSON (line {e.LineNumber + 1})");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // such as a bare array.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tips", out var list))
            {
                errors.Add($"{file}: expected an object with a \"tips\" list");
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: field \"tips\" must be a list of strings");
                return null;
            }
            var tips = new List<string>();
            int i = 0;
            foreach (var el in list.EnumerateArray())
            {
                // Counted before the checks, so skipped entries keep their place: a fault in the
                // third entry reads "tip 3".
                i++;
                if (el.ValueKind != JsonValueKind.String) { errors.Add($"{file}: tip {i}: must be a string, got {el.ValueKind}"); continue; }
                var s = (el.GetString() ?? "").Trim();
                if (s.Length == 0) { errors.Add($"{file}: tip {i}: is empty"); continue; }
                if (s.Length > MaxLength) { errors.Add($"{file}: tip {i}: is {s.Length} characters, at most {MaxLength}"); continue; }
                // Runs after the trim, so a line break at the end of a tip is dropped, but one in
                // the middle rejects it.
                if (s.Any(char.IsControl)) { errors.Add($"{file}: tip {i}: contains a control character"); continue; }
                tips.Add(s);
            }
            // Adds a fault yet returns the empty list, not null, so Load does not swap in the
            // built-in tips.
            if (tips.Count == 0) errors.Add($"{file}: no usable tips; the loading screen shows none");
            return tips;
        }
    }
}
