using System.Buffers.Binary;

namespace Orvane.Core.Audio;

/// <summary>
/// An Ogg Vorbis file's layout and length from two pages: the first (the Vorbis identification header:
/// channels and rate) and the last (its granule position is the stream's sample count). A decoder set up
/// only for this builds the codebooks of the setup header, about 200 KB of garbage a clip; with hundreds
/// of voice clips read at start that was tens of MB that stayed on the title until the next collection.
/// </summary>
static class OggHeaders
{
    const int HeaderSize = 27;
    // The largest page: header, 255 lacing values and 255 segments of 255 bytes.
    const int MaxPage = HeaderSize + 255 + 255 * 255;

    public readonly record struct Layout(int Channels, int SampleRate, long Frames);

    /// <summary>The stream's layout; throws <see cref="InvalidDataException"/> when it is not a whole Vorbis stream.</summary>
    public static Layout Read(Stream stream)
    {
        // The identification page is small (58 bytes from every encoder): its header and lacing values say how big.
        Span<byte> head = stackalloc byte[HeaderSize + 255];
        stream.Position = 0;
        int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (got < HeaderSize || !head[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("no Ogg page at the start");
        int segments = head[26], body = 0;
        for (int i = 0; i < segments && HeaderSize + i < got; i++) body += head[HeaderSize + i];
        var first = new byte[HeaderSize + segments + body];
        stream.Position = 0;
        if (stream.ReadAtLeast(first, first.Length, throwOnEndOfStream: false) < first.Length || PageLength(first) != first.Length)
            throw new InvalidDataException("no Ogg page at the start");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(14));
        var id = first.AsSpan(HeaderSize + segments);
        // Packet type 1, "vorbis", version 0, channels, rate (the identification header is one 30-byte packet).
        if (id.Length < 30 || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8) || BinaryPrimitives.ReadUInt32LittleEndian(id[7..]) != 0)
            throw new InvalidDataException("no Vorbis stream");
        int channels = id[11];
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels <= 0 || rate <= 0 || rate > int.MaxValue || (id[29] & 1) == 0) throw new InvalidDataException("no Vorbis stream");

        // Encoders write pages of about 4 KB, so the last one is nearly always in the last 8 KB; a bigger one is
        // looked for in the largest span a page can take.
        long frames = LastGranule(stream, serial, first.Length, 8192);
        if (frames < 0 && stream.Length - first.Length > 8192) frames = LastGranule(stream, serial, first.Length, MaxPage);
        if (frames < 0) throw new InvalidDataException("the Ogg stream has no end position");
        return new Layout(channels, (int)rate, frames);
    }

    // The granule position of the stream's last whole page after the first, searched back from the end within
    // <paramref name="span"/> bytes; -1 if none.
    static long LastGranule(Stream stream, uint serial, int firstLength, int span)
    {
        long length = stream.Length;
        long from = Math.Max(firstLength, length - span);
        var tail = new byte[length - from];
        stream.Position = from;
        stream.ReadExactly(tail);
        for (int at = tail.Length - HeaderSize; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.AsSpan(at, 4).SequenceEqual("OggS"u8)) continue;
            var rest = tail.AsSpan(at);
            int n = PageLength(rest);
            if (n < 0 || BinaryPrimitives.ReadUInt32LittleEndian(rest[14..]) != serial) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(rest[6..]);
            // -1: no packet ends on this page; the one before it holds the position.
            if (granule >= 0) return granule;
        }
        return -1;
    }

    // The length of the whole, intact page at the start of <paramref name="data"/>, or -1.
    static int PageLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize || !data[..4].SequenceEqual("OggS"u8) || data[4] != 0) return -1;
        int segments = data[26];
        if (data.Length < HeaderSize + segments) return -1;
        int body = 0;
        for (int i = 0; i < segments; i++) body += data[HeaderSize + i];
        int total = HeaderSize + segments + body;
        if (data.Length < total) return -1;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[22..]);
        return Crc(data[..total]) == stored ? total : -1;
    }

    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    // Ogg's page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, computed with the checksum field as zero.
    static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }
}
