/*
 * Checks that AudioClip takes its name, layout and length from WAV and Ogg Vorbis data, and holds
 * decoded samples only when asked for them. The tests build tones with WavWriter, save them in a
 * temporary folder through Write, load them back and compare the clip with the numbers that went
 * in. The Ogg tests first pass such a WAV through Encode, which runs the oggenc program;
 * OggencFactAttribute skips them where it is not found. Refused files are recognised by a null
 * clip and a line in the process-wide log, so the class runs in the shared collection and clears
 * the log before a test.
 */
using System.Diagnostics;
using Orvane.Core.Audio;
using Orvane.Core.Tests.Stores;

namespace Orvane.Core.Tests.Audio;

/// <summary>A test that needs the Vorbis encoder; skipped, saying why, where it is not installed.</summary>
public sealed class OggencFactAttribute : FactAttribute
{
    /// <summary>
    /// Searched once, when the type is first used, then shared by the attribute and Encode. The
    /// name hides System.IO.Path inside this class, so Find has to write that one in full.
    /// </summary>
    public static readonly string? Path = Find();

    public OggencFactAttribute()
    {
        // Skip is set while the attribute is built, before the test body could run, so Encode is
        // not reached with a null path.
        if (Path == null) Skip = "oggenc is not installed (Debian package vorbis-tools); the Ogg Vorbis clip cases need it to make their files";
    }

    static string? Find()
    {
        // Folders are tried in PATH order and the first that holds the program wins. An unset PATH
        // is replaced before Split, which would throw on null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            var candidate = System.IO.Path.Combine(dir, "oggenc");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

[Collection(nameof(UnoPorProceso))]
public class AudioClipTests : IDisposable
{
    readonly TempDir dir = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, so the error lines a case finds were
    /// written after this point and not by an earlier case.
    /// </summary>
    public AudioClipTests() => Log.ClearRecent();

    public void Dispose() => dir.Dispose();

    string Write(string name, byte[] bytes)
    {
        string path = dir.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The seconds are frames divided by rate, whatever the channel count: 11025 / 22050 = 0.5 in
    /// stereo, 441 / 44100 = 0.01 with six channels. The rows vary sample width, integer or float
    /// samples, the extensible header and an extra odd chunk.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 16, false, false, false, 8000, 1.0f)]
    [InlineData(2, 22050, 8, false, false, true, 11025, 0.5f)]
    [InlineData(2, 48000, 24, false, true, false, 12000, 0.25f)]
    [InlineData(1, 16000, 32, false, false, true, 4000, 0.25f)]
    [InlineData(1, 8000, 32, true, false, false, 2000, 0.25f)]
    [InlineData(6, 44100, 64, true, true, true, 441, 0.01f)]
    public void WavHeadersGiveTheClipsLayoutAndLength(int channels, int rate, int bits, bool isFloat, bool extensible, bool oddChunk, int frames, float seconds)
    {
        var o = new WavWriter.Options(channels, rate, bits, isFloat, extensible, oddChunk);
        string path = Write("voz_01.wav", WavWriter.Tone(frames, o));

        var clip = AudioClip.LoadFromFile(path);

        Assert.NotNull(clip);
        Assert.Equal("voz_01", clip.name);
        Assert.Equal(frames, clip.samples);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(seconds, clip.length, 5);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(path, clip.FilePath);
        // The length is already known here, so it came from the headers; samples appear only after
        // LoadData.
        Assert.Null(clip.Data);

        Assert.True(clip.LoadData());
        // Samples of all channels lie in one interleaved array: 11025 stereo frames give 22050
        // values.
        Assert.Equal(frames * channels, clip.Data!.Length);
        // The tone peaks at half scale; every layout must decode to the same range.
        Assert.InRange(clip.Data.Max(), 0.45f, 0.51f);
        Assert.InRange(clip.Data.Min(), -0.51f, -0.45f);
        // Index channels is the first channel's sample in the second frame, so a wrong interleave
        // shows here. At 8000 Hz it is 0.5 * sin(0.3456), about 0.17. Two decimals leave room for
        // 8-bit samples, whose steps are about 0.008.
        Assert.Equal(0.5f * (float)Math.Sin(2 * Math.PI * 440 * 1 / rate), clip.Data[channels], 2);
    }

    [Fact]
    public void AStreamedWavWithAPlaceholderSizeTakesItsLengthFromTheFile()
    {
        string path = Write("stream.wav", WavWriter.Tone(4000, new WavWriter.Options(StreamingSize: true)));
        var clip = AudioClip.LoadFromFile(path);
        Assert.NotNull(clip);
        Assert.Equal(4000, clip.samples);
        Assert.Equal(0.5f, clip.length, 5);
    }

    [Fact]
    public void AClipReadsFromMemoryToo()
    {
        var clip = AudioClip.LoadFromBytes(WavWriter.Tone(800, new WavWriter.Options()), "mem", decode: true);
        Assert.NotNull(clip);
        Assert.Equal(0.1f, clip.length, 5);
        Assert.Equal(800, clip.Data!.Length);
        Assert.Equal("", clip.FilePath);
    }

    public static TheoryData<string, byte[]> Undecodable()
    {
        var wav = WavWriter.Tone(100, new WavWriter.Options());
        // A plain WAV has 12 bytes of RIFF header and 24 of fmt chunk, so 36 bytes end just before
        // the data chunk.
        var noData = wav[..36];
        // Each damaged header starts from its own clone, so one case's change does not leak into
        // another. Bytes 20, 22 and 32 are the low bytes of the format tag, the channel count and
        // the block size.
        var badTag = (byte[])wav.Clone();
        badTag[20] = 2;
        var zeroChannels = (byte[])wav.Clone();
        zeroChannels[22] = 0;
        var badBlock = (byte[])wav.Clone();
        badBlock[32] = 3;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", "hola, no soy audio"u8.ToArray() },
            { "riff header only", wav[..12] },
            { "cut inside fmt", wav[..24] },
            { "no data chunk", noData },
            { "adpcm", badTag },
            { "no channels", zeroChannels },
            { "bad block size", badBlock },
            { "ogg page header only", "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray() },
            { "ogg garbage", "OggS"u8.ToArray().Concat(Enumerable.Repeat((byte)0x5A, 400)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AFileThatDoesNotDecodeGivesNullAndAnErrorLine(string what, byte[] bytes)
    {
        string path = Write("malo.ogg", bytes);
        Assert.Null(AudioClip.LoadFromFile(path));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains(path));
        // The label only tells the cases apart in the test results; it has no part in the loading.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void AMissingFileGivesNullAndAnErrorLine()
    {
        Assert.Null(AudioClip.LoadFromFile(dir.File("no.ogg")));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("no.ogg"));
    }

    /// <summary>
    /// Makes a real Ogg Vorbis file: writes the tone as a WAV, encodes it beside it and returns the
    /// new path. Call it only from tests marked OggencFact, since it needs the program's path.
    /// </summary>
    string Encode(string name, int frames, WavWriter.Options o)
    {
        string wav = Write(name + ".wav", WavWriter.Tone(frames, o));
        string ogg = dir.File(name + ".ogg");
        var start = new ProcessStartInfo(OggencFactAttribute.Path!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "2", "-o", ogg, wav }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read before waiting: a child blocked on a full error pipe would not exit.
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        return ogg;
    }

    [OggencFact]
    public void OggVorbisLengthComesFromTheStreamWithoutDecodingIt()
    {
        // 33,075 frames at 44,100 Hz are 0.75 s. The dot inside the name checks that only the last
        // extension is dropped from the clip's name.
        string path = Encode("linea_01.take2", 33_075, new WavWriter.Options(Channels: 2, Rate: 44100));

        var clip = AudioClip.LoadFromFile(path);

        Assert.NotNull(clip);
        Assert.Equal("linea_01.take2", clip.name);
        Assert.Equal(AudioFormat.OggVorbis, clip.Format);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(33_075, clip.samples);
        Assert.Equal(0.75f, clip.length, 4);
        Assert.Null(clip.Data);
    }

    // The length is read from the first and last pages without a decoder; it must be the decoder's own count,
    // for short and long streams (a last page far from the end of a big one), mono and stereo, any rate.
    [OggencFact]
    public void OggVorbisLayoutReadFromItsPagesIsTheDecodersOwn()
    {
        var cases = new[] { (1, 8000, 1), (1, 16000, 700), (2, 44100, 33_075), (2, 48000, 480_000), (1, 22050, 1_000_000) };
        foreach (var (channels, rate, frames) in cases)
        {
            string path = Encode($"capa_{channels}_{rate}_{frames}", frames, new WavWriter.Options(Channels: channels, Rate: rate));
            var clip = AudioClip.LoadFromFile(path);
            Assert.NotNull(clip);
            using var reader = new NVorbis.VorbisReader(path);
            Assert.Equal((reader.Channels, reader.SampleRate, (int)reader.TotalSamples), (clip.channels, clip.frequency, clip.samples));
            // Agreement with the decoder is not enough; both must also give the number of frames
            // that went into the encoder.
            Assert.Equal(frames, clip.samples);
        }
    }

    [OggencFact]
    public void AnOggWhoseEndIsDamagedTakesTheLastWholePageAndOneWithNoWholePageAfterTheFirstDoesNotLoad()
    {
        // Six seconds of sound (96,000 / 16,000), so that a whole audio page is left when the last
        // one is spoiled.
        byte[] whole = File.ReadAllBytes(Encode("danada", 96_000, new WavWriter.Options(Rate: 16000)));
        // The last page's checksum no longer matches: the page before it gives a shorter length.
        var bad = (byte[])whole.Clone();
        bad[^1] ^= 0xFF;
        var shorter = AudioClip.LoadFromFile(Write("final_danado.ogg", bad));
        Assert.NotNull(shorter);
        Assert.InRange(shorter.samples, 1, 96_000 - 1);
        // Only the identification page whole: no position to take the length from.
        var firstPage = whole[..(27 + whole[26] + whole.Skip(27).Take(whole[26]).Sum(b => b))];
        // An Ogg page is 27 header bytes, a table whose size is in byte 26, and a body as long as
        // the table's sum. The identification page is thus 27 + 1 + 30 = 58 bytes; the ten bytes
        // added after it are the tail of a page, not a whole one.
        Assert.Null(AudioClip.LoadFromFile(Write("solo_primera.ogg", firstPage.Concat(whole[^10..]).ToArray())));
    }

    [OggencFact]
    public void OggVorbisDecodesToTheToneWhenAsked()
    {
        string path = Encode("tono", 8000, new WavWriter.Options(Rate: 16000, Hz: 500));
        var clip = AudioClip.LoadFromFile(path, decode: true);
        Assert.NotNull(clip);
        Assert.Equal(8000, clip.Data!.Length);
        // The middle 6000 samples are measured, away from both ends, where a lossy codec strays
        // most from a steady tone.
        double rms = Math.Sqrt(clip.Data.Skip(1000).Take(6000).Average(x => (double)x * x));
        // A sine of amplitude 0.5 has an RMS of about 0.354; a lossy codec stays close.
        Assert.InRange(rms, 0.30, 0.40);
    }

    [OggencFact]
    public void ATruncatedOggDoesNotLoad()
    {
        string path = Encode("corta", 16000, new WavWriter.Options());
        byte[] whole = File.ReadAllBytes(path);
        // Sixty bytes hold the 58-byte identification page and two bytes of the next, so rate and
        // channels can be read but no length.
        string cut = Write("cortada.ogg", whole[..60]);
        Assert.Null(AudioClip.LoadFromFile(cut));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("cortada.ogg"));
    }
}
