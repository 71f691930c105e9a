using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace RampRider.Engine;

/// <summary>The type a value was stored with. Reading a key as another type gives the default.</summary>
public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>
/// Durable key → typed value store on one SQLite file.
///
/// Reads come from an in-process dictionary that mirrors the file (loaded once at open), so the game
/// can read the store fresh on every access. Writes go through that dictionary to the file at once, on
/// one kept-open connection. The file runs in WAL mode with synchronous=NORMAL: a commit is appended to
/// the -wal file before the call returns, so it survives the process being killed right after (only a
/// power cut can roll the last commits back; the file stays consistent).
///
/// Writes that belong together go in a batch (<see cref="BeginBatch"/>): they reach the file in one
/// transaction when the outermost batch ends, so a kill leaves all of them or none.
///
/// The frame never waits long on the disk: when another program holds the write lock, a write gives up
/// after <see cref="BusyTimeoutMs"/>, keeps its values in memory and is retried (on the next write and
/// from <see cref="RetryIfDue"/>), with one warning until it lands.
///
/// Nothing here throws to the caller. A file that is corrupt or not a store is moved aside and a fresh
/// store is started (an error in the log). A store that cannot be written (a read-only folder) is read
/// and played on; changes stay in memory for the run (<see cref="IsReadOnly"/>).
///
/// What concerns the file itself (opening and checking it, loading and salvaging its rows, copies,
/// links, moving it aside) is in <see cref="StoreFile"/>; this class keeps the values and decides.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>Marks our files so another program's database is never taken for a store.</summary>
    public const int ApplicationId = 0x52527072; // "RRpr"

    /// <summary>How long one write waits for another program's write lock before it is put off.</summary>
    public const int BusyTimeoutMs = 10;
    /// <summary>Real-time pause between attempts at a write that was put off.</summary>
    public const int RetryIntervalMs = 250;

    /// <summary>
    /// Called just before each statement a store sends to its file (BEGIN, each row, COMMIT) with the
    /// statement's number in that store, from 1. Nothing installs one in the game; crash tests do, to
    /// stop the process at every step of an event.
    /// </summary>
    public static Action<long>? BeforeWriteHook { get; set; }

    internal readonly record struct Entry(PrefKind Kind, int I, float F, string? S);

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Keys whose last write has not reached the file yet; a dirty key absent from _entries means "delete".
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    readonly HashSet<string> _mismatchWarned = new(StringComparer.Ordinal);

    SqliteConnection? _conn;
    sqlite3_stmt? _upsert, _delete;
    int _batchDepth;
    long _retryAfter;
    bool _writeFailureLogged;
    bool _disposed;
    bool _replacing;
    long _writes;

    /// <summary>The store file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while writes reach a file.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _conn != null; }
    }

    /// <summary>True when the saved values were read but the file cannot be written this run.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>The values a writable store could not get into its file before it closed (a full disk); 0 normally.</summary>
    public int UnsavedAtClose { get; private set; }

    /// <summary>Values changed in memory that are not in the file yet.</summary>
    public int PendingWrites
    {
        get { lock (_gate) return _dirty.Count; }
    }

    KeyValueStore() { }

    /// <summary>A store that lives for the process only.</summary>
    public static KeyValueStore InMemory() => new();

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws: a corrupt or foreign file
    /// is moved aside for a fresh store, a file that cannot be written is opened read-only, and an
    /// unusable location gives an in-memory store. <paramref name="readOnly"/> opens it read-only
    /// whatever the folder allows.
    /// </summary>
    public static KeyValueStore Open(string path, bool readOnly = false)
    {
        var store = new KeyValueStore();
        try
        {
            path = Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Log.Error($"progress store: bad path \"{path}\" ({e.Message}); progress is kept in memory and will not be saved this run");
            return store;
        }
        try
        {
            if (readOnly) store.OpenReadOnly(path, "opened read-only");
            else store.OpenFile(path);
            return store;
        }
        catch (Exception e)
        {
            // Last line of defence: whatever went wrong, the game gets a working store.
            store.CloseConnection();
            Log.Error($"progress store: opening {path} failed ({e.Message}); progress is kept in memory and will not be saved this run");
            return InMemory();
        }
    }

    // ---------------------------------------------------------------- opening

    void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Error($"progress store: cannot create the folder for {path} ({e.Message}); progress is kept in memory and will not be saved this run");
            return;
        }

        StoreFile.KeepFilesInFolder(path);
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var failure = StoreFile.TryOpen(path, loaded, out var conn, out var reason);
        if (failure == StoreFile.Failure.None)
        {
            Attach(path, conn!, loaded);
            return;
        }
        if (failure == StoreFile.Failure.Unusable)
        {
            OpenReadOnly(path, reason, loaded);
            return;
        }
        // Not a store, or corrupt: keep the file for inspection and start a fresh one, carrying over
        // whatever values could still be read from it.
        ReplaceDamagedFile(path, $"{path} is corrupt or not a progress store ({reason})", loaded,
            loaded.Count > 0 ? $", {loaded.Count} value(s) recovered from it" : "");
    }

    /// <summary>
    /// The file is there but cannot be written (read-only folder or file): play on its values. A WAL
    /// store in a read-only folder cannot even be read in place (SQLite needs its -shm), so the files
    /// are read from a copy in the temporary folder.
    /// </summary>
    void OpenReadOnly(string path, string why, Dictionary<string, Entry>? loaded = null)
    {
        loaded ??= new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (loaded.Count == 0 && File.Exists(path)) StoreFile.LoadFromCopy(path, loaded);
        foreach (var kv in loaded) _entries[kv.Key] = kv.Value;
        FilePath = path;
        IsReadOnly = true;
        Log.Warning($"progress store: {path} cannot be written ({why}); playing on the {loaded.Count} saved value(s), progress made in this run will not be saved");
    }

    /// <summary>
    /// Moves a damaged file aside, starts a fresh store in its place and writes <paramref name="carried"/>
    /// into it in one transaction. When either step fails the values stay in memory for the run.
    /// </summary>
    void ReplaceDamagedFile(string path, string what, Dictionary<string, Entry> carried, string carriedNote)
    {
        if (_replacing) return;
        _replacing = true;
        try { ReplaceDamagedFileOnce(path, what, carried, carriedNote); }
        finally { _replacing = false; }
    }

    void ReplaceDamagedFileOnce(string path, string what, Dictionary<string, Entry> carried, string carriedNote)
    {
        CloseConnection();
        _dirty.Clear();
        foreach (var kv in carried) _entries[kv.Key] = kv.Value;

        var aside = StoreFile.MoveAside(path, out var moveError);
        if (aside == null)
        {
            Log.Error($"progress store: {what} and could not be moved aside ({moveError}); progress is kept in memory and will not be saved this run");
            return;
        }
        var fresh = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (StoreFile.TryOpen(path, fresh, out var conn, out var reason) != StoreFile.Failure.None)
        {
            Log.Error($"progress store: {what}; moved it to {aside}{carriedNote}, but a fresh store could not be created ({reason}); progress is kept in memory and will not be saved this run");
            return;
        }
        Attach(path, conn!, fresh);
        Log.Error($"progress store: {what}; moved it to {aside} and started a fresh store{carriedNote}");
        foreach (var k in carried.Keys) _dirty.Add(k);
        FlushDirty(force: true);
    }

    void Attach(string path, SqliteConnection conn, Dictionary<string, Entry> loaded)
    {
        _conn = conn;
        FilePath = path;
        foreach (var kv in loaded) _entries[kv.Key] = kv.Value;
        var db = conn.Handle!;
        raw.sqlite3_busy_timeout(db, BusyTimeoutMs);
        Check(db, raw.sqlite3_prepare_v2(db,
            $"INSERT INTO {StoreFile.Table}(key, kind, value) VALUES(?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", out _upsert));
        Check(db, raw.sqlite3_prepare_v2(db, $"DELETE FROM {StoreFile.Table} WHERE key = ?1", out _delete));
    }

    // ---------------------------------------------------------------- reads

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return TryGet(key, PrefKind.Int, out var e) ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return TryGet(key, PrefKind.Float, out var e) ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return TryGet(key, PrefKind.String, out var e) ? e.S! : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>The type the key was stored with, or null when it is absent.</summary>
    public PrefKind? KindOf(string key)
    {
        if (key == null) return null;
        lock (_gate) return _entries.TryGetValue(key, out var e) ? e.Kind : null;
    }

    /// <summary>All keys, in ordinal order.</summary>
    public string[] Keys()
    {
        lock (_gate)
        {
            var keys = _entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    bool TryGet(string key, PrefKind kind, out Entry entry)
    {
        if (key == null)
        {
            Log.Error("progress store: read with a null key; the default is used");
            entry = default;
            return false;
        }
        if (!_entries.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        if (_mismatchWarned.Add(key))
            Log.Warning($"progress store: key \"{key}\" is stored as {entry.Kind.ToString().ToLowerInvariant()} and was read as {kind.ToString().ToLowerInvariant()}; the default is used");
        return false;
    }

    // ---------------------------------------------------------------- writes

    public void SetInt(string key, int value) => Set(key, new Entry(PrefKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        if (value == null)
        {
            Log.Warning($"progress store: null string written to key \"{key}\"; stored as an empty string");
            value = "";
        }
        Set(key, new Entry(PrefKind.String, 0, 0, value));
    }

    void Set(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Error("progress store: write with a null key ignored");
            return;
        }
        lock (_gate)
        {
            bool same = _entries.TryGetValue(key, out var old) && Same(old, entry);
            _entries[key] = entry;
            _mismatchWarned.Remove(key);
            if (same && !_dirty.Contains(key)) return; // already on disk
            _dirty.Add(key);
            FlushDirty(force: false);
        }
    }

    static bool Same(Entry a, Entry b) => a.Kind == b.Kind && a.Kind switch
    {
        PrefKind.Int => a.I == b.I,
        PrefKind.Float => BitConverter.SingleToInt32Bits(a.F) == BitConverter.SingleToInt32Bits(b.F),
        _ => string.Equals(a.S, b.S, StringComparison.Ordinal),
    };

    /// <summary>Deletes a key (tools only; the game never deletes keys).</summary>
    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            if (!_entries.Remove(key)) return;
            _dirty.Add(key);
            FlushDirty(force: false);
        }
    }

    /// <summary>
    /// Starts a batch: writes until the matching <see cref="EndBatch"/> are kept in memory (reads see
    /// them at once) and reach the file together, in one transaction. Batches nest; the outermost
    /// one commits.
    /// </summary>
    public void BeginBatch()
    {
        lock (_gate) _batchDepth++;
    }

    public void EndBatch()
    {
        lock (_gate)
        {
            if (_batchDepth == 0) return;
            if (--_batchDepth == 0) FlushDirty(force: false);
        }
    }

    /// <summary>Every write is already on disk when it returns; this retries at once any that were put off.</summary>
    public void Flush()
    {
        lock (_gate) FlushDirty(force: true);
    }

    /// <summary>Called once a frame: retries writes that were put off, when their pause is over.</summary>
    public void RetryIfDue()
    {
        lock (_gate)
        {
            if (_dirty.Count > 0 && _conn != null) FlushDirty(force: false);
        }
    }

    /// <summary>Writes every dirty key in one transaction. Without <paramref name="force"/> it respects the retry pause.</summary>
    void FlushDirty(bool force)
    {
        if (_dirty.Count == 0 || _batchDepth > 0 || IsReadOnly) return;
        if (_conn == null)
        {
            // Memory-only store: nothing to persist.
            if (_disposed && !_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Log.Warning("progress store: written after it was closed; the value is kept in memory only");
            }
            _dirty.Clear();
            return;
        }
        if (!force && _retryAfter != 0 && Environment.TickCount64 < _retryAfter) return;

        var db = _conn.Handle!;
        int rc = Step(db, "BEGIN IMMEDIATE");
        if (rc == raw.SQLITE_OK)
        {
            foreach (var key in _dirty)
            {
                rc = Persist(db, key);
                if (rc != raw.SQLITE_DONE) break;
            }
            if (rc == raw.SQLITE_DONE) rc = Step(db, "COMMIT");
            if (rc != raw.SQLITE_OK && raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
        }
        if (rc == raw.SQLITE_OK)
        {
            _dirty.Clear();
            _retryAfter = 0;
            if (_writeFailureLogged)
            {
                _writeFailureLogged = false;
                Log.Info($"progress store: the values that were put off are now written to {FilePath}");
            }
            return;
        }

        if (StoreFile.IsCorruption(rc))
        {
            ReplaceDamagedFile(FilePath!, $"{FilePath} became corrupt ({raw.sqlite3_errmsg(db).utf8_to_string()})",
                new Dictionary<string, Entry>(_entries, StringComparer.Ordinal), " with the values held in memory");
            return;
        }
        // Locked by another program, disk full, I/O error: keep the values and try again a little later.
        _retryAfter = Environment.TickCount64 + RetryIntervalMs;
        if (!_writeFailureLogged)
        {
            _writeFailureLogged = true;
            string why = StoreFile.IsBusy(rc) ? "another program holds the file's write lock" : raw.sqlite3_errmsg(db).utf8_to_string();
            Log.Warning($"progress store: writing to {FilePath} was put off ({why}); the values are kept and written as soon as it works");
        }
    }

    int Persist(sqlite3 db, string key)
    {
        sqlite3_stmt stmt;
        if (!_entries.TryGetValue(key, out var e))
        {
            stmt = _delete!;
            raw.sqlite3_bind_text(stmt, 1, key);
        }
        else
        {
            stmt = _upsert!;
            raw.sqlite3_bind_text(stmt, 1, key);
            raw.sqlite3_bind_int(stmt, 2, (int)e.Kind);
            switch (e.Kind)
            {
                case PrefKind.Int: raw.sqlite3_bind_int64(stmt, 3, e.I); break;
                case PrefKind.Float when float.IsNaN(e.F): raw.sqlite3_bind_null(stmt, 3); break;
                case PrefKind.Float: raw.sqlite3_bind_double(stmt, 3, e.F); break;
                default: raw.sqlite3_bind_text(stmt, 3, e.S!); break;
            }
        }
        BeforeWrite();
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc;
    }

    /// <summary>Runs one statement without results; SQLITE_OK or the error code.</summary>
    int Step(sqlite3 db, string sql)
    {
        BeforeWrite();
        return raw.sqlite3_exec(db, sql);
    }

    void BeforeWrite()
    {
        _writes++;
        BeforeWriteHook?.Invoke(_writes);
    }

    static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _conn?.Dispose();
        _conn = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _batchDepth = 0;
            if (_dirty.Count > 0 && _conn != null)
            {
                // Last chance before the process ends: wait a little longer for a lock to go.
                raw.sqlite3_busy_timeout(_conn.Handle, StoreFile.OpenBusyTimeoutMs);
                FlushDirty(force: true);
                if (_dirty.Count > 0)
                {
                    UnsavedAtClose = _dirty.Count;
                    Log.Error($"progress store: {_dirty.Count} value(s) could not be written to {FilePath} before closing");
                }
            }
            else if (_dirty.Count > 0 && IsReadOnly)
            {
                Log.Warning($"progress store: {_dirty.Count} value(s) changed in this run were not saved ({FilePath} cannot be written)");
            }
            CloseConnection();
            _dirty.Clear();
        }
    }
}
