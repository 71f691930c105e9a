using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Ties the level row to its horizontal scrollbar: the bar's value slides the row (0 the first
/// cards, 1 the last), and the row can be dragged, wheeled, or stepped by the arrow buttons and
/// the arrow keys, which all move the bar. Put it on the row's viewport object.
/// </summary>
public sealed class LevelRowScroller : MonoBehaviour, IScrollHandler, IBeginDragHandler, IDragHandler
{
    public Scrollbar? bar;
    /// <summary>The object holding the cards; it slides along x.</summary>
    public RectTransform? content;
    /// <summary>Width of the whole row of cards, canvas units.</summary>
    public float contentWidth;
    /// <summary>Width of the visible part of the row.</summary>
    public float viewportWidth = 1280f;
    /// <summary>The scrollbar's handle, resized and moved to match the value.</summary>
    public RectTransform? handle;
    /// <summary>Width of the scrollbar's track.</summary>
    public float trackWidth = 600f;
    /// <summary>How much of the row one arrow press moves (in cards).</summary>
    public float cardPitch = 260f;
    public int cardsPerStep = 3;

    float _contentX0;
    bool _haveHome;

    /// <summary>How far the row can slide.</summary>
    public float Travel => MathF.Max(0f, contentWidth - viewportWidth);

    protected override void Awake()
    {
        if (content != null) { _contentX0 = content.anchoredPosition.X; _haveHome = true; }
        if (bar != null)
        {
            bar.size = contentWidth > 0f ? Mathf.Clamp01(viewportWidth / contentWidth) : 1f;
            // One wheel notch moves the row by about one card.
            if (Travel > 0f) bar.wheelStep = cardPitch / Travel;
        }
    }

    protected override void LateUpdate()
    {
        // Applied every frame, so values set without notification or by tests show up too.
        Apply();
        // When the arrows moved the focus to a card, the row follows the focus; otherwise they step the row.
        var focused = UIFocus.Current;
        bool right = Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight);
        bool left = Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft);
        if (focused != null && content != null && UIFocus.lastMoveFrame == Time.frameCount && focused.transform.IsChildOf(content.transform))
            KeepInView(focused);
        else if (right) Step(+1);
        else if (left) Step(-1);
    }

    /// <summary>Slides the row just far enough that the card is inside the visible part.</summary>
    void KeepInView(Button card)
    {
        var rt = card.GetComponent<RectTransform>();
        if (bar == null || rt == null || Travel <= 0f) return;
        var r = rt.Resolve();
        float half = viewportWidth * 0.5f - 70f;   // clear of the arrow buttons at the edges
        float over = r.Max.X - half, under = r.Min.X + half;
        if (over > 0f) bar.value += over / Travel;
        else if (under < 0f) bar.value += under / Travel;
    }

    /// <summary>Places the row and the handle for the bar's current value.</summary>
    public void Apply()
    {
        if (bar == null) return;
        float v = bar.value;
        if (content != null && _haveHome)
            content.anchoredPosition = new Vector2(_contentX0 - v * Travel, content.anchoredPosition.Y);
        if (handle != null)
        {
            float w = MathF.Max(40f, trackWidth * bar.size);
            handle.sizeDelta = new Vector2(w, handle.sizeDelta.Y);
            handle.MarkLayoutDirty();
            handle.anchoredPosition = new Vector2(-trackWidth * 0.5f + w * 0.5f + v * (trackWidth - w), handle.anchoredPosition.Y);
        }
    }

    /// <summary>Moves the row by one arrow press: +1 towards the last cards, −1 towards the first.</summary>
    public void Step(int direction)
    {
        if (bar == null || Travel <= 0f) return;
        bar.value += direction * cardsPerStep * cardPitch / Travel;
    }

    /// <summary>Arrow buttons bind here with −1 or +1.</summary>
    public void OnArrow(int direction)
    {
        Sound_Manager.Play(m => m.Sound_Button);
        Step(direction);
    }

    public void OnScroll(PointerEventData e)
    {
        if (bar == null || Travel <= 0f || e.scrollDelta == 0f) return;
        // Wheel down moves on through the levels, like reading a list.
        bar.value -= MathF.Sign(e.scrollDelta) * bar.wheelStep;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (bar == null || Travel <= 0f) return;
        // Dragging the row follows the pointer: pulling left shows later cards.
        bar.value -= e.delta.X / Travel;
    }
}
