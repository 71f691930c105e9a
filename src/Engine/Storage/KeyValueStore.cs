using System.Globalization;
using Microsoft.Data.Sqlite;

namespace RampRider.Engine;

/// <summary>The type a value was stored with. Reading a key as another type gives the default.</summary>
public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>
/// Durable key → typed value store on one SQLite file.
///
/// Reads come from an in-process dictionary that mirrors the file (loaded once at open), so the game
/// can read the store fresh on every access. Writes go through that dictionary to the file at once, on
/// one kept-open connection with prepared statements. The file runs in WAL mode with synchronous=NORMAL:
/// a commit is appended to the -wal file before the call returns, so it survives the process being
/// killed right after (only a power cut can roll the last commits back; the file stays consistent).
///
/// Nothing here throws to the caller. A file that is corrupt or not a store is moved aside and a fresh
/// store is started; a folder we cannot write to gives an in-memory store for the run. Both are logged
/// as errors.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>Marks our files so another program's database is never taken for a store.</summary>
    public const int ApplicationId = 0x52527072; // "RRpr"
    const int SchemaVersion = 1;
    const string Table = "prefs";

    readonly record struct Entry(PrefKind Kind, int I, float F, string? S);

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Keys whose last write has not reached the file yet (e.g. the disk was full); retried on later writes.
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    readonly HashSet<string> _mismatchWarned = new(StringComparer.Ordinal);

    SqliteConnection? _conn;
    SqliteCommand? _upsertInt, _upsertFloat, _upsertString, _delete;
    bool _writeFailureLogged;
    bool _disposed;

    /// <summary>The store file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while writes reach a file.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _conn != null; }
    }

    KeyValueStore() { }

    /// <summary>A store that lives for the process only.</summary>
    public static KeyValueStore InMemory() => new();

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws: a corrupt or foreign file
    /// is moved aside for a fresh store, and an unusable location gives an in-memory store.
    /// </summary>
    public static KeyValueStore Open(string path)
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
            store.OpenFile(path);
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

    enum Failure { None, NotAStore, Unusable }

    void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Error($"progress store: cannot create the folder for {path} ({e.Message}); progress is kept in memory and will not be saved this run");
            return;
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var failure = TryOpen(path, loaded, out var conn, out var reason);
        if (failure == Failure.None)
        {
            Attach(path, conn!, loaded);
            return;
        }

        if (failure == Failure.Unusable)
        {
            // Whatever could be read stays visible for the run; the file itself is left alone.
            foreach (var kv in loaded) _entries[kv.Key] = kv.Value;
            Log.Error($"progress store: cannot use {path} ({reason}); progress is kept in memory and will not be saved this run");
            return;
        }

        // Not a store, or corrupt: keep the file for inspection and start a fresh one, carrying over
        // whatever values could still be read from it.
        var aside = MoveAside(path, out var moveError);
        if (aside == null)
        {
            foreach (var kv in loaded) _entries[kv.Key] = kv.Value;
            Log.Error($"progress store: {path} is corrupt or not a progress store ({reason}) and could not be moved aside ({moveError}); progress is kept in memory and will not be saved this run");
            return;
        }

        var fresh = new Dictionary<string, Entry>(StringComparer.Ordinal);
        failure = TryOpen(path, fresh, out conn, out var reason2);
        string salvaged = loaded.Count > 0 ? $", {loaded.Count} value(s) recovered from it" : "";
        if (failure != Failure.None)
        {
            foreach (var kv in loaded) _entries[kv.Key] = kv.Value;
            Log.Error($"progress store: {path} is corrupt or not a progress store ({reason}); moved it to {aside}{salvaged}, but a fresh store could not be created ({reason2}); progress is kept in memory and will not be saved this run");
            return;
        }

        Attach(path, conn!, fresh);
        Log.Error($"progress store: {path} is corrupt or not a progress store ({reason}); moved it to {aside} and started a fresh store{salvaged}");
        if (loaded.Count > 0)
        {
            lock (_gate)
            {
                foreach (var kv in loaded)
                {
                    _entries[kv.Key] = kv.Value;
                    _dirty.Add(kv.Key);
                }
                FlushDirty();
            }
        }
    }

    void Attach(string path, SqliteConnection conn, Dictionary<string, Entry> loaded)
    {
        _conn = conn;
        FilePath = path;
        foreach (var kv in loaded) _entries[kv.Key] = kv.Value;
        _upsertInt = Upsert(conn, SqliteType.Integer);
        _upsertFloat = Upsert(conn, SqliteType.Real);
        _upsertString = Upsert(conn, SqliteType.Text);
        _delete = conn.CreateCommand();
        _delete.CommandText = $"DELETE FROM {Table} WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    static SqliteCommand Upsert(SqliteConnection conn, SqliteType valueType)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText =
            $"INSERT INTO {Table}(key, kind, value) VALUES($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.Add("$kind", SqliteType.Integer);
        cmd.Parameters.Add("$value", valueType);
        cmd.Prepare();
        return cmd;
    }

    /// <summary>Opens the file, checks it is one of ours and intact, loads its values, and sets it up for writing.</summary>
    static Failure TryOpen(string path, Dictionary<string, Entry> loaded, out SqliteConnection? conn, out string reason)
    {
        conn = null;
        reason = "";
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, which breaks moving it aside.
            Pooling = false,
        }.ToString();

        // Something that is not SQLite at all is never handed to SQLite: closing it would delete or
        // replay a -wal lying next to it, and that belongs with the file we move aside.
        var header = ReadHeader(path, out var headerError);
        if (headerError != null)
        {
            reason = headerError;
            return Failure.Unusable;
        }
        if (header != null && !header.AsSpan().StartsWith("SQLite format 3\0"u8))
        {
            reason = header.Length < 100 ? $"not an SQLite file ({header.Length} bytes)" : "not an SQLite file";
            return Failure.NotAStore;
        }

        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            Exec(c, "PRAGMA busy_timeout = 1000");

            // Reading the header is the first access to the file; random bytes fail here.
            long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            var tables = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetString(0));
            }

            bool fresh = appId == 0 && tables.Count == 0;
            if (!fresh)
            {
                if (appId != 0 && appId != ApplicationId)
                {
                    reason = $"application id 0x{appId:x8}";
                    c.Dispose();
                    return Failure.NotAStore;
                }
                if (!tables.Contains(Table) || !HasColumns(c))
                {
                    reason = tables.Count == 0 ? "no tables" : $"unexpected tables: {string.Join(", ", tables)}";
                    c.Dispose();
                    return Failure.NotAStore;
                }
            }

            var check = Convert.ToString(Scalar(c, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                reason = "integrity check: " + string.Join("; ", (check ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(3));
                if (!fresh) Salvage(c, loaded);
                c.Dispose();
                return Failure.NotAStore;
            }

            if (!fresh) Load(c, loaded, path);

            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
            {
                reason = "the file is read-only";
                c.Dispose();
                return Failure.Unusable;
            }

            var mode = Convert.ToString(Scalar(c, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"progress store: {path} could not switch to WAL (journal mode {mode}); writes are still committed at once");
            // NORMAL in WAL mode: commits are in the -wal file when the call returns (survive a killed
            // process) without an fsync per write.
            Exec(c, "PRAGMA synchronous = NORMAL");
            if (fresh)
            {
                Exec(c, $"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
                Exec(c, $"PRAGMA application_id = {ApplicationId}");
                Exec(c, $"PRAGMA user_version = {SchemaVersion}");
            }
            conn = c;
            return Failure.None;
        }
        catch (SqliteException e)
        {
            reason = e.Message;
            if (IsCorruption(e) && loaded.Count == 0) Salvage(c, loaded);
            c.Dispose();
            return IsCorruption(e) ? Failure.NotAStore : Failure.Unusable;
        }
        catch (Exception e)
        {
            reason = e.Message;
            c.Dispose();
            return Failure.Unusable;
        }
    }

    /// <summary>The first 100 bytes of the file, or null when it does not exist or is empty.</summary>
    static byte[]? ReadHeader(string path, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buf = new byte[100];
            int n = 0, got;
            while (n < buf.Length && (got = f.Read(buf, n, buf.Length - n)) > 0) n += got;
            return n == 0 ? null : buf[..n];
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    static bool HasColumns(SqliteConnection c)
    {
        var cols = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA table_info({Table})";
        using var r = cmd.ExecuteReader();
        while (r.Read()) cols.Add(r.GetString(1));
        return cols.Contains("key") && cols.Contains("kind") && cols.Contains("value");
    }

    static void Load(SqliteConnection c, Dictionary<string, Entry> into, string path)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.IsDBNull(0) ? null : r.GetValue(0) as string;
            long kind = r.IsDBNull(1) ? -1 : r.GetValue(1) is long k ? k : -1;
            var value = r.GetValue(2);
            if (key != null && TryDecode(kind, value, out var entry))
                into[key] = entry;
            else
                Log.Warning($"progress store: {path} has an unreadable value for key \"{key}\" (kind {kind}, value {Describe(value)}); the key is treated as absent");
        }
    }

    /// <summary>Best-effort read of a damaged store: keeps every row it gets before the damage.</summary>
    static void Salvage(SqliteConnection c, Dictionary<string, Entry> into)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT key, kind, value FROM {Table}";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                try
                {
                    if (r.GetValue(0) is string key && r.GetValue(1) is long kind && TryDecode(kind, r.GetValue(2), out var e))
                        into[key] = e;
                }
                catch (Exception) { }
            }
        }
        catch (Exception)
        {
            // Rows after the damage are lost; the ones read so far are kept.
        }
    }

    static bool TryDecode(long kind, object value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case (long)PrefKind.Int when value is long l && l >= int.MinValue && l <= int.MaxValue:
                entry = new Entry(PrefKind.Int, (int)l, 0, null);
                return true;
            case (long)PrefKind.Float:
                float f;
                if (value is double d) f = (float)d;
                else if (value is long l2) f = l2;
                else if (value is DBNull) f = float.NaN; // SQLite keeps a NaN as NULL
                else return false;
                entry = new Entry(PrefKind.Float, 0, f, null);
                return true;
            case (long)PrefKind.String when value is string s:
                entry = new Entry(PrefKind.String, 0, 0, s);
                return true;
            default:
                return false;
        }
    }

    static string Describe(object value) => value switch
    {
        DBNull => "null",
        byte[] b => $"{b.Length} bytes",
        string s => s.Length > 40 ? $"\"{s[..40]}…\"" : $"\"{s}\"",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };

    static bool IsCorruption(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        return code == 11 /* SQLITE_CORRUPT */ || code == 26 /* SQLITE_NOTADB */;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file (and its -wal/-shm) to NAME.corrupt-YYYYMMDD-HHMMSS. Returns the new name, or null.</summary>
    static string? MoveAside(string path, out string error)
    {
        error = "";
        try
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string aside = $"{path}.corrupt-{stamp}";
            for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
                aside = $"{path}.corrupt-{stamp}-{n}";
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                // A stale -wal must not be replayed into the fresh store.
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            return aside;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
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
            FlushDirty();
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
            _dirty.Add(key); // a dirty key that is absent from the cache means "delete on disk"
            FlushDirty();
        }
    }

    /// <summary>Every write is already on disk when it returns; this only retries writes that failed.</summary>
    public void Flush()
    {
        lock (_gate) FlushDirty();
    }

    void FlushDirty()
    {
        if (_dirty.Count == 0) return;
        if (_conn == null)
        {
            // Memory-only store: nothing to persist.
            if (_disposed && !_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Log.Warning($"progress store: written after it was closed; the value is kept in memory only");
            }
            _dirty.Clear();
            return;
        }
        try
        {
            foreach (var key in _dirty.ToArray())
            {
                Persist(key);
                _dirty.Remove(key);
            }
            if (_writeFailureLogged)
            {
                _writeFailureLogged = false;
                Log.Info($"progress store: writing to {FilePath} works again");
            }
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            RecoverFromCorruption(e.Message);
        }
        catch (Exception e)
        {
            // Disk full, locked by another instance, I/O error: keep the values and retry on the next write.
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Log.Error($"progress store: write to {FilePath} failed ({e.Message}); the values are kept and written again on the next save");
            }
        }
    }

    void Persist(string key)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            _delete!.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            return;
        }
        SqliteCommand cmd;
        object value;
        switch (e.Kind)
        {
            case PrefKind.Int: cmd = _upsertInt!; value = e.I; break;
            case PrefKind.Float: cmd = _upsertFloat!; value = float.IsNaN(e.F) ? DBNull.Value : (double)e.F; break;
            default: cmd = _upsertString!; value = e.S!; break;
        }
        cmd.Parameters[0].Value = key;
        cmd.Parameters[1].Value = (int)e.Kind;
        cmd.Parameters[2].Value = value;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The file went bad while running: move it aside and rewrite everything we hold into a fresh one.</summary>
    void RecoverFromCorruption(string why)
    {
        var path = FilePath!;
        CloseConnection();
        var aside = MoveAside(path, out var moveError);
        if (aside == null)
        {
            Log.Error($"progress store: {path} became corrupt ({why}) and could not be moved aside ({moveError}); progress is kept in memory for the rest of this run");
            _dirty.Clear();
            return;
        }
        var fresh = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (TryOpen(path, fresh, out var conn, out var reason) != Failure.None)
        {
            Log.Error($"progress store: {path} became corrupt ({why}); moved it to {aside}, but a fresh store could not be created ({reason}); progress is kept in memory for the rest of this run");
            _dirty.Clear();
            return;
        }
        var held = new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
        Attach(path, conn!, held);
        Log.Error($"progress store: {path} became corrupt ({why}); moved it to {aside} and rewrote the {held.Count} value(s) held in memory to a fresh store");
        _dirty.Clear();
        foreach (var k in held.Keys) _dirty.Add(k);
        try
        {
            using var tx = _conn!.BeginTransaction();
            foreach (var c in new[] { _upsertInt!, _upsertFloat!, _upsertString!, _delete! }) c.Transaction = tx;
            foreach (var k in held.Keys) Persist(k);
            tx.Commit();
            _dirty.Clear();
        }
        catch (Exception e)
        {
            Log.Error($"progress store: rewriting {path} failed ({e.Message}); the values are kept and written again on the next save");
        }
        finally
        {
            foreach (var c in new[] { _upsertInt, _upsertFloat, _upsertString, _delete })
                if (c != null) c.Transaction = null;
        }
    }

    void CloseConnection()
    {
        _upsertInt?.Dispose();
        _upsertFloat?.Dispose();
        _upsertString?.Dispose();
        _delete?.Dispose();
        _upsertInt = _upsertFloat = _upsertString = _delete = null;
        _conn?.Dispose();
        _conn = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_dirty.Count > 0) FlushDirty();
            if (_dirty.Count > 0)
                Log.Error($"progress store: {_dirty.Count} value(s) could not be written to {FilePath} before closing");
            CloseConnection();
            _dirty.Clear();
        }
    }
}
