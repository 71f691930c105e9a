/*
 * Picks a bike by walking a fixed list of indexes against the unlocked-bikes string, then unlocks
 * and selects it if the ad callback reports a reward. Awake hides the object, and Open activates
 * it only when it finds a locked bike, keeping that index in _val for the callback. The close
 * button and a granted reward both just deactivate the object. OnDisable then does the navigation,
 * with Popupopened telling a real closing from the initial hiding.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Offers the first still-locked bike of a short list for a rewarded video: after chosen levels
/// (level-complete based) and once a session in the menu (session based). Closing it leads to the
/// menu's level selection from a level, or to the menu's entry page in the menu.
/// </summary>
public sealed class Watchvideoupgradescript : MonoBehaviour
{
    public enum Watchvideopopuptype { None = 0, Sessionbased = 1, Levelcompeltebased = 2 }

    public static Watchvideoupgradescript? Obj;

    public Sprite?[] Allweaponsimgs = Array.Empty<Sprite?>();
    public Image?[] Allgunimagesinpopup = Array.Empty<Image?>();
    /// <summary>The bike's name in each design (the pictures are shapes, the name says which bike).</summary>
    public Text?[] Allnamesinpopup = Array.Empty<Text?>();
    public string[] BikeNames = Array.Empty<string>();
    public Watchvideopopuptype Currentpopuptype = Watchvideopopuptype.Sessionbased;
    public int Popuptype;
    public GameObject[] Rewardpopuptypes = Array.Empty<GameObject>();
    public GameObject[] Allclaimsbuttons = Array.Empty<GameObject>();
    public bool Popupopened;
    public float timervalue;
    /// <summary>
    /// Zero-based index of the bike on offer, or -1 when there is none; the bike's number is one
    /// higher.
    /// </summary>
    public int _val = -1;
    /// <summary>
    /// Zero-based indexes in order of preference: 2, 4, 6 stand for bikes 3, 5 and 7.
    /// </summary>
    public int[] _iLCItems = { 2, 4, 6 };
    public int[] _iSessionBasedItems = { 3, 5 };

    protected override void Awake()
    {
        Obj = this;
        Popuptype = Prefs.GetInt("Watchvideoupgradepopup", 0);
        if (Popuptype < 0 || Popuptype >= Rewardpopuptypes.Length) Popuptype = 0;
        foreach (var d in Rewardpopuptypes) PopupEntrance.SetActive(d, false);
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public void EnableWatchvideoupgradepopup() => Open(Currentpopuptype);

    /// <summary>
    /// Returns false, activating nothing, when the type has no list or no listed bike is still
    /// locked. No closing follows in that case, so the caller cannot count on OnDisable to move on.
    /// </summary>
    public bool Open(Watchvideopopuptype temp)
    {
        _val = -1;
        int[]? list = temp switch
        {
            Watchvideopopuptype.Levelcompeltebased => _iLCItems,
            Watchvideopopuptype.Sessionbased => _iSessionBasedItems,
            _ => null,
        };
        if (list == null) return false;
        string unlocked = StaticVariables.strUnlockedDinos;
        foreach (int i in list)
        {
            if (i < 0 || i >= StaticVariables.BikeCount) continue;
            // An index past the end of the string counts as locked. With "11100" and the list 2,
            // 4, 6, index 2 is skipped and index 4 is offered, which is bike 5.
            if (i < unlocked.Length && unlocked[i] == '1') continue;
            _val = i;
            if (Popuptype < Allgunimagesinpopup.Length && Allgunimagesinpopup[Popuptype] is Image img && i < Allweaponsimgs.Length) img.sprite = Allweaponsimgs[i];
            if (Popuptype < Allnamesinpopup.Length && Allnamesinpopup[Popuptype] is Text name && i < BikeNames.Length) name.text = BikeNames[i];
            break;
        }
        if (_val < 0) return false;

        gameObject.SetActive(true);
        Popupopened = true;
        Popuptype = PopupEntrance.ShowDesign(Rewardpopuptypes, Popuptype, Allclaimsbuttons, "Watchvideoupgradepopup");
        return true;
    }

    protected override void LateUpdate() => PopupEntrance.TickClaimButtons(ref timervalue, Popupopened, Allclaimsbuttons);

    public void WatchvideoUpgradebuttonfunction()
    {
        var am = PopupEntrance.Ads;
        if (am == null) return;
        am.ShowRewardVideoWithCallback(rewarded =>
        {
            if (!rewarded || _val < 0) return;
            // The batch keeps the unlock and the selection together; both calls take the one-based
            // number, so _val 4 gives bike 5.
            using (Prefs.Batch())
            {
                StaticVariables.UnlockBike(_val + 1);
                StaticVariables.mi_SelectedDino = _val + 1;
            }
            // The callback may run after this object is destroyed: the bike is still granted, and
            // only the closing is skipped.
            if (this.Alive()) gameObject.SetActive(false);
        });
    }

    public void Closebuttonfunction()
    {
        gameObject.SetActive(false);
        StaticVariables.mb_ShowLevelsel = true;
    }

    protected override void OnDisable()
    {
        if (!Popupopened) return;
        // A teardown disables objects that stay active: that is no closing.
        if (gameObject.activeInHierarchy) return;
        Popupopened = false;
        // A live UIHandler means the popup was opened in a level, so the menu has to be loaded;
        // otherwise the menu already running opens its entry page.
        if (UIHandler._instance.Alive())
        {
            StaticVariables.mb_ShowLevelsel = true;
            StaticVariables.mi_CurrentLevel = StaticVariables.mi_UnlockedLevels;
            Log.Error("---- LEVEL ::::" + StaticVariables.mi_CurrentLevel);
            StaticVariables._sSceneToLoad = SceneNames.Menu;
            SceneManager.LoadScene(SceneNames.Loading);
        }
        else if (MenuHandler._instance.Alive()) MenuHandler._instance!.Check_PageEnable();
    }
}
