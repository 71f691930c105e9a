using RampRider.Engine;

namespace RampRider.Game;

/// <summary>One file of the levels folder as MY LEVELS shows it: playable, or faulty with its reasons.</summary>
public sealed record MyLevel(string FileName, string Name, LevelData? Data, string? Hash, IReadOnlyList<string> Errors, bool Proven)
{
    public bool Playable => Data != null && Errors.Count == 0;
    /// <summary>The first reason, short enough for a card (the card names the file already).</summary>
    public string Reason => Errors.Count == 0 ? "" : CustomRide.Shorten(Errors[0].StartsWith(FileName + ": ", StringComparison.Ordinal) ? Errors[0][(FileName.Length + 2)..] : Errors[0], 90);
}

/// <summary>
/// The player's own levels for MY LEVELS and for replays of their runs: the files of the levels
/// folder, read once and kept until <see cref="Forget"/> (a level saved, a new run of the game).
/// </summary>
public static class MyLevels
{
    static IReadOnlyList<MyLevel>? _list;

    /// <summary>The levels folder's files, faulty ones with their reasons, in file-name order.</summary>
    public static IReadOnlyList<MyLevel> All => _list ??= Scan();

    /// <summary>Read the folder again next time (a level was saved, a test changed it).</summary>
    public static void Forget() => _list = null;

    public static string Folder => Path.Combine(GameApp.Options.DataDir, "levels");

    static IReadOnlyList<MyLevel> Scan()
    {
        if (string.IsNullOrEmpty(GameApp.Options.DataDir)) return Array.Empty<MyLevel>();
        string[] files;
        try
        {
            if (!Directory.Exists(Folder) || SafeFile.IsLink(Folder)) return Array.Empty<MyLevel>();
            files = Directory.GetFiles(Folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"---- my levels: {Folder} could not be read ({e.Message})");
            return Array.Empty<MyLevel>();
        }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        var list = new List<MyLevel>();
        foreach (var path in files.Take(MaxFiles))
        {
            var file = Path.GetFileName(path);
            var name = Path.GetFileNameWithoutExtension(path);
            var errors = new List<string>();
            LevelData? data = null;
            if (!SafeFile.TryReadText(path, LevelFile.MaxFileBytes, out var json, out var error)) errors.Add(error ?? "it could not be read");
            else data = LevelFile.ParseCustom(json, file, errors);
            if (data == null && errors.Count == 0) errors.Add("it is not a level file");
            if (data != null) data.SourcePath = path;
            foreach (var e in errors.Take(3)) Log.Warning($"---- my levels: {(e.StartsWith(file + ": ", StringComparison.Ordinal) ? e : file + ": " + e)}");
            list.Add(new MyLevel(file, data?.Name is { Length: > 0 } n ? n : name, errors.Count == 0 ? data : null, data?.Hash, errors, data?.Proven ?? false));
        }
        if (files.Length > MaxFiles) Log.Warning($"---- my levels: {files.Length} files in {Folder}; the first {MaxFiles} are listed");
        Log.Info($"---- my levels: {list.Count(l => l.Playable)} playable, {list.Count(l => !l.Playable)} faulty in {Folder}");
        return list;
    }

    /// <summary>The most files the row lists.</summary>
    public const int MaxFiles = 200;

    /// <summary>The level with this content hash, or null when no file of the folder holds it (any more).</summary>
    public static LevelData? ByHash(string? hash) =>
        BestRuns.IsHash(hash) ? All.FirstOrDefault(l => l.Playable && l.Hash == hash)?.Data : null;

    /// <summary>
    /// The level a custom run was ridden on: by the hash in the recording's file name, else (a
    /// renamed copy) by the checksum it carries. Null with the reason when it is not in the folder.
    /// </summary>
    public static LevelData? ForRecording(string path, uint checksum, out string? reason)
    {
        reason = null;
        var hash = BestRuns.HashInFileName(path);
        var data = hash != null && BestRuns.CustomChecksum(hash) == checksum ? ByHash(hash)
            : All.FirstOrDefault(l => l.Playable && l.Hash != null && BestRuns.CustomChecksum(l.Hash) == checksum)?.Data;
        if (data == null)
            reason = $"it was ridden on a level of your own ({hash ?? checksum.ToString("x8", System.Globalization.CultureInfo.InvariantCulture)}) that is no longer in {Folder}";
        return data;
    }
}
