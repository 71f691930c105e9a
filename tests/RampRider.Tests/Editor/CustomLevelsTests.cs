/*
 * Tests what CustomLevels reports and what it leaves on disk, using a real temporary data folder
 * for each test. The constructor points the process-wide GameApp.Options.DataDir at that folder,
 * and Dispose takes back the shared state. Some tests put files straight into the levels folder
 * and read the list through Scan, Rescan and ByHash; others call Save and then inspect the folder
 * with plain file calls. Scan keeps its list until Rescan or a successful Save, so the order of
 * these calls matters in the tests.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>
/// levels/ in the data folder: files dropped there are listed (faulty ones with their reasons),
/// saving checks the name and the level and writes the whole file or nothing, never through a link.
/// </summary>
public sealed class CustomLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with an empty
    /// folder of its own.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-custom-").FullName;
    readonly LogCapture _log;
    /// <summary>
    /// Only a path: nothing creates the folder here, so a test can check whether Save made it.
    /// </summary>
    string Levels => Path.Combine(_dir, CustomLevels.FolderName);

    public CustomLevelsTests()
    {
        GameApp.ResetProcess();
        GameApp.Options.DataDir = _dir;
        // The capture starts after the reset, so it holds what the test itself causes to be
        // logged.
        _log = new LogCapture();
    }

    public void Dispose()
    {
        // The fault is static and the test that sets it doesn't clear it; left in place it would
        // make writes in later tests fail.
        AtomicFile.FaultForTests = null;
        _log.Dispose();
        GameApp.ResetProcess();
        Directory.Delete(_dir, recursive: true);
    }

    static string Shipped(int level) => File.ReadAllText(LevelFile.PathOf(level));

    /// <summary>
    /// Writes past CustomLevels, as a player copying a file would: no check of name or content, and
    /// the list Scan has kept is not refreshed.
    /// </summary>
    void Drop(string file, string text)
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, file), text);
    }

    [Fact]
    public void Without_a_data_folder_or_a_levels_folder_the_list_is_empty()
    {
        Assert.Empty(CustomLevels.Scan());
        GameApp.Options.DataDir = "";
        Assert.Null(CustomLevels.Folder);
        // Rescan rather than Scan: the empty list kept from the first call would pass here
        // whatever the data folder was.
        Assert.Empty(CustomLevels.Rescan());
        Assert.False(CustomLevels.Save("mine", Shipped(3), out var error));
        Assert.Contains("no data folder", error);
    }

    [Fact]
    public void Dropped_files_are_listed_in_order_and_a_faulty_one_keeps_its_reasons_logged_once()
    {
        Drop("Copy of five.json", Shipped(5));
        var broken = JsonNode.Parse(Shipped(2))!;
        // The document stays valid JSON, so the refusal has to come from the check of the item's
        // kind.
        broken["items"]!.AsArray().Add(JsonNode.Parse("{\"item\": \"unicorn\", \"at\": 40}"));
        Drop("broken.json", broken.ToJsonString());
        Drop("half.json", "{ \"level\": 3, \"track\": [");
        Drop("notes.txt", "not a level");
        Directory.CreateDirectory(Path.Combine(Levels, "folder.json"));
        // Reading /dev/zero never reaches an end, and opening a pipe that has no writer waits for
        // one. Scan has to refuse both by what they are, without reading them.
        File.CreateSymbolicLink(Path.Combine(Levels, "device.json"), "/dev/zero");
        Mkfifo(Path.Combine(Levels, "pipe.json"));

        var watch = Stopwatch.StartNew();
        var list = CustomLevels.Scan();
        Assert.True(watch.ElapsedMilliseconds < 3000, "a pipe or a device held the scan up");

        // The order ignores case: by character code "Copy of five.json" would come before
        // "broken.json". The text file and the directory named folder.json are not listed at all,
        // while the link and the pipe are listed as faulty.
        Assert.Equal(new[] { "broken.json", "Copy of five.json", "device.json", "half.json", "pipe.json" }, list.Select(e => e.FileName));
        var good = list.Single(e => e.FileName == "Copy of five.json");
        Assert.True(good.Playable);
        Assert.Equal(5, good.Data!.Number);
        Assert.Equal(LevelFile.ContentHash(Shipped(5)), good.Hash);
        Assert.Equal(good.Path, good.Data.SourcePath);
        Assert.False(good.Proven);
        // ByHash hands back the list's own entry, not a second reading of the file.
        Assert.Same(good, CustomLevels.ByHash(good.Hash!));

        string Reason(string file) => Assert.Single(list, e => e.FileName == file).Errors[0];
        Assert.Contains("broken.json: items[", Reason("broken.json"));
        Assert.Contains("\"unicorn\" is not one of", Reason("broken.json"));
        Assert.StartsWith("half.json: not valid JSON", Reason("half.json"));
        Assert.Contains("device", Reason("device.json"));
        Assert.Contains("named pipe", Reason("pipe.json"));
        Assert.All(list.Where(e => !e.Playable), e => Assert.Null(e.Data));

        Assert.Single(_log.Warnings, w => w.Contains("custom level broken.json refused"));
        // The second reading meets the same faulty file. The capture still holds the first
        // warning, so logging it again would make two and fail the Single below.
        CustomLevels.Rescan();
        Assert.Single(_log.Warnings, w => w.Contains("custom level broken.json refused"));
    }

    [Fact]
    public void A_file_dropped_while_the_game_runs_appears_when_the_folder_is_read_again()
    {
        Assert.Empty(CustomLevels.Scan());
        Drop("late.json", Shipped(4));
        // The file is already on disk, but Scan answers from the list it kept; Rescan reads the
        // folder.
        Assert.Empty(CustomLevels.Scan());
        Assert.Single(CustomLevels.Rescan());
    }

    [Fact]
    public void A_saved_level_reads_back_identical_and_is_listed()
    {
        var doc = JsonNode.Parse(Shipped(6))!;
        doc["name"] = "Six again";
        string text = doc.ToJsonString();
        Assert.True(CustomLevels.Save("six again", text, out var error), error);
        Assert.Equal(text, File.ReadAllText(Path.Combine(Levels, "six again.json")));
        var entry = Assert.Single(CustomLevels.Scan());
        Assert.Equal("Six again", entry.Name);
        Assert.Equal(LevelFile.ContentHash(text), entry.Hash);

        // Saved again under the same name: replaced whole, no leftover.
        doc["name"] = "Six, third time";
        // The extension may be given or left out: "six again" and "six again.json" are the same
        // file.
        Assert.True(CustomLevels.Save("six again.json", doc.ToJsonString(), out error), error);
        // The new name shows without a Rescan, so a successful Save must not leave the earlier
        // list in use.
        Assert.Equal("Six, third time", Assert.Single(CustomLevels.Scan()).Name);
        Assert.Equal(new[] { "six again.json" }, Directory.GetFileSystemEntries(Levels).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row breaks a naming rule, and the second value is a fragment of the message. In
    /// "../escape" the dot is reported, not the slash after it; a tab is shown by its code point;
    /// device names are refused in either case. The last name has 49 characters, one over the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("", "needs a name")]
    [InlineData("../escape", "not '.'")]
    [InlineData("..", "not '.'")]
    [InlineData("sub/level", "not '/'")]
    [InlineData("back\\slash", "not '\\'")]
    [InlineData("C:level", "not ':'")]
    [InlineData("star*", "not '*'")]
    [InlineData("tab\there", "not 'U+0009'")]
    [InlineData(" leading", "start or end with a space")]
    [InlineData("trailing ", "start or end with a space")]
    [InlineData("nul", "device")]
    [InlineData("COM1", "device")]
    [InlineData("a-very-long-name-that-goes-on-and-on-past-the-end", "at most 48 characters")]
    public void A_bad_name_is_refused_and_nothing_is_written(string name, string says)
    {
        Assert.False(CustomLevels.Save(name, Shipped(3), out var error));
        Assert.Contains(says, error);
        Assert.False(Directory.Exists(Levels) && Directory.EnumerateFileSystemEntries(Levels).Any());
        // The whole data folder is searched because "../escape" would land beside the levels
        // folder, where the check above doesn't look.
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.json", SearchOption.AllDirectories));
    }

    [Fact]
    public void Text_that_is_not_a_valid_level_is_not_saved()
    {
        var doc = JsonNode.Parse(Shipped(3))!;
        doc["track"]!.AsArray().Clear();
        Assert.False(CustomLevels.Save("empty", doc.ToJsonString(), out var error));
        // The message says "empty.json" though the name given was "empty": the extension is added
        // before the level is checked.
        Assert.Contains("the level does not check out: empty.json: field \"track\": the track has no pieces", error);
        Assert.False(CustomLevels.Save("junk", "{ nope", out error));
        Assert.Contains("not valid JSON", error);
        // The text is checked before the folder is made, so a refused level doesn't even leave an
        // empty folder.
        Assert.False(Directory.Exists(Levels));
    }

    [Fact]
    public void A_link_at_the_path_is_replaced_and_what_it_points_at_is_untouched()
    {
        string outside = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(outside, "keep me");
        Directory.CreateDirectory(Levels);
        string target = Path.Combine(Levels, "mine.json");
        File.CreateSymbolicLink(target, outside);

        Assert.True(CustomLevels.Save("mine", Shipped(3), out var error), error);
        Assert.Equal("keep me", File.ReadAllText(outside));
        // Writing through the link would have put the level into precious.txt; instead the link
        // itself gives way to an ordinary file.
        Assert.Null(SafeFile.LinkTarget(target));
        Assert.Equal(Shipped(3), File.ReadAllText(target));
    }

    [Fact]
    public void A_levels_folder_that_is_a_link_is_not_written_into()
    {
        string elsewhere = Directory.CreateTempSubdirectory("ramprider-elsewhere-").FullName;
        try
        {
            // Here the folder is the link and mine.json would look like an ordinary new file in
            // it, so checking the file's own path would not be enough.
            Directory.CreateSymbolicLink(Levels, elsewhere);
            Assert.False(CustomLevels.Save("mine", Shipped(3), out var error));
            Assert.Contains("is a link to", error);
            Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        }
        finally { Directory.Delete(elsewhere, recursive: true); }
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_whole_and_no_partial_one()
    {
        Assert.True(CustomLevels.Save("mine", Shipped(3), out var error), error);
        // The fault's exception must not escape from Save: it comes back as false with its message
        // in error.
        AtomicFile.FaultForTests = _ => new IOException("No space left on device");
        Assert.False(CustomLevels.Save("mine", Shipped(4), out error));
        Assert.Contains("No space left on device", error);
        Assert.Equal(Shipped(3), File.ReadAllText(Path.Combine(Levels, "mine.json")));
        // The same failure under a new name: there is no old file to keep, and neither other.json
        // nor a temporary file may remain.
        Assert.False(CustomLevels.Save("other", Shipped(4), out _));
        Assert.Equal(new[] { "mine.json" }, Directory.GetFileSystemEntries(Levels).Select(Path.GetFileName));
        Assert.Contains(_log.Errors, e => e.Contains("custom level other:") && e.Contains("could not be written"));
    }

    /// <summary>
    /// .NET has no call that makes a named pipe, so the system's command does it; the exit code
    /// check stops the test here if no pipe was made.
    /// </summary>
    static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", $"\"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
