/*
 * Finishes levels with a chosen star count and checks what is stored and what the level cards
 * light up. Start seeds the profile and opens the level, Finish ends the run, and the last test
 * goes on through the home button to the level list, where Lit counts the stars in the earned
 * colour.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Hud;
using Xunit;

namespace RampRider.Tests.Menus;

/// <summary>The level cards show the most stars earned on each level beside its best time.</summary>
public class LevelCardStarsTests : HudTestBase
{
    void Finish(int stars)
    {
        // The count is set before Call_LC runs. That call comes after 2 s, so the limit of 2.2 s
        // leaves 0.2 s for the page to appear.
        Gm._iStarCount = stars;
        Gm.m_GameState = e_GameState.LC;
        Ui.Invoke(nameof(UIHandler.Call_LC), 2f);
        RunUntil(() => Ui.Obj_LC!.gameObject.activeSelf, limit: 2.2f);
    }

    static int Lit(BestRunCard card) => card.Stars.Count(s => s.color == BestRunCard.StarEarned);

    /// <summary>
    /// The larger number wins: 2 stored and 1 collected stays 2, while 2 stored and 3 collected
    /// becomes 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(0, 0, 0)]
    public void A_finished_run_keeps_the_most_stars_earned_on_the_level(int before, int collected, int after)
    {
        Start(5, () => Prefs.SetInt(BestRuns.StarsKey(5), before));
        Finish(collected);
        Assert.Equal(after, BestRuns.BestStars(5));
    }

    [Fact]
    public void A_bonus_run_keeps_no_stars()
    {
        Start(LevelFacts.FirstBonus);
        Finish(2);
        Assert.Equal(0, Prefs.GetInt(BestRuns.StarsKey(LevelFacts.FirstBonus), 0));
    }

    [Fact]
    public void After_a_finish_the_card_of_the_level_lights_its_stars_and_the_others_show_theirs()
    {
        Start(4, () =>
        {
            StaticVariables.mi_UnlockedLevels = 6;
            Prefs.SetInt(BestRuns.StarsKey(2), 3);
            Prefs.SetInt(BestRuns.StarsKey(3), 9);   // not a star count: shown as none
        });
        Finish(2);
        using var log = new LogCapture();
        Ui.OnBtnClick("Btn_Home");
        MenuFixture.Until(() => MenuHandler._instance.Alive(), 900, "the menu never opened");
        MenuHandler._instance!.OnBtnClick("Btn_Play");
        MenuFixture.Frames(30);
        var cards = LevelSelectionHandler._instance!.mlist_Levels.Select(c => c.GetComponent<BestRunCard>()!).ToArray();

        // Cards count from zero, so cards[3] is level 4, the one just finished, and cards[1] and
        // cards[2] are the seeded levels 2 and 3.
        Assert.Equal(2, Lit(cards[3]));
        Assert.True(cards[3].StarRow!.activeSelf);
        Assert.Equal(3, Lit(cards[1]));
        Assert.Equal(0, Lit(cards[2]));
        Assert.Contains(log.Of(LogLevel.Warning), l => l.Contains(BestRuns.StarsKey(3)));
        // Never finished: no row of empty stars.
        Assert.False(cards[4].StarRow!.activeSelf);
    }
}
