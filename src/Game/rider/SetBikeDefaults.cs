using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Hands control back to the rider at the end of the carrier ride (an event of the carrier's animation).</summary>
public class SetBikeDefaults : MonoBehaviour
{
    public void DisableParachute()
    {
        var ui = UIHandler._instance;
        if (ui.Alive()) ui._gFadeObj?.SetActive(true);
        var gm = GameManager._instance;
        if (gm.Alive() && gm._mainCam != null) gm._mainCam.enabled = true;

        var bike = gm.Alive() ? gm.scr_BikeControl : null;
        if (!bike.Alive()) bike = GetComponentInChildren<BikeControl>(true);
        if (bike.Alive())
        {
            bike.transform.rotation = Quaternion.Identity;
            bike.activeControl = true;
            bike.transform.SetParent(null, true);
        }
        for (int i = transform.childCount - 1; i >= 0; i--) transform.GetChild(i).gameObject.SetActive(false);
    }
}
