/*
 * Checks when Prefs writes reach the SQLite file: at the end of a batch, after another connection
 * releases its write lock, while closing, or not at all when the store is read-only. The tests
 * compare two views, Prefs for the values in memory and a second connection or the raw file bytes
 * for what was saved. A write that meets a lock is kept as pending and retried from later frames
 * or on close.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Storage;

public sealed class StoreBatchTests : IDisposable
{
    readonly TempDataDir _dir = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_batch_reaches_the_file_whole_when_the_outermost_batch_ends()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", 100);
        using var other = ReadOnly();
        using (Prefs.Batch())
        {
            Prefs.SetInt("TotalCoinsA", 400);
            // Ending the inner batch must not commit, because the outer one is still open; both
            // values become visible to the other connection together.
            Prefs.Batch(() => Prefs.SetInt("UnlockedLevelsA", 4));
            // Reads inside see the new values; the file has none of them yet, even after the inner batch.
            Assert.Equal(400, Prefs.GetInt("TotalCoinsA"));
            Assert.Equal(100L, Value(other, "TotalCoinsA"));
            // Null means that the key has no row yet, which differs from a stored 0.
            Assert.Null(Value(other, "UnlockedLevelsA"));
        }
        Assert.Equal(400L, Value(other, "TotalCoinsA"));
        Assert.Equal(4L, Value(other, "UnlockedLevelsA"));
        Assert.Equal(0, Prefs.PendingWrites);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_write_lock_held_for_five_seconds_never_holds_a_frame_and_the_values_land_afterwards()
    {
        TestWorld.Fresh();
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", 1);

        using var holder = Connect();
        // BEGIN IMMEDIATE takes SQLite's single write lock at once, and the insert leaves a change
        // uncommitted. The lock lasts until the COMMIT below, so writes from Prefs cannot succeed
        // in between.
        Exec(holder, "BEGIN IMMEDIATE; INSERT OR REPLACE INTO prefs VALUES ('other', 0, 1);");
        var held = Stopwatch.StartNew();
        double worstMs = 0;
        int frames = 0, slowFrames = 0;
        while (held.Elapsed < TimeSpan.FromSeconds(5))
        {
            // The worst case: the game writes on every frame while the lock is held.
            var frame = Stopwatch.StartNew();
            Prefs.SetInt("TotalCoinsA", 2 + frames);
            using (Prefs.Batch()) { Prefs.SetInt("UnlockedLevelsA", 5); Prefs.SetString("strUnlockedSDinos", "110000000000000"); }
            // The frame runs inside the timed span, so a retry that waited for the lock would
            // count against the limit just as a slow setter would.
            Runtime.Frame(1f / 60f);
            double ms = frame.Elapsed.TotalMilliseconds;
            worstMs = Math.Max(worstMs, ms);
            if (ms >= 50) slowFrames++;
            frames++;
        }
        // The loop writes 2 + frames and then increments, so the last value is 1 + frames: after
        // three frames the writes were 2, 3 and 4.
        int last = 1 + frames;
        Assert.Equal(last, Prefs.GetInt("TotalCoinsA"));
        Assert.True(Prefs.PendingWrites > 0, "the writes should have been put off while the lock was held");
        Exec(holder, "COMMIT;");

        var landing = Stopwatch.StartNew();
        // Pending writes are retried as frames run, so the loop has to keep producing them. The
        // three-second limit turns a write that never lands into a failed assertion instead of a
        // hang.
        while (Prefs.PendingWrites > 0 && landing.Elapsed < TimeSpan.FromSeconds(3))
        {
            Runtime.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(0, Prefs.PendingWrites);
        // Only the newest of the many postponed values has to arrive. The row 'other' checked
        // below shows that the holder's own commit was not overwritten.
        Assert.Equal((long)last, Value(holder, "TotalCoinsA"));
        Assert.Equal(5L, Value(holder, "UnlockedLevelsA"));
        Assert.Equal(1L, Value(holder, "other"));
        // A busy machine can deschedule the test thread for a frame or two, so the 50 ms budget is
        // held on all but a handful of frames; a store that waited on the lock (1 s and more a
        // write) would miss it on every frame and the worst frame would show it.
        Assert.True(slowFrames <= 3, $"{slowFrames} of {frames} frames took 50 ms or more while the lock was held");
        Assert.True(worstMs < 500, $"a frame took {worstMs:0.0} ms while the lock was held");
        // One warning covers the whole wait, however many frames had their writes postponed.
        Assert.Single(_log.Of(LogLevel.Warning), w => w.Contains("put off"));
        Assert.Empty(_log.Of(LogLevel.Error));
        Runtime.Reset();
    }

    [Fact]
    public void Closing_while_a_write_is_put_off_still_writes_it_once_the_lock_goes()
    {
        Prefs.Open(_dir.Path);
        using var holder = Connect();
        Exec(holder, "BEGIN IMMEDIATE; INSERT OR REPLACE INTO prefs VALUES ('other', 0, 1);");
        Prefs.SetInt("TotalCoinsA", 77);
        Assert.Equal(1, Prefs.PendingWrites);
        // The lock goes while the game is closing: closing waits a little for it.
        var release = new Thread(() => { Thread.Sleep(300); Exec(holder, "COMMIT;"); });
        // The release must already be under way before Close, which runs on this thread and waits
        // for the lock.
        release.Start();
        Prefs.Close();
        // Joining first ensures that the COMMIT has finished and that the two threads do not use
        // the holder connection at the same time.
        release.Join();
        Assert.Equal(77L, Value(holder, "TotalCoinsA"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_played_on_its_saved_values_and_the_file_is_left_as_it_was()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", 4321);
        Prefs.SetString("strUnlockedSDinos", "111000000000000");
        Prefs.Close();
        var bytes = File.ReadAllBytes(_dir.DbPath);
        // Null records that there was no -wal, so the later comparison also fails if read-only
        // play creates or removes one.
        var walBytes = File.Exists(_dir.DbPath + "-wal") ? File.ReadAllBytes(_dir.DbPath + "-wal") : null;

        Prefs.Open(_dir.Path, readOnly: true);
        Assert.True(Prefs.IsReadOnly);
        Assert.True(Prefs.CannotSave);
        Assert.Equal(4321, Prefs.GetInt("TotalCoinsA"));
        // From here on changes live in memory only: a plain write, a batch and an explicit retry
        // are all tried, and none may alter the file.
        Prefs.SetInt("TotalCoinsA", 5000);
        using (Prefs.Batch()) Prefs.SetInt("UnlockedLevelsA", 3);
        Prefs.RetryPendingWrites();
        Assert.Equal(5000, Prefs.GetInt("TotalCoinsA"));
        Prefs.Close();

        Assert.Equal(bytes, File.ReadAllBytes(_dir.DbPath));
        Assert.Equal(walBytes, File.Exists(_dir.DbPath + "-wal") ? File.ReadAllBytes(_dir.DbPath + "-wal") : null);
        // The two saved values are the coins and the unlock string stored before the read-only
        // open.
        Assert.Single(_log.Of(LogLevel.Warning), w => w.Contains("cannot be written (") && w.Contains("2 saved value(s)"));
        Assert.Empty(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_store_that_opens_but_refuses_its_first_write_is_found_at_open_and_played_read_only()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", 4321);
        Prefs.Close();
        // SQLite cannot make its shared-memory file, even as root: it reads, then refuses every write.
        Directory.CreateDirectory(_dir.DbPath + "-shm");

        Prefs.Open(_dir.Path);
        Assert.True(Prefs.IsReadOnly);
        Assert.Equal(4321, Prefs.GetInt("TotalCoinsA"));
        Prefs.SetInt("TotalCoinsA", 1);
        Assert.Single(_log.Of(LogLevel.Warning), w => w.Contains("cannot be written ("));
        Prefs.Close();
        // With the obstacle gone, the next open must find the store writable again; being
        // read-only is not remembered.
        Directory.Delete(_dir.DbPath + "-shm");

        Prefs.Open(_dir.Path);
        Assert.False(Prefs.IsReadOnly);
        // The 1 set during read-only play was never saved, so the old balance returns.
        Assert.Equal(4321, Prefs.GetInt("TotalCoinsA"));
    }

    [Fact]
    public void Values_only_in_the_journal_of_a_killed_run_are_read_in_a_read_only_folder_too()
    {
        // A killed run leaves its last commits in the -wal; read-only play must still see them.
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", 777);
        // The copies are made while the store is open, because closing the last connection
        // normally folds the -wal into the main file and deletes it.
        File.Copy(_dir.DbPath, _dir.DbPath + ".copy");
        File.Copy(_dir.DbPath + "-wal", _dir.DbPath + ".copy-wal");
        Prefs.Close();
        File.Move(_dir.DbPath + ".copy", _dir.DbPath, overwrite: true);
        File.Move(_dir.DbPath + ".copy-wal", _dir.DbPath + "-wal", overwrite: true);
        // The shared-memory index belongs to the earlier session and not to the restored pair, so
        // it is removed; File.Delete does nothing if the file is already gone.
        File.Delete(_dir.DbPath + "-shm");

        Prefs.Open(_dir.Path, readOnly: true);
        Assert.Equal(777, Prefs.GetInt("TotalCoinsA"));
    }

    SqliteConnection Connect()
    {
        var c = new SqliteConnection($"Data Source={_dir.DbPath};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Read-only mode does not create a missing database, so Prefs must have opened the folder
    /// first.
    /// </summary>
    SqliteConnection ReadOnly()
    {
        var c = new SqliteConnection($"Data Source={_dir.DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the committed value as SQLite stores it, integers as long, or null if the key has no
    /// row.
    /// </summary>
    static object? Value(SqliteConnection c, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }
}
