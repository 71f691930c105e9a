/*
 * Holds the editor's field table to what LevelFile reports when it reads a level for editing. Each
 * probe goes through With, which puts one entry of a kind into a fresh starter level, sets or
 * leaves out one field, writes the draft to JSON and reads it back. The theories take their cases
 * from Kinds and the table rows from FieldsOf, then compare the rows with the errors and the data
 * that came back. The limits are therefore not written a second time here. The constructor resets
 * the test world first, and xUnit builds a new instance for every case.
 */
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>The editor's field table against the level file's own reading: the ranges are the ones it checks, the defaults the ones it applies.</summary>
public class EditorFieldsTests
{
    public EditorFieldsTests() => TestWorld.Fresh();

    /// <summary>Every kind in the palette: (piece or item kind, obstacle kind or null).</summary>
    public static IEnumerable<object?[]> Kinds =>
        EditorFields.PieceKinds.Select(k => new object?[] { k, null })
            .Concat(EditorFields.ItemKinds.Where(k => k != "obstacle").Select(k => new object?[] { k, null }))
            .Concat(EditorFields.ObstacleKinds.Select(o => new object?[] { "obstacle", o }));

    static bool IsPiece(string kind) => EditorFields.PieceKinds.Contains(kind);

    static IReadOnlyList<EditorField> FieldsOf(string kind, string? obstacle) => IsPiece(kind) ? EditorFields.ForPiece(kind) : EditorFields.ForItem(kind, obstacle);

    /// <summary>The starter level with one entry of the kind, <paramref name="field"/> set to <paramref name="value"/> (null: left out); the problems the file reading reports on it and what it read.</summary>
    static (List<string> errors, string? read) With(string kind, string? obstacle, string field, DraftValue? value)
    {
        var ed = new LevelEditor(LevelDraft.New(1), "t.json");
        int index;
        if (IsPiece(kind)) { ed.AddPiece(1, kind); index = 1; ed.SetPieceField(1, field, value); }
        else
        {
            index = ed.AddItem(kind, 60, obstacle);
            // An arranger gets a list of pieces before the probed field is set, so a probe of
            // "pieces" itself still overwrites it.
            if (kind == "arranger") ed.SetItemField(index, "pieces", DraftValue.List(new[] { "p" }));
            ed.SetItemField(index, field, value);
        }
        var errors = new List<string>();
        var data = LevelFile.ReadForEditing(ed.Draft.ToJson(), "t.json", errors)!;
        string label = IsPiece(kind) ? $"track[{index}]" : $"items[{index}]";
        // The label keeps its closing bracket, so "items[1]" does not also match "items[12]".
        // Errors about the rest of the level are dropped.
        var mine = errors.Where(e => e.Contains(label)).ToList();
        object? entry = IsPiece(kind) ? data.Track.FirstOrDefault(p => p.Index == index) : data.Items.FirstOrDefault(i => i.Index == index);
        // The entry is turned into text so that two readings can be compared with ==. Without
        // IncludeFields the serializer would skip public fields, and differences in them would go
        // unseen.
        return (mine, entry == null ? null : System.Text.Json.JsonSerializer.Serialize(entry, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_new_entry_of_each_kind_reads_without_a_fault_of_its_own(string kind, string? obstacle)
    {
        // With needs some field to set, so "_probe" stands in and the entry's other values stay as
        // the editor created them.
        var (errors, read) = With(kind, obstacle, "_probe", DraftValue.Of(1));
        Assert.True(errors.Count == 0 && read != null, string.Join("\n", errors));
        Assert.NotEmpty(FieldsOf(kind, obstacle));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_number_s_range_is_what_the_file_accepts_and_its_default_what_leaving_it_out_gives(string kind, string? obstacle)
    {
        foreach (var f in FieldsOf(kind, obstacle).Where(f => f.Type is EditorFieldType.Number or EditorFieldType.Int))
        {
            // Just the range message counts here. A limit value may break another rule of the
            // level without failing the range check.
            string refused = $"field \"{f.Name}\": must be";
            foreach (var v in new[] { f.Min, f.Max })
                Assert.False(With(kind, obstacle, f.Name, DraftValue.Of(v)).errors.Any(e => e.Contains(refused)), $"{kind} {obstacle} {f.Name} = {v} is refused");
            // The probe lies one whole number outside for an Int, otherwise one step but at least
            // 0.01. With a step of 0.001 and a minimum of 2 it is 1.99.
            double below = f.Type == EditorFieldType.Int ? f.Min - 1 : f.Min - Math.Max(f.Step, 0.01);
            double above = f.Type == EditorFieldType.Int ? f.Max + 1 : f.Max + Math.Max(f.Step, 0.01);
            foreach (var v in new[] { below, above })
                Assert.True(With(kind, obstacle, f.Name, DraftValue.Of(v)).errors.Any(e => e.Contains(refused)), $"{kind} {obstacle} {f.Name} = {v} is accepted");
        }
        foreach (var f in FieldsOf(kind, obstacle).Where(f => f.Default != null))
        {
            // A default outside the range means "leave it out" (an ordinary deck has no grip).
            if (f.Default!.Kind == DraftValueKind.Number && (f.Default.Number < f.Min || f.Default.Number > f.Max)) continue;
            if (kind == "failzone" && f.Name == "ground") continue;   // a ground zone forbids the zone's length
            // Leaving the field out and writing its default must serialize to the same text.
            var absent = With(kind, obstacle, f.Name, null);
            var given = With(kind, obstacle, f.Name, f.Default);
            Assert.True(given.errors.Count == 0, $"{kind} {obstacle} {f.Name}: {string.Join("\n", given.errors)}");
            Assert.True(absent.read == given.read, $"{kind} {obstacle} {f.Name}: the default {f.Default} is not what leaving it out gives");
        }
    }

    [Fact]
    public void Choices_are_what_the_file_accepts()
    {
        foreach (var style in EditorFields.Styles) Assert.Empty(With("straight", null, "style", DraftValue.Of(style)).errors);
        foreach (var ease in EditorFields.Eases) Assert.Empty(With("obstacle", "slider", "ease", DraftValue.Of(ease)).errors);
        foreach (var kind in EditorFields.ObstacleKinds) Assert.Empty(With("obstacle", kind, "kind", DraftValue.Of(kind)).errors);
        // The loops above cannot notice a kind missing from the lists, so the counts are compared
        // with the enums as well.
        Assert.Equal(Enum.GetValues<ObstacleKind>().Length, EditorFields.ObstacleKinds.Count);
        Assert.Equal(Enum.GetValues<ItemKind>().Length, EditorFields.ItemKinds.Count);
    }
}
