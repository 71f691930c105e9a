/*
 * Checks what CollisionHandler and its neighbours do when the bike touches a tagged trigger or
 * solid. A test starts a level with TrackRig, then either puts a probe with a chosen tag at the
 * bike or brings one of the level's own objects to it, and reads the effects from the game
 * manager, UI, cameras, time scale and log. Some effects come at once and others through a delayed
 * call, so many tests look right after the contact and again after a measured run. Probes are
 * removed between contacts where the next one must be met alone.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The bike's trigger dispatch: order, state tests, cameras, time scales, pick-ups and the fail collision.</summary>
public class DispatchTests
{
    /// <summary>
    /// Looked up at each use, since each test starts its own level.
    /// </summary>
    static BikeCamera Cam => BikeCamera._instance!;

    /// <summary>What a touched trigger did, as seen right after the physics step that reported it.</summary>
    sealed record Effects(int CameraTweens, bool ReviveScheduled, e_GameState State, float TimeScale, int Coins, int Stars);

    /// <summary>
    /// Takes all six effects together, so a test can show what a trigger did and also that it did
    /// nothing else.
    /// </summary>
    static Effects Observe(TrackRig rig) => new(
        Tween.Count(Cam.gameObject), rig.Ui.IsInvoking(nameof(UIHandler.Call_Revive)), rig.Gm.m_GameState,
        Time.timeScale, rig.Ui._iCollectedCoins, rig.Gm._iStarCount);

    /// <summary>
    /// The rank of the keyword decides, not its place in the tag: LFLC and LCLF both act as LF, and
    /// StarCoin as Coin. Together the rows give two chains, NormalLook, Bomb, LF, LC, ChangeCam,
    /// Star and LookDown, LookUp, Coin, Star. Changing the order of the tests in the dispatch
    /// breaks the rows for the swapped pair.
    /// </summary>
    [Theory]
    [InlineData("LookUpCoin", "LookUp")]
    [InlineData("CoinLookUp", "LookUp")]
    [InlineData("LookDownLookUp", "LookDown")]
    [InlineData("LFLC", "LF")]
    [InlineData("LCLF", "LF")]
    [InlineData("BombLF", "Bomb")]
    [InlineData("NormalLookBomb", "NormalLook")]
    [InlineData("LCChangeCam", "LC")]
    [InlineData("ChangeCamStar", "ChangeCam")]
    [InlineData("StarCoin", "Coin")]
    [InlineData("GlassStar", "Star")]
    public void A_tag_with_several_keywords_acts_only_as_the_first_in_the_table(string tag, string winner)
    {
        using var rig = TrackRig.Start(1);
        var probe = rig.Probe(tag);
        var e = Observe(rig);

        bool look = winner is "LookUp" or "LookDown" or "NormalLook";
        // A look zone starts one tween each for the camera's angle, distance and height, the
        // values checked at the end.
        Assert.Equal(look ? 3 : 0, e.CameraTweens);
        // A bomb only schedules the offer, so the state is still GamePlay here, whereas LF changes
        // it to Revive at once.
        Assert.Equal(winner == "Bomb", e.ReviveScheduled);
        Assert.Equal(winner switch { "LF" => e_GameState.Revive, "LC" => e_GameState.LC, _ => e_GameState.GamePlay }, e.State);
        Assert.Equal(winner == "ChangeCam" ? CollisionHandler.CinematicTimeScale : 1f, e.TimeScale);
        Assert.Equal(winner == "Coin" ? 1 : 0, e.Coins);
        Assert.Equal(winner == "Star" ? 1 : 0, e.Stars);
        // A pick-up switches its collider off; anything else leaves it on.
        Assert.Equal(winner is "Coin" or "Star", !probe.GetComponent<BoxCollider>()!.enabled);

        if (!look) return;
        // Long enough for the camera tweens to finish, so their end values can be compared
        // exactly.
        rig.Run(1.1f);
        var (angle, distance, height) = winner switch
        {
            "LookDown" => (30f, 4f, 2.5f),
            "LookUp" => (-20f, 5f, 2f),
            _ => (8f, 3.5f, 1.5f),
        };
        Assert.Equal(angle, Cam.Angle, 3);
        Assert.Equal(distance, Cam.distance, 3);
        Assert.Equal(height, Cam.height, 3);
    }

    [Theory]
    [InlineData(e_GameState.Pause)]
    [InlineData(e_GameState.Revive)]
    [InlineData(e_GameState.LF)]
    [InlineData(e_GameState.LC)]
    public void The_finish_completes_only_from_gameplay_and_schedules_nothing_otherwise(e_GameState state)
    {
        using var rig = TrackRig.Start(1);
        // The state is forced just before the contact. In the LC row the state alone proves
        // nothing, as it would be LC either way; the pending call, the camera and the log line
        // tell that the finish did not act.
        rig.Gm.m_GameState = state;
        rig.Probe("LC");
        Assert.Equal(state, rig.Gm.m_GameState);
        Assert.False(rig.Ui.IsInvoking(nameof(UIHandler.Call_LC)));
        Assert.False(rig.Gm._gLCCam!.activeSelf);
        Assert.DoesNotContain("<color=yellow> ---- LC </color>", rig.LogLines);
    }

    [Fact]
    public void The_finish_from_gameplay_switches_to_the_finish_camera_and_opens_the_page_two_seconds_later()
    {
        using var rig = TrackRig.Start(1);
        rig.Probe("LC");
        Assert.Equal(e_GameState.LC, rig.Gm.m_GameState);
        Assert.Equal(1, rig.Count("<color=yellow> ---- LC </color>"));
        var finish = FinishPoint._instance!;
        Assert.True(finish._bLook);
        var cam = rig.Gm._gLCCam!;
        Assert.True(cam.activeSelf);
        // The finish picks one of its camera positions by _rand, so the test reads the index
        // instead of expecting a fixed place.
        Assert.Equal(finish._tPos[finish._rand].position, cam.transform.position);
        rig.Run(0.5f);
        // It keeps the bike in view.
        var toBike = Vector3.Normalize(rig.Bike.transform.position - cam.transform.position);
        // A dot product above 0.999 means the camera points within about 2.6 degrees of the bike.
        Assert.True(Vector3.Dot(cam.transform.forward, toBike) > 0.999f);
        Assert.True(rig.Ui.IsInvoking(nameof(UIHandler.Call_LC)));
        // The page is still pending at 0.5 s and no longer at 2.1 s, which brackets the two-second
        // delay.
        rig.Run(1.6f);
        Assert.False(rig.Ui.IsInvoking(nameof(UIHandler.Call_LC)));
    }

    [Fact]
    public void A_bomb_then_a_fail_zone_inside_the_delay_opens_one_revive_offer()
    {
        using var rig = TrackRig.Start(3);
        var bomb = rig.InLevel<SeaMine>().First();
        rig.Bring(bomb.gameObject);
        Assert.Equal(1, rig.Count("---- Bomb"));
        Assert.True(rig.Ui.IsInvoking(nameof(UIHandler.Call_Revive)));
        // Shorter than the bomb's delay, so its call is still pending when the fail zone opens the
        // offer directly.
        rig.Run(0.3f);
        rig.Probe("LF");
        Assert.Equal(e_GameState.Revive, rig.Gm.m_GameState);
        var fill = rig.Ui.ReviveFill(rig.Ui._rand)!;
        Assert.Equal(1, Tween.Count(fill.gameObject));

        rig.Run(0.6f);   // the bomb's own call comes due and finds the offer open
        Assert.False(rig.Ui.IsInvoking(nameof(UIHandler.Call_Revive)));
        Assert.Equal(e_GameState.Revive, rig.Gm.m_GameState);
        Assert.Equal(1, Tween.Count(fill.gameObject));
        // The fill has run for 0.6 s by now. Opening the offer a second time would send it back
        // towards zero, which the tween count alone would not reveal.
        Assert.True(fill.fillAmount > 0.1f, "the offer's fill was restarted");
    }

    [Fact]
    public void A_cinematic_zone_without_camera_points_runs_the_main_cinematic_in_slow_motion_with_the_stunt_double()
    {
        using var rig = TrackRig.Start(1);
        var enter = rig.Probe("ChangeCam");
        Assert.Equal(CollisionHandler.CinematicTimeScale, Time.timeScale);
        Assert.True(rig.Gm._bShowCinematicCam);
        Assert.True(rig.Bike._gStuntManObj!.activeSelf);
        Assert.False(rig.Bike._gDriverObj!.activeSelf);
        // With no CamChanger on the zone, the dispatch falls back to the main cinematic, which
        // also swaps the driver for the stunt double.
        Assert.Null(rig.Handler._camChanger);
        rig.Remove(enter);

        rig.Probe("CamExit");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(rig.Gm._bShowCinematicCam);
        Assert.True(rig.Bike._gDriverObj.activeSelf);
        Assert.False(rig.Bike._gStuntManObj.activeSelf);
    }

    /// <summary>
    /// Setup for a probe zone: the points are made first, so that CamChanger finds them as children
    /// when it starts.
    /// </summary>
    static void CameraPoints(GameObject zone)
    {
        foreach (var p in new[] { new Vector3(6f, 3f, 10f), new Vector3(-6f, 4f, 14f) })
            new GameObject("CamPoint", zone.transform).transform.localPosition = p;
        zone.AddComponent<CamChanger>();
    }

    [Fact]
    public void A_cinematic_zone_with_camera_points_watches_from_them_and_every_later_exit_ends_that_shot()
    {
        using var rig = TrackRig.Start(1);
        var zone = rig.Probe("ChangeCam", "Zone", CameraPoints);
        var changer = zone.GetComponent<CamChanger>()!;
        Assert.Equal(CollisionHandler.CinematicTimeScale, Time.timeScale);
        Assert.Same(changer, rig.Handler._camChanger);
        Assert.True(rig.Gm._gLCCam!.activeSelf);
        Assert.True(changer._bLook);
        // Any of the points may be chosen, so the camera only has to stand on one of them.
        Assert.Contains(changer.mlist_Pos, p => p.position == rig.Gm._gLCCam.transform.position);
        Assert.False(rig.Gm._bShowCinematicCam);
        Assert.False(rig.Bike._gStuntManObj!.activeSelf);
        rig.Remove(zone);

        var exit = rig.Probe("CamExit");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(rig.Gm._gLCCam.activeSelf);
        // The exit zone carries no changer itself; the handler reaches this one through
        // _camChanger, which it keeps after the exit.
        Assert.False(changer._bLook);
        rig.Remove(exit);

        // A later zone without points starts the main cinematic, but the exit still ends the remembered changer's shot.
        var plain = rig.Probe("ChangeCam");
        Assert.True(rig.Gm._bShowCinematicCam);
        Assert.Equal(CollisionHandler.CinematicTimeScale, Time.timeScale);
        rig.Remove(plain);
        rig.Probe("CamExit");
        Assert.Equal(1f, Time.timeScale);
        // Since _camChanger is still set, the exit ends that changer's shot and restores the time
        // scale, but leaves the main cinematic flag on. Clearing the reference on exit would
        // change this result.
        Assert.True(rig.Gm._bShowCinematicCam);
        Assert.Same(changer, rig.Handler._camChanger);
    }

    [Fact]
    public void A_coin_counts_once_switches_its_collider_off_at_once_and_is_gone_after_a_tenth_of_a_second()
    {
        using var rig = TrackRig.Start(1);
        var coin = GameObject.FindGameObjectsWithTag("Coin").OrderBy(c => c.transform.position.Z).First();
        rig.Bring(coin);
        Assert.Equal(1, rig.Ui._iCollectedCoins);
        Assert.False(coin.GetComponent<SphereCollider>()!.enabled);
        Assert.True(coin.Alive());
        // Taking the coin away and bringing it back makes a second contact within its last tenth
        // of a second. Only the switched-off collider keeps the count at one.
        rig.Remove(coin);
        rig.Bring(coin);
        Assert.Equal(1, rig.Ui._iCollectedCoins);
        rig.Run(0.12f);
        Assert.False(coin.Alive());
    }

    [Fact]
    public void A_star_counts_once_and_shows_the_star_banner()
    {
        using var rig = TrackRig.Start(1);
        var star = GameObject.FindGameObjectsWithTag("Star").First();
        rig.Bring(star);
        Assert.Equal(1, rig.Gm._iStarCount);
        Assert.False(star.GetComponent<SphereCollider>()!.enabled);
        Assert.True(rig.Ui._gStarObj!.activeSelf);
        // The star still exists until its delayed removal, so this second touch is possible and
        // must not count.
        rig.Bring(star);
        Assert.Equal(1, rig.Gm._iStarCount);
        rig.Run(0.12f);
        Assert.False(star.Alive());
    }

    [Fact]
    public void The_speed_trigger_pushes_the_bike_once_although_both_its_colliders_enter()
    {
        using var rig = TrackRig.Start(2);
        var pad = GameObject.Find("SpeedTrigger")!;
        float before = rig.Body.velocity.Z;
        pad.transform.position = rig.Bike.transform.position;   // over the frame and the rider
        // Waits up to four frames for the log line, as the contact is only reported by a physics
        // step.
        for (int i = 0; i < 4 && rig.Count("SpeedTrigger ") == 0; i++) Runtime.Frame(TrackRig.Frame);
        // The push goes in with the next physics step.
        float dv = 0f;
        // Keeps the highest gain over three frames, because the speed may drop again after the
        // push.
        for (int i = 0; i < 3; i++) { Runtime.Frame(TrackRig.Frame); dv = MathF.Max(dv, rig.Body.velocity.Z - before); }
        // Leaves time for the second collider's entry to be reported before the pushes are
        // counted.
        rig.Step(6);
        Assert.Equal(1, rig.Count("SpeedTrigger "));
        // One push of the pad's boost, whatever the bike weighs.
        float once = CollisionHandler.SpeedPadBoost;
        // The 40 percent margin allows for other forces on the bike, yet a double push, at twice
        // the boost, would fall outside it.
        Assert.InRange(dv, once * 0.6f, once * 1.4f);
    }

    [Theory]
    [InlineData("LF", true)]
    [InlineData("LF_Spikes", true)]
    [InlineData("Track", false)]
    public void Hitting_a_solid_tagged_LF_schedules_the_revive_offer(string tag, bool revives)
    {
        using var rig = TrackRig.Start(1);
        var block = new GameObject("Falling") { tag = tag };
        block.transform.position = rig.Bike.transform.position + new Vector3(0f, 2.6f, -0.1f);
        // The box is not a trigger, so this goes through the collision path. LF_Spikes shows that
        // containing LF is enough for a tag.
        block.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        block.AddComponent<Rigidbody>().mass = 5f;
        float t = 0f;
        // Ends as soon as the offer is scheduled. For the Track tag it runs the full 1.5 s, giving
        // the block time to fall on the bike before the absence of a call is asserted.
        while (t < 1.5f && !rig.Ui.IsInvoking(nameof(UIHandler.Call_Revive))) { Runtime.Frame(TrackRig.Frame); t += TrackRig.Frame; }
        Assert.Equal(revives, rig.Ui.IsInvoking(nameof(UIHandler.Call_Revive)));
        Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
        // Outlasts the delay between the hit and the offer.
        rig.Run(0.7f);
        Assert.Equal(revives ? e_GameState.Revive : e_GameState.GamePlay, rig.Gm.m_GameState);
    }

    [Fact]
    public void A_parachute_pick_up_hides_itself_and_stops_the_game_for_the_prompt()
    {
        using var rig = TrackRig.Start(5);
        // First throws if the level holds no such pick-up, so a changed level fails here and not
        // in a later check.
        var pickup = rig.InLevel<Transform>().First(t => t.name.Contains("ParachuteOpen")).gameObject;
        rig.Bring(pickup);
        Assert.False(pickup.activeSelf);
        Assert.True(rig.Ui._gParachuteObj!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }
}
