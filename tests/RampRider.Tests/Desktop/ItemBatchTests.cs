/*
 * Checks how moving pieces are gathered into shared vertex and index arrays. ItemBatch.TryAdd gets
 * a mesh, its world matrix, a mirror flag, a colour and the eye; the first test recomputes the
 * transform and the facing of each triangle by itself and compares. The other two cover the
 * limits: a batch that runs out of vertices, and ItemBatches, which opens one batch per distinct
 * look up to a cap. Clear empties both kinds for the next frame.
 */
using System.Numerics;
using RampRider.Desktop.Rendering;
using Xunit;
using RColor = Raylib_cs.Color;

namespace RampRider.Tests.Desktop;

/// <summary>The software profile's frame batches of moving pieces: every piece kept, only hidden faces left out.</summary>
public class ItemBatchTests
{
    /// <summary>
    /// Built once and shared by the tests, which only read it; the shape numbers below are indices
    /// into this array.
    /// </summary>
    static readonly MeshBuilder[] Shapes = MeshLibrary.Shapes(MeshDetail.Low);

    public static TheoryData<int, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // shape, position, euler degrees, scale, eye
        { 0, new(3, 1, 40), new(0, 30, 0), new(2, 1, 4), new(0, 2, 0) },
        { 2, new(-5, 0, 12), new(90, 0, 0), new(0.85f, 0.1f, 0.85f), new(0, 1, 0) },   // a coin's disc
        { 6, new(0, -2, 20), new(10, -70, 5), new(-2, 3, 4), new(1, 5, -3) },          // mirrored
        { 1, new(0, 0, 0), Vector3.Zero, new(4, 4, 4), new(0, 0.5f, 0) },              // eye inside: nothing faces it
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_piece_keeps_its_vertices_in_the_world_and_exactly_the_faces_turned_to_the_eye(int shape, Vector3 at, Vector3 euler, Vector3 scale, Vector3 eye)
    {
        var src = Shapes[shape];
        // System.Numerics multiplies row vectors, so this scales first, then turns, then moves.
        // The yaw, pitch and roll arguments take the Y, X and Z angles in that order, in radians.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180f, euler.X * MathF.PI / 180f, euler.Z * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
        // An odd number of negative scales turns the shape inside out: (-2, 3, 4) gives -24, so
        // mirrored.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var batch = new ItemBatch();
        var gold = new RColor(250, 190, 20, 255);
        // A first piece makes the second start at a vertex above zero, so indices written without
        // that offset would be caught.
        Assert.True(batch.TryAdd(Shapes[0], Matrix4x4.CreateTranslation(100, 0, 0), false, RColor.Red, eye));
        int before = batch.VertexCount;
        Assert.True(batch.TryAdd(src, world, mirrored, gold, eye));

        Assert.Equal(2, batch.Pieces);
        Assert.Equal(before + src.Count, batch.VertexCount);
        for (int i = 0; i < src.Count; i++)
        {
            // Vertices are all copied in source order, hidden faces or not: source vertex i lands
            // at before + i.
            Assert.True(Vector3.Distance(Vector3.Transform(src.Positions[i], world), batch.Positions[before + i]) < 1e-4f);
            Assert.Equal(gold, batch.Colors[before + i]);
            Assert.Equal(src.UVs[i], batch.UVs[before + i]);
            // Normals point the way the piece's own do once placed.
            var n = Vector3.TransformNormal(src.Normals[i], MeshPass.NormalMatrix(world));
            Assert.True(Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(batch.Normals[before + i])) > 0.999f);
        }

        // The triangles kept are those whose outside faces the eye, wound outwards.
        var kept = new HashSet<(int, int, int)>();
        var idx = batch.Indices;
        // Indices below before belong to the first piece and are skipped; subtracting before turns
        // the rest back into source indices.
        for (int i = 0; i < idx.Length; i += 3)
            if (idx[i] >= before) kept.Add((idx[i] - before, idx[i + 1] - before, idx[i + 2] - before));
        int facing = 0;
        for (int i = 0; i < src.Indices.Count; i += 3)
        {
            int a = src.Indices[i], b = src.Indices[i + 1], c = src.Indices[i + 2];
            // Mirroring reverses the winding, so the last two corners trade places. The tuple
            // lookup below depends on corner order, so the batch must start at the same corner and
            // swap the same pair.
            if (mirrored) (b, c) = (c, b);
            var pa = Vector3.Transform(src.Positions[a], world);
            var outward = Vector3.Cross(Vector3.Transform(src.Positions[b], world) - pa, Vector3.Transform(src.Positions[c], world) - pa);
            float toEye = Vector3.Dot(Vector3.Normalize(outward), Vector3.Normalize(eye - pa));
            if (MathF.Abs(toEye) < 1e-3f) continue;   // edge-on: either way
            Assert.Equal(toEye > 0f, kept.Contains((a, b, c)));
            if (toEye > 0f) facing++;
        }
        // Equal counts also rule out kept triples that match no source triangle, such as one wound
        // the wrong way.
        Assert.Equal(facing, kept.Count);
    }

    [Fact]
    public void A_full_batch_refuses_a_piece_whole_and_starts_empty_after_clear()
    {
        var batch = new ItemBatch();
        var sphere = Shapes[1];
        // The division rounds down, so after this many spheres the room left is less than one
        // sphere's vertices.
        int fit = ItemBatch.MaxVertices / sphere.Count;
        for (int i = 0; i < fit; i++) Assert.True(batch.TryAdd(sphere, Matrix4x4.CreateTranslation(i, 0, 5), false, RColor.White, Vector3.Zero));
        int vertices = batch.VertexCount, indices = batch.IndexCount;
        // The eye sits at the sphere's centre, where no face would be kept, yet the piece is
        // refused: its vertices alone decide.
        Assert.False(batch.TryAdd(sphere, Matrix4x4.Identity, false, RColor.White, Vector3.Zero));
        // Nothing may be half written by a refusal, so all three counts stay as they were.
        Assert.Equal((fit, vertices, indices), (batch.Pieces, batch.VertexCount, batch.IndexCount));
        Assert.All(batch.Indices.ToArray(), i => Assert.True(i < vertices));

        batch.Clear();
        Assert.Equal((0, 0, 0), (batch.Pieces, batch.VertexCount, batch.IndexCount));
    }

    [Fact]
    public void Pieces_that_look_alike_share_a_batch_and_looks_past_the_cap_are_drawn_alone()
    {
        var batches = new ItemBatches();
        var plain = new BatchLook(false, false, RColor.White, Vector4.Zero, Vector4.Zero);
        var lamp = plain with { Unlit = true };
        var coin = new BatchLook(true, false, new RColor(250, 190, 20, 255), new Vector4(3, 0, 0, 0), new Vector4(1, 0.97f, 0.7f, 0.5f));
        // The same look nearer than the fog is drawn by the program without fog: a batch of its own.
        var near = plain with { Clear = true };
        foreach (var look in new[] { plain, coin, plain, lamp, coin, near, coin, near })
            Assert.True(batches.TryAdd(look, Shapes[0], Matrix4x4.Identity, false, RColor.White, new Vector3(0, 0, -5)));
        Assert.Equal(4, batches.Count);
        Assert.Equal(new[] { plain, coin, lamp, near }, Enumerable.Range(0, 4).Select(batches.Look));
        // In order of first appearance: plain came twice, coin three times, lamp once and near
        // twice.
        Assert.Equal(new[] { 2, 3, 1, 2 }, Enumerable.Range(0, 4).Select(i => batches.Batch(i).Pieces));

        // Conveyors scrolling each at its own offset: a look apiece, up to the cap.
        for (int i = 0; batches.Count < ItemBatches.MaxBatches; i++)
            Assert.True(batches.TryAdd(coin with { Stripe = new Vector4(3, i * 0.01f + 0.5f, 0, 0) }, Shapes[0], Matrix4x4.Identity, false, RColor.White, Vector3.Zero));
        // At the cap a new look is turned away, while plain, which already has a batch, still
        // takes another piece.
        Assert.False(batches.TryAdd(coin with { Stripe = new Vector4(3, 0.99f, 0, 0) }, Shapes[0], Matrix4x4.Identity, false, RColor.White, Vector3.Zero));
        Assert.True(batches.TryAdd(plain, Shapes[0], Matrix4x4.Identity, false, RColor.White, Vector3.Zero));

        // The next frame reuses the pool from empty batches.
        var first = batches.Batch(0);
        batches.Clear();
        Assert.Equal(0, batches.Count);
        Assert.True(batches.TryAdd(lamp, Shapes[0], Matrix4x4.Identity, false, RColor.White, Vector3.Zero));
        // The batch that held three plain pieces now serves lamp and holds one, so objects are
        // reused whatever their former look.
        Assert.Same(first, batches.Batch(0));
        Assert.Equal(1, batches.Batch(0).Pieces);
    }
}
