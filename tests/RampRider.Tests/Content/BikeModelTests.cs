/*
 * Builds the models of the fifteen built-in bikes and their rider and checks them by measurement:
 * part names, world positions, renderer bounds and colours. BuildBike creates a root object, moves
 * it if asked and passes it to BikeModels.Build. The tests then reach the parts through the
 * BikeRig component or by name. Rider tests call BuildRider on a finished bike, because the pose
 * is judged against the seat, grips and pegs of that bike.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Content;

public sealed class BikeModelTests
{
    public BikeModelTests() => TestWorld.Fresh();

    public static TheoryData<int> AllBikes()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= 15; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// The root is moved before the parts are added, so a builder that confuses local and world
    /// positions puts them in the wrong place. Without a position the root stays where a new object
    /// starts.
    /// </summary>
    static GameObject BuildBike(int n, Vector3? at = null)
    {
        var root = new GameObject("Bike" + n);
        if (at.HasValue) root.transform.position = at.Value;
        return BikeModels.Build(root, BikeCatalog.BuiltIn.Bike(n));
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void Every_bike_has_each_named_part_once_and_the_points_are_empty(int n)
    {
        var bike = BuildBike(n);
        // The whole tree is listed so that duplicates can be counted. FindDeep hands back one
        // transform and would hide a second part of the same name.
        var all = Bounds.Walk(bike.transform).ToList();
        foreach (var name in BikeModels.NamedParts)
            Assert.True(all.Count(t => t.name == name) == 1, $"bike {n}: exactly one '{name}'");
        // These are marker transforms for hands, feet and cameras. Having no renderer means they
        // add nothing to the picture or to the measured bounds.
        foreach (var point in new[] { "GripL", "GripR", "PegL", "PegR", "CamTarget", "VP_Front", "VP_Side", "VP_Wheel" })
            Assert.Null(bike.transform.FindDeep(point)!.gameObject.GetComponent<MeshRenderer>());

        var rig = bike.GetComponent<BikeRig>()!;
        // The rig must point at the very objects found by name, not at copies, or moving a part
        // through the rig would not move the visible one.
        Assert.Same(bike.transform.FindDeep("WheelFront"), rig.WheelFront);
        Assert.Same(bike.transform.FindDeep("Seat"), rig.Seat);
        // The front wheel and the grips steer with the fork.
        Assert.True(rig.WheelFront!.IsChildOf(rig.Fork!));
        Assert.True(rig.GripL!.IsChildOf(rig.Fork!) && rig.GripR!.IsChildOf(rig.Fork!));
        Assert.Equal(3, rig.Viewpoints!.childCount);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void Running_gear_is_the_same_size_on_every_bike(int n)
    {
        // A root away from the origin exposes mixed-up spaces. Here the front axle belongs at (10,
        // 5.33, -2.3) and the rear at (10, 5.33, -3.7), which is 1.4 m between axles.
        var bike = BuildBike(n, at: new Vector3(10, 5, -3));
        var rig = bike.GetComponent<BikeRig>()!;
        var origin = bike.transform.position;

        AssertNear(origin + new Vector3(0, 0.33f, 0.7f), rig.WheelFront!.position, $"bike {n} front axle");
        AssertNear(origin + new Vector3(0, 0.33f, -0.7f), rig.WheelRear!.position, $"bike {n} rear axle");
        // Both wheels upright, so a roll about local X is a roll about the axle.
        foreach (var w in new[] { rig.WheelFront, rig.WheelRear })
            AssertNear(Vector3.UnitX, w.right, $"bike {n} {w.name} axle direction");

        // These are world bounds, so heights have the root's height taken off first. Length and
        // width are differences and need no correction.
        var (min, max) = Bounds.Of(bike.GetComponentsInChildren<MeshRenderer>());
        Assert.InRange(min.Y - origin.Y, -0.01f, 0.01f);       // the tyres touch the ground, nothing sinks
        Assert.InRange(max.Y - origin.Y, 0.95f, 1.45f);        // about 1.1 m tall; a touring screen or apes a bit more
        Assert.InRange(max.Z - min.Z, 1.9f, 2.3f);
        Assert.InRange(max.X - min.X, 0.4f, 1.0f);
        Assert.InRange(rig.Seat!.position.Y - origin.Y, 0.55f, 1.0f);
        Assert.True(rig.CamTarget!.position.Y > rig.Seat.position.Y + 0.3f);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void Wheel_parts_sit_on_the_axle_so_spinning_does_not_wobble(int n)
    {
        var rig = BuildBike(n).GetComponent<BikeRig>()!;
        foreach (var wheel in new[] { rig.WheelFront!, rig.WheelRear! })
        {
            var parts = wheel.gameObject.GetComponentsInChildren<MeshRenderer>();
            Assert.Contains(parts, p => p.name == "Tyre");
            foreach (var p in parts)
            {
                // Only Y and Z must be zero. The wheel rolls about its local X, so a part may be
                // shifted along the axle, but any offset across it would travel in a circle.
                var local = p.transform.localPosition;
                Assert.True(MathF.Abs(local.Y) < 1e-4f && MathF.Abs(local.Z) < 1e-4f, $"bike {n} {wheel.name}/{p.name} is off the axle");
            }
            Assert.True(parts.Count(p => p.name == "Spoke") >= 3, $"bike {n} {wheel.name} has spokes to show the spin");
        }
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void Tyres_are_dark_and_there_is_a_lit_lamp(int n)
    {
        var bike = BuildBike(n);
        var renderers = bike.GetComponentsInChildren<MeshRenderer>();
        Assert.All(renderers.Where(r => r.name == "Tyre"), t => Assert.True(Bounds.Luminance(t.color) < 0.15f));
        // && binds tighter than ||, so each of the three alternatives requires the part to be
        // unlit.
        Assert.Contains(renderers, r => r.unlit && r.name.Contains("Lamp") || r.unlit && r.name.Contains("Headlight") || r.unlit && r.name == "LampStrip");
        Assert.Contains(renderers, r => r.unlit && r.color.r > 0.8f && r.color.g < 0.3f);   // a red tail light
        Assert.InRange(renderers.Length, 30, 150);
    }

    [Fact]
    public void The_fifteen_bikes_all_look_different()
    {
        // Holds one text signature per bike, and Add returns false when the same text is already
        // there. Shape, X and Y scale and colour count, each number rounded to two decimals, so
        // differences that vanish in rounding do not make a new look. Positions are not part of
        // it.
        var looks = new HashSet<string>();
        for (int n = 1; n <= 15; n++)
        {
            var bike = BuildBike(n);
            var parts = bike.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.name != "Digit")   // the number plate alone does not make a new look
                .Select(r => $"{r.shape}:{r.transform.localScale.X:F2},{r.transform.localScale.Y:F2}:{r.color.r:F2},{r.color.g:F2},{r.color.b:F2}");
            Assert.True(looks.Add(string.Join("|", parts)), $"bike {n} looks like an earlier bike");
        }
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void The_rider_sits_on_the_seat_with_hands_on_the_grips_and_feet_on_the_pegs(int n)
    {
        var bike = BuildBike(n, at: new Vector3(0, 20, 100));
        // Turning the bike as well as moving it shows whether the rider is posed relative to the
        // bike or along the world axes. This must come before BuildRider, which is what places the
        // rider.
        bike.transform.rotation = VecUtil.Euler(0, 30, 0);
        var rider = BikeModels.BuildRider(bike);
        var rig = bike.GetComponent<BikeRig>()!;

        foreach (var bone in BikeModels.RiderBones)
            Assert.NotNull(rider.transform.FindDeep(bone));
        Assert.True(rider.transform.IsChildOf(bike.transform));
        // The hips belong 0.08 above the seat point and the feet 0.07 above the pegs, measured
        // along the bike's own up direction. Hands and feet are allowed 3 cm of error, the hips
        // only the default 1 cm.
        AssertNear(rig.Seat!.position + bike.transform.up * 0.08f, rider.transform.FindDeep("Hips")!.position, $"bike {n} hips");
        AssertNear(rig.GripL!.position, rider.transform.FindDeep("HandL")!.position, $"bike {n} left hand", 0.03f);
        AssertNear(rig.GripR!.position, rider.transform.FindDeep("HandR")!.position, $"bike {n} right hand", 0.03f);
        AssertNear(rig.PegL!.position + bike.transform.up * 0.07f, rider.transform.FindDeep("FootL")!.position, $"bike {n} left foot", 0.03f);
        AssertNear(rig.PegR!.position + bike.transform.up * 0.07f, rider.transform.FindDeep("FootR")!.position, $"bike {n} right foot", 0.03f);
        // The head stays above the hips: the rider leans, never folds over the bars.
        Assert.True(rider.transform.FindDeep("Head")!.position.Y > rider.transform.FindDeep("Hips")!.position.Y + 0.35f);
    }

    [Fact]
    public void Hands_follow_the_grips_when_the_bars_turn()
    {
        var bike = BuildBike(7);
        var rider = BikeModels.BuildRider(bike);
        var rig = bike.GetComponent<BikeRig>()!;
        // The grips hang under the fork and move with it, but the hands belong to the rider.
        // SitOnBike must therefore run after the turn to bring them back to the grips.
        rig.Fork!.Rotate(0, 25f, 0);

        BikeModels.SitOnBike(rider.transform, bike.transform);

        AssertNear(rig.GripL!.position, rider.transform.FindDeep("HandL")!.position, "left hand", 0.03f);
        AssertNear(rig.GripR!.position, rider.transform.FindDeep("HandR")!.position, "right hand", 0.03f);
    }

    [Fact]
    public void The_stunt_double_is_dressed_differently_and_stands_alone_without_a_bike()
    {
        // Both parents are bare objects without a BikeRig, so BuildRider has to manage with no
        // seat, grips or pegs to aim at.
        var a = BikeModels.BuildRider(new GameObject("A"));
        var b = BikeModels.BuildRider(new GameObject("B"), stuntDouble: true);
        Color Suit(GameObject r, string part) => r.transform.FindDeep(part)!.gameObject.GetComponent<MeshRenderer>()!.color;

        Assert.NotEqual(Suit(a, "MeshTorso"), Suit(b, "MeshTorso"));
        Assert.NotEqual(Suit(a, "MeshHelmet"), Suit(b, "MeshHelmet"));
        // Without a bike the bones go straight under the given object.
        Assert.Same(a.transform, a.transform.FindDeep("Hips")!.parent);
    }

    /// <summary>
    /// Compares by straight-line distance, so small errors on several axes add up. The default
    /// tolerance is 1 cm and a distance exactly at the limit passes.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 0.01f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
