/*
 * Builds small worlds and a real level, merges them with StaticBatch.Build, and checks the result
 * against the same unit shapes the merge draws on. Pieces come from one helper that makes a plain,
 * opaque, unlinked renderer, and each test then alters the trait it is about: a component, a
 * colour, a hint, a scale. A second helper walks the chunks and recounts vertices and triangles
 * from the members' live transforms, so it has to run before a test moves a merged piece. The
 * tests reset the world first, since objects are created in shared engine state. Later tests cover
 * outlines, foot shading, level box tops and triangles under the ground.
 */
using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>The software profile's merged scenery: what counts as still, and that nothing is lost in the merge.</summary>
public class StaticBatchTests
{
    /// <summary>
    /// Creates a renderer with no collider, body or behaviour and an opaque colour, so as it stands
    /// it qualifies for merging. The returned renderer is also the key to look the piece up by in
    /// batch.Members.
    /// </summary>
    static MeshRenderer Piece(string name, Transform parent, ShapeKind shape, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.color = new Color(0.2f, 0.6f, 0.3f);
        return mr;
    }

    /// <summary>
    /// Recounts each chunk from its members. Vertices must match in full even where triangles were
    /// dropped, because a buried triangle loses its three indices while its vertices stay in the
    /// buffer.
    /// </summary>
    static void AssertGeometryKept(StaticBatch batch)
    {
        // Every merged piece brings exactly its unit shape's vertices and triangles, full and low,
        // but for the triangles sunk into the ground.
        var full = MeshLibrary.Shapes(StaticBatch.PieceDetail);
        var low = MeshLibrary.Shapes(MeshDetail.Low);
        var far = MeshLibrary.Shapes(MeshDetail.Far);
        // Gives the number of indices, not triangles, that should survive. A triangle goes only
        // when all three corners are buried in world space, so one that crosses the ground's top
        // is kept whole. It reads the renderer's present transform, which must still be the one
        // that was merged.
        int Kept(MeshBuilder shape, StaticBatch.Member m)
        {
            // With no ground found nothing can be buried, so the shape's full index count is
            // expected.
            if (batch.Ground is not { } g) return shape.Indices.Count;
            var at = m.Renderer.transform.localToWorldMatrix;
            int n = 0;
            for (int i = 0; i < shape.Indices.Count; i += 3)
                if (!Enumerable.Range(0, 3).All(k => StaticBatch.Buried(Vector3.Transform(shape.Positions[shape.Indices[i + k]], at), g))) n += 3;
            return n;
        }
        foreach (var c in batch.Chunks)
        {
            Assert.Equal(c.Members.Sum(m => full[(int)m.Shape].Count), c.Full.Count);
            Assert.Equal(c.Members.Sum(m => Kept(full[(int)m.Shape], m)), c.Full.Indices.Count);
            Assert.Equal(c.Full.Count, c.Full.Colors!.Count);
            // Sixteen-bit indices reach 0 to 65535, so a chunk may hold at most 65536 vertices.
            Assert.True(c.Full.Count <= ushort.MaxValue + 1);
            if (c.Low != null) Assert.Equal(c.Members.Sum(m => low[(int)m.Shape].Count), c.Low.Count);
            // The low and far versions come as a pair: a chunk has both or neither.
            Assert.Equal(c.Low != null, c.Far != null);
            if (c.Far != null) Assert.Equal(c.Members.Sum(m => far[(int)m.Shape].Count), c.Far.Count);
            if (c.Far != null) Assert.Equal(c.Members.Sum(m => Kept(far[(int)m.Shape], m)), c.Far.Indices.Count);
            // The centre and radius must enclose the baked vertices; the extra 0.01 absorbs
            // rounding.
            Assert.All(c.Full.Positions, p => Assert.True(Vector3.Distance(p, c.Centre) <= c.Radius + 1e-2f));
        }
    }

    [Fact]
    public void Only_plain_still_pieces_are_merged_and_their_geometry_is_kept_whole()
    {
        TestWorld.Fresh();
        var root = new GameObject(Environments.RootName(0));
        var still = Piece("Rock", root.transform, ShapeKind.Sphere, new Vector3(40, 0, 10));
        var mirrored = Piece("Barn", root.transform, ShapeKind.Wedge, new Vector3(-60, 0, 300));
        // One negative axis makes the scale's determinant negative (-2 × 3 × 4 = -24), which
        // reverses the winding of the triangles. The merge has to turn them back, and the face
        // check further down fails if it does not.
        mirrored.transform.localScale = new Vector3(-2, 3, 4);
        var walled = Piece("Wall", root.transform, ShapeKind.Cube, new Vector3(30, 0, 20));
        // A collider alone does not make a piece moving, so the wall is expected in the merge.
        walled.gameObject.AddComponent<BoxCollider>();

        var spinner = new GameObject("Windmill", root.transform);
        // The behaviour sits on the parent and the blade has none itself, so this passes only if
        // the merge also looks at a piece's ancestors.
        spinner.AddComponent<RotateObject>();
        var blade = Piece("Blade", spinner.transform, ShapeKind.Cube, Vector3.Zero);
        var body = Piece("Crate", root.transform, ShapeKind.Cube, new Vector3(50, 0, 0));
        body.gameObject.AddComponent<Rigidbody>();
        var glass = Piece("Glass", root.transform, ShapeKind.Cube, new Vector3(35, 0, 0));
        glass.color = new Color(1, 1, 1, 0.5f);
        var lamp = Piece("Lamp", root.transform, ShapeKind.Sphere, new Vector3(36, 0, 0));
        lamp.unlit = true;
        var water = Piece("Water", root.transform, ShapeKind.Plane, new Vector3(37, 0, 0));
        water.stripes = 4f;
        var hidden = Piece("Hidden", root.transform, ShapeKind.Cube, new Vector3(38, 0, 0));
        hidden.gameObject.SetActive(false);
        // The hint is on the parent here too; the flower below it carries none and must still be
        // kept out.
        var detail = new GameObject("Flowers", root.transform) { renderHints = RenderHints.Detail };
        var flower = Piece("Flower", detail.transform, ShapeKind.Cone, new Vector3(39, 0, 0));

        var batch = StaticBatch.Build(root);
        // Sorting the names makes the comparison independent of the order in which the dictionary
        // yields them.
        Assert.Equal(new[] { "Barn", "Rock", "Wall" }, batch.Members.Keys.Select(m => m.gameObject.name).Order());
        foreach (var moving in new[] { blade, body, glass, lamp, water, hidden, flower })
            Assert.False(batch.Members.ContainsKey(moving), moving.gameObject.name);
        // Far apart pieces fall in different chunks.
        Assert.NotSame(batch.Members[still].Chunk, batch.Members[mirrored].Chunk);
        // Must come before the rock is moved at the end of the test, as the recount uses live
        // transforms.
        AssertGeometryKept(batch);

        // Baked in world space, and a mirrored piece still faces outwards.
        var barn = batch.Members[mirrored].Chunk.Full;
        // The loop measures all the chunk's triangles against the barn's centre, so it relies on
        // no other piece sharing that chunk.
        var centre = mirrored.transform.position;
        for (int i = 0; i < barn.Indices.Count; i += 3)
        {
            var a = barn.Positions[barn.Indices[i]]; var b = barn.Positions[barn.Indices[i + 1]]; var c = barn.Positions[barn.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with practically no area has no usable direction, so it is passed over.
            if (n.LengthSquared() < 1e-10f) continue;
            // On a convex shape the face normal points the same way as the line from the centre to
            // the face. The small negative allowance admits a face whose plane runs through the
            // centre, where the product is about zero.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > -1e-3f, "a mirrored piece's face turned inwards");
            Assert.True(Vector3.Dot(n, barn.Normals[barn.Indices[i]]) > 0f, "a mirrored piece's normal disagrees with its winding");
        }

        // A piece that changes after the merge is noticed.
        var m = batch.Members[still];
        Assert.True(StaticBatch.Unchanged(m));
        still.color = new Color(1, 0, 0);
        Assert.False(StaticBatch.Unchanged(m));
        // Puts back the colour recorded at the merge, so that the next failure can come from the
        // move alone.
        still.color = m.Color;
        still.transform.position += Vector3.UnitY;
        Assert.False(StaticBatch.Unchanged(m));
    }

    [Fact]
    public void A_level_merges_its_scenery_and_still_track_but_never_the_bike_coins_or_obstacles()
    {
        TestWorld.Fresh();
        var env = Environments.BuildScenery(Environments.Rain, null);
        var scenery = StaticBatch.Build(env);
        Assert.NotEmpty(scenery.Chunks);
        // The upper bound asks for at least two pieces per chunk on average; 100 members may make
        // no more than 50 chunks.
        Assert.InRange(scenery.Chunks.Count, 1, scenery.Members.Count / 2);
        AssertGeometryKept(scenery);

        var data = LevelFile.Load(22, out _)!;
        var level = new Prefab("Level_22", r => LevelBuilder.Build(r, data)).Instantiate();
        var track = level.transform.Find(LevelBuilder.TrackName)!.gameObject;
        var batch = StaticBatch.Build(track);
        Assert.NotEmpty(batch.Members);
        AssertGeometryKept(batch);
        // Whatever carries a behaviour or a body (arranged decks, movers, coins, obstacles) keeps out,
        // and so does everything outside the track.
        foreach (var mr in level.GetComponentsInChildren<MeshRenderer>(true))
        {
            bool moves = false;
            // Climbs past the track to the top of the hierarchy, so a behaviour on any ancestor
            // counts. The check goes one way: a piece that moves or lies outside the track must be
            // absent, but a still one is not required to be present.
            for (var t = mr.transform; t != null; t = t.parent)
                if (t.gameObject.Components.Any(c => c is MonoBehaviour or Rigidbody or Animator)) moves = true;
            if (moves || !mr.transform.IsChildOf(track.transform)) Assert.False(batch.Members.ContainsKey(mr), mr.gameObject.name);
        }
    }

    [Fact]
    public void A_levels_still_decks_and_rails_are_outlined_along_their_long_edges()
    {
        TestWorld.Fresh();
        var data = LevelFile.Load(22, out _)!;
        var level = new Prefab("Level_22", r => LevelBuilder.Build(r, data)).Instantiate();
        var track = level.transform.Find(LevelBuilder.TrackName)!.gameObject;
        var batch = StaticBatch.Build(track);
        var outlined = batch.Outlines.Select(o => o.Renderer).ToHashSet();
        Assert.Contains(outlined, mr => mr.gameObject.name == "Deck");
        Assert.Contains(outlined, mr => mr.gameObject.name.StartsWith("Rail"));
        foreach (var mr in track.GetComponentsInChildren<MeshRenderer>(true))
        {
            bool moves = false;
            // Stops below the track object, so components on the track itself do not count as
            // movement here.
            for (Transform? t = mr.transform; t != null && t != track.transform; t = t.parent)
                if (t.gameObject.Components.Any(c => c is MonoBehaviour or Rigidbody or Animator)) moves = true;
            bool box = mr.gameObject.name is "Deck" or "RailL" or "RailR";
            // Equality tests both directions: a still deck or rail must be outlined, and a moving
            // one or a piece of another name must not be.
            Assert.Equal(box && !moves, outlined.Contains(mr));
        }
        foreach (var o in batch.Outlines)
        {
            // Four edges as long as the box, two along its top face and two along its foot, at its sides.
            var t = o.Renderer.transform;
            // The boxes are unit cubes, so the world scale is the size itself. A deck of 8 × 0.6 ×
            // 40 should give edges 40 long, 0.3 above or below its centre and 4 to either side.
            var size = t.lossyScale;
            for (int k = 0; k < 4; k++)
            {
                // A box owns eight consecutive points from First, two per edge; edge 3 uses First
                // + 6 and First + 7.
                var a = batch.OutlineLines[o.First + 2 * k];
                var b = batch.OutlineLines[o.First + 2 * k + 1];
                Assert.Equal(size.Z, Vector3.Distance(a, b), 2);
                Assert.Equal(size.Y * 0.5f, MathF.Abs(Vector3.Dot((a + b) * 0.5f - t.position, t.up)), 2);
                Assert.Equal(size.X * 0.5f, MathF.Abs(Vector3.Dot((a + b) * 0.5f - t.position, t.right)), 2);
            }
            Assert.True(StaticBatch.Unchanged(o));
            var dark = StaticBatch.OutlineColour(o.Color);
            // A channel already at zero cannot get darker, so each may stay equal while the sum
            // has to drop.
            Assert.True(dark.r <= o.Color.r && dark.g <= o.Color.g && dark.b <= o.Color.b && dark.r + dark.g + dark.b < o.Color.r + o.Color.g + o.Color.b);
        }
    }

    /// <summary>
    /// Makes one change per case after the outline is built. Unchanged has to be true beforehand,
    /// or the final check would prove nothing about the change.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("recoloured")]
    [InlineData("hidden")]
    [InlineData("parent hidden")]
    [InlineData("switched off")]
    public void An_outlined_box_that_changes_loses_its_outline(string change)
    {
        TestWorld.Fresh();
        var root = new GameObject("Track");
        // The extra parent allows the "parent hidden" case to hide the deck while its own active
        // flag, colour and transform stay as they were.
        var piece = new GameObject("Piece", root.transform);
        var deck = Piece("Deck", piece.transform, ShapeKind.Cube, new Vector3(0, 0, 20));
        deck.gameObject.renderHints = RenderHints.Outline;
        deck.transform.localScale = new Vector3(8f, 0.6f, 40f);
        var o = Assert.Single(StaticBatch.Build(root).Outlines);
        Assert.True(StaticBatch.Unchanged(o));
        switch (change)
        {
            case "moved": deck.transform.localPosition += Vector3.UnitY; break;
            case "recoloured": deck.color = new Color(1f, 0f, 0f); break;
            case "hidden": deck.gameObject.SetActive(false); break;
            case "parent hidden": piece.SetActive(false); break;
            case "switched off": deck.enabled = false; break;
        }
        Assert.False(StaticBatch.Unchanged(o));
    }

    [Fact]
    public void A_tall_piece_darkens_towards_its_foot_and_a_flat_one_keeps_its_colour()
    {
        TestWorld.Fresh();
        var root = new GameObject("Scenery");
        var pillar = Piece("Pillar", root.transform, ShapeKind.Cube, new Vector3(0, 2, 0));
        // Centred at 2 and 4 high, the pillar runs from 0 to 4, which is where the foot and top
        // limits of 0.01 and 3.99 come from.
        pillar.transform.localScale = new Vector3(0.6f, 4f, 0.6f);
        var deck = Piece("Deck", root.transform, ShapeKind.Cube, new Vector3(0, 0, 200));
        deck.transform.localScale = new Vector3(8f, 0.6f, 40f);

        var batch = StaticBatch.Build(root);
        var original = SceneRenderer.ToRaylib(pillar.color);
        (float y, byte g)[] Vertices(MeshRenderer mr)
        {
            var c = batch.Members[mr].Chunk.Full;
            // Selects a piece's vertices by depth in case both share a chunk: the pillar lies
            // around Z = 0 and the deck spans 180 to 220, so a reach of 30 takes in one whole
            // piece and none of the other.
            return c.Positions.Select((p, i) => (p, c.Colors![i])).Where(v => MathF.Abs(v.p.Z - mr.transform.position.Z) < 30f)
                .Select(v => (v.p.Y, v.Item2.G)).ToArray();
        }
        var tall = Vertices(pillar);
        // The cast cuts off the fraction, so the expected shade is rounded down, not to the
        // nearest value.
        Assert.All(tall.Where(v => v.y < 0.01f), v => Assert.Equal((byte)(original.G * StaticBatch.FootShade), v.g));
        Assert.All(tall.Where(v => v.y > 3.99f), v => Assert.Equal(original.G, v.g));
        Assert.All(Vertices(deck), v => Assert.Equal(original.G, v.g));
    }

    [Fact]
    public void A_chunk_knows_its_widest_level_box_top_and_a_turned_box_is_none()
    {
        TestWorld.Fresh();
        var root = new GameObject(Environments.RootName(0));
        var ground = Piece("Ground", root.transform, ShapeKind.Cube, new Vector3(0, -1, 100));
        ground.transform.localScale = new Vector3(300, 2, 200);
        var slab = Piece("Slab", root.transform, ShapeKind.Cube, new Vector3(20, 0, 100));
        slab.transform.localScale = new Vector3(10, 4, 10);
        // Turned about the upright it is wider still, but its top is no longer square to the axes.
        var turned = Piece("Turned", root.transform, ShapeKind.Cube, new Vector3(-10, 0, 110));
        turned.transform.localScale = new Vector3(400, 1, 400);
        turned.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        // Wider than the ground but a sphere, so it has no level top and must not be picked.
        Piece("Rock", root.transform, ShapeKind.Sphere, new Vector3(5, 0, 100)).transform.localScale = new Vector3(500, 500, 500);

        var batch = StaticBatch.Build(root);
        var floor = Assert.Single(batch.Chunks, c => c.Members.Any(m => m.Renderer == ground)).Floor;
        // The fields are least and greatest X, least and greatest Z, then the top. X is 0 ± 150, Z
        // is 100 ± 100 and the top is -1 + 1 = 0. The slab's top is higher, at 2, but covers just
        // 10 by 10.
        Assert.Equal(new SkyBands.Floor(-150f, 150f, 0f, 200f, 0f), floor);
        Assert.Null(StaticBatch.FloorOf(turned.transform.localToWorldMatrix));
        Assert.Equal(new SkyBands.Floor(15f, 25f, 95f, 105f, 2f), StaticBatch.FloorOf(slab.transform.localToWorldMatrix));
    }

    [Fact]
    public void Triangles_sunk_into_the_ground_are_left_out_and_nothing_else()
    {
        TestWorld.Fresh();
        var root = new GameObject(Environments.RootName(0));
        var ground = Piece("Ground", root.transform, ShapeKind.Cube, new Vector3(0, -1, 600));
        ground.transform.localScale = new Vector3(2000, 2, 2000);
        // A hill half sunk, one standing past the ground's edge, and a rock resting on the top.
        var hill = Piece("Hill", root.transform, ShapeKind.Sphere, new Vector3(300, -20, 700));
        // The hill spans -90 to 50 in height and lies within the ground's sides, so its lower part
        // is buried.
        hill.transform.localScale = new Vector3(420, 140, 360);
        var past = Piece("Past", root.transform, ShapeKind.Sphere, new Vector3(1100, -20, 700));
        // Reaches X from 1040 to 1160, beyond the ground's edge at 1000. Its lower part is below
        // the top's height but has no ground over it, so nothing may be dropped.
        past.transform.localScale = new Vector3(120, 80, 120);
        var rock = Piece("Rock", root.transform, ShapeKind.Sphere, new Vector3(-200, 1, 500));
        // Spans 0 to 2, touching the ground's top without going under it.
        rock.transform.localScale = new Vector3(2, 2, 2);

        var batch = StaticBatch.Build(root);
        Assert.Equal(new SkyBands.Floor(-1000f, 1000f, -400f, 1600f, 0f), batch.Ground);
        var shape = MeshLibrary.Shapes(StaticBatch.PieceDetail)[(int)ShapeKind.Sphere];
        foreach (var (piece, dropsSome) in new[] { (hill, true), (past, false), (rock, false) })
        {
            var chunk = Assert.Single(batch.Chunks, c => c.Members.Any(m => m.Renderer == piece));
            var m = piece.transform.localToWorldMatrix;
            int buried = 0;
            for (int i = 0; i < shape.Indices.Count; i += 3)
                if (Enumerable.Range(0, 3).All(k => StaticBatch.Buried(Vector3.Transform(shape.Positions[shape.Indices[i + k]], m), batch.Ground!.Value))) buried++;
            Assert.Equal(dropsSome, buried > 0);
            // The chunk's triangles are its pieces' minus exactly the buried ones; none it keeps lies wholly under the top.
            int expected = chunk.Members.Sum(mb => MeshLibrary.Shapes(StaticBatch.PieceDetail)[(int)mb.Shape].Indices.Count / 3);
            // The exact count is compared when the piece has the chunk to itself; with neighbours,
            // their own buried triangles would have to be subtracted too.
            if (chunk.Members.Count == 1) Assert.Equal(expected - buried, chunk.Full.Indices.Count / 3);
            for (int i = 0; i < chunk.Full.Indices.Count; i += 3)
                Assert.False(Enumerable.Range(0, 3).All(k => StaticBatch.Buried(chunk.Full.Positions[chunk.Full.Indices[i + k]], batch.Ground!.Value)));
        }
    }
}
