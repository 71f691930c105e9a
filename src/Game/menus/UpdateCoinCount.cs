using System.Globalization;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Keeps a text showing the player's coin total; it writes only when the total changes.</summary>
public sealed class UpdateCoinCount : MonoBehaviour
{
    public Text? _CoinText;
    public int currentCoinVal = -1;

    protected override void Update()
    {
        int total = StaticVariables.SafeTotalCoins();
        if (currentCoinVal == total) return;
        currentCoinVal = total;
        if (_CoinText != null) _CoinText.text = total.ToString(CultureInfo.InvariantCulture);
    }
}
