/*
 * Checks two components that set a trigger's child pieces out of place on start and slide them in,
 * one after another, once called: TrackArrange, which raises them, and AllignTrack, which brings
 * them from the front, a side or below. Most tests build a small scene with Stretch, start the
 * move by a direct call, then step time with RunTo and compare each piece with the straight line
 * given by Progress. The last test uses a loaded level instead and lets the bike set off the
 * trigger. Engine state is static, so the constructor resets it before each test.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>Track pieces that wait out of place and move in one after another.</summary>
public class ArrangeTests : IDisposable
{
    const float Dt = 0.05f;

    readonly LogCapture _log;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so all of them start from a
    /// fresh world and an empty log.
    /// </summary>
    public ArrangeTests()
    {
        TestWorld.Fresh();
        Runtime.RethrowExceptions = true;
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The flag is static and would outlive this fixture, so it is put back here.
        Runtime.RethrowExceptions = false;
    }

    /// <summary>A trigger object with three pieces at the given local positions, started.</summary>
    static (GameObject trigger, Transform[] pieces) Stretch<T>(Vector3[] at, Action<T>? setup = null) where T : MonoBehaviour, new()
    {
        var trigger = new GameObject("Arranger");
        // The parent stands away from the origin, so a piece's local and world positions differ
        // and the local values asserted below can't be met by world ones.
        trigger.transform.position = new Vector3(3f, 20f, 100f);
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var pieces = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            pieces[i] = new GameObject($"Piece{i}", trigger.transform).transform;
            pieces[i].localPosition = at[i];
        }
        var c = trigger.AddComponent<T>();
        // Setup has to come before the first frame: Start reads the settings and moves the pieces
        // to their waiting places, which is where callers find them on return.
        setup?.Invoke(c);
        Runtime.Frame(Dt);   // Start
        return (trigger, pieces);
    }

    static readonly Vector3[] Level3 = { Vector3.Zero, new(0f, 0f, 10f), new(0f, 0f, 20f) };

    /// <summary>
    /// Steps whole frames until the clock reaches t and carries the clock on to the next call. It
    /// only goes forward: a t already passed runs no frame, so sample times must ascend.
    /// </summary>
    static void RunTo(ref float clock, float t)
    {
        // The small margin absorbs rounding in the summed clock, which could otherwise cost one
        // frame too many.
        while (clock < t - 1e-4f) { Runtime.Frame(Dt); clock += Dt; }
    }

    /// <summary>Progress 0..1 of a linear 0.5 s move that starts after <paramref name="delay"/>, at <paramref name="t"/>.</summary>
    static float Progress(float t, float delay) => Math.Clamp((t - delay) / 0.5f, 0f, 1f);

    [Fact]
    public void Rising_pieces_start_one_after_another_and_each_ends_a_little_lower()
    {
        var (trigger, pieces) = Stretch<TrackArrange>(Level3);
        foreach (var p in pieces) Assert.Equal(-5f, p.localPosition.Y, 4);
        var arrange = trigger.GetComponent<TrackArrange>()!;
        Assert.Equal(3, arrange.mlist_Tracks.Count);

        arrange.Call_Tracks();
        Assert.False(trigger.GetComponent<BoxCollider>()!.enabled);
        // Each piece starts 0.2 s after the one before and ends 0.005 lower. At 0.45 s piece 1 is
        // 0.15 s into its 0.5 s move, progress 0.3, so it stands at -5 + 4.995 * 0.3 = -3.5015.
        float[] delays = { 0.1f, 0.3f, 0.5f }, ends = { 0f, -0.005f, -0.01f };
        float clock = 0f;
        foreach (float t in new[] { 0.1f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1.1f })
        {
            RunTo(ref clock, t);
            for (int i = 0; i < 3; i++)
                Assert.InRange(pieces[i].localPosition.Y - (-5f + (ends[i] + 5f) * Progress(clock, delays[i])), -2e-3f, 2e-3f);
        }
        // The other coordinates are never touched.
        for (int i = 0; i < 3; i++) Assert.Equal(Level3[i].Z, pieces[i].localPosition.Z, 4);
    }

    [Fact]
    public void With_developer_keys_on_key_M_runs_it_again_with_fresh_delays_and_targets_lowered_further()
    {
        var (trigger, pieces) = Stretch<TrackArrange>(Level3);
        var arrange = trigger.GetComponent<TrackArrange>()!;
        arrange.Call_Tracks();
        // The last piece finishes at 0.5 + 0.5 = 1 s, so the first run is over before the key is
        // pressed.
        Runtime.RunFor(1.5f, Dt);

        // A developer key: off unless the setting says so.
        Settings.LoadFromJson("""{ "developerKeys": true }""");
        Input.SetKey(Key.M, true);
        Runtime.Frame(Dt);
        Input.SetKey(Key.M, false);
        // The call happened in that frame's update; its tweens count from the next frame.
        float clock = 0f;
        // The lowering carries on where the first run stopped, at -0.015 for piece 0, while the
        // delays begin again at 0.1. Each piece moves just 0.015, hence the tighter tolerance
        // below.
        float[] delays = { 0.1f, 0.3f, 0.5f }, from = { 0f, -0.005f, -0.01f }, to = { -0.015f, -0.02f, -0.025f };
        foreach (float t in new[] { 0.1f, 0.35f, 0.55f, 0.75f })
        {
            RunTo(ref clock, t);
            for (int i = 0; i < 3; i++)
                Assert.InRange(pieces[i].localPosition.Y - (from[i] + (to[i] - from[i]) * Progress(clock, delays[i])), -2e-4f, 2e-4f);
        }
        RunTo(ref clock, 1.2f);
        Assert.Equal(-0.015f, pieces[0].localPosition.Y, 4);
        Assert.Equal(-0.02f, pieces[1].localPosition.Y, 4);
        Assert.Equal(-0.025f, pieces[2].localPosition.Y, 4);
    }

    [Fact]
    public void Run_out_to_the_front_the_pieces_telescope_back_to_their_own_places()
    {
        var (trigger, pieces) = Stretch<AllignTrack>(Level3, a => a.m_ComeFrom = e_ComeFrom.MoveFront);
        foreach (var p in pieces) Assert.Equal(Vector3.Zero, p.localPosition);
        var align = trigger.GetComponent<AllignTrack>()!;
        Assert.Equal(new[] { 0f, 10f, 20f }, align.Z_Values);

        align.Allign_Tracks();
        // The front move staggers by 0.35 s, not 0.2. At 0.7 s piece 1 is halfway, at z = 5.
        float[] delays = { 0.1f, 0.45f, 0.8f };
        float clock = 0f;
        foreach (float t in new[] { 0.3f, 0.45f, 0.7f, 0.8f, 1.05f, 1.4f })
        {
            RunTo(ref clock, t);
            for (int i = 0; i < 3; i++)
                Assert.InRange(pieces[i].localPosition.Z - Level3[i].Z * Progress(clock, delays[i]), -2e-3f, 2e-3f);
        }
        Assert.False(trigger.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(1, _log.All.Count(l => l == "---- FRONT"));
    }

    [Theory]
    [InlineData(e_ComeFrom.Left, -10f)]
    [InlineData(e_ComeFrom.Right, 10f)]
    public void From_the_side_the_pieces_wait_ten_units_off_and_slide_onto_the_first_ones_line(e_ComeFrom side, float wait)
    {
        var at = new[] { new Vector3(0f, 0f, 0f), new Vector3(0.4f, 0f, 12f), new Vector3(-0.3f, 0f, 24f) };
        var (trigger, pieces) = Stretch<AllignTrack>(at, a => a.m_ComeFrom = side);
        for (int i = 0; i < 3; i++) Assert.Equal(at[i].X + wait, pieces[i].localPosition.X, 4);

        trigger.GetComponent<AllignTrack>()!.Allign_Tracks();
        float[] delays = { 0.1f, 0.3f, 0.5f };
        float clock = 0f;
        foreach (float t in new[] { 0.2f, 0.4f, 0.55f, 0.8f, 1.2f })
        {
            RunTo(ref clock, t);
            for (int i = 0; i < 3; i++)
            {
                // The target is the first piece's x, 0, not the piece's own. From the left, piece
                // 1 starts at 0.4 - 10 = -9.6 and is at -4.8 by 0.55 s.
                float from = at[i].X + wait;
                Assert.InRange(pieces[i].localPosition.X - (from + (0f - from) * Progress(clock, delays[i])), -2e-3f, 2e-3f);
            }
        }
        // All on the first piece's x: one straight line.
        foreach (var p in pieces) Assert.Equal(0f, p.localPosition.X, 4);
    }

    [Theory]
    [InlineData(e_ComeFrom.Left, 0f)]
    [InlineData(e_ComeFrom.Left, 2f)]
    [InlineData(e_ComeFrom.MoveFront, 1.5f)]
    public void A_stretch_that_waits_moves_nothing_before_its_delay_and_each_piece_is_in_place_when_the_level_says(e_ComeFrom mode, float wait)
    {
        // With x and y all zero, lining up on the first piece and returning to one's own place
        // give the same result, so one check serves both modes.
        var at = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 12f), new Vector3(0f, 0f, 24f) };
        var (trigger, pieces) = Stretch<AllignTrack>(at, a => { a.m_ComeFrom = mode; a.startDelay = wait; });
        var waiting = pieces.Select(p => p.localPosition).ToArray();
        trigger.GetComponent<AllignTrack>()!.Allign_Tracks();
        float clock = 0f;
        float step = mode == e_ComeFrom.MoveFront ? AllignTrack.FrontDelayStep : TrackSlide.DelayStep;
        RunTo(ref clock, wait + TrackSlide.FirstDelay);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(waiting[i], pieces[i].localPosition) < 1e-3f, $"piece {i} moved before the wait was over");
        for (int i = 0; i < 3; i++)
        {
            float done = TrackSlide.InPlaceAfter(i, wait, step);
            RunTo(ref clock, done - 0.1f);
            // Piece 0 is left out because in the front mode it waits exactly where it ends.
            if (i > 0) Assert.True(Vector3.Distance(at[i], pieces[i].localPosition) > 0.5f, $"piece {i} in place {0.1f} s early");
            // This must not pass the next piece's early check, so the stagger has to be at least
            // 0.1 + Dt = 0.15 s.
            RunTo(ref clock, done + Dt);
            Assert.True(Vector3.Distance(at[i], pieces[i].localPosition) < 1e-3f, $"piece {i} not in place at {done:0.00} s");
        }
    }

    [Fact]
    public void From_below_the_pieces_rise_to_the_first_ones_height()
    {
        var at = new[] { new Vector3(0f, 1f, 0f), new Vector3(0f, 1.5f, 12f), new Vector3(0f, 0.5f, 24f) };
        var (trigger, pieces) = Stretch<AllignTrack>(at, a => a.m_ComeFrom = e_ComeFrom.Down);
        for (int i = 0; i < 3; i++) Assert.Equal(at[i].Y - 5f, pieces[i].localPosition.Y, 4);
        trigger.GetComponent<AllignTrack>()!.Allign_Tracks();
        Runtime.RunFor(1.2f, Dt);
        // All end at the first piece's height, 1, even those placed at 1.5 and 0.5.
        foreach (var p in pieces) Assert.Equal(1f, p.localPosition.Y, 4);
    }

    [Fact]
    public void In_a_level_the_bike_arranges_a_stretch_once_however_often_it_passes()
    {
        using var rig = TrackRig.Start(2);
        var arrange = rig.InLevel<TrackArrange>().First();
        var pieces = arrange.mlist_Tracks.Select(p => p.transform).ToArray();
        // Loading the level has already lowered the pieces, so adding the drop gives back the
        // first one's resting height.
        float first = pieces[0].localPosition.Y + TrackArrange.Drop;

        rig.Teleport(arrange.transform.position);
        Assert.False(arrange.GetComponent<BoxCollider>()!.enabled);
        // Counted after the first pass, so any further dispatch on the second shows up.
        int dispatched = rig.Handler.DispatchCount;
        rig.Teleport(arrange.transform.position + new Vector3(0f, 0f, -30f));
        rig.Teleport(arrange.transform.position);
        Assert.Equal(dispatched, rig.Handler.DispatchCount);
        // 0.1 s delay plus 0.5 s move, 0.2 s for each further piece, and 0.1 s to spare: 1.3 s for
        // four pieces.
        rig.Run(0.6f + 0.2f * (pieces.Length - 1) + 0.1f);
        // A second run would also show here, since it would lower the targets further.
        for (int i = 0; i < pieces.Length; i++) Assert.Equal(first - 0.005f * i, pieces[i].localPosition.Y, 4);
    }
}
