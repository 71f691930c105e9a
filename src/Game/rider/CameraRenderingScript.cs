using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Clears the main camera's per-layer cull distances, so every layer draws to the far plane.</summary>
public class CameraRenderingScript : MonoBehaviour
{
    protected override void Start()
    {
        var cam = Camera.main;
        if (cam != null) cam.layerCullDistances = new float[32];
    }
}
