using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Entry = RampRider.Engine.KeyValueStore.Entry;

namespace RampRider.Engine;

/// <summary>
/// The life of the progress store's file, apart from what is kept in it: opening a file and
/// checking it is one of ours and intact, loading its values (and salvaging what it still holds
/// when it is damaged), reading it from a copy when its folder refuses writes, keeping SQLite from
/// writing through links, and moving a damaged file aside. <see cref="KeyValueStore"/> decides
/// what to do with each outcome.
/// </summary>
internal static class StoreFile
{
    internal const int SchemaVersion = 1;
    internal const string Table = "prefs";
    /// <summary>Opening may wait longer for another program's lock than a write: it happens once, before the first frame.</summary>
    internal const int OpenBusyTimeoutMs = 2000;

    internal enum Failure { None, NotAStore, Unusable }

    /// <summary>The largest store file copied in place of a link to it.</summary>
    internal const long MaxLinkedStoreBytes = 256L * 1024 * 1024;

    /// <summary>
    /// SQLite would write through a link at the store's path (or its journals') into a file
    /// elsewhere: such a link is replaced by a copy of what it points at, so the progress is kept
    /// and from then on written in the data folder only. The -shm is only an index and is rebuilt.
    /// </summary>
    internal static void KeepFilesInFolder(string path)
    {
        if (SafeFile.IsLink(path))
        {
            // The commits not yet in the file are in the -wal next to what the link points at.
            string? target = null;
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName; }
            catch (IOException) { }
            SafeFile.ReplaceLinkWithCopy(path, MaxLinkedStoreBytes);
            if (target != null && File.Exists(target + "-wal") && !File.Exists(path + "-wal") && !SafeFile.IsLink(path + "-wal")
                && !SafeFile.CopyIn(target + "-wal", path + "-wal", MaxLinkedStoreBytes, out var walError))
                Log.Error($"progress store: the -wal of {target} could not be copied next to {path} ({walError}); its last changes may be missing");
        }
        foreach (var suffix in new[] { "-wal", "-journal" })
            SafeFile.ReplaceLinkWithCopy(path + suffix, MaxLinkedStoreBytes);
        if (SafeFile.IsLink(path + "-shm")) SafeFile.RemoveLink(path + "-shm");
        // A pipe or a device in a journal's place cannot hold a commit; SQLite would write into it regardless.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (!SafeFile.IsSpecial(path + suffix, out var what)) continue;
            try
            {
                File.Delete(path + suffix);
                Log.Warning($"progress store: {path + suffix} was not a file ({what}); it is removed so the store can keep its journal there");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"progress store: {path + suffix} is not a file ({what}) and could not be removed ({e.Message})");
            }
        }
    }

    internal static void LoadFromCopy(string path, Dictionary<string, Entry> into)
    {
        string tmp = Path.Combine(Path.GetTempPath(), $"ramprider-readonly-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(tmp);
            string copy = Path.Combine(tmp, Path.GetFileName(path));
            if (!SafeFile.CopyIn(path, copy, MaxLinkedStoreBytes, out var error)) throw new IOException(error);
            // The -wal holds the commits not yet checkpointed into the file; a stale -shm is rebuilt.
            if (File.Exists(path + "-wal") && !SafeFile.CopyIn(path + "-wal", copy + "-wal", MaxLinkedStoreBytes, out error)) throw new IOException(error);
            if (TryOpen(copy, into, out var conn, out var reason) == Failure.None) conn!.Dispose();
            else Log.Warning($"progress store: the saved values of {path} could not be read ({reason})");
        }
        catch (Exception e)
        {
            Log.Warning($"progress store: the saved values of {path} could not be read ({e.Message})");
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (Exception) { }
        }
    }

    /// <summary>Opens the file, checks it is one of ours and intact, loads its values, and sets it up for writing.</summary>
    internal static Failure TryOpen(string path, Dictionary<string, Entry> loaded, out SqliteConnection? conn, out string reason)
    {
        conn = null;
        reason = "";
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, which breaks moving it aside.
            Pooling = false,
            DefaultTimeout = 2,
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
            Exec(c, $"PRAGMA busy_timeout = {OpenBusyTimeoutMs}");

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
                if (appId != 0 && appId != KeyValueStore.ApplicationId)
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

            if (raw.sqlite3_db_readonly(c.Handle, "main") == 1)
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
                Exec(c, $"PRAGMA application_id = {KeyValueStore.ApplicationId}");
                Exec(c, $"PRAGMA user_version = {SchemaVersion}");
            }
            // Some folders let SQLite open and read the file but refuse the first write (no -shm can be
            // made, a read-only mount): find out now rather than on the first reward.
            int probe = raw.sqlite3_exec(c.Handle, "BEGIN IMMEDIATE; COMMIT;");
            if (raw.sqlite3_get_autocommit(c.Handle) == 0) raw.sqlite3_exec(c.Handle, "ROLLBACK");
            if (probe != raw.SQLITE_OK && !IsBusy(probe))
            {
                reason = raw.sqlite3_errmsg(c.Handle).utf8_to_string();
                c.Dispose();
                return IsCorruption(probe) ? Failure.NotAStore : Failure.Unusable;
            }
            conn = c;
            return Failure.None;
        }
        catch (SqliteException e)
        {
            reason = e.Message;
            if (IsCorruption(e.SqliteErrorCode) && loaded.Count == 0) Salvage(c, loaded);
            c.Dispose();
            return IsCorruption(e.SqliteErrorCode) ? Failure.NotAStore : Failure.Unusable;
        }
        catch (Exception e)
        {
            reason = e.Message;
            c.Dispose();
            return Failure.Unusable;
        }
    }

    /// <summary>The first 100 bytes of the file, or null when it does not exist or is empty.</summary>
    internal static byte[]? ReadHeader(string path, out string? error)
    {
        error = null;
        // A pipe or a device here must not hold up the start; a folder is no store either.
        var read = SafeFile.ReadStart(path, 100);
        if (read.Missing) return null;
        if (!read.Ok) { error = read.Error; return null; }
        return read.Bytes!.Length == 0 ? null : read.Bytes;
    }

    internal static bool HasColumns(SqliteConnection c)
    {
        var cols = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA table_info({Table})";
        using var r = cmd.ExecuteReader();
        while (r.Read()) cols.Add(r.GetString(1));
        return cols.Contains("key") && cols.Contains("kind") && cols.Contains("value");
    }

    internal static void Load(SqliteConnection c, Dictionary<string, Entry> into, string path)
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
    internal static void Salvage(SqliteConnection c, Dictionary<string, Entry> into)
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

    internal static bool TryDecode(long kind, object value, out Entry entry)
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

    internal static string Describe(object value) => value switch
    {
        DBNull => "null",
        byte[] b => $"{b.Length} bytes",
        string s => s.Length > 40 ? $"\"{s[..40]}…\"" : $"\"{s}\"",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };

    internal static bool IsCorruption(int code) => (code & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    internal static bool IsBusy(int code) => (code & 0xFF) is 5 /* SQLITE_BUSY */ or 6 /* SQLITE_LOCKED */;

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file (and its -wal/-shm) to NAME.corrupt-YYYYMMDD-HHMMSS. Returns the new name, or null.</summary>
    internal static string? MoveAside(string path, out string error)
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
}
