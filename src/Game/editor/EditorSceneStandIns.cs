using System.Text.RegularExpressions;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The editor's files: custom levels in the data folder's "levels" folder.</summary>
public static class EditorFiles
{
    static readonly Regex GoodName = new(@"^[A-Za-z0-9_\- ]{1,48}$", RegexOptions.CultureInvariant);

    public static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    public static string Folder => Path.Combine(GameApp.Options.DataDir.Length > 0 ? GameApp.Options.DataDir : Path.GetTempPath(), "levels");

    public static bool ValidName(string name) => GoodName.IsMatch(name) && name.Trim().Length > 0;

    /// <summary>Writes the level whole or not at all; false with the reason otherwise.</summary>
    public static bool Save(string name, string json, out string? error)
    {
        error = null;
        if (!ValidName(name)) { error = "a name is 1 to 48 letters, digits, spaces, - or _"; return false; }
        try
        {
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, name + ".json");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The custom levels there are, by name and path.</summary>
    public static IReadOnlyList<(string Name, string Path, string? Problem)> List()
    {
        var list = new List<(string, string, string?)>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            foreach (var f in Directory.GetFiles(Folder, "*.json").OrderBy(f => f, StringComparer.Ordinal)) list.Add((NameOf(f), f, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"---- editor: cannot list {Folder}: {e.Message}"); }
        return list;
    }
}

/// <summary>Runs the autopilot proof of the level being edited.</summary>
public static class EditorProof
{
    /// <summary>The runner: full, novice and throttle results for a level's text.</summary>
    public static Func<string, CancellationToken, Task<EditorProofView>>? Runner;

    public static Task<EditorProofView> Run(string json, CancellationToken ct)
    {
        if (Runner != null) return Runner(json, ct);
        return Task.FromResult(new EditorProofView { Done = true, Passed = false, Reason = "the proof runner is not available", Status = "PROOF NOT AVAILABLE" });
    }
}

/// <summary>Rides the level being edited and comes back to the editor.</summary>
public static class EditorRide
{
    public static Action<LevelData, float, string>? Starter;

    public static bool Start(LevelData data, float startAt)
    {
        if (Starter == null) { Log.Warning("---- editor: riding a level from the editor is not available yet"); return false; }
        Starter(data, startAt, SceneNames.Editor);
        return true;
    }
}
