using RampRider.Desktop.Rendering;
using Xunit;

namespace RampRider.Tests.Desktop;

public class FontTexturesTests
{
    [Theory]
    [InlineData(new byte[] { 255, 0, 255, 128, 255, 255 }, new byte[] { 0, 128, 255 })]
    [InlineData(new byte[0], new byte[0])]
    // A grey that is not white carries meaning of its own: the texture is kept as it is.
    [InlineData(new byte[] { 255, 10, 254, 20 }, null)]
    // Half a texel is no texture.
    [InlineData(new byte[] { 255, 10, 255 }, null)]
    public void Only_white_grey_and_alpha_texels_become_alpha_bytes(byte[] grayAlpha, byte[]? alpha)
    {
        Assert.Equal(alpha, FontTextures.AlphaOf(grayAlpha));
    }
}
