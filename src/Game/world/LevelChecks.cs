/*
 * Validates a whole parsed level by appending messages to a caller's error list, so one run can
 * report many problems rather than stopping at the first. Check drives it: it indexes the pieces
 * by id, walks the path in steps for position and height, hands the gaps to CheckJumps, then
 * counts and places the items, passing carriers and arrangers to their own methods. The id table
 * has to be filled before the item loop, because CheckArranger looks its pieces up there, and a
 * second table passed along records which arranger has claimed which piece. ArrangerSpeed and
 * InsideRide only read the level.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The checks of a parsed level as a whole: the track stays in the scenery's corridor, every level
/// has its stars, save point and finish, items stand where they can, carriers and arrangers fit their
/// pieces, and every gap can be jumped on the slowest bike.
/// </summary>
public static class LevelChecks
{
    public const int MaxCoins = 2000;
    /// <summary>The track keeps within this of x = 0, where the scenery leaves room.</summary>
    public const float CorridorHalfWidth = Environments.CorridorHalfWidth - 1f;
    public const float MinZ = -10f, MaxZ = Environments.TrackEndZ + 100f;
    /// <summary>Longest wait of an arranger before its pieces move, s.</summary>
    public const float MaxArrangerDelay = 10f;
    /// <summary>A stretch that waits, or a slippery curve, must still be ridable this fast (m/s), so it can be ridden without stopping.</summary>
    public const float MinRideSpeed = 8f;

    /// <summary>
    /// Reads the pieces, items and path of d and only adds to errors, so a level has passed when
    /// the call added nothing. The path must already match d.Track, since segments point back to
    /// pieces by index.
    /// </summary>
    internal static void Check(LevelData d, List<string> errors)
    {
        string file = d.File;
        var path = d.Path;
        float length = path.Length;

        // Pieces: ids unique, the track inside the scenery's corridor.
        var ids = new Dictionary<string, TrackPiece>();
        foreach (var p in d.Track)
        {
            // Pieces without an id are legal and stay out of the table, so no arranger can name
            // them. On a duplicate the first piece keeps the id, and the message points to it.
            if (p.Id == null) continue;
            if (ids.ContainsKey(p.Id)) errors.Add($"{file}: {p.Label}: field \"id\": \"{p.Id}\" is already the id of track[{ids[p.Id].Index}]");
            else ids[p.Id] = p;
        }
        // Gaps at either end are reported here because CheckJumps passes over them: they lack a
        // piece to take off from or to land on.
        if (d.Track.Count > 0 && d.Track[0].Kind == PieceKind.Gap) errors.Add($"{file}: {d.Track[0].Label}: the track cannot start with a gap");
        if (d.Track.Count > 0 && d.Track[^1].Kind == PieceKind.Gap) errors.Add($"{file}: {d.Track[^1].Label}: the track cannot end with a gap");
        if (d.Track.Count > 0 && (d.Track[0].Kind != PieceKind.Straight || d.Track[0].Length < 12f))
            errors.Add($"{file}: {d.Track[0].Label}: the first piece must be a straight of 12 m or more (the bike starts on it)");
        foreach (var seg in path.Segments)
        {
            var piece = d.Track[seg.Piece];
            // Samples the segment every 2 m from its start. The extra millimetre keeps rounding
            // from dropping the end station: a segment from 0 to 12 is tested at 0, 2 and so on up
            // to 12.
            for (float s = seg.S0; s <= seg.S1 + 1e-3f; s += 2f)
            {
                var pose = path.At(s);
                // A gap has no deck, so only its centre line must stay in the corridor. A 6 m wide
                // piece adds 3 m on its side, so its centre must stay that much further in.
                float half = piece.Kind == PieceKind.Gap ? 0f : piece.Width * 0.5f;
                if (MathF.Abs(pose.Position.X) + half > CorridorHalfWidth || pose.Position.Z < MinZ || pose.Position.Z > MaxZ)
                {
                    errors.Add($"{file}: {piece.Label}: the track leaves the clear corridor (|x| + half width ≤ {F(CorridorHalfWidth)}, z from {F(MinZ)} to {F(MaxZ)}) at station {F(s)}, x {F(pose.Position.X)}, z {F(pose.Position.Z)}");
                    // One message per segment is enough; without the break a long stray piece
                    // would add one every 2 m.
                    break;
                }
                if (pose.Position.Y < 2f || pose.Position.Y > 80f)
                {
                    errors.Add($"{file}: {piece.Label}: the deck is {F(pose.Position.Y)} m high at station {F(s)}; it must stay from 2 to 80 m");
                    break;
                }
            }
        }
        CheckJumps(d, errors);

        // Counts of the things every level has.
        int stars = d.ItemsOf(ItemKind.Star).Count();
        if (stars != 3) errors.Add($"{file}: items: a level has exactly 3 stars, this one has {stars}");
        if (!d.ItemsOf(ItemKind.SavePoint).Any()) errors.Add($"{file}: items: a level needs at least one savepoint");
        int finishes = d.ItemsOf(ItemKind.Finish).Count();
        if (finishes != 1) errors.Add($"{file}: items: a level has exactly one finish, this one has {finishes}");
        if (!d.ItemsOf(ItemKind.Coins).Any()) errors.Add($"{file}: items: a level needs coins");
        // Sums the coins over the rows, so the limit holds for the level and not for a single row.
        int coins = d.ItemsOf(ItemKind.Coins).Sum(c => c.Count);
        if (coins > MaxCoins) errors.Add($"{file}: items: {coins} coins, at most {MaxCoins}");
        if (d.ItemsOf(ItemKind.Carrier).Count() > 1) errors.Add($"{file}: items: a level has at most one carrier (the save-point handler drives one ride)");

        // Piece id to the arranger that claimed it. It lives outside the loop so that a later
        // arranger naming the same piece is caught.
        var arranged = new Dictionary<string, LevelItem>();
        foreach (var it in d.Items)
        {
            string where = $"{file}: {it.Label}";
            // A ground fail zone is passed over before its station is looked at, so none of the
            // placement rules below apply to it.
            if (it.Kind == ItemKind.FailZone && it.Ground) continue;
            // Stops here for this item, because everything below samples the path at its station
            // or builds on it.
            if (it.At > length) { errors.Add($"{where}: field \"at\": station {F(it.At)} is past the end of the track ({F(length)})"); continue; }
            var pose = path.At(it.At);
            // Coins and stars are absent from this list, so they may hang over a gap. So may
            // balloons, billboards, guards and arches, while other obstacles need a deck under
            // them.
            bool needsDeck = it.Kind is ItemKind.SavePoint or ItemKind.Finish or ItemKind.Glass or ItemKind.Speed or ItemKind.Parachute
                or ItemKind.Carrier or ItemKind.Bomb
                || (it.Kind == ItemKind.Obstacle && it.Obstacle is not (ObstacleKind.Balloon or ObstacleKind.Billboard or ObstacleKind.Guard or ObstacleKind.Arch));
            if (needsDeck && !pose.OnDeck) errors.Add($"{where}: field \"at\": station {F(it.At)} is over a gap; a {it.KindName} stands on the deck");
            bool onTrackSurface = it.Kind is ItemKind.Coins or ItemKind.Star or ItemKind.SavePoint or ItemKind.Bomb or ItemKind.Glass
                or ItemKind.Speed or ItemKind.Parachute or ItemKind.Finish;
            // Keeps the item's centre 0.3 m inside the deck edge: on a 6 m deck the offset may be
            // at most 2.7 m to either side. Over a gap there is no width to compare with, so the
            // offset is not tested.
            if (onTrackSurface && pose.OnDeck && MathF.Abs(it.Offset) > pose.Width * 0.5f - 0.3f)
                errors.Add($"{where}: field \"offset\": {F(it.Offset)} is off the deck (half width {F(pose.Width * 0.5f)})");
            if (it.Kind == ItemKind.Coins)
            {
                // The first coin stands at the item's station itself, so a row has one spacing
                // fewer than coins: 10 coins from 100 at 2 m end at 118, not 120.
                float end = it.At + it.Spacing * (it.Count - 1);
                if (end > length) errors.Add($"{where}: fields \"count\" and \"spacing\": the row ends at station {F(end)}, past the end of the track ({F(length)})");
            }
            if (it.Kind == ItemKind.Carrier) CheckCarrier(d, it, where, errors);
            if (it.Kind == ItemKind.Arranger) CheckArranger(d, it, ids, arranged, where, errors);
        }
        // With no finish the comparison is skipped, as the count above has already reported it.
        // With several, savepoints are compared with the first in the list.
        var finish = d.ItemsOf(ItemKind.Finish).FirstOrDefault();
        if (finish != null)
            foreach (var sp in d.ItemsOf(ItemKind.SavePoint))
                if (sp.At >= finish.At) errors.Add($"{file}: {sp.Label}: field \"at\": the savepoint at {F(sp.At)} is not before the finish at {F(finish.At)}");
    }

    /// <summary>
    /// Checks where the ride ends; its start has been checked by the caller for range and deck. An
    /// end past the track returns at once, because the path is sampled there next.
    /// </summary>
    static void CheckCarrier(LevelData d, LevelItem it, string where, List<string> errors)
    {
        var path = d.Path;
        if (it.To > path.Length) { errors.Add($"{where}: field \"to\": station {F(it.To)} is past the end of the track"); return; }
        if (it.To < it.At + 10f) errors.Add($"{where}: field \"to\": the ride must end at least 10 m after it starts ({F(it.At)})");
        var dest = path.At(it.To);
        // The tests form a chain, so only the first failure is reported: a heading or slope means
        // nothing over a gap, and the slope is looked at only once the heading fits.
        if (!dest.OnDeck) errors.Add($"{where}: field \"to\": station {F(it.To)} is over a gap; the ride sets the bike down on the deck");
        else if (MathF.Abs(Mathf.DeltaAngle(dest.Yaw, 0f)) > 0.5f)
            errors.Add($"{where}: field \"to\": the track at {F(it.To)} heads {F(dest.Yaw)}°; the ride sets the bike down facing straight ahead (0°)");
        else if (MathF.Abs(dest.Slope) > 0.5f)
            errors.Add($"{where}: field \"to\": the track at {F(it.To)} slopes; the ride sets the bike down on a level deck");
    }

    /// <summary>
    /// Works in two stages: it resolves and claims the named pieces, then compares their start
    /// points as seen from the trigger. Claims go into arranged, so the order of the items decides
    /// which arranger is told that a piece is taken.
    /// </summary>
    static void CheckArranger(LevelData d, LevelItem it, Dictionary<string, TrackPiece> ids, Dictionary<string, LevelItem> arranged, string where, List<string> errors)
    {
        var pieces = new List<TrackPiece>();
        foreach (var id in it.Pieces)
        {
            if (!ids.TryGetValue(id, out var p)) { errors.Add($"{where}: field \"pieces\": no piece has the id \"{Shorten(id)}\""); continue; }
            // Also catches an id listed twice in the same arranger, since the first mention has
            // already claimed it.
            if (arranged.TryGetValue(id, out var other)) { errors.Add($"{where}: field \"pieces\": \"{id}\" already belongs to items[{other.Index}]"); continue; }
            if (p.Kind == PieceKind.Gap) { errors.Add($"{where}: field \"pieces\": \"{id}\" is a gap; only deck pieces can be arranged"); continue; }
            arranged[id] = it;
            pieces.Add(p);
        }
        // The geometry below needs the complete list in its given order, so one rejected id ends
        // the check. An empty list must leave here too, because pieces[0] is read next.
        if (pieces.Count != it.Pieces.Count || pieces.Count == 0) return;
        var path = d.Path;
        var firstSeg = path.SegmentOfPiece(pieces[0].Index)!;
        if (it.At > firstSeg.S0 - 15f)
            errors.Add($"{where}: field \"at\": the trigger at {F(it.At)} must be at least 15 m before its first piece (which starts at {F(firstSeg.S0)}), so the track is in place when the bike arrives");
        // The speed is worked out only when there is a wait; "is var v" always matches and just
        // names the result. A result of 6 m/s fails against 8 and is reported as 21.6 km/h against
        // 28.8.
        if (it.Delay > 0f && ArrangerSpeed(d, it) is var v && v < MinRideSpeed)
            errors.Add($"{where}: field \"delay\": with a wait of {F(it.Delay)} s the pieces are in place only for a bike under {F(v * 3.6f)} km/h from the trigger on; keep that at {F(MinRideSpeed * 3.6f)} km/h or more (a shorter wait, or the trigger further back)");
        // Moves each piece's start into the trigger's own frame, where X is sideways, Y is up and
        // Z runs ahead. Without this, a straight row on a turned stretch of track would look
        // crooked in world coordinates.
        var frame = path.At(it.At);
        var inv = Quaternion.Inverse(frame.Rotation);
        var locals = pieces.Select(p =>
        {
            var seg = path.SegmentOfPiece(p.Index)!;
            return (p, local: Vector3.Transform(seg.P0 - frame.Position, inv), yaw: seg.Yaw0 - frame.Yaw);
        }).ToList();
        var l0 = locals[0].local;
        const float tol = 0.02f;
        // Pieces are compared with the first one, not with their neighbour, so small steps cannot
        // add up along the row beyond the 2 cm tolerance.
        bool sameY = locals.All(l => MathF.Abs(l.local.Y - l0.Y) < tol);
        bool sameX = locals.All(l => MathF.Abs(l.local.X - l0.X) < tol);
        string comp = it.Component == "AllignTrack" ? $"AllignTrack {it.Mode}" : "TrackArrange";
        // Which axes must agree depends on the movement: height alone here, x alone for Right and
        // Left, and both for the remaining modes, which also need the pieces in order.
        if (it.Component == "TrackArrange" || it.Mode == e_ComeFrom.Down)
        {
            if (!sameY) errors.Add($"{where}: field \"pieces\": a {comp} lines its pieces up at the first one's height; the pieces start at different heights");
        }
        else if (it.Mode is e_ComeFrom.Right or e_ComeFrom.Left)
        {
            if (!sameX) errors.Add($"{where}: field \"pieces\": a {comp} lines its pieces up on the first one's x; the pieces do not start on one straight line");
        }
        else
        {
            if (!sameX || !sameY) errors.Add($"{where}: field \"pieces\": an {comp} runs its pieces out along a straight, level line; these do not start on one");
            // Each start must lie strictly further ahead than the one before, so two equal ones
            // fail too. The first break in the order is reported and ends the loop.
            for (int i = 1; i < locals.Count; i++)
                if (locals[i].local.Z <= locals[i - 1].local.Z) { errors.Add($"{where}: field \"pieces\": an {comp} needs its pieces in order along the track"); break; }
        }
    }

    /// <summary>Every gap must be clearable at a speed the slowest bike reaches, and the landing must be long enough.</summary>
    static void CheckJumps(LevelData d, List<string> errors)
    {
        for (int i = 0; i < d.Track.Count; i++)
        {
            var gap = d.Track[i];
            // The end gaps are skipped because the code below reads the pieces on both sides, i -
            // 1 and i + 1.
            if (gap.Kind != PieceKind.Gap || i == 0 || i == d.Track.Count - 1) continue;
            if (InsideRide(d, i)) continue;   // the carrier flies the bike over it
            var jump = Jump.Of(d, i);
            string where = $"{d.File}: {gap.Label}";
            if (!jump.Clearable) { errors.Add($"{where}: field \"length\": the gap cannot be cleared from {d.Track[i - 1].Label} at any speed (raise the ramp or lower the landing)"); continue; }
            // The margin is applied to the bare minimum speed, so a gap that can only just be
            // cleared at top speed is refused. The message divides by the same margin to show the
            // highest minimum that would pass, in km/h.
            if (jump.MinSpeed * Jump.SpeedMargin > Jump.MaxJumpSpeed)
            {
                errors.Add($"{where}: field \"length\": clearing the gap takes {F(jump.MinSpeed * 3.6f)} km/h at take-off; with a safe margin that is more than the slowest bike reaches ({F(Jump.MaxJumpSpeed / Jump.SpeedMargin * 3.6f)} at most)");
                continue;
            }
            float ride = jump.RideSpeed;
            float reach = jump.LandingDistance(ride);
            // The bike must come down at least 6 m before the landing ends. With a 10 m gap and a
            // 20 m landing, a reach of up to 24 m passes, which is 14 m past the gap.
            if (reach > jump.Gap + jump.LandingLength - 6f)
                errors.Add($"{where}: the landing ({d.Track[i + 1].Label}) is too short: at {F(ride * 3.6f)} km/h the bike comes down {F(reach - jump.Gap)} m past the gap");
        }
    }

    /// <summary>
    /// The fastest steady speed (m/s) from an arranger's trigger on at which every piece of its
    /// stretch is in place by the time the bike reaches it; faster, the bike arrives at a hole.
    /// Infinity when its pieces are not all known.
    /// </summary>
    public static float ArrangerSpeed(LevelData d, LevelItem arranger)
    {
        // Starting from infinity lets the first piece set the value; an arranger with no pieces
        // sets no limit and returns it unchanged.
        float best = float.PositiveInfinity;
        for (int i = 0; i < arranger.Pieces.Count; i++)
        {
            var piece = d.Track.FirstOrDefault(p => p.Id == arranger.Pieces[i]);
            var seg = piece != null ? d.Path.SegmentOfPiece(piece.Index) : null;
            if (seg == null) return float.PositiveInfinity;
            float ahead = seg.S0 - arranger.At;
            // Distance ahead divided by the time until piece i is in place gives the limit for
            // that piece, and the lowest one rules: 30 m in 3 s allows 10 m/s, 45 m in 5 s only 9,
            // so the result is 9. A piece behind the trigger counts as 0 m ahead.
            best = MathF.Min(best, MathF.Max(0f, ahead) / TrackSlide.InPlaceAfter(i, arranger.Delay, arranger.ArrangerStep));
        }
        return best;
    }

    /// <summary>True when piece <paramref name="index"/> lies within a carrier ride (from its start to where it sets the bike down).</summary>
    public static bool InsideRide(LevelData d, int index)
    {
        var seg = d.Path.SegmentOfPiece(index);
        if (seg == null) return false;
        // The whole piece must lie in one ride, give or take 1 cm for rounding. For a ride from
        // 100 to 150, a piece from 100 to 120 is inside and one from 145 to 155 is not, so a gap
        // there is still checked as a jump.
        foreach (var c in d.ItemsOf(ItemKind.Carrier))
            if (seg.S0 >= c.At - 0.01f && seg.S1 <= c.To + 0.01f) return true;
        return false;
    }

    static string F(float f) => LevelFile.F(f);
    static string Shorten(string s) => LevelFile.Shorten(s);
}
