using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Replays;

/// <summary>
/// A best run finished while the disk is full: its recording and time are kept in memory, shown as
/// the best, and written once the disk takes them again; when it never does, the run says so.
/// Writes fail through the recording writer's fault hook, as they would on a full disk.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    const int Level = 2;
    bool _diskFull;
    int _refused;
    readonly LogCapture _log = new();

    public FullDiskTests()
    {
        AtomicFile.FaultForTests = path =>
        {
            if (!_diskFull || !path.EndsWith("-best" + BestRuns.Extension, StringComparison.Ordinal)) return null;
            Interlocked.Increment(ref _refused);
            return new IOException("No space left on device");
        };
    }

    public void Dispose()
    {
        AtomicFile.FaultForTests = null;
        _log.Dispose();
    }

    [Fact]
    public void A_best_run_that_meets_a_full_disk_is_kept_and_written_when_space_returns()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        string best = BestRuns.BestPath(Level);

        _diskFull = true;
        var run = BestRunTests.RideAndFinish(3f).Result!.Value;
        Assert.True(run.NewBest);
        Assert.False(File.Exists(best));
        Assert.False(Prefs.HasKey(BestRuns.BestKey(Level)));
        // Kept in memory: the cards and the next run compare with it.
        Assert.Equal(run.TimeMs, BestRuns.BestMs(Level));
        Assert.Single(BestRuns.Unsaved);
        Assert.Contains(_log.Warnings, w => w.Contains($"new best time of level {Level} ({run.TimeMs} ms) could not be written yet"));
        // The ghost rides it too.
        BestRunTests.Reopen();
        Assert.NotNull(GhostRider._instance!.Ghost);
        Assert.Equal(run.TimeMs, BestRuns.LoadGhost(Level, BestRuns.LevelChecksum(Level))!.FinishMs);

        // Still full: tried again about once a second, never lost.
        Runtime.RunFor(2.5f, LevelFixture.Frame);
        BestRunTests.Settle();
        Assert.InRange(_refused, 2, 5);
        Assert.Single(BestRuns.Unsaved);

        // Space again: the next try writes the file, then the key follows it.
        _diskFull = false;
        Runtime.RunFor(1.5f, LevelFixture.Frame);
        BestRunTests.Settle();
        Assert.Empty(BestRuns.Unsaved);
        var onDisk = RecordingFile.TryReadInfo(best, out var error);
        Assert.True(onDisk != null, error);
        Assert.Equal(run.TimeMs, onDisk!.Value.FinishMs);
        Assert.Equal(run.TimeMs, Prefs.GetInt(BestRuns.BestKey(Level)));
        Assert.Contains(_log.All, l => l.Contains("written now that the disk takes it"));
    }

    [Fact]
    public void A_slower_run_while_the_best_is_put_off_does_not_replace_it_and_a_faster_one_does()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        _diskFull = true;
        var first = BestRunTests.RideAndFinish(4f).Result!.Value;

        BestRunTests.Reopen();
        var slower = BestRunTests.RideAndFinish(6f).Result!.Value;
        Assert.False(slower.NewBest);
        Assert.Equal(first.TimeMs, slower.PreviousBestMs);
        Assert.Equal(first.TimeMs, BestRuns.BestMs(Level));

        BestRunTests.Reopen();
        var faster = BestRunTests.RideAndFinish(1f).Result!.Value;
        Assert.True(faster.NewBest);
        Assert.Equal(faster.TimeMs, BestRuns.BestMs(Level));
        Assert.Equal(new[] { $"the new best time of level {Level} ({faster.TimeMs} ms)" }, BestRuns.Unsaved);

        _diskFull = false;
        BestRuns.Flush();
        Assert.Empty(BestRuns.Unsaved);
        Assert.Equal(faster.TimeMs, RecordingFile.TryReadInfo(BestRuns.BestPath(Level), out _)!.Value.FinishMs);
        Assert.Equal(faster.TimeMs, Prefs.GetInt(BestRuns.BestKey(Level)));
    }

    [Fact]
    public void A_custom_level_s_put_off_best_is_held_under_its_hash_beside_the_shipped_level_of_its_scenery()
    {
        using var folder = new RunsFolder();
        LevelData data = null!;
        using var rig = TrackRig.Start(Level, () => { folder.Use(); data = CustomRideTests.Custom(Level); CustomRide.Prepare(data); });
        _diskFull = true;
        var custom = BestRunTests.RideAndFinish(3f).Result!.Value;
        Assert.Equal(data.Hash, custom.Hash);
        Assert.Equal(custom.TimeMs, BestRuns.CustomBestMs(data.Hash!));
        Assert.Equal(-1, BestRuns.BestMs(Level));
        Assert.Equal(new[] { $"the new best time of custom level {data.Hash} ({custom.TimeMs} ms)" }, BestRuns.Unsaved);
        Assert.Equal(custom.TimeMs, BestRuns.LoadCustomGhost(data.Hash!)!.FinishMs);

        // The shipped level of the same scenery keeps a put-off best of its own beside it.
        CustomRide.Reset();
        BestRunTests.Reopen();
        Assert.Null(CustomRide.Current);
        var shipped = BestRunTests.RideAndFinish(5f).Result!.Value;
        Assert.True(shipped.NewBest);
        Assert.Null(shipped.Hash);
        Assert.Equal(2, BestRuns.Unsaved.Count);
        Assert.Equal(custom.TimeMs, BestRuns.CustomBestMs(data.Hash!));
        Assert.Equal(shipped.TimeMs, BestRuns.BestMs(Level));

        _diskFull = false;
        BestRuns.Flush();
        Assert.Empty(BestRuns.Unsaved);
        Assert.Equal(custom.TimeMs, Prefs.GetInt(BestRuns.CustomBestKey(data.Hash!)));
        Assert.Equal(shipped.TimeMs, Prefs.GetInt(BestRuns.BestKey(Level)));
        Assert.Equal(custom.TimeMs, RecordingFile.TryReadInfo(BestRuns.CustomBestPath(data.Hash!), out _)!.Value.FinishMs);
        Assert.Equal(shipped.TimeMs, RecordingFile.TryReadInfo(BestRuns.BestPath(Level), out _)!.Value.FinishMs);
    }
}
