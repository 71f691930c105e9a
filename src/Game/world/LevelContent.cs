using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What goes under a level root: the level built from its file when the root is first shown.</summary>
public static class LevelContent
{
    public static void BuildInto(GameObject root, int level)
    {
        root.AddComponent<LevelRuntime>().Number = level;
    }
}
