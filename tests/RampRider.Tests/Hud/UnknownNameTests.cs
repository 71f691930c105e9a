/*
 * Sends misspelt button names and an unanswered message to the HUD, the menu, the bike page and a
 * bare object, and checks the warnings that follow. A LogCapture opened first collects the lines
 * while the names are sent, mostly twice, so that a repeated warning would show.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Menus;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>A name nobody answers to (a mistyped button, a message) is said once in the log, not swallowed.</summary>
public class UnknownNameTests : HudTestBase
{
    [Fact]
    public void A_mistyped_hud_button_warns_once_and_changes_nothing()
    {
        using var log = new LogCapture();
        Start(2);
        var state = Gm.m_GameState;
        Ui.OnBtnClick("Btn_Hoem");
        Ui.OnBtnClick("Btn_Hoem");
        // Single counts only the lines that match, so other warnings do not matter, but a second
        // one for this name would fail the test.
        Assert.Single(log.Warnings, w => w.Contains("no button 'Btn_Hoem'"));
        Assert.Equal(state, Gm.m_GameState);
        // The real names are known: none of them is reported.
        Ui.OnBtnClick("Btn_Sound");
        Assert.DoesNotContain(log.Warnings, w => w.Contains("no button 'Btn_Sound'"));
    }

    [Fact]
    public void Menu_and_bike_page_report_a_name_they_do_not_know()
    {
        using var log = new LogCapture();
        var menu = MenuFixture.BootToMenu();
        menu.OnBtnClick("Btn_Plya");
        var bikes = MenuFixture.OpenBikePage();
        bikes.OnBtnClick("Btn_Bye");
        bikes.OnBtnClick("Btn_Bye");
        // The prefix tells which page reported the name, so the two warnings cannot be confused.
        Assert.Single(log.Warnings, w => w.Contains("MenuHandler: no button 'Btn_Plya'"));
        Assert.Single(log.Warnings, w => w.Contains("UpgradeManager: no button 'Btn_Bye'"));
    }

    [Fact]
    public void A_message_nobody_answers_is_reported_once()
    {
        using var log = new LogCapture();
        Start(1);
        // The object gets no component of its own that could answer the message.
        var go = new GameObject("Listener");
        go.SendMessage("NoSuchMethod");
        go.SendMessage("NoSuchMethod");
        Assert.Single(log.Warnings, w => w.Contains("SendMessage 'NoSuchMethod'"));
    }
}
