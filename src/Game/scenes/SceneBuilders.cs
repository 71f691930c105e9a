using RampRider.Engine;

namespace RampRider.Game;

public static partial class SceneBuilders
{
    static partial void RegisterAllImpl()
    {
        SceneManager.RegisterBuilder("InGame_Final", InGameScene.Build);
    }
}
