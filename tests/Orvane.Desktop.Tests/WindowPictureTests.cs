using Raylib_cs;

namespace Orvane.Desktop.Tests;

/// <summary>The pictures windows are drawn with hide what they open over: the name and chapter windows open over the title's menu.</summary>
public sealed class WindowPictureTests
{
    [Theory]
    // Picture, corner radius in its pixels (the rounded corners may fade out).
    [InlineData("UI/Panel.png", 32)]
    [InlineData("UI/Ventana.png", 40)]
    public unsafe void AWindowPictureIsOpaqueInsideItsRoundedCorners(string picture, int radius)
    {
        // Decoded as the game decodes its pictures.
        var image = Raylib.LoadImage(Path.Combine(WindowRun.Content, picture));
        Assert.True(image.Width > 0, "not decoded: " + picture);
        var pixels = Raylib.LoadImageColors(image);
        int width = image.Width, height = image.Height, seeThrough = 0;
        // Two pixels in from the edge: the outline's own smoothing is not seeing through.
        for (int y = 2; y < height - 2; y++)
            for (int x = 2; x < width - 2; x++)
            {
                // Outside the corners' squares every pixel counts; inside them, those within the rounding.
                int cx = Math.Clamp(x, radius, width - 1 - radius), cy = Math.Clamp(y, radius, height - 1 - radius);
                float dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy > (radius - 3) * (radius - 3)) continue;
                if (pixels[y * width + x].A != 255) seeThrough++;
            }
        Raylib.UnloadImageColors(pixels);
        Raylib.UnloadImage(image);
        Assert.Equal(0, seeThrough);
    }
}
