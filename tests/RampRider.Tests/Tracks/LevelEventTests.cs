/*
 * Checks what the level's touchable objects change when the bike meets them. Each test opens a
 * level through a TrackRig, finds the object in the built level, brings about the contact with
 * Teleport or Bring, and reads the outcome from the handler, the UI, the game manager or the
 * object itself. Effects that hang on a timer or a clip are bracketed: the rig runs to just before
 * the moment, the old state is asserted, then it runs past it. The last test presses a key instead
 * of touching an object.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The level objects the dispatch drives: save points, the carrier ride, glass and bombs.</summary>
public class LevelEventTests
{
    [Fact]
    public void A_save_point_fires_once_and_the_reset_goes_to_the_latest_one()
    {
        using var rig = TrackRig.Start(3);
        // Sorting by Z fixes which point is the earlier one, whatever order the level lists its
        // components in.
        var points = rig.InLevel<SavePointSetter>().OrderBy(p => p.transform.position.Z).ToArray();
        Assert.True(points.Length >= 2);
        var handler = SavePointHandler._instance!;
        Assert.Equal(LevelBuilder.StartSavePointName, handler.mg_CurrentSavepoint!.name);

        rig.Teleport(points[0].transform.position);
        Assert.Same(points[0].gameObject, handler.mg_CurrentSavepoint);
        Assert.False(points[0].gameObject.activeSelf);
        Assert.True(rig.Ui._gSavePoint!.activeSelf);

        rig.Teleport(points[1].transform.position);
        Assert.Same(points[1].gameObject, handler.mg_CurrentSavepoint);
        rig.Teleport(points[0].transform.position);   // the first one is off: nothing changes
        Assert.Same(points[1].gameObject, handler.mg_CurrentSavepoint);

        // Forty units past the second point, so a reset that did nothing would leave the bike far
        // outside the 0.05 tolerance below.
        rig.Teleport(points[1].transform.position + new Vector3(0f, 0f, 40f));
        BikeAnimation._instance!.ResetSuccessfromButton();
        rig.Step(3);
        Assert.True(Vector3.Distance(points[1].transform.position, rig.Bike.transform.position) < 0.05f);
    }

    [Fact]
    public void The_carrier_ride_takes_the_bike_and_its_clip_hands_it_back_at_the_landing()
    {
        using var rig = TrackRig.Start(5);
        var run = rig.Level.Data!;
        var ride = run.ItemsOf(ItemKind.Carrier).Single();
        var handler = SavePointHandler._instance!;
        var carrier = handler.m_Animator!;
        Assert.False(carrier.enabled);
        var start = rig.InLevel<Transform>().First(t => t.name.Contains("StaticBike")).gameObject;
        // Let the level's own fade-in finish, so the flash seen below is the carrier's.
        rig.Run(1f);
        Assert.False(rig.Ui._gFadeObj!.activeSelf);

        rig.Teleport(start.transform.position);
        Assert.False(start.activeSelf);
        Assert.True(rig.Ui._gFadeObj!.activeSelf);
        Assert.False(rig.Gm._mainCam!.enabled);
        Assert.True(carrier.transform.GetChild(3).gameObject.activeSelf);
        Assert.NotNull(carrier.transform.GetChild(3).GetComponent<Camera>());
        Assert.False(rig.Bike.activeControl);
        Assert.Same(carrier.transform, rig.Bike.transform.parent);
        Assert.True(handler.IsInvoking(nameof(SavePointHandler.StartMove)));
        // The two runs bracket the delay of StartMove: the animator is still off 0.9 s after the
        // touch and on by 1.1 s.
        rig.Run(0.9f);
        Assert.False(carrier.enabled);
        rig.Run(0.2f);
        Assert.True(carrier.enabled);

        float length = carrier.GetState("Ride")!.clip!.length;
        float t = 0f;
        // The end of the ride shows as the bike losing its parent. The extra second in the limit
        // ends the loop if the handover never comes, so the asserts below fail instead of the test
        // hanging.
        while (rig.Bike.transform.parent != null && t < length + 1f) { Runtime.Frame(TrackRig.Frame); t += TrackRig.Frame; }
        Assert.Null(rig.Bike.transform.parent);
        // Counting began only once the animator was seen enabled, so t may fall a little short of
        // the clip length; the tolerance takes that in.
        Assert.InRange(t, length - 0.1f, length + 0.1f);
        Assert.True(rig.Bike.activeControl);
        Assert.True(rig.Gm._mainCam.enabled);
        Assert.False(rig.Body.isKinematic);
        for (int i = 0; i < carrier.transform.childCount; i++) Assert.False(carrier.transform.GetChild(i).gameObject.activeSelf);
        var landing = run.Path.At(ride.To).Position;
        var p = rig.Bike.transform.position;
        Assert.True(MathF.Abs(p.Z - landing.Z) < 3f && MathF.Abs(p.X - landing.X) < 1.5f, $"set down at {p}, landing {landing}");
        rig.Run(1f);
        Assert.InRange(rig.Bike.transform.position.Y - landing.Y, -0.2f, 0.6f);   // on the deck
        Assert.True(rig.Bike.transform.up.Y > 0.95f);
    }

    [Fact]
    public void Glass_shatters_with_shards_and_sound_and_shatters_again_on_a_second_touch()
    {
        using var rig = TrackRig.Start(2);
        var glass = rig.InLevel<BreakableGlass>().First();
        Assert.False(glass._effect!.gameObject.activeSelf);
        Assert.True(glass._renderer!.enabled);

        rig.Bring(glass.gameObject);
        Assert.Equal(1, glass.BreakCount);
        Assert.True(glass._effect.gameObject.activeSelf);
        Assert.True(glass._effect.Particles.Length > 0);
        Assert.False(glass._renderer.enabled);
        Assert.True(glass.Sound_GlassBreak!.isPlaying);
        // The count is remembered rather than assumed, so the second break can be shown to start
        // the sound exactly once more.
        int plays = glass.Sound_GlassBreak.PlayVersion;
        // The pane's collider has to stay on after the break, because the second touch below needs
        // it.
        Assert.True(glass.GetComponent<BoxCollider>()!.enabled);

        rig.Remove(glass.gameObject);
        rig.Run(2f);
        rig.Bring(glass.gameObject);
        Assert.Equal(2, glass.BreakCount);
        Assert.True(glass._effect.Particles.Length > 0);
        Assert.Equal(plays + 1, glass.Sound_GlassBreak.PlayVersion);
    }

    [Fact]
    public void A_bomb_blasts_shakes_the_camera_from_its_clip_and_is_gone_after_one_second()
    {
        using var rig = TrackRig.Start(3);
        var bomb = rig.InLevel<SeaMine>().First();
        var go = bomb.gameObject;
        rig.Bring(go);
        Assert.True(bomb.Blasted);
        Assert.False(bomb.mg_Bomb!.activeSelf);
        Assert.True(bomb.mg_BlastEffect!.activeSelf);
        rig.Run(0.1f);
        // The fireball's clip calls the explosion force at 0.05 s.
        Assert.Equal(1, rig.Count("---- FORCE"));
        // The trigger plays the camera's shake state, which shakes the camera.
        Assert.Equal("Shake", rig.Gm._animator!.GetCurrentStateName());
        Assert.True(rig.Gm._gMainCamera!.GetComponent<CameraShake>()!.IsShaking);
        // Brackets the one-second lifetime: 0.1 + 0.8 = 0.9 s after the touch the object is alive,
        // and at 1.05 s it is gone.
        rig.Run(0.8f);
        Assert.True(go.Alive());
        rig.Run(0.15f);
        Assert.False(go.Alive());
        Assert.Equal(e_GameState.Revive, rig.Gm.m_GameState);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("""{ "developerKeys": true }""", true)]
    public void With_developer_keys_on_the_G_key_moves_the_finish_camera_to_one_of_its_spots(string? settings, bool active)
    {
        using var rig = TrackRig.Start(1);
        // The null row loads no settings, so the same key press is tried against whatever the rig
        // starts with.
        if (settings != null) Settings.LoadFromJson(settings);
        Input.SetKey(Key.G, true);
        rig.Step(1);
        Input.SetKey(Key.G, false);
        rig.Step(1);
        var finish = FinishPoint._instance!;
        Assert.Equal(active, rig.Gm._gLCCam!.activeSelf);
        Assert.Equal(active, finish._bLook);
        // The test reads the chosen index back from _rand and compares with that entry, instead of
        // expecting one fixed spot.
        if (active) Assert.Equal(finish._tPos[finish._rand].position, rig.Gm._gLCCam.transform.position);
        Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
    }
}
