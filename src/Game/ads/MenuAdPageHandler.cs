using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The full-screen menu advertisement: once a run, when the menu first opens; a tap opens its link.
/// While it is up it has the keys to itself: the back key closes it once its close button has grown
/// in and does nothing before, and never reaches the page beneath.
/// </summary>
public sealed class MenuAdPageHandler : MonoBehaviour
{
    public static MenuAdPageHandler? instance;

    public Image? MenuAdImg;
    public GameObject? CloseBtn;

    protected override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SetMenuAdTexture()
    {
        var am = PopupEntrance.Ads;
        if (am?.menuAdImg != null && MenuAdImg != null) MenuAdImg.sprite = am.menuAdImg;
    }

    /// <summary>
    /// Only schedules the page: IsMenuadloaded rises right away, while AdManager.ShowMenuAdPage
    /// follows menuAdDelay later.
    /// </summary>
    public void Open()
    {
        var am = PopupEntrance.Ads;
        if (am == null) return;
        // The bridge object keeps the delayed call alive while the page itself is hidden.
        am.Invoke(nameof(AdManager.ShowMenuAdPage), am.menuAdDelay);
        am.IsMenuadloaded = true;
    }

    public void showMenuAd()
    {
        gameObject.SetActive(true);
        SetMenuAdTexture();
        if (MenuAdImg != null)
        {
            MenuAdImg.color = MenuAdImg.color.WithAlpha(0f);
            var img = MenuAdImg;
            Tween.ValueTo(MenuAdImg.gameObject, 0f, 1f, new TweenArgs { time = 1f, ignoreTimeScale = true, ease = Ease.Linear, onUpdateFloat = a => img.color = img.color.WithAlpha(a) });
        }
        PopupEntrance.GrowIn(CloseBtn, 0.4f, 2.5f);
        Input.BeginModal(gameObject);
    }

    /// <summary>Whether the close button has grown in (it appears after about 3 s).</summary>
    public bool CanClose => CloseBtn.Alive() && CloseBtn!.activeInHierarchy && CloseBtn.transform.localScale.X >= 0.95f && Tween.Count(CloseBtn) == 0;

    protected override void Update()
    {
        if (Input.BackKeyDown && CanClose) Close();
    }

    public void MenuAdClick()
    {
        var link = PopupEntrance.Ads?.MenuAdLinkTo ?? "";
        Log.Info("MenuAdLink=" + link);
        if (link.Length > 0) Application.OpenURL(link);
        Close();
    }

    public void Close() => gameObject.SetActive(false);

    // However the page goes (its buttons, the back key), the offers' button timers run again.
    protected override void OnDisable()
    {
        Input.EndModal(gameObject);
        if (gameObject.activeInHierarchy) return;
        var am = PopupEntrance.Ads;
        if (am != null) am.IsMenuadloaded = false;
    }
}

/// <summary>Shows one promoted game at a time, the next one at each opening (across runs too).</summary>
public sealed class MoreGamesHandler : MonoBehaviour
{
    public static MoreGamesHandler? instance;

    public List<GameObject> MGList = new();
    public bool IsCreatedMGList;
    public int MgListCount;

    protected override void Awake()
    {
        instance = this;
        IsCreatedMGList = false;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CreateMGList(int count)
    {
        MgListCount = count;
        IsCreatedMGList = true;
        var am = PopupEntrance.Ads;
        if (am == null) return;
        // Stops at the shorter list: three pictures and five slots fill slots 0 to 2. A picture
        // that is null leaves its slot unchanged.
        for (int i = 0; i < am.MgImgList.Count && i < MGList.Count; i++)
        {
            // The panel is hidden while the pictures come: look in hidden slots too.
            var img = MGList[i].Alive() ? MGList[i].GetComponentInChildren<Image>(includeInactive: true) : null;
            if (img != null && am.MgImgList[i] != null) { img.sprite = am.MgImgList[i]; img.color = Color.White; }
        }
    }

    public void Open()
    {
        var am = PopupEntrance.Ads;
        if (am == null || am.MgImgList.Count == 0) return;
        gameObject.SetActive(true);
        // Clears the slot left on by the previous opening, so SetMGList leaves a single one
        // visible.
        foreach (var slot in MGList) PopupEntrance.SetActive(slot, false);
        SetMGList();
    }

    public void SetMGList()
    {
        if (MGList.Count == 0) return;
        int last = Prefs.GetInt("LastShownMGIndex", -1);
        // With MgListCount 3, a stored -1 gives 0, 1 gives 2, and 2 wraps to 0. The negative test
        // also catches a stored value so large that adding 1 overflows.
        int next = last + 1 >= MgListCount || last + 1 < 0 ? 0 : last + 1;
        // A stored index past the slots (a longer list in an older configuration) starts again at 0.
        if (next >= MGList.Count) next = 0;
        PopupEntrance.SetActive(MGList[next], true);
        Prefs.SetInt("LastShownMGIndex", next);
    }

    public void MGBtnClick(int index)
    {
        var am = PopupEntrance.Ads;
        if (am == null || index < 0 || index >= am.MgLinkToList.Count) return;
        Application.OpenURL(am.MgLinkToList[index]);
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>A cross-promotion button bound to one promoted game.</summary>
public sealed class Internaladvertisement : MonoBehaviour
{
    public enum Games { Game1 = 0, Game2 = 1, Game3 = 2, Game4 = 3, Game5 = 4 }

    public Image? Gameimage;
    public Games Advertisementgames;
    public string[] Gamenavigationlinks = new string[5];
    public int Gameindexvalue;
    bool _bound;

    protected override void OnEnable()
    {
        var am = PopupEntrance.Ads;
        // A manager without links hides the button; with no manager at all it stays, using the
        // links already in Gamenavigationlinks.
        if (am != null && am.MgLinkToList.Count == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        Gameindexvalue = (int)Advertisementgames;
        if (am != null)
        {
            for (int i = 0; i < am.MgLinkToList.Count && i < Gamenavigationlinks.Length; i++) Gamenavigationlinks[i] = am.MgLinkToList[i];
            // The type pattern also rejects a null entry, which marks a picture that has not come.
            if (Gameindexvalue < am.MgImgList.Count && am.MgImgList[Gameindexvalue] is Sprite pic && Gameimage != null)
            {
                Gameimage.sprite = pic;
                Gameimage.color = Color.White;
                Gameimage.rectTransform.sizeDelta = new System.Numerics.Vector2(pic.width, pic.height);
            }
        }
        var b = GetComponent<Button>();
        // OnEnable runs at each activation; without _bound the listener would be added again and
        // one tap would open the link twice.
        if (b != null && !_bound) { b.onClick.AddListener(Advertisementgamesbuttonclicked); _bound = true; }
    }

    public void Advertisementgamesbuttonclicked()
    {
        if (Gameindexvalue < 0 || Gameindexvalue >= Gamenavigationlinks.Length) return;
        var link = Gamenavigationlinks[Gameindexvalue];
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }
}
