namespace RampRider.Engine;

/// <summary>
/// The game's persistent store: int, float and string values by key, read with a default.
/// Backed by <see cref="KeyValueStore"/> (DATA_DIR/progress.db). Every write is on disk when it
/// returns, so <see cref="Save"/> has nothing to do. Reads are served from memory and cheap enough to
/// do on every access. Nothing here throws to the game.
/// </summary>
public static class Prefs
{
    public const string FileName = "progress.db";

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

    /// <summary>Opens DATA_DIR/progress.db (closing any store opened before).</summary>
    public static void Open(string dataDir)
    {
        Close();
        _store = KeyValueStore.Open(Path.Combine(dataDir ?? "", FileName));
    }

    /// <summary>A fresh memory-only store (tests, tools).</summary>
    public static void OpenInMemory()
    {
        Close();
        _store = KeyValueStore.InMemory();
    }

    public static void Close()
    {
        var s = _store;
        _store = null;
        s?.Dispose();
    }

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

    /// <summary>Writes are durable when they return; this only retries any that failed.</summary>
    public static void Save() => Store.Flush();

    /// <summary>Every stored key, in ordinal order.</summary>
    public static string[] AllKeys() => Store.Keys();
}
