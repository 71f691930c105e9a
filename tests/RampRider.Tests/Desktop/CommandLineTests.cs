/*
 * Checks the command line from raw arguments to the outcome: an options object when they are
 * accepted, or an error text and exit code when they are refused. In the first class, Parse and
 * Fail wrap CommandLine.TryParse with a fixed environment, while a few tests go through
 * Program.Run to see what reaches the console. The second class gives each test a temporary data
 * folder and checks that options cannot name files the game keeps there, and that oversized script
 * and settings files are refused. Console.Out, Console.Error and Settings belong to the whole
 * process, so tests that change them reset them at the end.
 */
using RampRider.Desktop;
using Xunit;

namespace RampRider.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Answers HOME alone and null for every other name, so an XDG_DATA_HOME or APPDATA set on the
    /// test machine cannot change the default folder.
    /// </summary>
    static readonly Func<string, string?> NoEnv = name => name == "HOME" ? "/home/rider" : null;

    static CommandLineOptions Parse(params string[] args)
    {
        // The error is passed as the assertion message, so an unexpected refusal shows its reason
        // in the test output.
        Assert.True(CommandLine.TryParse(args, out var o, out var error, NoEnv), error);
        return o;
    }

    /// <summary>
    /// Returns the reason for a refusal. A blank message fails here already, so callers only have
    /// to check the wording.
    /// </summary>
    static string Fail(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error, NoEnv));
        Assert.False(string.IsNullOrWhiteSpace(error));
        return error!;
    }

    /// <summary>
    /// With XDG_DATA_HOME unset, the data folder is built from HOME plus .local/share. Options that
    /// were not given stay null, which keeps "not chosen" apart from any real value.
    /// </summary>
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = Parse();
        Assert.Equal("/home/rider/.local/share/RampRider", o.DataDir);
        Assert.Null(o.Level);
        Assert.Null(o.Bike);
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.False(o.Autopilot);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Script);
        Assert.Null(o.Dump);
    }

    /// <summary>
    /// Mixes "--name value" and "--name=value" in one call. Level 22 and bike 15 are the top of
    /// their ranges and 1 is the lowest frame count, so this also shows that those limits are
    /// inclusive.
    /// </summary>
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = Parse("--data-dir", "/tmp/rr", "--level", "22", "--bike=15", "--headless", "--frames", "1",
                      "--script", "s.txt", "--dump=out/d.json", "--autopilot");
        Assert.Equal("/tmp/rr", o.DataDir);
        Assert.Equal(22, o.Level);
        Assert.Equal(15, o.Bike);
        Assert.True(o.Headless);
        Assert.Equal(1, o.Frames);
        // Relative paths are resolved against the current directory while parsing, so the expected
        // value is computed the same way.
        Assert.Equal(Path.GetFullPath("s.txt"), o.Script);
        Assert.Equal(Path.GetFullPath("out/d.json"), o.Dump);
        Assert.True(o.Autopilot);
    }

    /// <summary>
    /// The style after --autopilot is optional. A bare --autopilot sets neither flag, a following
    /// "novice" or "throttle" is taken as the style instead of being refused as a stray argument,
    /// and an option after it still parses.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autopilot" }, false, false)]
    [InlineData(new[] { "--autopilot", "novice", "--headless" }, true, false)]
    [InlineData(new[] { "--autopilot=novice" }, true, false)]
    [InlineData(new[] { "--autopilot", "throttle", "--level", "4" }, false, true)]
    [InlineData(new[] { "--autopilot=throttle" }, false, true)]
    public void The_autopilot_may_ride_as_a_novice_or_on_the_throttle_alone(string[] args, bool novice, bool throttle)
    {
        var o = Parse(args);
        Assert.True(o.Autopilot);
        Assert.Equal(novice, o.Novice);
        Assert.Equal(throttle, o.ThrottleOnly);
    }

    /// <summary>
    /// An equals sign with nothing after it is refused, although a bare --autopilot is fine. The
    /// match is case-sensitive: "throttle" passes and "Throttle" does not. The message has to list
    /// both accepted styles.
    /// </summary>
    [Theory]
    [InlineData("--autopilot=expert")]
    [InlineData("--autopilot=")]
    [InlineData("--autopilot=Throttle")]
    public void An_unknown_autopilot_style_is_refused(string arg)
    {
        var error = Fail(arg);
        Assert.Contains("novice", error);
        Assert.Contains("throttle", error);
    }

    /// <summary>
    /// The capital .PNG passes the check that a screenshot ends in .png, so that check ignores
    /// case.
    /// </summary>
    [Fact]
    public void Screenshot_and_settings_paths_are_made_absolute()
    {
        // The file has to exist, because parsing refuses a --settings path that does not.
        // GetTempFileName creates it empty, which is enough at this stage.
        var settings = Path.GetTempFileName();
        try
        {
            var o = Parse("--screenshot", "out/shot.PNG", "--settings", settings, "--frames", "300");
            Assert.Equal(Path.GetFullPath("out/shot.PNG"), o.Screenshot);
            Assert.Equal(Path.GetFullPath(settings), o.SettingsFile);
        }
        finally { File.Delete(settings); }
    }

    /// <summary>
    /// Each row gives a fragment of the message, then the arguments. 0 is a whole number and fails
    /// on its range, while 2.5 and 99999999999, which is beyond an int, fail as numbers.
    /// "--data-dir --headless" shows that a following option is not swallowed as the value, yet
    /// "-5" with its single dash is read as one.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'level'", "level", "3")]
    [InlineData("between 1 and 22, not 0", "--level", "0")]
    [InlineData("between 1 and 22, not 23", "--level", "23")]
    [InlineData("between 1 and 15, not 16", "--bike", "16")]
    [InlineData("between 1 and 15, not 0", "--bike=0")]
    [InlineData("at least 1, not 0", "--frames", "0")]
    [InlineData("whole number, not '-5'", "--frames", "-5")]
    [InlineData("whole number, not '2.5'", "--level", "2.5")]
    [InlineData("whole number, not '99999999999'", "--frames", "99999999999")]
    [InlineData("'--level' needs a value", "--level")]
    [InlineData("'--data-dir' needs a value", "--data-dir", "--headless")]
    [InlineData("'--dump' needs a value", "--dump=")]
    [InlineData("more than once", "--level", "2", "--level", "3")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("nothing to capture with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("does not exist", "--settings", "/nonexistent/settings.json")]
    [InlineData("cannot be combined with --level or --replay", "--level-file", "mine.json", "--level", "3")]
    [InlineData("'--level-file' needs a value", "--level-file")]
    public void Bad_command_lines_are_refused_with_a_reason(string expected, params string[] args)
    {
        Assert.Contains(expected, Fail(args));
    }

    /// <summary>
    /// Goes through Program.Run to show that the parser's message reaches stderr and that the run
    /// returns the usage exit code.
    /// </summary>
    [Fact]
    public void A_bad_command_line_exits_with_code_2_and_says_why_on_stderr()
    {
        var err = new StringWriter();
        // The old writer goes back in a finally, otherwise a throw in Run would leave later tests
        // writing into this buffer.
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Run(new[] { "--level", "40" }); }
        finally { Console.SetError(old); }
        Assert.Equal(CommandLine.UsageExitCode, code);
        Assert.Contains("--level", err.ToString());
        Assert.Contains("between 1 and 22", err.ToString());
    }

    /// <summary>--level-file NAME: the file that is missing, not a file, or not a level, and what the run exits with.</summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("folder", "cannot be used: it is a folder")]
    [InlineData("not json", "is refused:\n  mine.json: not valid JSON")]
    [InlineData("no finish", "mine.json: items: a level has exactly one finish, this one has 0")]
    [InlineData("good", null)]
    public void A_level_file_is_checked_before_the_run_starts(string what, string? expected)
    {
        // Holds both the level file and the data folder of the run, and is deleted whatever the
        // outcome.
        var dir = Directory.CreateTempSubdirectory("ramprider-levelfile-").FullName;
        try
        {
            string path = Path.Combine(dir, "mine.json");
            // The text of level 3's own file: the "good" case copies it unchanged and the "no
            // finish" case edits it.
            string level = File.ReadAllText(RampRider.Game.LevelFile.PathOf(3));
            // "missing" matches no case, so nothing is created and the path stays absent.
            switch (what)
            {
                case "folder": Directory.CreateDirectory(path); break;
                case "not json": File.WriteAllText(path, "{ \"level\": 3"); break;
                case "no finish":
                    var doc = System.Text.Json.Nodes.JsonNode.Parse(level)!;
                    var items = doc["items"]!.AsArray();
                    // Taking out the finish leaves valid JSON, so the file gets past the JSON
                    // check and is refused by the rule of exactly one finish.
                    items.Remove(items.First(i => (string?)i!["item"] == "finish"));
                    File.WriteAllText(path, doc.ToJsonString());
                    break;
                case "good": File.WriteAllText(path, level); break;
            }
            // Parsing succeeds in every row, even for a missing file or a folder. The file is
            // judged by CheckLevelFile, a separate step that needs the parsed options.
            var o = Parse("--level-file", path, "--data-dir", dir);
            Assert.Equal(path, o.LevelFile);
            bool ok = CommandLine.CheckLevelFile(o, out var data, out var error);
            // A null expectation marks the good row, which ends here without starting a run.
            if (expected == null)
            {
                Assert.True(ok, error);
                Assert.Equal(3, data!.Number);
                // The hash is compared with one taken from the text that was copied, so it follows
                // the content and not the place the file lies in.
                Assert.Equal(RampRider.Game.LevelFile.ContentHash(level), data.Hash);
                Assert.Equal(path, data.SourcePath);
                return;
            }
            Assert.False(ok);
            Assert.Null(data);
            Assert.Contains($"level file '{path}'", error);
            Assert.Contains(expected, error);

            // The same refusal again through Program.Run: the reason has to reach stderr and the
            // run has to return the usage exit code.
            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            int code;
            try { code = Program.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--level-file", path, "--frames", "5" }); }
            finally { Console.SetError(old); }
            Assert.Equal(CommandLine.UsageExitCode, code);
            Assert.Contains(expected, err.ToString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Help is a success: its text goes to stdout with exit code 0, where a refusal goes to stderr
    /// with the usage code.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_and_exits_cleanly()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Run(new[] { "--help" }); }
        finally { Console.SetOut(old); }
        Assert.Equal(0, code);
        // The list is written by hand, so an option is covered here only once its name is added.
        foreach (var option in new[] { "--data-dir", "--settings", "--level", "--bike", "--headless", "--frames", "--screenshot", "--script", "--dump", "--autopilot", "--level-file", "--help" })
            Assert.Contains(option, output.ToString());
    }

    /// <summary>What each system's environment gives, and the data folder it must lead to ("NAME=value;..." pairs).</summary>
    [Theory]
    [InlineData("Linux", "XDG_DATA_HOME=/xdg/data;HOME=/home/u", "/xdg/data/RampRider")]
    [InlineData("Linux", "XDG_DATA_HOME=/xdg/data/;HOME=/home/u", "/xdg/data/RampRider")]
    [InlineData("Linux", "XDG_DATA_HOME=relative/data;HOME=/home/u", "/home/u/.local/share/RampRider")]
    [InlineData("Linux", "XDG_DATA_HOME=;HOME=/home/u", "/home/u/.local/share/RampRider")]
    [InlineData("Linux", "HOME=/home/u", "/home/u/.local/share/RampRider")]
    [InlineData("Linux", "HOME=/", "/.local/share/RampRider")]
    [InlineData("Windows", @"APPDATA=C:\Users\u\AppData\Roaming;USERPROFILE=C:\Users\u;HOME=/home/u", @"C:\Users\u\AppData\Roaming\RampRider")]
    [InlineData("Windows", @"APPDATA=D:\Roaming\;USERPROFILE=C:\Users\u", @"D:\Roaming\RampRider")]
    [InlineData("Windows", @"APPDATA=\\server\home\u;USERPROFILE=C:\Users\u", @"\\server\home\u\RampRider")]
    [InlineData("Windows", @"APPDATA=Roaming;USERPROFILE=C:\Users\u", @"C:\Users\u\AppData\Roaming\RampRider")]
    [InlineData("Windows", @"USERPROFILE=C:\Users\u;XDG_DATA_HOME=/xdg/data", @"C:\Users\u\AppData\Roaming\RampRider")]
    [InlineData("Windows", @"APPDATA=E:\", @"E:\RampRider")]
    [InlineData("MacOS", "HOME=/Users/u;XDG_DATA_HOME=/xdg/data", "/Users/u/Library/Application Support/RampRider")]
    [InlineData("MacOS", "HOME=/Users/u/", "/Users/u/Library/Application Support/RampRider")]
    public void The_default_data_folder_is_where_each_system_keeps_saves(string system, string environment, string expected)
    {
        // Splits at the first equals sign only. "XDG_DATA_HOME=" stays in the dictionary with an
        // empty value, which tests a variable set to nothing, while a name left out reads as null.
        var vars = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // The system is passed in, so the Windows and macOS path rules can be checked on any
        // machine.
        Assert.Equal(expected, CommandLine.DefaultDataDir(name => vars.GetValueOrDefault(name), Enum.Parse<CommandLine.HostSystem>(system)));
    }

    /// <summary>
    /// None of these rows holds an absolute path, so each one takes the fallback.
    /// </summary>
    [Theory]
    [InlineData("Linux", "")]
    [InlineData("Windows", "APPDATA=relative")]
    [InlineData("MacOS", "HOME=relative")]
    public void Without_a_usable_variable_the_folder_comes_from_the_running_system(string system, string environment)
    {
        // The Linux row is an empty string. Without RemoveEmptyEntries it would give one piece
        // with no equals sign, and reading p[1] would throw.
        var vars = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        string dir = CommandLine.DefaultDataDir(name => vars.GetValueOrDefault(name), Enum.Parse<CommandLine.HostSystem>(system));
        // The exact folder depends on the machine running the test, so only its form is checked:
        // it ends in RampRider, is absolute and has no trace of the relative value.
        Assert.EndsWith("RampRider", dir);
        Assert.True(Path.IsPathRooted(dir), dir);
        Assert.DoesNotContain("relative", dir);
    }

    /// <summary>
    /// Ties the usage text to the folder rule, so a change to the default location has to show up
    /// in the help as well.
    /// </summary>
    [Fact]
    public void The_help_names_this_systems_default_folder()
    {
        Assert.Contains(CommandLine.DefaultDataDirText(CommandLine.ThisSystem), CommandLine.Usage);
    }
}

/// <summary>
/// Keeps options away from the game's own files: a dump or screenshot must not overwrite them, and
/// a script must not be read from them.
/// </summary>
public class CommandLineGuardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own empty data
    /// folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-guard-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind instead of
        // failing a test that has already passed. Other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Rows hold the option, a path inside the data folder and words the message must contain. None
    /// of these files is created, so the refusal rests on the path and not on the file being there.
    /// </summary>
    public static TheoryData<string, string, string> OwnFiles => new()
    {
        { "--dump", "progress.db", "the progress store" },
        { "--dump", "progress.db-wal", "journal file" },
        { "--dump", "progress.db-shm", "journal file" },
        { "--dump", "progress.db-journal", "journal file" },
        { "--dump", "ramprider.log", "the log" },
        { "--dump", "ramprider.log.old", "the previous run's log" },
        { "--dump", "settings.json", "the settings file" },
        { "--dump", "ramprider.lock", "lock file" },
        { "--dump", "replays/level03-best.ride", "a recorded run" },
        { "--dump", "replays/level03-rival.ride", "a recorded run" },
        { "--dump", "medals.json", "the medal times" },
        { "--script", "progress.db", "the progress store" },
        { "--script", "ramprider.log", "the log" },
    };

    [Theory]
    [MemberData(nameof(OwnFiles))]
    public void An_option_naming_one_of_the_games_own_files_is_refused(string option, string file, string what)
    {
        var error = Fail("--data-dir", _dir, option, Path.Combine(_dir, file));
        Assert.Contains(what, error);
        Assert.Contains(Path.Combine(_dir, file), error);
    }

    [Fact]
    public void Another_spelling_or_a_link_to_an_own_file_is_refused_too()
    {
        File.WriteAllText(Path.Combine(_dir, "progress.db"), "");
        var sub = Directory.CreateDirectory(Path.Combine(_dir, "sub")).FullName;
        // Path.Combine keeps the "..", so the argument reads sub/../progress.db and matches the
        // store only once the path has been normalised.
        Assert.Contains("progress store", Fail("--data-dir", _dir, "--dump", Path.Combine(sub, "..", "progress.db")));

        // The link's own name is not a reserved one and ends in .png as --screenshot requires, so
        // the refusal depends on following it to progress.db.
        var link = Path.Combine(_dir, "shot.png");
        File.CreateSymbolicLink(link, Path.Combine(_dir, "progress.db"));
        Assert.Contains("progress store", Fail("--data-dir", _dir, "--screenshot", link));

        // Here the data folder is given through a link and the dump by its real path, so both have
        // to be resolved before they are compared. The link lies outside _dir, where Dispose does
        // not reach it, and its GUID keeps parallel runs from colliding.
        var dirLink = Path.Combine(Path.GetTempPath(), "ramprider-guard-link-" + Guid.NewGuid().ToString("N"));
        Directory.CreateSymbolicLink(dirLink, _dir);
        try { Assert.Contains("the log", Fail("--data-dir", dirLink, "--dump", Path.Combine(_dir, "ramprider.log"))); }
        finally { Directory.Delete(dirLink); }

        // The same names elsewhere are anybody's files.
        Assert.True(CommandLine.TryParse(new[] { "--data-dir", _dir, "--dump", Path.Combine(sub, "progress.db") }, out _, out var error), error);
    }

    [Fact]
    public void The_settings_file_given_on_the_command_line_is_an_own_file()
    {
        // mine.json is not one of the fixed names, so it is protected only because --settings
        // names it in the same command line.
        var settings = Path.Combine(_dir, "mine.json");
        File.WriteAllText(settings, "{}");
        Assert.Contains("settings", Fail("--data-dir", _dir, "--settings", settings, "--dump", settings));
    }

    [Fact]
    public void Script_and_settings_files_over_one_megabyte_are_refused_with_a_clear_message()
    {
        var big = Path.Combine(_dir, "big.txt");
        // The event line is valid and the rest is a comment, so size alone can cause the refusal:
        // 14 characters plus the cap is 14 bytes too many.
        File.WriteAllText(big, "0.5 key Space\n" + new string('#', RampRider.Engine.CappedFile.OneMegabyte));
        Assert.False(InputScript.TryLoad(big, out _, out var error));
        Assert.Contains("larger than 1024 KB", error);

        var atCap = Path.Combine(_dir, "cap.txt");
        // 15 characters plus the cap less 16 makes a file one byte under the cap. The filling
        // belongs to a comment, so a single event is expected.
        File.WriteAllText(atCap, "0.5 key Space\n#" + new string('x', RampRider.Engine.CappedFile.OneMegabyte - 16));
        Assert.True(InputScript.TryLoad(atCap, out var events, out error), error);
        Assert.Single(events);

        using var log = new RampRider.Tests.LogCapture();
        var settings = Path.Combine(_dir, "big.json");
        // Valid JSON that is too long only because of its padding. The "pad" key then serves as
        // the marker for whether any of it was loaded.
        File.WriteAllText(settings, "{ \"developerKeys\": true, \"pad\": \"" + new string('x', RampRider.Engine.CappedFile.OneMegabyte) + "\" }");
        // Load reports the oversized file through the log instead of throwing, so the test looks
        // for the missing key and for an error entry that names the file.
        RampRider.Engine.Settings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"), settings);
        Assert.False(RampRider.Engine.Settings.Has("pad"));
        Assert.Contains("larger than 1024 KB", Fail("--data-dir", _dir, "--settings", settings));
        Assert.Contains(log.Of(RampRider.Engine.LogLevel.Error), e => e.Contains("larger than 1024 KB") && e.Contains(settings));
        // Settings are shared by the whole process, and what Load read from the base file would
        // otherwise carry over into later tests.
        RampRider.Engine.Settings.Clear();
    }

    /// <summary>
    /// Passes no environment, unlike the Fail of the class above. Its callers give --data-dir
    /// themselves, so the default folder does not matter.
    /// </summary>
    static string Fail(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        return error!;
    }
}
