using RampRider.Engine;

namespace RampRider.Game;

public sealed partial class LevelEditor
{
    GameObject? _built;
    int _builtVersion = -1;

    /// <summary>Milliseconds the last <see cref="Build"/> took.</summary>
    public double LastBuildMs { get; private set; }

    /// <summary>
    /// Builds the level's objects under <paramref name="root"/> for the editor's view, the way the
    /// game builds them; called again after a change, it brings them up to date.
    /// </summary>
    public void Build(GameObject root)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        if (_built != null && _built.transform.parent == root.transform && _builtVersion == Version) return;
        if (_built.Alive()) Runtime.DestroyImmediate(_built!);
        var data = View;
        try
        {
            _built = new Prefab("Content", r => LevelBuilder.Build(r, data)).Instantiate(root.transform);
        }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            Log.Error($"---- editor: building the level failed ({e.GetType().Name}: {e.Message})");
            _built = null;
        }
        _builtVersion = Version;
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
    }
}
