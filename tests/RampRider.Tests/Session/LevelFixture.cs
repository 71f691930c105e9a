using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Tests.Session;

/// <summary>Starts the level scene headless on a fresh in-memory profile, the way the game does.</summary>
public static class LevelFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>A clean world and an empty profile, with the given progress written first.</summary>
    public static void FreshProfile(Action? seed = null)
    {
        TestWorld.Fresh();
        seed?.Invoke();
    }

    /// <summary>Opens "InGame_Final" and runs the first frame, so the session has started.</summary>
    /// <summary><paramref name="setup"/> runs after the reset and before the scene opens (overrides, stand-ins).</summary>
    public static GameManager StartLevel(int? level = null, int? bike = null, bool helpDone = true, Action? setup = null)
    {
        FreshProfile(() =>
        {
            if (level.HasValue) Prefs.SetInt("SelectedLevelA", level.Value);
            if (bike.HasValue) Prefs.SetInt("SelectedSharkA", bike.Value);
            if (helpDone) Prefs.SetInt("HelpDone", 1);
            setup?.Invoke();
        });
        return OpenLevelScene();
    }

    public static GameManager OpenLevelScene()
    {
        SceneBuilders.RegisterAll();
        SceneManager.LoadSceneNow("InGame_Final");
        Runtime.Frame(Frame);
        return GameManager._instance ?? throw new InvalidOperationException("no GameManager in the level scene");
    }
}
