/*
 * Turns captured frames into small opaque PNGs and reads such PNGs back into RGBA pixels. Fit
 * drives the writing side: it scales the frame with Scale, encodes it with EncodePng, and repeats
 * with coarser colours or a smaller width until the bytes fit. DecodePng walks the chunks,
 * inflates the joined image data and undoes the row filters. Both directions share the Paeth
 * predictor, so a change to it must suit writer and reader alike. The only static state is
 * read-only tables, and each call works on buffers of its own.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvane.Core.Rendering;

/// <summary>
/// Small pictures kept inside save records: scaled down, written as PNG within a byte budget, and read back.
/// The reader takes only what the writer makes (8-bit RGB or RGBA, not interlaced) and refuses the rest, so
/// a damaged or foreign record gives no picture rather than a crash or a huge allocation.
/// </summary>
public static class Thumbnail
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Largest picture the reader decodes, in pixels.</summary>
    public const int MaxPixels = 512 * 512;

    /// <summary>
    /// The picture as PNG bytes of at most <paramref name="maxBytes"/>, at most <paramref name="maxWidth"/>
    /// wide: fewer colour levels first, then smaller, until it fits. Null when even the smallest does not.
    /// </summary>
    public static byte[]? Fit(CapturedFrame frame, int maxWidth, int maxBytes)
    {
        // Never enlarges. A starting width below 16 skips the loop, so the result is null whatever
        // the budget.
        int w = Math.Min(maxWidth, frame.Width);
        while (w >= 16)
        {
            // Height follows the original proportions at every step, so rounding does not build
            // up: 1920x1080 at width 51 gives 28.69, hence 29. Very wide frames still keep one
            // row.
            int h = Math.Max(1, (int)Math.Round((double)frame.Height * w / frame.Width));
            var rgba = w == frame.Width && h == frame.Height ? frame.Rgba : Scale(frame.Rgba, frame.Width, frame.Height, w, h);
            // Tries 0, 2, then 4 dropped bits; coarser values repeat more often and so tend to
            // compress better.
            for (int drop = 0; drop <= 4; drop += 2)
            {
                var png = EncodePng(rgba, w, h, drop);
                if (png.Length <= maxBytes) return png;
            }
            // Each retry scales from the full frame again, not from the last attempt. From 64 the
            // widths run 51, 40, 32, 25, 20, 16; the next, 12, ends the loop.
            w = w * 4 / 5;
        }
        return null;
    }

    /// <summary>Area-average scaling of RGBA pixels.</summary>
    public static byte[] Scale(byte[] rgba, int w, int h, int tw, int th)
    {
        var dst = new byte[tw * th * 4];
        for (int y = 0; y < th; y++)
        {
            // Source rows y0 up to but excluding y1 feed this target row: 9 rows into 4 gives 0-2,
            // 2-4, 4-6, 6-9, with no gap or overlap. The y0 + 1 minimum keeps the box non-empty
            // when enlarging, so the division by n is never by zero.
            int y0 = y * h / th, y1 = Math.Max(y0 + 1, (y + 1) * h / th);
            for (int x = 0; x < tw; x++)
            {
                int x0 = x * w / tw, x1 = Math.Max(x0 + 1, (x + 1) * w / tw);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * w + sx) * 4;
                        r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3];
                        n++;
                    }
                int o = (y * tw + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }

    /// <summary>Opaque RGB PNG of RGBA pixels, the lowest <paramref name="dropBits"/> bits of each channel rounded away.</summary>
    public static byte[] EncodePng(byte[] rgba, int w, int h, int dropBits = 0)
    {
        int stride = w * 3;
        var raw = new byte[stride * h];
        // Adding half a step before masking rounds to nearest: with 2 bits, half is 2 and mask
        // 0xFC, so 101 becomes 100 and 102 becomes 104. The cap at 255 stops bright values
        // wrapping to black.
        int half = dropBits > 0 ? 1 << (dropBits - 1) : 0, mask = 0xFF << dropBits & 0xFF;
        for (int i = 0, o = 0; o < raw.Length; i += 4)
            for (int c = 0; c < 3; c++) raw[o++] = (byte)(Math.Min(255, rgba[i + c] + half) & mask);
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 2 (RGB); the bytes left at zero include the interlace flag,
        // which DecodePng requires to be zero.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        using (var data = new MemoryStream())
        {
            // This inner block must end before data is read below, because disposing the stream
            // writes out the last compressed bytes; leaveOpen keeps data usable afterwards.
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // Each row with the filter that leaves the smallest differences (the usual heuristic).
                var best = new byte[stride];
                var trial = new byte[stride];
                for (int y = 0; y < h; y++)
                {
                    long bestSum = long.MaxValue;
                    byte bestType = 0;
                    for (byte t = 0; t <= 4; t++)
                    {
                        long sum = 0;
                        for (int x = 0; x < stride; x++)
                        {
                            int v = raw[y * stride + x];
                            int a = x >= 3 ? raw[y * stride + x - 3] : 0, b = y > 0 ? raw[(y - 1) * stride + x] : 0;
                            int c = x >= 3 && y > 0 ? raw[(y - 1) * stride + x - 3] : 0;
                            int p = t switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                            byte f = (byte)(v - p);
                            trial[x] = f;
                            // Differences wrap modulo 256, so they are weighed as signed sizes: 5
                            // predicted as 10 stores 251 and costs 5.
                            sum += f < 128 ? f : 256 - f;
                        }
                        // Strictly smaller, so a tie keeps the lower filter number. Swapping the
                        // buffers saves the winner without copying, and the next trial overwrites
                        // the loser.
                        if (sum < bestSum)
                        {
                            bestSum = sum;
                            bestType = t;
                            (best, trial) = (trial, best);
                        }
                    }
                    z.WriteByte(bestType);
                    z.Write(best);
                }
            }
            Chunk(ms, "IDAT", data.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>RGBA pixels of a PNG the writer above makes (or any 8-bit RGB/RGBA one); null for anything else.</summary>
    public static CapturedFrame? DecodePng(byte[] png)
    {
        try
        {
            if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
            int pos = 8, w = 0, h = 0, channels = 0;
            using var idat = new MemoryStream();
            while (pos + 8 <= png.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
                // The 12 covers length, type and CRC, 4 bytes each; the long sum cannot overflow
                // on a huge length.
                if (len < 0 || pos + 12L + len > png.Length) return null;
                string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
                var body = png.AsSpan(pos + 8, len);
                if (type == "IHDR")
                {
                    if (len != 13) return null;
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => 0 };
                    // Checked before any pixel buffer is allocated, with the product taken as long
                    // so large sides cannot overflow past the limit.
                    if (body[8] != 8 || channels == 0 || body[12] != 0 || w <= 0 || h <= 0 || (long)w * h > MaxPixels) return null;
                }
                else if (type == "IDAT") idat.Write(body);
                else if (type == "IEND") break;
                pos += 12 + len;
            }
            if (w == 0) return null;
            int stride = w * channels;
            var raw = new byte[(stride + 1) * h];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            {
                // A single Read may return only part of the data, so it loops until full; a stream
                // that ends early gives null.
                int got = 0, n;
                while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0) got += n;
                if (got < raw.Length) return null;
            }
            var px = new byte[stride * h];
            for (int y = 0; y < h; y++)
            {
                byte t = raw[y * (stride + 1)];
                for (int x = 0; x < stride; x++)
                {
                    int v = raw[y * (stride + 1) + 1 + x];
                    // Neighbours come from pixels already restored, so rows and bytes must be
                    // decoded in order; those outside the picture count as 0.
                    int a = x >= channels ? px[y * stride + x - channels] : 0, b = y > 0 ? px[(y - 1) * stride + x] : 0;
                    int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                    // Real predictions are never negative, which leaves -1 free to mark an unknown
                    // filter type.
                    int p = t switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => -1 };
                    if (p < 0) return null;
                    px[y * stride + x] = (byte)(v + p);
                }
            }
            if (channels == 4) return new CapturedFrame(w, h, px);
            var rgba = new byte[w * h * 4];
            for (int i = 0, o = 0; i < px.Length; i += 3, o += 4)
            {
                rgba[o] = px[i]; rgba[o + 1] = px[i + 1]; rgba[o + 2] = px[i + 2]; rgba[o + 3] = 255;
            }
            return new CapturedFrame(w, h, rgba);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a=10, b=20, c=12
        // the estimate is 18, the distances 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        // The CRC runs over type and body but not the length, chained through two calls; the
        // all-ones start and final inversion belong to the standard CRC-32.
        uint crc = Crc(Crc(0xFFFFFFFF, head[4..]), body) ^ 0xFFFFFFFF;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight single-bit steps worked out ahead, so Crc handles a byte per lookup. Entry 128
            // shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
