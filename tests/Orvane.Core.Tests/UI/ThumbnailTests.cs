using Orvane.Core.Rendering;

namespace Orvane.Core.Tests.UI;

public sealed class ThumbnailTests
{
    /// <summary>
    /// Pixels go row by row, four bytes each, with alpha at 255. In a picture 4 wide, pixel (2, 1)
    /// starts at byte (1 * 4 + 2) * 4 = 24.
    /// </summary>
    static CapturedFrame Picture(int w, int h, Func<int, int, (byte, byte, byte)> f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = f(x, y);
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        return new CapturedFrame(w, h, px);
    }

    [Fact]
    public void A_picture_that_fits_comes_back_exactly()
    {
        var p = Picture(160, 90, (x, y) => ((byte)x, (byte)(y * 2), (byte)(x ^ y)));
        // The raw pixels take 57,600 bytes against a budget of 1,048,576, and the width equals the
        // limit, so nothing calls for shrinking and the bytes must match exactly.
        var png = Thumbnail.Fit(p, 160, 1 << 20)!;
        var back = Thumbnail.DecodePng(png)!;
        Assert.Equal((160, 90), (back.Width, back.Height));
        Assert.Equal(p.Rgba, back.Rgba);
    }

    [Theory]
    [InlineData(1920, 1080, 18432)]
    [InlineData(1280, 720, 8000)]
    [InlineData(640, 480, 4000)]
    public void Noise_is_fitted_under_the_budget_keeping_the_shape(int w, int h, int budget)
    {
        // Seeded by the width, so each run gets the same noise. Random bytes hardly compress,
        // which makes the budget hard to meet.
        var rnd = new Random(w);
        var px = new byte[w * h * 4];
        rnd.NextBytes(px);
        var png = Thumbnail.Fit(new CapturedFrame(w, h, px), 192, budget)!;
        Assert.InRange(png.Length, 1, budget);
        var back = Thumbnail.DecodePng(png)!;
        Assert.InRange(back.Width, 16, 192);
        // Whole-pixel sizes shift the ratio a little: for 16:9, anything from about 1.69 to 1.87
        // passes.
        Assert.InRange((double)back.Width / back.Height, (double)w / h * 0.95, (double)w / h * 1.05);
    }

    [Fact]
    public void Scaling_averages_the_area()
    {
        // Left half black, right half white: two pixels, one of each.
        var p = Picture(4, 2, (x, _) => x < 2 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255));
        // Each result pixel covers a 2 by 2 block of one colour, so the averages are exact.
        var s = Thumbnail.Scale(p.Rgba, 4, 2, 2, 1);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, s);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var good = Thumbnail.EncodePng(Picture(8, 8, (x, y) => ((byte)x, (byte)y, 0)).Rgba, 8, 8);
        // Cloned because good is still sliced below. PNG keeps the width big-endian at bytes 16 to
        // 19, after the signature and the chunk's length and type.
        var huge = (byte[])good.Clone();
        // IHDR width 100000: over the reader's bound, refused before anything is allocated.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        // The 33 bytes kept in the last case are the 8-byte signature and the 25-byte IHDR chunk.
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "signature only", good[..8] },
            { "cut in the data", good[..(good.Length / 2)] },
            { "huge", huge },
            { "not a png", System.Text.Encoding.ASCII.GetBytes("GIF89a........................") },
            { "zeros after the header", good[..33].Concat(new byte[40]).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_picture_reads_as_none(string name, byte[] png)
    {
        Assert.True(Thumbnail.DecodePng(png) == null, name);
    }

    [Fact]
    public void The_stand_in_tells_its_requests_apart()
    {
        var c = new StandInCapture();
        CapturedFrame? a = null, b = null;
        c.Request(192, f => a = f);
        c.Request(192, f => b = f);
        // Both frames are read right after the requests, so the callbacks must run within Request
        // itself.
        Assert.Equal((1, 2), (a!.Rgba[0], b!.Rgba[0]));
        Assert.Equal(a.Width * 9 / 16, a.Height);
    }
}
