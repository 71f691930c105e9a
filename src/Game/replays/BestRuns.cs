using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>How a finished run compared with the best before it (the level-complete page shows it); <paramref name="Hash"/> names a custom level's run.</summary>
public readonly record struct RunResult(int Level, int TimeMs, int PreviousBestMs, bool NewBest, string? Hash = null);

/// <summary>
/// Best times and the recordings kept for each normal level: DATA/replays/levelNN-best.ride (the
/// best finished run) and levelNN-last.ride (the last run, finished or not).
///
/// The best recording is the truth and the stored time "BestTimeMsNN" a cache of its finish time
/// for the level cards: a new best is written file first, key second, and whenever a best file is
/// read and its time differs from the key the key is set from the file. So a kill between the
/// two leaves a pair that the next read puts right.
///
/// A level from the levels folder (a custom level) keeps the same things under its content hash:
/// "BestTimeMsC" + hash, "BestStarsC" + hash, custom-HASH-best.ride and custom-HASH-last.ride. Its
/// recordings carry level 0 (no shipped level) and the hash's first 32 bits as their checksum.
/// </summary>
public static class BestRuns
{
    public const string Extension = ".ride";
    public const string FolderName = "replays";
    public const string GhostSettingKey = "GhostOn";

    /// <summary>The last result of a finished run in this process (the level-complete page reads it).</summary>
    public static RunResult? LastResult { get; set; }

    public static string BestKey(int level) => "BestTimeMs" + level.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Where one level's best run lives: a shipped level by its number, a custom one by its hash.</summary>
    readonly record struct Slot(int Level, string? Hash)
    {
        public static Slot Of(int level) => new(level, null);
        public static Slot Custom(string hash) => new(0, hash);
        public string Key => Hash != null ? CustomBestKey(Hash) : BestKey(Level);
        public string Stars => Hash != null ? CustomStarsKey(Hash) : StarsKey(Level);
        public string BestPath => Hash != null ? CustomBestPath(Hash) : BestRuns.BestPath(Level);
        public string LastPath => Hash != null ? CustomLastPath(Hash) : BestRuns.LastPath(Level);
        /// <summary>The key of the put-off best runs.</summary>
        public string Id => Hash != null ? "C" + Hash : Level.ToString(CultureInfo.InvariantCulture);
        public string Name => Hash != null ? $"custom level {Hash}" : $"level {Level}";
        public bool Usable => Hash != null ? IsHash(Hash) : IsNormalLevel(Level);
        /// <summary>A recording's header belongs here: its level, and for a custom level its checksum.</summary>
        public bool Holds(int level, uint checksum) => level == Level && (Hash == null || checksum == CustomChecksum(Hash));
    }

    // ---- custom levels, by their content hash

    /// <summary>A content hash as the levels folder makes it: 16 lower-case hex digits (it goes into file names and keys).</summary>
    public static bool IsHash(string? hash)
    {
        if (hash is not { Length: 16 }) return false;
        foreach (char c in hash)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static string CustomBestKey(string hash) => "BestTimeMsC" + hash;
    public static string CustomStarsKey(string hash) => "BestStarsC" + hash;
    public static string CustomBestPath(string hash) => Path.Combine(Folder, $"custom-{hash}-best{Extension}");
    public static string CustomLastPath(string hash) => Path.Combine(Folder, $"custom-{hash}-last{Extension}");
    /// <summary>The checksum a custom level's recordings carry: the hash's first 32 bits.</summary>
    public static uint CustomChecksum(string hash) =>
        IsHash(hash) ? uint.Parse(hash.AsSpan(0, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 0;

    /// <summary>The hash in a custom recording's file name ("custom-HASH-best.ride"), or null.</summary>
    public static string? HashInFileName(string path)
    {
        var name = Path.GetFileName(path);
        if (!name.StartsWith("custom-", StringComparison.Ordinal) || name.Length < 7 + 16 + 1) return null;
        var hash = name.Substring(7, 16);
        return IsHash(hash) && name[23] == '-' ? hash : null;
    }

    public static int CustomBestMs(string hash) => IsHash(hash) ? BestMs(Slot.Custom(hash)) : -1;
    public static int ReconcileCustom(string hash) => IsHash(hash) ? Reconcile(Slot.Custom(hash)) : -1;
    public static int CustomBestStars(string hash) => IsHash(hash) ? BestStars(Slot.Custom(hash)) : 0;
    public static void RecordCustomStars(string hash, int stars) { if (IsHash(hash)) RecordStars(Slot.Custom(hash), stars); }
    /// <summary>As <see cref="Keep"/> for a run of the custom level with <paramref name="hash"/>.</summary>
    public static RunResult? KeepCustom(RunRecording run, string hash)
    {
        if (!IsHash(hash)) { Log.Warning($"---- run not kept: \"{hash}\" is not a level hash"); return null; }
        return Keep(run, Slot.Custom(hash));
    }
    /// <summary>The best run of the custom level with <paramref name="hash"/> as a ghost can use it, or null.</summary>
    public static RunRecording? LoadCustomGhost(string hash) => IsHash(hash) ? LoadGhost(Slot.Custom(hash), CustomChecksum(hash)) : null;

    /// <summary>Recordings are kept only when the game has a data folder (tests without one ride in memory).</summary>
    public static bool HasFolder => !string.IsNullOrEmpty(GameApp.Options.DataDir);

    public static string Folder => Path.Combine(GameApp.Options.DataDir, FolderName);
    public static string BestPath(int level) => BestPath(GameApp.Options.DataDir, level);
    /// <summary>The best run's file of <paramref name="level"/> in the data folder <paramref name="dataDir"/>.</summary>
    public static string BestPath(string dataDir, int level) => Path.Combine(dataDir, FolderName, $"level{level:00}-best{Extension}");
    public static string LastPath(int level) => Path.Combine(Folder, $"level{level:00}-last{Extension}");

    public static bool IsNormalLevel(int level) => level >= 1 && level <= StaticVariables.mi_TotalLevels;

    /// <summary>The ghost setting on the settings page (on unless turned off).</summary>
    public static bool GhostOn
    {
        get => Prefs.GetInt(GhostSettingKey, 1) != 0;
        set => Prefs.SetInt(GhostSettingKey, value ? 1 : 0);
    }

    /// <summary>Store key of the most stars earned on a finished run of a level.</summary>
    public static string StarsKey(int level) => "BestStars" + level.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The most stars (0 to 3) earned on a finished run of the level; 0 for none or a stored value that makes no sense.</summary>
    public static int BestStars(int level) => BestStars(Slot.Of(level));

    static int BestStars(Slot slot)
    {
        int v = Prefs.GetInt(slot.Stars, 0);
        if (v is >= 0 and <= 3) return v;
        Log.Warning($"---- stored {slot.Stars} {v} is not 0 to 3 stars; none are shown");
        return 0;
    }

    /// <summary>Keeps <paramref name="stars"/> for a finished run of the level when it is more than before.</summary>
    public static void RecordStars(int level, int stars) => RecordStars(Slot.Of(level), stars);

    static void RecordStars(Slot slot, int stars)
    {
        stars = Math.Clamp(stars, 0, 3);
        if (slot.Usable && stars > BestStars(slot)) Prefs.SetInt(slot.Stars, stars);
    }

    /// <summary>The best time in milliseconds (a put-off best run's too), or −1 when the level has none.</summary>
    public static int BestMs(int level) => BestMs(Slot.Of(level));

    static int BestMs(Slot slot)
    {
        int v = StoredBestMs(slot);
        lock (PutOff)
            if (PutOff.TryGetValue(slot.Id, out var p) && (v < 0 || p.TimeMs < v)) return p.TimeMs;
        return v;
    }

    static int StoredBestMs(Slot slot)
    {
        int v = Prefs.GetInt(slot.Key, -1);
        return v > 0 ? v : -1;
    }

    /// <summary>
    /// Reads the best recording's header and puts the cached time right when it differs. Returns
    /// the best time after that (−1 for none). A damaged best file is left alone and the key stands.
    /// </summary>
    public static int Reconcile(int level) => Reconcile(Slot.Of(level));

    static int Reconcile(Slot slot)
    {
        int fromFile = ReconcileFile(slot);
        lock (PutOff)
            if (PutOff.TryGetValue(slot.Id, out var p) && (fromFile < 0 || p.TimeMs < fromFile)) return p.TimeMs;
        return fromFile;
    }

    static int ReconcileFile(Slot slot)
    {
        int key = StoredBestMs(slot);
        if (!HasFolder) return key;
        var path = slot.BestPath;
        // A folder in its place is said once, like any other file that is not a recording.
        if (!File.Exists(path) && !Directory.Exists(path)) return key;
        var info = RecordingFile.TryReadInfo(path, out var error);
        if (info == null)
        {
            Log.Warning($"---- best run of {slot.Name} not used: {error} ({path})");
            return key;
        }
        var i = info.Value;
        if (!slot.Holds(i.Level, i.LevelChecksum) || i.FinishMs <= 0)
        {
            Log.Warning($"---- best run file {path} is not a finished run of {slot.Name}; left alone");
            return key;
        }
        if (i.FinishMs != key)
        {
            Log.Info($"---- best time of {slot.Name} set from its recording: {i.FinishMs} ms (stored {key})");
            Prefs.SetInt(slot.Key, i.FinishMs);
        }
        return i.FinishMs;
    }

    /// <summary>
    /// A run ended: keep it as the level's last run, and as its best when it finished faster than
    /// the best (or there was none). Returns how it compared; null for a run that did not finish.
    /// The run is packed here; the files are written off the frame, one write after another, and
    /// the best time is stored back on the main thread once its recording is on disk.
    /// </summary>
    public static RunResult? Keep(RunRecording run) => Keep(run, Slot.Of(run.Level));

    static RunResult? Keep(RunRecording run, Slot slot)
    {
        int level = run.Level;
        if (!slot.Usable || level != slot.Level) return null;
        byte[]? bytes = null;
        if (HasFolder)
        {
            try { bytes = RecordingFile.Encode(run); }
            catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
            {
                Log.Error($"---- run of {slot.Name} could not be stored: {e.Message}");
            }
        }
        int before = run.Finished ? Reconcile(slot) : -1;
        bool better = run.Finished && (before < 0 || run.FinishMs < before);
        // Without its recording a faster run is no best: the key never runs ahead of a file.
        if (HasFolder && bytes == null) better = false;
        int time = run.FinishMs;

        if (!HasFolder)
        {
            if (better)
            {
                Prefs.SetInt(slot.Key, time);
                if (slot.Hash == null) MedalTimes.Award(level, time, run.LevelChecksum);
            }
        }
        else if (bytes != null)
            Schedule(new WriteJob(level, bytes, slot.LastPath, better ? slot.BestPath : null, time, before, run.DurationSeconds, GameApp.Options.DataDir, run.LevelChecksum, slot.Hash));

        if (!run.Finished) return null;
        var result = new RunResult(level, time, before, better, slot.Hash);
        LastResult = result;
        return result;
    }

    /// <summary>The files of one run; a retry of a put-off best run has no last-run path.</summary>
    sealed record WriteJob(int Level, byte[] Bytes, string? LastPath, string? BestPath, int TimeMs, int BeforeMs, float Seconds, string DataDir, uint LevelChecksum, string? Hash = null)
    {
        public Slot Slot => Hash != null ? Slot.Custom(Hash) : Slot.Of(Level);
    }

    /// <summary>
    /// Best runs whose recording could not be written (a full disk): kept in memory, with their time,
    /// and written again every <see cref="RetryIntervalMs"/> of the game's clock until the disk takes them, as the store
    /// does with its put-off values. One per level, the fastest.
    /// </summary>
    static readonly Dictionary<string, WriteJob> PutOff = new(StringComparer.Ordinal);
    public const int RetryIntervalMs = 1000;
    static float _retryAfter;
    static bool _retryInFlight;

    /// <summary>The best runs not on disk yet, as "level N (T ms)".</summary>
    public static IReadOnlyList<string> Unsaved
    {
        get { lock (PutOff) return PutOff.Values.OrderBy(j => j.Level).ThenBy(j => j.Hash, StringComparer.Ordinal).Select(j => $"the new best time of {j.Slot.Name} ({j.TimeMs} ms)").ToList(); }
    }

    /// <summary>Main thread, once a frame: a put-off best run is written again when its pause is over.</summary>
    public static void RetryIfDue()
    {
        WriteJob[] jobs;
        lock (PutOff)
        {
            if (PutOff.Count == 0 || _retryInFlight || Time.unscaledTime < _retryAfter) return;
            _retryInFlight = true;
            jobs = PutOff.Values.ToArray();
        }
        foreach (var job in jobs) Schedule(job with { LastPath = null });
    }

    /// <summary>
    /// At start: temporary files left by a run killed just before its rename are removed (the file
    /// they were to replace is still whole). Only this copy writes the folder, and it has not yet.
    /// </summary>
    public static void RemoveStaleTemporaries()
    {
        string[] stale;
        try
        {
            if (!Directory.Exists(Folder) || SafeFile.IsLink(Folder)) return;
            stale = Directory.GetFiles(Folder, "*" + Extension + AtomicFile.TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var path in stale)
        {
            try
            {
                File.Delete(path);
                Log.Info($"---- removed {Path.GetFileName(path)}, left by a run that ended while writing it");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"---- {path} was left by a run that ended while writing it and could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>Forgets the put-off best runs (a new run in the same process: tests).</summary>
    internal static void ForgetPutOff()
    {
        lock (PutOff) { PutOff.Clear(); _retryInFlight = false; _retryAfter = 0; }
    }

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
        // The last chance for a put-off best run before the process ends.
        WriteJob[] jobs;
        lock (PutOff) jobs = PutOff.Values.ToArray();
        foreach (var job in jobs) Commit(job with { LastPath = null }, AtomicFile.Write(job.BestPath!, job.Bytes, quiet: true));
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
        if (job.LastPath != null && AtomicFile.Write(job.LastPath, job.Bytes))
            Log.Info($"---- run of {job.Slot.Name} kept ({job.Bytes.Length} bytes, {job.Seconds:0.0} s, written in {watch.Elapsed.TotalMilliseconds:0.0} ms)");
        // File first: the key is only ever a copy of a best file that is already whole on disk.
        return job.BestPath != null && AtomicFile.Write(job.BestPath, job.Bytes, quiet: job.LastPath == null);
    }

    /// <summary>Main thread: the best time follows its recording into the store.</summary>
    static void Commit(WriteJob job, bool bestWritten)
    {
        if (job.BestPath == null) return;
        bool retry = job.LastPath == null;
        lock (PutOff) if (retry) _retryInFlight = false;
        // A write that finishes after the game moved to another data folder (tests) is not this store's.
        if (!string.Equals(job.DataDir, GameApp.Options.DataDir, StringComparison.Ordinal)) return;
        var slot = job.Slot;
        lock (PutOff)
        {
            bool held = PutOff.TryGetValue(slot.Id, out var kept);
            if (bestWritten)
            {
                // A slower put-off run of the level is superseded by this one on disk.
                if (held && kept!.TimeMs >= job.TimeMs) PutOff.Remove(slot.Id);
            }
            else
            {
                if (!held || job.TimeMs < kept!.TimeMs)
                {
                    PutOff[slot.Id] = job with { LastPath = null };
                    Log.Warning($"---- new best time of {slot.Name} ({job.TimeMs} ms) could not be written yet; it is kept and written as soon as the disk takes it");
                }
                _retryAfter = Time.unscaledTime + RetryIntervalMs / 1000f;
                return;
            }
        }
        Prefs.SetInt(slot.Key, job.TimeMs);
        Log.Info(retry
            ? $"---- new best time of {slot.Name}: {job.TimeMs} ms, written now that the disk takes it (was {job.BeforeMs})"
            : $"---- new best time of {slot.Name}: {job.TimeMs} ms (was {job.BeforeMs})");
        // The medal follows the best time, as the time follows its recording (shipped levels only).
        if (job.Hash == null) MedalTimes.Award(job.Level, job.TimeMs, job.LevelChecksum);
    }

    /// <summary>The best run of a level as a ghost can use it, or null (with the reason logged) when there is none to show.</summary>
    public static RunRecording? LoadGhost(int level, uint levelChecksum) => LoadGhost(Slot.Of(level), levelChecksum);

    static RunRecording? LoadGhost(Slot slot, uint levelChecksum)
    {
        if (!HasFolder) return null;
        var path = slot.BestPath;
        // A best run still waiting for disk space is the best run all the same.
        byte[]? held;
        lock (PutOff) held = PutOff.TryGetValue(slot.Id, out var job) ? job.Bytes : null;
        if (held == null && !File.Exists(path) && !Directory.Exists(path)) return null;
        var rec = held != null ? RecordingFile.TryDecode(held, out var error) : RecordingFile.TryLoad(path, out error);
        if (rec == null) { Log.Warning($"---- best run of {slot.Name} not used: {error} ({path})"); return null; }
        if (rec.Level != slot.Level || !rec.Finished || rec.Count < 2) { Log.Warning($"---- best run file {path} is not a finished run of {slot.Name}; no ghost"); return null; }
        if (rec.FinishMs != BestMs(slot)) Reconcile(slot);
        if (rec.LevelChecksum != levelChecksum)
        {
            Log.Info($"---- best run of {slot.Name} was ridden on another version of the level file; it is kept but no ghost is shown");
            return null;
        }
        return rec;
    }

    /// <summary>CRC-32 of level <paramref name="level"/>'s file as it is on disk now (0 when it cannot be read).</summary>
    public static uint LevelChecksum(int level)
    {
        var read = SafeFile.Read(LevelFile.PathOf(level), LevelFile.MaxFileBytes);
        return read.Ok ? Crc32.Compute(read.Bytes) : 0;
    }
}
