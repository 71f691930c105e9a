using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Of the menu's buttons, exactly one (picked at random once per scene) plays its attention
/// animation: every other button's animator is switched off.
/// </summary>
public sealed class MenuBtnAnim : MonoBehaviour
{
    public List<GameObject> mlist_Btns = new();
    /// <summary>Index of the animated button; -1 when there is none.</summary>
    public int _rand = -1;

    protected override void Start()
    {
        mlist_Btns.RemoveAll(static b => !b.Alive() || !b.activeInHierarchy);
        foreach (var btn in mlist_Btns)
            if (btn.GetComponent<Animator>() is { } anim) anim.enabled = false;
        if (mlist_Btns.Count == 0) { _rand = -1; return; }
        _rand = Rand.Range(0, mlist_Btns.Count);
        var chosen = mlist_Btns[_rand].GetComponent<Animator>();
        if (chosen != null) chosen.enabled = true;
        else Log.Warning($"---- MenuBtnAnim: button '{mlist_Btns[_rand].name}' has no animator to play");
    }
}
