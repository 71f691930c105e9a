/*
 * Gives the scene manager its build list and ties scene names to the static Build methods that
 * fill those scenes; registering only passes the methods along and builds nothing yet.
 */
using RampRider.Engine;

namespace RampRider.Game;

public static partial class SceneBuilders
{
    /// <summary>
    /// As a partial void method, its calls would silently compile away if this body were removed,
    /// leaving these scenes unregistered without a build error.
    /// </summary>
    static partial void RegisterAllImpl()
    {
        SceneManager.SetBuildList(SceneNames.BuildList);
        SceneManager.RegisterBuilder(SceneNames.Startup, StartupScene.Build);
        SceneManager.RegisterBuilder(SceneNames.Menu, MenuScene.Build);
        SceneManager.RegisterBuilder(SceneNames.Loading, LoadingScene.Build);
        SceneManager.RegisterBuilder(SceneNames.InGame, InGameScene.Build);
        SceneManager.RegisterBuilder(SceneNames.Replay, ReplayScene.Build);
        // Opened only by the ad manager's push link.
        SceneManager.RegisterBuilder(SceneNames.PushController, PushScene.Build);
        SceneManager.RegisterBuilder(SceneNames.Editor, EditorPlaceholder.Build);
    }
}
