/*
 * Turns a JSON file's "reminders" list into a short array of trimmed texts. Load reads the file
 * and hands its text to Parse, which checks the shape and then each entry. A bad entry costs only
 * itself, while a bad document gives an empty array.
 */
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The reminder texts from content/notifications.json: at most five, one per delay.</summary>
public static class ReminderTexts
{
    public const string FileName = "notifications.json";
    public const int MaxCount = 5;
    public const int MaxLength = 120;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Reads the file; faults are logged with the file and entry, and an unusable file gives no texts.</summary>
    public static string[] Load(string path)
    {
        var read = SafeFile.Read(path, 64 * 1024);
        // Tested before Ok so that an absent file gets its own message.
        if (read.Missing) { Log.Error($"---- reminders: {path}: file not found; no reminder texts"); return Array.Empty<string>(); }
        if (!read.Ok) { Log.Error($"---- reminders: {path}: not read: {read.Error}; no reminder texts"); return Array.Empty<string>(); }
        return Parse(read.Text(), path);
    }

    /// <summary>
    /// The file argument only labels log lines; nothing is read from it here.
    /// </summary>
    public static string[] Parse(string json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The object check must come first: TryGetProperty throws InvalidOperationException on
            // other kinds, which the catch below does not handle.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("reminders", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"---- reminders: {file}: field 'reminders' must be a list of texts; no reminder texts");
                return Array.Empty<string>();
            }
            var texts = new List<string>();
            // Counts skipped entries too, so logged indexes are zero-based positions in the file's
            // list.
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string? s = e.ValueKind == JsonValueKind.String ? e.GetString()?.Trim() : null;
                // Length is measured after trimming: 120 characters pass, 121 do not.
                if (string.IsNullOrEmpty(s) || s.Length > MaxLength)
                    Log.Error($"---- reminders: {file}: entry {i} of 'reminders' is not a text of 1..{MaxLength} characters; skipped");
                else if (texts.Count == MaxCount)
                    Log.Error($"---- reminders: {file}: entry {i} of 'reminders' is past the {MaxCount} delays; skipped");
                else texts.Add(s);
                i++;
            }
            // Skipped entries leave no gap: with seven entries and entry 1 blank, entries 0, 2, 3,
            // 4, 5 are returned and 6 is logged.
            return texts.ToArray();
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1.
            Log.Error($"---- reminders: {file}: not valid JSON (line {e.LineNumber + 1}); no reminder texts");
            return Array.Empty<string>();
        }
    }
}
