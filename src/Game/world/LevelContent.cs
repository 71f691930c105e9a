using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What goes under a level root: the level built from its file when the root is first shown.</summary>
public static class LevelContent
{
    /// <summary><paramref name="given"/>: a level built as it is (a custom level) in level <paramref name="level"/>'s place.</summary>
    public static void BuildInto(GameObject root, int level, LevelData? given = null)
    {
        // Outside a scene's construction a component wakes as it is added: held inactive, the
        // level builds once it knows its number (it built level 1 in place of any other).
        bool active = root.activeSelf;
        root.SetActive(false);
        var runtime = root.AddComponent<LevelRuntime>();
        runtime.Number = level;
        runtime.Given = given;
        root.SetActive(active);
    }
}
