using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Puts the level camera's small helpers on the main camera once.</summary>
public static class RiderSceneSetup
{
    public static void AttachCameraHelpers(GameObject camera)
    {
        if (camera.GetComponent<CameraRenderingScript>() == null) camera.AddComponent<CameraRenderingScript>();
        if (camera.GetComponent<QualitySettingsInGame>() == null) camera.AddComponent<QualitySettingsInGame>();
    }
}
