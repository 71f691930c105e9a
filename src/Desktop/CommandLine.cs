using System.Globalization;

namespace RampRider.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class CommandLineOptions
{
    public string DataDir { get; set; } = "";
    public string? SettingsFile { get; set; }
    public int? Level { get; set; }
    public int? Bike { get; set; }
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? Script { get; set; }
    public string? Dump { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>The autopilot rides like a newcomer at a keyboard (<c>--autopilot novice</c>).</summary>
    public bool Novice { get; set; }
    /// <summary>The autopilot only holds the throttle, never reviving (<c>--autopilot throttle</c>).</summary>
    public bool ThrottleOnly { get; set; }
    public string? Replay { get; set; }
    /// <summary>A level file of the player's own to ride (<c>--level-file PATH</c>); read and checked by <see cref="CommandLine.CheckLevelFile"/>.</summary>
    public string? LevelFile { get; set; }
    public bool Help { get; set; }
}

/// <summary>
/// Parses the command line. Every problem is one clear sentence; the caller prints it to stderr and
/// exits with <see cref="UsageExitCode"/>. Options take their value as the next argument or after '='.
/// </summary>
internal static class CommandLine
{
    public const int UsageExitCode = 2;
    /// <summary>
    /// Both ends are allowed. The usage text repeats these limits as plain text, so a change here
    /// needs one there too; CheckReplay applies the level limits to recordings as well.
    /// </summary>
    public const int MinLevel = 1, MaxLevel = 22;
    public const int MinBike = 1, MaxBike = 15;

    /// <summary>The systems whose conventions decide where the data folder is.</summary>
    internal enum HostSystem { Linux, Windows, MacOS }

    internal static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>Where the data folder is by default, as the system's own users write it.</summary>
    internal static string DefaultDataDirText(HostSystem system) => system switch
    {
        HostSystem.Windows => "%APPDATA%\\RampRider",
        HostSystem.MacOS => "~/Library/Application Support/RampRider",
        _ => "$XDG_DATA_HOME/RampRider, else ~/.local/share/RampRider",
    };

    public static readonly string Usage =
        "Usage: RampRider [options]\n" +
        "\n" +
        "  --data-dir DIR      where progress.db, ramprider.log and settings.json live\n" +
        $"                      (default {DefaultDataDirText(ThisSystem)})\n" +
        "  --settings FILE     settings file used instead of DIR/settings.json\n" +
        "  --level N           start in level N (1..22)\n" +
        "  --level-file PATH   ride a level file of your own (see README \"Making levels\")\n" +
        "  --bike N            ride bike N (1..15)\n" +
        "  --headless          no window: fixed 1/60 s clock, as fast as possible\n" +
        "  --frames N          stop after N frames (N >= 1)\n" +
        "  --screenshot FILE   save the last frame as a PNG (needs the window)\n" +
        "  --script FILE       play timed input from FILE (see README)\n" +
        "  --dump FILE         write the game state as JSON on exit\n" +
        "  --autopilot [STYLE] let the autopilot ride; STYLE novice: four keys, slow\n" +
        "                      reactions; STYLE throttle: only holds the throttle, no revive\n" +
        "  --replay FILE       play a recorded run (DIR/replays/levelNN-best.ride, ...)\n" +
        "  --help              show this text\n";

    /// <summary>Parses <paramref name="args"/>; <paramref name="env"/> reads environment variables (tests pass their own).</summary>
    public static bool TryParse(string[] args, out CommandLineOptions options, out string? error, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        options = new CommandLineOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? dataDir = null;

        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                if (eq > 2) { name = arg[..eq]; inlineValue = arg[(eq + 1)..]; }
            }
            else
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }

            if (!IsKnown(name)) { error = $"unknown option '{name}'"; return false; }
            if (!seen.Add(name)) { error = $"option '{name}' is given more than once"; return false; }

            if (name == "--autopilot")
            {
                // An optional style: "--autopilot novice", "--autopilot=throttle".
                string? style = inlineValue;
                if (style == null && i + 1 < args.Length && args[i + 1] is "novice" or "throttle") style = args[++i];
                if (style is not (null or "novice" or "throttle")) { error = $"option '--autopilot' takes no value, 'novice' or 'throttle', got '{style}'"; return false; }
                options.Autopilot = true;
                options.Novice = style == "novice";
                options.ThrottleOnly = style == "throttle";
                continue;
            }

            if (IsFlag(name))
            {
                if (inlineValue != null) { error = $"option '{name}' takes no value"; return false; }
                switch (name)
                {
                    case "--headless": options.Headless = true; break;
                    case "--autopilot": options.Autopilot = true; break;
                    case "--help": options.Help = true; break;
                }
                continue;
            }

            string? value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"option '{name}' needs a value";
                    return false;
                }
                value = args[++i];
            }
            if (value.Length == 0) { error = $"option '{name}' needs a value"; return false; }

            switch (name)
            {
                case "--data-dir": dataDir = value; break;
                case "--settings": options.SettingsFile = value; break;
                case "--level":
                    if (!ParseRange(name, value, MinLevel, MaxLevel, out int level, out error)) return false;
                    options.Level = level;
                    break;
                case "--bike":
                    if (!ParseRange(name, value, MinBike, MaxBike, out int bike, out error)) return false;
                    options.Bike = bike;
                    break;
                case "--frames":
                    if (!ParseRange(name, value, 1, int.MaxValue, out int frames, out error)) return false;
                    options.Frames = frames;
                    break;
                case "--screenshot": options.Screenshot = value; break;
                case "--script": options.Script = value; break;
                case "--dump": options.Dump = value; break;
                case "--replay": options.Replay = value; break;
                case "--level-file": options.LevelFile = value; break;
            }
        }

        if (options.Help) return true;

        if (options.Screenshot != null)
        {
            if (options.Headless)
            {
                error = "--screenshot needs the window; there is nothing to capture with --headless";
                return false;
            }
            if (!string.Equals(Path.GetExtension(options.Screenshot), ".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"screenshot file '{options.Screenshot}' must end in .png";
                return false;
            }
        }

        if (options.Replay != null && (options.Level != null || options.Bike != null || options.Autopilot))
        {
            error = "--replay plays a recording as it was ridden; it cannot be combined with --level, --bike or --autopilot";
            return false;
        }

        if (options.LevelFile != null && (options.Level != null || options.Replay != null))
        {
            error = "--level-file rides that file in the scenery it names; it cannot be combined with --level or --replay";
            return false;
        }

        if (options.SettingsFile != null)
        {
            // Read here as it will be read later: a device, a pipe or a folder is refused now.
            var read = RampRider.Engine.SafeFile.Read(options.SettingsFile, RampRider.Engine.Settings.MaxFileBytes);
            if (!read.Ok)
            {
                error = read.Missing ? $"settings file '{options.SettingsFile}' does not exist"
                    : read.Error == RampRider.Engine.SafeFile.TooLarge(RampRider.Engine.Settings.MaxFileBytes)
                        ? $"settings file '{options.SettingsFile}' is larger than {RampRider.Engine.Settings.MaxFileBytes / 1024} KB, too big to be settings"
                        : $"settings file '{options.SettingsFile}' cannot be used: {read.Error}";
                return false;
            }
        }

        try
        {
            options.DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(env));
            if (options.SettingsFile != null) options.SettingsFile = Path.GetFullPath(options.SettingsFile);
            if (options.Screenshot != null) options.Screenshot = Path.GetFullPath(options.Screenshot);
            if (options.Dump != null) options.Dump = Path.GetFullPath(options.Dump);
            if (options.Script != null) options.Script = Path.GetFullPath(options.Script);
            if (options.Replay != null) options.Replay = Path.GetFullPath(options.Replay);
            if (options.LevelFile != null) options.LevelFile = Path.GetFullPath(options.LevelFile);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            error = $"a path on the command line is not valid: {e.Message}";
            return false;
        }

        foreach (var (option, path) in new[] { ("--dump", options.Dump), ("--screenshot", options.Screenshot), ("--script", options.Script), ("--replay", options.Replay) })
        {
            if (path == null) continue;
            var what = OwnFiles.Which(path, options.DataDir, options.SettingsFile);
            // Playing the recorded runs is what --replay is for; it only reads them.
            if (what == null || (option == "--replay" && what == OwnFiles.RecordedRun)) continue;
            error = option is "--script" or "--replay"
                ? $"'{path}' given to {option} is {what} of the game, not a {(option == "--script" ? "script" : "recording")}; it is not touched"
                : $"'{path}' given to {option} is {what} of the game and must not be overwritten; choose another file";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Checks that the recording given with --replay reads as one (the game's own files are refused
    /// with the other paths). False with the reason otherwise (the file is left as it is).
    /// </summary>
    public static bool CheckReplay(CommandLineOptions options, out string? error)
    {
        error = null;
        var path = options.Replay;
        if (path == null) return true;
        var rec = RampRider.Game.RecordingFile.TryLoad(path, out var why);
        if (rec == null) { error = $"cannot replay '{path}': {why}"; return false; }
        if (rec.Count == 0 || rec.Level < MinLevel || rec.Level > MaxLevel) { error = $"cannot replay '{path}': it holds no run of a level"; return false; }
        return true;
    }

    /// <summary>
    /// Reads and checks the level given with --level-file as any custom level is checked; the level
    /// comes back in <paramref name="level"/> (null without --level-file). False with the file's first reasons otherwise.
    /// </summary>
    public static bool CheckLevelFile(CommandLineOptions options, out RampRider.Game.LevelData? level, out string? error)
    {
        error = null;
        level = null;
        var path = options.LevelFile;
        if (path == null) return true;
        var read = RampRider.Engine.SafeFile.Read(path, RampRider.Game.LevelFile.MaxFileBytes);
        if (!read.Ok)
        {
            error = read.Missing ? $"level file '{path}' does not exist"
                : read.Error == RampRider.Engine.SafeFile.TooLarge(RampRider.Game.LevelFile.MaxFileBytes)
                    ? $"level file '{path}' is larger than {RampRider.Game.LevelFile.MaxFileBytes / 1000} KB, too big to be a level"
                    : $"level file '{path}' cannot be used: {read.Error}";
            return false;
        }
        var errors = new List<string>();
        var data = RampRider.Game.LevelFile.ParseCustom(read.Text(), Path.GetFileName(path), errors);
        if (data == null)
        {
            error = $"level file '{path}' is refused:\n  " + string.Join("\n  ", errors.Take(8)) + (errors.Count > 8 ? $"\n  ({errors.Count - 8} more)" : "");
            return false;
        }
        data.SourcePath = path;
        level = data;
        return true;
    }

    /// <summary>The data folder where this system keeps a game's saves (see the other overload).</summary>
    public static string DefaultDataDir(Func<string, string?> env) => DefaultDataDir(env, ThisSystem);

    /// <summary>
    /// Windows: %APPDATA%\RampRider (else the profile's AppData\Roaming). macOS: ~/Library/Application
    /// Support/RampRider. Linux and the rest: $XDG_DATA_HOME/RampRider when that is an absolute path,
    /// else ~/.local/share/RampRider. A variable that is missing or not an absolute path is passed over.
    /// </summary>
    internal static string DefaultDataDir(Func<string, string?> env, HostSystem system)
    {
        const string Name = "RampRider";
        if (system == HostSystem.Windows)
        {
            var appData = env("APPDATA");
            if (IsRooted(appData, system)) return Join(system, appData!, Name);
            var profile = env("USERPROFILE");
            if (IsRooted(profile, system)) return Join(system, profile!, "AppData", "Roaming", Name);
            return Join(system, SystemFolder(Environment.SpecialFolder.ApplicationData), Name);
        }
        if (system == HostSystem.Linux)
        {
            var xdg = env("XDG_DATA_HOME");
            // The XDG base directory rules say relative values are to be ignored.
            if (IsRooted(xdg, system)) return Join(system, xdg!, Name);
        }
        var home = env("HOME");
        if (!IsRooted(home, system)) home = SystemFolder(Environment.SpecialFolder.UserProfile);
        return system == HostSystem.MacOS
            ? Join(system, home!, "Library", "Application Support", Name)
            : Join(system, home!, ".local", "share", Name);
    }

    /// <summary>A folder of the running system (the temporary folder when it has none).</summary>
    static string SystemFolder(Environment.SpecialFolder folder)
    {
        var path = Environment.GetFolderPath(folder);
        return string.IsNullOrEmpty(path) ? Path.GetTempPath() : path;
    }

    static bool IsRooted(string? path, HostSystem system)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (system != HostSystem.Windows) return path[0] == '/';
        // A drive (C:\ or C:/) or a share (\\server\share).
        return (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith("\\\\", StringComparison.Ordinal);
    }

    /// <summary>Joins with the system's own separator, whatever system runs the code.</summary>
    static string Join(HostSystem system, string first, params string[] rest)
    {
        char sep = system == HostSystem.Windows ? '\\' : '/';
        var path = first.Length > 1 ? first.TrimEnd('/', sep) : first;
        if (path.Length == 2 && path[1] == ':') path += sep;   // a bare drive keeps its root
        foreach (var part in rest) path = path.EndsWith(sep) ? path + part : path + sep + part;
        return path;
    }

    static bool IsKnown(string name) => name is "--data-dir" or "--settings" or "--level" or "--bike" or "--headless"
        or "--frames" or "--screenshot" or "--script" or "--dump" or "--autopilot" or "--replay" or "--help" or "--level-file";

    /// <summary>
    /// Decides whether TryParse looks for a value, so an option without one must be listed here or
    /// it would swallow the next argument.
    /// </summary>
    static bool IsFlag(string name) => name is "--headless" or "--autopilot" or "--help";

    /// <summary>
    /// Accepts plain digits only: "007" reads as 7, while "+5", " 5" and "1,000" are refused. A
    /// number too big for an int, such as 3000000000, also fails to parse and gets the whole-number
    /// message. On success error is null, so TryParse can pass its own error straight through.
    /// </summary>
    static bool ParseRange(string name, string text, int min, int max, out int value, out string? error)
    {
        error = null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            error = $"option '{name}' needs a whole number, not '{text}'";
            return false;
        }
        if (value < min || value > max)
        {
            // A maximum of int.MaxValue means there is no real upper limit, so it is left out of
            // the message: "--frames 0" gives "must be at least 1, not 0".
            error = max == int.MaxValue
                ? $"option '{name}' must be at least {min}, not {value}"
                : $"option '{name}' must be between {min} and {max}, not {value}";
            return false;
        }
        return true;
    }
}
