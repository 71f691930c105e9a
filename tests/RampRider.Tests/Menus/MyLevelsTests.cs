/*
 * Runs the player's own levels from a temporary data folder through the menu: listing them, riding
 * one, watching its replay and opening the editor. FillLevels writes the files, with LevelText
 * making the good ones out of shipped levels, and OpenMyLevels boots on that folder and returns
 * the row of cards. The tests address cards by position, so they depend on the order of the file
 * names: Cards[2] and Btn_MyLevel3 are both the desert level. Best times and replays are looked up
 * by the hash of a level's content, not by its number or file name.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Replays;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

/// <summary>MY LEVELS on the level selection page: the levels folder's files as cards, their rides and replays.</summary>
public class MyLevelsTests
{
    /// <summary>Shipped level <paramref name="from"/>'s text as a custom file in scenery <paramref name="look"/>, named <paramref name="name"/>.</summary>
    internal static string LevelText(int from, int look, string name, bool proven = false)
    {
        // Loaded only for its name, which the text replacement below has to match exactly.
        var shipped = LevelFile.Load(from, out _)!;
        // Plain text replacement: with from 2 and look 7, "level": 2, becomes "level": 7, and the
        // track stays that of level 2. It relies on the spacing of the shipped files, since a text
        // that does not match is left as it was without an error.
        var json = File.ReadAllText(LevelFile.PathOf(from))
            .Replace($"\"level\": {from},", $"\"level\": {look},")
            .Replace($"\"name\": \"{shipped.Name}\"", $"\"name\": \"{name}\"");
        if (!proven) return json;
        // Hashed after the new level number and name are in, because the proof has to belong to
        // this text and not to the shipped one.
        var hash = LevelFile.ContentHash(json)!;
        int end = json.LastIndexOf('}');
        // Cuts the closing brace and the blank space before it, then adds a comma, the proof as a
        // last property and a new brace, so the result is still one JSON object.
        return json[..end].TrimEnd() + $",\n  \"proof\": {new LevelProofRecord(hash, 61.5f, 80f, null).ToJson()}\n}}\n";
    }

    /// <summary>A data folder with three good levels (one proven) and a faulty file.</summary>
    internal static void FillLevels(string dataDir)
    {
        var dir = Directory.CreateDirectory(Path.Combine(dataDir, "levels")).FullName;
        File.WriteAllText(Path.Combine(dir, "alpine run.json"), LevelText(2, 7, "Alpine Run"));
        // Well-formed JSON whose only track piece has a negative length, so the card must show a
        // reason that mentions the length.
        File.WriteAllText(Path.Combine(dir, "broken.json"), "{\"level\": 3, \"name\": \"Broken\", \"track\": [{\"piece\": \"straight\", \"length\": -5}], \"items\": []}");
        File.WriteAllText(Path.Combine(dir, "desert dash.json"), LevelText(4, 16, "Desert Dash", proven: true));
        File.WriteAllText(Path.Combine(dir, "night_loop.json"), LevelText(1, 12, "Night Loop"));
    }

    static MyLevelsRow OpenMyLevels(RunsFolder folder)
    {
        // The files are written before the boot, and the same folder is passed as DataDir, so the
        // menu finds them when it opens.
        FillLevels(folder.Dir);
        BootToMenu(() => Prefs.SetInt("HelpDone", 1), options: new GameOptions { DataDir = folder.Dir });
        Click("Btn_Play");
        Click("Btn_MyLevels");
        return LevelSelectionHandler._instance!.GetComponent<MyLevelsRow>()!;
    }

    static Text TextOf(MyLevelCard card, string child) => card.transform.FindDeep(child)!.GetComponent<Text>()!;

    [Fact]
    public void My_levels_lists_every_file_drafts_marked_and_a_faulty_one_with_its_reason()
    {
        using var folder = new RunsFolder();
        var row = OpenMyLevels(folder);
        Assert.True(row.Showing);
        Assert.False(Shown("LevelRow"));
        Assert.True(Shown("MyLevelsRow"));
        Assert.Equal("MY LEVELS", row.Title!.text);

        Assert.Equal(new[] { "alpine run.json", "broken.json", "desert dash.json", "night_loop.json" }, row.Cards.Select(c => c.Entry.FileName));
        var (alpine, broken, desert, night) = (row.Cards[0], row.Cards[1], row.Cards[2], row.Cards[3]);
        Assert.Equal("ALPINE RUN", TextOf(alpine, "Name").text.Replace("\n", " "));
        Assert.Contains("LEVEL 7", TextOf(alpine, "Scenery").text);
        Assert.NotNull(alpine.DraftBadge);
        // Only the desert level was written with a proof, so it alone among the three good levels
        // carries no draft badge.
        Assert.Null(desert.DraftBadge);
        Assert.True(desert.Entry.Proven);
        Assert.NotNull(night.DraftBadge);

        Assert.False(broken.Entry.Playable);
        Assert.Equal("FAULTY", TextOf(broken, "Faulty").text);
        var reason = TextOf(broken, "Reason").text.Replace("\n", " ");
        Assert.Contains("length", reason);
        Assert.Null(broken.ReplayButton);

        // Keys start on the first level that can be ridden.
        Frames(3);
        Assert.Same(alpine.Button, UIFocus.Current);
    }

    [Fact]
    public void Enter_on_a_faulty_card_says_why_and_leaves_the_page_and_the_progress_as_they_are()
    {
        using var folder = new RunsFolder();
        var row = OpenMyLevels(folder);
        UseToasts();
        Frames(3);
        // The page opens with the focus on the first playable card, so the faulty one at index 1
        // is focused directly.
        UIFocus.Focus(row.Cards[1].Button);
        Input.SetKey(Key.Enter, true); Frames(1); Input.SetKey(Key.Enter, false); Frames(3);
        Assert.Null(CustomRide.Current);
        Assert.Equal("0_Menu", ActiveScene);
        Assert.True(Shown("MyLevelsRow"));
        Assert.StartsWith("broken.json cannot be played:", ToastText);
        // The faulty file says level 3; the current level staying 1 and the missing key show that
        // Enter selected nothing.
        Assert.Equal(1, StaticVariables.mi_CurrentLevel);
        Assert.False(Prefs.HasKey("SelectedLevelA"));
    }

    [Fact]
    public void A_card_rides_its_level_and_the_page_comes_back_on_my_levels_with_the_best_time_and_replay()
    {
        using var folder = new RunsFolder();
        var row = OpenMyLevels(folder);
        // Kept from before the ride, so its hash can be compared with the ride and used to find
        // the best time afterwards.
        var entry = row.Cards[2].Entry;
        Click("Btn_MyLevel3");
        Until(() => ActiveScene == SceneNames.Loading, 3, "no loading screen");
        Until(() => ActiveScene == SceneNames.InGame, 400, "the ride never opened");
        Frames(30);
        var gm = GameManager._instance!;
        // 16 is the scenery number FillLevels gave this file, although its track comes from level
        // 4.
        Assert.Equal(16, gm.CurrentLevel);
        Assert.Equal(entry.Hash, CustomRide.Current!.Hash);
        CustomRideTests.Finish(gm);
        Click("Btn_Home");
        Until(() => ActiveScene == SceneNames.Loading, 3, "no loading screen");
        Until(() => ActiveScene == "0_Menu", 400, "the menu never came back");
        Frames(4);

        // The menu scene was left and opened again, so the row and its cards have to be fetched
        // anew.
        row = LevelSelectionHandler._instance!.GetComponent<MyLevelsRow>()!;
        Assert.True(row.Showing);
        var card = row.Cards[2];
        int best = BestRuns.CustomBestMs(entry.Hash!);
        Assert.Equal("BEST " + TimerHandler.FormatTime(best), card.BestText!.text);
        var info = RecordingFile.TryReadInfo(BestRuns.CustomBestPath(entry.Hash!), out string? why);
        Assert.True(card.ReplayButton!.activeSelf, $"{info} {why} {BestRuns.CustomChecksum(entry.Hash!)}");
        // The alpine level was never ridden: its card has the replay button, but hidden, whereas
        // the faulty card has none at all.
        Assert.False(row.Cards[0].ReplayButton!.activeSelf);

        // Its replay plays the run on the level found again by its hash.
        Click("Btn_MyReplay3");
        Until(() => ActiveScene == SceneNames.Replay, 400, "the replay never opened");
        Frames(5);
        var player = ReplayPlayer.Instance!;
        // A recording of the player's own level carries level number 0, so the number cannot tell
        // which level to build; the check below expects the very object the hash lookup returns.
        Assert.Equal(0, player.Recording!.Level);
        Assert.Same(MyLevels.ByHash(entry.Hash), player.LevelRoot!.GetComponent<LevelRuntime>()!.Given);
        Seconds(1f);
        Assert.True(player.Playhead > 0.5f);
    }

    [Fact]
    public void A_replay_whose_level_file_is_gone_is_refused_with_a_reason()
    {
        using var folder = new RunsFolder();
        using var log = new LogCapture();
        var row = OpenMyLevels(folder);
        var hash = row.Cards[0].Entry.Hash!;
        Click("Btn_MyLevel1");
        Until(() => ActiveScene == SceneNames.InGame, 400, "the ride never opened");
        Frames(30);
        CustomRideTests.Finish(GameManager._instance!);
        var recording = BestRuns.CustomBestPath(hash);
        Assert.True(File.Exists(recording));

        // The order matters: the ride needs the file to make the recording, and the rescan after
        // the deletion makes the level list forget it before the replay asks for its hash.
        File.Delete(Path.Combine(folder.Dir, "levels", "alpine run.json"));
        CustomLevels.Rescan();
        ReplayScene.Open(recording, fromMenu: true);
        Until(() => ActiveScene == "0_Menu", 800, "the refused replay did not go back to the menu");
        Assert.Contains(log.All, l => l.Contains("no longer in") && l.Contains(hash));
    }

    [Fact]
    public void Editor_opens_the_editor_scene_and_levels_brings_the_shipped_row_back()
    {
        using var folder = new RunsFolder();
        var row = OpenMyLevels(folder);
        // OpenMyLevels already pressed this button once; the second press switches back to the
        // shipped levels.
        Click("Btn_MyLevels");
        Assert.False(row.Showing);
        Assert.True(Shown("LevelRow"));
        Assert.False(Shown("MyLevelsRow"));
        Assert.Equal("SELECT LEVEL", row.Title!.text);
        Click("Btn_Editor");
        Until(() => ActiveScene == SceneNames.Loading, 3, "no loading screen");
        // 400 frames are about 6.7 s of game time for the loading screen to give way to the
        // editor.
        Until(() => ActiveScene == SceneNames.Editor, 400, "the editor never opened");
    }
}
