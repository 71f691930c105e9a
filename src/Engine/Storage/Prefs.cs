namespace RampRider.Engine;

/// <summary>
/// The game's persistent store: int, float and string values by key, read with a default.
/// Backed by <see cref="KeyValueStore"/> (DATA_DIR/progress.db). Every write is on disk when it
/// returns, so <see cref="Save"/> has nothing to do. Reads are served from memory and cheap enough to
/// do on every access. Nothing here throws to the game.
///
/// Writes that belong to one event (coins and an unlock, a price and the bike it buys) go in a batch,
/// so a crash leaves all of them or none:
/// <code>
///     using (Prefs.Batch())
///     {
///         StaticVariables.mi_TotalCoins -= price;
///         StaticVariables.UnlockBike(bike);
///     }
///     // or: Prefs.Batch(() => { ... });
/// </code>
/// Inside a batch reads see the new values at once; the file gets them together when the outermost
/// batch ends. Batches nest. Keep them to the writes of one event (no waiting inside). The values are
/// in memory as soon as they are set, so an exception inside a batch still commits what was set.
/// A reward claim or a coin grant that also sets a flag belongs in one too.
/// </summary>
public static class Prefs
{
    /// <summary>The store's file in the data folder; the game names it (see <c>GameFiles</c>).</summary>
    public static string FileName { get; set; } = DefaultFileName;
    public const string DefaultFileName = "store.db";

    static KeyValueStore? _store;
    static bool _warnedUnopened;

    /// <summary>The open store; used before <see cref="Open"/>, a memory-only one is made (with a warning).</summary>
    internal static KeyValueStore Store
    {
        get
        {
            var s = _store;
            if (s != null) return s;
            if (!_warnedUnopened)
            {
                _warnedUnopened = true;
                Log.Warning("progress store used before it was opened; progress is kept in memory and will not be saved this run");
            }
            return _store = KeyValueStore.InMemory();
        }
    }

    /// <summary>The store file, or null while the store is memory-only.</summary>
    public static string? FilePath => _store?.IsPersistent == true ? _store.FilePath : null;

    public static bool IsPersistent => _store?.IsPersistent == true;

    /// <summary>True when the saved progress was read but cannot be written this run (read-only folder).</summary>
    public static bool IsReadOnly => _store?.IsReadOnly == true;

    /// <summary>True when the store was opened on a folder but nothing will reach a file this run.</summary>
    public static bool CannotSave => _openedOnDisk && _store != null && !_store.IsPersistent;

    static bool _openedOnDisk;

    /// <summary>Values changed in memory that have not reached the file yet.</summary>
    public static int PendingWrites => _store?.PendingWrites ?? 0;

    /// <summary>Opens DATA_DIR/progress.db (closing any store opened before); <paramref name="readOnly"/> never writes it.</summary>
    public static void Open(string dataDir, bool readOnly = false)
    {
        Close();
        LastCloseUnsaved = 0;
        _store = KeyValueStore.Open(Path.Combine(dataDir ?? "", FileName), readOnly);
        _openedOnDisk = true;
    }

    /// <summary>A fresh memory-only store (tests, tools).</summary>
    public static void OpenInMemory()
    {
        Close();
        _openedOnDisk = false;
        _store = KeyValueStore.InMemory();
    }

    public static void Close()
    {
        var s = _store;
        _store = null;
        _openedOnDisk = false;
        s?.Dispose();
        if (s != null) LastCloseUnsaved = s.UnsavedAtClose;
    }

    /// <summary>How many values the store last closed could not write to its file (a full disk); 0 normally.</summary>
    public static int LastCloseUnsaved { get; private set; }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The type the key was stored with, or null when absent.</summary>
    public static PrefKind? KindOf(string key) => Store.KindOf(key);

    /// <summary>For tools; the game never deletes a key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Writes are durable when they return; this retries at once any that were put off.</summary>
    public static void Save() => Store.Flush();

    /// <summary>Every stored key, in ordinal order.</summary>
    public static string[] AllKeys() => Store.Keys();

    /// <summary>Starts a batch; dispose it to commit (see the class comment).</summary>
    public static PrefsBatch Batch() => new(Store);

    /// <summary>Runs <paramref name="writes"/> as one batch.</summary>
    public static void Batch(Action writes)
    {
        using (Batch()) writes();
    }

    /// <summary>Once a frame: writes that were put off (another program held the file) are tried again.</summary>
    public static void RetryPendingWrites() => _store?.RetryIfDue();
}

/// <summary>An open batch of <see cref="Prefs"/> writes; disposing it commits them together.</summary>
public sealed class PrefsBatch : IDisposable
{
    KeyValueStore? _store;

    internal PrefsBatch(KeyValueStore store)
    {
        _store = store;
        store.BeginBatch();
    }

    public void Dispose()
    {
        var s = _store;
        _store = null;
        s?.EndBatch();
    }
}
