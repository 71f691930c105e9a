/*
 * Checks what rays, sphere casts and overlaps find, and that mesh and scaled colliders have the
 * shape those queries report. Most tests place a few boxes and query at once, without stepping, so
 * new colliders and switches have to take effect immediately. Where a transform is moved
 * afterwards or a body has to fall, Run comes first. Expected distances follow from the box sizes,
 * with the usual floor's top at y = 0.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.PhysicsLayer;

public sealed class QueryTests : PhysicsTestBase
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_with_distance_point_and_normal()
    {
        var floor = Floor();
        var block = StaticBox("Block", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 2f));

        // The direction has length 2 on purpose: the distance must come back as 5 in world units,
        // not 2.5 in multiples of the vector.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), new Vector3(0f, -2f, 0f), out var hit));
        Assert.Same(floor.GetComponent<Collider>(), hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.999f);

        Assert.True(Physics.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out hit));
        Assert.Same(block.GetComponent<Collider>(), hit.collider);
        // The block's near face is at 3 - 1 = 2, which is 7 from the start at -5.
        Assert.Equal(7f, hit.distance, 3);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitX) > 0.999f);
        Assert.Equal("Block", hit.transform.name);
    }

    [Fact]
    public void The_warm_up_works_in_a_world_of_its_own_and_leaves_the_games_as_it_was()
    {
        var block = StaticBox("Block", new Vector3(0f, 1f, 30f), new Vector3(2f, 2f, 2f));
        using var log = new LogCapture();
        // Called with an object already in the world, to show that the warm-up neither adds to it
        // nor removes from it.
        Physics.WarmUp();
        Assert.True(log.Has("physics warmed up"), string.Join("\n", log.All));
        // Nothing of its ground, field or falling shapes is in the game's world.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f));
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 20f), Vector3.UnitZ, out var hit));
        Assert.Same(block.GetComponent<Collider>(), hit.collider);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_skips_the_collider_it_starts_in()
    {
        Floor();
        var inside = StaticBox("Bike", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f));

        // The block's top is at y = 1.5, 3.5 below the start, so a length of 3.4 ends just short
        // of it.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 3.4f));
        // This ray starts at the block's centre. The block is passed over and the floor, 1 below,
        // is the hit.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitY, out var hit, 2f));
        Assert.NotSame(inside.GetComponent<Collider>(), hit.collider);
        Assert.Equal(1f, hit.distance, 3);
    }

    [Fact]
    public void A_layer_mask_picks_what_a_ray_can_hit()
    {
        Floor().layer = 9;
        StaticBox("Glass", new Vector3(0f, 2f, 0f), new Vector3(3f, 0.1f, 3f)).layer = 2;   // "Ignore Raycast"
        var origin = new Vector3(0f, 5f, 0f);

        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.collider.name);   // "Ignore Raycast" is out of the default mask
        // Clearing bit 9 takes the floor out as well, and the glass is already outside the default
        // mask, so nothing is left to hit.
        Assert.False(Physics.Raycast(origin, -Vector3.UnitY, 100f, Physics.DefaultRaycastLayers & ~(1 << 9)));
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 100f, Physics.AllLayers));
        Assert.Equal("Glass", hit.collider.name);
    }

    [Fact]
    public void Triggers_are_seen_by_queries_only_when_asked()
    {
        Floor();
        StaticBox("Coin", new Vector3(0f, 2f, 0f), Vector3.One, tag: "Coin", trigger: true);
        var origin = new Vector3(0f, 5f, 0f);

        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.collider.name);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Coin", hit.collider.name);
        // The unit coin centred at y = 2 has its top at 2.5, and 5 - 2.5 = 2.5.
        Assert.Equal(2.5f, hit.distance, 3);

        var all = Physics.RaycastAll(origin, -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        // The comparison is ordered, so RaycastAll has to return the nearer coin before the floor.
        Assert.Equal(new[] { "Coin", "Floor" }, all.Select(h => h.collider.name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 2f, 0f), 0.2f));
        Assert.Single(Physics.OverlapSphere(new Vector3(0f, 2f, 0f), 0.2f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        // This global flag changes the default for queries that name no trigger interaction; the
        // same call found nothing two lines earlier.
        Physics.queriesHitTriggers = true;
        Assert.Single(Physics.OverlapSphere(new Vector3(0f, 2f, 0f), 0.2f));
    }

    [Fact]
    public void A_collider_leaves_the_queries_the_moment_it_is_switched_off()
    {
        var floor = Floor();
        var origin = new Vector3(0f, 5f, 0f);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY));

        // No step runs between a switch and the ray after it, so the change must reach the queries
        // directly and not at the next update.
        floor.GetComponent<Collider>()!.enabled = false;
        Assert.False(Physics.Raycast(origin, -Vector3.UnitY));
        floor.GetComponent<Collider>()!.enabled = true;
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY));
        floor.SetActive(false);
        Assert.False(Physics.Raycast(origin, -Vector3.UnitY));
    }

    [Fact]
    public void A_static_collider_follows_its_transform()
    {
        var floor = Floor();
        floor.transform.position = new Vector3(0f, 1.5f, 0f);
        // The floor moved without a body of its own, and the world is stepped before the query.
        // Its top is now at 1.5 + 0.5 = 2, hence the distance of 3.
        Run(0.05f);

        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.distance, 3);
    }

    [Fact]
    public void World_scale_and_rotation_apply_to_box_sizes()
    {
        var slab = StaticBox("Slab", new Vector3(0f, -1f, 0f), Vector3.One);
        slab.transform.localScale = new Vector3(10f, 2f, 10f);
        // At x = 4, z = 4 the ray misses the unscaled unit box, which reaches only 0.5 from its
        // centre. Scaled, the box reaches 5, and its top is at -1 + 1 = 0.
        Assert.True(Physics.Raycast(new Vector3(4f, 5f, 4f), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.distance, 3);

        var ramp = StaticBox("Ramp", new Vector3(20f, 0f, 0f), new Vector3(4f, 0.2f, 4f));
        ramp.transform.rotation = VecUtil.Euler(-30f, 0f, 0f);
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out hit));
        // The normal has unit length, so its Y is the cosine of the slope: a ramp tilted by 30°
        // gives back 30.
        Assert.Equal(30f, MathF.Acos(hit.normal.Y) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void A_mesh_collider_is_solid_along_its_triangles()
    {
        var ramp = new GameObject("Ramp");
        ramp.transform.position = new Vector3(0f, 0.5f, 0f);
        ramp.AddComponent<MeshCollider>().sharedMesh = CollisionMesh.Wedge(new Vector3(2f, 1f, 2f));

        // The slope climbs from y = 0 at z = -1 to y = 1 at z = +1: half way up in the middle.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);
        // The surface rises 1 over a run of 2 in z, so its normal has y and z in the ratio 2 to
        // -1.
        var slopeNormal = Vector3.Normalize(new Vector3(0f, 2f, -1f));
        Assert.True(Vector3.Dot(hit.normal, slopeNormal) > 0.999f, $"normal {hit.normal}");

        var crate = Crate("Crate", new Vector3(0f, 4f, 0.7f), new Vector3(0.4f));
        // Leaves vertical movement as the one degree of freedom, so the crate drops straight down
        // and can neither slide down the slope nor tilt to lie flat on it.
        crate.constraints = RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionY;
        Run(2f);
        // Held upright, its back bottom edge (z = 0.9) sits on the slope at y = 0.95.
        Assert.InRange(crate.position.Y, 1.12f, 1.17f);
    }

    [Fact]
    public void A_convex_mesh_trigger_reports_a_body_entering_it()
    {
        var zone = new GameObject("TrackArrange") { tag = "TrackArrange" };
        var mesh = zone.AddComponent<MeshCollider>();
        mesh.sharedMesh = CollisionMesh.Wedge(new Vector3(4f, 2f, 4f));
        mesh.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Ball("Bike", new Vector3(0f, 5f, 0f), 0.25f, tag: "Player");

        Run(1.5f);

        Assert.Equal(1, zoneLog.Count("TriggerEnter Player/Bike"));
        // There is no floor: falling freely for 1.5 s takes the ball to about -6, which shows that
        // the trigger did not hold it up.
        Assert.True(ball.position.Y < -5f);
    }

    [Fact]
    public void Sphere_cast_and_overlap_find_the_geometry_a_wheel_would_touch()
    {
        var floor = Floor();
        var curb = StaticBox("Curb", new Vector3(3f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 4f));

        Assert.True(Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(floor.GetComponent<Collider>(), hit.collider);
        // The distance is how far the sphere's centre travels: from 3 down to 0.5, where its
        // underside touches the floor.
        Assert.Equal(2.5f, hit.distance, 2);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f, $"normal {hit.normal}");

        // The sphere's centre is 0.25 from the curb's side (x = 2.75) and 0.25 above the floor, so
        // a radius of 0.3 reaches both. The names are sorted because the order of an overlap
        // result is not relied on.
        var touching = Physics.OverlapSphere(new Vector3(2.5f, 0.25f, 0f), 0.3f);
        Assert.Equal(new[] { "Curb", "Floor" }, touching.Select(c => c.name).OrderBy(n => n));
        Assert.False(Physics.CheckSphere(new Vector3(0f, 2f, 0f), 0.5f));
        // At a height of 0.45 a radius of 0.1 stays inside the curb and well clear of the floor,
        // so Single also proves that nothing else was found.
        Assert.Same(curb.GetComponent<Collider>(), Physics.OverlapSphere(new Vector3(3f, 0.45f, 0f), 0.1f).Single());
    }
}
