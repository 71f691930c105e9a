using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>A fill moves in whole pixels, so a bar that fills and empties keeps meeting the same atlas pieces.</summary>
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
}
