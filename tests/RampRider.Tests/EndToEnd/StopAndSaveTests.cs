using System.Diagnostics;
using Microsoft.Data.Sqlite;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.EndToEnd;

/// <summary>
/// Through the real executable: a stop signal ends the run within two seconds wherever it is, and a
/// run that could not save its progress says so and exits with its own code.
/// </summary>
[Trait("Category", "Slow")]
public sealed class StopAndSaveTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-stop-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string LogPath => Path.Combine(_dir, GameFiles.Log);

    void WaitForLog(GameProcess game, string text)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(game.HasExited, game.Report);
            try
            {
                using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains(text)) return;
            }
            catch (FileNotFoundException) { }
            Thread.Sleep(10);
        }
        Assert.Fail($"the log never said \"{text}\"\n{game.Report}");
    }

    static void Send(GameProcess game, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", new[] { "-" + signal, game.Id.ToString() }) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>
    /// Riding in the menu the loop sees the request at its next frame. Held at the start (another
    /// program holds the store's lock, so opening it waits on the disk) it cannot, and the run is
    /// ended anyway once the grace is over.
    /// </summary>
    [Theory]
    [InlineData("TERM", false, 0)]
    [InlineData("INT", false, 0)]
    [InlineData("TERM", true, 1)]
    [InlineData("INT", true, 1)]
    public void A_stop_signal_ends_the_run_within_two_seconds(string signal, bool held, int code)
    {
        if (!OperatingSystem.IsLinux()) return;
        string db = Path.Combine(_dir, GameFiles.Store);
        using (var s = KeyValueStore.Open(db)) s.SetInt("TotalCoinsA", 321);
        SqliteConnection? holder = null;
        if (held)
        {
            holder = new SqliteConnection($"Data Source={db};Pooling=False");
            holder.Open();
            using var cmd = holder.CreateCommand();
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE 0;";
            cmd.ExecuteNonQuery();
        }
        string dump = Path.Combine(_dir, "out.json");
        using var game = GameProcess.Start("--headless", "--data-dir", _dir, "--frames", "10000000", "--dump", dump);
        WaitForLog(game, held ? "starting" : "scene loaded: 0_Menu");

        var watch = Stopwatch.StartNew();
        Send(game, signal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Report);
        var took = watch.Elapsed;
        holder?.Dispose();

        Assert.True(took < TimeSpan.FromSeconds(2), $"{took.TotalSeconds:0.00} s after SIG{signal}\n{game.Report}");
        game.AssertExitCode(code);
        if (held) Assert.Contains("ending now", game.Stderr);
        else Assert.True(File.Exists(dump), game.Report);
        using (var s = KeyValueStore.Open(db)) Assert.Equal(321, s.GetInt("TotalCoinsA"));
    }

    /// <summary>A device or a pipe where a best run should be: one line in the log, the menu opens, the run ends as usual.</summary>
    [Theory]
    [InlineData("device")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_special_file_among_the_recorded_runs_is_skipped_with_one_line(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string replays = Path.Combine(_dir, BestRuns.FolderName);
        Directory.CreateDirectory(replays);
        string best = Path.Combine(replays, "level03-best.ride");
        switch (kind)
        {
            case "device": File.CreateSymbolicLink(best, "/dev/zero"); break;
            case "fifo": Storage.SpecialFilesTests.Mkfifo(best); break;
            case "folder": Directory.CreateDirectory(best); break;
        }
        string dump = Path.Combine(_dir, "out.json");
        var game = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", _dir, "--frames", "600", "--dump", dump);
        game.AssertExitCode(0);
        string log = File.ReadAllText(LogPath);
        Assert.Contains("scene loaded: 0_Menu", log);
        Assert.Single(log.Split('\n'), l => l.Contains("best run of level 3 not used") && l.Contains(kind == "fifo" ? "named pipe" : kind));
    }

    [Fact]
    public void A_best_run_that_cannot_be_written_exits_4_and_says_so_and_stale_temporary_runs_go_at_start()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A killed write left its temporary files; the next start removes them and nothing else.
        string replays = Path.Combine(_dir, BestRuns.FolderName);
        Directory.CreateDirectory(replays);
        string[] stale = { "level01-best.ride.tmp", "level07-last.ride.tmp" };
        foreach (var f in stale) File.WriteAllText(Path.Combine(replays, f), "half a run");
        File.WriteAllText(Path.Combine(replays, "notes.tmp"), "the player's own");
        var clean = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", _dir, "--frames", "10");
        clean.AssertExitCode(0);
        foreach (var f in stale) Assert.False(File.Exists(Path.Combine(replays, f)), f);
        Assert.True(File.Exists(Path.Combine(replays, "notes.tmp")));

        // The recordings' folder made a link out of the data folder: the best run is never written
        // there, so the run ends with progress it could not save.
        string elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.Delete(replays, recursive: true);
        Directory.CreateSymbolicLink(replays, elsewhere);
        var game = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--data-dir", _dir, "--level", "1", "--autopilot", "--frames", "4000");
        game.AssertExitCode(4);
        Assert.Contains("progress of this run could not be saved", game.Stderr);
        Assert.Contains("the new best time of level 1", game.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        // The level's reward and unlock are in the store all the same.
        using var s = KeyValueStore.Open(Path.Combine(_dir, GameFiles.Store));
        Assert.True(s.GetInt("UnlockedLevelsA") >= 2);
    }
}
