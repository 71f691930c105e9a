using System.Globalization;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A level's medal, from none up to gold (the store keeps the number).</summary>
public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3 }

/// <summary>
/// The three times of a level. Gold is the full autopilot's finishing time rounded up to the next
/// tenth of a second; silver and bronze give a fixed share more on top of gold.
/// </summary>
public readonly record struct MedalTargets(int GoldMs, int SilverMs, int BronzeMs)
{
    /// <summary>Silver allows this share more time than gold, bronze <see cref="BronzeShare"/>.</summary>
    public const double SilverShare = 0.10, BronzeShare = 0.50;

    public static MedalTargets FromAutopilot(int autopilotMs)
    {
        int gold = UpToTenth(autopilotMs);
        return new MedalTargets(gold, UpToTenth((int)Math.Ceiling(gold * (1.0 + SilverShare))), UpToTenth((int)Math.Ceiling(gold * (1.0 + BronzeShare))));
    }

    static int UpToTenth(int ms) => (ms + 99) / 100 * 100;

    public Medal MedalFor(int ms) =>
        ms <= 0 ? Medal.None : ms <= GoldMs ? Medal.Gold : ms <= SilverMs ? Medal.Silver : ms <= BronzeMs ? Medal.Bronze : Medal.None;

    public int TimeOf(Medal m) => m switch { Medal.Gold => GoldMs, Medal.Silver => SilverMs, Medal.Bronze => BronzeMs, _ => -1 };
}

/// <summary>
/// Rides a level with the full autopilot on bike 1 from a fresh profile, away from the game being
/// played, and hands back the finished run as the bytes of a recording file. Called off the main
/// thread, several levels at a time.
/// </summary>
public interface IAutopilotRuns
{
    byte[]? Ride(int level, CancellationToken cancel, out string? error);
}

/// <summary>
/// The medal times of the normal levels and the rival (the autopilot's gold run) of each.
///
/// They are worked out by riding each level file with the autopilot off the frame (see
/// <see cref="IAutopilotRuns"/>) and kept in the data folder: the rival recordings as
/// replays/levelNN-rival.ride and the finishing times in medals.json, keyed by the CRC-32 of the
/// level file and of the bike catalogue. A level whose file changed (or a catalogue that changed)
/// is ridden again; a rival that no longer reads is ridden again too. A level whose run cannot be
/// worked out has no medals, with a log line. Only the main thread reads the times.
/// </summary>
public static class MedalTimes
{
    public const string CacheFileName = "medals.json";
    public const int CacheVersion = 1;
    public const string RivalSettingKey = "RivalOn";

    public static string MedalKey(int level) => "Medal" + level.ToString("00", CultureInfo.InvariantCulture);
    public static string RivalPath(int level) => RivalPath(GameApp.Options.DataDir, level);
    /// <summary>The rival's file in <paramref name="dataDir"/> (the checks off the main thread carry their own data folder).</summary>
    static string RivalPath(string dataDir, int level) => Path.Combine(dataDir, BestRuns.FolderName, $"level{level:00}-rival{BestRuns.Extension}");
    public static string CachePath => Path.Combine(GameApp.Options.DataDir, CacheFileName);

    /// <summary>Who rides the levels; with none (tests, headless runs) the times kept in the data folder are all there are.</summary>
    public static IAutopilotRuns? Runner { get; set; }

    /// <summary>Levels ridden at the same time.</summary>
    public static int Parallel { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    static readonly Entry?[] Known = new Entry?[StaticVariables.mi_TotalLevels + 1];
    static readonly bool[] Unavailable = new bool[StaticVariables.mi_TotalLevels + 1];
    static int _generation;
    static Task _work = Task.CompletedTask;
    static bool _again;
    static CancellationTokenSource _cancel = new();
    static readonly object Gate = new();

    /// <summary>Raised on the main thread when a level's times become known (or cannot be).</summary>
    public static event Action<int>? Changed;

    readonly record struct Entry(uint LevelChecksum, int AutopilotMs);

    /// <summary>Stops the rides under way (quitting); their outcome is dropped.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            _generation++;
            _cancel.Cancel();
            _cancel = new CancellationTokenSource();
            _again = false;
        }
    }

    internal static void Reset()
    {
        Stop();
        Array.Clear(Known);
        Array.Clear(Unavailable);
        Runner = null;
        Parallel = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        Changed = null;
    }

    /// <summary>The rival rides beside the ghost unless turned off on the settings page.</summary>
    public static bool RivalOn
    {
        get => Prefs.GetInt(RivalSettingKey, 1) != 0;
        set => Prefs.SetInt(RivalSettingKey, value ? 1 : 0);
    }

    /// <summary>The times of <paramref name="level"/>, or null while they are not known.</summary>
    public static MedalTargets? For(int level)
    {
        if (!BestRuns.IsNormalLevel(level) || Known[level] is not { } e) return null;
        return MedalTargets.FromAutopilot(e.AutopilotMs);
    }

    /// <summary>The times of <paramref name="level"/> as worked out on the level file with <paramref name="levelChecksum"/>.</summary>
    public static MedalTargets? For(int level, uint levelChecksum) =>
        BestRuns.IsNormalLevel(level) && Known[level] is { } e && e.LevelChecksum == levelChecksum ? MedalTargets.FromAutopilot(e.AutopilotMs) : null;

    /// <summary>True when the level's run could not be worked out (it shows no medals).</summary>
    public static bool IsUnavailable(int level) => BestRuns.IsNormalLevel(level) && Unavailable[level];

    /// <summary>True while levels are still being ridden.</summary>
    public static bool Busy { get { lock (Gate) return !_work.IsCompleted; } }

    /// <summary>The medal stored for <paramref name="level"/> (written with its best time).</summary>
    public static Medal Stored(int level)
    {
        int v = BestRuns.IsNormalLevel(level) ? Prefs.GetInt(MedalKey(level), 0) : 0;
        return v is >= 1 and <= 3 ? (Medal)v : Medal.None;
    }

    /// <summary>Normal levels whose stored medal is <paramref name="medal"/>.</summary>
    public static int Count(Medal medal)
    {
        int n = 0;
        for (int l = 1; l <= StaticVariables.mi_TotalLevels; l++) if (Stored(l) == medal) n++;
        return n;
    }

    /// <summary>Golds stored over the normal levels.</summary>
    public static int Golds => Count(Medal.Gold);

    public static string NameOf(Medal m) => m switch { Medal.Gold => "GOLD", Medal.Silver => "SILVER", Medal.Bronze => "BRONZE", _ => "" };

    /// <summary>
    /// Main thread, with a new best time of <paramref name="level"/> just stored: its medal, when
    /// better than the one stored, is stored too. Medals give no coins. Returns the medal the run earned.
    /// </summary>
    public static Medal Award(int level, int timeMs, uint levelChecksum)
    {
        var targets = For(level, levelChecksum);
        if (targets == null) return Medal.None;
        var medal = targets.Value.MedalFor(timeMs);
        if (medal <= Stored(level)) return medal;
        int goldsBefore = Golds;
        Prefs.SetInt(MedalKey(level), (int)medal);
        Log.Info($"---- {NameOf(medal).ToLowerInvariant()} medal on level {level}: {TimerHandler.FormatTime(timeMs)} (gold {TimerHandler.FormatTime(targets.Value.GoldMs)})");
        if (medal == Medal.Gold)
        {
            var ps = PlayServicesHandler.instance;
            if (ps.Alive()) ps!.ReportGolds(goldsBefore + 1, StaticVariables.mi_TotalLevels);
        }
        return medal;
    }

    /// <summary>The level's rival as a ghost can ride it, or null. A rival file that does not read is ridden again.</summary>
    public static RunRecording? LoadRival(int level, uint levelChecksum)
    {
        if (!BestRuns.HasFolder || !BestRuns.IsNormalLevel(level) || For(level, levelChecksum) is not { } _) return null;
        var path = RivalPath(level);
        var rec = RecordingFile.TryLoad(path, out var error);
        string? fault = rec == null ? error
            : rec.Level != level || !rec.Finished || rec.Count < 2 || rec.LevelChecksum != levelChecksum || rec.FinishMs != Known[level]!.Value.AutopilotMs
                ? "it is not the autopilot's finished run of this level file" : null;
        if (fault == null) return rec;
        Log.Warning($"---- rival of level {level} not used: {fault} ({path}); it is ridden again");
        Known[level] = null;
        Refresh();
        return null;
    }

    /// <summary>
    /// Main thread: checks every level file against the cached times and rides again the ones that
    /// changed, off the frame. Cheap to call often (the level selection, each level start): a check
    /// already under way is followed by one more.
    /// </summary>
    public static void Refresh()
    {
        var runner = Runner;
        if (!BestRuns.HasFolder) return;
        var job = new Job(GameApp.Options.DataDir, LevelFile.Folder, BikeCatalog.DefaultPath, runner, _generation);
        lock (Gate)
        {
            if (!_work.IsCompleted) { _again = true; return; }
            var cancel = _cancel.Token;
            _work = Task.Run(() => RunChecks(job, cancel));
        }
    }

    /// <summary>Waits for the levels being ridden (tests, the benchmark, quitting).</summary>
    public static bool Wait(int timeoutMs)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Task t;
            lock (Gate) t = _work;
            int left = timeoutMs - (int)watch.ElapsedMilliseconds;
            if (left <= 0 || !t.Wait(left)) return false;
            lock (Gate) if (ReferenceEquals(t, _work) && !_again) return true;
        }
    }

    sealed record Job(string DataDir, string LevelFolder, string BikesPath, IAutopilotRuns? Runner, int Generation);

    static void RunChecks(Job job, CancellationToken cancel)
    {
        while (true)
        {
            try { Check(job, cancel); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"---- medal times could not be worked out: {e.GetType().Name}: {e.Message}");
            }
            catch (OperationCanceledException) { return; }
            lock (Gate)
            {
                if (!_again || cancel.IsCancellationRequested)
                {
                    _again = false;
                    return;
                }
                _again = false;
            }
        }
    }

    static uint ChecksumOf(string path)
    {
        try { return Crc32.Compute(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static void Check(Job job, CancellationToken cancel)
    {
        uint bikes = ChecksumOf(job.BikesPath);
        var cache = ReadCache(job.DataDir, bikes);
        var todo = new List<(int Level, uint Checksum)>();
        for (int level = 1; level <= StaticVariables.mi_TotalLevels; level++)
        {
            cancel.ThrowIfCancellationRequested();
            uint checksum = ChecksumOf(Path.Combine(job.LevelFolder, LevelFile.FileName(level)));
            if (checksum == 0)
            {
                Publish(job, level, null, $"its level file cannot be read ({Path.Combine(job.LevelFolder, LevelFile.FileName(level))})");
                continue;
            }
            if (cache.TryGetValue(level, out var e) && e.LevelChecksum == checksum)
            {
                var info = RecordingFile.TryReadInfo(RivalPath(job.DataDir, level), out var error);
                if (info is { } i && i.Level == level && i.LevelChecksum == checksum && i.FinishMs == e.AutopilotMs)
                {
                    Publish(job, level, e, null);
                    continue;
                }
                if (job.Runner != null) Log.Warning($"---- rival of level {level} is damaged or missing ({error ?? "not this level's run"}); it is ridden again");
            }
            todo.Add((level, checksum));
        }
        // Without a runner (headless runs) the times kept are all there are.
        if (todo.Count == 0 || job.Runner is not { } runner) return;

        Log.Info($"---- working out the medal times of {todo.Count} level(s) with the autopilot");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Parallel), CancellationToken = cancel };
        System.Threading.Tasks.Parallel.ForEach(todo, options, item =>
        {
            var (level, checksum) = item;
            byte[]? bytes = runner.Ride(level, cancel, out var error);
            cancel.ThrowIfCancellationRequested();
            var rec = bytes != null ? RecordingFile.TryDecode(bytes, out error) : null;
            if (rec != null && (rec.Level != level || !rec.Finished || rec.Count < 2))
            {
                error = "the autopilot did not finish the level";
                rec = null;
            }
            if (rec != null && rec.LevelChecksum != checksum)
            {
                rec = null;
                if (ChecksumOf(Path.Combine(job.LevelFolder, LevelFile.FileName(level))) != checksum)
                {
                    // The designer saved the file again while it was being ridden: the next check rides it.
                    error = "the level file changed while it was being ridden";
                    lock (Gate) _again = true;
                }
                else error = "the autopilot rode another version of the level file";
            }
            if (rec == null) { Publish(job, level, null, error ?? "the autopilot's run was not handed back"); return; }

            if (!AtomicFile.Write(RivalPath(job.DataDir, level), bytes))
            {
                Publish(job, level, null, "its rival could not be written");
                return;
            }
            var entry = new Entry(checksum, rec.FinishMs);
            lock (cache)
            {
                cache[level] = entry;
                WriteCache(job.DataDir, bikes, cache);
            }
            Log.Info($"---- medal times of level {level}: autopilot {TimerHandler.FormatTime(rec.FinishMs)}, gold {TimerHandler.FormatTime(MedalTargets.FromAutopilot(rec.FinishMs).GoldMs)}");
            Publish(job, level, entry, null);
        });
        Log.Info($"---- medal times worked out in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Hands a level's outcome to the main thread (unless the game moved on meanwhile).</summary>
    static void Publish(Job job, int level, Entry? entry, string? fault)
    {
        Runtime.Post(() =>
        {
            if (job.Generation != _generation || !string.Equals(job.DataDir, GameApp.Options.DataDir, StringComparison.Ordinal)) return;
            if (entry == null)
            {
                if (!Unavailable[level] || Known[level] != null) Log.Warning($"---- level {level} shows no medals: {fault}");
                Known[level] = null;
                Unavailable[level] = true;
            }
            else
            {
                Known[level] = entry;
                Unavailable[level] = false;
            }
            Changed?.Invoke(level);
        });
    }

    static Dictionary<int, Entry> ReadCache(string dataDir, uint bikes)
    {
        var result = new Dictionary<int, Entry>();
        string path = Path.Combine(dataDir, CacheFileName);
        if (!File.Exists(path)) return result;
        // Read as every file from outside the game is: capped, never through a link or from a device.
        if (!SafeFile.TryReadText(path, CappedFile.OneMegabyte, out string text, out string? unreadable))
        {
            Log.Warning($"---- medal times in {path} not used: {unreadable}; they are worked out again");
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.GetProperty("version").GetInt32() != CacheVersion) return result;
            // Another bike catalogue rides differently: every time is worked out again.
            if (root.GetProperty("bikes").GetUInt32() != bikes)
            {
                Log.Info("---- the bike catalogue changed since the medal times were worked out; they are worked out again");
                return result;
            }
            foreach (var l in root.GetProperty("levels").EnumerateObject())
            {
                if (!int.TryParse(l.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || !BestRuns.IsNormalLevel(level)) continue;
                uint checksum = l.Value.GetProperty("checksum").GetUInt32();
                int ms = l.Value.GetProperty("autopilotMs").GetInt32();
                if (ms > 0) result[level] = new Entry(checksum, ms);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning($"---- medal times in {path} not used: {e.Message}; they are worked out again");
            result.Clear();
        }
        return result;
    }

    static void WriteCache(string dataDir, uint bikes, Dictionary<int, Entry> cache)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", CacheVersion);
            w.WriteNumber("bikes", bikes);
            w.WriteStartObject("levels");
            foreach (var (level, e) in cache.OrderBy(kv => kv.Key))
            {
                w.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("checksum", e.LevelChecksum);
                w.WriteNumber("autopilotMs", e.AutopilotMs);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        AtomicFile.Write(Path.Combine(dataDir, CacheFileName), buffer.WrittenSpan);
    }
}
