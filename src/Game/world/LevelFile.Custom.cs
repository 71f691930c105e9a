using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The autopilot's proof a custom level file carries: the content hash of the level it rode and
/// the seconds each driver took to finish (null: did not finish).
/// </summary>
public sealed record LevelProofRecord(string Hash, float? Autopilot, float? Novice, float? Throttle)
{
    /// <summary>The "proof" object as the file holds it, on one line.</summary>
    public string ToJson() =>
        $"{{\"hash\": \"{Hash}\", \"autopilot\": {Seconds(Autopilot)}, \"novice\": {Seconds(Novice)}, \"throttle\": {Seconds(Throttle)}}}";

    static string Seconds(float? s) => s is float v ? MathF.Round(v, 2).ToString("0.0#", CultureInfo.InvariantCulture) : "null";
}

public static partial class LevelFile
{
    /// <summary>A custom level's name in MY LEVELS.</summary>
    public const int MaxNameLength = 48;
    /// <summary>Longest ride a proof records, s.</summary>
    public const float MaxProofSeconds = 3600f;

    static readonly string[] CustomTopFields = { "level", "name", "track", "items", "proof" };
    static readonly string[] ProofFields = { "hash", "autopilot", "novice", "throttle" };
    static readonly Regex HashPattern = new("^[0-9a-f]{16}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Parses and checks a level of the player's own (levels/NAME.json in the data folder, or the
    /// editor's text): every check a shipped level gets, its "level" (1..22) naming the shipped
    /// level whose scenery it rides in, and the optional "proof" checked field by field. The level
    /// is proven when the proof's hash is its content hash. Never throws; null with the reasons.
    /// </summary>
    public static LevelData? ParseCustom(string json, string file, List<string> errors)
    {
        using var doc = OpenJson(json, file, errors);
        if (doc == null) return null;
        var data = ParseDocument(doc.RootElement, file, null, errors);
        if (data == null) return null;
        data.Custom = true;
        data.Hash = HashOf(doc.RootElement);
        if (data.Proof is { } proof)
        {
            if (proof.Hash != data.Hash)
                data.DraftReason = $"its proof is of another version of the level (proof {proof.Hash}, level {data.Hash}); prove it again";
            else if (proof.Autopilot == null)
                data.DraftReason = "its proof says the autopilot did not finish it";
            else data.Proven = true;
        }
        return data;
    }

    /// <summary>
    /// The checksum of a level's content: SHA-256 of its JSON written compactly without the top-level
    /// "proof", properties in ordinal order and numbers in their shortest form, first 16 hex digits,
    /// lower case. Layout, comments, field order, "40" against "40.0" and the proof leave it as it
    /// is; any change to the level changes it. Null when the text is not JSON (or too large).
    /// </summary>
    public static string? ContentHash(string json)
    {
        var ignored = new List<string>();
        using var doc = OpenJson(json, "", ignored);
        return doc == null ? null : HashOf(doc.RootElement);
    }

    static string HashOf(JsonElement root)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = true }))
            WriteCanonical(w, root, top: true);
        var sum = SHA256.HashData(buffer.WrittenSpan);
        return Convert.ToHexString(sum, 0, 8).ToLowerInvariant();
    }

    static void WriteCanonical(Utf8JsonWriter w, JsonElement e, bool top = false)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
                {
                    if (top && p.Name == "proof") continue;
                    w.WritePropertyName(p.Name);
                    WriteCanonical(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var el in e.EnumerateArray()) WriteCanonical(w, el);
                w.WriteEndArray();
                break;
            case JsonValueKind.Number:
                // 40, 40.0 and 4e1 are one number: written in the shortest form that reads back the same.
                if (e.TryGetDouble(out double d) && double.IsFinite(d)) w.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
                else e.WriteTo(w);
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    /// <summary>What only a custom level has at the top: its name's rules and the proof.</summary>
    static void ReadCustomTop(JsonElement top, Reader r, LevelData data)
    {
        string file = r.File;
        string? name = r.String(top, "name", file, optional: true);
        if (name != null && (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl)))
            r.Errors.Add($"{file}: field \"name\": must be 1 to {MaxNameLength} printable characters");
        data.Name = name ?? Path.GetFileNameWithoutExtension(file);
        if (!top.TryGetProperty("proof", out var proof) || proof.ValueKind == JsonValueKind.Null) return;
        string where = $"{file}: proof";
        if (proof.ValueKind != JsonValueKind.Object)
        {
            r.Errors.Add($"{file}: field \"proof\" must be an object with \"hash\", \"autopilot\", \"novice\" and \"throttle\", got {proof.ValueKind}");
            return;
        }
        int before = r.Errors.Count;
        r.WarnUnknown(proof, ProofFields, where);
        string? hash = r.String(proof, "hash", where);
        if (hash != null && !HashPattern.IsMatch(hash))
            r.Errors.Add($"{where}: field \"hash\": \"{Shorten(hash)}\" is not a content hash (16 lower-case hex digits)");
        float? autopilot = ProofSeconds(proof, "autopilot", where, r);
        float? novice = ProofSeconds(proof, "novice", where, r);
        float? throttle = ProofSeconds(proof, "throttle", where, r);
        if (r.Errors.Count == before) data.Proof = new LevelProofRecord(hash!, autopilot, novice, throttle);
    }

    /// <summary>A driver's finishing time in the proof: seconds, or null (or missing) when it did not finish.</summary>
    static float? ProofSeconds(JsonElement proof, string field, string where, Reader r)
    {
        if (!proof.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d <= 0 || d > MaxProofSeconds)
        {
            r.Errors.Add($"{where}: field \"{field}\": must be seconds to finish (above 0, at most {MaxProofSeconds:0}) or null, got {Shorten(v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText())}");
            return null;
        }
        return (float)d;
    }
}
