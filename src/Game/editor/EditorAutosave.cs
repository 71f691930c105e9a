using System.Text;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Keeps the text of the level being edited in the data folder while it has unsaved edits, so
/// closing the window, Ctrl+C or a crash loses nothing: written a few seconds after the last edit
/// and when the game quits, offered back the next time the editor opens. It lives beside the
/// store, not in levels/, so it is never listed as a level; it holds even a level that does not
/// pass its checks yet.
/// </summary>
public static class EditorAutosave
{
    public const string FileName = "editor-autosave.json";
    /// <summary>How long after the last edit the text is written.</summary>
    public const float QuietSeconds = 3f;

    /// <summary>The autosave of the data folder, or null without one (tests of pure logic).</summary>
    public static string? PathOf => string.IsNullOrEmpty(GameApp.Options.DataDir) ? null : Path.Combine(GameApp.Options.DataDir, FileName);

    /// <summary>What an autosave held: the level's text and the file it had been opened from or saved as.</summary>
    public sealed record Kept(string Json, string? File, string Name);

    // The revision written last (or found clean) for the document in hand, and when it last changed.
    static EditorSceneDoc? _doc;
    static int _doneRevision = int.MinValue;
    static bool _doneDirty;
    static int _seenRevision = int.MinValue;
    static float _changedAt;

    /// <summary>A new run of the game (tests run several in one process).</summary>
    public static void ResetProcess() { _doc = null; _doneRevision = _seenRevision = int.MinValue; }

    /// <summary>Writes the document's text at once (atomically). False, logged, when it cannot be.</summary>
    public static bool Write(EditorSceneDoc doc)
    {
        var path = PathOf;
        if (path == null) return false;
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, string?> { ["file"] = doc.FileName, ["level"] = doc.ToJson() });
            SafeFile.ReplaceWhole(path, Encoding.UTF8.GetBytes(json), path + AtomicFile.TempSuffix);
            _doc = doc;
            _doneRevision = doc.Revision;
            _doneDirty = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"---- editor: the unsaved work could not be kept in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes the autosave (the player saved or chose to throw the work away).</summary>
    public static void Delete()
    {
        var path = PathOf;
        if (path == null) return;
        try { if (File.Exists(path) || SafeFile.IsLink(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"---- editor: the autosave {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>True when an autosave file is there (read or not).</summary>
    public static bool Exists => PathOf is { } p && (File.Exists(p) || SafeFile.IsLink(p));

    /// <summary>The autosave when there is one that reads as a level; a faulty one is logged and ignored (null).</summary>
    public static Kept? Read()
    {
        var path = PathOf;
        if (path == null) return null;
        var read = SafeFile.Read(path, LevelFile.MaxFileBytes * 2);
        if (read.Missing) return null;
        string? why = read.Ok ? null : read.Error;
        Kept? kept = null;
        if (why == null)
        {
            try
            {
                using var d = JsonDocument.Parse(read.Text());
                var root = d.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.String)
                    why = "it holds no level text";
                else
                {
                    string? file = root.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                    if (file != null && CustomLevels.CheckName(file) != null) file = null;
                    var doc = EditorSceneDoc.FromJson(level.GetString()!, out var errors);
                    if (doc == null) why = $"its level does not read ({errors.FirstOrDefault()})";
                    else kept = new Kept(level.GetString()!, file, doc.Name);
                }
            }
            catch (JsonException e) { why = $"it is not JSON ({e.Message})"; }
        }
        if (why != null) Log.Warning($"---- editor: the autosave {path} is ignored: {why}");
        return kept;
    }

    /// <summary>
    /// Every frame of the editor: once the document has been still for <see cref="QuietSeconds"/>
    /// after an edit, its text is written (or the autosave removed when nothing is unsaved).
    /// </summary>
    public static void Tick(EditorSceneDoc doc, bool dragging)
    {
        float now = Time.unscaledTime;
        if (!ReferenceEquals(doc, _doc)) { _doc = doc; _doneRevision = int.MinValue; _seenRevision = doc.Revision; _changedAt = now; }
        if (doc.Revision != _seenRevision) { _seenRevision = doc.Revision; _changedAt = now; }
        // A save changes no revision, only whether anything is unsaved: then the autosave goes.
        if (doc.Dirty != _doneDirty && _doneRevision == doc.Revision) _changedAt = now - QuietSeconds;
        if (dragging || (_doneRevision == doc.Revision && _doneDirty == doc.Dirty) || now - _changedAt < QuietSeconds) return;
        Keep(doc);
    }

    /// <summary>The game quits: the work in hand is kept now.</summary>
    public static void OnQuit()
    {
        if (EditorSession.Doc is { } doc && EditorSession.AutosaveSettled) Keep(doc);
    }

    static void Keep(EditorSceneDoc doc)
    {
        if (doc.Dirty) Write(doc);
        else { Delete(); _doc = doc; _doneRevision = doc.Revision; _doneDirty = false; }
    }
}
