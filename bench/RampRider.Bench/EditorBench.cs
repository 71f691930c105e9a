/*
 * Times how fast the level editor's view catches up with one change, against building the whole
 * level again. Run loads a shipped level as a draft, times whole builds of it, then keeps a single
 * LevelEditor and root object for the editing cases. Report runs each case's action against the
 * clock and prints its median and p95. The editing cases share that draft and the counter k, so
 * their order matters: each starts from the state the one before it left.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// The level editor: how long the editor's view of a long level takes to bring up to date after
/// one change (a piece's length, an item moved), beside a whole build from scratch.
/// </summary>
public static class EditorBench
{
    public static void Run(string[] args)
    {
        // Each argument falls back on its own: "25 10" gives level 20, as 25 is out of range, but
        // still 10 rounds.
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l is >= 1 and <= 22 ? l : 20;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 40;
        GameApp.ResetProcess();
        Log.ToConsole = false;
        Prefs.OpenInMemory();
        var draft = LevelDraft.FromShipped(level)!;
        var ed = new LevelEditor(draft, LevelFile.FileName(level)) { ItemsFollowPieces = true };
        var data = ed.View;
        Console.WriteLine($"level {level} \"{data.Name}\": {data.Path.Length:0} m, {data.Track.Count} pieces, {data.Items.Count} items, {data.Items.Where(i => i.Kind == ItemKind.Coins).Sum(i => i.Count)} coins");

        // Where a whole build's time goes: the track alone, the items alone.
        Action frame = () => Runtime.Frame(1f / 60f);
        Report("a whole build from scratch (LevelBuilder.Build)", rounds, () => Whole(data), frame);
        // Copy runs inside the timed action, so filling the new lists counts towards this figure
        // and the next.
        Report("  the track alone", rounds, () => Whole(Copy(data, items: false)), frame);
        Report("  the items alone", rounds, () => Whole(Copy(data, track: false)), frame);

        // The editor's view as the scene keeps it: one change, the rebuild (timed), then a frame.
        var root = new GameObject("EditorView");
        // The first build fills the root before any timing starts, so the cases below measure
        // updates to a view that exists.
        ed.Build(root);
        // Picks the straight piece nearest the middle index; on a tie the sort is stable and the
        // lower index wins. With 200 pieces, 99 beats 101 if 100 is not straight. First throws if
        // the level has no straight piece.
        int middle = Enumerable.Range(0, draft.Pieces.Count).Where(i => draft.Pieces[i].Kind == "straight").OrderBy(i => Math.Abs(i - draft.Pieces.Count / 2)).First();
        double len = draft.Pieces[middle].Number("length")!.Value;
        double first = draft.Pieces[0].Number("length")!.Value;
        int coinRow = Enumerable.Range(0, draft.Items.Count).First(i => draft.Items[i].Kind == "coins");
        double at = draft.Items[coinRow].Number("at")!.Value;
        // Counts on through the cases below, never reset. Its parity picks the value, so
        // consecutive calls differ and every rebuild has a change to show.
        int k = 0;
        void Frame() => frame();
        Report($"after a piece length edit (track[{middle}] of {draft.Pieces.Count})", rounds, () =>
        {
            ed.SetPieceNumber(middle, "length", len + (k++ % 2 == 0 ? 2 : 0));
            ed.Build(root);
        }, Frame, ed);
        Report("after the first piece's length edit (all after it move)", rounds, () =>
        {
            ed.SetPieceNumber(0, "length", first + (k++ % 2 == 0 ? 2 : 0));
            ed.Build(root);
        }, Frame, ed);
        Report($"after an item move (items[{coinRow}], a row of coins)", rounds, () =>
        {
            ed.MoveItem(coinRow, at + (k++ % 2 == 0 ? 1.5 : 0));
            ed.Build(root);
        }, Frame, ed);
        ed.BeginDrag();
        Report("a drag's step (the same row, a tenth further each frame)", rounds, () =>
        {
            // The offset is taken from the starting place, not the last one: it climbs from 0.1 to
            // 5.0 over 50 calls, then drops back to 0.1.
            ed.MoveItem(coinRow, at + 0.1 * (k++ % 50 + 1));
            ed.Build(root);
        }, Frame, ed);
        ed.EndDrag();
        Report("an undo of a piece edit and its rebuild", rounds, () =>
        {
            // Undo needs an edit just before it, so k must be even on entry. Four cases of rounds
            // + 3 calls each come first, which is always even: 4 × 43 = 172 for 40 rounds.
            if (k++ % 2 == 0) ed.SetPieceNumber(middle, "length", len + 3); else ed.Undo();
            ed.Build(root);
        }, Frame, ed);
        Report("the checks after a change (LevelFile.ParseCustom)", rounds, () =>
        {
            ed.MoveItem(coinRow, at + (k++ % 2 == 0 ? 1.5 : 0));
            _ = ed.Check();
        }, Frame);
    }

    static void Whole(LevelData data)
    {
        var go = new Prefab("Content", r => LevelBuilder.Build(r, data)).Instantiate();
        // Destroyed within the timed action, so the figure includes the teardown and no copy piles
        // up for the next round.
        Runtime.DestroyImmediate(go);
    }

    static LevelData Copy(LevelData d, bool track = true, bool items = true)
    {
        var c = new LevelData { Number = d.Number, Name = d.Name, File = d.File, Path = d.Path };
        if (track) c.Track.AddRange(d.Track);
        if (items) c.Items.AddRange(d.Items);
        return c;
    }

    /// <summary>Times <paramref name="run"/> (<paramref name="between"/> untimed after each); with an editor, says what its last rebuild did.</summary>
    static void Report(string what, int rounds, Action run, Action? between = null, LevelEditor? ed = null)
    {
        // Three untimed calls warm the code up. They advance k too, so an action runs rounds + 3
        // times in all.
        for (int i = 0; i < 3; i++) { run(); between?.Invoke(); }
        var ms = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            run();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            between?.Invoke();
        }
        Array.Sort(ms);
        // Read once after the loop, so it names only the last round's rebuild.
        string kind = ed != null ? $"  ({ed.LastRebuild.ToString().ToLowerInvariant()})" : "";
        // For 40 rounds the sorted times are read at index 20 for the median and 38 for p95.
        Console.WriteLine($"{what,-58} median {ms[rounds / 2],6:0.00} ms   p95 {ms[Math.Min(rounds - 1, (int)(rounds * 0.95))],6:0.00} ms{kind}");
    }
}
