using System.Runtime.InteropServices;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Desktop;

/// <summary>
/// The files the game itself keeps: an output or script option that names one of them is refused
/// before the run starts (a dump written over the live store would set the progress back to nothing).
/// Paths are compared after resolving symbolic links, so another spelling of the same file is caught.
/// </summary>
internal static class OwnFiles
{
    /// <summary>Where the log goes when the data folder cannot be written.</summary>
    public static string FallbackLogDir => Path.Combine(Path.GetTempPath(), "RampRider-" + SafeUserName());

    // One folder per user: another user's folder in /tmp would not be writable.
    static string SafeUserName()
    {
        var name = Environment.UserName;
        var chars = name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray();
        return chars.Length == 0 ? "user" : new string(chars);
    }

    public static IEnumerable<(string Path, string What)> Of(string dataDir, string? settingsFile)
    {
        string store = Path.Combine(dataDir, GameFiles.Store);
        yield return (store, "the progress store");
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            yield return (store + suffix, "a journal file of the progress store");
        foreach (var dir in new[] { dataDir, FallbackLogDir })
        {
            yield return (Path.Combine(dir, GameFiles.Log), "the log");
            yield return (Path.Combine(dir, GameFiles.Log + ".old"), "the previous run's log");
        }
        yield return (Path.Combine(dataDir, GameFiles.Lock), "the data folder's lock file");
        yield return (Path.Combine(dataDir, "settings.json"), "the settings file");
        yield return (Path.Combine(dataDir, RampRider.Game.MedalTimes.CacheFileName), "the medal times");
        yield return (Path.Combine(AppContext.BaseDirectory, "settings.json"), "the built-in settings file");
        if (settingsFile != null) yield return (settingsFile, "the settings file");
    }

    /// <summary>What <see cref="Which"/> says of a file in the recorded runs' folder (which --replay reads).</summary>
    public const string RecordedRun = "a recorded run";

    /// <summary>What <paramref name="path"/> is to the game, or null when it is none of its files.</summary>
    public static string? Which(string path, string dataDir, string? settingsFile)
    {
        string real = RealPath(path);
        foreach (var (own, what) in Of(dataDir, settingsFile))
            if (string.Equals(real, RealPath(own), PathComparison)) return what;
        // The recorded best runs: a dump over one would lose the player's best time.
        string replays = RealPath(Path.Combine(dataDir, RampRider.Game.BestRuns.FolderName)) + Path.DirectorySeparatorChar;
        if (real.StartsWith(replays, PathComparison)) return RecordedRun;
        return null;
    }

    static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The absolute path with every symbolic link resolved; a part that does not exist yet is kept as written.</summary>
    internal static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
        string? resolved = LibcRealPath(full);
        if (resolved != null) return resolved;
        // Not there yet: resolve the folder it would be in.
        string? parent = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(parent) || parent == full) return full;
        return Path.Combine(RealPath(parent), Path.GetFileName(full));
    }

    static string? LibcRealPath(string path)
    {
        try
        {
            IntPtr p = realpath(path, IntPtr.Zero);
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr p);
}
