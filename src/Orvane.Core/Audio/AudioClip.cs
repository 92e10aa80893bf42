using NVorbis;
using Orvane.Core.UI;

namespace Orvane.Core.Audio;

public enum AudioFormat
{
    Wav,
    OggVorbis,
}

/// <summary>
/// A sound asset: its name, length and layout, read from the file's headers. The samples are decoded
/// only when asked for (<see cref="LoadData"/>); the desktop plays the file itself.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; init; }

    public int channels { get; init; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; init; }

    public AudioFormat Format { get; init; }

    /// <summary>The file on disk; "" for a clip read from memory or made in code.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>The encoded file contents, for a clip read from memory.</summary>
    public byte[]? EncodedData { get; init; }

    /// <summary>Decoded samples, interleaved by channel, from -1 to 1; null until <see cref="LoadData"/>.</summary>
    public float[]? Data { get; private set; }

    /// <summary>The desktop's sound for this clip; opaque to everything else.</summary>
    public object? Native { get; set; }

    /// <summary>
    /// Read a WAV or Ogg Vorbis file's headers (the format is told by the file's first bytes). Null, with an
    /// error line, when the file is missing or does not decode. With <paramref name="decode"/> the samples are read too.
    /// </summary>
    public static AudioClip? LoadFromFile(string path, bool decode = false)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            var clip = Read(stream, System.IO.Path.GetFileNameWithoutExtension(path), System.IO.Path.GetFullPath(path), null, decode);
            return clip;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            Log.Error($"No se pudo cargar el audio {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A clip that plays from <paramref name="filePath"/>, read from the headers in <paramref name="stream"/>
    /// (that file, opened); null with the reason when it is not WAV or Ogg Vorbis. Logs nothing: the caller names the file.
    /// </summary>
    internal static AudioClip? TryReadHeaders(Stream stream, string name, string filePath, out string? error)
    {
        try
        {
            error = null;
            return Read(stream, name, filePath, null, decode: false);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A clip from an encoded file held in memory (a file read by address).</summary>
    public static AudioClip? LoadFromBytes(byte[] data, string name, bool decode = false)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return Read(stream, name, "", data, decode);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            Log.Error($"No se pudo cargar el audio {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>A clip made in code from interleaved samples (tones, tests).</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip { name = name, samples = data.Length / channels, channels = channels, frequency = frequency, Format = AudioFormat.Wav, Data = data };
    }

    /// <summary>Decode the samples (once); false, with an error line, when the data does not decode.</summary>
    public bool LoadData()
    {
        if (Data != null) return true;
        try
        {
            using Stream stream = EncodedData != null
                ? new MemoryStream(EncodedData, writable: false)
                : new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            Data = Format == AudioFormat.Wav ? WavFile.Decode(stream, WavFile.ReadHeader(stream)) : DecodeVorbis(stream, samples, channels);
            return true;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            Log.Error($"No se pudo decodificar el audio {name}: {e.Message}");
            return false;
        }
    }

    static AudioClip Read(Stream stream, string name, string filePath, byte[]? encoded, bool decode)
    {
        Span<byte> magic = stackalloc byte[12];
        int got = stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false);
        stream.Position = 0;
        magic = magic[..got];
        AudioClip clip;
        if (WavFile.LooksLikeWav(magic))
        {
            var h = WavFile.ReadHeader(stream);
            clip = new AudioClip
            {
                name = name,
                samples = (int)Math.Min(h.Frames, int.MaxValue),
                channels = h.Channels,
                frequency = h.SampleRate,
                Format = AudioFormat.Wav,
                FilePath = filePath,
                EncodedData = encoded,
            };
            if (decode) clip.Data = WavFile.Decode(stream, h);
        }
        else if (magic.Length >= 4 && magic[..4].SequenceEqual("OggS"u8))
        {
            // The total comes from the last page's position: the file is not decoded for it, nor a decoder set up.
            var layout = OggHeaders.Read(stream);
            clip = new AudioClip
            {
                name = name,
                samples = (int)Math.Min(layout.Frames, int.MaxValue),
                channels = layout.Channels,
                frequency = layout.SampleRate,
                Format = AudioFormat.OggVorbis,
                FilePath = filePath,
                EncodedData = encoded,
            };
            if (decode)
            {
                stream.Position = 0;
                clip.Data = DecodeVorbis(stream, clip.samples, clip.channels);
            }
        }
        else throw new InvalidDataException("neither WAV nor Ogg Vorbis");
        return clip;
    }

    static float[] DecodeVorbis(Stream stream, int frames, int channels)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var output = new float[(long)frames * channels];
        int filled = 0;
        while (filled < output.Length)
        {
            int read = reader.ReadSamples(output, filled, Math.Min(output.Length - filled, 4096 * channels));
            if (read <= 0) break;
            filled += read;
        }
        if (filled < output.Length) Array.Resize(ref output, filled);
        return output;
    }

    static bool IsDecodeFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
            or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or OverflowException;

    public override string ToString() => $"{name} ({Format}, {length:0.###} s, {channels} ch, {frequency} Hz)";
}
