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
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l is >= 1 and <= 22 ? l : 20;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 40;
        GameApp.ResetProcess();
        Log.ToConsole = false;
        Prefs.OpenInMemory();
        var draft = LevelDraft.FromShipped(level)!;
        var ed = new LevelEditor(draft, LevelFile.FileName(level));
        var data = ed.View;
        Console.WriteLine($"level {level} \"{data.Name}\": {data.Path.Length:0} m, {data.Track.Count} pieces, {data.Items.Count} items, {data.Items.Where(i => i.Kind == ItemKind.Coins).Sum(i => i.Count)} coins");

        // Where a whole build's time goes: the track alone, the items alone.
        Report("whole build (LevelBuilder.Build)", rounds, () => Whole(data));
        var trackOnly = Copy(data, items: false);
        var itemsOnly = Copy(data, track: false);
        Report("  track only", rounds, () => Whole(trackOnly));
        Report("  items only", rounds, () => Whole(itemsOnly));

        var root = new GameObject("EditorView");
        ed.Build(root);
        int longest = Enumerable.Range(0, draft.Pieces.Count).Where(i => draft.Pieces[i].Kind == "straight").OrderByDescending(i => draft.Pieces[i].Number("length")).First();
        int middle = Enumerable.Range(0, draft.Pieces.Count).Where(i => draft.Pieces[i].Kind == "straight").OrderBy(i => Math.Abs(i - draft.Pieces.Count / 2)).First();
        double len = draft.Pieces[middle].Number("length")!.Value;
        int coinRow = Enumerable.Range(0, draft.Items.Count).First(i => draft.Items[i].Kind == "coins");
        double at = draft.Items[coinRow].Number("at")!.Value;
        int k = 0;
        Report($"after a piece length edit (track[{middle}] of {draft.Pieces.Count})", rounds, () =>
        {
            ed.SetPieceNumber(middle, "length", len + (k++ % 2 == 0 ? 2 : 0));
            ed.Build(root);
        });
        Report($"after a first-piece length edit (everything after it moves)", rounds, () =>
        {
            ed.SetPieceNumber(0, "length", 110 + (k++ % 2 == 0 ? 2 : 0));
            ed.Build(root);
        });
        Report($"after an item move (items[{coinRow}], a coin row)", rounds, () =>
        {
            ed.MoveItem(coinRow, at + (k++ % 2 == 0 ? 1.5 : 0));
            ed.Build(root);
        });
        ed.BeginDrag();
        Report($"dragging an item (steps of one drag)", rounds, () =>
        {
            ed.MoveItem(coinRow, at + 0.1 * (k++ % 50));
            ed.Build(root);
        });
        ed.EndDrag();
        _ = longest;
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
        {
            Report("  view only (text, read, centre line)", rounds, () => { ed.SetPieceNumber(middle, "length", len + (k++ % 2 == 0 ? 2 : 0)); _ = ed.View; });
            Report("  whole build with a frame between", rounds, () => { Whole(data); Runtime.Frame(1f / 60f); });
            Report("  editor build with a frame between", rounds, () => { ed.SetPieceNumber(middle, "length", len + (k++ % 2 == 0 ? 2 : 0)); ed.Build(root); Runtime.Frame(1f / 60f); });
        }
    }

    static void Whole(LevelData data)
    {
        var go = new Prefab("Content", r => LevelBuilder.Build(r, data)).Instantiate();
        Runtime.DestroyImmediate(go);
    }

    static LevelData Copy(LevelData d, bool track = true, bool items = true)
    {
        var c = new LevelData { Number = d.Number, Name = d.Name, File = d.File, Path = d.Path };
        if (track) c.Track.AddRange(d.Track);
        if (items) c.Items.AddRange(d.Items);
        return c;
    }

    static void Report(string what, int rounds, Action run)
    {
        for (int i = 0; i < 3; i++) run();
        var ms = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            run();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(ms);
        Console.WriteLine($"{what,-60} median {ms[rounds / 2],7:0.00} ms   p95 {ms[Math.Min(rounds - 1, (int)(rounds * 0.95))],7:0.00} ms");
    }
}
