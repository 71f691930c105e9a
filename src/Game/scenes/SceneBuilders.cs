using RampRider.Engine;

namespace RampRider.Game;

public static partial class SceneBuilders
{
    static partial void RegisterAllImpl()
    {
        SceneManager.RegisterBuilder("Startup", StartupScene.Build);
        SceneManager.RegisterBuilder("0_Menu", MenuScene.Build);
        SceneManager.RegisterBuilder("LoadingScene", LoadingScene.Build);
        SceneManager.RegisterBuilder("InGame_Final", InGameScene.Build);
        SceneManager.RegisterBuilder(ReplayScene.Name, ReplayScene.Build);
        // Opened only by the ad manager's push link; nothing lives there yet.
        SceneManager.RegisterBuilder("PushController", _ => { });
    }
}
