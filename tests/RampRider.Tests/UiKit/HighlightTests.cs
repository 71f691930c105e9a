/*
 * Checks two components that draw attention to buttons by pulsing their scale. StoreBtnHighlight
 * filters its button list and picks one when it becomes active; ButtonHighLightScript pulses its
 * own object after a delay, or at once when it ignores the time scale. Setup comes before
 * ShowPage, since showing the page sets the components going, and hiding must restore scale one
 * and leave no tween behind. Pulses are judged by frame counts, with 30 frames to a period.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.UiKit.UiRig;

namespace RampRider.Tests.UiKit;

public sealed class HighlightTests : IDisposable
{
    readonly UiRig _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Buttons A, B, C, D, E under the page, B and C inactive (next to each other), and a store panel.</summary>
    (StoreBtnHighlight store, GameObject[] buttons) BuildStore()
    {
        var buttons = new[] { "A", "B", "C", "D", "E" }.Select(n => _ui.Element(n)).ToArray();
        foreach (var b in buttons) b.transform.localScale = Vector3.One;
        // Two neighbours are inactive because a filter that removes entries while counting forward
        // would skip the second.
        buttons[1].SetActive(false);
        buttons[2].SetActive(false);
        var store = _ui.Element("Store", image: false).AddComponent<StoreBtnHighlight>();
        // ToList makes a copy, so filtering the store's list leaves the array whole for the
        // checks.
        store.mlist_Btns = buttons.ToList();
        return (store, buttons);
    }

    [Fact]
    public void Store_highlight_drops_inactive_buttons_and_pulses_the_chosen_one()
    {
        var (store, buttons) = BuildStore();
        Rand.Seed(7);
        _ui.ShowPage();

        Assert.Equal(new[] { buttons[0], buttons[3], buttons[4] }, store.mlist_Btns);
        var chosen = store.mlist_Btns[store._rnd];
        var others = store.mlist_Btns.Where(b => b != chosen).ToArray();

        // A quarter second out to 1.1 and a quarter back; the third wait shows that the pulse
        // repeats.
        Frames(15);
        Near(new Vector3(1.1f, 1.1f, 1f), chosen.transform.localScale, 1e-3f, "out");
        Frames(15);
        Near(Vector3.One, chosen.transform.localScale, 1e-3f, "back");
        Frames(15);
        Near(new Vector3(1.1f, 1.1f, 1f), chosen.transform.localScale, 1e-3f, "and out again");
        foreach (var o in others) Assert.Equal(Vector3.One, o.transform.localScale);

        store.gameObject.SetActive(false);
        Assert.Equal(Vector3.One, chosen.transform.localScale);
        Assert.Equal(0, Tween.Count(chosen));
    }

    [Fact]
    public void Store_highlight_picks_again_at_every_activation_from_every_active_button()
    {
        var (store, buttons) = BuildStore();
        _ui.ShowPage();
        var picked = new HashSet<GameObject>();
        for (int seed = 0; seed < 30; seed++)
        {
            store.gameObject.SetActive(false);
            // Activation draws the choice, so the seed is set while the store is hidden.
            Rand.Seed(seed);
            store.gameObject.SetActive(true);
            var chosen = store.mlist_Btns[store._rnd];
            picked.Add(chosen);
            Frames(7);
            // Seven frames are about half way out. All five buttons are searched, so a leftover
            // pulse on the previous choice would fail here too.
            Assert.Single(buttons, b => b.transform.localScale != Vector3.One);
            Assert.True(chosen.transform.localScale.X > 1f);
        }
        Assert.Equal(new[] { buttons[0], buttons[3], buttons[4] }.ToHashSet(), picked);
    }

    [Fact]
    public void Store_highlight_with_no_active_button_animates_nothing()
    {
        var (store, buttons) = BuildStore();
        foreach (var b in buttons) b.SetActive(false);
        _ui.ShowPage();
        Assert.Empty(store.mlist_Btns);
        Frames(10);
        store.gameObject.SetActive(false);
        Assert.False(Tween.AnyRunning);
    }

    ButtonHighLightScript Highlighted(bool ignoreTimeScale)
    {
        var go = _ui.Element("Play");
        go.transform.localScale = Vector3.One;
        var h = go.AddComponent<ButtonHighLightScript>();
        h._isIgnoreTimeScale = ignoreTimeScale;
        return h;
    }

    /// <summary>The first frame (1-based) in which the scale is off one, or -1 within <paramref name="frames"/>.</summary>
    static int FirstPulseFrame(Transform t, int frames)
    {
        // Steps the clock itself, so on return the caller stands in the frame found, or after all
        // of them when nothing moved.
        for (int i = 1; i <= frames; i++)
        {
            Runtime.Frame(Dt);
            if (t.localScale != Vector3.One) return i;
        }
        return -1;
    }

    /// <summary>
    /// Two seconds are 120 frames, and up to two more are allowed; -1 as both bounds demands that
    /// none of the 300 frames shows a pulse.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 120, 122)]   // two seconds of game time
    [InlineData(true, 1f, 1, 1)]        // at once
    [InlineData(true, 0f, 1, 1)]        // at once, on a paused screen
    [InlineData(false, 0f, -1, -1)]     // paused: the delay never ends
    public void Highlight_starts_pulsing_after_its_delay_or_at_once(bool ignoreTimeScale, float timeScale, int firstFrom, int firstTo)
    {
        var h = Highlighted(ignoreTimeScale);
        Time.timeScale = timeScale;
        _ui.ShowPage();

        int first = FirstPulseFrame(h.transform, 300);
        Assert.InRange(first, firstFrom, firstTo);
        if (first < 0) return;

        // A punch of 0.1 on every axis that repeats every half second and keeps going, in real time.
        var xs = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            Runtime.Frame(Dt);
            var s = h.transform.localScale;
            Assert.True(s.X == s.Y && s.Y == s.Z, $"axes differ: {s}");
            xs.Add(s.X);
        }
        // The last 30 of 600 samples cover one period, the twentieth, so a pulse that died away
        // would fall under 0.03.
        Assert.InRange(xs.Skip(570).Max(x => MathF.Abs(x - 1f)), 0.03f, 0.1001f);
        for (int i = 0; i + 30 < xs.Count; i++) Near(xs[i], xs[i + 30], 1e-3f, $"frame {i} and a period later");
        // Equal values a period apart would also fit a still object or a 15-frame period; this
        // rules both out.
        Assert.Contains(Enumerable.Range(0, 30), i => MathF.Abs(xs[i] - xs[i + 15]) > 0.01f);
    }

    [Fact]
    public void Highlight_hidden_and_shown_again_starts_over_at_normal_size()
    {
        var h = Highlighted(ignoreTimeScale: false);
        _ui.ShowPage();
        Frames(150);
        Assert.NotEqual(Vector3.One, h.transform.localScale);

        _ui.HidePage();
        Assert.Equal(Vector3.One, h.transform.localScale);
        Assert.Equal(0, Tween.Count(h.gameObject));

        // Shown, hidden before the delay ends, shown again: the first delay is void.
        _ui.ShowPage();
        Frames(60);
        _ui.HidePage();
        _ui.ShowPage();
        // Had the first delay gone on counting, the pulse would come some 60 frames after the
        // second showing.
        Assert.InRange(FirstPulseFrame(h.transform, 300), 120, 122);
    }
}
