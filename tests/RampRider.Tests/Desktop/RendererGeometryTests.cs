/*
 * Checks geometry and camera maths on plain numbers. The mesh tests build shapes through
 * MeshLibrary.Shapes, pick one by its ShapeKind value and examine extents, winding and triangle
 * counts. The camera tests build a CameraView from a position and rotation, then project points by
 * hand or ask it about spheres. The last test looks icons up by name and checks the size of their
 * data.
 */
using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>The renderer's conventions that need no window: unit meshes, camera matrices, icons.</summary>
public class RendererGeometryTests
{
    /// <summary>
    /// Each name must be a ShapeKind member, since Enum.Parse throws on any other.
    /// </summary>
    static readonly string[] Kinds = { "Cube", "Sphere", "Cylinder", "Cone", "Plane", "Capsule", "Wedge", "Torus" };

    /// <summary>Every shape at every detail the renderer draws it with.</summary>
    public static TheoryData<string, int> Shapes => Of(Enum.GetValues<MeshDetail>());

    /// <summary>The cuts whose round shapes have a multiple of four sides, so they reach the cube's faces.</summary>
    public static TheoryData<string, int> Filling => Of(MeshDetail.Full, MeshDetail.Far);

    /// <summary>
    /// Pairs every kind with every given detail: eight kinds at two details make 16 cases. The
    /// detail travels as an int and Build casts it back.
    /// </summary>
    static TheoryData<string, int> Of(params MeshDetail[] details)
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in Kinds)
            foreach (var detail in details) data.Add(kind, (int)detail);
        return data;
    }

    /// <summary>
    /// The numeric value of a ShapeKind is its index in the array from Shapes, so the enum and that
    /// array must keep the same order.
    /// </summary>
    static MeshBuilder Build(string shape, int detail) => MeshLibrary.Shapes((MeshDetail)detail)[(int)Enum.Parse<ShapeKind>(shape)];

    [Theory]
    [MemberData(nameof(Filling))]
    public void Every_unit_shape_fills_the_unit_cube_and_its_bounding_sphere(string shape, int detail)
    {
        var b = Build(shape, detail);
        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in b.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.InRange(min.X, -0.5001f, -0.499f);
        Assert.InRange(max.X, 0.499f, 0.5001f);
        Assert.InRange(min.Z, -0.5001f, -0.499f);
        Assert.InRange(max.Z, 0.499f, 0.5001f);
        // The flat plane and the low torus do not fill the cube's height, so they have their own
        // limits; the others must span -0.5 to 0.5.
        if (shape is "Plane") Assert.Equal(0f, max.Y);
        else if (shape is "Torus") Assert.InRange(max.Y, 0.09f, 0.1001f);
        else { Assert.InRange(min.Y, -0.5001f, -0.499f); Assert.InRange(max.Y, 0.499f, 0.5001f); }

        // The radius is measured from the origin, so a cube, with corners at 0.866, needs at least
        // about that much. Too small a value would cull shapes still partly in view.
        float radius = MeshLibrary.Radius[(int)Enum.Parse<ShapeKind>(shape)];
        Assert.All(b.Positions, p => Assert.True(p.Length() <= radius + 1e-3f, $"{p} lies outside the culling sphere"));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards(string shape, int detail)
    {
        // Winding decides what the GPU culls: a face wound inwards would vanish from outside.
        var b = Build(shape, detail);
        for (int i = 0; i < b.Indices.Count; i += 3)
        {
            var a = b.Positions[b.Indices[i]]; var c1 = b.Positions[b.Indices[i + 1]]; var c2 = b.Positions[b.Indices[i + 2]];
            var n = Vector3.Cross(c1 - a, c2 - a);
            // A triangle with almost no area, such as one with two corners in the same place, has
            // no usable direction.
            if (n.LengthSquared() < 1e-14f) continue;
            // On a solid around the origin, an outward face points away from the centre, so its
            // product with the centroid is not negative. A face whose plane passes through the
            // origin gives 0, hence the small tolerance. The torus is left out because the inner
            // side of its ring faces the centre.
            var centroid = (a + c1 + c2) / 3f;
            var vertexNormals = b.Normals[b.Indices[i]] + b.Normals[b.Indices[i + 1]] + b.Normals[b.Indices[i + 2]];
            Assert.True(Vector3.Dot(n, vertexNormals) > 0f, $"{shape}: triangle at {centroid} is wound against its normals");
            if (shape != "Torus" && shape != "Plane")
                Assert.True(Vector3.Dot(n, centroid) > -1e-6f, $"{shape}: triangle at {centroid} faces inwards");
        }
    }

    [Theory]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Cylinder)]
    [InlineData(ShapeKind.Cone)]
    [InlineData(ShapeKind.Capsule)]
    [InlineData(ShapeKind.Torus)]
    public void Each_detail_of_a_round_shape_has_fewer_triangles_than_the_one_before(ShapeKind kind)
    {
        // GetValues sorts by numeric value, so MeshDetail must number its members from finest to
        // coarsest. Index counts serve as well as triangle counts, being three times as large.
        var counts = Enum.GetValues<MeshDetail>().Select(d => MeshLibrary.Shapes(d)[(int)kind].Indices.Count).ToArray();
        for (int i = 1; i < counts.Length; i++) Assert.True(counts[i] < counts[i - 1], $"{kind}: {string.Join(" > ", counts)}");
    }

    [Fact]
    public void The_wedge_rises_towards_plus_z()
    {
        var b = MeshLibrary.Wedge();
        foreach (var p in b.Positions)
            if (p.Y > 0.49f) Assert.True(p.Z > 0.49f, $"the wedge's top edge must be at +Z, found {p}");
    }

    static CameraView ViewFrom(Vector3 position, Quaternion rotation)
    {
        // 30 degrees is half the vertical view angle: TanY is about 0.577, and TanX about 1.026 to
        // match the 1280 by 720 picture.
        float tan = MathF.Tan(30f * Mathf.Deg2Rad);
        return new CameraView
        {
            Position = position,
            Right = Vector3.Transform(Vector3.UnitX, rotation),
            Up = Vector3.Transform(Vector3.UnitY, rotation),
            Forward = Vector3.Transform(Vector3.UnitZ, rotation),
            TanX = tan * 16f / 9f, TanY = tan, Near = 0.3f, Far = 1000f, DrawDistance = 1000f,
            Width = 1280, Height = 720,
        };
    }

    /// <summary>Projects a world point like the GPU does (raylib matrices are column-vector maths stored row by row).</summary>
    static Vector3 Ndc(in CameraView v, Vector3 world)
    {
        // With column vectors the right-hand matrix acts first: world to view, then view to clip.
        var mvp = v.ProjectionMatrix * v.ViewMatrix;
        var p = new Vector4(world, 1f);
        // Written out row by row because Vector4.Transform treats the point as a row vector and
        // would use the matrix transposed.
        var clip = new Vector4(
            mvp.M11 * p.X + mvp.M12 * p.Y + mvp.M13 * p.Z + mvp.M14,
            mvp.M21 * p.X + mvp.M22 * p.Y + mvp.M23 * p.Z + mvp.M24,
            mvp.M31 * p.X + mvp.M32 * p.Y + mvp.M33 * p.Z + mvp.M34,
            mvp.M41 * p.X + mvp.M42 * p.Y + mvp.M43 * p.Z + mvp.M44);
        // The divide by W gives the perspective; it needs a point off the camera's own plane,
        // where W would be 0.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 20f)]
    [InlineData(30f, -45f)]
    public void The_picture_is_not_mirrored_right_is_right_and_up_is_up(float yaw, float pitch)
    {
        var rot = VecUtil.Euler(pitch, yaw, 0f);
        // A position away from the origin brings the view matrix's translation into the test.
        var pos = new Vector3(3f, 2f, -7f);
        var v = ViewFrom(pos, rot);
        var ahead = pos + v.Forward * 10f;
        var centre = Ndc(v, ahead);
        Assert.InRange(centre.X, -1e-4f, 1e-4f);
        Assert.InRange(centre.Z, -1f, 1f);
        // Two units aside at depth 10 should land near 2 / 10.26 = 0.19 across, and near 0.35 for
        // the upward point, well clear of the 0.05 limit.
        Assert.True(Ndc(v, ahead + v.Right * 2f).X > 0.05f, "a point to the camera's right shows on the right");
        Assert.True(Ndc(v, ahead + v.Up * 2f).Y > 0.05f, "a point above shows at the top");
        Assert.True(Ndc(v, pos + v.Forward * 5f).Z < Ndc(v, pos + v.Forward * 50f).Z, "nearer is smaller depth");
    }

    [Fact]
    public void Culling_keeps_what_the_camera_sees_and_drops_the_rest()
    {
        var v = ViewFrom(Vector3.Zero, Quaternion.Identity);
        Assert.True(v.SphereVisible(new Vector3(0, 0, 10), 1f, 1000f));
        // The centre is behind the camera, but the radius of 1 reaches to z = 0.5, past the near
        // plane at 0.3.
        Assert.True(v.SphereVisible(new Vector3(0, 0, -0.5f), 1f, 1000f), "a sphere around the camera is seen");
        Assert.False(v.SphereVisible(new Vector3(0, 0, -10), 1f, 1000f), "behind the camera");
        Assert.False(v.SphereVisible(new Vector3(100, 0, 10), 1f, 1000f), "far to the right of the view");
        // At depth 10 the view is about 10.3 wide to each side; this centre lies some 63 units
        // from the slanted right edge, less than the radius of 95.
        Assert.True(v.SphereVisible(new Vector3(100, 0, 10), 95f, 1000f), "a huge object reaching into the view");
        // The distance passed in limits the view here, although Far and DrawDistance are both
        // 1000.
        Assert.False(v.SphereVisible(new Vector3(0, 0, 500), 1f, 300f), "beyond the layer's cull distance");
    }

    [Fact]
    public void Every_icon_the_game_names_exists()
    {
        // The list is kept by hand, so a new icon name is covered only once it is added here.
        string[] names =
        {
            "pause", "play", "home", "retry", "next", "back", "sound_on", "sound_off", "lock", "coin", "star", "star_empty",
            "settings", "cart", "arrow_left", "arrow_right", "arrow_up", "arrow_down", "boost", "brake", "camera", "close",
            "check", "video", "trophy", "hand", "clock", "info", "more", "warning", "wheel", "car", "plane", "truck",
        };
        foreach (var n in names)
        {
            var icon = IconLibrary.Get(n);
            Assert.True(icon != null, $"icon '{n}' is missing");
            Assert.InRange(icon!.Count, 1, Shaders.MaxIconPrims);
            // Data holds twelve entries per primitive, so an icon of three needs 36.
            Assert.Equal(icon.Count * 12, icon.Data.Length);
        }
        // An unknown name gives null instead of throwing, which is what lets the loop report a
        // missing icon by name.
        Assert.Null(IconLibrary.Get("no-such-icon"));
    }
}
