/*
 * Plays several runs of the game within one test to check when the editor's autosave is written,
 * offered back and removed. OpenEditor boots the game into the editor, and calling it again stands
 * for the next run: the data folder stays the same, so the autosave file carries the work across.
 * Between boots the tests edit through the session's document, let frames pass or quit, then look
 * at the file and the restore dialog.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Editor;

/// <summary>
/// Unsaved work in the editor outlives the game: kept in the data folder when the game quits (and
/// a few seconds after an edit), offered back when the editor opens again, never thrown away but
/// by DISCARD.
/// </summary>
public class EditorAutosaveTests : IDisposable
{
    readonly string _data;
    readonly LogCapture _log = new();

    public EditorAutosaveTests()
    {
        _data = Path.Combine(Path.GetTempPath(), "editor-autosave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        _log.Dispose();
        // A folder that can't be removed is left behind rather than failing the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    string AutosavePath => Path.Combine(_data, EditorAutosave.FileName);
    /// <summary>
    /// Looked up at each use, because opening the editor again brings a different document.
    /// </summary>
    static EditorSceneDoc Doc => EditorSession.Doc!;
    static string? Focused => UIFocus.Current?.gameObject.name;

    void OpenEditor()
    {
        Fresh(() => Prefs.SetInt("HelpDone", 1));
        SceneBuilders.RegisterAll();
        GameApp.Boot(new GameOptions { DataDir = _data, Editor = true });
        Frames(3);
        Assert.Equal("Editor", ActiveScene);
    }

    /// <summary>An edit that leaves the level failing its checks: the finish taken away.</summary>
    static string BreakTheLevel()
    {
        // A level without a finish fails its checks, so the tests show that the autosave also
        // keeps work that isn't a valid level. The returned JSON is what a restore must reproduce.
        int finish = Enumerable.Range(0, Doc.ItemCount).First(i => Doc.ItemKindName(i) == "finish");
        Doc.Editor.RemoveItem(finish);
        Frames(2);
        Assert.NotEmpty(Doc.Problems);
        return Doc.ToJson();
    }

    [Fact]
    public void A_quit_with_unsaved_edits_leaves_them_offered_back_and_cancel_keeps_them_until_restored()
    {
        OpenEditor();
        Assert.False(Shown("RestoreUnsaved"));
        string edited = BreakTheLevel();
        // Only two frames have passed since the edit, too few for the timed autosave, so the file
        // found after Quit was written by the quit.
        Assert.False(File.Exists(AutosavePath));
        Application.Quit();
        Assert.True(File.Exists(AutosavePath));
        var levels = Path.Combine(_data, CustomLevels.FolderName);
        Assert.True(!Directory.Exists(levels) || Directory.GetFiles(levels).Length == 0);

        // The next run asks, with RESTORE focused; CANCEL (and Escape) leave the editor, the work kept.
        OpenEditor();
        Assert.True(Shown("RestoreUnsaved"));
        Assert.Equal("Btn_EdRestore", Focused);
        Click("Btn_EdRestoreCancel");
        Frames(3);
        Assert.NotEqual("Editor", ActiveScene);
        Application.Quit();
        Assert.True(File.Exists(AutosavePath));

        OpenEditor();
        Assert.True(Shown("RestoreUnsaved"));
        // While the question is open the editor holds another document; the kept work comes in
        // only with RESTORE.
        Assert.NotEqual(edited, Doc.ToJson());
        Click("Btn_EdRestore");
        Frames(2);
        Assert.False(Shown("RestoreUnsaved"));
        Assert.Equal(edited, Doc.ToJson());
        // Restored work still counts as unsaved, so it stays covered by the autosave.
        Assert.True(Doc.Dirty);
        Assert.Equal("Editor", ActiveScene);
    }

    [Fact]
    public void Edits_are_kept_a_few_seconds_after_the_last_one_a_save_or_discard_removes_them()
    {
        OpenEditor();
        string edited = BreakTheLevel();
        // Half the quiet time passes without a file; the full quiet time added below brings the
        // wait to one and a half times it, safely past the limit.
        Frames((int)(EditorAutosave.QuietSeconds * 0.5f / Dt));
        Assert.False(File.Exists(AutosavePath));
        Frames((int)(EditorAutosave.QuietSeconds / Dt));
        Assert.True(File.Exists(AutosavePath));
        Assert.Equal(edited, EditorAutosave.Read()!.Json);
        // Saved (nothing unsaved any more): the autosave goes without another edit.
        Doc.SavedRevision = Doc.Revision;
        Frames(2);
        Assert.False(File.Exists(AutosavePath));
        // Undo moves the document away from the saved state, so a new autosave is due after the
        // quiet time.
        Doc.Editor.Undo();
        Frames((int)(EditorAutosave.QuietSeconds * 1.2f / Dt));
        Assert.True(File.Exists(AutosavePath));

        // No Quit comes before this boot, so the offer rests on the timed autosave alone.
        OpenEditor();
        Click("Btn_EdRestoreDiscard");
        Frames(2);
        Assert.False(File.Exists(AutosavePath));
        Assert.Equal("Editor", ActiveScene);
        // After DISCARD nothing is unsaved, so quitting must not write the file again.
        Application.Quit();
        Assert.False(File.Exists(AutosavePath));
    }

    /// <summary>
    /// Three depths of fault: text that isn't JSON, an object with no level, and a level whose text
    /// is valid JSON but an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("{\"file\": \"a\"}")]
    [InlineData("{\"file\": \"a\", \"level\": \"[1, 2]\"}")]
    public void A_faulty_autosave_is_logged_and_ignored(string text)
    {
        File.WriteAllText(AutosavePath, text);
        OpenEditor();
        Assert.False(Shown("RestoreUnsaved"));
        Assert.True(_log.Has("the autosave", LogLevel.Warning));
        Assert.True(_log.Has("is ignored", LogLevel.Warning));
    }
}
