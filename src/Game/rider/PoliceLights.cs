using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Flashing red and blue lamps on a bike. The chase camera's E key toggles <see cref="activeLight"/>.</summary>
public class PoliceLights : MonoBehaviour
{
    public bool activeLight;
    public MeshRenderer? redLamp, blueLamp;
    /// <summary>Flashes per second.</summary>
    public float rate = 3f;

    static readonly Color Red = new(1f, 0.1f, 0.1f), Blue = new(0.15f, 0.35f, 1f), Off = new(0.15f, 0.15f, 0.18f);

    protected override void Update()
    {
        bool phase = activeLight && ((int)(Time.time * rate * 2f) & 1) == 0;
        if (redLamp != null) { redLamp.color = activeLight && phase ? Red : Off; redLamp.unlit = activeLight && phase; }
        if (blueLamp != null) { blueLamp.color = activeLight && !phase ? Blue : Off; blueLamp.unlit = activeLight && !phase; }
    }
}
