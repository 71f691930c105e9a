/*
 * Starts the built game as a separate process, feeds it a timed input script and judges the run by
 * its exit code, its log lines and the state it dumps at the end. RunGame prepares the files and
 * the command line; AssertLevelOneFinished holds the checks shared by the mouse loop and the
 * keyboard loop. The third test stops inside the level and so does its own checks. Each test works
 * in its own temporary folder, which serves as the game's data folder and is deleted afterwards.
 */
using System.Text.Json;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Menus;

/// <summary>The same loop through the real executable: headless, a fresh data folder, scripted clicks.</summary>
[Trait("Category", "Slow")]
public class ExecutableFlowTests
{
    /// <summary>
    /// The folder has to exist already, as script and settings are written into it. Two limits
    /// apply: 180 seconds of real time for the process and a number of frames for the game. The
    /// frame count has to reach past the script's quit line, or the last inputs are never played.
    /// </summary>
    static GameProcess RunGame(string dataDir, string script, string dump, int frames)
    {
        string scriptPath = Path.Combine(dataDir, "flow.script");
        File.WriteAllText(scriptPath, script);
        // The run finishes its level with the developer key, which players don't get.
        string settingsPath = Path.Combine(dataDir, "dev-settings.json");
        File.WriteAllText(settingsPath, """{ "developerKeys": true }""");
        return GameProcess.RunIn(dataDir, TimeSpan.FromSeconds(180),
            "--headless", "--data-dir", dataDir, "--settings", settingsPath, "--script", scriptPath, "--dump", dump, "--frames", frames.ToString());
    }

    /// <summary>
    /// The run ended in the menu with level 1 finished (level 2 open, coins won), and the scenes went
    /// start-up → menu → loading → level → loading → menu, each once. Returns the stored keys.
    /// </summary>
    static JsonElement AssertLevelOneFinished(GameProcess game, string dump)
    {
        // The exit code comes first, so a run that broke off is reported as such and not as a
        // missing or odd dump.
        game.AssertExitCode(0);
        string output = game.Stdout + game.Stderr;
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal("0_Menu", root.GetProperty("scene").GetString());
        // The clone is needed because the document is disposed when this method returns, and the
        // caller goes on reading the keys.
        var keys = root.GetProperty("keys").Clone();
        Assert.True(keys.TryGetProperty("UnlockedLevelsA", out var unlocked), output);
        Assert.Equal(2, unlocked.GetInt32());
        Assert.True(keys.GetProperty("TotalCoinsA").GetInt32() > 0);
        // Takes what follows "loaded: ", which is 8 characters long, so "---- scene loaded:
        // 0_Menu" gives "0_Menu"; Trim drops a carriage return. Standard output is put before
        // standard error, so the order is right only while these lines all go to the same stream.
        var loads = output.Split('\n').Where(l => l.Contains("---- scene loaded: ")).Select(l => l[(l.IndexOf("loaded: ") + 8)..].Trim()).ToArray();
        // The whole list is compared, so a scene loaded once too often fails as well as a missing
        // one.
        Assert.Equal(new[] { "Startup", "0_Menu", "LoadingScene", "InGame_Final", "LoadingScene", "0_Menu" }, loads);
        return keys;
    }

    [Fact]
    public void Start_up_menu_bike_page_loading_level_result_and_back_to_level_selection()
    {
        // A new name for each run keeps runs side by side from sharing a profile, and makes this a
        // first start.
        string dir = Path.Combine(Path.GetTempPath(), "ramprider-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string dump = Path.Combine(dir, "out.json");
            // Times are seconds of the headless clock (1/60 s a frame). The menu is open by 8 s at the
            // latest (sooner when the menu advertisement picture comes first).
            const string script = """
                # main page → level selection → level 1 → bike page → play
                8.5 click Btn_Play
                9.0 click Btn_Level1
                9.8 click Btn_Play
                # the loading screen waits 2 s; then the level and its help
                13.0 key Space
                # the developer key finishes the level; Next goes back through the loading screen
                14.0 key P
                16.0 click Btn_Next
                20.0 quit
                """;
            // 1500 frames at 1/60 s are 25 s, which leaves room after the quit at 20 s.
            using var game = RunGame(dir, script, dump, 1500);
            var keys = AssertLevelOneFinished(game, dump);
            Assert.Equal(1, keys.GetProperty("SelectedSharkA").GetInt32());
            // The selected level is still 1 although level 2 is open now, because the script quits
            // on the list without choosing another card.
            Assert.Equal(1, keys.GetProperty("SelectedLevelA").GetInt32());
        }
        finally
        {
            // The process object is disposed on leaving the try block, before this runs. A file
            // that is still held must not turn a passed test into a failed one, so the folder is
            // then left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Nothing here waits for a page to appear: each key goes to whatever has the focus at that
    /// second. A slower entrance or an additional popup shifts the meaning of the keys after it, so
    /// times and comments in the script have to be changed together.
    /// </summary>
    [Fact]
    public void The_same_loop_walked_with_the_keyboard_alone()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprider-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string dump = Path.Combine(dir, "out.json");
            const string script = """
                # a first start asks for a player name once the menu is up (here by its 8 s
                # fallback): Enter takes the one offered
                8.5 key Enter
                # the menu's promotion page may come up once its picture is read. Escape on the main
                # page opens the exit page (closing the promotion page first when it is up); the
                # second Escape closes the exit page
                10.0 key Escape
                10.5 key Escape
                # Enter on PLAY, on the newest level's card, on RIDE
                11.0 key Enter
                12.0 key Enter
                13.0 key Enter
                # the level's help, then the developer key finishes it
                17.0 key Space
                18.0 key P
                # the level-complete page opens on NEXT; back on the list, this second showing of the
                # menu brings the run's menu advertisement: Enter on its close button once it shows,
                # then the focus is on level 2
                20.0 key Enter
                27.0 key Enter
                28.0 key Enter
                # the bike page: Right shows the next bike
                29.0 key Right
                30.0 quit
                """;
            // 2000 frames are about 33 s, past the quit at 30 s.
            using var game = RunGame(dir, script, dump, 2000);
            var keys = AssertLevelOneFinished(game, dump);
            // Level 1 was chosen by the Enter at 12 s; the one at 28 s falls on level 2 and
            // changes the choice.
            Assert.Equal(2, keys.GetProperty("SelectedLevelA").GetInt32());
            // An Enter that hit the advertisement itself instead of its close button would show up
            // here as an opened link.
            Assert.DoesNotContain("---- open link", game.Stdout + game.Stderr);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A new player's first start, from a fresh data folder to level 1 with Enter, the arrows and
    /// Escape alone: every popup on the way is answered by the button that has the focus, and none
    /// of those answers opens a page outside the game or throws a reward away.
    /// </summary>
    [Fact]
    public void The_first_start_reaches_level_one_with_enter_the_arrows_and_escape_answering_each_popup_with_its_focus()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprider-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string dump = Path.Combine(dir, "out.json");
            const string script = """
                # the sign-in dialog asks for a name once the menu is up: Enter takes the one offered
                8.5 key Enter
                # the main page: down to the tools and back up to PLAY, then Enter
                10.0 key Down
                10.5 key Up
                11.0 key Enter
                # the level list opens on level 1 (its cards fly in), Enter opens the bike page
                14.0 key Enter
                # Escape goes back to the list, Enter comes again, and RIDE has the focus
                16.0 key Escape
                18.5 key Enter
                20.0 key Enter
                # the loading screen, then the level
                27.0 quit
                """;
            // The quit at 27 s is frame 1620, well within the 2000.
            using var game = RunGame(dir, script, dump, 2000);
            game.AssertExitCode(0);
            string output = game.Stdout + game.Stderr;
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var root = doc.RootElement;
            // Compared inside Assert.True so that a failure prints the game's whole output, which
            // tells where the keys went astray.
            Assert.True(root.GetProperty("scene").GetString() == "InGame_Final", output);
            var keys = root.GetProperty("keys");
            Assert.Equal(1, keys.GetProperty("SelectedLevelA").GetInt32());
            Assert.Equal("true", keys.GetProperty("IsGoogleAuthenticate").GetString());

            var lines = output.Split('\n');
            var shown = lines.Where(l => l.Contains("---- popup shown: ")).Select(l => l[(l.IndexOf("shown: ") + 7)..].Trim()).ToArray();
            var closed = lines.Where(l => l.Contains("---- popup closed: ")).Select(l => l[(l.IndexOf("closed: ") + 8)..].Trim()).ToArray();
            // One popup in the first showing of the menu, answered and gone before the level.
            Assert.Equal(new[] { "SignInDialog" }, shown);
            // Equal lists mean that each popup shown was closed again, in the same order.
            Assert.Equal(shown, closed);
            Assert.DoesNotContain(lines, l => l.Contains("---- open link") || l.Contains("opened link in the browser"));
            // A line with False here would mean that a reward video was broken off and its reward
            // lost.
            Assert.DoesNotContain(lines, l => l.Contains("watched to the end: False"));
            var loads = lines.Where(l => l.Contains("---- scene loaded: ")).Select(l => l[(l.IndexOf("loaded: ") + 8)..].Trim()).ToArray();
            // The list ends with the level because the script quits there, without the way back
            // through the loading screen.
            Assert.Equal(new[] { "Startup", "0_Menu", "LoadingScene", "InGame_Final" }, loads);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
