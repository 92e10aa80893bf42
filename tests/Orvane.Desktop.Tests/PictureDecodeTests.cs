using Orvane.Core.Rendering;
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

// Beside the window tests, not at the same time, as the other decoding tests.
[Collection(nameof(HiddenWindow))]
public sealed class PictureDecodeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-decode-" + Guid.NewGuid().ToString("N"));

    public PictureDecodeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void An_rgb_picture_decodes_to_its_own_colours_fully_opaque()
    {
        // Saved without alpha, as the backgrounds are, holding every value of every channel. Raylib's own
        // conversion (byte to float and back) gives these same bytes for all 256 values.
        const int w = 256, h = 3;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = (byte)x;
                rgba[o + 1] = (byte)(255 - x);
                rgba[o + 2] = (byte)((x * 7 + y * 85) & 255);
                rgba[o + 3] = 255;
            }
        string file = Path.Combine(dir, "rgb.png");
        File.WriteAllBytes(file, Thumbnail.EncodePng(rgba, w, h));
        Assert.Equal(2, File.ReadAllBytes(file)[25]);

        var decoded = PictureCache.DecodeFile(file, w, h);

        Assert.NotNull(decoded);
        Assert.Equal(rgba, decoded);
    }
}
