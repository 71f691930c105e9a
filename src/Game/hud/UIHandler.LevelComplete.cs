using RampRider.Engine;

namespace RampRider.Game;

public partial class UIHandler
{
    /// <summary>Opens the level-complete page (the full page arrives with the result screens).</summary>
    public void Call_LC()
    {
        Log.Info("<color=yellow> ---- LC </color>");
    }
}
