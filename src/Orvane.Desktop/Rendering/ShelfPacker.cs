namespace Orvane.Desktop.Rendering;

/// <summary>
/// Places rectangles in rows ("shelves") on a picture of a chosen width, tallest first, and gives the
/// exact height the rows need. Every rectangle gets a place: the picture grows downwards instead of
/// dropping what does not fit an estimate.
/// </summary>
static class ShelfPacker
{
    /// <summary>
    /// Positions for <paramref name="sizes"/> with <paramref name="gap"/> empty pixels around each
    /// (a glyph drawn with filtering reads none of its neighbours), on a picture about square.
    /// </summary>
    public static (int X, int Y)[] Pack(ReadOnlySpan<(int W, int H)> sizes, int gap, out int width, out int height)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + gap) * (h + gap);
            widest = Math.Max(widest, w);
        }
        // A little over the square root: rows of mixed heights leave some room unused.
        width = Math.Max(widest + 2 * gap, (int)Math.Ceiling(Math.Sqrt(area) * 1.05) + gap);
        width = (width + 3) & ~3;

        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var copy = sizes.ToArray();
        Array.Sort(order, (a, b) => copy[b].H != copy[a].H ? copy[b].H.CompareTo(copy[a].H) : copy[b].W.CompareTo(copy[a].W));

        var at = new (int X, int Y)[sizes.Length];
        int x = gap, y = gap, row = 0;
        foreach (int i in order)
        {
            var (w, h) = copy[i];
            if (x + w + gap > width)
            {
                y += row + gap;
                x = gap;
                row = 0;
            }
            at[i] = (x, y);
            x += w + gap;
            row = Math.Max(row, h);
        }
        height = Math.Max(1, y + row + gap);
        return at;
    }
}
