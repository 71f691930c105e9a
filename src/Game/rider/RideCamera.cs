using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The camera of the parachute ride, a child of the carrier. It stands off to one side and behind
/// where the harness holds the bike, far enough back that the whole canopy shows under the clock
/// with the bike below it, looks at the middle of the two, and comes in toward the bike when a
/// piece of the level passes between them.
/// </summary>
public class RideCamera : MonoBehaviour
{
    /// <summary>Where the camera stands, in the carrier's frame, from the point the harness holds.</summary>
    public Vector3 home = new(-8.5f, 4.5f, -14.5f);
    /// <summary>The height over that point it looks at: between the bike and the canopy, a little low for the clock.</summary>
    public float lookHeight = 3.3f;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var carrier = transform.parent;
        if (carrier == null) return;
        var hook = carrier.GetComponent<CarrierRelease>()?.hook ?? Vector3.Zero;
        var wanted = carrier.TransformPoint(hook + home);
        var look = carrier.TransformPoint(hook + new Vector3(0f, lookHeight, 0f));
        var gm = GameManager._instance;
        var pos = gm.Alive() && gm._gPlayer.Alive() ? CameraSight.Keep(CameraSight.Aim(gm._gPlayer!.transform), wanted) : wanted;
        transform.position = pos;
        if ((look - pos).LengthSquared() > 1e-4f) transform.rotation = VecUtil.LookRotation(look - pos);
    }
}
