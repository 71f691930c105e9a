using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A save-point volume. When the bike enters it becomes the level's current save point, the
/// banner shows, and the volume switches itself off so it fires once per run.
/// </summary>
public class SavePointSetter : MonoBehaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.gameObject.tag != "Player") return;
        // Both of the bike's colliders may enter in the same step; the first one deactivates the volume.
        if (!gameObject.activeInHierarchy) return;
        var handler = SavePointHandler._instance;
        if (handler.Alive()) handler.mg_CurrentSavepoint = gameObject;
        var ui = UIHandler._instance;
        if (ui.Alive()) ui.Call_SavePointAnim();
        gameObject.SetActive(false);
    }
}
