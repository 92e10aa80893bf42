/*
 * Builds a complete WAV file as a byte array in memory. Tone first fills a sample buffer with one
 * sine wave, the same on each channel, then writes the RIFF header, the format chunk, any optional
 * chunk and the samples. Options picks the sample type and the unusual layouts, so a test can ask
 * for one oddity at a time.
 */
using System.Buffers.Binary;

namespace Orvane.Core.Tests.Audio;

/// <summary>Writes small WAV files for the tests: a sine tone in any of the layouts the loader reads.</summary>
public static class WavWriter
{
    public sealed record Options(int Channels = 1, int Rate = 8000, int Bits = 16, bool Float = false, bool Extensible = false,
        bool OddChunkBeforeData = false, bool StreamingSize = false, double Hz = 440);

    public static byte[] Tone(int frames, Options o)
    {
        int bytesPer = o.Bits / 8, block = bytesPer * o.Channels;
        var data = new byte[frames * block];
        for (int i = 0; i < frames; i++)
        {
            // The peak is half of full scale. For 8 bits that is 0.5 * 127 = 63.5, which rounds to
            // 64, so bytes run from 64 to 192 around the midpoint 128.
            double v = 0.5 * Math.Sin(2 * Math.PI * o.Hz * i / o.Rate);
            for (int c = 0; c < o.Channels; c++)
            {
                var s = data.AsSpan(i * block + c * bytesPer, bytesPer);
                if (o.Float && o.Bits == 32) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
                else if (o.Float) BinaryPrimitives.WriteDoubleLittleEndian(s, v);
                else if (o.Bits == 8) s[0] = (byte)(128 + Math.Round(v * 127));
                else if (o.Bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
                else if (o.Bits == 24) { int x = (int)Math.Round(v * 8388607); s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16); }
                else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * int.MaxValue));
            }
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Placeholder for the RIFF size, patched at the end once the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        ushort tag = (ushort)(o.Float ? 3 : 1);
        w.Write(o.Extensible ? 40 : 16);
        w.Write(o.Extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)o.Channels);
        w.Write(o.Rate);
        w.Write(o.Rate * block);
        w.Write((ushort)block);
        w.Write((ushort)o.Bits);
        if (o.Extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)o.Bits);
            w.Write(0);
            w.Write(tag);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        if (o.OddChunkBeforeData)
        {
            w.Write("LIST"u8);
            // The declared size is 5 but six bytes follow: RIFF pads odd chunks to an even length
            // without counting the pad.
            w.Write(5);
            w.Write("INFOx"u8);
            w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write(o.StreamingSize ? uint.MaxValue : (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
