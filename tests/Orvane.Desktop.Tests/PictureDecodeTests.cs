using Orvane.Desktop.Rendering;
using Raylib_cs;

namespace Orvane.Desktop.Tests;

public sealed class PictureDecodeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-decode-" + Guid.NewGuid().ToString("N"));

    public PictureDecodeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // A picture saved without alpha (the backgrounds are) holding every value of every channel.
    static unsafe string RgbPng(string folder)
    {
        const int w = 256, h = 3;
        var img = Raylib.GenImageColor(w, h, Color.Black);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var px = (byte*)img.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 3;
                px[o] = (byte)x;
                px[o + 1] = (byte)(255 - x);
                px[o + 2] = (byte)((x * 7 + y * 85) & 255);
            }
        string file = Path.Combine(folder, "rgb.png");
        Assert.True(Raylib.ExportImage(img, file));
        Raylib.UnloadImage(img);
        return file;
    }

    [Fact]
    public unsafe void An_rgb_picture_decodes_to_the_bytes_raylibs_own_conversion_gives()
    {
        string file = RgbPng(dir);
        var reference = Raylib.LoadImage(file);
        Assert.Equal(PixelFormat.UncompressedR8G8B8, reference.Format);
        Raylib.ImageFormat(ref reference, PixelFormat.UncompressedR8G8B8A8);
        var expected = new ReadOnlySpan<byte>(reference.Data, reference.Width * reference.Height * 4).ToArray();
        Raylib.UnloadImage(reference);

        var decoded = PictureCache.DecodeFile(file, 256, 3);

        Assert.NotNull(decoded);
        Assert.Equal(expected, decoded);
    }
}
