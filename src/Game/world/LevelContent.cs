using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What goes under a level root. For now every level gets the same simple course.</summary>
public static class LevelContent
{
    public static void BuildInto(GameObject root, int level)
    {
        float y = InGameScene.DeckHeight;
        var t = root.transform;
        TrackKit.Straight(t, "Start", 0f, 60f, y);
        TrackKit.Ramp(t, "Ramp", 60f, 80f, y, y + 4f);
        TrackKit.Straight(t, "Landing", 100f, 220f, y);
        TrackKit.FinishGate(t, 210f, y);
    }
}
