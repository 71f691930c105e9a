using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What goes under a level root: the level built from its file when the root is first shown.</summary>
public static class LevelContent
{
    public static void BuildInto(GameObject root, int level)
    {
        // Outside a scene's construction a component wakes as it is added: held inactive, the
        // level builds once it knows its number (it built level 1 in place of any other).
        bool active = root.activeSelf;
        root.SetActive(false);
        root.AddComponent<LevelRuntime>().Number = level;
        root.SetActive(active);
    }
}
