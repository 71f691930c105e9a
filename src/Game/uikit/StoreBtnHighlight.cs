using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Pulses one store button, picked at random from the active ones, while the store is shown.</summary>
public sealed class StoreBtnHighlight : MonoBehaviour
{
    public List<GameObject> mlist_Btns = new();
    /// <summary>Index of the pulsing button; -1 when there is none.</summary>
    public int _rnd = -1;

    protected override void OnEnable()
    {
        mlist_Btns.RemoveAll(static b => !b.Alive() || !b.activeInHierarchy);
        if (mlist_Btns.Count == 0) { _rnd = -1; return; }
        _rnd = Rand.Range(0, mlist_Btns.Count);
        Tween.ScaleTo(mlist_Btns[_rnd], new TweenArgs { x = 1.1f, y = 1.1f, time = 0.25f, ease = Ease.Spring, loop = LoopType.PingPong });
    }

    protected override void OnDisable()
    {
        if (_rnd < 0 || _rnd >= mlist_Btns.Count) return;
        var btn = mlist_Btns[_rnd];
        if (!btn.Alive()) return;
        Tween.Stop(btn);
        btn.transform.localScale = Vector3.One;
    }
}
