using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// When the run is over the bike stops: past the finish it brakes to a halt on the deck, and once
/// the level has failed it stands still where it is instead of falling on behind the fail page.
/// </summary>
public sealed class RunEndBrake : MonoBehaviour
{
    bool _frozen;

    protected override void FixedUpdate()
    {
        var gm = GameManager._instance;
        var bike = GetComponent<BikeControl>();
        if (!gm.Alive() || bike == null) return;
        switch (gm.m_GameState)
        {
            case e_GameState.LC:
                bike.holdStop = true;
                break;
            case e_GameState.LF when !_frozen:
                _frozen = true;
                var rb = bike.myRigidbody;
                if (rb == null) break;
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.isKinematic = true;
                break;
        }
    }
}
