using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The player's own levels as MY LEVELS and the replays of their runs use them: the files of the
/// levels folder (<see cref="CustomLevels"/>), found again by their hash.
/// </summary>
public static class MyLevels
{
    /// <summary>The levels folder's files, faulty ones with their reasons.</summary>
    public static IReadOnlyList<CustomLevelEntry> All => CustomLevels.Scan();

    /// <summary>The first reason a file cannot be played, short enough for a card (the card names the file already).</summary>
    public static string ReasonOf(CustomLevelEntry entry)
    {
        if (entry.Errors.Count == 0) return entry.Playable ? "" : "it is not a level file";
        var first = entry.Errors[0];
        if (first.StartsWith(entry.FileName + ": ", StringComparison.Ordinal)) first = first[(entry.FileName.Length + 2)..];
        return CustomRide.Shorten(first, 90);
    }

    /// <summary>The level with this content hash, or null when no file of the folder holds it (any more).</summary>
    public static LevelData? ByHash(string? hash) => BestRuns.IsHash(hash) ? CustomLevels.ByHash(hash!)?.Data : null;

    /// <summary>
    /// The level a custom run was ridden on: by the hash in the recording's file name, else (a
    /// renamed copy) by the checksum it carries. Null with the reason when it is not in the folder.
    /// </summary>
    public static LevelData? ForRecording(string path, uint checksum, out string? reason)
    {
        reason = null;
        var hash = BestRuns.HashInFileName(path);
        var data = hash != null && BestRuns.CustomChecksum(hash) == checksum ? ByHash(hash)
            : All.FirstOrDefault(l => l.Data != null && l.Hash != null && BestRuns.CustomChecksum(l.Hash) == checksum)?.Data;
        if (data == null)
            reason = $"it was ridden on a level of your own ({hash ?? checksum.ToString("x8", System.Globalization.CultureInfo.InvariantCulture)}) that is no longer in {CustomLevels.Folder ?? "the levels folder"}";
        return data;
    }
}
