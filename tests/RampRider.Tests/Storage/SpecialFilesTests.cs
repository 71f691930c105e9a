/*
 * Puts something other than a regular file in front of the file readers, the settings loader and
 * the command line, and checks that the refusal says what was found. Make creates the object and
 * returns the word to expect; the table of readers crossed with the list of kinds gives the cases.
 * Reads that could hang run on a worker with a 20 second limit. Tests that need special files
 * return at once on systems other than Linux, while the last two check ordinary files: a link to
 * one, and the size cap.
 */
using System.Diagnostics;
using RampRider.Desktop;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Storage;

/// <summary>
/// Where a file is expected, something else: a device that never ends, a named pipe nobody writes,
/// a folder, a link out to a device, a link loop. Each reader refuses it by name, at once, without
/// taking memory for it.
/// </summary>
public sealed class SpecialFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-special-").FullName;
    readonly LogCapture _log = new();

    /// <summary>
    /// Settings and Http hold static state, so loaded values and allowed roots are cleared here
    /// before they can reach another test. The recursive delete removes the links themselves and
    /// does not follow them.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Settings.Clear();
        Http.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Makes the special file named by <paramref name="kind"/> in the test folder; returns its path and the word its refusal carries.</summary>
    (string Path, string Says) Make(string kind)
    {
        string p = Path.Combine(_dir, "thing-" + kind);
        switch (kind)
        {
            case "device": return ("/dev/zero", "device");
            case "random": return ("/dev/urandom", "device");
            case "fifo": Mkfifo(p); return (p, "named pipe");
            case "folder": Directory.CreateDirectory(p); return (p, "folder");
            // The expected word is that of the target, so a reader has to look through the link to
            // name what it refuses.
            case "link-out": File.CreateSymbolicLink(p, "/dev/zero"); return (p, "device");
            case "loop":
                // The first link is made while its target does not exist yet, which a symbolic
                // link allows; the second closes the circle.
                File.CreateSymbolicLink(p, p + "-b");
                File.CreateSymbolicLink(p + "-b", p);
                return (p, "loops");
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Runs the system's mkfifo tool. The exit code is asserted so that a failed set-up shows up
    /// here and not as a puzzling result in the test that needed the pipe.
    /// </summary>
    internal static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Must stay above Kinds: static fields are initialised in the order written, and Kinds would
    /// otherwise be built from null.
    /// </summary>
    static readonly string[] KindNames = { "device", "random", "fifo", "folder", "link-out", "loop" };
    public static readonly TheoryData<string> Kinds = new(KindNames);

    /// <summary>Each reader of outside files with what it says when it refuses one (null: it took the file).</summary>
    static readonly (string Name, Func<string, string?> Read)[] Readers =
    {
        ("recording", p => RecordingFile.TryLoad(p, out var e) == null ? e : null),
        ("recording header", p => RecordingFile.TryReadInfo(p, out var e) == null ? e : null),
        ("level file", p => LevelFile.Load(p, 3, out var errors) == null ? string.Join("; ", errors) : null),
        ("bikes file", p => { var c = BikeCatalog.Load(p); return c.UsedDefaults ? string.Join("; ", c.Errors) : null; }),
        ("script", p => InputScript.TryLoad(p, out _, out var e) ? null : e),
        ("file:// document", p => { var r = Http.Get(new Uri(p).AbsoluteUri).GetAwaiter().GetResult(); return r.Ok ? null : r.error; }),
    };

    /// <summary>
    /// Six readers times six kinds make 36 cases. Only the names are passed and the delegate is
    /// looked up in the test, so reader names have to be unique.
    /// </summary>
    public static IEnumerable<object[]> ReaderCases() =>
        from r in Enumerable.Range(0, Readers.Length) from k in KindNames select new object[] { Readers[r].Name, k };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public async Task Each_reader_refuses_a_special_file_by_name_at_once_and_without_memory_for_it(string reader, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (path, says) = Make(kind);
        Http.AllowFileRoot(_dir);
        Http.AllowFileRoot("/dev");
        var read = Readers.Single(r => r.Name == reader).Read;

        // The count covers the whole process because the read runs on another thread, which a
        // per-thread counter here would miss.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        // A pipe that blocked or a device read to its end would never come back (a timeout fails the test).
        string? refusal = await Task.Run(() => read(path)).WaitAsync(TimeSpan.FromSeconds(20));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.NotNull(refusal);
        Assert.Contains(says, refusal);
        // 16 << 20 is 16 MB, a bound with room for the test's own work but not for reading an
        // endless device into memory.
        Assert.True(allocated < 16 << 20, $"{reader} took {allocated >> 20} MB to refuse {path}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Settings_files_that_are_not_files_give_one_log_line_and_the_defaults(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (path, says) = Make(kind);
        string builtIn = Path.Combine(_dir, "builtin.json");
        File.WriteAllText(builtIn, """{ "graphicsMemoryMB": 1234 }""");
        await Task.Run(() => Settings.Load(builtIn, path)).WaitAsync(TimeSpan.FromSeconds(20));
        // The value from the built-in file has to survive the refusal of the second one.
        Assert.Equal(1234, Settings.GetInt("graphicsMemoryMB", 0));
        Assert.Single(_log.Errors, e => e.Contains(path) && e.Contains(says));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void On_the_command_line_a_special_settings_file_is_a_usage_error(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (path, says) = Make(kind);
        // The file is already examined while the arguments are parsed, so the mistake is reported
        // as a parse error.
        Assert.False(CommandLine.TryParse(new[] { "--data-dir", Path.Combine(_dir, "data"), "--settings", path }, out _, out var error));
        Assert.Contains(says, error);
    }

    [Fact]
    public void A_link_out_of_the_folder_to_a_regular_file_is_read_like_the_file()
    {
        string elsewhere = Path.Combine(_dir, "elsewhere.txt");
        // The text starts with a byte order mark, which has to be skipped before 0.5 can be read
        // as a number.
        File.WriteAllText(elsewhere, "\uFEFF0.5 key Space\n");
        string link = Path.Combine(_dir, "link.script");
        File.CreateSymbolicLink(link, elsewhere);
        Assert.True(InputScript.TryLoad(link, out var events, out var error), error);
        Assert.Single(events);
    }

    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    [InlineData(0, 1000, true)]
    public void The_cap_holds_to_the_byte(int size, int cap, bool read)
    {
        string p = Path.Combine(_dir, "sized");
        File.WriteAllBytes(p, new byte[size]);
        // A file of exactly the cap is read and one byte more is refused with the TooLarge text.
        // An empty file counts as read and gives an array of length 0.
        var r = SafeFile.Read(p, cap);
        Assert.Equal(read, r.Ok);
        if (read) Assert.Equal(size, r.Bytes!.Length);
        else Assert.Equal(SafeFile.TooLarge(cap), r.Error);
    }
}
