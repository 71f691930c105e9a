/*
 * Checks that a process reset clears static state, which would otherwise pass from one run or test
 * to the next. ProcessState.Reset returns the engine to a state without game names, and
 * GameApp.ResetProcess also registers the game's scenes and file names.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Engine;

/// <summary>The one reset the host and every fixture make: whatever a run left behind, the next starts clean.</summary>
public class ProcessStateTests
{
    [Fact]
    public void What_a_run_leaves_behind_is_back_to_its_start_after_the_reset()
    {
        TestWorld.Fresh();
        Settings.LoadFromJson("""{ "developerKeys": true }""");
        SystemInfo.graphicsMemorySize = 64;
        Screen.width = 333;
        Application.UrlOpener = _ => { };
        Application.Quit();
        QualitySettings.SetQualityLevel(5);
        Runtime.RethrowExceptions = true;
        // This first reset comes before the options, folder and scene are changed, so the reset
        // under test below has to undo changes made after a start.
        GameApp.ResetProcess();
        GameApp.Options.Autopilot = true;   // set by a run after its start
        LevelFile.FolderOverride = "/nowhere";
        StaticVariables._sSceneToLoad = SceneNames.InGame;
        Prefs.OpenInMemory();
        Prefs.SetInt("TotalCoinsA", 500);

        // Every value changed above differs from its expected start, such as 64 against 1024 for
        // graphics memory, so a setting the reset forgets will show.
        GameApp.ResetProcess();

        Assert.False(Settings.Has("developerKeys"));
        Assert.Equal(1024, SystemInfo.graphicsMemorySize);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Null(Application.UrlOpener);
        Assert.False(Application.isQuitting);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.False(Runtime.RethrowExceptions);
        Assert.False(GameApp.Options.Autopilot);
        Assert.Null(LevelFile.FolderOverride);
        Assert.Equal(SceneNames.Menu, StaticVariables._sSceneToLoad);
        Assert.False(Prefs.IsPersistent);
        // Opening the store in memory again must give an empty one: the 500 coins may not come
        // back.
        Prefs.OpenInMemory();
        Assert.Equal(0, Prefs.GetInt("TotalCoinsA", 0));
    }

    [Fact]
    public void The_engine_knows_no_scene_or_file_until_the_game_registers_them()
    {
        ProcessState.Reset();
        Assert.Empty(SceneManager.BuildList);
        Assert.NotEqual(GameFiles.Store, Prefs.FileName);
        Assert.NotEqual(GameFiles.Log, Log.FileName);

        GameApp.ResetProcess();
        Assert.Equal(SceneNames.BuildList, SceneManager.BuildList);
        // The menu is the second scene in the list, as the index counts from 0.
        Assert.Equal(1, SceneManager.IndexOf(SceneNames.Menu));
        Assert.Equal((GameFiles.Store, GameFiles.Log, GameFiles.Lock), (Prefs.FileName, Log.FileName, DataFolderLock.FileName));
    }

}
