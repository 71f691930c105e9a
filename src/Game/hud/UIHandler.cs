using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The in-level UI controller: HUD groups, revive offer, result pages. The level session talks to
/// it through its instance.
/// </summary>
public partial class UIHandler : MonoBehaviour
{
    public static UIHandler? _instance;

    public GameObject? _gBonusTimer;
    public GameObject? _gCoinsObj;
    public GameObject? _gReviveLock;
    public GameObject? _gReviveUnlock;
    public GameObject?[] _gReviveObjs = Array.Empty<GameObject?>();
    public Image?[] im_ReviveFill = Array.Empty<Image?>();
    public GameObject? Obj_Revive;
    public GameObject? _gFadeObj;
    public int _rand;

    protected override void Awake()
    {
        if (!_instance.Alive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The revive layout chosen for the current offer, if the scene has it.</summary>
    public GameObject? ReviveVariant(int index) => index >= 0 && index < _gReviveObjs.Length ? _gReviveObjs[index] : null;

    public Image? ReviveFill(int index) => index >= 0 && index < im_ReviveFill.Length ? im_ReviveFill[index] : null;
}
