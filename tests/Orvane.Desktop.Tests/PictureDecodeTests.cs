using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

public sealed class PictureDecodeTests
{
    [Fact]
    public void Rgb_pixels_widen_to_the_bytes_raylibs_float_conversion_gives_fully_opaque()
    {
        // Every value of every channel. Raylib's conversion takes each byte to a float (v / 255) and back
        // (truncating v * 255), and sets alpha to 1.0 -> 255; the direct widening must give the same bytes.
        const int n = 256;
        var rgb = new byte[n * 3];
        for (int k = 0; k < n; k++)
        {
            rgb[k * 3] = (byte)k;
            rgb[k * 3 + 1] = (byte)(255 - k);
            rgb[k * 3 + 2] = (byte)(k * 7 & 255);
        }
        var expected = new byte[n * 4];
        for (int k = 0; k < n; k++)
        {
            for (int c = 0; c < 3; c++) expected[k * 4 + c] = (byte)(rgb[k * 3 + c] / 255.0f * 255.0f);
            expected[k * 4 + 3] = (byte)(1.0f * 255.0f);
        }
        var rgba = new byte[n * 4];

        PictureCache.ExpandRgb(rgb, rgba);

        Assert.Equal(expected, rgba);
    }
}
