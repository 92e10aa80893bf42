using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

public sealed class TextureSizeTests
{
    [Theory]
    // Small pictures and pictures drawn near their size keep their own size.
    [InlineData(400, 300, 100, 75, 400, 300)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(1920, 1080, 1600, 900, 1920, 1080)]
    // A background in a 1280x720 window, a thumbnail, a picture stretched one way.
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 240, 135, 240, 135)]
    [InlineData(1920, 1080, 300, 540, 960, 540)]
    // A mirrored picture has a negative drawn width.
    [InlineData(1920, 1080, -960, 540, 960, 540)]
    public void BigPicturesDrawnSmallAreUploadedAtTheSizeDrawn(int w, int h, float drawnW, float drawnH, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), TextureResizer.UploadSize(w, h, drawnW, drawnH));
    }

    static byte[] Pixels(params (byte R, byte G, byte B, byte A)[] px) => px.SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray();

    [Fact]
    public void ShrinkingAveragesTheAreaUnderEachPixel()
    {
        var src = Pixels((0, 0, 0, 255), (200, 100, 40, 255), (100, 50, 20, 255), (100, 50, 20, 255));

        var half = Downscale.Rgba(src, 2, 2, 1, 1);

        Assert.Equal(new byte[] { 100, 50, 20, 255 }, half);
    }

    [Fact]
    public void TransparentPixelsAddNoDarkFringe()
    {
        // A cut-out's red edge beside fully transparent black: the average stays red, half transparent.
        var src = Pixels((255, 0, 0, 255), (0, 0, 0, 0));

        var shrunk = Downscale.Rgba(src, 2, 1, 1, 1);

        Assert.Equal(new byte[] { 255, 0, 0, 128 }, shrunk);
    }

    [Fact]
    public void FractionalFootprintsWeighTheirCoverage()
    {
        // Three pixels into two: each output takes one whole pixel and half of the middle one.
        var src = Pixels((0, 0, 0, 255), (90, 90, 90, 255), (180, 180, 180, 255));

        var shrunk = Downscale.Rgba(src, 3, 1, 2, 1);

        Assert.Equal(new byte[] { 30, 30, 30, 255, 150, 150, 150, 255 }, shrunk);
    }

    [Fact]
    public void A_big_picture_shrunk_in_bands_side_by_side_is_the_same_bytes_as_row_by_row()
    {
        // Varied colours and alpha, so every weight of the area average shows in the result.
        var rng = new Random(25);
        var src = new byte[1920 * 1080 * 4];
        rng.NextBytes(src);

        var banded = Downscale.Rgba(src, 1920, 1080, 1280, 720, sideBySide: true);
        var rows = Downscale.Rgba(src, 1920, 1080, 1280, 720, sideBySide: false);

        Assert.Equal(rows, banded);
        Assert.Equal(rows, Downscale.Rgba(src, 1920, 1080, 1280, 720));
    }
}
