using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Scrolls the surface pattern of a given renderer (the material of a billboard, a waterfall, a
/// conveyor) with game time. With both axes set, y wins: the later write replaces the x offset.
/// </summary>
public class RotateTexture : MonoBehaviour
{
    public bool xAxis, yAxis;
    /// <summary>The renderer whose surface scrolls.</summary>
    public MeshRenderer? _mat;
    public float offset;
    public float scrollSpeed = 0.5f;

    protected override void Update()
    {
        offset = Time.time * scrollSpeed;
        if (_mat == null) return;
        if (xAxis) _mat.textureOffset = new Vector2(offset, 0f);
        if (yAxis) _mat.textureOffset = new Vector2(0f, offset);
    }
}
