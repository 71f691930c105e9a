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

    /// <summary>
    /// A real full disk: the data folder on a small tmpfs of its own (in a user and mount namespace,
    /// so no rights are needed on the machine), filled up while the level is ridden. When space comes
    /// back during the run the best run and the store's values land and the run exits 0; when it
    /// never does the run exits 4 and says what was lost.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4)]
    public void On_a_full_disk_the_best_run_waits_for_space(bool spaceReturns, int code)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/unshare")) return;
        string mount = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(mount);
        string data = Path.Combine(mount, "data");
        string outDir = Path.Combine(_dir, "out");
        Directory.CreateDirectory(outDir);
        // The game starts on an empty disk (its store and log made), the filler takes the rest once the
        // level runs, and (in the first case) goes again two seconds later.
        // Waits (up to a minute) for a line in one of the game's outputs.
        static string Until(string file, string text) =>
            $"n=0; while ! grep -q '{text}' '{file}' 2>/dev/null; do sleep 0.05; n=$((n+1)); [ $n -lt 1200 ] || break; done";
        string stdout = Path.Combine(outDir, "stdout"), stderr0 = Path.Combine(outDir, "stderr");
        // The game starts on an empty disk (its store and log made), the filler takes the rest once the
        // level runs; then either the filler goes and the run is stopped once the best run is written,
        // or the disk stays full and the run is stopped a little after the write was put off.
        string script = $$"""
            set -e
            mount -t tmpfs -o size=8m tmpfs '{{mount}}'
            mkdir '{{data}}'
            dotnet '{{GameProcess.Dll}}' --headless --data-dir '{{data}}' --level 1 --autopilot --frames 100000000 > '{{stdout}}' 2> '{{stderr0}}' &
            game=$!
            {{Until(Path.Combine(data, "ramprider.log"), "built from level01.json")}}
            dd if=/dev/zero of='{{mount}}/filler' bs=64k 2>/dev/null || true
            {{Until(stderr0, "could not be written yet")}}
            {{(spaceReturns ? $"rm '{mount}/filler'; {Until(stdout, "written now that the disk takes it")}" : "sleep 1.5")}}
            kill -TERM $game
            set +e
            wait $game
            echo $? > '{{outDir}}/code'
            ls '{{data}}/replays' > '{{outDir}}/replays' 2>&1
            """;
        var psi = new ProcessStartInfo("/usr/bin/unshare", new[] { "-rm", "sh", "-c", script }) { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string shellErrors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the run on the small disk did not end");
        // No namespaces here (a container that forbids them): nothing to test with.
        if (shellErrors.Contains("unshare:", StringComparison.Ordinal) || shellErrors.Contains("mount:", StringComparison.Ordinal)) return;

        string stderr = File.ReadAllText(Path.Combine(outDir, "stderr"));
        string report = $"{shellErrors}\n--- stderr\n{stderr}";
        Assert.Equal(code.ToString(), File.ReadAllText(Path.Combine(outDir, "code")).Trim());
        Assert.Contains("new best time of level 1", stderr);
        Assert.Contains("could not be written yet", stderr);
        string replays = File.ReadAllText(Path.Combine(outDir, "replays"));
        if (spaceReturns) Assert.True(replays.Contains("level01-best.ride"), report);
        else Assert.Contains("progress of this run could not be saved", stderr);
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
