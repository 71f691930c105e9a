using System.Numerics;
using System.Text.Json;

namespace RampRider.Game;

public static partial class LevelFile
{
    /// <summary>Set while the editor reads its view: unknown fields are not logged again on every change (its checks log them).</summary>
    [ThreadStatic] static bool _quietReading;

    /// <summary>
    /// The level editor's view of a level being built: every piece and item whose own fields read
    /// right, with the same defaults the game applies, and the centre line through those pieces —
    /// without the checks of the level as a whole (a level with two stars so far is still shown).
    /// A piece or item with a faulty field is left out; its fault goes to <paramref name="errors"/>.
    /// Null only when the text is not a level's shape at all.
    /// </summary>
    internal static LevelData? ReadForEditing(string json, string file, List<string> errors)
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
            var data = new LevelData { File = file };
            _quietReading = true;
            try
            {
                data.Number = r.Int(top, "level", 1, LevelCount, file);
                data.Name = r.String(top, "name", file, optional: true) ?? "";
                if (top.TryGetProperty("track", out var track) && track.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var el in track.EnumerateArray()) { var p = ParsePiece(el, i++, r); if (p != null) data.Track.Add(p); }
                }
                if (top.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var el in items.EnumerateArray()) { var it = ParseItem(el, i++, r); if (it != null) data.Items.Add(it); }
                }
            }
            finally { _quietReading = false; }
            data.Path = new TrackPath(data.Track, new Vector3(0f, data.DeckHeight, 0f));
            return data;
        }
    }
}
