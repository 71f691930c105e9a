using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>How a finished run compared with the best before it (the level-complete page shows it).</summary>
public readonly record struct RunResult(int Level, int TimeMs, int PreviousBestMs, bool NewBest);

/// <summary>
/// Best times and the recordings kept for each normal level: DATA/replays/levelNN-best.ride (the
/// best finished run) and levelNN-last.ride (the last run, finished or not).
///
/// The best recording is the truth and the stored time "BestTimeMsNN" a cache of its finish time
/// for the level cards: a new best is written file first, key second, and whenever a best file is
/// read and its time differs from the key the key is set from the file. So a kill between the
/// two leaves a pair that the next read puts right.
/// </summary>
public static class BestRuns
{
    public const string Extension = ".ride";
    public const string FolderName = "replays";
    public const string GhostSettingKey = "GhostOn";

    /// <summary>The last result of a finished run in this process (the level-complete page reads it).</summary>
    public static RunResult? LastResult { get; set; }

    public static string BestKey(int level) => "BestTimeMs" + level.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Recordings are kept only when the game has a data folder (tests without one ride in memory).</summary>
    public static bool HasFolder => !string.IsNullOrEmpty(GameApp.Options.DataDir);

    public static string Folder => Path.Combine(GameApp.Options.DataDir, FolderName);
    public static string BestPath(int level) => Path.Combine(Folder, $"level{level:00}-best{Extension}");
    public static string LastPath(int level) => Path.Combine(Folder, $"level{level:00}-last{Extension}");

    public static bool IsNormalLevel(int level) => level >= 1 && level <= StaticVariables.mi_TotalLevels;

    /// <summary>The ghost setting on the settings page (on unless turned off).</summary>
    public static bool GhostOn
    {
        get => Prefs.GetInt(GhostSettingKey, 1) != 0;
        set => Prefs.SetInt(GhostSettingKey, value ? 1 : 0);
    }

    /// <summary>The stored best time in milliseconds, or −1 when the level has none.</summary>
    public static int BestMs(int level)
    {
        int v = Prefs.GetInt(BestKey(level), -1);
        return v > 0 ? v : -1;
    }

    /// <summary>
    /// Reads the best recording's header and puts the cached time right when it differs. Returns
    /// the best time after that (−1 for none). A damaged best file is left alone and the key stands.
    /// </summary>
    public static int Reconcile(int level)
    {
        int key = BestMs(level);
        if (!HasFolder) return key;
        var path = BestPath(level);
        if (!File.Exists(path)) return key;
        var info = RecordingFile.TryReadInfo(path, out var error);
        if (info == null)
        {
            Log.Warning($"---- best run of level {level} not used: {error} ({path})");
            return key;
        }
        var i = info.Value;
        if (i.Level != level || i.FinishMs <= 0)
        {
            Log.Warning($"---- best run file {path} is not a finished run of level {level}; left alone");
            return key;
        }
        if (i.FinishMs != key)
        {
            Log.Info($"---- best time of level {level} set from its recording: {i.FinishMs} ms (stored {key})");
            Prefs.SetInt(BestKey(level), i.FinishMs);
        }
        return i.FinishMs;
    }

    /// <summary>
    /// A run ended: keep it as the level's last run, and as its best when it finished faster than
    /// the best (or there was none). Returns how it compared; null for a run that did not finish.
    /// The run is packed here; the files are written off the frame, one write after another, and
    /// the best time is stored back on the main thread once its recording is on disk.
    /// </summary>
    public static RunResult? Keep(RunRecording run)
    {
        int level = run.Level;
        if (!IsNormalLevel(level)) return null;
        byte[]? bytes = null;
        if (HasFolder)
        {
            try { bytes = RecordingFile.Encode(run); }
            catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
            {
                Log.Error($"---- run of level {level} could not be stored: {e.Message}");
            }
        }
        int before = run.Finished ? Reconcile(level) : -1;
        bool better = run.Finished && (before < 0 || run.FinishMs < before);
        // Without its recording a faster run is no best: the key never runs ahead of a file.
        if (HasFolder && bytes == null) better = false;
        int time = run.FinishMs;

        if (!HasFolder)
        {
            if (better)
            {
                Prefs.SetInt(BestKey(level), time);
                MedalTimes.Award(level, time, run.LevelChecksum);
            }
        }
        else if (bytes != null)
            Schedule(new WriteJob(level, bytes, LastPath(level), better ? BestPath(level) : null, time, before, run.DurationSeconds, GameApp.Options.DataDir, run.LevelChecksum));

        if (!run.Finished) return null;
        var result = new RunResult(level, time, before, better);
        LastResult = result;
        return result;
    }

    sealed record WriteJob(int Level, byte[] Bytes, string LastPath, string? BestPath, int TimeMs, int BeforeMs, float Seconds, string DataDir, uint LevelChecksum);

    static readonly object WriteGate = new();
    static Task _writes = Task.CompletedTask;

    static void Schedule(WriteJob job)
    {
        if (Application.isQuitting)
        {
            // The process is about to end: no thread would finish the work.
            WaitForWrites();
            Commit(job, Write(job));
            return;
        }
        lock (WriteGate)
            _writes = _writes.ContinueWith(_ =>
            {
                Done.Enqueue((job, Write(job)));
                Runtime.Post(CommitWritten);
            }, TaskScheduler.Default);
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<(WriteJob Job, bool BestWritten)> Done = new();

    static void CommitWritten()
    {
        while (Done.TryDequeue(out var d)) Commit(d.Job, d.BestWritten);
    }

    /// <summary>Main thread: waits for the run files still being written and stores the best times they carry (quitting, a reset).</summary>
    public static void Flush()
    {
        WaitForWrites();
        CommitWritten();
    }

    /// <summary>Waits until the run files asked for so far are on disk (quitting, tests).</summary>
    public static bool WaitForWrites(int timeoutMs = 10_000)
    {
        Task t;
        lock (WriteGate) t = _writes;
        return t.Wait(timeoutMs);
    }

    /// <summary>Off the main thread: the last run, then the best run. True when a best run asked for was written.</summary>
    static bool Write(WriteJob job)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (AtomicFile.Write(job.LastPath, job.Bytes))
            Log.Info($"---- run of level {job.Level} kept ({job.Bytes.Length} bytes, {job.Seconds:0.0} s, written in {watch.Elapsed.TotalMilliseconds:0.0} ms)");
        // File first: the key is only ever a copy of a best file that is already whole on disk.
        return job.BestPath != null && AtomicFile.Write(job.BestPath, job.Bytes);
    }

    /// <summary>Main thread: the best time follows its recording into the store.</summary>
    static void Commit(WriteJob job, bool bestWritten)
    {
        if (job.BestPath == null) return;
        // A write that finishes after the game moved to another data folder (tests) is not this store's.
        if (!string.Equals(job.DataDir, GameApp.Options.DataDir, StringComparison.Ordinal)) return;
        if (bestWritten)
        {
            Prefs.SetInt(BestKey(job.Level), job.TimeMs);
            Log.Info($"---- new best time of level {job.Level}: {job.TimeMs} ms (was {job.BeforeMs})");
            // The medal follows the best time, as the time follows its recording.
            MedalTimes.Award(job.Level, job.TimeMs, job.LevelChecksum);
            return;
        }
        Log.Error($"---- new best time of level {job.Level} ({job.TimeMs} ms) not kept: its recording could not be written");
        if (LastResult is { } r && r.Level == job.Level && r.TimeMs == job.TimeMs) LastResult = r with { NewBest = false };
    }

    /// <summary>The best run of a level as a ghost can use it, or null (with the reason logged) when there is none to show.</summary>
    public static RunRecording? LoadGhost(int level, uint levelChecksum)
    {
        if (!HasFolder) return null;
        var path = BestPath(level);
        if (!File.Exists(path)) return null;
        var rec = RecordingFile.TryLoad(path, out var error);
        if (rec == null) { Log.Warning($"---- best run of level {level} not used: {error} ({path})"); return null; }
        if (rec.Level != level || !rec.Finished || rec.Count < 2) { Log.Warning($"---- best run file {path} is not a finished run of level {level}; no ghost"); return null; }
        if (rec.FinishMs != BestMs(level)) Reconcile(level);
        if (rec.LevelChecksum != levelChecksum)
        {
            Log.Info($"---- best run of level {level} was ridden on another version of the level file; it is kept but no ghost is shown");
            return null;
        }
        return rec;
    }

    /// <summary>CRC-32 of level <paramref name="level"/>'s file as it is on disk now (0 when it cannot be read).</summary>
    public static uint LevelChecksum(int level)
    {
        try { return Crc32.Compute(File.ReadAllBytes(LevelFile.PathOf(level))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>A time as the game shows it: "42.37" under a minute, "1:02.37" above.</summary>
    public static string FormatTime(int ms)
    {
        Span<char> buf = stackalloc char[16];
        return TryFormatTime(ms, buf, out int n) ? new string(buf[..n]) : "--";
    }

    /// <summary>Writes a time into <paramref name="dest"/> without allocating.</summary>
    public static bool TryFormatTime(int ms, Span<char> dest, out int written)
    {
        written = 0;
        if (ms < 0) return false;
        int cs = ms / 10;
        int min = cs / 6000, sec = cs / 100 % 60, frac = cs % 100;
        int n = 0;
        if (min > 0)
        {
            if (!min.TryFormat(dest, out int m, default, CultureInfo.InvariantCulture)) return false;
            n = m;
            if (n >= dest.Length) return false;
            dest[n++] = ':';
            if (!sec.TryFormat(dest[n..], out int s, "00", CultureInfo.InvariantCulture)) return false;
            n += s;
        }
        else
        {
            if (!sec.TryFormat(dest, out int s, default, CultureInfo.InvariantCulture)) return false;
            n = s;
        }
        if (n >= dest.Length) return false;
        dest[n++] = '.';
        if (!frac.TryFormat(dest[n..], out int f, "00", CultureInfo.InvariantCulture)) return false;
        written = n + f;
        return true;
    }
}
