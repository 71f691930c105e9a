using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;
using Xunit;

namespace RampRider.Tests.Storage;

/// <summary>
/// What the game writes in its data folder (the lock, the log, analytics, recordings and their
/// temporary files, the store) never goes through a link out of the folder, and a pipe or a folder
/// where a file should be neither blocks nor breaks it.
/// </summary>
public sealed class DataFolderLinksTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ramprider-links-").FullName;
    readonly string _dir;
    readonly string _outside;
    const string OutsideText = "someone else's file, not to be touched\n";
    readonly LogCapture _log = new();

    public DataFolderLinksTests()
    {
        _dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(_dir);
        _outside = Path.Combine(_root, "elsewhere.txt");
        File.WriteAllText(_outside, OutsideText);
    }

    public void Dispose()
    {
        _log.Dispose();
        Log.CloseFile();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Each writer: the file it writes, and the write itself (true when it says it wrote).</summary>
    static readonly (string Name, Func<string, string> PathIn, Func<string, bool> Write)[] Writers =
    {
        ("lock", DataFolderLock.PathIn, dir =>
        {
            var outcome = DataFolderLock.TryAcquire(dir, out var held, out _);
            held?.Dispose();
            return outcome == DataFolderLock.Outcome.Held && File.Exists(DataFolderLock.PathIn(dir));
        }),
        ("log", dir => Path.Combine(dir, Log.FileName), dir =>
        {
            bool opened = Log.OpenFile(dir, quiet: true);
            Log.Info("a line of this run");
            Log.CloseFile();
            return opened;
        }),
        ("analytics", dir => Path.Combine(dir, AnalyticsLog.FileName), dir =>
        {
            using var a = new AnalyticsLog(dir);
            a.Append("test", "event", null);
            return a.Flush(TimeSpan.FromSeconds(10)) && SafeFile.Read(Path.Combine(dir, AnalyticsLog.FileName), 1 << 20).Text().Contains("\"event\"");
        }),
        ("recording", dir => Path.Combine(dir, "replays", "level03-best.ride"), dir => AtomicFile.Write(Path.Combine(dir, "replays", "level03-best.ride"), "ride"u8)),
        ("recording's temporary file", dir => Path.Combine(dir, "replays", "level03-best.ride" + AtomicFile.TempSuffix),
            dir => AtomicFile.Write(Path.Combine(dir, "replays", "level03-best.ride"), "ride"u8)),
        ("store", dir => Path.Combine(dir, Prefs.FileName), dir =>
        {
            using var s = KeyValueStore.Open(Path.Combine(dir, Prefs.FileName));
            s.SetInt("TotalCoinsA", 12);
            return s.IsPersistent && s.PendingWrites == 0;
        }),
        ("store's -wal", dir => Path.Combine(dir, Prefs.FileName + "-wal"), dir =>
        {
            using var s = KeyValueStore.Open(Path.Combine(dir, Prefs.FileName));
            s.SetInt("TotalCoinsA", 12);
            return s.IsPersistent && s.PendingWrites == 0;
        }),
    };

    /// <summary>What sits where the file goes, and whether the writer then writes its own file there.</summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var (name, _, _) in Writers)
        {
            yield return new object[] { name, "link-out", true };
            yield return new object[] { name, "link-to-device", true };
            yield return new object[] { name, "loop", true };
            // A pipe at the name: a rename replaces it (a recording, the log moving to .old), the
            // store's journal and a temporary file are ours to remove, the others refuse it.
            yield return new object[] { name, "fifo", name is "recording" or "log" or "recording's temporary file" or "store's -wal" };
            yield return new object[] { name, "folder", false };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_writer_never_writes_through_a_link_and_never_waits_on_a_pipe(string writer, string kind, bool writes)
    {
        if (!OperatingSystem.IsLinux()) return;
        var w = Writers.Single(x => x.Name == writer);
        string path = w.PathIn(_dir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "link-out": File.CreateSymbolicLink(path, _outside); break;
            case "link-to-device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "loop": File.CreateSymbolicLink(path, path + "-b"); File.CreateSymbolicLink(path + "-b", path); break;
            case "fifo": SpecialFilesTests.Mkfifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        // A writer that opened the pipe and waited for a reader would never come back.
        bool wrote = await Task.Run(() => w.Write(_dir)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(OutsideText, File.ReadAllText(_outside));
        var here = new FileInfo(path);
        if (writes)
        {
            Assert.True(wrote, string.Join("\n", _log.All));
            if (!writer.Contains("temporary") && !writer.Contains("-wal"))
            {
                Assert.Null(here.LinkTarget);
                Assert.True(here.Exists, $"{path} is not a file of its own");
            }
            if (kind.StartsWith("link", StringComparison.Ordinal) && writer is not ("recording" or "recording's temporary file"))
                Assert.Contains(_log.All, l => l.Contains(path) && l.Contains("link"));
        }
        else
        {
            // Refused, and said so (the lock and the log say it through what they return).
            Assert.True(!wrote || writer.StartsWith("store", StringComparison.Ordinal) && _log.Has(path, LogLevel.Warning), string.Join("\n", _log.All));
        }
    }

    [Fact]
    public void The_analytics_size_rule_reads_the_file_itself_not_a_link_to_it()
    {
        string big = Path.Combine(_root, "big.jsonl");
        File.WriteAllText(big, new string('x', (int)AnalyticsLog.MaxBytes + 1000));
        string path = Path.Combine(_dir, AnalyticsLog.FileName);
        File.CreateSymbolicLink(path, big);
        using (var a = new AnalyticsLog(_dir))
        {
            a.Append("test", "first", null);
            Assert.True(a.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(AnalyticsLog.MaxBytes + 1000, new FileInfo(big).Length);

        // Now a real file over the size: it starts afresh.
        File.WriteAllText(path, new string('x', (int)AnalyticsLog.MaxBytes + 1000));
        using (var a = new AnalyticsLog(_dir))
        {
            a.Append("test", "second", null);
            Assert.True(a.Flush(TimeSpan.FromSeconds(10)));
        }
        var text = File.ReadAllText(path);
        Assert.StartsWith("{", text);
        Assert.Contains("\"second\"", text);
    }

    [Fact]
    public void A_store_that_is_a_link_keeps_its_progress_in_a_copy_inside_the_folder()
    {
        string elsewhere = Path.Combine(_root, "moved.db");
        using (var s = KeyValueStore.Open(elsewhere)) s.SetInt("TotalCoinsA", 777);
        byte[] before = File.ReadAllBytes(elsewhere);
        string path = Path.Combine(_dir, Prefs.FileName);
        File.CreateSymbolicLink(path, elsewhere);

        using (var s = KeyValueStore.Open(path))
        {
            Assert.Equal(777, s.GetInt("TotalCoinsA"));
            s.SetInt("TotalCoinsA", 778);
        }
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(before, File.ReadAllBytes(elsewhere));
        using (var s = KeyValueStore.Open(path)) Assert.Equal(778, s.GetInt("TotalCoinsA"));
    }
}
