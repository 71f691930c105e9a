using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Picks the render preset from the graphics memory: 0 up to 512 MB, 2 up to 1024 MB, 3 above.
/// The renderer reads the level for particle counts and draw distance; at the lowest preset the
/// scenery's small "Detail" parts are switched off as well.
/// </summary>
public class QualitySettingsInGame : MonoBehaviour
{
    public const string DetailName = "Detail";

    readonly List<GameObject> _details = new();

    /// <summary>The level for a graphics memory size in MB. Level 1 is never chosen.</summary>
    public static int LevelFor(int memoryMb) => memoryMb <= 512 ? 0 : memoryMb <= 1024 ? 2 : 3;

    /// <summary>Whether the scenery's "Detail" parts are shown at a level.</summary>
    public static bool ShowsDetail(int level) => level >= 2;

    protected override void Start()
    {
        int mb = SystemInfo.graphicsMemorySize;
        int level = LevelFor(mb);
        Log.Info($"---- graphics memory {mb} MB: quality level {level}");
        foreach (var go in SceneManager.AllObjects())
            if (go.name == DetailName) _details.Add(go);
        QualitySettings.Changed += Apply;
        QualitySettings.SetQualityLevel(level, true);
        Apply(QualitySettings.GetQualityLevel());
    }

    protected override void OnDestroy() => QualitySettings.Changed -= Apply;

    void Apply(int level)
    {
        bool show = ShowsDetail(level);
        foreach (var go in _details)
            if (go.Alive()) go.SetActive(show);
    }
}
