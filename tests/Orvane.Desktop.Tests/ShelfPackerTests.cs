/*
 * Checks the layout that ShelfPacker.Pack returns for a list of rectangle sizes. One test compares
 * each rectangle with the picture's edges and with the rectangles before it, over varied size
 * lists; the other bounds the area used by equal squares.
 */
using Orvane.Desktop.Rendering;
using Xunit;

namespace Orvane.Desktop.Tests;

public class ShelfPackerTests
{
    public static TheoryData<(int W, int H)[]> Sets => new()
    {
        // A few big letters, many small ones, one wider than the square estimate, and empty ones.
        new[] { (60, 80), (20, 30), (45, 70) },
        Enumerable.Range(0, 200).Select(i => (8 + i % 13, 10 + i % 17)).ToArray(),
        new[] { (300, 20), (10, 10), (10, 10) },
        new[] { (0, 0), (12, 40), (0, 0), (1, 1) },
        new (int, int)[0],
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void EveryRectangleGetsItsOwnRoomInsideThePicture((int W, int H)[] sizes)
    {
        const int gap = 2;
        var at = ShelfPacker.Pack(sizes, gap, out int width, out int height);
        Assert.Equal(sizes.Length, at.Length);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = at[i];
            var (w, h) = sizes[i];
            Assert.True(x >= gap && y >= gap && x + w + gap <= width && y + h + gap <= height, $"rectangle {i} at {x},{y} outside {width}x{height}");
            for (int j = 0; j < i; j++)
            {
                var (x2, y2) = at[j];
                var (w2, h2) = sizes[j];
                // A rectangle with an empty side covers nothing, so its distance to others is not
                // checked, though it still gets a position inside the picture.
                if (w == 0 || h == 0 || w2 == 0 || h2 == 0) continue;
                // Clearance on one side is enough: with x = 2 and w = 60, a neighbour at x2 = 64
                // or beyond passes.
                bool apart = x + w + gap <= x2 || x2 + w2 + gap <= x || y + h + gap <= y2 || y2 + h2 + gap <= y;
                Assert.True(apart, $"rectangles {j} and {i} closer than the gap");
            }
        }
    }

    [Fact]
    public void ThePictureIsNoTallerThanItsRowsNeed()
    {
        var sizes = Enumerable.Repeat((10, 10), 100).ToArray();
        // The area must fall between 14400 and 21600, so at most half the cells' area may be
        // wasted.
        ShelfPacker.Pack(sizes, 2, out int width, out int height);
        // A hundred 12x12 cells fill a square of about 120 pixels; a power-of-two guess would make 256.
        Assert.InRange((long)width * height, 100 * 12 * 12, 100 * 12 * 12 * 3 / 2);
    }
}
