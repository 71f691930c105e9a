using System.Text;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What the last <see cref="LevelEditor.Build"/> had to do.</summary>
public enum EditorRebuild { None, Items, Whole }

public sealed partial class LevelEditor
{
    GameObject? _content;
    int _builtVersion = -1;
    /// <summary>The pieces and arrangers the built track was made from; while they stay the same only the items are rebuilt.</summary>
    string? _builtTrack;
    /// <summary>Where the item part (save-point handler, start, items) begins among the content's children.</summary>
    int _itemsFrom;

    /// <summary>Milliseconds the last <see cref="Build"/> took.</summary>
    public double LastBuildMs { get; private set; }
    public EditorRebuild LastRebuild { get; private set; }
    /// <summary>The objects built for the view (a "Content" object under the root given to <see cref="Build"/>).</summary>
    public GameObject? Content => _content.Alive() ? _content : null;

    /// <summary>
    /// Builds the level's objects under <paramref name="root"/> for the editor's view, as the game
    /// builds them (<see cref="LevelBuilder"/>, from <see cref="View"/>). Called again after a
    /// change it brings them up to date: when the pieces and the arrangers are as they were, the
    /// track stands and only the items are built again (an item dragged along costs the items'
    /// share of a build, and the renderer keeps its merged track).
    /// </summary>
    public void Build(GameObject root)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        bool standing = _content.Alive() && _content!.transform.parent == root.transform;
        if (standing && _builtVersion == Version) { LastRebuild = EditorRebuild.None; return; }
        var data = View;
        string track = TrackSignature();
        try
        {
            if (standing && track == _builtTrack)
            {
                var t = _content!.transform;
                for (int i = t.childCount - 1; i >= _itemsFrom; i--) Runtime.DestroyImmediate(t.GetChild(i).gameObject);
                // Built whole on a stand-in root (its objects wake up together, as in a level
                // build), then handed over to the content in the order they were made.
                var part = new Prefab("Items", r => LevelBuilder.BuildItems(r, data)).Instantiate(t);
                while (part.transform.childCount > 0) part.transform.GetChild(0).SetParent(t, false);
                Runtime.DestroyImmediate(part);
                LastRebuild = EditorRebuild.Items;
            }
            else
            {
                if (_content.Alive()) Runtime.DestroyImmediate(_content!);
                _content = new Prefab("Content", r =>
                {
                    LevelBuilder.BuildTrack(r, data);
                    _itemsFrom = r.transform.childCount;
                    LevelBuilder.BuildItems(r, data);
                }).Instantiate(root.transform);
                LastRebuild = EditorRebuild.Whole;
            }
            _builtTrack = track;
        }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            Log.Error($"---- editor: building the level failed ({e.GetType().Name}: {e.Message})");
            if (_content.Alive()) Runtime.DestroyImmediate(_content!);
            _content = null;
            _builtTrack = null;
            LastRebuild = EditorRebuild.Whole;
        }
        _builtVersion = Version;
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The text of everything the track part of a build depends on: the pieces, and the arrangers with their places in the list (their objects carry it).</summary>
    string TrackSignature()
    {
        var sb = new StringBuilder(64 * Draft.PieceList.Count);
        foreach (var p in Draft.PieceList) sb.Append(p.ToJson()).Append('\n');
        for (int i = 0; i < Draft.ItemList.Count; i++)
            if (Draft.ItemList[i].Text("item") == "arranger") sb.Append(i).Append(' ').Append(Draft.ItemList[i].ToJson()).Append('\n');
        return sb.ToString();
    }
}
