using RampRider.Engine;

namespace RampRider.Game;

/// <summary>One file of levels/ in the data folder: the level when it checks out, else the reasons it does not.</summary>
public sealed record CustomLevelEntry(string FileName, string Path, string Name, LevelData? Data, string? Hash, IReadOnlyList<string> Errors)
{
    /// <summary>The file carries the autopilot's proof of this very level.</summary>
    public bool Proven => Data?.Proven == true;
    /// <summary>The file checks out and can be ridden.</summary>
    public bool Playable => Data != null;
}

/// <summary>
/// The player's own levels: levels/NAME.json in the data folder, the same JSON as the shipped
/// level files. The folder is read once (at start-up, or when first asked) and again after a save;
/// files dropped in while the game runs appear at the next start. Every file is read through
/// <see cref="SafeFile"/> and checked by <see cref="LevelFile.ParseCustom"/>; one that is refused stays
/// in the list with its reasons (logged once). Saving writes the whole file or nothing, never
/// through a link, and only text that checks out as a level under a name of the rules below.
/// </summary>
public static class CustomLevels
{
    public const string FolderName = "levels";
    public const string Extension = ".json";
    /// <summary>Files read from the folder at most; the rest are listed as not read.</summary>
    public const int MaxFiles = 500;
    public const int MaxNameLength = 48;

    static readonly object Gate = new();
    static IReadOnlyList<CustomLevelEntry>? _scanned;
    static string? _scannedFolder;
    /// <summary>Faults already logged (file and first reason), so a rescan does not repeat them.</summary>
    static readonly HashSet<string> Logged = new(StringComparer.Ordinal);

    /// <summary>&lt;data dir&gt;/levels; null when the run has no data folder.</summary>
    public static string? Folder => string.IsNullOrEmpty(GameApp.Options.DataDir) ? null : System.IO.Path.Combine(GameApp.Options.DataDir, FolderName);

    /// <summary>The path a level saved under <paramref name="name"/> goes to (the name is not checked here).</summary>
    public static string? PathOf(string name) => Folder is { } f ? System.IO.Path.Combine(f, name + Extension) : null;

    /// <summary>The files of the folder, read when first asked (an empty list without a data folder).</summary>
    public static IReadOnlyList<CustomLevelEntry> Scan()
    {
        lock (Gate)
        {
            if (_scanned != null && _scannedFolder == Folder) return _scanned;
        }
        return Rescan();
    }

    /// <summary>Reads the folder again (after a save).</summary>
    public static IReadOnlyList<CustomLevelEntry> Rescan()
    {
        string? folder = Folder;
        var list = folder == null ? new List<CustomLevelEntry>() : Read(folder);
        lock (Gate)
        {
            _scanned = list;
            _scannedFolder = folder;
        }
        return list;
    }

    /// <summary>The listed file whose level has content hash <paramref name="hash"/>, or null.</summary>
    public static CustomLevelEntry? ByHash(string hash) => Scan().FirstOrDefault(e => e.Hash == hash && e.Data != null);

    internal static void Reset()
    {
        lock (Gate)
        {
            _scanned = null;
            _scannedFolder = null;
            Logged.Clear();
        }
    }

    static List<CustomLevelEntry> Read(string folder)
    {
        var list = new List<CustomLevelEntry>();
        List<string> files;
        try
        {
            if (!Directory.Exists(folder)) return list;
            files = Directory.EnumerateFiles(folder, "*" + Extension, SearchOption.TopDirectoryOnly)
                .Where(f => f.EndsWith(Extension, StringComparison.Ordinal))
                .Order(StringComparer.OrdinalIgnoreCase).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"---- custom levels: the folder {folder} cannot be read ({e.Message})");
            return list;
        }
        int read = 0;
        foreach (var path in files)
        {
            string file = System.IO.Path.GetFileName(path);
            string stem = file[..^Extension.Length];
            if (++read > MaxFiles)
            {
                list.Add(Faulty(file, path, stem, $"{file}: not read: the folder holds more than {MaxFiles} level files"));
                continue;
            }
            var errors = new List<string>();
            var text = SafeFile.Read(path, LevelFile.MaxFileBytes);
            LevelData? data = null;
            if (!text.Ok)
                errors.Add(text.Error == SafeFile.TooLarge(LevelFile.MaxFileBytes)
                    ? $"{file}: file is over {LevelFile.MaxFileBytes} bytes, too large for a level"
                    : $"{file}: cannot be read: {text.Error}");
            else data = LevelFile.ParseCustom(text.Text(), file, errors);
            if (data == null)
            {
                list.Add(Faulty(file, path, stem, errors.ToArray()));
                continue;
            }
            data.SourcePath = path;
            if (data.DraftReason != null) LogOnce(path, data.DraftReason, () => Log.Info($"---- custom level {file} is a draft: {data.DraftReason}"));
            list.Add(new CustomLevelEntry(file, path, data.Name, data, data.Hash, Array.Empty<string>()));
        }
        return list;
    }

    static CustomLevelEntry Faulty(string file, string path, string stem, params string[] errors)
    {
        LogOnce(path, errors[0], () =>
        {
            Log.Warning($"---- custom level {file} refused ({errors.Length} problem{(errors.Length == 1 ? "" : "s")}); listed with its reasons, not playable");
            foreach (var e in errors.Take(6)) Log.Warning("---- level file: " + e);
        });
        return new CustomLevelEntry(file, path, stem, null, null, errors);
    }

    static void LogOnce(string path, string what, Action log)
    {
        bool first;
        lock (Gate) first = Logged.Add(path + "\n" + what);
        if (first) log();
    }

    /// <summary>
    /// Null when <paramref name="name"/> may name a level file: 1 to 48 letters, digits, '-', '_'
    /// and spaces, not starting or ending with a space, not a name the system keeps for a device.
    /// Otherwise why it may not.
    /// </summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a level needs a name";
        if (name.Length > MaxNameLength) return $"a level's name is at most {MaxNameLength} characters";
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is '-' or '_' or ' '))
                return $"a level's name may hold letters, digits, '-', '_' and spaces only, not '{(char.IsControl(c) ? $"U+{(int)c:X4}" : c.ToString())}'";
        if (name[0] == ' ' || name[^1] == ' ') return "a level's name cannot start or end with a space";
        string upper = name.ToUpperInvariant();
        if (upper is "CON" or "PRN" or "AUX" or "NUL" || (upper.Length == 4 && (upper.StartsWith("COM") || upper.StartsWith("LPT")) && char.IsDigit(upper[3])))
            return $"\"{name}\" is a name the system keeps for a device";
        return null;
    }

    /// <summary>
    /// Saves <paramref name="json"/> as levels/<paramref name="name"/>.json: the name checked, the text
    /// checked as a custom level, then written whole through a temporary file and renamed over the old
    /// one (a link at the path is replaced, never followed; a folder that is a link is not written
    /// into). The list is read again afterwards. False with the reason otherwise, the old file as it was.
    /// </summary>
    public static bool Save(string name, string json, out string? error)
    {
        if (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) name = name[..^Extension.Length];
        error = CheckName(name);
        if (error != null) return false;
        string? folder = Folder;
        if (folder == null) { error = "there is no data folder to keep levels in"; return false; }
        var errors = new List<string>();
        if (LevelFile.ParseCustom(json, name + Extension, errors) == null)
        {
            error = $"the level does not check out: {errors.FirstOrDefault() ?? "?"}{(errors.Count > 1 ? $" (and {errors.Count - 1} more)" : "")}";
            return false;
        }
        string path = System.IO.Path.Combine(folder, name + Extension);
        try
        {
            foreach (var dir in new[] { GameApp.Options.DataDir, folder })
                if (SafeFile.LinkTarget(dir) is { } target)
                    throw new IOException($"the folder {dir} is a link to {target}, and the game does not write through links");
            Directory.CreateDirectory(folder);
            var fault = AtomicFile.FaultForTests;
            SafeFile.ReplaceWhole(path, System.Text.Encoding.UTF8.GetBytes(json), path + AtomicFile.TempSuffix, fault == null ? null : () => fault(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path} could not be written: {e.Message}";
            Log.Error($"---- custom level {name}: {error}");
            return false;
        }
        Log.Info($"---- custom level saved: {path} ({json.Length} characters, hash {LevelFile.ContentHash(json)})");
        Rescan();
        return true;
    }
}
