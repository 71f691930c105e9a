using RampRider.Desktop.Rendering;
using Xunit;

namespace RampRider.Tests.Desktop;

public class PieceAtlasTests
{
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
        Assert.Equal(2, atlas.Count);
    }

    [Fact]
    public void A_piece_that_changes_every_frame_is_drawn_directly_and_takes_no_room()
    {
        var atlas = new PieceAtlas(512, 512);
        for (int i = 0; i < 60; i++)
        {
            atlas.BeginFrame();
            Assert.Equal(PieceAtlas.Use.Direct, atlas.Find(Key(40 + i), 44 + i, 44 + i, out _));
        }
        Assert.Equal(0, atlas.Rasterised);
    }

    [Fact]
    public void Pieces_do_not_overlap_and_a_full_atlas_starts_over()
    {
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
