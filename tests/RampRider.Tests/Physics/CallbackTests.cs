/*
 * Checks which trigger and collision callbacks the physics layer delivers, how often and with what
 * content. Tests place boxes and bodies, attach a ContactLog to one or both sides, run the clock
 * and compare the logged lines. Logs must be attached before Run, because they hold only what
 * arrives after that. A logged line names the other object, so the bike's log shows the coin and
 * the coin's log shows the bike.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.PhysicsLayer;

public sealed class CallbackTests : PhysicsTestBase
{
    /// <summary>
    /// Gravity is off and the speed is along +x, so the position at a given time is simply start +
    /// speed × time, and the expected contact times follow from that.
    /// </summary>
    static Rigidbody Rider(Vector3 position, float speed, float radius = 0.5f)
    {
        var bike = Ball("Bike", position, radius, tag: "Player");
        bike.useGravity = false;
        bike.velocity = new Vector3(speed, 0f, 0f);
        return bike;
    }

    [Fact]
    public void Entering_and_leaving_a_trigger_is_reported_once_to_both_objects()
    {
        var coin = StaticBox("Coin_1", new Vector3(5f, 0f, 0f), new Vector3(1f, 2f, 2f), tag: "Coin", trigger: true);
        var coinLog = coin.AddComponent<ContactLog>();
        var bike = Rider(Vector3.Zero, 10f);
        var bikeLog = bike.gameObject.AddComponent<ContactLog>();

        Run(0.5f);   // the ball's front reaches the volume at 0.4 s
        Assert.Equal(new[] { "TriggerEnter Coin/Coin_1" }, bikeLog.Lines);
        Assert.Equal(new[] { "TriggerEnter Player/Bike" }, coinLog.Lines);
        Assert.InRange(bike.position.X, 4.7f, 5.2f);   // a trigger does not push

        Run(0.5f);   // and it is out of it again after 0.6 s
        Assert.Equal(new[] { "TriggerEnter Coin/Coin_1", "TriggerExit Coin/Coin_1" }, bikeLog.Lines);
        Assert.Equal(new[] { "TriggerEnter Player/Bike", "TriggerExit Player/Bike" }, coinLog.Lines);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    public void A_thin_trigger_is_not_skipped_at_top_speed(float speed)
    {
        // A 0.02 s step covers 1.2 m at 60 m/s and 2.4 m at 120 m/s. The ball overlaps the gate
        // only while its centre is within 0.275 m of x = 10, yet steps end near 9.6 and then 10.8
        // or 12. The contact is therefore found only if the path between steps is examined.
        var gate = StaticBox("SpeedTrigger", new Vector3(10f, 0f, 0f), new Vector3(0.05f, 3f, 3f), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var bikeLog = Rider(Vector3.Zero, speed, radius: 0.25f).gameObject.AddComponent<ContactLog>();

        Run(1f);

        Assert.Equal(new[] { "TriggerEnter Player/Bike", "TriggerExit Player/Bike" }, gateLog.Lines);
        Assert.Equal(1, bikeLog.Count("TriggerEnter Untagged/SpeedTrigger"));
    }

    [Fact]
    public void A_teleport_across_a_trigger_does_not_touch_it()
    {
        var zone = StaticBox("Bomb", new Vector3(5f, 0f, 0f), new Vector3(1f, 3f, 3f), tag: "Bomb", trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var bike = Rider(Vector3.Zero, 0f);
        Run(0.1f);

        // The zone spans x = 4.5 to 5.5 and the ball is clear of it at both ends. The jump is made
        // once through the body and once back through the transform, and neither may be treated as
        // a sweep through the space between.
        bike.position = new Vector3(10f, 0f, 0f);      // revive at a save point beyond the bomb
        Run(0.2f);
        bike.transform.position = new Vector3(0f, 0f, 0f);
        Run(0.2f);

        Assert.Empty(zoneLog.Lines);
    }

    [Fact]
    public void Child_colliders_report_to_the_body_and_a_collider_switched_off_stops_at_once()
    {
        // Two wheels reach the coin in the same step; the first pickup switches the coin off.
        var bike = new GameObject("Bike") { tag = "Player" };
        foreach (float z in new[] { -0.3f, 0.3f })
        {
            var wheel = new GameObject("Wheel");
            wheel.transform.SetParent(bike.transform, false);
            wheel.transform.localPosition = new Vector3(0f, 0f, z);
            wheel.AddComponent<SphereCollider>().radius = 0.25f;
        }
        // The body has no collider of its own; its shape comes from the two wheels. The log sits
        // beside the body and receives what the wheels touch.
        var rb = bike.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(10f, 0f, 0f);
        int pickups = 0;
        var bikeLog = bike.AddComponent<ContactLog>();
        // The coin is disabled inside the callback, while the second wheel's contact from the same
        // step may still be waiting. pickups stays at 1 only if that one is dropped.
        bikeLog.OnEnter = other => { if (other.gameObject.tag.Contains("Coin")) { pickups++; other.enabled = false; } };

        var coin = StaticBox("Coin", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 1f, 2f), tag: "Coin", trigger: true);
        var coinLog = coin.AddComponent<ContactLog>();

        Run(1f);

        Assert.Equal(1, pickups);
        // The coin meets the wheel's collider (its object's tag and name), once, and never hears an exit.
        Assert.Equal(new[] { "TriggerEnter Untagged/Wheel" }, coinLog.Lines);
        // Triggers are included in this ray, so a miss shows that the disabled coin has left the
        // queries as well as the callbacks.
        Assert.False(Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_trigger_carried_ahead_of_a_body_meets_trigger_zones_and_solid_geometry()
    {
        var bike = Rider(Vector3.Zero, 5f, radius: 0.25f);
        var sensor = new GameObject("Sensor") { tag = "Player" };
        sensor.transform.SetParent(bike.transform, false);
        sensor.transform.localPosition = new Vector3(2f, 0f, 0f);
        var sc = sensor.AddComponent<SphereCollider>();
        sc.radius = 0.5f;
        sc.isTrigger = true;
        var enteredAt = new List<(string name, float x)>();
        // OnEnter fires for triggers but not for collisions, so the ball's final impact with the
        // wall adds no entry here. The body moves 0.1 m per step at 5 m/s, hence the upper bounds
        // a little beyond the exact contact positions.
        bike.gameObject.AddComponent<ContactLog>().OnEnter = other => enteredAt.Add((other.gameObject.name, bike.position.X));
        StaticBox("Zone", new Vector3(5f, 0f, 0f), Vector3.One, trigger: true);
        var wall = StaticBox("Wall", new Vector3(8f, 0f, 0f), Vector3.One);
        var wallLog = wall.AddComponent<ContactLog>();

        // Long enough for the whole sequence: the sensor's rear leaves the wall (8.5) when the
        // body is at 7, after 1.4 s, and the ball touches the wall's face at 7.25, after 1.45 s.
        Run(1.5f);

        // The sensor's front (body + 2.5) reaches the zone's face at 4.5 when the body is at 2; the
        // ball itself gets there at 4.25; the sensor meets the wall's face (7.5) at 5.
        Assert.Equal(new[] { "Zone", "Zone", "Wall" }, enteredAt.Select(e => e.name));
        Assert.InRange(enteredAt[0].x, 1.9f, 2.2f);
        Assert.InRange(enteredAt[1].x, 4.15f, 4.4f);
        Assert.InRange(enteredAt[2].x, 4.9f, 5.2f);
        // The sensor passes through the wall (it is a trigger); the ball then runs into it.
        Assert.Equal(new[] { "TriggerEnter Player/Sensor", "TriggerExit Player/Sensor", "CollisionEnter Player/Bike" }, wallLog.Lines);
    }

    [Fact]
    public void A_trigger_on_an_inactive_object_is_out_of_the_world_until_it_comes_back()
    {
        var zone = StaticBox("ChangeCam", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), tag: "ChangeCam", trigger: true);
        zone.SetActive(false);
        // The bike stands still at the centre of the zone, so the later enter comes from the
        // zone's activation and not from movement.
        var bike = Rider(Vector3.Zero, 0f);
        var bikeLog = bike.gameObject.AddComponent<ContactLog>();

        Run(0.2f);
        Assert.Empty(bikeLog.Lines);

        zone.SetActive(true);
        Run(0.1f);
        Assert.Equal(new[] { "TriggerEnter ChangeCam/ChangeCam" }, bikeLog.Lines);
    }

    [Fact]
    public void A_landing_reports_one_collision_with_the_other_objects_tag_name_and_contact()
    {
        var floor = Floor("Spikes", tag: "LF");
        var floorLog = floor.AddComponent<ContactLog>();
        var crate = Crate("Bike", new Vector3(0f, 2f, 0f), tag: "Player");
        var crateLog = crate.gameObject.AddComponent<ContactLog>();

        Run(2.5f);   // lands after about 0.5 s and then rests

        // Each side's Collision describes the other object, and its normals point towards the
        // receiver: up for the crate here, down for the floor below.
        var hit = Assert.Single(crateLog.Enters);
        Assert.Equal("LF", hit.gameObject.tag);
        Assert.Equal("Spikes", hit.gameObject.name);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.collider);
        Assert.True(hit.contactCount > 0);
        foreach (var p in hit.contacts)
        {
            Assert.True(Vector3.Dot(p.normal, Vector3.UnitY) > 0.95f, $"normal {p.normal}");
            Assert.InRange(p.point.Y, -0.05f, 0.05f);
        }
        Assert.InRange(hit.relativeVelocity.Y, 4f, 7f);   // the floor came up at ~5.4 m/s, as seen from the crate

        var seen = Assert.Single(floorLog.Enters);
        Assert.Equal("Player", seen.gameObject.tag);
        Assert.Equal("Bike", seen.gameObject.name);
        Assert.True(Vector3.Dot(seen.GetContact(0).normal, -Vector3.UnitY) > 0.95f);
        Assert.Empty(crateLog.Exits);   // resting does not flicker

        // Lifting the crate away ends the contact, and both sides must hear of it, each with the
        // other's name.
        crate.position = new Vector3(0f, 5f, 0f);
        Run(0.1f);
        Assert.Equal("Spikes", Assert.Single(crateLog.Exits).gameObject.name);
        Assert.Equal("Bike", Assert.Single(floorLog.Exits).gameObject.name);
    }

    [Theory]
    [InlineData("slide", 30f)]
    [InlineData("slide", 60f)]
    [InlineData("drop", 60f)]
    public void A_fast_body_on_the_track_touches_it_once_instead_of_flickering(string motion, float speed)
    {
        // The track's top is at y = 0 and it reaches from x = -200 to 200. The slide starts with
        // its underside exactly on the surface and gets at most from -150 to -30, so it cannot run
        // off the end and log an exit.
        StaticBox("Track", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 20f));
        bool slide = motion == "slide";
        var body = Crate("Bike", slide ? new Vector3(-150f, 0.3f, 0f) : new Vector3(0f, 20f, 0f), new Vector3(2f, 0.6f, 1f));
        body.velocity = slide ? new Vector3(speed, 0f, 0f) : new Vector3(0f, -speed, 0f);
        var log = body.gameObject.AddComponent<ContactLog>();

        Run(2f);

        Assert.Equal(new[] { "CollisionEnter Untagged/Track" }, log.Lines);
        // Half the body's 0.6 height is 0.3, so a body that sank in, or was still bouncing, would
        // miss this range.
        Assert.InRange(body.position.Y, 0.28f, 0.32f);
    }

    [Fact]
    public void Two_bodies_that_hit_each_other_each_hear_of_it_once_with_mirrored_contacts()
    {
        var bike = Rider(Vector3.Zero, 8f);
        var bikeLog = bike.gameObject.AddComponent<ContactLog>();
        var crate = Crate("Barrel", new Vector3(4f, 0f, 0f), tag: "Obstacle");
        // Without gravity on either body the two stay level and meet head-on, which keeps the
        // contact normal along x.
        crate.useGravity = false;
        var crateLog = crate.gameObject.AddComponent<ContactLog>();

        Run(1f);

        var hit = Assert.Single(bikeLog.Enters);
        var seen = Assert.Single(crateLog.Enters);
        Assert.Equal("Barrel", hit.gameObject.name);
        Assert.Equal("Bike", seen.gameObject.name);
        Assert.Equal(1, hit.contactCount);   // a ball touches a box at one point, reported once
        Assert.Equal(hit.contactCount, seen.contactCount);
        Assert.True(Vector3.Dot(hit.GetContact(0).normal, -Vector3.UnitX) > 0.9f, $"normal {hit.GetContact(0).normal}");
        // The normals are compared exactly: one side's contact has to be the other's negated, not
        // one computed separately.
        Assert.Equal(-hit.GetContact(0).normal, seen.GetContact(0).normal);
        // Relative velocity is the other's minus the receiver's own, taken before the impact: 0 -
        // 8 = -8 for the bike and 8 - 0 = 8 for the crate.
        Assert.Equal(-8f, hit.relativeVelocity.X, 1);
        Assert.Equal(8f, seen.relativeVelocity.X, 1);
        Assert.True(crate.velocity.X > 1f);   // and the crate was knocked on
    }

    [Fact]
    public void Racing_past_a_post_without_touching_it_is_not_a_collision()
    {
        var post = StaticBox("Post", new Vector3(10f, 0f, 0f), new Vector3(0.2f, 4f, 0.2f), tag: "LF");
        var postLog = post.AddComponent<ContactLog>();
        var bike = Rider(new Vector3(0f, 0f, 0.45f), 60f, radius: 0.3f);   // passes 5 cm beside it

        Run(0.5f);

        Assert.Empty(postLog.Lines);
        // Unhindered, the bike covers 60 × 0.5 = 30 m, so being past 25 shows that the near miss
        // did not slow it noticeably.
        Assert.True(bike.position.X > 25f, $"held up at x = {bike.position.X}");
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_side_still_hears_of_it()
    {
        // The base constructor turned rethrowing on, which would let the exception escape from
        // Run. Here it has to be logged instead; Dispose sets the flag to false in any case.
        Runtime.RethrowExceptions = false;
        using var log = new LogCapture();
        var coin = StaticBox("Coin", new Vector3(2f, 0f, 0f), Vector3.One, tag: "Coin", trigger: true);
        var coinLog = coin.AddComponent<ContactLog>();
        var bike = Rider(Vector3.Zero, 10f);
        // ContactLog writes its line before it calls OnEnter, so the throw happens in the middle
        // of delivery, with the coin's callback still to be accounted for.
        bike.gameObject.AddComponent<ContactLog>().OnEnter = _ => throw new InvalidOperationException("boom");

        Run(0.5f);

        Assert.Contains(log.Errors, e => e.Contains("OnTriggerEnter") && e.Contains("boom"));
        Assert.Equal(1, coinLog.Count("TriggerEnter Player/Bike"));
    }

    [Fact]
    public void Ignored_layers_neither_collide_nor_trigger()
    {
        Floor().layer = 9;
        var zone = StaticBox("Zone", new Vector3(0f, 3f, 0f), new Vector3(2f, 0.5f, 2f), trigger: true);
        zone.layer = 9;
        var zoneLog = zone.AddComponent<ContactLog>();
        var crate = Crate("Crate", new Vector3(0f, 5f, 0f));
        crate.gameObject.layer = 8;
        Physics.IgnoreLayerCollision(8, 9);
        // The pair was set as (8, 9) and is read as (9, 8): the order of the layers must not
        // matter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));

        Run(1.5f);

        // Free fall from y = 5 takes the crate to about -6 in 1.5 s, through the zone at y = 3 and
        // then the floor.
        Assert.True(crate.position.Y < -1f, $"crate at {crate.position.Y}");
        Assert.Empty(zoneLog.Lines);
    }

    [Fact]
    public void Layers_collide_again_once_the_ignore_is_lifted()
    {
        Floor().layer = 9;
        Physics.IgnoreLayerCollision(8, 9);
        Physics.IgnoreLayerCollision(8, 9, false);
        var crate = Crate("Crate", new Vector3(0f, 2f, 0f));
        crate.gameObject.layer = 8;

        Run(2f);

        // A unit crate rests with its centre at 0.5; the range leaves room for slight sinking but
        // not for falling through.
        Assert.InRange(crate.position.Y, 0.47f, 0.51f);
    }
}
