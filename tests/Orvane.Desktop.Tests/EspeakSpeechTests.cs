using Orvane.Desktop.Platform;

namespace Orvane.Desktop.Tests;

/// <summary>Self-voicing through the system's espeak-ng, writing its speech to a WAV file.</summary>
public sealed class EspeakSpeechTests
{
    [SkippableTheory]
    [InlineData("Hola. Esto es una línea de la historia.", "ES")]
    // A line that looks like an option is spoken, not taken as one: the text goes on standard input.
    [InlineData("--version", "EN")]
    public void A_line_handed_to_espeak_ng_comes_out_as_speech_in_a_wav_file(string linea, string idioma)
    {
        Skip.If(EspeakSpeech.Find() == null, "espeak-ng is not installed (apt-get install espeak-ng)");
        var dir = WindowRun.TempDir("voz");
        string wav = Path.Combine(dir, "linea.wav");
        var voz = new EspeakSpeech { WavFile = wav };
        Assert.True(voz.Available);

        voz.Speak(linea, idioma);
        Assert.True(voz.WaitDone(20_000), "espeak-ng did not finish");

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Half a second of 22 kHz 16-bit speech at least: something was said.
        Assert.True(bytes.Length > 22050, $"{bytes.Length} bytes");
    }

    [Fact]
    public void The_synthesiser_is_found_on_the_search_path_or_is_not_there()
    {
        var dir = WindowRun.TempDir("ruta");
        Assert.Null(EspeakSpeech.Find(dir));
        File.WriteAllText(Path.Combine(dir, "espeak-ng"), "");
        Assert.Equal(Path.Combine(dir, "espeak-ng"), EspeakSpeech.Find("/nonexistent" + Path.PathSeparator + dir));
    }
}
