using RampRider.Desktop.Rendering;
using Xunit;

namespace RampRider.Tests.Desktop;

public class PieceAtlasTests
{
    /// <summary>
    /// Half the size goes in first, then the same plus 2: a size of 80 gives 40 and 42, and twice
    /// 42 is the 84 callers pass to Find. A test that changes the size should keep that difference
    /// of 4.
    /// </summary>
    static PieceKey Key(int size = 80, uint color = 0xFF8800FF, int outline = 0, int shape = 1) =>
        new(shape, "", PieceKey.Px(size / 2f), PieceKey.Px(size / 2f), PieceKey.Px(size / 2f + 2f), PieceKey.Px(size / 2f + 2f),
            PieceKey.Px(12f), PieceKey.Px(outline), 0, color, 0x000000FF, PieceKey.Px(1f), 0, 0, -1, 0, 0);

    /// <summary>Asks for the piece on each of <paramref name="frames"/> drawn frames; returns what each answer was.</summary>
    static List<PieceAtlas.Use> Ask(PieceAtlas atlas, PieceKey key, int frames, int size = 84, bool scaled = false, int askedPerFrame = 1)
    {
        var uses = new List<PieceAtlas.Use>();
        for (int i = 0; i < frames; i++)
        {
            atlas.BeginFrame();
            for (int k = 0; k < askedPerFrame; k++) uses.Add(atlas.Find(key, size, size, out _, scaled));
        }
        return uses;
    }

    [Fact]
    public void The_same_shape_at_the_same_size_is_rasterised_once_and_then_reused()
    {
        var atlas = new PieceAtlas(512, 512);
        var uses = Ask(atlas, Key(), 5);
        Assert.Equal(new[] { PieceAtlas.Use.Direct, PieceAtlas.Use.Rasterise, PieceAtlas.Use.Cached, PieceAtlas.Use.Cached, PieceAtlas.Use.Cached }, uses);
        Assert.Equal(1, atlas.Rasterised);
        // An equal key built again finds the same place.
        atlas.Find(Key(), 84, 84, out var a);
        atlas.Find(Key(), 84, 84, out var b);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(81, 0xFF8800FF, 0, 1)]    // a size a pixel larger
    [InlineData(80, 0xFF8801FF, 0, 1)]    // another colour
    [InlineData(80, 0xFF8800FF, 3, 1)]    // an outline
    [InlineData(80, 0xFF8800FF, 0, 2)]    // another shape
    public void A_changed_size_or_style_is_a_new_piece(int size, uint color, int outline, int shape)
    {
        var atlas = new PieceAtlas(512, 512);
        Ask(atlas, Key(), 3);
        var other = Key(size, color, outline, shape);
        Assert.NotEqual(Key(), other);
        Assert.Equal(new[] { PieceAtlas.Use.Direct, PieceAtlas.Use.Rasterise, PieceAtlas.Use.Cached }, Ask(atlas, other, 3));
        Assert.Equal(2, atlas.Rasterised);
        // The first piece keeps its entry beside the new one, so a changed style adds and does not
        // replace.
        Assert.Equal(2, atlas.Count);
    }

    [Fact]
    public void A_piece_that_changes_every_frame_is_drawn_directly_and_takes_no_room()
    {
        var atlas = new PieceAtlas(512, 512);
        for (int i = 0; i < 60; i++)
        {
            atlas.BeginFrame();
            // Sizes run from 40 to 99 and each key is asked for in a single frame, so none reaches
            // the second frame that would earn it a place.
            Assert.Equal(PieceAtlas.Use.Direct, atlas.Find(Key(40 + i), 44 + i, 44 + i, out _));
        }
        Assert.Equal(0, atlas.Rasterised);
    }

    [Fact]
    public void Pieces_do_not_overlap_and_a_full_atlas_starts_over()
    {
        // Three pieces of 74 take 222 of the 256 pixels and a fourth would need 296, so the atlas
        // holds three rows of three. The colour alone makes the nine keys differ.
        var atlas = new PieceAtlas(256, 256);
        var placed = new List<PieceAtlas.Region>();
        for (int i = 0; i < 9; i++)
        {
            atlas.BeginFrame();
            atlas.Find(Key(70, (uint)i), 74, 74, out _);
            atlas.BeginFrame();
            Assert.Equal(PieceAtlas.Use.Rasterise, atlas.Find(Key(70, (uint)i), 74, 74, out var r));
            placed.Add(r);
        }
        Assert.Equal(0, atlas.Resets);
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var a = placed[i]; var b = placed[j];
                // Strict comparisons let neighbours share an edge; only a common area counts as
                // overlap.
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
            }
        // A tenth does not fit: everything is forgotten and the newcomer gets the first place.
        atlas.BeginFrame();
        atlas.Find(Key(70, 99), 74, 74, out _);
        atlas.BeginFrame();
        Assert.Equal(PieceAtlas.Use.Rasterise, atlas.Find(Key(70, 99), 74, 74, out var first));
        Assert.Equal(1, atlas.Resets);
        Assert.Equal(placed[0], first);
        Assert.Equal(1, atlas.Count);
        // Too big for the atlas at all: drawn directly.
        Assert.Equal(PieceAtlas.Use.Direct, atlas.Find(Key(300), 304, 304, out _));
    }

    /// <summary>
    /// Level cards wait at their entrance size, staggered, before they fly in: pieces drawn scaled
    /// stand still for a while yet are passing. Rasterised, they filled the atlas until it started
    /// over at each change of page, and every page was rasterised anew.
    /// </summary>
    [Theory]
    [InlineData(1)]   // one of its kind
    [InlineData(3)]   // the same part on three cards at once
    public void A_scaled_piece_waits_until_it_has_stood_still_for_a_while(int perFrame)
    {
        var atlas = new PieceAtlas(512, 512);
        var uses = Ask(atlas, Key(), PieceAtlas.PatientFrames, scaled: true, askedPerFrame: perFrame);
        Assert.All(uses, u => Assert.Equal(PieceAtlas.Use.Direct, u));
        Assert.Equal(0, atlas.Rasterised);
        Assert.Equal(PieceAtlas.Use.Rasterise, Ask(atlas, Key(), 1, scaled: true)[0]);
        Assert.Equal(PieceAtlas.Use.Cached, Ask(atlas, Key(), 1, scaled: true)[0]);
        // Once it rests at its own size, the same look is reused as it is.
        Assert.Equal(PieceAtlas.Use.Cached, Ask(atlas, Key(), 1)[0]);

        // A frame without it starts the wait over.
        var other = Key(60);
        Ask(atlas, other, PieceAtlas.PatientFrames - 1, scaled: true);
        atlas.BeginFrame();
        Assert.All(Ask(atlas, other, PieceAtlas.PatientFrames, scaled: true), u => Assert.Equal(PieceAtlas.Use.Direct, u));
        Assert.Equal(1, atlas.Rasterised);
    }
}

/// <summary>
/// An element passing through a scale (a level card flying in at twice its size, a button popping)
/// is drawn in the software profile from the piece of its resting look: that piece is rasterised at
/// first sight and is the one the element meets again once it rests.
/// </summary>
public class RestingPieceTests
{
    static PieceKey Key(int size, uint color = 0xFF8800FF) =>
        new(1, "", PieceKey.Px(size / 2f), PieceKey.Px(size / 2f), PieceKey.Px(size / 2f + 2f), PieceKey.Px(size / 2f + 2f),
            PieceKey.Px(12f), 0, 0, color, 0x000000FF, PieceKey.Px(1f), 0, 0, -1, 0, 0);

    [Fact]
    public void The_resting_piece_is_rasterised_at_once_and_reused_when_the_element_comes_to_rest()
    {
        var atlas = new PieceAtlas(512, 512);
        atlas.BeginFrame();
        // The card at twice its size: the scaled piece waits its turn, the resting one is made now.
        Assert.Equal(PieceAtlas.Use.Direct, atlas.Find(Key(160), 164, 164, out _, scaled: true));
        Assert.Equal(PieceAtlas.Use.Rasterise, atlas.FindResting(Key(80), 84, 84, out var made));
        for (int i = 0; i < 30; i++)
        {
            atlas.BeginFrame();
            Assert.Equal(PieceAtlas.Use.Cached, atlas.FindResting(Key(80), 84, 84, out var again));
            Assert.Equal(made, again);
        }
        // At rest, on the next frame, the card meets the same piece without a first sighting.
        atlas.BeginFrame();
        Assert.Equal(PieceAtlas.Use.Cached, atlas.Find(Key(80), 84, 84, out var resting));
        Assert.Equal(made, resting);
        Assert.Equal(1, atlas.Rasterised);
    }

    [Fact]
    public void A_resting_piece_that_cannot_fit_is_drawn_as_it_is_and_a_full_atlas_starts_over()
    {
        var atlas = new PieceAtlas(256, 256);
        atlas.BeginFrame();
        Assert.Equal(PieceAtlas.Use.Direct, atlas.FindResting(Key(300), 304, 304, out _));
        Assert.Equal(PieceAtlas.Use.Direct, atlas.FindResting(Key(0), 0, 4, out _));
        for (int i = 0; i < 9; i++) Assert.Equal(PieceAtlas.Use.Rasterise, atlas.FindResting(Key(70, (uint)i), 74, 74, out _));
        Assert.Equal(0, atlas.Resets);
        Assert.Equal(PieceAtlas.Use.Rasterise, atlas.FindResting(Key(70, 99), 74, 74, out var first));
        Assert.Equal(1, atlas.Resets);
        Assert.Equal(new PieceAtlas.Region(PieceAtlas.Gap, PieceAtlas.Gap, 74, 74), first);
        Assert.Equal(1, atlas.Count);
    }

    public static TheoryData<float, float, bool, bool, float> Scales => new()
    {
        { 2f, 2f, true, true, 2f },        // a card waiting at its entrance size
        { 1.37f, 1.37f, true, true, 1.37f }, // part-way in
        { 0.3f, 0.3f, true, true, 0.3f },    // a button popping from small
        { -2f, 2f, true, true, 2f },         // mirrored as well
        { 2f, 2f, false, false, 2f },        // the full profile draws it as it is
        { 1.0004f, 1.0004f, true, true, 1.0004f }, // a tween's last frames: a new size each frame
        { 1f, 1f, true, false, 1f },         // at rest: its own piece
        { -1f, 1f, true, false, 1f },        // mirrored at rest: its own piece
        { 2f, 1f, true, false, 1.5f },       // stretched one way: drawn as it is
        { 6f, 6f, true, false, 6f },         // far larger: drawn as it is, not blurred
        { 0.01f, 0.01f, true, false, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void An_element_is_drawn_from_its_resting_piece_only_under_an_even_scale_near_its_own_size(float sx, float sy, bool software, bool expected, float expectedScale)
    {
        var rect = new RampRider.Engine.UIRect { size = new System.Numerics.Vector2(200f, 260f), pivot = new System.Numerics.Vector2(0.5f, 0.5f), scale = new System.Numerics.Vector2(sx, sy), alpha = 1f };
        Assert.Equal(expected, UIRenderer.Magnifies(rect, software, out float s));
        Assert.Equal(expectedScale, s, 4);
    }
}
