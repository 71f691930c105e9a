/*
 * Checks the coin counter with its floating texts, and the offer that unlocks a bike after a
 * video. The coin tests trigger pickups through Text_Effect and then inspect the copies under the
 * game canvas. The unlock tests set the progress values, open the popup and compare the unlock
 * string, where each character stands for one bike and 1 means unlocked. Each test begins with
 * Start from the base class, which opens the level and runs the seed action afterwards.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

public class CoinTextAndUnlockTests : HudTestBase
{
    /// <summary>
    /// Needs a started level with its game canvas set. Lists live texts in child order, which the
    /// tests rely on as oldest first; destroyed ones are skipped.
    /// </summary>
    static List<GameObject> FloatingTexts()
    {
        var canvas = Text_Effect._instance!.GameCanvas!.transform;
        var list = new List<GameObject>();
        for (int i = 0; i < canvas.childCount; i++)
        {
            var go = canvas.GetChild(i).gameObject;
            if (go.name == "CoinText" && go.Alive()) list.Add(go);
        }
        return list;
    }

    [Fact]
    public void Ten_coins_in_half_a_second_give_ten_overlapping_texts_and_a_count_of_ten()
    {
        Start(21);
        var fx = Text_Effect._instance!;
        for (int i = 0; i < 10; i++)
        {
            fx.Instantaite_Obj();
            Step(3);                                   // one coin every 0.05 s
        }
        // The last pickup was 0.05 s ago and the first 0.5 s ago. A text lives 0.55 s, so all ten
        // still exist at this moment.
        var texts = FloatingTexts();
        Assert.Equal(10, texts.Count);
        Assert.Equal(10, Ui._iCollectedCoins);
        Assert.Equal("10", Ui.Text_Coins!.text);
        Assert.Same(texts[^1], fx.ClonedText);
        // The oldest has drifted up and left; the newest has barely moved.
        Assert.True(texts[0].transform.localPosition.Y > texts[^1].transform.localPosition.Y + 50f);
        Assert.True(texts[0].transform.localPosition.X < 0f);

        // Even the newest text is now 0.65 s old, so none are left, while the counter keeps its
        // value.
        Run(0.6f);
        Assert.Empty(FloatingTexts());
        Assert.Equal("10", Ui.Text_Coins.text);
    }

    [Fact]
    public void A_floating_text_drifts_to_its_end_and_is_gone_after_0_55_s()
    {
        Start(3);
        Text_Effect._instance!.Instantaite_Obj();
        var text = Text_Effect._instance.ClonedText!;
        Assert.Equal(110f, text.transform.localPosition.Y);
        // At 0.52 s the drift is already complete but the text still exists; 0.05 s more takes it
        // past 0.55 s.
        Run(0.52f);
        Assert.Equal(-30f, text.transform.localPosition.X, 2);
        Assert.Equal(110f + Text_Effect.Rise, text.transform.localPosition.Y, 2);
        Run(0.05f);
        Assert.False(text.Alive());
    }

    [Theory]
    [InlineData(e_GameState.Revive)]
    [InlineData(e_GameState.LC)]
    [InlineData(e_GameState.LF)]
    [InlineData(e_GameState.Pause)]
    public void Coins_touched_outside_play_count_nothing(e_GameState state)
    {
        Start(22);
        // Revive is entered through its own call, the other states by setting the field alone,
        // without opening their pages.
        if (state == e_GameState.Revive) Ui.Call_Revive();
        else Gm.m_GameState = state;
        Text_Effect._instance!.Instantaite_Obj();
        Step();
        Assert.Equal(0, Ui._iCollectedCoins);
        Assert.Equal("0", Ui.Text_Coins!.text);
        Assert.Empty(FloatingTexts());
    }

    [Theory]
    [InlineData(2, "110000000000000")]
    [InlineData(5, "101000000000000")]
    [InlineData(7, "100000000000000")]
    public void Unlock_bike_by_levels_unlocked(int unlocked, string expected)
    {
        // The seed runs once the level scene is open, so the offer has to read these values when
        // it is shown, not when the level loads.
        Start(4, () =>
        {
            StaticVariables.mi_UnlockedLevels = unlocked;
            StaticVariables.mi_SelectedDino = 1;
        });
        Ui._gWatchVideoPopup!.SetActive(true);          // the offer brings its showcase up
        Assert.False(Ui.canvas_Ingame!.enabled);
        Assert.True(Ui._gWatchtoUnlockObj!.activeSelf);
        Assert.Equal(new[] { true, false }, Ui.mlist_Bikes.Select(b => b.activeSelf));

        Ui.Unlock_Bike();
        // With 2 levels unlocked the second bike is opened, with 5 the third, and with 7 the
        // string stays as it was.
        Assert.Equal(expected, StaticVariables.strUnlockedDinos);
        // The selection ends at 2 in all three rows, including those where the second bike stays
        // locked.
        Assert.Equal(2, StaticVariables.mi_SelectedDino);
        Assert.False(Ui._gWatchVideoPopup.activeSelf);
        Assert.True(Ui.canvas_Ingame.enabled);
        Assert.False(Ui._gWatchtoUnlockObj.activeSelf);
        Assert.All(Ui.mlist_Bikes, b => Assert.False(b.activeSelf));
    }

    [Fact]
    public void Unlock_keeps_bought_bikes_of_a_damaged_unlock_string()
    {
        Start(4, () =>
        {
            StaticVariables.mi_UnlockedLevels = 2;
            StaticVariables.strUnlockedDinos = "1001";
        });
        Ui.Unlock_Bike();
        // The four-character string is filled up with zeros to 15 and the second place set: 1001
        // becomes 1101 followed by eleven zeros. The bike in fourth place stays unlocked.
        Assert.Equal("110100000000000", StaticVariables.strUnlockedDinos);
    }

    [Fact]
    public void Unlock_offer_watch_button_unlocks_after_the_video()
    {
        Start(4, () => StaticVariables.mi_UnlockedLevels = 2);
        Ui._gWatchVideoPopup!.SetActive(true);
        Click("Btn_WatchUnlock");
        // The click alone grants nothing; the bike comes only once the video has ended and the
        // popup has closed.
        Assert.Equal(StaticVariables.DefaultUnlockedDinos, StaticVariables.strUnlockedDinos);
        RunUntil(() => !Ui._gWatchVideoPopup.activeSelf, limit: 2f);
        Assert.Equal("110000000000000", StaticVariables.strUnlockedDinos);
        Assert.True(Ui.canvas_Ingame!.enabled);
    }
}
