using System.Buffers;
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
        // Pooled: read for every clip at start, these would otherwise be the garbage this reader avoids.
        var first = ArrayPool<byte>.Shared.Rent(MaxPage);
        try
        {
            return Read(stream, first);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(first);
        }
    }

    static Layout Read(Stream stream, byte[] first)
    {
        stream.Position = 0;
        int got = stream.ReadAtLeast(first.AsSpan(0, MaxPage), MaxPage, throwOnEndOfStream: false);
        int firstLength = PageLength(first.AsSpan(0, got));
        if (firstLength < 0) throw new InvalidDataException("no Ogg page at the start");
        var page = first.AsSpan(0, firstLength);
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
        int segments = page[26];
        var id = page[(HeaderSize + segments)..];
        // Packet type 1, "vorbis", version 0, channels, rate (the identification header is one 30-byte packet).
        if (id.Length < 30 || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8) || BinaryPrimitives.ReadUInt32LittleEndian(id[7..]) != 0)
            throw new InvalidDataException("no Vorbis stream");
        int channels = id[11];
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels <= 0 || rate <= 0 || rate > int.MaxValue || (id[29] & 1) == 0) throw new InvalidDataException("no Vorbis stream");

        long frames = LastGranule(stream, serial, firstLength, first);
        if (frames < 0) throw new InvalidDataException("the Ogg stream has no end position");
        return new Layout(channels, (int)rate, frames);
    }

    // The granule position of the stream's last whole page after the first, searched back from the end; -1 if none.
    static long LastGranule(Stream stream, uint serial, int firstLength, byte[] buffer)
    {
        long length = stream.Length;
        long from = Math.Max(firstLength, length - MaxPage);
        var tail = buffer.AsSpan(0, (int)(length - from));
        stream.Position = from;
        stream.ReadExactly(tail);
        for (int at = tail.Length - HeaderSize; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.Slice(at, 4).SequenceEqual("OggS"u8)) continue;
            var rest = tail[at..];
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
