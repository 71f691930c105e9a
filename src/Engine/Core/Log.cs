using System.Text;

namespace RampRider.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Console and file log. Lines are diagnostic only; the game's own lines are passed through as
/// they are (colour tags included). Listeners let tests and the window see what was logged.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    /// <summary>Echo to the console (on by default; the test host turns it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Minimum level that reaches the console; the file gets everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static event Action<LogLevel, string>? Written;

    public static string? FilePath { get; private set; }

    /// <summary>The log's file in its folder; the game names it (see <c>GameFiles</c>).</summary>
    public static string FileName { get; set; } = DefaultFileName;
    public const string DefaultFileName = "log.txt";

    /// <summary>Start writing to DIR/<see cref="FileName"/> (the previous run's file is kept as .old); false when it cannot be written.</summary>
    public static bool OpenFile(string directory, bool quiet = false)
    {
        lock (Gate)
        {
            try
            {
                CloseFile();
                Directory.CreateDirectory(directory);
                var path = Path.Combine(directory, FileName);
                // Links are not followed: the log and its old copy are the game's own files.
                string? linked = SafeFile.LinkTarget(path);
                if (linked != null) File.Delete(path);
                // The previous run's log is renamed, which moves whatever is at the name and reads nothing.
                if (File.Exists(path))
                {
                    try { File.Move(path, path + ".old", overwrite: true); }
                    catch (IOException) when (!Directory.Exists(path)) { }
                }
                _file = new StreamWriter(SafeFile.OpenWrite(path, FileMode.Create), new UTF8Encoding(false))
                { AutoFlush = true };
                FilePath = path;
                if (linked != null) Warning($"---- {path} was a link to {linked}; the link is removed and this run's log written in the folder itself");
                return true;
            }
            catch (Exception e)
            {
                _file = null;
                FilePath = null;
                if (!quiet) Console.Error.WriteLine($"---- log file could not be opened in {directory}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Back to the start: no file, no listeners, the console on from Info up.</summary>
    internal static void Reset()
    {
        CloseFile();
        FilePath = null;
        Written = null;
        lock (Gate) WarnedOnce.Clear();
        ToConsole = true;
        ConsoleLevel = LogLevel.Info;
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    static readonly HashSet<string> WarnedOnce = new(StringComparer.Ordinal);
    const int MaxWarnedOnce = 4096;

    /// <summary>
    /// A warning that is written the first time it comes up and then kept quiet: for a name nobody
    /// answers to (a button, an animation event, a callback), which would otherwise repeat every time.
    /// </summary>
    public static void WarningOnce(string message)
    {
        lock (Gate)
        {
            if (WarnedOnce.Count >= MaxWarnedOnce || !WarnedOnce.Add(message)) return;
        }
        Write(LogLevel.Warning, message);
    }
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Info) Console.WriteLine(message);
                else Console.Error.WriteLine(level == LogLevel.Error ? "[error] " + message : "[warning] " + message);
            }
            try
            {
                _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}");
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
        Written?.Invoke(level, message);
    }
}
