using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Engine;

/// <summary>Enter presses only what the player could see: never a button hidden under a popup's panel.</summary>
public class FocusPressTests
{
    [Fact]
    public void Enter_waits_while_a_popup_panel_covers_the_pages_chosen_button_but_not_under_a_card()
    {
        TestWorld.Fresh();
        try
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            int clicks = 0;
            var card = Button(canvas, "Btn_Card", 200f, () => clicks++);
            UIFocus.Prefer(card);
            Runtime.Step(2, 1f / 60f);

            // Another card flying in over it (the page's entrance): Enter still presses the chosen one.
            var other = Button(canvas, "Btn_Other", 260f, () => { });
            Runtime.Step(1, 1f / 60f);
            Press();
            Assert.Equal(1, clicks);
            other.gameObject.SetActive(false);

            // A popup's panel over it, without a button of its own there: Enter waits.
            var popup = new GameObject("Popup", canvas.transform);
            popup.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 600f, 400f);
            popup.AddComponent<Image>();
            UIFocus.Prefer(card);
            Runtime.Step(1, 1f / 60f);
            Press();
            Assert.Equal(1, clicks);

            popup.SetActive(false);
            Runtime.Step(1, 1f / 60f);
            Press();
            Assert.Equal(2, clicks);
        }
        finally { Runtime.Reset(); }

        static void Press()
        {
            Input.SetKey(Key.Enter, true); Runtime.Step(1, 1f / 60f);
            Input.SetKey(Key.Enter, false); Runtime.Step(1, 1f / 60f);
        }
    }

    static Button Button(GameObject canvas, string name, float width, System.Action onClick)
    {
        var go = new GameObject(name, canvas.transform);
        go.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, width, 100f);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => onClick());
        return b;
    }
}
