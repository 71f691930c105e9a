using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.EndToEnd;

[Trait("Category", "Slow")]
public class RecordingKillTests
{
    /// <summary>
    /// The game rides level 2 on the autopilot over and over (retry after every finish), so it keeps
    /// writing its run files; it is killed hard at random moments, some of them the moment a
    /// temporary recording shows up. Whatever is left must read: a best run is whole or absent, the
    /// stored best time never points at a best run that is not there, and the last run is whole.
    /// </summary>
    [Fact]
    public void A_kill_at_any_moment_leaves_whole_recordings_and_a_best_time_that_matches_one()
    {
        var rng = new Random(20261224);
        int killedMidWrite = 0;
        for (int round = 0; round < 6; round++)
        {
            var dir = Directory.CreateTempSubdirectory("ramprider-rec-kill-").FullName;
            try
            {
                var script = Path.Combine(dir, "retry.txt");
                File.WriteAllLines(script, Enumerable.Range(1, 12).Select(i => $"{i * 33} click Btn_LCRetry"));
                var replays = Path.Combine(dir, BestRuns.FolderName);
                using var game = GameProcess.Start("--headless", "--data-dir", dir, "--level", "2", "--autopilot", "--script", script, "--frames", "100000000");
                var watch = Stopwatch.StartNew();
                if (round % 2 == 0)
                {
                    var at = TimeSpan.FromSeconds(1.0 + rng.NextDouble() * 5.0);
                    while (watch.Elapsed < at && !game.HasExited) Thread.Sleep(5);
                }
                else
                {
                    // Wait for a temporary file: the kill lands while a recording is being written.
                    while (watch.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited)
                    {
                        if (Directory.Exists(replays) && Directory.EnumerateFiles(replays, "*.tmp").Any()) { killedMidWrite++; break; }
                        Thread.SpinWait(200);
                    }
                }
                Assert.False(game.HasExited, "the game stopped by itself\n" + game.Report);
                game.Kill();
                game.WaitForExit(TimeSpan.FromSeconds(10));

                Check(dir, round);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        Assert.True(killedMidWrite > 0, "no kill landed while a recording was being written");
    }

    static void Check(string dir, int round)
    {
        string folder = Path.Combine(dir, BestRuns.FolderName);
        string best = Path.Combine(folder, "level02-best" + BestRuns.Extension);
        string last = Path.Combine(folder, "level02-last" + BestRuns.Extension);
        RunRecording? bestRun = null;
        if (File.Exists(best))
        {
            bestRun = RecordingFile.TryLoad(best, out var error);
            Assert.True(bestRun != null, $"round {round}: the best run does not read: {error}");
            Assert.True(bestRun!.Finished);
            Assert.Equal(2, bestRun.Level);
        }
        if (File.Exists(last))
            Assert.True(RecordingFile.TryLoad(last, out var error) != null, $"round {round}: the last run does not read: {error}");

        var db = Path.Combine(dir, Prefs.FileName);
        if (!File.Exists(db)) return;
        using var store = KeyValueStore.Open(db);
        int key = store.GetInt(BestRuns.BestKey(2), -1);
        // File first, key second: a stored time always has its recording, and is never better than it
        // (a kill between the two leaves the older, slower time, which the next read puts right).
        if (key > 0)
        {
            Assert.True(bestRun != null, $"round {round}: a best time of {key} ms is stored but its recording is missing");
            Assert.True(key >= bestRun!.FinishMs, $"round {round}: stored {key} ms, recording {bestRun.FinishMs} ms");
        }
    }
}
