using System.Runtime.CompilerServices;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// Shrinks straight-alpha RGBA pixels by area averaging: each output pixel is the coverage-weighted
/// mean of the source pixels under it, colour weighted by alpha so transparent texels add no dark
/// fringe. Better than sampling a big picture bilinearly at a fraction of its size, and the smaller
/// texture costs the driver less memory and less time to draw.
/// </summary>
static class Downscale
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Rgba(byte[] src, int w, int h, int tw, int th) => Rgba(src, w, h, tw, th, (long)w * h >= 1 << 20);

    internal static byte[] Rgba(byte[] src, int w, int h, int tw, int th, bool sideBySide)
    {
        var dst = new byte[tw * th * 4];
        // Big pictures (a background shrunk to the window while the game starts) are shrunk in bands of rows
        // side by side; each output row is computed alone, so the bytes are the same either way.
        const int band = 32;
        int bands = (th + band - 1) / band;
        if (sideBySide && bands > 1)
            Parallel.For(0, bands, b => Rows(src, w, h, tw, th, dst, b * band, Math.Min(th, (b + 1) * band)));
        else Rows(src, w, h, tw, th, dst, 0, th);
        return dst;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rows(byte[] src, int w, int h, int tw, int th, byte[] dst, int from, int to)
    {
        // One output row at a time: the source rows under it, each shrunk across, summed with their coverage.
        var across = new float[tw * 4];
        var sum = new float[tw * 4];
        float rx = (float)w / tw, ry = (float)h / th, area = rx * ry;
        for (int y = from; y < to; y++)
        {
            Array.Clear(sum);
            float y0 = y * ry, y1 = y0 + ry;
            int last = Math.Min(h - 1, (int)MathF.Ceiling(y1) - 1);
            for (int sy = (int)y0; sy <= last; sy++)
            {
                Across(src, sy * w, w, tw, rx, across);
                float cover = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                for (int i = 0; i < sum.Length; i++) sum[i] += across[i] * cover;
            }
            int o = y * tw * 4;
            for (int x = 0; x < tw; x++, o += 4)
            {
                float a = sum[x * 4 + 3];
                if (a <= 0) continue;
                dst[o] = (byte)Math.Min(255f, sum[x * 4] / a + 0.5f);
                dst[o + 1] = (byte)Math.Min(255f, sum[x * 4 + 1] / a + 0.5f);
                dst[o + 2] = (byte)Math.Min(255f, sum[x * 4 + 2] / a + 0.5f);
                dst[o + 3] = (byte)Math.Min(255f, a / area + 0.5f);
            }
        }
    }

    /// <summary>One source row shrunk across: colour times alpha (three sums) and alpha, each times coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Across(byte[] src, int row, int w, int tw, float rx, float[] into)
    {
        for (int x = 0; x < tw; x++)
        {
            float x0 = x * rx, x1 = x0 + rx;
            int last = Math.Min(w - 1, (int)MathF.Ceiling(x1) - 1);
            float r = 0, g = 0, b = 0, a = 0;
            for (int sx = (int)x0; sx <= last; sx++)
            {
                int i = (row + sx) * 4;
                float weight = (Math.Min(x1, sx + 1) - Math.Max(x0, sx)) * src[i + 3];
                r += src[i] * weight; g += src[i + 1] * weight; b += src[i + 2] * weight; a += weight;
            }
            into[x * 4] = r; into[x * 4 + 1] = g; into[x * 4 + 2] = b; into[x * 4 + 3] = a;
        }
    }
}
