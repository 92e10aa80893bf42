/*
 * Finds the sample data of a WAVE stream and turns it into floats on request, in two separate
 * steps. ReadHeader walks the chunk list, checks the format against what Decode can handle and
 * returns a Header with the place and length of the data. Decode takes that Header with the same
 * stream, seeks to the data and converts it. Malformed or unsupported input that ReadHeader
 * detects ends in an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Orvane.Core.Audio;

/// <summary>Reads RIFF/WAVE headers without touching the sample data, and decodes PCM and float data when asked.</summary>
internal static class WavFile
{
    internal enum Encoding { Pcm, Float }

    /// <summary>
    /// DataOffset is a position in the stream, and both data values stay 0 until ReadHeader meets
    /// the "data" chunk.
    /// </summary>
    internal readonly record struct Header(Encoding Encoding, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, long DataOffset, long DataLength)
    {
        /// <summary>
        /// One frame holds one sample per channel: 176400 bytes of 16-bit stereo, 4 bytes a block,
        /// are 44100 frames. ReadHeader lets no BlockAlign of 0 through, so the division holds.
        /// </summary>
        public long Frames => DataLength / BlockAlign;
    }

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size and are not compared. Fewer than 12 bytes give false, not an
    /// error.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> start) =>
        start.Length >= 12 && start[..4].SequenceEqual("RIFF"u8) && start.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// The stream must be seekable and stand at the RIFF header, because chunks are skipped by
    /// setting its position.
    /// </summary>
    public static Header ReadHeader(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(s, head, "RIFF header");
        if (!LooksLikeWav(head)) throw new InvalidDataException("not a RIFF/WAVE file");

        Header? format = null;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> f = stackalloc byte[40];
        while (true)
        {
            // Fewer than 8 bytes left means the chunk list has ended; the message tells which
            // chunk was still awaited.
            if (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8) throw new InvalidDataException(format == null ? "no \"fmt \" chunk" : "no \"data\" chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long bodyStart = s.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the \"fmt \" chunk is too short");
                // Only the first 40 bytes fit the buffer; the rest of a longer chunk is skipped
                // below, as the next position comes from bodyStart and size, not from what was
                // read.
                int want = (int)Math.Min(size, 40);
                ReadExactly(s, f[..want], "\"fmt \" chunk");
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Clamped before the cast, so a huge unsigned rate cannot turn negative.
                int rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (tag == 0xFFFE && want >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                var encoding = tag switch
                {
                    1 => Encoding.Pcm,
                    3 => Encoding.Float,
                    _ => throw new InvalidDataException($"unsupported WAVE format tag {tag}"),
                };
                if (channels == 0) throw new InvalidDataException("no channels");
                if (rate == 0) throw new InvalidDataException("a sample rate of 0");
                bool bitsOk = encoding == Encoding.Pcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
                if (!bitsOk) throw new InvalidDataException($"unsupported sample size of {bits} bits");
                // Decode and Frames rely on tightly packed samples: 2 channels of 16 bits must
                // give a block of 4.
                if (blockAlign != channels * (bits / 8)) throw new InvalidDataException($"a block size of {blockAlign} for {channels} channels of {bits} bits");
                format = new Header(encoding, channels, rate, bits, blockAlign, 0, 0);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // The block size from "fmt " is needed to trim the data, so the order of the two
                // chunks matters.
                if (format is not { } fmt) throw new InvalidDataException("the \"data\" chunk comes before \"fmt \"");
                // Recorders that stream write a placeholder size; what the file holds is what there is.
                long available = Math.Max(0, s.Length - bodyStart);
                long length = Math.Min(size, available);
                // A cut-off last frame is dropped: with 4-byte blocks, 1003 bytes become 1000.
                length -= length % fmt.BlockAlign;
                return fmt with { DataOffset = bodyStart, DataLength = length };
            }
            // Chunks are padded to an even size.
            long next = bodyStart + size + (size & 1);
            if (next > s.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            s.Position = next;
        }
    }

    /// <summary>
    /// Returns the samples with channels interleaved as stored, one float each, so the array has
    /// Frames times Channels entries.
    /// </summary>
    public static float[] Decode(Stream s, Header h)
    {
        s.Position = h.DataOffset;
        var bytes = new byte[h.DataLength];
        s.ReadExactly(bytes);
        int bytesPer = h.BitsPerSample / 8;
        var output = new float[h.DataLength / bytesPer];
        for (int i = 0, o = 0; o < output.Length; i += bytesPer, o++)
        {
            var b = bytes.AsSpan(i, bytesPer);
            // Integer samples are divided by their largest magnitude, giving -1 up to just under
            // 1; 8-bit ones are unsigned, so 0, 128 and 255 give -1, 0 and about 0.992. The 24-bit
            // case fills the top three bytes of an int and shifts back to carry the sign: bytes 00
            // 00 80 give -8388608, thus -1. Float data is passed on without clamping.
            output[o] = (h.Encoding, h.BitsPerSample) switch
            {
                (Encoding.Pcm, 8) => (b[0] - 128) / 128f,
                (Encoding.Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (Encoding.Pcm, 24) => ((b[2] << 24 | b[1] << 16 | b[0] << 8) >> 8) / 8388608f,
                (Encoding.Pcm, _) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                (Encoding.Float, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            };
        }
        return output;
    }

    /// <summary>
    /// Turns a premature end into the exception type used for the other header errors, naming the
    /// part that was cut off.
    /// </summary>
    static void ReadExactly(Stream s, Span<byte> into, string what)
    {
        try { s.ReadExactly(into); }
        catch (EndOfStreamException) { throw new InvalidDataException($"the file ends inside the {what}"); }
    }
}
