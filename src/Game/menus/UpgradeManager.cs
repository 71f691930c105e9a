using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The bike page: browse the 15 bikes in the showroom, buy locked ones with coins, and start the
/// chosen level on the bike on show.
/// </summary>
public sealed class UpgradeManager : MonoBehaviour
{
    public static UpgradeManager? _instance;

    /// <summary>The bike on show, 1..15.</summary>
    public int mi_UpgradeID = 1;
    public GameObject[] mg_Dinos = Array.Empty<GameObject>();
    public Text? Text_DinoName;
    public Text? Text_BikeStatus;
    public string[] ms_DinoNames = Array.Empty<string>();
    public GameObject? mg_BtnBuy;
    public Text? Text_DinoCost;
    public GameObject? mg_BtnNext, mg_BtnPrev;
    public int[] mi_DinoCost = Array.Empty<int>();
    public GameObject? mg_WarnPanel;
    public Text? Text_Warnmsg;

    public const float DisplayDelay = 0.15f;
    public const string WarnLevel4 = "Upgrade you'r Dino for Better Gameplay";
    public const string WarnSniper = "Sniper Gun Upgrade recommended";

    protected override void Awake()
    {
        if (!_instance.Alive()) _instance = this;
        // Left and Right browse the bikes; the focus moves up and down on this page.
        if (GetComponent<NavigationClaim>() == null) gameObject.AddComponent<NavigationClaim>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight)) OnBtnClick("Btn_NextUpgrade");
        if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft)) OnBtnClick("Btn_PrevUpgrade");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // The page was shown.
    protected override void OnEnable()
    {
        int bike = StaticVariables.mi_SelectedDino;
        if (bike < 1 || bike > Math.Max(1, mg_Dinos.Length))
        {
            Log.Warning($"---- stored selected bike {bike} is not one of the {mg_Dinos.Length} bikes; showing bike 1");
            bike = 1;
        }
        mi_UpgradeID = bike;
        StartCoroutine(Dispaly_Dino(DisplayDelay));
        AudioListener.volume = StaticVariables.SafeSoundStatus();
        // The recommendation depends on the level just chosen, so it is checked afresh at every opening.
        mg_WarnPanel?.SetActive(false);
        Check_Warn();
    }

    /// <summary>Shows bike <see cref="mi_UpgradeID"/> after <paramref name="_delay"/> seconds.</summary>
    public IEnumerator Dispaly_Dino(float _delay)
    {
        yield return new WaitForSeconds(_delay);
        Log.Error("----- ID::::" + mi_UpgradeID);

        foreach (var m in mg_Dinos)
            if (m.Alive()) m.SetActive(false);
        var shown = Model(mi_UpgradeID);
        if (shown != null)
        {
            shown.SetActive(true);
            Tween.MoveFrom(shown, new TweenArgs { x = -10f, time = 0.25f, ease = Ease.EaseOutQuad, delay = 0f, loop = LoopType.None });
        }

        SetInteractable(false);
        Invoke(nameof(CheckBtnInteract), 0.5f);

        mg_BtnNext?.SetActive(mi_UpgradeID < mg_Dinos.Length);
        mg_BtnPrev?.SetActive(mi_UpgradeID > 1);

        int i = mi_UpgradeID - 1;
        if (Text_DinoName != null) Text_DinoName.text = i >= 0 && i < ms_DinoNames.Length ? ms_DinoNames[i] ?? "" : "";
        if (Text_BikeStatus != null) Text_BikeStatus.text = mi_UpgradeID + " / 15";
        Check_GunAvailability();
    }

    GameObject? Model(int bike) => bike >= 1 && bike <= mg_Dinos.Length && mg_Dinos[bike - 1].Alive() ? mg_Dinos[bike - 1] : null;

    void SetInteractable(bool on)
    {
        foreach (var go in new[] { mg_BtnNext, mg_BtnPrev })
        {
            var b = go != null ? go.GetComponent<Button>() : null;
            if (b != null) b.interactable = on;
        }
    }

    /// <summary>Makes the browse buttons usable again (called by name after each display).</summary>
    public void CheckBtnInteract() => SetInteractable(true);

    /// <summary>Shows bike <paramref name="ID"/> without buying or selecting it.</summary>
    public void SelectGun(int ID)
    {
        mi_UpgradeID = ID;
        StartCoroutine(Dispaly_Dino(DisplayDelay));
    }

    /// <summary>Buy button and price for a locked bike; no buy button for an unlocked one.</summary>
    public void Check_GunAvailability()
    {
        if (StaticVariables.IsBikeUnlocked(mi_UpgradeID))
        {
            mg_BtnBuy?.SetActive(false);
            return;
        }
        mg_BtnBuy?.SetActive(true);
        if (Text_DinoCost != null) Text_DinoCost.text = Price(mi_UpgradeID).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    int Price(int bike)
    {
        int i = bike - 1;
        if (i >= 0 && i < mi_DinoCost.Length) return mi_DinoCost[i];
        // A bike without a price cannot be given away: treat it as out of reach.
        Log.Warning($"---- bike {bike} has no price set up");
        return int.MaxValue;
    }

    /// <summary>The bike page's buttons, by the clicked object's name. Every click sounds.</summary>
    public void OnBtnClick(string _str)
    {
        Sound_Manager.Play(m => m.Sound_BikeSelButton);
        switch (_str)
        {
            case "Btn_NextUpgrade":
                if (mi_UpgradeID < mg_Dinos.Length) { mi_UpgradeID++; StartCoroutine(Dispaly_Dino(DisplayDelay)); }
                break;
            case "Btn_PrevUpgrade":
                if (mi_UpgradeID > 1) { mi_UpgradeID--; StartCoroutine(Dispaly_Dino(DisplayDelay)); }
                break;
            case "Btn_Play":
                if (StaticVariables.IsBikeUnlocked(mi_UpgradeID)) LoadLevel();
                else OnBtnClick("Btn_BuyFromItem");
                break;
            case "Btn_Buy":
            case "Btn_BuyFromItem":
                Purchase();
                break;
            case "Btn_Back":
                var menu = MenuHandler._instance;
                if (menu.Alive())
                {
                    menu._iBackPageID = 0;
                    menu.Call_Upgrade(false);
                }
                break;
            default:
                UIHandler.UnknownButton(nameof(UpgradeManager), _str);
                break;
        }
    }

    void Purchase()
    {
        if (mi_UpgradeID < 1 || mi_UpgradeID > StaticVariables.BikeCount) return;
        int price = Price(mi_UpgradeID);
        int coins = StaticVariables.SafeTotalCoins();
        if (coins < price)
        {
            Toast.Show(NotEnoughCoinsMessage(BikeName(mi_UpgradeID), price, coins));
            return;
        }
        Log.Info("---- Purchase  Success");
        if (mg_WarnPanel.Alive() && mg_WarnPanel.activeSelf) mg_WarnPanel.SetActive(false);
        // The price and the bike go together: a crash between them must not take the coins alone.
        using (Prefs.Batch())
        {
            StaticVariables.mi_TotalCoins = coins - price;
            StaticVariables.UnlockBike(mi_UpgradeID);
        }
        Check_GunAvailability();
    }

    string BikeName(int bike)
    {
        int i = bike - 1;
        var name = i >= 0 && i < ms_DinoNames.Length ? ms_DinoNames[i] : null;
        return string.IsNullOrWhiteSpace(name) ? "This bike" : name.Trim();
    }

    /// <summary>Why a bike cannot be bought: how many coins are missing, or that it has no price.</summary>
    public static string NotEnoughCoinsMessage(string bike, int price, int coins) =>
        price == int.MaxValue
            ? $"{bike} is not for sale"
            : $"{bike} is locked: {(long)price - coins} more coins to buy it ({price} coins)";

    /// <summary>Makes the bike on show the selected bike and loads the level through the loading screen.</summary>
    public void LoadLevel()
    {
        Sound_Manager.Play(m => m.Sound_LoadingIn);
        StaticVariables.mi_SelectedDino = mi_UpgradeID;
        StaticVariables._sSceneToLoad = SceneNames.InGame;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>Recommends a better bike on levels 4, 8 and 12 while the player has only the weaker ones.</summary>
    public void Check_Warn()
    {
        int level = StaticVariables.mi_CurrentLevel;
        (int show, int hideA, int hideB, string msg) rule;
        switch (level)
        {
            case 4: rule = (2, 3, 4, WarnLevel4); break;
            case 8: rule = (3, 4, 5, WarnSniper); break;
            case 12: rule = (4, 5, 6, WarnSniper); break;
            default: return;
        }
        if (!StaticVariables.IsBikeUnlocked(rule.show))
        {
            if (level == 4) Log.Info("---- Show Upgrade Warn");
            mg_WarnPanel?.SetActive(true);
            if (Text_Warnmsg != null) Text_Warnmsg.text = rule.msg;
        }
        if (StaticVariables.IsBikeUnlocked(rule.hideA) || StaticVariables.IsBikeUnlocked(rule.hideB))
            mg_WarnPanel?.SetActive(false);
    }
}
