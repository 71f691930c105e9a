using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level selection page: a scrolling row of one card per normal level. Reached levels show no
/// lock; choosing one stores it as the current level and opens the bike page. Every opening flies
/// the cards in one after another and scrolls the row to the player's progress.
/// </summary>
public sealed class LevelSelectionHandler : MonoBehaviour
{
    public static LevelSelectionHandler? _instance;

    public List<GameObject> mlist_Levels = new();
    public List<Text> mlist_LevelNum = new();
    public List<Image> mlist_Locks = new();
    public Scrollbar? _horzBar;
    public float _delay;

    /// <summary>Stagger between two cards' entrances, seconds.</summary>
    public const float Stagger = 0.07f;

    protected override void Awake()
    {
        _instance = this;

        for (int i = 0; i < mlist_LevelNum.Count; i++)
            if (mlist_LevelNum[i] != null) mlist_LevelNum[i].text = "LEVEL " + (i + 1);

        int unlocked = StaticVariables.SafeUnlockedLevels();
        int open = Math.Min(unlocked, mlist_Locks.Count);
        if (unlocked > mlist_Locks.Count)
            Log.Warning($"---- stored unlocked levels {unlocked} is above the {mlist_Locks.Count} cards; all cards are open");
        for (int i = 0; i < open; i++)
            if (mlist_Locks[i].Alive()) mlist_Locks[i].gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!_instance.Alive()) _instance = this;
        // A level file changed since the medal times were worked out is ridden again.
        MedalTimes.Refresh();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The page's entrance: every card starts large and far in front and flies into the row.</summary>
    public void Set_ScrollOnPosition()
    {
        _delay = 0f;
        foreach (var card in mlist_Levels)
        {
            if (!card.Alive()) continue;
            // A second opening mid-flight starts the cards over rather than racing the old tweens.
            Tween.Stop(card);
            card.transform.localScale = new Vector3(2f, 2f, 2f);
            var p = card.transform.localPosition;
            card.transform.localPosition = new Vector3(p.X, p.Y, 1000f);
        }
        foreach (var card in mlist_Levels)
        {
            if (!card.Alive()) continue;
            Tween.MoveTo(card, new TweenArgs { z = 0f, time = 0.5f, ease = Ease.Spring, delay = _delay, isLocal = true, loop = LoopType.None });
            Tween.ScaleTo(card, new TweenArgs { x = 1f, y = 1f, z = 1f, time = 0.5f, ease = Ease.EaseOutQuart, delay = _delay, loop = LoopType.None });
            _delay += Stagger;
        }

        int unlocked = StaticVariables.SafeUnlockedLevels();
        if (unlocked >= 3 && _horzBar != null)
            _horzBar.value = (float)unlocked / StaticVariables.mi_TotalLevels - 0.08f;

        // Keys and pad start on the newest open level.
        int newest = Math.Clamp(unlocked, 1, Math.Max(1, mlist_Levels.Count)) - 1;
        if (newest < mlist_Levels.Count && mlist_Levels[newest].Alive())
            UIFocus.Prefer(mlist_Levels[newest].GetComponentInChildren<Button>());
        // Back from a level of the player's own, the page shows MY LEVELS again.
        GetComponent<MyLevelsRow>()?.Opened();
    }

    /// <summary>A card was chosen (1-based level). A locked card says what opens it.</summary>
    public void Select_Level(int _val)
    {
        Sound_Manager.Play(m => m.Sound_Button);
        if (_val > StaticVariables.SafeUnlockedLevels())
        {
            Toast.Show(LockedMessage(_val));
            return;
        }
        StaticVariables.mi_CurrentLevel = _val;
        var menu = MenuHandler._instance;
        if (menu.Alive())
        {
            menu._iBackPageID = 2;
            menu.Call_Upgrade(true);
        }
    }

    public static string LockedMessage(int level) =>
        $"Level {level} is locked: finish level {level - 1} to open it";

    /// <summary>Leaves the page towards the bike page (a button action).</summary>
    public void GotoUpgrade()
    {
        Log.Info("---- Selected_Lvl :::: " + StaticVariables.mi_CurrentLevel);
        var menu = MenuHandler._instance;
        if (menu.Alive()) menu.Call_LvlSel(false);
    }
}
