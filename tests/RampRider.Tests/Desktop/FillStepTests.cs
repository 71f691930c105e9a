using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// A fill moves in whole pixels, so a bar that fills and empties keeps meeting the same atlas pieces;
/// a bar filled along its length is drawn as the part of its one whole piece the fill reaches.
/// </summary>
public class FillStepTests
{
    [Theory]
    [InlineData(0.5f, FillMethod.Horizontal, 152f, 18f, 0.5f)]
    [InlineData(0.503f, FillMethod.Horizontal, 152f, 18f, 0.5f)]          // under half a pixel more: the same piece
    [InlineData(0.5f + 1f / 152f, FillMethod.Horizontal, 152f, 18f, 77f / 152f)]
    [InlineData(0.25f, FillMethod.Vertical, 10f, 40f, 0.25f)]
    [InlineData(0.001f, FillMethod.Horizontal, 152f, 18f, 1f / 152f)]     // a sliver still shows
    [InlineData(0f, FillMethod.Horizontal, 152f, 18f, 0f)]
    [InlineData(1.7f, FillMethod.Horizontal, 152f, 18f, 1f)]
    [InlineData(float.NaN, FillMethod.Radial360, 50f, 50f, 0f)]
    [InlineData(0.5f, FillMethod.Radial360, 50f, 50f, 79f / 158f)]         // along the rim: 158 steps
    public void Fill_amounts_round_to_the_pixels_the_fill_runs_along(float amount, FillMethod method, float w, float h, float expected)
    {
        Assert.Equal(expected, UIRenderer.FillStep(amount, method, new Vector2(w, h)), 5);
    }

    [Fact]
    public void A_bar_filling_over_a_thousand_frames_needs_one_piece_a_pixel()
    {
        var seen = new HashSet<float>();
        for (int i = 0; i <= 1000; i++) seen.Add(UIRenderer.FillStep(i / 1000f, FillMethod.Horizontal, new Vector2(152f, 18f)));
        Assert.Equal(153, seen.Count);   // 0 … 152 pixels
    }

    // A 100 × 20 bar with 2 pixels of margin around it: its quad reaches 52 × 12 from the middle (y up).
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -52f, -12f, -25f, 12f)]     // from the left: 25 px of bar
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, -12f, 52f, 12f)]       // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, -52f, -12f, 52f, 0f)]          // from the bottom: half its height
    [InlineData(FillMethod.Vertical, 1, 0.5f, -52f, 0f, 52f, 12f)]           // from the top
    [InlineData(FillMethod.Horizontal, 0, 1f, -52f, -12f, 52f, 12f)]         // full: the margin on both ends too
    public void A_bar_fill_shows_the_part_of_the_whole_bar_from_its_origin(FillMethod method, int origin, float amount,
        float loX, float loY, float hiX, float hiY)
    {
        var img = new RampRider.Engine.Image { type = ImageType.Filled, fillMethod = method, fillOrigin = origin };
        var (lo, hi) = UIRenderer.FillPart(img, new Vector2(52f, 12f), new Vector2(50f, 10f), amount);
        Assert.Equal(new Vector2(loX, loY), lo);
        Assert.Equal(new Vector2(hiX, hiY), hi);
    }
}
