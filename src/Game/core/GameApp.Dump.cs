/*
 * Fills in the game's part of the dictionary that BuildDump starts with the scene and time scale.
 * Game state, stored keys, ads and the level table go in whatever the scene. The bike's figures
 * need a living bike and the ride's outcome a living RideWatch, so readers must expect those
 * entries to be absent.
 */
using RampRider.Engine;

namespace RampRider.Game;

public static partial class GameApp
{
    static partial void AddGameDumpImpl(Dictionary<string, object?> d)
    {
        var gm = GameManager._instance.Alive() ? GameManager._instance : null;
        // With no living manager, as in a menu, the state reads None.
        d["gameState"] = gm?.m_GameState.ToString() ?? e_GameState.None.ToString();

        var keys = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        // A key not in the store is left out, so it can be told from one stored with its default
        // value.
        foreach (var k in StaticVariables.AllKeys)
            if (k.IsPresent) keys[k.Key] = k.Read();
        d["keys"] = keys;
        d["ads"] = AdManager.Dump();

        // Per normal level: the medal and best time stored, and the medal times when known.
        var levels = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        for (int level = 1; level <= StaticVariables.mi_TotalLevels; level++)
        {
            var targets = MedalTimes.For(level);
            // Two digits keep ordinal order numeric: "02" sorts before "10", where "2" would
            // follow it. Unknown medal times read -1.
            levels[level.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
            {
                ["medal"] = MedalTimes.Stored(level).ToString().ToLowerInvariant(),
                ["bestMs"] = BestRuns.BestMs(level),
                ["goldMs"] = targets?.GoldMs ?? -1,
                ["silverMs"] = targets?.SilverMs ?? -1,
                ["bronzeMs"] = targets?.BronzeMs ?? -1,
            };
        }
        d["levels"] = levels;

        // Without a manager the chain yields null, which is not true, so gm is non-null inside.
        if (gm?._gPlayer.Alive() == true)
        {
            var p = gm._gPlayer!.transform.position;
            d["bike"] = new Dictionary<string, object?>
            {
                ["position"] = new[] { p.X, p.Y, p.Z },
                ["speed"] = gm.scr_BikeControl?.speed ?? 0f,
            };
            var ui = UIHandler._instance.Alive() ? UIHandler._instance : null;
            d["coinsCollected"] = ui?._iCollectedCoins ?? 0;
            d["starsCollected"] = gm._iStarCount;
            d["level"] = gm.CurrentLevel;
            // A custom ride: "level" is the scenery; this says which level was ridden.
            if (CustomRide.Current is { } ride)
                d["custom"] = new Dictionary<string, object?> { ["name"] = ride.Data.Name, ["hash"] = ride.Hash, ["startAt"] = ride.StartAt };
        }
        // An autopilot ride's outcome (what a proof of a level reads back).
        if (RideWatch.Instance.Alive()) d["ride"] = RideWatch.Instance!.Outcome();
    }
}
