/*
 * Takes a level built by editor commands through saving, listing and reopening, and compares text,
 * hash and proof along the way. Each test has its own temporary data folder, so the single entry
 * that Rescan must return is the level just saved. A proof belongs to a draft through its content
 * hash, which is why an edit after saving turns the level back into a draft.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>A level made in the editor saved into the player's levels folder: listed, read back as the same level, opened again as the same draft.</summary>
public sealed class EditorSaveTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-editor-save-").FullName;

    public EditorSaveTests()
    {
        TestWorld.Fresh();
        GameApp.Options.DataDir = _dir;
    }

    public void Dispose()
    {
        GameApp.ResetProcess();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_level_made_with_the_commands_saves_into_the_levels_folder_and_opens_again_as_it_was()
    {
        var ed = LevelEditorTests.BuiltByCommands();
        // The record carries the draft's present hash, which lets it count as proven without a
        // ride. The text is taken afterwards so that it includes the proof.
        ed.SetProof(new LevelProofRecord(ed.Draft.Hash!, 41.5f, 50.25f, null));
        string text = ed.Draft.ToJson();
        Assert.True(CustomLevels.Save("Commands Only", text, out var error), error);

        var entry = Assert.Single(CustomLevels.Rescan());
        Assert.Empty(entry.Errors);
        Assert.True(entry.Proven);
        Assert.Equal(ed.Draft.Hash, entry.Hash);
        Assert.Equal(text, File.ReadAllText(entry.Path));
        var again = new LevelEditor(LevelDraft.FromJson(File.ReadAllText(entry.Path), out _)!, entry.FileName);
        Assert.Equal(text, again.Draft.ToJson());
        Assert.True(again.Draft.Proven);
        Assert.Empty(again.Check());
        // Compares the level as the folder scan read it with the one parsed from the reopened
        // draft.
        Assert.Equal(LevelDraftTests.Dump(entry.Data!), LevelDraftTests.Dump(LevelFile.ParseCustom(again.Draft.ToJson(), entry.FileName, new List<string>())!));

        // One edit and the proof no longer belongs to it: saved again, it is a draft.
        again.MoveItem(1, 15);
        Assert.True(CustomLevels.Save("Commands Only", again.Draft.ToJson(), out error), error);
        Assert.False(Assert.Single(CustomLevels.Rescan()).Proven);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_level_made_with_the_commands_is_finished_by_the_autopilot_and_saved_proven()
    {
        var ed = LevelEditorTests.BuiltByCommands();
        // Here the autopilot really rides the level. The record it returns is put into the draft
        // before saving, and the saved entry must carry the same hash as the proof set.
        var set = await LevelProof.ProveAllAsync(ed.Draft.ToJson(), CancellationToken.None);
        Assert.True(set.Full.Finished, $"{set.Full.Reason} at {set.Full.FailedAt}");
        ed.SetProof(set.Proof);
        Assert.True(ed.Draft.Proven);
        Assert.True(CustomLevels.Save("Commands Only", ed.Draft.ToJson(), out var error), error);
        var entry = Assert.Single(CustomLevels.Rescan());
        Assert.True(entry.Proven);
        Assert.Equal(set.Hash, entry.Hash);
    }
}
